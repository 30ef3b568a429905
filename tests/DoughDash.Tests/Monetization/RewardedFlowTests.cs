/*
 * Plays each rewarded feature of the game (revive, level skip, cash claim, upgrade, skins, gate
 * and magnet) through a scripted ads package. A test builds a world, wires the ads to its runtime,
 * scene and store, and calls Start so that an ad can load. Script then fixes how the next ad ends,
 * the feature is triggered, and the world is stepped so that the answer arrives before the
 * assertions. World, ads and PrefsManager work on the same store, so values seeded there are what
 * the game reads.
 */
using System.Numerics;
using DoughDash.Engine.Core;
using DoughDash.Engine.Physics;
using DoughDash.Game.Donuts;
using DoughDash.Game.Level;
using DoughDash.Game.UI;
using DoughDash.Tests.Game;
using DoughDash.Tests.Game.UI;
using Xunit;

namespace DoughDash.Tests.Monetization;

/// <summary>
/// Each rewarded button of the game against the real ads manager: an ad watched to its reward pays exactly what the
/// flow gives, one closed early or refused (offline) changes nothing.
/// </summary>
public sealed class RewardedFlowTests
{
    public enum Outcome { Earned, ClosedEarly, Offline }

    /// <summary>
    /// Must run after Start or LoadRewarded and before the request, because it sets the ending of
    /// the next ad and the connection at the moment of asking.
    /// </summary>
    private static void Script(AdsPackage ads, Outcome outcome)
    {
        // Offline also gets CloseOnly, but that ending isn't used: the request is refused before
        // an ad is shown.
        ads.Max.NextRewarded = outcome == Outcome.Earned ? RewardedEnding.RewardThenClose : RewardedEnding.CloseOnly;
        ads.Online = outcome != Outcome.Offline;
    }

    [Theory]
    [InlineData(Outcome.Earned)]
    [InlineData(Outcome.ClosedEarly)]
    [InlineData(Outcome.Offline)]
    public void Revive_puts_the_runner_back_on_the_track_only_for_an_earned_reward(Outcome outcome)
    {
        using var w = new UiWorld();
        var ads = new AdsPackage(w.Runtime, w.Scene, w.Store);
        var ui = w.Ui();
        var game = w.Game();
        game.inputSystem = game.player.AddComponent(new SwerveInputSystem());
        ads.Start();
        var forward = game.player.GetComponent<ForwardMovement>()!;
        // Recreates a failed run by hand, with movement and input off and the fail panel up, so
        // that a revive has something to undo.
        forward.Enabled = false;
        game.inputSystem.Enabled = false;
        ui.FailedPanel(true);

        Script(ads, outcome);
        game.Revive();
        // The answer is delivered while the world runs, so the effects are checked only after a
        // step.
        w.Step(0.1f);

        var earned = outcome == Outcome.Earned;
        Assert.Equal(earned, forward.Enabled);
        Assert.Equal(earned, game.inputSystem.Enabled);
        Assert.Equal(!earned, ui.failPanel.ActiveSelf);
    }

    [Theory]
    [InlineData(Outcome.Earned)]
    [InlineData(Outcome.ClosedEarly)]
    [InlineData(Outcome.Offline)]
    public void Skip_advances_the_stored_progress_and_reloads_only_for_an_earned_reward(Outcome outcome)
    {
        using var w = new UiWorld();
        w.Store.SetInt("UserLevel", 7);
        w.Store.SetInt("UIUserLevel", 8);
        var ads = new AdsPackage(w.Runtime, w.Scene, w.Store);
        var ui = w.Ui();
        w.Game(levels: 8);
        ads.Start();

        Script(ads, outcome);
        ui.SkipLevel();
        w.Step(0.1f);

        var earned = outcome == Outcome.Earned;
        Assert.Equal(earned ? 0 : 7, PrefsManager.UserLevel); // 8 levels: index 7 wraps to 0
        Assert.Equal(earned ? 9 : 8, PrefsManager.UIUserLevel);
        Assert.Equal(earned, ui.loadingPanel.ActiveSelf);
        // An ad closed early was still shown and counts as 1; the offline request never reached
        // the network.
        Assert.Equal(outcome == Outcome.Offline ? 0 : 1, ads.RewardedShown);
    }

    /// <summary>
    /// From 100 cash and 150 level cash, an earned reward ends at 100 + 5 * 150 = 850. The other
    /// outcomes keep the plain win payment, 250.
    /// </summary>
    [Theory]
    [InlineData(Outcome.Earned, 100 + 5 * 150)]
    [InlineData(Outcome.ClosedEarly, 100 + 150)]
    [InlineData(Outcome.Offline, 100 + 150)]
    public void Claim_pays_the_multiplied_level_cash_half_a_second_after_an_earned_reward_and_only_once(Outcome outcome, int cash)
    {
        using var w = new UiWorld();
        w.Store.SetInt("UserCash", 100);
        var ads = new AdsPackage(w.Runtime, w.Scene, w.Store);
        var ui = w.Ui(levelCash: 150);
        ads.Start();
        ui.WinPanel(); // the arrow starts at angle 0: multiplier 5
        w.Step(0.02f);
        // WinPanel has already paid the plain 150, so the claim adds only the difference: 600 more
        // brings 250 to 850.
        Assert.Equal(250, PrefsManager.UserCash);

        Script(ads, outcome);
        ui.RewardedCash();
        // 0.3 s is short of the half-second delay, so nothing may be paid yet; the next step
        // brings the total to 0.7 s and passes it.
        w.Step(0.3f);
        Assert.Equal(250, PrefsManager.UserCash);
        w.Step(0.4f);
        Assert.Equal(cash, PrefsManager.UserCash);

        // A second CLAIM after an earned reward asks for no further ad and pays nothing more.
        ads.LoadRewarded();
        // Counted after a new ad is loaded, so an unchanged count means that the second claim
        // didn't ask, not that no ad was available.
        var shown = ads.RewardedShown;
        ui.RewardedCash();
        w.Step(1.4f); // the loading panel comes 1.5 s after the payment; the coins are still in the air
        Assert.Equal(cash, PrefsManager.UserCash);
        // Checked only for Earned, since after an unpaid claim the button may ask for an ad again.
        if (outcome == Outcome.Earned) Assert.Equal(shown, ads.RewardedShown);
        // At least 0.3 + 0.4 + 1.4 = 2.1 s have passed since the first claim, beyond the 0.5 s
        // payment delay plus 1.5 s for the panel.
        Assert.Equal(outcome == Outcome.Earned, ui.loadingPanel.ActiveSelf);
    }

    [Theory]
    [InlineData(Outcome.Earned)]
    [InlineData(Outcome.ClosedEarly)]
    public void An_upgrade_without_the_cash_for_it_is_granted_for_an_earned_reward_and_costs_no_cash(Outcome outcome)
    {
        using var w = new UiWorld();
        // 10 cash is below the first price of 50, which sends the button down the ad path instead
        // of the purchase.
        w.Store.SetInt("UserCash", 10);
        var ads = new AdsPackage(w.Runtime, w.Scene, w.Store);
        var ui = w.Ui();
        var game = w.Game();
        var speed = w.Obj("SpeedButton").AddComponent(new PowerUpButton
        {
            powerUpType = PowerUp.Speed,
            onAd = w.Obj("Ad"),
            onCoins = w.Obj("Coins"),
            tutorial = w.Obj("Tutorial"),
            btnLvlNum = w.Text("Level"),
            purchasePrice = w.Text("Price"),
        });
        ui.powerUpBtn = [speed];
        ads.Start();

        Script(ads, outcome);
        speed.OnCLickBtn();
        w.Step(0.1f);

        var earned = outcome == Outcome.Earned;
        Assert.Equal(10, PrefsManager.UserCash);
        // One upgrade moves the speed from 20 to 21, both on the live player and in the stored
        // value, so neither may be updated alone.
        Assert.Equal(earned ? 21f : 20f, game.playerSpeed.speed);
        Assert.Equal(earned ? 21f : 20f, PrefsManager.PlayerSpeed);
        Assert.Equal(earned ? 165 : 50, speed.CurrentPrice);
        Assert.Equal(earned ? 2 : 1, speed.ButtonLvl);
        Assert.Equal(earned, PrefsManager.PowerUpTutorialShown);
    }

    [Theory]
    [InlineData(Outcome.Earned)]
    [InlineData(Outcome.ClosedEarly)]
    public void A_locked_skin_is_unlocked_worn_and_reported_and_the_cash_bonus_paid_only_for_earned_rewards(Outcome outcome)
    {
        using var w = new UiWorld();
        var ads = new AdsPackage(w.Runtime, w.Scene, w.Store);
        var ui = w.Ui();
        w.Sound();
        w.Settings();
        // The handler and its buttons refer to each other, so it is created first with handSkins
        // as null; the button list and the hand manager are assigned below, before Start.
        var handler = w.Obj("SkinPanel").AddComponent(new SkinPanelHandler
        {
            donutSkins = [w.Obj("Preview2", false), w.Obj("Preview3", false)],
            handSkins = null!,
            handObj = w.Obj("HandTab", false),
            skinObj = w.Obj("DonutTab"),
            coinsAnim = w.Launcher("SkinCoins", ui.coinsAnimation.endingPosition),
        });
        SkinButtonHandler Button(int index) => w.Obj("Donut" + index).AddComponent(new SkinButtonHandler
        {
            skinPanelHandler = handler,
            selected = w.Obj("Selected" + index, false),
            purchase = w.Obj("Locked" + index),
            index = index,
            donut = true,
        });
        handler.Donuthandler = [Button(2), Button(3)];
        handler.handSkins = w.Obj("Hand").AddComponent(new HandManager
        {
            Nails = w.Obj("Nails"), Tattos = [], handMaterial = new("skin", default), nailMaterial = new("nail", default),
            lowerBangle = w.Obj("lb"), UpperBangle = w.Obj("ub"), ThumbRing = w.Obj("tr"), IndexFingerRing = w.Obj("ir"),
        });
        ads.Start();
        // List position and skin index differ: position 1 holds the button with index 3, and 3 is
        // the number used in the store and in the event.
        var locked = handler.Donuthandler[1];

        Script(ads, outcome);
        locked.OnClickPurchase();
        w.Step(0.1f);

        var earned = outcome == Outcome.Earned;
        Assert.Equal(earned ? 1 : 0, PrefsManager.GetDonutSkinPaid(3));
        // Skin 2 is the one worn when nothing is stored, so it must remain after an ad closed
        // early.
        Assert.Equal(earned ? 3 : 2, PrefsManager.UserDonutSKin);
        Assert.Equal(!earned, locked.purchase.ActiveSelf);
        Assert.Equal(earned, ads.ByteBrew.Events.Contains("ItemsSelected(itemIndex=3, isHand=False)"));

        // The first request used up the loaded ad, so the cash bonus needs another one, scripted
        // again.
        ads.LoadRewarded();
        Script(ads, outcome);
        handler.AdCashSkinPanel();
        w.Step(0.1f);
        // Exactly 100 also shows that unlocking the skin neither paid nor cost any cash.
        Assert.Equal(earned ? 100 : 0, PrefsManager.UserCash);
    }

    private static Collider Of(DonutController donut) => donut.SceneObject.GetComponent<Collider>()!;

    [Theory]
    [InlineData(Outcome.Earned)]
    [InlineData(Outcome.ClosedEarly)]
    public void A_spent_gate_kind_and_the_magnet_after_its_free_use_give_their_reward_only_when_earned(Outcome outcome)
    {
        using var world = new GameWorld();
        // A stored 1 marks the free use of the wings gate and of the magnet as spent, so both
        // touches have to go through an ad.
        world.Store.SetInt("Gatewings", 1);
        world.Store.SetInt("GateMagnet", 1);
        var ads = new AdsPackage(world.Rt, world.Scene, world.Store);
        var line = new Line(world, donuts: 2);
        var body = world.Body("wingsGate", "Untagged");
        var gate = body.SceneObject.AddComponent(new RewardedGate { gate = Gate.wings, adIcon = world.Object("badge", parent: body.Transform) });
        var pickupBody = world.Body("magnet", "Untagged");
        var pickup = pickupBody.SceneObject.AddComponent(new RewardedMagnet { adIcon = world.Object("badge", parent: pickupBody.Transform) });
        ads.Start(GameWorld.Frame);
        // Stops the line so that it can't run into the gate or magnet by itself; contacts come
        // only from the Touch calls.
        line.Forward.Enabled = false;

        Script(ads, outcome);
        GameWorld.Touch(gate, Of(line.Hand));
        world.Run(0.5f);
        var earned = outcome == Outcome.Earned;
        // An earned reward consumes the gate and deactivates it, while an unearned one leaves it
        // standing but still spent, as the second touch shows.
        Assert.Equal(!earned, gate.SceneObject.ActiveSelf);
        Assert.Equal(earned, line[1].wings.ActiveSelf);
        GameWorld.Touch(gate, Of(line[1])); // spent either way
        Assert.Equal(1, ads.RewardedShown);

        ads.LoadRewarded(GameWorld.Frame);
        world.Run(3.1f); // the rewarded buttons' pause after a request
        Script(ads, outcome);
        GameWorld.Touch(pickup, Of(line.Hand));
        world.Run(0.1f);
        Assert.Equal(earned, line.Collector.enableMagnet);
        // The pickup stays active in both outcomes, unlike the gate, so its visibility says
        // nothing about whether the reward was given.
        Assert.True(pickup.SceneObject.ActiveSelf);
    }
}
