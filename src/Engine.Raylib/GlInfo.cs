using System.Runtime.InteropServices;

namespace DoughDash.Engine.Raylib;

/// <summary>What the GL driver is, read after the window opens, and the one GL call raylib does not wrap.</summary>
internal static partial class GlInfo
{
    private const uint Renderer = 0x1F01;

    [LibraryImport("libGL.so.1", EntryPoint = "glFlush")]
    private static partial void GlFlush();

    /// <summary>
    /// Hands the driver what was drawn so far to get on with. Only a hint: false (and nothing done) where GL is
    /// not reached through libGL, and the caller stops asking.
    /// </summary>
    public static bool TryFlush()
    {
        if (!OperatingSystem.IsLinux()) return false;
        try
        {
            GlFlush();
            return true;
        }
        catch (Exception e) when (e is DllNotFoundException or EntryPointNotFoundException) { return false; }
    }

    [LibraryImport("libGL.so.1", EntryPoint = "glGetString")]
    private static partial IntPtr GetString(uint name);

    /// <summary>The driver's renderer name, or "" when it cannot be read (not Linux, no libGL).</summary>
    public static string RendererName()
    {
        if (!OperatingSystem.IsLinux()) return "";
        try { return Marshal.PtrToStringAnsi(GetString(Renderer)) ?? ""; }
        catch (Exception e) when (e is DllNotFoundException or EntryPointNotFoundException) { return ""; }
    }

    /// <summary>True for drivers that draw on the CPU, where multisampling costs more than the frame itself.</summary>
    public static bool IsSoftware(string renderer) =>
        renderer.Contains("llvmpipe", StringComparison.OrdinalIgnoreCase)
        || renderer.Contains("softpipe", StringComparison.OrdinalIgnoreCase)
        || renderer.Contains("swrast", StringComparison.OrdinalIgnoreCase);
}
