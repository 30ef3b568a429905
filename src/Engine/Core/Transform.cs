using System.Numerics;
using System.Runtime.InteropServices;

namespace DoughDash.Engine.Core;

/// <summary>
/// Position, rotation and scale of a scene object, relative to its parent.
/// The world is left-handed: +x right, +y up, +z forward (the direction of travel).
/// Euler angles are in degrees and apply z, then x, then y.
/// </summary>
// The fields are placed by hand: what a move touches (parent, stamp counter, stamp, position, dirty flag) comes
// first, then what the physics reads besides (rotation, scale), then the rest. Moving many objects each frame
// then reads and dirties as few cache lines as it can.
[StructLayout(LayoutKind.Explicit)]
public sealed class Transform
{
    [FieldOffset(0)] private Transform? _parent;
    // Held directly so a move does not walk object and scene to reach the stamp counter.
    [FieldOffset(8)] private Runtime _runtime = null!;
    [FieldOffset(16)] private long _stamp;
    [FieldOffset(24)] private Vector3 _localPosition;
    // A dirty transform has only dirty descendants (a world is only made clean after its parent's), so
    // marking stops at the first one already dirty: a moved object costs little however deep its model is.
    [FieldOffset(36)] private bool _worldDirty = true;
    [FieldOffset(40)] private Quaternion _localRotation = Quaternion.Identity;
    [FieldOffset(56)] private Vector3 _localScale = Vector3.One;
    [FieldOffset(72)] private SceneObject _sceneObject = null!;
    // What only some transforms need, made when first needed, so the transforms of a batch stay small and
    // close together: a transform that is only moved and tested by the physics never has one.
    [FieldOffset(80)] private Extras? _extras;

    private sealed class Extras
    {
        public List<Transform>? Children;
        // The world matrix, once asked for (drawing, children, points).
        public Matrix4x4 World;
        // Angles last set through Euler setters, returned as long as the rotation is still the one they made,
        // so an angle written is the angle read (a float quaternion alone loses the last digits).
        public bool HasEuler;
        public Vector3 EulerAngles;
        public Quaternion EulerRotation;
    }

    private Extras MyExtras => _extras ??= new Extras();
    private List<Transform>? ChildList => _extras?.Children;

    private static readonly Transform[] NoChildren = [];

    /// <summary>Made in batches by <see cref="Runtime"/> and bound to its object once (see <see cref="Runtime.NewTransform"/>).</summary>
    internal Transform() { }

    internal void Bind(SceneObject owner)
    {
        _sceneObject = owner;
        _runtime = owner.Runtime;
    }

    public SceneObject SceneObject => _sceneObject;
    public Transform? Parent => _parent;
    public IReadOnlyList<Transform> Children => (IReadOnlyList<Transform>?)ChildList ?? NoChildren;
    public int ChildCount => ChildList?.Count ?? 0;
    public Transform GetChild(int index) => Children[index];

    /// <summary>
    /// Grows whenever this transform or an ancestor changes; renderers and physics use it to skip work.
    /// It is the latest change stamp on the way to the root, so a change marks one transform, not its subtree.
    /// </summary>
    public long Version
    {
        get
        {
            var v = _stamp;
            for (var p = _parent; p is not null; p = p._parent)
                if (p._stamp > v) v = p._stamp;
            return v;
        }
    }

    public Vector3 LocalPosition
    {
        get => _localPosition;
        set { _localPosition = value; MarkDirty(); }
    }

    public Quaternion LocalRotation
    {
        get => _localRotation;
        set { _localRotation = Quaternion.Normalize(value); MarkDirty(); }
    }

    public Vector3 LocalScale
    {
        get => _localScale;
        set { _localScale = value; MarkDirty(); }
    }

    public Vector3 LocalEulerAngles
    {
        get => _extras is { HasEuler: true } memo && _localRotation == memo.EulerRotation ? memo.EulerAngles : ToEuler(_localRotation);
        set
        {
            LocalRotation = FromEuler(value);
            RememberEuler(value);
        }
    }

    private void RememberEuler(Vector3 degrees)
    {
        var memo = MyExtras;
        memo.HasEuler = true;
        memo.EulerAngles = new Vector3(Wrap360(degrees.X), Wrap360(degrees.Y), Wrap360(degrees.Z));
        memo.EulerRotation = _localRotation;
    }

    /// <summary>Local to world matrix (row-vector convention of System.Numerics).</summary>
    public Matrix4x4 LocalToWorld
    {
        get
        {
            var extras = MyExtras;
            if (_worldDirty)
            {
                var local = Matrix4x4.CreateScale(_localScale) * Matrix4x4.CreateFromQuaternion(_localRotation) * Matrix4x4.CreateTranslation(_localPosition);
                extras.World = _parent is null ? local : local * _parent.LocalToWorld;
                _worldDirty = false;
            }
            return extras.World;
        }
    }

    public Vector3 Position
    {
        get => _parent is null ? _localPosition : LocalToWorld.Translation;
        set
        {
            if (_parent is null) { LocalPosition = value; return; }
            Matrix4x4.Invert(_parent.LocalToWorld, out var inv);
            LocalPosition = Vector3.Transform(value, inv);
        }
    }

    public Quaternion Rotation
    {
        get => _parent is null ? _localRotation : Quaternion.Normalize(Quaternion.Concatenate(_localRotation, _parent.Rotation));
        set => LocalRotation = _parent is null ? value : Quaternion.Concatenate(value, Quaternion.Inverse(_parent.Rotation));
    }

    public Vector3 EulerAngles
    {
        get => _parent is null ? LocalEulerAngles : ToEuler(Rotation);
        set
        {
            Rotation = FromEuler(value);
            if (_parent is null || _parent.Rotation == Quaternion.Identity) RememberEuler(value);
        }
    }

    /// <summary>World scale, ignoring any skew from rotated parents.</summary>
    public Vector3 LossyScale => _parent is null ? _localScale : _localScale * _parent.LossyScale;

    public Vector3 Forward => Vector3.Transform(Vector3.UnitZ, Rotation);
    public Vector3 Right => Vector3.Transform(Vector3.UnitX, Rotation);
    public Vector3 Up => Vector3.Transform(Vector3.UnitY, Rotation);

    /// <summary>Moves along the object's own axes (scaled by nothing but the rotation).</summary>
    public void Translate(Vector3 ownAxes) => Position += Vector3.Transform(ownAxes, Rotation);

    /// <summary>Moves in world space.</summary>
    public void TranslateWorld(Vector3 delta) => Position += delta;

    /// <summary>Rotates about the object's own axes by Euler degrees.</summary>
    public void Rotate(Vector3 eulerDegrees) => LocalRotation = Quaternion.Concatenate(FromEuler(eulerDegrees), _localRotation);

    public Vector3 TransformPoint(Vector3 local) => Vector3.Transform(local, LocalToWorld);

    public Vector3 InverseTransformPoint(Vector3 world)
    {
        Matrix4x4.Invert(LocalToWorld, out var inv);
        return Vector3.Transform(world, inv);
    }

    /// <summary>Turns the object so that its forward axis points at <paramref name="target"/>, keeping world up.</summary>
    public void LookAt(Vector3 target)
    {
        var forward = target - Position;
        if (forward.LengthSquared() < 1e-12f) return;
        Rotation = LookRotation(Vector3.Normalize(forward), Vector3.UnitY);
    }

    /// <summary>Re-parents the object; with <paramref name="keepWorld"/> its world pose stays where it is.</summary>
    public void SetParent(Transform? parent, bool keepWorld = true)
    {
        if (parent == _parent) return;
        for (var p = parent; p is not null; p = p._parent)
            if (p == this) throw new InvalidOperationException($"'{SceneObject.Name}' cannot become a child of its own descendant");
        var worldPos = Position;
        var worldRot = Rotation;
        var worldScale = LossyScale;
        _parent?.ChildList?.Remove(this);
        _parent = parent;
        if (parent is not null) (parent.MyExtras.Children ??= new List<Transform>()).Add(this);
        if (keepWorld)
        {
            var parentScale = parent?.LossyScale ?? Vector3.One;
            _localScale = new Vector3(Div(worldScale.X, parentScale.X), Div(worldScale.Y, parentScale.Y), Div(worldScale.Z, parentScale.Z));
            _localRotation = parent is null ? worldRot : Quaternion.Concatenate(worldRot, Quaternion.Inverse(parent.Rotation));
            MarkDirty();
            Position = worldPos;
        }
        else
        {
            MarkDirty();
        }
        SceneObject.OnParentChanged();
    }

    /// <summary>Moves this transform to the end of its parent's children: an interface element then draws over its siblings.</summary>
    public void SetAsLastSibling()
    {
        if (_parent?.ChildList is not { } siblings) return;
        var i = siblings.IndexOf(this);
        if (i < 0 || i == siblings.Count - 1) return;
        siblings.RemoveAt(i);
        siblings.Add(this);
        MarkDirty();
    }

    internal void ChildRemoved(Transform child)
    {
        ChildList?.Remove(child);
        child._parent = null;
    }

    private static float Div(float a, float b) => MathF.Abs(b) < 1e-9f ? a : a / b;

    private void MarkDirty()
    {
        _stamp = _runtime.NextTransformStamp();
        InvalidateWorld();
    }

    private void InvalidateWorld()
    {
        if (_worldDirty) return;
        _worldDirty = true;
        if (ChildList is not { } children) return;
        for (var i = 0; i < children.Count; i++) children[i].InvalidateWorld();
    }

    /// <summary>Rotation from Euler degrees (z, then x, then y).</summary>
    public static Quaternion FromEuler(Vector3 degrees)
    {
        const float r = MathF.PI / 180f;
        return Quaternion.CreateFromYawPitchRoll(degrees.Y * r, degrees.X * r, degrees.Z * r);
    }

    /// <summary>Euler degrees in 0 to 360 on each axis, the inverse of <see cref="FromEuler"/>.</summary>
    public static Vector3 ToEuler(Quaternion q)
    {
        // Matrix of the rotation; with z-x-y order, m32 carries -sin(pitch).
        var m = Matrix4x4.CreateFromQuaternion(q);
        float sinX = -m.M32;
        float x, y, z;
        if (MathF.Abs(sinX) > 0.99999f)
        {
            x = MathF.CopySign(MathF.PI / 2f, sinX);
            y = MathF.Atan2(-m.M13, m.M11);
            z = 0f;
        }
        else
        {
            x = MathF.Asin(Math.Clamp(sinX, -1f, 1f));
            y = MathF.Atan2(m.M31, m.M33);
            z = MathF.Atan2(m.M12, m.M22);
        }
        const float d = 180f / MathF.PI;
        return new Vector3(Wrap360(x * d), Wrap360(y * d), Wrap360(z * d));
    }

    private static float Wrap360(float deg)
    {
        deg %= 360f;
        if (deg < 0f) deg += 360f;
        if (deg >= 360f - 1e-4f) deg = 0f;
        return deg;
    }

    /// <summary>Rotation whose forward axis is <paramref name="forward"/> and whose up is as close to <paramref name="up"/> as it can be.</summary>
    public static Quaternion LookRotation(Vector3 forward, Vector3 up)
    {
        var f = Vector3.Normalize(forward);
        var right = Vector3.Cross(up, f);
        if (right.LengthSquared() < 1e-12f) right = Vector3.Cross(Vector3.UnitZ, f);
        right = Vector3.Normalize(right);
        var u = Vector3.Cross(f, right);
        var m = new Matrix4x4(
            right.X, right.Y, right.Z, 0,
            u.X, u.Y, u.Z, 0,
            f.X, f.Y, f.Z, 0,
            0, 0, 0, 1);
        return Quaternion.Normalize(Quaternion.CreateFromRotationMatrix(m));
    }
}
