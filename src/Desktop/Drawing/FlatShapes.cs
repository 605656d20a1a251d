using System.Numerics;
using Raylib_cs;

namespace CrystalSquad.Desktop.Drawing;

/// <summary>
/// Filled rounded rectangles and ellipses with as few triangles as their size needs. Software GL pays for every
/// triangle, and a battle shows hundreds of small bars and badges: a 3-pixel corner needs one cut, not eight.
/// The outlines are worked out here (no graphics calls, so they run in tests); <see cref="FillPolygon"/> draws one.
/// </summary>
public static class FlatShapes
{
    /// <summary>How far, in pixels, the straight edges may stray from the true curve.</summary>
    public const float Tolerance = 0.35f;
    public const int MaxSegmentsPerQuarter = 8;
    /// <summary>Room for the longest outline: four quarters of the most segments, each with its end point.</summary>
    public const int MaxPoints = 4 * (MaxSegmentsPerQuarter + 1);

    /// <summary>Straight pieces per quarter turn of a curve of this radius (pixels), within <see cref="Tolerance"/>.</summary>
    public static int SegmentsPerQuarter(float radius)
    {
        if (!(radius > Tolerance)) return 1;
        // A chord of angle a strays r(1 - cos(a/2)) from its arc.
        float a = 2f * MathF.Acos(1f - Tolerance / radius);
        return Math.Clamp((int)MathF.Ceiling(MathF.PI / 2 / a), 1, MaxSegmentsPerQuarter);
    }

    /// <summary>
    /// The outline of a rectangle whose corners are rounded by <paramref name="radius"/> pixels (at most half its
    /// shorter side), clockwise on screen from the top left; returns the number of points written.
    /// </summary>
    public static int RoundedRect(float x, float y, float w, float h, float radius, Span<Vector2> points)
    {
        radius = MathF.Max(0, MathF.Min(radius, MathF.Min(w, h) * 0.5f));
        if (radius < 0.5f)
        {
            points[0] = new(x, y); points[1] = new(x + w, y); points[2] = new(x + w, y + h); points[3] = new(x, y + h);
            return 4;
        }
        int n = SegmentsPerQuarter(radius);
        int k = 0;
        // Corner centres, and the angle each quarter starts at (screen y points down: clockwise is increasing angle).
        Span<Vector2> centres = stackalloc Vector2[] { new(x + radius, y + radius), new(x + w - radius, y + radius), new(x + w - radius, y + h - radius), new(x + radius, y + h - radius) };
        for (int c = 0; c < 4; c++)
        {
            float start = MathF.PI * (1f + 0.5f * c);
            for (int s = 0; s <= n; s++)
            {
                float a = start + s * (MathF.PI / 2) / n;
                points[k++] = centres[c] + new Vector2(MathF.Cos(a), MathF.Sin(a)) * radius;
            }
        }
        return k;
    }

    /// <summary>The outline of an ellipse, clockwise on screen; returns the number of points written.</summary>
    public static int Ellipse(Vector2 centre, float rx, float ry, Span<Vector2> points)
    {
        int count = 4 * SegmentsPerQuarter(MathF.Max(rx, ry));
        count = Math.Max(count, 8);
        for (int i = 0; i < count; i++)
        {
            float a = i * MathF.Tau / count;
            points[i] = centre + new Vector2(MathF.Cos(a) * rx, MathF.Sin(a) * ry);
        }
        return count;
    }

    /// <summary>
    /// Fills a convex outline (as above) through raylib's batch, as a ladder of quads between its two halves.
    /// Quads, because raylib's own rectangles and glyphs are quads and its batch starts a new GL draw whenever the
    /// kind of primitive changes; with the font's texture shared (see <see cref="TextPainter.White"/>) a canvas of
    /// bars, badges and numbers goes to GL in a few draws. A ladder rather than a fan from one corner, because the
    /// rasteriser walks each triangle's bounding box: a fan's long slivers would each cover the whole shape.
    /// </summary>
    public static void FillPolygon(ReadOnlySpan<Vector2> points, Color color)
    {
        int n = points.Length;
        if (n < 3) return;
        var tex = Raylib.GetShapesTexture();
        var src = Raylib.GetShapesTextureRectangle();
        // Raylib's own shapes sample one white texel; do the same so the batch need not switch textures.
        float u = (src.X + src.Width * 0.5f) / MathF.Max(1, tex.Width), v = (src.Y + src.Height * 0.5f) / MathF.Max(1, tex.Height);
        Rlgl.CheckRenderBatchLimit(4 * (n / 2));
        Rlgl.SetTexture(tex.Id);
        Rlgl.Begin(DrawMode.Quads);
        Rlgl.Color4ub(color.R, color.G, color.B, color.A);
        int lo = 0, hi = n - 1;
        while (hi - lo >= 2)
        {
            // Corners taken against the outline's order: counter-clockwise as GL sees them once raylib's 2D
            // projection turns y upwards. The last rung of an odd outline is a triangle: a quad with a corner twice.
            var a = points[hi]; var b = points[hi - 1]; var c = points[lo + 1]; var d = points[lo];
            if (hi - lo == 2) b = c;
            Rlgl.TexCoord2f(u, v); Rlgl.Vertex2f(a.X, a.Y);
            Rlgl.TexCoord2f(u, v); Rlgl.Vertex2f(b.X, b.Y);
            Rlgl.TexCoord2f(u, v); Rlgl.Vertex2f(c.X, c.Y);
            Rlgl.TexCoord2f(u, v); Rlgl.Vertex2f(d.X, d.Y);
            lo++; hi--;
        }
        Rlgl.End();
        Rlgl.SetTexture(0);
    }

    /// <summary>The quads <see cref="FillPolygon"/> sends for an outline, as indices into it (for tests).</summary>
    public static int LadderQuads(int pointCount, Span<(int A, int B, int C, int D)> quads)
    {
        int k = 0, lo = 0, hi = pointCount - 1;
        while (hi - lo >= 2)
        {
            quads[k++] = (hi, hi - lo == 2 ? lo + 1 : hi - 1, lo + 1, lo);
            lo++; hi--;
        }
        return k;
    }
}
