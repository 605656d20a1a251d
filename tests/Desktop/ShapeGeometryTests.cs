using System.Numerics;
using CrystalSquad.Desktop.Drawing;
using CrystalSquad.Platform;
using Xunit;

namespace CrystalSquad.Tests.Desktop;

public class ShapeGeometryTests
{
    public static TheoryData<Shape, bool> AllShapes()
    {
        var d = new TheoryData<Shape, bool>();
        foreach (var s in Enum.GetValues<Shape>()) { d.Add(s, false); d.Add(s, true); }
        return d;
    }

    [Theory]
    [MemberData(nameof(AllShapes))]
    public void Triangles_face_outwards_along_their_normals(Shape shape, bool coarse)
    {
        var g = ShapeGeometry.Build(shape, coarse);
        Assert.True(g.TriangleCount > 0);
        Assert.Equal(g.VertexCount, g.Normals.Count);
        for (int t = 0; t < g.Indices.Count; t += 3)
        {
            int a = g.Indices[t], b = g.Indices[t + 1], c = g.Indices[t + 2];
            Assert.True(a < g.VertexCount && b < g.VertexCount && c < g.VertexCount);
            var face = Vector3.Cross(g.Positions[b] - g.Positions[a], g.Positions[c] - g.Positions[a]);
            Assert.True(face.Length() > 1e-6f, $"{shape}: triangle {t / 3} is degenerate");
            // Counter-clockwise seen from outside: the face normal agrees with each corner's normal
            // and, for the closed solids, points away from the centre.
            foreach (var i in new[] { a, b, c })
                Assert.True(Vector3.Dot(face, g.Normals[i]) > 0, $"{shape}: triangle {t / 3} is wound against its normals");
            if (shape != Shape.Plane)
            {
                var centroid = (g.Positions[a] + g.Positions[b] + g.Positions[c]) / 3;
                Assert.True(Vector3.Dot(face, centroid) > 0, $"{shape}: triangle {t / 3} faces inwards");
            }
        }
    }

    [Theory]
    [MemberData(nameof(AllShapes))]
    public void Shapes_fill_the_unit_extent_around_the_origin(Shape shape, bool coarse)
    {
        var g = ShapeGeometry.Build(shape, coarse);
        var min = new Vector3(float.MaxValue); var max = new Vector3(float.MinValue);
        foreach (var p in g.Positions) { min = Vector3.Min(min, p); max = Vector3.Max(max, p); }
        float halfHeight = shape == Shape.Plane ? 0 : 0.5f;
        Assert.Equal(-0.5f, min.X, 1e-4f);
        Assert.Equal(0.5f, max.X, 1e-4f);
        Assert.Equal(-halfHeight, min.Y, 1e-4f);
        Assert.Equal(halfHeight, max.Y, 1e-4f);
        // Round shapes with six sides reach sin(60) of the radius along z.
        Assert.InRange(max.Z, 0.43f, 0.5001f);
        Assert.InRange(min.Z, -0.5001f, -0.43f);
        foreach (var n in g.Normals) Assert.Equal(1f, n.Length(), 0.001f);
    }

    [Theory]
    [InlineData(Shape.Box, 12, 12)]
    [InlineData(Shape.Plane, 2, 2)]
    [InlineData(Shape.Sphere, 48, 36)]
    [InlineData(Shape.Capsule, 64, 24)]
    [InlineData(Shape.Cylinder, 28, 20)]
    [InlineData(Shape.Cone, 14, 10)]
    public void Shapes_stay_within_their_triangle_budget(Shape shape, int detailed, int coarse)
    {
        // Software GL pays per vertex and per triangle: hundreds of units of several shapes each must stay cheap.
        Assert.InRange(ShapeGeometry.Build(shape).TriangleCount, 1, detailed);
        Assert.InRange(ShapeGeometry.Build(shape, coarse: true).TriangleCount, 1, coarse);
        Assert.True(ShapeGeometry.Build(shape, coarse: true).VertexCount <= ShapeGeometry.Build(shape).VertexCount);
    }
}
