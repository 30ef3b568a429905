using DoughDash.Engine;
using DoughDash.Engine.Core;
using DoughDash.Monetization;
using DoughDash.Monetization.Adapters;
using DoughDash.Monetization.Ads;
using DoughDash.Monetization.Analytics;
using DoughDash.Monetization.EventsTracking;
using DoughDash.Platform.Analytics;
using DoughDash.Platform.ByteBrew;
using DoughDash.Platform.Firebase;
using DoughDash.Platform.Simulation;
using DoughDash.Platform.SolarEngine;

namespace DoughDash.Bench.Monetization;

/// <summary>
/// The package as the desktop runs it, headless, built straight from its builder: the shipped settings, the ad
/// SDK simulations (the shipped <c>ad-sim.json</c>, headless policy), the analytics stand-ins over a real
/// <c>analytics.db</c> in a temporary directory, and the ads manager, both adapters and the events tracker in
/// <paramref name="scene"/>. <see cref="Tick"/> is the host's share of a frame; call it before the runtime's step.
/// </summary>
internal sealed class PackageRig : IDisposable
{
    public readonly AdSimulation Simulation;
    public readonly AnalyticsEventStore Store;
    public readonly AdsManager Ads;
    public readonly EventsTracker Tracker;
    private readonly SimulatedFirebase _firebase;
    private readonly string _dir;

    /// <param name="maxServes">False: the device reports 2 GB, so MAX is never started and AdMob serves every kind.</param>
    public PackageRig(Runtime runtime, Scene scene, bool maxServes = true)
    {
        MaxServes = maxServes;
        runtime.Device.MemoryMB = maxServes ? 4096 : 2048;
        var content = Game.GameRig.ContentDirectory;
        if (AdSimSettingsLoader.TryLoad(Path.Combine(content, "ad-sim.json"), out var sim) is { } error)
            throw new InvalidOperationException(error);
        Simulation = new AdSimulation(sim, runtime.MainThread, runtime.Screen);
        Simulation.Screen.Policy = new HeadlessAdPolicy();
        runtime.Device.Reachability = Simulation.Reachability.Reader;

        _dir = Directory.CreateTempSubdirectory("dd-bench-package-").FullName;
        Store = new AnalyticsEventStore(_dir);
        var clock = Simulation.Clock;
        Func<double> now = () => clock.Now;
        var a = sim.Analytics;
        _firebase = new SimulatedFirebase(runtime.MainThread, now, a.FirebaseDependency, a.FirebaseDelaySeconds, Store);
        var byteBrew = new SimulatedByteBrew(now, a.ByteBrewStartDelaySeconds, a.ByteBrewStartFails, Store);
        var solar = new SimulatedSolarEngine(now, a.SolarEngineReady, a.SolarEngineReadyAfterSeconds);

        var ads = AdsSettingFile.LoadShipped(content);
        var tracker = EventsTrackerSetting.LoadShipped(content);
        if ((ads.Error ?? tracker.Error) is { } settingsError) throw new InvalidOperationException(settingsError);
        var sdks = new MonetizationSdks(Simulation.AdMob, Simulation.Consent, Simulation.AppLovin, _firebase, byteBrew, solar);
        (Ads, Tracker) = MonetizationObjects.Build(scene, ads.Value, tracker.Value, sdks);
    }

    /// <summary>The host's share of a frame: the SDK clocks move on and due work is raised.</summary>
    public void Tick(float seconds)
    {
        Simulation.Tick(seconds);
        _firebase.Tick();
    }

    /// <summary>MAX starts and serves (the default); otherwise AdMob alone.</summary>
    public bool MaxServes { get; }

    /// <summary>The networks started (both, or AdMob alone), the manager's start-up done, Firebase ready.</summary>
    public bool Started => Ads.StartupFinished && Ads.admob.isInitialized && (Ads.applovin.isInitialized || !MaxServes) && FirebaseManager.hasInitialized;

    /// <summary>Banner and MREC loaded and on screen, an interstitial and a rewarded ad loaded, on some network.</summary>
    public bool Steady =>
        Started && OnScreen(AdViewKind.Banner) && OnScreen(AdViewKind.Mrec) && Simulation.Screen.FullScreen is null
        && (Ads.admob.HasInterstitial(false) || Ads.applovin.HasInterstitial(false))
        && (Ads.admob.HasRewarded(false) || Ads.applovin.HasRewarded(false));

    /// <summary>
    /// Steps <paramref name="frame"/> until the package has started, then shows the banner and the MREC and asks for
    /// an interstitial and a rewarded ad, and steps until all are loaded and nothing is left due.
    /// </summary>
    public void Settle(Action frame)
    {
        for (var i = 0; i < 3600 && !Started; i++) frame();
        if (!Started) throw new InvalidOperationException("the package's start-up did not finish");
        _ = AdsManager.InterstitialAdAvailableIfNotDoRequest;
        _ = AdsManager.RewardedAdAvailableIfNotDoRequest;
        // As the game does: ask again each second until each view has loaded and shows.
        for (var i = 0; i < 3600 && !(Steady && Simulation.PendingWork == 0); i++)
        {
            // The screen, not the manager's flags: a MAX MREC that loads after AdMob's shows destroys AdMob's and
            // leaves MrecIsVisible set with no MREC up, until the game asks again.
            if (i % 60 == 0 && !OnScreen(AdViewKind.Banner)) Ads.ShowBanner();
            if (i % 60 == 0 && !OnScreen(AdViewKind.Mrec)) Ads.ShowMrec();
            frame();
        }
        if (!Steady) throw new InvalidOperationException($"the banner, MREC, interstitial and rewarded ad did not all load: {Describe()}");
        // A few seconds more: the last answers' follow-ups (impressions, paid events, tracked events) come through.
        for (var i = 0; i < 600; i++) frame();
        Console.WriteLine($"// settled: {Describe()}");
        if (!Steady) throw new InvalidOperationException($"the package left its steady state while settling: {Describe()}");
    }

    /// <summary>The flags <see cref="Steady"/> reads, for an error line.</summary>
    public string Describe() =>
        $"started {Started}, banner {AdsManager.BannerIsVisible}, mrec {AdsManager.MrecIsVisible}, full screen {Simulation.Screen.FullScreen?.Kind.ToString() ?? "none"}, "
        + $"inter {Ads.admob.HasInterstitial(false)}/{Ads.applovin.HasInterstitial(false)}, rewarded {Ads.admob.HasRewarded(false)}/{Ads.applovin.HasRewarded(false)}, "
        + $"views [{string.Join(", ", Simulation.Screen.Views.Select(v => $"{v.Network} {v.Kind}"))}], pending {Simulation.PendingWork}";

    /// <summary>A view of <paramref name="kind"/> is on the simulated screen (either network).</summary>
    public bool OnScreen(AdViewKind kind)
    {
        var views = Simulation.Screen.Views;
        for (var i = 0; i < views.Count; i++)
            if (views[i].Kind == kind) return true;
        return false;
    }

    public void Dispose()
    {
        Store.Dispose();
        Simulation.Dispose();
        FirebaseManager.Reset();
        try { Directory.Delete(_dir, recursive: true); }
        catch (IOException) { /* the writer's last handle: a temporary directory, left for the system */ }
    }
}
