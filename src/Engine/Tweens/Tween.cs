using System.Numerics;
using DoughDash.Engine.Core;
using DoughDash.Engine.Diagnostics;

namespace DoughDash.Engine.Tweens;

/// <summary>What a tween moves.</summary>
public enum TweenKind { Move, LocalMove, MoveAxis, LocalMoveAxis, Scale, Jump }

/// <summary>
/// A running animation of one transform's property. Chain the setters right after creation:
/// it waits <see cref="Delay"/>, takes the property's value at that moment as its start, and reaches its
/// end value after <see cref="Duration"/>, eased by <see cref="Ease.OutQuad"/> unless told otherwise.
/// On completion the property holds the exact end value and the completion callback runs once.
/// </summary>
public sealed class Tween
{
    private Vector3 _from;
    private Vector3 _to;
    private float _elapsed;
    private bool _started;
    private Action? _onComplete;

    internal Tween(Transform target, TweenKind kind, Vector3 to, float duration)
    {
        Target = target;
        Kind = kind;
        _to = to;
        Duration = duration;
    }

    public Transform Target { get; internal set; }
    public TweenKind Kind { get; }
    public float Duration { get; internal set; }
    public float Delay { get; private set; }
    /// <summary>The named ease; ignored while a <see cref="Curve"/> is set.</summary>
    public Ease Ease { get; private set; } = Ease.OutQuad;
    public Curve? Curve { get; private set; }
    /// <summary>Still waiting or running: not finished, killed or dead with its target.</summary>
    public bool IsActive { get; internal set; } = true;
    /// <summary>Reached its end value.</summary>
    public bool IsComplete { get; internal set; }
    /// <summary>The delay is over and the start value has been taken.</summary>
    public bool HasStarted => _started;
    /// <summary>The end value (for single-axis tweens, the axis value is in every component).</summary>
    public Vector3 EndValue => _to;

    internal int Axis { get; init; }
    internal float JumpHeight { get; init; }
    internal int Jumps { get; init; }

    /// <summary>Waits this many seconds of game time before starting (negative counts as 0).</summary>
    public Tween SetDelay(float seconds)
    {
        Delay = float.IsFinite(seconds) && seconds > 0f ? seconds : 0f;
        return this;
    }

    public Tween SetEase(Ease ease)
    {
        Ease = ease;
        Curve = null;
        return this;
    }

    /// <summary>Eases by a keyframed curve: progress over normalised time, both 0 to 1.</summary>
    public Tween SetEase(Curve curve)
    {
        Curve = curve;
        return this;
    }

    /// <summary>Runs <paramref name="callback"/> once when the tween reaches its end (not when it is killed).</summary>
    public Tween OnComplete(Action callback)
    {
        _onComplete = callback;
        return this;
    }

    /// <summary>Stops the tween where it is; its completion callback does not run.</summary>
    public void Kill() => IsActive = false;

    /// <summary>Moves the tween on by <paramref name="dt"/> seconds; true when it has just completed.</summary>
    internal bool Advance(float dt)
    {
        _elapsed += dt;
        if (!_started)
        {
            if (_elapsed < Delay) return false;
            _elapsed -= Delay;
            _started = true;
            _from = Read();
        }
        if (_elapsed >= Duration)
        {
            Write(_to);
            IsComplete = true;
            IsActive = false;
            return true;
        }
        var t = _elapsed / Duration;
        var e = Curve?.Evaluate(t) ?? Easing.Apply(Ease, t);
        Write(Kind == TweenKind.Jump ? JumpPoint(e) : Vector3.Lerp(_from, _to, e));
        return false;
    }

    internal void RunCompletion()
    {
        var callback = _onComplete;
        _onComplete = null;
        if (callback is null) return;
        try { callback(); }
        catch (Exception e) { Log.Error($"tween on '{Target.SceneObject.Name}' failed in its completion callback: {e}"); }
    }

    // Straight in x and z, with |sin| hops on top of the straight line in y: exactly Jumps hops, back on the line at the end.
    private Vector3 JumpPoint(float e)
    {
        var p = Vector3.Lerp(_from, _to, e);
        p.Y += JumpHeight * MathF.Abs(MathF.Sin(MathF.PI * Jumps * e));
        return p;
    }

    private Vector3 Read() => Kind switch
    {
        TweenKind.Move or TweenKind.Jump => Target.Position,
        TweenKind.LocalMove => Target.LocalPosition,
        TweenKind.MoveAxis => Splat(Component(Target.Position, Axis)),
        TweenKind.LocalMoveAxis => Splat(Component(Target.LocalPosition, Axis)),
        _ => Target.LocalScale,
    };

    private void Write(Vector3 v)
    {
        switch (Kind)
        {
            case TweenKind.Move:
            case TweenKind.Jump:
                Target.Position = v;
                break;
            case TweenKind.LocalMove:
                Target.LocalPosition = v;
                break;
            // One axis only: the other two stay free for whatever else moves the object.
            case TweenKind.MoveAxis:
                Target.Position = WithComponent(Target.Position, Axis, v.X);
                break;
            case TweenKind.LocalMoveAxis:
                Target.LocalPosition = WithComponent(Target.LocalPosition, Axis, v.X);
                break;
            default:
                Target.LocalScale = v;
                break;
        }
    }

    private static Vector3 Splat(float f) => new(f);

    private static float Component(Vector3 v, int axis) => axis switch { 0 => v.X, 1 => v.Y, _ => v.Z };

    private static Vector3 WithComponent(Vector3 v, int axis, float value)
    {
        switch (axis)
        {
            case 0: v.X = value; break;
            case 1: v.Y = value; break;
            default: v.Z = value; break;
        }
        return v;
    }
}
