using System.Numerics;
using System.Runtime.InteropServices;

namespace DoughDash.Engine.Raylib;

/// <summary>
/// The CPU side of one merged stretch of scenery: every piece's cuts side by side in one index list, each piece's
/// bounds, and each triangle's plane. Each frame it picks, piece by piece, the triangles worth handing to the
/// driver: none of a piece outside the view, one cut by the piece's own distance, and only the triangles that face
/// the eye. A CPU renderer would otherwise transform, clip and cull every one of them on the thread that feeds it,
/// at a cost many times that of these tests.
/// </summary>
internal sealed class MergedPieces
{
    /// <summary>
    /// Scenery whose nearest point is further than these is drawn coarse, then tiny: for its typical pieces
    /// (a unit or so across) that is where they shrink below the pixel sizes moving pieces switch at.
    /// </summary>
    public const float FineDistance = 18f, CoarseDistance = 70f;

    /// <summary>One piece: its bounding sphere and where each of its cuts' triangles start (the next cut's start ends it).</summary>
    public readonly record struct Piece(Vector3 Center, float Radius, int Fine, int Coarse, int Tiny, int End);

    private readonly ushort[] _indices;
    private readonly Vector4[] _planes;
    private readonly Piece[] _pieces;

    /// <summary>
    /// <paramref name="indices"/> hold every piece's cuts, fine, coarse then tiny, triangle ranges as
    /// <paramref name="pieces"/> say; <paramref name="positions"/> are in world space.
    /// </summary>
    public MergedPieces(ReadOnlySpan<Vector3> positions, ushort[] indices, Piece[] pieces)
    {
        _indices = indices;
        _pieces = pieces;
        _planes = new Vector4[indices.Length / 3];
        for (var t = 0; t < _planes.Length; t++)
        {
            var a = positions[indices[t * 3]];
            var cross = Vector3.Cross(positions[indices[t * 3 + 1]] - a, positions[indices[t * 3 + 2]] - a);
            var length = cross.Length();
            // Front faces wind so that the edges' cross product points into the solid, away from an eye in front.
            var n = length > 0f ? cross / length : Vector3.Zero;
            _planes[t] = new Vector4(n, -Vector3.Dot(n, a));
        }
    }

    /// <summary>Indices of every cut together: the most <see cref="Select"/> can write.</summary>
    public int IndexCount => _indices.Length;

    /// <summary>
    /// Writes into <paramref name="into"/> (at least <see cref="IndexCount"/> long) the triangles to draw this frame
    /// from <paramref name="eye"/>, and returns how many indices they take.
    /// </summary>
    public int Select(in Frustum frustum, Vector3 eye, Span<ushort> into)
    {
        var kept = 0;
        var eye4 = new Vector4(eye, 1f);
        var planes = _planes;
        var indices = _indices;
        for (var i = 0; i < _pieces.Length; i++)
        {
            ref readonly var p = ref _pieces[i];
            if (!frustum.Sees(p.Center, p.Radius)) continue;
            var nearest = Vector3.Distance(p.Center, eye) - p.Radius;
            int first, end;
            if (nearest < FineDistance) (first, end) = (p.Fine, p.Coarse);
            else if (nearest < CoarseDistance) (first, end) = (p.Coarse, p.Tiny);
            else (first, end) = (p.Tiny, p.End);
            for (var t = first; t < end; t++)
            {
                if (Vector4.Dot(planes[t], eye4) >= 0f) continue;
                var s = t * 3;
                into[kept] = indices[s];
                into[kept + 1] = indices[s + 1];
                into[kept + 2] = indices[s + 2];
                kept += 3;
            }
        }
        return kept;
    }
}
