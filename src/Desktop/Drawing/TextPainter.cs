using System.Numerics;
using System.Text;
using CrystalSquad.Platform;
using Raylib_cs;

namespace CrystalSquad.Desktop.Drawing;

/// <summary>
/// Draws and measures text in one TTF font (Latin-1 glyphs). Takes character spans, so callers can
/// format into reused buffers and draw without allocating.
/// </summary>
public sealed unsafe class TextPainter : IDisposable
{
    public const string DefaultFontPath = "/usr/share/fonts/truetype/dejavu/DejaVuSans.ttf";
    public const int FirstCodepoint = 32, LastCodepoint = 255;

    readonly Font _font;
    readonly bool _owned;
    // Outline atlases by width in texels, made on first use: the glyphs' coverage grown by that many texels.
    readonly Texture2D?[] _outlines = new Texture2D?[MaxOutlineTexels + 1];
    readonly bool[] _outlineTried = new bool[MaxOutlineTexels + 1];
    const int MaxOutlineTexels = 4;
    byte[] _utf8 = new byte[512];
    bool _disposed;

    /// <summary>Extra space between glyphs, as a fraction of the text size.</summary>
    public float Spacing = 0.02f;
    public Font Font => _font;
    /// <summary>False when the file was missing or unreadable and raylib's built-in font is used.</summary>
    public bool IsTrueType => _owned;

    /// <summary>An opaque white texel of the font's atlas, when it has one (see <see cref="WhiteTexel"/>).</summary>
    public Rectangle? White { get; private set; }

    TextPainter(Font font, bool owned) { _font = font; _owned = owned; White = owned ? WhiteTexel(font.Texture) : null; }

    /// <summary>
    /// The atlas raylib builds for a font keeps a small white block in its bottom-right corner; found there, it
    /// lets flat shapes draw from the font's own texture, so text and shapes share one texture and raylib's
    /// batch need not be cut at every change between them. Checked at load, null when it is not there.
    /// </summary>
    static Rectangle? WhiteTexel(Texture2D texture)
    {
        if (texture.Width < 4 || texture.Height < 4) return null;
        var image = Raylib.LoadImageFromTexture(texture);
        try
        {
            // The middle of a 3 x 3 block: bilinear sampling anywhere on it reads white.
            for (int y = image.Height - 3; y < image.Height; y++)
                for (int x = image.Width - 3; x < image.Width; x++)
                {
                    var c = Raylib.GetImageColor(image, x, y);
                    if (c.R != 255 || c.G != 255 || c.B != 255 || c.A != 255) return null;
                }
            return new Rectangle(image.Width - 2, image.Height - 2, 1, 1);
        }
        finally { Raylib.UnloadImage(image); }
    }

    /// <summary>
    /// Loads <paramref name="path"/> rasterised at <paramref name="baseSize"/> pixels (text draws smoothly
    /// at other sizes); falls back to raylib's default font with one log line. Needs an open window.
    /// </summary>
    public static TextPainter Load(string? path = DefaultFontPath, int baseSize = 32)
    {
        if (path != null && File.Exists(path))
        {
            var codepoints = new int[LastCodepoint - FirstCodepoint + 1];
            for (int i = 0; i < codepoints.Length; i++) codepoints[i] = FirstCodepoint + i;
            var font = Raylib.LoadFontEx(path, baseSize, codepoints, codepoints.Length);
            if (Raylib.IsFontValid(font) && font.GlyphCount > 0)
            {
                Raylib.SetTextureFilter(font.Texture, TextureFilter.Bilinear);
                return new TextPainter(font, true);
            }
            Log.Info($"Font {path} could not be loaded; using the built-in font");
        }
        else Log.Info($"Font {path ?? "(none)"} not found; using the built-in font");
        return new TextPainter(Raylib.GetFontDefault(), false);
    }

    public void Draw(ReadOnlySpan<char> text, Vector2 position, float size, ColorF color)
    {
        // PERF: drawn every frame; encodes into a reused buffer instead of a new native string per call.
        if (text.IsEmpty) return;
        Encode(text);
        fixed (byte* p = _utf8)
            Raylib.DrawTextEx(_font, (sbyte*)p, position, size, size * Spacing, SceneRenderer.ToColor(color));
    }

    /// <summary>
    /// Draws the ring round <paramref name="text"/> that <paramref name="outlinePx"/> pixels of outline give, in one
    /// pass from an atlas of grown glyphs, instead of one copy of the text per direction (the rasteriser pays per
    /// pixel for each copy, and a battle shows hundreds of outlined numbers). False when the font cannot (the
    /// built-in one, or a width its glyph padding has no room for): draw copies then.
    /// </summary>
    public bool DrawOutline(ReadOnlySpan<char> text, Vector2 position, float size, float outlinePx, ColorF color)
    {
        if (!_owned || text.IsEmpty || size <= 0) return false;
        int texels = (int)MathF.Round(outlinePx * _font.BaseSize / size);
        texels = Math.Clamp(texels, 1, MaxOutlineTexels);
        if (texels > _font.GlyphPadding) return false;
        if (Outline(texels) is not Texture2D atlas) return false;
        var grown = _font;
        grown.Texture = atlas;
        Encode(text);
        fixed (byte* p = _utf8)
            Raylib.DrawTextEx(grown, (sbyte*)p, position, size, size * Spacing, SceneRenderer.ToColor(color));
        return true;
    }

    Texture2D? Outline(int texels)
    {
        if (_outlineTried[texels]) return _outlines[texels];
        _outlineTried[texels] = true;
        var image = Raylib.LoadImageFromTexture(_font.Texture);
        int w = image.Width, h = image.Height;
        var alpha = new byte[w * h];
        var colors = Raylib.LoadImageColors(image);
        for (int i = 0; i < alpha.Length; i++) alpha[i] = colors[i].A;
        Raylib.UnloadImageColors(colors);
        Raylib.UnloadImage(image);
        // The white block kept for flat shapes is no glyph: it must not grow into a neighbour's padding.
        for (int y = Math.Max(0, h - 3); y < h; y++)
            for (int x = Math.Max(0, w - 3); x < w; x++) alpha[y * w + x] = 0;
        var grown = Dilate(alpha, w, h, texels);
        var outline = Raylib.GenImageColor(w, h, new Color(255, 255, 255, 0));
        var px = (Color*)outline.Data;
        for (int i = 0; i < grown.Length; i++) px[i] = new Color((byte)255, (byte)255, (byte)255, grown[i]);
        var texture = Raylib.LoadTextureFromImage(outline);
        Raylib.UnloadImage(outline);
        if (!Raylib.IsTextureValid(texture)) { Log.Info($"The {texels}-texel text outline could not be made; outlines are drawn as copies"); return null; }
        Raylib.SetTextureFilter(texture, TextureFilter.Bilinear);
        _outlines[texels] = texture;
        return texture;
    }

    /// <summary>Each texel takes the highest coverage within <paramref name="r"/> texels across and down (a square).</summary>
    public static byte[] Dilate(byte[] alpha, int w, int h, int r)
    {
        var across = new byte[alpha.Length];
        for (int y = 0; y < h; y++)
            for (int x = 0; x < w; x++)
            {
                byte m = 0;
                for (int k = Math.Max(0, x - r), end = Math.Min(w - 1, x + r); k <= end; k++) m = Math.Max(m, alpha[y * w + k]);
                across[y * w + x] = m;
            }
        var result = new byte[alpha.Length];
        for (int y = 0; y < h; y++)
            for (int x = 0; x < w; x++)
            {
                byte m = 0;
                for (int k = Math.Max(0, y - r), end = Math.Min(h - 1, y + r); k <= end; k++) m = Math.Max(m, across[k * w + x]);
                result[y * w + x] = m;
            }
        return result;
    }

    /// <summary>Draws with a one-pixel dark shadow, readable over any background.</summary>
    public void DrawShadowed(ReadOnlySpan<char> text, Vector2 position, float size, ColorF color)
    {
        float o = MathF.Max(1, size / 18);
        Draw(text, position + new Vector2(o, o), size, new ColorF(0, 0, 0, color.A * 0.6f));
        Draw(text, position, size, color);
    }

    public Vector2 Measure(ReadOnlySpan<char> text, float size)
    {
        if (text.IsEmpty) return new Vector2(0, size);
        Encode(text);
        fixed (byte* p = _utf8)
            return Raylib.MeasureTextEx(_font, (sbyte*)p, size, size * Spacing);
    }

    void Encode(ReadOnlySpan<char> text)
    {
        int need = Encoding.UTF8.GetMaxByteCount(text.Length) + 1;
        if (need > _utf8.Length) _utf8 = new byte[Math.Max(need, _utf8.Length * 2)];
        int n = Encoding.UTF8.GetBytes(text, _utf8);
        _utf8[n] = 0;
    }

    public void Dispose()
    {
        if (_disposed) return;
        _disposed = true;
        for (int i = 0; i < _outlines.Length; i++) if (_outlines[i] is Texture2D t) Raylib.UnloadTexture(t);
        if (_owned) Raylib.UnloadFont(_font);
    }
}
