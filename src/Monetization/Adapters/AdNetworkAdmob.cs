using DoughDash.Engine.Diagnostics;
using DoughDash.Monetization.Ads;
using DoughDash.Monetization.Analytics;
using DoughDash.Monetization.EventsTracking;
using DoughDash.Platform.AdMob;

namespace DoughDash.Monetization.Adapters;

/// <summary>
/// The adapter between the ads manager and the AdMob SDK with its consent platform: one SDK object per ad kind,
/// the unit walk after failures, the loaded and shown flags the manager reads, and the impression, failure and
/// paid reports. SDK events arrive on an SDK thread; each handler writes at most one loaded flag and hands the
/// rest to the SDK's main-thread queue.
/// </summary>
/// <remarks>
/// This file holds consent, start-up, the banners and the MREC; AdNetworkAdmob.FullScreen.cs the interstitial,
/// rewarded and app-open ads. The start-up completion is queued to the main thread like the ad events. Settings
/// are read from the ads manager at every use; without a manager there are no units and requests end at once,
/// as they do for a list index past the end of its list (an empty list).
/// </remarks>
public sealed partial class AdNetworkAdmob : AdNetworkBase
{
    /// <summary>The SDK, assigned with the scene.</summary>
    public IMobileAds mobileAds = null!;

    /// <summary>The consent platform, assigned with the scene.</summary>
    public IConsentPlatform consent = null!;

    private IBannerView? _bannerView;
    private IBannerView? _collapsableBannerView;
    private IBannerView? _mrecView;
    internal int _bannerIndex;
    internal int _mrecIndex;
    internal bool _mrecStatus;
    internal bool _bannerStatus;

    /// <summary>A banner (normal or collapsible) has loaded and has not since failed, closed or been destroyed.
    /// Written on the SDK thread, read on the main thread.</summary>
    public volatile bool BannerLoaded;

    /// <summary>The MREC has loaded and has not since failed or been destroyed.</summary>
    public volatile bool MrecLoaded;

    internal AdmobImpressionData _bannerImp;
    internal AdmobImpressionData _mrecImp;

    /// <summary>The "collapsible_request_id" of the latest collapsible banner request.</summary>
    internal string? LastCollapsibleRequestId { get; private set; }

    private static AdsSetting? Settings => AdsManager.Instance?.adsSettings;

    /// <summary>Hands SDK-thread work to the main thread (the SDK's queue runs it at the next frame update).</summary>
    private void Post(Action work) => mobileAds.ExecuteInUpdate(() =>
    {
        if (!IsDestroyed) work();
    });

    /// <summary>The unit of the next request of a kind: the sample unit with test ads (the MREC uses the banner's),
    /// else the list entry at the kind's index; null when there is none.</summary>
    private static string? ChooseUnit(AdType kind, Func<AdsSetting, List<string>> ids, int index)
    {
        var settings = Settings;
        if (settings is null) return null;
        if (settings.testAds) return Tarn_Extensions.GetAdmobTestID(kind == AdType.Mrec ? AdType.Banner : kind);
        var list = ids(settings);
        return list is not null && index >= 0 && index < list.Count ? list[index] : null;
    }

    /// <summary>How many units a kind walks before its cycle ends (the list is counted also with test ads).</summary>
    private static int UnitCount(Func<AdsSetting, List<string>> ids) => Settings is { } s ? ids(s)?.Count ?? 0 : 0;

    private static void ReportPaid(AdValue value, AdmobImpressionData record, SEAdType format)
    {
        RevenueManager.ReportRevenue_Admob(value, record);
        RevenueManager.ReportRevenue_AdMob_SE(value, format, record);
    }

    // ---- consent and start-up ----

    /// <summary>Gathers consent when configured and starts the SDK; a consent error, a form error or a refusal of
    /// ad requests leaves the adapter not started for the run.</summary>
    public void ShowConsentAndInitialize()
    {
        var settings = Settings;
        if (settings is not { showConsentMsg: true })
        {
            Initialize();
            return;
        }
        Log.Info(" {{{{{ Checking ShowConsentAndInitialize");
        var debug = new ConsentDebugSettings { DebugGeography = settings.debugGeography };
        if (settings.testAds) debug.TestDeviceHashedIds.Add(settings.consentTestDeviceHashedId);
        var parameters = new ConsentRequestParameters
        {
            TagForUnderAgeOfConsent = settings.tagForUnderAgeOfConsent,
            ConsentDebugSettings = debug,
        };
        Log.Info("{{{{{ Checking consent information");
        consent.Update(parameters, OnConsentInfoUpdated);
    }

    private void OnConsentInfoUpdated(FormError? consentError)
    {
        if (consentError is not null)
        {
            Log.Info("consentError 1 " + consentError.Message);
            Log.Info("consentError 1 " + consentError.ErrorCode.ToString(System.Globalization.CultureInfo.InvariantCulture));
            Log.Error(consentError.ToString());
            return;
        }
        consent.LoadAndShowConsentFormIfRequired(OnConsentFormDismissed);
    }

    private void OnConsentFormDismissed(FormError? formError)
    {
        if (formError is not null)
        {
            Log.Info("consentError 2 " + formError);
            Log.Error(formError.ToString());
            return;
        }
        var canRequest = consent.CanRequestAds();
        Log.Info("ConsentInformation.CanRequestAds " + (canRequest ? "True" : "False"));
        if (canRequest) Initialize();
        Tarn_Extensions.LogDebug("Debug Consent=>" + consent.ConsentStatus);
    }

    public override void Initialize()
    {
        Tarn_Extensions.LogDebug("Admob: Initializing");
        SetConfigurations();
        mobileAds.Initialize(status => Post(() => HandleInitCompleteAction(status)));
    }

    private void SetConfigurations() => mobileAds.SetRequestConfiguration(new RequestConfiguration());

    private void HandleInitCompleteAction(InitializationStatus status)
    {
        isInitialized = true;
        Tarn_Extensions.LogDebug("Admob: Initialized");
        RequestRewardedAd();
        if (Settings is { useAdmobCollapsableBanner: true }) RequestCollapibleBanner();
        else RequestBanner();
        if (!AdsManager.AdsRemoved)
        {
            RequestInterstitial();
            RequestAppOpenAd();
            RequestMrec();
        }
        AdsManager.OnAdmobInitSuccess?.Invoke();
    }

    // ---- banner size ----

    private AdSize BannerSize() =>
        mobileAds.GetCurrentOrientationAnchoredAdaptiveBannerAdSizeWithWidth(
            Settings is { admobBannerSize: BannerWidth.Half } ? 320 : AdSize.FullWidth);

    // ---- normal banner ----

    public void RequestBanner()
    {
        Tarn_Extensions.LogDebug("Admob: Creating Banner, index: " + _bannerIndex);
        var unit = ChooseUnit(AdType.Banner, s => s.bannerIds, _bannerIndex);
        if (string.IsNullOrEmpty(unit)) return;
        var size = BannerSize();
        if (_bannerView is not null)
        {
            _bannerView.OnBannerAdLoaded -= BannerView_OnAdLoaded;
            _bannerView.OnBannerAdLoadFailed -= BannerView_OnAdFailedToLoad;
            _bannerView.OnAdPaid -= BannerView_OnPaidEvent;
            _bannerView.Destroy();
            _bannerView = null;
        }
        _bannerImp = new AdmobImpressionData(unit, AdType.Banner);
        _bannerView = mobileAds.CreateBannerView(unit, size, Settings!.admobBannerPos);
        _bannerView.OnBannerAdLoaded += BannerView_OnAdLoaded;
        _bannerView.OnBannerAdLoadFailed += BannerView_OnAdFailedToLoad;
        _bannerView.OnAdPaid += BannerView_OnPaidEvent;
        _bannerView.LoadAd(new AdRequest());
    }

    private void BannerView_OnAdLoaded()
    {
        BannerLoaded = true;
        Post(() =>
        {
            Tarn_Extensions.LogDebug("admob: Banner Ad Loaded");
            // Loaded views stay hidden until the manager shows one.
            _bannerView?.Hide();
            AdsManager.Instance?.CheckShowBannerOnLoad();
        });
    }

    private void BannerView_OnAdFailedToLoad(LoadAdError error)
    {
        BannerLoaded = false;
        Post(() =>
        {
            if (error is not null) EventsTracker.Instance?.FailtoLoad("Admob", AdType.Banner, LoadFailureReason(error));
            _bannerIndex++;
            if (AdsManager.Instance is not null && _bannerIndex >= UnitCount(s => s.bannerIds))
            {
                // End of the cycle: the next request from the manager starts again at the first unit.
                DestroyBanner();
                _bannerStatus = false;
                return;
            }
            RequestBanner();
        });
    }

    private void BannerView_OnPaidEvent(AdValue value) => Post(() => ReportPaid(value, _bannerImp, SEAdType.Banner_Ads));

    /// <summary>The response information's text form; the error's own when the response information is unavailable.</summary>
    private static string LoadFailureReason(LoadAdError error) => error.GetResponseInfo()?.ToString() ?? error.ToString();

    public void ShowBanner()
    {
        Tarn_Extensions.LogDebug("Admob: Show Banner Called " + (_bannerStatus ? "True" : "False"));
        if (!isInitialized)
        {
            Tarn_Extensions.LogDebug("Admob: Not Initialized");
            return;
        }
        if (!BannerLoaded) return;
        if (Settings is { useAdmobCollapsableBanner: true })
        {
            RequestCollapibleBanner();
            return;
        }
        if (_bannerView is not null)
        {
            Tarn_Extensions.LogDebug("Admob: Showing Banner");
            _bannerStatus = true;
            AdsManager.BannerIsVisible = true;
            _bannerView.Show();
            EventsTracker.Instance?.TrackAdImpressionCompleted(AdType.Banner, "Simple_Admob", "Banner");
            return;
        }
        Tarn_Extensions.LogDebug("Admob: bannerView is null");
        CallLater(RequestBanner, 2f);
    }

    public void HideBanner()
    {
        _bannerView?.Hide();
        AdsManager.BannerIsVisible = false;
        _bannerStatus = false;
    }

    public void DestroyBanner()
    {
        _bannerView?.Destroy();
        _bannerIndex = 0;
        _bannerView = null;
        _bannerStatus = false;
        BannerLoaded = false;
    }

    public void RepositionBanner()
    {
        if (BannerLoaded && _bannerView is not null && Settings is { } s) _bannerView.SetPosition(s.admobBannerPos);
    }

    // ---- collapsible banner ----

    public void RequestCollapibleBanner()
    {
        Tarn_Extensions.LogDebug("RequestCollapsableBanner");
        var unit = ChooseUnit(AdType.Banner, s => s.bannerIds, _bannerIndex);
        if (string.IsNullOrEmpty(unit)) return;
        var size = BannerSize();
        if (_collapsableBannerView is not null)
        {
            _collapsableBannerView.OnBannerAdLoaded -= CollapsBannerView_OnAdLoaded;
            _collapsableBannerView.OnAdFullScreenContentOpened -= CollapsBannerView_OnAdOpening;
            _collapsableBannerView.OnAdFullScreenContentClosed -= CollapsBannerView_OnAdClosed;
            _collapsableBannerView.OnBannerAdLoadFailed -= CollapsBannerView_OnAdFailedToLoad;
            _collapsableBannerView.OnAdPaid -= CollapsBannerView_OnPaidEvent;
            _collapsableBannerView.Destroy();
        }
        _collapsableBannerView = null;
        _bannerImp = new AdmobImpressionData(unit, AdType.Banner);
        // Always at the bottom: the collapsible banner unfolds upwards from there.
        _collapsableBannerView = mobileAds.CreateBannerView(unit, size, AdPosition.Bottom);
        _collapsableBannerView.OnBannerAdLoaded += CollapsBannerView_OnAdLoaded;
        _collapsableBannerView.OnAdFullScreenContentOpened += CollapsBannerView_OnAdOpening;
        _collapsableBannerView.OnAdFullScreenContentClosed += CollapsBannerView_OnAdClosed;
        _collapsableBannerView.OnBannerAdLoadFailed += CollapsBannerView_OnAdFailedToLoad;
        _collapsableBannerView.OnAdPaid += CollapsBannerView_OnPaidEvent;
        var request = new AdRequest();
        request.Extras["collapsible"] = "bottom";
        // Guid's default text form is the 36-character, lower-case 8-4-4-4-12 form of a random (version 4) UUID.
        LastCollapsibleRequestId = Guid.NewGuid().ToString("D");
        request.Extras["collapsible_request_id"] = LastCollapsibleRequestId;
        Tarn_Extensions.LogDebug("collapsible=>");
        _collapsableBannerView.LoadAd(request);
        _collapsableBannerView.Show();
    }

    private void CollapsBannerView_OnAdLoaded()
    {
        BannerLoaded = true;
        Post(() =>
        {
            Tarn_Extensions.LogDebug("admob: CollapsBanner Ad Loaded");
            _bannerStatus = true;
            AdsManager.BannerIsVisible = true;
        });
    }

    private void CollapsBannerView_OnAdOpening() { }

    private void CollapsBannerView_OnAdClosed() => BannerLoaded = false;

    private void CollapsBannerView_OnAdFailedToLoad(LoadAdError error)
    {
        BannerLoaded = false;
        Post(RequestCollapibleBanner);
    }

    private void CollapsBannerView_OnPaidEvent(AdValue value) => Post(() => ReportPaid(value, _bannerImp, SEAdType.Banner_Ads));

    public void DestroyCollapibleBanner()
    {
        _collapsableBannerView?.Destroy();
        _bannerIndex = 0;
        _collapsableBannerView = null;
        _bannerStatus = false;
        BannerLoaded = false;
    }

    // ---- MREC ----

    public void RequestMrec()
    {
        if (!isInitialized) return;
        var unit = ChooseUnit(AdType.Mrec, s => s.mrecIds, _mrecIndex);
        if (string.IsNullOrEmpty(unit)) return;
        if (_mrecView is not null)
        {
            _mrecView.OnBannerAdLoadFailed -= MrecView_OnAdFailedToLoad;
            _mrecView.OnBannerAdLoaded -= MrecView_Loaded;
            _mrecView.OnAdPaid -= MrecView_OnPaidEvent;
            _mrecView.Destroy();
            _mrecView = null;
        }
        _mrecImp = new AdmobImpressionData(unit, AdType.Mrec);
        _mrecView = mobileAds.CreateBannerView(unit, AdSize.MediumRectangle, Settings!.admobMrecPos);
        _mrecView.OnBannerAdLoaded += MrecView_Loaded;
        _mrecView.OnBannerAdLoadFailed += MrecView_OnAdFailedToLoad;
        _mrecView.OnAdPaid += MrecView_OnPaidEvent;
        _mrecView.LoadAd(new AdRequest());
    }

    private void MrecView_Loaded()
    {
        MrecLoaded = true;
        Post(() => _mrecView?.Hide());
    }

    private void MrecView_OnAdFailedToLoad(LoadAdError error)
    {
        MrecLoaded = false;
        Post(() =>
        {
            RequestMrec();
            if (error is not null) EventsTracker.Instance?.FailtoLoad("Admob", AdType.Mrec, LoadFailureReason(error));
        });
    }

    private void MrecView_OnPaidEvent(AdValue value) => Post(() => ReportPaid(value, _mrecImp, SEAdType.Mrec));

    public void ShowMrec(string PlaceMent = "")
    {
        if (!isInitialized || _mrecStatus || _mrecView is null) return;
        EventsTracker.Instance?.TrackAdImpressionCompleted(AdType.Mrec, "Simple_Admob", "none");
        _mrecStatus = true;
        AdsManager.MrecIsVisible = true;
        _mrecView.Show();
    }

    public void HideMrec()
    {
        _mrecView?.Hide();
        AdsManager.MrecIsVisible = false;
        _mrecStatus = false;
    }

    public void DestroyMrec()
    {
        if (_mrecView is not null)
        {
            _mrecView.Destroy();
            _mrecView.OnAdPaid -= MrecView_OnPaidEvent;
        }
        MrecLoaded = false;
        _mrecStatus = false;
        _mrecView = null;
        _mrecIndex = 0;
    }

    public void RepositionMrec()
    {
        if (MrecLoaded && _mrecView is not null && Settings is { } s) _mrecView.SetPosition(s.admobMrecPos);
    }

    // ---- moments ----

    protected override void OnAppPaused(bool paused)
    {
        _interWatch?.AppPaused(paused);
        _rewardedWatch?.AppPaused(paused);
        _appOpenWatch?.AppPaused(paused);
    }
}
