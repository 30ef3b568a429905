using DoughDash.Engine;
using DoughDash.Engine.Core;
using DoughDash.Engine.Device;
using DoughDash.Engine.Prefs;
using DoughDash.Monetization;
using DoughDash.Monetization.Ads;
using DoughDash.Monetization.Analytics;
using DoughDash.Monetization.EventsTracking;

namespace DoughDash.Tests.Monetization;

/// <summary>
/// The real ads manager, both adapters and the events tracker in a test's scene, over scripted SDKs: AdMob never
/// starts, so the AppLovin side (which fills every load at once) serves. <see cref="Start"/> runs the manager's
/// start-up and leaves a rewarded ad loaded.
/// </summary>
internal sealed class AdsPackage
{
    public readonly FakeMaxSdk Max;
    public readonly FakeFirebase Firebase;
    public readonly RecordingByteBrew ByteBrew = new();
    public readonly AdsSetting Settings;
    public readonly AdsManager Ads;
    public readonly EventsTracker Tracker;
    private readonly Runtime _runtime;
    public bool Online = true;

    public AdsPackage(Runtime runtime, Scene scene, IPreferenceStore store, Action<AdsSetting>? configure = null)
    {
        _runtime = runtime;
        // Another test's manager or tracker may still be registered; this one must be the first of its launch.
        MonetizationObjects.ResetProcessState();
        runtime.Device.Reachability = () => Online ? NetworkReachability.ViaLocalAreaNetwork : NetworkReachability.NotReachable;
        Max = FakeMaxSdk.Scripted(runtime.MainThread);
        Firebase = new FakeFirebase(runtime.MainThread);
        Settings = new AdsSetting
        {
            maxSDKKey = "test-key",
            maxRewarded = "max-rewarded",
            maxInterstitial = "max-interstitial",
            maxMrecId = "max-mrec",
            interstitialGap = 30,
            adLoadingIcon = new DoughDash.Engine.UI.Sprite("loading"),
        };
        configure?.Invoke(Settings);
        var sdks = new MonetizationSdks(FakeMobileAds.NeverStarting(runtime.MainThread), new FakeConsent(), Max, Firebase, ByteBrew,
            Platform: new PackagePlatform(runtime.Device, runtime.Screen, store, null));
        (Ads, Tracker) = MonetizationObjects.Build(scene, Settings, new EventsTrackerSetting(), sdks);
    }

    public bool MaxStarted => Ads.applovin.isInitialized;

    /// <summary>Runs the start-up (real-time waits) until MAX has started, then has a rewarded ad loaded.</summary>
    public void Start(float frame = 0.02f)
    {
        for (var i = 0; i < 400 && !MaxStarted; i++) _runtime.Step(frame);
        if (!MaxStarted) throw new InvalidOperationException("the ads manager's start-up did not start MAX");
        LoadRewarded(frame);
    }

    /// <summary>Asks for a rewarded ad and lets its load answer arrive.</summary>
    public void LoadRewarded(float frame = 0.02f)
    {
        _ = AdsManager.RewardedAdAvailableIfNotDoRequest;
        for (var i = 0; i < 3; i++) _runtime.Step(frame);
    }

    /// <summary>How many rewarded ads were put on screen.</summary>
    public int RewardedShown => Max.Calls.Count(c => c == "ShowRewardedAd");
}
