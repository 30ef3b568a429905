using System.Diagnostics;
using System.Numerics;

namespace DoughDash.Bench.Engine;

/// <summary>
/// What the engine frame's growth stands on, with no engine at all: each body is a small behaviour object made
/// among its other parts (the filler stands in for the scene object, collider, body and the other behaviour), and
/// each pass calls every behaviour once, as a frame moment does, to move a pose kept in an object of its own. How
/// this pass grows from 1,000 to 10,000 bodies is the memory system's growth, whatever an engine does around it.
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
            var parts = new List<object>();
            var bodies = new Behaviour[n];
            for (var i = 0; i < n; i++)
            {
                var pose = new Pose();
                parts.Add(new byte[200]);
                bodies[i] = new Swing { Start = new Vector3(i % 3, 0, i * 1.3f), Phase = i * 0.37f, Pose = pose };
                parts.Add(new byte[250]);
            }
            GC.Collect();
            var time = 0f;
            var sw = Stopwatch.StartNew();
            while (sw.Elapsed.TotalSeconds < 1.5) Pass(bodies, time += 0.02f);
            var passes = 0;
            sw.Restart();
            while (sw.Elapsed.TotalSeconds < 1.0) { Pass(bodies, time += 0.02f); passes++; }
            Console.WriteLine($"floor, {n} bodies: {sw.Elapsed.TotalMicroseconds / passes:F1} us per pass");
            GC.KeepAlive(parts);
        }
    }

    private static void Pass(Behaviour[] bodies, float time)
    {
        for (var i = 0; i < bodies.Length; i++) bodies[i].Frame(time);
    }
}
