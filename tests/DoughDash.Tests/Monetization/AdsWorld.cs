using DoughDash.Engine;
using DoughDash.Engine.Core;
using DoughDash.Engine.Device;
using DoughDash.Engine.Prefs;
using DoughDash.Monetization.Adapters;
using DoughDash.Monetization;
using DoughDash.Monetization.Ads;
using DoughDash.Monetization.Analytics;

namespace DoughDash.Tests.Monetization;

/// <summary>
/// The ads manager and both adapters on a kept splash object, with fake SDKs, a game scene (build index 1) that
/// can be reloaded, and a manually stepped runtime. The process-wide flags are reset on creation.
/// </summary>
internal sealed class AdsWorld
{
    public const float Frame = 0.1f;

    public readonly Runtime Rt;
    public readonly AdsSetting Settings;
    public readonly FakeMobileAds Ads;
    public readonly FakeMaxSdk Max;
    public readonly FakeConsent Consent = new();
    public readonly FakeFirebase Firebase = new();
    public readonly MemoryPreferenceStore Prefs;
    public readonly DeviceInfo Device;
    public readonly ScreenInfo Screen = new();
    public AdsManager Manager = null!;
    public AdNetworkAdmob Admob = null!;
    public AdNetworkAppLovin AppLovin = null!;
    public bool Reachable = true;

    public AdsWorld(Action<AdsSetting>? configure = null, int memoryMb = 4096, MemoryPreferenceStore? prefs = null,
        Action<AdsWorld>? beforeCreate = null)
    {
        ResetStatics();
        Prefs = prefs ?? new MemoryPreferenceStore();
        Device = new DeviceInfo { MemoryMB = memoryMb, DeviceName = "Phone A", Reachability = () => Reachable ? NetworkReachability.ViaLocalAreaNetwork : NetworkReachability.NotReachable };
        Rt = new Runtime(new RuntimeOptions { Prefs = Prefs, Device = Device, Screen = Screen });
        Tarn_Extensions.Platform = new PackagePlatform(Device, Screen, Prefs, null);
        FirebaseManager.Sdk = Firebase;
        Ads = new FakeMobileAds(Rt.MainThread);
        Max = new FakeMaxSdk(Rt.MainThread);
        Settings = new AdsSetting
        {
            bannerIds = ["b0", "b1", "b2"],
            mrecIds = ["m0", "m1"],
            interstitialIds = ["i0", "i1", "i2"],
            rewardedIds = ["r0", "r1"],
            appOpenIds = ["a0", "a1", "a2"],
            maxSDKKey = "secret-key",
            maxBanner = "maxB", maxInterstitial = "maxI", maxRewarded = "maxR", maxMrecId = "maxM",
        };
        configure?.Invoke(Settings);
        beforeCreate?.Invoke(this);
        Rt.Scenes.Register(0, new SceneDefinition("splash", (scene, _) => BuildSplash(scene)));
        Rt.Scenes.Register(1, new SceneDefinition("game", (_, _) => { }));
        Rt.Scenes.LoadNow(0);
        Rt.Scenes.LoadNow(1);
    }

    public static void ResetStatics()
    {
        MonetizationObjects.ResetProcessState();
        SdkWorker.ClearErrors();
    }

    private void BuildSplash(Scene scene)
    {
        var o = scene.CreateObject("Ads");
        Admob = o.AddComponent(new AdNetworkAdmob { mobileAds = Ads, consent = Consent });
        AppLovin = o.AddComponent(new AdNetworkAppLovin { maxSdk = Max });
        Manager = o.AddComponent(new AdsManager { admob = Admob, applovin = AppLovin, adsSettings = Settings });
    }

    public void Step(int frames = 1, float dt = Frame)
    {
        for (var i = 0; i < frames; i++) Rt.Step(dt);
    }

    /// <summary>Steps frames until <paramref name="seconds"/> of real time have passed.</summary>
    public void Run(float seconds) => Step((int)MathF.Ceiling(seconds / Frame - 1e-4f));

    /// <summary>Steps through the whole start-up (network check, Firebase, AdMob, the 1.5 s wait, MAX).</summary>
    public AdsWorld Started()
    {
        Run(2f);
        return this;
    }

    /// <summary>The app goes to the background (a full-screen ad opening does the same) and comes back after
    /// <paramref name="secondsAway"/> of real time.</summary>
    public void AwayAndBack(float secondsAway)
    {
        Rt.SetPaused(true);
        Rt.SetPaused(false, secondsAway);
    }

    public void ReloadGameScene() => Rt.Scenes.LoadNow(1);

    public Scene GameScene => Rt.Scenes.Current;
}

/// <summary>A game-scene object asking for rewarded ads, counting its answers and checking it still lives.</summary>
internal sealed class Requester : Component
{
    public readonly List<bool> Answers = new();
    public readonly List<float> AnsweredAt = new();
    public int TouchedWhileDestroyed;

    public void OnReward(bool earned)
    {
        if (IsDestroyed) TouchedWhileDestroyed++;
        Answers.Add(earned);
        AnsweredAt.Add(Time.RealTimeSinceStart);
    }

    public static Requester In(Scene scene) => scene.CreateObject("requester").AddComponent(new Requester());
}
