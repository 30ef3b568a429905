using DoughDash.Engine.Core;

namespace DoughDash.Engine.Animation;

/// <summary>
/// A clip animates its transform procedurally: <see cref="Sample"/> receives the transform, the pose it had
/// when the animator started (the rest pose) and the seconds since the clip began (wrapped for a looping clip,
/// held at <see cref="Length"/> for one that has ended).
/// </summary>
public sealed class AnimationClip
{
    public AnimationClip(string name, float length, bool loop, Action<Transform, RestPose, float> sample)
    {
        ArgumentNullException.ThrowIfNull(sample);
        Name = name;
        Length = float.IsFinite(length) && length > 0f ? length : 0f;
        Loop = loop;
        Sample = sample;
    }

    public string Name { get; }
    public float Length { get; }
    public bool Loop { get; }
    public Action<Transform, RestPose, float> Sample { get; }

    /// <summary>The time handed to <see cref="Sample"/> after <paramref name="stateTime"/> seconds in the state.</summary>
    public float ClipTime(float stateTime)
    {
        if (Length <= 0f) return 0f;
        return Loop ? stateTime % Length : MathF.Min(stateTime, Length);
    }

    /// <summary>A non-looping clip has played once.</summary>
    public bool HasEnded(float stateTime) => !Loop && stateTime >= Length;

    public override string ToString() => Name;
}

/// <summary>Local pose of a transform when its animator first ran.</summary>
public readonly record struct RestPose(System.Numerics.Vector3 Position, System.Numerics.Quaternion Rotation, System.Numerics.Vector3 Scale)
{
    public static RestPose Of(Transform t) => new(t.LocalPosition, t.LocalRotation, t.LocalScale);

    /// <summary>Puts the transform back into this pose.</summary>
    public void Apply(Transform t)
    {
        t.LocalPosition = Position;
        t.LocalRotation = Rotation;
        t.LocalScale = Scale;
    }
}
