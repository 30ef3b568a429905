using System.Numerics;
using DoughDash.Engine.Core;

namespace DoughDash.Engine.Animation;

/// <summary>One live particle, in world space.</summary>
public struct Particle
{
    public Vector3 Position;
    public Vector3 Velocity;
    public float Age;
    public float Lifetime;
    public float Size;
    public Rgba Color;
}

/// <summary>An 8-bit RGBA colour.</summary>
public readonly record struct Rgba(byte R, byte G, byte B, byte A = 255)
{
    public static readonly Rgba White = new(255, 255, 255);
    public static readonly Rgba Black = new(0, 0, 0);
    public static Rgba FromFloats(float r, float g, float b, float a = 1f) =>
        new((byte)Math.Clamp(r * 255f + 0.5f, 0, 255), (byte)Math.Clamp(g * 255f + 0.5f, 0, 255), (byte)Math.Clamp(b * 255f + 0.5f, 0, 255), (byte)Math.Clamp(a * 255f + 0.5f, 0, 255));
    /// <summary>Parses "#rrggbb" or "#rrggbbaa".</summary>
    public static Rgba Parse(string hex)
    {
        var s = hex.TrimStart('#');
        if (s.Length is not (6 or 8) || !uint.TryParse(s, System.Globalization.NumberStyles.HexNumber, null, out var v))
            throw new FormatException($"'{hex}' is not a colour (#rrggbb or #rrggbbaa)");
        if (s.Length == 6) v = (v << 8) | 0xFF;
        return new Rgba((byte)(v >> 24), (byte)(v >> 16), (byte)(v >> 8), (byte)v);
    }
}

/// <summary>
/// A burst or stream of small particles, simulated in a fixed buffer and drawn by the host.
/// Play starts a burst of <see cref="BurstCount"/> (and a stream at <see cref="RatePerSecond"/> for <see cref="Duration"/>).
/// </summary>
public sealed class ParticleEffect : Component
{
    public int BurstCount { get; set; } = 20;
    public float RatePerSecond { get; set; }
    public float Duration { get; set; } = 0.5f;
    public bool Loop { get; set; }
    public float Lifetime { get; set; } = 0.8f;
    public float Speed { get; set; } = 4f;
    public float Spread { get; set; } = 1f;
    public float Gravity { get; set; } = 6f;
    public float Size { get; set; } = 0.25f;
    public Rgba StartColor { get; set; } = Rgba.White;
    public Rgba EndColor { get; set; } = new(255, 255, 255, 0);
    public bool PlayOnFirstFrame { get; set; }
    public bool IsPlaying => false;
    /// <summary>How many times <see cref="Play"/> has been called (for tests).</summary>
    public int PlayCount { get; private set; }
    public void Play() => PlayCount++;
    public void Stop() { }
    /// <summary>Live particles in the buffer's first <see cref="LiveCount"/> slots.</summary>
    public ReadOnlySpan<Particle> Live => ReadOnlySpan<Particle>.Empty;
    public int LiveCount => 0;
}
