namespace DoughDash.Engine.Diagnostics;

/// <summary>Collects frame times (ms) into a buffer sized up front and reports their percentiles.</summary>
public sealed class FrameStats
{
    private readonly float[] _ms;

    public FrameStats(int capacity) => _ms = new float[Math.Max(1, capacity)];

    public int Count { get; private set; }

    /// <summary>What a benchmark's line covers: one scene from its first full frame, or every frame from the start.</summary>
    public static string Scope(int? fromScene) =>
        fromScene is { } index ? $"scene {index} from its first full frame: " : "from the first frame: ";

    /// <summary>Adds one frame's time; frames beyond the capacity are dropped.</summary>
    public void Add(float milliseconds)
    {
        if (Count < _ms.Length) _ms[Count++] = milliseconds;
    }

    /// <summary>The <paramref name="percent"/>th percentile (nearest rank), 0 when empty.</summary>
    public float Percentile(float percent)
    {
        if (Count == 0) return 0f;
        var sorted = _ms.AsSpan(0, Count).ToArray();
        Array.Sort(sorted);
        var rank = (int)MathF.Ceiling(percent / 100f * Count);
        return sorted[Math.Clamp(rank - 1, 0, Count - 1)];
    }

    /// <summary>Frames per second over the whole run.</summary>
    public float FramesPerSecond
    {
        get
        {
            var total = 0.0;
            for (var i = 0; i < Count; i++) total += _ms[i];
            return total > 0 ? (float)(Count * 1000.0 / total) : 0f;
        }
    }

    /// <summary>One line: "frames 600: median 2.10 ms, p95 2.80 ms, p99 3.50 ms, 470.2 fps".</summary>
    public string Summary() => string.Create(System.Globalization.CultureInfo.InvariantCulture,
        $"frames {Count}: median {Percentile(50):0.00} ms, p95 {Percentile(95):0.00} ms, p99 {Percentile(99):0.00} ms, {FramesPerSecond:0.0} fps");
}
