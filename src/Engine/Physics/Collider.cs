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

    /// <summary>The owner gained a component: the world gathers this collider's receivers afresh before its next contact.</summary>
    internal void ForgetTriggerReceivers()
    {
        if (WorldSlot >= 0) Runtime.Physics.ForgetReceivers(WorldSlot);
    }

    /// <summary>The owner's components that take trigger moments, in order.</summary>
    internal Component[] FindTriggerReceivers()
    {
        var components = SceneObject.Components;
        var count = 0;
        for (var i = 0; i < components.Count; i++)
            if ((components[i].Uses & Moments.Trigger) != 0) count++;
        if (count == 0) return [];
        var receivers = new Component[count];
        count = 0;
        for (var i = 0; i < components.Count; i++)
            if ((components[i].Uses & Moments.Trigger) != 0) receivers[count++] = components[i];
        return receivers;
    }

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

    /// <summary>The volume in the collider's own terms; the physics world keeps a copy, refreshed when it changes.</summary>
    internal abstract LocalShape OwnShape { get; }

    internal WorldShape ComputeShape() => OwnShape.InWorld(Transform);

    private protected void ShapeChanged()
    {
        // Sizes are often set before the collider is attached; it joins the world with its shape read afresh anyway.
        if (WorldSlot >= 0) Runtime.Physics.MarkShapeChanged(this);
    }

    protected internal override void OnEnabled() => Runtime.Physics.Add(this);
    protected internal override void OnDisabled() => Runtime.Physics.Remove(this);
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

    internal override LocalShape OwnShape => new(ShapeKind.Box, Center, _size);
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

    internal override LocalShape OwnShape => new(ShapeKind.Sphere, Center, new Vector3(_radius, 0f, 0f));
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

    internal override LocalShape OwnShape => new(ShapeKind.Capsule, Center, new Vector3(_radius, _height, 0f));
}

/// <summary>
/// A collider's volume in its own terms: kind, offset from the object's origin, and size (box: the size;
/// sphere: the radius in x; capsule: radius in x, height in y).
/// </summary>
internal readonly record struct LocalShape(ShapeKind Kind, Vector3 Center, Vector3 Size)
{
    /// <summary>The volume placed by <paramref name="t"/>.</summary>
    public WorldShape InWorld(Transform t)
    {
        var center = WorldPoint(t, Center);
        switch (Kind)
        {
            case ShapeKind.Box:
            {
                var half = Vector3.Abs(Size * t.LossyScale) * 0.5f;
                var q = t.Rotation;
                if (q == Quaternion.Identity) return WorldShape.Box(center, half);
                // Each world axis of the box's bounds gathers the three rotated half-axes.
                var x = Vector3.Abs(Vector3.Transform(Vector3.UnitX, q)) * half.X;
                var y = Vector3.Abs(Vector3.Transform(Vector3.UnitY, q)) * half.Y;
                var z = Vector3.Abs(Vector3.Transform(Vector3.UnitZ, q)) * half.Z;
                return WorldShape.Box(center, x + y + z);
            }
            case ShapeKind.Sphere:
                return WorldShape.Sphere(center, MathF.Abs(Size.X) * MaxAbs(t.LossyScale));
            default:
            {
                var scale = t.LossyScale;
                var radius = MathF.Abs(Size.X) * MathF.Max(MathF.Abs(scale.X), MathF.Abs(scale.Z));
                var half = MathF.Max(0f, MathF.Abs(Size.Y * scale.Y) * 0.5f - radius);
                var axis = Vector3.Transform(Vector3.UnitY, t.Rotation) * half;
                return WorldShape.Capsule(center - axis, center + axis, radius);
            }
        }
    }

    /// <summary>A local point in world space; root objects skip the matrix.</summary>
    private static Vector3 WorldPoint(Transform t, Vector3 local)
    {
        if (t.Parent is not null) return t.TransformPoint(local);
        return local == Vector3.Zero ? t.LocalPosition : t.LocalPosition + Vector3.Transform(local * t.LocalScale, t.LocalRotation);
    }

    private static float MaxAbs(Vector3 v) => MathF.Max(MathF.Abs(v.X), MathF.Max(MathF.Abs(v.Y), MathF.Abs(v.Z)));
}
