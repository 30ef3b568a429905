using DoughDash.Engine.Core;

namespace DoughDash.Engine.Tweens;

// Placeholder shape of the tween API; the tween work fills it in.
public sealed class TweenRunner
{
    internal void Advance(float scaledDelta) { }
    internal void KillOwner(Component owner) { }
}
