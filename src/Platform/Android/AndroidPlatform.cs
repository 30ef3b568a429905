namespace DoughDash.Platform.Android;

/// <summary>What code that only makes sense on Android checks first.</summary>
public static class AndroidPlatform
{
    /// <summary>
    /// The app runs on Android. True on the desktop too: there the simulated device stands in for the phone,
    /// so the Android paths run for real. Tests switch it off to see the other path.
    /// </summary>
    public static bool IsRunningOnAndroid { get; set; } = true;

    /// <summary>The Java class of the game's player activity; its static "currentActivity" is the running activity.</summary>
    public const string PlayerClassName = "dev.doughdash.player.GamePlayer";
}

/// <summary>Something that can shake for a vibration, such as a connected gamepad.</summary>
public interface IRumble
{
    /// <summary>Shakes at <paramref name="strength01"/> (0 to 1) for <paramref name="milliseconds"/>.</summary>
    void Rumble(float strength01, int milliseconds);
}
