using System.Globalization;
using DoughDash.Engine.Diagnostics;
using DoughDash.Platform.Android;

namespace DoughDash.Game.Haptics;

/// <summary>Which of the haptics wrapper's diagnostic messages are written.</summary>
public enum logLevel { Disabled = 0, Info = 1, Warning = 2 }

/// <summary>
/// A static wrapper of the Android vibrator service. It picks the Android calls by API level: plain durations
/// before 26, vibration effects with amplitude from 26, predefined effects from 29. Initialisation runs at the
/// start of each vibrate operation and does its work once.
/// </summary>
public static class AndroidHapticManagerNew
{
    /// <summary>Android's predefined effects; 0 until initialisation on API 29 or later copies the platform's values.</summary>
    public static class PredefinedEffect
    {
        public static int EFFECT_CLICK;
        public static int EFFECT_DOUBLE_CLICK;
        public static int EFFECT_HEAVY_CLICK;
        public static int EFFECT_TICK;
    }

    public static logLevel LogLevel = logLevel.Disabled;
    public static JavaObject? vibrator;
    public static JavaClass? vibrationEffectClass;
    public static int defaultAmplitude = 255;
    public static int ApiLevel = 1;
    public static bool isInitialized;

    /// <summary>The way into Java; the app sets it at start-up. Without one nothing initialises and nothing vibrates.</summary>
    public static JavaBridge? Bridge { get; set; }

    /// <summary>Back to the state at process start, releasing the kept handles (tests, a new bridge).</summary>
    public static void Reset()
    {
        vibrator?.Dispose();
        vibrationEffectClass?.Dispose();
        vibrator = null;
        vibrationEffectClass = null;
        LogLevel = logLevel.Disabled;
        defaultAmplitude = 255;
        ApiLevel = 1;
        isInitialized = false;
        PredefinedEffect.EFFECT_CLICK = PredefinedEffect.EFFECT_DOUBLE_CLICK = 0;
        PredefinedEffect.EFFECT_HEAVY_CLICK = PredefinedEffect.EFFECT_TICK = 0;
    }

    /// <summary>One vibration of <paramref name="milliseconds"/>; errors are logged, never raised.</summary>
    public static void Vibrate(long milliseconds, int amplitude = -1, bool cancel = false)
    {
        try
        {
            Initialize();
            if (!isInitialized || !HasVibrator()) return;
            if (cancel) Cancel();
            if (ApiLevel < 26)
            {
                vibrator!.Call("vibrate", milliseconds);
                return;
            }
            amplitude = amplitude switch
            {
                0 => defaultAmplitude,
                >= 1 and <= 254 => amplitude,
                _ => 255, // -1, 255 and everything out of range
            };
            if (!HasAmplitudeControl()) amplitude = 255;
            using var effect = vibrationEffectClass!.CallStaticObject("createOneShot", milliseconds, amplitude);
            vibrator!.Call("vibrate", effect!);
        }
        catch (Exception e)
        {
            Log.Error(e.ToString());
        }
    }

    /// <summary>
    /// A pattern of alternating off and on times in milliseconds, with optional amplitudes per step (clamped to
    /// 1..255 in the caller's array) and the index to repeat from (−1: no repeat). Java errors reach the caller.
    /// </summary>
    public static void Vibrate(long[] pattern, int[]? amplitudes = null, int repeat = -1, bool cancel = false)
    {
        ArgumentNullException.ThrowIfNull(pattern);
        // Built when each message is written, so amplitudes dropped on the way show as null.
        string Describe() => string.Format(CultureInfo.InvariantCulture, "Vibrate (({0}), ({1}), {2}, {3})",
            string.Join(", ", pattern), amplitudes is null ? "null" : string.Join(", ", amplitudes), repeat, cancel ? "True" : "False");

        Initialize();
        if (!isInitialized)
        {
            logAuto(Describe() + ": Not initialized", logLevel.Warning);
            return;
        }
        if (!HasVibrator())
        {
            logAuto(Describe() + ": Device doesn't have Vibrator", logLevel.Warning);
            return;
        }
        if (amplitudes is not null)
        {
            if (amplitudes.Length != pattern.Length)
            {
                logAuto(Describe() + ": Length of Amplitudes array is not equal to Pattern array. Amplitudes will be ignored.", logLevel.Warning);
                amplitudes = null;
            }
            else
            {
                for (var i = 0; i < amplitudes.Length; i++) amplitudes[i] = Math.Clamp(amplitudes[i], 1, 255);
            }
        }
        if (cancel) Cancel();
        if (ApiLevel < 26)
        {
            vibrator!.Call("vibrate", pattern, repeat);
            return;
        }
        if (amplitudes is not null && !HasAmplitudeControl())
        {
            logAuto(Describe() + ": Device doesn't have Amplitude Control, but Amplitudes was set", logLevel.Warning);
            amplitudes = null;
        }
        if (amplitudes is not null)
        {
            using var effect = vibrationEffectClass!.CallStaticObject("createWaveform", pattern, amplitudes, repeat);
            vibrator!.Call("vibrate", effect!);
            logAuto(Describe() + ": Effect with amplitudes called", logLevel.Info);
        }
        else
        {
            using var effect = vibrationEffectClass!.CallStaticObject("createWaveform", pattern, repeat);
            vibrator!.Call("vibrate", effect!);
            logAuto(Describe() + ": Effect called", logLevel.Info);
        }
    }

    /// <summary>One of Android's predefined effects (<see cref="PredefinedEffect"/>); nothing below API 29.</summary>
    public static void VibratePredefined(int effectId, bool cancel = false)
    {
        Initialize();
        if (!isInitialized || !HasVibrator() || ApiLevel < 29) return;
        if (cancel) Cancel();
        using var effect = vibrationEffectClass!.CallStaticObject("createPredefined", effectId);
        vibrator!.Call("vibrate", effect!);
    }

    /// <summary>Comma-separated milliseconds; a piece that does not read as an int, or is negative, gives 0.</summary>
    public static long[] ParsePattern(string? pattern)
    {
        if (pattern is null) return [];
        var pieces = pattern.Trim().Split(',');
        var result = new long[pieces.Length];
        for (var i = 0; i < pieces.Length; i++)
        {
            result[i] = int.TryParse(pieces[i].Trim(), NumberStyles.Integer, CultureInfo.InvariantCulture, out var ms) && ms >= 0
                ? ms
                : 0;
        }
        return result;
    }

    public static int GetApiLevel() => ApiLevel;

    public static int GetDefaultAmplitude() => defaultAmplitude;

    public static bool HasVibrator() => vibrator is not null && vibrator.CallBool("hasVibrator");

    public static bool HasAmplitudeControl() => HasVibrator() && ApiLevel >= 26 && vibrator!.CallBool("hasAmplitudeControl");

    public static void Cancel()
    {
        if (HasVibrator()) vibrator!.Call("cancel");
    }

    private static void Initialize()
    {
        if (isInitialized || !AndroidPlatform.IsRunningOnAndroid || Bridge is null) return;

        using (var version = Bridge.FindClass("android.os.Build$VERSION"))
            ApiLevel = version.GetStaticInt("SDK_INT");

        using (var player = Bridge.FindClass(AndroidPlatform.PlayerClassName))
        using (var activity = player.GetStaticObject("currentActivity"))
        {
            if (activity is not null)
            {
                // A retry after a Java error must not leak what the failed attempt took.
                vibrator?.Dispose();
                vibrator = activity.CallObject("getSystemService", "vibrator");
                if (ApiLevel >= 26)
                {
                    vibrationEffectClass?.Dispose();
                    vibrationEffectClass = Bridge.FindClass("android.os.VibrationEffect");
                    defaultAmplitude = Math.Clamp(vibrationEffectClass.GetStaticInt("DEFAULT_AMPLITUDE"), 1, 255);
                }
                if (ApiLevel >= 29)
                {
                    PredefinedEffect.EFFECT_CLICK = vibrationEffectClass!.GetStaticInt("EFFECT_CLICK");
                    PredefinedEffect.EFFECT_DOUBLE_CLICK = vibrationEffectClass.GetStaticInt("EFFECT_DOUBLE_CLICK");
                    PredefinedEffect.EFFECT_HEAVY_CLICK = vibrationEffectClass.GetStaticInt("EFFECT_HEAVY_CLICK");
                    PredefinedEffect.EFFECT_TICK = vibrationEffectClass.GetStaticInt("EFFECT_TICK");
                }
            }
        }

        logAuto("Vibration component initialized", logLevel.Info);
        isInitialized = true;
    }

    private static void logAuto(string? text, logLevel level)
    {
        if (text is null) return;
        if (level == logLevel.Disabled) level = logLevel.Info;
        if (level == logLevel.Info && LogLevel is logLevel.Info or logLevel.Warning) Log.Info(text);
        else if (level == logLevel.Warning && LogLevel == logLevel.Warning) Log.Warning(text);
    }
}
