using System.Numerics;
using DoughDash.Engine.Core;

namespace DoughDash.Engine.Physics;

/// <summary>
/// Trigger physics. At every physics step the world moves falling bodies, finds which colliders overlap
/// and reports enter and exit to both sides. Only pairs where at least one side carries a
/// <see cref="RigidBody"/> are considered (static scenery never meets static scenery).
/// </summary>
public sealed class PhysicsWorld
{
    private readonly Runtime _runtime;

    internal PhysicsWorld(Runtime runtime) => _runtime = runtime;

    /// <summary>Acceleration of falling bodies, units per second squared.</summary>
    public Vector3 Gravity { get; set; } = new(0f, -9.81f, 0f);

    /// <summary>Colliders taking part (enabled, on active objects).</summary>
    public int ColliderCount => 0;

    /// <summary>Pairs overlapping after the last step.</summary>
    public int ContactCount => 0;

    internal void Add(Collider collider) { }
    internal void Remove(Collider collider) { }
    internal void Step(float dt) { }
}

/// <summary>World-space axis-aligned box.</summary>
public readonly record struct Bounds(Vector3 Min, Vector3 Max)
{
    public Vector3 Center => (Min + Max) * 0.5f;
    public Vector3 Size => Max - Min;
    public bool Intersects(in Bounds o) =>
        Min.X <= o.Max.X && Max.X >= o.Min.X && Min.Y <= o.Max.Y && Max.Y >= o.Min.Y && Min.Z <= o.Max.Z && Max.Z >= o.Min.Z;
}

/// <summary>A volume that reports contacts. Triggers never push anything; they only report.</summary>
public abstract class Collider : Component
{
    /// <summary>Reports contacts without pushing (every collider of this game is a trigger).</summary>
    public bool IsTrigger { get; set; } = true;

    /// <summary>Offset of the volume from the object's origin, in local units.</summary>
    public Vector3 Center { get; set; }

    /// <summary>The body on the same object, if any.</summary>
    public RigidBody? Body => SceneObject.GetComponent<RigidBody>();

    /// <summary>World bounds of the volume now.</summary>
    public abstract Bounds WorldBounds { get; }

    protected internal override void OnEnabled() => Runtime.Physics.Add(this);
    protected internal override void OnDisabled() => Runtime.Physics.Remove(this);
}

/// <summary>A box of <see cref="Size"/> local units (scaled by the object's scale).</summary>
public sealed class BoxCollider : Collider
{
    public Vector3 Size { get; set; } = Vector3.One;
    public override Bounds WorldBounds => default;
}

/// <summary>A sphere of <see cref="Radius"/> (scaled by the largest axis of the object's scale).</summary>
public sealed class SphereCollider : Collider
{
    public float Radius { get; set; } = 0.5f;
    public override Bounds WorldBounds => default;
}

/// <summary>A capsule along the local y axis: <see cref="Height"/> end to end, <see cref="Radius"/> thick.</summary>
public sealed class CapsuleCollider : Collider
{
    public float Radius { get; set; } = 0.5f;
    public float Height { get; set; } = 2f;
    public override Bounds WorldBounds => default;
}

/// <summary>
/// Makes its object a moving body. Kinematic bodies move only when code moves them; others fall under
/// <see cref="PhysicsWorld.Gravity"/> with <see cref="Velocity"/>.
/// </summary>
public sealed class RigidBody : Component
{
    public bool IsKinematic { get; set; } = true;
    public bool UseGravity { get; set; } = true;
    public Vector3 Velocity { get; set; }
}
