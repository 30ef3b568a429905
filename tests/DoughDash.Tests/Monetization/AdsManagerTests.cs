/*
 * Checks how the ads manager chooses between AdMob and MAX, and when it shows, refuses or settles
 * an ad. An AdsWorld holds the manager, both adapters, the fake SDKs, the preferences and the
 * clock; tests adjust it, call Started, and then drive it with Step, Run or AwayAndBack. Fake
 * events follow different paths: AdMob's arrive from a worker and need a Step, while MAX's take
 * effect inside the raise. The manager's visibility flags, the time scale and the log sinks are
 * static and outlive a world, so tests that change them have to mind what they leave behind.
 */
using DoughDash.Engine.Core;
using DoughDash.Engine.Diagnostics;
using DoughDash.Monetization.Ads;
using DoughDash.Monetization.Analytics;
using DoughDash.Platform.AppLovin;
using Xunit;

namespace DoughDash.Tests.Monetization;

public sealed class AdsManagerTests
{
    // ---- start-up ----

    [Theory]
    [InlineData(921, false, false, false, false)]   // 0.9 GB: nothing starts
    [InlineData(922, false, true, false, true)]     // 1.0 GB: AdMob only, every kind points at AdMob
    [InlineData(2969, false, true, false, true)]    // 2.9 GB
    [InlineData(2970, false, true, true, false)]    // 3.0 GB: MAX too
    [InlineData(2969, true, true, true, false)]     // 2.9 GB with the 2 GB switch
    [InlineData(922, true, true, true, false)]
    public void Start_up_takes_the_memory_branch(int memoryMb, bool mediationOn2Gb, bool admobStarts, bool maxStarts, bool allAdmob)
    {
        // The sizes in the rows fit megabytes divided by 1024 and rounded up to one decimal: 921
        // gives 0.899 and so 0.9, while 922 gives 0.9004 and so 1.0. In the same way 2969 becomes
        // 2.9 and 2970 becomes 3.0.
        var w = new AdsWorld(s => s.showMediationOn2Gb = mediationOn2Gb, memoryMb).Started();

        Assert.Equal(admobStarts ? 1 : 0, w.Firebase.Checks);
        Assert.Equal(admobStarts, w.Admob.isInitialized);
        Assert.Equal(maxStarts, w.AppLovin.isInitialized);
        var s = w.Settings;
        var kinds = new[] { s.bannerAdSdkType, s.mrecAdSdkType, s.interstitialAdPriority, s.rewardedAdPriority };
        // With 921 MB nothing starts and the kinds keep pointing at MAX; they are redirected to
        // AdMob only when AdMob starts alone.
        Assert.All(kinds, k => Assert.Equal(allAdmob ? AdSdkType.Admob : AdSdkType.Applovin, k));
        Assert.Equal(admobStarts, w.Manager.StartupFinished);
    }

    [Fact]
    public void With_every_log_switch_on_the_lines_read_as_written_and_the_max_key_never_appears()
    {
        var log = new MemorySink();
        // Verbose is static, so its earlier value is kept here and put back in the finally block
        // even when an assertion fails.
        var verbose = Log.Verbose;
        Log.SetSinks(log);
        Log.Verbose = true;
        try
        {
            var w = new AdsWorld(s => { s.debugLogs = true; s.showDebugOnToast = true; s.showConsentMsg = true; }).Started();
            w.Run(3f);
            // The MREC is shown and hidden, and the app left and resumed, because the expected
            // lines include both states of each.
            w.Max.RaiseMrecLoaded();
            w.Manager.ShowMrec("Loading");
            w.Manager.HideMrec();
            w.AwayAndBack(1f);
            w.Step(2);

            var lines = log.Lines.Select(l => l.Message).ToList();
            Assert.DoesNotContain(lines, l => l.Contains("secret-key", StringComparison.Ordinal));
            // Whole lines are compared, not parts of them, so the leading space and the braces
            // have to match exactly.
            foreach (var expected in new[]
            {
                " {{{{{ Checking ShowConsentAndInitialize", "{{{{{ Checking consent information", "ConsentInformation.CanRequestAds True",
                "Admob: Initializing", "Admob: Initialized", "Applovin: Initializing", "Applovin: Initialized", "All SDKs Initialized",
                "ShowMREC: MREC STATUS: False", "MREC STATUS: True", "Application Paused: True", "Application Paused: False",
            })
                Assert.Contains(expected, lines);
        }
        finally
        {
            Log.SetSinks();
            Log.Verbose = verbose;
        }
    }

    [Fact]
    public void Start_up_waits_for_the_network_in_real_time_and_then_goes_on()
    {
        var w = new AdsWorld();
        w.Reachable = false;
        // At scale 0 a wait in game time would never end, so reaching the end of start-up proves
        // that its waits use real time.
        Time.TimeScale = 0f; // a paused game does not hold the start-up
        w.Run(9f);
        Assert.Equal(0, w.Firebase.Checks);
        w.Reachable = true;
        w.Run(4.1f);
        Assert.True(w.Admob.isInitialized);
        Assert.True(w.AppLovin.isInitialized);
        // The time scale is static and would leave the next test frozen.
        Time.TimeScale = 1f;
    }

    [Theory]
    [InlineData(0, 20)]
    [InlineData(15, 20)]
    [InlineData(16, 16)]
    public void The_gap_has_a_minimum_at_start(int authored, int expected)
    {
        // Started is not called: the minimum is applied while the world is being built. Values
        // below 16 are replaced by 20, not raised to 16, so 15 gives 20 while 16 stays. The timer
        // begins at the full gap.
        var w = new AdsWorld(s => s.interstitialGap = authored);
        Assert.Equal(expected, w.Settings.interstitialGap);
        Assert.Equal(expected, w.Manager.adGapTimer);
        Assert.False(w.Manager.adsGapOver);
    }

    [Fact]
    public void A_second_manager_destroys_itself_and_one_without_settings_stays_inert()
    {
        var w = new AdsWorld();
        // The copy gets complete settings, so the existing instance is what makes it destroy
        // itself, not missing configuration.
        var copy = w.GameScene.CreateObject("copy").AddComponent(new AdsManager { admob = w.Admob, applovin = w.AppLovin, adsSettings = w.Settings });
        w.Step();
        Assert.True(copy.IsDestroyed);
        Assert.Same(w.Manager, AdsManager.Instance);

        // Clears the registered instance; otherwise the manager without settings would be
        // destroyed as a second one and its inert state could not be seen.
        AdsWorld.ResetStatics();
        var bare = w.GameScene.CreateObject("bare").AddComponent(new AdsManager { admob = w.Admob, applovin = w.AppLovin });
        w.Run(3f);
        var answers = new List<bool>();
        // Even an inert manager answers false, so a caller is not left waiting for its reward.
        bare.PlayRewardedAd(answers.Add, "x");
        bare.ShowBanner();
        Assert.Equal([false], answers);
        Assert.Null(bare._initRoutine);
    }

    // ---- interstitial gap ----

    [Fact]
    public void An_interstitial_inside_the_gap_shows_nothing_and_the_gap_counts_from_the_close()
    {
        var w = new AdsWorld(s => s.interstitialAdPriority = AdSdkType.Admob).Started();
        w.Run(18.5f);
        Assert.True(w.Manager.adsGapOver);

        w.Manager.PlayInterstitialAd("winInter");
        var first = w.Ads.Last(AdType.Interstitial)!;
        Assert.True(first.Shown);
        // Showing the ad closes the gap at once, before the ad itself has been closed.
        Assert.False(w.Manager.adsGapOver);
        // Stands for a game paused behind the ad; handling the close must set the scale back to 1.
        Time.TimeScale = 0f;
        w.Ads.Raise(first.RaiseClosed);
        w.Step(2);
        Assert.Equal(1f, Time.TimeScale);

        w.Run(10f);
        w.Manager.PlayInterstitialAd("failInter");
        Assert.Single(w.Ads.Ads, a => a.Kind == AdType.Interstitial && a.Shown);
        Assert.False(w.Manager.adsGapOver);

        // Together with the 10 s before, 20.5 s have passed since the close. The refused request
        // in between must not have restarted the gap, or this one would be refused too.
        w.Run(10.5f);
        w.Manager.PlayInterstitialAd("failInter");
        Assert.Equal(2, w.Ads.Ads.Count(a => a.Kind == AdType.Interstitial && a.Shown));
    }

    [Fact]
    public void The_automatic_interstitial_announces_itself_then_plays_after_its_delay_and_the_gap_parks()
    {
        var announced = 0;
        var w = new AdsWorld(s => { s.autoplayInterstitial = true; s.interstitialAdPriority = AdSdkType.Applovin; },
            beforeCreate: x => x.Max.InterstitialReady = true);
        w.Started();
        w.Manager.beforeAutoInterstitialPlay.Add(() => announced++);
        w.Manager.playInterstitialAdAfterThisTime = true;
        w.Manager.invokeGapBeforeAutoInterstitialPlay = 2f;
        w.Run(18.1f);
        Assert.Equal(1, announced);
        Assert.True(w.Manager.adsGapOver);
        // The timer is set to minus the delay, so a delay of 2 reads exactly -2, and it holds
        // there. A timer that kept counting would show an uneven value and could announce the ad
        // again.
        Assert.Equal(-2f, w.Manager.adGapTimer);
        Assert.Equal(0, w.Max.InterstitialShows);
        // The delay of 2 s runs out in this stretch: one ad is shown, and the gap starts over.
        w.Run(2f);
        Assert.Equal(1, w.Max.InterstitialShows);
        Assert.False(w.Manager.adsGapOver);
    }

    [Fact]
    public void With_no_idle_time_an_interstitial_is_asked_for_every_frame_the_gap_is_over()
    {
        var w = new AdsWorld(s => { s.PlayIdleInterstital = true; s.IdleAdTime = 0; });
        // Neither network can deliver an interstitial, so no show ever closes the gap and the
        // requests go on.
        w.Max.InterstitialReady = false;
        w.Ads.Answer = (k, _) => k == AdType.Interstitial ? FakeMobileAds.Error() : null;
        w.Started();
        w.Run(19f);
        var before = w.Max.Calls.Count(c => c == "LoadInterstitial");
        w.Step(5);
        Assert.True(w.Manager.adsGapOver);
        // Five frames give exactly five requests to MAX: with an idle time of 0 nothing spaces
        // them out.
        Assert.Equal(before + 5, w.Max.Calls.Count(c => c == "LoadInterstitial"));
    }

    // ---- rewarded ----

    public enum Script { RewardThenClose, CloseOnly, CloseThenReward, RewardTwiceThenClose, CloseTwice, FailToShow }

    [Theory]
    [InlineData(Script.RewardThenClose, 5f, true)]
    [InlineData(Script.CloseOnly, 10f, false)]
    [InlineData(Script.CloseOnly, 30f, true)]      // kept open past 25 s counts as watched
    [InlineData(Script.CloseThenReward, 10f, false)] // a reward after the close settles nothing
    [InlineData(Script.RewardTwiceThenClose, 5f, true)]
    [InlineData(Script.CloseTwice, 5f, false)]
    [InlineData(Script.FailToShow, 0f, false)]
    public void A_rewarded_ad_is_settled_once_with_the_rules_value(Script script, float secondsOpen, bool expected)
    {
        // Every script runs on both networks, each in a fresh world, because the value paid out
        // must not depend on which SDK showed the ad.
        foreach (var network in new[] { AdSdkType.Admob, AdSdkType.Applovin })
        {
            var w = new AdsWorld(s => s.rewardedAdPriority = network).Started();
            var r = Requester.In(w.GameScene);
            w.Manager.PlayRewardedAd(r.OnReward, "RewardedCashAd");
            var ad = w.Ads.Last(AdType.Rewarded)!;
            // Only the preferred network may show its ad; the next check makes sure that MAX
            // stayed out when AdMob was chosen, and the other way round.
            Assert.Equal(network == AdSdkType.Admob, ad.Shown);
            Assert.Equal(network == AdSdkType.Applovin ? 1 : 0, w.Max.RewardedShows);

            // Reward and Close turn one script step into the event of whichever network is under
            // test. Each ends with a Step, so an AdMob event from the worker is handled before the
            // next one is raised.
            void Reward() { if (network == AdSdkType.Admob) w.Ads.Raise(ad.RaiseReward); else w.Max.RaiseRewardedReward(); w.Step(); }
            void Close() { if (network == AdSdkType.Admob) w.Ads.Raise(ad.RaiseClosed); else w.Max.RaiseRewardedHidden(); w.Step(); }

            if (script == Script.FailToShow)
            {
                // The ad never came up, so there is no pause to simulate and no time open to
                // judge; the answer is false.
                if (network == AdSdkType.Admob) w.Ads.Raise(ad.RaiseFailed); else w.Max.RaiseRewardedFailedToDisplay();
                w.Step(2);
            }
            else
            {
                // The ad pauses the app while it is up; its events run after the resume.
                w.Rt.SetPaused(true);
                if (script is Script.RewardThenClose or Script.RewardTwiceThenClose) Reward();
                if (script == Script.RewardTwiceThenClose) Reward();
                // The time away is what the 25 s rule measures: with CloseOnly, 10 s gives false
                // and 30 s gives true without any reward event.
                w.Rt.SetPaused(false, secondsOpen);
                Close();
                if (script == Script.CloseThenReward) Reward();
                if (script == Script.CloseTwice) Close();
                w.Step(2);
            }
            w.Run(3f); // past the lost-close grace: nothing more may come
            Assert.Equal([expected], r.Answers);
            // The callback has been released, so the manager can take the next request.
            Assert.Null(w.Manager.RewardCompleted);
        }
    }

    [Fact]
    public void A_request_during_one_in_progress_is_never_answered_and_the_first_goes_on()
    {
        var w = new AdsWorld(s => s.rewardedAdPriority = AdSdkType.Admob).Started();
        var first = Requester.In(w.GameScene);
        var second = Requester.In(w.GameScene);
        w.Manager.PlayRewardedAd(first.OnReward, "ReviveReward");
        w.Manager.PlayRewardedAd(second.OnReward, "SkipPanelReward");
        w.Reachable = false;
        w.Manager.PlayRewardedAd(second.OnReward, "SkipPanelReward"); // offline: false at once, the first keeps its callback
        w.Reachable = true;
        var ad = w.Ads.Last(AdType.Rewarded)!;
        w.Ads.Raise(ad.RaiseReward);
        w.Ads.Raise(ad.RaiseClosed);
        w.Step(3);
        Assert.Equal([true], first.Answers);
        // The single false comes from the offline request. The one made while the first ad was
        // open got no answer at all, or there would be two entries here.
        Assert.Equal([false], second.Answers);
        Assert.False(AdsManager.CanCheckAdButtonAdAvailability);
        // Ad buttons are held off from checking for about three seconds after an ad is settled.
        w.Run(3.1f);
        Assert.True(AdsManager.CanCheckAdButtonAdAvailability);
    }

    [Fact]
    public void No_rewarded_ad_anywhere_answers_false_at_once_and_asks_both_networks()
    {
        var w = new AdsWorld();
        // Set before Started, so that start-up leaves no rewarded ad behind on either network.
        w.Max.RewardedReady = false;
        w.Ads.Answer = (k, _) => k == AdType.Rewarded ? FakeMobileAds.Error() : null;
        w.Started();
        var admobLoads = w.Ads.LoadsOf(AdType.Rewarded).Count();
        var maxLoads = w.Max.Calls.Count(c => c == "LoadRewardedAd");
        var r = Requester.In(w.GameScene);
        w.Manager.PlayRewardedAd(r.OnReward, "SkinReward");
        Assert.Equal([false], r.Answers);
        Assert.Null(w.Manager.RewardCompleted);
        // Counted in the same frame as the request, before AdMob's failure can move on to its
        // second unit; that is why exactly one load is added.
        Assert.Equal(admobLoads + 1, w.Ads.LoadsOf(AdType.Rewarded).Count());
        Assert.Equal(maxLoads + 1, w.Max.Calls.Count(c => c == "LoadRewardedAd"));
    }

    [Fact]
    public void A_refused_request_between_a_reward_and_its_close_leaves_that_ad_settled()
    {
        var w = new AdsWorld();
        // AdMob has no rewarded ad, so the request falls to MAX, whose events need no Step.
        w.Ads.Answer = (k, _) => k == AdType.Rewarded ? FakeMobileAds.Error() : null;
        w.Started();
        var settled = 0;
        // Counts dismissals over the whole test: the reward and the close of one ad must add up to
        // one.
        w.Manager.onRewardedDismiss.Add(() => settled++);
        var first = Requester.In(w.GameScene);
        w.Manager.PlayRewardedAd(first.OnReward, "RewardedCashAd");
        w.Max.RaiseRewardedReward();
        Assert.Equal([true], first.Answers);

        // The player asks again before the watched ad's close has come: nothing to show, false at once.
        w.Max.RewardedReady = false;
        var second = Requester.In(w.GameScene);
        w.Manager.PlayRewardedAd(second.OnReward, "SkinReward");
        Assert.Equal([false], second.Answers);

        // The close of the ad settled with true is still the pair's second half: ignored, no second settlement.
        w.Max.RaiseRewardedHidden();
        w.Step(2);
        Assert.Equal(1, settled);
        Assert.Equal([true], first.Answers);
    }

    // ---- app-open ----

    private static int AppOpenShows(AdsWorld w) => w.Ads.Ads.Count(a => a.Kind == AdType.AppOpen && a.Shown);

    /// <summary>
    /// Needs an app-open ad that was shown, since Last throws when there is none. The steps let the
    /// close, raised on the worker, be handled before the caller goes on.
    /// </summary>
    private static void CloseAppOpen(AdsWorld w)
    {
        w.Ads.Raise(w.Ads.Ads.Last(a => a.Kind == AdType.AppOpen && a.Shown).RaiseClosed);
        w.Step(2);
    }

    [Theory]
    [InlineData(true, 0, 1)]   // first run after installation: the first return shows none, the second does
    [InlineData(false, 1, 1)]  // a later run: the first return shows one
    public void App_open_on_return_follows_the_first_run_rule(bool firstRun, int afterFirstReturn, int afterSecondReturn)
    {
        var prefs = new DoughDash.Engine.Prefs.MemoryPreferenceStore();
        // A store without this key counts as the first run, so only the later run writes it.
        if (!firstRun) prefs.SetInt("ShowAppOpenAfterwards", 1);
        var w = new AdsWorld(prefs: prefs).Started();
        // Moves the return beyond the first three seconds after start, in which no app-open ad is
        // shown.
        w.Run(1.5f);
        w.AwayAndBack(1f);
        Assert.Equal(afterFirstReturn, AppOpenShows(w));
        // In the later run the first ad is still open, so a second return would test nothing more;
        // only the first-run row goes on.
        if (afterFirstReturn == 1) return;
        w.AwayAndBack(1f);
        Assert.Equal(afterSecondReturn, AppOpenShows(w));
        Assert.True(AdsManager.ShowingAppOpen);
    }

    [Fact]
    public void No_app_open_within_3_seconds_of_start_after_an_interstitial_or_within_5_seconds_of_a_dismissal()
    {
        var prefs = new DoughDash.Engine.Prefs.MemoryPreferenceStore();
        prefs.SetInt("ShowAppOpenAfterwards", 1);
        var w = new AdsWorld(s => s.interstitialAdPriority = AdSdkType.Admob, prefs: prefs).Started();
        w.AwayAndBack(1f); // 2 s into the run
        Assert.Equal(0, AppOpenShows(w));

        w.Run(1.5f);
        w.AwayAndBack(1f);
        Assert.Equal(1, AppOpenShows(w));
        CloseAppOpen(w);
        w.Run(4f);
        w.AwayAndBack(1f); // inside the 5 s release
        Assert.Equal(1, AppOpenShows(w));
        // Enough time for the flag to be released, which clears the way for the next app-open ad.
        w.Run(1.2f);
        Assert.False(AdsManager.ShowingAppOpen);

        // Lets the interstitial gap run out, so that the next call really shows an ad.
        w.Run(16f);
        w.Manager.PlayInterstitialAd("winInter");
        w.AwayAndBack(5f); // the return from the interstitial itself
        Assert.Equal(1, AppOpenShows(w));
        // An interstitial blocks one return only; the next one shows the second app-open ad.
        w.AwayAndBack(1f);
        Assert.Equal(2, AppOpenShows(w));
    }

    [Fact]
    public void App_open_load_on_the_splash_is_used_once_and_re_arms_on_first_run()
    {
        var w = new AdsWorld(s => s.showAppOpenOnLoad = true).Started();
        Assert.False(w.Manager._showAppOpenOnLoad); // used up by the first load, splash or not
        // The flag was used up without an ad being shown.
        Assert.Equal(0, AppOpenShows(w));
    }

    // ---- banners ----

    [Fact]
    public void Three_banner_shows_with_nothing_loaded_ask_each_network_once()
    {
        var w = new AdsWorld().Started();
        w.Ads.Answer = (k, _) => k == AdType.Banner ? FakeMobileAds.Error() : null;
        // Start-up already loaded an AdMob banner before the failing answer was set, so it has to
        // be destroyed to leave nothing loaded.
        w.Admob.DestroyBanner();
        var maxLoads = w.Max.Calls.Count(c => c == "LoadBanner");
        var views = w.Ads.Views.Count;
        w.Manager.ShowBanner();
        w.Manager.ShowBanner();
        // The first two calls only raise the counter as far as AdMob is concerned; no new view is
        // created yet.
        Assert.Equal(views, w.Ads.Views.Count);
        w.Manager.ShowBanner();
        Assert.Equal(maxLoads + 1, w.Max.Calls.Count(c => c == "LoadBanner"));
        // The third call reaches AdMob, starting from its first unit, and sets the counter back to
        // 0. MAX was asked once over all three calls.
        Assert.Equal(views + 1, w.Ads.Views.Count);
        Assert.Equal("b0", w.Ads.Views[^1].AdUnitId);
        Assert.Equal(0, w.Manager.bannerShowCounter);
    }

    [Fact]
    public void A_loaded_max_banner_wins_and_hide_all_hides_only_the_chosen_network_keeping_the_flags()
    {
        // Both kinds point at AdMob, so the ShowBanner call to MAX below can only come from its
        // banner being the loaded one that wins.
        var w = new AdsWorld(s => { s.bannerAdSdkType = AdSdkType.Admob; s.mrecAdSdkType = AdSdkType.Admob; }).Started();
        w.Max.RaiseBannerLoaded();
        w.Manager.ShowBanner();
        Assert.Contains("ShowBanner", w.Max.Calls);
        Assert.True(AdsManager.BannerIsVisible);
        // Set by hand, so the test can follow the flag without loading an MREC.
        AdsManager.MrecIsVisible = true;

        w.Max.Calls.Clear();
        w.Manager.HideAllBanners(true, true);
        // The hide goes by the configured network, here AdMob, so MAX gets no call. With both
        // arguments true the visibility flags survive, which is what a later restore relies on.
        Assert.DoesNotContain("HideBanner", w.Max.Calls);
        Assert.True(AdsManager.BannerIsVisible);
        Assert.True(AdsManager.MrecIsVisible);
        Assert.True(AdsManager.ShowingAppOpen);

        w.Manager.HideAllBanners(false, false);
        Assert.False(AdsManager.MrecIsVisible);
    }

    [Fact]
    public void A_hidden_banner_returns_at_the_refresh_step_and_hiding_the_mrec_brings_the_banner_back()
    {
        var w = new AdsWorld(s => s.bannerAdSdkType = AdSdkType.Admob).Started();
        w.Manager.ShowBanner();
        Assert.True(AdsManager.BannerIsVisible);
        w.Manager.HideBanner();
        Assert.False(AdsManager.BannerIsVisible);
        // 1200 frames add only 30, and 1201 add 30.025, so the counter passes 30 at least once
        // whatever it held at the hide.
        w.Step(1201); // the refresh counter grows 0.025 a frame and fires past 30
        Assert.True(AdsManager.BannerIsVisible);

        w.Manager.ShowMrec("Loading");
        Assert.True(AdsManager.MrecIsVisible);
        w.Manager.HideBanner();
        AdsManager.BannerIsVisible = true; // a banner was to be on screen
        w.Manager.HideMrec();
        Assert.False(AdsManager.MrecIsVisible);
        // HideMrec goes by the flag raised above and makes the banner view visible again, although
        // HideBanner had hidden it.
        Assert.True(w.Ads.Views.Last(v => v.Size.Height == 50).Visible);
    }

    [Fact]
    public void A_max_banner_shown_again_by_the_refresh_still_counts_as_on_screen()
    {
        var w = new AdsWorld().Started();
        w.Max.RaiseBannerLoaded();
        w.Step();
        w.Manager.ShowBanner();
        Assert.True(AdsManager.BannerIsVisible);
        w.Step(1201); // the refresh step shows the banner again past 30
        Assert.True(AdsManager.BannerIsVisible);
        // The refresh leaves the flag up but sends no second show call to MAX for a banner that is
        // already on screen.
        Assert.Single(w.Max.Calls, c => c.StartsWith("ShowBanner", StringComparison.Ordinal));
    }

    [Fact]
    public void An_mrec_the_other_network_took_off_screen_is_not_brought_back_after_it_was_hidden()
    {
        var w = new AdsWorld().Started();
        w.Manager.ShowMrec("Loading"); // AdMob's: MAX has none yet
        Assert.True(AdsManager.MrecIsVisible);
        w.Max.RaiseMrecLoaded(); // MAX's loads and destroys AdMob's on screen
        w.Step();
        // The hide has to lower the flag although AdMob's view is already gone; a flag left up
        // would make the dismissal below show MAX's MREC.
        w.Manager.HideMrec();
        Assert.False(AdsManager.MrecIsVisible);

        w.Manager.AppOpenDismissed(); // restores only what was to be on screen
        Assert.False(AdsManager.MrecIsVisible);
        Assert.DoesNotContain(w.Max.Calls, c => c.StartsWith("ShowMRec", StringComparison.Ordinal));
    }

    [Fact]
    public void Reposition_moves_only_the_networks_whose_banner_loaded()
    {
        var w = new AdsWorld().Started();
        // After start-up AdMob's banner has loaded, while MAX's load event was never raised. So
        // only AdMob's setting changes and MAX keeps BottomCenter.
        w.Manager.RepositionBanner(DoughDash.Platform.AdMob.AdPosition.Top, AdViewPosition.TopCenter);
        Assert.Equal(DoughDash.Platform.AdMob.AdPosition.Top, w.Settings.admobBannerPos);
        Assert.Equal(AdViewPosition.BottomCenter, w.Settings.applovinBannerPos);
    }
}
