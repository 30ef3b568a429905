using System.Numerics;
using DoughDash.Engine.Core;
using DoughDash.Engine.Rendering;
using Raylib_cs;
using RL = Raylib_cs.Raylib;
using Material = DoughDash.Engine.Rendering.Material;

namespace DoughDash.Engine.Raylib;

/// <summary>
/// The static mesh renderers of one scene merged into a few large world-space meshes, one set per material and
/// stretch of track, so a software renderer runs its per-draw work tens of times a frame instead of hundreds.
/// The pieces are checked every frame against what was merged (same renderers, in the same order, unmoved, same
/// material); any difference, or another scene, has the merge rebuilt.
/// </summary>
internal sealed unsafe class StaticBatches : IDisposable
{
    /// <summary>Length along z of one stretch: short enough that culling and the coarse switch still work per stretch.</summary>
    private const float StretchLength = 24f;
    private const int MaxVertices = 65535;

    /// <summary>One merged mesh, fine and coarse, of pieces sharing <see cref="Material"/>; positions are in world space.</summary>
    public readonly struct Batch
    {
        public Batch(Material? material, Mesh fine, Mesh coarse, Vector3 min, Vector3 max)
        {
            Material = material;
            Fine = fine;
            Coarse = coarse;
            Min = min;
            Max = max;
        }

        public Material? Material { get; }
        public Mesh Fine { get; }
        public Mesh Coarse { get; }
        public Vector3 Min { get; }
        public Vector3 Max { get; }
        public Vector3 Center => (Min + Max) * 0.5f;
        public float Radius => (Max - Min).Length() * 0.5f;
    }

    private readonly record struct Member(MeshRenderer Renderer, long Version, Material? Material);

    private readonly List<Member> _members = new();
    private readonly List<Batch> _batches = new();
    private Scene? _scene;
    private int _checked;
    private bool _stale = true;

    /// <summary>The merged meshes, sorted by material.</summary>
    public IReadOnlyList<Batch> Batches => _batches;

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
                && m.Version == renderer.Transform.Version)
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
        var groups = new Dictionary<(Material?, int), Builder>(new GroupComparer());
        var order = new List<Builder>();
        var materials = new Dictionary<Material, int>(ReferenceEqualityComparer.Instance);
        var objects = scene.Objects;
        for (var i = 0; i < objects.Count; i++)
        {
            var o = objects[i];
            if (!o.ActiveInHierarchy) continue;
            var components = o.Components;
            for (var c = 0; c < components.Count; c++)
            {
                if (components[c] is not MeshRenderer { IsStatic: true } r || !r.IsActiveAndEnabled) continue;
                _members.Add(new Member(r, r.Transform.Version, r.Material));
                var model = SceneRenderer.ModelOf(r);
                var stretch = (int)MathF.Floor(model.Translation.Z / StretchLength);
                if (!groups.TryGetValue((r.Material, stretch), out var builder))
                {
                    var index = 0;
                    if (r.Material is { } m && !materials.TryGetValue(m, out index))
                    {
                        index = materials.Count + 1;
                        materials[m] = index;
                    }
                    builder = new Builder(r.Material, index, stretch);
                    groups[(r.Material, stretch)] = builder;
                    order.Add(builder);
                }
                builder.Add(meshes.GetData(r.Mesh, r.Thickness, false), meshes.GetData(r.Mesh, r.Thickness, true), model);
            }
        }
        // Same materials next to each other, so the surface uniforms change seldom.
        order.Sort(static (a, b) => a.Order.CompareTo(b.Order));
        _batches.Clear();
        for (var i = 0; i < order.Count; i++) order[i].Flush(_batches);
    }

    private void Clear()
    {
        for (var i = 0; i < _batches.Count; i++)
        {
            RL.UnloadMesh(_batches[i].Fine);
            RL.UnloadMesh(_batches[i].Coarse);
        }
        _batches.Clear();
        _members.Clear();
        _scene = null;
    }

    public void Dispose() => Clear();

    private sealed class GroupComparer : IEqualityComparer<(Material?, int)>
    {
        public bool Equals((Material?, int) a, (Material?, int) b) => ReferenceEquals(a.Item1, b.Item1) && a.Item2 == b.Item2;
        public int GetHashCode((Material?, int) k) => HashCode.Combine(k.Item1 is null ? 0 : System.Runtime.CompilerServices.RuntimeHelpers.GetHashCode(k.Item1), k.Item2);
    }

    /// <summary>Collects the pieces of one material and stretch, fine and coarse side by side.</summary>
    private sealed class Builder
    {
        private readonly Material? _material;
        private readonly List<(MeshData Fine, MeshData Coarse, Matrix4x4 Model)> _pieces = new();

        public Builder(Material? material, int materialIndex, int stretch)
        {
            _material = material;
            Order = ((long)materialIndex << 32) + stretch;
        }

        /// <summary>Grouped by material (first seen first), then along the track.</summary>
        public long Order { get; }

        public void Add(MeshData fine, MeshData coarse, Matrix4x4 model) => _pieces.Add((fine, coarse, model));

        public void Flush(List<Batch> into)
        {
            var fine = new MeshData();
            var coarse = new MeshData();
            var min = new Vector3(float.MaxValue);
            var max = new Vector3(float.MinValue);
            for (var i = 0; i < _pieces.Count; i++)
            {
                var (f, c, model) = _pieces[i];
                if (fine.Positions.Count + f.Positions.Count > MaxVertices)
                {
                    Emit(into, fine, coarse, min, max);
                    fine = new MeshData();
                    coarse = new MeshData();
                    min = new Vector3(float.MaxValue);
                    max = new Vector3(float.MinValue);
                }
                Append(fine, f, model, ref min, ref max);
                Append(coarse, c, model, ref min, ref max);
            }
            if (fine.Positions.Count > 0) Emit(into, fine, coarse, min, max);
        }

        private void Emit(List<Batch> into, MeshData fine, MeshData coarse, Vector3 min, Vector3 max) =>
            into.Add(new Batch(_material, MeshCache.Upload(fine), MeshCache.Upload(coarse), min, max));

        private static void Append(MeshData into, MeshData piece, Matrix4x4 model, ref Vector3 min, ref Vector3 max)
        {
            Matrix4x4.Invert(model, out var inverse);
            var normalMatrix = Matrix4x4.Transpose(inverse);
            var first = into.Positions.Count;
            for (var v = 0; v < piece.Positions.Count; v++)
            {
                var p = Vector3.Transform(piece.Positions[v], model);
                min = Vector3.Min(min, p);
                max = Vector3.Max(max, p);
                var n = Vector3.TransformNormal(piece.Normals[v], normalMatrix);
                into.AddVertex(p, n.LengthSquared() > 0f ? Vector3.Normalize(n) : n);
            }
            // A mirroring transform turns the winding inside out.
            var mirrored = model.GetDeterminant() < 0f;
            var indices = piece.Indices;
            for (var t = 0; t + 2 < indices.Count; t += 3)
            {
                into.Indices.Add((ushort)(first + indices[t]));
                into.Indices.Add((ushort)(first + (mirrored ? indices[t + 2] : indices[t + 1])));
                into.Indices.Add((ushort)(first + (mirrored ? indices[t + 1] : indices[t + 2])));
            }
        }
    }
}
