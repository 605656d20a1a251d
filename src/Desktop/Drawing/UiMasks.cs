namespace CrystalSquad.Desktop.Drawing;

public enum MaskShape : byte { RoundedRect, Ellipse }

/// <summary>
/// A rounded rectangle or an ellipse as it falls on the pixel grid, in quarter pixels: its offset inside the cell of
/// whole pixels that holds it, its size and its corner radius. Equal keys are equal pictures, so one picture in the
/// atlas serves every bar, badge and panel of that size on screen.
/// </summary>
public readonly record struct MaskKey(MaskShape Shape, short X4, short Y4, short W4, short H4, short R4)
{
    /// <summary>Whole pixels across the cell that holds the shape.</summary>
    public int CellWidth => (X4 + W4 + 3) / 4;
    public int CellHeight => (Y4 + H4 + 3) / 4;

    /// <summary>
    /// The key of a shape at <paramref name="x"/>, <paramref name="y"/> (pixels, top left) of this size; the cell's top
    /// left pixel comes out in <paramref name="cellX"/>, <paramref name="cellY"/>. The radius is held to half the
    /// shorter side (an ellipse has none). False when the shape is empty or too large for a key.
    /// </summary>
    public static bool For(MaskShape shape, float x, float y, float w, float h, float radius, out MaskKey key, out int cellX, out int cellY)
    {
        key = default; cellX = cellY = 0;
        if (!(w > 0) || !(h > 0) || w > 4000 || h > 4000 || !float.IsFinite(x) || !float.IsFinite(y)) return false;
        int qx = (int)MathF.Round(x * 4), qy = (int)MathF.Round(y * 4);
        cellX = FloorDiv4(qx); cellY = FloorDiv4(qy);
        int w4 = Math.Max(1, (int)MathF.Round(w * 4)), h4 = Math.Max(1, (int)MathF.Round(h * 4));
        int r4 = shape == MaskShape.Ellipse ? 0 : (int)MathF.Round(Math.Clamp(radius, 0, MathF.Min(w, h) * 0.5f) * 4);
        r4 = Math.Min(r4, Math.Min(w4, h4) / 2);
        key = new MaskKey(shape, (short)(qx - cellX * 4), (short)(qy - cellY * 4), (short)w4, (short)h4, (short)r4);
        return true;
    }

    static int FloorDiv4(int q) => q >= 0 ? q / 4 : -((-q + 3) / 4);
}

/// <summary>Draws mask pictures: coverage of the shape in each pixel of its cell, 4 x 4 samples a pixel.</summary>
public static class UiMasks
{
    const int Samples = 4;

    /// <summary>
    /// Writes the coverage (0 outside, 255 inside) of <paramref name="key"/>'s shape into its cell's pixels,
    /// row by row, <paramref name="stride"/> bytes apart.
    /// </summary>
    public static void Render(in MaskKey key, Span<byte> alpha, int stride)
    {
        int cw = key.CellWidth, ch = key.CellHeight;
        float x0 = key.X4 / 4f, y0 = key.Y4 / 4f, w = key.W4 / 4f, h = key.H4 / 4f, r = key.R4 / 4f;
        const float step = 1f / Samples, first = step / 2;
        for (int py = 0; py < ch; py++)
            for (int px = 0; px < cw; px++)
            {
                int inside = 0;
                for (int sy = 0; sy < Samples; sy++)
                {
                    float ly = py + first + sy * step - y0;
                    if (ly < 0 || ly > h) continue;
                    for (int sx = 0; sx < Samples; sx++)
                    {
                        float lx = px + first + sx * step - x0;
                        if (lx < 0 || lx > w) continue;
                        if (Inside(key.Shape, lx, ly, w, h, r)) inside++;
                    }
                }
                alpha[py * stride + px] = (byte)((inside * 255 + Samples * Samples / 2) / (Samples * Samples));
            }
    }

    static bool Inside(MaskShape shape, float lx, float ly, float w, float h, float r)
    {
        if (shape == MaskShape.Ellipse)
        {
            float ex = (lx - w / 2) / (w / 2), ey = (ly - h / 2) / (h / 2);
            return ex * ex + ey * ey <= 1;
        }
        if (r <= 0) return true;
        float dx = MathF.Max(0, MathF.Max(r - lx, lx - (w - r)));
        float dy = MathF.Max(0, MathF.Max(r - ly, ly - (h - r)));
        return dx * dx + dy * dy <= r * r;
    }
}

/// <summary>
/// Packs rectangles into an area in shelves (rows as high as the first item put there), leaving a free pixel
/// right of and below each, so that a picture sampled at its edge never reads a neighbour.
/// </summary>
public sealed class ShelfPacker
{
    readonly int _x, _y, _w, _h;
    readonly List<(int Y, int Height, int Used)> _shelves = new(256);
    int _top;

    public ShelfPacker(int x, int y, int width, int height) { _x = x; _y = y; _w = width; _h = height; _top = 0; }

    public int Count { get; private set; }
    /// <summary>The area's first row.</summary>
    public int Top => _y;

    public void Clear() { _shelves.Clear(); _top = 0; Count = 0; }

    public bool TryPack(int width, int height, out int x, out int y)
    {
        x = y = 0;
        int w = width + 1, h = height + 1;
        if (width <= 0 || height <= 0 || w > _w || h > _h) return false;
        for (int i = 0; i < _shelves.Count; i++)
        {
            var s = _shelves[i];
            // A shelf much taller than the item would waste its height: such items open their own.
            if (s.Height < h || s.Height > h + h / 2 + 2 || s.Used + w > _w) continue;
            x = _x + s.Used; y = _y + s.Y;
            _shelves[i] = (s.Y, s.Height, s.Used + w);
            Count++;
            return true;
        }
        if (_top + h > _h) return false;
        _shelves.Add((_top, h, w));
        x = _x; y = _y + _top;
        _top += h;
        Count++;
        return true;
    }
}
