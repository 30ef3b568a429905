using System.Runtime.CompilerServices;
using System.Runtime.InteropServices;
using Raylib_cs;
using RL = Raylib_cs.Raylib;

namespace DoughDash.Engine.Raylib;

/// <summary>
/// Opens raylib's window without the crash that follows a failed opening. This raylib goes on setting up
/// OpenGL after GLFW failed (no GL context: a segmentation fault), so a display that passed the check and then
/// went away, or one without OpenGL, would take the process down with no word. While the window opens, raylib's
/// log is watched: its "failed" line is the last moment to act, so the reason is written on one line and the
/// process ends with exit code 1 right there. Nothing of the game has run yet, so nothing is lost.
/// </summary>
internal static unsafe class WindowOpening
{
    /// <summary>raylib's own lines for a window that did not open; what follows them is the crash.</summary>
    private static readonly string[] FatalLines = ["GLFW: Failed to initialize GLFW", "GLFW: Failed to initialize Window"];

    /// <summary>
    /// GLFW errors that leave no window (no OpenGL, no such version or pixel format, no platform). GLFW reports
    /// them through raylib's log as "GLFW: Error: CODE Description: ..." and may crash before raylib says more.
    /// </summary>
    private static readonly string[] FatalErrors =
        ["GLFW: Error: 65542 ", "GLFW: Error: 65543 ", "GLFW: Error: 65545 ", "GLFW: Error: 65546 ", "GLFW: Error: 65550 "];

    // The callback is a plain function pointer and cannot carry state; one window opens at a time.
    private static bool _verbose;

    /// <summary>The line written before exiting, for a raylib line that means the window did not open.</summary>
    internal static string Reason(string raylibLine) =>
        $"dough-dash: the window could not be opened ({raylibLine}); the display may have gone away or may offer no OpenGL";

    /// <summary>Opens the window, ending the process with a one-line reason and exit code 1 when it cannot.</summary>
    public static void Open(int width, int height, string title, bool verbose, TraceLogLevel usualLevel)
    {
        _verbose = verbose;
        // The failure lines are warnings: let them reach the callback while the window opens.
        RL.SetTraceLogLevel(TraceLogLevel.Warning);
        RL.SetTraceLogCallback(&OnLine);
        try
        {
            RL.InitWindow(width, height, title);
        }
        finally
        {
            RL.SetTraceLogCallback(null);
            RL.SetTraceLogLevel(usualLevel);
        }
    }

    [UnmanagedCallersOnly(CallConvs = [typeof(CallConvCdecl)])]
    private static void OnLine(int level, sbyte* format, sbyte* args)
    {
        var buffer = stackalloc byte[512];
        var n = vsnprintf(buffer, 512, format, args);
        var text = (n > 0 ? Marshal.PtrToStringUTF8((IntPtr)buffer) : Marshal.PtrToStringUTF8((IntPtr)format)) ?? "";
        if (IsFatal(text))
        {
            Console.Error.WriteLine(Reason(text));
            Console.Error.Flush();
            Environment.Exit(WindowHost.ExitFailed);
        }
        if (_verbose && level >= (int)TraceLogLevel.Warning) Console.Error.WriteLine(text);
    }

    /// <summary>True for a raylib line after which the window cannot open.</summary>
    internal static bool IsFatal(string line)
    {
        foreach (var fatal in FatalLines)
            if (line.StartsWith(fatal, StringComparison.Ordinal)) return true;
        foreach (var fatal in FatalErrors)
            if (line.StartsWith(fatal, StringComparison.Ordinal)) return true;
        return false;
    }

    [DllImport("libc", CallingConvention = CallingConvention.Cdecl)]
    private static extern int vsnprintf(byte* buffer, nuint size, sbyte* format, sbyte* args);
}
