/*
 * Checks the game UI through its labels, its panels and the cash it writes to the preference
 * store. A test builds a UiWorld, seeds the store, creates the UI with Ui and, where level control
 * matters, the level controller with Game, then calls a button handler or lets simulated time pass
 * with Step. Step turns seconds into frames of 0.02 s, so delays are checked with one assertion
 * just before they end and another just after. Seeding must come before the first frame in tests
 * that look at what the scene start reads.
 */
using System.Numerics;
using DoughDash.Engine.Core;
using DoughDash.Game.UI;
using Xunit;

namespace DoughDash.Tests.Game.UI;

public sealed class UIManagerTests
{
    /// <summary>
    /// Below 2000 the number is shown whole; from there it is divided by 1000 and given one
    /// decimal. So 2049 becomes 2.049 and shows as "2.0K", and 3,456,789 becomes 3456.789 and shows
    /// as "3456.8K", with no larger unit.
    /// </summary>
    [Theory]
    [InlineData(0, "0")]
    [InlineData(1999, "1999")]
    [InlineData(2000, "2.0K")]
    [InlineData(2500, "2.5K")]
    [InlineData(2049, "2.0K")]
    [InlineData(3_456_789, "3456.8K")]
    public void Cash_labels_show_the_stored_cash_in_thousands_from_2000(int cash, string shown)
    {
        using var w = new UiWorld();
        var ui = w.Ui();
        w.Store.SetInt("UserCash", cash);
        ui.userCash = -1; // an unsaved change is discarded
        ui.UpdateCash();
        Assert.Equal(cash, ui.userCash);
        Assert.All(ui.casText, t => Assert.Equal(shown, t.Text));
    }

    /// <summary>
    /// The multiplier label switches to the thousands form for big values: 2000 shows as "2.0K"
    /// with no "x". The offered cash stays a plain number even at 2000, unlike the cash labels.
    /// </summary>
    [Theory]
    [InlineData(3, 150, "3x", "450")]
    [InlineData(5, 210, "5x", "1050")]
    [InlineData(2000, 1, "2.0K", "2000")]
    public void Reward_labels_show_the_multiplier_and_the_offered_cash(int multiplier, int levelCash, string rewardCoin, string levelCoin)
    {
        using var w = new UiWorld();
        var ui = w.Ui(levelCash);
        ui.UpdateAdCashValue(multiplier);
        Assert.Equal(multiplier * levelCash, ui.rewardedCashAmount);
        Assert.Equal(rewardCoin, ui.RewardCoin.Text);
        Assert.Equal(levelCoin, ui.levelCoin.Text);
    }

    /// <summary>
    /// At level 1 the panel needs 50 cash, so 49 hides it and 50 shows it. Level 2 or a finished
    /// tutorial shows it with no cash at all.
    /// </summary>
    [Theory]
    [InlineData(1, 0, false, false)]
    [InlineData(1, 49, false, false)]
    [InlineData(1, 50, false, true)]
    [InlineData(2, 0, false, true)]
    [InlineData(1, 0, true, true)]
    public void Scene_start_shows_level_and_cash_and_the_upgrade_panel_only_when_earned(int level, int cash, bool tutorialDone, bool panelShown)
    {
        using var w = new UiWorld();
        w.Store.SetInt("UIUserLevel", level);
        w.Store.SetInt("UserCash", cash);
        w.Store.SetInt("PowerUpTutorialShown", tutorialDone ? 1 : 0);
        // Time.TimeScale is static and may be left at zero by a pause, so the test starts from
        // zero to prove that the scene start sets it back to 1.
        Time.TimeScale = 0f;
        var ui = w.Ui();
        w.Step(UiWorld.Frame);
        Assert.Equal(1f, Time.TimeScale);
        Assert.Equal("LEVEL " + level, ui.levelText.Text);
        Assert.Equal(cash.ToString(System.Globalization.CultureInfo.InvariantCulture), ui.casText[0].Text);
        Assert.Equal(panelShown, ui.powerUps.ActiveSelf);
    }

    [Fact]
    public void Win_panel_credits_the_level_pay_starts_the_arrow_and_reveals_no_thanks_after_a_second()
    {
        using var w = new UiWorld();
        w.Store.SetInt("UserCash", 40);
        var ui = w.Ui(levelCash: 150);
        w.Step(UiWorld.Frame);

        ui.WinPanel();
        Assert.True(ui.winPanel.ActiveSelf);
        Assert.True(ui.arrow._canRotate);
        Assert.Equal(190, w.Store.GetInt("UserCash"));
        Assert.Equal("190", ui.casText[1].Text);
        Assert.Equal("150", ui.levelCoin.Text);

        // Runs 48 frames, just short of the one-second delay; the 3 frames below bring the total
        // to 1.02 s.
        w.Step(0.96f);
        Assert.False(ui.noThanksBtn.ActiveSelf);
        w.Step(0.06f);
        Assert.True(ui.noThanksBtn.ActiveSelf);
    }

    [Fact]
    public void Claimed_reward_pays_multiplier_times_level_pay_in_all_flies_eight_coins_and_reloads_later()
    {
        using var w = new UiWorld();
        w.Store.SetInt("UserCash", 40);
        var ui = w.Ui(levelCash: 150);
        w.Step(UiWorld.Frame);
        ui.WinPanel();
        // Park the arrow over the 3x zone; the arrow's frame hands the offer to the UI.
        ui.arrow._canRotate = false;
        ui.arrow._rt.Rotation = Transform.FromEuler(new Vector3(0, 0, 40));
        w.Step(UiWorld.Frame);
        Assert.Equal("3x", ui.RewardCoin.Text);
        Assert.Equal("450", ui.levelCoin.Text);

        // Set moving again so that the assertion after the claim proves SaveRewardedCash stopped
        // the arrow.
        ui.arrow._canRotate = true;
        ui.SaveRewardedCash();
        Assert.False(ui.arrow._canRotate);
        // The win panel has already paid 150, making 190, so the claim adds only the other 300 and
        // the total is 490, not 640.
        Assert.Equal(40 + 450, w.Store.GetInt("UserCash"));

        // Each 0.1 s gap ends on a frame boundary, so the eighth coin leaves a little after 0.7 s.
        w.Step(0.9f);
        Assert.Equal(8, ui.coinsAnimation.Transform.ChildCount);
        // Brings the time since the claim to 1.46 s, and the next step to 1.52 s, so the loading
        // panel must open between the two.
        w.Step(0.56f);
        Assert.False(ui.loadingPanel.ActiveSelf);
        w.Step(0.06f);
        Assert.True(ui.loadingPanel.ActiveSelf);
    }

    [Fact]
    public void Failed_panel_opens_and_closes()
    {
        using var w = new UiWorld();
        var ui = w.Ui();
        ui.FailedPanel(true);
        Assert.True(ui.failPanel.ActiveSelf);
        ui.FailedPanel(false);
        Assert.False(ui.failPanel.ActiveSelf);
    }

    [Theory]
    [InlineData(6, 5, 8, 5, 4)]   // after winning level number 5 (index 4)
    [InlineData(9, 0, 8, 8, 7)]   // the win wrapped the list: back to the last level, not -1
    [InlineData(1, 0, 8, 1, 7)]   // the level number never drops below 1
    public void Retry_after_a_win_undoes_the_advance(int uiLevel, int index, int levels, int uiLevelAfter, int indexAfter)
    {
        using var w = new UiWorld();
        var ui = w.Ui();
        // Registers the GameManager singleton; the length of its level array decides where index 0
        // wraps back to, so 8 levels give index 7.
        w.Game(levels);
        w.Store.SetInt("UIUserLevel", uiLevel);
        w.Store.SetInt("UserLevel", index);
        ui.RetryButtonOnWin();
        Assert.True(ui.loadingPanel.ActiveSelf);
        Assert.Equal(uiLevelAfter, w.Store.GetInt("UIUserLevel"));
        Assert.Equal(indexAfter, w.Store.GetInt("UserLevel"));
    }

    [Fact]
    public void Retry_stops_the_runner_and_settings_pause_game_time()
    {
        using var w = new UiWorld();
        var ui = w.Ui();
        var game = w.Game();
        // A nonzero speed, so that the zero below can only come from the retry.
        game.playerSpeed.speed = 20f;
        ui.RetryButton();
        Assert.True(ui.loadingPanel.ActiveSelf);
        Assert.Equal(0f, game.playerSpeed.speed);

        ui.SettingOpened();
        Assert.True(ui.PanelOpen);
        Assert.Equal(0f, Time.TimeScale);
        ui.SettingClosed();
        Assert.False(ui.PanelOpen);
        Assert.Equal(1f, Time.TimeScale);
    }

    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void Closing_or_leaving_the_game_between_a_win_and_its_panel_credits_the_pay_once(bool close)
    {
        using var w = new UiWorld();
        w.Store.SetInt("UserCash", 40);
        var ui = w.Ui(levelCash: 150);
        var game = w.Game();
        w.Step(UiWorld.Frame);

        game.LevelWin();
        w.Step(0.5f); // the panel is 0.8 s away
        if (close) w.Runtime.Shutdown();
        else w.Runtime.SetPaused(true);
        Assert.Equal(190, w.Store.GetInt("UserCash"));

        // After a shutdown there is no game left to resume, so the check for a second payment
        // applies only to the paused case.
        if (close) return;
        w.Runtime.SetPaused(false);
        w.Step(1f);
        Assert.True(ui.winPanel.ActiveSelf);
        Assert.Equal(190, w.Store.GetInt("UserCash")); // the panel does not pay a second time
    }

    [Fact]
    public void The_level_pay_saturates_at_the_most_cash_there_can_be()
    {
        using var w = new UiWorld();
        // Adding 150 to this balance would overflow an int and turn negative; the pay must stop at
        // int.MaxValue.
        w.Store.SetInt("UserCash", int.MaxValue - 10);
        var ui = w.Ui(levelCash: 150);
        w.Step(UiWorld.Frame);
        ui.WinPanel();
        Assert.Equal(int.MaxValue, w.Store.GetInt("UserCash"));
    }
}
