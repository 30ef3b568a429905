using DoughDash.Monetization.Ads;
using DoughDash.Platform.AppLovin;

namespace DoughDash.Monetization.Adapters;

/// <summary>
/// The adapter between the ads manager and the AppLovin MAX SDK: one fixed unit per kind, the SDK keeps the ads;
/// the adapter keeps the unit ids and its shown and loaded flags. MAX raises its events on the main thread.
/// </summary>
public sealed class AdNetworkAppLovin : AdNetworkBase
{
    /// <summary>The SDK, assigned with the scene.</summary>
    public IMaxSdk maxSdk = null!;

    public bool BannerLoaded;
    public bool MrecLoaded;

    public override void Initialize() => throw new NotImplementedException();
    public override bool HasInterstitial(bool doRequest) => throw new NotImplementedException();
    public override bool HasRewarded(bool doRequest) => throw new NotImplementedException();
    public void ShowInterstitial(string Placement) => throw new NotImplementedException();
    public void ShowRewardedAd(string Placement) => throw new NotImplementedException();
    public void ShowBanner() => throw new NotImplementedException();
    public void HideBanner() => throw new NotImplementedException();
    public void DestroyBanner() => throw new NotImplementedException();
    public void LoadBanner() => throw new NotImplementedException();
    public void RepositionBanner() => throw new NotImplementedException();
    public void ShowMrec(string Placement = "") => throw new NotImplementedException();
    public void HideMrec() => throw new NotImplementedException();
    public void DestroyMrec() => throw new NotImplementedException();
    public void LoadMrec() => throw new NotImplementedException();
    public void RepositionMrec() => throw new NotImplementedException();
    public void ShowAppOpen(string PlaceMent) => throw new NotImplementedException();
    public bool IsApplovinAppOpenReady => throw new NotImplementedException();
}
