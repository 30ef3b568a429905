using DoughDash.Engine.Rendering;
using Raylib_cs;
using RL = Raylib_cs.Raylib;

namespace DoughDash.Engine.Raylib;

/// <summary>
/// The triangles of the unit primitives in each detail, built on first use and shared by every merge; tori are
/// kept per thickness, rounded to hundredths so the cache stays small.
/// </summary>
internal sealed unsafe class MeshCache
{
    private static readonly int Kinds = Enum.GetValues<Primitive>().Length;
    private static readonly int Details = Enum.GetValues<Detail>().Length;
    private readonly Dictionary<int, MeshData> _shapes = new();

    /// <summary>The triangles of <paramref name="primitive"/> cut as finely as <paramref name="detail"/> says.</summary>
    public MeshData GetData(Primitive primitive, float thickness, Detail detail)
    {
        var hundredths = primitive == Primitive.Torus ? Hundredths(thickness) : 0;
        var key = ((hundredths * Kinds) + (int)primitive) * Details + (int)detail;
        if (!_shapes.TryGetValue(key, out var data))
        {
            data = PrimitiveShapes.Build(primitive, hundredths / 100f, detail);
            _shapes[key] = data;
        }
        return data;
    }

    private static int Hundredths(float thickness) => (int)MathF.Round(Math.Clamp(thickness, 0.02f, 1f) * 100f);

    /// <summary>Copies <paramref name="data"/> into a new GPU mesh (16-bit indices: at most 65,535 vertices).</summary>
    public static Mesh Upload(MeshData data)
    {
        var mesh = new Mesh(data.Positions.Count, data.TriangleCount);
        mesh.AllocVertices();
        mesh.AllocNormals();
        mesh.AllocIndices();
        var colored = data.Colors.Count == data.Positions.Count;
        if (colored) mesh.AllocColors();
        var positions = mesh.VerticesAs<System.Numerics.Vector3>();
        var normals = mesh.NormalsAs<System.Numerics.Vector3>();
        for (var i = 0; i < data.Positions.Count; i++)
        {
            positions[i] = data.Positions[i];
            normals[i] = data.Normals[i];
        }
        if (colored) System.Runtime.InteropServices.CollectionsMarshal.AsSpan(data.Colors).CopyTo(new Span<uint>(mesh.Colors, data.Colors.Count));
        var indices = mesh.IndicesAs<ushort>();
        for (var i = 0; i < data.Indices.Count; i++) indices[i] = data.Indices[i];
        RL.UploadMesh(ref mesh, false);
        return mesh;
    }
}
