using System.Numerics;
using System.Runtime.InteropServices;
using DoughDash.Engine.Rendering;

namespace DoughDash.Engine.Raylib;

/// <summary>Triangles of one mesh on the CPU side: positions, normals and indices.</summary>
internal sealed class MeshData
{
    public readonly List<Vector3> Positions = new();
    public readonly List<Vector3> Normals = new();
    public readonly List<ushort> Indices = new();
    /// <summary>Packed RGBA per vertex (red in the lowest byte), or none: then the material's colour alone.</summary>
    public readonly List<uint> Colors = new();

    public int TriangleCount => Indices.Count / 3;

    public int AddVertex(Vector3 position, Vector3 normal)
    {
        Positions.Add(position);
        Normals.Add(normal);
        return Positions.Count - 1;
    }

    /// <summary>
    /// Adds a triangle wound for the left-handed world: clockwise seen from outside, which the mirrored view
    /// turns into the counter-clockwise front faces the GPU keeps. Slivers of no area are skipped.
    /// </summary>
    public void AddTriangle(int a, int b, int c)
    {
        var pa = Positions[a];
        var cross = Vector3.Cross(Positions[b] - pa, Positions[c] - pa);
        if (cross.LengthSquared() < 1e-14f) return;
        var outward = Normals[a] + Normals[b] + Normals[c];
        if (Vector3.Dot(cross, outward) > 0f) (b, c) = (c, b);
        Indices.Add((ushort)a);
        Indices.Add((ushort)b);
        Indices.Add((ushort)c);
    }

    public void AddQuad(int a, int b, int c, int d)
    {
        AddTriangle(a, b, c);
        AddTriangle(a, c, d);
    }

    /// <summary>
    /// Writes these triangles placed by <paramref name="model"/> into a merged mesh whose vertices so far number
    /// <paramref name="first"/>: positions and normals in world space, indices moved past the earlier vertices
    /// and rewound where the transform mirrors. Widens <paramref name="min"/>..<paramref name="max"/> to the
    /// placed vertices. False (nothing written) for a transform that flattens the piece to nothing.
    /// </summary>
    public bool WritePlaced(in Matrix4x4 model, Span<Vector3> positions, Span<Vector3> normals, Span<ushort> indices, int first,
        ref Vector3 min, ref Vector3 max)
    {
        if (!Matrix4x4.Invert(model, out var inverse)) return false;
        var normalMatrix = Matrix4x4.Transpose(inverse);
        var sourcePositions = CollectionsMarshal.AsSpan(Positions);
        var sourceNormals = CollectionsMarshal.AsSpan(Normals);
        for (var v = 0; v < sourcePositions.Length; v++)
        {
            var p = Vector3.Transform(sourcePositions[v], model);
            positions[v] = p;
            min = Vector3.Min(min, p);
            max = Vector3.Max(max, p);
            var n = Vector3.TransformNormal(sourceNormals[v], normalMatrix);
            var length = n.Length();
            normals[v] = length > 0f ? n / length : n;
        }
        var mirrored = model.GetDeterminant() < 0f;
        var source = CollectionsMarshal.AsSpan(Indices);
        for (var t = 0; t + 2 < source.Length; t += 3)
        {
            indices[t] = (ushort)(first + source[t]);
            indices[t + 1] = (ushort)(first + (mirrored ? source[t + 2] : source[t + 1]));
            indices[t + 2] = (ushort)(first + (mirrored ? source[t + 1] : source[t + 2]));
        }
        return true;
    }
}

/// <summary>How finely a mesh is cut: fine up close, then ever coarser as it covers fewer pixels.</summary>
internal enum Detail
{
    Fine,
    Medium,
    Coarse,
    Tiny,
    Speck,
}

/// <summary>Builds the unit meshes of <see cref="Primitive"/> (see its sizes) in the left-handed world.</summary>
internal static class PrimitiveShapes
{
    // Segments around and rings of each detail. A circle of radius r pixels cut into n segments strays from the
    // true curve by about r·π²/(2n²) pixels. The renderer switches where each cut strays by about 1.5 pixels
    // (24 segments up to a radius of 180 pixels, 16 to 80, 12 to 45, 8 to 20, 4 to 5): a CPU renderer pays for
    // every triangle on the thread that feeds it, so no cut is finer than the pixels it covers can show.
    private static int Around(Detail detail) => detail switch { Detail.Fine => 24, Detail.Medium => 16, Detail.Coarse => 12, Detail.Tiny => 8, _ => 4 };

    private static int Rings(Detail detail) => detail switch { Detail.Fine => 12, Detail.Medium => 8, Detail.Coarse => 6, Detail.Tiny => 4, _ => 2 };

    /// <summary>
    /// A torus' tube is thinner than the ring: it needs fewer segments than it goes around. Like the segments
    /// around, a multiple of four, so the mesh reaches the shape's full width and height.
    /// </summary>
    private static int TubeSegments(Detail detail) => detail switch { Detail.Fine => 12, Detail.Medium or Detail.Coarse => 8, _ => 4 };

    /// <summary>
    /// The cut for a piece whose bounding radius covers <paramref name="pixels"/> on screen: each switch is where the
    /// coarser cut's outline strays by about 1.5 pixels (see <see cref="Around"/>).
    /// </summary>
    public static Detail ForPixels(float pixels) =>
        pixels >= 80f ? Detail.Fine : pixels >= 45f ? Detail.Medium : pixels >= 20f ? Detail.Coarse : pixels >= 5f ? Detail.Tiny : Detail.Speck;

    public static MeshData Build(Primitive primitive, float torusThickness = 0.35f, Detail detail = Detail.Fine)
    {
        var around = Around(detail);
        var rings = Rings(detail);
        return primitive switch
        {
            Primitive.Box => Box(),
            Primitive.Sphere => Lathe(SphereProfile(rings, topOffset: 0f, bottomOffset: 0f), around),
            Primitive.Cylinder => Lathe(CylinderProfile, around),
            Primitive.Torus => Torus(torusThickness, around, TubeSegments(detail)),
            Primitive.Plane => Plane(),
            // Diameter 1, 2 from end to end along y (the capsule collider's default shape).
            Primitive.Capsule => Lathe(SphereProfile(rings, topOffset: 0.5f, bottomOffset: -0.5f), around),
            Primitive.Cone => Lathe(ConeProfile, around),
            _ => throw new ArgumentOutOfRangeException(nameof(primitive), primitive, null),
        };
    }

    private static MeshData Box()
    {
        var m = new MeshData();
        Span<Vector3> axes = [Vector3.UnitX, -Vector3.UnitX, Vector3.UnitY, -Vector3.UnitY, Vector3.UnitZ, -Vector3.UnitZ];
        foreach (var n in axes)
        {
            // Two axes spanning the face, then its four corners half a unit out along the normal.
            var u = MathF.Abs(n.Y) > 0.5f ? Vector3.UnitX : Vector3.UnitY;
            var v = Vector3.Cross(n, u);
            var c = n * 0.5f;
            var a = m.AddVertex(c - u * 0.5f - v * 0.5f, n);
            var b = m.AddVertex(c + u * 0.5f - v * 0.5f, n);
            var d = m.AddVertex(c + u * 0.5f + v * 0.5f, n);
            var e = m.AddVertex(c - u * 0.5f + v * 0.5f, n);
            m.AddQuad(a, b, d, e);
        }
        return m;
    }

    private static MeshData Plane()
    {
        var m = new MeshData();
        var n = Vector3.UnitY;
        var a = m.AddVertex(new(-0.5f, 0f, -0.5f), n);
        var b = m.AddVertex(new(0.5f, 0f, -0.5f), n);
        var c = m.AddVertex(new(0.5f, 0f, 0.5f), n);
        var d = m.AddVertex(new(-0.5f, 0f, 0.5f), n);
        m.AddQuad(a, b, c, d);
        return m;
    }

    /// <summary>One point of a profile turned about the y axis: distance from the axis, height, and the normal's (radial, up) parts.</summary>
    private readonly record struct ProfilePoint(float Radius, float Y, float NormalRadial, float NormalY);

    /// <summary>Turns a profile about the y axis into a closed surface of revolution.</summary>
    private static MeshData Lathe(ReadOnlySpan<ProfilePoint> profile, int segments)
    {
        var m = new MeshData();
        for (var p = 0; p < profile.Length; p++)
        {
            var pt = profile[p];
            for (var s = 0; s <= segments; s++)
            {
                var angle = MathF.Tau * s / segments;
                var (sin, cos) = MathF.SinCos(angle);
                var normal = Vector3.Normalize(new Vector3(pt.NormalRadial * cos, pt.NormalY, pt.NormalRadial * sin));
                m.AddVertex(new Vector3(pt.Radius * cos, pt.Y, pt.Radius * sin), normal);
            }
        }
        var row = segments + 1;
        for (var p = 0; p + 1 < profile.Length; p++)
            for (var s = 0; s < segments; s++)
            {
                var a = p * row + s;
                m.AddQuad(a, a + 1, a + row + 1, a + row);
            }
        return m;
    }

    private static ProfilePoint[] SphereProfile(int rings, float topOffset, float bottomOffset)
    {
        // Pole to pole; the equator appears twice so a capsule's straight part can sit between the halves.
        var points = new List<ProfilePoint>();
        for (var r = 0; r <= rings; r++)
        {
            var lat = MathF.PI / 2f - MathF.PI * r / rings;
            var (sin, cos) = MathF.SinCos(lat);
            var offset = r < rings / 2 ? topOffset : r > rings / 2 ? bottomOffset : topOffset;
            points.Add(new ProfilePoint(0.5f * cos, 0.5f * sin + offset, cos, sin));
            if (r == rings / 2 && topOffset != bottomOffset) points.Add(new ProfilePoint(0.5f * cos, 0.5f * sin + bottomOffset, cos, sin));
        }
        return points.ToArray();
    }

    private static readonly ProfilePoint[] CylinderProfile =
    [
        new(0f, 0.5f, 0f, 1f), new(0.5f, 0.5f, 0f, 1f),
        new(0.5f, 0.5f, 1f, 0f), new(0.5f, -0.5f, 1f, 0f),
        new(0.5f, -0.5f, 0f, -1f), new(0f, -0.5f, 0f, -1f),
    ];

    /// <summary>Base of diameter 1 at y -0.5, tip at y 0.5.</summary>
    private static readonly ProfilePoint[] ConeProfile =
    [
        new(0f, 0.5f, 1f, 0.5f), new(0.5f, -0.5f, 1f, 0.5f),
        new(0.5f, -0.5f, 0f, -1f), new(0f, -0.5f, 0f, -1f),
    ];

    /// <summary>Outer diameter 1 in the x-z plane; the tube's radius is <paramref name="thickness"/> of the outer radius.</summary>
    private static MeshData Torus(float thickness, int around, int tubeSegments)
    {
        var tube = 0.5f * Math.Clamp(thickness, 0.02f, 1f);
        var ring = 0.5f - tube;
        var profile = new ProfilePoint[tubeSegments + 1];
        for (var i = 0; i <= tubeSegments; i++)
        {
            var (sin, cos) = MathF.SinCos(MathF.Tau * i / tubeSegments);
            profile[i] = new ProfilePoint(ring + tube * cos, tube * sin, cos, sin);
        }
        return Lathe(profile, around);
    }
}
