/*
 * Checks ParticleEffect by playing configured effects on objects in a runtime and reading the live
 * particles after a known time. Make attaches an effect and runs one frame, a test then calls
 * Play, and Run advances whole frames. Expected counts and colours follow from rate, lifetime and
 * elapsed time.
 */
using System.Numerics;
using DoughDash.Engine.Animation;
using DoughDash.Engine.Core;
using Xunit;

namespace DoughDash.Tests.Engine;

public sealed class ParticleTests
{
    private const float Frame = 0.05f;
    private readonly Runtime _runtime = new();

    /// <summary>
    /// The one step lets the first-frame moment pass, so an effect that starts by itself is already
    /// playing on return and others wait for Play.
    /// </summary>
    private ParticleEffect Make(ParticleEffect effect, Vector3 at = default)
    {
        var o = _runtime.Scenes.Current.CreateObject("fx");
        o.Transform.Position = at;
        o.AddComponent(effect);
        _runtime.Step(Frame);
        return effect;
    }

    private void Run(float seconds)
    {
        // The small slack keeps float rounding in t from adding a frame: 0.25 s is meant to be
        // exactly 5 steps.
        for (var t = 0f; t < seconds - 1e-4f; t += Frame) _runtime.Step(Frame);
    }

    [Fact]
    public void A_burst_lives_its_lifetime_then_the_effect_stops_playing()
    {
        var fx = Make(new ParticleEffect { BurstCount = 12, Lifetime = 0.5f, StartColor = new Rgba(200, 100, 0), EndColor = new Rgba(0, 100, 200, 0) }, new Vector3(3, 1, 7));
        Assert.False(fx.IsPlaying);

        fx.Play();
        Assert.Equal(1, fx.PlayCount);
        Assert.Equal(12, fx.LiveCount);
        Assert.True(fx.IsPlaying);
        Assert.False(fx.IsEmitting);
        foreach (var p in fx.Live) Assert.Equal(new Vector3(3, 1, 7), p.Position);

        // Half of the 0.5 s lifetime: red should be near 100 and alpha near 127, with room for
        // rounding.
        Run(0.25f);
        Assert.Equal(12, fx.LiveCount);
        foreach (var p in fx.Live)
        {
            Assert.InRange(p.Color.R, 95, 105); // halfway from 200 to 0
            Assert.InRange(p.Color.A, 122, 132);
            Assert.NotEqual(new Vector3(3, 1, 7), p.Position);
        }

        Run(0.3f);
        Assert.Equal(0, fx.LiveCount);
        Assert.False(fx.IsPlaying);
    }

    [Fact]
    public void A_stream_emits_at_its_rate_for_its_duration()
    {
        var fx = Make(new ParticleEffect { BurstCount = 0, RatePerSecond = 40, Duration = 0.5f, Lifetime = 5f });
        fx.Play();
        Assert.True(fx.IsEmitting);
        Run(0.5f);
        Assert.False(fx.IsEmitting);
        // 40 per second for 0.5 s make 20 particles, give or take one at the edges.
        Assert.InRange(fx.LiveCount, 19, 21);
        var capacity = fx.Capacity;

        // Brings the total to 1.5 s, well within the 5 s lifetime, so the count neither grows nor
        // shrinks.
        Run(1f);
        Assert.InRange(fx.LiveCount, 19, 21);
        Assert.True(fx.IsPlaying);
        Assert.Equal(capacity, fx.Capacity);
    }

    [Fact]
    public void A_looping_stream_runs_until_stop_and_its_live_particles_finish()
    {
        var fx = Make(new ParticleEffect { BurstCount = 5, RatePerSecond = 20, Duration = 0.2f, Loop = true, Lifetime = 0.4f });
        fx.Play();
        Run(2f);
        Assert.True(fx.IsEmitting);
        // 20 per second times 0.4 s make 8. The upper bound also shows that looping does not
        // repeat the burst: 5 more every 0.2 s would add about 10.
        Assert.InRange(fx.LiveCount, 6, 10); // about rate × lifetime
        var capacity = fx.Capacity;

        fx.Stop();
        Assert.True(fx.IsPlaying);
        // Longer than the 0.4 s lifetime, so even a particle emitted just before Stop has expired.
        Run(0.5f);
        Assert.Equal(0, fx.LiveCount);
        Assert.False(fx.IsPlaying);
        Assert.Equal(capacity, fx.Capacity);
    }

    [Fact]
    public void Playing_again_restarts_the_burst_and_keeps_live_particles()
    {
        var fx = Make(new ParticleEffect { BurstCount = 10, Lifetime = 1f });
        fx.Play();
        Run(0.2f);
        fx.Play();
        // The first 10 are 0.2 s into a 1 s life, so they stay beside the 10 new ones.
        Assert.Equal(20, fx.LiveCount);
        Assert.Equal(2, fx.PlayCount);
    }

    [Fact]
    public void Spread_zero_shoots_along_the_up_axis_and_gravity_pulls_down()
    {
        var fx = Make(new ParticleEffect { BurstCount = 8, Spread = 0f, Speed = 5f, SpeedJitter = 0f, Gravity = 10f, Lifetime = 2f });
        fx.Play();
        foreach (var p in fx.Live) Assert.True(Vector3.Distance(new Vector3(0, 5, 0), p.Velocity) < 1e-4f);
        Run(1f);
        // An upward speed of 5 less a gravity of 10 over 1 s leaves -5.
        foreach (var p in fx.Live) Assert.Equal(-5f, p.Velocity.Y, 3);
    }

    [Fact]
    public void Wide_spread_reaches_below_the_horizon_and_a_seed_repeats_the_run()
    {
        var a = Make(new ParticleEffect { BurstCount = 200, Spread = 2f, Seed = 7 });
        var b = Make(new ParticleEffect { BurstCount = 200, Spread = 2f, Seed = 7 });
        a.Play();
        b.Play();
        Assert.True(a.Live.ToArray().SequenceEqual(b.Live.ToArray()));
        var below = 0;
        foreach (var p in a.Live)
        {
            if (p.Velocity.Y < 0f) below++;
            Assert.InRange(p.Velocity.Length(), 2.99f, 5.01f);
        }
        Assert.InRange(below, 60, 140);
    }

    [Fact]
    public void A_switched_off_effect_plays_nothing_and_switching_off_clears_it()
    {
        var fx = Make(new ParticleEffect { BurstCount = 10, RatePerSecond = 10, Loop = true });
        fx.Play();
        fx.SceneObject.SetActive(false);
        Assert.Equal(0, fx.LiveCount);
        Assert.False(fx.IsPlaying);

        fx.Play();
        // Play on an inactive object is still counted, though it creates no particles.
        Assert.Equal(2, fx.PlayCount);
        Assert.Equal(0, fx.LiveCount);

        fx.SceneObject.SetActive(true);
        fx.Play();
        Assert.Equal(10, fx.LiveCount);
    }

    [Fact]
    public void Play_on_first_frame_starts_by_itself()
    {
        var fx = Make(new ParticleEffect { BurstCount = 3, PlayOnFirstFrame = true });
        Assert.Equal(1, fx.PlayCount);
        Assert.Equal(3, fx.LiveCount);
    }

    [Fact]
    public void Simulating_allocates_nothing_per_frame()
    {
        var fx = Make(new ParticleEffect { BurstCount = 50, RatePerSecond = 100, Loop = true, Lifetime = 0.3f });
        fx.Play();
        // OnFrame is called directly below, without Step, so the delta has to be set by hand. This
        // also keeps the runtime's own work out of the measurement.
        Time.DeltaTime = Frame;
        // Ten frames are 0.5 s, longer than the 0.3 s lifetime, so births and deaths balance and
        // the storage has reached its size before measuring.
        for (var i = 0; i < 10; i++) fx.OnFrame();

        var before = GC.GetAllocatedBytesForCurrentThread();
        for (var i = 0; i < 100; i++) fx.OnFrame();
        var allocated = GC.GetAllocatedBytesForCurrentThread() - before;

        // Guards against an empty effect, which would allocate nothing without proving anything.
        Assert.True(fx.LiveCount > 0);
        Assert.Equal(0, allocated);
    }
}
