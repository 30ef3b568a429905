/*
 * Exercises the AdMob adapter against a fake SDK whose Answer function decides, by kind and unit,
 * whether a load fails with an error or succeeds with null. Tests configure the world first, call
 * Started to go through start-up, and then advance by frames with Step or by seconds with Run. SDK
 * events go out through Ads.Raise on a worker thread, so a Step has to follow before their effect
 * can be checked. The fake's lists of loads, views and ads serve as the evidence for unit order,
 * retry pace, consent and closing.
 */
using System.Text.RegularExpressions;
using DoughDash.Engine.Diagnostics;
using DoughDash.Monetization.Ads;
using DoughDash.Platform.AdMob;
using Xunit;

namespace DoughDash.Tests.Monetization;

public sealed class AdmobAdapterTests
{
    /// <summary>
    /// Fails every load of one kind and lets the others succeed. The world is returned before
    /// start-up, so the very first requests already meet the failure.
    /// </summary>
    private static AdsWorld FailingWorld(AdType kind, Action<AdsSetting>? configure = null)
    {
        var w = new AdsWorld(configure);
        w.Ads.Answer = (k, _) => k == kind ? FakeMobileAds.Error() : null;
        return w;
    }

    [Theory]
    [InlineData(AdType.Banner, new[] { "b0", "b1", "b2" })]
    [InlineData(AdType.Interstitial, new[] { "i0", "i1", "i2" })]
    [InlineData(AdType.Rewarded, new[] { "r0", "r1" })]
    public void A_failing_kind_walks_its_units_once_and_rests(AdType kind, string[] units)
    {
        var w = FailingWorld(kind).Started();
        Assert.Equal(units, w.Ads.LoadsOf(kind).Select(l => l.Unit));
        // Five idle seconds must add no request: after the last unit fails, these kinds do not
        // retry on a timer.
        w.Run(5f);
        Assert.Equal(units.Length, w.Ads.LoadsOf(kind).Count());
        // The conditional splits on interstitial first, and the kind test belongs to its second
        // branch. In the banner row that test makes the result false whatever HasRewarded says,
        // since rewarded ads do load there.
        Assert.False(kind == AdType.Interstitial ? w.Admob.HasInterstitial(false) : w.Admob.HasRewarded(false) && kind == AdType.Rewarded);
        // The index is back at 0, so the next request begins with the first unit again instead of
        // running past the end.
        Assert.Equal(0, kind switch { AdType.Banner => w.Admob._bannerIndex, AdType.Interstitial => w.Admob._interIndex, _ => w.Admob._rewardIndex });
        // Height 50 picks the banner views out of the list; each failed one must be destroyed, or
        // dead views would pile up as the units are walked.
        if (kind == AdType.Banner) Assert.True(w.Ads.Views.Where(v => v.Size.Height == 50).All(v => v.Destroyed));
        if (kind == AdType.Interstitial)
        {
            Assert.False(w.Admob.HasInterstitial(true)); // asks again, from the first unit
            Assert.Equal("i0", w.Ads.LoadsOf(kind).Last().Unit);
        }
    }

    [Fact]
    public void A_full_screen_load_failure_moves_on_one_frame_after_its_answer()
    {
        var w = new AdsWorld();
        // Answers are held back until AnswerPending, which lets the test count the frames between
        // a failure and the next request.
        w.Ads.AutoAnswer = false;
        w.Ads.Answer = (k, _) => k == AdType.Interstitial ? FakeMobileAds.Error() : null;
        while (!w.Admob.isInitialized) w.Step(); // start-up completion came from the worker; requests went out
        Assert.Single(w.Ads.LoadsOf(AdType.Interstitial));
        w.Ads.AnswerPending(); // answers raised on the worker
        w.Step();              // the answer is handled and the failure queued again
        Assert.Single(w.Ads.LoadsOf(AdType.Interstitial));
        // The second frame runs the queued failure, and only then does the request for the next
        // unit go out.
        w.Step();
        Assert.Equal(2, w.Ads.LoadsOf(AdType.Interstitial).Count());
    }

    [Fact]
    public void App_open_tries_walk_wrapping_with_eleven_requests_two_seconds_apart()
    {
        var sink = new MemorySink();
        Log.SetSinks(sink);
        // Sinks and Verbose are static, so the finally block puts them back; otherwise later tests
        // would log into this sink.
        Log.Verbose = true;
        try
        {
            var w = FailingWorld(AdType.AppOpen, s => s.debugLogs = true).Started();
            w.Run(1.9f);
            Assert.Equal(["a0", "a1"], w.Ads.LoadsOf(AdType.AppOpen).Select(l => l.Unit));
            // Eleven requests are three full rounds of a0, a1, a2 plus a0 and a1. Their ten gaps
            // of two seconds take about 20 s, so 30 s also shows that no twelfth request follows.
            w.Run(30f);
            Assert.Equal(["a0", "a1", "a2", "a0", "a1", "a2", "a0", "a1", "a2", "a0", "a1"], w.Ads.LoadsOf(AdType.AppOpen).Select(l => l.Unit));
            Assert.True(sink.Contains("Loading Next App open : Index: 3"));

            // Exhausted: a show with no ad and no load starts a new run of tries.
            w.Admob.ShowAppOpen("x");
            Assert.Equal(12, w.Ads.LoadsOf(AdType.AppOpen).Count());
            w.Admob.ShowAppOpen("x"); // a load is under way: nothing
            Assert.Equal(12, w.Ads.LoadsOf(AdType.AppOpen).Count());
        }
        finally
        {
            Log.Verbose = false;
            Log.SetSinks();
        }
    }

    [Fact]
    public void Collapsible_banners_are_new_requests_with_fresh_ids_at_the_bottom()
    {
        // The configured position is Top on purpose: the views checked below still sit at the
        // bottom, so collapsible mode overrides the setting.
        var w = new AdsWorld(s => { s.useAdmobCollapsableBanner = true; s.admobBannerPos = AdPosition.Top; }).Started();
        Assert.True(w.Admob.BannerLoaded);
        Assert.True(AdsManager.BannerIsVisible);
        w.Admob.ShowBanner();
        w.Admob.ShowBanner();
        // One view comes from start-up and one from each ShowBanner call, which makes three.
        var views = w.Ads.Views.Where(v => v.Size.Height == 50).ToList();
        Assert.Equal(3, views.Count);
        var ids = views.Select(v => v.Requests.Single().Extras["collapsible_request_id"]).ToList();
        Assert.Equal(3, ids.Distinct().Count());
        // The form of a random, version 4 UUID: the third group starts with 4 and the fourth with
        // 8, 9, a or b.
        var uuid4 = new Regex("^[0-9a-f]{8}-[0-9a-f]{4}-4[0-9a-f]{3}-[89ab][0-9a-f]{3}-[0-9a-f]{12}$");
        Assert.All(ids, id => Assert.Matches(uuid4, id));
        Assert.All(views, v => Assert.Equal("bottom", v.Requests.Single().Extras["collapsible"]));
        Assert.All(views, v => Assert.Equal(AdPosition.Bottom, v.Position));
        // Each new request destroys the view before it, so one banner at a time is alive.
        Assert.True(views[0].Destroyed && views[1].Destroyed && !views[2].Destroyed);
        Assert.False(w.AppLovin.BannerLoaded);
        Assert.DoesNotContain(w.Max.Calls, c => c.StartsWith("CreateBanner", StringComparison.Ordinal));
    }

    [Fact]
    public void A_failing_collapsible_banner_is_asked_again_after_every_failure()
    {
        var w = FailingWorld(AdType.Banner, s => s.useAdmobCollapsableBanner = true).Started();
        var n = w.Ads.LoadsOf(AdType.Banner).Count();
        // Each frame handles one failure and sends one new request, so three frames add exactly
        // three. The unit stays b0, because collapsible banners do not walk the list.
        w.Step(3);
        Assert.Equal(n + 3, w.Ads.LoadsOf(AdType.Banner).Count());
        Assert.All(w.Ads.LoadsOf(AdType.Banner), l => Assert.Equal("b0", l.Unit));
    }

    /// <summary>
    /// Off leaves the consent message disabled, and the other values enable it. Granted is the case
    /// in which the fake's consent answers stay untouched.
    /// </summary>
    public enum ConsentCase { Off, InfoError, FormError, RequestsRefused, Granted }

    [Theory]
    [InlineData(ConsentCase.Off, true, 0)]
    [InlineData(ConsentCase.InfoError, false, 1)]
    [InlineData(ConsentCase.FormError, false, 1)]
    [InlineData(ConsentCase.RequestsRefused, false, 1)]
    [InlineData(ConsentCase.Granted, true, 1)]
    public void Consent_decides_whether_the_sdk_starts(ConsentCase c, bool starts, int consentRequests)
    {
        var sink = new MemorySink();
        Log.SetSinks(sink);
        Log.Verbose = true;
        try
        {
            // The consent fake is adjusted between construction and Started, because consent is
            // asked for during start-up.
            var w = new AdsWorld(s => s.showConsentMsg = c != ConsentCase.Off);
            if (c == ConsentCase.InfoError) w.Consent.UpdateError = new FormError(1, "offline");
            if (c == ConsentCase.FormError) w.Consent.FormError = new FormError(2, "form");
            if (c == ConsentCase.RequestsRefused) w.Consent.CanRequest = false;
            w.Started();
            Assert.Equal(starts, w.Admob.isInitialized);
            Assert.Equal(starts ? 1 : 0, w.Ads.InitCalls);
            Assert.Equal(consentRequests, w.Consent.Updates);
            if (c == ConsentCase.InfoError)
            {
                Assert.Contains(sink.Lines, l => l.Message == "consentError 1 offline");
                Assert.Contains(sink.Lines, l => l.Message == "consentError 1 1");
            }
        }
        finally
        {
            Log.Verbose = false;
            Log.SetSinks();
        }
    }

    [Theory]
    [InlineData(true, 1)]
    [InlineData(false, 0)]
    public void Consent_debug_settings_name_the_test_device_only_with_test_ads(bool testAds, int ids)
    {
        // The geography is passed on in both rows; the hashed device id is added only when testAds
        // is on, so the list holds 1 or 0 entries.
        var w = new AdsWorld(s =>
        {
            s.showConsentMsg = true;
            s.testAds = testAds;
            s.debugGeography = DebugGeography.EEA;
            s.consentTestDeviceHashedId = "0123456789ABCDEF0123456789ABCDEF";
        }).Started();
        var debug = w.Consent.Parameters!.ConsentDebugSettings!;
        Assert.Equal(DebugGeography.EEA, debug.DebugGeography);
        Assert.Equal(ids, debug.TestDeviceHashedIds.Count);
    }

    [Fact]
    public void With_ads_removed_start_up_asks_only_for_the_rewarded_ad_and_the_banner()
    {
        // The preference is written before the manager is created, so start-up already sees it.
        // 2000 MB lies in the range where AdMob starts without MAX. Distinct keeps the order of
        // first appearance, so the rewarded request must also come before the banner's.
        var w = new AdsWorld(beforeCreate: x => x.Prefs.SetInt("AdsRemoved", 1), memoryMb: 2000).Started();
        Assert.Equal([AdType.Rewarded, AdType.Banner], w.Ads.Loads.Select(l => l.Kind).Distinct());
    }

    [Theory]
    [InlineData(BannerWidth.Half, 320)]
    [InlineData(BannerWidth.Full, AdSize.FullWidth)]
    public void Banner_size_is_adaptive_for_the_configured_width(BannerWidth width, int asked)
    {
        var w = new AdsWorld(s => s.admobBannerSize = width).Started();
        Assert.Equal(asked, w.Ads.LastAdaptiveWidth);
    }

    [Fact]
    public void Before_start_up_nothing_is_available_and_nothing_loads()
    {
        var w = new AdsWorld();
        // After start-up, passing true can trigger a request; here even that must leave the list
        // of loads empty.
        Assert.False(w.Admob.HasInterstitial(true));
        Assert.False(w.Admob.HasRewarded(true));
        Assert.Empty(w.Ads.Loads);
    }

    [Fact]
    public void Events_arrive_off_the_main_thread_and_are_handled_on_it_at_the_next_frame()
    {
        var w = new AdsWorld(s => s.rewardedAdPriority = AdSdkType.Admob).Started();
        var r = Requester.In(w.GameScene);
        w.Manager.PlayRewardedAd(r.OnReward, "ReviveReward");
        var ad = w.Ads.Last(AdType.Rewarded)!;
        w.Ads.Raise(ad.RaiseReward);
        // Confirms that the event really came from another thread; otherwise the empty answer list
        // below would prove nothing about the hand-over.
        Assert.NotEqual(w.Rt.MainThread.MainThreadId, SdkWorker.ThreadId);
        Assert.Empty(r.Answers);
        w.Step();
        Assert.Equal([true], r.Answers);
        w.Ads.Raise(ad.RaiseClosed);
        w.Step(2);
        Assert.Empty(w.Ads.Guard.OffMainTouches);
        Assert.Empty(SdkWorker.Errors);
    }

    [Fact]
    public void Interstitial_counter_is_stored_and_the_close_asks_for_the_first_unit_again()
    {
        var w = new AdsWorld(s => { s.interstitialAdPriority = AdSdkType.Admob; s.interstitialGap = 16; });
        // Fails only the first request for i0. The load is already in the list when Answer runs,
        // so the count is 1 at that moment; later requests for i0 succeed.
        w.Ads.Answer = (k, u) => k == AdType.Interstitial && u == "i0" && w.Ads.LoadsOf(k).Count() == 1 ? FakeMobileAds.Error() : null;
        w.Started();
        Assert.Equal(["i0", "i1"], w.Ads.LoadsOf(AdType.Interstitial).Select(l => l.Unit));
        for (var i = 1; i <= 4; i++)
        {
            // Just over the 16 s gap, so the manager lets an interstitial through in every round.
            w.Run(16.1f);
            w.Manager.PlayInterstitialAd("NextLevel");
            var ad = w.Ads.Ads.Last(a => a.Kind == AdType.Interstitial && a.Shown);
            // The first round shows i1, because i0 failed at start-up. Its close starts over from
            // i0 and does not stay with the unit that worked.
            if (i == 1) Assert.Equal("i1", ad.AdUnitId);
            w.Ads.Raise(ad.RaiseClosed);
            w.Step(2);
            Assert.Equal(i, w.Prefs.GetInt("AdmobInterAd", 0));
            Assert.Equal("i0", w.Ads.LoadsOf(AdType.Interstitial).Last().Unit);
        }
    }

    [Fact]
    public void A_rewarded_ad_gone_without_a_close_is_reported_closed_once_after_the_grace()
    {
        var w = new AdsWorld(s => s.rewardedAdPriority = AdSdkType.Admob).Started();
        var r = Requester.In(w.GameScene);
        w.Manager.PlayRewardedAd(r.OnReward, "ReviveReward");
        var ad = w.Ads.Last(AdType.Rewarded)!;
        // The player comes back after 8 s without a close event. That is under the 25 s that count
        // as watched, so the answer has to be false.
        w.AwayAndBack(8f);
        w.Run(1.5f);
        Assert.Empty(r.Answers); // a late close may still come
        // Brings the wait to 2.5 s after the return. The grace therefore ends somewhere between
        // 1.5 and 2.5 s.
        w.Run(1f);
        Assert.Equal([false], r.Answers);
        w.Ads.Raise(ad.RaiseClosed); // the close arrives after all: nothing more
        w.Step(3);
        Assert.Equal([false], r.Answers);

        var r2 = Requester.In(w.GameScene);
        w.Manager.PlayRewardedAd(r2.OnReward, "ReviveReward");
        Assert.NotNull(w.Manager.RewardCompleted); // later requests are served
        w.AwayAndBack(30f);
        w.Run(2.5f);
        Assert.Equal([true], r2.Answers); // kept open past 25 s
    }

    [Fact]
    public void An_app_open_that_fails_to_show_releases_the_app_open_flag_and_tries_the_next_unit()
    {
        // The stored value marks a later run, so the first return to the app may already show an
        // app-open ad.
        var prefs = new DoughDash.Engine.Prefs.MemoryPreferenceStore();
        prefs.SetInt("ShowAppOpenAfterwards", 1);
        var w = new AdsWorld(prefs: prefs).Started();
        w.Run(1.5f);
        w.Ads.Last(AdType.AppOpen)!.Expired = true;
        w.AwayAndBack(1f);
        // Looked up again after the return, because a newer ad may have taken the place of the one
        // marked expired.
        var ad = w.Ads.Last(AdType.AppOpen)!;
        Assert.True(ad.Shown);
        Assert.True(AdsManager.ShowingAppOpen);
        w.Ads.Raise(ad.RaiseFailed);
        // Long enough for the two-second pause before the next try. With the 3 s that follow it
        // makes 5.2 s, past the five seconds after which the flag is released.
        w.Run(2.2f);
        Assert.Equal("a1", w.Ads.LoadsOf(AdType.AppOpen).Last().Unit);
        w.Run(3f);
        Assert.False(AdsManager.ShowingAppOpen);
    }
}
