using DoughDash.Engine.Animation;
using DoughDash.Engine.Core;

namespace DoughDash.Game.Donuts;

/// <summary>A shape or fry gate.</summary>
public sealed class ChangeDonut : Component
{
    public int DonutIndex;
    public bool flat;
    public bool Hole;
    public bool fry;
    public ParticleEffect? particles;

    public void PlayParticles() => particles?.Play();
}

/// <summary>A topping station.</summary>
public sealed class AddTopping : Component
{
    public DonutTopping topping;
    public int materialIndex;
    public Animator? plate;

    public void PlateAnimation() => plate?.SetTrigger("Plate");
}

/// <summary>An obstacle that knocks donuts out of the line.</summary>
public sealed class DonutObstacle : Component
{
    public ParticleEffect? particles;
    public bool policeMan;
    public bool _playedSound;

    public void PlayParticles() { }
}

/// <summary>Marks the sell machine; sold donuts fly to its position.</summary>
public sealed class SellMachine : Component { }

/// <summary>Spins its object about its own y axis.</summary>
public sealed class RotatingPad : Component
{
    public float rotateSpeed;
}

/// <summary>Marks the hand; no behaviour of its own.</summary>
public sealed class HandController : Component { }
