using DoughDash.Monetization.Ads;
using DoughDash.Platform.AdMob;

namespace DoughDash.Monetization.Adapters;

/// <summary>
/// The adapter between the ads manager and the AdMob SDK with its consent platform: one SDK object per ad kind,
/// the unit walk after failures, the loaded and shown flags the manager reads, and the impression, failure and
/// paid reports. SDK events arrive on an SDK thread; each handler writes at most one loaded flag and hands the
/// rest to the SDK's main-thread queue.
/// </summary>
public sealed partial class AdNetworkAdmob : AdNetworkBase
{
    /// <summary>The SDK, assigned with the scene.</summary>
    public IMobileAds mobileAds = null!;

    /// <summary>The consent platform, assigned with the scene.</summary>
    public IConsentPlatform consent = null!;

    public volatile bool BannerLoaded;
    public volatile bool MrecLoaded;
    public byte maxAppOpenLoadingTries = 10;
    public byte currentAppOpenLoadingTry;

    public void ShowConsentAndInitialize() => throw new NotImplementedException();
    public override void Initialize() => throw new NotImplementedException();
    public void ShowBanner() => throw new NotImplementedException();
    public void HideBanner() => throw new NotImplementedException();
    public void DestroyBanner() => throw new NotImplementedException();
    public void DestroyCollapibleBanner() => throw new NotImplementedException();
    public void RequestBanner() => throw new NotImplementedException();
    public void RequestCollapibleBanner() => throw new NotImplementedException();
    public void RepositionBanner() => throw new NotImplementedException();
    public void ShowMrec(string PlaceMent = "") => throw new NotImplementedException();
    public void HideMrec() => throw new NotImplementedException();
    public void DestroyMrec() => throw new NotImplementedException();
    public void RequestMrec() => throw new NotImplementedException();
    public void RepositionMrec() => throw new NotImplementedException();

    public override bool HasInterstitial(bool doRequest) => throw new NotImplementedException();
    public override bool HasRewarded(bool doRequest) => throw new NotImplementedException();
    public void ShowInterstitial(string placement) => throw new NotImplementedException();
    public void ShowRewardedAd(string Placement) => throw new NotImplementedException();
    public void ShowAppOpen(string Placement) => throw new NotImplementedException();
    public bool isAppopenLoaded => throw new NotImplementedException();
}
