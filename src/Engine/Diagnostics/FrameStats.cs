namespace DoughDash.Engine.Diagnostics;

/// <summary>
/// Collects frame times (ms) and reports their percentiles. The buffer holds at most <see cref="MaxSamples"/>
/// frames, so a run of any length costs the same memory: past that, each new frame replaces a random kept one
/// with the chance that keeps the sample uniform over the whole run (reservoir sampling). The frame rate is
/// counted over every frame.
/// </summary>
public sealed class FrameStats
{
    /// <summary>The most frame times kept (256 KiB); percentiles of more frames come from a uniform sample.</summary>
    public const int MaxSamples = 65_536;

    private readonly float[] _ms;
    private double _totalMs;
    private ulong _random = 0x9E3779B97F4A7C15UL; // fixed seed: the same run gives the same figures

    /// <param name="frames">The frames the run expects; the buffer is sized to it, up to <see cref="MaxSamples"/>.</param>
    public FrameStats(int frames) => _ms = new float[Math.Clamp(frames, 1, MaxSamples)];

    /// <summary>Frames added.</summary>
    public long Count { get; private set; }

    /// <summary>Frame times the buffer can keep.</summary>
    public int Capacity => _ms.Length;

    private int Kept => (int)Math.Min(Count, _ms.Length);

    /// <summary>What a benchmark's line covers: one scene from its first full frame, or every frame from the start.</summary>
    public static string Scope(int? fromScene) =>
        fromScene is { } index ? $"scene {index} from its first full frame: " : "from the first frame: ";

    /// <summary>Adds one frame's time.</summary>
    public void Add(float milliseconds)
    {
        _totalMs += milliseconds;
        Count++;
        if (Count <= _ms.Length)
        {
            _ms[Count - 1] = milliseconds;
            return;
        }
        var slot = (long)(NextRandom() % (ulong)Count);
        if (slot < _ms.Length) _ms[slot] = milliseconds;
    }

    /// <summary>The <paramref name="percent"/>th percentile (nearest rank), 0 when empty.</summary>
    public float Percentile(float percent)
    {
        var kept = Kept;
        if (kept == 0) return 0f;
        var sorted = _ms.AsSpan(0, kept).ToArray();
        Array.Sort(sorted);
        var rank = (int)MathF.Ceiling(percent / 100f * kept);
        return sorted[Math.Clamp(rank - 1, 0, kept - 1)];
    }

    /// <summary>Frames per second over the whole run.</summary>
    public float FramesPerSecond => _totalMs > 0 ? (float)(Count * 1000.0 / _totalMs) : 0f;

    /// <summary>One line: "frames 600: median 2.10 ms, p95 2.80 ms, p99 3.50 ms, 470.2 fps".</summary>
    public string Summary() => string.Create(System.Globalization.CultureInfo.InvariantCulture,
        $"frames {Count}: median {Percentile(50):0.00} ms, p95 {Percentile(95):0.00} ms, p99 {Percentile(99):0.00} ms, {FramesPerSecond:0.0} fps");

    // xorshift64*: cheap, allocation-free and good enough to pick slots.
    private ulong NextRandom()
    {
        _random ^= _random >> 12;
        _random ^= _random << 25;
        _random ^= _random >> 27;
        return _random * 0x2545F4914F6CDD1DUL;
    }
}
