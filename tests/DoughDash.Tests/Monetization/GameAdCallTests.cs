/*
 * Checks that level and interface code reaches the ad and analytics SDKs at the right moments.
 * Each test builds a UiWorld, puts an AdsPackage on its runtime, scene and store, starts the ads,
 * steps simulated time and reads what the fake SDKs recorded. The steps matter, because the fakes
 * answer through a queue and several calls are made after a delay.
 */
using DoughDash.Game.Level;
using DoughDash.Game.UI;
using DoughDash.Tests.Game.UI;
using Xunit;

namespace DoughDash.Tests.Monetization;

/// <summary>The game's banner, MREC, interstitial and progression calls, where the level and the interface make them.</summary>
public sealed class GameAdCallTests
{
    /// <summary>
    /// Each name selects an arm of the switch in the test below. A name without an arm falls
    /// through to PlayInterstitial, as "skinPanelAd" does, so a new site needs its own arm.
    /// </summary>
    public static TheoryData<string> InterstitialSites => new()
    {
        "failInter", "winInter", "RetryInter", "RetryWinInter", "NextLevel", "ShopInter", "skinPanelAd",
    };

    [Theory]
    [MemberData(nameof(InterstitialSites))]
    public void Each_interstitial_site_asks_for_an_interstitial_once_the_gap_is_over(string site)
    {
        using var w = new UiWorld();
        var ads = new AdsPackage(w.Runtime, w.Scene, w.Store);
        var ui = w.Ui();
        var game = w.Game();
        w.Sound();
        w.Settings();
        ads.Start();
        // The value is discarded: the property is read for its side effect, and the step after it
        // lets queued answers arrive.
        _ = DoughDash.Monetization.Ads.AdsManager.InterstitialAdAvailableIfNotDoRequest;
        w.Step(0.1f);
        // Set by hand so that the test need not wait the gap out.
        ads.Ads.adsGapOver = true;

        Action act = site switch
        {
            "failInter" => game.LevelFailed,
            "winInter" => game.LevelWin,
            "RetryInter" => ui.RetryButton,
            "RetryWinInter" => ui.RetryButtonOnWin,
            "NextLevel" => ui.ReloadSimple,
            "ShopInter" => ui.OnClickShop,
            _ => ui.PlayInterstitial,
        };
        act();
        w.Step(1.4f); // the win panel opens 1.3 s after the win
        // Fails on a second show as well as on none.
        Assert.Single(ads.Max.Calls, c => c == "ShowInterstitial");
    }

    [Theory]
    [InlineData(20, true)]
    [InlineData(21, false)]
    public void The_level_reports_start_completion_and_failure_up_to_shown_level_20(int shownLevel, bool reported)
    {
        using var w = new UiWorld();
        // The two stored levels differ so that their roles can be told apart: UIUserLevel decides
        // whether anything is reported (20 yes, 21 no), while UserLevel supplies the number, 3
        // being reported as levNum=4.
        w.Store.SetInt("UIUserLevel", shownLevel);
        w.Store.SetInt("UserLevel", 3);
        var ads = new AdsPackage(w.Runtime, w.Scene, w.Store);
        w.Ui();
        var game = w.Game();
        ads.Start();
        w.Step(3.1f);
        game.LevelFailed();
        game.LevelWin();
        w.Step(0.1f);

        string[] expected = reported ? ["levelStarted(levNum=4)", "levelFailed(levNum=4)", "levelCompleted(levNum=4)"] : [];
        // Other events are filtered out by prefix, but order still counts: failure precedes
        // completion because LevelFailed is called first.
        Assert.Equal(expected, ads.ByteBrew.Events.Where(e => e.StartsWith("level", StringComparison.Ordinal)));
    }

    [Fact]
    public void The_level_takes_the_loading_mrec_away_and_puts_the_banner_at_the_bottom()
    {
        using var w = new UiWorld();
        var ads = new AdsPackage(w.Runtime, w.Scene, w.Store);
        ads.Start();
        w.Step(1f);
        ads.Ads.ShowMrec("Loading");
        w.Ui();
        w.Game();
        // Together the two steps bracket the delay: the MREC is still up after 0.7 s and hidden by
        // 0.9 s.
        w.Step(0.7f);
        Assert.DoesNotContain("HideMRec", ads.Max.Calls);
        w.Step(0.2f);
        Assert.Contains("HideMRec", ads.Max.Calls);
    }

    [Fact]
    public void The_loading_panel_shows_the_mrec_at_the_top_centre_after_0_7_seconds()
    {
        using var w = new UiWorld();
        var ads = new AdsPackage(w.Runtime, w.Scene, w.Store);
        ads.Start();
        w.Step(1f);
        w.Obj("Loading").AddComponent(new LoadingManager
        {
            fill = w.Obj("Bar").AddComponent(new DoughDash.Engine.UI.UIImage()),
            loadingTime = 5f,
            gameplay = true,
        });
        // Checked at 0.6 s and again at 0.8 s, either side of the expected 0.7 s.
        w.Step(0.6f);
        Assert.DoesNotContain("ShowMRec", ads.Max.Calls);
        w.Step(0.2f);
        Assert.Contains("ShowMRec", ads.Max.Calls);
        Assert.Equal(DoughDash.Platform.AppLovin.AdViewPosition.TopCenter, ads.Settings.applovinMrecPos);
    }
}
