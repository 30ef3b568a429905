using DoughDash.Engine.Device;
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
public static class Tarn_Extensions
{
    /// <summary>The platform the package runs on; bound by the host before any package object is created.</summary>
    public static PackagePlatform Platform { get; set; } = null!;

    public static bool InternetAvailable => throw new NotImplementedException();
    public static bool ShowAppOpenAfterwards => throw new NotImplementedException();
    public static bool AdsRemoved { get => throw new NotImplementedException(); set => throw new NotImplementedException(); }
    public static string? GetAdmobTestID(AdType type) => throw new NotImplementedException();
    public static bool InEditor => false;
    public static bool IOSPlatform => false;
    public static bool AndroidPlatform => true;
    public static bool NotEditor => true;
    public static void LogDebug(object obj) => throw new NotImplementedException();
    public static void LogError(object obj) => throw new NotImplementedException();
    public static void ShowAndroidToast(string message, bool logOnDebug = false) => throw new NotImplementedException();
    public static float RamSize => throw new NotImplementedException();
    public static string FirstLetterSmall(string input) => throw new NotImplementedException();
    public static string FirstLetterCapital(string input) => throw new NotImplementedException();
    public static string DictionaryToString(IReadOnlyDictionary<string, string> dictionary) => throw new NotImplementedException();
    public static int EnumIndex<T>(T value) where T : struct, Enum => throw new NotImplementedException();
}
