using System.Numerics;
using Raylib_cs;
using RL = Raylib_cs.Raylib;

namespace DoughDash.Engine.Raylib;

/// <summary>
/// GPU meshes the renderer rewrites every frame: each is written once a frame, after the last frame was shown, so
/// the driver never has to wait for a draw still using it. Meshes are made on first need and kept.
/// </summary>
internal sealed unsafe class StreamedMeshes : IDisposable
{
    /// <summary>Vertices of one mesh (16-bit indices); a run with more spills into the next mesh.</summary>
    public const int MeshVertices = 16384;
    public const int MeshIndices = MeshVertices * 6;

    private readonly List<Mesh> _pool = new();
    private int _used;

    /// <summary>Every mesh is free again: a new frame starts.</summary>
    public void BeginFrame() => _used = 0;

    /// <summary>A mesh not yet written this frame.</summary>
    public Mesh Next()
    {
        if (_used == _pool.Count)
        {
            var mesh = new Mesh(MeshVertices, MeshIndices / 3);
            mesh.AllocVertices();
            mesh.AllocNormals();
            mesh.AllocColors();
            mesh.AllocIndices();
            RL.UploadMesh(ref mesh, true);
            _pool.Add(mesh);
        }
        return _pool[_used++];
    }

    /// <summary>
    /// Uploads the first <paramref name="vertices"/> and <paramref name="indices"/> of <paramref name="mesh"/> (the
    /// last taken by <see cref="Next"/>) and draws them; with nothing written the mesh is free for the next draw.
    /// </summary>
    public void Submit(Mesh mesh, int vertices, int indices, Raylib_cs.Material material)
    {
        if (indices == 0)
        {
            _used--;
            return;
        }
        RL.UpdateMeshBuffer(mesh, Mesh.VboIdIndexVertices, mesh.Vertices, vertices * sizeof(Vector3), 0);
        RL.UpdateMeshBuffer(mesh, Mesh.VboIdIndexNormals, mesh.Normals, vertices * sizeof(Vector3), 0);
        RL.UpdateMeshBuffer(mesh, Mesh.VboIdIndexColors, mesh.Colors, vertices * 4, 0);
        // Through the array target: binding the element target would change whichever vertex array is bound.
        RL.UpdateMeshBuffer(mesh, Mesh.VboIdIndexIndices, mesh.Indices, indices * sizeof(ushort), 0);
        var part = mesh;
        part.VertexCount = vertices;
        part.TriangleCount = indices / 3;
        RL.DrawMesh(part, material, Matrix4x4.Identity);
    }

    public void Dispose()
    {
        foreach (var mesh in _pool) RL.UnloadMesh(mesh);
        _pool.Clear();
    }
}
