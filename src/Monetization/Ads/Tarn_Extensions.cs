using System.Text;
using DoughDash.Engine.Device;
using DoughDash.Engine.Diagnostics;
using DoughDash.Engine.Prefs;
using DoughDash.Platform.Android;

namespace DoughDash.Monetization.Ads;

/// <summary>What the package reaches beyond the engine's components: the device, the screen, the stored
/// preferences and the Android bridge (toasts). The app binds it once at start-up; tests bind their own.</summary>
public sealed record PackagePlatform(DeviceInfo Device, ScreenInfo Screen, IPreferenceStore Prefs, JavaBridge? Android);

/// <summary>
/// The package's device helpers: reachability, the two stored ad flags, the sample ad units, the gated debug
/// and error lines, toasts, the memory size and a few string helpers. No state of its own beyond the binding.
/// </summary>
/// <remarks>
/// Debug lines go to the engine log at information level (the desktop log has no separate debug level); the
/// editor's colour-marked formats are not used on the desktop. Without an Android bridge a toast is written to
/// the log instead.
/// </remarks>
public static class Tarn_Extensions
{
    private const string ShowAppOpenAfterwardsKey = "ShowAppOpenAfterwards";
    private const string AdsRemovedKey = "AdsRemoved";

    /// <summary>The platform the package runs on; bound by the host before any package object is created.</summary>
    public static PackagePlatform Platform { get; set; } = null!;

    /// <summary>The platform reports the device reachable by carrier data or a local network (no connection is made).</summary>
    public static bool InternetAvailable => Platform.Device.InternetReachability != NetworkReachability.NotReachable;

    /// <summary>False on the first read of an installation's life (which stores the key), true on every later read.</summary>
    public static bool ShowAppOpenAfterwards
    {
        get
        {
            if (Platform.Prefs.HasKey(ShowAppOpenAfterwardsKey)) return true;
            Platform.Prefs.SetInt(ShowAppOpenAfterwardsKey, 1);
            return false;
        }
    }

    /// <summary>The player gets no banners, MRECs, interstitials or app-open ads (stored as int 1).</summary>
    public static bool AdsRemoved
    {
        get => Platform.Prefs.GetInt(AdsRemovedKey, 0) == 1;
        set
        {
            AdsManager.AdsRemoved = value;
            Platform.Prefs.SetInt(AdsRemovedKey, value ? 1 : 0);
        }
    }

    /// <summary>The published sample unit of a kind (the MREC uses the banner's), or null for another value.</summary>
    public static string? GetAdmobTestID(AdType type) => type switch
    {
        AdType.Banner or AdType.Mrec => "ca-app-pub-3940256099942544/6300978111",
        AdType.Interstitial => "ca-app-pub-3940256099942544/1033173712",
        AdType.Rewarded => "ca-app-pub-3940256099942544/5224354917",
        AdType.AppOpen => "ca-app-pub-3940256099942544/3419835294",
        AdType.NativeAd => "ca-app-pub-3940256099942544/2247696110",
        _ => null,
    };

    public static bool InEditor => false;
    public static bool IOSPlatform => false;
    public static bool AndroidPlatform => true;
    public static bool NotEditor => true;

    private static AdsSetting? Settings => AdsManager.Instance?.adsSettings;

    /// <summary>A debug line when the settings enable debug logs; also a toast with <c>showDebugOnToast</c>.</summary>
    public static void LogDebug(object obj)
    {
        if (Settings is not { debugLogs: true } settings) return;
        var text = obj?.ToString() ?? "";
        Log.Info(text);
        if (settings.showDebugOnToast) ShowAndroidToast(text, false);
    }

    /// <summary>An error line when the settings enable debug logs; never a toast.</summary>
    public static void LogError(object obj)
    {
        if (Settings is not { debugLogs: true }) return;
        Log.Error(obj?.ToString() ?? "");
    }

    /// <summary>Shows <paramref name="message"/> as a short toast on the activity's UI thread, whatever the log
    /// switches say; dropped silently when there is no current activity.</summary>
    /// <param name="logOnDebug">No effect on the device.</param>
    public static void ShowAndroidToast(string message, bool logOnDebug = false)
    {
        var bridge = Platform?.Android;
        if (bridge is null)
        {
            Log.Info($"toast: {message}");
            return;
        }
        try
        {
            using var player = bridge.FindClass(DoughDash.Platform.Android.AndroidPlatform.PlayerClassName);
            var activity = player.GetStaticObject("currentActivity");
            if (activity is null) return;
            bridge.RunOnUiThread(() =>
            {
                using (activity)
                using (var toastClass = bridge.FindClass("android.widget.Toast"))
                using (var toast = toastClass.CallStaticObject("makeText", activity, message, 0))
                    toast?.Call("show");
            });
        }
        catch (JavaException e)
        {
            Log.Error($"toast failed: {e.Message}");
        }
    }

    /// <summary>The device's memory in gigabytes, rounded up in steps of 102.4 MB to one decimal (922 MB reads 1.0).</summary>
    public static float RamSize => MathF.Ceiling(Platform.Device.MemoryMB / 102.4f) / 10f;

    public static string FirstLetterSmall(string input) =>
        string.IsNullOrEmpty(input) ? input ?? "" : char.ToLowerInvariant(input[0]) + input[1..];

    public static string FirstLetterCapital(string input) =>
        string.IsNullOrEmpty(input) ? input ?? "" : char.ToUpperInvariant(input[0]) + input[1..];

    /// <summary>"{a : 1, b : 2}"; every trailing comma and space is trimmed, also those of the last value.</summary>
    public static string DictionaryToString(IReadOnlyDictionary<string, string> dictionary)
    {
        var sb = new StringBuilder("{");
        foreach (var (key, value) in dictionary) sb.Append(key).Append(" : ").Append(value).Append(", ");
        var end = sb.Length;
        while (end > 1 && sb[end - 1] is ',' or ' ') end--;
        sb.Length = end;
        return sb.Append('}').ToString();
    }

    /// <summary>Position of <paramref name="value"/> among the enumeration's declared values in ascending numeric
    /// order, or −1 when it is not a declared value.</summary>
    public static int EnumIndex<T>(T value) where T : struct, Enum => Array.IndexOf(EnumOrder<T>.Values, value);

    private static class EnumOrder<T> where T : struct, Enum
    {
        public static readonly T[] Values = Enum.GetValues<T>().OrderBy(v => Convert.ToInt64(v, System.Globalization.CultureInfo.InvariantCulture)).Distinct().ToArray();
    }
}
