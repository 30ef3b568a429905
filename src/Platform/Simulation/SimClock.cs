namespace DoughDash.Platform.Simulation;

/// <summary>
/// The simulations' clock: seconds the host has advanced it by, never read from the wall. The host advances it
/// once per frame on the main thread with the frame's unscaled time, so it keeps running while the game is paused
/// behind a full-screen ad.
/// </summary>
public sealed class SimClock
{
    private double _now;

    /// <summary>Simulated seconds since the clock was made.</summary>
    public double Now => Volatile.Read(ref _now);

    /// <summary>Moves the clock on; negative, zero and non-finite steps are ignored.</summary>
    public void Advance(double seconds)
    {
        if (!(seconds > 0) || double.IsInfinity(seconds)) return;
        Volatile.Write(ref _now, _now + seconds);
    }
}

/// <summary>
/// The simulations' one source of chance, seeded so a run repeats exactly. Draws are serialised, and the
/// simulations draw only on the main thread or on the SDK thread while the main thread waits for it,
/// so the order of draws is the order of calls.
/// </summary>
public sealed class SimRandom
{
    private readonly Random _random;
    private readonly object _gate = new();

    public SimRandom(int seed)
    {
        Seed = seed;
        _random = new Random(seed);
    }

    public int Seed { get; }

    /// <summary>A number in [0, 1).</summary>
    public double NextDouble()
    {
        lock (_gate) return _random.NextDouble();
    }

    /// <summary>A number in [min, max); min when the range is empty.</summary>
    public double Range(double min, double max)
    {
        var roll = NextDouble();
        return max <= min ? min : min + roll * (max - min);
    }

    /// <summary>True with probability <paramref name="p"/>. Always draws, so the sequence does not depend on p.</summary>
    public bool Chance(double p) => NextDouble() < p;

    /// <summary>An index in [0, count); 0 for an empty range. Always draws.</summary>
    public int Index(int count)
    {
        var roll = NextDouble();
        return count <= 1 ? 0 : Math.Min(count - 1, (int)(roll * count));
    }

    /// <summary>A random (version 4) identifier drawn from the seeded source.</summary>
    public Guid NextGuid()
    {
        Span<byte> bytes = stackalloc byte[16];
        lock (_gate) _random.NextBytes(bytes);
        bytes[7] = (byte)((bytes[7] & 0x0F) | 0x40);
        bytes[8] = (byte)((bytes[8] & 0x3F) | 0x80);
        return new Guid(bytes);
    }
}
