using System.Collections;
using DoughDash.Engine.Core;
using DoughDash.Engine.Device;
using DoughDash.Engine.Diagnostics;
using DoughDash.Engine.Scheduling;
using DoughDash.Monetization.Adapters;
using DoughDash.Monetization.Analytics;
using DoughDash.Monetization.EventsTracking;
using DoughDash.Platform.AdMob;
using DoughDash.Platform.AppLovin;

namespace DoughDash.Monetization.Ads;

/// <summary>
/// The one entry point through which the game uses advertisements: starts analytics and both networks in a fixed
/// order, decides which network shows what and when, and hands each rewarded result to the game once.
/// Lives on a scene object kept across scene loads; a later copy destroys itself.
/// </summary>
/// <remarks>
/// This file holds creation, the start-up routine, banners and the MREC; AdsManager.FullScreen.cs the
/// interstitial, rewarded and app-open rules and the per-frame update.
/// </remarks>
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

    /// <summary>Set when this copy found another manager or no settings: it then does nothing at all.</summary>
    private bool _inert = true;

    /// <summary>The start-up routine, once started (it runs once per process).</summary>
    internal Routine? _initRoutine;

    /// <summary>The manager's own start-up finished its last step ("All SDKs Initialized").</summary>
    internal bool StartupFinished { get; private set; }

    protected override void OnCreated()
    {
        if (Instance is not null && Instance != this)
        {
            SceneObject.Destroy();
            return;
        }
        Instance = this;
        SceneObject.KeepAcrossLoads();
        if (adsSettings is null)
        {
            Log.Error("Ads Settings Reference not Found");
            return;
        }
        _inert = false;
        adsGapOver = false;
        adGapTimer = adsSettings.interstitialGap;
        CanCheckAdButtonAdAvailability = true;
        _canShowNextAppOpen = Tarn_Extensions.ShowAppOpenAfterwards;
        ShowingAppOpen = false;
        _showAppOpenOnLoad = adsSettings.showAppOpenOnLoad;
        AdsRemoved = Tarn_Extensions.AdsRemoved;
        BlockInterstitials = adsSettings.blockInterstitials;
        BlockBanner = adsSettings.blockBanner;
        if (adsSettings.interstitialGap < 16)
        {
            adsSettings.interstitialGap = 20;
            adGapTimer = 20;
            adsGapOver = false;
        }
        _recheckingTimer = adsSettings.AdsCheckingTime;
        BannerIsVisible = false;
        MrecIsVisible = false;
    }

    protected override void OnDestroyed()
    {
        if (Instance == this) Instance = null;
    }

    protected override void OnFirstFrame()
    {
        if (_inert) return;
        Initialize_AdNetworks();
    }

    // ---- start-up ----

    /// <summary>Keeps the screen awake and starts the start-up routine (once per process; a repeat call does nothing).</summary>
    public void Initialize_AdNetworks()
    {
        if (_inert || _initRoutine is not null) return;
        Tarn_Extensions.Platform.Screen.SleepTimeout = SleepTimeout.NeverSleep;
        _initRoutine = StartRoutine(AdsInitializationRoutine());
    }

    /// <summary>Waits for the network, then starts Firebase, AdMob (with consent) and, memory allowing, MAX.
    /// Every wait counts real time, so a paused game does not hold the start-up.</summary>
    private IEnumerator AdsInitializationRoutine()
    {
        var ram = (int)MathF.Floor(Tarn_Extensions.RamSize);
        while (ram >= 1 && !Tarn_Extensions.InternetAvailable)
        {
            Tarn_Extensions.LogDebug("No Internet Re-Running Initialization");
            yield return Wait.RealSeconds(2f);
        }
        if (ram < 1) yield break;

        FirebaseManager.Initialize();
        yield return Wait.RealSeconds(0.1f);

        admob.ShowConsentAndInitialize();
        yield return Wait.RealSeconds(0.5f);
        yield return Wait.RealSeconds(1f);

        if (ram > 2 || (ram >= 1 && adsSettings.showMediationOn2Gb))
        {
            applovin.Initialize();
        }
        else
        {
            Tarn_Extensions.LogDebug("Not Enough Memory to Initialize Applovin, switching all priorities to Admob");
            adsSettings.OverrideAllPrioritiesTo(AdSdkType.Admob);
        }

        Tarn_Extensions.LogDebug("All SDKs Initialized");
        EventsTracker.Instance?.userRamSize(ram);
        StartupFinished = true;
    }

    // ---- banners ----

    public void ShowBanner()
    {
        if (_inert) return;
        if (BlockBanner)
        {
            Tarn_Extensions.LogDebug("Banner is blocked");
            return;
        }
        Tarn_Extensions.LogDebug("AdsManager: ShowBanner Called");
        if (AdsRemoved)
        {
            Tarn_Extensions.LogDebug("AdsManager: Ads Removed, Hiding Banner");
            HideBanner();
            return;
        }
        // A loaded MAX banner always wins, whatever bannerAdSdkType says.
        if (applovin.BannerLoaded)
        {
            // AdMob's hide first: it clears BannerIsVisible, which must end up saying a banner is on screen.
            admob.HideBanner();
            applovin.ShowBanner();
            // A MAX banner already on screen refuses a second show ("already visible") and so does not set the flag
            // AdMob's hide just cleared: the refresh step would leave it saying no banner is up.
            if (applovin.isInitialized) BannerIsVisible = true;
            bannerShowCounter = 0;
            timerforbanner = 0;
            Tarn_Extensions.LogDebug("AdsManager: Showing Applovin Banner");
            return;
        }
        if (admob.BannerLoaded)
        {
            bannerShowCounter = 0;
            timerforbanner = 0;
            applovin.LoadBanner();
            applovin.HideBanner();
            admob.ShowBanner();
            Tarn_Extensions.LogDebug("AdsManager: Calling Admob Banner");
            return;
        }
        // Every third call that finds nothing asks both networks for a banner.
        bannerShowCounter++;
        if (bannerShowCounter >= 3 && !applovin.BannerLoaded) applovin.LoadBanner();
        if (!applovin.BannerLoaded && !admob.BannerLoaded && bannerShowCounter >= 3)
        {
            bannerShowCounter = 0;
            admob.RequestBanner();
        }
    }

    public void HideBanner()
    {
        if (_inert) return;
        if (applovin.BannerLoaded) applovin.HideBanner();
        if (adsSettings.useAdmobCollapsableBanner)
        {
            // A collapsible banner is destroyed rather than hidden; the show counter brings a new one.
            if (admob.BannerLoaded) admob.DestroyCollapibleBanner();
        }
        else if (admob.BannerLoaded)
        {
            admob.HideBanner();
        }
        // A banner the other network's load took off the screen left the flag set with nothing to hide; no banner
        // is to be on screen after a hide, or the next app-open dismissal would bring one back.
        BannerIsVisible = false;
    }

    /// <summary>Hides the banner for good: nothing sets <see cref="BlockBanner"/> back.</summary>
    public void HideAndBlockBanner()
    {
        BlockBanner = true;
        HideBanner();
    }

    public void DestroyBanner()
    {
        if (_inert) return;
        if (adsSettings.bannerAdSdkType == AdSdkType.Applovin) applovin.DestroyBanner();
        else if (adsSettings.useAdmobCollapsableBanner) admob.DestroyCollapibleBanner();
        else admob.DestroyBanner();
    }

    // ---- MREC ----

    public void ShowMrec(string Placement = "")
    {
        if (_inert) return;
        if (AdsRemoved)
        {
            HideMrec();
            return;
        }
        if (applovin.MrecLoaded)
        {
            MrecShowCounter = 0;
            applovin.ShowMrec(Placement);
            Tarn_Extensions.LogDebug("AdsManager: Showing Applovin Mrec");
            return;
        }
        if (admob.MrecLoaded)
        {
            MrecShowCounter = 0;
            applovin.LoadMrec();
            admob.ShowMrec(Placement);
            Tarn_Extensions.LogDebug("AdsManager: Showing Admob Mrec");
            return;
        }
        applovin.LoadMrec();
        MrecShowCounter++;
        if (!applovin.MrecLoaded && !admob.MrecLoaded && MrecShowCounter >= 3)
        {
            MrecShowCounter = 0;
            admob.RequestMrec();
        }
    }

    public void HideMrec()
    {
        if (_inert) return;
        if (applovin.MrecLoaded) applovin.HideMrec();
        if (admob.MrecLoaded) admob.HideMrec();
        // When MAX's MREC loaded it destroyed AdMob's shown one and left the flag set: neither hide above clears
        // it then, and an app-open dismissal would put an MREC back over the game. No MREC is to be on screen now.
        MrecIsVisible = false;
        if (BannerIsVisible || adsSettings.showBannerOnLoad) ShowBanner();
    }

    public void DestroyMrec()
    {
        if (_inert) return;
        if (adsSettings.mrecAdSdkType == AdSdkType.Admob) admob.DestroyMrec();
        else applovin.DestroyMrec();
    }

    /// <summary>Hides the chosen networks' banner and MREC before a full-screen ad. With
    /// <paramref name="applyPreviousStatus"/> the visible flags keep saying what is to come back afterwards.</summary>
    public void HideAllBanners(bool applyPreviousStatus, bool callFromAppOpen)
    {
        if (_inert) return;
        var bannerWas = BannerIsVisible;
        var mrecWas = MrecIsVisible;
        if (adsSettings.bannerAdSdkType == AdSdkType.Admob)
        {
            if (adsSettings.useAdmobCollapsableBanner) admob.DestroyCollapibleBanner();
            else admob.HideBanner();
        }
        else
        {
            applovin.HideBanner();
        }
        if (adsSettings.mrecAdSdkType == AdSdkType.Admob) admob.HideMrec();
        else applovin.HideMrec();
        if (applyPreviousStatus)
        {
            BannerIsVisible = bannerWas;
            MrecIsVisible = mrecWas;
        }
        if (callFromAppOpen) ShowingAppOpen = true;
    }

    /// <summary>Moves the banner of each network whose banner has loaded; the others keep their old position setting.</summary>
    public void RepositionBanner(AdPosition newPos, AdViewPosition newpos)
    {
        Log.Info($"+++++ Reposition Banner +++++++ admob: {newPos}, applovin: {newpos}");
        if (_inert) return;
        if (applovin.BannerLoaded)
        {
            adsSettings.applovinBannerPos = newpos;
            applovin.RepositionBanner();
        }
        if (admob.BannerLoaded)
        {
            adsSettings.admobBannerPos = newPos;
            admob.RepositionBanner();
        }
    }

    public void RepositionMrec(AdPosition newPos, AdViewPosition newpos)
    {
        if (_inert) return;
        if (applovin.MrecLoaded)
        {
            adsSettings.applovinMrecPos = newpos;
            applovin.RepositionMrec();
        }
        if (admob.MrecLoaded)
        {
            adsSettings.admobMrecPos = newPos;
            admob.RepositionMrec();
        }
    }

    /// <summary>Called by the adapters when a banner has loaded: shows it when the settings ask for a banner on load.</summary>
    public void CheckShowBannerOnLoad()
    {
        if (_inert) return;
        if (adsSettings.showBannerOnLoad) ShowBanner();
    }
}
