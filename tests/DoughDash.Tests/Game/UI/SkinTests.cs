/*
 * Tests the skin panel, its buttons and the hand looks. Panel builds a scene with three donut and
 * three hand buttons; a tap or an unlock goes through a SkinButtonHandler to the SkinPanelHandler,
 * which stores the choice and updates the marks, previews and the hand. Further tests cover the
 * cash bonus, which pays part at once and the rest through coins, and call HandManager.SetHand
 * directly to compare materials and jewellery. Sounds are checked by the names that World.Effects
 * returns.
 */
using DoughDash.Engine.Animation;
using DoughDash.Engine.Core;
using DoughDash.Engine.Prefs;
using DoughDash.Engine.Rendering;
using DoughDash.Game.Donuts;
using DoughDash.Game.UI;
using Xunit;

namespace DoughDash.Tests.Game.UI;

public sealed class SkinTests
{
    /// <summary>
    /// Four different colours, so a material's colour tells which of them was applied.
    /// </summary>
    private static readonly Rgba Skin = new(255, 206, 170), Changed = new(176, 118, 84), White = new(250, 250, 252), Red = new(220, 30, 60);

    /// <summary>A panel with donut skins 2 to 4 and hand skins 0 to 2, a preview hand, a sound manager and the settings panel.</summary>
    private sealed class Panel : IDisposable
    {
        public readonly UiWorld World = new();
        public readonly UIManager Ui;
        public readonly SkinPanelHandler Handler;
        public readonly HandManager Hand;

        /// <summary>
        /// The callback seeds the store before the UI and panel are built, so a test can prepare
        /// owned skins or cash that the first frame will see.
        /// </summary>
        public Panel(Action<IPreferenceStore>? store = null)
        {
            store?.Invoke(World.Store);
            Ui = World.Ui();
            World.Sound();
            World.Settings();
            Hand = NewHand(World);
            Handler = World.Obj("SkinPanel").AddComponent(new SkinPanelHandler
            {
                donutSkins = [World.Obj("Preview2", false), World.Obj("Preview3", false), World.Obj("Preview4", false)],
                handSkins = Hand,
                handObj = World.Obj("HandTab", false),
                skinObj = World.Obj("DonutTab"),
                coinsAnim = World.Launcher("SkinCoins", Ui.coinsAnimation.endingPosition),
            });
            // The buttons are added after Handler has been assigned, because Button copies that
            // field into each of them; inside the initializer above it would still be null.
            Handler.Donuthandler = [Button(2, donut: true), Button(3, donut: true), Button(4, donut: true)];
            Handler.handHandler = [Button(0, donut: false), Button(1, donut: false), Button(2, donut: false)];
            // The first frame runs once both button lists are filled, so the panel can mark owned
            // and worn skins on all six.
            World.Step(UiWorld.Frame);
        }

        /// <summary>
        /// The index is the skin number, not the position in the list: the first donut button has
        /// index 2. The lock object starts visible and the selection mark hidden, so an owned or
        /// worn skin must change them to pass. Exactly one of donut and hand is set.
        /// </summary>
        private SkinButtonHandler Button(int index, bool donut)
        {
            var name = (donut ? "Donut" : "Hand") + index;
            return World.Obj(name).AddComponent(new SkinButtonHandler
            {
                skinPanelHandler = Handler,
                selected = World.Obj(name + "Selected", false),
                purchase = World.Obj(name + "Locked"),
                index = index,
                donut = donut,
                hand = !donut,
            });
        }

        public void Dispose() => World.Dispose();
    }

    /// <summary>
    /// The nails start hidden, and the tattoos, bangles and rings start visible. A look therefore
    /// has to switch parts off as well as on, and one that left a part alone would be noticed.
    /// </summary>
    private static HandManager NewHand(UiWorld w) =>
        w.Obj("Hand").AddComponent(new HandManager
        {
            Nails = w.Obj("Nails", false),
            Tattos = [w.Obj("Tattoo1"), w.Obj("Tattoo2"), w.Obj("Tattoo3")],
            defaultHandColor = Skin,
            whitNailColor = White,
            redNailColor = Red,
            ChangedHandColor = Changed,
            handMaterial = new Material("hand", Rgba.White),
            nailMaterial = new Material("nails", Rgba.White),
            lowerBangle = w.Obj("Lower"),
            UpperBangle = w.Obj("Upper"),
            ThumbRing = w.Obj("Thumb"),
            IndexFingerRing = w.Obj("IndexRing"),
        });

    [Fact]
    public void On_a_fresh_installation_donut_skin_2_and_hand_skin_0_are_owned_and_worn()
    {
        using var p = new Panel();
        var donuts = p.Handler.Donuthandler;
        var hands = p.Handler.handHandler;
        // purchase is the lock overlay, so false means owned. Position 0 is donut skin 2, the one
        // owned without a stored flag.
        Assert.Equal([false, true, true], donuts.Select(b => b.purchase.ActiveSelf));
        Assert.Equal([true, false, false], donuts.Select(b => b.selected.ActiveSelf));
        Assert.Equal([false, true, true], hands.Select(b => b.purchase.ActiveSelf));
        Assert.Equal([true, false, false], hands.Select(b => b.selected.ActiveSelf));
        // Previews are listed from skin 2 upwards, so position 0 shows skin 2.
        Assert.True(p.Handler.donutSkins[0].ActiveSelf);
        Assert.True(p.Handler.handObj.ActiveSelf);
        Assert.Equal((2, 0), (p.Handler.donutCurrIndex, p.Handler.handCurrIndex));
    }

    [Fact]
    public void Tapping_an_owned_skin_wears_it_at_once_and_a_locked_one_changes_nothing()
    {
        using var p = new Panel(s => s.SetInt("3Donut", 1));
        var collector = p.World.Obj("Collector").AddComponent(new DonutCollector());
        // The collector is registered by hand so that wearing a donut has a live collector to
        // update; its currDonutIndex is checked below.
        DonutCollector.Instance = collector;

        p.Handler.Donuthandler[2].OnClickPurchase(); // skin 4: locked, and no advertisement here
        Assert.Equal(2, p.Handler.donutCurrIndex);
        // A tap on a locked skin must not even play the pop sound.
        Assert.Empty(p.World.Effects());

        p.Handler.Donuthandler[1].OnClickPurchase();
        // Position 1 in the button list is skin 3, and the skin number is what gets stored.
        Assert.Equal(3, p.World.Store.GetInt("UserDonutSkin"));
        Assert.Equal([false, true, false], p.Handler.Donuthandler.Select(b => b.selected.ActiveSelf));
        Assert.Equal([false, true, false], p.Handler.donutSkins.Select(o => o.ActiveSelf));
        Assert.Equal(3, collector.currDonutIndex);
        Assert.Equal(["0"], p.World.Effects()); // the pop sound
    }

    [Fact]
    public void An_unlocked_hand_skin_is_stored_as_owned_worn_and_greeted_with_the_unlock_sound()
    {
        using var p = new Panel();
        var button = p.Handler.handHandler[2];
        // Calls the unlock step directly, without going through an advertisement.
        button.Unlock();
        Assert.Equal(1, p.World.Store.GetInt("2Hand"));
        Assert.Equal(2, p.World.Store.GetInt("UserHandSkin"));
        Assert.False(button.purchase.ActiveSelf);
        Assert.Equal([false, false, true], p.Handler.handHandler.Select(b => b.selected.ActiveSelf));
        Assert.True(p.Hand.IndexFingerRing.ActiveSelf);
        // Unlocking also wears the skin, yet the pop sound "0" is not played as well: the unlock
        // sound is the single effect.
        Assert.Equal(["15"], p.World.Effects());
    }

    [Fact]
    public void The_cash_bonus_pays_100_at_once_and_sends_eight_coins()
    {
        using var p = new Panel(s => s.SetInt("UserCash", 20));
        p.Handler.PayCashBonus();
        // The 100 is stored before a frame has run: 20 + 100 = 120. The coins add their own credit
        // later, as they land.
        Assert.Equal(120, p.World.Store.GetInt("UserCash"));
        Assert.Equal("120", p.Ui.casText[0].Text);
        p.World.Step(0.9f);
        // Eight children after 0.9 s mean that eight coins were launched and none was reused.
        Assert.Equal(8, p.Handler.coinsAnim.Transform.ChildCount);
    }

    /// <summary>
    /// The two cases close the panel partway through the launches and before a single frame of them
    /// has run.
    /// </summary>
    [Theory]
    [InlineData(0.3f)]
    [InlineData(0f)]
    public void Closing_the_panel_while_the_cash_bonus_pays_out_still_credits_all_it_promised(float closeAt)
    {
        using var p = new Panel(s => s.SetInt("UserCash", 20));
        // As in the scene, the coin launcher sits on the panel and closes with it.
        p.Handler.coinsAnim.Transform.SetParent(p.Handler.Transform);
        p.Handler.PayCashBonus();
        p.World.Step(closeAt);
        // Hiding the panel also hides the launcher beneath it, so coins not yet sent, or still in
        // flight, must be credited in some other way than by landing normally.
        p.Handler.SceneObject.SetActive(false);
        p.World.Step(6f); // every coin in flight lands

        // 20 to start with, 100 at once and eight coins of 10 make 200.
        Assert.Equal(20 + 100 + 8 * 10, p.World.Store.GetInt("UserCash"));
        Assert.Equal("200", p.Ui.casText[0].Text);

        // Opened again, the panel pays nothing more.
        p.Handler.SceneObject.SetActive(true);
        p.World.Step(6f);
        Assert.Equal(200, p.World.Store.GetInt("UserCash"));

        // A reward that comes back after the panel closed pays all 180 too.
        p.Handler.SceneObject.SetActive(false);
        p.Handler.PayCashBonus();
        // No step runs between the call and this check, so a hidden panel must credit the full 180
        // immediately: 200 + 180 = 380.
        Assert.Equal(380, p.World.Store.GetInt("UserCash"));
    }

    [Theory]
    //          look, changed skin, red nails, index ring, thumb ring, lower, upper, tattoos
    [InlineData(0, false, false, false, false, false, false, false)]
    [InlineData(2, false, true, true, true, false, false, false)]
    [InlineData(5, false, true, false, false, true, true, false)]
    [InlineData(6, false, true, true, true, true, true, false)]
    [InlineData(7, false, false, false, false, false, false, true)]
    [InlineData(10, true, true, false, false, false, false, true)]
    public void Hand_looks_set_the_shared_colours_and_the_jewellery(int look, bool changed, bool red, bool indexRing, bool thumbRing, bool lower, bool upper, bool tattoos)
    {
        using var w = new UiWorld();
        var hand = NewHand(w);
        // The rows combine: look 2 has the rings, look 5 the bangles, and look 6 both, with red
        // nails in all three. Look 10 is the one row that changes the skin colour, together with
        // red nails and tattoos.
        hand.SetHand(look);
        Assert.Equal(changed ? Changed : Skin, hand.handMaterial.Color);
        Assert.Equal(red ? Red : White, hand.nailMaterial.Color);
        Assert.True(hand.Nails.ActiveSelf);
        Assert.Equal(
            (indexRing, thumbRing, lower, upper),
            (hand.IndexFingerRing.ActiveSelf, hand.ThumbRing.ActiveSelf, hand.lowerBangle.ActiveSelf, hand.UpperBangle.ActiveSelf));
        // The three tattoos are switched together, so one expected value covers them.
        Assert.All(hand.Tattos, t => Assert.Equal(tattoos, t.ActiveSelf));
    }

    [Theory]
    [InlineData(11)]
    [InlineData(-1)]
    public void Looks_outside_0_to_10_leave_the_hand_as_it_is(int look)
    {
        using var w = new UiWorld();
        var hand = NewHand(w);
        // Look 6 comes first because it has red nails, rings and bangles. If an unknown look fell
        // back to look 0, all of these would change, so finding them intact shows that the call
        // was ignored.
        hand.SetHand(6);
        hand.SetHand(look);
        Assert.Equal(Red, hand.nailMaterial.Color);
        Assert.True(hand.UpperBangle.ActiveSelf);
        Assert.True(hand.IndexFingerRing.ActiveSelf);
    }
}
