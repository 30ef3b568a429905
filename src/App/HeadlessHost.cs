using DoughDash.Engine.Core;
using DoughDash.Engine.Diagnostics;
using DoughDash.Engine.Raylib;

namespace DoughDash.App;

/// <summary>
/// Runs the game without a window: fixed 1/60 s frames, no drawing, no sound device. Overlays (the SDK layer)
/// are updated every frame as in the window, and hold the game the same way: while one holds it the app is
/// paused and the frame only advances the overlays.
/// </summary>
public static class HeadlessHost
{
    public const float FrameSeconds = 1f / 60f;

    /// <summary>Steps <paramref name="runtime"/> <paramref name="frames"/> times, then shuts it down.</summary>
    public static void Run(Runtime runtime, int frames, IReadOnlyList<IWindowOverlay>? overlays = null)
    {
        var frame = new HeadlessFrame(runtime, overlays);
        for (var i = 0; i < frames; i++) frame.Step();
        runtime.Shutdown();
    }

    /// <summary>
    /// Steps at 60 frames a second of real time until Ctrl+C (or <paramref name="stopRequested"/> returns true), then
    /// shuts the runtime down.
    /// </summary>
    public static void RunUntilCancelled(Runtime runtime, IReadOnlyList<IWindowOverlay>? overlays = null, Func<bool>? stopRequested = null)
    {
        using var stop = new ManualResetEventSlim();
        ConsoleCancelEventHandler onCancel = (_, e) => { e.Cancel = true; stop.Set(); };
        Console.CancelKeyPress += onCancel;
        try
        {
            var frame = new HeadlessFrame(runtime, overlays);
            while (!stop.Wait(TimeSpan.FromSeconds(FrameSeconds)) && stopRequested?.Invoke() != true) frame.Step();
        }
        finally
        {
            Console.CancelKeyPress -= onCancel;
            runtime.Shutdown();
        }
    }

    /// <summary>Frames a benchmark waits for its scene before it gives up: ten minutes of game time.</summary>
    public const int MaxWaitFrames = 36_000;

    /// <summary>
    /// Times <paramref name="frames"/> steps and prints their percentiles. With <paramref name="fromScene"/>, only steps that
    /// start with that scene current count (the splash's cheap frames and the step that builds the scene are left out).
    /// </summary>
    public static void Bench(Runtime runtime, int frames, int? fromScene = null, IReadOnlyList<IWindowOverlay>? overlays = null)
    {
        var frame = new HeadlessFrame(runtime, overlays);
        var stats = new FrameStats(frames);
        var waited = 0;
        while (stats.Count < frames)
        {
            var counts = fromScene is not { } from || runtime.Scenes.Current.BuildIndex == from;
            if (!counts && ++waited > MaxWaitFrames)
            {
                Log.Error($"bench: scene {fromScene} did not start within {MaxWaitFrames} frames");
                break;
            }
            var start = System.Diagnostics.Stopwatch.GetTimestamp();
            frame.Step();
            if (counts) stats.Add((float)System.Diagnostics.Stopwatch.GetElapsedTime(start).TotalMilliseconds);
        }
        runtime.Shutdown();
        Console.WriteLine(FrameStats.Scope(fromScene) + stats.Summary());
    }
}

/// <summary>One headless frame: the overlays first, then the game unless an overlay holds it.</summary>
public sealed class HeadlessFrame
{
    private readonly Runtime _runtime;
    private readonly IReadOnlyList<IWindowOverlay> _overlays;
    private float _away;
    private bool _held;

    public HeadlessFrame(Runtime runtime, IReadOnlyList<IWindowOverlay>? overlays)
    {
        _runtime = runtime;
        _overlays = overlays ?? [];
    }

    public void Step()
    {
        var held = false;
        for (var i = 0; i < _overlays.Count; i++)
        {
            _overlays[i].Update(HeadlessHost.FrameSeconds);
            held |= _overlays[i].HoldsGame;
        }
        if (held != _held)
        {
            _held = held;
            _runtime.SetPaused(held, held ? 0f : _away);
            _away = 0f;
        }
        if (held)
        {
            _away += HeadlessHost.FrameSeconds;
            return;
        }
        _runtime.Step(HeadlessHost.FrameSeconds);
    }
}
