namespace DoughDash.Platform.AdMob;

// The operations, events and answers the game's AdMob adapter uses, shaped as the SDK's own binding is.
// A real binding or the desktop simulation implements these; the adapter depends on nothing else.

/// <summary>Where a banner view is anchored on the screen.</summary>
public enum AdPosition { Top = 0, Bottom = 1, TopLeft = 2, TopRight = 3, BottomLeft = 4, BottomRight = 5, Center = 6 }

/// <summary>A banner view's size in density-independent units.</summary>
public readonly record struct AdSize(int Width, int Height)
{
    /// <summary>The medium rectangle (MREC).</summary>
    public static readonly AdSize MediumRectangle = new(300, 250);

    /// <summary>Width value that asks for the full width of the screen.</summary>
    public const int FullWidth = -1;

    public override string ToString() => $"{Width}x{Height}";
}

/// <summary>How exact a paid value is.</summary>
public enum AdValuePrecision { Unknown = 0, Estimated = 1, PublisherProvided = 2, Precise = 3 }

/// <summary>What an impression earned, in micro-units of <see cref="CurrencyCode"/>.</summary>
public sealed record AdValue(long Value, string CurrencyCode, AdValuePrecision Precision);

/// <summary>One ad request; the collapsible banner adds string extras.</summary>
public sealed class AdRequest
{
    public Dictionary<string, string> Extras { get; } = new(StringComparer.Ordinal);
}

/// <summary>Which mediated network answered a request, and how.</summary>
public sealed record ResponseInfo(string ResponseId, string MediationAdapterClassName, string LoadedAdSourceName)
{
    public override string ToString() =>
        $"{{ \"Response ID\": \"{ResponseId}\", \"Mediation Adapter Class Name\": \"{MediationAdapterClassName}\", \"Loaded Ad Source\": \"{LoadedAdSourceName}\" }}";
}

/// <summary>An error of a show or a load.</summary>
public class AdError
{
    public AdError(int code, string message, string domain = "com.google.android.gms.ads")
    {
        Code = code;
        Message = message;
        Domain = domain;
    }

    public int Code { get; }
    public string Message { get; }
    public string Domain { get; }

    public int GetCode() => Code;
    public string GetMessage() => Message;
    public string GetDomain() => Domain;

    public override string ToString() => $"Code: {Code}, Message: {Message}, Domain: {Domain}";
}

/// <summary>A load error; it may carry the response information of the failed request, or none.</summary>
public sealed class LoadAdError : AdError
{
    public LoadAdError(int code, string message, ResponseInfo? responseInfo) : base(code, message) => ResponseInfo = responseInfo;

    public ResponseInfo? ResponseInfo { get; }

    public ResponseInfo? GetResponseInfo() => ResponseInfo;

    public override string ToString() => base.ToString() + $", Response Info: {(ResponseInfo?.ToString() ?? "null")}";
}

/// <summary>The reward a rewarded ad granted.</summary>
public sealed record Reward(string Type, double Amount);

/// <summary>The start-up answer: each mediation adapter's state.</summary>
public sealed class InitializationStatus
{
    public InitializationStatus(IReadOnlyDictionary<string, string> adapterStates) => AdapterStates = adapterStates;

    public IReadOnlyDictionary<string, string> AdapterStates { get; }
}

/// <summary>Request settings applied to every later request.</summary>
public sealed class RequestConfiguration
{
    public List<string> TestDeviceIds { get; init; } = new();
}

/// <summary>
/// The SDK's entry point. Start-up completes, and ads load, on the SDK's own thread; <see cref="ExecuteInUpdate"/>
/// is its main-thread queue (run at the next frame update). Ad objects must be used on the main thread only.
/// </summary>
public interface IMobileAds
{
    /// <summary>Starts the SDK; <paramref name="onComplete"/> is raised on an SDK thread.</summary>
    void Initialize(Action<InitializationStatus> onComplete);

    void SetRequestConfiguration(RequestConfiguration configuration);

    /// <summary>Runs <paramref name="action"/> on the main thread at the next frame update, in the order queued.</summary>
    void ExecuteInUpdate(Action action);

    /// <summary>The anchored adaptive banner size for the current orientation and <paramref name="width"/>
    /// (<see cref="AdSize.FullWidth"/> for the full screen width).</summary>
    AdSize GetCurrentOrientationAnchoredAdaptiveBannerAdSizeWithWidth(int width);

    /// <summary>Creates a banner view (normal, collapsible or MREC); it loads nothing until <see cref="IBannerView.LoadAd"/>.</summary>
    IBannerView CreateBannerView(string adUnitId, AdSize size, AdPosition position);

    /// <summary>Loads an interstitial; exactly one of ad and error is normally present. Answered on an SDK thread.</summary>
    void LoadInterstitialAd(string adUnitId, AdRequest request, Action<IInterstitialAd?, LoadAdError?> callback);

    void LoadRewardedAd(string adUnitId, AdRequest request, Action<IRewardedAd?, LoadAdError?> callback);

    void LoadAppOpenAd(string adUnitId, AdRequest request, Action<IAppOpenAd?, LoadAdError?> callback);
}

/// <summary>A banner or MREC view. Its events are raised on an SDK thread.</summary>
public interface IBannerView
{
    event Action? OnBannerAdLoaded;
    event Action<LoadAdError>? OnBannerAdLoadFailed;
    event Action<AdValue>? OnAdPaid;
    event Action? OnAdImpressionRecorded;
    event Action? OnAdClicked;
    event Action? OnAdFullScreenContentOpened;
    event Action? OnAdFullScreenContentClosed;

    string AdUnitId { get; }
    void LoadAd(AdRequest request);
    void Show();
    void Hide();
    void Destroy();
    void SetPosition(AdPosition position);
    ResponseInfo? GetResponseInfo();
}

/// <summary>What every full-screen ad shares. Events are raised on an SDK thread.</summary>
public interface IFullScreenAd
{
    event Action<AdValue>? OnAdPaid;
    event Action? OnAdImpressionRecorded;
    event Action? OnAdClicked;
    event Action? OnAdFullScreenContentOpened;
    event Action? OnAdFullScreenContentClosed;
    event Action<AdError>? OnAdFullScreenContentFailed;

    string AdUnitId { get; }

    /// <summary>The ad is loaded, not yet shown and not expired.</summary>
    bool CanShowAd();

    void Destroy();
    ResponseInfo? GetResponseInfo();
}

public interface IInterstitialAd : IFullScreenAd
{
    void Show();
}

public interface IRewardedAd : IFullScreenAd
{
    /// <summary>Shows the ad; <paramref name="onUserEarnedReward"/> is raised on an SDK thread when the reward is earned.</summary>
    void Show(Action<Reward> onUserEarnedReward);
}

/// <summary>An app-open ad; it expires four hours after it loaded.</summary>
public interface IAppOpenAd : IFullScreenAd
{
    void Show();
}
