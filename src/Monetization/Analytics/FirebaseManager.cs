using System.Globalization;
using DoughDash.Engine.Diagnostics;
using DoughDash.Monetization.Ads;
using DoughDash.Platform.Firebase;

namespace DoughDash.Monetization.Analytics;

/// <summary>
/// Starts Firebase once per process and publishes, through one flag, whether its analytics may be used.
/// The dependency check runs on the SDK's threads; its continuation arrives on the main thread, so the flag is
/// written and read there only.
/// </summary>
public static class FirebaseManager
{
    private const string CountKey = "FBCount";
    private static bool _started;

    /// <summary>The SDK; bound by the host at start-up (tests bind their own).</summary>
    public static IFirebaseSdk Sdk { get; set; } = null!;

    /// <summary>Firebase is ready; set once and never cleared.</summary>
    public static bool hasInitialized;

    /// <summary>Starts the dependency check. A process starts Firebase once: later calls do nothing, and a failed
    /// check is not tried again.</summary>
    public static void Initialize()
    {
        if (_started) return;
        _started = true;
        Sdk.CheckAndFixDependenciesAsync(OnDependenciesChecked);
    }

    /// <summary>Forgets the process's start-up, as a fresh launch finds it (hosts that launch the game twice in one process).</summary>
    public static void Reset()
    {
        _started = false;
        hasInitialized = false;
    }

    private static void OnDependenciesChecked(DependencyStatus status)
    {
        if (status != DependencyStatus.Available)
        {
            Log.Error($"Could not resolve all Firebase dependencies: {status}");
            return;
        }
        Sdk.GetDefaultInstance();
        hasInitialized = true;
        Log.Info("Enabling_Firebase_Analytics");
        Sdk.SetAnalyticsCollectionEnabled(true);
        Announce();
    }

    // One event per successful start-up, numbered over the installation's life.
    private static void Announce()
    {
        var prefs = Tarn_Extensions.Platform.Prefs;
        var n = prefs.GetInt(CountKey, 1);
        var name = "Enabling_Firebase_" + n.ToString(CultureInfo.InvariantCulture) + "_" + Tarn_Extensions.Platform.Device.DeviceName;
        Sdk.LogEvent(name);
        Tarn_Extensions.LogDebug(name);
        prefs.SetInt(CountKey, n + 1);
    }
}
