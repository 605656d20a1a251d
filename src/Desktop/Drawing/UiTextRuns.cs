using System.Numerics;

namespace CrystalSquad.Desktop.Drawing;

/// <summary>
/// A text as it is drawn: the characters, the size (quarter pixels), its outline (grown glyphs of a width in texels,
/// or copies <see cref="Outline4"/> quarter pixels out when <see cref="OutlineTexels"/> is <see cref="Copies"/>), bold,
/// and the colours (R, G, B bytes; the outline's A byte is its alpha over the text's). One picture of it serves
/// every frame and every copy on screen: a damage number or a badge's level is then one quad instead of a quad
/// per glyph and layer.
/// </summary>
public readonly record struct RunKey(string Text, short Size4, byte OutlineTexels, short Outline4, bool Bold, uint Fill, uint Outline)
{
    public const byte Copies = 255;
}

/// <summary>
/// Draws a text's layers (outline, fill, bold copy) on the CPU into one RGBA picture, sampling the font's glyph
/// coverage the way GL does (pixel centres, bilinear) and blending each layer over the last, so the picture shows
/// what the layers drawn one by one would.
/// </summary>
public static class UiTextRuns
{
    /// <summary>Layers of a text: which glyph set (0 plain, n grown by n texels), where, and in what colour.</summary>
    public readonly record struct Layer(int Set, Vector2 Offset, Vector4 Color, int Border);

    /// <summary>
    /// Renders <paramref name="layers"/> of <paramref name="text"/> with its top left at the origin into
    /// <paramref name="rgba"/> (grown as needed); returns false when it is empty or larger than
    /// <paramref name="maxSide"/>. The picture's top left pixel lies at (<paramref name="left"/>, <paramref name="top"/>)
    /// from the origin; it is <paramref name="width"/> by <paramref name="height"/> pixels, straight (not premultiplied) alpha.
    /// </summary>
    public static bool Render(GlyphTable glyphs, Func<int, byte[]?> set, int setWidth, int setHeight,
                              ReadOnlySpan<char> text, float size, float spacing, ReadOnlySpan<Layer> layers,
                              UiQuads scratch, List<int> layerOf, ref float[] accum, ref byte[] rgba, int maxSide,
                              out int left, out int top, out int width, out int height)
    {
        left = top = width = height = 0;
        scratch.Clear();
        layerOf.Clear();
        for (int l = 0; l < layers.Length; l++)
        {
            int before = scratch.Count;
            // Texel coordinates within the set: an atlas of one by one placed at the set's corner.
            glyphs.Emit(scratch, text, layers[l].Offset, size, spacing, 0, 0, 0, 1, 1, layers[l].Border);
            for (int q = before; q < scratch.Count; q++) layerOf.Add(l);
        }
        if (scratch.Count == 0) return false;
        var v = scratch.Vertices;
        float minX = float.MaxValue, minY = float.MaxValue, maxX = float.MinValue, maxY = float.MinValue;
        for (int i = 0; i < v.Length; i++)
        {
            minX = MathF.Min(minX, v[i].X); maxX = MathF.Max(maxX, v[i].X);
            minY = MathF.Min(minY, v[i].Y); maxY = MathF.Max(maxY, v[i].Y);
        }
        left = (int)MathF.Floor(minX); top = (int)MathF.Floor(minY);
        width = (int)MathF.Ceiling(maxX) - left; height = (int)MathF.Ceiling(maxY) - top;
        if (width <= 0 || height <= 0 || width > maxSide || height > maxSide) return false;
        int n = width * height;
        if (accum.Length < n * 4) accum = new float[Math.Max(n * 4, accum.Length * 2)];
        if (rgba.Length < n * 4) rgba = new byte[Math.Max(n * 4, rgba.Length * 2)];
        var acc = accum.AsSpan(0, n * 4);
        acc.Clear();
        for (int q = 0; q < scratch.Count; q++)
        {
            var layer = layers[layerOf[q]];
            var src = set(layer.Set);
            if (src == null) continue;
            ref readonly var a = ref v[q * 4];      // top left
            ref readonly var c = ref v[q * 4 + 2];  // bottom right
            Blend(acc, width, height, left, top, a.X, a.Y, c.X, c.Y, a.U, a.V, c.U, c.V, src, setWidth, setHeight, layer.Color);
        }
        for (int i = 0; i < n; i++)
        {
            float al = acc[i * 4 + 3];
            float inv = al > 1e-6f ? 1f / al : 0;
            rgba[i * 4] = ToByte(acc[i * 4] * inv);
            rgba[i * 4 + 1] = ToByte(acc[i * 4 + 1] * inv);
            rgba[i * 4 + 2] = ToByte(acc[i * 4 + 2] * inv);
            rgba[i * 4 + 3] = ToByte(al);
        }
        return true;
    }

    static byte ToByte(float f) => (byte)(Math.Clamp(f, 0, 1) * 255 + 0.5f);

    /// <summary>One glyph quad over the picture: every pixel whose centre it covers, premultiplied "over".</summary>
    static void Blend(Span<float> acc, int w, int h, int left, int top, float x0, float y0, float x1, float y1,
                      float u0, float v0, float u1, float v1, byte[] src, int sw, int sh, Vector4 color)
    {
        if (x1 <= x0 || y1 <= y0) return;
        int px0 = Math.Max(0, (int)MathF.Ceiling(x0 - left - 0.5f)), px1 = Math.Min(w, (int)MathF.Ceiling(x1 - left - 0.5f));
        int py0 = Math.Max(0, (int)MathF.Ceiling(y0 - top - 0.5f)), py1 = Math.Min(h, (int)MathF.Ceiling(y1 - top - 0.5f));
        float du = (u1 - u0) / (x1 - x0), dv = (v1 - v0) / (y1 - y0);
        for (int py = py0; py < py1; py++)
        {
            float tv = v0 + (py + 0.5f + top - y0) * dv - 0.5f;
            for (int px = px0; px < px1; px++)
            {
                float tu = u0 + (px + 0.5f + left - x0) * du - 0.5f;
                float sa = Bilinear(src, sw, sh, tu, tv) * color.W;
                if (sa <= 0) continue;
                int i = (py * w + px) * 4;
                float keep = 1 - sa;
                acc[i] = color.X * sa + acc[i] * keep;
                acc[i + 1] = color.Y * sa + acc[i + 1] * keep;
                acc[i + 2] = color.Z * sa + acc[i + 2] * keep;
                acc[i + 3] = sa + acc[i + 3] * keep;
            }
        }
    }

    static float Bilinear(byte[] a, int w, int h, float x, float y)
    {
        int ix = (int)MathF.Floor(x), iy = (int)MathF.Floor(y);
        float fx = x - ix, fy = y - iy;
        float t00 = At(a, w, h, ix, iy), t10 = At(a, w, h, ix + 1, iy), t01 = At(a, w, h, ix, iy + 1), t11 = At(a, w, h, ix + 1, iy + 1);
        return ((t00 * (1 - fx) + t10 * fx) * (1 - fy) + (t01 * (1 - fx) + t11 * fx) * fy) / 255f;
    }

    static float At(byte[] a, int w, int h, int x, int y) => (uint)x < (uint)w && (uint)y < (uint)h ? a[y * w + x] : 0;
}

/// <summary>
/// Tells which keys have been asked for in two frames running (or twice in one), and hands out a few
/// "make it now" turns a frame among those: what changes every frame never gets one.
/// </summary>
public sealed class SteadyKeys<T> where T : IEquatable<T>
{
    HashSet<T> _before, _now;
    int _left;
    public readonly int PerFrame;

    /// <summary><paramref name="capacity"/>: the keys a frame is expected to ask for, room made up front.</summary>
    public SteadyKeys(int perFrame, int capacity = 0)
    {
        PerFrame = perFrame; _left = perFrame;
        _before = new HashSet<T>(capacity); _now = new HashSet<T>(capacity);
    }

    public void BeginFrame()
    {
        (_before, _now) = (_now, _before);
        _now.Clear();
        _left = PerFrame;
    }

    /// <summary>Notes a request for <paramref name="key"/>; true when it is steady and a turn is left (taking it).</summary>
    public bool TakeTurn(in T key)
    {
        bool steady = _before.Contains(key);
        if (!_now.Add(key)) steady = true;
        if (!steady || _left <= 0) return false;
        _left--;
        return true;
    }
}

/// <summary>
/// A canvas on the CPU where the items of a group (a bar: back, fill, badge, level) are blended into one picture,
/// premultiplied, in drawing order, with the same shapes and glyph pictures the GL path draws.
/// </summary>
public sealed class GroupCanvas
{
    public const int Width = 512, Height = 256;
    /// <summary>Where the group's first item is put: room left and above for what hangs out of it.</summary>
    public const int OriginX = 128, OriginY = 64;

    float[]? _acc;
    // PERF: room for the largest shape and the whole canvas up front: no buffer grows while bars are drawn.
    byte[] _alpha = new byte[(UiAtlas.MaxMaskSide + 1) * (UiAtlas.MaxMaskSide + 1)];
    byte[] _rgba = new byte[Width * Height * 4];
    int _minX, _minY, _maxX, _maxY;
    bool _overflow;

    public void Begin()
    {
        _acc ??= new float[Width * Height * 4];
        _minX = _minY = int.MaxValue; _maxX = _maxY = int.MinValue;
        _overflow = false;
    }

    static Vector4 Color(uint c) => new((c & 0xFF) / 255f, (c >> 8 & 0xFF) / 255f, (c >> 16 & 0xFF) / 255f, (c >> 24) / 255f);

    bool Touch(int x0, int y0, int x1, int y1)
    {
        if (x0 < 0 || y0 < 0 || x1 > Width || y1 > Height) { _overflow = true; return false; }
        if (x1 <= x0 || y1 <= y0) return false;
        _minX = Math.Min(_minX, x0); _minY = Math.Min(_minY, y0); _maxX = Math.Max(_maxX, x1); _maxY = Math.Max(_maxY, y1);
        return true;
    }

    void Over(int x, int y, Vector4 c, float coverage)
    {
        float sa = c.W * coverage;
        if (sa <= 0) return;
        int i = (y * Width + x) * 4;
        var acc = _acc!;
        float keep = 1 - sa;
        acc[i] = c.X * sa + acc[i] * keep;
        acc[i + 1] = c.Y * sa + acc[i + 1] * keep;
        acc[i + 2] = c.Z * sa + acc[i + 2] * keep;
        acc[i + 3] = sa + acc[i + 3] * keep;
    }

    /// <summary>A flat rectangle: the pixels whose centres it covers, as GL fills it.</summary>
    public void Rect(float x, float y, float w, float h, uint color)
    {
        int x0 = (int)MathF.Ceiling(x - 0.5f), x1 = (int)MathF.Ceiling(x + w - 0.5f);
        int y0 = (int)MathF.Ceiling(y - 0.5f), y1 = (int)MathF.Ceiling(y + h - 0.5f);
        if (!Touch(x0, y0, x1, y1)) return;
        var c = Color(color);
        for (int py = y0; py < y1; py++)
            for (int px = x0; px < x1; px++) Over(px, py, c, 1);
    }

    /// <summary>A shape's coverage picture with its cell's top left at (cx, cy).</summary>
    public bool Mask(in MaskKey key, int cx, int cy, uint color)
    {
        int w = key.CellWidth, h = key.CellHeight;
        if (!Touch(cx, cy, cx + w, cy + h)) return !_overflow;
        if (_alpha.Length < w * h) _alpha = new byte[Math.Max(w * h, _alpha.Length * 2)];
        var a = _alpha.AsSpan(0, w * h);
        a.Clear();
        UiMasks.Render(key, a, w);
        var c = Color(color);
        for (int y = 0; y < h; y++)
            for (int x = 0; x < w; x++)
            {
                byte v = a[y * w + x];
                if (v != 0) Over(cx + x, cy + y, c, v / 255f);
            }
        return true;
    }

    /// <summary>A straight-alpha picture (a text's) with its top left at (x, y), its alpha times <paramref name="alpha"/>.</summary>
    public bool Picture(byte[] rgba, int w, int h, int x, int y, float alpha)
    {
        if (!Touch(x, y, x + w, y + h)) return !_overflow;
        for (int j = 0; j < h; j++)
            for (int i = 0; i < w; i++)
            {
                int k = (j * w + i) * 4;
                byte a = rgba[k + 3];
                if (a != 0) Over(x + i, y + j, new Vector4(rgba[k] / 255f, rgba[k + 1] / 255f, rgba[k + 2] / 255f, alpha), a / 255f);
            }
        return true;
    }

    /// <summary>
    /// The picture of what was blended (straight alpha, the smallest box round it) and where its top left lies on
    /// the canvas; the canvas is left clear for the next group. False when nothing was drawn or something did not fit.
    /// </summary>
    public bool Finish(out byte[] rgba, out int left, out int top, out int w, out int h)
    {
        rgba = _rgba; left = top = w = h = 0;
        var acc = _acc!;
        if (_maxX <= _minX || _maxY <= _minY) return false;
        left = _minX; top = _minY; w = _maxX - _minX; h = _maxY - _minY;
        bool ok = !_overflow;
        if (ok && _rgba.Length < w * h * 4) rgba = _rgba = new byte[Math.Max(w * h * 4, _rgba.Length * 2)];
        for (int y = Math.Max(0, _minY); y < Math.Min(Height, _maxY); y++)
            for (int x = Math.Max(0, _minX); x < Math.Min(Width, _maxX); x++)
            {
                int i = (y * Width + x) * 4;
                if (ok)
                {
                    float a = acc[i + 3];
                    float inv = a > 1e-6f ? 1f / a : 0;
                    int k = ((y - _minY) * w + (x - _minX)) * 4;
                    rgba[k] = ToByte(acc[i] * inv); rgba[k + 1] = ToByte(acc[i + 1] * inv);
                    rgba[k + 2] = ToByte(acc[i + 2] * inv); rgba[k + 3] = ToByte(a);
                }
                acc[i] = acc[i + 1] = acc[i + 2] = acc[i + 3] = 0;
            }
        return ok;
    }

    static byte ToByte(float f) => (byte)(Math.Clamp(f, 0, 1) * 255 + 0.5f);
}
