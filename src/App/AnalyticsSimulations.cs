using DoughDash.Engine.Diagnostics;
using DoughDash.Engine.Scheduling;
using DoughDash.Platform.Analytics;
using DoughDash.Platform.ByteBrew;
using DoughDash.Platform.Firebase;
using DoughDash.Platform.Simulation;
using DoughDash.Platform.SolarEngine;

namespace DoughDash.App;

/// <summary>
/// Firebase, ByteBrew and SolarEngine as the desktop runs them, over the ad simulation's clock, and the local
/// event store (<c>analytics.db</c> in the data directory) every event that reaches them is written to.
/// </summary>
public sealed class AnalyticsSimulations : IDisposable
{
    private readonly SimulatedFirebase _firebase;

    private AnalyticsSimulations(SimulatedFirebase firebase, SimulatedByteBrew byteBrew, ISolarEngineSdk solarEngine,
        AnalyticsStream stream, AnalyticsEventStore? store)
    {
        _firebase = firebase;
        ByteBrew = byteBrew;
        SolarEngine = solarEngine;
        Stream = stream;
        Store = store;
    }

    public IFirebaseSdk Firebase => _firebase;
    public SimulatedByteBrew ByteBrew { get; }
    public ISolarEngineSdk SolarEngine { get; }

    /// <summary>What reached the stand-ins this run: counts by fate and the latest events, for the mediation overlay.</summary>
    public AnalyticsStream Stream { get; }

    /// <summary>The local event store, or null when the run keeps none.</summary>
    public AnalyticsEventStore? Store { get; }

    /// <param name="dataDirectory">Where <c>analytics.db</c> is kept; null keeps no store.</param>
    public static AnalyticsSimulations Create(AnalyticsSimSettings settings, AdSimulation simulation, MainThreadQueue mainThread, string? dataDirectory)
    {
        var clock = simulation.Clock;
        Func<double> now = () => clock.Now;
        var store = dataDirectory is null ? null : new AnalyticsEventStore(dataDirectory);
        var stream = new AnalyticsStream(store);
        return new AnalyticsSimulations(
            new SimulatedFirebase(mainThread, now, settings.FirebaseDependency, settings.FirebaseDelaySeconds, stream),
            new SimulatedByteBrew(now, settings.ByteBrewStartDelaySeconds, settings.ByteBrewStartFails, stream),
            new SimulatedSolarEngine(now, settings.SolarEngineReady, settings.SolarEngineReadyAfterSeconds),
            stream, store);
    }

    /// <summary>Completes the analytics work that has come due; once per host frame, after the ad simulation's tick.</summary>
    public void Tick() => _firebase.Tick();

    /// <summary>Writes what is queued and closes the store.</summary>
    public void Dispose()
    {
        if (Store is null) return;
        Store.Dispose();
        if (Store.LostCount > 0) Log.Warning($"analytics store: {Store.LostCount} events could not be written");
    }

    /// <summary>The live stream for the mediation overlay: counts, then the latest events with what became of them.</summary>
    internal void DescribeStream(LineBuffer lines, int latest)
    {
        var s = Stream;
        lines.Line("stream ").Add(s.Total).Add(" events: ").Add(s.Count(EventFate.Accepted)).Add(" accepted, ")
            .Add(s.Count(EventFate.Changed)).Add(" changed, ").Add(s.Count(EventFate.Corrupted)).Add(" corrupted, ")
            .Add(s.Count(EventFate.Dropped)).Add(" dropped");
        if (Store is { } store) lines.Add(" | store pending ").Add(store.PendingCount).Add(" lost ").Add(store.LostCount);
        for (var i = 0; i < latest; i++)
        {
            if (s.Latest(i) is not { } r) break;
            lines.Line("  ").Add(r.Time, "0.00").Add(" ").Add(r.Channel).Add(" ").Add(r.Name).Add(" ").Add(FateName(r.Fate));
            if (r.Codes.Length > 0) lines.Add(" (").Add(r.Codes).Add(")");
        }
    }

    private static string FateName(EventFate fate) => fate switch
    {
        EventFate.Accepted => "accepted",
        EventFate.Changed => "changed",
        EventFate.Corrupted => "corrupted",
        _ => "dropped",
    };
}

/// <summary>
/// Sits between the stand-ins and the store: counts every event by its fate and keeps the latest few for a live
/// view, then hands it on. Used on the main thread; keeps references only, so it allocates nothing.
/// </summary>
public sealed class AnalyticsStream : IAnalyticsEventSink
{
    private const int Kept = 16;
    private readonly IAnalyticsEventSink? _next;
    private readonly AnalyticsRecord?[] _ring = new AnalyticsRecord?[Kept];
    private readonly long[] _byFate = new long[4];

    public AnalyticsStream(IAnalyticsEventSink? next) => _next = next;

    /// <summary>Events that reached a stand-in this run.</summary>
    public long Total { get; private set; }

    public long Count(EventFate fate) => (int)fate is >= 0 and < 4 ? _byFate[(int)fate] : 0;

    /// <summary>The <paramref name="back"/>-th latest event (0 = the latest), or null.</summary>
    public AnalyticsRecord? Latest(int back) => back >= 0 && back < Kept && back < Total ? _ring[(Total - 1 - back) % Kept] : null;

    public void Record(AnalyticsRecord record)
    {
        if ((int)record.Fate is >= 0 and < 4) _byFate[(int)record.Fate]++;
        _ring[Total % Kept] = record;
        Total++;
        _next?.Record(record);
    }
}
