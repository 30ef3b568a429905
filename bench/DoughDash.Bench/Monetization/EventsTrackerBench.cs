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
/// it to the real store, whose writer runs beside), and a burst of 10,000 events handed to the store in one go.
/// Targets: at most 2 µs per tracked event; the burst's main-thread share under 1 ms.
/// </summary>
[MemoryDiagnoser]
public class EventsTrackerBench
{
    private string _dir = "";
    private AnalyticsEventStore _store = null!;
    private EventsTracker _tracker = null!;
    private AnalyticsRecord _record = null!;

    [GlobalSetup]
    public void Setup()
    {
        _dir = Directory.CreateTempSubdirectory("dd-bench-analytics-").FullName;
        _store = new AnalyticsEventStore(_dir);
        var byteBrew = new SimulatedByteBrew(() => 0, 0, sink: _store);
        byteBrew.InitializeByteBrew();
        FirebaseManager.Sdk = new SimulatedFirebase(new MainThreadQueue(), () => 0, sink: _store);
        FirebaseManager.hasInitialized = true;
        _tracker = new EventsTracker { byteBrew = byteBrew, LogOnGameAnalytics = true, LogOnGoogleAnalytics = true };
        _record = new AnalyticsRecord(0, AnalyticsChannel.Firebase, "levelCompleted", [new Parameter("levNum", "3")], EventFate.Accepted);
    }

    [GlobalCleanup]
    public void Cleanup()
    {
        _store.Dispose();
        FirebaseManager.Reset();
        Directory.Delete(_dir, recursive: true);
    }

    [Benchmark]
    public void TrackLevelCompleted() => _tracker.TrackLevelProgressionStatus(ProgressionStatus.Completed, 3);

    [Benchmark]
    public void BurstOf10000IntoTheStore()
    {
        for (var i = 0; i < 10_000; i++) _store.Record(_record);
    }
}
