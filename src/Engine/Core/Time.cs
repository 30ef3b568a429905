namespace DoughDash.Engine.Core;

/// <summary>
/// The engine clock. One per process: the runtime that is stepping sets it at the start of each
/// frame and each physics step. Scaled values follow <see cref="TimeScale"/>; 0 stops game time,
/// physics steps and scaled waits, while unscaled values keep running.
/// </summary>
public static class Time
{
    /// <summary>Length of one physics step in seconds of game time.</summary>
    public const float FixedDeltaTime = 0.02f;

    /// <summary>A frame never counts more than this much real time, so a hitch cannot tunnel bodies through gates.</summary>
    public const float MaxDeltaTime = 0.1f;

    private static float _timeScale = 1f;

    /// <summary>Scaled seconds of this frame (inside a physics step: the step length).</summary>
    public static float DeltaTime { get; internal set; }

    /// <summary>Real seconds of this frame, capped at <see cref="MaxDeltaTime"/>.</summary>
    public static float UnscaledDeltaTime { get; internal set; }

    /// <summary>Factor from real to game time; 0 pauses the game.</summary>
    public static float TimeScale
    {
        get => _timeScale;
        set
        {
            if (float.IsNaN(value) || value < 0f) throw new ArgumentOutOfRangeException(nameof(value), "time scale must be 0 or more");
            _timeScale = value;
        }
    }

    /// <summary>Scaled seconds since the runtime started.</summary>
    public static float TimeSinceStart { get; internal set; }

    /// <summary>Real seconds since the runtime started.</summary>
    public static float RealTimeSinceStart { get; internal set; }

    /// <summary>Scaled seconds since the current scene was loaded.</summary>
    public static float TimeSinceSceneLoad { get; internal set; }

    /// <summary>Frames begun since the runtime started.</summary>
    public static int FrameCount { get; internal set; }

    /// <summary>True while physics-step moments run.</summary>
    public static bool InPhysicsStep { get; internal set; }

    internal static void Reset()
    {
        _timeScale = 1f;
        DeltaTime = UnscaledDeltaTime = TimeSinceStart = RealTimeSinceStart = TimeSinceSceneLoad = 0f;
        FrameCount = 0;
        InPhysicsStep = false;
    }
}
