/*
 * Checks what a donut does when it meets the things on the track: topping stations, the magnet, a
 * drop zone, a finish point and a fry gate. Each test builds its own GameWorld with a Line in it,
 * then hands a collider straight to a trigger handler, so the bodies need not overlap. Effects
 * that take time show up after the world is stepped, so those tests run whole frames before
 * asserting. The world must be disposed, because that clears the static singletons the game
 * classes share.
 */
using System.Numerics;
using DoughDash.Engine.Animation;
using DoughDash.Engine.Core;
using DoughDash.Engine.Physics;
using DoughDash.Engine.Rendering;
using DoughDash.Game.Donuts;
using Xunit;
using ToppingStation = DoughDash.Game.Donuts.AddTopping;

namespace DoughDash.Tests.Game.Donuts;

public sealed class DonutReactionTests
{
    /// <summary>
    /// The animator sits on the station's own object, so a test can read its history through the
    /// returned collider.
    /// </summary>
    private static Collider Station(GameWorld world, DonutTopping topping, int materialIndex = 0)
    {
        var body = world.Body($"{topping}Station", "AddTopping");
        body.SceneObject.AddComponent(new ToppingStation { topping = topping, materialIndex = materialIndex, plate = body.SceneObject.AddComponent<Animator>() });
        return body;
    }

    [Fact]
    public void Toppings_are_added_once_with_the_station_colour_and_every_station_spins_the_donut()
    {
        using var world = new GameWorld();
        var line = new Line(world, donuts: 1);
        var donut = line[1];
        var juice = Station(world, DonutTopping.hasJuice2, materialIndex: 2);
        var plate = Station(world, DonutTopping.HasPlate);
        world.Rt.Step(GameWorld.Frame);

        GameWorld.Touch(donut, juice);
        Assert.True(donut.juice2.ActiveSelf);
        Assert.Same(line.Juices[2], donut.juice2.GetComponent<MeshRenderer>()!.Material);
        Assert.True(donut._startRotating);

        // 40 frames of 0.02 s, four more than the 36 that a full turn needs.
        world.Run(0.8f, 0.02f);
        Assert.False(donut._startRotating); // a full turn takes 0.72 s
        Assert.Equal(0f, donut.Transform.LocalPosition.Y);

        // Same topping, other colour: the layer is already on, so the material stays Juices[2],
        // but the spin starts again.
        var other = world.Body("juice0Station", "AddTopping");
        other.SceneObject.AddComponent(new ToppingStation { topping = DonutTopping.hasJuice2, materialIndex = 0 });
        GameWorld.Touch(donut, other);
        Assert.Same(line.Juices[2], donut.juice2.GetComponent<MeshRenderer>()!.Material);
        Assert.True(donut._startRotating);

        GameWorld.Touch(donut, plate);
        // Three contacts leave two entries, in the order of first contact, because a topping
        // already worn is not listed again.
        Assert.Equal([DonutTopping.hasJuice2, DonutTopping.HasPlate], donut.DonutLayers);
        Assert.Equal(["Plate"], plate.GetComponent<Animator>()!.History);
    }

    [Theory]
    [InlineData("AddTopping")]
    [InlineData("ChangeShape")]
    [InlineData("Drop")]
    [InlineData("Obstacle")]
    [InlineData("Sell")]
    public void The_hand_ignores_the_stations_and_hazards(string tag)
    {
        using var world = new GameWorld();
        var line = new Line(world, donuts: 1);
        // The body carries all four station and hazard components at once, so the tag is the one
        // thing that differs between the cases.
        var body = world.Body("thing", tag);
        body.SceneObject.AddComponent(new ToppingStation { topping = DonutTopping.hasNuts });
        body.SceneObject.AddComponent(new ChangeDonut { flat = true, fry = true });
        body.SceneObject.AddComponent<DonutObstacle>();
        body.SceneObject.AddComponent<SellMachine>();

        GameWorld.Touch(line.Hand, body);

        // The hand counts as element 0, so 2 means the hand plus its one donut.
        Assert.Equal(2, line.Count);
        Assert.True(line.Runner.ActiveSelf);
        Assert.Empty(line.Hand.DonutLayers);
        Assert.False(line.Hand.isDoughFlat || line.Hand.fried || line.Hand._startRotating || line.Hand._startChangingScale);
        Assert.True(line.Forward.Enabled);
    }

    [Fact]
    public void The_magnet_catches_a_free_donut_once_and_pulls_it_a_fixed_distance_per_frame()
    {
        using var world = new GameWorld();
        var line = new Line(world);
        // With the mover off, stepping does not carry the runner along, and the distance checked
        // below depends on the pull alone.
        line.Forward.Enabled = false;
        var magnet = world.Body("magnet", "Magnet", new Vector3(0f, 0f, 0f));
        var free = line.Donut("free", new Vector3(0f, 0f, 10f));
        world.Rt.Step(GameWorld.Frame);

        GameWorld.Touch(free, magnet);
        Assert.True(free.magnetAttrachtion && free.stopOnce);
        Assert.Same(magnet.Transform, free.holePos);

        // The magnet rides on the hand: the hand's own controller never takes it for a pull.
        GameWorld.Touch(line.Hand, magnet);
        Assert.False(line.Hand.magnetAttrachtion || line.Hand.stopOnce);
        Assert.Null(line.Hand.holePos);

        world.Rt.Step(GameWorld.Frame);
        world.Rt.Step(0.1f); // frame length does not matter
        // Two frames, one of 1/60 s and one of 0.1 s, each pull by the moveForce of 0.5: 10 - 2 x
        // 0.5 = 9.
        Assert.Equal(9f, free.Transform.Position.Z, 4);

        // Touching the hand joins the line and ends the flight; the magnet never catches it again.
        GameWorld.Touch(line.Hand, free.GetComponent<Collider>()!);
        Assert.False(free.magnetAttrachtion);
        // Cleared by hand so that the refusal below cannot come from the collected flag.
        free.isCollected = false;
        GameWorld.Touch(free, magnet);
        Assert.False(free.magnetAttrachtion);
    }

    [Fact]
    public void A_drop_zone_lets_the_donut_fall_and_vibrations_keep_a_cooldown()
    {
        using var world = new GameWorld();
        var line = new Line(world, donuts: 3);
        var donut = line[3];
        donut.SceneObject.AddComponent<RigidBody>();
        var zone = world.Body("drop", "Drop");
        var before = donut.Transform.Position;

        GameWorld.Touch(donut, zone);

        // The hand and three donuts made 4 elements; the drop takes the last one out of the list,
        // yet its isCollected stays true.
        Assert.Equal(3, line.Count);
        Assert.True(donut.isCollected);
        Assert.False(donut.GetComponent<RigidBody>()!.IsKinematic);
        // No frame has run since the contact, so the 1.5 step down is made inside the trigger
        // handler.
        Assert.Equal(before.Y - 1.5f, donut.Transform.Position.Y, 4);
        Assert.True(donut._hapticsCooldown);
        world.Run(0.8f);
        Assert.False(donut._hapticsCooldown);
    }

    [Fact]
    public void A_delivered_donut_ignores_further_finish_points_and_free_donuts()
    {
        using var world = new GameWorld();
        var line = new Line(world, donuts: 2);
        var front = line[2];
        var jump = world.Object("jump", position: new Vector3(0f, 2f, 200f)).Transform;

        front.ReachedFInishPoint(jump);
        // The second call must change nothing: the line goes from 3 elements to 2, not to 1.
        front.ReachedFInishPoint(jump);
        Assert.Equal(2, line.Count);
        Assert.True(front.jumpOnce);
        Assert.False(front.isCollected);

        var free = line.Donut("free", new Vector3(0f, 0f, 300f));
        // The front donut has left the line, so it no longer recruits what it touches.
        GameWorld.Touch(front, free.GetComponent<Collider>()!);
        Assert.False(free.isCollected);

        // 84 frames are enough for the jump to end exactly on the target.
        world.Run(1.4f);
        Assert.Equal(new Vector3(0f, 2f, 200f), front.Transform.Position);
    }

    [Fact]
    public void A_fry_gate_fries_and_dips_the_donut_pulses_it_and_lifts_it_back_on_leaving()
    {
        using var world = new GameWorld();
        var line = new Line(world, donuts: 1);
        line.Forward.Enabled = false;
        var donut = line[1];
        // The height of 0.5 is the base from which the dip and the return are measured.
        donut.Transform.Position = new Vector3(0f, 0.5f, 3.8f);
        var fryer = world.Body("fryer", "ChangeShape");
        fryer.SceneObject.AddComponent(new ChangeDonut { fry = true });
        world.Rt.Step(GameWorld.Frame);

        GameWorld.Touch(donut, fryer);
        Assert.True(donut.fried);
        Assert.Same(line.Fried, donut.bodyRenderers[0].Material);
        world.Run(0.3f, 0.02f);
        // Fifteen frames in, the dip is complete: 0.5 - 0.7 = -0.2.
        Assert.Equal(-0.2f, donut.Transform.Position.Y, 4);
        Assert.Equal(1.6f, donut.Transform.LocalScale.X, 4);

        // Touch covers entering only, so leaving the gate is delivered by calling the handler
        // itself.
        donut.OnTriggerExited(fryer);
        world.Run(0.4f, 0.02f);
        Assert.Equal(0.5f, donut.Transform.Position.Y, 4);
        Assert.Equal(Vector3.One, donut.Transform.LocalScale);
        Assert.False(donut._startChangingScale);

        // Fried already: a second pass only pulses.
        GameWorld.Touch(donut, fryer);
        world.Run(0.3f, 0.02f);
        // At this same moment of the first pass the donut was at -0.2, so staying at 0.5 shows
        // that a fried donut is not dipped again.
        Assert.Equal(0.5f, donut.Transform.Position.Y, 4);
    }
}
