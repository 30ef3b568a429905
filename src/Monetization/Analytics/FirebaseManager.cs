using DoughDash.Platform.Firebase;

namespace DoughDash.Monetization.Analytics;

/// <summary>Starts Firebase once per process and publishes, through one flag, whether its analytics may be used.</summary>
public static class FirebaseManager
{
    /// <summary>The SDK; bound by the host at start-up (tests bind their own).</summary>
    public static IFirebaseSdk Sdk { get; set; } = null!;

    /// <summary>Firebase is ready; set once, on the main thread, and never cleared.</summary>
    public static bool hasInitialized;

    public static void Initialize() => throw new NotImplementedException();
}
