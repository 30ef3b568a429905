using System.Text.Json.Nodes;
using DoughDash.App;
using DoughDash.Engine.Core;
using DoughDash.Engine.Device;
using DoughDash.Engine.Diagnostics;
using DoughDash.Engine.Prefs;
using DoughDash.Game.Autopilot;
using DoughDash.Game.Content;
using DoughDash.Game.Level;
using DoughDash.Platform.Analytics;
using DoughDash.Platform.Simulation;

namespace DoughDash.Tests.EndToEnd;

/// <summary>
/// The app as <c>--headless --autoplay</c> runs it: the shipped settings, the SDK and analytics simulations over a
/// test ad-sim file (short countdowns, a fixed seed), <c>analytics.db</c> in a temp data directory, the scenes
/// registered by <see cref="SceneSetup"/> and frames stepped by the headless host's <see cref="HeadlessFrame"/>, so the
/// ad layer holds the game while a full-screen ad is up and <see cref="HeadlessAdPolicy"/> watches or closes it.
/// </summary>
internal sealed class AppHarness : IDisposable
{
    public const string DeviceName = "Test Phone";

    public readonly string DataDir;
    public readonly MemoryPreferenceStore Prefs;
    public readonly Runtime Runtime;
    public readonly MonetizationSetup Setup;
    public readonly AutopilotInput Autopilot;
    public readonly MemorySink LogLines = new();
    private readonly HeadlessFrame _frame;
    private bool _disposed;

    /// <param name="ads">The autopilot's answers to the offers.</param>
    /// <param name="prefs">The profile to start from; a fresh one when null.</param>
    /// <param name="sim">Changes to the test's ad-sim file (the shipped one with a 1 s rewarded countdown).</param>
    public AppHarness(AutopilotAds ads, MemoryPreferenceStore? prefs = null, Action<JsonObject>? sim = null, int seed = 7)
    {
        GameHarness.ResetStatics();
        Log.SetSinks(LogLines);
        DataDir = Directory.CreateTempSubdirectory("dough-e2e-").FullName;
        var simFile = WriteAdSim(DataDir, sim);
        var options = new AppOptions
        {
            Headless = true, Autoplay = true, AutoplayAds = ads, AdSim = simFile, Seed = seed,
            MemoryMB = 4096, DeviceName = DeviceName, DataDir = DataDir,
        };
        var (files, error) = MonetizationFiles.Load(options, GameApp.ContentDirectory);
        if (files is null) throw new InvalidOperationException(error);
        Prefs = prefs ?? new MemoryPreferenceStore();

        // GameApp.CreateRuntime without a window, keeping hold of the input switch to reach the autopilot.
        var device = new DeviceInfo { MemoryMB = options.MemoryMB.Value, DeviceName = DeviceName };
        var input = new InputSwitch(null);
        Runtime = new Runtime(new RuntimeOptions
        {
            Input = input, Prefs = Prefs, Device = device,
            Screen = new ScreenInfo { Width = options.ScreenWidth, Height = options.ScreenHeight },
        });
        Setup = SceneSetup.Register(Runtime, options, new HostExtras(null), input, new PackageFiles(files, DataDir, Headless: true))!;
        Autopilot = (AutopilotInput)input.Override!;
        _frame = new HeadlessFrame(Runtime, [Setup.Layer]);
        Runtime.Scenes.LoadNow(SceneSetup.FirstScene(options));
    }

    /// <summary>The shipped simulation file with short ad countdowns, then the test's changes.</summary>
    private static string WriteAdSim(string dir, Action<JsonObject>? change)
    {
        var json = JsonNode.Parse(File.ReadAllText(Path.Combine(GameApp.ContentDirectory, MonetizationFiles.AdSimFileName)))!.AsObject();
        json["rewardedCountdownSeconds"] = 1;
        json["otherCountdownSeconds"] = 0.5;
        change?.Invoke(json);
        var path = Path.Combine(dir, "ad-sim.json");
        File.WriteAllText(path, json.ToJsonString());
        return path;
    }

    /// <summary>Sets the fill rate of every kind of both networks (0: nothing ever fills).</summary>
    public static void FillRate(JsonObject sim, double rate)
    {
        foreach (var network in new[] { "admob", "applovin" })
            foreach (var (_, kind) in sim[network]!.AsObject())
                if (kind is JsonObject k && k.ContainsKey("fillRate")) k["fillRate"] = rate;
    }

    public AdScreen Screen => Setup.Simulation.Screen;

    public bool InGame => Runtime.Scenes.Current.BuildIndex == SceneIndex.Game && GameManager.Instance is { IsDestroyed: false };

    public void Step(int frames = 1)
    {
        for (var i = 0; i < frames; i++) _frame.Step();
    }

    /// <summary>Steps host frames until <paramref name="done"/> holds; false when <paramref name="maxSeconds"/> of frames passed first.</summary>
    public bool RunUntil(Func<bool> done, float maxSeconds)
    {
        var frames = (int)(maxSeconds / HeadlessHost.FrameSeconds);
        for (var i = 0; i < frames; i++)
        {
            if (done()) return true;
            _frame.Step();
        }
        return done();
    }

    /// <summary>Shuts the run down (the store is written and closed) and reads every stored event back, oldest first.</summary>
    public IReadOnlyList<StoredEvent> StoredEvents()
    {
        Close();
        using var reader = new AnalyticsStoreReader(Path.Combine(DataDir, AnalyticsEventStore.FileName));
        return reader.Latest(int.MaxValue);
    }

    private void Close()
    {
        if (_disposed) return;
        _disposed = true;
        Runtime.Shutdown();
        Setup.Dispose();
        GameHarness.ResetStatics();
        Log.SetSinks();
    }

    public void Dispose()
    {
        Close();
        try { Directory.Delete(DataDir, recursive: true); }
        catch (IOException) { }
    }
}
