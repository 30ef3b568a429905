using System.Numerics;
using DoughDash.Engine.Core;

namespace DoughDash.Engine.Physics;

/// <summary>
/// Makes its object a moving body, so its colliders meet the static scenery. Kinematic bodies move only
/// when code moves them; others fall under <see cref="PhysicsWorld.Gravity"/> with <see cref="Velocity"/>.
/// </summary>
public sealed class RigidBody : Component
{
    internal int BodySlot = -1;

    private bool _isKinematic = true;

    /// <summary>Moved only by code; a non-kinematic body falls and moves with its velocity.</summary>
    public bool IsKinematic
    {
        get => _isKinematic;
        set
        {
            if (_isKinematic == value) return;
            _isKinematic = value;
            if (IsActiveAndEnabled) Runtime.Physics.SyncFalling(this);
        }
    }
    public bool UseGravity { get; set; } = true;
    public Vector3 Velocity { get; set; }

    protected internal override void OnEnabled() => Runtime.Physics.AddBody(this);
    protected internal override void OnDisabled() => Runtime.Physics.RemoveBody(this);
}
