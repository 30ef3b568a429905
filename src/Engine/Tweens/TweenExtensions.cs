using System.Numerics;
using DoughDash.Engine.Core;
using DoughDash.Engine.Diagnostics;

namespace DoughDash.Engine.Tweens;

/// <summary>
/// Tweens started on a transform: <c>transform.MoveTo(p, 0.5f).SetEase(Ease.OutQuad).OnComplete(Done)</c>.
/// A negative or non-finite duration counts as 0; a tween asked of a destroyed object comes back already dead.
/// </summary>
public static class TweenExtensions
{
    public static Tween MoveTo(this Transform t, Vector3 worldTarget, float duration) =>
        Start(t, TweenKind.Move, worldTarget, duration);

    public static Tween LocalMoveTo(this Transform t, Vector3 localTarget, float duration) =>
        Start(t, TweenKind.LocalMove, localTarget, duration);

    public static Tween MoveX(this Transform t, float worldX, float duration) => Axis(t, TweenKind.MoveAxis, 0, worldX, duration);
    public static Tween MoveY(this Transform t, float worldY, float duration) => Axis(t, TweenKind.MoveAxis, 1, worldY, duration);
    public static Tween MoveZ(this Transform t, float worldZ, float duration) => Axis(t, TweenKind.MoveAxis, 2, worldZ, duration);
    public static Tween LocalMoveX(this Transform t, float localX, float duration) => Axis(t, TweenKind.LocalMoveAxis, 0, localX, duration);
    public static Tween LocalMoveY(this Transform t, float localY, float duration) => Axis(t, TweenKind.LocalMoveAxis, 1, localY, duration);
    public static Tween LocalMoveZ(this Transform t, float localZ, float duration) => Axis(t, TweenKind.LocalMoveAxis, 2, localZ, duration);

    /// <summary>Tweens the local scale.</summary>
    public static Tween ScaleTo(this Transform t, Vector3 scale, float duration) => Start(t, TweenKind.Scale, scale, duration);

    /// <summary>Tweens the local scale to the same value on every axis.</summary>
    public static Tween ScaleTo(this Transform t, float uniform, float duration) => Start(t, TweenKind.Scale, new Vector3(uniform), duration);

    /// <summary>Arcs to <paramref name="worldTarget"/> in <paramref name="jumps"/> hops of <paramref name="height"/>.</summary>
    public static Tween JumpTo(this Transform t, Vector3 worldTarget, float height, int jumps, float duration)
    {
        ArgumentNullException.ThrowIfNull(t);
        return Register(new Tween(t, TweenKind.Jump, worldTarget, Clean(duration))
        {
            JumpHeight = float.IsFinite(height) ? height : 0f,
            Jumps = Math.Max(0, jumps),
        });
    }

    /// <summary>Kills every tween on the transform; returns how many were running.</summary>
    public static int KillTweens(this Transform t) => t.SceneObject.Runtime.Tweens.Kill(t);

    private static Tween Start(Transform t, TweenKind kind, Vector3 to, float duration)
    {
        ArgumentNullException.ThrowIfNull(t);
        return Register(new Tween(t, kind, to, Clean(duration)));
    }

    private static Tween Axis(Transform t, TweenKind kind, int axis, float to, float duration)
    {
        ArgumentNullException.ThrowIfNull(t);
        return Register(new Tween(t, kind, new Vector3(to), Clean(duration)) { Axis = axis });
    }

    private static Tween Register(Tween tween)
    {
        var o = tween.Target.SceneObject;
        if (o.IsDestroyed)
        {
            Log.Warning($"tween not started: '{o.Name}' is destroyed");
            tween.IsActive = false;
            return tween;
        }
        return o.Runtime.Tweens.Start(tween);
    }

    private static float Clean(float duration) => float.IsFinite(duration) && duration > 0f ? duration : 0f;
}
