/*
 * Drives the simulated AdMob SDK through loading, showing, paying, rewarding and closing ads, and
 * checks both the callbacks and the simulation's own event log. Each test builds an AdSimFixture,
 * whose Run ticks simulated time and then drains the main-thread queue, so nothing happens between
 * calls to Run except what the test calls directly. SDK callbacks arrive on a separate SDK thread
 * where ad objects throw, which is why handlers pass ads on through ExecuteInUpdate. The fixture
 * owns the simulation and must be disposed.
 */
using DoughDash.Platform.AdMob;
using DoughDash.Platform.Simulation;
using Xunit;

namespace DoughDash.Tests.Platform;

public sealed class AdMobSimulationTests
{
    /// <summary>
    /// Loads an ad and hands it over on the test's thread: the SDK callback queues the assignment,
    /// and Run drains the queue after a tick. Two seconds outlast the default rewarded latency,
    /// which tops out at 1.5. Settings that deny a fill end in the exception, so a test doesn't go
    /// on with a null ad.
    /// </summary>
    private static IRewardedAd LoadRewarded(AdSimFixture f, string unit = "rewarded-unit")
    {
        IRewardedAd? loaded = null;
        f.Sim.AdMob.LoadRewardedAd(unit, new AdRequest(), (ad, _) => f.Sim.AdMob.ExecuteInUpdate(() => loaded = ad));
        f.Run(2);
        return loaded ?? throw new InvalidOperationException("no rewarded ad loaded");
    }

    [Fact]
    public void Start_up_and_load_answers_come_on_the_sdk_thread_and_ad_objects_refuse_it()
    {
        using var f = new AdSimFixture();
        var main = Environment.CurrentManagedThreadId;
        int initThread = 0, loadThread = 0;
        Exception? touchedOffMain = null;
        var queuedRanOnMain = false;
        f.Sim.AdMob.Initialize(_ => initThread = Environment.CurrentManagedThreadId);
        f.Sim.AdMob.LoadInterstitialAd("inter", new AdRequest(), (ad, _) =>
        {
            loadThread = Environment.CurrentManagedThreadId;
            // Catching the exception inside the callback keeps it from being recorded as a thread
            // fault, which is why SdkThreadFaults can be empty at the end although the ad refused
            // the call.
            touchedOffMain = Record.Exception(() => ad!.CanShowAd());
            // The same CanShowAd call succeeds here because the queued action runs on the test's
            // thread.
            f.Sim.AdMob.ExecuteInUpdate(() => queuedRanOnMain = Environment.CurrentManagedThreadId == main && ad!.CanShowAd());
        });
        f.Run(2);

        Assert.Equal(f.Sim.SdkThreadId, initThread);
        Assert.Equal(f.Sim.SdkThreadId, loadThread);
        Assert.NotEqual(main, loadThread);
        Assert.IsType<InvalidOperationException>(touchedOffMain);
        Assert.True(queuedRanOnMain);
        Assert.True(f.Sim.AdMob.IsInitialized);
        Assert.Empty(f.Sim.SdkThreadFaults);
    }

    [Fact]
    public void A_handler_that_subscribes_on_the_sdk_thread_faults_and_the_fault_is_kept()
    {
        using var f = new AdSimFixture();
        // Subscribing to an ad event is itself refused off the main thread, so this handler
        // throws. The Hide call in the banner's loaded handler below is the second fault; both are
        // kept rather than thrown into the test.
        f.Sim.AdMob.LoadInterstitialAd("inter", new AdRequest(), (ad, _) => ad!.OnAdFullScreenContentClosed += () => { });
        var view = f.Sim.AdMob.CreateBannerView("banner", AdSize.MediumRectangle, AdPosition.Bottom);
        view.OnBannerAdLoaded += () => view.Hide();
        view.LoadAd(new AdRequest());
        f.Run(2);

        Assert.Equal(2, f.Sim.SdkThreadFaults.Count);
        Assert.All(f.Sim.SdkThreadFaults, e => Assert.IsType<InvalidOperationException>(e));
    }

    [Fact]
    public void The_event_log_names_the_thread_and_the_frame_the_queued_reaction_ran_in()
    {
        using var f = new AdSimFixture();
        f.Sim.AdMob.Initialize(_ => f.Sim.AdMob.ExecuteInUpdate(() => { }));
        f.Run(1);

        // Index 0 is the newest record. HasRun turns true because the action queued by the
        // callback was drained within the same Run.
        Assert.True(f.Sim.Events.TryGetLatest(0, out var r));
        Assert.Equal(("AdMob", "initialized"), (r.Sdk, r.Event));
        Assert.Equal(f.Sim.SdkThreadId, r.ThreadId);
        Assert.False(r.OnMainThread);
        Assert.True(r.HasRun);
    }

    /// <summary>
    /// A zero fill rate gives an error, and the response info rate decides whether that error
    /// carries response info. The last row sets fill and no-answer both to 1 and expects no answer,
    /// so no-answer wins over a fill; the callback still comes, with neither ad nor error.
    /// </summary>
    [Theory]
    [InlineData(0.0, 0.0, 1.0, "rewardedLoadFailed", true)]
    [InlineData(0.0, 0.0, 0.0, "rewardedLoadFailed", false)]
    [InlineData(1.0, 1.0, 1.0, "rewardedNoAnswer", false)]
    public void Loads_answer_by_the_file_with_an_error_or_neither(double fill, double noAnswer, double responseInfo, string evt, bool withInfo)
    {
        var s = AdSimSettings.Default;
        s = s with
        {
            AdMob = s.AdMob with
            {
                Rewarded = s.AdMob.Rewarded with { FillRate = fill, NoAnswerRate = noAnswer, ResponseInfoRate = responseInfo, Errors = [new(9, "Mediation no fill.")] },
            },
        };
        using var f = new AdSimFixture(s);
        (IRewardedAd? Ad, LoadAdError? Error, bool Answered) got = default;
        f.Sim.AdMob.LoadRewardedAd("r", new AdRequest(), (ad, e) => got = (ad, e, true));
        f.Run(2);

        Assert.True(got.Answered);
        Assert.Null(got.Ad);
        // Names are oldest first, so the last one is the answer to this load.
        Assert.Equal(evt, f.EventNames("AdMob")[^1]);
        if (evt == "rewardedNoAnswer") Assert.Null(got.Error);
        else
        {
            Assert.Equal((9, "Mediation no fill."), (got.Error!.Code, got.Error.Message));
            Assert.Equal(withInfo, got.Error.GetResponseInfo() is not null);
        }
    }

    [Fact]
    public void Offline_loads_fail_with_the_network_error()
    {
        using var f = new AdSimFixture();
        // Flips the default online state to offline. The default settings would otherwise fill the
        // request, so the error can come from the network alone.
        f.Sim.Reachability.Toggle();
        LoadAdError? error = null;
        f.Sim.AdMob.LoadAppOpenAd("a", new AdRequest(), (_, e) => error = e);
        f.Run(2);
        Assert.Equal(SimulatedMobileAds.NetworkError.Code, error!.Code);
    }

    [Fact]
    public void An_app_open_ad_expires_four_hours_after_loading_and_then_fails_to_show()
    {
        using var f = new AdSimFixture();
        IAppOpenAd? ad = null;
        AdError? failed = null;
        f.Sim.AdMob.LoadAppOpenAd("a", new AdRequest(), (a, _) => f.Sim.AdMob.ExecuteInUpdate(() => ad = a));
        f.Run(2);
        ad!.OnAdFullScreenContentFailed += e => failed = e;

        // The limit is 14,400 seconds. This runs 14,390 in steps of 3600, 3600, 3600 and 3590, and
        // the ad loaded at most 2 seconds earlier, so its age is at most 14,392. The next 20
        // seconds take it to at least 14,410, past the limit.
        f.Run(4 * 3600 - 10, step: 3600);
        Assert.True(ad.CanShowAd());
        f.Run(20, step: 10);
        Assert.False(ad.CanShowAd());

        // Showing an expired ad doesn't throw; the refusal arrives through the failed event, which
        // needs a further Run to be delivered.
        ad.Show();
        f.Run(0.5);
        Assert.Equal(SimulatedFullScreenAd.NotReadyCode, failed!.Code);
        Assert.Null(f.Sim.Screen.FullScreen);
    }

    [Fact]
    public void A_rewarded_ad_rewards_when_its_countdown_ends_and_pauses_the_host_while_up()
    {
        using var f = new AdSimFixture();
        var ad = LoadRewarded(f);
        var log = new List<string>();
        ad.OnAdFullScreenContentOpened += () => log.Add("opened");
        ad.OnAdFullScreenContentClosed += () => log.Add("closed");
        ad.OnAdPaid += v => log.Add($"paid {v.CurrencyCode} {v.Precision} {v.Value > 0}");
        f.Sim.Screen.FullScreenChanged += c => log.Add(c.Opened ? "host: opened" : $"host: closed after {c.SecondsShown:0}");
        ad.Show(r => log.Add($"reward {r.Type} {r.Amount}"));

        // The countdown lasts 15 seconds: at 14 there is no reward yet, although the ad can
        // already be closed, and at 16 it has been paid out.
        f.Run(14);
        Assert.DoesNotContain(log, l => l.StartsWith("reward"));
        var up = f.Sim.Screen.FullScreen!;
        Assert.Equal(("AdMob", SimAdKind.Rewarded, "rewarded-unit"), (up.Network, up.Kind, up.Unit));
        Assert.True(up.CanClose);
        f.Run(2);
        Assert.Equal(0, up.SecondsLeft);
        Assert.True(f.Sim.Screen.Close());
        f.Run(0.5);

        // The host hears of opening and closing before the ad's own events, so game code that
        // pauses on the host change does so ahead of the ad callbacks. The reward comes at the end
        // of the countdown, not at the close.
        Assert.Equal(["host: opened", "opened", "paid USD Estimated True", "reward Reward 10", "host: closed after 16", "closed"], log);
    }

    [Fact]
    public void A_rewarded_ad_closed_before_its_countdown_ends_reports_no_reward()
    {
        using var f = new AdSimFixture();
        var ad = LoadRewarded(f);
        var rewards = 0;
        ad.Show(_ => rewards++);
        f.Run(5);
        f.Sim.Screen.Close();
        // Runs on to 25 seconds, well past the 15 at which the countdown would have ended, so a
        // reward sent late would also be caught.
        f.Run(20);
        Assert.Equal(0, rewards);
        Assert.Equal("closed", f.EventNames("AdMob")[^1]);
    }

    [Fact]
    public void Other_kinds_can_be_closed_only_when_their_countdown_ends()
    {
        using var f = new AdSimFixture();
        IInterstitialAd? ad = null;
        f.Sim.AdMob.LoadInterstitialAd("i", new AdRequest(), (a, _) => f.Sim.AdMob.ExecuteInUpdate(() => ad = a));
        f.Run(2);
        ad!.Show();
        f.Run(1);
        // Close returns false while the countdown runs and leaves the ad up. At 2.25 seconds in
        // total it has ended, and a click one pixel inside the close button's corner takes the ad
        // down at once, without another Run.
        Assert.False(f.Sim.Screen.Close());
        f.Run(1.25);
        var close = f.Sim.Screen.FullScreen!.CloseButton;
        Assert.True(f.Sim.Screen.Click(close.X + 1, close.Y + 1));
        Assert.Null(f.Sim.Screen.FullScreen);
    }

    /// <summary>
    /// The log names expected for each history, from Show onwards. BackgroundedNoClose ends without
    /// a closed event and FailToShow never opens, so code that waits for a close has to cope with
    /// both.
    /// </summary>
    public static TheoryData<AdHistory, string[]> RewardedHistories => new()
    {
        { AdHistory.Normal, ["opened", "impression", "paid", "reward", "closed"] },
        { AdHistory.RewardTwice, ["opened", "impression", "paid", "reward", "reward", "closed"] },
        { AdHistory.CloseTwice, ["opened", "impression", "paid", "reward", "closed", "closed"] },
        { AdHistory.RewardAfterClose, ["opened", "impression", "paid", "closed", "reward"] },
        { AdHistory.NoReward, ["opened", "impression", "paid", "closed"] },
        { AdHistory.BackgroundedNoClose, ["opened", "impression", "paid"] },
        { AdHistory.PaidTwice, ["opened", "impression", "paid", "paid", "reward", "closed"] },
        { AdHistory.FailToShow, ["failedToShow"] },
    };

    [Theory]
    [MemberData(nameof(RewardedHistories))]
    public void Each_history_raises_its_sequence_when_watched_to_the_end_and_closed(AdHistory history, string[] expected)
    {
        using var f = new AdSimFixture(AdSimFixture.WithHistory(history));
        var ad = LoadRewarded(f);
        var changes = new List<FullScreenAdChange>();
        f.Sim.Screen.FullScreenChanged += changes.Add;
        // Counts the events logged by loading, so that the comparison below starts at Show.
        var before = f.EventNames("AdMob").Count;
        ad.Show(_ => { });
        f.Run(16);
        // The result is ignored on purpose: for some histories no ad is left to close by now, and
        // Close then has nothing to do.
        f.Sim.Screen.Close();
        f.Run(1);

        Assert.Equal(expected, f.EventNames("AdMob").Skip(before));
        Assert.Null(f.Sim.Screen.FullScreen);
        // An ad that fails to show must not touch the host at all. Every other history opens and
        // closes the screen once, even where the ad's own close event is missing or comes twice.
        if (history == AdHistory.FailToShow) Assert.Empty(changes);
        else Assert.Equal([true, false], changes.Select(c => c.Opened));
        if (history == AdHistory.BackgroundedNoClose) Assert.True(changes[1].WentToBackground);
    }

    [Theory]
    [InlineData(AdHistory.Normal, false)]
    [InlineData(AdHistory.BackgroundedNoClose, true)]
    public void The_app_going_to_the_background_stops_the_countdown_and_only_that_history_loses_the_ad(AdHistory history, bool gone)
    {
        using var f = new AdSimFixture(AdSimFixture.WithHistory(history));
        var ad = LoadRewarded(f);
        ad.Show(_ => { });
        f.Run(2);
        var left = f.Sim.Screen.FullScreen!.SecondsLeft;
        f.Sim.Screen.AppBackgrounded();
        // A minute in the background would use up the whole countdown if it kept running. With 13
        // seconds left before, 12.5 are expected after the half second that follows the resume.
        f.Run(60, step: 5);
        f.Sim.Screen.AppResumed();
        f.Run(0.5);

        Assert.Equal(gone, f.Sim.Screen.FullScreen is null);
        if (!gone) Assert.Equal(left - 0.5, f.Sim.Screen.FullScreen!.SecondsLeft, 3);
        Assert.DoesNotContain("closed", f.EventNames("AdMob"));
    }

    [Fact]
    public void A_second_full_screen_ad_fails_to_show_while_one_is_up()
    {
        using var f = new AdSimFixture();
        var first = LoadRewarded(f, "one");
        var second = LoadRewarded(f, "two");
        AdError? failed = null;
        second.OnAdFullScreenContentFailed += e => failed = e;
        first.Show(_ => { });
        // Shown before any tick, while the first ad already holds the screen. The refusal uses the
        // second ad up: CanShowAd is false afterwards, so it has to be loaded again.
        second.Show(_ => { });
        f.Run(0.5);
        Assert.Equal(AdScreen.AnotherAdShowingCode, failed!.Code);
        Assert.False(second.CanShowAd());
    }

    [Fact]
    public void Banners_take_the_adaptive_size_and_sit_at_their_position_in_pixels()
    {
        using var f = new AdSimFixture(); // 540 × 960 pixels at density 1.5: 360 units wide
        var ads = f.Sim.AdMob;
        // Heights are in units, not pixels: a 360-unit width gives 56 and a 320-unit width gives
        // 50.
        Assert.Equal(new AdSize(360, 56), ads.GetCurrentOrientationAnchoredAdaptiveBannerAdSizeWithWidth(AdSize.FullWidth));
        Assert.Equal(new AdSize(320, 50), ads.GetCurrentOrientationAnchoredAdaptiveBannerAdSizeWithWidth(320));

        var banner = ads.CreateBannerView("b", ads.GetCurrentOrientationAnchoredAdaptiveBannerAdSizeWithWidth(AdSize.FullWidth), AdPosition.Top);
        var mrec = ads.CreateBannerView("m", AdSize.MediumRectangle, AdPosition.Bottom);
        var paid = new List<long>();
        banner.OnAdPaid += v => paid.Add(v.Value);
        banner.LoadAd(new AdRequest());
        mrec.LoadAd(new AdRequest());
        f.Run(2);

        var views = f.Sim.Screen.Views;
        Assert.Equal(2, views.Count);
        var b = views.Single(v => v.Unit == "b");
        var m = views.Single(v => v.Unit == "m");
        // Units times 1.5 give pixels: 360 × 56 becomes 540 × 84. The 300 × 250 rectangle becomes
        // 450 × 375, centred at (540 - 450) / 2 = 45 and resting on the bottom edge at 960 - 375 =
        // 585.
        Assert.Equal(new(0, 0, 540, 84), b.Rect);
        Assert.Equal(new(45, 960 - 375, 450, 375), m.Rect);
        Assert.Equal((AdViewKind.Mrec, "Test Ad"), (m.Kind, m.Label));
        Assert.Single(paid);

        // Hiding and destroying both clear the screen, but a hidden view keeps its loaded ad and
        // comes back with Show.
        mrec.Hide();
        banner.Destroy();
        Assert.Empty(f.Sim.Screen.Views);
        mrec.Show();
        f.Run(0.5);
        Assert.Single(f.Sim.Screen.Views);
        Assert.Single(paid); // no second impression for the same load
    }

    [Fact]
    public void A_collapsible_banner_shows_expanded_once_per_request_id_then_collapses()
    {
        using var f = new AdSimFixture();
        var view = f.Sim.AdMob.CreateBannerView("c", new AdSize(320, 50), AdPosition.Bottom);
        var log = new List<string>();
        view.OnAdFullScreenContentOpened += () => log.Add("opened");
        view.OnAdFullScreenContentClosed += () => log.Add("closed");
        // The nested initializer sets keys on the Extras dictionary the request already has, so
        // that property must not be null by default.
        AdRequest Request(string id) => new() { Extras = { ["collapsible"] = "bottom", ["collapsible_request_id"] = id } };
        view.LoadAd(Request("11111111-1111-4111-8111-111111111111"));
        f.Run(2);

        var shown = f.Sim.Screen.Views.Single();
        Assert.Equal((AdViewKind.CollapsibleBanner, true), (shown.Kind, shown.Expanded));
        // 75 pixels is the collapsed height, 50 units at 1.5. The expanded view is taller but
        // keeps its lower edge at 960, so it grows upwards from the bottom position.
        Assert.True(shown.Rect.Height > 75);
        Assert.Equal(960, shown.Rect.Y + shown.Rect.Height);
        var button = shown.CollapseButton;
        Assert.True(f.Sim.Screen.Click(button.X + 1, button.Y + 1));
        Assert.False(shown.Expanded);
        Assert.Equal(75, shown.Rect.Height);

        // Repeating the request id loads an ordinary banner, so opened and closed stay at one each
        // in the log.
        view.LoadAd(Request("11111111-1111-4111-8111-111111111111"));
        f.Run(2);
        Assert.False(f.Sim.Screen.Views.Single().Expanded);
        Assert.Equal(["opened", "closed"], log);
    }

    [Fact]
    public void The_headless_policy_watches_rewarded_ads_to_the_end_and_closes_others_after_two_seconds()
    {
        using var f = new AdSimFixture();
        f.Sim.Screen.Policy = new HeadlessAdPolicy();
        var ad = LoadRewarded(f);
        var rewarded = false;
        ad.Show(_ => rewarded = true);
        // Covers the 15-second countdown; the policy closes the ad by itself, so the test doesn't
        // call Close.
        f.Run(16);
        Assert.True(rewarded);
        Assert.Null(f.Sim.Screen.FullScreen);

        IInterstitialAd? inter = null;
        f.Sim.AdMob.LoadInterstitialAd("i", new AdRequest(), (a, _) => f.Sim.AdMob.ExecuteInUpdate(() => inter = a));
        f.Run(2);
        inter!.Show();
        // Still up at 1.5 seconds and gone by 2.5, which brackets the policy's two-second wait.
        f.Run(1.5);
        Assert.NotNull(f.Sim.Screen.FullScreen);
        f.Run(1);
        Assert.Null(f.Sim.Screen.FullScreen);
    }

    [Fact]
    public void The_same_seed_repeats_the_same_events()
    {
        // Static, so it can't capture anything from the test: two runs share only what the
        // simulation itself might share. Mixed fill rates, latencies and histories make many
        // random draws, and each of the 12 rounds runs 20 seconds, enough for a rewarded ad to
        // load and play out before the next round.
        static List<string> RunOnce(int seed)
        {
            var s = AdSimSettings.Default with { Seed = seed };
            s = s with
            {
                AdMob = s.AdMob with
                {
                    Interstitial = s.AdMob.Interstitial with { FillRate = 0.5, NoAnswerRate = 0.2, LatencyMinSeconds = 0.1, LatencyMaxSeconds = 3 },
                    Rewarded = s.AdMob.Rewarded with { FillRate = 0.7, Histories = [new(AdHistory.Normal, 1), new(AdHistory.RewardTwice, 1), new(AdHistory.CloseTwice, 1), new(AdHistory.FailToShow, 1)] },
                },
            };
            using var f = new AdSimFixture(s);
            f.Sim.Screen.Policy = new HeadlessAdPolicy();
            var log = new List<string>();
            for (var i = 0; i < 12; i++)
            {
                var unit = "u" + i;
                f.Sim.AdMob.LoadInterstitialAd(unit, new AdRequest(), (a, e) => log.Add($"{unit} inter {a is not null} {e?.Code}"));
                f.Sim.AdMob.LoadRewardedAd(unit, new AdRequest(), (a, e) => f.Sim.AdMob.ExecuteInUpdate(() =>
                {
                    log.Add($"{unit} rewarded {a is not null} {e?.Code}");
                    a?.Show(_ => log.Add($"{unit} reward"));
                }));
                f.Run(20, step: 0.5);
            }
            // Adds the simulation's own log with times to the millisecond, so a run that gives the
            // same answers at other moments also counts as different.
            foreach (var r in EnumerateLog(f.Sim.Events)) log.Add($"{r.SimTime:0.000} {r.Sdk} {r.Event} {r.Unit}");
            return log;
        }

        var a = RunOnce(42);
        Assert.Equal(a, RunOnce(42));
        // Guards against a seed that is ignored, which would make the first comparison pass for
        // nothing.
        Assert.NotEqual(a, RunOnce(43));
    }

    /// <summary>
    /// Index 0 is the newest record, so counting down from the end yields the log oldest first.
    /// </summary>
    private static IEnumerable<SdkEventRecord> EnumerateLog(SdkEventLog log)
    {
        for (var i = log.Count - 1; i >= 0; i--)
            if (log.TryGetLatest(i, out var r)) yield return r;
    }

    [Fact]
    public void A_steady_tick_with_views_on_screen_allocates_nothing()
    {
        using var f = new AdSimFixture();
        var view = f.Sim.AdMob.CreateBannerView("b", new AdSize(320, 50), AdPosition.Bottom);
        view.LoadAd(new AdRequest());
        f.Run(2);
        f.Sim.Screen.Policy = new HeadlessAdPolicy();
        // One tick with the new policy in place before measuring, so that first-use allocations
        // aren't counted.
        f.Sim.Tick(0.016f);
        // The counter covers the calling thread alone, so this checks the tick and not the SDK
        // thread's work.
        var before = GC.GetAllocatedBytesForCurrentThread();
        for (var i = 0; i < 1000; i++) f.Sim.Tick(0.016f);
        Assert.Equal(0, GC.GetAllocatedBytesForCurrentThread() - before);
    }
}
