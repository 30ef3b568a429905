namespace DoughDash.Platform.Simulation;

/// <summary>One SDK event as the simulations raised it, for the developer overlay.</summary>
public readonly record struct SdkEventRecord(
    long Sequence,
    double SimTime,
    string Sdk,
    string Event,
    string Unit,
    int ThreadId,
    bool OnMainThread,
    int RaisedFrame,
    int RanFrame)
{
    /// <summary>The frame the main-thread reaction ran on; -1 while it waits in the queue (or none was queued).</summary>
    public bool HasRun => RanFrame >= 0;
}

/// <summary>
/// A bounded ring of the latest SDK events: which SDK, which event and unit, the thread it was raised on, the
/// frame it was raised in and the frame its main-thread reaction ran in. Writing never allocates; the strings
/// it keeps are the callers' own.
/// </summary>
public sealed class SdkEventLog
{
    private readonly SdkEventRecord[] _ring;
    private readonly object _gate = new();
    private long _next;

    public SdkEventLog(int capacity = 128)
    {
        ArgumentOutOfRangeException.ThrowIfLessThan(capacity, 1);
        _ring = new SdkEventRecord[capacity];
    }

    public int Capacity => _ring.Length;

    /// <summary>Events recorded since the start, including those the ring has dropped.</summary>
    public long TotalRecorded
    {
        get { lock (_gate) return _next; }
    }

    /// <summary>Events the ring holds now.</summary>
    public int Count
    {
        get { lock (_gate) return (int)Math.Min(_next, _ring.Length); }
    }

    internal long Record(double simTime, string sdk, string evt, string unit, int threadId, bool onMainThread, int frame)
    {
        lock (_gate)
        {
            var seq = _next++;
            _ring[seq % _ring.Length] = new SdkEventRecord(seq, simTime, sdk, evt, unit, threadId, onMainThread, frame, -1);
            return seq;
        }
    }

    internal void MarkRan(long sequence, int frame)
    {
        lock (_gate)
        {
            if (sequence < 0 || sequence < _next - _ring.Length || sequence >= _next) return;
            ref var slot = ref _ring[sequence % _ring.Length];
            if (slot.RanFrame < 0) slot = slot with { RanFrame = frame };
        }
    }

    /// <summary>The <paramref name="back"/>-th latest event (0 = the latest); false when the ring holds fewer.</summary>
    public bool TryGetLatest(int back, out SdkEventRecord record)
    {
        lock (_gate)
        {
            var held = Math.Min(_next, _ring.Length);
            if (back < 0 || back >= held)
            {
                record = default;
                return false;
            }
            record = _ring[(_next - 1 - back) % _ring.Length];
            return true;
        }
    }

    /// <summary>Copies the latest events into <paramref name="into"/>, newest first; returns how many.</summary>
    public int CopyLatest(Span<SdkEventRecord> into)
    {
        var n = 0;
        while (n < into.Length && TryGetLatest(n, out var r)) into[n++] = r;
        return n;
    }
}
