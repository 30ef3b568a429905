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
/// Turns the horizontal drag of the primary pointer into a per-frame move factor (pixels since the last frame)
/// and into the same drag as a rate that does not depend on the frame rate or the window's width
/// (<see cref="DragRate"/>). Switched off, it freezes both at their last values.
/// </summary>
public sealed class SwerveInputSystem : Component
{
    /// <summary>The frame the steering was tuned for: 60 frames per second ...</summary>
    public const float ReferenceFrameTime = 1f / 60f;

    /// <summary>... on a screen this many pixels wide.</summary>
    public const float ReferenceScreenWidth = 1080f;

    private static readonly Wait StillDelay = Wait.Seconds(1f);

    public float _lastFrameFingerPositionX;
    public float _moveFactorX;
    public bool MovingLeft;
    public bool MovingRight;
    public bool Reset;

    // The last move factor as reference pixels per reference frame; see DragRate.
    private float _dragRate;

    public float MoveFactorX => _moveFactorX;

    /// <summary>
    /// The last frame's drag as the pixels it would have been on a <see cref="ReferenceScreenWidth"/>-pixel-wide
    /// screen in a frame of <see cref="ReferenceFrameTime"/>: <c>MoveFactorX × (1080 ÷ screen width) × ((1/60) ÷ frame time)</c>.
    /// At 60 frames per second on a 1080-pixel-wide screen it equals <see cref="MoveFactorX"/> exactly; elsewhere the same drag,
    /// as a share of the screen's width over the same real time, gives the same rate, so steering feels the same at any
    /// frame rate and window size. It is a rate, so a frozen value (reader switched off) drifts the runner at a steady speed.
    /// </summary>
    public float DragRate => _dragRate;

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
            _dragRate = ToReferenceRate(_moveFactorX, Runtime.Screen.Width, Time.UnscaledDeltaTime);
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
            _dragRate = 0f;
        }
    }

    /// <summary>
    /// <paramref name="pixels"/> of drag in a frame of <paramref name="frameSeconds"/> real seconds on a screen
    /// <paramref name="screenWidth"/> pixels wide, as reference pixels per reference frame (see <see cref="DragRate"/>).
    /// </summary>
    public static float ToReferenceRate(float pixels, int screenWidth, float frameSeconds)
    {
        var width = Math.Max(1, screenWidth);
        // Real time: the finger moves in real time, whatever the game clock does.
        var frame = frameSeconds > 0f ? frameSeconds : ReferenceFrameTime;
        return pixels * (ReferenceScreenWidth / width) * (ReferenceFrameTime / frame);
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

/// <summary>
/// Turns the drag into a sideways step along the runner's local x, kept within the track's edges:
/// <c>frame time × swerveSpeed × DragRate</c>, at most <c>maxSwerveAmount</c> per sixtieth of a second of game time
/// (exactly <c>maxSwerveAmount</c> per frame at 60 frames per second). At 60 frames per second on a 1080-pixel-wide screen
/// this is <c>frame time × swerveSpeed × MoveFactorX</c> clamped to ±<c>maxSwerveAmount</c>; scaling both the step and
/// the clamp to the reference frame makes one drag move the runner the same distance at any frame rate and window width.
/// </summary>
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

        var dt = Time.DeltaTime;
        var step = dt * swerveSpeed * _swerveInputSystem.DragRate;
        var limit = maxSwerveAmount * (dt / SwerveInputSystem.ReferenceFrameTime);
        swerveAmount = MathF.Min(MathF.Max(step, -limit), limit);
        Transform.Translate(new Vector3(swerveAmount, 0f, 0f));

        var local = Transform.LocalPosition;
        local.X = MathF.Min(MathF.Max(local.X, minX), maxX);
        Transform.LocalPosition = local;
    }
}
