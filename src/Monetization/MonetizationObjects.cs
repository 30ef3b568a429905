using DoughDash.Engine;
using DoughDash.Engine.Prefs;
using DoughDash.Monetization.Adapters;
using DoughDash.Monetization.Ads;
using DoughDash.Monetization.Analytics;
using DoughDash.Monetization.EventsTracking;
using DoughDash.Platform.AdMob;
using DoughDash.Platform.Android;
using DoughDash.Platform.AppLovin;
using DoughDash.Platform.ByteBrew;
using DoughDash.Platform.Firebase;
using DoughDash.Platform.SolarEngine;

namespace DoughDash.Monetization;

/// <summary>
/// The SDKs the package reaches, as the host made them (a real binding or a desktop stand-in each).
/// </summary>
/// <param name="MobileAds">The AdMob SDK.</param>
/// <param name="Consent">The consent platform.</param>
/// <param name="Max">The AppLovin MAX SDK.</param>
/// <param name="Firebase">The Firebase SDK; bound as <see cref="FirebaseManager.Sdk"/> when the package's objects are built.</param>
/// <param name="ByteBrew">The ByteBrew SDK.</param>
/// <param name="SolarEngine">The SolarEngine SDK's readiness, or null when the build has none.</param>
/// <param name="Android">The Android bridge toasts go through, or null to write toasts to the log.</param>
/// <param name="Platform">The package's platform binding; null builds it from the runtime (its device, screen and store) and <paramref name="Android"/>.</param>
public sealed record MonetizationSdks(
    IMobileAds MobileAds,
    IConsentPlatform Consent,
    IMaxSdk Max,
    IFirebaseSdk Firebase,
    IByteBrewSdk ByteBrew,
    ISolarEngineSdk? SolarEngine = null,
    JavaBridge? Android = null,
    PackagePlatform? Platform = null);

/// <summary>Everything the game needs to put the package into its first scene: the two settings records and the SDKs.</summary>
public sealed record MonetizationLaunch(AdsSetting Settings, EventsTrackerSetting Tracker, MonetizationSdks Sdks)
{
    /// <summary>
    /// Reads the ads settings (the shipped file, or <paramref name="adsSettingsPath"/> when the command line names one)
    /// and the shipped tracker settings. Each refused file is logged in one line and runs with its defaults; the
    /// returned error is the command-line file's line, which the host turns into its exit code (null when it was read).
    /// </summary>
    public static (MonetizationLaunch Launch, string? CommandLineError) Load(string contentDirectory, MonetizationSdks sdks, string? adsSettingsPath = null)
    {
        var ads = adsSettingsPath is null ? AdsSettingFile.LoadShipped(contentDirectory) : AdsSettingFile.Load(adsSettingsPath);
        if (ads.Error is { } adsError) Engine.Diagnostics.Log.Error(adsError);
        var tracker = EventsTrackerSetting.LoadShipped(contentDirectory);
        if (tracker.Error is { } trackerError) Engine.Diagnostics.Log.Error(trackerError);
        return (new MonetizationLaunch(ads.Value, tracker.Value, sdks), adsSettingsPath is null ? null : ads.Error);
    }
}

/// <summary>The package's scene objects, as the app's first scene carries them.</summary>
public static class MonetizationObjects
{
    /// <summary>
    /// Binds the package's two static binding points (<see cref="Tarn_Extensions.Platform"/>, <see cref="FirebaseManager.Sdk"/>)
    /// and creates, in <paramref name="scene"/>, the "EventsTracker" object and then the "AdsManager" object with the
    /// manager and both adapters, every reference assigned. Both keep themselves across scene loads once created;
    /// a later copy destroys itself.
    /// </summary>
    public static (AdsManager Ads, EventsTracker Tracker) Build(Scene scene, AdsSetting settings, EventsTrackerSetting trackerSettings, MonetizationSdks sdks)
    {
        var runtime = scene.Runtime;
        Tarn_Extensions.Platform = sdks.Platform
            ?? new PackagePlatform(runtime.Device, runtime.Screen, runtime.Prefs ?? new MemoryPreferenceStore(), sdks.Android);
        FirebaseManager.Sdk = sdks.Firebase;

        // The tracker first: the adapters report to it from the manager's start-up on.
        var trackerObject = scene.CreateObject("EventsTracker");
        var tracker = new EventsTracker { byteBrew = sdks.ByteBrew };
        trackerSettings.ApplyTo(tracker);
        trackerObject.AddComponent(tracker);
        if (sdks.SolarEngine is { } solarEngine)
            trackerObject.AddComponent(new SolarEngineReadiness { sdk = solarEngine, tracker = tracker });

        var adsObject = scene.CreateObject("AdsManager");
        var admob = new AdNetworkAdmob { mobileAds = sdks.MobileAds, consent = sdks.Consent };
        var applovin = new AdNetworkAppLovin { maxSdk = sdks.Max };
        var ads = adsObject.AddComponent(new AdsManager { admob = admob, applovin = applovin, adsSettings = settings, eventsTracker = tracker });
        adsObject.AddComponent(admob);
        adsObject.AddComponent(applovin);
        return (ads, tracker);
    }

    /// <summary>Clears the package's singletons and process-long flags, as a fresh launch finds them (hosts that launch twice in one process).</summary>
    public static void ResetProcessState()
    {
        AdsManager.Instance = null;
        EventsTracker.Instance = null;
        AdsManager.BlockInterstitials = AdsManager.BlockBanner = false;
        AdsManager.BannerIsVisible = AdsManager.MrecIsVisible = false;
        AdsManager.CanCheckAdButtonAdAvailability = true;
        AdsManager.ShowingAppOpen = AdsManager.AdsRemoved = AdsManager.CantShowAppOpen = false;
        AdsManager.OnAdmobInitSuccess = AdsManager.OnApplovinInitSuccess = null;
        SplashScreenManager.isLoading = false;
        MrecLoadingScreen.isLoading = false;
        FirebaseManager.Reset();
    }
}
