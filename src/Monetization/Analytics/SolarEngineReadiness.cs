using DoughDash.Engine.Core;
using DoughDash.Monetization.EventsTracking;
using DoughDash.Platform.SolarEngine;

namespace DoughDash.Monetization.Analytics;

/// <summary>
/// Tells the events tracker when SolarEngine has become ready: sets <see cref="EventsTracker.SolarEngineInitialized"/>
/// once the SDK says so, then stops looking. The tracker only waits for it when the ads settings use SolarEngine.
/// </summary>
public sealed class SolarEngineReadiness : Component
{
    public ISolarEngineSdk sdk = null!;
    public EventsTracker tracker = null!;

    protected override void OnFrame()
    {
        if (tracker.SolarEngineInitialized || !sdk.IsReady) return;
        tracker.SolarEngineInitialized = true;
        Enabled = false;
    }
}
