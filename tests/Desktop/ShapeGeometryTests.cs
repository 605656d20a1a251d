/*
 * Checks the meshes that ShapeGeometry.Build returns for a shape and a level of detail. AllShapes
 * pairs the values of both enums and feeds them to three theories, on winding and normals, on the
 * extent round the origin, and on the split into facets. The triangle budgets and a few facet
 * counts are written out as numbers for named shapes. Each test builds its own meshes, so no state
 * passes between them and their order does not matter.
 */
using System.Numerics;
using CrystalSquad.Desktop.Drawing;
using CrystalSquad.Platform;
using Xunit;

namespace CrystalSquad.Tests.Desktop;

public class ShapeGeometryTests
{
    public static TheoryData<Shape, ShapeDetail> AllShapes()
    {
        // The pairs come from the enums themselves, so a new shape or detail enters the theories
        // without a change here. It must then keep their rules: any shape but Plane is taken for a
        // closed solid one unit high.
        var d = new TheoryData<Shape, ShapeDetail>();
        foreach (var s in Enum.GetValues<Shape>())
            foreach (var detail in Enum.GetValues<ShapeDetail>()) d.Add(s, detail);
        return d;
    }

    [Theory]
    [MemberData(nameof(AllShapes))]
    public void Triangles_face_outwards_along_their_normals(Shape shape, ShapeDetail detail)
    {
        var g = ShapeGeometry.Build(shape, detail);
        // Without this an empty mesh would pass, since the loop below would check nothing.
        Assert.True(g.TriangleCount > 0);
        Assert.Equal(g.VertexCount, g.Normals.Count);
        for (int t = 0; t < g.Indices.Count; t += 3)
        {
            int a = g.Indices[t], b = g.Indices[t + 1], c = g.Indices[t + 2];
            Assert.True(a < g.VertexCount && b < g.VertexCount && c < g.VertexCount);
            // The cross product is as long as twice the triangle's area, so repeated corners or
            // corners in one line bring it close to zero. Its direction depends on the order of
            // the corners, which is how the winding is tested.
            var face = Vector3.Cross(g.Positions[b] - g.Positions[a], g.Positions[c] - g.Positions[a]);
            Assert.True(face.Length() > 1e-6f, $"{shape}: triangle {t / 3} is degenerate");
            // Counter-clockwise seen from outside: the face normal agrees with each corner's normal
            // and, for the closed solids, points away from the centre.
            foreach (var i in new[] { a, b, c })
                Assert.True(Vector3.Dot(face, g.Normals[i]) > 0, $"{shape}: triangle {t / 3} is wound against its normals");
            // The plane lies flat at height 0, through the origin, so its centroids are at right
            // angles to its normal and the product below would be 0.
            if (shape != Shape.Plane)
            {
                var centroid = (g.Positions[a] + g.Positions[b] + g.Positions[c]) / 3;
                Assert.True(Vector3.Dot(face, centroid) > 0, $"{shape}: triangle {t / 3} faces inwards");
            }
        }
    }

    [Theory]
    [MemberData(nameof(AllShapes))]
    public void Shapes_fill_the_unit_extent_around_the_origin(Shape shape, ShapeDetail detail)
    {
        var g = ShapeGeometry.Build(shape, detail);
        // The limits start the wrong way round so that the first position replaces both.
        var min = new Vector3(float.MaxValue); var max = new Vector3(float.MinValue);
        foreach (var p in g.Positions) { min = Vector3.Min(min, p); max = Vector3.Max(max, p); }
        float halfHeight = shape == Shape.Plane ? 0 : 0.5f;
        Assert.Equal(-0.5f, min.X, 1e-4f);
        Assert.Equal(0.5f, max.X, 1e-4f);
        Assert.Equal(-halfHeight, min.Y, 1e-4f);
        Assert.Equal(halfHeight, max.Y, 1e-4f);
        // Round shapes with six sides reach sin(60) of the radius along z.
        Assert.InRange(max.Z, 0.43f, 0.5001f);
        // Half of sin(60) is 0.433, just past the 0.43 allowed. Along x there is no such slack: a
        // round shape needs corners at both ends of that axis.
        Assert.InRange(min.Z, -0.5001f, -0.43f);
        foreach (var n in g.Normals) Assert.Equal(1f, n.Length(), 0.001f);
    }

    [Theory]
    [InlineData(Shape.Box, 12, 12, 12)]
    [InlineData(Shape.Plane, 2, 2, 2)]
    [InlineData(Shape.Sphere, 48, 36, 12)]
    [InlineData(Shape.Capsule, 64, 24, 16)]
    [InlineData(Shape.Cylinder, 28, 20, 12)]
    [InlineData(Shape.Cone, 14, 10, 6)]
    public void Shapes_stay_within_their_triangle_budget(Shape shape, int full, int coarse, int tiny)
    {
        // Software GL pays per vertex and per triangle: hundreds of units of several shapes each must stay cheap.
        var f = ShapeGeometry.Build(shape, ShapeDetail.Full);
        var c = ShapeGeometry.Build(shape, ShapeDetail.Coarse);
        var t = ShapeGeometry.Build(shape, ShapeDetail.Tiny);
        // The budgets are upper limits, and some are met exactly: a sphere of 8 x 4 has 8 + 8 + 2
        // x 16 = 48 triangles.
        Assert.InRange(f.TriangleCount, 1, full);
        Assert.InRange(c.TriangleCount, 1, coarse);
        Assert.InRange(t.TriangleCount, 1, tiny);
        // Equal counts are allowed because boxes and planes have the same budget at each detail.
        Assert.True(t.VertexCount <= c.VertexCount && c.VertexCount <= f.VertexCount);
    }

    [Theory]
    [MemberData(nameof(AllShapes))]
    public void Facets_cover_every_triangle_once_and_hold_their_own_plane(Shape shape, ShapeDetail detail)
    {
        var g = ShapeGeometry.Build(shape, detail);
        var facets = g.Facets();
        // The index at which the next facet must start. Each facet beginning where the last one
        // ended rules out gaps and overlaps.
        int next = 0;
        foreach (var (plane, first, count) in facets)
        {
            Assert.Equal(next, first);
            Assert.True(count > 0 && count % 3 == 0);
            var n = new Vector3(plane.X, plane.Y, plane.Z);
            Assert.Equal(1f, n.Length(), 1e-4f);
            // W is the normal's product with a point of the plane, sign unchanged: for x = 0.5
            // with normal (1, 0, 0) it is 0.5.
            for (int i = first; i < first + count; i++)
                Assert.Equal(plane.W, Vector3.Dot(n, g.Positions[g.Indices[i]]), 1e-4f);
            next = first + count;
        }
        // Catches triangles left over behind the last facet, and an empty list of facets too.
        Assert.Equal(g.Indices.Count, next);
    }

    [Fact]
    public void A_box_has_one_facet_per_face_and_a_sphere_quad_is_one_facet()
    {
        Assert.Equal(6, ShapeGeometry.Build(Shape.Box).Facets().Count);
        // 8 x 4: two fans of 8 triangles and two bands of 8 quads.
        Assert.Equal(8 + 8 + 16, ShapeGeometry.Build(Shape.Sphere).Facets().Count);
        // The caps of a cylinder are flat fans: one facet each, besides the side's quads.
        Assert.Equal(8 + 2, ShapeGeometry.Build(Shape.Cylinder).Facets().Count);
    }
}
