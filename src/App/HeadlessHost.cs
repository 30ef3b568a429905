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
    public static void Bench(Runtime runtime, int frames)
    {
        var stats = new FrameStats(frames);
        var last = System.Diagnostics.Stopwatch.GetTimestamp();
        for (var i = 0; i < frames; i++)
        {
            runtime.Step(FrameSeconds);
            var now = System.Diagnostics.Stopwatch.GetTimestamp();
            stats.Add((float)System.Diagnostics.Stopwatch.GetElapsedTime(last, now).TotalMilliseconds);
            last = now;
        }
        runtime.Shutdown();
        Console.WriteLine(stats.Summary());
    }
}
