using DoughDash.Engine.Core;
using DoughDash.Engine.Device;
using DoughDash.Engine.Diagnostics;
using DoughDash.Engine.Prefs;
using DoughDash.Engine.Raylib;

namespace DoughDash.App;

/// <summary>Start-up: options, data directory and log, the profile, the runtime with its scenes, and the window or headless host.</summary>
public static class GameApp
{
    public const int ExitOk = 0;
    public const int ExitFailed = 1;
    public const int ExitBadOptions = 2;

    public static int Run(string[] args)
    {
        var (options, error) = AppOptions.Parse(args);
        if (options is null)
        {
            Console.Error.WriteLine($"dough-dash: {error}");
            Console.Error.WriteLine();
            Console.Error.WriteLine(AppOptions.Usage);
            return ExitBadOptions;
        }
        if (options.Help)
        {
            Console.WriteLine(AppOptions.Usage);
            return ExitOk;
        }

        string dataDirectory;
        try
        {
            dataDirectory = DataDirectory.Resolve(options.DataDir);
        }
        catch (DataDirectoryException e)
        {
            Console.Error.WriteLine($"dough-dash: {e.Message}");
            return ExitFailed;
        }
        using var logFile = OpenLog(dataDirectory, options.Verbose);
        var (files, filesError) = MonetizationFiles.Load(options, ContentDirectory);
        if (files is null)
        {
            // A file the player named and that cannot be used: nothing starts, so nothing is lost.
            Console.Error.WriteLine($"dough-dash: {filesError}");
            return ExitBadOptions;
        }
        try
        {
            using var prefs = new JsonPreferenceStore(dataDirectory);
            // Nobody closes the ads the autoplay meets, in the window as headless: the headless player does.
            var package = new PackageFiles(files, dataDirectory, options.Headless || options.Autoplay);
            // kill or a session's end closes the game as its window would, saving what it holds.
            using var termination = new TerminationRequest();
            return options.Headless ? RunHeadless(options, prefs, package, termination) : RunWindow(options, prefs, package, termination);
        }
        catch (DataDirectoryInUseException e)
        {
            // Another copy owns this profile: refusing keeps it from overwriting that copy's progress.
            Console.Error.WriteLine($"dough-dash: {e.Message}");
            return ExitFailed;
        }
        catch (Exception e)
        {
            // Start-up went wrong before the game could run: one clear line, the details in the log file.
            Log.Write(LogLevel.Error, $"start-up failed: {e}");
            Console.Error.WriteLine($"dough-dash: could not start: {e.Message}");
            return ExitFailed;
        }
    }

    /// <summary>The content folder shipped next to the executable.</summary>
    public static string ContentDirectory => Path.Combine(AppContext.BaseDirectory, "content");

    /// <summary>Builds the runtime with the options' overrides and its scenes registered, and loads build index 0 (or the <c>--scene</c>).</summary>
    public static Runtime CreateRuntime(AppOptions options, IPreferenceStore prefs, HostServices? host = null, HostExtras? extras = null) =>
        CreateRuntime(options, prefs, host, extras, null, out _);

    /// <summary>As <see cref="CreateRuntime(AppOptions, IPreferenceStore, HostServices?, HostExtras?)"/>, with the ad and
    /// analytics package when <paramref name="package"/> is given; <paramref name="setup"/> is its wiring, which the caller disposes.</summary>
    public static Runtime CreateRuntime(AppOptions options, IPreferenceStore prefs, HostServices? host, HostExtras? extras,
        PackageFiles? package, out MonetizationSetup? setup)
    {
        var device = DeviceInfo.FromMachine();
        if (options.MemoryMB is { } mb) device.MemoryMB = mb;
        if (options.Offline) device.Reachability = static () => NetworkReachability.NotReachable;
        if (options.DeviceName is { } name) device.DeviceName = name;
        var input = new InputSwitch(host?.Input);
        var runtime = new Runtime(new RuntimeOptions
        {
            Input = input,
            Audio = host?.Audio,
            Prefs = prefs,
            Screen = host?.Screen ?? new ScreenInfo { Width = options.ScreenWidth, Height = options.ScreenHeight },
            Device = device,
            PrepareScenesInBackground = host is not null,
            CollectGarbageAfterLoad = host is not null,
        });
        if (options.Dpi is { } dpi) runtime.Screen.Dpi = dpi;
        if (options.SafeArea is { } a) runtime.Screen.SafeAreaOverride = new PixelRect(a.X, a.Y, a.Width, a.Height);
        setup = SceneSetup.Register(runtime, options, extras ?? new HostExtras(null), input, package);
        if (setup is not null && host is not null)
        {
            var layer = new WindowAdLayer(setup, ContentDirectory, options.AdsDebug);
            input.PointerTaken = layer.PointerTakenReader;
            host.Overlays.Add(layer);
        }
        runtime.Scenes.LoadNow(SceneSetup.FirstScene(options));
        return runtime;
    }

    private static int RunHeadless(AppOptions options, IPreferenceStore prefs, PackageFiles package, TerminationRequest termination)
    {
        MonetizationSetup? setup = null;
        try
        {
            var runtime = CreateRuntime(options, prefs, null, null, package, out setup);
            IWindowOverlay[] overlays = setup is null ? [] : [setup.Layer];
            if (options.BenchFrames is { } bench) HeadlessHost.Bench(runtime, bench, DoughDash.Game.Content.SceneIndex.Game, overlays);
            else if (options.Frames is { } frames) HeadlessHost.Run(runtime, frames, overlays);
            else HeadlessHost.RunUntilCancelled(runtime, overlays, () => termination.Requested);
            return ExitOk;
        }
        finally
        {
            setup?.Dispose();
        }
    }

    private static int RunWindow(AppOptions options, IPreferenceStore prefs, PackageFiles package, TerminationRequest termination)
    {
        var settings = new WindowSettings
        {
            Width = options.ScreenWidth,
            Height = options.ScreenHeight,
            ContentDirectory = ContentDirectory,
            LastFrame = options.LastFrame,
            ScreenshotPath = options.Screenshot,
            BenchFrames = options.BenchFrames,
            BenchFromScene = DoughDash.Game.Content.SceneIndex.Game,
            Fps = options.Fps,
            Verbose = options.Verbose,
            // The player hears once, in a corner, when the profile cannot be saved.
            Notice = prefs is JsonPreferenceStore json ? () => json.SaveProblem : null,
            StopRequested = () => termination.Requested,
        };
        var extras = new HostExtras(new GamepadRumble());
        MonetizationSetup? setup = null;
        try
        {
            return WindowHost.Run(settings, host => CreateRuntime(options, prefs, host, extras, package, out setup));
        }
        finally
        {
            // After the runtime's shutdown, so the events of the last frames reach the store.
            setup?.Dispose();
        }
    }

    private static CollapsingSink? OpenLog(string dataDirectory, bool verbose)
    {
        Log.Verbose = verbose;
        var stderr = new StandardErrorSink();
        try
        {
            // A line repeated every frame is written once with its count, and the file stays bounded.
            var file = new CollapsingSink(new FileSink(DataDirectory.LogFilePath(dataDirectory)));
            Log.SetSinks(stderr, file);
            Log.Info($"data directory: {dataDirectory}");
            return file;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            Log.SetSinks(stderr);
            Log.Warning($"cannot open the log file in {dataDirectory} ({e.Message}); logging to standard error only");
            return null;
        }
    }
}
