using System.Numerics;

namespace DoughDash.Engine.Raylib;

/// <summary>
/// One merged stretch of scenery on the CPU side: every piece's cuts side by side, in world space with colours in
/// the vertices, each piece's bounds and each triangle's plane. Each frame it copies out, piece by piece, what is
/// worth handing to the driver: nothing of a piece outside the view, one cut by the piece's own distance, and of
/// that only the triangles facing the eye. The pieces are copied next to each other into a small output mesh, as
/// the moving pieces are, rather than picked out of the whole stretch by its index list alone: rewriting the index
/// list of a large static mesh every frame measured slower in the window than drawing it whole.
/// </summary>
internal sealed class MergedPieces
{
    /// <summary>
    /// Scenery whose nearest point is further than these is drawn coarse, then tiny: for its typical pieces
    /// (a unit or so across) that is where they shrink below the pixel sizes moving pieces switch at.
    /// </summary>
    public const float FineDistance = 18f, CoarseDistance = 70f;

    /// <summary>
    /// One piece: its bounding sphere and where each of its cuts' triangles and vertices start (fine, coarse,
    /// tiny; the next cut's start ends each).
    /// </summary>
    public readonly record struct Piece(Vector3 Center, float Radius, int Fine, int Coarse, int Tiny, int End,
        int FineVertex, int CoarseVertex, int TinyVertex, int EndVertex);

    private readonly Vector3[] _positions;
    private readonly Vector3[] _normals;
    private readonly uint[] _colors;
    private readonly ushort[] _indices;
    private readonly Vector4[] _planes;
    private readonly Piece[] _pieces;

    /// <summary><paramref name="merged"/> holds every piece's cuts as <paramref name="pieces"/> say, in world space.</summary>
    public MergedPieces(MeshData merged, Piece[] pieces)
    {
        _positions = merged.Positions.ToArray();
        _normals = merged.Normals.ToArray();
        _colors = merged.Colors.ToArray();
        _indices = merged.Indices.ToArray();
        _pieces = pieces;
        _planes = new Vector4[_indices.Length / 3];
        for (var t = 0; t < _planes.Length; t++)
        {
            var a = _positions[_indices[t * 3]];
            var cross = Vector3.Cross(_positions[_indices[t * 3 + 1]] - a, _positions[_indices[t * 3 + 2]] - a);
            var length = cross.Length();
            // Front faces wind so that the edges' cross product points into the solid, away from an eye in front.
            var n = length > 0f ? cross / length : Vector3.Zero;
            _planes[t] = new Vector4(n, -Vector3.Dot(n, a));
        }
    }

    /// <summary>
    /// Copies the pieces from <paramref name="next"/> on that are seen from <paramref name="eye"/> into the output
    /// mesh after its first <paramref name="vertices"/> and <paramref name="indices"/>, advancing all three. True
    /// when every piece is done; false when the next one seen does not fit (then draw the output and go on).
    /// </summary>
    public bool Select(in Frustum frustum, Vector3 eye, ref int next, Span<Vector3> positions, Span<Vector3> normals, Span<uint> colors,
        Span<ushort> triangles, ref int vertices, ref int indices)
    {
        var eye4 = new Vector4(eye, 1f);
        for (; next < _pieces.Length; next++)
        {
            ref readonly var p = ref _pieces[next];
            if (!frustum.Sees(p.Center, p.Radius)) continue;
            var nearest = Vector3.Distance(p.Center, eye) - p.Radius;
            int first, end, firstVertex, endVertex;
            if (nearest < FineDistance) (first, end, firstVertex, endVertex) = (p.Fine, p.Coarse, p.FineVertex, p.CoarseVertex);
            else if (nearest < CoarseDistance) (first, end, firstVertex, endVertex) = (p.Coarse, p.Tiny, p.CoarseVertex, p.TinyVertex);
            else (first, end, firstVertex, endVertex) = (p.Tiny, p.End, p.TinyVertex, p.EndVertex);
            var count = endVertex - firstVertex;
            if (vertices + count > positions.Length || indices + (end - first) * 3 > triangles.Length)
            {
                if (vertices > 0) return false;
                continue; // larger than a whole output mesh: no piece of the primitives is
            }
            var kept = indices;
            var shift = vertices - firstVertex;
            for (var t = first; t < end; t++)
            {
                if (Vector4.Dot(_planes[t], eye4) >= 0f) continue;
                var s = t * 3;
                triangles[kept] = (ushort)(_indices[s] + shift);
                triangles[kept + 1] = (ushort)(_indices[s + 1] + shift);
                triangles[kept + 2] = (ushort)(_indices[s + 2] + shift);
                kept += 3;
            }
            if (kept == indices) continue; // all of it turned away
            _positions.AsSpan(firstVertex, count).CopyTo(positions[vertices..]);
            _normals.AsSpan(firstVertex, count).CopyTo(normals[vertices..]);
            _colors.AsSpan(firstVertex, count).CopyTo(colors[vertices..]);
            vertices += count;
            indices = kept;
        }
        return true;
    }
}
