/*
 * Runs banner, MREC, interstitial, rewarded and app-open ads through the MAX SDK on behalf of the
 * ads manager. Initialize copies the unit ids and starts the SDK; its completion event then
 * attaches the handlers of each kind and makes the first requests. Interstitial and rewarded shows
 * each open a watch before the SDK call, and the hide, the display failure and the lost-ad timeout
 * meet in one closing method that tells the manager and requests the next ad. Banner and MREC
 * instead keep a visible flag and a loaded flag, and retry failed loads on a timer. Paid events of
 * every kind end in ReportPaid.
 */
using System.Globalization;
using DoughDash.Engine.Diagnostics;
using DoughDash.Monetization.Ads;
using DoughDash.Monetization.Analytics;
using DoughDash.Monetization.EventsTracking;
using DoughDash.Platform.AppLovin;

namespace DoughDash.Monetization.Adapters;

/// <summary>
/// The adapter between the ads manager and the AppLovin MAX SDK: one fixed unit per kind, the SDK keeps the ads;
/// the adapter keeps the unit ids and its shown and loaded flags. MAX raises its events on the main thread.
/// </summary>
/// <remarks>
/// A hidden interstitial is treated as the AdMob adapter treats a closed one: the ads manager is told
/// (<see cref="AdsManager.InterstitialDismissed"/>: the gap counts from the end of the ad and the time scale
/// returns to 1) and the next interstitial is requested at once, so both networks behave alike for the game.
/// Each full-screen show is followed by a <see cref="ShowWatch"/>: one close per show (a duplicate hide, or a
/// reward after the hide, is dropped), a failure to display counts as the close, and an ad gone without a hide
/// when the app comes back is reported closed after a grace period.
/// </remarks>
public sealed class AdNetworkAppLovin : AdNetworkBase
{
    /// <summary>
    /// Changing this key would restart the count at zero on installations that already hold one.
    /// </summary>
    private const string InterCounterKey = "ApplovinInterAd";

    /// <summary>The SDK, assigned with the scene.</summary>
    public IMaxSdk maxSdk = null!;

    internal string _interstitialID = "";
    internal string _rewardedID = "";
    internal string _bannerID = "";
    internal string _mrecID = "";
    /// <summary>
    /// Nothing in this class assigns it; the app-open methods turn null into an empty id before
    /// calling the SDK.
    /// </summary>
    internal string? _appOpenID;
    /// <summary>
    /// Set when a show is asked for and cleared by hide or destroy, independently of BannerLoaded:
    /// it can be true before an ad has arrived, and false while a loaded banner is hidden.
    /// </summary>
    internal bool _bannerStatus;
    internal bool _mrecStatus;
    /// <summary>
    /// Network name sent with the banner impression; it stays "Undefined" until a load event names
    /// one.
    /// </summary>
    internal string _lastBannerLoadedNetwork = "Undefined";

    /// <summary>The banner has loaded and not since failed or been destroyed.</summary>
    public bool BannerLoaded;

    /// <summary>The MREC has loaded and not since failed or been destroyed.</summary>
    public bool MrecLoaded;

    /// <summary>
    /// Created in OnCreated, so no show or pause may reach this adapter before that has run.
    /// </summary>
    private ShowWatch _interWatch = null!;
    private ShowWatch _rewardedWatch = null!;
    /// <summary>
    /// Keeps a repeated Initialize from subscribing twice. A double subscription would run
    /// OnSdkInitialized twice for one event, attach the handlers twice and report each payment
    /// twice.
    /// </summary>
    private bool _startSubscribed;

    /// <summary>
    /// Looked up again at each use, and null without a manager or its settings, so each reader
    /// needs its own fallback.
    /// </summary>
    private static AdsSetting? Settings => AdsManager.Instance?.adsSettings;

    /// <summary>AppLovin interstitials shown on this installation, stored apart from AdMob's count.</summary>
    private static int InterCounter
    {
        get => Tarn_Extensions.Platform.Prefs.GetInt(InterCounterKey, 0);
        set => Tarn_Extensions.Platform.Prefs.SetInt(InterCounterKey, value);
    }

    protected override void OnCreated()
    {
        // The watch's lost-ad callback is the same method the SDK's hide and failure events call,
        // so a lost ad passes the same TryClose test and gets the same follow-up.
        _interWatch = new ShowWatch(this, InterstitialClosed);
        _rewardedWatch = new ShowWatch(this, RewardedClosed);
    }

    // ---- start-up ----

    public override void Initialize()
    {
        var settings = Settings;
        // Needs both the test switch and at least one id. The ids must reach the SDK before
        // InitializeSdk to take effect.
        if (settings is { testAds: true, maxTestGoogleAdvIds.Count: > 0 })
            maxSdk.SetTestDeviceAdvertisingIdentifiers(settings.maxTestGoogleAdvIds.ToArray());
        // Must come before the SDK starts, because OnSdkInitialized creates and requests units
        // with these ids at once.
        AssignIDs();
        if (!_startSubscribed)
        {
            // Attached before InitializeSdk, so the completion event is caught however early it is
            // raised.
            maxSdk.OnSdkInitializedEvent += OnSdkInitialized;
            _startSubscribed = true;
        }
        // The key is a secret: it is handed to the SDK and never logged.
        maxSdk.SetSdkKey(settings?.maxSDKKey ?? "");
        maxSdk.InitializeSdk();
        Tarn_Extensions.LogDebug("Applovin: Initializing");
        _lastBannerLoadedNetwork = "Undefined";
    }

    private void AssignIDs()
    {
        // Missing settings leave the ids empty, a case that LoadBanner, LoadMrec and the
        // reposition methods test for.
        var s = Settings;
        _interstitialID = s?.maxInterstitial ?? "";
        _rewardedID = s?.maxRewarded ?? "";
        _bannerID = s?.maxBanner ?? "";
        _mrecID = s?.maxMrecId ?? "";
    }

    private void OnSdkInitialized(MaxSdkConfiguration configuration)
    {
        // Set first: InitializeBanner and InitializeMRec return early while it is false.
        isInitialized = true;
        Tarn_Extensions.LogDebug("Applovin: Initialized");
        // The pattern also matches null settings, so the MAX banner is skipped only when the
        // collapsible AdMob banner is explicitly switched on.
        if (Settings is not { useAdmobCollapsableBanner: true }) InitializeBanner();
        InitializeMRec();
        InitializeAppOpen();
        InitializeRewardedAds();
        // With ads removed nothing is preloaded here, though HasInterstitial(true) can still
        // request one later.
        if (!AdsManager.AdsRemoved) InitializeInterstitialAds();
        // Raised last, so listeners find the banner and MREC set up and the first full-screen ads
        // already requested.
        AdsManager.OnApplovinInitSuccess?.Invoke();
    }

    protected override void OnDisabled()
    {
        // Disabling while the SDK is still starting keeps the subscription, so its completion can
        // still set isInitialized and set up the ad kinds.
        if (isInitialized && _startSubscribed)
        {
            maxSdk.OnSdkInitializedEvent -= OnSdkInitialized;
            _startSubscribed = false;
        }
    }

    protected override void OnAppPaused(bool paused)
    {
        // Both watches hear each pause and resume; only one that was open at the pause, and still
        // is at the resume, starts its grace period.
        _interWatch.AppPaused(paused);
        _rewardedWatch.AppPaused(paused);
    }

    // ---- banner ----

    private void InitializeBanner()
    {
        if (!isInitialized)
        {
            Tarn_Extensions.LogDebug("Applovin: Not Initialized in Banner Request");
            return;
        }
        // Handlers go on before the banner is created and loaded, so the first load result is not
        // missed.
        maxSdk.OnBannerAdRevenuePaidEvent += Banner_OnAdRevenuePaidEvent;
        maxSdk.OnBannerAdLoadedEvent += Banner_OnLoadedEvent;
        maxSdk.OnBannerAdLoadFailedEvent += Bannner_OnAdFailEvent;
        Tarn_Extensions.LogDebug("Applovin: Initializing & Creating Banner");
        // applovinBannerPos is applied only by RepositionBanner.
        maxSdk.CreateBanner(_bannerID, AdViewPosition.BottomCenter);
        maxSdk.LoadBanner(_bannerID);
        // All four components are zero, alpha included, which makes the background transparent.
        maxSdk.SetBannerBackgroundColor(_bannerID, new MaxColor(0, 0, 0, 0));
    }

    public void LoadBanner()
    {
        if (!string.IsNullOrEmpty(_bannerID)) maxSdk.LoadBanner(_bannerID);
        Tarn_Extensions.LogDebug("Applovin: Loading Banner");
    }

    private void Banner_OnLoadedEvent(string adUnitId, MaxAdInfo adInfo)
    {
        _lastBannerLoadedNetwork = adInfo?.NetworkName ?? "Undefined";
        BannerLoaded = true;
        if (AdsManager.Instance is not { } manager) return;
        // AdMob's banner goes on any MAX load, so the two cannot overlap. Only the show check
        // below depends on which network is chosen for banners.
        manager.admob?.DestroyBanner();
        if (manager.adsSettings?.bannerAdSdkType == AdSdkType.Applovin) manager.CheckShowBannerOnLoad();
    }

    private void Bannner_OnAdFailEvent(string adUnitId, MaxErrorInfo errorInfo)
    {
        BannerLoaded = false;
        // A retry that fails comes back here, so attempts go on 1.25 seconds after each failure
        // until a load succeeds.
        CallLater(LoadBanner, 1.25f);
        Log.Error($"MAX Banner FAILED : {errorInfo}");
    }

    private void Banner_OnAdRevenuePaidEvent(string adUnitId, MaxAdInfo adInfo) => ReportPaid(adInfo, AdType.Banner, SEAdType.Banner_Ads);

    public void ShowBanner()
    {
        Log.Info("+++++ Showing Banner +++++++");
        Tarn_Extensions.LogDebug("Applovin: Banner Called");
        if (!isInitialized)
        {
            Tarn_Extensions.LogDebug("Applovin : Not initialized");
            return;
        }
        if (_bannerStatus)
        {
            Tarn_Extensions.LogError("Banner is already visible, still trying to call Banner");
            return;
        }
        Tarn_Extensions.LogDebug("Applovin: Showing Banner");
        // Marks the request, not the arrival of an ad: until a hide or destroy, further calls stop
        // at the check above and report no second impression.
        _bannerStatus = true;
        AdsManager.BannerIsVisible = true;
        if (!string.IsNullOrEmpty(_bannerID)) maxSdk.ShowBanner(_bannerID);
        EventsTracker.Instance?.TrackAdImpressionCompleted(AdType.Banner, _lastBannerLoadedNetwork, "none");
    }

    public void HideBanner()
    {
        if (!_bannerStatus)
        {
            Tarn_Extensions.LogError("Banner is not visible, still trying to Hide it");
            return;
        }
        // BannerLoaded is left alone, since the hidden banner still exists and can be shown again
        // without a new load.
        _bannerStatus = false;
        AdsManager.BannerIsVisible = false;
        maxSdk.HideBanner(_bannerID);
    }

    public void DestroyBanner()
    {
        if (!_bannerStatus)
        {
            Tarn_Extensions.LogError("Banner is not visible, still trying to Destroy it");
            return;
        }
        // Clearing this stops RepositionBanner from moving a banner that no longer exists, until
        // another load event sets it.
        BannerLoaded = false;
        _bannerStatus = false;
        maxSdk.DestroyBanner(_bannerID);
    }

    public void RepositionBanner()
    {
        if (BannerLoaded && !string.IsNullOrEmpty(_bannerID) && Settings is { } s) maxSdk.UpdateBannerPosition(_bannerID, s.applovinBannerPos);
    }

    // ---- MREC ----

    private void InitializeMRec()
    {
        if (!isInitialized)
        {
            Tarn_Extensions.LogDebug("Applovin: Not Initialized in MREC Request");
            return;
        }
        maxSdk.OnMRecAdRevenuePaidEvent += MREC_OnAdRevenuePaidEvent;
        maxSdk.OnMRecAdLoadFailedEvent += MREC_OnAdFailEvent;
        maxSdk.OnMRecAdLoadedEvent += MREC_OnAdLoadedEvent;
        Tarn_Extensions.LogDebug("Applovin: Initializing & Creating MRec");
        var s = Settings;
        // Null settings take this branch too and get the bottom-centre fallback. Past it, s is
        // known to be non-null, so the custom point is read without a check.
        if (s is not { useCustomApplovinMrecPos: true })
        {
            maxSdk.CreateMRec(_mrecID, s?.applovinMrecPos ?? AdViewPosition.BottomCenter);
            return;
        }
        var screen = Tarn_Extensions.Platform.Screen;
        var (x, y) = CustomMrecPoint(s.screenRectPointX, s.screenRectPointY, maxSdk.GetScreenDensity(),
            screen.Width, screen.Height, screen.SafeArea.Height);
        maxSdk.CreateMRec(_mrecID, x, y);
    }

    /// <summary>
    /// The MREC's point in density-independent units for a point (X, Y) given as fractions of the screen: W and H
    /// are the screen in pixels, S the safe area's height in pixels, d the density. The safe-area term moves the
    /// MREC off the notch at the top (Y 0) or the gesture bar at the bottom (Y 1).
    /// </summary>
    internal static (float x, float y) CustomMrecPoint(float X, float Y, float d, float W, float H, float S)
    {
        // With X 0.5, W 1080 and d 3, this is 180 - 75 = 105. X 0 gives 0 on any screen.
        var x = X * W / d - 150f * X;
        // With d 3, H 2400 and S 2280, this is 3 * 120 / 4 = 90. It is zero when the safe area is
        // as tall as the screen.
        var a = d * (H - S) / 4f;
        // The factor on a runs from -1 at Y 0 through 0 at Y 0.5 to 1 at Y 1, and the clamp limits
        // only that factor. With Y 0.5, H 2400 and d 3, y is 125 + 400 + 0 = 525.
        var y = 250f * Y + Y * H / d + (2f * Math.Clamp(Y, 0f, 1f) - 1f) * a;
        return (x, y);
    }

    public void LoadMrec()
    {
        if (!string.IsNullOrEmpty(_mrecID)) maxSdk.LoadMRec(_mrecID);
        Tarn_Extensions.LogDebug("Applovin: Loading Mrec");
    }

    private void MREC_OnAdLoadedEvent(string adUnitId, MaxAdInfo adInfo)
    {
        MrecLoaded = true;
        // Once MAX has an MREC, AdMob's is destroyed so that only one can be on screen.
        AdsManager.Instance?.admob?.DestroyMrec();
    }

    private void MREC_OnAdFailEvent(string adUnitId, MaxErrorInfo errorInfo)
    {
        MrecLoaded = false;
        // Same endless retry as the banner: each failure schedules the next load.
        CallLater(LoadMrec, 1.25f);
        Log.Error($"MAX MREC FAILED : {errorInfo}");
    }

    private void MREC_OnAdRevenuePaidEvent(string adUnitId, MaxAdInfo adInfo) => ReportPaid(adInfo, AdType.Mrec, SEAdType.Mrec);

    public void ShowMrec(string Placement = "")
    {
        Log.Info("ShowMREC: MREC STATUS: " + (_mrecStatus ? "True" : "False"));
        if (_mrecStatus)
        {
            Tarn_Extensions.LogError("Mrec is already visible, still trying to Show it");
            return;
        }
        _mrecStatus = true;
        AdsManager.MrecIsVisible = true;
        maxSdk.ShowMRec(_mrecID);
        EventsTracker.Instance?.TrackAdImpressionCompleted(AdType.Mrec, "SimpleMax", "None");
    }

    public void HideMrec()
    {
        Log.Info("MREC STATUS: " + (_mrecStatus ? "True" : "False"));
        if (!_mrecStatus)
        {
            Tarn_Extensions.LogError("Mrec is not visible, still trying to Hide it");
            return;
        }
        _mrecStatus = false;
        AdsManager.MrecIsVisible = false;
        maxSdk.HideMRec(_mrecID);
    }

    public void DestroyMrec()
    {
        if (!_mrecStatus)
        {
            Tarn_Extensions.LogError("MREC is not visible, still trying to Destroy it");
            return;
        }
        _mrecStatus = false;
        maxSdk.DestroyMRec(_mrecID);
        MrecLoaded = false;
    }

    public void RepositionMrec()
    {
        if (MrecLoaded && !string.IsNullOrEmpty(_mrecID) && Settings is { } s) maxSdk.UpdateMRecPosition(_mrecID, s.applovinMrecPos);
    }

    // ---- interstitial ----

    private void InitializeInterstitialAds()
    {
        maxSdk.OnInterstitialRevenuePaidEvent += Interstitial_OnAdRevenuePaidEvent;
        // A no-op if an earlier show has already attached the hooks.
        EnsureInterstitialHooks();
        RequestInterstitial();
    }

    private void RequestInterstitial() => maxSdk.LoadInterstitial(_interstitialID);

    public override bool HasInterstitial(bool doRequest)
    {
        if (!isInitialized) return false;
        var ready = maxSdk.IsInterstitialReady(_interstitialID);
        // The answer is the readiness found before this request, so a call that starts a load
        // still returns false and the caller has to ask again.
        if (!ready && doRequest) RequestInterstitial();
        return ready;
    }

    public void ShowInterstitial(string Placement)
    {
        EnsureInterstitialHooks();
        // Opened before the SDK call because a display failure may be raised during it; TryClose
        // would drop that failure on a watch not yet open, and the manager would never hear of the
        // close.
        _interWatch.Opened();
        maxSdk.ShowInterstitial(_interstitialID);
        EventsTracker.Instance?.TrackAdImpressionCompleted(AdType.Interstitial, "SimpleMax", "None");
        InterCounter = InterCounter + 1;
        var count = InterCounter;
        // The first two shows send nothing. A stored count of 2 becomes 3 and sends
        // "AdmobInterShown3", and each later show sends its own number.
        if (count >= 3) EventsTracker.Instance?.TrackEvent("AdmobInterShown" + count.ToString(CultureInfo.InvariantCulture));
    }

    // With ads removed at start-up the hooks were never set up; a later show still needs its close.
    private bool _interHooks;
    private void EnsureInterstitialHooks()
    {
        if (_interHooks) return;
        // Limits the hooks to one subscription per adapter, whether start-up or a show gets here
        // first.
        _interHooks = true;
        maxSdk.OnInterstitialHiddenEvent += Interstitial_OnAdHiddenEvent;
        maxSdk.OnInterstitialAdFailedToDisplayEvent += Interstitial_OnAdFailedToDisplayEvent;
    }

    private void Interstitial_OnAdHiddenEvent(string adUnitId, MaxAdInfo adInfo) => InterstitialClosed();

    private void Interstitial_OnAdFailedToDisplayEvent(string adUnitId, MaxErrorInfo errorInfo, MaxAdInfo adInfo) => InterstitialClosed();

    private void InterstitialClosed()
    {
        // The first of hide, display failure or lost-ad timeout wins. If a failure is followed by
        // a hide, the second finds the watch closed and stops here, so the manager is told once
        // and one ad is requested.
        if (!_interWatch.TryClose()) return;
        AdsManager.Instance?.InterstitialDismissed();
        RequestInterstitial();
    }

    private void Interstitial_OnAdRevenuePaidEvent(string adUnitId, MaxAdInfo adInfo) => ReportPaid(adInfo, AdType.Interstitial, SEAdType.Interstitial_Ads);

    // ---- rewarded ----

    private void InitializeRewardedAds()
    {
        maxSdk.OnRewardedAdReceivedRewardEvent += Rewarded_OnAdReceivedRewardEvent;
        maxSdk.OnRewardedAdRevenuePaidEvent += Rewarded_OnAdRevenuePaidEvent;
        maxSdk.OnRewardedAdHiddenEvent += Rewarded_OnAdHiddenEvent;
        maxSdk.OnRewardedAdFailedToDisplayEvent += Rewarded_OnAdFailedToDisplayEvent;
        RequestRewardedAd();
    }

    private void RequestRewardedAd() => maxSdk.LoadRewardedAd(_rewardedID);

    public override bool HasRewarded(bool doRequest)
    {
        if (!isInitialized) return false;
        var ready = maxSdk.IsRewardedAdReady(_rewardedID);
        if (!ready && doRequest) RequestRewardedAd();
        return ready;
    }

    public void ShowRewardedAd(string Placement)
    {
        // An unready ad is logged and a load started, but the show goes ahead; a display failure
        // reported by the SDK then reaches the manager as false through RewardedClosed.
        if (!HasRewarded(true)) Tarn_Extensions.LogError("Rewarded Ad is not available");
        _rewardedWatch.Opened();
        maxSdk.ShowRewardedAd(_rewardedID);
        EventsTracker.Instance?.TrackAdImpressionCompleted(AdType.Rewarded, "SimpleMax", "None");
        Tarn_Extensions.LogDebug("Applovin : Showing RewardedAd");
    }

    private void Rewarded_OnAdReceivedRewardEvent(string adUnitId, MaxReward reward, MaxAdInfo adInfo)
    {
        // A reward after the hide settles nothing: the hide has spoken.
        if (!_rewardedWatch.IsOpen) return;
        // The watch stays open, so the hide that follows still closes the show, requests the next
        // ad and sends the manager false after this true. The manager must let the first answer
        // stand.
        AdsManager.Instance?.OnRewardedAdDismissed(true);
    }

    private void Rewarded_OnAdHiddenEvent(string adUnitId, MaxAdInfo adInfo) => RewardedClosed();

    private void Rewarded_OnAdFailedToDisplayEvent(string adUnitId, MaxErrorInfo errorInfo, MaxAdInfo adInfo) => RewardedClosed();

    private void RewardedClosed()
    {
        if (!_rewardedWatch.TryClose()) return;
        // Requested before the manager is told, so whatever runs in response finds the next load
        // already under way.
        RequestRewardedAd();
        AdsManager.Instance?.OnRewardedAdDismissed(false);
    }

    private void Rewarded_OnAdRevenuePaidEvent(string adUnitId, MaxAdInfo adInfo) => ReportPaid(adInfo, AdType.Rewarded, SEAdType.Rewarded_Video_Ads);

    // ---- app-open (no unit is configured, so none becomes ready in this game) ----

    private void InitializeAppOpen()
    {
        maxSdk.OnAppOpenAdLoadedEvent += AppOpen_OnAdLoadedEvent;
        maxSdk.OnAppOpenAdHiddenEvent += AppOpen_OnAdHiddenEvent;
        maxSdk.OnAppOpenAdRevenuePaidEvent += AppOpen_OnAdRevenuePaidEvent;
        LoadAppOpen();
    }

    private static void LoadAppOpen() => Tarn_Extensions.LogDebug("Applovin: Loading App open");

    private void AppOpen_OnAdLoadedEvent(string adUnitId, MaxAdInfo adInfo) => AdsManager.Instance?.CheckFirstTimeAppOpen();

    private void AppOpen_OnAdHiddenEvent(string adUnitId, MaxAdInfo adInfo)
    {
        LoadAppOpen();
        AdsManager.Instance?.AppOpenDismissed();
    }

    private void AppOpen_OnAdRevenuePaidEvent(string adUnitId, MaxAdInfo adInfo) => ReportPaid(adInfo, AdType.AppOpen, SEAdType.Splash_Ads);

    public bool IsApplovinAppOpenReady => maxSdk.IsAppOpenAdReady(_appOpenID ?? "");

    public void ShowAppOpen(string PlaceMent)
    {
        Tarn_Extensions.LogDebug("Applovin: Show App open Called");
        // This adapter only reads the flag; keeping it up to date belongs to the ads manager.
        if (AdsManager.ShowingAppOpen) return;
        if (!maxSdk.IsInitialized())
        {
            Tarn_Extensions.LogDebug("Applovin : Not Initialized");
            return;
        }
        if (maxSdk.IsAppOpenAdReady(_appOpenID ?? ""))
        {
            Tarn_Extensions.LogDebug("Applovin: Showing App open");
            // Banners are hidden before the ad goes up; the hidden event later tells the manager
            // through AppOpenDismissed that it is over.
            AdsManager.Instance?.HideAllBanners(true, true);
            maxSdk.ShowAppOpenAd(_appOpenID ?? "");
            EventsTracker.Instance?.TrackAdImpressionCompleted(AdType.AppOpen, "SimpleMax", "None");
            return;
        }
        Tarn_Extensions.LogDebug("Applovin: App open not ready");
        LoadAppOpen();
        if (!AdsManager.ShowingAppOpen && AdsManager.Instance is { } manager) manager.ShowAppOpen(PlaceMent);
    }

    /// <summary>
    /// Each payment goes to two reports that name the ad kind with different enums, so callers pass
    /// a matching pair: an app-open ad is AdType.AppOpen for the first and SEAdType.Splash_Ads for
    /// the second. A payment without ad info reaches neither.
    /// </summary>
    private static void ReportPaid(MaxAdInfo? adInfo, AdType kind, SEAdType format)
    {
        if (adInfo is null) return;
        RevenueManager.ReportRevenue_Applovin(adInfo, kind);
        RevenueManager.ReportRevenue_Applovin_SE(adInfo, format);
    }
}
