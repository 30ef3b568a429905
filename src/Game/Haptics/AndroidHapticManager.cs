using DoughDash.Platform.Android;

namespace DoughDash.Game.Haptics;

/// <summary>
/// The older vibrator wrapper, kept beside <see cref="AndroidHapticManagerNew"/> (whose bridge it uses);
/// nothing in the game calls it. Java errors reach the caller.
/// </summary>
public static class AndroidHapticManager
{
    private static JavaObject? _vibrator;
    private static bool _looked;

    public static void Vibrate() => VibratorOrNull()?.Call("vibrate");

    public static void Vibrate(long milliseconds)
    {
        var vibrator = VibratorOrNull();
        if (vibrator is null) return;
        vibrator.Call("cancel");
        vibrator.Call("vibrate", milliseconds);
    }

    public static void Vibrate(long[] pattern, int repeat) => VibratorOrNull()?.Call("vibrate", pattern, repeat);

    public static void Cancel() => VibratorOrNull()?.Call("cancel");

    public static bool HasVibrator() => true;

    /// <summary>Forgets the vibrator (tests, a new bridge).</summary>
    public static void Reset()
    {
        _vibrator?.Dispose();
        _vibrator = null;
        _looked = false;
    }

    private static JavaObject? VibratorOrNull()
    {
        if (_looked) return _vibrator;
        var bridge = AndroidHapticManagerNew.Bridge;
        if (bridge is null || !AndroidPlatform.IsRunningOnAndroid) return null;
        using (var player = bridge.FindClass(AndroidPlatform.PlayerClassName))
        using (var activity = player.GetStaticObject("currentActivity"))
            _vibrator = activity?.CallObject("getSystemService", "vibrator");
        _looked = true;
        return _vibrator;
    }
}
