using DoughDash.Engine.Core;
using DoughDash.Engine.Diagnostics;

namespace DoughDash.App;

/// <summary>Runs the game without a window: fixed 1/60 s frames, no drawing, no sound device.</summary>
public static class HeadlessHost
{
    public const float FrameSeconds = 1f / 60f;

    /// <summary>Steps <paramref name="runtime"/> <paramref name="frames"/> times, then shuts it down.</summary>
    public static void Run(Runtime runtime, int frames)
    {
        for (var i = 0; i < frames; i++) runtime.Step(FrameSeconds);
        runtime.Shutdown();
    }

    /// <summary>Steps at 60 frames a second of real time until Ctrl+C, then shuts the runtime down.</summary>
    public static void RunUntilCancelled(Runtime runtime)
    {
        using var stop = new ManualResetEventSlim();
        ConsoleCancelEventHandler onCancel = (_, e) => { e.Cancel = true; stop.Set(); };
        Console.CancelKeyPress += onCancel;
        try
        {
            while (!stop.Wait(TimeSpan.FromSeconds(FrameSeconds))) runtime.Step(FrameSeconds);
        }
        finally
        {
            Console.CancelKeyPress -= onCancel;
            runtime.Shutdown();
        }
    }

    /// <summary>Steps <paramref name="frames"/> times measuring each step's real cost, and reports it on standard output.</summary>
    /// <summary>Frames a benchmark waits for its scene before it gives up: ten minutes of game time.</summary>
    public const int MaxWaitFrames = 36_000;

    /// <summary>
    /// Times <paramref name="frames"/> steps and prints their percentiles. With <paramref name="fromScene"/>, only steps that
    /// start with that scene current count (the splash's cheap frames and the step that builds the scene are left out).
    /// </summary>
    public static void Bench(Runtime runtime, int frames, int? fromScene = null)
    {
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
            runtime.Step(FrameSeconds);
            if (counts) stats.Add((float)System.Diagnostics.Stopwatch.GetElapsedTime(start).TotalMilliseconds);
        }
        runtime.Shutdown();
        Console.WriteLine(FrameStats.Scope(fromScene) + stats.Summary());
    }
}
