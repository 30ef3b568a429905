using System.Numerics;
using DoughDash.Engine.Core;

namespace DoughDash.Engine.Physics;

/// <summary>
/// A volume that reports contacts. Triggers never push anything; they only report.
/// It takes part in physics while it is enabled on an active object; its contacts are found at each physics step.
/// </summary>
public abstract class Collider : Component
{
    private Vector3 _center;

    // Bookkeeping of the physics world (see PhysicsWorld).
    internal int PhysicsId;
    internal int WorldSlot = -1;
    internal bool WantsWorld;
    internal bool QueuedForWorld;
    internal RigidBody? LiveBody;

    /// <summary>Reports contacts without pushing (every collider of this game is a trigger; false changes nothing).</summary>
    public bool IsTrigger { get; set; } = true;

    /// <summary>Offset of the volume from the object's origin, in local units.</summary>
    public Vector3 Center
    {
        get => _center;
        set { _center = value; ShapeChanged(); }
    }

    /// <summary>The body on the same object, if any.</summary>
    public RigidBody? Body => SceneObject.GetComponent<RigidBody>();

    /// <summary>World bounds of the volume now.</summary>
    public Bounds WorldBounds => ComputeShape().Bounds;

    internal abstract WorldShape ComputeShape();

    private protected void ShapeChanged()
    {
        // Sizes are often set before the collider is attached; it joins the world with its shape to work out anyway.
        if (WorldSlot >= 0) Runtime.Physics.MarkShapeChanged(this);
    }

    protected internal override void OnEnabled() => Runtime.Physics.Add(this);
    protected internal override void OnDisabled() => Runtime.Physics.Remove(this);

    /// <summary>A local point in world space; root objects skip the matrix.</summary>
    private protected static Vector3 WorldPoint(Transform t, Vector3 local)
    {
        if (t.Parent is not null) return t.TransformPoint(local);
        return local == Vector3.Zero ? t.LocalPosition : t.LocalPosition + Vector3.Transform(local * t.LocalScale, t.LocalRotation);
    }

    private protected static float MaxAbs(Vector3 v) => MathF.Max(MathF.Abs(v.X), MathF.Max(MathF.Abs(v.Y), MathF.Abs(v.Z)));
}

/// <summary>
/// A box of <see cref="Size"/> local units (scaled by the object's scale). A rotated box is taken as the
/// axis-aligned box around it, which is exact for the unrotated and quarter-turned boxes the tracks use.
/// </summary>
public sealed class BoxCollider : Collider
{
    private Vector3 _size = Vector3.One;

    public Vector3 Size
    {
        get => _size;
        set { _size = value; ShapeChanged(); }
    }

    internal override WorldShape ComputeShape()
    {
        var t = Transform;
        var center = WorldPoint(t, Center);
        var half = Vector3.Abs(_size * t.LossyScale) * 0.5f;
        var q = t.Rotation;
        if (q == Quaternion.Identity) return WorldShape.Box(center, half);
        // Each world axis of the box's bounds gathers the three rotated half-axes.
        var x = Vector3.Abs(Vector3.Transform(Vector3.UnitX, q)) * half.X;
        var y = Vector3.Abs(Vector3.Transform(Vector3.UnitY, q)) * half.Y;
        var z = Vector3.Abs(Vector3.Transform(Vector3.UnitZ, q)) * half.Z;
        return WorldShape.Box(center, x + y + z);
    }
}

/// <summary>A sphere of <see cref="Radius"/> (scaled by the largest axis of the object's scale).</summary>
public sealed class SphereCollider : Collider
{
    private float _radius = 0.5f;

    public float Radius
    {
        get => _radius;
        set { _radius = value; ShapeChanged(); }
    }

    internal override WorldShape ComputeShape()
    {
        var t = Transform;
        return WorldShape.Sphere(WorldPoint(t, Center), MathF.Abs(_radius) * MaxAbs(t.LossyScale));
    }
}

/// <summary>
/// A capsule along the local y axis: <see cref="Height"/> end to end, <see cref="Radius"/> thick.
/// The height scales with the object's y scale, the radius with the larger of its x and z scales.
/// </summary>
public sealed class CapsuleCollider : Collider
{
    private float _radius = 0.5f;
    private float _height = 2f;

    public float Radius
    {
        get => _radius;
        set { _radius = value; ShapeChanged(); }
    }

    public float Height
    {
        get => _height;
        set { _height = value; ShapeChanged(); }
    }

    internal override WorldShape ComputeShape()
    {
        var t = Transform;
        var scale = t.LossyScale;
        var radius = MathF.Abs(_radius) * MathF.Max(MathF.Abs(scale.X), MathF.Abs(scale.Z));
        var half = MathF.Max(0f, MathF.Abs(_height * scale.Y) * 0.5f - radius);
        var center = WorldPoint(t, Center);
        var axis = Vector3.Transform(Vector3.UnitY, t.Rotation) * half;
        return WorldShape.Capsule(center - axis, center + axis, radius);
    }
}
