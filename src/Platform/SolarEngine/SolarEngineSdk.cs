namespace DoughDash.Platform.SolarEngine;

/// <summary>The third analytics service: only whether it is ready, which the host hands on to the events tracker.</summary>
public interface ISolarEngineSdk
{
    bool IsReady { get; }
}
