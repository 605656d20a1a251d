/*
 * Checks how pictures for the user interface are keyed, drawn and placed: coverage masks, shelves
 * in an atlas, glyph quads, layered texts and grouped drawings, and which texts may share a
 * picture. The expected values are worked out by hand from small inputs, such as a font with a
 * single 4 x 4 glyph. Pictures are flat arrays in row order, read at y * width + x, times four
 * where they hold colour. The packer, the turn counter and the canvas keep state between calls, so
 * their tests depend on the order of calls.
 */
using System.Numerics;
using CrystalSquad.Desktop.Drawing;
using Xunit;

namespace CrystalSquad.Tests.Desktop;

public class UiMaskTests
{
    static byte[] Render(MaskKey k)
    {
        // The row length passed is the cell's own width, so the tests can read a pixel at y *
        // CellWidth + x.
        var a = new byte[k.CellWidth * k.CellHeight];
        UiMasks.Render(k, a, k.CellWidth);
        return a;
    }

    static MaskKey Key(MaskShape s, float x, float y, float w, float h, float r, out int cx, out int cy)
    {
        // Fails the test at once when the shape gets no key. cx and cy receive the whole pixel at
        // which the cell starts.
        Assert.True(MaskKey.For(s, x, y, w, h, r, out var k, out cx, out cy));
        return k;
    }

    [Theory]
    [InlineData(10f, 20f, 10, 20, 55, 9)]          // whole pixels: the cell is the shape
    [InlineData(10.5f, 20.25f, 10, 20, 56, 10)]    // a fraction: one more pixel holds it
    [InlineData(-1.5f, -0.25f, -2, -1, 56, 10)]    // left of and above the screen's corner
    public void The_cell_holds_the_shape_on_the_pixel_grid(float x, float y, int cx, int cy, int cw, int ch)
    {
        // The cell runs from the start rounded down to the end rounded up: 10.5 + 55 = 65.5 gives
        // 10 to 66, so 56 wide. Negative starts must round down as well, -1.5 to -2, not towards
        // zero.
        var k = Key(MaskShape.RoundedRect, x, y, 55, 9, 3, out int gotX, out int gotY);
        Assert.Equal((cx, cy, cw, ch), (gotX, gotY, k.CellWidth, k.CellHeight));
    }

    [Fact]
    public void Equal_shapes_at_other_whole_pixels_share_one_picture()
    {
        // The key keeps only the fraction of the position; the whole pixels come back through cx
        // and cy. So 10 and 300 match, while 300.5 needs a picture of its own.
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
        // The 30 asked for is cut to 10 / 2 = 5, as the height is the shorter side.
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
        // The corner's curve has its centre at (4, 4) and radius 4. The middle of pixel (0, 0) is
        // 4.95 away, outside it; that of (1, 1) is 3.54 away, so close inside that the curve still
        // cuts the pixel.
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
        // Each byte counts as a share of one pixel, so the sum is an area. The disc's is about 227
        // pixels, and the test allows 2 either way.
        float covered = a.Sum(b => b / 255f);
        Assert.Equal(MathF.PI * 8.5f * 8.5f, covered, 2f);
        Assert.Equal(255, a[8 * 17 + 8]);
        Assert.Equal(0, a[0]);
    }

    [Fact]
    public void A_half_pixel_offset_gives_half_covered_edges()
    {
        // The bar runs from 0.5 to 10.5 and so touches 11 pixels, the first and last by half:
        // 127.5, rounded up to 128.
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
        // The area starts at (0, 100) and is 64 wide and 40 high; positions come back with that
        // start included.
        var p = new ShelfPacker(0, 100, 64, 40);
        Assert.True(p.TryPack(20, 10, out int x1, out int y1));
        Assert.True(p.TryPack(20, 9, out int x2, out int y2));
        Assert.Equal((0, 100), (x1, y1));
        Assert.Equal((21, 100), (x2, y2));       // same shelf, one pixel apart
        // The first shelf is taken up to 42, counting the free pixels, and 42 + 30 is more than
        // 64. The next shelf starts at 100 + 10 + 1 = 111.
        Assert.True(p.TryPack(30, 10, out int x3, out int y3));
        Assert.Equal((0, 111), (x3, y3));        // no room left on the first shelf
        Assert.Equal(3, p.Count);
    }

    [Fact]
    public void A_full_area_refuses_until_cleared()
    {
        var p = new ShelfPacker(0, 0, 32, 16);
        // With its free pixel this item takes up the whole 32 x 16.
        Assert.True(p.TryPack(31, 15, out _, out _));
        Assert.False(p.TryPack(4, 4, out _, out _));
        // Wider than the area itself, so it would not fit an empty one either.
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
        // The first shelf has room beside the tall item, but 8 on a shelf of 60 would waste most
        // of its height. A new shelf is opened below it, at 60 + 1.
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

    /// <summary>
    /// Advances scale with the size, but the spacing is added as given: "aa" at twice the size is
    /// 14 x 2 + 2 = 30. An empty text has no width, yet keeps the height of one line.
    /// </summary>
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
        // Only the step from line to line uses LineHeight; the last line adds the plain size.
        Assert.Equal(10f + 10f * GlyphTable.LineHeight, s.Y, 3);
    }

    [Fact]
    public void Glyphs_become_quads_at_their_offsets_with_the_border_asked_for()
    {
        var q = new UiQuads();
        // After the colour come the set's place in the atlas (512, 0), the atlas size and the
        // border in texels.
        Font().Emit(q, "a a", new Vector2(100, 50), 20, 0, 0xFFFFFFFF, 512, 0, 1024, 1024, 1);
        Assert.Equal(2, q.Count);                // the space makes no quad
        // Each glyph has four vertices: v[0] is the top left corner, v[2] the bottom right, and
        // v[4] starts the second glyph.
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
        // Asks for a border of 9 where the font has 2. A wider quad would show texels from beyond
        // the glyph's padding.
        Font().Emit(q, "a", Vector2.Zero, 10, 0, 0, 0, 0, 1024, 1024, 9);
        Assert.Equal(1f - 2f, q.Vertices[0].X);  // offset 1 less all 2 texels of padding
        Assert.Equal(6f + 4f, q.Vertices[2].X - q.Vertices[0].X);
    }
}

public class TextRunTests
{
    // One glyph 'a': a solid 4 x 4 block at (10, 10) of a 32 x 32 set, base size 8, padding 3, advancing 5.
    static GlyphTable Font() => new(8, 3, new GlyphTable.Glyph[] { new('a', 0, 0, 5, 10, 10, 4, 4) });

    static byte[] Solid()
    {
        var a = new byte[32 * 32];
        // The block must match the glyph's rectangle in Font, or the pixel checks below lose their
        // meaning.
        for (int y = 10; y < 14; y++) for (int x = 10; x < 14; x++) a[y * 32 + x] = 255;
        return a;
    }

    static (byte[] Rgba, int L, int T, int W, int H) Render(string text, params UiTextRuns.Layer[] layers)
    {
        var plain = Solid();
        var grown = TextPainter.Dilate(plain, 32, 32, 1);
        float[] acc = new float[16];
        byte[] rgba = new byte[16];
        // The lambda hands out the glyph picture by outline width: 0 is plain, 1 is grown by a
        // texel, and others do not exist. Both buffers start too small, as a 6 x 6 picture needs
        // 144 bytes, and are passed by ref so that larger ones can take their place. That is why
        // rgba is read only after the call.
        Assert.True(UiTextRuns.Render(Font(), k => k == 0 ? plain : k == 1 ? grown : null, 32, 32, text, 8, 0, layers,
            new UiQuads(), new List<int>(), ref acc, ref rgba, 256, out int l, out int t, out int w, out int h));
        return (rgba, l, t, w, h);
    }

    static (byte R, byte G, byte B, byte A) Px((byte[] Rgba, int L, int T, int W, int H) p, int x, int y)
    {
        // x and y count from the text's origin, while the picture may start left of and above it.
        // With L = T = -1 and W = 6, (0, 0) is found at (1 x 6 + 1) x 4 = 28.
        int i = ((y - p.T) * p.W + (x - p.L)) * 4;
        return (p.Rgba[i], p.Rgba[i + 1], p.Rgba[i + 2], p.Rgba[i + 3]);
    }

    [Fact]
    public void A_glyph_at_its_base_size_comes_out_texel_for_texel()
    {
        var p = Render("a", new UiTextRuns.Layer(0, Vector2.Zero, new Vector4(1, 1, 1, 1), 1));
        Assert.Equal((-1, -1, 6, 6), (p.L, p.T, p.W, p.H));      // the glyph and one texel of padding round it
        Assert.Equal((255, 255, 255, 255), Px(p, 0, 0));
        Assert.Equal((255, 255, 255, 255), Px(p, 3, 3));
        Assert.Equal(0, Px(p, -1, 2).A);
        Assert.Equal(0, Px(p, 4, 2).A);
    }

    [Fact]
    public void Layers_blend_in_order_outline_under_fill()
    {
        var red = new Vector4(1, 0, 0, 1);
        // Layers are painted in the order given, so the outline must come first. Its border is 2
        // though the glyph grew by only 1, which leaves a clear ring at -2 to check.
        var p = Render("a", new UiTextRuns.Layer(1, Vector2.Zero, red, 2), new UiTextRuns.Layer(0, Vector2.Zero, new Vector4(1, 1, 1, 1), 1));
        Assert.Equal((255, 255, 255, 255), Px(p, 1, 1));         // the fill covers the outline
        Assert.Equal((255, 0, 0, 255), Px(p, -1, 1));            // one texel out: the outline alone
        Assert.Equal(0, Px(p, -2, 1).A);                         // two out: nothing
    }

    [Fact]
    public void A_half_clear_layer_shows_half_the_colour_and_texts_run_on()
    {
        var p = Render("aa", new UiTextRuns.Layer(0, Vector2.Zero, new Vector4(0, 0, 1, 0.5f), 1));
        // The blue stays at 255 and only alpha carries the half, so the colour is not multiplied
        // by it.
        Assert.Equal((0, 0, 255, 128), Px(p, 1, 1));
        Assert.Equal((0, 0, 255, 128), Px(p, 6, 1));             // the second glyph, 5 on
        Assert.Equal(0, Px(p, 4, 1).A);                          // the gap between them
    }
}

public class SteadyKeysTests
{
    [Fact]
    public void A_key_asked_for_in_two_frames_running_or_twice_in_one_gets_a_turn()
    {
        // Ten turns a frame are more than this test asks for, so only the repeated asking decides.
        var k = new SteadyKeys<int>(10);
        Assert.False(k.TakeTurn(1));
        k.BeginFrame();
        Assert.True(k.TakeTurn(1));
        Assert.False(k.TakeTurn(2));
        Assert.True(k.TakeTurn(2));                              // twice in one frame
        k.BeginFrame();
        // The second call ends a frame in which nothing was asked for, and that breaks the run of
        // key 1.
        k.BeginFrame();
        Assert.False(k.TakeTurn(1));                             // a frame without it: it starts over
    }

    [Fact]
    public void Turns_are_few_a_frame_and_the_rest_wait()
    {
        var k = new SteadyKeys<int>(2);
        // Makes the five keys known, so that all of them qualify in the next frame and only the
        // limit of 2 holds them back.
        for (int i = 0; i < 5; i++) k.TakeTurn(i);
        k.BeginFrame();
        // Count calls TakeTurn for all five, so the keys that are refused still count as asked for
        // in this frame. Key 4 relies on that after the next BeginFrame.
        int given = Enumerable.Range(0, 5).Count(i => k.TakeTurn(i));
        Assert.Equal(2, given);
        k.BeginFrame();
        Assert.True(k.TakeTurn(4));                              // still asked for: its turn comes
    }
}

public class GroupCanvasTests
{
    static (byte R, byte G, byte B, byte A) Px(byte[] rgba, int w, int x, int y)
    {
        // w is the width of the cropped picture, and x and y count from its corner, not from the
        // canvas.
        int i = (y * w + x) * 4;
        return (rgba[i], rgba[i + 1], rgba[i + 2], rgba[i + 3]);
    }

    [Fact]
    public void A_fill_over_its_back_comes_out_as_one_picture_cropped_to_what_was_drawn()
    {
        var c = new GroupCanvas();
        c.Begin();
        int x = GroupCanvas.OriginX, y = GroupCanvas.OriginY;
        c.Rect(x, y, 20, 4, UiQuads.Pack(new CrystalSquad.Platform.ColorF(0, 0, 0, 0.5f)));   // back
        c.Rect(x, y, 10, 4, UiQuads.Pack(new CrystalSquad.Platform.ColorF(1, 0, 0, 1)));      // half a fill
        Assert.True(c.Finish(out var rgba, out int left, out int top, out int w, out int h));
        // The crop is the union of both rectangles. At x = 2 the opaque red hides the back
        // completely; at x = 15 there is only the back, half black, with alpha 128.
        Assert.Equal((x, y, 20, 4), (left, top, w, h));
        Assert.Equal((255, 0, 0, 255), Px(rgba, w, 2, 1));
        Assert.Equal((0, 0, 0, 128), Px(rgba, w, 15, 1));
    }

    [Fact]
    public void Shapes_blend_by_their_coverage_and_the_canvas_is_clear_for_the_next_group()
    {
        var c = new GroupCanvas();
        c.Begin();
        Assert.True(MaskKey.For(MaskShape.Ellipse, 0, 0, 16, 16, 0, out var key, out _, out _));
        Assert.True(c.Mask(key, GroupCanvas.OriginX, GroupCanvas.OriginY, UiQuads.Pack(CrystalSquad.Platform.ColorF.White)));
        Assert.True(c.Finish(out var rgba, out _, out _, out int w, out int h));
        Assert.Equal((16, 16), (w, h));
        Assert.Equal(255, Px(rgba, w, 8, 8).A);
        Assert.Equal(0, Px(rgba, w, 0, 0).A);
        Assert.InRange(Px(rgba, w, 2, 2).A, 1, 254);
        // A pixel on the rim is still pure white and only its alpha drops. Colour multiplied by
        // coverage would come out grey here.
        Assert.Equal((255, 255, 255), (Px(rgba, w, 2, 2).R, Px(rgba, w, 2, 2).G, Px(rgba, w, 2, 2).B));   // straight alpha
        c.Begin();
        c.Rect(GroupCanvas.OriginX, GroupCanvas.OriginY, 2, 2, UiQuads.Pack(new CrystalSquad.Platform.ColorF(0, 0, 1, 1)));
        Assert.True(c.Finish(out rgba, out _, out _, out w, out h));
        // The size shows that the bounds of the 16 x 16 disc were not carried over into the new
        // group.
        Assert.Equal((2, 2), (w, h));
        Assert.Equal((0, 0, 255, 255), Px(rgba, w, 1, 1));   // nothing of the disc left under it
    }

    [Fact]
    public void What_hangs_off_the_canvas_or_nothing_at_all_gives_no_picture()
    {
        var c = new GroupCanvas();
        c.Begin();
        Assert.False(c.Finish(out _, out _, out _, out _, out _));
        c.Begin();
        // A rectangle starting left of the canvas makes Finish refuse the whole group rather than
        // return a clipped picture.
        c.Rect(-5, 10, 20, 4, 0xFFFFFFFF);
        Assert.False(c.Finish(out _, out _, out _, out _, out _));
        c.Begin();
        c.Rect(10.4f, 10, 3f, 1, 0xFFFFFFFF);          // pixels whose centres it covers: 10, 11, 12
        Assert.True(c.Finish(out _, out int left, out _, out int w, out _));
        Assert.Equal((10, 3), (left, w));
    }
}

public class RunAnySizeTests
{
    /// <summary>
    /// The key that the rows are compared with. They vary it by "with", which makes a changed copy
    /// and leaves this one as it is.
    /// </summary>
    static readonly RunKey Number = new("123", 90, 2, 12, true, 0xFFFFFF, 0x80102030);

    /// <summary>
    /// The flag says whether AnySize must give the same key as for Number. OutlineTexels cannot
    /// simply be dropped: 1 instead of 2 still matches, but Copies, or no outline at all, must not.
    /// </summary>
    public static TheoryData<RunKey, bool> Keys() => new()
    {
        { Number with { Size4 = 162 }, true },                      // popping: larger
        { Number with { Size4 = 162, OutlineTexels = 1 }, true },   // the grown outline's width follows the size
        { Number with { Text = "124" }, false },
        { Number with { Bold = false }, false },
        { Number with { Fill = 0xFF0000 }, false },
        { Number with { Outline = 0x80FFFFFF }, false },
        { Number with { Outline4 = 16 }, false },                    // a wider outline is another look
        { Number with { OutlineTexels = RunKey.Copies }, false },    // copies round it are not grown glyphs
        { Number with { OutlineTexels = 0, Outline = 0, Outline4 = 0 }, false },
    };

    /// <summary>A text's picture at one size stands in for the same text at another, and for nothing else.</summary>
    [Theory]
    [MemberData(nameof(Keys))]
    public void Only_the_size_is_left_out(RunKey other, bool same) =>
        Assert.Equal(same, UiAtlas.AnySize(Number) == UiAtlas.AnySize(other));
}
