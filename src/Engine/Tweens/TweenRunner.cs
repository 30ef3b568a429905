using DoughDash.Engine.Core;

namespace DoughDash.Engine.Tweens;

/// <summary>
/// Advances tweens in scaled game time once per frame, after routines; a time scale of 0 holds them.
/// Tweens on inactive objects keep running; a tween dies, without its callback, when its target's object is destroyed.
/// Tweens started during a pass (in a completion callback) first move in the next frame.
/// </summary>
public sealed class TweenRunner
{
    private readonly List<Tween> _tweens = new();

    /// <summary>Tweens waiting or running.</summary>
    public int ActiveCount
    {
        get
        {
            var n = 0;
            for (var i = 0; i < _tweens.Count; i++)
                if (_tweens[i].IsActive) n++;
            return n;
        }
    }

    /// <summary>Adds a tween made by the extension methods; it first moves at the next advance.</summary>
    internal Tween Start(Tween tween)
    {
        _tweens.Add(tween);
        return tween;
    }

    internal void Advance(float scaledDelta)
    {
        var end = _tweens.Count;
        var kept = 0;
        for (var i = 0; i < end; i++)
        {
            var tween = _tweens[i];
            if (!tween.IsActive) continue;
            if (tween.Target.SceneObject.IsDestroyed)
            {
                tween.IsActive = false;
                continue;
            }
            if (!tween.Advance(scaledDelta))
            {
                _tweens[kept++] = tween;
                continue;
            }
            // The slot is settled before the callback, which may start or kill tweens.
            tween.RunCompletion();
        }
        // Tweens started by callbacks sit after the walked range: close the gap, then trim, all in place.
        var count = _tweens.Count;
        for (var i = end; i < count; i++) _tweens[kept++] = _tweens[i];
        if (kept < count) _tweens.RemoveRange(kept, count - kept);
    }

    /// <summary>A component is going. Tweens belong to transforms, not components: they die with their object,
    /// which the next advance notices, so there is nothing to do here.</summary>
    internal void KillOwner(Component owner) { }

    /// <summary>Kills every tween on <paramref name="target"/>; returns how many were running.</summary>
    public int Kill(Transform target)
    {
        var n = 0;
        for (var i = 0; i < _tweens.Count; i++)
        {
            var tween = _tweens[i];
            if (tween.Target != target || !tween.IsActive) continue;
            tween.IsActive = false;
            n++;
        }
        return n;
    }

    /// <summary>Kills every tween (scene teardown, tests).</summary>
    public void KillAll()
    {
        for (var i = 0; i < _tweens.Count; i++) _tweens[i].IsActive = false;
        _tweens.Clear();
    }
}
