using DoughDash.Engine.Prefs;
using DoughDash.Game.Autopilot;
using DoughDash.Game.Donuts;
using DoughDash.Game.Level;
using DoughDash.Game.UI;
using DoughDash.Platform.Simulation;
using Xunit;
using Xunit.Abstractions;

namespace DoughDash.Tests.EndToEnd;

/// <summary>
/// The rewarded flows end to end: the autopilot taps the offer, the ads manager and an adapter show the simulated ad,
/// the headless player watches it to its end, and the game pays as its rules say. With a simulation that never fills,
/// every offer answers false and the game stays as it was.
/// </summary>
public sealed class AdFlowTests
{
    private readonly ITestOutputHelper _out;
    public AdFlowTests(ITestOutputHelper output) => _out = output;

    // Level 4 (index 3): rolling pins a bot that seeks hazards runs into.
    private const int RollingPins = 3;
    // Level 25 (index 24): a rewarded gate and a magnet pickup.
    private const int GateAndMagnet = 24;

    private static MemoryPreferenceStore ProfileAt(int levelIndex)
    {
        var prefs = new MemoryPreferenceStore();
        prefs.SetInt("UserLevel", levelIndex);
        prefs.SetInt("UIUserLevel", levelIndex + 1);
        return prefs;
    }

    private static AppHarness Start(AutopilotAds ads, bool fills, MemoryPreferenceStore? prefs = null)
    {
        var app = new AppHarness(ads, prefs, sim => { if (!fills) AppHarness.FillRate(sim, 0); });
        Assert.True(app.RunUntil(() => app.InGame, 15f), "the splash never opened the game scene");
        return app;
    }

    /// <summary>The multiplier zone of an arrow angle in degrees, read as the dial shows it.</summary>
    private static int Zone(float degrees) => degrees switch
    {
        <= -69f => 2,
        <= -24.8f => 4,
        <= 22f => 5,
        <= 68f => 3,
        _ => 2,
    };

    private static float ArrowAngle(UIManager ui)
    {
        var z = ui.arrow._rt.LocalEulerAngles.Z;
        return z > 180f ? z - 360f : z;
    }

    private static bool RewardedUp(AppHarness app) => app.Screen.FullScreen is { IsRewarded: true };

    public static TheoryData<bool> Fills => new() { true, false };

    [Theory]
    [MemberData(nameof(Fills))]
    public void Claim_on_a_win_pays_the_zone_the_arrow_stopped_in(bool fills)
    {
        using var app = Start(AutopilotAds.Default, fills);
        var sawRewarded = false;
        var cashBeforeClaim = -1;
        var cashAtStop = -1;
        var angleAtStop = float.NaN;
        var levelCash = 0;
        var wasRotating = false;
        var done = app.RunUntil(() =>
        {
            sawRewarded |= RewardedUp(app);
            if (UIManager.Instance is not { IsDestroyed: false } ui || !ui.winPanel.ActiveInHierarchy) return cashBeforeClaim >= 0 && app.InGame && GameManager.Instance!.levelIndex == 1;
            if (ui.arrow._canRotate) { wasRotating = true; cashBeforeClaim = PrefsManager.UserCash; levelCash = ui.levelCash; }
            else if (wasRotating && cashAtStop < 0)
            {
                // The frame the payout ran: the arrow stopped and the level's pay was raised to multiplier × pay.
                cashAtStop = PrefsManager.UserCash;
                angleAtStop = ArrowAngle(ui);
            }
            return false;
        }, 120f);
        Assert.True(done, "the level was not won and left");
        Assert.Equal(["ClaimButton"], app.Autopilot.Offers);
        Assert.Equal(1, app.Autopilot.Wins);
        var finalCash = PrefsManager.UserCash;
        _out.WriteLine($"fills {fills}: before {cashBeforeClaim}, at stop {cashAtStop} (angle {angleAtStop:0.0}), final {finalCash}, pay {levelCash}");
        if (fills)
        {
            Assert.True(sawRewarded);
            var multiplier = Zone(angleAtStop);
            Assert.Equal(cashBeforeClaim + (multiplier - 1) * levelCash, cashAtStop);
            // Then the eight coins, 10 each for every one that landed before the reload.
            var coins = finalCash - cashAtStop;
            Assert.True(coins % 10 == 0 && coins is >= 0 and <= 80, $"coins added {coins}");
        }
        else
        {
            // No ad: nothing paid beyond the level's pay, and "No, thanks" went on.
            Assert.False(sawRewarded);
            Assert.Equal(-1, cashAtStop);
            Assert.Equal(cashBeforeClaim, finalCash);
        }
        Assert.Empty(app.Runtime.Faults);
        Assert.Empty(app.Setup.Simulation.SdkThreadFaults);
    }

    /// <summary>Lets the bot seek the rolling pins until the fail panel is up and it has tapped <paramref name="offer"/>.</summary>
    private static (AppHarness App, GameManager Lost) LoseAndTap(FailChoice choice, string offer, bool fills)
    {
        var app = Start(AutopilotAds.Default with { OnFail = choice }, fills, ProfileAt(RollingPins));
        app.Autopilot.SeekHazards = true;
        Assert.True(app.RunUntil(() => app.Autopilot.Losses > 0, 60f), "the bot never lost the level");
        var lost = GameManager.Instance!;
        Assert.True(UIManager.Instance!.failPanel.ActiveInHierarchy);
        Assert.True(app.RunUntil(() => app.Autopilot.Offers.Count > 0, 20f), "the bot never tapped the offer");
        Assert.Equal([offer], app.Autopilot.Offers);
        return (app, lost);
    }

    [Theory]
    [MemberData(nameof(Fills))]
    public void Revive_after_a_loss_runs_on_with_the_hand(bool fills)
    {
        var (app, lost) = LoseAndTap(FailChoice.Revive, "Revive", fills);
        using var _ = app;
        var sawRewarded = false;
        // Within the bot's wait: the ad is watched and the run resumes, or nothing happens.
        app.RunUntil(() => (sawRewarded |= RewardedUp(app)) && !UIManager.Instance!.failPanel.ActiveInHierarchy, 2.5f);
        var ui = UIManager.Instance!;
        Assert.Same(lost, GameManager.Instance);
        Assert.Equal(fills, sawRewarded);
        Assert.Equal(!fills, ui.failPanel.ActiveInHierarchy);
        Assert.Equal(fills, lost.playerSpeed.Enabled);
        Assert.Equal(fills, lost.inputSystem.Enabled);
        Assert.Equal(RollingPins, PrefsManager.UserLevel);
        Assert.Equal(RollingPins + 1, PrefsManager.UIUserLevel);
        if (fills)
        {
            // The runner moves on from where it fell.
            var z = lost.player.Transform.Position.Z;
            app.Step(30);
            Assert.True(lost.player.Transform.Position.Z > z + 1f);
        }
        Assert.Empty(app.Runtime.Faults);
    }

    [Theory]
    [MemberData(nameof(Fills))]
    public void Skip_after_a_loss_goes_to_the_next_level(bool fills)
    {
        var (app, lost) = LoseAndTap(FailChoice.Skip, "Skip", fills);
        using var _ = app;
        var sawRewarded = false;
        app.RunUntil(() => (sawRewarded |= RewardedUp(app)) && UIManager.Instance!.loadingPanel.ActiveInHierarchy, 2.5f);
        Assert.Equal(fills, sawRewarded);
        Assert.Equal(fills ? RollingPins + 1 : RollingPins, PrefsManager.UserLevel);
        Assert.Equal(fills ? RollingPins + 2 : RollingPins + 1, PrefsManager.UIUserLevel);
        if (fills)
        {
            Assert.True(app.RunUntil(() => app.InGame && GameManager.Instance != lost, 10f), "the skip did not reload");
            Assert.Equal(RollingPins + 1, GameManager.Instance!.levelIndex);
        }
        else
        {
            Assert.Same(lost, GameManager.Instance);
            Assert.True(UIManager.Instance!.failPanel.ActiveInHierarchy);
            Assert.False(UIManager.Instance.loadingPanel.ActiveInHierarchy);
        }
        Assert.Empty(app.Runtime.Faults);
    }

    [Theory]
    [MemberData(nameof(Fills))]
    public void A_paid_gate_and_the_magnet_after_their_free_use_pay_only_through_an_ad(bool fills)
    {
        var prefs = ProfileAt(GateAndMagnet);
        foreach (var key in new[] { "wings", "poop", "unicorn", "Magnet" }) prefs.SetInt("Gate" + key, 1);
        using var app = Start(AutopilotAds.Default with { UsePaidGates = true, ClaimOnWin = false }, fills, prefs);
        var game = GameManager.Instance!;
        var rewarded = 0;
        var wasUp = false;
        var magnetOn = false;
        RewardedGate? gate = null;
        RewardedMagnet? pickup = null;
        var ended = app.RunUntil(() =>
        {
            var up = RewardedUp(app);
            if (up && !wasUp) rewarded++;
            wasUp = up;
            // Every level lies in the scene: the ones on the track are those of the level switched on.
            gate ??= app.Runtime.Scenes.Current.FindFirst<RewardedGate>();
            pickup ??= app.Runtime.Scenes.Current.FindFirst<RewardedMagnet>();
            if (DonutCollector.Instance is { IsDestroyed: false } line && line.magnet.ActiveSelf) magnetOn = true;
            return app.Autopilot.Wins + app.Autopilot.Losses > 0;
        }, 90f);
        Assert.True(ended, "the level did not end");
        Assert.NotNull(gate);
        Assert.NotNull(pickup);
        // The bot drove into both; each asked for an ad.
        Assert.True(gate.used && pickup.used, $"gate used {gate.used}, magnet used {pickup.used}");
        Assert.Equal(fills ? 2 : 0, rewarded);
        // A paid gate is switched off once its look is given; one whose ad failed stays, spent.
        Assert.Equal(!fills, gate.SceneObject.ActiveSelf);
        Assert.Equal(fills, magnetOn);
        Assert.Same(game, GameManager.Instance);
        Assert.Empty(app.Autopilot.Offers);
        Assert.Empty(app.Runtime.Faults);
    }

    [Theory]
    [MemberData(nameof(Fills))]
    public void A_skin_and_an_upgrade_are_bought_through_ads_on_the_start_screen(bool fills)
    {
        // Level 2 with no cash: the upgrade panel shows and every price is above the cash.
        using var app = Start(AutopilotAds.Default with { UnlockSkin = true, UpgradeWithAd = true }, fills, ProfileAt(1));
        var rewarded = 0;
        var wasUp = false;
        var started = app.RunUntil(() =>
        {
            var up = RewardedUp(app);
            if (up && !wasUp) rewarded++;
            wasUp = up;
            return GameManager.Instance!.playerSpeed.Enabled;
        }, 30f);
        Assert.True(started, "the bot never tapped to play");
        Assert.Equal(["SkinHand1", "SpeedButton"], app.Autopilot.Offers);
        Assert.Equal(fills ? 2 : 0, rewarded);
        Assert.Equal(fills ? 1 : 0, PrefsManager.GetHandSkinPaid(1));
        Assert.Equal(fills ? 1 : 0, PrefsManager.UserHandSKin);
        Assert.Equal(fills ? 21f : 20f, PrefsManager.PlayerSpeed);
        Assert.Equal(fills ? 165 : 50, app.Prefs.GetInt("SpeedButtonCurrentPrice", 50));
        Assert.Equal(fills ? 2 : 1, app.Prefs.GetInt("SpeedButtonButtonLvl", 1));
        Assert.Equal(0, PrefsManager.UserCash);
        Assert.False(UIManager.Instance!.skinpanel.ActiveInHierarchy);
        Assert.False(UIManager.Instance.PanelOpen);
        Assert.Empty(app.Runtime.Faults);
    }
}
