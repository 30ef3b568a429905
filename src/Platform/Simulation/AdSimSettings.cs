using DoughDash.Platform.AdMob;
using DoughDash.Platform.Firebase;

namespace DoughDash.Platform.Simulation;

/// <summary>The ad kinds the simulations serve.</summary>
public enum SimAdKind { Banner = 0, Mrec = 1, Interstitial = 2, Rewarded = 3, AppOpen = 4 }

/// <summary>
/// Event histories the real SDKs are known to produce for a full-screen ad, picked per show by weight.
/// </summary>
public enum AdHistory
{
    /// <summary>Opened, impression, paid; a rewarded ad's reward when its countdown ends; closed when closed.</summary>
    Normal,
    /// <summary>The reward is reported twice.</summary>
    RewardTwice,
    /// <summary>The close is reported twice.</summary>
    CloseTwice,
    /// <summary>The reward of a watched ad comes after the close.</summary>
    RewardAfterClose,
    /// <summary>A watched ad never reports its reward.</summary>
    NoReward,
    /// <summary>Halfway through, the app goes to the background; on return the ad is gone and no close is reported.</summary>
    BackgroundedNoClose,
    /// <summary>The paid event comes twice.</summary>
    PaidTwice,
    /// <summary>The show fails: a failed-to-show event and nothing on screen.</summary>
    FailToShow,
}

/// <summary>A load error the simulation may answer with.</summary>
public readonly record struct SimAdError(int Code, string Message);

/// <summary>A history and its weight among the kind's histories.</summary>
public readonly record struct HistoryWeight(AdHistory History, double Weight);

/// <summary>How one network serves one ad kind.</summary>
public sealed record AdKindSimSettings
{
    /// <summary>Share of answered loads that fill (0 to 1).</summary>
    public double FillRate { get; init; } = 1;
    public double LatencyMinSeconds { get; init; } = 0.5;
    public double LatencyMaxSeconds { get; init; } = 1.5;
    /// <summary>Errors a load that does not fill answers with, one picked at random.</summary>
    public IReadOnlyList<SimAdError> Errors { get; init; } = [];
    /// <summary>Share of load errors that carry response information (AdMob).</summary>
    public double ResponseInfoRate { get; init; } = 1;
    /// <summary>Share of loads answered with neither ad nor error (AdMob full-screen), or not at all (banners, MAX).</summary>
    public double NoAnswerRate { get; init; }
    /// <summary>What one impression earns in US dollars, before a ±50 % spread.</summary>
    public double RevenueUsd { get; init; } = 0.001;
    public IReadOnlyList<HistoryWeight> Histories { get; init; } = [new(AdHistory.Normal, 1)];
}

/// <summary>How one network behaves: its start-up, the sources it says served, and each ad kind.</summary>
public sealed record NetworkSimSettings
{
    public double StartDelaySeconds { get; init; } = 0.5;
    /// <summary>The start-up never completes, so the adapter stays not started.</summary>
    public bool StartFails { get; init; }
    /// <summary>Names of the mediated networks a fill is attributed to, one picked per fill.</summary>
    public IReadOnlyList<string> AdSources { get; init; } = [];
    /// <summary>The precision AdMob's paid events carry.</summary>
    public AdValuePrecision Precision { get; init; } = AdValuePrecision.Estimated;
    public AdKindSimSettings Banner { get; init; } = new();
    public AdKindSimSettings Mrec { get; init; } = new();
    public AdKindSimSettings Interstitial { get; init; } = new();
    public AdKindSimSettings Rewarded { get; init; } = new();
    public AdKindSimSettings AppOpen { get; init; } = new();

    public AdKindSimSettings For(SimAdKind kind) => kind switch
    {
        SimAdKind.Banner => Banner,
        SimAdKind.Mrec => Mrec,
        SimAdKind.Interstitial => Interstitial,
        SimAdKind.Rewarded => Rewarded,
        _ => AppOpen,
    };

    /// <summary>AdMob's defaults: every kind fills; a miss is "No fill." (code 3).</summary>
    public static NetworkSimSettings AdMobDefaults { get; } = WithKinds(new NetworkSimSettings
    {
        AdSources = ["AdMob Network", "Lumen Ads", "Kestrel Exchange"],
    }, [new SimAdError(3, "No fill.")]);

    /// <summary>MAX's defaults: every kind fills; a miss is "No Fill" (code 204).</summary>
    public static NetworkSimSettings AppLovinDefaults { get; } = WithKinds(new NetworkSimSettings
    {
        AdSources = ["APPLOVIN_NETWORK", "Google AdMob", "Lumen Ads", "Kestrel Exchange"],
    }, [new SimAdError(204, "No Fill")]);

    private static NetworkSimSettings WithKinds(NetworkSimSettings n, IReadOnlyList<SimAdError> errors) => n with
    {
        Banner = new AdKindSimSettings { Errors = errors, RevenueUsd = 0.0004 },
        Mrec = new AdKindSimSettings { Errors = errors, RevenueUsd = 0.0008 },
        Interstitial = new AdKindSimSettings { Errors = errors, RevenueUsd = 0.008 },
        Rewarded = new AdKindSimSettings { Errors = errors, RevenueUsd = 0.015 },
        AppOpen = new AdKindSimSettings { Errors = errors, RevenueUsd = 0.006 },
    };
}

/// <summary>When the consent form is required.</summary>
public enum ConsentFormRequirement
{
    /// <summary>When the request's debug geography is the EEA.</summary>
    Auto,
    Always,
    Never,
}

/// <summary>How the consent platform answers.</summary>
public sealed record ConsentSimSettings
{
    public double UpdateDelaySeconds { get; init; } = 0.3;
    /// <summary>The consent information update answers with this error; none when null.</summary>
    public SimAdError? UpdateError { get; init; }
    public ConsentFormRequirement FormRequired { get; init; } = ConsentFormRequirement.Auto;
    /// <summary>A required form fails to load (the answer carries a form error).</summary>
    public bool FormLoadFails { get; init; }
    /// <summary>Ads may never be requested, whatever the answer.</summary>
    public bool MayNotRequestAds { get; init; }
}

/// <summary>What the analytics simulations do; parsed here, used by them.</summary>
public sealed record AnalyticsSimSettings
{
    public DependencyStatus FirebaseDependency { get; init; } = DependencyStatus.Available;
    public float FirebaseDelaySeconds { get; init; } = 0.5f;
    public float ByteBrewStartDelaySeconds { get; init; } = 1f;
    public bool ByteBrewStartFails { get; init; }
    public bool SolarEngineReady { get; init; } = true;
    public float SolarEngineReadyAfterSeconds { get; init; }
}

/// <summary>
/// The whole simulation file (content/ad-sim.json or --ad-sim FILE). Every member is optional in the file and
/// defaults to an SDK pair that fills every kind after 0.5 to 1.5 s with normal histories.
/// </summary>
public sealed record AdSimSettings
{
    /// <summary>Seeds every random choice; the same seed and the same calls give the same events.</summary>
    public int Seed { get; init; } = 1;
    /// <summary>Whether the network is reachable at start (the switch can change it later).</summary>
    public bool Reachable { get; init; } = true;
    /// <summary>Seconds a rewarded ad must run before it reports its reward (kept under the manager's 25 s rule).</summary>
    public double RewardedCountdownSeconds { get; init; } = 15;
    /// <summary>Seconds before an interstitial's or app-open ad's close button appears.</summary>
    public double OtherCountdownSeconds { get; init; } = 2;
    public NetworkSimSettings AdMob { get; init; } = NetworkSimSettings.AdMobDefaults;
    public NetworkSimSettings AppLovin { get; init; } = NetworkSimSettings.AppLovinDefaults;
    public ConsentSimSettings Consent { get; init; } = new();
    public AnalyticsSimSettings Analytics { get; init; } = new();

    public static AdSimSettings Default { get; } = new();
}
