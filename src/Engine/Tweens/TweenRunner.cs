using System.Numerics;
using DoughDash.Engine.Core;

namespace DoughDash.Engine.Tweens;

/// <summary>Named easing functions.</summary>
public enum Ease { Linear, InQuad, OutQuad, InOutQuad, InCubic, OutCubic, InOutCubic, OutBack, InBack, OutSine, InOutSine, OutBounce }

/// <summary>A keyframed curve: progress (value) over normalised time, Hermite between keys.</summary>
public sealed class Curve
{
    public readonly record struct Key(float Time, float Value, float InTangent = 0f, float OutTangent = 0f);

    private readonly Key[] _keys;

    public Curve(params Key[] keys)
    {
        if (keys.Length == 0) throw new ArgumentException("a curve needs at least one key", nameof(keys));
        _keys = keys.OrderBy(k => k.Time).ToArray();
    }

    public IReadOnlyList<Key> Keys => _keys;

    /// <summary>Straight line from (0, 0) to (1, 1).</summary>
    public static Curve Linear() => new(new Key(0, 0, 1, 1), new Key(1, 1, 1, 1));

    public float Evaluate(float t) => t;
}

/// <summary>A running animation of one transform's property. Chain the setters right after creation.</summary>
public sealed class Tween
{
    public Transform Target { get; internal set; } = null!;
    public float Duration { get; internal set; }
    public float Delay { get; private set; }
    public bool IsActive { get; internal set; } = true;
    public bool IsComplete { get; internal set; }

    public Tween SetDelay(float seconds) { Delay = seconds; return this; }
    public Tween SetEase(Ease ease) => this;
    public Tween SetEase(Curve curve) => this;
    public Tween OnComplete(Action callback) => this;
    /// <summary>Stops the tween where it is; its completion callback does not run.</summary>
    public void Kill() => IsActive = false;
}

/// <summary>Advances tweens in scaled time after the per-frame moments; a tween dies with its target.</summary>
public sealed class TweenRunner
{
    public int ActiveCount => 0;
    internal void Advance(float scaledDelta) { }
    internal void KillOwner(Component owner) { }
    /// <summary>Kills every tween on <paramref name="target"/>.</summary>
    public int Kill(Transform target) => 0;
}

/// <summary>Tweens started on a transform: <c>transform.MoveTo(p, 0.5f).SetEase(Ease.OutQuad).OnComplete(Done)</c>.</summary>
public static class TweenExtensions
{
    public static Tween MoveTo(this Transform t, Vector3 worldTarget, float duration) => new() { Target = t, Duration = duration };
    public static Tween LocalMoveTo(this Transform t, Vector3 localTarget, float duration) => new() { Target = t, Duration = duration };
    public static Tween MoveX(this Transform t, float worldX, float duration) => new() { Target = t, Duration = duration };
    public static Tween MoveY(this Transform t, float worldY, float duration) => new() { Target = t, Duration = duration };
    public static Tween MoveZ(this Transform t, float worldZ, float duration) => new() { Target = t, Duration = duration };
    public static Tween LocalMoveX(this Transform t, float localX, float duration) => new() { Target = t, Duration = duration };
    public static Tween LocalMoveY(this Transform t, float localY, float duration) => new() { Target = t, Duration = duration };
    public static Tween LocalMoveZ(this Transform t, float localZ, float duration) => new() { Target = t, Duration = duration };
    public static Tween ScaleTo(this Transform t, Vector3 scale, float duration) => new() { Target = t, Duration = duration };
    public static Tween ScaleTo(this Transform t, float uniform, float duration) => new() { Target = t, Duration = duration };
    /// <summary>Arcs to <paramref name="worldTarget"/> in <paramref name="jumps"/> hops of <paramref name="height"/>.</summary>
    public static Tween JumpTo(this Transform t, Vector3 worldTarget, float height, int jumps, float duration) => new() { Target = t, Duration = duration };
    public static int KillTweens(this Transform t) => 0;
}
