using System.Numerics;
using Raylib_cs;
using RL = Raylib_cs.Raylib;

namespace DoughDash.Engine.Raylib;

/// <summary>
/// The moving pieces of one frame merged into a few world-space meshes, one run per kind of surface, with each
/// piece's colour in its vertices: a software renderer then pays its per-draw cost a handful of times a frame
/// instead of once a piece. Within a run opaque pieces go near to far, so what they hide fails the depth test
/// before it is shaded; see-through pieces come last, far to near, so each blends over what is behind it.
/// Triangles facing away from the eye are left out while merging: the driver would only cull them after
/// running their vertices through its setup on the thread that feeds it.
/// </summary>
internal sealed unsafe class MovingBatches : IDisposable
{
    private const int MeshVertices = StreamedMeshes.MeshVertices;
    private const int MeshIndices = StreamedMeshes.MeshIndices;

    private struct Piece
    {
        public MeshData Data;
        public Matrix4x4 Model;
        public uint Color;
        public int Surface;
        public bool SeeThrough;
        public float Depth;
    }

    /// <summary>Opaque before see-through, then by surface, then by depth (see-through pieces hold theirs negated).</summary>
    private static readonly Comparison<Piece> Order = static (a, b) =>
    {
        if (a.SeeThrough != b.SeeThrough) return a.SeeThrough ? 1 : -1;
        if (a.Surface != b.Surface) return a.Surface.CompareTo(b.Surface);
        return a.Depth.CompareTo(b.Depth);
    };

    private readonly List<Surface> _surfaces = new();
    private readonly StreamedMeshes _meshes = new();
    private Piece[] _pieces = new Piece[256];
    private int _count;
    private Vector3 _eye;

    /// <summary>Starts a frame's collection, seen from <paramref name="eye"/>.</summary>
    public void Begin(Vector3 eye)
    {
        _count = 0;
        _meshes.BeginFrame();
        _eye = eye;
    }

    /// <summary>Adds a piece: unit mesh <paramref name="data"/> placed by <paramref name="model"/>, <paramref name="distance"/> from the eye.</summary>
    public void Add(MeshData data, in Matrix4x4 model, uint color, Surface surface, float distance)
    {
        if (_count == _pieces.Length) Array.Resize(ref _pieces, _count * 2);
        ref var p = ref _pieces[_count++];
        p.Data = data;
        p.Model = model;
        p.Color = color;
        p.Surface = SurfaceIndex(surface);
        p.SeeThrough = surface.SeeThrough;
        p.Depth = surface.SeeThrough ? -distance : distance;
    }

    /// <summary>The surfaces met so far keep their numbers for good: there are only a few kinds.</summary>
    private int SurfaceIndex(Surface surface)
    {
        for (var i = 0; i < _surfaces.Count; i++)
            if (_surfaces[i] == surface) return i;
        _surfaces.Add(surface);
        return _surfaces.Count - 1;
    }

    /// <summary>Puts the pieces collected since <see cref="Begin"/> in drawing order.</summary>
    public void Sort() => _pieces.AsSpan(0, _count).Sort(Order);

    /// <summary>
    /// Draws the sorted opaque pieces, or the see-through ones; <paramref name="useSurface"/> sets the shader for
    /// each run of one surface.
    /// </summary>
    public void Draw(Raylib_cs.Material material, Action<Surface> useSurface, bool seeThrough)
    {
        var start = 0;
        while (start < _count)
        {
            var surface = _pieces[start].Surface;
            var end = start;
            while (end < _count && _pieces[end].Surface == surface) end++;
            if (_pieces[start].SeeThrough == seeThrough)
            {
                useSurface(_surfaces[surface]);
                DrawRun(start, end, material);
            }
            start = end;
        }
    }

    private void DrawRun(int start, int end, Raylib_cs.Material material)
    {
        var mesh = _meshes.Next();
        var vertices = 0;
        var indices = 0;
        for (var i = start; i < end; i++)
        {
            ref var p = ref _pieces[i];
            var data = p.Data;
            if (data.Positions.Count > MeshVertices || data.Indices.Count > MeshIndices) continue; // no unit mesh is that fine
            if (vertices + data.Positions.Count > MeshVertices || indices + data.Indices.Count > MeshIndices)
            {
                _meshes.Submit(mesh, vertices, indices, material);
                mesh = _meshes.Next();
                vertices = 0;
                indices = 0;
            }
            Append(mesh, ref vertices, ref indices, in p);
        }
        _meshes.Submit(mesh, vertices, indices, material);
    }

    private void Append(Mesh mesh, ref int vertices, ref int indices, in Piece p)
    {
        var data = p.Data;
        var count = data.Positions.Count;
        var min = new Vector3(float.MaxValue);
        var max = new Vector3(float.MinValue);
        if (!data.WritePlaced(p.Model, new Span<Vector3>((Vector3*)mesh.Vertices + vertices, count), new Span<Vector3>((Vector3*)mesh.Normals + vertices, count),
                new Span<ushort>(mesh.Indices + indices, data.Indices.Count), vertices, ref min, ref max))
            return;
        new Span<uint>((uint*)mesh.Colors + vertices, count).Fill(p.Color);
        vertices += count;
        indices += FrontFacing(new ReadOnlySpan<Vector3>((Vector3*)mesh.Vertices, vertices), new Span<ushort>(mesh.Indices + indices, data.Indices.Count), _eye);
    }

    /// <summary>
    /// Moves the triangles that face <paramref name="eye"/> to the front of <paramref name="triangles"/> and
    /// returns how many indices they take. Front faces wind so that their edges' cross product points into the
    /// solid, away from an eye in front of them.
    /// </summary>
    internal static int FrontFacing(ReadOnlySpan<Vector3> positions, Span<ushort> triangles, Vector3 eye)
    {
        var kept = 0;
        for (var t = 0; t + 2 < triangles.Length; t += 3)
        {
            var a = positions[triangles[t]];
            var b = positions[triangles[t + 1]];
            var c = positions[triangles[t + 2]];
            if (Vector3.Dot(Vector3.Cross(b - a, c - a), eye - a) >= 0f) continue;
            triangles[kept] = triangles[t];
            triangles[kept + 1] = triangles[t + 1];
            triangles[kept + 2] = triangles[t + 2];
            kept += 3;
        }
        return kept;
    }

    public void Dispose() => _meshes.Dispose();
}
