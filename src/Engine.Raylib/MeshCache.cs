using DoughDash.Engine.Rendering;
using Raylib_cs;
using RL = Raylib_cs.Raylib;

namespace DoughDash.Engine.Raylib;

/// <summary>GPU meshes of the primitives, built on first use and shared; tori are kept per thickness.</summary>
internal sealed unsafe class MeshCache : IDisposable
{
    private static readonly int Kinds = Enum.GetValues<Primitive>().Length;
    private static readonly int Details = Enum.GetValues<Detail>().Length;
    private readonly Mesh?[] _meshes = new Mesh?[Kinds * Details];
    private readonly Dictionary<int, Mesh> _tori = new();
    private readonly Dictionary<int, MeshData> _shapes = new();

    /// <summary>
    /// The mesh of <paramref name="primitive"/> cut as finely as <paramref name="detail"/> says; a torus' thickness
    /// is rounded to hundredths so the cache stays small.
    /// </summary>
    public Mesh Get(Primitive primitive, float thickness, Detail detail = Detail.Fine)
    {
        if (primitive == Primitive.Torus)
        {
            var hundredths = Hundredths(thickness);
            var key = hundredths * Details + (int)detail;
            if (!_tori.TryGetValue(key, out var torus))
            {
                torus = Upload(PrimitiveShapes.Build(Primitive.Torus, hundredths / 100f, detail));
                _tori[key] = torus;
            }
            return torus;
        }
        var slot = (int)primitive * Details + (int)detail;
        if (_meshes[slot] is { } mesh) return mesh;
        var built = Upload(PrimitiveShapes.Build(primitive, detail: detail));
        _meshes[slot] = built;
        return built;
    }

    /// <summary>The CPU-side triangles of the same mesh <see cref="Get"/> returns, for merging pieces.</summary>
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
        mesh.AllocTexCoords();
        mesh.AllocIndices();
        var colored = data.Colors.Count == data.Positions.Count;
        if (colored) mesh.AllocColors();
        var positions = mesh.VerticesAs<System.Numerics.Vector3>();
        var normals = mesh.NormalsAs<System.Numerics.Vector3>();
        var uvs = mesh.TexCoordsAs<System.Numerics.Vector2>();
        for (var i = 0; i < data.Positions.Count; i++)
        {
            positions[i] = data.Positions[i];
            normals[i] = data.Normals[i];
            uvs[i] = default;
        }
        if (colored) System.Runtime.InteropServices.CollectionsMarshal.AsSpan(data.Colors).CopyTo(new Span<uint>(mesh.Colors, data.Colors.Count));
        var indices = mesh.IndicesAs<ushort>();
        for (var i = 0; i < data.Indices.Count; i++) indices[i] = data.Indices[i];
        RL.UploadMesh(ref mesh, false);
        return mesh;
    }

    public void Dispose()
    {
        for (var i = 0; i < _meshes.Length; i++)
        {
            if (_meshes[i] is { } m) RL.UnloadMesh(m);
            _meshes[i] = null;
        }
        foreach (var m in _tori.Values) RL.UnloadMesh(m);
        _tori.Clear();
    }
}
