using DoughDash.Engine.Core;

namespace DoughDash.Game.Level;

/// <summary>Pushes the runner forward at a steady speed.</summary>
public sealed class ForwardMovement : Component
{
    public float speed = 14f;
    public bool PlayerWalk = true;
}

/// <summary>Turns the horizontal drag of the finger into a per-frame move factor.</summary>
public sealed class SwerveInputSystem : Component
{
    public float _lastFrameFingerPositionX;
    public float _moveFactorX;
    public bool MovingLeft;
    public bool MovingRight;
    public bool Reset;

    public float MoveFactorX => _moveFactorX;
}

/// <summary>Turns the move factor into a sideways step within the track's edges.</summary>
public sealed class SwerveMovement : Component
{
    public SwerveInputSystem _swerveInputSystem = null!;
    public float swerveSpeed = 0.5f;
    public float maxSwerveAmount = 1f;
    public float minX;
    public float maxX;
    public float swerveAmount;

    public float SwerveAmount => swerveAmount;
}
