using System.Numerics;
using DoughDash.Engine.Core;

namespace DoughDash.Engine.Animation;

/// <summary>
/// A burst or stream of small particles, simulated in scaled game time in a fixed buffer and drawn by the host.
/// <see cref="Play"/> starts a burst of <see cref="BurstCount"/> at the object's world position, and a stream at
/// <see cref="RatePerSecond"/> for <see cref="Duration"/> seconds (or until <see cref="Stop"/> when <see cref="Loop"/>).
/// Each particle leaves in a random direction around the object's up axis (<see cref="Spread"/>), falls with
/// <see cref="Gravity"/> and fades from <see cref="StartColor"/> to <see cref="EndColor"/> over its lifetime.
/// The buffer is sized on <see cref="Play"/> and never grows while the effect runs; switching the object off
/// clears it.
/// </summary>
public sealed class ParticleEffect : Component
{
    private Particle[] _buffer = Array.Empty<Particle>();
    private int _live;
    private bool _emitting;
    private float _emitTime;
    private float _emitDebt;
    private Random? _random;

    public int BurstCount { get; set; } = 20;
    public float RatePerSecond { get; set; }
    /// <summary>Seconds the stream lasts after <see cref="Play"/> (unless looping).</summary>
    public float Duration { get; set; } = 0.5f;
    /// <summary>Stream until <see cref="Stop"/>.</summary>
    public bool Loop { get; set; }
    public float Lifetime { get; set; } = 0.8f;
    /// <summary>Starting speed in units per second.</summary>
    public float Speed { get; set; } = 4f;
    /// <summary>Share of <see cref="Speed"/> by which each particle's speed varies either way (0 to 1).</summary>
    public float SpeedJitter { get; set; } = 0.25f;
    /// <summary>Width of the cone of directions around the object's up axis: 0 straight up, 1 a hemisphere, 2 every direction.</summary>
    public float Spread { get; set; } = 1f;
    /// <summary>Downward acceleration in units per second squared.</summary>
    public float Gravity { get; set; } = 6f;
    public float Size { get; set; } = 0.25f;
    public Rgba StartColor { get; set; } = Rgba.White;
    public Rgba EndColor { get; set; } = new(255, 255, 255, 0);
    public bool PlayOnFirstFrame { get; set; }
    /// <summary>Seed of the effect's own random numbers, so a run can be repeated.</summary>
    public int Seed { get; set; } = 1;

    /// <summary>Emitting, or particles still alive.</summary>
    public bool IsPlaying => _emitting || _live > 0;
    /// <summary>Still streaming new particles.</summary>
    public bool IsEmitting => _emitting;
    /// <summary>How many times <see cref="Play"/> has been called (for tests).</summary>
    public int PlayCount { get; private set; }
    /// <summary>Live particles in the buffer's first <see cref="LiveCount"/> slots.</summary>
    public ReadOnlySpan<Particle> Live => new(_buffer, 0, _live);
    public int LiveCount => _live;
    /// <summary>Particles the buffer holds.</summary>
    public int Capacity => _buffer.Length;

    /// <summary>Restarts emission: a burst now, then the stream. Particles already flying carry on.</summary>
    public void Play()
    {
        PlayCount++;
        // As in engines of this kind, an effect on a switched-off object shows nothing.
        if (SceneObject is null || !SceneObject.ActiveInHierarchy) return;
        EnsureCapacity();
        _random ??= new Random(Seed);
        _emitTime = 0f;
        _emitDebt = 0f;
        _emitting = RatePerSecond > 0f && (Loop || Duration > 0f);
        var origin = Transform.Position;
        var rotation = Transform.Rotation;
        for (var i = 0; i < BurstCount; i++) Spawn(origin, rotation);
    }

    /// <summary>Stops emission; live particles finish their lives.</summary>
    public void Stop() => _emitting = false;

    /// <summary>Stops emission and removes every live particle.</summary>
    public void Clear()
    {
        _emitting = false;
        _live = 0;
    }

    protected internal override void OnFirstFrame()
    {
        if (PlayOnFirstFrame) Play();
    }

    protected internal override void OnDisabled() => Clear();

    protected internal override void OnFrame()
    {
        var dt = Time.DeltaTime;
        if (dt <= 0f) return;
        Simulate(dt);
        if (_emitting) Emit(dt);
    }

    private void Simulate(float dt)
    {
        var fall = new Vector3(0f, -Gravity * dt, 0f);
        var start = StartColor;
        var end = EndColor;
        var i = 0;
        while (i < _live)
        {
            ref var p = ref _buffer[i];
            p.Age += dt;
            if (p.Age >= p.Lifetime)
            {
                // Order does not matter to the drawing: fill the hole with the last live particle.
                p = _buffer[--_live];
                continue;
            }
            p.Velocity += fall;
            p.Position += p.Velocity * dt;
            p.Color = Rgba.Lerp(start, end, p.Age / p.Lifetime);
            i++;
        }
    }

    private void Emit(float dt)
    {
        var span = dt;
        if (!Loop)
        {
            span = MathF.Min(dt, Duration - _emitTime);
            _emitTime += dt;
            if (_emitTime >= Duration) _emitting = false;
        }
        _emitDebt += RatePerSecond * MathF.Max(span, 0f);
        var count = (int)_emitDebt;
        if (count == 0) return;
        _emitDebt -= count;
        var origin = Transform.Position;
        var rotation = Transform.Rotation;
        for (var i = 0; i < count; i++) Spawn(origin, rotation);
    }

    private void Spawn(Vector3 origin, Quaternion rotation)
    {
        // A full buffer drops new particles; it grows only on Play.
        if (_live == _buffer.Length) return;
        var random = _random!;
        // Uniform over the cap of the unit sphere around +y whose half-angle is Spread × 90°.
        var halfAngle = Math.Clamp(Spread, 0f, 2f) * (MathF.PI / 2f);
        var cosMin = MathF.Cos(halfAngle);
        var cos = 1f - random.NextSingle() * (1f - cosMin);
        var sin = MathF.Sqrt(MathF.Max(0f, 1f - cos * cos));
        var phi = random.NextSingle() * (2f * MathF.PI);
        var direction = Vector3.Transform(new Vector3(sin * MathF.Cos(phi), cos, sin * MathF.Sin(phi)), rotation);
        var jitter = Math.Clamp(SpeedJitter, 0f, 1f);
        var speed = Speed * (1f + jitter * (2f * random.NextSingle() - 1f));
        _buffer[_live++] = new Particle
        {
            Position = origin,
            Velocity = direction * speed,
            Age = 0f,
            Lifetime = Lifetime > 0f ? Lifetime : 0.0001f,
            Size = Size,
            Color = StartColor,
        };
    }

    private void EnsureCapacity()
    {
        var streamed = RatePerSecond > 0f ? (int)MathF.Ceiling(RatePerSecond * MathF.Max(Lifetime, 0f)) + 1 : 0;
        // Particles of an earlier Play may still be alive when this one bursts.
        var needed = _live + Math.Max(0, BurstCount) + streamed;
        if (needed > _buffer.Length) Array.Resize(ref _buffer, needed);
    }
}
