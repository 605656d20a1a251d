/*
 * Checks the outline geometry of flat shapes on plain point lists, without a window.
 * SegmentsPerQuarter decides how finely a curve is cut, RoundedRect and Ellipse write points into
 * the caller's span and return how many they used, and LadderQuads turns a point count into quads
 * of point indices. Two helpers do the measuring: AssertConvexClockwise for the turning direction
 * and Area for signed area, both in screen coordinates with y pointing down.
 */
using System.Numerics;
using CrystalSquad.Desktop.Drawing;
using Xunit;

namespace CrystalSquad.Tests.Desktop;

public class FlatShapesTests
{
    /// <summary>
    /// More pieces are due once a chord would stray too far from its arc. At radius 8 two pieces
    /// per quarter stray by about 0.61 px and three by 0.27 px, hence 3.
    /// </summary>
    [Theory]
    [InlineData(0f, 1)]
    [InlineData(1f, 1)]
    [InlineData(3f, 2)]        // a bar's corner
    [InlineData(8f, 3)]        // a badge
    [InlineData(14f, 4)]       // a panel
    [InlineData(400f, FlatShapes.MaxSegmentsPerQuarter)]
    public void Curves_get_the_pieces_their_size_needs(float radius, int expected) =>
        Assert.Equal(expected, FlatShapes.SegmentsPerQuarter(radius));

    [Theory]
    [InlineData(2f)]
    [InlineData(6f)]
    [InlineData(20f)]
    [InlineData(60f)]
    public void Every_chord_stays_within_the_tolerance_of_its_arc(float radius)
    {
        int n = FlatShapes.SegmentsPerQuarter(radius);
        // One piece spans a quarter turn over n, so half of it is pi/4/n; a chord's widest gap
        // from its arc, at the middle, is r * (1 - cos(half)).
        float half = MathF.PI / 4 / n;
        float stray = radius * (1 - MathF.Cos(half));
        // At the cap the piece count stops growing with the radius, so the tolerance no longer has
        // to hold.
        if (n < FlatShapes.MaxSegmentsPerQuarter) Assert.True(stray <= FlatShapes.Tolerance + 1e-4f, $"{stray} px at r {radius}");
    }

    /// <summary>
    /// Takes every three neighbouring points, wrapping at the end, and needs the turn between their
    /// two edges to be clockwise. For (0,0), (10,0), (10,5) the cross product is 10*5 - 0*0 = 50.
    /// Repeated or collinear points give 0 and pass.
    /// </summary>
    static void AssertConvexClockwise(ReadOnlySpan<Vector2> p)
    {
        // Screen y points down: a clockwise turn on screen has a positive cross product here.
        for (int i = 0; i < p.Length; i++)
        {
            var a = p[i]; var b = p[(i + 1) % p.Length]; var c = p[(i + 2) % p.Length];
            float cross = (b.X - a.X) * (c.Y - b.Y) - (b.Y - a.Y) * (c.X - b.X);
            Assert.True(cross >= -1e-3f, $"turn {i} goes the wrong way");
        }
    }

    [Theory]
    [InlineData(10f, 20f, 40f, 9f, 3f)]
    [InlineData(0f, 0f, 300f, 56f, 14f)]
    [InlineData(5f, 5f, 16f, 16f, 8f)]        // a pill: corners meet in the middle
    [InlineData(5f, 5f, 16f, 16f, 50f)]       // asked for more rounding than fits
    public void Rounded_rectangles_fill_their_box_with_arcs_at_the_corners(float x, float y, float w, float h, float radius)
    {
        Span<Vector2> pts = stackalloc Vector2[FlatShapes.MaxPoints];
        int n = FlatShapes.RoundedRect(x, y, w, h, radius, pts);
        var outline = pts[..n];
        // The rounding is capped at half the shorter side: 50 asked for on a 16 by 16 box becomes
        // 8.
        float r = MathF.Min(radius, MathF.Min(w, h) / 2);
        var min = new Vector2(float.MaxValue); var max = new Vector2(float.MinValue);
        foreach (var p in outline) { min = Vector2.Min(min, p); max = Vector2.Max(max, p); }
        Assert.Equal(x, min.X, 1e-3f); Assert.Equal(y, min.Y, 1e-3f);
        Assert.Equal(x + w, max.X, 1e-3f); Assert.Equal(y + h, max.Y, 1e-3f);
        AssertConvexClockwise(outline);
        // Corner points lie on their corner's circle.
        var tl = new Vector2(x + r, y + r);
        foreach (var p in outline)
            if (p.X < tl.X - 1e-3f && p.Y < tl.Y - 1e-3f) Assert.Equal(r, Vector2.Distance(p, tl), 1e-3f);
    }

    [Fact]
    public void Square_corners_and_tiny_radii_are_just_four_points()
    {
        Span<Vector2> pts = stackalloc Vector2[FlatShapes.MaxPoints];
        Assert.Equal(4, FlatShapes.RoundedRect(0, 0, 30, 10, 0, pts));
        Assert.Equal(4, FlatShapes.RoundedRect(0, 0, 30, 10, 0.3f, pts));
        // Radius 3 takes two pieces per quarter, which is three points at each of the four
        // corners.
        Assert.Equal(12, FlatShapes.RoundedRect(0, 0, 30, 10, 3, pts));
    }

    [Theory]
    [InlineData(8f, 8f)]
    [InlineData(32f, 20f)]
    [InlineData(1f, 1f)]
    public void Ellipses_lie_on_their_curve_and_turn_one_way(float rx, float ry)
    {
        Span<Vector2> pts = stackalloc Vector2[FlatShapes.MaxPoints];
        var c = new Vector2(100, 50);
        int n = FlatShapes.Ellipse(c, rx, ry, pts);
        Assert.InRange(n, 8, FlatShapes.MaxPoints);
        foreach (var p in pts[..n])
        {
            // Dividing by the radii maps the ellipse onto the unit circle.
            var d = (p - c) / new Vector2(rx, ry);
            Assert.Equal(1f, d.Length(), 1e-3f);
        }
        AssertConvexClockwise(pts[..n]);
    }

    /// <summary>
    /// Signed area by the shoelace formula: positive for points that run clockwise on screen,
    /// negative for the reverse. (0,0), (1,0), (1,1) gives 0.5.
    /// </summary>
    static float Area(ReadOnlySpan<Vector2> p)
    {
        float a = 0;
        for (int i = 0; i < p.Length; i++) { var u = p[i]; var v = p[(i + 1) % p.Length]; a += u.X * v.Y - v.X * u.Y; }
        return a * 0.5f;
    }

    [Theory]
    [InlineData(3)]
    [InlineData(4)]
    [InlineData(12)]
    [InlineData(13)]
    [InlineData(36)]
    public void The_ladder_of_quads_covers_the_outline_once_with_one_winding(int count)
    {
        Span<Vector2> pts = stackalloc Vector2[count];
        for (int i = 0; i < count; i++)
        {
            float a = i * MathF.Tau / count;
            pts[i] = new Vector2(MathF.Cos(a) * 30, MathF.Sin(a) * 7);      // a wide, flat outline like a bar
        }
        var quads = new (int A, int B, int C, int D)[count];
        int n = FlatShapes.LadderQuads(count, quads);
        // An outline of count points holds count - 2 triangles, two to a quad. With 13 points that
        // is 11 triangles in 6 quads, one of them with a flat half.
        Assert.Equal((count - 1) / 2, n);
        float covered = 0;
        float widest = 0;
        Span<Vector2> t1 = stackalloc Vector2[3], t2 = stackalloc Vector2[3];
        for (int q = 0; q < n; q++)
        {
            var (a, b, c, d) = quads[q];
            // Raylib splits a quad into (A, B, C) and (A, C, D).
            t1[0] = pts[a]; t1[1] = pts[b]; t1[2] = pts[c];
            t2[0] = pts[a]; t2[1] = pts[c]; t2[2] = pts[d];
            float a1 = Area(t1), a2 = Area(t2);
            // Against the outline's (clockwise on screen) order, every piece alike; a flat piece is allowed.
            Assert.True(a1 <= 1e-3f && a2 <= 1e-3f, $"quad {q} is wound the other way");
            covered += -(a1 + a2);
            var xs = new[] { pts[a].X, pts[b].X, pts[c].X, pts[d].X };
            widest = MathF.Max(widest, xs.Max() - xs.Min());
        }
        Assert.Equal(Area(pts), covered, 1e-2f);
        // Rungs run across the short way: no piece spans the whole width, as a fan's slivers would.
        if (count >= 12) Assert.True(widest < 60 * 0.6f, $"a piece {widest} px wide");
    }
}
