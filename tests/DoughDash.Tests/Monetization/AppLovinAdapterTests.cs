/*
 * Checks how the AppLovin adapter turns the game's requests and MAX's events into SDK calls,
 * manager state and answers to callers. Apart from the pure position formula, the tests build an
 * AdsWorld, which creates the manager and both adapters over fake SDKs, and then step through
 * start-up with Started. Whatever start-up reads, such as settings, preferences and screen size,
 * has to be in place before that call. The tests then raise MAX events by hand and compare the
 * fake's call log, which several of them clear first so that start-up's own calls do not count.
 */
using DoughDash.Engine.Core;
using DoughDash.Engine.Device;
using DoughDash.Monetization.Adapters;
using DoughDash.Monetization.Ads;
using Xunit;

namespace DoughDash.Tests.Monetization;

public sealed class AppLovinAdapterTests
{
    // W 1080, H 2400, safe area 2300 high, density 2.5: W/d = 432, H/d = 960, A = 2.5 · 100 / 4 = 62.5.
    [Theory]
    [InlineData(0f, 0f, 0f, -62.5f)]
    [InlineData(1f, 1f, 282f, 1272.5f)]      // W/d − 150, 250 + H/d + A
    [InlineData(0.5f, 1f, 141f, 1272.5f)]
    [InlineData(0.5f, 2f, 141f, 2482.5f)]    // past 1, y moves on linearly and the safe-area term stays +A
    [InlineData(0.5f, -1f, 141f, -1272.5f)]  // below 0 it stays −A
    public void Custom_mrec_point_follows_the_formula(float x, float y, float expectedX, float expectedY)
    {
        // With y = 2 the sum is 2 · (250 + 960) + 62.5 = 2482.5; y = 0 takes the negative term,
        // giving −62.5.
        var (px, py) = AdNetworkAppLovin.CustomMrecPoint(x, y, 2.5f, 1080, 2400, 2300);
        Assert.Equal(expectedX, px, 3);
        Assert.Equal(expectedY, py, 3);
    }

    [Fact]
    public void The_custom_mrec_point_reads_the_screen_and_the_sdk_density()
    {
        // Building the world steps no frames, so the screen and density set below are still in
        // time for start-up. They repeat the numbers of the formula's (1, 1) row.
        var w = new AdsWorld(s => { s.useCustomApplovinMrecPos = true; s.screenRectPointX = 1; s.screenRectPointY = 1; });
        w.Screen.Width = 1080;
        w.Screen.Height = 2400;
        w.Screen.SafeAreaOverride = new PixelRect(0, 50, 1080, 2300);
        w.Max.Density = 2.5f;
        w.Started();
        Assert.Equal((282f, 1272.5f), w.Max.MrecPoint!.Value);
    }

    [Theory]
    [InlineData(true, new string[0], false)]
    [InlineData(true, new[] { "dev-1" }, true)]
    [InlineData(false, new[] { "dev-1" }, false)]
    public void Test_devices_are_handed_over_only_in_test_mode_with_a_list(bool testAds, string[] ids, bool handed)
    {
        // Test mode with an empty list must leave TestDevices null, not hand over an empty list.
        var w = new AdsWorld(s => { s.testAds = testAds; s.maxTestGoogleAdvIds = ids.ToList(); }).Started();
        Assert.Equal(handed, w.Max.TestDevices is not null);
        Assert.Equal("secret-key", w.Max.SdkKey);
    }

    [Fact]
    public void With_ads_removed_no_interstitial_loads_at_start_but_a_later_ask_does()
    {
        // The preference is written in beforeCreate because the constructor already loads the
        // splash scene that holds the manager.
        var w = new AdsWorld(beforeCreate: x => x.Prefs.SetInt("AdsRemoved", 1));
        w.Max.InterstitialReady = false;
        w.Started();
        Assert.DoesNotContain("LoadInterstitial", w.Max.Calls);
        // The query has a side effect: it answers false and also requests the missing ad.
        Assert.False(w.AppLovin.HasInterstitial(true));
        Assert.Contains("LoadInterstitial", w.Max.Calls);
    }

    [Fact]
    public void A_max_banner_loading_while_admob_is_chosen_removes_the_admob_banner_without_showing()
    {
        var w = new AdsWorld(s => { s.bannerAdSdkType = AdSdkType.Admob; s.showBannerOnLoad = true; }).Started();
        Assert.True(w.Admob.BannerLoaded);
        w.Max.Calls.Clear();
        w.Max.RaiseBannerLoaded();
        // The late MAX banner evicts AdMob's and its network is recorded, yet showBannerOnLoad
        // does not show it because AdMob is the chosen SDK.
        Assert.False(w.Admob.BannerLoaded);
        Assert.DoesNotContain("ShowBanner", w.Max.Calls);
        Assert.Equal("NetworkX", w.AppLovin._lastBannerLoadedNetwork);
    }

    [Fact]
    public void Misordered_banner_calls_change_nothing()
    {
        var w = new AdsWorld().Started();
        w.Max.Calls.Clear();
        w.AppLovin.HideBanner();
        w.AppLovin.DestroyBanner();
        Assert.Empty(w.Max.Calls);
        Assert.Equal("Undefined", w.AppLovin._lastBannerLoadedNetwork);
        // The second call finds the banner already showing and must not reach the SDK again.
        w.AppLovin.ShowBanner();
        w.AppLovin.ShowBanner();
        Assert.Equal(["ShowBanner"], w.Max.Calls);
    }

    [Fact]
    public void A_failing_banner_reloads_every_one_and_a_quarter_seconds()
    {
        var w = new AdsWorld().Started();
        w.Max.Calls.Clear();
        w.Max.RaiseBannerFailed();
        Assert.False(w.AppLovin.BannerLoaded);
        // Frames last 0.1 s, so 12 frames end at 1.2 s, just short of the 1.25 s delay, and the
        // 13th passes it.
        w.Run(1.2f);
        Assert.Empty(w.Max.Calls);
        w.Run(0.1f);
        Assert.Equal(["LoadBanner"], w.Max.Calls);
    }

    [Fact]
    public void A_hidden_interstitial_restarts_the_gap_and_requests_the_next()
    {
        var w = new AdsWorld().Started();
        // With the 2 s of start-up this makes 20.5 s, longer than the 20 s gap checked below.
        w.Run(18.5f);
        w.Manager.PlayInterstitialAd("winInter");
        Assert.Equal(1, w.Max.InterstitialShows);
        Time.TimeScale = 0f;
        w.Run(5f); // game time stopped: the gap does not run
        w.Max.Calls.Clear();
        w.Max.RaiseInterstitialHidden();
        w.Max.RaiseInterstitialHidden(); // a duplicate hide changes nothing more
        // The hide itself puts the time scale back to 1 after the test stopped it.
        Assert.Equal(1f, Time.TimeScale);
        Assert.Equal(["LoadInterstitial"], w.Max.Calls);
        Assert.Equal(20f, w.Manager.adGapTimer);
        Assert.Equal(1, w.Prefs.GetInt("ApplovinInterAd", 0));
        Assert.Equal(0, w.Prefs.GetInt("AdmobInterAd", 0));
    }

    [Fact]
    public void Rewarded_reports_true_on_a_reward_false_on_a_hide_and_nothing_after_the_hide()
    {
        var w = new AdsWorld().Started();
        var r = Requester.In(w.GameScene);
        w.Manager.PlayRewardedAd(r.OnReward, "rewardedGate");
        // The hide settles the request with false, so the reward and second hide that follow find
        // nobody left to answer.
        w.Max.RaiseRewardedHidden();
        w.Max.RaiseRewardedReward();
        w.Max.RaiseRewardedHidden();
        Assert.Equal([false], r.Answers);
        Assert.Contains("LoadRewardedAd", w.Max.Calls);

        // A separate requester keeps the second show's answers apart; here the reward settles the
        // request first.
        w.Max.RewardedReady = true;
        var r2 = Requester.In(w.GameScene);
        w.Manager.PlayRewardedAd(r2.OnReward, "RewardedMagent");
        w.Max.RaiseRewardedReward();
        w.Max.RaiseRewardedReward();
        w.Max.RaiseRewardedHidden();
        Assert.Equal([true], r2.Answers);
    }

    [Fact]
    public void Show_app_open_without_a_max_ad_hands_over_to_the_manager()
    {
        var prefs = new DoughDash.Engine.Prefs.MemoryPreferenceStore();
        prefs.SetInt("ShowAppOpenAfterwards", 1);
        var w = new AdsWorld(prefs: prefs).Started();
        w.AppLovin.ShowAppOpen("x");
        // The ad shown is AdMob's, reached through the manager, and the static ShowingAppOpen flag
        // then blocks the second call.
        Assert.True(w.Ads.Last(AdType.AppOpen)!.Shown);
        Assert.True(AdsManager.ShowingAppOpen);
        w.AppLovin.ShowAppOpen("x"); // one is showing: no second
        Assert.Single(w.Ads.Ads, a => a.Kind == AdType.AppOpen && a.Shown);
    }
}
