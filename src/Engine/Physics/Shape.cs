using System.Numerics;

namespace DoughDash.Engine.Physics;

internal enum ShapeKind : byte { Box, Sphere, Capsule }

/// <summary>
/// A collider's volume in world space, worked out once per physics step.
/// Box: the corners <see cref="A"/> (lowest) and <see cref="B"/> (highest) of an axis-aligned box.
/// Sphere: centre <see cref="A"/> (and <see cref="B"/>), <see cref="Radius"/>.
/// Capsule: the segment <see cref="A"/> to <see cref="B"/> swept by <see cref="Radius"/>.
/// Every kind's bounds are then the box around A and B grown by the radius (none for a box), worked out
/// when asked for with no branch on the kind; a shape stays at 32 bytes.
/// </summary>
internal struct WorldShape
{
    public ShapeKind Kind;
    public Vector3 A, B;
    public float Radius;

    public readonly Bounds Bounds
    {
        get
        {
            var r = new Vector3(Radius);
            return new Bounds(Vector3.Min(A, B) - r, Vector3.Max(A, B) + r);
        }
    }

    public static WorldShape Box(Vector3 center, Vector3 halfExtents) =>
        new() { Kind = ShapeKind.Box, A = center - halfExtents, B = center + halfExtents };

    public static WorldShape Sphere(Vector3 center, float radius) =>
        new() { Kind = ShapeKind.Sphere, A = center, B = center, Radius = radius };

    public static WorldShape Capsule(Vector3 a, Vector3 b, float radius) =>
        new() { Kind = ShapeKind.Capsule, A = a, B = b, Radius = radius };
}

/// <summary>Exact overlap tests between the world shapes (boxes are axis-aligned).</summary>
internal static class Overlap
{
    public static bool Test(in WorldShape s, in WorldShape t)
    {
        // Order the pair so that s.Kind <= t.Kind: Box < Sphere < Capsule.
        if (s.Kind > t.Kind) return Test(t, s);
        return (s.Kind, t.Kind) switch
        {
            (ShapeKind.Box, ShapeKind.Box) => s.Bounds.Intersects(t.Bounds),
            (ShapeKind.Box, ShapeKind.Sphere) => BoxPointDistanceSquared(s.Bounds, t.A) <= t.Radius * t.Radius,
            (ShapeKind.Box, ShapeKind.Capsule) => BoxSegment(s.Bounds, t.A, t.B, t.Radius),
            (ShapeKind.Sphere, ShapeKind.Sphere) => Vector3.DistanceSquared(s.A, t.A) <= Square(s.Radius + t.Radius),
            (ShapeKind.Sphere, ShapeKind.Capsule) =>
                Vector3.DistanceSquared(s.A, ClosestOnSegment(t.A, t.B, s.A)) <= Square(s.Radius + t.Radius),
            _ => SegmentSegmentDistanceSquared(s.A, s.B, t.A, t.B) <= Square(s.Radius + t.Radius),
        };
    }

    /// <summary>Whether a shape meets the sphere at <paramref name="center"/>.</summary>
    public static bool TestSphere(in WorldShape s, Vector3 center, float radius) => Test(s, WorldShape.Sphere(center, radius));

    private static float Square(float x) => x * x;

    public static float BoxPointDistanceSquared(in Bounds box, Vector3 p) =>
        Vector3.DistanceSquared(p, Vector3.Clamp(p, box.Min, box.Max));

    public static Vector3 ClosestOnSegment(Vector3 a, Vector3 b, Vector3 p)
    {
        var ab = b - a;
        var len2 = ab.LengthSquared();
        if (len2 < 1e-12f) return a;
        var t = Math.Clamp(Vector3.Dot(p - a, ab) / len2, 0f, 1f);
        return a + ab * t;
    }

    /// <summary>
    /// Segment against box: the distance from a point moving along the segment to a box is convex in the
    /// segment parameter, so a ternary search finds its minimum; it stops early once any point is close enough.
    /// </summary>
    private static bool BoxSegment(in Bounds box, Vector3 a, Vector3 b, float radius)
    {
        var r2 = radius * radius;
        // Cheap rejection: the capsule's own bounds miss the box.
        var reach = new Vector3(radius);
        if (!box.Intersects(new Bounds(Vector3.Min(a, b) - reach, Vector3.Max(a, b) + reach))) return false;
        var ab = b - a;
        float lo = 0f, hi = 1f;
        for (var i = 0; i < 24; i++)
        {
            var m1 = lo + (hi - lo) / 3f;
            var m2 = hi - (hi - lo) / 3f;
            var d1 = BoxPointDistanceSquared(box, a + ab * m1);
            var d2 = BoxPointDistanceSquared(box, a + ab * m2);
            if (d1 <= r2 || d2 <= r2) return true;
            if (d1 < d2) hi = m2; else lo = m1;
        }
        return BoxPointDistanceSquared(box, a + ab * ((lo + hi) * 0.5f)) <= r2
            || BoxPointDistanceSquared(box, a) <= r2 || BoxPointDistanceSquared(box, b) <= r2;
    }

    /// <summary>Squared distance between the closest points of segments p1-q1 and p2-q2.</summary>
    public static float SegmentSegmentDistanceSquared(Vector3 p1, Vector3 q1, Vector3 p2, Vector3 q2)
    {
        const float eps = 1e-12f;
        var d1 = q1 - p1;
        var d2 = q2 - p2;
        var r = p1 - p2;
        var a = d1.LengthSquared();
        var e = d2.LengthSquared();
        var f = Vector3.Dot(d2, r);
        float s, t;
        if (a <= eps && e <= eps) return r.LengthSquared();
        if (a <= eps)
        {
            s = 0f;
            t = Math.Clamp(f / e, 0f, 1f);
        }
        else
        {
            var c = Vector3.Dot(d1, r);
            if (e <= eps)
            {
                t = 0f;
                s = Math.Clamp(-c / a, 0f, 1f);
            }
            else
            {
                var b = Vector3.Dot(d1, d2);
                var denom = a * e - b * b;
                s = denom > eps ? Math.Clamp((b * f - c * e) / denom, 0f, 1f) : 0f;
                t = (b * s + f) / e;
                if (t < 0f) { t = 0f; s = Math.Clamp(-c / a, 0f, 1f); }
                else if (t > 1f) { t = 1f; s = Math.Clamp((b - c) / a, 0f, 1f); }
            }
        }
        return Vector3.DistanceSquared(p1 + d1 * s, p2 + d2 * t);
    }
}
