using System.Numerics;
using BenchmarkDotNet.Attributes;
using DoughDash.Engine;
using DoughDash.Engine.Core;
using DoughDash.Engine.Physics;

namespace DoughDash.Bench.Engine;

/// <summary>
/// One engine frame of 0.02 s (exactly one physics step) with moving trigger bodies along a track and
/// static gates every 10 units, so contacts keep entering and leaving.
/// </summary>
[MemoryDiagnoser]
public class EngineFrameBench
{
    private Runtime _runtime = null!;

    [Params(100, 1000, 10000)]
    public int Bodies;

    [GlobalSetup]
    public void Setup()
    {
        _runtime = new Runtime();
        var bodies = Bodies;
        _runtime.Scenes.Register(0, new SceneDefinition("bench", (scene, _) => Build(scene, bodies)));
        _runtime.Scenes.LoadNow(0);
        // Settle: first frames, buffer growth, the first full sort.
        for (var i = 0; i < 200; i++) _runtime.Step(0.02f);
    }

    private static void Build(Scene scene, int bodies)
    {
        for (var i = 0; i < bodies; i++)
        {
            var o = scene.CreateObject($"body{i}");
            var start = new Vector3((i % 3 - 1) * 1.5f, 0.5f, i * 1.3f);
            o.Transform.Position = start;
            if (i % 2 == 0) o.AddComponent(new SphereCollider { Radius = 0.5f });
            else o.AddComponent(new BoxCollider { Size = new Vector3(0.8f, 0.8f, 0.8f) });
            o.AddComponent(new RigidBody());
            o.AddComponent(new Drift { Start = start, Phase = i * 0.37f });
            o.AddComponent(new ContactCounter());
        }
        var length = bodies * 1.3f;
        for (var z = 5f; z < length; z += 10f)
        {
            var gate = scene.CreateObject("gate");
            gate.Transform.Position = new Vector3(0, 1, z);
            gate.AddComponent(new BoxCollider { Size = new Vector3(6, 2, 0.5f) });
            gate.AddComponent(new ContactCounter());
        }
    }

    [Benchmark]
    public void Frame() => _runtime.Step(0.02f);

    [GlobalCleanup]
    public void Cleanup() => _runtime.Shutdown();

    /// <summary>Swings its object back and forth along z, far enough to cross a gate now and then.</summary>
    private sealed class Drift : Component
    {
        public Vector3 Start;
        public float Phase;

        protected internal override void OnFrame() =>
            Transform.Position = Start + new Vector3(0, 0, 4f * MathF.Sin(Phase + Time.TimeSinceStart * 2f));
    }

    private sealed class ContactCounter : Component
    {
        public int Entered, Exited;
        protected internal override void OnTriggerEntered(Collider other) => Entered++;
        protected internal override void OnTriggerExited(Collider other) => Exited++;
    }
}
