using System.Numerics;
using DoughDash.Engine.Core;

namespace DoughDash.Game.UI;

/// <summary>Swings the win panel's arrow over the multiplier dial and reports the multiplier under it.</summary>
public sealed class ArrowMultiplier : Component
{
    public static ArrowMultiplier? instance;

    /// <summary>The arrow's graphic (its transform carries the rotation).</summary>
    public Transform _rt = null!;
    public float rotationRange = 85f;
    public float rotationSpeed = 10f;
    public float _currentRotation;
    public int _rotationDirection = 1;
    public bool _canRotate;

    protected override void OnCreated() => instance = this;

    protected override void OnDestroyed()
    {
        if (instance == this) instance = null;
    }

    public void RotateArrow() => _canRotate = true;
    public void StopArrow() => _canRotate = false;

    /// <summary>The multiplier of the dial zone the arrow points at.</summary>
    public int GetMultiplier()
    {
        var a = _rt.LocalEulerAngles.Z;
        if (a > 180f) a -= 360f;
        return MultiplierAt(a);
    }

    /// <summary>Zones by angle in (-180, 180], counter-clockwise positive; they are not symmetric about 0.</summary>
    internal static int MultiplierAt(float a) =>
        a <= -69f ? 2
        : a <= -24.8f ? 4
        : a <= 22f ? 5
        : a <= 68f ? 3
        : 2;

    protected override void OnFrame()
    {
        if (UIManager.Instance is { stopArrowMovement: false } ui) ui.UpdateAdCashValue(GetMultiplier());
        if (!_canRotate) return;

        // Positive direction turns clockwise (the angle falls), so the first swing goes right.
        _currentRotation += rotationSpeed * _rotationDirection * Time.DeltaTime * -1.5f;
        if (MathF.Abs(_currentRotation) >= rotationRange)
        {
            _rotationDirection = -_rotationDirection;
            _currentRotation = rotationRange * _rotationDirection;
        }
        _rt.EulerAngles = new Vector3(0f, 0f, _currentRotation);
    }
}
