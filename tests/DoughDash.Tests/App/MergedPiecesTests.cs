using System.Numerics;
using DoughDash.Engine.Raylib;
using DoughDash.Engine.Rendering;
using Xunit;

namespace DoughDash.Tests.App;

/// <summary>What a merged stretch of scenery hands the driver each frame, seen from the origin looking along +z.</summary>
public class MergedPiecesTests
{
    private static readonly Vector3 Eye = Vector3.Zero;
    private static readonly Frustum View = Frustum.Of(
        Matrix4x4.CreateLookAtLeftHanded(Eye, Vector3.UnitZ, Vector3.UnitY)
        * Matrix4x4.CreatePerspectiveFieldOfViewLeftHanded(MathF.PI / 3f, 1f, 0.1f, 300f));

    private static readonly MeshCache Meshes = new();
    private static readonly Detail[] Cuts = [Detail.Fine, Detail.Coarse, Detail.Tiny];

    private static MergedPieces Merge(params (Primitive Primitive, Vector3 At)[] pieces)
    {
        var builder = new StaticBatches.Builder();
        foreach (var (primitive, at) in pieces)
            builder.Add(Array.ConvertAll(Cuts, d => Meshes.GetData(primitive, 0.35f, d)), Matrix4x4.CreateTranslation(at), 0.87f, 0xffffffffu);
        return Assert.Single(builder.Flush()).Pieces;
    }

    /// <summary>What one frame draws, into an output mesh of <paramref name="room"/> vertices, one draw per list.</summary>
    private static List<(Vector3[] Positions, ushort[] Triangles)> Select(MergedPieces pieces, int room = 4096)
    {
        var draws = new List<(Vector3[], ushort[])>();
        var next = 0;
        bool done;
        do
        {
            var positions = new Vector3[room];
            var triangles = new ushort[room * 6];
            var (vertices, indices) = (0, 0);
            done = pieces.Select(View, Eye, ref next, positions, new Vector3[room], new uint[room], triangles, ref vertices, ref indices);
            if (indices > 0) draws.Add((positions[..vertices], triangles[..indices]));
        } while (!done);
        return draws;
    }

    private static void AssertFacingTheEye(Vector3[] positions, ushort[] triangles)
    {
        for (var t = 0; t < triangles.Length; t += 3)
        {
            // As the view winds it: front faces' edges turn so their cross product points away from the eye.
            var (a, b, c) = (positions[triangles[t]], positions[triangles[t + 1]], positions[triangles[t + 2]]);
            Assert.True(Vector3.Dot(Vector3.Cross(b - a, c - a), Eye - a) < 0f, $"kept triangle {t / 3} faces away");
        }
    }

    [Fact]
    public void Pieces_out_of_view_send_nothing_and_one_in_view_only_the_faces_turned_to_the_eye()
    {
        // Behind, in front, and far off to the side.
        var draw = Assert.Single(Select(Merge((Primitive.Box, new(0f, 0f, -10f)), (Primitive.Box, new(0f, 0f, 10f)), (Primitive.Box, new(50f, 0f, 10f)))));

        // The box ahead shows the eye its near face alone: two triangles at z 9.5.
        Assert.Equal(6, draw.Triangles.Length);
        Assert.All(draw.Triangles, i => Assert.Equal(9.5f, draw.Positions[i].Z, 4));
    }

    [Theory]
    [InlineData(10f, 0)]
    [InlineData(40f, 1)]
    [InlineData(150f, 2)]
    public void Each_piece_is_sent_in_the_cut_of_its_own_distance_and_facing_the_eye(float distance, int cut)
    {
        var draw = Assert.Single(Select(Merge((Primitive.Sphere, new(0f, 0f, distance)))));

        // That cut's vertices, and the half of its triangles that face the eye.
        var data = Meshes.GetData(Primitive.Sphere, 0.35f, Cuts[cut]);
        Assert.Equal(data.Positions.Count, draw.Positions.Length);
        Assert.InRange(draw.Triangles.Length / 3, data.TriangleCount * 2 / 5, data.TriangleCount * 3 / 5);
        AssertFacingTheEye(draw.Positions, draw.Triangles);
    }

    [Fact]
    public void Pieces_that_overflow_one_output_mesh_go_on_in_the_next_with_nothing_lost()
    {
        // Eight fine spheres in a row ahead, into meshes that each hold three.
        var spheres = new (Primitive, Vector3)[8];
        for (var i = 0; i < spheres.Length; i++) spheres[i] = (Primitive.Sphere, new(0f, 0f, 4f + i));
        var room = Meshes.GetData(Primitive.Sphere, 0.35f, Detail.Fine).Positions.Count * 3 + 10;

        var draws = Select(Merge(spheres), room);

        var alone = Select(Merge(spheres));
        Assert.Equal(3, draws.Count);
        Assert.Equal(Assert.Single(alone).Triangles.Length, draws.Sum(d => d.Triangles.Length));
        foreach (var (positions, triangles) in draws)
        {
            Assert.All(triangles, i => Assert.InRange(i, 0, positions.Length - 1));
            AssertFacingTheEye(positions, triangles);
        }
    }
}
