using System.Runtime.CompilerServices;
using System.Runtime.Intrinsics.X86;

namespace DoughDash.Engine.Core;

/// <summary>
/// Asks the processor to bring an object into cache ahead of its use. Passes over thousands of objects spread
/// through the heap (frame moments, moved shapes, contacts) spend most of their time waiting on memory; asking a
/// few entries ahead lets those waits overlap the work instead of following one another.
/// </summary>
internal static class CacheHint
{
    /// <summary>
    /// Asks for the first two cache lines of <paramref name="o"/>, where an object's own fields start. Only a
    /// hint: a prefetch never faults, so an object the collector has just moved costs a wasted request at worst.
    /// Where the processor has no prefetch instruction this does nothing.
    /// </summary>
    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    public static unsafe void Load(object? o)
    {
        if (!Sse.IsSupported || o is null) return;
        var p = (byte*)Unsafe.As<object, nint>(ref o);
        Sse.Prefetch0(p);
        Sse.Prefetch0(p + 64);
    }
}
