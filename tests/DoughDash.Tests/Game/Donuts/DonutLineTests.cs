/*
 * Tests how the collector keeps its line of donuts through joining, dropping, selling, reshaping,
 * magnet time and following. Each test creates a GameWorld and a Line, whose entry 0 is the hand,
 * so a line made with two donuts has a count of 3. Contact is simulated with GameWorld.Touch
 * instead of movement, and some tests also call the collector directly; time passes only through
 * world.Run. After each step the tests look at the list and at the prevDonut links, which have to
 * agree.
 */
using System.Numerics;
using DoughDash.Engine.Core;
using DoughDash.Engine.Physics;
using DoughDash.Engine.Rendering;
using DoughDash.Game.Donuts;
using DoughDash.Game.Level;
using Xunit;

namespace DoughDash.Tests.Game.Donuts;

public sealed class DonutLineTests
{
    /// <summary>
    /// Follows the count from 3 to 4 as the free donut joins, and back to 3 when one is removed at
    /// the finish. From then on a touch must neither add a donut nor mark it as collected.
    /// </summary>
    [Fact]
    public void Joining_appends_once_whichever_member_touches_and_stops_after_the_first_finish_catch()
    {
        using var world = new GameWorld();
        var line = new Line(world, donuts: 2);
        var free = line.Donut("free", new Vector3(1f, 0f, 20f));
        free.magnetAttrachtion = true;

        GameWorld.Touch(line.Hand, free.GetComponent<Collider>()!);
        Assert.Equal(4, line.Count);
        Assert.Same(free, line[3]);
        Assert.Same(line[2], free.prevDonut);
        Assert.True(free.isCollected);
        Assert.False(free.magnetAttrachtion);
        Assert.Equal(new Vector3(1f, 0f, 23.5f), free.Transform.Position);

        // Another member touching it again: it is collected now, and the line holds it already.
        GameWorld.Touch(line[1], free.GetComponent<Collider>()!);
        // Calls the collector directly, so that the duplicate check is also tried without going
        // through a touch.
        line.Collector.AddNewDonut(free);
        Assert.Equal(4, line.Count);

        // The first catch at the finish ends collection for the rest of the scene.
        line.Collector.RemoveDonut(line[3]);
        var late = line.Donut("late", new Vector3(0f, 0f, 40f));
        GameWorld.Touch(line.Hand, late.GetComponent<Collider>()!);
        Assert.Equal(3, line.Count);
        Assert.False(late.isCollected);
        Assert.False(line.Input.Enabled);
    }

    /// <summary>
    /// The line starts with five entries, the hand and four donuts. Dropping the second leaves four
    /// and must link the third to the first; the three later drops bring the count to 3, 2 and 1.
    /// Only at 1, with just the hand left, do forward movement and input switch off.
    /// </summary>
    [Fact]
    public void Dropping_inside_the_line_relinks_and_the_last_drop_loses_the_level()
    {
        using var world = new GameWorld();
        var line = new Line(world, donuts: 4);
        var second = line[2];
        var third = line[3];

        line.Collector.DropDonut(second);
        Assert.Equal(4, line.Count);
        Assert.Same(line[1], third.prevDonut);
        Assert.DoesNotContain(second, line.Collector.donutList);

        // The hand is never dropped; a donut no longer in the line removes nothing.
        line.Collector.DropDonut(line.Hand);
        line.Collector.DropDonut(second);
        Assert.Equal(4, line.Count);
        Assert.True(line.Forward.Enabled);

        line.Collector.DropDonut(line[3]); // the front-most
        line.Collector.DropDonut(line[2]);
        Assert.True(line.Forward.Enabled);
        line.Collector.DropDonut(line[1]);
        Assert.Equal(1, line.Count);
        Assert.False(line.Forward.Enabled);
        Assert.False(line.Input.Enabled);
    }

    /// <summary>
    /// With a single donut, the sale must do two things in one touch: raise the cash from 100 to
    /// 105, both in the UI and in the store, and end the run because only the hand remains. The
    /// donut's collider goes off as well, so it cannot be touched a second time.
    /// </summary>
    [Fact]
    public void Selling_the_only_donut_pays_five_at_once_and_loses_the_level()
    {
        using var world = new GameWorld();
        var ui = world.Ui();
        ui.userCash = 100;
        var line = new Line(world, donuts: 1);
        var donut = line[1];
        var machine = world.Body("sell", "Sell", new Vector3(5f, 0f, 50f));
        machine.SceneObject.AddComponent<SellMachine>();

        GameWorld.Touch(donut, machine);

        Assert.Equal(1, line.Count);
        Assert.False(donut.isCollected);
        Assert.False(donut.GetComponent<Collider>()!.Enabled);
        Assert.Equal(105, ui.userCash);
        Assert.Equal(105, world.Store.GetInt("UserCash"));
        Assert.False(line.Forward.Enabled);
        Assert.False(line.Input.Enabled);
    }

    /// <summary>
    /// The copy must take over the place in the list, the links on both sides, the topping order
    /// and the juice colour. The gate's DonutIndex is 0, yet "skin2" is expected, which shows that
    /// a hole through flat dough ignores that index. The fried material carries over while the
    /// copy's fried flag stays false.
    /// </summary>
    [Fact]
    public void A_hole_gate_on_fried_flat_dough_puts_a_skin_copy_in_the_same_place_with_toppings_juice_and_fried_look()
    {
        using var world = new GameWorld();
        var line = new Line(world, donuts: 3);
        var old = line[2];
        old.isDoughFlat = true;
        old.juiceMaterialIndex = 2;
        old.AddTopping(DonutTopping.hasJuice1);
        old.AddTopping(DonutTopping.hasNuts);
        line.Collector.FryDonut(old);
        Assert.Same(line.Fried, old.bodyRenderers[0].Material);
        var gate = world.Body("gate", "ChangeShape");
        gate.SceneObject.AddComponent(new ChangeDonut { flat = true, Hole = true, DonutIndex = 0 });

        GameWorld.Touch(old, gate);

        var copy = line[2];
        Assert.NotSame(old, copy);
        Assert.Equal(["skin2"], line.Made); // the worn donut skin, not the gate's dough shape
        Assert.False(old.SceneObject.ActiveSelf);
        Assert.Equal("Coin", copy.SceneObject.Tag);
        Assert.Equal(old.Transform.Position, copy.Transform.Position);
        Assert.Same(line[1], copy.prevDonut);
        Assert.Same(copy, line[3].prevDonut);
        Assert.Same(line.Collector, copy.collector);
        Assert.True(copy.isCollected && copy.isDoughFlat && copy.isHoled);
        Assert.False(copy.fried);
        Assert.Same(line.Fried, copy.bodyRenderers[0].Material);
        Assert.Equal([DonutTopping.hasJuice1, DonutTopping.hasNuts], copy.DonutLayers);
        Assert.True(copy.juice1.ActiveSelf && copy.nuts.ActiveSelf);
        Assert.Same(line.Juices[2], copy.juice1.GetComponent<MeshRenderer>()!.Material);
    }

    /// <summary>
    /// Without a hole the gate's own index decides, so DonutIndex 1 gives "flat1". The dropped
    /// donut is replaced by "flat0", but the count stays at 2 because that copy must not enter the
    /// list.
    /// </summary>
    [Fact]
    public void A_flattening_gate_uses_its_shape_and_a_donut_outside_the_line_gets_a_copy_that_stays_out()
    {
        using var world = new GameWorld();
        var line = new Line(world, donuts: 2);
        var gate = world.Body("gate", "ChangeShape");
        gate.SceneObject.AddComponent(new ChangeDonut { flat = true, DonutIndex = 1 });

        GameWorld.Touch(line[1], gate);
        Assert.Equal(["flat1"], line.Made);
        Assert.True(line[1].isDoughFlat);
        Assert.False(line[1].isHoled);
        Assert.Same(line[1], line[2].prevDonut);

        // Dropped at a drop zone, it still counts as collected and can meet a gate.
        var dropped = line[2];
        line.Collector.DropDonut(dropped);
        Assert.True(dropped.isCollected);
        line.Collector.PlaceNewDonut(dropped, 0, 0);
        Assert.Equal(["flat1", "flat0"], line.Made);
        Assert.Equal(2, line.Count);
        Assert.DoesNotContain(line.Collector.donutList, d => d.SceneObject.Name == "flat0");
    }

    /// <summary>
    /// The dial falls evenly: after 7.5 of 15 seconds it shows 0.5. The second run brings the total
    /// to 15.1 seconds, just past the end so that rounding in the 0.1 steps cannot leave the magnet
    /// on, and the dial must stop at exactly 0.
    /// </summary>
    [Fact]
    public void The_magnet_dial_empties_over_fifteen_seconds_and_then_switches_the_magnet_off()
    {
        using var world = new GameWorld();
        var line = new Line(world);
        line.Collector.EnableMagnet();
        Assert.True(line.Collector.magnet.ActiveSelf);
        Assert.True(line.Collector.worldCanvas.SceneObject.ActiveSelf);
        Assert.Equal(1f, line.Collector.magnetFill.FillAmount);

        world.Run(7.5f, 0.1f);
        Assert.Equal(0.5f, line.Collector.magnetFill.FillAmount, 3);
        Assert.True(line.Collector.magnet.ActiveSelf);

        world.Run(7.6f, 0.1f);
        Assert.False(line.Collector.enableMagnet);
        Assert.False(line.Collector.magnet.ActiveSelf);
        Assert.False(line.Collector.worldCanvas.SceneObject.ActiveSelf);
        Assert.Equal(0f, line.Collector.magnetFill.FillAmount);
    }

    [Fact]
    public void Line_donuts_trail_the_one_ahead_at_the_follow_gap()
    {
        using var world = new GameWorld();
        var line = new Line(world, donuts: 2);
        // With forward movement off the hand stays at z 0, so the donuts can settle within the
        // three seconds. Each one then rests 3.8 ahead of the entry before it, at 3.8 and 7.6, and
        // the first has moved over to the hand's x of 2.
        line.Forward.Enabled = false;
        line.Runner.Transform.Position = new Vector3(2f, 0f, 0f);

        world.Run(3f);

        Assert.Equal(2f, line[1].Transform.Position.X, 3);
        Assert.Equal(3.8f, line[1].Transform.Position.Z, 3);
        Assert.Equal(7.6f, line[2].Transform.Position.Z, 3);
        Assert.Empty(world.Rt.Faults);
    }
}
