using System.Diagnostics;
using DoughDash.Engine.Audio;
using DoughDash.Engine.Core;
using DoughDash.Engine.Device;
using DoughDash.Engine.Diagnostics;
using DoughDash.Engine.Input;
using Raylib_cs;
using RL = Raylib_cs.Raylib;

namespace DoughDash.Engine.Raylib;

/// <summary>How the window host runs.</summary>
public sealed record WindowSettings
{
    public int Width { get; init; } = 540;
    public int Height { get; init; } = 960;
    public string Title { get; init; } = "Dough Dash";
    /// <summary>Content folder (fonts, sounds).</summary>
    public string ContentDirectory { get; init; } = "content";
    /// <summary>Stop after this many frames.</summary>
    public int? LastFrame { get; init; }
    /// <summary>Write a PNG of the last frame here, then stop.</summary>
    public string? ScreenshotPath { get; init; }
    /// <summary>Measure this many frames (without vsync or a frame cap) and print their percentiles.</summary>
    public int? BenchFrames { get; init; }
    /// <summary>
    /// With <see cref="BenchFrames"/>: measure only frames that start with the scene of this build index current (its first
    /// frame, which builds it, is left out), so a cheap splash does not dilute a level's figures. Null measures from the start.
    /// </summary>
    public int? BenchFromScene { get; init; }
    /// <summary>Cap the frame rate here instead of at the monitor's refresh rate (see <see cref="WindowHost.ChooseFrameCap"/>).</summary>
    public int? Fps { get; init; }
    /// <summary>Let raylib's own warnings through.</summary>
    public bool Verbose { get; init; }
    /// <summary>A short notice to show in a corner while it returns text (progress not being saved), or null.</summary>
    public Func<string?>? Notice { get; init; }
    /// <summary>Ends the loop, as closing the window would, once it returns true (the process was asked to end).</summary>
    public Func<bool>? StopRequested { get; init; }
}

/// <summary>What the host hands the code that builds the runtime; that code may add overlays.</summary>
public sealed record HostServices(IInputSource Input, IAudioBackend Audio, ScreenInfo Screen)
{
    /// <summary>Drawn above the game, in this order; see <see cref="IWindowOverlay"/>.</summary>
    public List<IWindowOverlay> Overlays { get; } = new();
}

/// <summary>
/// Runs a runtime in a desktop window: measures real frame time, steps the runtime and draws the world
/// and then the interface. Keeps the runtime's screen size current, pauses it while the window is
/// minimised or loses focus, and shuts it down (writing the profile) when the window closes.
/// </summary>
public sealed class WindowHost
{
    public const int ExitOk = 0;
    public const int ExitFailed = 1;
    /// <summary>The window asked for is larger than the display (the app's code for bad options).</summary>
    public const int ExitBadSize = 2;
    public const string NoDisplayMessage =
        "dough-dash: no display found (DISPLAY and WAYLAND_DISPLAY are unset or unusable); to run without a screen use a virtual one: xvfb-run -a dotnet run --project src/App";

    private readonly WindowSettings _settings;
    private readonly Runtime _runtime;
    private readonly ScreenInfo _screen;
    private readonly IAudioBackend _audio;
    private readonly SceneRenderer _scene;
    private readonly UiFont _font;
    private readonly UiRenderer _ui;
    private readonly Action _draw;
    private readonly IReadOnlyList<IWindowOverlay> _overlays;
    private int _frame;
    private bool _screenshotFailed;

    private WindowHost(WindowSettings settings, Runtime runtime, ScreenInfo screen, IAudioBackend audio, IReadOnlyList<IWindowOverlay> overlays)
    {
        _settings = settings;
        _overlays = overlays;
        _runtime = runtime;
        _screen = screen;
        _audio = audio;
        _scene = new SceneRenderer();
        _font = new UiFont(settings.ContentDirectory);
        _ui = new UiRenderer(_font);
        _runtime.Ui.MeasureText = _font.Measure;
        _draw = Draw; // one delegate for every frame
    }

    /// <summary>
    /// Why a window of <paramref name="width"/> × <paramref name="height"/> cannot open on a display of
    /// <paramref name="display"/> pixels (null when the display's size is unknown), or null when it can:
    /// larger windows end in X errors or crashes inside the window library.
    /// </summary>
    public static string? SizeProblem(int width, int height, (int Width, int Height)? display)
    {
        if (display is not { } d || (width <= d.Width && height <= d.Height)) return null;
        return $"dough-dash: --screen {width}x{height} is larger than the display ({d.Width}x{d.Height}); give a size up to {d.Width}x{d.Height}";
    }

    /// <summary>True when there is a display a window could open on.</summary>
    public static bool HasDisplay() => DisplayProbe.IsAvailable();

    /// <summary>
    /// Opens the window, lets <paramref name="createRuntime"/> build the runtime on the host's services, runs
    /// until the window closes (or the settings' last frame) and returns the exit code.
    /// </summary>
    public static int Run(WindowSettings settings, Func<HostServices, Runtime> createRuntime)
    {
        if (!HasDisplay())
        {
            Console.Error.WriteLine(NoDisplayMessage);
            return ExitFailed;
        }
        if (SizeProblem(settings.Width, settings.Height, DisplayProbe.Size()) is { } tooLarge)
        {
            Console.Error.WriteLine(tooLarge);
            return ExitBadSize;
        }
        var logLevel = settings.Verbose ? TraceLogLevel.Warning : TraceLogLevel.Error;
        RL.SetTraceLogLevel(logLevel);
        var flags = ConfigFlags.ResizableWindow;
        // Benchmarks measure the frame's work, not the wait for the screen's refresh; a chosen rate is kept to by the cap alone.
        if (settings.BenchFrames is null && settings.Fps is null) flags |= ConfigFlags.VSyncHint;
        RL.SetConfigFlags(flags);
        WindowOpening.Open(settings.Width, settings.Height, settings.Title, settings.Verbose, logLevel);
        if (!RL.IsWindowReady())
        {
            Console.Error.WriteLine(NoDisplayMessage);
            return ExitFailed;
        }
        var renderer = GlInfo.RendererName();
        if (GlInfo.IsSoftware(renderer)) Diagnostics.Log.Info($"software renderer ({renderer}): no multisampling");
        else
        {
            // A GPU smooths edges for next to nothing; a CPU renderer would spend most of each frame on the extra
            // samples. The window opens without them first because raylib's flags can be added but never taken
            // back before a window opens again.
            RL.CloseWindow();
            RL.SetConfigFlags(ConfigFlags.Msaa4xHint);
            WindowOpening.Open(settings.Width, settings.Height, settings.Title, settings.Verbose, logLevel);
            if (!RL.IsWindowReady())
            {
                Console.Error.WriteLine(NoDisplayMessage);
                return ExitFailed;
            }
        }
        var refresh = RL.GetMonitorRefreshRate(RL.GetCurrentMonitor());
        var cap = ChooseFrameCap(settings, refresh, GlInfo.IsSoftware(renderer));
        RL.SetTargetFPS(cap);
        Diagnostics.Log.Info(cap == 0 ? "frame rate uncapped for the benchmark" : $"frame rate capped at {cap} per second (monitor reports {refresh} Hz)");
        RL.SetExitKey(KeyboardKey.Null); // Escape belongs to the game
        RL.SetWindowMinSize(180, 320);

        var audio = RaylibAudioBackend.Open(settings.ContentDirectory);
        var screen = new ScreenInfo { Width = RL.GetScreenWidth(), Height = RL.GetScreenHeight(), Dpi = 96f * RL.GetWindowScaleDPI().X };
        Runtime? runtime = null;
        WindowHost? host = null;
        try
        {
            var services = new HostServices(new KeyboardFinger(new RaylibInput(), screen), audio, screen);
            runtime = createRuntime(services);
            host = new WindowHost(settings, runtime, screen, audio, services.Overlays.ToArray());
            return host.Loop();
        }
        finally
        {
            runtime?.Shutdown();
            host?.Unload();
            (audio as IDisposable)?.Dispose();
            RL.CloseWindow();
        }
    }

    /// <summary>The frame rate assumed where the monitor's cannot be read or vsync is not kept to.</summary>
    public const int FallbackFrameRate = 60;

    /// <summary>
    /// The window's frame-rate cap, 0 for none: a benchmark runs uncapped; <c>--fps</c> chooses; otherwise the
    /// monitor's refresh rate, or <see cref="FallbackFrameRate"/> when the monitor reports none (or an implausible
    /// one) or the renderer is a software one, which does not wait for the display's refresh whatever vsync asks.
    /// Nobody sees frames beyond the refresh rate, so drawing them only burns the processor.
    /// </summary>
    public static int ChooseFrameCap(WindowSettings settings, int monitorRefreshRate, bool softwareRenderer)
    {
        if (settings.BenchFrames is not null) return 0;
        if (settings.Fps is { } fps and > 0) return fps;
        if (softwareRenderer || monitorRefreshRate < 24 || monitorRefreshRate > 1000) return FallbackFrameRate;
        return monitorRefreshRate;
    }

    private int Loop()
    {
        var last = _settings.BenchFrames is null ? _settings.LastFrame : null;
        var stats = _settings.BenchFrames is { } n ? new FrameStats(n) : null;
        var hadFocus = false;
        var paused = false;
        var pausedAt = 0L;
        var measuring = false;
        var before = Stopwatch.GetTimestamp();
        var lastFrameStart = 0L;
        while (!RL.WindowShouldClose() && _settings.StopRequested?.Invoke() != true)
        {
            if (RL.IsKeyPressed(KeyboardKey.F11)) RL.ToggleBorderlessWindowed();
            _screen.Width = RL.GetScreenWidth();
            _screen.Height = RL.GetScreenHeight();

            // Focus counts only once the window has had it: a bare X server never gives focus to anyone.
            var focused = RL.IsWindowFocused();
            hadFocus |= focused;
            var frameStart = Stopwatch.GetTimestamp();
            // Real time from one loop's start to the next: it takes in the frame cap's wait, which the game's
            // dt (measured from after the draw while an overlay holds the game) would leave out.
            var realDt = _frame == 0 || lastFrameStart == 0 ? 1f / 60f : Math.Min(0.25f, (float)Stopwatch.GetElapsedTime(lastFrameStart, frameStart).TotalSeconds);
            lastFrameStart = frameStart;
            var held = false;
            for (var i = 0; i < _overlays.Count; i++)
            {
                _overlays[i].Update(realDt);
                held |= _overlays[i].HoldsGame;
            }
            var shouldPause = RL.IsWindowMinimized() || (hadFocus && !focused) || held;
            if (shouldPause != paused)
            {
                paused = shouldPause;
                if (paused) pausedAt = frameStart;
                // The time away counts into the unscaled clock, as a phone's does.
                _runtime.SetPaused(paused, paused ? 0f : (float)Stopwatch.GetElapsedTime(pausedAt, frameStart).TotalSeconds);
            }
            if (held)
            {
                // The overlay owns the screen: the game stays frozen under it and runs no frames.
                Draw();
                before = Stopwatch.GetTimestamp();
                if (_frame >= last) break;
                continue;
            }
            if (paused && last is null)
            {
                // A paused app does not run frames; wait for the window to come back.
                RL.PollInputEvents();
                RL.WaitTime(0.05);
                before = Stopwatch.GetTimestamp();
                continue;
            }

            var now = Stopwatch.GetTimestamp();
            var dt = (float)Stopwatch.GetElapsedTime(before, now).TotalSeconds;
            before = now;
            // The first frame has no previous one; count it as a 60 Hz frame.
            if (_frame == 0) dt = 1f / 60f;
            _audio.Update();
            // dt is the time of the frame before this one: it counts when that frame started in the measured scene.
            if (stats is not null && _frame > 1 && measuring) stats.Add(dt * 1000f);
            if (stats is not null && stats.Count >= _settings.BenchFrames) break;
            measuring = _settings.BenchFromScene is not { } from || _runtime.Scenes.Current.BuildIndex == from;
            _runtime.Step(dt, _draw);
            if (_screenshotFailed) return ExitFailed;
            if (_frame >= last) break;
        }
        if (stats is not null) Console.WriteLine(FrameStats.Scope(_settings.BenchFromScene) + stats.Summary());
        return ExitOk;
    }

    private void Draw()
    {
        _frame++;
        RL.BeginDrawing();
        _scene.Draw(_runtime, _screen.Width, _screen.Height);
        _ui.Draw(_runtime.Ui);
        DrawOverlays();
        if (_settings.Notice?.Invoke() is { } notice) DrawNotice(notice);
        if (_settings.ScreenshotPath is { } path && _frame == (_settings.LastFrame ?? 1)) Capture(path);
        RL.EndDrawing();
    }

    private void DrawOverlays()
    {
        for (var i = 0; i < _overlays.Count; i++) _overlays[i].Draw(_screen.Width, _screen.Height);
    }

    // Small, at the bottom, over a dark band so it reads on any scene; the text is cached by the store, so no allocation.
    private void DrawNotice(string notice)
    {
        var size = Math.Max(12f, _screen.Height / 60f);
        var width = _font.Measure(notice, size);
        var y = _screen.Height - size * 1.8f;
        RL.DrawRectangle(0, (int)y, _screen.Width, (int)(size * 1.8f), new Color(0, 0, 0, 170));
        _font.Draw(notice, new System.Numerics.Vector2(Math.Max(4f, (_screen.Width - width) / 2f), y + size * 0.4f), size, 0f, new Color(255, 220, 120, 255));
    }

    private void Capture(string path)
    {
        Rlgl.DrawRenderBatchActive();
        var full = Path.GetFullPath(path);
        try
        {
            Directory.CreateDirectory(Path.GetDirectoryName(full)!);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            Log.Error($"cannot write the screenshot to {full}: {e.Message}");
            _screenshotFailed = true;
            return;
        }
        var image = RL.LoadImageFromScreen();
        var written = RL.ExportImage(image, full);
        RL.UnloadImage(image);
        if (written) Log.Info($"screenshot written to {full}");
        else
        {
            Log.Error($"cannot write the screenshot to {full}");
            _screenshotFailed = true;
        }
    }

    private void Unload()
    {
        _runtime.Ui.MeasureText = null;
        // Overlays that loaded window resources give them back while the window is still open.
        for (var i = 0; i < _overlays.Count; i++) (_overlays[i] as IDisposable)?.Dispose();
        _font.Dispose();
        _scene.Dispose();
    }
}
