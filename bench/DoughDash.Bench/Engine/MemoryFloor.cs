using System.Diagnostics;
using System.Numerics;
using DoughDash.Engine.Core;

namespace DoughDash.Bench.Engine;

/// <summary>
/// What the engine frame's growth stands on, with no engine at all: each body is a small behaviour object made
/// among its other parts (the filler stands in for the scene object, collider, body and the other behaviour), and
/// each pass calls every behaviour once, as a frame moment does, to move a pose kept in an object of its own.
/// <para>
/// Two layouts: every body's parts the same size ("even"), which lets the processor's own prefetcher follow the
/// constant stride; and sizes that differ from one body to the next, as a sphere and a box collider do ("uneven").
/// The uneven layout is also timed asking for each behaviour and its pose ahead, as the engine's moment lists do.
/// How these passes grow from 1,000 to 10,000 bodies is the memory system's growth, whatever an engine does.
/// </para>
/// </summary>
internal static class MemoryFloor
{
    private abstract class Behaviour
    {
        public abstract void Frame(float time);
    }

    private sealed class Pose
    {
        public Vector3 Position;
    }

    private sealed class Swing : Behaviour
    {
        public Vector3 Start;
        public float Phase;
        public Pose Pose = null!;

        public override void Frame(float time) =>
            Pose.Position = Start + new Vector3(0, 0, 4f * MathF.Sin(Phase + time * 2f));
    }

    public static void Run()
    {
        foreach (var n in new[] { 1000, 10000 })
        {
            var even = MeasurePass(n, uneven: false, askAhead: false);
            var uneven = MeasurePass(n, uneven: true, askAhead: false);
            var ahead = MeasurePass(n, uneven: true, askAhead: true);
            Console.WriteLine($"floor, {n} bodies: even {even:F1} us, uneven {uneven:F1} us, uneven asking ahead {ahead:F1} us per pass");
        }
    }

    private static double MeasurePass(int n, bool uneven, bool askAhead)
    {
        var parts = new List<object>();
        var bodies = new Swing[n];
        for (var i = 0; i < n; i++)
        {
            var pose = new Pose();
            parts.Add(new byte[uneven && i % 2 == 1 ? 232 : 200]);
            bodies[i] = new Swing { Start = new Vector3(i % 3, 0, i * 1.3f), Phase = i * 0.37f, Pose = pose };
            parts.Add(new byte[250]);
        }
        GC.Collect();
        var time = 0f;
        var sw = Stopwatch.StartNew();
        while (sw.Elapsed.TotalSeconds < 1.5) Pass(bodies, time += 0.02f, askAhead);
        var passes = 0;
        sw.Restart();
        while (sw.Elapsed.TotalSeconds < 1.0) { Pass(bodies, time += 0.02f, askAhead); passes++; }
        GC.KeepAlive(parts);
        return sw.Elapsed.TotalMicroseconds / passes;
    }

    private static void Pass(Swing[] bodies, float time, bool askAhead)
    {
        for (var i = 0; i < bodies.Length; i++)
        {
            if (askAhead)
            {
                if (i + 32 < bodies.Length) CacheHint.Load(bodies[i + 32]);
                if (i + 16 < bodies.Length) CacheHint.Load(bodies[i + 16].Pose);
            }
            bodies[i].Frame(time);
        }
    }
}
