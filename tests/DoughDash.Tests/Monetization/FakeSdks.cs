/*
 * Replaces the ad, consent and analytics SDKs with in-memory fakes, so that a test decides what
 * they answer and can read what they were asked. The MAX fake and the Firebase dependency check
 * post their answers to the MainThreadQueue passed to them, so nothing arrives until that queue
 * runs; the consent fake calls back before its method returns, and the AdMob fake drops its
 * callbacks. Calls and events are kept as plain strings, in call order, in public lists. Tests
 * compare those strings literally, so changing their format breaks assertions.
 */
using DoughDash.Engine.Scheduling;
using DoughDash.Platform.AdMob;
using DoughDash.Platform.AppLovin;
using DoughDash.Platform.ByteBrew;
using DoughDash.Platform.Firebase;

namespace DoughDash.Tests.Monetization;

/// <summary>How the scripted MAX SDK ends the next rewarded ad it shows.</summary>
internal enum RewardedEnding { RewardThenClose, CloseOnly }

#pragma warning disable CS0067 // events of the SDK this fake never raises

/// <summary>
/// A scripted MAX SDK: starts at once, fills every load of a unit it is asked for (when <see cref="Fill"/>) and ends
/// each rewarded ad as <see cref="NextRewarded"/> says. Events reach the main thread's queue, as the real SDK's do.
/// Records the calls the tests look at.
/// </summary>
internal sealed class ScriptedMaxSdk : IMaxSdk
{
    private readonly MainThreadQueue _main;
    /// <summary>
    /// Units loaded and not yet shown. A load adds its unit when the posted action runs, while a
    /// show removes it at once. Being sets, they hold one ad per unit however often it was loaded.
    /// </summary>
    private readonly HashSet<string> _readyRewarded = new(), _readyInterstitial = new();
    private bool _initialized;

    public ScriptedMaxSdk(MainThreadQueue main) => _main = main;

    /// <summary>
    /// Read when a load is called, not when its answer is delivered, so clearing it does not stop
    /// an answer already queued. While false, a load gets no answer at all, not even a failure
    /// event. Banner calls ignore it.
    /// </summary>
    public bool Fill = true;
    /// <summary>
    /// Not reset by a show: the value holds for each later rewarded ad until a test changes it.
    /// </summary>
    public RewardedEnding NextRewarded = RewardedEnding.RewardThenClose;
    /// <summary>
    /// Entries leave out the ad unit. Interstitial and rewarded loads are not recorded, so their
    /// absence here proves nothing.
    /// </summary>
    public readonly List<string> Calls = new();

    private static MaxAdInfo Info(string unit, string format) => new(unit, format, "FakeNetwork", "", "", "", 0.001, "estimated");

    public void SetTestDeviceAdvertisingIdentifiers(string[] advertisingIdentifiers) { }
    public void SetSdkKey(string sdkKey) { }
    /// <summary>
    /// The flag is set inside the posted action and before the event, so a caller still sees
    /// IsInitialized false right after this returns, while a listener of the event sees it true.
    /// </summary>
    public void InitializeSdk() => _main.Post(() =>
    {
        _initialized = true;
        OnSdkInitializedEvent?.Invoke(new MaxSdkConfiguration(true, "US"));
    });
    public bool IsInitialized() => _initialized;
    public float GetScreenDensity() => 2f;
    public event Action<MaxSdkConfiguration>? OnSdkInitializedEvent;

    /// <summary>
    /// Banner calls are recorded and nothing more: no loaded event follows, so code waiting for one
    /// keeps waiting.
    /// </summary>
    public void CreateBanner(string adUnitIdentifier, AdViewPosition position) => Calls.Add($"CreateBanner {position}");
    public void LoadBanner(string adUnitIdentifier) => Calls.Add("LoadBanner");
    public void ShowBanner(string adUnitIdentifier) => Calls.Add("ShowBanner");
    public void HideBanner(string adUnitIdentifier) => Calls.Add("HideBanner");
    public void DestroyBanner(string adUnitIdentifier) => Calls.Add("DestroyBanner");
    public void UpdateBannerPosition(string adUnitIdentifier, AdViewPosition position) => Calls.Add($"BannerPosition {position}");
    public void SetBannerBackgroundColor(string adUnitIdentifier, MaxColor color) { }
    public event Action<string, MaxAdInfo>? OnBannerAdLoadedEvent;
    public event Action<string, MaxErrorInfo>? OnBannerAdLoadFailedEvent;
    public event Action<string, MaxAdInfo>? OnBannerAdRevenuePaidEvent;

    /// <summary>
    /// Creating an MREC also loads it: the loaded event is queued without a call to LoadMRec.
    /// Calling both queues two loaded events.
    /// </summary>
    public void CreateMRec(string adUnitIdentifier, AdViewPosition position)
    {
        Calls.Add($"CreateMRec {position}");
        if (Fill) _main.Post(() => OnMRecAdLoadedEvent?.Invoke(adUnitIdentifier, Info(adUnitIdentifier, "MREC")));
    }
    /// <summary>
    /// The coordinates are dropped and the call is recorded as a centred one, so a test cannot
    /// check x and y through Calls.
    /// </summary>
    public void CreateMRec(string adUnitIdentifier, float x, float y) => CreateMRec(adUnitIdentifier, AdViewPosition.Centered);
    public void LoadMRec(string adUnitIdentifier)
    {
        Calls.Add("LoadMRec");
        if (Fill) _main.Post(() => OnMRecAdLoadedEvent?.Invoke(adUnitIdentifier, Info(adUnitIdentifier, "MREC")));
    }
    public void ShowMRec(string adUnitIdentifier) => Calls.Add("ShowMRec");
    public void HideMRec(string adUnitIdentifier) => Calls.Add("HideMRec");
    public void DestroyMRec(string adUnitIdentifier) => Calls.Add("DestroyMRec");
    public void UpdateMRecPosition(string adUnitIdentifier, AdViewPosition position) => Calls.Add($"MRecPosition {position}");
    public event Action<string, MaxAdInfo>? OnMRecAdLoadedEvent;
    public event Action<string, MaxErrorInfo>? OnMRecAdLoadFailedEvent;
    public event Action<string, MaxAdInfo>? OnMRecAdRevenuePaidEvent;

    public void LoadInterstitial(string adUnitIdentifier)
    {
        if (!Fill) return;
        _main.Post(() =>
        {
            // Marked ready before the event, so a listener that shows the ad straight away finds
            // IsInterstitialReady true.
            _readyInterstitial.Add(adUnitIdentifier);
            OnInterstitialLoadedEvent?.Invoke(adUnitIdentifier, Info(adUnitIdentifier, "INTER"));
        });
    }
    public bool IsInterstitialReady(string adUnitIdentifier) => _readyInterstitial.Contains(adUnitIdentifier);
    /// <summary>
    /// Readiness is not checked: showing a unit that was never loaded is recorded and raises the
    /// same events. Displayed and hidden come from one posted action, so there is no moment between
    /// them for a test to step into.
    /// </summary>
    public void ShowInterstitial(string adUnitIdentifier)
    {
        Calls.Add("ShowInterstitial");
        // Removed now rather than in the posted action, so the unit already counts as used before
        // the ad is reported as displayed. A new load is needed to make it ready again.
        _readyInterstitial.Remove(adUnitIdentifier);
        var info = Info(adUnitIdentifier, "INTER");
        _main.Post(() =>
        {
            OnInterstitialDisplayedEvent?.Invoke(adUnitIdentifier, info);
            OnInterstitialHiddenEvent?.Invoke(adUnitIdentifier, info);
        });
    }
    public event Action<string, MaxAdInfo>? OnInterstitialLoadedEvent;
    public event Action<string, MaxErrorInfo>? OnInterstitialLoadFailedEvent;
    public event Action<string, MaxAdInfo>? OnInterstitialDisplayedEvent;
    public event Action<string, MaxErrorInfo, MaxAdInfo>? OnInterstitialAdFailedToDisplayEvent;
    public event Action<string, MaxAdInfo>? OnInterstitialHiddenEvent;
    public event Action<string, MaxAdInfo>? OnInterstitialRevenuePaidEvent;

    public void LoadRewardedAd(string adUnitIdentifier)
    {
        if (!Fill) return;
        _main.Post(() =>
        {
            // Same order as for interstitials: ready first, then the event.
            _readyRewarded.Add(adUnitIdentifier);
            OnRewardedAdLoadedEvent?.Invoke(adUnitIdentifier, Info(adUnitIdentifier, "REWARDED"));
        });
    }
    public bool IsRewardedAdReady(string adUnitIdentifier) => _readyRewarded.Contains(adUnitIdentifier);
    public void ShowRewardedAd(string adUnitIdentifier)
    {
        Calls.Add("ShowRewardedAd");
        _readyRewarded.Remove(adUnitIdentifier);
        var info = Info(adUnitIdentifier, "REWARDED");
        // Copied at the call, so a test may set NextRewarded for a later ad without changing the
        // one already queued.
        var ending = NextRewarded;
        _main.Post(() =>
        {
            OnRewardedAdDisplayedEvent?.Invoke(adUnitIdentifier, info);
            // The reward comes after displayed and before hidden, so a listener that settles the
            // outcome on hidden already knows whether it was earned. With CloseOnly, hidden
            // follows displayed directly.
            if (ending == RewardedEnding.RewardThenClose) OnRewardedAdReceivedRewardEvent?.Invoke(adUnitIdentifier, new MaxReward("coins", 1), info);
            OnRewardedAdHiddenEvent?.Invoke(adUnitIdentifier, info);
        });
    }
    public event Action<string, MaxAdInfo>? OnRewardedAdLoadedEvent;
    public event Action<string, MaxErrorInfo>? OnRewardedAdLoadFailedEvent;
    public event Action<string, MaxAdInfo>? OnRewardedAdDisplayedEvent;
    public event Action<string, MaxErrorInfo, MaxAdInfo>? OnRewardedAdFailedToDisplayEvent;
    public event Action<string, MaxReward, MaxAdInfo>? OnRewardedAdReceivedRewardEvent;
    public event Action<string, MaxAdInfo>? OnRewardedAdHiddenEvent;
    public event Action<string, MaxAdInfo>? OnRewardedAdRevenuePaidEvent;

    /// <summary>
    /// App open ads are never ready here, and a show is neither recorded nor answered.
    /// </summary>
    public bool IsAppOpenAdReady(string adUnitIdentifier) => false;
    public void ShowAppOpenAd(string adUnitIdentifier) { }
    public event Action<string, MaxAdInfo>? OnAppOpenAdLoadedEvent;
    public event Action<string, MaxAdInfo>? OnAppOpenAdHiddenEvent;
    public event Action<string, MaxAdInfo>? OnAppOpenAdRevenuePaidEvent;
}
#pragma warning restore CS0067

/// <summary>An AdMob SDK that never finishes starting: with it the AppLovin side serves every ad.</summary>
internal sealed class SilentMobileAds : IMobileAds
{
    /// <summary>
    /// The callback is dropped, so whatever waits for the start to complete stays waiting.
    /// </summary>
    public void Initialize(Action<InitializationStatus> onComplete) { }
    public void SetRequestConfiguration(RequestConfiguration configuration) { }
    /// <summary>
    /// The action is discarded, not run later.
    /// </summary>
    public void ExecuteInUpdate(Action action) { }
    public AdSize GetCurrentOrientationAnchoredAdaptiveBannerAdSizeWithWidth(int width) => new(320, 50);
    public IBannerView CreateBannerView(string adUnitId, AdSize size, AdPosition position) => new SilentBannerView(adUnitId);
    /// <summary>
    /// Neither an ad nor an error is ever reported, so a caller sees a load that stays pending
    /// rather than one that failed.
    /// </summary>
    public void LoadInterstitialAd(string adUnitId, AdRequest request, Action<IInterstitialAd?, LoadAdError?> callback) { }
    public void LoadRewardedAd(string adUnitId, AdRequest request, Action<IRewardedAd?, LoadAdError?> callback) { }
    public void LoadAppOpenAd(string adUnitId, AdRequest request, Action<IAppOpenAd?, LoadAdError?> callback) { }
}

#pragma warning disable CS0067 // a view that never loads raises nothing
/// <summary>A banner view that never loads.</summary>
internal sealed class SilentBannerView(string adUnitId) : IBannerView
{
    public event Action? OnBannerAdLoaded;
    public event Action<LoadAdError>? OnBannerAdLoadFailed;
    public event Action<AdValue>? OnAdPaid;
    public event Action? OnAdImpressionRecorded;
    public event Action? OnAdClicked;
    public event Action? OnAdFullScreenContentOpened;
    public event Action? OnAdFullScreenContentClosed;
    public string AdUnitId => adUnitId;
    public void LoadAd(AdRequest request) { }
    public void Show() { }
    public void Hide() { }
    public void Destroy() { }
    public void SetPosition(AdPosition position) { }
    /// <summary>
    /// Null because no load ever produced a response.
    /// </summary>
    public ResponseInfo? GetResponseInfo() => null;
}
#pragma warning restore CS0067

/// <summary>Consent that is never asked for (the settings switch consent off) and allows requests.</summary>
internal sealed class AllowingConsent : IConsentPlatform
{
    /// <summary>
    /// Calls back before returning, with null for no error, so the caller's state must be ready
    /// before it makes this call.
    /// </summary>
    public void Update(ConsentRequestParameters parameters, Action<FormError?> onUpdated) => onUpdated(null);
    public void LoadAndShowConsentFormIfRequired(Action<FormError?> onDismissed) => onDismissed(null);
    /// <summary>
    /// True from the start, even if Update was never called.
    /// </summary>
    public bool CanRequestAds() => true;
    public ConsentStatus ConsentStatus => ConsentStatus.Obtained;
}

/// <summary>Firebase whose check answers Available on the next frame; records the events it is given.</summary>
internal sealed class RecordingFirebase : IFirebaseSdk
{
    private readonly MainThreadQueue _main;
    public RecordingFirebase(MainThreadQueue main) => _main = main;
    public readonly List<string> Events = new();
    /// <summary>
    /// The answer is queued, so events that wait for the check can appear in Events only after the
    /// queue has run.
    /// </summary>
    public void CheckAndFixDependenciesAsync(Action<DependencyStatus> continuation) => _main.Post(() => continuation(DependencyStatus.Available));
    public object GetDefaultInstance() => this;
    public void SetAnalyticsCollectionEnabled(bool enabled) { }
    public void LogEvent(string name) => Events.Add(name);
    /// <summary>
    /// Written as name(key=value, key=value), for example "done(level=4, mode=easy)". Text wins
    /// when it is not null; otherwise the number is formatted with the invariant culture, so the
    /// machine's decimal separator cannot change the expected string. An empty array gives
    /// "name()", unlike the overload without parameters, which gives the bare name.
    /// </summary>
    public void LogEvent(string name, Parameter[] parameters) =>
        Events.Add(name + "(" + string.Join(", ", parameters.Select(p => p.Name + "=" + (p.Text ?? p.Number.ToString(System.Globalization.CultureInfo.InvariantCulture)))) + ")");
    public void SetUserProperty(string name, string? value) { }
}

/// <summary>ByteBrew that is ready at once and records its events.</summary>
internal sealed class RecordingByteBrew : IByteBrewSdk
{
    public readonly List<string> Events = new();
    public void InitializeByteBrew() { }
    /// <summary>
    /// Does not depend on InitializeByteBrew having been called.
    /// </summary>
    public bool IsByteBrewInitialized() => true;
    public void NewCustomEvent(string eventName) => Events.Add(eventName);
    /// <summary>
    /// Pairs are written in the order the dictionary yields them, so expected strings with several
    /// parameters depend on that order.
    /// </summary>
    public void NewCustomEvent(string eventName, IReadOnlyDictionary<string, string> parameters) =>
        Events.Add(eventName + "(" + string.Join(", ", parameters.Select(p => p.Key + "=" + p.Value)) + ")");
}
