/*
 * Exercises the events tracker from start-up to shutdown: which events it sends, on which channel,
 * with which parameters, and which counters it stores. A test builds a TrackerWorld, seeds its
 * preferences, adds a tracker and runs simulated time until the services it needs are up. Firebase
 * is ready after about 0.5 s and ByteBrew about 1 s after the first frame, so the length of a run
 * decides which channels can deliver. Results are read from the world's sink, log and preferences.
 * Start-up records an announcement of its own, so tests that count records clear the sink first or
 * filter it by name or channel.
 */
using DoughDash.Engine.Core;
using DoughDash.Monetization.Ads;
using DoughDash.Monetization.Analytics;
using DoughDash.Monetization.EventsTracking;
using DoughDash.Platform.Analytics;
using DoughDash.Platform.Firebase;
using Xunit;

namespace DoughDash.Tests.Monetization;

public sealed class EventsTrackerTests
{
    /// <summary>
    /// Joins the parameters in the order they were sent, so a comparison also catches a changed
    /// order, a renamed key or a different space inside a key, as in "adType ".
    /// </summary>
    private static string Text(Parameter[] ps) => string.Join(";", ps.Select(p => $"{p.Name}={p.Text}"));

    /// <summary>A world whose services are up (Firebase after 0.5 s, ByteBrew 1 s after the first frame), with
    /// level 7 and 120 cash stored, and more than 2 s into the scene.</summary>
    private static (TrackerWorld, EventsTracker) Ready()
    {
        // The level and cash are stored before the tracker exists, and the catalogue's level=7 and
        // currencyBalanceCash=120 come from here.
        var world = new TrackerWorld();
        world.Prefs.SetInt("Level", 7);
        world.Prefs.SetInt("UserCash", 120);
        var tracker = world.AddTracker();
        // 2.5 s gets past the two seconds in which setting changes are held back, and gives three
        // play-time ticks (at about 0, 1 and 2 s), hence playtime=3 in the catalogue.
        world.Run(2.5f);
        Assert.True(tracker.StartUpDone);
        // Drops what start-up recorded, so callers see only the events they cause.
        world.Sink.Records.Clear();
        return (world, tracker);
    }

    /// <summary>
    /// A row holds a label, the call, the event name and the parameter text. Rows run on a fresh
    /// tracker from Ready, so per-session counts begin at zero: showing an offer gives
    /// interactionCount=1 and offerCount=1, while a click with no showing before it leaves both at
    /// 0. Some values differ from what is passed or stored: the purchase by rewarded ad passes a
    /// cost of 100 but sends itemCost=0, and the tutorial row sends level=9 although 7 is stored.
    /// Transaction rows send the balance given in the call, under a key that names the currency.
    /// </summary>
    public static TheoryData<string, Action<EventsTracker>, string, string> Catalogue => new()
    {
        { "level completed", t => t.TrackLevelProgressionStatus(ProgressionStatus.Completed, 3), "levelCompleted", "levNum=3" },
        { "level started", t => t.TrackLevelProgressionStatus(ProgressionStatus.Started, 1), "levelStarted", "levNum=1" },
        { "impression", t => t.TrackAdImpressionCompleted(AdType.Rewarded, "Admob", "Simple", "RewardedCashAd"),
            "adImpressionCompleted", "adType =Rewarded;mainNetwork=Admob;subNetwork=Simple;adCountInSession=1" },
        { "impression shown", t => t.TrackAdImpressionStatus(AdsImpressionStatusType.Show, AdType.Banner, 0, "AppLovin", "x"),
            "adImpressionCompleted", "adType =Banner;mainNetwork=AppLovin;subNetwork=x;adCountInSession=1" },
        { "fail to load", t => t.FailtoLoad("Admob", AdType.Interstitial, "No fill"), "failToload", "adNetwork=Admob;adType=Interstitial;reason=No fill" },
        { "review", t => t.TrackUserReviewEvent(4), "userRateUs_", "Star=4" },
        { "offer shown", t => t.TrackOfferInteractionStatus(InteractionStatusType.Shown, PurchasableGameItemType.CashMultiplier, 2),
            "offerInteractionShown", "level=7;stageID=2;currencyBalanceCash=120;playtime=3;interactionSTATUS=shown;interactionCount=1;offerCount=1;offerID=cashMultiplier" },
        { "offer clicked", t => t.TrackOfferInteractionStatus(InteractionStatusType.Clicked, PurchasableGameItemType.VehicleUnlock, 2),
            "offerInteractionClicked", "level=7;stageID=2;currencyBalanceCash=120;playtime=3;interactionSTATUS=clicked;interactionCount=0;offerCount=0;offerID=vehicleUnlock" },
        { "settings", t => t.TrackSettingChanges(5), "settingsChanged", "level=7;currencyBalanceCash=120;playtime=3;stageID=5;music=off;sounds=on;haptics=on" },
        { "rare", t => t.SelectedRareCharacter("Unicorn"), "RareSelection", "selectedRareCharacter=Unicorn" },
        { "selected", t => t.SelectedItem(true, 3), "ItemsSelected", "itemIndex=3;isHand=True" },
        { "multiply", t => t.MultiplyLvlCoins(false), "LevelsCoinsMultiply", "multiplyLvlcoins=False" },
        { "purchased by ad", t => t.TrackGameItemPurchased(1, PurchasableGameItemType.VehicleUpgrade, "Speed", 2, 100, GameItemPurchaseSources.RewardedAd),
            "itemPurchased", "level=7;stageID=1;currencyBalanceCash=120;playtime=3;itemType=vehicleUpgrade;itemID=Speed;itemLevel=2;itemSystem=rewardedAd;itemCost=0" },
        { "unlocked for cash", t => t.TrackItemUnlocking(1, PurchasableGameItemCategory.Character, PurchasableGameItemType.VehicleUnlock, 1, 300, GameItemPurchaseSources.Cash),
            "itemUnlocked", "level=7;stageID=1;currencyBalanceCash=120;playtime=3;upgradeType=character;upgradeID=vehicleUnlock;upgradeLevel=1;upgradeSystem=cash;upgradeCost=300" },
        { "tutorial", t => t.TrackTutorialStepStatus(3, TutorialStepType.AdInterstitialShown, 9),
            "tutorialInProgress", "level=9;currencyBalanceCash=120;playtime=3;stageID=3;stepID=9;stepName=adInterstitialShown" },
        { "spending", t => t.TrackSpendingTransaction(GameItemPurchaseSources.Cash, 50, 120, PurchasableGameItemType.CashMultiplier, 4),
            "transactionSink", "currencySpentID=1;currencySpentAmount=50;currencyName=cash;offerID=cashMultiplier;currencySource=none;CurrencyBalanceCash=120;level=7;stageID=4;Playtime=3;transactionCount=1;transactionStatus=Sink" },
        { "earning", t => t.TrackEarningTransaction(GameItemPurchaseSources.Diamonds, 5, 8, GameEarningSource.CashMultiplier, 1),
            "transactionSource", "currencySpentID=2;currencySpentAmount=5;currencyName=diamonds;offerID=undefined;currencySource=cashMultiplier;CurrencyBalanceDiamonds=8;level=7;stageID=1;Playtime=3;transactionCount=1;transactionStatus=Source" },
        { "game", t => t.GameStarted("Dough Dash"), "gamePlayed", "gameName=Dough Dash" },
        { "ram", t => t.userRamSize(3), "userRamSize", "ramSize=3" },
    };

    [Theory]
    [MemberData(nameof(Catalogue))]
    public void Each_operation_sends_its_event_with_its_parameters_in_order(string _, Action<EventsTracker> track, string name, string parameters)
    {
        var (world, tracker) = Ready();
        using var __ = world;
        // Set after start-up, so the tracker has to read it when the event is sent. It gives
        // music=off in the settings row, while sounds and haptics have no stored value here and
        // come out as on.
        world.Prefs.SetInt("MusicToggle", 0);
        track(tracker);
        // Single also proves that one call sends no duplicate on a channel; both channels must
        // carry the same name and parameters.
        var firebase = Assert.Single(world.Sink.On(AnalyticsChannel.Firebase));
        Assert.Equal(name, firebase.Name);
        Assert.Equal(parameters, Text(firebase.Parameters));
        var byteBrew = Assert.Single(world.Sink.On(AnalyticsChannel.ByteBrew));
        Assert.Equal(name, byteBrew.Name);
        Assert.Equal(parameters, Text(byteBrew.Parameters));
    }

    [Fact]
    public void A_rewarded_purchase_with_a_cost_writes_the_error_line_and_sends_cost_zero()
    {
        var (world, tracker) = Ready();
        using var _ = world;
        tracker.TrackGameItemPurchased(1, PurchasableGameItemType.VehicleUpgrade, "Speed", 2, 100, GameItemPurchaseSources.RewardedAd);
        tracker.TrackItemUnlocking(1, PurchasableGameItemCategory.Weapon, PurchasableGameItemType.VehicleUnlock, 1, 0, GameItemPurchaseSources.RewardedAd);
        // Two rewarded-ad calls but one line: the first passes a cost of 100 and is reported, the
        // second passes 0 and is not.
        Assert.Equal(1, world.Lines("Event Tracker: Error: no need to spend coins if user watching rewarded ad"));
    }

    [Fact]
    public void Before_firebase_is_ready_an_event_still_reaches_byteBrew_and_firebase_writes_its_error_line()
    {
        // Firebase never becomes available in this world, while 1.5 s is enough for ByteBrew to
        // start.
        using var world = new TrackerWorld(firebase: DependencyStatus.UnavailableOther);
        var tracker = world.AddTracker();
        world.Run(1.5f);
        tracker.TrackLevelProgressionStatus(ProgressionStatus.Failed, 2);
        // Single over the whole sink shows that nothing went to Firebase, not even an
        // announcement.
        Assert.Equal("levelFailed", Assert.Single(world.Sink.Records).Name);
        Assert.Equal(AnalyticsChannel.ByteBrew, world.Sink.Records[0].Channel);
        Assert.Equal(1, world.Lines("Event Tracker: Error: LogEvent: Firebase Not Initialized"));
        // Drops are counted per channel, so a failure on one leaves the other's counter at 0.
        Assert.Equal(1, tracker.FirebaseNotInitializedDrops);
        Assert.Equal(0, tracker.ByteBrewNotInitializedDrops);
    }

    [Fact]
    public void Before_byteBrew_is_ready_its_channel_drops_the_event_and_counts_it()
    {
        using var world = new TrackerWorld();
        var tracker = world.AddTracker();
        // 0.7 s falls between Firebase's 0.5 s and ByteBrew's 1 s, the window in which only one
        // channel works.
        world.Run(0.7f); // Firebase up, ByteBrew still starting
        world.Sink.Records.Clear();
        tracker.GameStarted("x");
        Assert.Equal(AnalyticsChannel.Firebase, Assert.Single(world.Sink.Records).Channel);
        Assert.Equal(1, world.Lines("Event Tracker: Error: LogEvent: Byte Brew Not Initialized"));
        Assert.Equal(1, tracker.ByteBrewNotInitializedDrops);
    }

    [Fact]
    public void With_both_channels_off_nothing_is_sent_or_written_but_impressions_are_still_counted()
    {
        using var world = new TrackerWorld();
        var tracker = world.AddTracker(byteBrewChannel: false, firebaseChannel: false);
        world.Run(2f);
        world.Sink.Records.Clear();
        // The line count is taken after start-up, so an equal count later means that a
        // switched-off channel stays silent instead of reporting a drop.
        var before = world.Log.Lines.Count;
        tracker.TrackEvent("custom", new Dictionary<string, string> { ["a"] = "1" });
        tracker.TrackAdImpressionCompleted(AdType.Banner, "Admob", "x");
        Assert.Empty(world.Sink.Records);
        Assert.Equal(before, world.Log.Lines.Count);
        // The impression counter moves even though no channel takes the event, so it does not
        // depend on delivery.
        Assert.Equal(1, tracker.AdCount);
    }

    [Theory]
    [InlineData(AdsImpressionStatusType.Load, 0)]
    [InlineData(AdsImpressionStatusType.Click, 0)]
    [InlineData(AdsImpressionStatusType.Close, 0)]
    [InlineData(AdsImpressionStatusType.Complete, 0)]
    [InlineData(AdsImpressionStatusType.Show, 1)]
    public void Only_a_shown_impression_status_is_counted_and_sent(AdsImpressionStatusType status, int sent)
    {
        var (world, tracker) = Ready();
        using var _ = world;
        tracker.TrackAdImpressionStatus(status, AdType.Interstitial, 0, "Admob", "x");
        Assert.Equal(sent, tracker.AdCount);
        // A sent impression leaves two records, one for each channel; a status that is not sent
        // leaves none and does not move the counter.
        Assert.Equal(sent * 2, world.Sink.Records.Count);
    }

    [Fact]
    public void A_run_that_finds_session_two_is_session_three_and_stores_it_at_its_first_pause_only()
    {
        using var world = new TrackerWorld();
        world.Prefs.SetInt("SessionCount", 2);
        world.Prefs.SetInt("TotalPlayTime", 40);
        world.Prefs.SetInt("UserTransactionCountSoFar", 5);
        var tracker = world.AddTracker();
        // The new number exists only in memory at first: 2 is read and 3 is reported, while the
        // store keeps 2 until the pause below.
        Assert.Equal(3, tracker.SessionCount);
        world.Run(1.2f);
        tracker.TrackSpendingTransaction(GameItemPurchaseSources.Cash, 1, 1, PurchasableGameItemType.Undefined, 1);
        Assert.Equal(2, world.Prefs.GetInt("SessionCount"));
        // Resuming an app that was not paused must not trigger a save.
        world.Runtime.SetPaused(false); // not paused yet: nothing
        world.Runtime.SetPaused(true);
        Assert.Equal(3, world.Prefs.GetInt("SessionCount"));
        // The stored 5 plus the one transaction above; this counter continues across sessions and
        // is saved in the same pause.
        Assert.Equal(6, world.Prefs.GetInt("UserTransactionCountSoFar"));
        Assert.True(world.Prefs.GetInt("TotalPlayTime") > 40);
    }

    [Fact]
    public void A_second_tracker_destroys_itself_without_touching_the_counters()
    {
        using var world = new TrackerWorld();
        world.Prefs.SetInt("SessionCount", 2);
        var first = world.AddTracker();
        // The first tracker holds Instance, so this one has to give way. If its teardown saved,
        // the stored session count would no longer be 2.
        var second = world.AddTracker();
        world.Run(0.1f);
        Assert.Same(first, EventsTracker.Instance);
        Assert.True(second.IsDestroyed);
        Assert.Equal(2, world.Prefs.GetInt("SessionCount")); // the copy saved nothing
        Assert.True(first.SceneObject.IsKept);
        // Destroying the tracker that owns Instance does save, without any pause, and clears
        // Instance so that a later tracker can take its place.
        first.SceneObject.Destroy();
        world.Run(0.05f);
        Assert.Equal(3, world.Prefs.GetInt("SessionCount"));
        Assert.Null(EventsTracker.Instance);
    }

    [Fact]
    public void Play_time_ticks_once_a_second_of_game_time_and_stands_still_at_time_scale_zero()
    {
        using var world = new TrackerWorld();
        var tracker = world.AddTracker();
        world.Run(3.2f);
        // Ticks fall at about 0, 1, 2 and 3 s, which makes 4 within 3.2 s.
        Assert.Equal(4, tracker.SessionPlayTime); // the first frame counts at once, then about one per second
        Time.TimeScale = 0f;
        world.Run(5f);
        Assert.Equal(4, tracker.SessionPlayTime);
        // The time scale is static, so it is set back to 1 rather than left at zero.
        Time.TimeScale = 1f;
        // No earlier total was stored, so the total consists of this session alone.
        Assert.Equal(tracker.SessionPlayTime, tracker.TotalPlayTime);
    }

    [Fact]
    public void Setting_changes_are_not_sent_in_the_first_two_seconds_after_a_scene_load()
    {
        using var world = new TrackerWorld();
        var tracker = world.AddTracker();
        // One second in, the call is ignored; 1.1 s more brings the time to 2.1 s, past the limit,
        // and the same call is sent.
        world.Run(1f);
        tracker.TrackSettingChanges(1);
        Assert.DoesNotContain(world.Sink.Records, r => r.Name == "settingsChanged");
        world.Run(1.1f);
        tracker.TrackSettingChanges(1);
        Assert.Contains(world.Sink.Records, r => r.Name == "settingsChanged");
    }

    /// <summary>
    /// Names the one service that holds start-up back in a case; None is the run in which nothing
    /// does.
    /// </summary>
    public enum Blocker { None, Offline, FirebaseFails, ByteBrewFails, SolarEngineMissing }

    [Theory]
    [InlineData(Blocker.None, null)]
    [InlineData(Blocker.Offline, "No Internet Re-Running Initialization")]
    [InlineData(Blocker.FirebaseFails, "Firebase not Initialized, waiting for Initialization")]
    [InlineData(Blocker.ByteBrewFails, "ByteBrew not Initialized, waiting for Initialization")]
    [InlineData(Blocker.SolarEngineMissing, "SolarEngine not Initialized, waiting for Initialization")]
    public void The_start_up_waits_for_each_service_before_it_records_the_first_launch(Blocker blocker, string? waitingLine)
    {
        using var world = new TrackerWorld(
            firebase: blocker == Blocker.FirebaseFails ? DependencyStatus.UnavilableMissing : DependencyStatus.Available,
            byteBrewFails: blocker == Blocker.ByteBrewFails);
        // Connectivity has to be set before the tracker is added and the first frame runs, or
        // start-up could get past its network check.
        world.Online = blocker != Blocker.Offline;
        // The tracker waits for SolarEngine only when the ads settings ask for it; the None case
        // finishes without SolarEngineInitialized being set.
        if (blocker == Blocker.SolarEngineMissing)
            AdsManager.Instance = new AdsManager { adsSettings = new AdsSetting { UseSolarEngine = true } };
        var tracker = world.AddTracker();
        world.Run(4f);
        if (waitingLine is null)
        {
            Assert.True(tracker.StartUpDone);
            // The first-launch mark is written only once start-up is through; the blocked cases
            // check that the key is absent.
            Assert.Equal(1, world.Prefs.GetInt("FirstTime_Velt_EventsTrackerRun"));
            Assert.Equal(1, world.Lines("EventsTracker: Log: Events SDKs Initialized"));
            return;
        }
        Assert.False(tracker.StartUpDone);
        Assert.False(world.Prefs.HasKey("FirstTime_Velt_EventsTrackerRun"));
        // At least three lines in 4 s show that the wait keeps retrying and reporting instead of
        // giving up after one attempt.
        Assert.True(world.Lines("EventsTracker: Log: " + waitingLine) >= 3);

        // The blocker goes away: the routine carries on from where it waited.
        world.Online = true;
        // Being online and having SolarEngine can be granted from outside; the Firebase and
        // ByteBrew failures were fixed when the world was built and stay.
        tracker.SolarEngineInitialized = true;
        world.Run(1.5f);
        // So the offline and SolarEngine cases finish within 1.5 s, while the other two must still
        // be waiting.
        Assert.Equal(blocker is Blocker.Offline or Blocker.SolarEngineMissing, tracker.StartUpDone);
    }

    [Fact]
    public void Waits_count_real_time_so_a_paused_game_still_starts_the_services()
    {
        using var world = new TrackerWorld();
        var tracker = world.AddTracker();
        // Stopped before the first frame, so the whole start-up runs at time scale zero. Play
        // time, by contrast, counts game time and would stand still.
        Time.TimeScale = 0f;
        world.Run(2f);
        Time.TimeScale = 1f;
        Assert.True(tracker.StartUpDone);
    }

    [Fact]
    public void Log_switches_gate_every_line_and_the_editor_form_is_colour_marked()
    {
        using var world = new TrackerWorld(firebase: DependencyStatus.UnavailableOther);
        var tracker = world.AddTracker(logs: false);
        // Firebase is failing, so this second would produce waiting lines, and the event below an
        // error line, if logging were on.
        world.Run(1f);
        tracker.GameStarted("x");
        Assert.Equal(0, world.Lines("Event"));

        tracker.showLogsOnEditor = true;
        // Long enough for the waiting routine to come round again and write its line, now in the
        // editor's coloured form.
        world.Run(0.6f);
        Assert.Contains(world.Log.Lines, l => l.Message == "<color=#00FFF8>EventsTracker: Log: Firebase not Initialized, waiting for Initialization</color>");
        // The event dropped while logging was off is not reported afterwards.
        Assert.DoesNotContain(world.Log.Lines, l => l.Message.StartsWith("Event Tracker: Error", StringComparison.Ordinal));

        // The device switch gives the plain form without colour tags, and the event line lists
        // parameters as {name : value}.
        tracker.showLogsOnDevice = true;
        tracker.LogOnGoogleAnalytics = false;
        tracker.GameStarted("x");
        Assert.Contains(world.Log.Lines, l => l.Message == "EventsTracker: EventLogged(GameAnalytics):gamePlayed with properties: {gameName : x}");
    }

    [Fact]
    public void The_firebase_announcement_reaches_the_store_as_the_service_judges_it()
    {
        using var world = new TrackerWorld();
        world.AddTracker();
        world.Run(1f);
        // Within the first second the announcement is the only record on either channel.
        var announcement = Assert.Single(world.Sink.Records);
        Assert.Equal("Enabling_Firebase_1_Phone A", announcement.Name);
        // The device name puts a space in the event name, and Firebase allows only letters, digits
        // and underscores there. The tracker sends it unchanged, and the sink records it as
        // dropped.
        Assert.Equal(EventFate.Dropped, announcement.Fate);
        Assert.Equal("2", announcement.Codes);
        // The name carries the count before it is raised: 1 in the event, then 2 in the store for
        // the next launch.
        Assert.Equal(2, world.Prefs.GetInt("FBCount"));
        Assert.True(FirebaseManager.hasInitialized);
    }
}
