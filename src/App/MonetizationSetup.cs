using DoughDash.Engine.Core;
using DoughDash.Engine.Device;
using DoughDash.Engine.Diagnostics;
using DoughDash.Game.Content;
using DoughDash.Game.Haptics;
using DoughDash.Monetization;
using DoughDash.Monetization.Ads;
using DoughDash.Monetization.Analytics;
using DoughDash.Platform.Android;
using DoughDash.Platform.Simulation;

namespace DoughDash.App;

/// <summary>
/// The three files the package runs with, read before the host starts: the ads settings, the events tracker's
/// settings and the SDK simulation. A shipped file that is refused is logged in one line and its defaults are used;
/// a file named on the command line that is refused is the caller's error (exit code 2), as the player asked for it.
/// </summary>
public sealed record MonetizationFiles(AdsSetting Ads, EventsTrackerSetting Tracker, AdSimSettings Simulation)
{
    /// <summary>The shipped simulation file's path inside the content folder.</summary>
    public const string AdSimFileName = "ad-sim.json";

    /// <summary>Reads the files; <c>Error</c> is the one line about a refused command-line file (then <c>Files</c> is null).</summary>
    public static (MonetizationFiles? Files, string? Error) Load(AppOptions options, string contentDirectory)
    {
        var ads = options.AdsSettings is { } adsPath ? AdsSettingFile.Load(adsPath) : AdsSettingFile.LoadShipped(contentDirectory);
        if (ads.Error is { } adsError)
        {
            // The named file stops the game, so its line must not promise that the defaults run.
            if (options.AdsSettings is not null) return (null, ads.Problem ?? adsError);
            Log.Error(adsError);
        }
        var tracker = EventsTrackerSetting.LoadShipped(contentDirectory);
        if (tracker.Error is { } trackerError) Log.Error(trackerError);

        var simPath = options.AdSim ?? Path.Combine(contentDirectory, AdSimFileName);
        if (AdSimSettingsLoader.TryLoad(simPath, out var sim) is { } simError)
        {
            if (options.AdSim is not null) return (null, simError);
            Log.Error($"{simError}; the defaults are used");
        }
        // --seed repeats the whole run, the SDKs' answers included.
        if (options.Seed is { } seed) sim = sim with { Seed = seed };
        return (new MonetizationFiles(ads.Value, tracker.Value, sim), null);
    }
}

/// <summary>
/// The package's desktop wiring: the SDK simulations over the runtime's clock and main-thread queue, the binding
/// points the package reads (<see cref="Tarn_Extensions.Platform"/>, <see cref="FirebaseManager.Sdk"/>), the device's
/// reachability read from the simulation's switch, and the launch handed to the game's splash scene. One per run;
/// disposing it stops the SDK worker and closes the event store.
/// </summary>
public sealed class MonetizationSetup : IDisposable
{
    private MonetizationSetup(Runtime runtime, AdSimulation simulation, AnalyticsSimulations analytics)
    {
        Runtime = runtime;
        Simulation = simulation;
        Analytics = analytics;
        Layer = new AdLayer(this);
    }

    public Runtime Runtime { get; }
    public AdSimulation Simulation { get; }

    /// <summary>Firebase, ByteBrew and SolarEngine as the desktop runs them, and the local event store.</summary>
    public AnalyticsSimulations Analytics { get; }

    /// <summary>Ticks the simulations each host frame and holds the game while a full-screen ad is up; drawn by the window.</summary>
    public AdLayer Layer { get; }

    /// <summary>
    /// Builds the simulations for <paramref name="runtime"/> and gives <paramref name="content"/> the launch its splash
    /// scene builds the package from. Call before the first scene loads.
    /// </summary>
    /// <param name="dataDirectory">Where <c>analytics.db</c> lives; null keeps no store (tests).</param>
    /// <param name="headless">No player: ads close by themselves (see <see cref="HeadlessAdPolicy"/>).</param>
    public static MonetizationSetup Attach(Runtime runtime, GameContent content, MonetizationFiles files, AppOptions options, string? dataDirectory, bool headless)
    {
        var simulation = new AdSimulation(files.Simulation, runtime.MainThread, runtime.Screen);
        AnalyticsSimulations? analytics = null;
        try
        {
            if (options.Offline) simulation.Reachability.State = NetworkReachability.NotReachable;
            runtime.Device.Reachability = simulation.Reachability.Reader;
            if (headless) simulation.Screen.Policy = new HeadlessAdPolicy();

            analytics = AnalyticsSimulations.Create(files.Simulation.Analytics, simulation, runtime.MainThread, dataDirectory);
            // Toasts go through the same simulated phone the haptics talk to.
            var bridge = AndroidHapticManagerNew.Bridge ?? new JavaBridge(new SimulatedAndroidDevice());
            var prefs = runtime.Prefs ?? throw new InvalidOperationException("the package needs a preference store");
            var platform = new PackagePlatform(runtime.Device, runtime.Screen, prefs, bridge);
            // Bound now as well as by the splash, so nothing that runs before the splash's objects finds them unset.
            Tarn_Extensions.Platform = platform;
            FirebaseManager.Sdk = analytics.Firebase;
            var sdks = new MonetizationSdks(simulation.AdMob, simulation.Consent, simulation.AppLovin,
                analytics.Firebase, analytics.ByteBrew, analytics.SolarEngine, bridge, platform);
            content.Monetization = new MonetizationLaunch(files.Ads, files.Tracker, sdks);
            var setup = new MonetizationSetup(runtime, simulation, analytics);
            if (options.KeepMrec) setup._mrecKeeper = new MrecKeeper(setup);
            return setup;
        }
        catch
        {
            analytics?.Dispose();
            simulation.Dispose();
            throw;
        }
    }

    /// <summary>One host frame, on the main thread before the game's step: the SDKs' clocks move on and due work is raised.</summary>
    public void Tick(float unscaledSeconds)
    {
        Simulation.Tick(unscaledSeconds);
        Analytics.Tick();
        _mrecKeeper?.Update(unscaledSeconds);
    }

    private MrecKeeper? _mrecKeeper;

    public void Dispose()
    {
        Simulation.Dispose();
        Analytics.Dispose();
    }
}
