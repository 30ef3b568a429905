using DoughDash.Engine.Animation;
using DoughDash.Engine.Core;

namespace DoughDash.Game.Level;

/// <summary>A character at the end of the track that takes donuts out of the line.</summary>
public sealed class FinishPoints : Component
{
    public ParticleEffect? particles;
    public Animator animator = null!;
    public Transform jumpPos = null!;
    public bool lastCollected;
    public bool soundOnce;
    public bool collectOnce;
    public bool tillEnd;
    public bool lastPoint;

    public void PlayCryAnimation() { }
}
