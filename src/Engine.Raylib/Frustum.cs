using System.Numerics;

namespace DoughDash.Engine.Raylib;

/// <summary>The six planes of the camera's view volume, to skip what cannot be seen before the driver works on it.</summary>
internal readonly struct Frustum
{
    private readonly Vector4 _left, _right, _bottom, _top, _near, _far;

    private Frustum(Vector4 l, Vector4 r, Vector4 b, Vector4 t, Vector4 n, Vector4 f)
    {
        _left = Normalize(l); _right = Normalize(r); _bottom = Normalize(b);
        _top = Normalize(t); _near = Normalize(n); _far = Normalize(f);
    }

    /// <summary>Planes of a row-vector view-projection (clip = v × M), depth −1..1.</summary>
    public static Frustum Of(Matrix4x4 m)
    {
        var c1 = new Vector4(m.M11, m.M21, m.M31, m.M41);
        var c2 = new Vector4(m.M12, m.M22, m.M32, m.M42);
        var c3 = new Vector4(m.M13, m.M23, m.M33, m.M43);
        var c4 = new Vector4(m.M14, m.M24, m.M34, m.M44);
        return new Frustum(c4 + c1, c4 - c1, c4 + c2, c4 - c2, c4 + c3, c4 - c3);
    }

    private static Vector4 Normalize(Vector4 p)
    {
        var length = new Vector3(p.X, p.Y, p.Z).Length();
        return length > 0f ? p / length : p;
    }

    public bool Sees(Vector3 c, float radius) =>
        Distance(_left, c) >= -radius && Distance(_right, c) >= -radius && Distance(_bottom, c) >= -radius
        && Distance(_top, c) >= -radius && Distance(_near, c) >= -radius && Distance(_far, c) >= -radius;

    /// <summary>Whether any of the box <paramref name="min"/>..<paramref name="max"/> may be inside: its corner furthest along each plane's normal is tested.</summary>
    public bool Sees(Vector3 min, Vector3 max) =>
        Inside(_left, min, max) && Inside(_right, min, max) && Inside(_bottom, min, max)
        && Inside(_top, min, max) && Inside(_near, min, max) && Inside(_far, min, max);

    private static bool Inside(Vector4 p, Vector3 min, Vector3 max) =>
        Distance(p, new Vector3(p.X >= 0f ? max.X : min.X, p.Y >= 0f ? max.Y : min.Y, p.Z >= 0f ? max.Z : min.Z)) >= 0f;

    private static float Distance(Vector4 p, Vector3 c) => p.X * c.X + p.Y * c.Y + p.Z * c.Z + p.W;
}
