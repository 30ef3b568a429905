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
        var mesh = PrimitiveShapes.Build(primitive, thickness);
        Assert.True(mesh.TriangleCount > 0);
        Assert.True(mesh.Positions.Count <= ushort.MaxValue);

        var min = new Vector3(float.MaxValue);
        var max = new Vector3(float.MinValue);
        foreach (var p in mesh.Positions)
        {
            min = Vector3.Min(min, p);
            max = Vector3.Max(max, p);
        }
        AssertNear(-halfExtents, min);
        AssertNear(halfExtents, max);

        for (var t = 0; t < mesh.Indices.Count; t += 3)
        {
            int a = mesh.Indices[t], b = mesh.Indices[t + 1], c = mesh.Indices[t + 2];
            var cross = Vector3.Cross(mesh.Positions[b] - mesh.Positions[a], mesh.Positions[c] - mesh.Positions[a]);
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
