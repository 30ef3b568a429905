/*
 * In-memory fakes of the ad, consent and analytics SDKs that record the calls they get and let a
 * test choose the answers. The two ad SDKs differ in threading: the AdMob fake answers loads
 * through SdkWorker, on a real background thread, and ThreadGuard rejects ad-object calls made off
 * the main thread, while the MAX fake posts its automatic answers to the main-thread queue. A
 * worker answer has therefore run before the load call returns, and a posted one waits until the
 * queue is next run. With automatic answers off, the test delivers them itself through
 * AnswerPending or the Raise methods.
 */
using System.Collections.Concurrent;
using DoughDash.Engine.Core;
using DoughDash.Engine.Scheduling;
using DoughDash.Monetization.Ads;
using DoughDash.Platform.AdMob;
using DoughDash.Platform.AppLovin;
using DoughDash.Platform.ByteBrew;
using DoughDash.Platform.Firebase;

// The fakes implement whole SDK interfaces; events they never raise are part of those interfaces.
#pragma warning disable CS0067

namespace DoughDash.Tests.Monetization;

/// <summary>One real background thread standing for the SDKs' own: work handed to it runs there while the
/// caller waits, so the order stays repeatable and the work still runs off the main thread.</summary>
internal static class SdkWorker
{
    /// <summary>
    /// Each entry carries its own event, so a caller waits for its own work and not for whatever
    /// else is queued.
    /// </summary>
    private static readonly BlockingCollection<(Action Work, ManualResetEventSlim Done)> Queue = new();
    private static readonly ConcurrentQueue<Exception> ErrorsQueue = new();

    static SdkWorker()
    {
        // The loop blocks while the queue is empty and would end only after CompleteAdding, which
        // is not called here. Being a background thread, it does not keep the test process alive.
        var thread = new Thread(() =>
        {
            foreach (var (work, done) in Queue.GetConsumingEnumerable())
            {
                // An exception that escaped here would end the process, so it is kept for the test
                // to read through Errors. The caller of Run does not see it.
                try { work(); }
                catch (Exception e) { ErrorsQueue.Enqueue(e); }
                // Set after the catch, so that work that throws still releases its caller.
                done.Set();
            }
        }) { IsBackground = true, Name = "fake SDK worker" };
        thread.Start();
    }

    /// <summary>
    /// Zero until the first Run. Each Run sets it from inside the worker, so a test can compare it
    /// with the thread a callback ran on.
    /// </summary>
    public static int ThreadId { get; private set; }

    /// <summary>Exceptions thrown by SDK-thread work (an adapter touching an ad object there, say).</summary>
    public static IReadOnlyCollection<Exception> Errors => ErrorsQueue;

    /// <summary>
    /// The queue is static and outlives a single test, so errors left by an earlier one stay until
    /// they are cleared.
    /// </summary>
    public static void ClearErrors() { while (ErrorsQueue.TryDequeue(out _)) { } }

    /// <summary>
    /// Returns only when the work has finished. It must not be called from work already on the
    /// worker, since that single thread would wait for itself, and the work must not wait for the
    /// calling thread, which is blocked meanwhile.
    /// </summary>
    public static void Run(Action work)
    {
        using var done = new ManualResetEventSlim();
        Queue.Add((() => { ThreadId = Environment.CurrentManagedThreadId; work(); }, done));
        done.Wait();
    }
}

/// <summary>Records touches of ad objects off the main thread, and makes them throw as the real ones can crash.</summary>
internal sealed class ThreadGuard(MainThreadQueue main)
{
    /// <summary>
    /// Keeps the evidence even when the exception from Check is caught on its way, as SdkWorker
    /// does with work that throws.
    /// </summary>
    public readonly ConcurrentQueue<string> OffMainTouches = new();

    /// <summary>
    /// Fakes call this before they change any state, so a rejected call leaves no trace except its
    /// entry here.
    /// </summary>
    public void Check(string what)
    {
        if (main.IsMainThread) return;
        OffMainTouches.Enqueue(what);
        throw new InvalidOperationException($"{what} touched off the main thread");
    }
}

/// <summary>
/// One requested load. It is recorded when the load is asked for, before any answer, so failed and
/// still pending loads count too.
/// </summary>
internal sealed record AdLoad(AdType Kind, string Unit, AdRequest Request);

internal sealed class FakeMobileAds(MainThreadQueue main) : IMobileAds
{
    public readonly ThreadGuard Guard = new(main);
    public readonly List<AdLoad> Loads = new();
    public readonly List<FakeBannerView> Views = new();
    public readonly List<FakeFullScreenAd> Ads = new();
    /// <summary>
    /// Answers held back while AutoAnswer is off, in the order of their loads; AnswerPending
    /// releases them.
    /// </summary>
    public readonly List<Action> PendingAnswers = new();
    public int InitCalls;
    public int LastAdaptiveWidth;
    public RequestConfiguration? Configuration;
    /// <summary>
    /// When on, the completion callback runs on the worker before Initialize returns. When off, it
    /// is kept in PendingInit and start-up stays unfinished until the test invokes it.
    /// </summary>
    public bool AutoInit = true;
    public Action<InitializationStatus>? PendingInit;

    /// <summary>Answer of a load of this kind and unit: null fills, an error fails.</summary>
    public Func<AdType, string, LoadAdError?> Answer = (_, _) => null;

    /// <summary>Answers loads at once (on the worker); off, they wait in <see cref="PendingAnswers"/>.</summary>
    public bool AutoAnswer = true;

    /// <summary>An AdMob SDK whose start-up never finishes and whose loads never answer: with it the AppLovin
    /// side serves every ad.</summary>
    public static FakeMobileAds NeverStarting(MainThreadQueue main) => new(main) { AutoInit = false, AutoAnswer = false };

    public static LoadAdError Error(int code = 3) => new(code, "No fill.", new ResponseInfo("r-" + code, "adapter", "source"));

    public IEnumerable<AdLoad> LoadsOf(AdType kind) => Loads.Where(l => l.Kind == kind);
    /// <summary>
    /// Finds only loads that were filled, because a failed load creates no ad; null when this kind
    /// has none yet.
    /// </summary>
    public FakeFullScreenAd? Last(AdType kind) => Ads.LastOrDefault(a => a.Kind == kind);

    public void Initialize(Action<InitializationStatus> onComplete)
    {
        InitCalls++;
        if (AutoInit) SdkWorker.Run(() => onComplete(new InitializationStatus(new Dictionary<string, string>())));
        else PendingInit = onComplete;
    }

    public void SetRequestConfiguration(RequestConfiguration configuration) => Configuration = configuration;
    /// <summary>
    /// The way from an SDK callback back to the main thread: the action is only queued and runs
    /// when the main-thread queue is next processed.
    /// </summary>
    public void ExecuteInUpdate(Action action) => main.Post(action);

    /// <summary>
    /// Only the full-width request gets a substitute width: it gives 540 by 50, while a width of
    /// 320 gives 320 by 50.
    /// </summary>
    public AdSize GetCurrentOrientationAnchoredAdaptiveBannerAdSizeWithWidth(int width)
    {
        LastAdaptiveWidth = width;
        return new AdSize(width == AdSize.FullWidth ? 540 : width, 50);
    }

    public IBannerView CreateBannerView(string adUnitId, AdSize size, AdPosition position)
    {
        Guard.Check("CreateBannerView");
        var view = new FakeBannerView(this, adUnitId, size, position);
        Views.Add(view);
        return view;
    }

    public void LoadInterstitialAd(string adUnitId, AdRequest request, Action<IInterstitialAd?, LoadAdError?> callback) =>
        Load(AdType.Interstitial, adUnitId, request, (ad, e) => callback(ad, e));

    public void LoadRewardedAd(string adUnitId, AdRequest request, Action<IRewardedAd?, LoadAdError?> callback) =>
        Load(AdType.Rewarded, adUnitId, request, (ad, e) => callback(ad, e));

    public void LoadAppOpenAd(string adUnitId, AdRequest request, Action<IAppOpenAd?, LoadAdError?> callback) =>
        Load(AdType.AppOpen, adUnitId, request, (ad, e) => callback(ad, e));

    /// <summary>
    /// Shared path of the three full-screen formats. The thread check and the record happen on the
    /// caller's thread at once; the outcome is decided later, inside the answer given to Respond.
    /// </summary>
    private void Load(AdType kind, string unit, AdRequest request, Action<FakeFullScreenAd?, LoadAdError?> callback)
    {
        Guard.Check("Load" + kind);
        Loads.Add(new AdLoad(kind, unit, request));
        Respond(() =>
        {
            // Asked when the answer runs, not when the load is made, so a test can hold a load,
            // change Answer and then release it with the new outcome.
            var error = Answer(kind, unit);
            if (error is not null) { callback(null, error); return; }
            var ad = new FakeFullScreenAd(this, kind, unit);
            // Runs on the worker. The ad is added before the callback, so Last already finds it
            // when the callback is running.
            lock (Ads) Ads.Add(ad);
            callback(ad, null);
        });
    }

    /// <summary>
    /// Banner views answer through here as well, so one switch governs all AdMob loads.
    /// </summary>
    internal void Respond(Action answer)
    {
        if (AutoAnswer) SdkWorker.Run(answer);
        else PendingAnswers.Add(answer);
    }

    public void AnswerPending()
    {
        // Copied and emptied before anything runs, so each answer is delivered once and a load
        // made in the meantime waits for the next call.
        var answers = PendingAnswers.ToArray();
        PendingAnswers.Clear();
        foreach (var a in answers) SdkWorker.Run(a);
    }

    /// <summary>Raises an SDK event on the worker thread.</summary>
    public void Raise(Action raise) => SdkWorker.Run(raise);
}

internal sealed class FakeBannerView(FakeMobileAds sdk, string unit, AdSize size, AdPosition position) : IBannerView
{
    public event Action? OnBannerAdLoaded;
    public event Action<LoadAdError>? OnBannerAdLoadFailed;
    public event Action<AdValue>? OnAdPaid;
    public event Action? OnAdImpressionRecorded;
    public event Action? OnAdClicked;
    public event Action? OnAdFullScreenContentOpened;
    public event Action? OnAdFullScreenContentClosed;

    public AdSize Size { get; } = size;
    public AdPosition Position { get; private set; } = position;
    /// <summary>
    /// A new view counts as visible until Hide is called, so an adapter that wants it hidden while
    /// loading has to say so.
    /// </summary>
    public bool Visible { get; private set; } = true;
    public bool Destroyed { get; private set; }
    public readonly List<AdRequest> Requests = new();
    public string AdUnitId { get; } = unit;

    public void LoadAd(AdRequest request)
    {
        sdk.Guard.Check("LoadAd");
        Requests.Add(request);
        // Both formats come through the same view interface, so the size alone tells them apart: a
        // medium rectangle is recorded as Mrec, any other size as Banner.
        var kind = Size == AdSize.MediumRectangle ? AdType.Mrec : AdType.Banner;
        sdk.Loads.Add(new AdLoad(kind, AdUnitId, request));
        // With AutoAnswer on, the event fires on the worker before LoadAd returns, and without a
        // subscriber it is lost. Handlers must therefore be attached before the first load.
        sdk.Respond(() =>
        {
            var error = sdk.Answer(kind, AdUnitId);
            if (error is null) OnBannerAdLoaded?.Invoke();
            else OnBannerAdLoadFailed?.Invoke(error);
        });
    }

    public void Show() { sdk.Guard.Check("Show"); Visible = true; }
    public void Hide() { sdk.Guard.Check("Hide"); Visible = false; }
    public void Destroy() { sdk.Guard.Check("Destroy"); Destroyed = true; }
    public void SetPosition(AdPosition position) { sdk.Guard.Check("SetPosition"); Position = position; }
    public ResponseInfo? GetResponseInfo() { sdk.Guard.Check("GetResponseInfo"); return null; }

    /// <summary>
    /// Runs on the thread that calls it; pass it to FakeMobileAds.Raise to deliver the event on the
    /// worker.
    /// </summary>
    public void RaisePaid(AdValue value) => OnAdPaid?.Invoke(value);
    public void RaiseCollapsed() => OnAdFullScreenContentClosed?.Invoke();
}

/// <summary>An interstitial, rewarded or app-open ad. Its members throw off the main thread; the Raise
/// methods are the SDK's side and run wherever they are called (the worker).</summary>
internal sealed class FakeFullScreenAd(FakeMobileAds sdk, AdType kind, string unit) : IInterstitialAd, IRewardedAd, IAppOpenAd
{
    public event Action<AdValue>? OnAdPaid;
    public event Action? OnAdImpressionRecorded;
    public event Action? OnAdClicked;
    public event Action? OnAdFullScreenContentOpened;
    public event Action? OnAdFullScreenContentClosed;
    public event Action<AdError>? OnAdFullScreenContentFailed;

    /// <summary>
    /// Stays null until the rewarded form of Show is used, so RaiseReward does nothing for an ad
    /// shown without a reward callback.
    /// </summary>
    private Action<Reward>? _onReward;
    public AdType Kind { get; } = kind;
    public string AdUnitId { get; } = unit;
    public bool Shown { get; private set; }
    public bool Destroyed { get; private set; }
    /// <summary>
    /// Set by the test to make a loaded ad refuse to show without having been shown or destroyed.
    /// </summary>
    public bool Expired { get; set; }
    public float ShownAt { get; private set; }

    /// <summary>
    /// An ad is good for one show: this turns false once it has been shown, destroyed or marked
    /// expired.
    /// </summary>
    public bool CanShowAd() { sdk.Guard.Check("CanShowAd"); return !Shown && !Destroyed && !Expired; }
    public void Destroy() { sdk.Guard.Check("Destroy"); Destroyed = true; }
    public ResponseInfo? GetResponseInfo() { sdk.Guard.Check("GetResponseInfo"); return null; }

    /// <summary>
    /// Only notes the show and its time; no event follows by itself. The test plays the rest, for
    /// example RaiseOpened, RaiseReward and then RaiseClosed, in the order it wants to examine.
    /// </summary>
    public void Show()
    {
        sdk.Guard.Check("Show");
        Shown = true;
        ShownAt = Time.RealTimeSinceStart;
    }

    public void Show(Action<Reward> onUserEarnedReward)
    {
        // Goes first, so that a call off the main thread throws before the callback is stored.
        Show();
        _onReward = onUserEarnedReward;
    }

    public void RaiseOpened() => OnAdFullScreenContentOpened?.Invoke();
    public void RaiseClosed() => OnAdFullScreenContentClosed?.Invoke();
    public void RaiseReward() => _onReward?.Invoke(new Reward("coins", 1));
    public void RaiseFailed() => OnAdFullScreenContentFailed?.Invoke(new AdError(1, "expired"));
    public void RaisePaid(AdValue value) => OnAdPaid?.Invoke(value);
}

/// <summary>How the MAX fake ends the next rewarded ad it plays through itself.</summary>
internal enum RewardedEnding { RewardThenClose, CloseOnly }

/// <summary>
/// A MAX SDK that records the calls tests look at. As built, the test plays the SDK's side: it sets readiness by
/// hand and raises events with the Raise methods. <see cref="Scripted"/> makes one that plays it itself: every
/// interstitial, rewarded and MREC load fills on the main thread's next turn (while <see cref="Fill"/>), and each
/// show runs to its close, a rewarded one ending as <see cref="NextRewarded"/> says.
/// </summary>
internal sealed class FakeMaxSdk(MainThreadQueue main) : IMaxSdk
{
    /// <summary>
    /// Calls in the order they came. Some entries add arguments after a colon, such as the unit and
    /// position of CreateBanner, while others hold the bare method name, so comparisons must use
    /// the exact text.
    /// </summary>
    public readonly List<string> Calls = new();
    public string[]? TestDevices;
    public string? SdkKey;
    public bool Started;
    public bool AutoInit = true;
    /// <summary>
    /// True as built, so a test can show an ad without loading one first; Scripted starts it at
    /// false.
    /// </summary>
    public bool InterstitialReady = true;
    public bool RewardedReady = true;
    public float Density = 2f;
    /// <summary>
    /// Null unless the MREC was created by coordinates, which tells the two CreateMRec forms apart.
    /// </summary>
    public (float X, float Y)? MrecPoint;
    public int RewardedShows, InterstitialShows;

    /// <summary>Loads and shows are answered by the fake itself (see <see cref="Scripted"/>).</summary>
    public bool AnswersItself;
    /// <summary>
    /// When off, a scripted load gets no answer at all: readiness stays as it was and no failure
    /// event is raised.
    /// </summary>
    public bool Fill = true;
    /// <summary>
    /// Stays in force for later shows until the test changes it.
    /// </summary>
    public RewardedEnding NextRewarded = RewardedEnding.RewardThenClose;

    /// <summary>A MAX SDK that starts at once, holds no ad until one loads, and answers its own loads and shows.</summary>
    public static FakeMaxSdk Scripted(MainThreadQueue main) =>
        new(main) { AnswersItself = true, InterstitialReady = false, RewardedReady = false };

    public void SetTestDeviceAdvertisingIdentifiers(string[] advertisingIdentifiers) => TestDevices = advertisingIdentifiers;
    public void SetSdkKey(string sdkKey) => SdkKey = sdkKey;

    public void InitializeSdk()
    {
        Calls.Add("InitializeSdk");
        // Posted, not raised here, so a handler attached after this call but before the queue runs
        // still gets the event.
        if (AutoInit) main.Post(RaiseStarted);
    }

    public void RaiseStarted()
    {
        // Set before the event, so that IsInitialized already answers true inside the handlers.
        Started = true;
        OnSdkInitializedEvent?.Invoke(new MaxSdkConfiguration(true, "US"));
    }

    public bool IsInitialized() => Started;
    public float GetScreenDensity() => Density;
    public event Action<MaxSdkConfiguration>? OnSdkInitializedEvent;

    public void CreateBanner(string adUnitIdentifier, AdViewPosition position) => Calls.Add($"CreateBanner:{adUnitIdentifier}:{position}");
    public void LoadBanner(string adUnitIdentifier) => Calls.Add("LoadBanner");
    public void ShowBanner(string adUnitIdentifier) => Calls.Add("ShowBanner");
    public void HideBanner(string adUnitIdentifier) => Calls.Add("HideBanner");
    public void DestroyBanner(string adUnitIdentifier) => Calls.Add("DestroyBanner");
    public void UpdateBannerPosition(string adUnitIdentifier, AdViewPosition position) => Calls.Add($"UpdateBannerPosition:{position}");
    public void SetBannerBackgroundColor(string adUnitIdentifier, MaxColor color) => Calls.Add("SetBannerBackgroundColor");
    public event Action<string, MaxAdInfo>? OnBannerAdLoadedEvent;
    public event Action<string, MaxErrorInfo>? OnBannerAdLoadFailedEvent;
    public event Action<string, MaxAdInfo>? OnBannerAdRevenuePaidEvent;

    /// <summary>
    /// Creating an MREC also starts its first load, so the scripted fake answers here as it does
    /// for LoadMRec.
    /// </summary>
    public void CreateMRec(string adUnitIdentifier, AdViewPosition position)
    {
        Calls.Add($"CreateMRec:{position}");
        AnswerMrecLoad(adUnitIdentifier);
    }

    public void CreateMRec(string adUnitIdentifier, float x, float y)
    {
        Calls.Add("CreateMRecAt");
        MrecPoint = (x, y);
        AnswerMrecLoad(adUnitIdentifier);
    }

    public void LoadMRec(string adUnitIdentifier)
    {
        Calls.Add("LoadMRec");
        AnswerMrecLoad(adUnitIdentifier);
    }

    public void ShowMRec(string adUnitIdentifier) => Calls.Add("ShowMRec");
    public void HideMRec(string adUnitIdentifier) => Calls.Add("HideMRec");
    public void DestroyMRec(string adUnitIdentifier) => Calls.Add("DestroyMRec");
    public void UpdateMRecPosition(string adUnitIdentifier, AdViewPosition position) => Calls.Add($"UpdateMRecPosition:{position}");
    public event Action<string, MaxAdInfo>? OnMRecAdLoadedEvent;
    public event Action<string, MaxErrorInfo>? OnMRecAdLoadFailedEvent;
    public event Action<string, MaxAdInfo>? OnMRecAdRevenuePaidEvent;

    public void LoadInterstitial(string adUnitIdentifier)
    {
        Calls.Add("LoadInterstitial");
        if (AnswersItself && Fill) main.Post(() =>
        {
            // Readiness changes together with the event on the queue's turn, so the ad is still
            // not ready right after LoadInterstitial returns. It is set first, so a handler may
            // show the ad straight away.
            InterstitialReady = true;
            OnInterstitialLoadedEvent?.Invoke(adUnitIdentifier, InfoFor(adUnitIdentifier, "INTER"));
        });
    }

    /// <summary>
    /// One flag serves whatever unit is asked about.
    /// </summary>
    public bool IsInterstitialReady(string adUnitIdentifier) => InterstitialReady;

    public void ShowInterstitial(string adUnitIdentifier)
    {
        Calls.Add("ShowInterstitial");
        InterstitialShows++;
        // A show uses up the ad in both modes. The scripted fake needs another load after this;
        // otherwise the test sets the flag again.
        InterstitialReady = false;
        if (!AnswersItself) return;
        var info = InfoFor(adUnitIdentifier, "INTER");
        // Displayed and hidden are raised in the same turn, so no frame passes while the ad is
        // open.
        main.Post(() =>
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
        Calls.Add("LoadRewardedAd");
        if (AnswersItself && Fill) main.Post(() =>
        {
            RewardedReady = true;
            OnRewardedAdLoadedEvent?.Invoke(adUnitIdentifier, InfoFor(adUnitIdentifier, "REWARDED"));
        });
    }

    public bool IsRewardedAdReady(string adUnitIdentifier) => RewardedReady;

    public void ShowRewardedAd(string adUnitIdentifier)
    {
        Calls.Add("ShowRewardedAd");
        RewardedShows++;
        RewardedReady = false;
        if (!AnswersItself) return;
        var info = InfoFor(adUnitIdentifier, "REWARDED");
        // Copied at the time of the show, so changing NextRewarded before the queue runs affects
        // only later shows.
        var ending = NextRewarded;
        main.Post(() =>
        {
            OnRewardedAdDisplayedEvent?.Invoke(adUnitIdentifier, info);
            // The reward comes before the hidden event, so a handler of the close can already know
            // whether the reward was earned. With CloseOnly this step is skipped and the ad just
            // closes.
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
    /// No app-open ad is ever ready on this side, and the fake raises none of the app-open events.
    /// </summary>
    public bool IsAppOpenAdReady(string adUnitIdentifier) => false;
    public void ShowAppOpenAd(string adUnitIdentifier) => Calls.Add("ShowAppOpenAd");
    public event Action<string, MaxAdInfo>? OnAppOpenAdLoadedEvent;
    public event Action<string, MaxAdInfo>? OnAppOpenAdHiddenEvent;
    public event Action<string, MaxAdInfo>? OnAppOpenAdRevenuePaidEvent;

    /// <summary>
    /// Passed along by the Raise methods that carry ad info; public so a test can compare what was
    /// reported, such as its revenue of 0.012, with it.
    /// </summary>
    public static readonly MaxAdInfo Info = new("unit", "fmt", "NetworkX", "np", "p", "c", 0.012, "exact");
    private static readonly MaxErrorInfo Err = new(204, "No fill", 0, "");

    /// <summary>
    /// For scripted answers: it carries the unit the caller asked for, unlike Info, and a different
    /// revenue, 0.001.
    /// </summary>
    private static MaxAdInfo InfoFor(string unit, string format) => new(unit, format, "FakeNetwork", "", "", "", 0.001, "estimated");

    private void AnswerMrecLoad(string unit)
    {
        if (AnswersItself && Fill) main.Post(() => OnMRecAdLoadedEvent?.Invoke(unit, InfoFor(unit, "MREC")));
    }

    /// <summary>
    /// The Raise methods run on the calling thread and pass fixed unit ids, whatever unit was
    /// loaded. They leave the readiness flags alone, so a test sets those itself.
    /// </summary>
    public void RaiseBannerLoaded() => OnBannerAdLoadedEvent?.Invoke("b", Info);
    public void RaiseBannerFailed() => OnBannerAdLoadFailedEvent?.Invoke("b", Err);
    public void RaiseMrecLoaded() => OnMRecAdLoadedEvent?.Invoke("m", Info);
    public void RaiseInterstitialHidden() => OnInterstitialHiddenEvent?.Invoke("i", Info);
    public void RaiseRewardedReward() => OnRewardedAdReceivedRewardEvent?.Invoke("r", new MaxReward("coins", 1), Info);
    public void RaiseRewardedHidden() => OnRewardedAdHiddenEvent?.Invoke("r", Info);
    public void RaiseRewardedFailedToDisplay() => OnRewardedAdFailedToDisplayEvent?.Invoke("r", Err, Info);
    public void RaiseRewardedPaid() => OnRewardedAdRevenuePaidEvent?.Invoke("r", Info);
}

/// <summary>
/// Answers at once on the caller's thread, so both callbacks have run before the calls return. The
/// errors, the status and CanRequest are independent settings: an update can fail while ads may
/// still be requested, and null stands for no error.
/// </summary>
internal sealed class FakeConsent : IConsentPlatform
{
    public FormError? UpdateError;
    public FormError? FormError;
    public bool CanRequest = true;
    public ConsentRequestParameters? Parameters;
    public int Updates;
    public ConsentStatus ConsentStatus { get; set; } = ConsentStatus.Obtained;

    public void Update(ConsentRequestParameters parameters, Action<FormError?> onUpdated)
    {
        Updates++;
        Parameters = parameters;
        onUpdated(UpdateError);
    }

    public void LoadAndShowConsentFormIfRequired(Action<FormError?> onDismissed) => onDismissed(FormError);
    public bool CanRequestAds() => CanRequest;
}

/// <summary>
/// A Firebase that records what it is asked. Its dependency check answers <see cref="Status"/> at once; given a
/// main-thread queue, on the next frame instead; with <see cref="HoldCheck"/>, only when the test calls
/// <see cref="Answer"/>.
/// </summary>
internal sealed class FakeFirebase(MainThreadQueue? answerOn = null) : IFirebaseSdk
{
    public DependencyStatus Status = DependencyStatus.Available;
    public bool HoldCheck;
    public Action<DependencyStatus>? Pending;
    public int Checks;
    public bool CollectionEnabled;
    public readonly List<(string Name, Parameter[] Parameters)> Events = new();

    public void CheckAndFixDependenciesAsync(Action<DependencyStatus> continuation)
    {
        Checks++;
        // Holding takes priority over the queue, and only the latest continuation is kept: a
        // second held check replaces the first.
        if (HoldCheck) Pending = continuation;
        else if (answerOn is null) continuation(Status);
        else answerOn.Post(() => continuation(Status));
    }

    /// <summary>
    /// Needs a check that was held first, as Pending is null before that. Pending is not cleared,
    /// so the same check can be answered again.
    /// </summary>
    public void Answer(DependencyStatus status) => Pending!(status);
    public object GetDefaultInstance() => this;
    public void SetAnalyticsCollectionEnabled(bool enabled) => CollectionEnabled = enabled;
    /// <summary>
    /// Stored with an empty array, so events with and without parameters can be read from the same
    /// list.
    /// </summary>
    public void LogEvent(string name) => Events.Add((name, []));
    public void LogEvent(string name, Parameter[] parameters) => Events.Add((name, parameters));
    public void SetUserProperty(string name, string? value) { }
}

/// <summary>ByteBrew that is ready at once and records its events.</summary>
internal sealed class RecordingByteBrew : IByteBrewSdk
{
    public readonly List<string> Events = new();
    public void InitializeByteBrew() { }
    /// <summary>
    /// True even before InitializeByteBrew is called, so events need no start-up step.
    /// </summary>
    public bool IsByteBrewInitialized() => true;
    public void NewCustomEvent(string eventName) => Events.Add(eventName);
    /// <summary>
    /// Flattens the event into one string, such as "name(a=1, b=2)", in the order the dictionary
    /// lists its pairs. An empty dictionary gives "name()", which differs from the bare name of the
    /// other overload.
    /// </summary>
    public void NewCustomEvent(string eventName, IReadOnlyDictionary<string, string> parameters) =>
        Events.Add(eventName + "(" + string.Join(", ", parameters.Select(p => p.Key + "=" + p.Value)) + ")");
}
