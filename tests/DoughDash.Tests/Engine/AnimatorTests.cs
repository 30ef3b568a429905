/*
 * Checks the animator's state machine on a small graph: triggers, bools, finished clips, rest
 * poses, bad names and allocations. Make puts an animator on a new object and steps one frame, and
 * the tests then set parameters and step on. Times and poses are exact multiples of the 0.1 s
 * frame, and the frame inside Make counts towards them.
 */
using System.Numerics;
using DoughDash.Engine.Animation;
using DoughDash.Engine.Core;
using Xunit;

namespace DoughDash.Tests.Engine;

public sealed class AnimatorTests
{
    private const float Frame = 0.1f;
    private readonly Runtime _runtime = new();

    // A finish-point character: idles (bobbing), catches a donut (a one-off clip), ends happy or crying.
    private static AnimatorGraph PointGraph() => new AnimatorGraph("Idle")
        .State("Idle", new AnimationClip("idle", 1f, loop: true, (t, rest, s) => t.LocalPosition = rest.Position + new Vector3(0, s, 0)))
        .State("Catch", new AnimationClip("catch", 0.5f, loop: false, (t, rest, s) => t.LocalScale = rest.Scale * (1f + s)))
        .State("End", null)
        .State("Cry", new AnimationClip("cry", 1f, loop: true, (_, _, _) => { }))
        .OnTrigger("Idle", "GetDonut", "Catch")
        .WhenDone("Catch", "Idle")
        .OnBool(null, "End", true, "End")
        .OnBool("End", "Cry", true, "Cry")
        .OnBool("End", "End", false, "Idle");

    /// <summary>
    /// The animator comes back already running, one frame into its entry state. Without a rig,
    /// clips move the animator's own transform.
    /// </summary>
    private Animator Make(AnimatorGraph graph, Transform? rig = null)
    {
        var o = _runtime.Scenes.Current.CreateObject("point");
        o.Transform.LocalPosition = new Vector3(0, 5, 0);
        var animator = new Animator { Graph = graph, Rig = rig };
        o.AddComponent(animator);
        _runtime.Step(Frame);
        return animator;
    }

    private void Run(int frames)
    {
        for (var i = 0; i < frames; i++) _runtime.Step(Frame);
    }

    [Fact]
    public void A_trigger_moves_the_state_once_and_a_finished_clip_moves_on()
    {
        var a = Make(PointGraph());
        Assert.Equal("Idle", a.CurrentState);

        a.SetTrigger("GetDonut");
        _runtime.Step(Frame);
        Assert.Equal("Catch", a.CurrentState);
        Assert.False(a.IsTriggerSet("GetDonut"));
        // The frame that changes the state also counts towards the new state's time, so it reads
        // 0.1 and not 0.
        Assert.Equal(Frame, a.StateTime, 4);

        // Four more frames bring the clip to 5 * 0.1 = 0.5 s, its full length. The state still
        // holds on that frame, with scale 1 * (1 + 0.5) = 1.5, and moves on at the next step.
        Run(4);
        Assert.Equal("Catch", a.CurrentState);
        // The one-off clip is sampled relative to the rest pose and held at its end.
        Assert.Equal(1.5f, a.Transform.LocalScale.X, 4);

        _runtime.Step(Frame);
        Assert.Equal("Idle", a.CurrentState);
        // The trigger was used up by the first catch, so ten more frames do not bring a second
        // one.
        Run(10);
        Assert.Equal("Idle", a.CurrentState);
        Assert.Empty(_runtime.Faults);
    }

    [Fact]
    public void A_trigger_no_transition_takes_waits_until_one_does_or_it_is_reset()
    {
        var a = Make(PointGraph());
        a.SetBool("End", true);
        a.SetTrigger("GetDonut"); // only Idle takes it
        // Both transitions are open in Idle. The any-state one to End wins although the trigger's
        // was declared first, and the trigger stays set.
        Run(3);
        Assert.Equal("End", a.CurrentState);
        Assert.True(a.IsTriggerSet("GetDonut"));

        a.SetBool("End", false);
        // The first frame goes from End to Idle, the second lets Idle take the trigger that was
        // still waiting.
        Run(2);
        Assert.Equal("Catch", a.CurrentState);
        Assert.False(a.IsTriggerSet("GetDonut"));

        Run(10);
        a.SetTrigger("NoDonut");
        a.ResetTrigger("NoDonut");
        Assert.False(a.IsTriggerSet("NoDonut"));
    }

    [Fact]
    public void Bool_transitions_fire_while_the_value_holds_without_reentering_the_state()
    {
        var a = Make(PointGraph());
        a.SetBool("End", true);
        Run(5);
        Assert.Equal("End", a.CurrentState);
        Assert.Equal(5 * Frame, a.StateTime, 3); // not restarted by the any-state bool each frame

        a.SetBool("Cry", true);
        _runtime.Step(Frame);
        // The any-state bool to End holds but leads where the animator already is, so the next transition is taken.
        Assert.Equal("Cry", a.CurrentState);

        a.SetBool("End", false);
        // Clearing End has no effect here: the way back to Idle leaves from End, and the graph
        // gives Cry no exit.
        Run(3);
        Assert.Equal("Cry", a.CurrentState);
        Assert.True(a.GetBool("Cry"));
        Assert.False(a.GetBool("NeverSet"));

        // The history lists the bools in the order they were set, with their values. Changes of
        // state add nothing to it.
        Assert.Equal(["End=True", "Cry=True", "End=False"], a.History);
    }

    [Fact]
    public void Clips_sample_the_rig_from_its_rest_pose_and_a_clipless_state_restores_it()
    {
        var rigObject = _runtime.Scenes.Current.CreateObject("rig");
        rigObject.Transform.LocalPosition = new Vector3(1, 2, 3);
        var a = Make(PointGraph(), rigObject.Transform);

        // With the frame inside Make this is the fifth, so the clip stands at 0.5 s. Seven more
        // make twelve, and 1.2 s wraps to 0.2.
        Run(4);
        // Looping idle: rest y 2, plus its clip time, which wraps at 1 s.
        Assert.Equal(2f + 0.5f, rigObject.Transform.LocalPosition.Y, 3);
        Run(7);
        Assert.Equal(2f + 0.2f, rigObject.Transform.LocalPosition.Y, 3);
        // The clip drives the separate rig, so the animator's own object stays where it was put.
        Assert.Equal(new Vector3(0, 5, 0), a.Transform.LocalPosition);

        a.SetBool("End", true);
        _runtime.Step(Frame);
        Assert.Equal(new Vector3(1, 2, 3), rigObject.Transform.LocalPosition);
    }

    [Fact]
    public void Bad_graph_names_are_left_out_and_a_sealed_graph_refuses_changes()
    {
        // Only the last transition can work: the first leads to an undeclared state and the second
        // leaves from one. "Start" is undeclared too, but it counts as the entry state.
        var graph = new AnimatorGraph("Start")
            .State("Idle", null)
            .OnTrigger(null, "Go", "Nowhere")
            .OnTrigger("Missing", "Go", "Idle")
            .OnTrigger("Start", "Go", "Idle");
        var a = Make(graph);
        Assert.Equal("Start", a.CurrentState); // undeclared entry: a state that plays nothing

        a.SetTrigger("Go");
        _runtime.Step(Frame);
        Assert.Equal("Idle", a.CurrentState);
        // An animator has already run this graph, and from then on adding a state throws.
        Assert.Throws<InvalidOperationException>(() => graph.State("Late", null));
        Assert.Empty(_runtime.Faults);
    }

    [Fact]
    public void Running_the_graph_allocates_nothing_per_frame()
    {
        var a = Make(PointGraph());
        // Warm up: the parameter tables take their first entries.
        a.SetBool("End", false);
        a.SetTrigger("GetDonut");
        // Calls the animator directly instead of stepping the runtime, so the measurement covers
        // its work alone.
        for (var i = 0; i < 20; i++) a.OnFrame();

        // The counter belongs to this thread, so tests running on other threads do not add to it.
        var before = GC.GetAllocatedBytesForCurrentThread();
        for (var i = 0; i < 100; i++)
        {
            // Setting a trigger partway puts that call under the zero-allocation rule as well.
            if (i == 10) a.SetTrigger("GetDonut");
            a.OnFrame();
        }
        var allocated = GC.GetAllocatedBytesForCurrentThread() - before;

        Assert.Equal(0, allocated);
    }
}
