using System.Collections;
using System.Numerics;
using DoughDash.Engine.Core;
using DoughDash.Engine.Scheduling;
using DoughDash.Game.UI;

namespace DoughDash.Game.Level;

/// <summary>
/// Pushes the runner forward at a steady speed. Each frame it goes halfway to the point
/// <c>speed × frame time</c> ahead, so it advances <c>speed ÷ 2</c> units per second along +z.
/// </summary>
public sealed class ForwardMovement : Component
{
    public float speed = 14f;
    public bool PlayerWalk = true;

    protected override void OnFirstFrame() => PlayerWalk = true;

    protected override void OnFrame()
    {
        if (!PlayerWalk) return;
        var position = Transform.Position;
        var target = position + Vector3.UnitZ * (speed * Time.DeltaTime);
        Transform.Position = Vector3.Lerp(position, target, 0.5f);
    }
}

/// <summary>
/// Turns the horizontal drag of the primary pointer into a per-frame move factor (pixels since the last frame).
/// Switched off, it freezes the factor at its last value.
/// </summary>
public sealed class SwerveInputSystem : Component
{
    private static readonly Wait StillDelay = Wait.Seconds(1f);

    public float _lastFrameFingerPositionX;
    public float _moveFactorX;
    public bool MovingLeft;
    public bool MovingRight;
    public bool Reset;

    public float MoveFactorX => _moveFactorX;

    protected override void OnFrame()
    {
        // A drag over an open settings or shop panel must not steer.
        if (UIManager.Instance is { PanelOpen: true }) return;

        var input = Runtime.Input;
        var x = input.PointerPosition.X;
        if (input.PointerPressed)
        {
            _lastFrameFingerPositionX = x;
        }
        else if (input.PointerHeld)
        {
            _moveFactorX = x - _lastFrameFingerPositionX;
            if (_moveFactorX > 0f)
            {
                MovingRight = true;
                MovingLeft = false;
                Reset = false;
            }
            else if (_moveFactorX < 0f)
            {
                MovingLeft = true;
                MovingRight = false;
                Reset = false;
            }
            else
            {
                StartRoutine(Delay());
            }
            _lastFrameFingerPositionX = x;
        }
        else if (input.PointerReleased)
        {
            _moveFactorX = 0f;
        }
    }

    /// <summary>Marks <see cref="Reset"/> when the finger is held still for 1 s before any drag step.</summary>
    private IEnumerator Delay()
    {
        if (MovingRight || MovingLeft)
        {
            // Once any drag step happened, every waiting check (this one too) is dropped.
            StopRoutines();
            yield return null;
        }
        yield return StillDelay;
        if (!MovingRight && !MovingLeft) Reset = true;
    }
}

/// <summary>Turns the move factor into a sideways step along the runner's local x, kept within the track's edges.</summary>
public sealed class SwerveMovement : Component
{
    public SwerveInputSystem _swerveInputSystem = null!;
    public float swerveSpeed = 0.5f;
    public float maxSwerveAmount = 1f;
    public float minX;
    public float maxX;
    public float swerveAmount;

    public float SwerveAmount => swerveAmount;

    protected override void OnCreated()
    {
        // The reader on the same object, unless the scene named another.
        _swerveInputSystem ??= GetComponent<SwerveInputSystem>()!;
    }

    protected override void OnFrame()
    {
        var input = Runtime.Input;
        // A touch that rests on a button does not steer.
        if (input.TouchCount > 0 && Runtime.Ui.IsPointerOverUI(input.Touches[0].FingerId)) return;
        if (_swerveInputSystem is null) return;

        var step = Time.DeltaTime * swerveSpeed * _swerveInputSystem.MoveFactorX;
        swerveAmount = MathF.Min(MathF.Max(step, -maxSwerveAmount), maxSwerveAmount);
        Transform.Translate(new Vector3(swerveAmount, 0f, 0f));

        var local = Transform.LocalPosition;
        local.X = MathF.Min(MathF.Max(local.X, minX), maxX);
        Transform.LocalPosition = local;
    }
}
