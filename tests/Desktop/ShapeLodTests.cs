/*
 * Pins what ShapeLod.TryChoose makes of a shape's size in pixels: whether to draw it at all, and
 * with which ShapeDetail. Many rows sit just on either side of a default limit, so moving a
 * default breaks them. The last test sets its own limits instead.
 */
using CrystalSquad.Desktop.Drawing;
using CrystalSquad.Platform;
using Xunit;

namespace CrystalSquad.Tests.Desktop;

public class ShapeLodTests
{
    /// <summary>
    /// The longest size decides whether a shape is drawn and the size across picks the detail, so a
    /// cylinder of 40 by 1.5 is drawn, but as Tiny. For the sphere 32 is still Full and 18 still
    /// Coarse.
    /// </summary>
    [Theory]
    [InlineData(Shape.Sphere, 80f, 80f, true, ShapeDetail.Full)]
    [InlineData(Shape.Sphere, 32f, 32f, true, ShapeDetail.Full)]
    [InlineData(Shape.Sphere, 31f, 31f, true, ShapeDetail.Coarse)]
    [InlineData(Shape.Sphere, 18f, 18f, true, ShapeDetail.Coarse)]
    [InlineData(Shape.Sphere, 17f, 17f, true, ShapeDetail.Tiny)]
    [InlineData(Shape.Sphere, 1.9f, 1.9f, false, ShapeDetail.Full)]
    // A long thin shaft is kept for its length, and built with few sides for its width.
    [InlineData(Shape.Cylinder, 40f, 1.5f, true, ShapeDetail.Tiny)]
    [InlineData(Shape.Capsule, 60f, 20f, true, ShapeDetail.Coarse)]
    [InlineData(Shape.Cone, 20f, 20f, true, ShapeDetail.Coarse)]
    // Boxes and planes have nothing to drop; they are only skipped.
    [InlineData(Shape.Box, 3f, 0f, true, ShapeDetail.Full)]
    [InlineData(Shape.Plane, 500f, 0f, true, ShapeDetail.Full)]
    [InlineData(Shape.Box, 1f, 0f, false, ShapeDetail.Full)]
    [InlineData(Shape.Box, float.NaN, 0f, false, ShapeDetail.Full)]
    public void Detail_follows_the_size_on_screen(Shape shape, float longest, float across, bool drawn, ShapeDetail expected)
    {
        var lod = new ShapeLod();
        Assert.Equal(drawn, lod.TryChoose(shape, longest, across, out var detail));
        // The detail is not checked for a shape that is skipped, so Full in those rows means
        // nothing.
        if (drawn) Assert.Equal(expected, detail);
    }

    [Theory]
    [InlineData(30f, true)]
    [InlineData(8f, true)]
    [InlineData(7.9f, false)]
    [InlineData(3f, false)]
    public void Finishing_touches_go_before_the_shapes_they_decorate(float longest, bool drawn)
    {
        var lod = new ShapeLod();
        Assert.Equal(drawn, lod.TryChoose(Shape.Cone, longest, longest, out _, finishingTouch: true));
        // The same size without the flag is still drawn, even at 3 pixels, so the limit of 8 holds
        // for finishing touches alone.
        Assert.True(lod.TryChoose(Shape.Cone, longest, longest, out _));
    }

    [Theory]
    // A bowstring half a pixel wide goes; a shaft two pixels wide stays; a flat brim is kept for its width.
    [InlineData(Shape.Box, 35f, 0.5f, false)]
    [InlineData(Shape.Cylinder, 40f, 2f, true)]
    [InlineData(Shape.Cylinder, 16f, 16f, true)]
    [InlineData(Shape.Box, 35f, float.NaN, true)]
    public void Shapes_thinner_than_a_pixel_are_left_out(Shape shape, float longest, float middle, bool drawn)
    {
        var lod = new ShapeLod();
        // A NaN middle size does not drop the shape, whereas a NaN longest size does in the theory
        // on detail.
        Assert.Equal(drawn, lod.TryChoose(shape, longest, middle, out _, middlePixels: middle));
    }

    [Fact]
    public void Thresholds_can_be_moved()
    {
        // With the limits at 0 no size falls below one, so half a pixel is drawn, and in full.
        var lod = new ShapeLod { SkipBelowPixels = 0, TinyBelowPixels = 0, CoarseBelowPixels = 0 };
        Assert.True(lod.TryChoose(Shape.Sphere, 0.5f, 0.5f, out var d));
        Assert.Equal(ShapeDetail.Full, d);
    }
}
