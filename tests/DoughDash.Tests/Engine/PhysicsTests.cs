/*
 * Checks trigger contacts, falling bodies, shape overlap, world bounds and sphere queries of the
 * physics world. Each test places objects through Make, and Frame then clears the shared journal,
 * runs one physics step and returns what the TriggerLog receivers wrote. An entry "x>y" means that
 * x was told it met y, and "x<y" that x was told it parted from y. Contact changes appear only in
 * a step, so a test moves or switches objects first and calls Frame afterwards.
 */
using System.Numerics;
using DoughDash.Engine;
using DoughDash.Engine.Core;
using DoughDash.Engine.Physics;
using Xunit;

namespace DoughDash.Tests.Engine;

/// <summary>Writes every trigger moment of its object into a shared journal, e.g. "body>gate" / "body<gate".</summary>
internal sealed class TriggerLog : Component
{
    public List<string> Journal = null!;
    /// <summary>
    /// Runs after the journal entry is written, so the entry is there even when the hook throws or
    /// changes the world.
    /// </summary>
    public Action<TriggerLog, Collider>? OnEnter;
    protected internal override void OnTriggerEntered(Collider other)
    {
        Journal.Add($"{SceneObject.Name}>{other.SceneObject.Name}");
        OnEnter?.Invoke(this, other);
    }
    protected internal override void OnTriggerExited(Collider other) => Journal.Add($"{SceneObject.Name}<{other.SceneObject.Name}");
}

public sealed class PhysicsTests
{
    private const float Step = 0.02f; // exactly one physics step per frame

    /// <summary>
    /// xUnit creates a new instance of the class for each test case, so world and journal start
    /// fresh each time.
    /// </summary>
    private readonly Runtime _rt;
    private readonly Scene _scene;
    private readonly List<string> _journal = new();

    public PhysicsTests()
    {
        _rt = new Runtime();
        _rt.Scenes.Register(0, new SceneDefinition("t", (_, _) => { }));
        _scene = _rt.Scenes.LoadNow(0);
    }

    /// <summary>
    /// Without a body the collider is static scenery, and two static colliders never form a
    /// contact. Pass log as false to keep an object's own moments out of the journal.
    /// </summary>
    private SceneObject Make(string name, Vector3 at, Collider collider, bool body = false, bool log = true)
    {
        var o = _scene.CreateObject(name);
        o.Transform.Position = at;
        o.AddComponent(collider);
        if (body) o.AddComponent(new RigidBody());
        if (log) o.AddComponent(new TriggerLog { Journal = _journal });
        return o;
    }

    /// <summary>
    /// Centred on its position, the gate reaches 2 along x, 1 along y and 0.5 along z to either
    /// side.
    /// </summary>
    private SceneObject Gate(Vector3 at) => Make("gate", at, new BoxCollider { Size = new Vector3(4, 2, 1) });
    private SceneObject Body(Vector3 at) => Make("body", at, new SphereCollider { Radius = 0.5f }, body: true);

    /// <summary>
    /// Returns the shared list itself, not a copy, so a result is valid only until the next call
    /// clears it.
    /// </summary>
    private List<string> Frame()
    {
        _journal.Clear();
        _rt.Step(Step);
        return _journal;
    }

    [Fact]
    public void Enter_and_exit_reach_both_sides_once()
    {
        Gate(Vector3.Zero);
        var body = Body(new Vector3(0, 0, -5));
        Assert.Empty(Frame());

        body.Transform.Position = new Vector3(0, 0, -0.9f); // sphere reaches z -0.4, the gate starts at -0.5
        Assert.Equal(["gate>body", "body>gate"], Frame());
        Assert.Equal(1, _rt.Physics.ContactCount);
        Assert.Empty(Frame());

        // The sphere now covers z 0.7 to 1.7, beyond the gate's far face at 0.5.
        body.Transform.Position = new Vector3(0, 0, 1.2f);
        Assert.Equal(["gate<body", "body<gate"], Frame());
        Assert.Equal(0, _rt.Physics.ContactCount);
        Assert.Empty(Frame());
        Assert.Empty(_rt.Faults);
    }

    [Fact]
    public void Static_scenery_and_colliders_of_one_object_never_meet()
    {
        Gate(Vector3.Zero);
        Gate(new Vector3(0.5f, 0, 0));
        var twin = Body(new Vector3(20, 0, 0));
        // The box sits at the same place as the sphere of its own object; they overlap, but
        // colliders of one object are not paired.
        twin.AddComponent(new BoxCollider());
        Assert.Empty(Frame());
        Assert.Equal(0, _rt.Physics.ContactCount);
        Assert.Equal(4, _rt.Physics.ColliderCount);
    }

    [Theory]
    [InlineData("deactivate")]
    [InlineData("disable collider")]
    [InlineData("destroy")]
    public void A_body_that_leaves_the_world_exits_its_partner_only(string how)
    {
        Gate(Vector3.Zero);
        var body = Body(Vector3.Zero);
        Assert.Equal(["gate>body", "body>gate"], Frame());

        var collider = body.GetComponent<SphereCollider>()!;
        switch (how)
        {
            case "deactivate": body.SetActive(false); break;
            case "disable collider": collider.Enabled = false; break;
            case "destroy": body.Destroy(); break;
        }
        if (how == "destroy") Assert.Empty(Frame()); // destruction happens at the end of the frame
        // Only the collider that stays is told. The one that left hears nothing, whichever way it
        // went.
        Assert.Equal(["gate<body"], Frame());
        Assert.Equal(0, _rt.Physics.ContactCount);
        Assert.Equal(1, _rt.Physics.ColliderCount);
        Assert.Empty(Frame());

        if (how == "destroy") return;
        if (how == "deactivate") body.SetActive(true); else collider.Enabled = true;
        // Coming back counts as a new contact, so both sides hear an enter again without any
        // movement.
        Assert.Equal(["gate>body", "body>gate"], Frame());
    }


    [Fact]
    public void Colliders_leaving_together_exit_each_live_partner_once_and_the_rest_keep_working()
    {
        var g1 = Make("g1", Vector3.Zero, new BoxCollider { Size = new Vector3(4, 2, 1) });
        Make("g2", new Vector3(0, 0, 0.6f), new BoxCollider { Size = new Vector3(4, 2, 1) });
        var a = Make("a", new Vector3(0, 0, 0.3f), new SphereCollider { Radius = 0.5f }, body: true);
        Make("b", new Vector3(1.5f, 0, 0.3f), new SphereCollider { Radius = 0.5f }, body: true);
        var c = Make("c", new Vector3(0, 0, 20), new SphereCollider { Radius = 0.5f }, body: true);
        Frame();
        // Spheres a and b each touch both gates, which makes 4. They miss each other, being 1.5
        // apart with radii that sum to 1, the gates are both static, and c is far away.
        Assert.Equal(4, _rt.Physics.ContactCount);

        // A pair leaves on both sides at once, and each side had another partner.
        a.Destroy();
        g1.Destroy();
        // Both objects take part in this frame and are destroyed at its end, so their exits appear
        // in the following one.
        Frame();
        // Of the four contacts, a with g1 lost both sides and is told to nobody, b with g1 is told
        // to b, a with g2 is told to g2, and b with g2 goes on.
        Assert.Equal(["b<g1", "g2<a"], Frame());
        Assert.Equal(1, _rt.Physics.ContactCount);

        // Those still in the world moved to new places; their contacts are told to the right objects.
        c.Transform.Position = new Vector3(0, 0, 0.6f);
        Assert.Equal(["g2>c", "c>g2"], Frame());
        c.Transform.Position = new Vector3(0, 0, 20);
        Assert.Equal(["g2<c", "c<g2"], Frame());
        Assert.Empty(_rt.Faults);
    }
    [Fact]
    public void A_switched_off_gate_exits_the_body_and_hears_nothing()
    {
        var gate = Gate(Vector3.Zero);
        Body(Vector3.Zero);
        Frame();
        gate.GetComponent<BoxCollider>()!.Enabled = false;
        Assert.Equal(["body<gate"], Frame());
    }

    [Fact]
    public void A_body_falls_under_gravity_into_the_floor()
    {
        var floor = Make("floor", Vector3.Zero, new BoxCollider { Size = new Vector3(10, 1, 10) });
        var ball = Make("ball", new Vector3(0, 3, 0), new SphereCollider { Radius = 0.5f }, body: true);
        var rb = ball.GetComponent<RigidBody>()!;
        // A new body is kinematic, so gravity does not move it until this is cleared.
        rb.IsKinematic = false;

        Frame();
        Assert.Equal(-9.81f * Step, rb.Velocity.Y, 5);
        // The velocity is updated first and the new value moves the body within the same step, so
        // the first step already drops it by 9.81 * 0.02 * 0.02, about 0.004.
        Assert.Equal(3f - 9.81f * Step * Step, ball.Transform.Position.Y, 5);

        // From 3 up to touching at 1 (floor top 0.5 plus radius) takes sqrt(2*2/9.81) = 0.64 s, about 32 steps.
        var frames = 1;
        // The count starts at 1 for the step already made above, and the cap of 100 ends the loop
        // if the ball never lands.
        while (_journal.Count == 0 && frames < 100) { Frame(); frames++; }
        Assert.InRange(frames, 30, 34);
        Assert.Equal(["floor>ball", "ball>floor"], _journal);
        _ = floor;

        rb.UseGravity = false;
        rb.Velocity = Vector3.Zero;
        var y = ball.Transform.Position.Y;
        Frame();
        // Exact equality is intended: with no velocity and no gravity nothing may change the
        // position, not even by rounding.
        Assert.Equal(y, ball.Transform.Position.Y);
    }

    [Fact]
    public void Time_scale_zero_stops_steps_and_events()
    {
        Gate(Vector3.Zero);
        var body = Body(new Vector3(0, 0, -5));
        var faller = Make("faller", new Vector3(50, 10, 0), new SphereCollider(), body: true, log: false);
        faller.GetComponent<RigidBody>()!.IsKinematic = false;
        Frame();
        var y = faller.Transform.Position.Y;

        Time.TimeScale = 0f;
        // The body now overlaps the gate, but with time stopped no physics step runs to notice it.
        // The contact is reported by the first step after time resumes.
        body.Transform.Position = Vector3.Zero;
        for (var i = 0; i < 5; i++) Assert.Empty(Frame());
        Assert.Equal(y, faller.Transform.Position.Y);

        Time.TimeScale = 1f;
        Assert.Equal(["gate>body", "body>gate"], Frame());
    }

    [Fact]
    public void Receivers_may_change_the_world_inside_enter_without_breaking_the_walk()
    {
        // The body meets three gates at once; on its first enter it deactivates itself and adds a new collider elsewhere.
        Gate(new Vector3(0, 0, 0));
        Gate(new Vector3(0, 0, 0.2f));
        Gate(new Vector3(0, 0, 0.4f));
        // The sphere covers z -0.3 to 0.7 and so overlaps all three gates, which start at -0.5,
        // -0.3 and -0.1.
        var body = Body(new Vector3(0, 0, 0.2f));
        var log = body.GetComponent<TriggerLog>()!;
        log.OnEnter = (self, _) =>
        {
            self.OnEnter = null;
            self.SceneObject.SetActive(false);
            Make("late", new Vector3(0, 0, 0.2f), new SphereCollider(), body: true);
        };

        var first = Frame();
        // The contacts found in this step are still told to all three gates, while the body, now
        // inactive, hears only the first. The late body is not met until the next step.
        Assert.Equal(["gate>body", "body>gate", "gate>body", "gate>body"], first);
        Assert.Empty(_rt.Faults);

        // Next step: the gates lose the deactivated body and meet the late body.
        var second = Frame();
        // The gates hear three exits; the inactive body has no entry of its own to look for.
        Assert.Equal(3, second.Count(e => e == "gate<body"));
        Assert.Equal(3, second.Count(e => e == "gate>late"));
        Assert.Equal(3, second.Count(e => e == "late>gate"));
        Assert.Equal(3, _rt.Physics.ContactCount);
    }

    [Fact]
    public void Receivers_added_later_hear_the_next_contact_not_the_one_being_told()
    {
        var gate = Gate(Vector3.Zero);
        var body = Make("body", new Vector3(0, 0, -5), new SphereCollider { Radius = 0.5f }, body: true, log: false);
        Frame();
        body.Transform.Position = Vector3.Zero;
        Assert.Equal(["gate>body"], Frame()); // the body has no receiver yet

        body.AddComponent(new TriggerLog { Journal = _journal });
        body.Transform.Position = new Vector3(0, 0, -5);
        // The receiver was attached while the contact already existed. It gets no enter for it,
        // but does hear the exit.
        Assert.Equal(["gate<body", "body<gate"], Frame());

        // A receiver added by a trigger moment misses the contact being told and hears the next one.
        gate.GetComponent<TriggerLog>()!.OnEnter = (self, _) =>
        {
            self.OnEnter = null;
            // Added while the gate is being told of the enter, so this frame holds a single
            // "gate>body" and the exit below is written twice for the gate.
            self.SceneObject.AddComponent(new TriggerLog { Journal = _journal });
        };
        body.Transform.Position = Vector3.Zero;
        Assert.Equal(["gate>body", "body>gate"], Frame());
        body.Transform.Position = new Vector3(0, 0, -5);
        Assert.Equal(["gate<body", "gate<body", "body<gate"], Frame());
        Assert.Empty(_rt.Faults);
    }

    [Fact]
    public void A_throwing_receiver_is_reported_and_the_others_still_hear()
    {
        Gate(Vector3.Zero);
        var body = Body(Vector3.Zero);
        body.GetComponent<TriggerLog>()!.OnEnter = (_, _) => throw new InvalidOperationException("boom");
        // The body's entry is present because TriggerLog writes it before calling the hook that
        // throws.
        Assert.Equal(["gate>body", "body>gate"], Frame());
        Assert.Single(_rt.Faults);
    }

    /// <summary>
    /// Pairs at 0.99 and 1.01 bracket the touching distance of 1, half a unit from each shape. For
    /// "sphere-corner" at 0.9 the centre is 0.4 off the box corner on two axes, a distance of 0.57
    /// against a radius of 0.5, so it misses; at 0.6 the distance is 0.14 and it meets.
    /// </summary>
    public static TheoryData<string, float, string, float, bool> ShapePairs => new()
    {
        // shape a at x = 0, shape b at x = offset (same y and z); unit shapes: box 1x1x1, sphere r 0.5, capsule r 0.5 h 2
        { "sphere", 0f, "sphere", 0.99f, true },
        { "sphere", 0f, "sphere", 1.01f, false },
        { "box", 0f, "sphere", 0.99f, true },
        { "box", 0f, "sphere", 1.01f, false },
        { "box", 0f, "sphere-corner", 0.9f, false },   // bounds overlap, the sphere misses the box's corner
        { "box", 0f, "sphere-corner", 0.6f, true },
        { "capsule", 0f, "sphere", 0.99f, true },
        { "capsule", 0f, "sphere-top", 0.9f, false },  // past the rounded top, inside the capsule's bounds
        { "capsule", 0f, "box", 0.99f, true },
        { "capsule", 0f, "box", 1.01f, false },
        { "capsule-lying", 0f, "box-corner", 0.9f, false }, // box off the lying capsule's rounded end, inside its bounds
        { "capsule-lying", 0f, "box-corner", 0.7f, true },
        { "box", 0f, "box", 0.99f, true },
        { "box", 0f, "box", 1.01f, false },
        { "capsule", 0f, "capsule", 0.99f, true },
        { "capsule", 0f, "capsule", 1.01f, false },
    };

    [Theory]
    [MemberData(nameof(ShapePairs))]
    public void Shapes_meet_exactly(string a, float ax, string b, float bx, bool meet)
    {
        // A body on one side is enough for the pair to be tested.
        Place("a", a, ax, body: true);
        Place("b", b, bx, body: false);
        Frame();
        Assert.Equal(meet ? 1 : 0, _rt.Physics.ContactCount);
    }

    private void Place(string name, string kind, float x, bool body)
    {
        Collider c = kind switch
        {
            "box" or "box-corner" => new BoxCollider(),
            "capsule" or "capsule-lying" => new CapsuleCollider(),
            _ => new SphereCollider(),
        };
        // The lying capsule's end is a half sphere around x = 0.5. With x = 0.9 the nearest box
        // corner is at (0.9, 0.4), 0.57 from that centre, a miss; with x = 0.7 it is at (0.7,
        // 0.4), 0.45 away, a hit.
        var pos = kind switch
        {
            "sphere-corner" => new Vector3(x, x, 0),       // diagonal off the box's corner
            "sphere-top" => new Vector3(x, 1.4f, 0),        // beside the capsule's top cap
            "box-corner" => new Vector3(x + 0.5f, 0.9f, 0), // box below-right of the lying capsule's end
            _ => new Vector3(x, 0, 0),
        };
        var o = Make(name, pos, c, body, log: false);
        // Turned after Make but before the step, so the contact test already sees the new
        // rotation.
        if (kind == "capsule-lying") o.Transform.EulerAngles = new Vector3(0, 0, 90); // axis along x, ends at x = -1 and 1
    }

    [Fact]
    public void Scale_and_rotation_shape_the_world_bounds()
    {
        var box = Make("box", new Vector3(0, 0, 10), new BoxCollider { Size = new Vector3(4, 1, 1) });
        box.Transform.EulerAngles = new Vector3(0, 90, 0);
        // The 4 units along x lie along z after the quarter turn, so the box spans 10 - 2 to 10 +
        // 2.
        AssertBounds(new Vector3(-0.5f, -0.5f, 8f), new Vector3(0.5f, 0.5f, 12f), box.GetComponent<BoxCollider>()!.WorldBounds);

        var sphere = Make("sphere", Vector3.Zero, new SphereCollider { Radius = 0.5f, Center = new Vector3(0, 1, 0) });
        sphere.Transform.LocalScale = new Vector3(1, 3, 1);
        // A sphere stays round under uneven scale and takes the largest factor, so its radius is
        // 0.5 * 3 = 1.5. The centre offset scales by axis, and y = 3 gives 1.5 to 4.5.
        AssertBounds(new Vector3(-1.5f, 1.5f, -1.5f), new Vector3(1.5f, 4.5f, 1.5f), sphere.GetComponent<SphereCollider>()!.WorldBounds);

        var capsule = Make("capsule", Vector3.Zero, new CapsuleCollider { Radius = 0.5f, Height = 2f });
        capsule.Transform.LocalScale = new Vector3(2, 2, 1);
        // The radius takes the larger of the x and z factors, 0.5 * 2 = 1, also along z where the
        // scale is 1. The height follows y: 2 * 2 = 4, or 2 to each side.
        AssertBounds(new Vector3(-1, -2, -1), new Vector3(1, 2, 1), capsule.GetComponent<CapsuleCollider>()!.WorldBounds);
    }

    private static void AssertBounds(Vector3 min, Vector3 max, Bounds b)
    {
        Assert.True(Vector3.Distance(min, b.Min) < 1e-4f, $"min {b.Min}, expected {min}");
        Assert.True(Vector3.Distance(max, b.Max) < 1e-4f, $"max {b.Max}, expected {max}");
    }

    [Fact]
    public void The_sweep_finds_what_testing_every_pair_finds()
    {
        // A line of bodies along z, volumes of every size (one spanning the whole track), and moves large
        // enough to reorder the line between steps.
        var rng = new Random(7);
        var colliders = new List<Collider>();
        for (var i = 0; i < 300; i++)
        {
            Collider c = (i % 3) switch
            {
                0 => new SphereCollider { Radius = 0.3f + (float)rng.NextDouble() },
                1 => new BoxCollider { Size = new Vector3(1 + (float)rng.NextDouble() * 3, 1, 0.5f + (float)rng.NextDouble() * 4) },
                _ => new CapsuleCollider { Radius = 0.4f, Height = 1.5f },
            };
            // Shapes repeat every three and bodies every two, so each shape occurs both with and
            // without a body.
            Make($"o{i}", RandomSpot(rng), c, body: i % 2 == 0, log: false);
            colliders.Add(c);
        }
        // A static volume from z 0 to 200, so its extent along the line covers every spot that
        // RandomSpot can return.
        colliders.Add(Make("track", new Vector3(0, 0, 100), new BoxCollider { Size = new Vector3(2, 1, 200) }, log: false).GetComponent<Collider>()!);

        for (var round = 0; round < 6; round++)
        {
            Frame();
            Assert.Equal(CountByTestingEveryPair(colliders), _rt.Physics.ContactCount);
            // In the first three rounds about a quarter of the colliders shift by at most 0.5
            // along z, which keeps the order nearly intact. From round 3 on, Next(1) is always 0
            // and all but the track jump to new spots.
            foreach (var c in colliders)
                if (c.SceneObject.Name != "track" && rng.Next(round < 3 ? 4 : 1) == 0)
                    c.Transform.Position += round < 3 ? new Vector3(0, 0, (float)rng.NextDouble() - 0.5f) : RandomSpot(rng) - c.Transform.Position;
        }
    }

    /// <summary>
    /// Spots lie within x -3 to 3, y -1 to 1 and z 0 to 200.
    /// </summary>
    private static Vector3 RandomSpot(Random rng) =>
        new((float)rng.NextDouble() * 6 - 3, (float)rng.NextDouble() * 2 - 1, (float)rng.NextDouble() * 200);

    /// <summary>
    /// Serves as the reference by comparing all pairs, about 45,000 for 301 colliders. It uses
    /// Overlap.Test itself, so agreement confirms which pairs the sweep picks, not the shape
    /// arithmetic. It needs no check for a shared object, since each object here has one collider.
    /// </summary>
    private static int CountByTestingEveryPair(List<Collider> colliders)
    {
        var n = 0;
        for (var i = 0; i < colliders.Count; i++)
        for (var j = i + 1; j < colliders.Count; j++)
        {
            var a = colliders[i];
            var b = colliders[j];
            // Applies the same rule as the physics world: two colliders without a body do not
            // count.
            if (a.Body is null && b.Body is null) continue;
            if (Overlap.Test(a.ComputeShape(), b.ComputeShape())) n++;
        }
        return n;
    }

    [Fact]
    public void OverlapSphere_finds_the_volumes_around_a_point()
    {
        Make("near", new Vector3(0, 0, 50), new SphereCollider(), log: false);
        Make("track", new Vector3(0, 0, 0), new BoxCollider { Size = new Vector3(2, 1, 200) }, log: false); // starts far behind
        Make("far", new Vector3(0, 0, 60), new SphereCollider(), log: false);
        var off = Make("off", new Vector3(0, 0, 50.5f), new SphereCollider(), log: false);
        Frame();
        // Switched off after the step and with no further step, so the query itself must leave it
        // out.
        off.GetComponent<Collider>()!.Enabled = false;

        // Starts with a stale entry to show that the query empties the list before filling it.
        var found = new List<Collider> { null! };
        // The query covers z 50 to 52. It reaches "near", which ends at 50.5, and "track", which
        // runs from -100 to 100, but not "far", which begins at 59.5.
        Assert.Equal(2, _rt.Physics.OverlapSphere(new Vector3(0, 0, 51), 1f, found));
        Assert.Equal(["near", "track"], found.Select(c => c.SceneObject.Name));
        // At y = 5 the query reaches down only to 4, above all the volumes, and the list must come
        // back empty, not with the earlier results.
        Assert.Equal(0, _rt.Physics.OverlapSphere(new Vector3(0, 5, 51), 1f, found));
        Assert.Empty(found);
    }
}
