using DoughDash.Engine.Diagnostics;
using DoughDash.Platform.Simulation;

namespace DoughDash.Platform.AdMob;

/// <summary>
/// The desktop AdMob SDK. Start-up completes after the file's delay (or never, with its failure mode); loads
/// answer after a latency by fill rate with an ad, a load error (with or without response information) or
/// neither; every answer and ad event is raised on the simulation's SDK thread. Creating views and loading
/// ads are main-thread operations, like every member of the ad objects, which throw
/// <see cref="InvalidOperationException"/> elsewhere.
/// </summary>
public sealed class SimulatedMobileAds : IMobileAds
{
    /// <summary>The error an offline load answers with.</summary>
    public static readonly SimAdError NetworkError = new(2, "Network error.");

    /// <summary>The error a load of an empty unit id answers with.</summary>
    public static readonly SimAdError InvalidRequest = new(1, "Invalid request: the ad unit id is empty.");

    private readonly AdSimulation _sim;
    private readonly HashSet<string> _collapsibleRequestIds = new(StringComparer.Ordinal);

    internal SimulatedMobileAds(AdSimulation sim) => _sim = sim;

    /// <summary>The start-up has completed.</summary>
    public bool IsInitialized { get; private set; }

    /// <summary>The configuration given last (its test-device ids).</summary>
    public RequestConfiguration RequestConfiguration { get; private set; } = new();

    internal NetworkSimSettings Settings => _sim.Settings.AdMob;

    public void Initialize(Action<InitializationStatus> onComplete)
    {
        ArgumentNullException.ThrowIfNull(onComplete);
        if (Settings.StartFails)
        {
            _sim.Note(AdSimulation.AdMobName, "initializeNeverCompletes", "");
            return;
        }
        _sim.AtMain(Settings.StartDelaySeconds, () =>
        {
            IsInitialized = true;
            var states = new Dictionary<string, string>(StringComparer.Ordinal)
            {
                ["com.google.android.gms.ads.MobileAds"] = "Ready",
            };
            foreach (var source in Settings.AdSources) states[AdapterClassName(source)] = "Ready";
            var status = new InitializationStatus(states);
            _sim.RaiseOnSdkThread("initialized", "", () => onComplete(status));
        });
    }

    public void SetRequestConfiguration(RequestConfiguration configuration) =>
        RequestConfiguration = configuration ?? throw new ArgumentNullException(nameof(configuration));

    public void ExecuteInUpdate(Action action)
    {
        ArgumentNullException.ThrowIfNull(action);
        _sim.PostFromSdk(action);
    }

    /// <summary>
    /// The anchored adaptive size: the width asked for (the screen's width in density-independent units for
    /// <see cref="AdSize.FullWidth"/>) and a height of width/6.4 kept within 50 to 90 and within 15 % of the
    /// screen's height (but never below 50), the simulation's own rule.
    /// </summary>
    public AdSize GetCurrentOrientationAnchoredAdaptiveBannerAdSizeWithWidth(int width)
    {
        var d = _sim.Density;
        var w = width == AdSize.FullWidth || width <= 0 ? (int)MathF.Round(_sim.ScreenInfo.Width / d) : width;
        var h = Math.Clamp((int)MathF.Round(w / 6.4f), 50, 90);
        h = Math.Max(50, Math.Min(h, (int)(_sim.ScreenInfo.Height / d * 0.15f)));
        return new AdSize(w, h);
    }

    public IBannerView CreateBannerView(string adUnitId, AdSize size, AdPosition position)
    {
        _sim.RequireMainThread("MobileAds.CreateBannerView");
        if (size.Width == AdSize.FullWidth)
            size = size with { Width = (int)MathF.Round(_sim.ScreenInfo.Width / _sim.Density) };
        return new SimulatedBannerView(_sim, this, adUnitId ?? "", size, position);
    }

    public void LoadInterstitialAd(string adUnitId, AdRequest request, Action<IInterstitialAd?, LoadAdError?> callback)
    {
        _sim.RequireMainThread("MobileAds.LoadInterstitialAd");
        ArgumentNullException.ThrowIfNull(callback);
        Load(SimAdKind.Interstitial, adUnitId, (u, s, i, r) => new SimulatedInterstitialAd(_sim, u, s, i, r), callback);
    }

    public void LoadRewardedAd(string adUnitId, AdRequest request, Action<IRewardedAd?, LoadAdError?> callback)
    {
        _sim.RequireMainThread("MobileAds.LoadRewardedAd");
        ArgumentNullException.ThrowIfNull(callback);
        Load(SimAdKind.Rewarded, adUnitId, (u, s, i, r) => new SimulatedRewardedAd(_sim, u, s, i, r), callback);
    }

    public void LoadAppOpenAd(string adUnitId, AdRequest request, Action<IAppOpenAd?, LoadAdError?> callback)
    {
        _sim.RequireMainThread("MobileAds.LoadAppOpenAd");
        ArgumentNullException.ThrowIfNull(callback);
        Load(SimAdKind.AppOpen, adUnitId, (u, s, i, r) => new SimulatedAppOpenAd(_sim, u, s, i, r), callback);
    }

    private void Load<T>(SimAdKind kind, string? unit, Func<string, string, ResponseInfo, double, T> make, Action<T?, LoadAdError?> callback)
        where T : class
    {
        unit ??= "";
        var outcome = _sim.DecideLoad(Settings, Settings.For(kind), NetworkError);
        if (unit.Length == 0) outcome = outcome with { Result = AdSimulation.LoadResult.Failed, Error = InvalidRequest, WithResponseInfo = false };
        var evt = kind switch
        {
            SimAdKind.Interstitial => "interstitial",
            SimAdKind.Rewarded => "rewarded",
            _ => "appOpen",
        };
        _sim.AtMain(outcome.Delay, () =>
        {
            switch (outcome.Result)
            {
                case AdSimulation.LoadResult.Filled:
                    var ad = make(unit, outcome.Source, NewResponseInfo(outcome.Source), outcome.RevenueUsd);
                    _sim.RaiseOnSdkThread(evt + "Loaded", unit, () => callback(ad, null));
                    break;
                case AdSimulation.LoadResult.Failed:
                    var error = NewLoadError(outcome);
                    _sim.RaiseOnSdkThread(evt + "LoadFailed", unit, () => callback(null, error));
                    break;
                default:
                    _sim.RaiseOnSdkThread(evt + "NoAnswer", unit, () => callback(null, null));
                    break;
            }
        });
    }

    internal LoadAdError NewLoadError(AdSimulation.LoadOutcome outcome) =>
        new(outcome.Error.Code, outcome.Error.Message,
            outcome.WithResponseInfo ? new ResponseInfo(_sim.NewResponseId(), "", "") : null);

    internal ResponseInfo NewResponseInfo(string source) => new(_sim.NewResponseId(), AdapterClassName(source), source);

    /// <summary>A collapsible request id seen for the first time (the SDK expands a collapsible banner once per id).</summary>
    internal bool FirstCollapsibleRequest(string? requestId) => requestId is null || _collapsibleRequestIds.Add(requestId);

    internal AdValue NewAdValue(double revenueUsd) =>
        new((long)Math.Round(revenueUsd * 1_000_000), "USD", Settings.Precision);

    private static string AdapterClassName(string source)
    {
        if (source == "AdMob Network") return "com.google.ads.mediation.admob.AdMobAdapter";
        var compact = string.Concat(source.Where(char.IsLetterOrDigit));
        return $"com.google.ads.mediation.{compact.ToLowerInvariant()}.{compact}Adapter";
    }

    internal static void WarnOnce(ref bool warned, string message)
    {
        if (warned) return;
        warned = true;
        Log.Warning(message);
    }
}
