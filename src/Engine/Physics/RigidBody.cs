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

    public bool IsKinematic { get; set; } = true;
    public bool UseGravity { get; set; } = true;
    public Vector3 Velocity { get; set; }

    protected internal override void OnEnabled() => Runtime.Physics.AddBody(this);
    protected internal override void OnDisabled() => Runtime.Physics.RemoveBody(this);
}
