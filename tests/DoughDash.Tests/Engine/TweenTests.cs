/*
 * Checks tweens, easing functions and animation curves against a real Runtime. A typical test
 * makes an object, starts tweens through its Transform, pushes time forward in fixed frames and
 * compares positions, scales, handle states and callback counts. xUnit builds a new instance of
 * the class for each test case, so the runtime and its tween runner start fresh. Time.TimeScale
 * and the log sinks are reached statically, so a test that changes them has to put them back. The
 * allocation test calls the runner directly, which leaves scene work out of its measurement.
 */
using System.Numerics;
using DoughDash.Engine.Core;
using DoughDash.Engine.Diagnostics;
using DoughDash.Engine.Tweens;
using Xunit;

namespace DoughDash.Tests.Engine;

public sealed class TweenTests
{
    private const float Frame = 0.1f;
    private readonly Runtime _runtime = new();

    private SceneObject Make(string name = "x", Vector3 position = default)
    {
        var o = _runtime.Scenes.Current.CreateObject(name);
        o.Transform.Position = position;
        return o;
    }

    private void Run(float seconds)
    {
        // Takes whole frames and rounds up, so 0.35 s becomes four steps. The small margin keeps
        // float error from adding a frame when the summed 0.1 steps land a hair below the
        // requested time.
        for (var t = 0f; t < seconds - 1e-4f; t += Frame) _runtime.Step(Frame);
    }

    private static void Near(Vector3 expected, Vector3 actual, float tolerance = 1e-3f) =>
        Assert.True(Vector3.Distance(expected, actual) <= tolerance, $"expected {expected}, got {actual}");

    [Fact]
    public void Completes_once_at_the_exact_end_value_and_passes_through_the_eased_path()
    {
        var o = Make();
        var calls = 0;
        var tween = o.Transform.MoveTo(new Vector3(10, 0, 4), 1f).SetEase(Ease.Linear).OnComplete(() => calls++);

        // Five of ten frames with a linear ease: half of (10, 0, 4) is (5, 0, 2).
        Run(0.5f);
        Near(new Vector3(5, 0, 2), o.Transform.Position);
        Assert.True(tween.IsActive);
        Assert.False(tween.IsComplete);
        Assert.Equal(0, calls);

        // Brings the total to 1.1 s, one frame more than the duration, so rounding in the summed
        // steps can't leave the tween just short of its end. The end value is then compared
        // exactly.
        Run(0.6f);
        Assert.Equal(new Vector3(10, 0, 4), o.Transform.Position);
        Assert.True(tween.IsComplete);
        Assert.False(tween.IsActive);
        Assert.Equal(1, calls);
        Assert.Equal(0, _runtime.Tweens.ActiveCount);

        Run(0.5f);
        Assert.Equal(1, calls);
    }

    /// <summary>
    /// Each string selects a case in the switch below. "scaleVector" has no label of its own and
    /// lands in default, so a new kind added here without a case would silently run as a vector
    /// scale.
    /// </summary>
    public static TheoryData<string> Kinds => new() { "move", "local", "worldY", "localZ", "scaleUniform", "scaleVector" };

    [Theory]
    [MemberData(nameof(Kinds))]
    public void Each_kind_ends_at_its_value_and_single_axis_tweens_leave_the_other_axes_free(string kind)
    {
        // The parent's offset makes world and local space differ: the child's local (1, 2, 3) is
        // world (101, 2, 3), so a tween that mixed up the two spaces would miss its expected
        // value.
        var parent = Make("parent", new Vector3(100, 0, 0));
        var o = _runtime.Scenes.Current.CreateObject("child", parent.Transform);
        o.Transform.LocalPosition = new Vector3(1, 2, 3);
        var t = o.Transform;
        Func<Vector3> read;
        Vector3 expected;
        switch (kind)
        {
            case "move": t.MoveTo(new Vector3(90, 5, 6), 0.4f); read = () => t.Position; expected = new Vector3(90, 5, 6); break;
            case "local": t.LocalMoveTo(new Vector3(-1, -2, -3), 0.4f); read = () => t.LocalPosition; expected = new Vector3(-1, -2, -3); break;
            // The expected x of 108 is the parent's 100 plus the local 8 written after the first
            // frame; z stays at 3.
            case "worldY": t.MoveY(-0.2f, 0.4f); read = () => t.Position; expected = new Vector3(108, -0.2f, 3); break;
            case "localZ": t.LocalMoveZ(-24f, 0.4f); read = () => t.LocalPosition; expected = new Vector3(8, 2, -24); break;
            case "scaleUniform": t.ScaleTo(1.3f, 0.4f); read = () => t.LocalScale; expected = new Vector3(1.3f); break;
            default: t.ScaleTo(new Vector3(1, 2, 3), 0.4f); read = () => t.LocalScale; expected = new Vector3(1, 2, 3); break;
        }

        // One frame under way first, so the tween has already taken its start value when x is
        // changed behind its back.
        _runtime.Step(Frame);
        // Something else moves the object along x meanwhile (as the donut line does); axis tweens must not undo it.
        if (kind is "worldY" or "localZ") t.LocalPosition = t.LocalPosition with { X = 8 };
        Run(0.4f);

        Near(expected, read());
    }

    [Fact]
    public void Delay_holds_the_tween_and_the_start_is_taken_when_the_delay_ends()
    {
        var o = Make();
        var tween = o.Transform.MoveX(10f, 1f).SetDelay(0.5f).SetEase(Ease.Linear);

        // Still inside the 0.5 s delay. The object is then moved by hand to x = 2, which the tween
        // must pick up as its start.
        Run(0.3f);
        Assert.Equal(Vector3.Zero, o.Transform.Position);
        Assert.False(tween.HasStarted);
        o.Transform.Position = new Vector3(2, 0, 0);

        // One second in all: 0.5 of delay and 0.5 of tween, giving 2 + (10 - 2) × 0.5 = 6. A start
        // taken at creation would give 5.
        Run(0.2f + 0.5f);
        Near(new Vector3(6, 0, 0), o.Transform.Position);
        Run(0.5f);
        Assert.Equal(10f, o.Transform.Position.X);
    }

    [Fact]
    public void Time_scale_zero_holds_tweens_and_their_delays()
    {
        var o = Make();
        var calls = 0;
        o.Transform.MoveTo(Vector3.One, 0.5f).OnComplete(() => calls++);
        o.Transform.ScaleTo(3f, 0.2f).SetDelay(0.1f);
        _runtime.Step(Frame);
        var held = o.Transform.Position;

        // Steps far more time than either tween needs (0.5 s, and 0.1 + 0.2 s), so any leak of
        // unscaled time would show up as movement, growth or a callback.
        Time.TimeScale = 0f;
        Run(2f);
        Assert.Equal(held, o.Transform.Position);
        Assert.Equal(Vector3.One, o.Transform.LocalScale);
        Assert.Equal(0, calls);

        // Lets time run again for the rest of the test and for whichever test comes next, since
        // the scale is static.
        Time.TimeScale = 1f;
        Run(0.5f);
        Assert.Equal(Vector3.One, o.Transform.Position);
        Assert.Equal(new Vector3(3f), o.Transform.LocalScale);
        Assert.Equal(1, calls);
    }

    [Theory]
    [InlineData("handle")]
    [InlineData("runner")]
    [InlineData("transform")]
    public void Killing_stops_the_tween_where_it_is_without_its_callback(string how)
    {
        var o = Make();
        var calls = 0;
        var tween = o.Transform.MoveTo(new Vector3(10, 0, 0), 1f).OnComplete(() => calls++);
        o.Transform.ScaleTo(2f, 1f);
        Run(0.3f);
        var at = o.Transform.Position;
        var scaleAt = o.Transform.LocalScale;

        // The runner and the transform report how many tweens they killed, here the move and the
        // scale; the handle stops just its own.
        var killed = how switch
        {
            "handle" => Kill(tween),
            "runner" => _runtime.Tweens.Kill(o.Transform),
            _ => o.Transform.KillTweens(),
        };
        // With the 0.3 s already run this passes the 1 s duration, so a tween that had survived
        // would have finished and called back.
        Run(1f);

        Assert.Equal(how == "handle" ? 1 : 2, killed);
        Assert.Equal(at, o.Transform.Position);
        Assert.False(tween.IsActive);
        Assert.False(tween.IsComplete);
        Assert.Equal(0, calls);
        // Killing one handle leaves the transform's other tween running to its end.
        Assert.Equal(how == "handle" ? new Vector3(2f) : scaleAt, o.Transform.LocalScale);

        // Gives the handle case an int like the other switch arms; the 1 is a fixed value and not
        // a count from the engine.
        static int Kill(Tween t) { t.Kill(); return 1; }
    }

    [Fact]
    public void Destroying_the_target_or_its_parent_kills_its_tweens_without_callbacks()
    {
        var parent = Make("parent");
        var child = _runtime.Scenes.Current.CreateObject("child", parent.Transform);
        var other = Make("other");
        var calls = 0;
        var onParent = parent.Transform.MoveTo(Vector3.One, 0.5f).OnComplete(() => calls++);
        var onChild = child.Transform.ScaleTo(2f, 0.5f).OnComplete(() => calls++);
        var survivor = other.Transform.MoveTo(Vector3.One, 0.5f);
        Run(0.2f);

        parent.Destroy();
        _runtime.Step(Frame); // destruction happens at the end of this frame
        // Gives the runner a frame after the destruction. By now 0.4 s of the 0.5 s have passed,
        // so the handles are inactive because they were killed and not because they ended by
        // themselves.
        _runtime.Step(Frame);
        Assert.False(onParent.IsActive);
        Assert.False(onChild.IsActive);
        Run(1f);

        Assert.Equal(0, calls);
        Assert.False(onParent.IsComplete);
        Assert.True(survivor.IsComplete);
        Assert.Equal(0, _runtime.Tweens.ActiveCount);
    }

    [Fact]
    public void Tweens_on_inactive_objects_keep_running()
    {
        var o = Make();
        o.SetActive(false);
        var tween = o.Transform.MoveZ(5f, 0.3f);
        Run(0.4f);
        Assert.True(tween.IsComplete);
        Assert.Equal(5f, o.Transform.Position.Z);
    }

    [Fact]
    public void Zero_duration_completes_on_the_next_advance_and_callbacks_can_chain_tweens()
    {
        var o = Make();
        var order = new List<string>();
        o.Transform.MoveX(1f, 0f).OnComplete(() =>
        {
            order.Add("first");
            o.Transform.MoveX(3f, 0.2f).SetEase(Ease.Linear).OnComplete(() => order.Add("second"));
        });

        _runtime.Step(Frame);
        Assert.Equal(["first"], order);
        Assert.Equal(1f, o.Transform.Position.X);
        // The first tween is gone and the one left was started inside its callback, so the runner
        // has to accept a new tween while it is finishing another.
        Assert.Equal(1, _runtime.Tweens.ActiveCount);

        Run(0.3f);
        Assert.Equal(["first", "second"], order);
        Assert.Equal(3f, o.Transform.Position.X);
    }

    [Fact]
    public void A_failing_callback_is_logged_and_the_other_tweens_go_on()
    {
        // The sinks are static, so the finally block takes this one out again even when an
        // assertion fails.
        var sink = new MemorySink();
        Log.SetSinks(sink);
        try
        {
            var a = Make("a");
            var b = Make("b");
            a.Transform.MoveX(1f, 0.1f).OnComplete(() => throw new InvalidOperationException("boom"));
            // Outlasts the failing tween by two frames and can complete only if the runner keeps
            // going after the exception.
            var later = b.Transform.MoveX(1f, 0.3f);
            Run(0.4f);

            Assert.True(later.IsComplete);
            Assert.Contains(sink.Lines, l => l.Level == LogLevel.Error && l.Message.Contains("'a'") && l.Message.Contains("boom"));
        }
        finally { Log.SetSinks(); }
    }

    [Fact]
    public void Bad_input_is_cleaned_and_destroyed_targets_get_a_dead_tween()
    {
        var o = Make();
        // The negative duration and the NaN delay must both become 0. Ordered comparisons with NaN
        // are false, so an uncleaned delay could upset any test of whether it has elapsed.
        var negative = o.Transform.MoveX(2f, -1f).SetDelay(float.NaN);
        Assert.Equal(0f, negative.Duration);
        Assert.Equal(0f, negative.Delay);
        _runtime.Step(Frame);
        Assert.True(negative.IsComplete);

        o.Destroy();
        _runtime.Step(Frame);
        // The call on a destroyed object's transform still returns a handle, so callers can chain
        // on it without a null check, but nothing is registered with the runner.
        var dead = o.Transform.MoveX(5f, 1f);
        Assert.False(dead.IsActive);
        Assert.Equal(0, _runtime.Tweens.ActiveCount);
    }

    [Fact]
    public void Curve_is_hermite_between_keys_held_outside_and_may_overshoot()
    {
        // Flat tangents: each segment is a smoothstep, so the middle of a segment is the average of its keys.
        var curve = new Curve(new Curve.Key(1f, 1f), new Curve.Key(0f, 0f), new Curve.Key(0.5f, 1.2f));
        // The keys were given in the order 1, 0, 0.5, so these values come out right only if the
        // curve orders them by time.
        Assert.Equal(0f, curve.Evaluate(0f), 5);
        Assert.Equal(1.2f, curve.Evaluate(0.5f), 5);
        Assert.Equal(1f, curve.Evaluate(1f), 5);
        // Midpoints of the two segments: (0 + 1.2) / 2 = 0.6 and (1.2 + 1) / 2 = 1.1.
        Assert.Equal(0.6f, curve.Evaluate(0.25f), 5);
        Assert.Equal(1.1f, curve.Evaluate(0.75f), 5);
        Assert.Equal(0f, curve.Evaluate(-3f));
        Assert.Equal(1f, curve.Evaluate(7f));

        // Tangents carry the slope: the linear curve is a straight line, a steep out-tangent bulges above it.
        Assert.Equal(0.3f, Curve.Linear().Evaluate(0.3f), 5);
        // The last two key arguments are the in and out tangents. Halfway, the end value
        // contributes 0.5 × 1 and the out-tangent 0.125 × 3, together 0.875.
        var steep = new Curve(new Curve.Key(0f, 0f, 0f, 3f), new Curve.Key(1f, 1f, 0f, 0f));
        Assert.Equal(0.875f, steep.Evaluate(0.5f), 5);

        Assert.Throws<ArgumentException>(() => new Curve());
    }

    [Fact]
    public void A_tween_eased_by_a_curve_follows_it()
    {
        var o = Make();
        var curve = new Curve(new Curve.Key(0f, 0f), new Curve.Key(0.5f, 1.2f), new Curve.Key(1f, 1f));
        o.Transform.MoveTo(new Vector3(0, 0, 10), 1f).SetEase(curve);
        Run(0.5f);
        // The curve stands at 1.2 here, so the object is at 12, past its target of 10; easing
        // output must not be clamped to 1.
        Near(new Vector3(0, 0, 12), o.Transform.Position);
        Run(0.2f);
        Near(new Vector3(0, 0, 10f * curve.Evaluate(0.7f)), o.Transform.Position);
        Run(0.3f);
        Assert.Equal(new Vector3(0, 0, 10), o.Transform.Position);
    }

    [Theory]
    [InlineData(1)]
    [InlineData(3)]
    public void Jump_hops_the_given_number_of_times_and_lands_on_the_target(int jumps)
    {
        var o = Make("donut", new Vector3(0, 1, 0));
        var target = new Vector3(4, 3, 8);
        o.Transform.JumpTo(target, 2f, jumps, 1f).SetEase(Ease.Linear);

        var heights = new List<float> { o.Transform.Position.Y };
        // A couple of steps past the end: a hundred float steps of 0.01 fall just short of 1.
        for (var i = 0; i < 102; i++)
        {
            _runtime.Step(0.01f);
            var p = o.Transform.Position;
            heights.Add(p.Y);
            // x and z run straight, y rides the same straight line plus the hops.
            var t = Math.Min(1f, (i + 1) * 0.01f);
            Assert.Equal(4f * t, p.X, 3);
            Assert.Equal(8f * t, p.Z, 3);
            // The straight line climbs from 1 to 3, and a hop may add height to it but not dip
            // below.
            Assert.True(p.Y >= 1f + 2f * t - 1e-3f);
        }

        var peaks = 0;
        // Strictly higher than the sample before but merely not lower than the one after, so a
        // flat top of equal samples counts as one peak.
        for (var i = 1; i < heights.Count - 1; i++)
            if (heights[i] > heights[i - 1] && heights[i] >= heights[i + 1]) peaks++;
        Assert.Equal(jumps, peaks);
        Assert.Equal(target, o.Transform.Position);
    }

    [Fact]
    public void Every_named_ease_runs_from_zero_to_one()
    {
        foreach (var ease in Enum.GetValues<Ease>())
        {
            Assert.Equal(0f, Easing.Apply(ease, 0f), 4);
            Assert.Equal(1f, Easing.Apply(ease, 1f), 4);
        }
        Assert.True(Easing.Apply(Ease.OutBack, 0.7f) > 1f);
        Assert.True(Easing.Apply(Ease.InQuad, 0.5f) < 0.5f && Easing.Apply(Ease.OutQuad, 0.5f) > 0.5f);
    }

    [Fact]
    public void Advancing_and_removing_tweens_allocates_nothing()
    {
        var runner = _runtime.Tweens;
        var targets = new List<Transform>();
        for (var i = 0; i < 50; i++) targets.Add(Make($"o{i}").Transform);
        void StartAll()
        {
            // Durations run from 0.05 to 0.099 s, so tweens finish on different advances and
            // removal happens while others are still moving.
            for (var i = 0; i < targets.Count; i++)
                targets[i].MoveTo(new Vector3(i, 1, 2), 0.05f + i * 0.001f).SetEase(Ease.OutBack);
        }
        StartAll();
        // Ten advances make 0.1 s, enough to end all fifty. The second StartAll sits outside the
        // measurement because starting a tween may allocate.
        for (var i = 0; i < 10; i++) runner.Advance(0.01f); // warm up
        StartAll();

        var before = GC.GetAllocatedBytesForCurrentThread();
        for (var i = 0; i < 20; i++) runner.Advance(0.01f);
        var allocated = GC.GetAllocatedBytesForCurrentThread() - before;

        // Shows that the measured advances included the removals as well as the movement.
        Assert.Equal(0, runner.ActiveCount);
        Assert.Equal(0, allocated);
    }
}
