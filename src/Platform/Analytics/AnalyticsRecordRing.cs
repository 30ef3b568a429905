using System.Runtime.InteropServices;

namespace DoughDash.Platform.Analytics;

/// <summary>
/// A fixed ring of records from one thread to one other, without locks: the recording thread pays for a slot
/// write and a published count. One producer; takers must be one at a time (the store's gate serializes them).
/// </summary>
internal sealed class AnalyticsRecordRing
{
    private readonly AnalyticsRecord?[] _slots;
    private readonly int _mask;
    private Positions _at;

    /// <param name="capacity">Slots; rounded up to a power of two.</param>
    public AnalyticsRecordRing(int capacity)
    {
        var size = (int)System.Numerics.BitOperations.RoundUpToPowerOf2((uint)Math.Max(capacity, 2));
        _slots = new AnalyticsRecord?[size];
        _mask = size - 1;
    }

    public bool IsEmpty => Volatile.Read(ref _at.Taken) == Volatile.Read(ref _at.Added);

    /// <summary>Records added and not yet taken (exact on the producer's side).</summary>
    public long Count => Volatile.Read(ref _at.Added) - Volatile.Read(ref _at.Taken);

    /// <summary>The producer's side; false when the ring is full.</summary>
    public bool TryAdd(AnalyticsRecord record)
    {
        var added = _at.Added;
        if (added - Volatile.Read(ref _at.Taken) >= _slots.Length) return false;
        _slots[added & _mask] = record;
        Volatile.Write(ref _at.Added, added + 1);
        return true;
    }

    /// <summary>The consumer's side; the slot is cleared so the ring keeps nothing alive.</summary>
    public bool TryTake(out AnalyticsRecord record)
    {
        var taken = _at.Taken;
        if (taken == Volatile.Read(ref _at.Added))
        {
            record = null!;
            return false;
        }
        var slot = taken & _mask;
        record = _slots[slot]!;
        _slots[slot] = null;
        Volatile.Write(ref _at.Taken, taken + 1);
        return true;
    }

    // Each count on its own cache line: the two threads write one each.
    [StructLayout(LayoutKind.Explicit, Size = 192)]
    private struct Positions
    {
        [FieldOffset(64)] public long Added;
        [FieldOffset(128)] public long Taken;
    }
}
