using System.Runtime.InteropServices;

namespace DoughDash.Platform.Analytics;

/// <summary>
/// A fixed ring of records from one thread to another, without locks or atomic instructions: the producer pays
/// for a slot write and a published count. Each side keeps its own copy of the other's count and reads the real
/// one only when its copy says full (or empty), so the two threads seldom touch each other's cache lines. One
/// producer; takers must be one at a time (the store's gate serializes them).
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

    /// <summary>Nothing waits (as seen from either side).</summary>
    public bool IsEmpty => Volatile.Read(ref _at.Taken) == Volatile.Read(ref _at.Added);

    /// <summary>The producer's side; false when the ring is full.</summary>
    public bool TryAdd(AnalyticsRecord record)
    {
        var added = _at.Added;
        if (added - _at.TakenSeen >= _slots.Length)
        {
            _at.TakenSeen = Volatile.Read(ref _at.Taken);
            if (added - _at.TakenSeen >= _slots.Length) return false;
        }
        _slots[added & _mask] = record;
        Volatile.Write(ref _at.Added, added + 1);
        return true;
    }

    /// <summary>The producer's side: more than <paramref name="count"/> records wait.</summary>
    public bool BacklogAbove(int count)
    {
        if (_at.Added - _at.TakenSeen <= count) return false;
        _at.TakenSeen = Volatile.Read(ref _at.Taken);
        return _at.Added - _at.TakenSeen > count;
    }

    /// <summary>A taker's side; the slot is cleared so the ring keeps nothing alive.</summary>
    public bool TryTake(out AnalyticsRecord record)
    {
        var taken = _at.Taken;
        if (taken == _at.AddedSeen)
        {
            _at.AddedSeen = Volatile.Read(ref _at.Added);
            if (taken == _at.AddedSeen)
            {
                record = null!;
                return false;
            }
        }
        var slot = taken & _mask;
        record = _slots[slot]!;
        _slots[slot] = null;
        Volatile.Write(ref _at.Taken, taken + 1);
        return true;
    }

    // The producer's line (its count and its copy of the takers') apart from the takers' line.
    [StructLayout(LayoutKind.Explicit, Size = 192)]
    private struct Positions
    {
        [FieldOffset(64)] public long Added;
        [FieldOffset(72)] public long TakenSeen;
        [FieldOffset(128)] public long Taken;
        [FieldOffset(136)] public long AddedSeen;
    }
}
