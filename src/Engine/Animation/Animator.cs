using DoughDash.Engine.Core;

namespace DoughDash.Engine.Animation;

/// <summary>
/// A clip animates its transform procedurally: <see cref="Sample"/> receives the transform, the pose it had
/// when the animator started (the rest pose) and the seconds since the clip began.
/// </summary>
public sealed class AnimationClip
{
    public AnimationClip(string name, float length, bool loop, Action<Transform, RestPose, float> sample)
    {
        Name = name;
        Length = length;
        Loop = loop;
        Sample = sample;
    }

    public string Name { get; }
    public float Length { get; }
    public bool Loop { get; }
    public Action<Transform, RestPose, float> Sample { get; }
}

/// <summary>Local pose of a transform when its animator first ran.</summary>
public readonly record struct RestPose(System.Numerics.Vector3 Position, System.Numerics.Quaternion Rotation, System.Numerics.Vector3 Scale);

/// <summary>
/// The states and transitions of an animator: a state plays a clip; a transition leaves a state
/// (or any state) when a trigger fires or a bool parameter takes a value, or when a non-looping clip ends.
/// Built by content code and shared by every animator that uses it.
/// </summary>
public sealed class AnimatorGraph
{
    public AnimatorGraph(string entryState) => EntryState = entryState;
    public string EntryState { get; }
    public AnimatorGraph State(string name, AnimationClip? clip) => this;
    /// <summary>From <paramref name="from"/> (null: any state) to <paramref name="to"/> when trigger <paramref name="trigger"/> fires.</summary>
    public AnimatorGraph OnTrigger(string? from, string trigger, string to) => this;
    /// <summary>From <paramref name="from"/> (null: any state) to <paramref name="to"/> when bool <paramref name="parameter"/> equals <paramref name="value"/>.</summary>
    public AnimatorGraph OnBool(string? from, string parameter, bool value, string to) => this;
    /// <summary>From <paramref name="from"/> to <paramref name="to"/> when its clip has played once.</summary>
    public AnimatorGraph WhenDone(string from, string to) => this;
}

/// <summary>Drives the clips of an <see cref="AnimatorGraph"/> from trigger and bool parameters set by name.</summary>
public sealed class Animator : Component
{
    public AnimatorGraph? Graph { get; set; }
    /// <summary>The transform the clips move; the animator's own when null.</summary>
    public Transform? Rig { get; set; }
    public string CurrentState => Graph?.EntryState ?? "";
    public void SetTrigger(string name) { }
    public void ResetTrigger(string name) { }
    public void SetBool(string name, bool value) { }
    public bool GetBool(string name) => false;
    /// <summary>Every trigger and bool set so far, in order, as "name" or "name=True"/"name=False" (for tests and logs).</summary>
    public IReadOnlyList<string> History => Array.Empty<string>();
}
