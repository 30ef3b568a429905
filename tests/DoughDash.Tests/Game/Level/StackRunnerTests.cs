/*
 * Tests a runner that gathers items into a stack ahead of a base item, loses them to hazards and
 * bins, and ends with a scene that depends on the good and bad tally. StackFixture puts the
 * Collector, the playerController and the movement components on one player object and seeds
 * stackList with the base at index 0. Tests grow the stack through Stack or by touching colliders,
 * call the Collector or controller directly, then run the world for as long as the delayed effects
 * need. The static playerController.Instance is shared by all fixtures, so each fixture must be
 * disposed.
 */
using System.Numerics;
using DoughDash.Engine.Animation;
using DoughDash.Engine.Core;
using DoughDash.Engine.Physics;
using DoughDash.Game.Level;
using Xunit;

namespace DoughDash.Tests.Game.Level;

/// <summary>A stack-runner player with its base item, three waiting characters and both ending effects.</summary>
internal sealed class StackFixture : IDisposable
{
    public readonly GameWorld World = new();
    public readonly SceneObject Player;
    public readonly Collector Collector;
    public readonly playerController Controller;
    public readonly ForwardMovement Forward;
    public readonly SwerveMovement Swerve;
    public readonly Item Base;
    /// <summary>
    /// Animators of the waiting characters, in the order of endplayers. Each sits on a child of its
    /// endplayers object, not on the object itself.
    /// </summary>
    public readonly Animator[] Guests = new Animator[3];

    public StackFixture()
    {
        Player = World.Object("player");
        Forward = Player.AddComponent(new ForwardMovement());
        Swerve = Player.AddComponent(new SwerveMovement { minX = -3f, maxX = 3f });
        Collector = Player.AddComponent(new Collector());
        var endplayers = new SceneObject[Guests.Length];
        for (var i = 0; i < Guests.Length; i++)
        {
            endplayers[i] = World.Object($"guest{i}");
            Guests[i] = World.Object("character", parent: endplayers[i].Transform).AddComponent<Animator>();
        }
        Controller = Player.AddComponent(new playerController
        {
            anim = Player.AddComponent<Animator>(),
            endplayers = endplayers,
            goodeffect = World.Inactive("good"),
            badeffect = World.Inactive("bad"),
        });
        // The base skips AddItemInStack, so its stack state is set by hand: marked as stacked,
        // parented to the player, linked to the collector and entered first in the list. Later
        // positions are counted from its index 0.
        Base = Item(stacked: true);
        Base.isFirst = true;
        Base.Transform.SetParent(Player.Transform, keepWorld: false);
        Base.collector = Collector;
        Collector.stackList.Add(Base);
    }

    /// <summary>An item with its own animator and trigger box; free unless <paramref name="stacked"/>.</summary>
    public Item Item(bool good = true, bool stacked = false, Vector3 at = default)
    {
        var o = World.Object(good ? "good" : "bad", position: at);
        o.AddComponent<Animator>();
        o.AddComponent(new BoxCollider { Size = Vector3.One });
        // The id decides the tally: 1 counts as good and 7 as bad.
        return o.AddComponent(new Item { id = good ? 1 : 7, itemInStack = stacked });
    }

    /// <summary>A stack of the base and <paramref name="count"/> more items.</summary>
    public Item[] Stack(int count)
    {
        // Goes straight to the collector without a touch, so these items join the stack but not
        // the good and bad tally.
        for (var i = 0; i < count; i++) Collector.AddItemInStack(Item());
        // A copy with the base at index 0, so stack[i] is the item at index i and stays reachable
        // after the collector has dropped it.
        return [.. Collector.stackList];
    }

    public void Dispose()
    {
        World.Dispose();
        // Without this, the static field would keep pointing at a controller of a disposed world.
        playerController.Instance = null;
    }
}

public sealed class StackRunnerTests
{
    /// <summary>
    /// An item's local z is twice its index: index 1 sits at 2, index 2 at 4. With the player at z
    /// = 10 the second item is therefore at world z = 14.
    /// </summary>
    [Fact]
    public void Stacking_puts_items_two_apart_ahead_of_the_base_and_bounces_them_top_first_leaving_the_base_still()
    {
        using var f = new StackFixture();
        f.World.Rt.Step(GameWorld.Frame);
        var first = f.Item();
        f.Collector.AddItemInStack(first);
        Assert.Equal(new Vector3(0f, 0.5f, 2f), first.Transform.LocalPosition);

        f.Player.Transform.Position = new Vector3(1.5f, 0f, 10f); // the stack moves with the player
        var second = f.Item(good: false);
        f.Collector.AddItemInStack(second);

        Assert.Equal(new Vector3(0f, 0.5f, 4f), second.Transform.LocalPosition);
        Assert.Equal(new Vector3(1.5f, 0.5f, 14f), second.Transform.Position);
        Assert.Same(f.Player.Transform, second.Transform.Parent);
        Assert.Same(first, second.prev);
        Assert.Same(f.Base, first.prev);
        Assert.Same(f.Collector, second.collector);
        Assert.True(second.itemInStack);
        Assert.Equal([f.Base, first, second], f.Collector.stackList);

        // The second wave reaches the top at once and the item below it 0.2 s later.
        var bottom = first.GetComponent<Animator>()!;
        var top = second.GetComponent<Animator>()!;
        // The count is compared, not the contents, because the first pickup may already have made
        // this item bounce.
        var bottomBefore = bottom.History.Count;
        Assert.Equal("bounce", top.History[^1]);
        // Stops at 0.15 s, short of the 0.2 s delay; the next run reaches 0.25 s and passes it.
        // The last half second gives the wave time to reach the base, which must not bounce.
        f.World.Run(0.15f);
        Assert.Equal(bottomBefore, bottom.History.Count);
        f.World.Run(0.1f);
        Assert.Equal(bottomBefore + 1, bottom.History.Count);
        f.World.Run(0.5f);
        Assert.Empty(f.Base.GetComponent<Animator>()!.History);
    }

    [Fact]
    public void Removing_the_item_at_index_2_of_five_leaves_the_base_and_index_1_and_lets_the_rest_go()
    {
        using var f = new StackFixture();
        var stack = f.Stack(4);

        // Removal takes the given item and all those above it, here indices 2 to 4.
        f.Collector.RemoveItemsTillEnd(stack[2]);

        Assert.Equal([stack[0], stack[1]], f.Collector.stackList);
        foreach (var gone in stack[2..])
        {
            // Released items lose their link, parent and stacked mark, so nothing ties them to the
            // player any longer.
            Assert.Null(gone.prev);
            Assert.Null(gone.Transform.Parent);
            Assert.False(gone.itemInStack);
        }
        // An item not in the stack changes nothing; the next pickup lands on index 1.
        f.Collector.RemoveItemsTillEnd(stack[3]);
        Assert.Equal(2, f.Collector.stackList.Count);
        // Two items are left, so the new one takes index 2 and sits at 2 × 2 = 4; no gap remains
        // from the removed ones.
        var next = f.Item();
        f.Collector.AddItemInStack(next);
        Assert.Equal(4f, next.Transform.LocalPosition.Z);
    }

    /// <summary>
    /// A touch gathers only when exactly one of the two items is stacked, and the tally follows the
    /// item picked up, not the one that touched it.
    /// </summary>
    [Fact]
    public void A_stacked_item_gathers_a_free_one_and_the_tally_counts_the_gathered_items_kind()
    {
        using var f = new StackFixture();
        var good = f.Stack(1)[1];

        // A free item touching a free one, or a stacked one touching a stacked one, gathers nothing.
        var loose = f.Item(good: false);
        GameWorld.Touch(loose, f.Item().GetComponent<Collider>()!);
        GameWorld.Touch(good, f.Base.GetComponent<Collider>()!);
        Assert.Equal(2, f.Collector.stackList.Count);

        // A good item leads the stack and picks up a rotten one: the rotten one counts as bad.
        GameWorld.Touch(good, loose.GetComponent<Collider>()!);
        // The rotten item is stacked by now, so a second touch in the same pass must neither add
        // it again nor count it twice.
        GameWorld.Touch(f.Base, loose.GetComponent<Collider>()!);
        Assert.Equal([f.Base, good, loose], f.Collector.stackList);
        // The good count is 0 although a good item is in the stack, since that one was added
        // without a touch.
        Assert.Equal((0, 1), (f.Collector.Numgoodobj, f.Collector.Numbadobj));

        // The roles are reversed: a rotten item leads and the good one it gathers raises the good
        // count.
        GameWorld.Touch(loose, f.Item(good: true).GetComponent<Collider>()!);
        Assert.Equal((1, 1), (f.Collector.Numgoodobj, f.Collector.Numbadobj));
    }

    /// <summary>
    /// The two checks enclose the delay: nothing has happened at 0.05 s, and by 0.15 s the hit item
    /// is off and hidden. The item above it is only let go and stays visible.
    /// </summary>
    [Fact]
    public void A_hazard_knocks_an_item_off_a_tenth_of_a_second_later_and_on_the_base_sends_the_player_back()
    {
        using var f = new StackFixture();
        f.World.Rt.Step(GameWorld.Frame);
        var stack = f.Stack(3);

        f.Collector.ItemQuality(stack[2]);
        f.World.Run(0.05f);
        Assert.Equal(4, f.Collector.stackList.Count);
        f.World.Run(0.1f);
        Assert.Equal([stack[0], stack[1]], f.Collector.stackList);
        Assert.False(stack[2].SceneObject.ActiveSelf);
        Assert.True(stack[3].SceneObject.ActiveSelf); // let go, still there
        Assert.True(f.Forward.PlayerWalk);

        // A hit on the base removes nothing. It acts on the player instead, at once: walking stops
        // and the backwalk animation plays.
        f.Collector.ItemQuality(f.Base);
        Assert.False(f.Forward.PlayerWalk);
        Assert.Equal("backwalk", f.Controller.anim.History[^1]);
        Assert.Equal(2, f.Collector.stackList.Count);

        f.Controller.LevelFailed();
        Assert.False(f.Swerve.Enabled);
    }

    /// <summary>
    /// Both halves bring the stack down to the base alone in two removals, 4 to 2 to 1 and then 3
    /// to 2 to 1. Only the half with Isbin false schedules the ending, and only on its second
    /// removal, so both conditions are needed.
    /// </summary>
    [Fact]
    public void Only_a_finish_that_leaves_the_bare_base_ends_the_scene()
    {
        using var f = new StackFixture();
        var stack = f.Stack(3);

        f.Collector.RemoveItemsBin(stack[2], Vector3.Zero, Isbin: true);
        Assert.Equal(2, f.Collector.stackList.Count);
        f.Collector.RemoveItemsBin(stack[1], Vector3.Zero, Isbin: true);
        Assert.False(f.Controller.IsCallPending("vomitcall"));

        var again = f.Stack(2);
        f.Collector.RemoveItemsBin(again[2], Vector3.Zero, Isbin: false);
        Assert.False(f.Controller.IsCallPending("vomitcall"));
        f.Collector.RemoveItemsBin(again[1], Vector3.Zero, Isbin: false);
        Assert.True(f.Controller.IsCallPending("vomitcall"));
    }

    /// <summary>
    /// Good count, bad count and expected reaction. The characters are angry only when bad exceeds
    /// good, so an empty tally of 0 to 0 also cheers.
    /// </summary>
    public static TheoryData<int, int, string> Tallies => new()
    {
        { 3, 3, "thumbsup" }, // a tie cheers
        { 2, 3, "angry" },
        { 0, 0, "thumbsup" },
        { 5, 1, "thumbsup" },
    };

    [Theory]
    [MemberData(nameof(Tallies))]
    public void Three_seconds_after_the_end_the_characters_react_to_the_tally(int good, int bad, string reaction)
    {
        using var f = new StackFixture();
        f.World.Rt.Step(GameWorld.Frame);
        // The tally is set directly, since only the comparison is tested here, not the gathering.
        f.Collector.Numgoodobj = good;
        f.Collector.Numbadobj = bad;

        f.Controller.EndScene();
        // Ends just before the three seconds are up, to show that no character reacts early; the
        // next run crosses the mark.
        f.World.Run(2.9f);
        Assert.All(f.Guests, g => Assert.Empty(g.History));
        f.World.Run(0.2f);

        var angry = reaction == "angry";
        Assert.All(f.Guests, g => Assert.Equal([reaction], g.History));
        Assert.Equal(angry, f.Controller.badeffect!.ActiveSelf);
        Assert.Equal(!angry, f.Controller.goodeffect!.ActiveSelf);
        // The player's own animator joins in only for the angry ending.
        Assert.Equal(angry, f.Controller.anim.History.Contains("fusturate"));
    }

    [Fact]
    public void The_first_frame_shows_the_counters_background_wrapping_round_the_list()
    {
        using var f = new StackFixture();
        var backgrounds = new[] { f.World.Inactive("a"), f.World.Inactive("b") };
        // Set before the first step, because the background is chosen in that frame. Counter 3
        // with two backgrounds gives 3 % 2 = 1, the second one.
        f.Controller.background = backgrounds;
        f.Controller.levelcounter = 3;
        f.World.Rt.Step(GameWorld.Frame);
        Assert.Equal([false, true], backgrounds.Select(b => b.ActiveSelf));
        Assert.Same(f.Controller, playerController.Instance);
    }
}
