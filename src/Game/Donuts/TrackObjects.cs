using System.Numerics;
using DoughDash.Engine.Animation;
using DoughDash.Engine.Core;
using DoughDash.Game.Haptics;
using DoughDash.Game.UI;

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

/// <summary>
/// An obstacle that knocks donuts out of the line. A burst of hits sounds and vibrates once per 0.5 s,
/// while the hit effect plays for every donut.
/// </summary>
public sealed class DonutObstacle : Component
{
    private const float SoundInterval = 0.5f;

    public ParticleEffect? particles;
    public bool policeMan;
    public bool _playedSound;

    /// <summary>The hit of one donut.</summary>
    public void PlayParticles()
    {
        if (!_playedSound)
        {
            _playedSound = true;
            CallLater(PlayWrongSound, SoundInterval);
            AudioManager.instance?.WrongSound();
            Feedback.MediumVibration();
        }
        particles?.Play();
    }

    /// <summary>Ends the quiet spell after a hit sound, so the next hit sounds again.</summary>
    private void PlayWrongSound() => _playedSound = false;
}

/// <summary>Marks the sell machine; sold donuts fly to its position.</summary>
public sealed class SellMachine : Component { }

/// <summary>Spins its object about its own y axis.</summary>
public sealed class RotatingPad : Component
{
    /// <summary>Degrees per second.</summary>
    public float rotateSpeed;

    protected override void OnFrame() => Transform.Rotate(new Vector3(0f, rotateSpeed * Time.DeltaTime, 0f));
}

/// <summary>Marks the hand; no behaviour of its own.</summary>
public sealed class HandController : Component { }
