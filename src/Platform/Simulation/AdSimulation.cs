using DoughDash.Engine.Core;
using DoughDash.Engine.Device;
using DoughDash.Engine.Diagnostics;
using DoughDash.Engine.Scheduling;
using DoughDash.Platform.AdMob;
using DoughDash.Platform.AppLovin;

namespace DoughDash.Platform.Simulation;

/// <summary>
/// The desktop stand-ins for the ad SDKs, built together over one clock, one seeded random source, one
/// on-screen model and one event log. The host makes one, binds <see cref="AdMob"/>, <see cref="Consent"/> and
/// <see cref="AppLovin"/> to the adapters, points the device's reachability at <see cref="Reachability"/>, calls
/// <see cref="Tick"/> once per frame on the main thread (outside the runtime's step) and draws <see cref="Screen"/>.
/// </summary>
/// <remarks>
/// Threads: AdMob's start-up completion, load answers and ad events are raised on a dedicated SDK thread;
/// consent answers and MAX events are posted to the engine's <see cref="MainThreadQueue"/>. Due work is raised
/// only inside <see cref="Tick"/> (and the screen's click and close calls), which hands it to the SDK thread and
/// waits, so a seed repeats a run exactly.
/// </remarks>
public sealed class AdSimulation : IDisposable
{
    /// <summary>The SDK names the event log uses.</summary>
    public const string AdMobName = "AdMob", AppLovinName = "AppLovin", ConsentName = "Consent";

    private readonly SimScheduler _scheduler = new();
    private readonly SdkThread _sdkThread;
    private readonly List<Exception> _sdkThreadFaults = new();
    private long _raisingSequence = -1;

    public AdSimulation(AdSimSettings settings, MainThreadQueue mainThread, ScreenInfo screen, SimClock? clock = null)
    {
        Settings = settings ?? throw new ArgumentNullException(nameof(settings));
        MainThread = mainThread ?? throw new ArgumentNullException(nameof(mainThread));
        ScreenInfo = screen ?? throw new ArgumentNullException(nameof(screen));
        Clock = clock ?? new SimClock();
        Random = new SimRandom(settings.Seed);
        Reachability = new ReachabilitySwitch(settings.Reachable ? NetworkReachability.ViaLocalAreaNetwork : NetworkReachability.NotReachable);
        _sdkThread = new SdkThread("AdMob SDK");
        Screen = new AdScreen(this);
        AdMob = new SimulatedMobileAds(this);
        Consent = new SimulatedConsent(this);
        AppLovin = new SimulatedMaxSdk(this);
    }

    public AdSimSettings Settings { get; }
    public MainThreadQueue MainThread { get; }
    public ScreenInfo ScreenInfo { get; }
    public SimClock Clock { get; }
    public SimRandom Random { get; }
    public ReachabilitySwitch Reachability { get; }
    public AdScreen Screen { get; }
    public SdkEventLog Events { get; } = new();
    public SimulatedMobileAds AdMob { get; }
    public SimulatedConsent Consent { get; }
    public SimulatedMaxSdk AppLovin { get; }

    /// <summary>The managed id of the AdMob SDK thread.</summary>
    public int SdkThreadId => _sdkThread.ManagedThreadId;

    /// <summary>Exceptions that handlers threw on the SDK thread (on a phone, crashes). Each is also logged as an error.</summary>
    public IReadOnlyList<Exception> SdkThreadFaults
    {
        get { lock (_sdkThreadFaults) return _sdkThreadFaults.ToArray(); }
    }

    /// <summary>Work scheduled and not yet due.</summary>
    public int PendingWork => _scheduler.Pending;

    /// <summary>Physical pixels per density-independent unit: the screen's dots per inch over 160.</summary>
    public float Density => ScreenInfo.Dpi > 0 ? ScreenInfo.Dpi / 160f : 1f;

    /// <summary>
    /// One frame of the host, on the main thread: moves the clock on by <paramref name="unscaledSeconds"/>,
    /// updates the screen (countdowns, the headless policy) and raises all work that has come due.
    /// Allocates nothing when nothing is due.
    /// </summary>
    public void Tick(float unscaledSeconds)
    {
        Clock.Advance(unscaledSeconds);
        Screen.Advance(float.IsFinite(unscaledSeconds) && unscaledSeconds > 0 ? unscaledSeconds : 0f);
        RunDue();
    }

    public void Dispose() => _sdkThread.Dispose();

    // ---- machinery for the simulated SDKs ----

    internal bool OnSdkThread => _sdkThread.IsCurrent;

    internal void RequireMainThread(string what)
    {
        if (!MainThread.IsMainThread)
            throw new InvalidOperationException(
                $"{what} used off the main thread (thread {Environment.CurrentManagedThreadId}); hand the work to the main-thread queue first");
    }

    /// <summary>Runs <paramref name="work"/> on the main thread <paramref name="delay"/> seconds from now, inside a tick.</summary>
    internal void AtMain(double delay, Action work) => _scheduler.At(Clock.Now + Math.Max(0, delay), work, onSdkThread: false);

    /// <summary>Raises an AdMob event on the SDK thread at the next processing of due work.</summary>
    internal void RaiseOnSdkThread(string evt, string unit, Action raise) =>
        _scheduler.At(Clock.Now, () =>
        {
            _raisingSequence = Record(AdMobName, evt, unit);
            try { raise(); }
            finally { _raisingSequence = -1; }
        }, onSdkThread: true);

    /// <summary>Delivers an event on the main thread through the engine's queue (consent answers, MAX events).</summary>
    internal void DeliverOnMain(string sdk, string evt, string unit, Action deliver) =>
        _scheduler.At(Clock.Now, () =>
        {
            var seq = Record(sdk, evt, unit);
            MainThread.Post(() =>
            {
                Events.MarkRan(seq, Time.FrameCount);
                deliver();
            });
        }, onSdkThread: false);

    /// <summary>Notes a happening that raises nothing (a load left unanswered).</summary>
    internal void Note(string sdk, string evt, string unit) => Record(sdk, evt, unit);

    /// <summary>
    /// Posts for <see cref="IMobileAds.ExecuteInUpdate"/>; work handed over while an event is raised is tied to that
    /// event's record, so the overlay can show the frame it ran in.
    /// </summary>
    internal void PostFromSdk(Action action)
    {
        var seq = _sdkThread.IsCurrent ? _raisingSequence : -1;
        if (seq < 0)
        {
            MainThread.Post(action);
            return;
        }
        MainThread.Post(() =>
        {
            Events.MarkRan(seq, Time.FrameCount);
            action();
        });
    }

    internal void RunDue()
    {
        var now = Clock.Now;
        while (_scheduler.TryTakeDue(now, out var work))
        {
            Exception? fault;
            if (work.OnSdkThread) fault = _sdkThread.Run(work.Run);
            else
            {
                fault = null;
                try { work.Run(); }
                catch (Exception e) { fault = e; }
            }
            if (fault is null) continue;
            lock (_sdkThreadFaults) _sdkThreadFaults.Add(fault);
            Log.Error($"ad simulation: a handler failed{(work.OnSdkThread ? " on the AdMob SDK thread" : "")}: {fault}");
        }
    }

    private long Record(string sdk, string evt, string unit) =>
        Events.Record(Clock.Now, sdk, evt, unit ?? "", Environment.CurrentManagedThreadId, MainThread.IsMainThread, Time.FrameCount);

    // ---- loads ----

    internal enum LoadResult : byte { Filled, Failed, NoAnswer }

    internal readonly record struct LoadOutcome(LoadResult Result, double Delay, string Source, SimAdError Error, bool WithResponseInfo, double RevenueUsd);

    /// <summary>
    /// Decides a load's answer at the moment it is asked for. Every load draws the same number of times,
    /// so changing one rate does not reshuffle the rest of a seeded run.
    /// </summary>
    internal LoadOutcome DecideLoad(NetworkSimSettings network, AdKindSimSettings kind, SimAdError offlineError)
    {
        var delay = Random.Range(kind.LatencyMinSeconds, kind.LatencyMaxSeconds);
        var noAnswer = Random.Chance(kind.NoAnswerRate);
        var fills = Random.Chance(kind.FillRate);
        var errorIndex = Random.Index(kind.Errors.Count);
        var withInfo = Random.Chance(kind.ResponseInfoRate);
        var sourceIndex = Random.Index(network.AdSources.Count);
        var spread = Random.Range(0.5, 1.5);
        var source = network.AdSources.Count > 0 ? network.AdSources[sourceIndex] : "Test Network";
        var revenue = kind.RevenueUsd * spread;
        if (!Reachability.IsReachable) return new LoadOutcome(LoadResult.Failed, delay, source, offlineError, withInfo, revenue);
        if (noAnswer) return new LoadOutcome(LoadResult.NoAnswer, delay, source, default, withInfo, revenue);
        if (fills) return new LoadOutcome(LoadResult.Filled, delay, source, default, withInfo, revenue);
        var error = kind.Errors.Count > 0 ? kind.Errors[errorIndex] : new SimAdError(3, "No fill.");
        return new LoadOutcome(LoadResult.Failed, delay, source, error, withInfo, revenue);
    }

    /// <summary>Picks a history by weight; normal when none has weight.</summary>
    internal AdHistory PickHistory(AdKindSimSettings kind)
    {
        var roll = Random.NextDouble();
        double total = 0;
        foreach (var h in kind.Histories) total += Math.Max(0, h.Weight);
        if (total <= 0) return AdHistory.Normal;
        var at = roll * total;
        foreach (var h in kind.Histories)
        {
            var w = Math.Max(0, h.Weight);
            if (at < w) return h.History;
            at -= w;
        }
        return kind.Histories[^1].History;
    }

    internal string NewResponseId() => Random.NextGuid().ToString("N");
}
