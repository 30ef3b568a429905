using DoughDash.Engine.Core;

namespace DoughDash.Monetization.Ads;

/// <summary>
/// What the ads manager needs of every network adapter. Both availability queries answer false until the
/// network has started; with <c>doRequest</c> a network without a ready ad also starts loading one.
/// </summary>
public abstract class AdNetworkBase : Component
{
    /// <summary>Set by the adapter when its SDK reports that it has finished starting.</summary>
    public bool isInitialized;

    /// <summary>Starts the network's SDK.</summary>
    public abstract void Initialize();

    /// <summary>An interstitial is loaded and can be shown now; with <paramref name="doRequest"/>, load one when not.</summary>
    public abstract bool HasInterstitial(bool doRequest);

    /// <summary>A rewarded ad is loaded and can be shown now; with <paramref name="doRequest"/>, load one when not.</summary>
    public abstract bool HasRewarded(bool doRequest);
}
