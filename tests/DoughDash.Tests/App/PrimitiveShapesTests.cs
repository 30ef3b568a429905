/*
 * Checks the geometry handed to the renderer, on plain arrays and without a window: the unit
 * meshes that `PrimitiveShapes` builds, the placing of a mesh in world space by `WritePlaced`, and
 * the dropping of triangles turned away from the eye by `FrontFacing`. One winding rule runs
 * through it: the cross product of a triangle's edges points against its vertex normals. A shape
 * that breaks the rule, or a mirrored placement that does not turn its indices, would show its
 * inside.
 */
using System.Numerics;
using DoughDash.Engine.Raylib;
using DoughDash.Engine.Rendering;
using Xunit;

namespace DoughDash.Tests.App;

public class PrimitiveShapesTests
{
    /// <summary>Half extents each unit mesh must have (x, y, z).</summary>
    public static TheoryData<Primitive, float, Vector3> Shapes => new()
    {
        { Primitive.Box, 0.35f, new(0.5f, 0.5f, 0.5f) },
        { Primitive.Sphere, 0.35f, new(0.5f, 0.5f, 0.5f) },
        { Primitive.Cylinder, 0.35f, new(0.5f, 0.5f, 0.5f) },
        { Primitive.Cone, 0.35f, new(0.5f, 0.5f, 0.5f) },
        { Primitive.Capsule, 0.35f, new(0.5f, 1f, 0.5f) },
        { Primitive.Plane, 0.35f, new(0.5f, 0f, 0.5f) },
        // A torus lies in the x-z plane: outer radius 0.5, only the tube's radius high.
        { Primitive.Torus, 0.35f, new(0.5f, 0.175f, 0.5f) },
        { Primitive.Torus, 0.8f, new(0.5f, 0.4f, 0.5f) },
    };

    [Theory]
    [MemberData(nameof(Shapes))]
    public void Unit_meshes_have_their_size_and_face_outwards_for_the_left_handed_view(Primitive primitive, float thickness, Vector3 halfExtents)
    {
        // Every cut of a shape must fill the same box, or pieces would jump in size as the camera nears them.
        foreach (var detail in Enum.GetValues<Detail>()) CheckShape(PrimitiveShapes.Build(primitive, thickness, detail), primitive, halfExtents);
    }

    private static void CheckShape(MeshData mesh, Primitive primitive, Vector3 halfExtents)
    {
        // An empty mesh would pass the triangle and normal loops below without testing anything.
        Assert.True(mesh.TriangleCount > 0);
        // Indices are `ushort`, so a vertex past that range could not be addressed by a triangle.
        Assert.True(mesh.Positions.Count <= ushort.MaxValue);

        // The bounds start at opposite extremes so that the first vertex replaces both.
        var min = new Vector3(float.MaxValue);
        var max = new Vector3(float.MinValue);
        foreach (var p in mesh.Positions)
        {
            min = Vector3.Min(min, p);
            max = Vector3.Max(max, p);
        }
        // Both ends are checked, so the mesh must be centred on the origin as well as have the
        // right size.
        AssertNear(-halfExtents, min);
        AssertNear(halfExtents, max);

        for (var t = 0; t < mesh.Indices.Count; t += 3)
        {
            int a = mesh.Indices[t], b = mesh.Indices[t + 1], c = mesh.Indices[t + 2];
            var cross = Vector3.Cross(mesh.Positions[b] - mesh.Positions[a], mesh.Positions[c] - mesh.Positions[a]);
            // The sum of the three corner normals stands for the triangle's outward direction; its
            // length does not matter, as only the sign of the dot product is used.
            var normal = mesh.Normals[a] + mesh.Normals[b] + mesh.Normals[c];
            // Clockwise seen from outside: after the mirrored projection that is the GPU's front face.
            Assert.True(Vector3.Dot(cross, normal) < 0f, $"{primitive} triangle {t / 3} faces inwards");
            Assert.InRange(mesh.Normals[a].Length(), 0.999f, 1.001f);
        }

        // Closed solids have normals pointing away from their centre line.
        if (primitive is not Primitive.Plane and not Primitive.Torus)
            for (var i = 0; i < mesh.Positions.Count; i++)
                Assert.True(Vector3.Dot(mesh.Normals[i], mesh.Positions[i]) > -1e-4f, $"{primitive} vertex {i} has an inward normal");
    }

    private static void AssertNear(Vector3 expected, Vector3 actual)
    {
        Assert.InRange(actual.X, expected.X - 1e-3f, expected.X + 1e-3f);
        Assert.InRange(actual.Y, expected.Y - 1e-3f, expected.Y + 1e-3f);
        Assert.InRange(actual.Z, expected.Z - 1e-3f, expected.Z + 1e-3f);
    }
}

public class MeshMergeTests
{
    /// <summary>
    /// Lies flat with its normals up. The edges (1,0,0) and (0,0,1) have the cross product
    /// (0,-1,0), against the normals, so the piece starts with the winding that the placement tests
    /// expect to be kept.
    /// </summary>
    private static MeshData Triangle()
    {
        var m = new MeshData();
        m.AddVertex(new Vector3(0f, 0f, 0f), Vector3.UnitY);
        m.AddVertex(new Vector3(1f, 0f, 0f), Vector3.UnitY);
        m.AddVertex(new Vector3(0f, 0f, 1f), Vector3.UnitY);
        m.Indices.AddRange(new ushort[] { 0, 1, 2 });
        return m;
    }

    /// <summary>
    /// The last column is the expected index list for a piece whose first vertex is number 10: 0,
    /// 1, 2 become 10, 11, 12. Negative scale on one axis reverses the corner order as seen, so the
    /// last two indices must swap to 10, 12, 11.
    /// </summary>
    public static TheoryData<string, Matrix4x4, ushort[]> Placements => new()
    {
        // Moved and stretched: winding kept, indices after the earlier vertices.
        { "stretched", Matrix4x4.CreateScale(2f, 0.5f, 3f) * Matrix4x4.CreateTranslation(1f, 2f, 3f), new ushort[] { 10, 11, 12 } },
        // Mirrored in x: the triangle is seen from its other side unless its winding turns.
        { "mirrored", Matrix4x4.CreateScale(-1f, 1f, 1f), new ushort[] { 10, 12, 11 } },
    };

    [Theory]
    [MemberData(nameof(Placements))]
    public void Placed_pieces_land_in_world_space_with_the_winding_the_view_needs(string _, Matrix4x4 model, ushort[] expected)
    {
        var piece = Triangle();
        var positions = new Vector3[3];
        var normals = new Vector3[3];
        var indices = new ushort[3];
        var min = new Vector3(float.MaxValue);
        var max = new Vector3(float.MinValue);

        // The bounds go in by reference, seeded with opposite extremes, and must come out as
        // exactly this piece's box, as the last two asserts check.
        Assert.True(piece.WritePlaced(model, positions, normals, indices, 10, ref min, ref max));

        Assert.Equal(expected, indices);
        for (var v = 0; v < 3; v++)
        {
            // Positions must equal a plain transform by the model matrix. Normals may not: the 0.5
            // scale in y would leave (0,1,0) only half as long, so the next check also proves that
            // they come out at unit length.
            Assert.Equal(Vector3.Transform(piece.Positions[v], model), positions[v]);
            Assert.InRange(Vector3.Distance(Vector3.UnitY, normals[v]), 0f, 1e-5f);
        }
        Assert.Equal(Vector3.Min(positions[0], Vector3.Min(positions[1], positions[2])), min);
        Assert.Equal(Vector3.Max(positions[0], Vector3.Max(positions[1], positions[2])), max);
    }

    [Fact]
    public void Normals_stay_square_to_a_sheared_surface_and_a_flattened_piece_is_left_out()
    {
        // A slope 45 degrees up along x, squashed to half its height: the surface is then 26.6 degrees steep.
        var slope = new MeshData();
        // Square to the slope's edge (1,1,0), since -1 + 1 = 0.
        var up = Vector3.Normalize(new Vector3(-1f, 1f, 0f));
        slope.AddVertex(Vector3.Zero, up);
        slope.AddVertex(new Vector3(1f, 1f, 0f), up);
        slope.AddVertex(new Vector3(0f, 0f, 1f), up);
        slope.Indices.AddRange(new ushort[] { 0, 1, 2 });
        var positions = new Vector3[3];
        var normals = new Vector3[3];
        var indices = new ushort[3];
        var min = new Vector3(float.MaxValue);
        var max = new Vector3(float.MinValue);

        Assert.True(slope.WritePlaced(Matrix4x4.CreateScale(1f, 0.5f, 1f), positions, normals, indices, 0, ref min, ref max));
        // The squashed edge is (1, 0.5, 0). A normal scaled like a position would point along (-1,
        // 0.5, 0), giving -1 + 0.25 = -0.75, not square. The right direction is (-1, 2, 0), giving
        // -1 + 1 = 0.
        var along = positions[1] - positions[0];
        Assert.InRange(MathF.Abs(Vector3.Dot(along, normals[0])), 0f, 1e-5f);
        Assert.InRange(normals[0].Length(), 0.9999f, 1.0001f);

        // A zero scale in y leaves a matrix with no inverse to carry normals through. The answer
        // is then false, so a caller has to check the result before it uses the arrays.
        Assert.False(slope.WritePlaced(Matrix4x4.CreateScale(1f, 0f, 1f), positions, normals, indices, 0, ref min, ref max));
    }
}

public class FrontFacingTests
{
    [Fact]
    public void Only_the_triangles_turned_towards_the_eye_are_kept()
    {
        var sphere = PrimitiveShapes.Build(Primitive.Sphere, detail: Detail.Coarse);
        var positions = sphere.Positions.ToArray();
        var triangles = sphere.Indices.ToArray();
        // From 10 units away, a sphere of radius 0.5 shows (1 - 0.5 / 10) / 2 = 47.5 % of its
        // surface, hence the band of two to three fifths below.
        var eye = new Vector3(0f, 0f, 10f);

        // The kept indices are packed at the front of `triangles`, and the result counts indices,
        // not triangles. Entries from `kept` onwards must not be read as kept triangles.
        var kept = MovingBatches.FrontFacing(positions, triangles, eye);

        // About the half of a sphere that faces the eye, and none of it turned away.
        Assert.InRange(kept / 3, sphere.TriangleCount * 2 / 5, sphere.TriangleCount * 3 / 5);
        for (var t = 0; t < kept; t += 3)
        {
            var outward = sphere.Normals[triangles[t]] + sphere.Normals[triangles[t + 1]] + sphere.Normals[triangles[t + 2]];
            Assert.True(Vector3.Dot(outward, eye - positions[triangles[t]]) > 0f, $"kept triangle {t / 3} faces away");
        }
    }
}
