/*
 * Simulates AdMob's banner, interstitial, rewarded and app-open ad objects on a simulated screen.
 * A banner view is reusable: LoadAd schedules an answer, Answer records it, and Refresh turns the
 * loaded, visible and destroyed flags into what is on screen and which events go out. A
 * full-screen ad is built already loaded and used up by one show: ShowCore checks its state, then
 * hands the ad to the screen, which reports back through IFullScreenEvents. State changes happen
 * on the main thread, while handlers are called through RaiseOnSdkThread, so a handler can run
 * after the state behind its event has moved on.
 */
using DoughDash.Engine.Device;
using DoughDash.Platform.Simulation;

namespace DoughDash.Platform.AdMob;

/// <summary>
/// A simulated banner or MREC view. Visible from creation, as the SDK's are; on screen while loaded and visible.
/// Its first time on screen after each load raises the impression and the paid event. A load whose request
/// carries "collapsible" ("bottom" or "top") is a collapsible banner: on screen it first shows expanded
/// (raising full-screen content opened) until collapsed (raising closed), once per "collapsible_request_id".
/// Every member throws <see cref="InvalidOperationException"/> off the main thread.
/// </summary>
public sealed class SimulatedBannerView : IBannerView, IAdViewOwner
{
    private readonly AdSimulation _sim;
    private readonly SimulatedMobileAds _sdk;
    private readonly string _unit;
    private readonly AdSize _size;
    private readonly AdViewOnScreen _onScreen;
    private AdPosition _position;
    /// <summary>
    /// _surfaced and _openedRaised are per load: a fill clears them and Refresh sets them, so
    /// hiding and showing the same ad again raises neither a second impression nor a second opened
    /// event.
    /// </summary>
    private bool _visible = true, _loaded, _destroyed, _surfaced, _expanded, _openedRaised, _warnedExtras;
    private string? _collapsible;
    /// <summary>
    /// Number of the latest load. With two loads in flight, the first answer carries 1 while this
    /// holds 2, so Answer drops it and only the second takes effect.
    /// </summary>
    private int _generation;
    private ResponseInfo? _response;
    private double _revenue;

    private Action? _loadedEvent, _impression, _clicked, _opened, _closed;
    private Action<LoadAdError>? _loadFailed;
    private Action<AdValue>? _paid;

    internal SimulatedBannerView(AdSimulation sim, SimulatedMobileAds sdk, string unit, AdSize size, AdPosition position)
    {
        _sim = sim;
        _sdk = sdk;
        _unit = unit;
        _size = size;
        _position = position;
        // Chosen by size alone; it then selects the load settings, the event names and whether the
        // collapsible extras are read at all.
        IsMrec = size == AdSize.MediumRectangle;
        _onScreen = new AdViewOnScreen(AdSimulation.AdMobName, unit, IsMrec ? AdViewKind.Mrec : AdViewKind.Banner, this);
    }

    /// <summary>
    /// The accessors are written out so that subscribing is checked for the main thread too. The
    /// raising lambdas read the backing delegate when they run, so a handler added before then is
    /// still called.
    /// </summary>
    public event Action? OnBannerAdLoaded { add { Touch(); _loadedEvent += value; } remove { Touch(); _loadedEvent -= value; } }
    public event Action<LoadAdError>? OnBannerAdLoadFailed { add { Touch(); _loadFailed += value; } remove { Touch(); _loadFailed -= value; } }
    public event Action<AdValue>? OnAdPaid { add { Touch(); _paid += value; } remove { Touch(); _paid -= value; } }
    public event Action? OnAdImpressionRecorded { add { Touch(); _impression += value; } remove { Touch(); _impression -= value; } }
    public event Action? OnAdClicked { add { Touch(); _clicked += value; } remove { Touch(); _clicked -= value; } }
    public event Action? OnAdFullScreenContentOpened { add { Touch(); _opened += value; } remove { Touch(); _opened -= value; } }
    public event Action? OnAdFullScreenContentClosed { add { Touch(); _closed += value; } remove { Touch(); _closed -= value; } }

    public string AdUnitId
    {
        get
        {
            Touch();
            return _unit;
        }
    }

    /// <summary>The size it was created with, in density-independent units.</summary>
    public AdSize Size => _size;

    public bool IsMrec { get; }
    public bool IsLoaded => _loaded;
    public bool IsVisible => _visible;
    public bool IsDestroyed => _destroyed;
    public bool IsExpanded => _expanded;
    public AdPosition Position => _position;

    /// <summary>The view's place on screen, while it is there.</summary>
    public AdViewOnScreen OnScreen => _onScreen;

    public void LoadAd(AdRequest request)
    {
        Touch();
        ArgumentNullException.ThrowIfNull(request);
        if (_destroyed) return;
        var generation = ++_generation;
        string? collapsible = null;
        string? requestId = null;
        // The request id is looked up only when the "collapsible" extra is present. Without an id
        // it stays null, which FirstCollapsibleRequest counts as new, so such a load expands
        // whenever it fills.
        if (!IsMrec && request.Extras.TryGetValue("collapsible", out var direction))
        {
            if (direction is "bottom" or "top") collapsible = direction;
            else SimulatedMobileAds.WarnOnce(ref _warnedExtras, $"AdMob: collapsible banner extra \"{direction}\" is neither \"bottom\" nor \"top\"; loading a normal banner");
            request.Extras.TryGetValue("collapsible_request_id", out requestId);
        }
        // The result is drawn now and only delivered after the delay, so settings changed while
        // the load is pending do not alter its result.
        var outcome = _sim.DecideLoad(_sdk.Settings, _sdk.Settings.For(IsMrec ? SimAdKind.Mrec : SimAdKind.Banner), SimulatedMobileAds.NetworkError);
        // An empty unit id overrides whatever was drawn, even a fill, but keeps the drawn delay,
        // so this failure also arrives later through Answer rather than from inside LoadAd.
        if (_unit.Length == 0) outcome = outcome with { Result = AdSimulation.LoadResult.Failed, Error = SimulatedMobileAds.InvalidRequest, WithResponseInfo = false };
        _sim.AtMain(outcome.Delay, () => Answer(generation, outcome, collapsible, requestId));
    }

    public void Show()
    {
        Touch();
        if (_destroyed) return;
        _visible = true;
        Refresh();
    }

    /// <summary>
    /// Visibility is independent of loading: after Hide, a later fill stays off screen and its
    /// impression and paid events wait until Show.
    /// </summary>
    public void Hide()
    {
        Touch();
        _visible = false;
        Refresh();
    }

    /// <summary>
    /// The flag is never cleared, so later LoadAd and Show calls return without effect. Refresh
    /// must come after the flags change, because it takes the view off screen by reading them.
    /// </summary>
    public void Destroy()
    {
        Touch();
        _destroyed = true;
        _loaded = false;
        Refresh();
    }

    public void SetPosition(AdPosition position)
    {
        Touch();
        _position = position;
        Layout();
    }

    /// <summary>
    /// A failed reload or a destroy makes this null again, even though the field still holds the
    /// last filled response.
    /// </summary>
    public ResponseInfo? GetResponseInfo()
    {
        Touch();
        return _loaded ? _response : null;
    }

    private void Touch() => _sim.RequireMainThread("BannerView");

    private void Answer(int generation, AdSimulation.LoadOutcome outcome, string? collapsible, string? requestId)
    {
        // A later load or a destroy makes this answer stale, as the SDK drops it.
        if (_destroyed || generation != _generation) return;
        switch (outcome.Result)
        {
            case AdSimulation.LoadResult.Filled:
                _loaded = true;
                // These per-load flags must be reset before Refresh below, or a reload of a
                // visible banner would raise no new impression.
                _surfaced = false;
                _openedRaised = false;
                _collapsible = collapsible;
                // The id is used up here, at the fill, so a failed or stale load does not spend
                // it. The null test comes first so that a normal banner does not record its id
                // either.
                _expanded = collapsible is not null && _sdk.FirstCollapsibleRequest(requestId);
                _response = _sdk.NewResponseInfo(outcome.Source);
                _revenue = outcome.RevenueUsd;
                _onScreen.Source = outcome.Source;
                _onScreen.Kind = IsMrec ? AdViewKind.Mrec : collapsible is not null ? AdViewKind.CollapsibleBanner : AdViewKind.Banner;
                // Raised before Refresh so that the loaded event is handed over ahead of the
                // opened, impression and paid events Refresh may raise.
                _sim.RaiseOnSdkThread(IsMrec ? "mrecLoaded" : "bannerLoaded", _unit, () => _loadedEvent?.Invoke());
                Refresh();
                break;
            // A failed reload also removes the ad that was showing, since clearing _loaded makes
            // Refresh take the view down.
            case AdSimulation.LoadResult.Failed:
                _loaded = false;
                Refresh();
                var error = _sdk.NewLoadError(outcome);
                _sim.RaiseOnSdkThread(IsMrec ? "mrecLoadFailed" : "bannerLoadFailed", _unit, () => _loadFailed?.Invoke(error));
                break;
            // With no answer no event is raised, and an ad from an earlier load stays as it was.
            default:
                _sim.Note(AdSimulation.AdMobName, IsMrec ? "mrecNoAnswer" : "bannerNoAnswer", _unit);
                break;
        }
    }

    /// <summary>Puts the view on screen or takes it off; the first appearance after a load counts the impression.</summary>
    private void Refresh()
    {
        var shown = _loaded && _visible && !_destroyed;
        _sim.Screen.ShowView(_onScreen, shown);
        if (!shown) return;
        if (_expanded && !_openedRaised)
        {
            _openedRaised = true;
            _sim.RaiseOnSdkThread("bannerOpened", _unit, () => _opened?.Invoke());
        }
        if (_surfaced) return;
        _surfaced = true;
        // Built now so the paid event keeps this load's revenue even if another fill replaces
        // _revenue before the handler runs.
        var value = _sdk.NewAdValue(_revenue);
        // A view destroyed before these are raised raises nothing more, as the SDK's does.
        _sim.RaiseOnSdkThread("impression", _unit, () => { if (!_destroyed) _impression?.Invoke(); });
        _sim.RaiseOnSdkThread("paid", _unit, () => { if (!_destroyed) _paid?.Invoke(value); });
    }

    void IAdViewOwner.Layout() => Layout();

    private void Layout()
    {
        var d = _sim.Density;
        var w = _size.Width * d;
        var h = _size.Height * d;
        var (ha, va) = Align(_position);
        if (_expanded)
        {
            var safe = _sim.Screen.SafeArea;
            // At density 2 a 320x50 banner is 640x100 pixels; expanded, its height is the larger
            // of 500 and 512, so 512, unless half the safe area's height is less.
            h = Math.Min(safe.Height * 0.5f, Math.Max(h * 5, w * 0.8f));
            // The expanded form grows away from the edge it collapses to.
            va = _collapsible == "top" ? -1 : 1;
        }
        var rect = _sim.Screen.Place(w, h, ha, va);
        _onScreen.Rect = rect;
        _onScreen.Expanded = _expanded;
        // The button is 32 units wide but at least 24 pixels, a floor that applies below density
        // 0.75. It sits at the right end of the edge facing the screen's middle: the lower edge
        // for a top banner, the upper for a bottom one.
        var button = Math.Max(24f, 32f * d);
        _onScreen.CollapseButton = _expanded
            ? new PixelRect(rect.X + rect.Width - button, va < 0 ? rect.Y + rect.Height - button : rect.Y, button, button)
            : default;
        if (!_expanded) _onScreen.ExpandedSeconds = 0;
    }

    void IAdViewOwner.Clicked() => _sim.RaiseOnSdkThread("clicked", _unit, () => _clicked?.Invoke());

    /// <summary>
    /// A second call returns early, so closed is raised once per expansion. Layout reads _expanded,
    /// so the flag must be cleared first.
    /// </summary>
    void IAdViewOwner.Collapse()
    {
        if (!_expanded) return;
        _expanded = false;
        Layout();
        _sim.RaiseOnSdkThread("bannerClosed", _unit, () => _closed?.Invoke());
    }

    /// <summary>
    /// Signs give the side: -1 is left or top, 1 is right or bottom, 0 is centred. Positions not
    /// listed are centred both ways.
    /// </summary>
    internal static (int H, int V) Align(AdPosition position) => position switch
    {
        AdPosition.Top => (0, -1),
        AdPosition.Bottom => (0, 1),
        AdPosition.TopLeft => (-1, -1),
        AdPosition.TopRight => (1, -1),
        AdPosition.BottomLeft => (-1, 1),
        AdPosition.BottomRight => (1, 1),
        _ => (0, 0),
    };
}

/// <summary>
/// A simulated full-screen ad: shown once; its events are raised on the SDK thread in the order its history
/// gives. Every member of the SDK's interface throws <see cref="InvalidOperationException"/> off the main thread.
/// </summary>
public abstract class SimulatedFullScreenAd : IFullScreenAd, IFullScreenEvents
{
    /// <summary>An app-open ad can be shown for four hours after it loaded.</summary>
    public const double AppOpenExpirySeconds = 4 * 3600;

    /// <summary>Show failure codes the simulation answers with.</summary>
    public const int ReusedCode = 1, NotReadyCode = 2;

    private readonly AdSimulation _sim;
    private readonly ResponseInfo _response;
    private readonly double _revenue;
    private bool _shown, _destroyed;

    private Action<AdValue>? _paid;
    private Action? _impression, _clicked, _opened, _closed;
    private Action<AdError>? _failed;

    private protected SimulatedFullScreenAd(AdSimulation sim, SimAdKind kind, string unit, string source, ResponseInfo response, double revenue)
    {
        _sim = sim;
        Kind = kind;
        Unit = unit;
        Source = source;
        _response = response;
        _revenue = revenue;
        // The ad is constructed when the load answers, so the expiry time counts from the answer,
        // not from the request.
        LoadedAt = sim.Clock.Now;
    }

    public event Action<AdValue>? OnAdPaid { add { Touch(); _paid += value; } remove { Touch(); _paid -= value; } }
    public event Action? OnAdImpressionRecorded { add { Touch(); _impression += value; } remove { Touch(); _impression -= value; } }
    public event Action? OnAdClicked { add { Touch(); _clicked += value; } remove { Touch(); _clicked -= value; } }
    public event Action? OnAdFullScreenContentOpened { add { Touch(); _opened += value; } remove { Touch(); _opened -= value; } }
    public event Action? OnAdFullScreenContentClosed { add { Touch(); _closed += value; } remove { Touch(); _closed -= value; } }
    public event Action<AdError>? OnAdFullScreenContentFailed { add { Touch(); _failed += value; } remove { Touch(); _failed -= value; } }

    public SimAdKind Kind { get; }
    /// <summary>The unit, readable from any thread (for tests and the overlay).</summary>
    public string Unit { get; }
    public string Source { get; }
    /// <summary>Simulated time of the load.</summary>
    public double LoadedAt { get; }
    public bool IsShown => _shown;
    public bool IsDestroyed => _destroyed;
    /// <summary>
    /// The limit is inclusive: an app-open ad loaded at 100 s is expired from 14,500 s on. Other
    /// kinds do not expire.
    /// </summary>
    public bool IsExpired => Kind == SimAdKind.AppOpen && _sim.Clock.Now - LoadedAt >= AppOpenExpirySeconds;

    public string AdUnitId
    {
        get
        {
            Touch();
            return Unit;
        }
    }

    public bool CanShowAd()
    {
        Touch();
        return !_shown && !_destroyed && !IsExpired;
    }

    public void Destroy()
    {
        Touch();
        _destroyed = true;
    }

    public ResponseInfo? GetResponseInfo()
    {
        Touch();
        return _response;
    }

    /// <summary>Starts the show: a used, destroyed or expired ad fails to show; otherwise the history decides.</summary>
    private protected void ShowCore()
    {
        Touch();
        // The order decides the code: an ad both shown and destroyed fails with NotReadyCode, one
        // both shown and expired with ReusedCode. Refusals reach the caller as the failed event,
        // not as exceptions.
        if (_destroyed) { Fail(NotReadyCode, "The ad was destroyed."); return; }
        if (_shown) { Fail(ReusedCode, "The ad has already been shown."); return; }
        if (IsExpired) { Fail(NotReadyCode, "The ad has expired and can no longer be shown."); return; }
        // Set before Present, so the ad is spent even if the chosen history ends in a failure to
        // show.
        _shown = true;
        var history = _sim.PickHistory(_sim.Settings.AdMob.For(Kind));
        _sim.Screen.Present(AdSimulation.AdMobName, Kind, Unit, Source, history, this);
    }

    private protected void Touch() => _sim.RequireMainThread(GetType().Name);

    private protected abstract void RaiseReward();

    private void Fail(int code, string message) => ((IFullScreenEvents)this).FailedToShow(code, message);

    void IFullScreenEvents.Opened() => _sim.RaiseOnSdkThread("opened", Unit, () => _opened?.Invoke());
    void IFullScreenEvents.Impression() => _sim.RaiseOnSdkThread("impression", Unit, () => _impression?.Invoke());

    void IFullScreenEvents.Paid()
    {
        // AdMob values are in millionths of the currency unit: a revenue of 0.0125 USD becomes
        // 12,500.
        var value = new AdValue((long)Math.Round(_revenue * 1_000_000), "USD", _sim.Settings.AdMob.Precision);
        _sim.RaiseOnSdkThread("paid", Unit, () => _paid?.Invoke(value));
    }

    void IFullScreenEvents.Reward() => RaiseReward();
    void IFullScreenEvents.Clicked() => _sim.RaiseOnSdkThread("clicked", Unit, () => _clicked?.Invoke());
    void IFullScreenEvents.Closed() => _sim.RaiseOnSdkThread("closed", Unit, () => _closed?.Invoke());

    /// <summary>
    /// Serves both ShowCore's refusals, through Fail, and failures reported by the screen, so
    /// handlers see one event for either.
    /// </summary>
    void IFullScreenEvents.FailedToShow(int code, string message)
    {
        var error = new AdError(code, message);
        _sim.RaiseOnSdkThread("failedToShow", Unit, () => _failed?.Invoke(error));
    }

    private protected AdSimulation Sim => _sim;
}

/// <summary>A simulated interstitial.</summary>
public sealed class SimulatedInterstitialAd : SimulatedFullScreenAd, IInterstitialAd
{
    internal SimulatedInterstitialAd(AdSimulation sim, string unit, string source, ResponseInfo response, double revenue)
        : base(sim, SimAdKind.Interstitial, unit, source, response, revenue) { }

    public void Show() => ShowCore();

    /// <summary>
    /// Only rewarded ads pay out, so a reward step in the history raises nothing here.
    /// </summary>
    private protected override void RaiseReward() { }
}

/// <summary>A simulated rewarded ad; the reward ("Reward", 10) goes to the handler given to <see cref="Show"/>.</summary>
public sealed class SimulatedRewardedAd : SimulatedFullScreenAd, IRewardedAd
{
    public static readonly Reward TheReward = new("Reward", 10);
    private Action<Reward>? _onReward;

    internal SimulatedRewardedAd(AdSimulation sim, string unit, string source, ResponseInfo response, double revenue)
        : base(sim, SimAdKind.Rewarded, unit, source, response, revenue) { }

    public void Show(Action<Reward> onUserEarnedReward)
    {
        // Checked before the handler is stored, so a call from the wrong thread throws without
        // changing anything.
        Touch();
        // A repeated Show fails as reused and must not replace the handler of the show already
        // started, whose reward may still be due.
        if (!IsShown) _onReward = onUserEarnedReward;
        ShowCore();
    }

    private protected override void RaiseReward()
    {
        // A null handler is accepted: the reward event is still raised, but nobody is called.
        var handler = _onReward;
        Sim.RaiseOnSdkThread("reward", Unit, () => handler?.Invoke(TheReward));
    }
}

/// <summary>A simulated app-open ad; it expires <see cref="SimulatedFullScreenAd.AppOpenExpirySeconds"/> after loading.</summary>
public sealed class SimulatedAppOpenAd : SimulatedFullScreenAd, IAppOpenAd
{
    internal SimulatedAppOpenAd(AdSimulation sim, string unit, string source, ResponseInfo response, double revenue)
        : base(sim, SimAdKind.AppOpen, unit, source, response, revenue) { }

    public void Show() => ShowCore();

    private protected override void RaiseReward() { }
}
