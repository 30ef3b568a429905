using System.Globalization;
using DoughDash.Monetization.Ads;
using DoughDash.Monetization.EventsTracking;
using DoughDash.Platform.AdMob;

namespace DoughDash.Monetization.Adapters;

// The interstitial, rewarded and app-open ads: one loaded ad object per kind, the unit walks, and one report
// to the ads manager per show.
//
// Each show is followed by its ShowWatch: the close of the shown ad is handled once (a duplicate, or a reward
// after the close, is dropped), a failure to show counts as the close, and an ad gone without any close when
// the app comes back is reported as closed after a grace period (see ShowWatch). Every reaction names the ad
// object it came from, so a late event of an earlier ad cannot settle the one on screen now.
public sealed partial class AdNetworkAdmob
{
    private const string InterCounterKey = "AdmobInterAd";

    private IInterstitialAd? _interstitialAd;
    private IRewardedAd? _rewardedAd;
    private IAppOpenAd? _appOpenAd;
    internal int _interIndex;
    internal int _rewardIndex;
    internal int _appOpenIndex;
    internal bool _loadingAppOpen;
    internal bool _mIsShowingAppOpenAd;
    internal AdmobImpressionData _interImp;
    internal AdmobImpressionData _rewardedImp;
    internal AdmobImpressionData _appOpenImp;

    public byte maxAppOpenLoadingTries = 10;
    public byte currentAppOpenLoadingTry;

    // The ad on screen of each kind, and its watch.
    private IInterstitialAd? _shownInterstitial;
    private IRewardedAd? _shownRewarded;
    private IAppOpenAd? _shownAppOpen;
    private ShowWatch _interWatch = null!;
    private ShowWatch _rewardedWatch = null!;
    private ShowWatch _appOpenWatch = null!;

    // The handlers subscribed to the current ad of each kind and to the ad on screen.
    private AdHooks? _interHooks, _rewardedHooks, _appOpenHooks, _shownInterHooks, _shownRewardedHooks;

    /// <summary>The handlers subscribed to one ad object, kept with it so they can be taken off that ad again.</summary>
    private sealed class AdHooks(IFullScreenAd ad, Action? opened, Action closed, Action<AdValue> paid, Action<AdError> failed)
    {
        public IFullScreenAd Ad { get; } = ad;

        public AdHooks Attach()
        {
            if (opened is not null) Ad.OnAdFullScreenContentOpened += opened;
            Ad.OnAdFullScreenContentFailed += failed;
            Ad.OnAdFullScreenContentClosed += closed;
            Ad.OnAdPaid += paid;
            return this;
        }

        public void Detach()
        {
            if (opened is not null) Ad.OnAdFullScreenContentOpened -= opened;
            Ad.OnAdFullScreenContentFailed -= failed;
            Ad.OnAdFullScreenContentClosed -= closed;
            Ad.OnAdPaid -= paid;
        }
    }

    /// <summary>Lets go of the current ad of a kind before the next load. The ad on screen is kept subscribed
    /// (its close must still reach us, as an availability query can ask for the next ad while one is up) and is
    /// destroyed when it closes.</summary>
    private static void LetGo<T>(ref T? current, ref AdHooks? hooks, T? shown) where T : class, IFullScreenAd
    {
        if (current is null) return;
        if (current != shown)
        {
            hooks?.Detach();
            current.Destroy();
        }
        current = null;
        hooks = null;
    }

    /// <summary>After the close of the ad on screen: destroys it unless it is still the current ad (then the
    /// next request does).</summary>
    private static void ReleaseShown<T>(T shown, AdHooks? shownHooks, T? current) where T : class, IFullScreenAd
    {
        if (shown == current) return;
        shownHooks?.Detach();
        shown.Destroy();
    }

    protected override void OnCreated()
    {
        _interWatch = new ShowWatch(this, () => InterstitialClosed(_shownInterstitial));
        _rewardedWatch = new ShowWatch(this, () => RewardedClosed(_shownRewarded));
        _appOpenWatch = new ShowWatch(this, () => AppOpenClosed(_shownAppOpen));
    }

    /// <summary>AdMob interstitials shown on this installation (stored; every read and write goes to the store).</summary>
    private static int InterCounter
    {
        get => Tarn_Extensions.Platform.Prefs.GetInt(InterCounterKey, 0);
        set => Tarn_Extensions.Platform.Prefs.SetInt(InterCounterKey, value);
    }

    // ---- interstitial ----

    private void RequestInterstitial()
    {
        var unit = ChooseUnit(AdType.Interstitial, s => s.interstitialIds, _interIndex);
        if (string.IsNullOrEmpty(unit)) return;
        _interImp = new AdmobImpressionData(unit, AdType.Interstitial);
        LetGo(ref _interstitialAd, ref _interHooks, _shownInterstitial);
        mobileAds.LoadInterstitialAd(unit, new AdRequest(), (ad, error) => Post(() => OnInterstitialAdLoaded(ad, error)));
    }

    private void OnInterstitialAdLoaded(IInterstitialAd? ad, LoadAdError? error)
    {
        if (error is null && ad is not null)
        {
            _interstitialAd = ad;
            _interHooks = new AdHooks(ad, null,
                () => Post(() => InterstitialClosed(ad)),
                value => Post(() => ReportPaid(value, _interImp, SEAdType.Interstitial_Ads)),
                _ => Post(() => InterstitialClosed(ad))).Attach();
            return;
        }
        InterstitialAd_OnAdFailedToLoad(error);
    }

    // The failure is queued once more, so its report and the next request run a frame after the answer.
    private void InterstitialAd_OnAdFailedToLoad(LoadAdError? error) => Post(() =>
    {
        if (error is not null) EventsTracker.Instance?.FailtoLoad("Admob", AdType.Interstitial, error.ToString());
        _interIndex++;
        if (AdsManager.Instance is not null && _interIndex >= UnitCount(s => s.interstitialIds))
        {
            _interIndex = 0;
            return;
        }
        RequestInterstitial();
    });

    public override bool HasInterstitial(bool doRequest)
    {
        if (!isInitialized) return false;
        if (_interstitialAd is not null && _interstitialAd.CanShowAd()) return true;
        if (doRequest) RequestInterstitial();
        return false;
    }

    /// <summary>Shows the loaded interstitial; with none (the manager checks first) it only logs.</summary>
    public void ShowInterstitial(string placement)
    {
        if (_interstitialAd is null)
        {
            Tarn_Extensions.LogError("Admob: no interstitial to show");
            return;
        }
        EventsTracker.Instance?.TrackAdImpressionCompleted(AdType.Interstitial, "Simple_Admob", "none");
        _shownInterstitial = _interstitialAd;
        _shownInterHooks = _interHooks;
        _interWatch.Opened();
        _interstitialAd.Show();
        InterCounter = InterCounter + 1;
        var count = InterCounter;
        if (count >= 3) EventsTracker.Instance?.TrackEvent("AdmobInterShown" + count.ToString(CultureInfo.InvariantCulture));
    }

    /// <summary>The shown interstitial closed, failed to show or is gone: the gap restarts and the next one is
    /// requested from the first unit.</summary>
    private void InterstitialClosed(IInterstitialAd? ad)
    {
        if (ad is null || ad != _shownInterstitial || !_interWatch.TryClose()) return;
        ReleaseShown(ad, _shownInterHooks, _interstitialAd);
        _shownInterstitial = null;
        _shownInterHooks = null;
        AdsManager.Instance?.InterstitialDismissed();
        _interIndex = 0;
        RequestInterstitial();
    }

    // ---- rewarded ----

    private void RequestRewardedAd()
    {
        var unit = ChooseUnit(AdType.Rewarded, s => s.rewardedIds, _rewardIndex);
        if (string.IsNullOrEmpty(unit)) return;
        _rewardedImp = new AdmobImpressionData(unit, AdType.Rewarded);
        LetGo(ref _rewardedAd, ref _rewardedHooks, _shownRewarded);
        mobileAds.LoadRewardedAd(unit, new AdRequest(), (ad, error) => Post(() => OnRewardedAdLoaded(ad, error)));
    }

    private void OnRewardedAdLoaded(IRewardedAd? ad, LoadAdError? error)
    {
        if (error is null && ad is not null)
        {
            _rewardedAd = ad;
            _rewardedHooks = new AdHooks(ad, RewardedAd_OnAdOpening,
                () => Post(() => RewardedClosed(ad)),
                value => Post(() => ReportPaid(value, _rewardedImp, SEAdType.Rewarded_Video_Ads)),
                _ => Post(() => RewardedClosed(ad))).Attach();
            return;
        }
        RewardedAd_OnAdFailedToLoad(error);
    }

    private static void RewardedAd_OnAdOpening() { }

    private void RewardedAd_OnAdFailedToLoad(LoadAdError? error) => Post(() =>
    {
        if (error is not null) EventsTracker.Instance?.FailtoLoad("Admob", AdType.Rewarded, error.ToString());
        _rewardIndex++;
        if (AdsManager.Instance is not null && _rewardIndex >= UnitCount(s => s.rewardedIds))
        {
            _rewardIndex = 0;
            return;
        }
        RequestRewardedAd();
    });

    public override bool HasRewarded(bool doRequest)
    {
        if (!isInitialized) return false;
        if (_rewardedAd is not null && _rewardedAd.CanShowAd()) return true;
        if (doRequest) RequestRewardedAd();
        return false;
    }

    /// <summary>Shows the loaded rewarded ad. With none (the manager checks first) the ad counts as closed at once,
    /// so the manager's rewarded flow does not wait for a close that cannot come.</summary>
    public void ShowRewardedAd(string Placement)
    {
        if (_rewardedAd is not { } ad)
        {
            Tarn_Extensions.LogError("Admob: no rewarded ad to show");
            AdsManager.Instance?.OnRewardedAdDismissed(false);
            return;
        }
        EventsTracker.Instance?.TrackAdImpressionCompleted(AdType.Rewarded, "Simple_Admob", "none");
        _shownRewarded = ad;
        _shownRewardedHooks = _rewardedHooks;
        _rewardedWatch.Opened();
        ad.Show(reward => Post(() => RewardedAd_OnUserEarnedReward(ad)));
        Tarn_Extensions.LogDebug("Admob : Showing RewardedAd");
    }

    private void RewardedAd_OnUserEarnedReward(IRewardedAd ad)
    {
        // A reward after the close (or for an earlier ad) settles nothing: the close has spoken.
        if (ad != _shownRewarded || !_rewardedWatch.IsOpen) return;
        AdsManager.Instance?.OnRewardedAdDismissed(true);
    }

    private void RewardedClosed(IRewardedAd? ad)
    {
        if (ad is null || ad != _shownRewarded || !_rewardedWatch.TryClose()) return;
        ReleaseShown(ad, _shownRewardedHooks, _rewardedAd);
        _shownRewarded = null;
        _shownRewardedHooks = null;
        _rewardIndex = 0;
        RequestRewardedAd();
        AdsManager.Instance?.OnRewardedAdDismissed(false);
    }

    // ---- app-open ----

    private void RequestAppOpenAd()
    {
        var unit = ChooseUnit(AdType.AppOpen, s => s.appOpenIds, _appOpenIndex);
        if (string.IsNullOrEmpty(unit)) return;
        if (_appOpenAd is not null)
        {
            _appOpenHooks?.Detach();
            _appOpenAd.Destroy();
            _appOpenAd = null;
            _appOpenHooks = null;
        }
        Tarn_Extensions.LogDebug("Admob: Loading App open");
        _loadingAppOpen = true;
        _appOpenImp = new AdmobImpressionData(unit, AdType.AppOpen);
        mobileAds.LoadAppOpenAd(unit, new AdRequest(), (ad, error) => Post(() => AppOpenResponse(ad, error)));
    }

    private void AppOpenResponse(IAppOpenAd? ad, LoadAdError? error)
    {
        _loadingAppOpen = false;
        if (error is not null || ad is null)
        {
            Tarn_Extensions.LogDebug("Admob: App open Not Loaded");
            if (error is not null) Tarn_Extensions.LogDebug($"App open error is {error}");
            if (ad is not null) Tarn_Extensions.LogDebug($"App open responseInfo is {ad.GetResponseInfo()}");
            CallLater(LoadNextAppOpen, 2f);
            return;
        }
        Tarn_Extensions.LogDebug("Admob: App open Loaded");
        _appOpenAd = ad;
        _appOpenHooks = new AdHooks(ad,
            () => Post(() => AppOpenAd_OnAdDidPresentFullScreenContent(ad)),
            () => Post(() => AppOpenClosed(ad)),
            value => Post(() => ReportPaid(value, _appOpenImp, SEAdType.Splash_Ads)),
            e => Post(() => AppOpenAd_OnAdFailedToPresentFullScreenContent(ad, e))).Attach();
        currentAppOpenLoadingTry = 0;
        AdsManager.Instance?.CheckFirstTimeAppOpen();
    }

    /// <summary>The next unit, wrapping, 2 s after a failure; at most <see cref="maxAppOpenLoadingTries"/> retries.</summary>
    private void LoadNextAppOpen()
    {
        _appOpenIndex++;
        Tarn_Extensions.LogDebug("Loading Next App open : Index: " + _appOpenIndex.ToString(CultureInfo.InvariantCulture));
        DestroyAppOpen();
        if (AdsManager.Instance is not null && _appOpenIndex >= UnitCount(s => s.appOpenIds)) _appOpenIndex = 0;
        if (currentAppOpenLoadingTry < maxAppOpenLoadingTries)
        {
            currentAppOpenLoadingTry++;
            RequestAppOpenAd();
        }
    }

    private void DestroyAppOpen()
    {
        Tarn_Extensions.LogDebug("Admob: Destroying App open");
        _mIsShowingAppOpenAd = false;
        if (_appOpenAd is not null)
        {
            // Taken off too, so a destroyed ad's late events reach nothing.
            _appOpenHooks?.Detach();
            _appOpenAd.Destroy();
        }
        _appOpenAd = null;
        _appOpenHooks = null;
    }

    public bool isAppopenLoaded => isInitialized && _appOpenAd is not null && _appOpenAd.CanShowAd();

    public void ShowAppOpen(string Placement)
    {
        if (AdsManager.ShowingAppOpen) return;
        if (!isInitialized || _mIsShowingAppOpenAd)
        {
            Tarn_Extensions.LogDebug("Admob: Either Not Initialized or Already Showing App open");
            return;
        }
        if (_appOpenAd is { } ad)
        {
            Tarn_Extensions.LogDebug("Admob: Showing App open");
            AdsManager.Instance?.HideAllBanners(true, true);
            EventsTracker.Instance?.TrackAdImpressionCompleted(AdType.AppOpen, "Simple_Admob", "None");
            _shownAppOpen = ad;
            _appOpenWatch.Opened();
            ad.Show();
            return;
        }
        if (!_loadingAppOpen)
        {
            Tarn_Extensions.LogDebug("Admob: App open was null");
            currentAppOpenLoadingTry = 0;
            RequestAppOpenAd();
        }
    }

    private void AppOpenAd_OnAdDidPresentFullScreenContent(IAppOpenAd ad)
    {
        if (ad == _appOpenAd) _mIsShowingAppOpenAd = true;
    }

    /// <summary>A failure to show is reported and the next unit tried in 2 s; the manager is also told the ad is
    /// over, or its app-open flag would stay set and no app-open ad would show again this run.</summary>
    private void AppOpenAd_OnAdFailedToPresentFullScreenContent(IAppOpenAd ad, AdError? error)
    {
        if (error is not null) EventsTracker.Instance?.FailtoLoad("Admob", AdType.AppOpen, error.ToString());
        CallLater(LoadNextAppOpen, 2f);
        if (ad == _shownAppOpen && _appOpenWatch.TryClose())
        {
            _shownAppOpen = null;
            AdsManager.Instance?.AppOpenDismissed();
        }
    }

    private void AppOpenClosed(IAppOpenAd? ad)
    {
        if (ad is null || ad != _shownAppOpen || !_appOpenWatch.TryClose()) return;
        _shownAppOpen = null;
        _appOpenIndex = 0;
        DestroyAppOpen();
        RequestAppOpenAd();
        AdsManager.Instance?.AppOpenDismissed();
    }
}
