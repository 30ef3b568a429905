using DoughDash.Engine;
using DoughDash.Engine.Core;

namespace DoughDash.Monetization.Ads;

// Interstitials with their gap, the automatic and idle interstitials, rewarded ads with their one result,
// the app-open rules and the per-frame timers.
public sealed partial class AdsManager
{
    /// <summary>Seconds of real time an ad kept open counts as watched even without the network's reward report.</summary>
    internal const float WatchedWithoutReportSeconds = 25f;

    /// <summary>The scene that was current when the rewarded request in progress was accepted.</summary>
    private Scene? _rewardedRequestScene;

    // ---- interstitial ----

    public void PlayInterstitialAd(string placement)
    {
        if (_inert) return;
        if (BlockInterstitials)
        {
            Tarn_Extensions.LogDebug("Interstitial is blocked");
            return;
        }
        // The query also asks the networks without one to load.
        if (!InterstitialAvailable(doRequest: true))
        {
            Tarn_Extensions.LogDebug("Interstitial is not a available");
            return;
        }
        if (AdsRemoved || !adsGapOver) return;
        // The app's return from the interstitial shows no app-open ad.
        _canShowNextAppOpen = false;
        var first = adsSettings.interstitialAdPriority == AdSdkType.Admob ? (AdNetworkBase)admob : applovin;
        var second = first == admob ? (AdNetworkBase)applovin : admob;
        if (first.HasInterstitial(true)) ShowInterstitialOn(first, placement);
        else if (second.HasInterstitial(true)) ShowInterstitialOn(second, placement);
        else return;
        ResetAdTimer();
    }

    private void ShowInterstitialOn(AdNetworkBase network, string placement)
    {
        if (network == admob) admob.ShowInterstitial(placement);
        else applovin.ShowInterstitial(placement);
    }

    /// <summary>Called by the adapters when an interstitial has closed: the gap counts from its end.</summary>
    public void InterstitialDismissed()
    {
        if (_inert) return;
        ResetAdTimer();
        foreach (var listener in onInterstitialDismiss) listener();
        Time.TimeScale = 1f;
        ResetAdTimer();
    }

    /// <summary>The interstitial gap in seconds; setting it restarts the gap (without the start-up minimum).</summary>
    public int AdsGapTime
    {
        get => adsSettings.interstitialGap;
        set
        {
            adsSettings.interstitialGap = value;
            adGapTimer = value;
            adsGapOver = false;
        }
    }

    public void ResetAdTimer()
    {
        if (adsSettings is null) return;
        adsGapOver = false;
        adGapTimer = adsSettings.interstitialGap;
    }

    /// <summary>Asks the singleton for an interstitial; the network order is the usual one.</summary>
    public static void PlayOnlyAdMobInter(string Placemet) => Instance?.PlayInterstitialAd(Placemet);

    private void PlayDelayedInterstitial() => PlayInterstitialAd("AutoAd");

    private void RunAutomaticInterstitial()
    {
        foreach (var listener in beforeAutoInterstitialPlay) listener();
        if (playInterstitialAdAfterThisTime) CallLater(PlayDelayedInterstitial, invokeGapBeforeAutoInterstitialPlay);
    }

    private void ShowIdelAd()
    {
        if (!adsGapOver) return;
        IdleAdTimer = 0;
        if (!idleAdTimerStatus) return;
        idleAdTimerStatus = false;
        Tarn_Extensions.LogDebug("showing ad times .....");
        PlayOnlyAdMobInter("IdleScreenAd");
    }

    // ---- rewarded ----

    /// <summary>
    /// Shows a rewarded ad and calls <paramref name="userReward"/> once with whether it was earned; a refused request
    /// answers false at once, except a request made while another is in progress, which is never answered.
    /// </summary>
    /// <remarks>
    /// When the scene that was current at the request has been unloaded by the time the result comes (the player
    /// left the level while the ad was up), the result is dropped instead of calling into destroyed objects;
    /// a callback whose target is a component that still lives (kept across loads) is still called.
    /// </remarks>
    public void PlayRewardedAd(Action<bool> userReward, string Placement)
    {
        if (_inert)
        {
            userReward(false);
            return;
        }
        if (!Tarn_Extensions.InternetAvailable)
        {
            // A request already in progress keeps its callback: clearing it here would leave that ad unanswered.
            Tarn_Extensions.ShowAndroidToast("No Internet Connection!");
            userReward(false);
            return;
        }
        if (RewardCompleted is not null)
        {
            Tarn_Extensions.LogError("Already in a rewarded ad");
            return;
        }
        PauseAdButtonCheck(3);
        RewardCompleted = userReward;
        _rewardedRequestScene = Runtime.Scenes.Current;
        _canShowNextAppOpen = false;
        // Opened before the show: a network that answers during the show itself then settles this ad, not the last.
        // A refused request puts both back, so a late close of the last ad (already settled) stays ignored.
        var lastWatched = _mostFrequentRewardWatched;
        var lastStart = _rewardedAdStartTime;
        _mostFrequentRewardWatched = false;
        _rewardedAdStartTime = Time.RealTimeSinceStart;
        var first = adsSettings.rewardedAdPriority == AdSdkType.Admob ? (AdNetworkBase)admob : applovin;
        var second = first == admob ? (AdNetworkBase)applovin : admob;
        AdNetworkBase? chosen = first.HasRewarded(true) ? first : second.HasRewarded(true) ? second : null;
        if (chosen is null)
        {
            Tarn_Extensions.ShowAndroidToast("Sorry, No Ad is available right now");
            RewardCompleted = null;
            _rewardedRequestScene = null;
            _mostFrequentRewardWatched = lastWatched;
            _rewardedAdStartTime = lastStart;
            userReward(false);
            return;
        }
        if (chosen == admob) admob.ShowRewardedAd(Placement);
        else applovin.ShowRewardedAd(Placement);
    }

    /// <summary>Called by the adapters: true when the reward was earned, false when the ad closed. The first call
    /// for an ad settles it; a true after a false finds no callback left.</summary>
    public void OnRewardedAdDismissed(bool isCompleted)
    {
        if (_inert) return;
        if (_mostFrequentRewardWatched) return;
        Time.TimeScale = 1f;
        _mostFrequentRewardWatched = isCompleted;
        if (!_mostFrequentRewardWatched && Time.RealTimeSinceStart - _rewardedAdStartTime > WatchedWithoutReportSeconds)
            _mostFrequentRewardWatched = true;
        // Cleared before the call, so a callback that asks for the next rewarded ad is not wiped out afterwards.
        var callback = RewardCompleted;
        var scene = _rewardedRequestScene;
        RewardCompleted = null;
        _rewardedRequestScene = null;
        if (callback is not null)
        {
            if (RequesterGone(callback, scene)) Tarn_Extensions.LogDebug("Rewarded result dropped: its scene is gone");
            else callback(_mostFrequentRewardWatched);
        }
        ResetAdTimer();
        _recheckingTimer = adsSettings.AdsCheckingTime;
        foreach (var listener in onRewardedDismiss) listener();
    }

    private static bool RequesterGone(Action<bool> callback, Scene? scene) => callback.Target switch
    {
        Component c => c.IsDestroyed,
        _ => scene is { IsUnloaded: true },
    };

    /// <summary>Rewarded-ad buttons stop refreshing their look for <paramref name="pauseTime"/> seconds.</summary>
    public void PauseAdButtonCheck(float pauseTime)
    {
        CanCheckAdButtonAdAvailability = false;
        CallLater(EnableAdButtonAdAvailabilityCheck, pauseTime);
    }

    private void EnableAdButtonAdAvailabilityCheck() => CanCheckAdButtonAdAvailability = true;

    // ---- app-open ----

    public void ShowAppOpen(string Placement = "")
    {
        if (_inert) return;
        if (CantShowAppOpen) return;
        if (!_canShowNextAppOpen)
        {
            // Used up by the interstitial, rewarded ad or first launch that cleared the flag.
            _canShowNextAppOpen = true;
            return;
        }
        if (AdsRemoved) return;
        Tarn_Extensions.LogDebug("AdsManager: ShowApp open Called");
        Tarn_Extensions.LogDebug("AdsManager: Calling admob ShowAppOpen");
        admob.ShowAppOpen(Placement);
    }

    /// <summary>Shows the AdMob app-open ad over the splash or loading screen, without the rules above.</summary>
    public void ShowAppOpenForceFully()
    {
        if (_inert) return;
        admob.ShowAppOpen("SplashEnd");
    }

    /// <summary>Called by the adapters when an app-open ad has closed: the banners come back, and for 5 seconds
    /// resumes ask for no app-open ad (the return from this one among them).</summary>
    public void AppOpenDismissed()
    {
        if (_inert) return;
        Tarn_Extensions.LogDebug("Ads Manager: App open Dismissed");
        if (BannerIsVisible) ShowBanner();
        if (MrecIsVisible) ShowMrec();
        CancelCall(nameof(ReleaseAppOpenAgain));
        CallLater(ReleaseAppOpenAgain, 5f);
    }

    private void ReleaseAppOpenAgain() => ShowingAppOpen = false;

    /// <summary>Called by the adapters when an app-open ad has loaded: the first one may show over the splash.</summary>
    public void CheckFirstTimeAppOpen()
    {
        if (_inert || !_showAppOpenOnLoad) return;
        _showAppOpenOnLoad = false;
        if (SplashScreenManager.isLoading)
        {
            ShowAppOpen("SplashEnd");
            SplashScreenManager.FillImmediately();
        }
    }

    /// <summary>The AdMob app-open ad can be shown now (asked by the splash scene).</summary>
    public static bool isAppOpenReady
    {
        get
        {
            if (Instance is not { _inert: false } m || m.admob is not { isInitialized: true } a || !a.isAppopenLoaded) return false;
            Tarn_Extensions.LogDebug("Appopen CanShow  admob InSplash");
            return true;
        }
    }

    // ---- availability (AdMob first, then AppLovin) ----

    public static bool InterstitialAdAvailable => Instance is { _inert: false } m && m.InterstitialAvailable(false);
    public static bool InterstitialAdAvailableIfNotDoRequest => Instance is { _inert: false } m && m.InterstitialAvailable(true);
    public static bool RewardedAdAvailable => Instance is { _inert: false } m && m.RewardedAvailable(false);
    public static bool RewardedAdAvailableIfNotDoRequest => Instance is { _inert: false } m && m.RewardedAvailable(true);

    private bool InterstitialAvailable(bool doRequest) => admob.HasInterstitial(doRequest) || applovin.HasInterstitial(doRequest);
    private bool RewardedAvailable(bool doRequest) => admob.HasRewarded(doRequest) || applovin.HasRewarded(doRequest);

    // ---- moments ----

    protected override void OnAppPaused(bool paused)
    {
        if (_inert) return;
        if (Time.TimeSinceStart < 3f || ShowingAppOpen) return;
        Tarn_Extensions.LogDebug($"Application Paused: {paused}");
        if (!paused) ShowAppOpen();
    }

    protected override void OnFrame()
    {
        if (_inert) return;
        var dt = Time.DeltaTime;

        // 1. The interstitial gap.
        if (!adsGapOver)
        {
            adGapTimer -= dt;
            if (adGapTimer <= 0f && adGapTimer > -1f)
            {
                adsGapOver = true;
                if (adsSettings.autoplayInterstitial)
                {
                    adGapTimer = -2f;
                    if (AdsRemoved) return;
                    if (BlockInterstitials) ResetAdTimer();
                    else if (InterstitialAvailable(true)) RunAutomaticInterstitial();
                    else ResetAdTimer();
                }
            }
        }

        // 2. The idle interstitial.
        if (adsSettings.PlayIdleInterstital)
        {
            if (Runtime.Input.PointerHeld || Runtime.Input.TouchCount > 0) IdleAdTimer = 0;
            if (IdleAdTimer <= adsSettings.IdleAdTime - 4)
            {
                idleAdTimerStatus = false;
                IdleAdTimer += dt;
            }
            else
            {
                idleAdTimerStatus = true;
                ShowIdelAd();
            }
        }

        // 3. The rewarded recheck keeps the preferred network's rewarded ad loaded.
        if (adsSettings.AllowtoCheckRewardedad)
        {
            _recheckingTimer -= dt;
            if (_recheckingTimer <= 0f && RewardedAvailable(false))
            {
                _recheckingTimer = adsSettings.AdsCheckingTime;
                AdNetworkBase preferred = adsSettings.rewardedAdPriority == AdSdkType.Admob ? admob : applovin;
                if (!preferred.HasRewarded(false)) preferred.HasRewarded(true);
            }
        }

        // 4. The banner refresh counts frames, not seconds.
        timerforbanner += 0.025f;
        if (timerforbanner > 30f && !AdsRemoved)
        {
            timerforbanner = 0f;
            ShowBanner();
        }
    }
}
