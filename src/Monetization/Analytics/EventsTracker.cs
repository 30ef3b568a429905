/*
 * Turns moments in play and in the ads into named events whose parameters are all strings, and
 * hands them to the analytics services. Each Track method builds its own dictionary and passes it
 * to TrackEvent, which alone checks the channel switches and readiness and talks to the SDKs.
 * OnCreated has to run first, because it claims Instance, loads the stored counters and sizes the
 * arrays; OnFirstFrame then starts ByteBrew and the StartUp routine. Counters change in memory and
 * reach the preferences only through SaveCounters, on pause and on destruction. Tracking does not
 * wait for StartUp: an event goes out as soon as its channel is ready.
 */
using System.Collections;
using System.Globalization;
using DoughDash.Engine.Core;
using DoughDash.Engine.Diagnostics;
using DoughDash.Engine.Scheduling;
using DoughDash.Monetization.Ads;
using DoughDash.Monetization.Analytics;
using DoughDash.Platform.ByteBrew;
using DoughDash.Platform.Firebase;

namespace DoughDash.Monetization.EventsTracking;

/// <summary>
/// The names of these enumerations' members are part of what many events send, through Small and
/// Capital, so renaming a member changes the reported data even though the code still compiles.
/// </summary>
public enum ProgressionStatus { Started = 0, Completed = 1, Failed = 2 }
public enum ProgressStatusType { Started = 0, Completed = 1, Failed = 2 }
/// <summary>
/// The member name ends the event's name and, with a small first letter, is also its status value:
/// Clicked gives offerInteractionClicked and "clicked".
/// </summary>
public enum InteractionStatusType { Shown = 0, Clicked = 1, Completed = 2 }
/// <summary>
/// A value's place in ascending numeric order picks its slot in the per-offer counters, so the
/// order matters inside a session, while the name is what gets sent.
/// </summary>
public enum PurchasableGameItemType { Undefined = 0, VehicleUpgrade = 1, VehicleUnlock = 2, PowerUpExample = 3, CashMultiplier = 4 }
public enum GameEarningSource { None = 0, IdleIncomeExample = 1, CashMultiplier = 2 }
public enum PurchasableGameItemCategory { Character = 0, Weapon = 1 }
/// <summary>
/// Used as a currency as well as a source: TrackTransaction builds a parameter key from the name,
/// so a new member brings a new key, such as CurrencyBalanceDiamonds for Diamonds.
/// </summary>
public enum GameItemPurchaseSources { RewardedAd = 0, Cash = 1, Diamonds = 2 }
/// <summary>
/// The step is sent both by name and by its place in numeric order. The values run from 0 to 10
/// without a gap, so place and number agree; a gap would make stepID differ from the number
/// declared here.
/// </summary>
public enum TutorialStepType
{
    None = 0, LevelStart = 1, InProgress = 2, LevelComplete = 3, ProgressionPanelShown = 4, AdRewardedShownEarlyZolt = 5,
    ProgressionPanelClosed = 6, LevelCompletePanelShown = 7, AdRewardedShownMultiplier = 8, AdInterstitialShown = 9,
    LevelCompletePanelClosed = 10,
}
public enum LevelProgStatusType { Start = 0, Win = 1, Failed = 2, Quit = 3, Retry = 4 }
public enum UnlockType { Ad = 0, Cash = 1, Free = 2 }

/// <summary>
/// The singleton through which the game and the ads package report analytics events, to the ByteBrew channel,
/// the Firebase channel, both or neither. Keeps the play-time, session, ad and transaction counters and waits
/// for the services before it records the first launch. Kept across scene loads; a later copy destroys itself.
/// </summary>
/// <remarks>
/// Stored preferences and the device are read through <see cref="Tarn_Extensions.Platform"/>. An event tracked
/// before a channel is ready is dropped for that channel (nothing is queued); those drops are counted in
/// <see cref="ByteBrewNotInitializedDrops"/> and <see cref="FirebaseNotInitializedDrops"/> for the overlay.
/// Log strings are built only when a log switch asks for them, so a tracked event costs little with logs off.
/// </remarks>
public sealed partial class EventsTracker : Component
{
    /// <summary>
    /// TrackEvent picks its channels by the two LogOn flags and does not look at this value.
    /// </summary>
    public enum SDKType { None = 0, GameAnalytics = 1, GoogleAnalytics = 2 }

    /// <summary>
    /// Null until a tracker has run OnCreated and again once that tracker is destroyed, so callers
    /// have to allow for null at both ends.
    /// </summary>
    public static EventsTracker? Instance;

    /// <summary>The ByteBrew SDK, assigned with the scene.</summary>
    public IByteBrewSdk byteBrew = null!;

    public SDKType sdkType;
    /// <summary>
    /// Only LogGeneral answers to this switch; LogError and LogEventLine look at the device and
    /// toast switches alone.
    /// </summary>
    public bool showLogsOnEditor;
    public bool showLogsOnDevice;
    public bool showLogsOnAndroidToast;
    /// <summary>
    /// The five fields from here on hold preference keys, not values. Each is looked up at the
    /// moment an event needs it, so a key changed by SetPrefs applies from the next event.
    /// </summary>
    public string userCashPref = "UserCash";
    public string soundSettingsPref = "SoundToggle";
    public string musicSettingPref = "MusicToggle";
    public string hapticSettingPref = "HapticsToggle";
    public string userLevPref = "Level";
    /// <summary>
    /// StartUp polls this once a second, but only while the ads settings ask for SolarEngine; as
    /// long as it stays false in that case, StartUpDone stays false too.
    /// </summary>
    public bool SolarEngineInitialized;
    /// <summary>
    /// Switches the Firebase channel in TrackEvent.
    /// </summary>
    public bool LogOnGoogleAnalytics;
    /// <summary>
    /// Switches the ByteBrew channel in TrackEvent, despite the name; the log label for that
    /// channel says GameAnalytics as well.
    /// </summary>
    public bool LogOnGameAnalytics;

    /// <summary>
    /// These texts are the names the counters are stored under on players' devices; changing one
    /// makes existing installations start that counter again from 0.
    /// </summary>
    private const string SessionCountKey = "SessionCount";
    private const string TotalPlayTimeKey = "TotalPlayTime";
    private const string TransactionCountKey = "UserTransactionCountSoFar";
    /// <summary>
    /// Only the presence of this key counts, not its value.
    /// </summary>
    private const string FirstRunKey = "FirstTime_Velt_EventsTrackerRun";
    private const string InstallSourceKey = "InstallSource";
    private const string RewardedCostError = "no need to spend coins if user watching rewarded ad";

    // Waits are immutable; the start-up loops reuse them.
    private static readonly Wait OneSecond = Wait.RealSeconds(1f);
    private static readonly Wait HalfSecond = Wait.RealSeconds(0.5f);

    /// <summary>
    /// Starts at 0 with each launch and is not stored, unlike the total below, which continues from
    /// the saved value and is the one sent as playtime.
    /// </summary>
    private int _sessionPlayTime;
    private int _totalPlayTime;
    private int _sessionCount;
    private int _adCount;
    private int[] _adCountsPerType = [];
    /// <summary>
    /// The ad and offer counts live for one run of the app; of the event counts only the
    /// transaction count is stored.
    /// </summary>
    private int _offerShownCount;
    /// <summary>
    /// One slot for each declared item type, found with EnumIndex; empty until OnCreated sizes it.
    /// </summary>
    private int[] _purchasableOfferShownCounts = [];
    private int _userTransactionCountSoFar;
    /// <summary>
    /// Frame time left before OnFrame counts again. It starts at 0, so the very first frame already
    /// counts.
    /// </summary>
    private float _oneSecondTimer;
    /// <summary>
    /// True only on the copy that claimed Instance. It guards the start-up and the saving, since a
    /// duplicate still receives lifecycle calls before it is gone.
    /// </summary>
    private bool _isTheTracker;

    /// <summary>Events dropped on the ByteBrew channel because the SDK had not finished initializing.</summary>
    public int ByteBrewNotInitializedDrops { get; private set; }

    /// <summary>Events dropped on the Firebase channel because Firebase had not finished initializing.</summary>
    public int FirebaseNotInitializedDrops { get; private set; }

    /// <summary>The start-up routine has passed all its waits and recorded the launch.</summary>
    public bool StartUpDone { get; private set; }

    internal int SessionPlayTime => _sessionPlayTime;
    internal int TotalPlayTime => _totalPlayTime;
    internal int SessionCount => _sessionCount;
    internal int AdCount => _adCount;
    internal int OfferShownCount => _offerShownCount;
    internal int TransactionCount => _userTransactionCountSoFar;

    /// <summary>
    /// Goes through the bound platform at each use, so Tarn_Extensions.Platform has to be set
    /// before OnCreated runs.
    /// </summary>
    private static Engine.Prefs.IPreferenceStore Prefs => Tarn_Extensions.Platform.Prefs;

    /// <summary>
    /// Asks the SDK afresh at each call and is false when no SDK is assigned, so a missing SDK is
    /// handled exactly like one still initializing.
    /// </summary>
    private bool ByteBrewReady => byteBrew is not null && byteBrew.IsByteBrewInitialized();

    // ---------------- lifecycle ----------------

    protected override void OnCreated()
    {
        if (Instance is not null && Instance != this)
        {
            // Returning here leaves the ownership flag false and the counters unread, which is
            // what OnFirstFrame, OnAppPaused and OnDestroyed rely on to ignore this copy.
            SceneObject.Destroy();
            return;
        }
        Instance = this;
        _isTheTracker = true;
        SceneObject.KeepAcrossLoads();

        _sessionPlayTime = 0;
        // The only place the session number grows, so saving it several times in one run writes
        // the same number. A new installation has nothing stored and gets 0 + 1 = 1.
        _sessionCount = Prefs.GetInt(SessionCountKey, 0) + 1;
        _totalPlayTime = Prefs.GetInt(TotalPlayTimeKey, 0);
        _userTransactionCountSoFar = Prefs.GetInt(TransactionCountKey, 0);

        _adCountsPerType = new int[Enum.GetValues<AdType>().Length];
        // EnumIndex gives at most the number of declared values minus one, so a slot of 0 or more
        // fits this array, also after members are added.
        _purchasableOfferShownCounts = new int[Enum.GetValues<PurchasableGameItemType>().Length];
    }

    protected override void OnFirstFrame()
    {
        if (!_isTheTracker) return;
        // The routine only polls, so it can start before ByteBrew is told to initialize. With no
        // SDK assigned the call below is skipped and the routine stays in its ByteBrew wait.
        StartRoutine(StartUp());
        byteBrew?.InitializeByteBrew();
    }

    protected override void OnFrame()
    {
        // The frame that counts only resets the timer and subtracts nothing. With frames of 0.25
        // s, the first counts, the next four bring the timer from 1 to 0, and the sixth counts
        // again.
        if (_oneSecondTimer <= 0f)
        {
            _sessionPlayTime++;
            _totalPlayTime++;
            _oneSecondTimer = 1f;
        }
        else
        {
            _oneSecondTimer -= Time.DeltaTime;
        }
    }

    protected override void OnAppPaused(bool paused)
    {
        // A paused app can be ended by the system without OnDestroyed running, so this is the
        // dependable moment to save. Resuming needs no write.
        if (paused && _isTheTracker) SaveCounters();
    }

    protected override void OnDestroyed()
    {
        // A duplicate that destroyed itself never read the counters: saving its zeros would wipe them.
        if (!_isTheTracker) return;
        SaveCounters();
        // Instance is cleared only if it still points here, so a tracker that has since taken the
        // place is not unregistered.
        if (Instance == this) Instance = null;
    }

    private void SaveCounters()
    {
        // Writes whole totals rather than additions, so saving on pause and again on destruction
        // does no double counting.
        var prefs = Prefs;
        prefs.SetInt(SessionCountKey, _sessionCount);
        prefs.SetInt(TotalPlayTimeKey, _totalPlayTime);
        prefs.SetInt(TransactionCountKey, _userTransactionCountSoFar);
    }

    /// <summary>Waits (in real time) for the network and each service, then records the launch once.</summary>
    private IEnumerator StartUp()
    {
        // The waits run in turn and are not revisited: once the network has been seen, losing it
        // again does not bring the routine back here.
        while (!Tarn_Extensions.InternetAvailable)
        {
            LogGeneral("No Internet Re-Running Initialization");
            yield return OneSecond;
        }
        while (!FirebaseManager.hasInitialized)
        {
            LogGeneral("Firebase not Initialized, waiting for Initialization");
            yield return HalfSecond;
        }
        while (!ByteBrewReady)
        {
            LogGeneral("ByteBrew not Initialized, waiting for Initialization");
            yield return HalfSecond;
        }
        // The settings are looked up again on each pass. With no ads manager, no settings or
        // SolarEngine switched off, the wait is skipped, and switching it off meanwhile ends the
        // wait.
        while (AdsManager.Instance?.adsSettings is { UseSolarEngine: true } && !SolarEngineInitialized)
        {
            LogGeneral("SolarEngine not Initialized, waiting for Initialization");
            yield return OneSecond;
        }

        if (!Prefs.HasKey(FirstRunKey))
        {
            // Storing the key makes this branch run once for an installation; later launches go
            // straight to the properties below.
            Prefs.SetInt(FirstRunKey, 1);
            SetUserProperty("InstallDate", Tarn_Extensions.Platform.Device.Now().Date);
        }
        SetUserProperty("Network", InstallSource);
        SetUserProperty("Sessions", _sessionCount);
        // Set last, so a reader who sees true knows that all the waits are over; TrackEvent itself
        // does not look at it.
        StartUpDone = true;
        LogGeneral("Events SDKs Initialized");
    }

    // ---------------- configuration and queries ----------------

    public void SetSettings(SDKType eventsSdkType, bool showLogsOnEditor, bool showLogsOnDevice, bool showLogsOnAndroidToast)
    {
        sdkType = eventsSdkType;
        this.showLogsOnEditor = showLogsOnEditor;
        this.showLogsOnDevice = showLogsOnDevice;
        this.showLogsOnAndroidToast = showLogsOnAndroidToast;
    }

    public void SetPrefs(string userCashPref, string soundSettingsPref, string musicSettingPref, string hapticSettingPref, string userLevPref)
    {
        // The parameters hide the fields of the same name, so the qualifier is needed; without it
        // each line would assign a parameter to itself.
        this.userCashPref = userCashPref;
        this.soundSettingsPref = soundSettingsPref;
        this.musicSettingPref = musicSettingPref;
        this.hapticSettingPref = hapticSettingPref;
        this.userLevPref = userLevPref;
    }

    /// <summary>The stored int under <see cref="userLevPref"/> (default 0).</summary>
    public int UserLevel => Prefs.GetInt(userLevPref, 0);

    /// <summary>The stored int under <see cref="userCashPref"/> (default 0).</summary>
    public int UserCash => Prefs.GetInt(userCashPref, 0);

    /// <summary>Where the app was installed from; the game never writes it.</summary>
    public string InstallSource => Prefs.GetString(InstallSourceKey, "undefined");

    // ---------------- sending ----------------

    /// <summary>Sends one event to each switched-on channel that is ready; a channel that is not ready writes its
    /// error line and drops the event (Firebase's also ends the call).</summary>
    public void TrackEvent(string eventName, IReadOnlyDictionary<string, string>? parameters = null)
    {
        // ByteBrew comes first because the Firebase branch can leave the method. With both
        // switched on and only ByteBrew ready, ByteBrew still gets the event and only the Firebase
        // drop count rises by one.
        if (LogOnGameAnalytics)
        {
            if (!ByteBrewReady)
            {
                // Counted before logging, so drops show up even when the log switches are off.
                ByteBrewNotInitializedDrops++;
                LogError("LogEvent: Byte Brew Not Initialized");
            }
            else
            {
                if (parameters is null) byteBrew.NewCustomEvent(eventName);
                else byteBrew.NewCustomEvent(eventName, parameters);
                // Written only after the SDK call returned, so the line does not appear for a
                // dropped event.
                LogEventLine("GameAnalytics", eventName, parameters);
            }
        }

        if (LogOnGoogleAnalytics)
        {
            if (!FirebaseManager.hasInitialized)
            {
                FirebaseNotInitializedDrops++;
                LogError("LogEvent: Firebase Not Initialized");
                return;
            }
            if (parameters is null) FirebaseManager.Sdk.LogEvent(eventName);
            else FirebaseManager.Sdk.LogEvent(eventName, ToFirebase(parameters));
            LogEventLine("GoogleAnalytics", eventName, parameters);
        }
    }

    /// <summary>
    /// The array is sized from Count and filled in enumeration order; an empty dictionary gives an
    /// empty array. Numbers were turned into text earlier, so Firebase receives them as strings.
    /// </summary>
    private static Parameter[] ToFirebase(IReadOnlyDictionary<string, string> parameters)
    {
        var array = new Parameter[parameters.Count];
        var i = 0;
        // The concrete dictionary's struct enumerator saves the boxed one of the interface.
        if (parameters is Dictionary<string, string> dictionary)
        {
            foreach (var pair in dictionary) array[i++] = new Parameter(pair.Key, pair.Value);
        }
        else
        {
            foreach (var pair in parameters) array[i++] = new Parameter(pair.Key, pair.Value);
        }
        return array;
    }

    /// <summary>The hook for user properties; this build records them nowhere.</summary>
    public void SetUserProperty(string key, object value) { }

    // ---------------- log lines (the tracker's own switches) ----------------

    private void LogGeneral(string message)
    {
        if (!showLogsOnEditor && !showLogsOnDevice && !showLogsOnAndroidToast) return;
        var text = "EventsTracker: Log: " + message;
        if (showLogsOnEditor) Log.Info("<color=#00FFF8>" + text + "</color>");
        // With the editor and device switches both on, the message is logged twice, once with
        // colour marks and once plain.
        if (showLogsOnDevice) Log.Info(text);
        if (showLogsOnAndroidToast) Tarn_Extensions.ShowAndroidToast(text);
    }

    /// <summary>
    /// Obeys the tracker's own switches, unlike Tarn_Extensions.LogError, which depends on the ads
    /// settings' debugLogs.
    /// </summary>
    private void LogError(string error)
    {
        if (!showLogsOnDevice && !showLogsOnAndroidToast) return;
        var text = "Event Tracker: Error: " + error;
        if (showLogsOnDevice) Log.Error(text);
        if (showLogsOnAndroidToast) Tarn_Extensions.ShowAndroidToast(text);
    }

    private void LogEventLine(string label, string eventName, IReadOnlyDictionary<string, string>? parameters)
    {
        // Leaving before the text is built matters here, since DictionaryToString walks the whole
        // dictionary for each event.
        if (!showLogsOnDevice && !showLogsOnAndroidToast) return;
        var text = parameters is null
            ? $"EventsTracker: EventLogged({label}):{eventName}"
            : $"EventsTracker: EventLogged({label}):{eventName} with properties: {Tarn_Extensions.DictionaryToString(parameters)}";
        if (showLogsOnDevice) Log.Info(text);
        if (showLogsOnAndroidToast) Tarn_Extensions.ShowAndroidToast(text);
    }

    // ---------------- tracking operations ----------------

    private static string Num(int value) => value.ToString(CultureInfo.InvariantCulture);
    private static string Flag(bool value) => value ? "True" : "False";
    /// <summary>
    /// VehicleUpgrade becomes "vehicleUpgrade". A value that is not declared prints as its number,
    /// which has no letter to change.
    /// </summary>
    private static string Small<T>(T value) where T : struct, Enum => Tarn_Extensions.FirstLetterSmall(value.ToString());
    private static string Capital<T>(T value) where T : struct, Enum => Tarn_Extensions.FirstLetterCapital(value.ToString());
    /// <summary>
    /// Only a stored 1 means on; any other number reads as off.
    /// </summary>
    private static string OnOff(int stored) => stored == 1 ? "on" : "off";

    public void TrackLevelProgressionStatus(ProgressionStatus status, int lvlIndex)
    {
        // The declared statuses have fixed event names, so renaming a member does not change them;
        // an undeclared 5 would be sent as level5.
        var name = status switch
        {
            ProgressionStatus.Started => "levelStarted",
            ProgressionStatus.Completed => "levelCompleted",
            ProgressionStatus.Failed => "levelFailed",
            _ => "level" + Capital(status),
        };
        TrackEvent(name, new Dictionary<string, string>(1) { ["levNum"] = Num(lvlIndex) });
    }

    /// <summary>Counts the impression and sends it; <paramref name="Placement"/> is not sent.</summary>
    public void TrackAdImpressionCompleted(AdType adType, string mainNetwork, string subNetwork, string Placement = "")
    {
        // Raised before sending, so the first impression of a run reports 1. It also rises when
        // the event is then dropped, so reported numbers can skip.
        _adCount++;
        TrackEvent("adImpressionCompleted", new Dictionary<string, string>(4)
        {
            // The trailing space is the event's own key, kept as the catalogue has it.
            ["adType "] = adType.ToString(),
            ["mainNetwork"] = mainNetwork,
            ["subNetwork"] = subNetwork,
            ["adCountInSession"] = Num(_adCount),
        });
    }

    /// <summary>Only a shown impression is counted and sent; other statuses do nothing.</summary>
    public void TrackAdImpressionStatus(AdsImpressionStatusType status, AdType adType, float xyz, string network, string subNetwork, string Placement = "")
    {
        if (status != AdsImpressionStatusType.Show) return;
        TrackAdImpressionCompleted(adType, network, subNetwork, Placement);
    }

    /// <summary>
    /// The key adType has no trailing space here, unlike in the impression event, so the two are
    /// different parameters to whoever reads the reports.
    /// </summary>
    public void FailtoLoad(string network, AdType ad, string reson) =>
        TrackEvent("failToload", new Dictionary<string, string>(3)
        {
            ["adNetwork"] = network,
            ["adType"] = ad.ToString(),
            ["reason"] = reson,
        });

    public void TrackUserReviewEvent(int Stars) =>
        TrackEvent("userRateUs_", new Dictionary<string, string>(1) { ["Star"] = Num(Stars) });

    /// <summary>A shown offer raises the offer counters first; other statuses only read them.</summary>
    public void TrackOfferInteractionStatus(InteractionStatusType status, PurchasableGameItemType offerType, int stageId)
    {
        // Is -1 for an undeclared type, which then has no counter of its own and reports an
        // interactionCount of 0.
        var slot = Tarn_Extensions.EnumIndex(offerType);
        if (status == InteractionStatusType.Shown)
        {
            // Raised before the event is built, so a shown offer includes itself. After two shown
            // VehicleUnlock offers, a first CashMultiplier sends interactionCount 1 and offerCount
            // 3; clicking it sends the same two numbers.
            _offerShownCount++;
            if (slot >= 0) _purchasableOfferShownCounts[slot]++;
        }
        TrackEvent("offerInteraction" + Capital(status), new Dictionary<string, string>(8)
        {
            ["level"] = Num(UserLevel),
            ["stageID"] = Num(stageId),
            ["currencyBalanceCash"] = Num(UserCash),
            ["playtime"] = Num(_totalPlayTime),
            ["interactionSTATUS"] = Small(status),
            ["interactionCount"] = Num(slot >= 0 ? _purchasableOfferShownCounts[slot] : 0),
            ["offerCount"] = Num(_offerShownCount),
            ["offerID"] = Small(offerType),
        });
    }

    /// <summary>Sends nothing during the first 2 seconds (game time) after a scene finished loading, when the
    /// settings toggles are still being set up.</summary>
    public void TrackSettingChanges(int stageId)
    {
        if (Time.TimeSinceSceneLoad < 2f) return;
        // A toggle that was never stored falls back to 1 below and is reported as on.
        var prefs = Prefs;
        TrackEvent("settingsChanged", new Dictionary<string, string>(7)
        {
            ["level"] = Num(UserLevel),
            ["currencyBalanceCash"] = Num(UserCash),
            ["playtime"] = Num(_totalPlayTime),
            ["stageID"] = Num(stageId),
            ["music"] = OnOff(prefs.GetInt(musicSettingPref, 1)),
            ["sounds"] = OnOff(prefs.GetInt(soundSettingsPref, 1)),
            ["haptics"] = OnOff(prefs.GetInt(hapticSettingPref, 1)),
        });
    }

    public void SelectedRareCharacter(string charName) =>
        TrackEvent("RareSelection", new Dictionary<string, string>(1) { ["selectedRareCharacter"] = charName });

    public void SelectedItem(bool isHand, int itemIndex) =>
        TrackEvent("ItemsSelected", new Dictionary<string, string>(2)
        {
            ["itemIndex"] = Num(itemIndex),
            ["isHand"] = Flag(isHand),
        });

    public void MultiplyLvlCoins(bool btnPressed) =>
        TrackEvent("LevelsCoinsMultiply", new Dictionary<string, string>(1) { ["multiplyLvlcoins"] = Flag(btnPressed) });

    public void TrackGameItemPurchased(int stageID, PurchasableGameItemType type, string itemName, int itemLevel, int itemCost, GameItemPurchaseSources source)
    {
        // Corrected before the dictionary is built: a RewardedAd purchase passed with a cost of 50
        // is sent with itemCost 0.
        itemCost = CostFor(source, itemCost);
        TrackEvent("itemPurchased", new Dictionary<string, string>(9)
        {
            ["level"] = Num(UserLevel),
            ["stageID"] = Num(stageID),
            ["currencyBalanceCash"] = Num(UserCash),
            ["playtime"] = Num(_totalPlayTime),
            ["itemType"] = Small(type),
            ["itemID"] = itemName,
            ["itemLevel"] = Num(itemLevel),
            ["itemSystem"] = Small(source),
            ["itemCost"] = Num(itemCost),
        });
    }

    /// <summary>
    /// The category goes out as upgradeType and the item type as upgradeID. The cost follows the
    /// same rewarded-ad rule as a purchase.
    /// </summary>
    public void TrackItemUnlocking(int stageID, PurchasableGameItemCategory upgradeType, PurchasableGameItemType purchasableUpgrade, int upgradeLevel, int upgradeCost, GameItemPurchaseSources source)
    {
        upgradeCost = CostFor(source, upgradeCost);
        TrackEvent("itemUnlocked", new Dictionary<string, string>(9)
        {
            ["level"] = Num(UserLevel),
            ["stageID"] = Num(stageID),
            ["currencyBalanceCash"] = Num(UserCash),
            ["playtime"] = Num(_totalPlayTime),
            ["upgradeType"] = Small(upgradeType),
            ["upgradeID"] = Small(purchasableUpgrade),
            ["upgradeLevel"] = Num(upgradeLevel),
            ["upgradeSystem"] = Small(source),
            ["upgradeCost"] = Num(upgradeCost),
        });
    }

    // An item paid for by a rewarded ad costs no coins.
    private int CostFor(GameItemPurchaseSources source, int cost)
    {
        // Other sources keep the cost as passed, and a rewarded ad that already costs 0 passes
        // without an error line.
        if (source != GameItemPurchaseSources.RewardedAd || cost == 0) return cost;
        LogError(RewardedCostError);
        return 0;
    }

    /// <summary>"level" is the argument here, not the stored level.</summary>
    public void TrackTutorialStepStatus(int stageID, TutorialStepType step, int level) =>
        TrackEvent("tutorialInProgress", new Dictionary<string, string>(6)
        {
            ["level"] = Num(level),
            ["currencyBalanceCash"] = Num(UserCash),
            ["playtime"] = Num(_totalPlayTime),
            ["stageID"] = Num(stageID),
            ["stepID"] = Num(Tarn_Extensions.EnumIndex(step)),
            ["stepName"] = Small(step),
        });

    /// <summary>
    /// Spending has no earning source, so currencySource is sent as "none"; the event is named
    /// transactionSink.
    /// </summary>
    public void TrackSpendingTransaction(GameItemPurchaseSources transactionSource, int amount, int currencyBalanceAfterSpent, PurchasableGameItemType purchasedGameItem, int stageId) =>
        TrackTransaction("Sink", transactionSource, amount, currencyBalanceAfterSpent, purchasedGameItem, GameEarningSource.None, stageId);

    /// <summary>
    /// Earning has no item, so offerID is sent as "undefined". The amount still travels under
    /// currencySpentAmount, and only the event name and transactionStatus tell it from spending.
    /// </summary>
    public void TrackEarningTransaction(GameItemPurchaseSources transactionSource, int amount, int currencyBalanceAfterEarning, GameEarningSource gameEarningSource, int stageId) =>
        TrackTransaction("Source", transactionSource, amount, currencyBalanceAfterEarning, PurchasableGameItemType.Undefined, gameEarningSource, stageId);

    private void TrackTransaction(string status, GameItemPurchaseSources source, int amount, int balance,
        PurchasableGameItemType item, GameEarningSource earning, int stageId)
    {
        // Spending and earning share this one count, which continues across launches. It rises
        // before sending, whether or not a channel takes the event.
        _userTransactionCountSoFar++;
        // The small-letter name is sent as a value and its capitalised form completes the balance
        // key: Cash gives "cash" and CurrencyBalanceCash. The balance is the caller's figure, not
        // the stored UserCash, and Playtime has a capital here, unlike in the other events.
        var currencyName = Small(source);
        TrackEvent("transaction" + status, new Dictionary<string, string>(11)
        {
            ["currencySpentID"] = Num(Tarn_Extensions.EnumIndex(source)),
            ["currencySpentAmount"] = Num(amount),
            ["currencyName"] = currencyName,
            ["offerID"] = Small(item),
            ["currencySource"] = Small(earning),
            ["CurrencyBalance" + Tarn_Extensions.FirstLetterCapital(currencyName)] = Num(balance),
            ["level"] = Num(UserLevel),
            ["stageID"] = Num(stageId),
            ["Playtime"] = Num(_totalPlayTime),
            ["transactionCount"] = Num(_userTransactionCountSoFar),
            ["transactionStatus"] = status,
        });
    }

    public void GameStarted(string gameName) =>
        TrackEvent("gamePlayed", new Dictionary<string, string>(1) { ["gameName"] = gameName });

    /// <summary>
    /// Takes a whole number, while Tarn_Extensions.RamSize is a float with one decimal, so a caller
    /// using that has to convert it first.
    /// </summary>
    public void userRamSize(int Ramsize) =>
        TrackEvent("userRamSize", new Dictionary<string, string>(1) { ["ramSize"] = Num(Ramsize) });
}
