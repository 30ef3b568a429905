using DoughDash.Engine.Device;
using DoughDash.Engine.Diagnostics;
using DoughDash.Engine.Prefs;
using DoughDash.Monetization;
using DoughDash.Monetization.Ads;
using DoughDash.Platform.Android;

namespace DoughDash.Tests.Monetization;

/// <summary>Binds the package to a fresh device, screen, store and Android bridge, and records the log;
/// disposing puts the process-wide state back.</summary>
public sealed class PackageFixture : IDisposable
{
    public PackageFixture(int memoryMB = 4096, bool verbose = true)
    {
        Device = new DeviceInfo { MemoryMB = memoryMB, DeviceName = "Phone A" };
        Android = new SimulatedAndroidDevice();
        Tarn_Extensions.Platform = new PackagePlatform(Device, Screen, Prefs, new JavaBridge(Android));
        _verbose = Log.Verbose;
        Log.Verbose = verbose;
        Log.SetSinks(Lines);
        Toast.Clear();
        MonetizationObjects.ResetProcessState();
    }

    private readonly bool _verbose;

    public DeviceInfo Device { get; }
    public ScreenInfo Screen { get; } = new();
    public MemoryPreferenceStore Prefs { get; } = new();
    public SimulatedAndroidDevice Android { get; }
    public MemorySink Lines { get; } = new();

    /// <summary>An ads manager that only carries settings, for code that reads them through the singleton.</summary>
    public AdsSetting WithSettings(AdsSetting? settings = null)
    {
        settings ??= new AdsSetting();
        AdsManager.Instance = new AdsManager { adsSettings = settings };
        return settings;
    }

    public void Dispose()
    {
        MonetizationObjects.ResetProcessState();
        Toast.Clear();
        Log.SetSinks();
        Log.Verbose = _verbose;
    }
}
