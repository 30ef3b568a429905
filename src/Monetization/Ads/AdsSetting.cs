using DoughDash.Engine.UI;
using DoughDash.Monetization.EventsTracking;
using DoughDash.Platform.AdMob;
using DoughDash.Platform.AppLovin;

namespace DoughDash.Monetization.Ads;

/// <summary>
/// The monetization package's one configuration record: ad units of both networks, banner and MREC placing,
/// the ads manager's timers and switches, the network per ad kind, consent options, log switches and analytics
/// options. Authored with the game (content/ads-settings.json) and read while the app runs; a few fields are
/// overwritten in memory during a run and nothing writes it back.
/// </summary>
public sealed class AdsSetting
{
    public List<string> bannerIds = new();
    public List<string> mrecIds = new();
    public List<string> interstitialIds = new();
    public List<string> rewardedIds = new();
    public List<string> appOpenIds = new();
    /// <summary>The network's SDK key: a secret, never written to a log.</summary>
    public string maxSDKKey = "";
    public string maxBanner = "";
    public string maxInterstitial = "";
    public string maxRewarded = "";
    public string maxMrecId = "";
    public List<string> maxTestGoogleAdvIds = new();
    public BannerWidth admobBannerSize = BannerWidth.Full;
    public AdPosition admobBannerPos = AdPosition.Bottom;
    public AdPosition admobMrecPos = AdPosition.Bottom;
    public AdViewPosition applovinBannerPos = AdViewPosition.BottomCenter;
    public AdViewPosition applovinMrecPos = AdViewPosition.BottomCenter;
    public bool useCustomApplovinMrecPos;
    public float screenRectPointX = 0.5f;
    public float screenRectPointY = 1f;
    public bool debugLogs;
    public bool showDebugOnToast;
    /// <summary>Seconds between two interstitials; below 16 it runs as 20 once the ads manager starts.</summary>
    public int interstitialGap;
    public int IdleAdTime;
    public float AdsCheckingTime = 4f;
    public bool PlayIdleInterstital;
    public bool showMediationOn2Gb;
    public bool autoplayInterstitial;
    public bool showAppOpenOnLoad;
    public bool showBannerOnLoad;
    public bool testAds;
    public bool AllowtoCheckRewardedad = true;
    public bool blockInterstitials;
    public bool blockBanner;
    public AdSdkType bannerAdSdkType = AdSdkType.Applovin;
    public bool useAdmobCollapsableBanner;
    public AdSdkType mrecAdSdkType = AdSdkType.Applovin;
    public AdSdkType interstitialAdPriority = AdSdkType.Applovin;
    public AdSdkType rewardedAdPriority = AdSdkType.Applovin;
    public bool showConsentMsg;
    public bool tagForUnderAgeOfConsent;
    public DebugGeography debugGeography = DebugGeography.Disabled;
    public EventsTracker.SDKType eventsSdkType = EventsTracker.SDKType.None;
    public bool showLogsOnEditor;
    public bool showLogsOnDevice;
    public bool showLogsOnAndroidToast;
    public string userCashPref = "UserCash";
    public string soundSettingsPref = "SoundToggle";
    public string musicSettingPref = "MusicToggle";
    public string hapticSettingPref = "HapticsToggle";
    public string userLevPref = "Level";
    /// <summary>Icon a rewarded-ad button shows while no rewarded ad is ready.</summary>
    public Sprite? adLoadingIcon;
    public bool UseSolarEngine;
    public string SolorEnginAppKey = "";

    /// <summary>
    /// The build's hashed consent test-device id (32 hexadecimal digits), named on consent requests in test mode.
    /// A build setting beside the record's own fields.
    /// </summary>
    public string consentTestDeviceHashedId = "";

    /// <summary>Points the banner, MREC, interstitial and rewarded choices at one network; nothing else changes.</summary>
    public void OverrideAllPrioritiesTo(AdSdkType prioritySdk)
    {
        bannerAdSdkType = prioritySdk;
        mrecAdSdkType = prioritySdk;
        interstitialAdPriority = prioritySdk;
        rewardedAdPriority = prioritySdk;
    }
}
