namespace DoughDash.Platform.AppLovin;

// The operations and events the game's AppLovin MAX adapter uses, shaped as the SDK's own binding is.

/// <summary>Banner and ad-view (MREC) positions; the SDK numbers both the same way.</summary>
public enum AdViewPosition { TopLeft = 0, TopCenter = 1, TopRight = 2, Centered = 3, CenterLeft = 4, CenterRight = 5, BottomLeft = 6, BottomCenter = 7, BottomRight = 8 }

/// <summary>What the SDK says of a served ad; passed on whole to the revenue report.</summary>
public sealed record MaxAdInfo(
    string AdUnitIdentifier,
    string AdFormat,
    string NetworkName,
    string NetworkPlacement,
    string Placement,
    string CreativeIdentifier,
    double Revenue,
    string RevenuePrecision);

/// <summary>Why a load or a show failed.</summary>
public sealed record MaxErrorInfo(int Code, string Message, int MediatedNetworkErrorCode, string MediatedNetworkErrorMessage)
{
    public override string ToString() =>
        $"Code: {Code}, Message: {Message}, Mediated network error: {MediatedNetworkErrorCode} {MediatedNetworkErrorMessage}";
}

public sealed record MaxReward(string Label, int Amount);

/// <summary>The start-up answer.</summary>
public sealed record MaxSdkConfiguration(bool IsSuccessfullyInitialized, string CountryCode);

/// <summary>An RGBA colour (0..255 per channel).</summary>
public readonly record struct MaxColor(byte R, byte G, byte B, byte A);

/// <summary>
/// The MAX SDK. Every event is raised on the main thread (the SDK hands them over itself), each subscribed once
/// for all units of a kind and given the unit id. Positions given as a point are in density-independent units.
/// </summary>
public interface IMaxSdk
{
    void SetTestDeviceAdvertisingIdentifiers(string[] advertisingIdentifiers);
    void SetSdkKey(string sdkKey);
    void InitializeSdk();
    bool IsInitialized();

    /// <summary>Screen density: physical pixels per density-independent unit.</summary>
    float GetScreenDensity();

    event Action<MaxSdkConfiguration>? OnSdkInitializedEvent;

    // ---- banner ----
    void CreateBanner(string adUnitIdentifier, AdViewPosition position);
    void LoadBanner(string adUnitIdentifier);
    void ShowBanner(string adUnitIdentifier);
    void HideBanner(string adUnitIdentifier);
    void DestroyBanner(string adUnitIdentifier);
    void UpdateBannerPosition(string adUnitIdentifier, AdViewPosition position);
    void SetBannerBackgroundColor(string adUnitIdentifier, MaxColor color);
    event Action<string, MaxAdInfo>? OnBannerAdLoadedEvent;
    event Action<string, MaxErrorInfo>? OnBannerAdLoadFailedEvent;
    event Action<string, MaxAdInfo>? OnBannerAdRevenuePaidEvent;

    // ---- MREC ----
    void CreateMRec(string adUnitIdentifier, AdViewPosition position);
    void CreateMRec(string adUnitIdentifier, float x, float y);
    void LoadMRec(string adUnitIdentifier);
    void ShowMRec(string adUnitIdentifier);
    void HideMRec(string adUnitIdentifier);
    void DestroyMRec(string adUnitIdentifier);
    void UpdateMRecPosition(string adUnitIdentifier, AdViewPosition position);
    event Action<string, MaxAdInfo>? OnMRecAdLoadedEvent;
    event Action<string, MaxErrorInfo>? OnMRecAdLoadFailedEvent;
    event Action<string, MaxAdInfo>? OnMRecAdRevenuePaidEvent;

    // ---- interstitial ----
    void LoadInterstitial(string adUnitIdentifier);
    bool IsInterstitialReady(string adUnitIdentifier);
    void ShowInterstitial(string adUnitIdentifier);
    event Action<string, MaxAdInfo>? OnInterstitialLoadedEvent;
    event Action<string, MaxErrorInfo>? OnInterstitialLoadFailedEvent;
    event Action<string, MaxAdInfo>? OnInterstitialDisplayedEvent;
    event Action<string, MaxErrorInfo, MaxAdInfo>? OnInterstitialAdFailedToDisplayEvent;
    event Action<string, MaxAdInfo>? OnInterstitialHiddenEvent;
    event Action<string, MaxAdInfo>? OnInterstitialRevenuePaidEvent;

    // ---- rewarded ----
    void LoadRewardedAd(string adUnitIdentifier);
    bool IsRewardedAdReady(string adUnitIdentifier);
    void ShowRewardedAd(string adUnitIdentifier);
    event Action<string, MaxAdInfo>? OnRewardedAdLoadedEvent;
    event Action<string, MaxErrorInfo>? OnRewardedAdLoadFailedEvent;
    event Action<string, MaxAdInfo>? OnRewardedAdDisplayedEvent;
    event Action<string, MaxErrorInfo, MaxAdInfo>? OnRewardedAdFailedToDisplayEvent;
    event Action<string, MaxReward, MaxAdInfo>? OnRewardedAdReceivedRewardEvent;
    event Action<string, MaxAdInfo>? OnRewardedAdHiddenEvent;
    event Action<string, MaxAdInfo>? OnRewardedAdRevenuePaidEvent;

    // ---- app open ----
    bool IsAppOpenAdReady(string adUnitIdentifier);
    void ShowAppOpenAd(string adUnitIdentifier);
    event Action<string, MaxAdInfo>? OnAppOpenAdLoadedEvent;
    event Action<string, MaxAdInfo>? OnAppOpenAdHiddenEvent;
    event Action<string, MaxAdInfo>? OnAppOpenAdRevenuePaidEvent;
}
