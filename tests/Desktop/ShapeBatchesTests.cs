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

        public ShapeBatches Gather()
        {
            var b = new ShapeBatches();
            b.Gather(World, Camera.View, SceneRenderer.ToGlDepth(Camera.Projection(Screen)), Screen);
            return b;
        }
    }

    [Fact]
    public void Shapes_are_sorted_by_kind_and_detail_and_the_ones_out_of_view_left_out()
    {
        var f = new Fixture();
        f.Add(Shape.Sphere, new Vector3(0, 2, -4));            // close: detailed
        f.Add(Shape.Sphere, new Vector3(0, 2, 20), 0.5f);      // 30 m away and small: coarse
        f.Add(Shape.Capsule, new Vector3(0, 2, 0));
        f.Add(Shape.Capsule, new Vector3(0, 2, -30));          // behind the camera
        f.Add(Shape.Box, new Vector3(200, 2, 0));              // far off to the side
        f.Add(Shape.Box, new Vector3(1, 2, 0)).Enabled = false;
        f.Add(Shape.Cone, new Vector3(-1, 2, 0)).Object.Active = false;

        var b = f.Gather();

        Assert.Equal(1, b.Count(ShapeBatches.Slot(Shape.Sphere, false)));
        Assert.Equal(1, b.Count(ShapeBatches.Slot(Shape.Sphere, true)));
        Assert.Equal(1, b.Count(ShapeBatches.Slot(Shape.Capsule, false)));
        Assert.Equal(0, b.Count(ShapeBatches.Slot(Shape.Box, false)) + b.Count(ShapeBatches.Slot(Shape.Box, true)));
        Assert.Equal(0, b.Count(ShapeBatches.Slot(Shape.Cone, false)) + b.Count(ShapeBatches.Slot(Shape.Cone, true)));
        Assert.Equal(2, b.Culled);
    }

    [Fact]
    public void Instances_are_raylib_matrices_with_the_colour_in_the_bottom_row()
    {
        var f = new Fixture();
        var v = f.Add(Shape.Box, new Vector3(1, 2, 3), 2, new ColorF(0.2f, 0.4f, 0.6f, 0.8f));
        v.Object.LocalEuler = new Vector3(0, 30, 0);
        v.Flash = 0.5f; v.FlashColor = new ColorF(1, 1, 1, 1);

        var b = f.Gather();
        var slot = ShapeBatches.Slot(Shape.Box, false);
        Assert.Equal(1, b.Count(slot));
        var m = b.Instances(slot)[0];
        var expected = Matrix4x4.Transpose(v.ShapeMatrix);

        Assert.Equal((1f, 2f, 3f), (m.M14, m.M24, m.M34));                 // translation in raylib's column
        Assert.Equal((expected.M11, expected.M12, expected.M13), (m.M11, m.M12, m.M13));
        Assert.Equal((expected.M31, expected.M32, expected.M33), (m.M31, m.M32, m.M33));
        var c = v.DrawColor;                                                  // the flash is mixed in
        Assert.Equal((c.R, c.G, c.B, c.A), (m.M41, m.M42, m.M43, m.M44));
        Assert.Equal(0.6f, m.M41, 1e-5f);
    }

    [Fact]
    public void Instance_lists_grow_past_their_first_size_and_are_reused_each_frame()
    {
        var f = new Fixture();
        for (int i = 0; i < 300; i++) f.Add(Shape.Cylinder, new Vector3((i % 20) * 0.1f - 1, 2, 10 + (i / 20) * 0.5f), 0.2f);
        var b = new ShapeBatches();
        var proj = SceneRenderer.ToGlDepth(f.Camera.Projection(Screen));
        b.Gather(f.World, f.Camera.View, proj, Screen);
        int total = b.Count(ShapeBatches.Slot(Shape.Cylinder, false)) + b.Count(ShapeBatches.Slot(Shape.Cylinder, true));
        Assert.Equal(300, total);
        b.Gather(f.World, f.Camera.View, proj, Screen);
        Assert.Equal(300, b.Count(ShapeBatches.Slot(Shape.Cylinder, false)) + b.Count(ShapeBatches.Slot(Shape.Cylinder, true)));
    }
}
