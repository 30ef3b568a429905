using System.Numerics;

namespace DoughDash.Engine.Device;

/// <summary>An axis-aligned rectangle in pixels.</summary>
public readonly record struct PixelRect(float X, float Y, float Width, float Height)
{
    public bool Contains(Vector2 p) => p.X >= X && p.Y >= Y && p.X < X + Width && p.Y < Y + Height;
}

public enum SleepTimeout { SystemSetting = -2, NeverSleep = -1 }

/// <summary>The screen the game draws on. The host keeps it current; tests and the command line may override it.</summary>
public sealed class ScreenInfo
{
    public int Width { get; set; } = 540;
    public int Height { get; set; } = 960;
    /// <summary>Part of the screen free of notches and rounded corners; the whole screen when unset.</summary>
    public PixelRect? SafeAreaOverride { get; set; }
    public PixelRect SafeArea => SafeAreaOverride ?? new PixelRect(0, 0, Width, Height);
    /// <summary>Dots per inch.</summary>
    public float Dpi { get; set; } = 96f;
    public SleepTimeout SleepTimeout { get; set; } = Device.SleepTimeout.SystemSetting;
}

public enum NetworkReachability { NotReachable, ViaCarrierData, ViaLocalAreaNetwork }

/// <summary>
/// Facts about the device. Reachability is a state query that opens no connection: the default host reads
/// the operating system's interfaces; tests and the command line override it.
/// </summary>
public sealed class DeviceInfo
{
    public int MemoryMB { get; set; } = 4096;
    public string DeviceName { get; set; } = Environment.MachineName;
    public Func<NetworkReachability> Reachability { get; set; } = () => NetworkReachability.ViaLocalAreaNetwork;
    public Func<DateTime> Now { get; set; } = () => DateTime.Now;

    public NetworkReachability InternetReachability => Reachability();

    /// <summary>Reads memory and network state from the running machine.</summary>
    public static DeviceInfo FromMachine()
    {
        var info = new DeviceInfo();
        try
        {
            var total = GC.GetGCMemoryInfo().TotalAvailableMemoryBytes;
            if (total > 0) info.MemoryMB = (int)Math.Min(int.MaxValue, total / (1024 * 1024));
        }
        catch (InvalidOperationException) { }
        info.Reachability = ReadReachability;
        return info;
    }

    private static NetworkReachability ReadReachability()
    {
        try
        {
            foreach (var nic in System.Net.NetworkInformation.NetworkInterface.GetAllNetworkInterfaces())
            {
                if (nic.OperationalStatus != System.Net.NetworkInformation.OperationalStatus.Up) continue;
                if (nic.NetworkInterfaceType == System.Net.NetworkInformation.NetworkInterfaceType.Loopback) continue;
                return nic.NetworkInterfaceType == System.Net.NetworkInformation.NetworkInterfaceType.Wwanpp
                    || nic.NetworkInterfaceType == System.Net.NetworkInformation.NetworkInterfaceType.Wwanpp2
                    ? NetworkReachability.ViaCarrierData
                    : NetworkReachability.ViaLocalAreaNetwork;
            }
        }
        catch (System.Net.NetworkInformation.NetworkInformationException) { }
        return NetworkReachability.NotReachable;
    }
}
