/*
 * Tests the obstacles, the rewarded gates, the magnet pickup and the handler that places gates. An
 * obstacle contact is handed to the donut, which sets off the obstacle, while gates and the pickup
 * receive the collider themselves. Whether a reward is free depends on a number in the world's
 * preference store, with a separate key for each gate kind and one for the magnet, so two gates in
 * one test influence each other through it. A frame is stepped after creating a gate and before
 * reading its badge, since the badge is set by then.
 */
using System.Numerics;
using DoughDash.Engine;
using DoughDash.Engine.Animation;
using DoughDash.Engine.Core;
using DoughDash.Engine.Physics;
using DoughDash.Game.Donuts;
using Xunit;

namespace DoughDash.Tests.Game.Donuts;

public sealed class TrackAndRewardTests
{
    /// <summary>
    /// Gates react to the collider of what enters, so a component is traded for the collider on its
    /// object, which must have one.
    /// </summary>
    private static Collider Of(Component c) => c.GetComponent<Collider>()!;

    [Fact]
    public void A_burst_of_obstacle_hits_sounds_once_per_half_second_but_plays_the_effect_for_each()
    {
        using var world = new GameWorld();
        var line = new Line(world, donuts: 6);
        var stone = world.Body("stone", "Obstacle");
        var obstacle = stone.SceneObject.AddComponent(new DonutObstacle { particles = stone.SceneObject.AddComponent<ParticleEffect>() });

        // The hits fall at 0, 0.1, 0.2, 0.3 and 0.4 s, all inside the half second that the first
        // one opens.
        for (var i = 0; i < 5; i++)
        {
            if (i > 0) world.Run(0.1f, 0.02f);
            // Read anew on each pass, because a hit takes the last element out of the list: seven
            // elements shrink to two.
            var front = line[line.Count - 1];
            GameWorld.Touch(front, stone);
            Assert.False(front.SceneObject.ActiveSelf);
        }
        Assert.Equal(5, obstacle.particles!.PlayCount);
        Assert.Equal(1, world.Rt.Calls.Count); // one quiet spell, started by the first hit
        Assert.Equal(2, line.Count);
        Assert.True(line.Forward.Enabled);

        world.Run(0.2f, 0.02f); // 0.6 s after the first hit
        Assert.False(obstacle._playedSound);
        // The quiet spell is over, so this hit sets the flag again.
        GameWorld.Touch(line[1], stone);
        Assert.True(obstacle._playedSound);
        Assert.Equal(6, obstacle.particles.PlayCount);

        // The last donut gone: the level is lost.
        Assert.False(line.Forward.Enabled);
    }

    [Fact]
    public void An_obstacle_without_an_effect_still_knocks_the_donut_out()
    {
        using var world = new GameWorld();
        var line = new Line(world, donuts: 2);
        var stone = world.Body("stone", "Obstacle");
        // The particles field stays null here, so the hit has to get by without an effect to play.
        var obstacle = stone.SceneObject.AddComponent(new DonutObstacle { policeMan = true });

        GameWorld.Touch(line[2], stone);

        Assert.True(obstacle._playedSound);
        // Three elements, hand included, minus the one that was hit.
        Assert.Equal(2, line.Count);
        Assert.Empty(world.Rt.Faults);
    }

    /// <summary>
    /// The badge starts out shown under the gate; the first frame hides it if this kind's free use
    /// has not been taken.
    /// </summary>
    private static RewardedGate NewGate(GameWorld world, Gate look)
    {
        var body = world.Body($"{look}Gate", "Untagged");
        var badge = world.Object("badge", parent: body.Transform);
        return body.SceneObject.AddComponent(new RewardedGate { gate = look, adIcon = badge });
    }

    [Fact]
    public void Each_gate_kind_is_free_the_first_time_ever_and_then_spent()
    {
        using var world = new GameWorld();
        var line = new Line(world, donuts: 4);
        var wings = NewGate(world, Gate.wings);
        world.Rt.Step(GameWorld.Frame);
        Assert.False(wings.adIcon.ActiveSelf);

        GameWorld.Touch(wings, Of(line.Hand));
        Assert.False(wings.SceneObject.ActiveSelf);
        // The badge comes back as soon as the free use is taken, even though the gate itself is
        // switched off.
        Assert.True(wings.adIcon.ActiveSelf);
        Assert.Equal(1, world.Store.GetInt("Gatewings"));
        Assert.Same(line.Hand, wings.controller);

        // The looks spread along the line, 0.1 s apart.
        world.Run(0.25f, 0.01f);
        // Element n gets the look about n x 0.1 s after the contact: at 0.25 s elements 1 and 2
        // have it, and element 3 waits for 0.3 s.
        Assert.True(line[1].wings.ActiveSelf && line[2].wings.ActiveSelf);
        Assert.False(line[3].wings.ActiveSelf);
        world.Run(0.2f, 0.01f);
        Assert.True(line[4].wings.ActiveSelf);

        // A later wings gate is paid: its badge shows and it gives nothing; a poop gate is still free.
        var paid = NewGate(world, Gate.wings);
        var poop = NewGate(world, Gate.poop);
        // The older donuts already have wings, so a bare one is needed to show whether a gate gave
        // anything.
        var fresh = line.Donut("fresh", new Vector3(0f, 0f, 90f));
        line.Collector.AddNewDonut(fresh);
        world.Rt.Step(GameWorld.Frame);
        Assert.True(paid.adIcon.ActiveSelf);
        Assert.False(poop.adIcon.ActiveSelf);

        // Neither the hand nor a donut earns the look from a spent kind: the gate is marked used
        // but stays active, where a free one switches itself off.
        GameWorld.Touch(paid, Of(line.Hand));
        GameWorld.Touch(paid, Of(line[1]));
        world.Run(1f);
        Assert.True(paid.used);
        Assert.True(paid.SceneObject.ActiveSelf);
        Assert.False(fresh.wings.ActiveSelf);

        GameWorld.Touch(poop, Of(line[2]));
        // The fresh donut is element 5, so the look reaches it after about 0.5 s, well within this
        // second.
        world.Run(1f);
        Assert.True(fresh.poop.ActiveSelf);
        Assert.Equal(1, world.Store.GetInt("Gatepoop"));
    }

    [Fact]
    public void The_magnet_pickup_is_free_once_and_stays_visible()
    {
        using var world = new GameWorld();
        var line = new Line(world, donuts: 1);
        RewardedMagnet Pickup(string name)
        {
            var body = world.Body(name, "Untagged");
            return body.SceneObject.AddComponent(new RewardedMagnet { adIcon = world.Object("badge", parent: body.Transform) });
        }

        var first = Pickup("first");
        world.Rt.Step(GameWorld.Frame);
        Assert.False(first.adIcon.ActiveSelf);
        GameWorld.Touch(first, world.Body("stone", "Obstacle")); // only "Coin" bodies count
        Assert.False(first.used);

        // Donuts carry the "Coin" tag like the hand, so a donut can collect the pickup for the
        // line.
        GameWorld.Touch(first, Of(line[1]));
        Assert.True(line.Collector.enableMagnet);
        Assert.True(line.Collector.magnet.ActiveSelf);
        Assert.True(first.adIcon.ActiveSelf);
        Assert.True(first.SceneObject.ActiveSelf);
        Assert.Equal(1, world.Store.GetInt("GateMagnet"));

        // 151 frames let the magnet run out. It must be off before the second pickup is touched,
        // or the later check that enableMagnet is false could not tell a refusal from a leftover.
        world.Run(15.1f, 0.1f);
        Assert.False(line.Collector.enableMagnet);
        var second = Pickup("second");
        world.Rt.Step(GameWorld.Frame);
        Assert.True(second.adIcon.ActiveSelf);
        GameWorld.Touch(second, Of(line.Hand));
        Assert.True(second.used);
        Assert.False(line.Collector.enableMagnet);
        Assert.True(second.SceneObject.ActiveSelf);
    }

    [Fact]
    public void The_gates_handler_places_one_of_its_templates_at_its_position_with_the_gate_scale()
    {
        using var world = new GameWorld();
        var made = new List<string>();
        // Building from a template records its name, and the scale of 9 is one the handler has to
        // overwrite.
        Template Kind(string name) => new(name, (scene, _) =>
        {
            made.Add(name);
            var o = scene.CreateObject(name);
            o.Transform.LocalScale = new Vector3(9f);
            return o;
        });
        // The seed makes the pick repeatable; the test still does not assume which kind comes out,
        // but reads the index from handler.n.
        var handler = world.Object("handler", position: new Vector3(2f, 0f, 60f)).AddComponent(new GatesHandler
        {
            gateReward = [Kind("wings"), Kind("poop"), Kind("unicorn")],
            random = new Random(7),
        });

        world.Rt.Step(GameWorld.Frame);

        var name = Assert.Single(made);
        Assert.Equal(handler.gateReward[handler.n].Name, name);
        var gate = world.Scene.FindObject(name)!;
        // Without a parent, the gate's local scale is also its scale in the world.
        Assert.Null(gate.Transform.Parent);
        Assert.Equal(new Vector3(2f, 0f, 60f), gate.Transform.Position);
        Assert.Equal(new Vector3(3.5f, 4f, 3.5f), gate.Transform.LocalScale);
    }
}
