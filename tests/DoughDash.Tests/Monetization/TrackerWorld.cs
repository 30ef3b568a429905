using DoughDash.Engine.Core;
using DoughDash.Engine.Device;
using DoughDash.Engine.Diagnostics;
using DoughDash.Engine.Prefs;
using DoughDash.Engine;
using DoughDash.Monetization.Ads;
using DoughDash.Monetization.Analytics;
using DoughDash.Monetization.EventsTracking;
using DoughDash.Platform.Analytics;
using DoughDash.Platform.ByteBrew;
using DoughDash.Platform.Firebase;

namespace DoughDash.Tests.Monetization;

/// <summary>Collects what the stand-ins hand on.</summary>
internal sealed class ListSink : IAnalyticsEventSink
{
    public readonly List<AnalyticsRecord> Records = new();
    public void Record(AnalyticsRecord record) => Records.Add(record);
    public IEnumerable<AnalyticsRecord> On(string channel) => Records.Where(r => r.Channel == channel);
}

/// <summary>
/// A runtime with one scene, the package platform bound to memory prefs, and the analytics stand-ins on the
/// engine's real-time clock. Restores the process-wide state on dispose.
/// </summary>
internal sealed class TrackerWorld : IDisposable
{
    public const float Frame = 1f / 60f;
    public readonly MemoryPreferenceStore Prefs = new();
    public readonly DeviceInfo Device = new() { DeviceName = "Phone A", Now = () => new DateTime(2024, 5, 6, 10, 0, 0) };
    public readonly ListSink Sink = new();
    public readonly MemorySink Log = new();
    public readonly Runtime Runtime;
    public readonly Scene Scene;
    public readonly SimulatedFirebase Firebase;
    public readonly SimulatedByteBrew ByteBrew;
    public bool Online = true;

    public TrackerWorld(DependencyStatus firebase = DependencyStatus.Available, bool byteBrewFails = false, bool startFirebase = true)
    {
        Runtime = new Runtime(new RuntimeOptions { Prefs = Prefs, Device = Device });
        Runtime.Scenes.Register(0, new SceneDefinition("splash", (_, _) => { }));
        Scene = Runtime.Scenes.LoadNow(0);
        // Reads Online at each call, so a test can flip the field midway and the next reachability
        // query sees the change.
        Device.Reachability = () => Online ? NetworkReachability.ViaLocalAreaNetwork : NetworkReachability.NotReachable;
        Tarn_Extensions.Platform = new PackagePlatform(Device, new ScreenInfo(), Prefs, null);
        Func<double> clock = () => Time.RealTimeSinceStart;
        Firebase = new SimulatedFirebase(Runtime.MainThread, clock, firebase, 0.5, Sink);
        ByteBrew = new SimulatedByteBrew(clock, 1, byteBrewFails, Sink);
        EventsTracker.Instance = null;
        AdsManager.Instance = null;
        // Clears what an earlier world left in the static manager. The simulated SDK must be
        // assigned before Initialize, which would otherwise start without it.
        FirebaseManager.Reset();
        FirebaseManager.Sdk = Firebase;
        if (startFirebase) FirebaseManager.Initialize();
        DoughDash.Engine.Diagnostics.Log.SetSinks(Log);
        DoughDash.Engine.Diagnostics.Log.Verbose = true;
    }

    public EventsTracker AddTracker(bool byteBrewChannel = true, bool firebaseChannel = true, bool logs = true)
    {
        var tracker = new EventsTracker
        {
            byteBrew = ByteBrew,
            LogOnGameAnalytics = byteBrewChannel,
            LogOnGoogleAnalytics = firebaseChannel,
            showLogsOnDevice = logs,
        };
        // Attached after its fields are set, so code that runs on attachment already sees the
        // chosen channels.
        Scene.CreateObject("EventsTracker").AddComponent(tracker);
        return tracker;
    }

    /// <summary>Advances real time frame by frame, ticking the stand-ins as the host does.</summary>
    public void Run(float seconds)
    {
        // Steps whole frames until the float sum reaches the target: 0.01 seconds still gives one
        // full frame, zero gives none. Firebase ticks first, so work it queues for the main thread
        // is there before the runtime steps.
        for (var t = 0f; t < seconds; t += Frame)
        {
            Firebase.Tick();
            Runtime.Step(Frame);
        }
    }

    public int Lines(string fragment) => Log.Lines.Count(l => l.Message.Contains(fragment, StringComparison.Ordinal));

    public void Dispose()
    {
        EventsTracker.Instance = null;
        AdsManager.Instance = null;
        FirebaseManager.Reset();
        DoughDash.Engine.Diagnostics.Log.Verbose = false;
        // An empty sink list detaches this world's Log, so later tests don't write into it.
        DoughDash.Engine.Diagnostics.Log.SetSinks();
    }
}
