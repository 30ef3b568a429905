/*
 * Answers the MAX interface on the desktop with simulated outcomes. The SDK class keeps one
 * dictionary of units per ad kind; a load asks AdSimulation for an outcome at once, applies it
 * after that outcome's delay through AtMain, and sends the resulting event through DeliverOnMain.
 * Interstitial and rewarded units keep their loading and ready state in FullScreenUnit, which is
 * also handed to the simulated screen to receive the events of a show. Banners and MRECs are
 * MaxAdView objects, which work out their own rectangle and visibility and call back into the SDK
 * class to raise events. A banner or MREC must be created before its other calls have an effect,
 * while a full-screen unit comes into being at its first load.
 */
using DoughDash.Engine.Device;
using DoughDash.Engine.Diagnostics;
using DoughDash.Platform.Simulation;

namespace DoughDash.Platform.AppLovin;

/// <summary>
/// The desktop MAX SDK. One unit per kind, any number of kinds; an empty unit id is accepted and loads nothing.
/// Start-up completes after the file's delay (never, with its failure mode or without an SDK key), and every
/// event is delivered on the main thread through the engine's queue. Banners (320×50, 728×90 on screens at
/// least 728 wide) and MRECs (300×250) are placed at the MAX positions within the safe area, or at a custom
/// point in density-independent units from the screen's top-left corner. The SDK key is kept, never logged.
/// No app-open load exists in the SDK's interface, so no app-open ad ever becomes ready.
/// </summary>
public sealed class SimulatedMaxSdk : IMaxSdk
{
    /// <summary>Error codes the simulation answers with.</summary>
    public const int NoNetworkCode = -1009, NotReadyCode = -24, ShowFailedCode = -23;

    /// <summary>
    /// Passed to DecideLoad by both load paths, so a load failed with it reaches the game as code
    /// -1009.
    /// </summary>
    private static readonly SimAdError NoNetwork = new(NoNetworkCode, "No network connection");

    private readonly AdSimulation _sim;
    /// <summary>
    /// Kept apart per kind, so the same unit id may serve in several kinds. ShowFullScreen also
    /// tells the kind by which of these dictionaries it was given.
    /// </summary>
    private readonly Dictionary<string, FullScreenUnit> _interstitials = new(StringComparer.Ordinal);
    private readonly Dictionary<string, FullScreenUnit> _rewarded = new(StringComparer.Ordinal);
    /// <summary>
    /// A view enters at Create and leaves at Destroy; in between, the one object carries position,
    /// visibility and load state.
    /// </summary>
    private readonly Dictionary<string, MaxAdView> _banners = new(StringComparer.Ordinal);
    private readonly Dictionary<string, MaxAdView> _mrecs = new(StringComparer.Ordinal);
    /// <summary>
    /// Never null, because SetSdkKey turns null into the empty string; HasSdkKey relies on that.
    /// </summary>
    private string _sdkKey = "";
    /// <summary>
    /// True from an accepted InitializeSdk until its delayed completion.
    /// </summary>
    private bool _starting;

    internal SimulatedMaxSdk(AdSimulation sim) => _sim = sim;

    /// <summary>The test-device advertising ids given last.</summary>
    public IReadOnlyList<string> TestDeviceAdvertisingIdentifiers { get; private set; } = [];

    /// <summary>Whether an SDK key was given (the key itself is not exposed).</summary>
    public bool HasSdkKey => _sdkKey.Length > 0;

    /// <summary>
    /// Looked up at each use and not kept, so a start-up or a load goes by the settings that _sim
    /// holds at that moment.
    /// </summary>
    private NetworkSimSettings Settings => _sim.Settings.AppLovin;

    /// <summary>
    /// Copies the array, so later changes by the caller do not show here; null becomes an empty
    /// list.
    /// </summary>
    public void SetTestDeviceAdvertisingIdentifiers(string[] advertisingIdentifiers) =>
        TestDeviceAdvertisingIdentifiers = advertisingIdentifiers is null ? [] : advertisingIdentifiers.ToArray();

    /// <summary>
    /// Only stores the key. It has to come before InitializeSdk, which refuses to start without
    /// one.
    /// </summary>
    public void SetSdkKey(string sdkKey) => _sdkKey = sdkKey ?? "";

    /// <summary>
    /// Checks in order: already starting or started, no key, start-up set to fail. The last two
    /// return with _starting still false, so a later call checks everything again, for example once
    /// a key has been set.
    /// </summary>
    public void InitializeSdk()
    {
        if (_starting || IsInitializedFlag) return;
        if (!HasSdkKey)
        {
            Log.Warning("AppLovin simulation: no SDK key was set; the start-up will not complete");
            return;
        }
        // Leaves only a note: IsInitialized stays false and no event is raised, so the game has to
        // cope with an answer that never comes.
        if (Settings.StartFails)
        {
            _sim.Note(AdSimulation.AppLovinName, "initializeNeverCompletes", "");
            return;
        }
        // Set before the completion is scheduled, so a second call during the delay returns early
        // and the initialized event is raised once, not twice.
        _starting = true;
        _sim.AtMain(Settings.StartDelaySeconds, () =>
        {
            _starting = false;
            // Set before the event is handed over, so a handler that asks IsInitialized gets true.
            IsInitializedFlag = true;
            var configuration = new MaxSdkConfiguration(true, "US");
            // The empty string stands where other events give their unit id, since start-up
            // belongs to no unit. Subscribers are read when the delegate runs, so one added before
            // delivery is still called.
            _sim.DeliverOnMain(AdSimulation.AppLovinName, "initialized", "", () => OnSdkInitializedEvent?.Invoke(configuration));
        });
    }

    private bool IsInitializedFlag { get; set; }

    public bool IsInitialized() => IsInitializedFlag;

    public float GetScreenDensity() => _sim.Density;

    public event Action<MaxSdkConfiguration>? OnSdkInitializedEvent;

    // ---- banner and MREC ----

    public void CreateBanner(string adUnitIdentifier, AdViewPosition position) => Create(_banners, adUnitIdentifier, false, position, null);
    public void LoadBanner(string adUnitIdentifier) => LoadView(_banners, adUnitIdentifier);
    /// <summary>
    /// A unit that was never created, or was destroyed, gives null here and the call does nothing.
    /// The same holds for hiding and moving.
    /// </summary>
    public void ShowBanner(string adUnitIdentifier) => View(_banners, adUnitIdentifier)?.SetVisible(true);
    public void HideBanner(string adUnitIdentifier) => View(_banners, adUnitIdentifier)?.SetVisible(false);
    public void DestroyBanner(string adUnitIdentifier) => DestroyView(_banners, adUnitIdentifier);
    public void UpdateBannerPosition(string adUnitIdentifier, AdViewPosition position) => View(_banners, adUnitIdentifier)?.MoveTo(position, null);

    /// <summary>
    /// Only records the colour on an existing view; it triggers neither a new layout nor a refresh.
    /// </summary>
    public void SetBannerBackgroundColor(string adUnitIdentifier, MaxColor color)
    {
        if (View(_banners, adUnitIdentifier) is { } v) v.Background = color;
    }

    public event Action<string, MaxAdInfo>? OnBannerAdLoadedEvent;
    public event Action<string, MaxErrorInfo>? OnBannerAdLoadFailedEvent;
    public event Action<string, MaxAdInfo>? OnBannerAdRevenuePaidEvent;

    public void CreateMRec(string adUnitIdentifier, AdViewPosition position) => Create(_mrecs, adUnitIdentifier, true, position, null);
    /// <summary>
    /// TopLeft only fills the parameter: while a point is set, Layout uses the point and ignores
    /// the named position.
    /// </summary>
    public void CreateMRec(string adUnitIdentifier, float x, float y) => Create(_mrecs, adUnitIdentifier, true, AdViewPosition.TopLeft, (x, y));
    public void LoadMRec(string adUnitIdentifier) => LoadView(_mrecs, adUnitIdentifier);
    public void ShowMRec(string adUnitIdentifier) => View(_mrecs, adUnitIdentifier)?.SetVisible(true);
    public void HideMRec(string adUnitIdentifier) => View(_mrecs, adUnitIdentifier)?.SetVisible(false);
    public void DestroyMRec(string adUnitIdentifier) => DestroyView(_mrecs, adUnitIdentifier);
    /// <summary>
    /// The null point clears a custom one, so an MREC created at a point moves to the named
    /// position from here on.
    /// </summary>
    public void UpdateMRecPosition(string adUnitIdentifier, AdViewPosition position) => View(_mrecs, adUnitIdentifier)?.MoveTo(position, null);

    public event Action<string, MaxAdInfo>? OnMRecAdLoadedEvent;
    public event Action<string, MaxErrorInfo>? OnMRecAdLoadFailedEvent;
    public event Action<string, MaxAdInfo>? OnMRecAdRevenuePaidEvent;

    /// <summary>The banner view of a unit (for tests and the overlay), or none.</summary>
    public MaxAdView? Banner(string adUnitIdentifier) => View(_banners, adUnitIdentifier);

    /// <summary>The MREC view of a unit, or none.</summary>
    public MaxAdView? MRec(string adUnitIdentifier) => View(_mrecs, adUnitIdentifier);

    /// <summary>
    /// Both kinds of view are made here; a null point means the named position counts.
    /// </summary>
    private void Create(Dictionary<string, MaxAdView> views, string? unit, bool mrec, AdViewPosition position, (float X, float Y)? point)
    {
        // No view is stored for an empty id, so every later call for it finds nothing and does
        // nothing.
        if (string.IsNullOrEmpty(unit)) return;
        // Creating a unit again replaces its view. The old one is destroyed first, which takes it
        // off the screen and makes its pending load drop its result. The new one starts hidden and
        // unloaded, even if the old one was showing.
        if (views.Remove(unit, out var old)) old.Destroy();
        var view = new MaxAdView(_sim, this, unit, mrec);
        // Gives the view its rectangle before any load can bring it on screen.
        view.MoveTo(position, point);
        views[unit] = view;
    }

    /// <summary>
    /// The empty check comes first because a dictionary lookup throws on a null key.
    /// </summary>
    private static MaxAdView? View(Dictionary<string, MaxAdView> views, string? unit) =>
        !string.IsNullOrEmpty(unit) && views.TryGetValue(unit, out var v) ? v : null;

    private static void DestroyView(Dictionary<string, MaxAdView> views, string? unit)
    {
        // Removing and destroying go together, so a second call for the same unit finds nothing
        // and does nothing.
        if (!string.IsNullOrEmpty(unit) && views.Remove(unit, out var v)) v.Destroy();
    }

    private void LoadView(Dictionary<string, MaxAdView> views, string? unit)
    {
        // Loading a unit that has no view raises neither a loaded nor a failed event.
        if (View(views, unit) is not { } view) return;
        // The outcome is settled now, at the call; the view only waits out its delay before
        // applying it.
        var outcome = _sim.DecideLoad(Settings, Settings.For(view.IsMrec ? SimAdKind.Mrec : SimAdKind.Banner), NoNetwork);
        view.Load(outcome);
    }

    /// <summary>
    /// One entry point for both kinds of view: IsMrec picks the event and the name it is noted
    /// under. The failure and revenue methods below follow the same pattern.
    /// </summary>
    internal void RaiseViewLoaded(MaxAdView view, MaxAdInfo info)
    {
        if (view.IsMrec) _sim.DeliverOnMain(AdSimulation.AppLovinName, "mrecLoaded", view.Unit, () => OnMRecAdLoadedEvent?.Invoke(view.Unit, info));
        else _sim.DeliverOnMain(AdSimulation.AppLovinName, "bannerLoaded", view.Unit, () => OnBannerAdLoadedEvent?.Invoke(view.Unit, info));
    }

    internal void RaiseViewFailed(MaxAdView view, MaxErrorInfo error)
    {
        if (view.IsMrec) _sim.DeliverOnMain(AdSimulation.AppLovinName, "mrecLoadFailed", view.Unit, () => OnMRecAdLoadFailedEvent?.Invoke(view.Unit, error));
        else _sim.DeliverOnMain(AdSimulation.AppLovinName, "bannerLoadFailed", view.Unit, () => OnBannerAdLoadFailedEvent?.Invoke(view.Unit, error));
    }

    /// <summary>
    /// Called from MaxAdView.Refresh, which makes sure that a filled load pays only once.
    /// </summary>
    internal void RaiseViewPaid(MaxAdView view, MaxAdInfo info)
    {
        if (view.IsMrec) _sim.DeliverOnMain(AdSimulation.AppLovinName, "mrecPaid", view.Unit, () => OnMRecAdRevenuePaidEvent?.Invoke(view.Unit, info));
        else _sim.DeliverOnMain(AdSimulation.AppLovinName, "bannerPaid", view.Unit, () => OnBannerAdRevenuePaidEvent?.Invoke(view.Unit, info));
    }

    // ---- interstitial ----

    public void LoadInterstitial(string adUnitIdentifier) => LoadFullScreen(_interstitials, SimAdKind.Interstitial, adUnitIdentifier);
    /// <summary>
    /// A unit that was never loaded has no entry and counts as not ready.
    /// </summary>
    public bool IsInterstitialReady(string adUnitIdentifier) => Unit(_interstitials, adUnitIdentifier)?.Ready ?? false;
    public void ShowInterstitial(string adUnitIdentifier) => ShowFullScreen(_interstitials, adUnitIdentifier);

    public event Action<string, MaxAdInfo>? OnInterstitialLoadedEvent;
    public event Action<string, MaxErrorInfo>? OnInterstitialLoadFailedEvent;
    public event Action<string, MaxAdInfo>? OnInterstitialDisplayedEvent;
    public event Action<string, MaxErrorInfo, MaxAdInfo>? OnInterstitialAdFailedToDisplayEvent;
    public event Action<string, MaxAdInfo>? OnInterstitialHiddenEvent;
    public event Action<string, MaxAdInfo>? OnInterstitialRevenuePaidEvent;

    // ---- rewarded ----

    public void LoadRewardedAd(string adUnitIdentifier) => LoadFullScreen(_rewarded, SimAdKind.Rewarded, adUnitIdentifier);
    public bool IsRewardedAdReady(string adUnitIdentifier) => Unit(_rewarded, adUnitIdentifier)?.Ready ?? false;
    public void ShowRewardedAd(string adUnitIdentifier) => ShowFullScreen(_rewarded, adUnitIdentifier);

    public event Action<string, MaxAdInfo>? OnRewardedAdLoadedEvent;
    public event Action<string, MaxErrorInfo>? OnRewardedAdLoadFailedEvent;
    public event Action<string, MaxAdInfo>? OnRewardedAdDisplayedEvent;
    public event Action<string, MaxErrorInfo, MaxAdInfo>? OnRewardedAdFailedToDisplayEvent;
    public event Action<string, MaxReward, MaxAdInfo>? OnRewardedAdReceivedRewardEvent;
    public event Action<string, MaxAdInfo>? OnRewardedAdHiddenEvent;
    public event Action<string, MaxAdInfo>? OnRewardedAdRevenuePaidEvent;

    // ---- app open: nothing can load one ----

    public bool IsAppOpenAdReady(string adUnitIdentifier) => false;

    /// <summary>
    /// Leaves a note and raises no event, not even a failure; a null id is noted as the empty
    /// string.
    /// </summary>
    public void ShowAppOpenAd(string adUnitIdentifier) =>
        _sim.Note(AdSimulation.AppLovinName, "appOpenNotReady", adUnitIdentifier ?? "");

#pragma warning disable CS0067 // the SDK offers them; with no app-open load they never fire
    public event Action<string, MaxAdInfo>? OnAppOpenAdLoadedEvent;
    public event Action<string, MaxAdInfo>? OnAppOpenAdHiddenEvent;
    public event Action<string, MaxAdInfo>? OnAppOpenAdRevenuePaidEvent;
#pragma warning restore CS0067

    private static FullScreenUnit? Unit(Dictionary<string, FullScreenUnit> units, string? unit) =>
        !string.IsNullOrEmpty(unit) && units.TryGetValue(unit, out var u) ? u : null;

    /// <summary>
    /// Shared by interstitials and rewarded ads; kind selects the settings, the event names and the
    /// events raised. The unit's state object is made on its first load and reused for later ones.
    /// </summary>
    private void LoadFullScreen(Dictionary<string, FullScreenUnit> units, SimAdKind kind, string? unit)
    {
        if (string.IsNullOrEmpty(unit)) return;
        if (!units.TryGetValue(unit, out var state)) units[unit] = state = new FullScreenUnit(this, kind, unit);
        // A load while one is under way or an ad is held is ignored, as the SDK ignores it.
        if (state.Loading || state.Ready) return;
        // Set before the wait begins, so a repeated load call during the delay is ignored by the
        // check above.
        state.Loading = true;
        var outcome = _sim.DecideLoad(Settings, Settings.For(kind), NoNetwork);
        var evtLoaded = kind == SimAdKind.Rewarded ? "rewardedLoaded" : "interstitialLoaded";
        var evtFailed = kind == SimAdKind.Rewarded ? "rewardedLoadFailed" : "interstitialLoadFailed";
        _sim.AtMain(outcome.Delay, () =>
        {
            // Cleared for all three results and before any event goes out, so a failure handler
            // can call load again straight away.
            state.Loading = false;
            switch (outcome.Result)
            {
                case AdSimulation.LoadResult.Filled:
                    state.Ready = true;
                    state.Info = NewAdInfo(unit, kind, outcome.Source, outcome.RevenueUsd);
                    // The local is captured in place of state.Info, so this event keeps its own
                    // ad's data even if a later load replaces the property.
                    var info = state.Info;
                    _sim.DeliverOnMain(AdSimulation.AppLovinName, evtLoaded, unit, () =>
                    {
                        if (kind == SimAdKind.Rewarded) OnRewardedAdLoadedEvent?.Invoke(unit, info);
                        else OnInterstitialLoadedEvent?.Invoke(unit, info);
                    });
                    break;
                case AdSimulation.LoadResult.Failed:
                    var error = NewError(outcome.Error);
                    _sim.DeliverOnMain(AdSimulation.AppLovinName, evtFailed, unit, () =>
                    {
                        if (kind == SimAdKind.Rewarded) OnRewardedAdLoadFailedEvent?.Invoke(unit, error);
                        else OnInterstitialLoadFailedEvent?.Invoke(unit, error);
                    });
                    break;
                // Neither event is raised, but the unit is no longer loading, so the game may try
                // again.
                default:
                    _sim.Note(AdSimulation.AppLovinName, kind == SimAdKind.Rewarded ? "rewardedNoAnswer" : "interstitialNoAnswer", unit);
                    break;
            }
        });
    }

    private void ShowFullScreen(Dictionary<string, FullScreenUnit> units, string? unit)
    {
        if (string.IsNullOrEmpty(unit)) return;
        // Covers both a unit that was never loaded and one whose ad is missing or already shown.
        if (Unit(units, unit) is not { Ready: true } state)
        {
            // An unknown unit has no state to read a kind from, so the dictionary itself tells it.
            var kind = ReferenceEquals(units, _rewarded) ? SimAdKind.Rewarded : SimAdKind.Interstitial;
            // A throwaway unit that never enters the dictionary: it reports the failure without
            // touching the real unit's state, such as a load under way. It needs an Info because
            // Deliver reads one; the source is empty and the revenue 0.
            var shadow = new FullScreenUnit(this, kind, unit) { Info = NewAdInfo(unit, kind, "", 0) };
            ((IFullScreenEvents)shadow).FailedToShow(NotReadyCode, "Ad not ready");
            return;
        }
        // One fill serves one show. From here the unit reports not ready until its next fill, and
        // a new load is accepted again.
        state.Ready = false;
        var history = _sim.PickHistory(Settings.For(state.Kind));
        // Info cannot be null here, since Ready is set only where a fill also sets Info. The state
        // object goes along as the receiver of the show's events.
        _sim.Screen.Present(AdSimulation.AppLovinName, state.Kind, unit, state.Info!.NetworkName, history, state);
    }

    /// <summary>
    /// Builds the data for all kinds. Unit "u1" gets the placement "sim-placement-u1", and the
    /// creative id takes the first 8 characters of a new response id, which must be at least that
    /// long.
    /// </summary>
    private MaxAdInfo NewAdInfo(string unit, SimAdKind kind, string network, double revenueUsd) => new(
        unit,
        kind switch
        {
            SimAdKind.Banner => "BANNER",
            SimAdKind.Mrec => "MREC",
            SimAdKind.Interstitial => "INTER",
            SimAdKind.Rewarded => "REWARDED",
            _ => "APPOPEN",
        },
        network,
        "sim-placement-" + unit,
        "",
        "sim-creative-" + _sim.NewResponseId()[..8],
        revenueUsd,
        "exact");

    /// <summary>
    /// The simulation has a single error per failure, so its code and message fill both the SDK's
    /// own fields and the mediated network's.
    /// </summary>
    private static MaxErrorInfo NewError(SimAdError error) => new(error.Code, error.Message, error.Code, error.Message);

    internal MaxAdInfo ViewAdInfo(MaxAdView view, AdSimulation.LoadOutcome outcome) =>
        NewAdInfo(view.Unit, view.IsMrec ? SimAdKind.Mrec : SimAdKind.Banner, outcome.Source, outcome.RevenueUsd);

    internal static MaxErrorInfo ViewError(SimAdError error) => NewError(error);

    /// <summary>The SDK's state for one interstitial or rewarded unit, and the events of its show.</summary>
    private sealed class FullScreenUnit : IFullScreenEvents
    {
        private readonly SimulatedMaxSdk _sdk;

        public FullScreenUnit(SimulatedMaxSdk sdk, SimAdKind kind, string unit)
        {
            _sdk = sdk;
            Kind = kind;
            UnitId = unit;
        }

        public SimAdKind Kind { get; }
        public string UnitId { get; }
        public bool Loading { get; set; }
        public bool Ready { get; set; }
        /// <summary>
        /// Null until the first fill, then replaced by each later one.
        /// </summary>
        public MaxAdInfo? Info { get; set; }

        private bool Rewarded => Kind == SimAdKind.Rewarded;

        /// <summary>
        /// Reads info and unit at the call, not at delivery, so the event describes the ad as it
        /// was when the screen reported it. Info must be set by then. The SDK is passed to raise as
        /// an argument, which lets most callers use static lambdas.
        /// </summary>
        private void Deliver(string evt, Action<SimulatedMaxSdk, string, MaxAdInfo> raise)
        {
            var info = Info!;
            var sdk = _sdk;
            var unit = UnitId;
            sdk._sim.DeliverOnMain(AdSimulation.AppLovinName, evt, unit, () => raise(sdk, unit, info));
        }

        public void Opened() => Deliver(Rewarded ? "rewardedDisplayed" : "interstitialDisplayed", Rewarded
            ? static (s, u, i) => s.OnRewardedAdDisplayedEvent?.Invoke(u, i)
            : static (s, u, i) => s.OnInterstitialDisplayedEvent?.Invoke(u, i));

        /// <summary>
        /// The interface has no impression event for full-screen ads, so there is nothing to raise;
        /// Paid carries the revenue.
        /// </summary>
        public void Impression() { }

        public void Paid() => Deliver(Rewarded ? "rewardedPaid" : "interstitialPaid", Rewarded
            ? static (s, u, i) => s.OnRewardedAdRevenuePaidEvent?.Invoke(u, i)
            : static (s, u, i) => s.OnInterstitialRevenuePaidEvent?.Invoke(u, i));

        /// <summary>
        /// Does nothing for an interstitial. A rewarded ad gives a fixed reward of 10 "coins".
        /// </summary>
        public void Reward()
        {
            if (Rewarded) Deliver("reward", static (s, u, i) => s.OnRewardedAdReceivedRewardEvent?.Invoke(u, new MaxReward("coins", 10), i));
        }

        public void Clicked() { }

        public void Closed() => Deliver(Rewarded ? "rewardedHidden" : "interstitialHidden", Rewarded
            ? static (s, u, i) => s.OnRewardedAdHiddenEvent?.Invoke(u, i)
            : static (s, u, i) => s.OnInterstitialHiddenEvent?.Invoke(u, i));

        public void FailedToShow(int code, string message)
        {
            // Code 0 becomes -23 in the main field, while the mediated field keeps the 0. A given
            // code such as -24 appears in both.
            var error = new MaxErrorInfo(code == 0 ? ShowFailedCode : code, message, code, message);
            Deliver(Rewarded ? "rewardedFailedToDisplay" : "interstitialFailedToDisplay", Rewarded
                ? (s, u, i) => s.OnRewardedAdFailedToDisplayEvent?.Invoke(u, error, i)
                : (s, u, i) => s.OnInterstitialAdFailedToDisplayEvent?.Invoke(u, error, i));
        }
    }
}

/// <summary>
/// A MAX banner or MREC: hidden until shown, on screen while loaded and shown; its first time on screen after
/// each load pays its revenue.
/// </summary>
public sealed class MaxAdView : IAdViewOwner
{
    private readonly AdSimulation _sim;
    private readonly SimulatedMaxSdk _sdk;
    /// <summary>
    /// One object for the view's whole life; Layout and Refresh change it or show and hide it, and
    /// never replace it.
    /// </summary>
    private readonly AdViewOnScreen _onScreen;
    private AdViewPosition _position;
    /// <summary>
    /// When set, it takes precedence over _position.
    /// </summary>
    private (float X, float Y)? _point;
    /// <summary>
    /// _visible is what the game asked for, not whether anything is on screen. _surfaced tells
    /// whether the current load has already paid.
    /// </summary>
    private bool _visible, _loaded, _destroyed, _surfaced;
    /// <summary>
    /// Number of the latest load; a callback carrying an older number is out of date.
    /// </summary>
    private int _generation;
    private MaxAdInfo? _info;

    internal MaxAdView(AdSimulation sim, SimulatedMaxSdk sdk, string unit, bool mrec)
    {
        _sim = sim;
        _sdk = sdk;
        Unit = unit;
        IsMrec = mrec;
        // Passes itself as the owner, so the screen can ask for a new layout and report clicks.
        _onScreen = new AdViewOnScreen(AdSimulation.AppLovinName, unit, mrec ? AdViewKind.Mrec : AdViewKind.Banner, this);
    }

    public string Unit { get; }
    public bool IsMrec { get; }
    public bool IsLoaded => _loaded;
    public bool IsVisible => _visible;
    public AdViewPosition Position => _position;
    /// <summary>The custom point (density-independent units), when it was created at one.</summary>
    public (float X, float Y)? Point => _point;
    public MaxColor Background { get; internal set; }
    public AdViewOnScreen OnScreen => _onScreen;

    /// <summary>
    /// Sets both together, so a null point always returns the view to its named position.
    /// </summary>
    internal void MoveTo(AdViewPosition position, (float X, float Y)? point)
    {
        _position = position;
        _point = point;
        Layout();
    }

    internal void SetVisible(bool visible)
    {
        // Remembered even when nothing is loaded: a view shown before its load appears as soon as
        // the load fills.
        _visible = visible;
        Refresh();
    }

    internal void Destroy()
    {
        // Final: nothing resets it, so later loads return at once and pending ones drop their
        // result.
        _destroyed = true;
        _loaded = false;
        Refresh();
    }

    internal void Load(AdSimulation.LoadOutcome outcome)
    {
        if (_destroyed) return;
        // Only the latest load counts. With loads 1 and 2 both waiting, the callback of load 1
        // finds 1 against 2 and returns without an event. An ad already on screen stays there
        // during the wait.
        var generation = ++_generation;
        _sim.AtMain(outcome.Delay, () =>
        {
            if (_destroyed || generation != _generation) return;
            switch (outcome.Result)
            {
                case AdSimulation.LoadResult.Filled:
                    _loaded = true;
                    // Makes the new ad pay too, even when the view has stayed visible since the
                    // last one.
                    _surfaced = false;
                    // Has to be set before Refresh, which passes it on with the revenue event.
                    _info = _sdk.ViewAdInfo(this, outcome);
                    _onScreen.Source = outcome.Source;
                    // Handed over ahead of Refresh, which may hand over the revenue event for the
                    // same ad.
                    _sdk.RaiseViewLoaded(this, _info);
                    Refresh();
                    break;
                case AdSimulation.LoadResult.Failed:
                    // A failed load also takes down the ad an earlier load had put up.
                    _loaded = false;
                    Refresh();
                    _sdk.RaiseViewFailed(this, SimulatedMaxSdk.ViewError(outcome.Error));
                    break;
                // Leaves the view as it was, so an ad from an earlier load stays up.
                default:
                    _sim.Note(AdSimulation.AppLovinName, IsMrec ? "mrecNoAnswer" : "bannerNoAnswer", Unit);
                    break;
            }
        });
    }

    /// <summary>
    /// Run after each change of the loaded, visible or destroyed flag to bring the screen in line
    /// with them. It also decides payment: a load that fills while visible pays at once, one that
    /// fills while hidden pays when first shown, and hiding and showing it again pays nothing more.
    /// </summary>
    private void Refresh()
    {
        var shown = _loaded && _visible && !_destroyed;
        _sim.Screen.ShowView(_onScreen, shown);
        if (!shown) return;
        if (_surfaced) return;
        _surfaced = true;
        _sdk.RaiseViewPaid(this, _info!);
    }

    void IAdViewOwner.Layout() => Layout();

    private void Layout()
    {
        // Sizes are chosen in density-independent units and then scaled to pixels. A screen 1080
        // pixels wide at density 2 is 540 units, below 728, so its banner is 320 by 50 units, or
        // 640 by 100 pixels.
        var d = _sim.Density;
        float w, h;
        if (IsMrec) (w, h) = (300, 250);
        else if (_sim.ScreenInfo.Width / d >= 728) (w, h) = (728, 90);
        else (w, h) = (320, 50);
        w *= d;
        h *= d;
        if (_point is { } p)
        {
            // The point is scaled like the size and used directly as the top-left corner, without
            // Place. An MREC at (10, 20) with density 2 gets x 20, y 40, width 600 and height 500.
            _onScreen.Rect = new PixelRect(p.X * d, p.Y * d, w, h);
            return;
        }
        // Horizontal step first, then vertical: -1 is left or top, 0 the middle, 1 right or
        // bottom. Centered has no case of its own and takes the default.
        var (ha, va) = _position switch
        {
            AdViewPosition.TopLeft => (-1, -1),
            AdViewPosition.TopCenter => (0, -1),
            AdViewPosition.TopRight => (1, -1),
            AdViewPosition.CenterLeft => (-1, 0),
            AdViewPosition.CenterRight => (1, 0),
            AdViewPosition.BottomLeft => (-1, 1),
            AdViewPosition.BottomCenter => (0, 1),
            AdViewPosition.BottomRight => (1, 1),
            _ => (0, 0),
        };
        _onScreen.Rect = _sim.Screen.Place(w, h, ha, va);
    }

    // MAX reports no clicks or collapses to the adapter.
    void IAdViewOwner.Clicked() => _sim.Note(AdSimulation.AppLovinName, IsMrec ? "mrecClicked" : "bannerClicked", Unit);
    void IAdViewOwner.Collapse() { }
}
