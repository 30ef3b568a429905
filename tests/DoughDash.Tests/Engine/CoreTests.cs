/*
 * Drives the engine runtime from outside and checks what components, timed calls, routines,
 * scenes, transforms, preferences and keyboard steering do. Most tests create a Runtime, load a
 * scene, attach small recording components and then call Step with a chosen delta; the recorded
 * strings and counters are compared afterwards. Time moves only through those Step calls, so a
 * number of frames times the delta gives the elapsed time. Time.TimeScale is reached statically,
 * not through the runtime, and is set before the steps it should affect.
 */
using System.Collections;
using System.Numerics;
using DoughDash.Engine;
using DoughDash.Engine.Core;
using DoughDash.Engine.Scheduling;
using Xunit;

namespace DoughDash.Tests.Engine;

/// <summary>Records every moment it receives into a shared journal.</summary>
internal sealed class Probe : Component
{
    /// <summary>
    /// Has to be set before the created moment runs, because Note dereferences it. The null! only
    /// quiets the compiler.
    /// </summary>
    public List<string> Journal = null!;
    /// <summary>
    /// Prefixes each entry, so two probes can share one journal and still be told apart, as in
    /// "a.created" and "b.created".
    /// </summary>
    public string Id = "p";
    private void Note(string m) => Journal.Add($"{Id}.{m}");
    protected internal override void OnCreated() => Note("created");
    protected internal override void OnEnabled() => Note("enabled");
    protected internal override void OnDisabled() => Note("disabled");
    protected internal override void OnFirstFrame() => Note("first");
    protected internal override void OnFrame() => Note("frame");
    protected internal override void OnPhysicsStep() => Note("physics");
    protected internal override void OnAfterFrame() => Note("after");
    protected internal override void OnDestroyed() => Note("destroyed");
}

internal sealed class Ticker : Component
{
    /// <summary>
    /// Counts passes through the loop in CountFrames, not frames as such: the first pass is counted
    /// as soon as the routine starts.
    /// </summary>
    public int Ticks;
    public List<string> Calls = new();
    /// <summary>
    /// Stamps the entry with the clock at two decimals, so a test can check from the text when the
    /// call ran.
    /// </summary>
    public void Ping() => Calls.Add($"ping@{Time.TimeSinceStart:0.00}");
    public void Pong() => Calls.Add("pong");
    public IEnumerator CountFrames(int n)
    {
        // The increment comes before the yield, so n ticks need n - 1 resumptions and one more
        // ends the routine. With n = 3, tick 1 falls at the start, ticks 2 and 3 at the next two
        // resumptions, and the third resumption finishes.
        for (var i = 0; i < n; i++) { Ticks++; yield return null; }
    }
    public IEnumerator AfterSeconds(float s, bool real)
    {
        yield return real ? Wait.RealSeconds(s) : Wait.Seconds(s);
        Calls.Add("waited");
    }
    public IEnumerator Outer()
    {
        Calls.Add("outer-start");
        // Yielding the inner routine's handle holds this routine until the inner one has finished,
        // so "outer-end" cannot be recorded before the third tick.
        yield return StartRoutine(CountFrames(3));
        Calls.Add("outer-end");
    }
}

public sealed class CoreTests
{
    /// <summary>
    /// At about 0.0167 s this is shorter than the 0.02 s physics step, so a frame of this length
    /// need not contain one. Tests that expect physics moments pass 0.02 instead.
    /// </summary>
    private const float Frame = 1f / 60f;

    /// <summary>
    /// Loads a scene whose builder does nothing, so each test starts without objects of its own.
    /// LoadNow returns the scene directly, and no Step is needed before objects are created in it.
    /// </summary>
    private static (Runtime rt, Scene scene) NewWorld()
    {
        var rt = new Runtime();
        rt.Scenes.Register(0, new SceneDefinition("test", (_, _) => { }));
        var scene = rt.Scenes.LoadNow(0);
        return (rt, scene);
    }

    [Fact]
    public void Moments_run_in_the_documented_order_and_only_while_live()
    {
        var (rt, scene) = NewWorld();
        var journal = new List<string>();
        var o = scene.CreateObject("o");
        o.AddComponent(new Probe { Journal = journal });
        // Outside a template both moments run inside AddComponent, before any Step.
        Assert.Equal(["p.created", "p.enabled"], journal);

        journal.Clear();
        rt.Step(0.02f); // exactly one physics step
        Assert.Equal(["p.first", "p.physics", "p.frame", "p.after"], journal);

        journal.Clear();
        o.SetActive(false);
        rt.Step(0.02f);
        // SetActive(false) records its moment at once and the step after it adds nothing, so the
        // single entry covers both calls.
        Assert.Equal(["p.disabled"], journal);

        journal.Clear();
        o.SetActive(true);
        rt.Step(0.02f);
        Assert.Equal(["p.enabled", "p.physics", "p.frame", "p.after"], journal); // first frame ran once only

        journal.Clear();
        o.Destroy();
        Assert.Empty(journal); // destruction waits for the end of the frame
        rt.Step(0.02f);
        // An object marked for destruction still gets its whole frame, and disabled comes before
        // destroyed.
        Assert.Equal(["p.physics", "p.frame", "p.after", "p.disabled", "p.destroyed"], journal);
        Assert.True(o.IsDestroyed);
        Assert.Empty(rt.Faults);
    }

    [Fact]
    public void An_idle_physics_moment_is_skipped_until_it_is_woken_also_across_a_disable()
    {
        var (rt, scene) = NewWorld();
        var journal = new List<string>();
        var probe = scene.CreateObject("o").AddComponent(new Probe { Journal = journal });
        rt.Step(0.02f);
        journal.Clear();
        probe.PhysicsStepIdle = true;
        rt.Step(0.02f);
        Assert.Equal(["p.frame", "p.after"], journal);
        probe.SceneObject.SetActive(false);
        probe.SceneObject.SetActive(true);
        // Drops the disabled and enabled entries of the toggle, so the check sees only what the
        // next step records. The idle flag was not touched by the toggle and must still hold.
        journal.Clear();
        rt.Step(0.02f);
        Assert.DoesNotContain("p.physics", journal);
        probe.PhysicsStepIdle = false;
        journal.Clear();
        rt.Step(0.02f);
        Assert.Equal(["p.physics", "p.frame", "p.after"], journal);
    }

    [Fact]
    public void A_batch_creates_components_after_every_field_is_set()
    {
        var (rt, scene) = NewWorld();
        var journal = new List<string>();
        var template = new Template("pair", (s, parent) =>
        {
            var root = s.CreateObject("root", parent);
            var a = root.AddComponent(new Probe { Id = "a" });
            var child = s.CreateObject("child", root.Transform);
            child.AddComponent(new Probe { Id = "b", Journal = journal });
            a.Journal = journal; // set after AddComponent: must still be in place when created runs
            return root;
        });
        // Created and enabled are held back until the builder has returned, then run object by
        // object with the parent first: both moments of a come before those of b.
        template.Instantiate(rt);
        Assert.Equal(["a.created", "a.enabled", "b.created", "b.enabled"], journal);
    }

    [Fact]
    public void Template_copies_are_independent_trees()
    {
        var (rt, _) = NewWorld();
        var template = new Template("t", (s, parent) =>
        {
            var root = s.CreateObject("root", parent);
            s.CreateObject("child", root.Transform);
            root.AddComponent(new Ticker());
            return root;
        });
        var a = template.Instantiate(rt, new Vector3(1, 0, 0));
        var b = template.Instantiate(rt, new Vector3(2, 0, 0));
        // The first copy is changed and the second is read. A child or component shared between
        // the copies would carry the change over and fail the checks below.
        a.FindChild("child")!.SetActive(false);
        a.GetComponent<Ticker>()!.Ticks = 5;
        Assert.True(b.FindChild("child")!.ActiveSelf);
        Assert.Equal(0, b.GetComponent<Ticker>()!.Ticks);
        Assert.NotSame(a.Transform.GetChild(0), b.Transform.GetChild(0));
        Assert.Equal(2f, b.Transform.Position.X);
    }

    [Fact]
    public void Timed_calls_run_by_name_and_cancel_by_name()
    {
        var (rt, scene) = NewWorld();
        var t = scene.CreateObject("t").AddComponent<Ticker>();
        t.CallLater(t.Ping, 0.5f);
        t.CallLater(t.Pong, 0.25f);
        t.CallLater(t.Pong, 0.3f);
        Assert.True(t.IsCallPending(nameof(Ticker.Pong)));
        // One cancel must drop both waiting Pong calls. If just one of them went, the pending
        // check on the next line would still be true.
        t.CancelCall(nameof(Ticker.Pong));
        Assert.False(t.IsCallPending(nameof(Ticker.Pong)));
        Assert.True(t.IsCallPending(nameof(Ticker.Ping)));
        // 40 frames of 1/60 s make about 0.67 s, past the 0.5 s of Ping and also past both
        // cancelled Pong times, so a Pong that survived would show up in Calls.
        for (var i = 0; i < 40; i++) rt.Step(Frame);
        Assert.Single(t.Calls);
        // Only the first decimal is compared, since the call runs on a frame boundary: 30 frames
        // give 0.50 and 31 give 0.52, and float rounding can decide between them.
        Assert.StartsWith("ping@0.5", t.Calls[0]);
        Assert.False(t.IsAnyCallPending());
    }

    [Fact]
    public void Timed_calls_wait_while_time_is_stopped_and_end_with_their_object()
    {
        var (rt, scene) = NewWorld();
        var t = scene.CreateObject("t").AddComponent<Ticker>();
        t.CallLater(t.Ping, 0.1f);
        Time.TimeScale = 0f;
        // 60 frames are one second of unscaled time, ten times the delay, yet the scaled clock
        // does not move.
        for (var i = 0; i < 60; i++) rt.Step(Frame);
        Assert.Empty(t.Calls);
        t.SceneObject.SetActive(false); // deactivation keeps timed calls
        Time.TimeScale = 1f;
        // Ten frames are about 0.17 s, enough for the 0.1 s call to come due while its object is
        // still inactive.
        for (var i = 0; i < 10; i++) rt.Step(Frame);
        Assert.Single(t.Calls);

        t.SceneObject.SetActive(true);
        t.CallLater(t.Pong, 0.1f);
        t.SceneObject.Destroy();
        // 20 frames are about 0.33 s, so the Pong call would have come due by now. The count stays
        // at the one earlier Ping because the call went with its object.
        for (var i = 0; i < 20; i++) rt.Step(Frame);
        Assert.Single(t.Calls);
    }

    [Theory]
    [InlineData(1f, false, true)]  // scaled wait passes at time scale 1
    [InlineData(0f, false, false)] // held at time scale 0
    [InlineData(0f, true, true)]   // a real-time wait ignores the time scale
    public void Routine_waits_follow_the_time_scale(float timeScale, bool real, bool expectDone)
    {
        var (rt, scene) = NewWorld();
        var t = scene.CreateObject("t").AddComponent<Ticker>();
        Time.TimeScale = timeScale;
        t.StartRoutine(t.AfterSeconds(0.5f, real));
        // 45 frames are 0.75 s, past the 0.5 s wait when the clock in question runs. At time scale
        // 0 the scaled clock stands still, and only the real-time wait can end.
        for (var i = 0; i < 45; i++) rt.Step(Frame);
        Assert.Equal(expectDone, t.Calls.Contains("waited"));
    }

    [Fact]
    public void Routines_step_once_per_frame_nest_and_stop()
    {
        var (rt, scene) = NewWorld();
        var t = scene.CreateObject("t").AddComponent<Ticker>();
        t.StartRoutine(t.Outer());
        Assert.Equal(1, t.Ticks); // a routine runs at once up to its first wait
        // Three steps bring the inner routine to its end; the other two leave room for the outer
        // one to resume.
        for (var i = 0; i < 5; i++) rt.Step(Frame);
        Assert.Equal(3, t.Ticks);
        Assert.Equal(["outer-start", "outer-end"], t.Calls);

        var r = t.StartRoutine(t.CountFrames(100));
        rt.Step(Frame);
        t.SceneObject.SetActive(false); // deactivation ends routines
        rt.Step(Frame);
        Assert.True(r.IsDone);
        // Taken after the routine has ended, so any later tick would mean that activating the
        // object had revived it.
        var ticks = t.Ticks;
        t.SceneObject.SetActive(true);
        rt.Step(Frame);
        Assert.Equal(ticks, t.Ticks);
    }

    [Fact]
    public void Scene_reload_keeps_only_kept_objects()
    {
        var rt = new Runtime();
        var builds = 0;
        rt.Scenes.Register(1, new SceneDefinition("game", (s, _) =>
        {
            builds++;
            s.CreateObject("level").AddComponent<Ticker>();
        }));
        var first = rt.Scenes.LoadNow(1);
        var kept = first.CreateObject("kept");
        kept.AddComponent<Ticker>();
        // Moves the object into Scenes.Kept, so it does not belong to the scene that the next load
        // tears down.
        kept.KeepAcrossLoads();
        var level = first.FindObject("level")!;

        var load = rt.Scenes.Load(1);
        rt.Step(Frame);
        Assert.True(load.IsDone);
        Assert.Equal(2, builds);
        Assert.True(level.IsDestroyed);
        Assert.False(kept.IsDestroyed);
        Assert.Same(rt.Scenes.Kept, kept.Scene);
        Assert.NotSame(first, rt.Scenes.Current);
        // The one object is the newly built "level". The kept object lives in Scenes.Kept and is
        // not counted here.
        Assert.Single(rt.Scenes.Current.Objects);
        Assert.Equal(Frame, Time.TimeSinceSceneLoad, 4); // the new scene saw one frame
    }

    [Fact]
    public void Background_load_waits_at_ninety_percent_until_allowed()
    {
        var rt = new Runtime();
        rt.Scenes.Register(0, new SceneDefinition("a", (_, _) => { }));
        // The last argument prepares data that is handed to the builder as its second parameter.
        // Here that is the string used as the object's name, which is why the cast and the
        // null-forgiving mark hold.
        rt.Scenes.Register(1, new SceneDefinition("b", (s, data) => s.CreateObject((string)data!), _ => "built-from-data"));
        rt.Scenes.LoadNow(0);
        var load = rt.Scenes.LoadInBackground(1);
        for (var i = 0; i < 5; i++) rt.Step(Frame);
        Assert.Equal(0.9f, load.Progress, 3);
        Assert.False(load.IsDone);
        Assert.Equal("a", rt.Scenes.Current.Name);
        // Five frames have not moved the load past 0.9 or replaced scene "a"; once this is set, a
        // single Step completes the switch.
        load.AllowActivation = true;
        rt.Step(Frame);
        Assert.True(load.IsDone);
        Assert.Equal(1f, load.Progress);
        Assert.NotNull(rt.Scenes.Current.FindObject("built-from-data"));
    }

    [Fact]
    public void A_throwing_component_is_reported_and_the_frame_goes_on()
    {
        var (rt, scene) = NewWorld();
        scene.CreateObject("bad").AddComponent<Thrower>();
        var t = scene.CreateObject("t").AddComponent<Ticker>();
        t.StartRoutine(t.CountFrames(10));
        rt.Step(Frame);
        rt.Step(Frame);
        Assert.Equal(2, rt.Faults.Count);
        // One tick at the start plus one for each of the two steps, so the routine advanced in
        // both frames despite the faults.
        Assert.Equal(3, t.Ticks);
    }

    private sealed class Thrower : Component
    {
        /// <summary>
        /// Throws on each frame. The two faults after two steps show that a failing component is
        /// called again in the next frame.
        /// </summary>
        protected internal override void OnFrame() => throw new InvalidOperationException("boom");
    }

    [Theory]
    [InlineData(0f, 0f, 0f)]
    [InlineData(30f, 45f, 60f)]
    [InlineData(350f, 10f, 300f)]
    [InlineData(0f, 270f, 15f)]
    public void Euler_angles_round_trip(float x, float y, float z)
    {
        // The angles are compared as plain numbers, not modulo a full turn, so the rows use values
        // from 0 up to 360, such as 350 and not -10.
        var e = Transform.ToEuler(Transform.FromEuler(new Vector3(x, y, z)));
        Assert.Equal(x, e.X, 2);
        Assert.Equal(y, e.Y, 2);
        Assert.Equal(z, e.Z, 2);
    }

    [Fact]
    public void World_pose_follows_parents_and_survives_reparenting()
    {
        var (_, scene) = NewWorld();
        var parent = scene.CreateObject("parent");
        parent.Transform.Position = new Vector3(10, 0, 0);
        parent.Transform.LocalScale = new Vector3(2, 2, 2);
        parent.Transform.LocalEulerAngles = new Vector3(0, 90, 0);
        var child = scene.CreateObject("child", parent.Transform);
        // The parent's scale doubles the offset to 2, its turn sends that along +x, and its
        // position adds 10, which gives x = 12.
        child.Transform.LocalPosition = new Vector3(0, 0, 1);
        // +z of a parent turned 90 degrees about y points along +x in a left-handed world.
        AssertNear(new Vector3(12, 0, 0), child.Transform.Position);
        // Detaching keeps the world pose, so the local values take in what the parent contributed:
        // the local scale goes from 1 to 2.
        child.Transform.SetParent(null);
        AssertNear(new Vector3(12, 0, 0), child.Transform.Position);
        AssertNear(new Vector3(2, 2, 2), child.Transform.LocalScale);
        // The target differs from the object's position (12, 0, 0) only by 5 along z, so forward
        // must become +z.
        child.Transform.LookAt(new Vector3(12, 0, 5));
        AssertNear(Vector3.UnitZ, child.Transform.Forward);
    }

    /// <summary>
    /// Compares by distance, because rotations leave small float errors that exact equality would
    /// reject.
    /// </summary>
    private static void AssertNear(Vector3 expected, Vector3 actual)
    {
        Assert.True(Vector3.Distance(expected, actual) < 1e-4f, $"expected {expected}, got {actual}");
    }
}

/// <summary>Stores a value as the app pauses and as it is destroyed, as the interface does with a level's pay.</summary>
internal sealed class StoresOnTheWayOut : Component
{
    protected internal override void OnAppPaused(bool paused)
    {
        // Only the call with true stores anything; a resume passes false and leaves the store
        // alone.
        if (paused) Runtime.Prefs!.SetInt("Paused", 1);
    }

    protected internal override void OnDestroyed() => Runtime.Prefs!.SetInt("Destroyed", 1);
}

public sealed class PrefsWriteMomentTests
{
    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void What_components_store_as_the_app_pauses_or_closes_is_written_out(bool close)
    {
        // Held by the test as well as by the runtime, so its content can still be read after
        // Shutdown.
        var prefs = new DoughDash.Engine.Prefs.MemoryPreferenceStore();
        var rt = new Runtime(new RuntimeOptions { Prefs = prefs });
        rt.Scenes.Register(0, new SceneDefinition("test", (scene, _) => scene.CreateObject("o").AddComponent(new StoresOnTheWayOut())));
        rt.Scenes.LoadNow(0);
        rt.Step(1f / 60f);
        if (close) rt.Shutdown();
        else rt.SetPaused(true);
        Assert.Equal(1, prefs.GetInt(close ? "Destroyed" : "Paused"));
        // A clean store shows that writing out comes after the components' moments. A flush before
        // them would leave their SetInt pending.
        Assert.False(prefs.IsDirty);
    }
}

public sealed class KeyboardFingerTests
{
    private sealed class Keys : DoughDash.Engine.Input.IInputSource
    {
        public bool Right, MouseDown;
        public void Poll(DoughDash.Engine.Input.InputState s)
        {
            s.SetKey(DoughDash.Engine.Input.Key.Right, Right);
            // Reports the same spot whether the button is down or up, so a real pointer can be
            // recognised by its exact X of 300.
            s.SetPointer(MouseDown, new Vector2(300, 400));
        }
    }

    [Fact]
    public void Steering_keys_press_slide_and_lift_a_virtual_finger()
    {
        var keys = new Keys();
        var rt = new Runtime(new RuntimeOptions { Input = new DoughDash.Engine.Input.KeyboardFinger(keys, new DoughDash.Engine.Device.ScreenInfo { Width = 1000 }) { ScreenWidthsPerSecond = 0.6f } });
        keys.Right = true;
        rt.Step(0.1f);
        Assert.True(rt.Input.PointerPressed);
        Assert.True(rt.Input.PointerIsVirtual);
        // Read from the first press, so the test does not depend on where the virtual finger
        // lands.
        var x0 = rt.Input.PointerPosition.X;
        rt.Step(0.1f);
        Assert.True(rt.Input.PointerHeld);
        // 0.6 screen widths per second on a width of 1000 for 0.1 s make 60 pixels.
        Assert.Equal(x0 + 60f, rt.Input.PointerPosition.X, 3);
        keys.Right = false;
        rt.Step(0.1f);
        Assert.True(rt.Input.PointerReleased);

        keys.MouseDown = true; // a real pointer is never overridden
        keys.Right = true;
        rt.Step(0.1f);
        Assert.False(rt.Input.PointerIsVirtual);
        Assert.Equal(300f, rt.Input.PointerPosition.X);
    }
}
