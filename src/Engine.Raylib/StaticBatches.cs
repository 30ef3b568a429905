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
/// The static mesh renderers of one scene merged into a few large world-space meshes, one per kind of surface and
/// stretch of track, with each piece's colour in its vertices, so a software renderer runs its per-draw work a
/// dozen times a frame instead of hundreds. The pieces are checked every frame against what was merged (same
/// renderers, in the same order, unmoved, same material and colour); any difference, or another scene, has the
/// merge rebuilt.
/// </summary>
internal sealed unsafe class StaticBatches : IDisposable
{
    /// <summary>Length along z of one stretch: short enough that culling and the coarse switch still work per stretch.</summary>
    private const float StretchLength = 24f;
    private const int MaxVertices = 65535;

    /// <summary>The cuts scenery is drawn in (by distance); merges build only these, side by side.</summary>
    private static readonly Detail[] Cuts = [Detail.Fine, Detail.Coarse, Detail.Tiny];

    /// <summary>
    /// One merged mesh of pieces lit alike, every cut of every piece in it, positions in world space. Its index
    /// buffer is rewritten each frame it is drawn with the triangles <see cref="MergedPieces.Select"/> picks.
    /// </summary>
    public sealed class Batch
    {
        private readonly Mesh _mesh;
        private readonly MergedPieces _pieces;

        public Batch(Surface surface, Mesh mesh, MergedPieces pieces, Vector3 min, Vector3 max)
        {
            Surface = surface;
            _mesh = mesh;
            _pieces = pieces;
            Min = min;
            Max = max;
        }

        public Surface Surface { get; }
        public Vector3 Min { get; }
        public Vector3 Max { get; }

        /// <summary>Indices of every cut: the scratch space <see cref="Draw"/> needs.</summary>
        public int IndexCount => _pieces.IndexCount;

        /// <summary>Draws what of the batch can be seen from <paramref name="eye"/>, picked into <paramref name="scratch"/>.</summary>
        public void Draw(in Frustum frustum, Vector3 eye, ushort[] scratch, Raylib_cs.Material material)
        {
            var count = _pieces.Select(frustum, eye, scratch);
            if (count == 0) return;
            fixed (ushort* indices = scratch)
                // Through the array target: binding the element target would change whichever vertex array is bound.
                RL.UpdateMeshBuffer(_mesh, Mesh.VboIdIndexIndices, indices, count * sizeof(ushort), 0);
            var part = _mesh;
            part.TriangleCount = count / 3;
            RL.DrawMesh(part, material, Matrix4x4.Identity);
        }

        public void Unload() => RL.UnloadMesh(_mesh);
    }

    private readonly record struct Member(MeshRenderer Renderer, long Version, Material? Material, Rgba Color);

    private readonly List<Member> _members = new();
    private readonly List<Batch> _batches = new();
    private Scene? _scene;
    private int _checked;
    private bool _stale = true;

    /// <summary>The merged meshes.</summary>
    public IReadOnlyList<Batch> Batches => _batches;

    /// <summary>Room for the triangles of any one batch, written before each is drawn.</summary>
    public ushort[] Scratch { get; private set; } = [];

    /// <summary>Starts this frame's check of the scene's static pieces.</summary>
    public void BeginCheck(Scene scene)
    {
        if (!ReferenceEquals(scene, _scene)) _stale = true;
        _checked = 0;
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
        var groups = new Dictionary<(Surface, int), Builder>();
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
            // Pieces longer than a stretch (the ground, long kerbs) go together, so they do not keep a whole
            // stretch of small ones at full detail when the camera is far from those.
            var large = SceneRenderer.RadiusOf(r, model) > StretchLength * 0.5f;
            var stretch = large ? int.MinValue : (int)MathF.Floor(model.Translation.Z / StretchLength);
            var surface = Surface.Of(r.Material, color);
            if (!groups.TryGetValue((surface, stretch), out var builder))
            {
                builder = new Builder(surface);
                groups[(surface, stretch)] = builder;
            }
            builder.Add(meshes, r, model, SceneRenderer.Pack(color));
        }
        _batches.Clear();
        foreach (var builder in groups.Values) builder.Flush(_batches);
        var most = 0;
        foreach (var batch in _batches) most = Math.Max(most, batch.IndexCount);
        if (Scratch.Length < most) Scratch = new ushort[most];
    }

    private void Clear()
    {
        for (var i = 0; i < _batches.Count; i++) _batches[i].Unload();
        _batches.Clear();
        _members.Clear();
        _scene = null;
    }

    public void Dispose() => Clear();

    /// <summary>Collects the pieces of one surface and stretch, every cut of each piece side by side.</summary>
    private sealed class Builder
    {
        private readonly Surface _surface;
        private readonly List<(MeshData[] Cuts, Matrix4x4 Model, float Radius, uint Color)> _pieces = new();

        public Builder(Surface surface) => _surface = surface;

        public void Add(MeshCache meshes, MeshRenderer r, Matrix4x4 model, uint color)
        {
            var cuts = new MeshData[Cuts.Length];
            for (var d = 0; d < cuts.Length; d++) cuts[d] = meshes.GetData(r.Mesh, r.Thickness, Cuts[d]);
            _pieces.Add((cuts, model, SceneRenderer.RadiusOf(r, model), color));
        }

        public void Flush(List<Batch> into)
        {
            var merged = new MeshData();
            var pieces = new List<MergedPieces.Piece>();
            var min = new Vector3(float.MaxValue);
            var max = new Vector3(float.MinValue);
            Span<int> starts = stackalloc int[Cuts.Length + 1];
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
                    Append(merged, cuts[d], model, color, ref min, ref max);
                }
                starts[Cuts.Length] = merged.TriangleCount;
                pieces.Add(new MergedPieces.Piece(model.Translation, radius, starts[0], starts[1], starts[2], starts[3]));
            }
            if (merged.Positions.Count > 0) Emit(into, merged, pieces, min, max);
        }

        private void Emit(List<Batch> into, MeshData merged, List<MergedPieces.Piece> pieces, Vector3 min, Vector3 max)
        {
            var selection = new MergedPieces(CollectionsMarshal.AsSpan(merged.Positions), merged.Indices.ToArray(), pieces.ToArray());
            into.Add(new Batch(_surface, MeshCache.Upload(merged), selection, min, max));
        }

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
