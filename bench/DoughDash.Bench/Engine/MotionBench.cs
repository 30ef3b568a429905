/*
 * Times tweens, animators and particles apart from each other, calling each service directly
 * rather than through a whole engine frame. Setup fills the lists that the benchmarks walk. State
 * carries over between calls, so each call advances the motion by one more frame.
 */
using System.Numerics;
using BenchmarkDotNet.Attributes;
using DoughDash.Engine.Animation;
using DoughDash.Engine.Core;
using DoughDash.Engine.Tweens;

namespace DoughDash.Bench.Engine;

/// <summary>
/// One frame of the motion services under a busy level's load: a donut line's worth of tweens,
/// animators and particle effects. The allocation column should read nothing.
/// </summary>
[MemoryDiagnoser]
public class MotionBench
{
    private Runtime _runtime = null!;
    private readonly List<Transform> _targets = new();
    private readonly List<Animator> _animators = new();
    private readonly List<ParticleEffect> _effects = new();

    [Params(100)]
    public int Count;

    [GlobalSetup]
    public void Setup()
    {
        _runtime = new Runtime();
        var scene = _runtime.Scenes.Current;
        var graph = new AnimatorGraph("Idle")
            .State("Idle", new AnimationClip("idle", 1f, loop: true, static (t, rest, s) => t.LocalPosition = rest.Position + new Vector3(0, MathF.Sin(s * 6.28f), 0)))
            .State("Catch", new AnimationClip("catch", 0.5f, loop: false, static (t, rest, s) => t.LocalScale = rest.Scale * (1f + s)))
            .OnTrigger(null, "GetDonut", "Catch")
            .WhenDone("Catch", "Idle");
        for (var i = 0; i < Count; i++)
        {
            var o = scene.CreateObject($"donut{i}");
            _targets.Add(o.Transform);
            // One graph serves all the animators. Nothing here fires GetDonut, so RunAnimators
            // times the looping Idle clip.
            _animators.Add(o.AddComponent(new Animator { Graph = graph }));
            // At 30 a second living 0.5 s, the rate alone sustains about 15 particles per effect.
            _effects.Add(o.AddComponent(new ParticleEffect { BurstCount = 10, RatePerSecond = 30, Loop = true, Lifetime = 0.5f }));
        }
        _runtime.Step(1 / 60f);
        foreach (var e in _effects) e.Play();
        // The benchmarks call OnFrame without Runtime.Step, so the frame time is set by hand,
        // matching the step AdvanceTweens passes.
        Time.DeltaTime = 1 / 60f;
    }

    /// <summary>Tweens that never finish within the run, walked once per frame.</summary>
    [Benchmark]
    public void AdvanceTweens()
    {
        // Started on the first call, not in Setup; 1e6 s in 1/60 s steps is some 60 million calls.
        if (_runtime.Tweens.ActiveCount == 0)
            foreach (var t in _targets) t.MoveTo(new Vector3(0, 0, 1000), 1e6f);
        _runtime.Tweens.Advance(1 / 60f);
    }

    [Benchmark]
    public void RunAnimators()
    {
        for (var i = 0; i < _animators.Count; i++) _animators[i].OnFrame();
    }

    [Benchmark]
    public void SimulateParticles()
    {
        for (var i = 0; i < _effects.Count; i++) _effects[i].OnFrame();
    }
}
