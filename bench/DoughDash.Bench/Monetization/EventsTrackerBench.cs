using BenchmarkDotNet.Attributes;
using DoughDash.Engine.Scheduling;
using DoughDash.Monetization.Analytics;
using DoughDash.Monetization.EventsTracking;
using DoughDash.Platform.Analytics;
using DoughDash.Platform.ByteBrew;
using DoughDash.Platform.Firebase;

namespace DoughDash.Bench.Monetization;

/// <summary>
/// The main thread's cost of tracking: one catalogue event through both channels (the stand-ins judge it and hand
/// it to the real store, whose writer runs beside), a burst of 10,000 events handed to the store in one go, the
/// same burst through the tracker, and tracking while the writer is still busy with a burst.
/// Targets: at most 2 µs per tracked event; a burst stalls no frame by more than 1 ms.
/// </summary>
/// <remarks>
/// Kept honest about the store: it counts an event lost instead of queueing it once its writer is 200,000 events
/// behind, which is far cheaper than queueing. A tight loop of millions of calls outruns any writer, so every
/// iteration here has a fixed number of calls well under that bound, the store is flushed between iterations
/// (outside the timing), and the run fails if a single event was lost or a channel was not taking events.
/// </remarks>
[MemoryDiagnoser]
public class EventsTrackerBench
{
    // 100,000 records an iteration (two channels): half the store's bound, and the writer drains meanwhile.
    private const int SingleCalls = 50_000;
    private const int Burst = 10_000;

    private string _dir = "";
    private AnalyticsEventStore _store = null!;
    private CountingSink _sink = null!;
    private EventsTracker _tracker = null!;
    private AnalyticsRecord _record = null!;
    private AnalyticsRecord _byteBrewRecord = null!;
    private bool _tracked;

    [GlobalSetup]
    public void Setup()
    {
        _dir = Directory.CreateTempSubdirectory("dd-bench-analytics-").FullName;
        _store = new AnalyticsEventStore(_dir);
        if (!_store.WaitUntilOpen(TimeSpan.FromSeconds(10)) || _store.Failed) throw new InvalidOperationException("the store did not open");
        _sink = new CountingSink(_store);
        var byteBrew = new SimulatedByteBrew(() => 0, 0, sink: _sink);
        byteBrew.InitializeByteBrew();
        FirebaseManager.Sdk = new SimulatedFirebase(new MainThreadQueue(), () => 0, sink: _sink);
        FirebaseManager.hasInitialized = true;
        _tracker = new EventsTracker { byteBrew = byteBrew, LogOnGameAnalytics = true, LogOnGoogleAnalytics = true };
        _record = new AnalyticsRecord(0, AnalyticsChannel.Firebase, "levelCompleted", [new Parameter("levNum", "3")], EventFate.Accepted);
        _byteBrewRecord = new AnalyticsRecord(0, AnalyticsChannel.ByteBrew, "levelCompleted", [new Parameter("levNum", "3")], EventFate.Accepted, Delivered: "levNum=3;");
    }

    /// <summary>Each iteration starts with the writer caught up, as a game's frame finds it.</summary>
    [IterationCleanup]
    public void CatchUp()
    {
        if (!_store.Flush(TimeSpan.FromSeconds(60))) throw new InvalidOperationException("the store's writer did not catch up");
    }

    [GlobalCleanup]
    public void Cleanup()
    {
        CatchUp();
        var lost = _store.LostCount;
        var (firebase, byteBrew) = (_sink.Firebase, _sink.ByteBrew);
        _store.Dispose();
        FirebaseManager.Reset();
        Directory.Delete(_dir, recursive: true);
        if (lost > 0) throw new InvalidOperationException($"the store lost {lost} events: the figures are flattered");
        if (_tracked && (firebase == 0 || byteBrew == 0)) throw new InvalidOperationException($"a channel took nothing (Firebase {firebase}, ByteBrew {byteBrew})");
    }

    /// <summary>One levelCompleted through both channels into the store's queue.</summary>
    [Benchmark(OperationsPerInvoke = SingleCalls)]
    [InvocationCount(1)]
    public void TrackLevelCompleted()
    {
        _tracked = true;
        for (var i = 0; i < SingleCalls; i++) _tracker.TrackLevelProgressionStatus(ProgressionStatus.Completed, 3);
    }

    /// <summary>The store's share of a burst: the 20,000 records of 10,000 events on both channels, handed to it in one frame.</summary>
    [Benchmark]
    [InvocationCount(1)]
    public void BurstOf10000IntoTheStore()
    {
        for (var i = 0; i < Burst; i++)
        {
            _store.Record(_record);
            _store.Record(_byteBrewRecord);
        }
    }

    /// <summary>The whole main-thread cost of 10,000 tracked events in one frame (20,000 records: two channels).</summary>
    [Benchmark]
    [InvocationCount(1)]
    public void BurstOf10000Tracked()
    {
        _tracked = true;
        for (var i = 0; i < Burst; i++) _tracker.TrackLevelProgressionStatus(ProgressionStatus.Completed, 3);
    }

    /// <summary>A burst goes to the store untimed, then the next frames' events are tracked while its writer works.</summary>
    [IterationSetup(Target = nameof(TrackWhileTheWriterWorksABurst))]
    public void HandInABurst()
    {
        for (var i = 0; i < Burst; i++) _store.Record(_record);
    }

    /// <summary>One levelCompleted while the writer is busy with the 10,000 events handed in just before.</summary>
    [Benchmark(OperationsPerInvoke = 5_000)]
    [InvocationCount(1)]
    public void TrackWhileTheWriterWorksABurst()
    {
        _tracked = true;
        for (var i = 0; i < 5_000; i++) _tracker.TrackLevelProgressionStatus(ProgressionStatus.Completed, 3);
    }

    /// <summary>A pause first, as between the events of a game (the store's threads asleep again).</summary>
    [IterationSetup(Target = nameof(TrackOneAfterAPause))]
    public void Pause() => Thread.Sleep(20);

    /// <summary>One levelCompleted after 20 ms without events: the cost a game's sparse events meet.</summary>
    [Benchmark]
    [InvocationCount(1)]
    public void TrackOneAfterAPause()
    {
        _tracked = true;
        _tracker.TrackLevelProgressionStatus(ProgressionStatus.Completed, 3);
    }

    /// <summary>Counts what each channel handed over; the stand-ins call it on the main thread.</summary>
    private sealed class CountingSink(IAnalyticsEventSink inner) : IAnalyticsEventSink
    {
        public long Firebase, ByteBrew;

        public void Record(AnalyticsRecord record)
        {
            if (record.Channel == AnalyticsChannel.Firebase) Firebase++;
            else ByteBrew++;
            inner.Record(record);
        }
    }
}
