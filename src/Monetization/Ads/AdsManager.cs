using DoughDash.Engine.Core;
using DoughDash.Monetization.Adapters;
using DoughDash.Monetization.EventsTracking;
using DoughDash.Platform.AdMob;
using DoughDash.Platform.AppLovin;

namespace DoughDash.Monetization.Ads;

/// <summary>
/// The one entry point through which the game uses advertisements: starts analytics and both networks in a fixed
/// order, decides which network shows what and when, and hands each rewarded result to the game once.
/// Lives on a scene object kept across scene loads; a later copy destroys itself.
/// </summary>
public sealed partial class AdsManager : Component
{
    // ---- static flags (one set for the process) ----
    public static AdsManager? Instance;
    public static bool BlockInterstitials;
    public static bool BlockBanner;
    public static bool BannerIsVisible;
    public static bool MrecIsVisible;
    public static bool CanCheckAdButtonAdAvailability = true;
    public static bool ShowingAppOpen;
    public static bool AdsRemoved;
    public static bool CantShowAppOpen;
    public static Action? OnAdmobInitSuccess;
    public static Action? OnApplovinInitSuccess;

    // ---- assigned with the scene ----
    public AdNetworkAdmob admob = null!;
    public AdNetworkAppLovin applovin = null!;
    public AdsSetting adsSettings = null!;
    public EventsTracker? eventsTracker;
    public float invokeGapBeforeAutoInterstitialPlay;
    public bool playInterstitialAdAfterThisTime;
    public List<Action> beforeAutoInterstitialPlay = new();
    public bool InterstitialCountdown;
    public List<Action> onInterstitialDismiss = new();
    public List<Action> onRewardedDismiss = new();

    // ---- state ----
    public float adGapTimer;
    public bool adsGapOver;
    public bool idleAdTimerStatus;
    public float IdleAdTimer;
    internal float _recheckingTimer;
    internal float _rewardedAdStartTime;
    internal bool _mostFrequentRewardWatched;
    public Action<bool>? RewardCompleted;
    internal bool _canShowNextAppOpen;
    internal bool _showAppOpenOnLoad;
    public int bannerShowCounter;
    public int MrecShowCounter;
    public float timerforbanner;

    // ---- banners and MREC, start-up ----
    public void Initialize_AdNetworks() => throw new NotImplementedException();
    public void ShowBanner() => throw new NotImplementedException();
    public void HideBanner() => throw new NotImplementedException();
    public void HideAndBlockBanner() => throw new NotImplementedException();
    public void DestroyBanner() => throw new NotImplementedException();
    public void ShowMrec(string Placement = "") => throw new NotImplementedException();
    public void HideMrec() => throw new NotImplementedException();
    public void DestroyMrec() => throw new NotImplementedException();
    public void HideAllBanners(bool applyPreviousStatus, bool callFromAppOpen) => throw new NotImplementedException();
    public void RepositionBanner(AdPosition newPos, AdViewPosition newpos) => throw new NotImplementedException();
    public void RepositionMrec(AdPosition newPos, AdViewPosition newpos) => throw new NotImplementedException();
    public void CheckShowBannerOnLoad() => throw new NotImplementedException();

    // ---- full-screen ads and timers ----
    public void PlayInterstitialAd(string placement) => throw new NotImplementedException();
    public void InterstitialDismissed() => throw new NotImplementedException();
    public int AdsGapTime { get => throw new NotImplementedException(); set => throw new NotImplementedException(); }
    public void ResetAdTimer() => throw new NotImplementedException();
    public static void PlayOnlyAdMobInter(string Placemet) => throw new NotImplementedException();
    public void PlayRewardedAd(Action<bool> userReward, string Placement) => throw new NotImplementedException();
    public void OnRewardedAdDismissed(bool isCompleted) => throw new NotImplementedException();
    public void PauseAdButtonCheck(float pauseTime) => throw new NotImplementedException();
    public void ShowAppOpen(string Placement = "") => throw new NotImplementedException();
    public void ShowAppOpenForceFully() => throw new NotImplementedException();
    public void AppOpenDismissed() => throw new NotImplementedException();
    public void CheckFirstTimeAppOpen() => throw new NotImplementedException();
    public static bool isAppOpenReady => throw new NotImplementedException();
    public static bool InterstitialAdAvailable => throw new NotImplementedException();
    public static bool InterstitialAdAvailableIfNotDoRequest => throw new NotImplementedException();
    public static bool RewardedAdAvailable => throw new NotImplementedException();
    public static bool RewardedAdAvailableIfNotDoRequest => throw new NotImplementedException();
}
