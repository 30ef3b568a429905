using System.Numerics;
using System.Runtime.InteropServices;
using DoughDash.Engine.Animation;
using DoughDash.Engine.Core;
using DoughDash.Engine.Rendering;
using Raylib_cs;
using RL = Raylib_cs.Raylib;
using Material = DoughDash.Engine.Rendering.Material;

namespace DoughDash.Engine.Raylib;

/// <summary>
/// The static mesh renderers of one scene merged in world space, one set of stretches along the track per kind of
/// surface, with each piece's colour in its vertices. Each frame the pieces seen are copied out of the merge into a
/// few output meshes (see <see cref="MergedPieces"/>), so a software renderer runs its per-draw work a few times a
/// frame instead of hundreds and sets up only triangles that can show. The pieces are checked every frame against
/// what was merged (same renderers, in the same order, unmoved, same material and colour); any difference, or
/// another scene, has the merge rebuilt.
/// </summary>
internal sealed unsafe class StaticBatches : IDisposable
{
    private const int MaxVertices = 65535;

    /// <summary>The cuts scenery is drawn in (by distance); merges build only these, side by side.</summary>
    private static readonly Detail[] Cuts = [Detail.Fine, Detail.Coarse, Detail.Tiny];

    /// <summary>One merged stretch of pieces lit alike, every cut of every piece in it, positions in world space.</summary>
    public sealed class Batch(Surface surface, MergedPieces pieces, Vector3 min, Vector3 max)
    {
        public Surface Surface { get; } = surface;
        public MergedPieces Pieces { get; } = pieces;
        public Vector3 Min { get; } = min;
        public Vector3 Max { get; } = max;
    }

    private const int MeshVertices = StreamedMeshes.MeshVertices;
    private const int MeshIndices = StreamedMeshes.MeshIndices;

    private readonly StreamedMeshes _meshes = new();

    /// <summary>
    /// Draws what of <paramref name="batch"/> can be seen from <paramref name="eye"/>, copied into output meshes
    /// each written once a frame (after the last frame was shown, so the driver never waits for a draw using it).
    /// </summary>
    public void Draw(Batch batch, in Frustum frustum, Vector3 eye, Raylib_cs.Material material)
    {
        var next = 0;
        bool done;
        do
        {
            var mesh = _meshes.Next();
            var vertices = 0;
            var indices = 0;
            done = batch.Pieces.Select(frustum, eye, ref next, new Span<Vector3>(mesh.Vertices, MeshVertices), new Span<Vector3>(mesh.Normals, MeshVertices),
                new Span<uint>(mesh.Colors, MeshVertices), new Span<ushort>(mesh.Indices, MeshIndices), ref vertices, ref indices);
            // With nothing written the mesh goes back for the next draw.
            _meshes.Submit(mesh, vertices, indices, material);
        } while (!done);
    }

    private readonly record struct Member(MeshRenderer Renderer, long Version, Material? Material, Rgba Color);

    private readonly List<Member> _members = new();
    private readonly List<Batch> _batches = new();
    private Scene? _scene;
    private int _checked;
    private bool _stale = true;

    /// <summary>The merged meshes.</summary>
    public IReadOnlyList<Batch> Batches => _batches;

    /// <summary>Starts this frame's check of the scene's static pieces.</summary>
    public void BeginCheck(Scene scene)
    {
        if (!ReferenceEquals(scene, _scene)) _stale = true;
        _checked = 0;
        _meshes.BeginFrame();
    }

    /// <summary>Notes the next active static renderer of the scene, in scene order.</summary>
    public void Check(MeshRenderer renderer)
    {
        if (_stale) return;
        if (_checked < _members.Count)
        {
            var m = _members[_checked];
            if (ReferenceEquals(m.Renderer, renderer) && ReferenceEquals(m.Material, renderer.Material)
                && m.Version == renderer.Transform.Version && m.Color == SceneRenderer.ColorOf(renderer))
            {
                _checked++;
                return;
            }
        }
        _stale = true;
    }

    /// <summary>Rebuilds the merge when this frame's pieces differ from the merged ones.</summary>
    public void EndCheck(Scene scene, MeshCache meshes)
    {
        if (!_stale && _checked == _members.Count) return;
        Rebuild(scene, meshes);
    }

    private void Rebuild(Scene scene, MeshCache meshes)
    {
        Clear();
        _scene = scene;
        _stale = false;
        var groups = new Dictionary<Surface, Builder>();
        // The same order as the renderer's walk over the scene, which Check compares against.
        var renderers = new List<MeshRenderer>();
        scene.FindAll(renderers);
        foreach (var r in renderers)
        {
            if (!r.IsStatic || !r.IsActiveAndEnabled) continue;
            var color = SceneRenderer.ColorOf(r);
            _members.Add(new Member(r, r.Transform.Version, r.Material, color));
            if (color.A == 0) continue; // fully transparent: not drawn
            var model = SceneRenderer.ModelOf(r);
            var surface = Surface.Of(r.Material, color);
            if (!groups.TryGetValue(surface, out var builder))
            {
                builder = new Builder();
                groups[surface] = builder;
            }
            var cuts = new MeshData[Cuts.Length];
            for (var d = 0; d < cuts.Length; d++) cuts[d] = meshes.GetData(r.Mesh, r.Thickness, Cuts[d]);
            builder.Add(cuts, model, SceneRenderer.RadiusOf(r, model), SceneRenderer.Pack(color));
        }
        _batches.Clear();
        foreach (var (surface, builder) in groups)
            foreach (var merge in builder.Flush())
                _batches.Add(new Batch(surface, merge.Pieces, merge.Min, merge.Max));
    }

    private void Clear()
    {
        _batches.Clear();
        _members.Clear();
        _scene = null;
    }

    public void Dispose()
    {
        Clear();
        _meshes.Dispose();
    }

    /// <summary>One merged stretch on the CPU side, with its pieces and bounds.</summary>
    internal readonly record struct Merge(MeshData Mesh, MergedPieces Pieces, Vector3 Min, Vector3 Max);

    /// <summary>Collects the pieces of one surface, every cut of each piece side by side.</summary>
    internal sealed class Builder
    {
        private readonly List<(MeshData[] Cuts, Matrix4x4 Model, float Radius, uint Color)> _pieces = new();

        /// <summary>
        /// Adds a piece: its unit mesh in the fine, coarse and tiny cuts, placed by <paramref name="model"/>, held by a
        /// sphere of <paramref name="radius"/> about the placed origin.
        /// </summary>
        public void Add(MeshData[] cuts, Matrix4x4 model, float radius, uint color)
        {
            if (cuts.Length != Cuts.Length) throw new ArgumentException($"a piece comes in {Cuts.Length} cuts", nameof(cuts));
            _pieces.Add((cuts, model, radius, color));
        }

        /// <summary>The pieces merged in stretches along the track of at most 65,535 vertices each.</summary>
        public List<Merge> Flush()
        {
            var into = new List<Merge>();
            // Along the track, so each stretch holds the pieces of one length of it.
            _pieces.Sort(static (a, b) => a.Model.M43.CompareTo(b.Model.M43));
            var merged = new MeshData();
            var pieces = new List<MergedPieces.Piece>();
            var min = new Vector3(float.MaxValue);
            var max = new Vector3(float.MinValue);
            Span<int> starts = stackalloc int[Cuts.Length + 1];
            Span<int> firstVertices = stackalloc int[Cuts.Length + 1];
            for (var i = 0; i < _pieces.Count; i++)
            {
                var (cuts, model, radius, color) = _pieces[i];
                var vertices = 0;
                foreach (var cut in cuts) vertices += cut.Positions.Count;
                if (merged.Positions.Count + vertices > MaxVertices)
                {
                    Emit(into, merged, pieces, min, max);
                    merged = new MeshData();
                    pieces.Clear();
                    min = new Vector3(float.MaxValue);
                    max = new Vector3(float.MinValue);
                }
                for (var d = 0; d < cuts.Length; d++)
                {
                    starts[d] = merged.TriangleCount;
                    firstVertices[d] = merged.Positions.Count;
                    Append(merged, cuts[d], model, color, ref min, ref max);
                }
                starts[Cuts.Length] = merged.TriangleCount;
                firstVertices[Cuts.Length] = merged.Positions.Count;
                pieces.Add(new MergedPieces.Piece(model.Translation, radius, starts[0], starts[1], starts[2], starts[3],
                    firstVertices[0], firstVertices[1], firstVertices[2], firstVertices[3]));
            }
            if (merged.Positions.Count > 0) Emit(into, merged, pieces, min, max);
            return into;
        }

        private static void Emit(List<Merge> into, MeshData merged, List<MergedPieces.Piece> pieces, Vector3 min, Vector3 max) =>
            into.Add(new Merge(merged, new MergedPieces(merged, pieces.ToArray()), min, max));

        private static void Append(MeshData into, MeshData piece, Matrix4x4 model, uint color, ref Vector3 min, ref Vector3 max)
        {
            var first = into.Positions.Count;
            var firstIndex = into.Indices.Count;
            var count = piece.Positions.Count;
            CollectionsMarshal.SetCount(into.Positions, first + count);
            CollectionsMarshal.SetCount(into.Normals, first + count);
            CollectionsMarshal.SetCount(into.Indices, firstIndex + piece.Indices.Count);
            var written = piece.WritePlaced(model, CollectionsMarshal.AsSpan(into.Positions)[first..], CollectionsMarshal.AsSpan(into.Normals)[first..],
                CollectionsMarshal.AsSpan(into.Indices)[firstIndex..], first, ref min, ref max);
            if (written)
            {
                for (var v = 0; v < count; v++) into.Colors.Add(color);
                return;
            }
            CollectionsMarshal.SetCount(into.Positions, first);
            CollectionsMarshal.SetCount(into.Normals, first);
            CollectionsMarshal.SetCount(into.Indices, firstIndex);
        }
    }
}
