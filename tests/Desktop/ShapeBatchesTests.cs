using System.Numerics;
using CrystalSquad.Desktop.Drawing;
using CrystalSquad.Platform;
using Xunit;

namespace CrystalSquad.Tests.Desktop;

public class ShapeBatchesTests
{
    static readonly Vector2 Screen = new(540, 960);

    sealed class Fixture
    {
        public readonly World World = new();
        public readonly ViewCamera Camera;
        public Vector3 Eye => Camera.Object.Position;
        public Fixture()
        {
            var cam = World.CreateObject("cam");
            cam.Position = new Vector3(0, 2, -10);
            Camera = cam.Add<ViewCamera>();
        }

        public Visual Add(Shape shape, Vector3 at, float size = 1, ColorF? color = null)
        {
            var v = World.CreateObject(shape + "@" + at).Add<Visual>();
            v.Shape = shape; v.Size = new Vector3(size); v.Color = color ?? ColorF.White;
            v.Object.Position = at;
            return v;
        }

        public ShapeBatches Gather(ShapeBatches? into = null)
        {
            var b = into ?? new ShapeBatches();
            b.Gather(World, Camera.View, SceneRenderer.ToGlDepth(Camera.Projection(Screen)), Screen);
            return b;
        }
    }

    static IEnumerable<(Vector3 A, Vector3 B, Vector3 C)> Triangles(ShapeBatches b)
    {
        foreach (var c in b.Chunks.ToArray())
            for (int i = c.FirstIndex; i < c.FirstIndex + c.IndexCount; i += 3)
                yield return (b.Vertices[c.FirstVertex + b.Indices[i]].Position, b.Vertices[c.FirstVertex + b.Indices[i + 1]].Position,
                              b.Vertices[c.FirstVertex + b.Indices[i + 2]].Position);
    }

    [Fact]
    public void Shapes_are_counted_by_kind_and_detail_and_the_ones_out_of_view_or_too_small_left_out()
    {
        var f = new Fixture();
        f.Add(Shape.Sphere, new Vector3(0, 2, -4));            // close: full detail
        f.Add(Shape.Sphere, new Vector3(0, 2, 20), 0.5f);      // 30 m away and small: coarse
        f.Add(Shape.Sphere, new Vector3(0, 2, 60), 0.2f);      // a few pixels: tiny
        f.Add(Shape.Sphere, new Vector3(0, 2, 60), 0.01f);     // under a pixel: skipped
        f.Add(Shape.Capsule, new Vector3(0, 2, 0));
        f.Add(Shape.Capsule, new Vector3(0, 2, -30));          // behind the camera
        f.Add(Shape.Box, new Vector3(200, 2, 0));              // far off to the side
        f.Add(Shape.Box, new Vector3(1, 2, 0)).Enabled = false;
        f.Add(Shape.Cone, new Vector3(-1, 2, 0)).Object.Active = false;

        var b = f.Gather();

        Assert.Equal(1, b.Count(Shape.Sphere, ShapeDetail.Full));
        Assert.Equal(1, b.Count(Shape.Sphere, ShapeDetail.Coarse));
        Assert.Equal(1, b.Count(Shape.Sphere, ShapeDetail.Tiny));
        Assert.Equal(1, b.Count(Shape.Capsule, ShapeDetail.Full));
        foreach (var d in Enum.GetValues<ShapeDetail>())
            Assert.Equal(0, b.Count(Shape.Box, d) + b.Count(Shape.Cone, d));
        Assert.Equal(4, b.Drawn);
        Assert.Equal(2, b.Culled);
        Assert.Equal(1, b.Skipped);
    }

    [Fact]
    public void Vertices_are_in_world_space_with_the_drawn_colour_and_only_faces_turned_to_the_camera()
    {
        var f = new Fixture();
        var v = f.Add(Shape.Box, new Vector3(1, 2, 3), 2, new ColorF(0.2f, 0.4f, 0.6f, 0.8f));
        v.Object.LocalEuler = new Vector3(0, 30, 0);
        v.Flash = 0.5f; v.FlashColor = new ColorF(1, 1, 1, 1);

        var b = f.Gather();

        var c = v.DrawColor;                                  // the flash is mixed in
        uint packed = (uint)(c.R * 255 + 0.5f) | (uint)(c.G * 255 + 0.5f) << 8 | (uint)(c.B * 255 + 0.5f) << 16 | (uint)(c.A * 255 + 0.5f) << 24;
        Matrix4x4.Invert(v.ShapeMatrix, out var toShape);
        Assert.InRange(b.VertexCount, 4, 12);                 // a box shows at most three of its faces
        for (int i = 0; i < b.VertexCount; i++)
        {
            var local = Vector3.Transform(b.Vertices[i].Position, toShape);
            Assert.Equal(0.5f, MathF.Max(MathF.Abs(local.X), MathF.Max(MathF.Abs(local.Y), MathF.Abs(local.Z))), 1e-4f);
            Assert.Equal(packed, b.Vertices[i].Color);
        }
        var tris = Triangles(b).ToList();
        Assert.InRange(tris.Count, 2, 6);
        foreach (var (a, p, q) in tris)
            Assert.True(Vector3.Dot(Vector3.Cross(p - a, q - a), f.Eye - a) > 0, "a triangle turned away was sent");
    }

    [Fact]
    public void A_box_seen_straight_on_sends_its_front_face_only_with_outward_normals()
    {
        var f = new Fixture();
        f.Add(Shape.Box, new Vector3(0, 2, 0));
        var b = f.Gather();
        Assert.Equal(2, b.TriangleCount);
        Assert.Equal(4, b.VertexCount);
        for (int i = 0; i < 4; i++)
        {
            Assert.Equal(-0.5f, b.Vertices[i].Position.Z, 1e-5f);
            Assert.True(Vector3.Normalize(b.Vertices[i].Normal).Z < -0.999f);
        }
    }

    [Fact]
    public void A_mirrored_shape_keeps_its_outside_towards_the_camera()
    {
        var f = new Fixture();
        var v = f.Add(Shape.Cone, new Vector3(0.5f, 2.5f, 0));
        v.Size = new Vector3(-1, 1, 1);
        var b = f.Gather();
        Assert.True(b.TriangleCount > 0);
        foreach (var (a, p, q) in Triangles(b))
            Assert.True(Vector3.Dot(Vector3.Cross(p - a, q - a), f.Eye - a) > 0);
    }

    [Fact]
    public void Large_frames_split_into_chunks_that_16_bit_indices_reach_and_buffers_are_reused()
    {
        var f = new Fixture();
        for (int i = 0; i < 4000; i++) f.Add(Shape.Capsule, new Vector3((i % 40) * 0.08f - 1.6f, 2 + (i / 40) * 0.06f - 3f, -2), 0.3f);
        var b = f.Gather();
        Assert.Equal(4000, b.Drawn);
        Assert.True(b.VertexCount > 65535, "the scene should need more than one chunk");
        Assert.True(b.Chunks.Length >= 2);
        int vertices = 0, indices = 0;
        foreach (var c in b.Chunks)
        {
            Assert.Equal(vertices, c.FirstVertex);
            Assert.Equal(indices, c.FirstIndex);
            Assert.InRange(c.VertexCount, 1, 65535);
            for (int i = c.FirstIndex; i < c.FirstIndex + c.IndexCount; i++) Assert.InRange(b.Indices[i], 0, c.VertexCount - 1);
            vertices += c.VertexCount; indices += c.IndexCount;
        }
        Assert.Equal(b.VertexCount, vertices);
        Assert.Equal(b.TriangleCount * 3, indices);

        var vertexArray = b.Vertices;
        int triangles = b.TriangleCount;
        f.Gather(b);
        Assert.Equal(4000, b.Drawn);
        Assert.Equal(triangles, b.TriangleCount);
        Assert.Same(vertexArray, b.Vertices);
    }
}
