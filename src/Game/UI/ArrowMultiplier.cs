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

    public void RotateArrow() => _canRotate = true;
    public void StopArrow() => _canRotate = false;
    public int GetMultiplier() => 5;
}
