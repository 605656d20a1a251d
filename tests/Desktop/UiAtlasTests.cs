using System.Numerics;
using CrystalSquad.Desktop.Drawing;
using Xunit;

namespace CrystalSquad.Tests.Desktop;

public class UiMaskTests
{
    static byte[] Render(MaskKey k)
    {
        var a = new byte[k.CellWidth * k.CellHeight];
        UiMasks.Render(k, a, k.CellWidth);
        return a;
    }

    static MaskKey Key(MaskShape s, float x, float y, float w, float h, float r, out int cx, out int cy)
    {
        Assert.True(MaskKey.For(s, x, y, w, h, r, out var k, out cx, out cy));
        return k;
    }

    [Theory]
    [InlineData(10f, 20f, 10, 20, 55, 9)]          // whole pixels: the cell is the shape
    [InlineData(10.5f, 20.25f, 10, 20, 56, 10)]    // a fraction: one more pixel holds it
    [InlineData(-1.5f, -0.25f, -2, -1, 56, 10)]    // left of and above the screen's corner
    public void The_cell_holds_the_shape_on_the_pixel_grid(float x, float y, int cx, int cy, int cw, int ch)
    {
        var k = Key(MaskShape.RoundedRect, x, y, 55, 9, 3, out int gotX, out int gotY);
        Assert.Equal((cx, cy, cw, ch), (gotX, gotY, k.CellWidth, k.CellHeight));
    }

    [Fact]
    public void Equal_shapes_at_other_whole_pixels_share_one_picture()
    {
        var a = Key(MaskShape.RoundedRect, 10, 20, 55, 9, 3, out _, out _);
        var b = Key(MaskShape.RoundedRect, 300, 7, 55, 9, 3, out _, out _);
        var c = Key(MaskShape.RoundedRect, 300.5f, 7, 55, 9, 3, out _, out _);
        Assert.Equal(a, b);
        Assert.NotEqual(a, c);
    }

    [Theory]
    [InlineData(0f, 9f)]
    [InlineData(10f, 0f)]
    [InlineData(float.NaN, 9f)]
    public void Empty_shapes_have_no_key(float w, float h) =>
        Assert.False(MaskKey.For(MaskShape.Ellipse, 0, 0, w, h, 0, out _, out _, out _));

    [Fact]
    public void The_radius_is_held_to_half_the_shorter_side()
    {
        var k = Key(MaskShape.RoundedRect, 0, 0, 40, 10, 30, out _, out _);
        Assert.Equal(20, k.R4);                  // 5 px in quarter pixels
    }

    [Fact]
    public void A_rounded_bar_is_solid_inside_clear_outside_and_soft_at_its_corners()
    {
        var k = Key(MaskShape.RoundedRect, 0, 0, 20, 10, 4, out _, out _);
        var a = Render(k);
        int W = k.CellWidth;
        Assert.Equal(255, a[5 * W + 10]);        // middle
        Assert.Equal(255, a[0 * W + 10]);        // top edge away from the corners: whole pixels are whole
        Assert.Equal(255, a[5 * W + 0]);         // left edge
        Assert.True(a[0] < 40, $"corner pixel {a[0]}");
        Assert.True(a[1 * W + 1] is > 40 and < 255, $"pixel on the curve {a[1 * W + 1]}");
        // Mirror images: the same at each corner.
        Assert.Equal(a[0], a[W - 1]);
        Assert.Equal(a[0], a[9 * W]);
        Assert.Equal(a[1 * W + 1], a[8 * W + W - 2]);
    }

    [Fact]
    public void A_disc_covers_about_its_area()
    {
        var k = Key(MaskShape.Ellipse, 0, 0, 17, 17, 0, out _, out _);
        var a = Render(k);
        float covered = a.Sum(b => b / 255f);
        Assert.Equal(MathF.PI * 8.5f * 8.5f, covered, 2f);
        Assert.Equal(255, a[8 * 17 + 8]);
        Assert.Equal(0, a[0]);
    }

    [Fact]
    public void A_half_pixel_offset_gives_half_covered_edges()
    {
        var k = Key(MaskShape.RoundedRect, 0.5f, 0, 10, 4, 0, out _, out _);
        var a = Render(k);
        Assert.Equal(11, k.CellWidth);
        Assert.Equal(128, a[1 * 11 + 0]);
        Assert.Equal(255, a[1 * 11 + 5]);
        Assert.Equal(128, a[1 * 11 + 10]);
    }
}

public class ShelfPackerTests
{
    [Fact]
    public void Items_share_shelves_and_keep_a_free_pixel_between_them()
    {
        var p = new ShelfPacker(0, 100, 64, 40);
        Assert.True(p.TryPack(20, 10, out int x1, out int y1));
        Assert.True(p.TryPack(20, 9, out int x2, out int y2));
        Assert.Equal((0, 100), (x1, y1));
        Assert.Equal((21, 100), (x2, y2));       // same shelf, one pixel apart
        Assert.True(p.TryPack(30, 10, out int x3, out int y3));
        Assert.Equal((0, 111), (x3, y3));        // no room left on the first shelf
        Assert.Equal(3, p.Count);
    }

    [Fact]
    public void A_full_area_refuses_until_cleared()
    {
        var p = new ShelfPacker(0, 0, 32, 16);
        Assert.True(p.TryPack(31, 15, out _, out _));
        Assert.False(p.TryPack(4, 4, out _, out _));
        Assert.False(p.TryPack(40, 2, out _, out _));
        p.Clear();
        Assert.True(p.TryPack(4, 4, out int x, out int y));
        Assert.Equal((0, 0), (x, y));
    }

    [Fact]
    public void Short_items_do_not_waste_a_tall_shelf()
    {
        var p = new ShelfPacker(0, 0, 256, 256);
        Assert.True(p.TryPack(10, 60, out _, out _));
        Assert.True(p.TryPack(10, 8, out int x, out int y));
        Assert.Equal((0, 61), (x, y));
    }
}

public class GlyphTableTests
{
    // A font of two glyphs at base size 10 with 2 texels of padding: 'a' 6 wide advancing 7, '?' 4 wide advancing 5.
    static GlyphTable Font() => new(10, 2, new GlyphTable.Glyph[]
    {
        new(' ', 0, 0, 3, 0, 0, 0, 0),
        new('a', 1, 2, 7, 10, 20, 6, 8),
        new('?', 0, 1, 5, 30, 20, 4, 9),
    });

    [Theory]
    [InlineData("a", 10f, 0f, 7f, 10f)]
    [InlineData("aa", 10f, 1f, 15f, 10f)]     // advances and one spacing
    [InlineData("aa", 20f, 2f, 30f, 20f)]     // twice the size
    [InlineData("a a", 10f, 0f, 17f, 10f)]
    [InlineData("€", 10f, 0f, 5f, 10f)]       // not in the font: drawn as '?'
    [InlineData("", 12f, 0f, 0f, 12f)]
    public void Texts_measure_by_their_advances(string text, float size, float spacing, float w, float h) =>
        Assert.Equal(new Vector2(w, h), Font().Measure(text, size, spacing));

    [Fact]
    public void Lines_measure_the_widest_and_stack()
    {
        var s = Font().Measure("aa\na", 10, 0);
        Assert.Equal(14f, s.X);
        Assert.Equal(10f + 10f * GlyphTable.LineHeight, s.Y, 3);
    }

    [Fact]
    public void Glyphs_become_quads_at_their_offsets_with_the_border_asked_for()
    {
        var q = new UiQuads();
        Font().Emit(q, "a a", new Vector2(100, 50), 20, 0, 0xFFFFFFFF, 512, 0, 1024, 1024, 1);
        Assert.Equal(2, q.Count);                // the space makes no quad
        var v = q.Vertices;
        // Twice the base size: offset (1, 2) - border 1 = (0, 1) texels -> (0, 2) px; 6 + 2 by 8 + 2 texels -> 16 by 20 px.
        Assert.Equal((100f, 52f), (v[0].X, v[0].Y));
        Assert.Equal((116f, 72f), (v[2].X, v[2].Y));
        // The picture from the set at x 512, one texel round the glyph's rectangle.
        Assert.Equal((512 + 10 - 1) / 1024f, v[0].U, 6);
        Assert.Equal((20 - 1) / 1024f, v[0].V, 6);
        Assert.Equal((512 + 10 + 6 + 1) / 1024f, v[2].U, 6);
        // The second 'a' after 7 + 3 advances at twice the size.
        Assert.Equal(100f + 20f, v[4].X);
    }

    [Fact]
    public void The_border_is_held_to_the_padding_the_font_has()
    {
        var q = new UiQuads();
        Font().Emit(q, "a", Vector2.Zero, 10, 0, 0, 0, 0, 1024, 1024, 9);
        Assert.Equal(1f - 2f, q.Vertices[0].X);  // offset 1 less all 2 texels of padding
        Assert.Equal(6f + 4f, q.Vertices[2].X - q.Vertices[0].X);
    }
}
