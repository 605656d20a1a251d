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
        if (_owned) Raylib.UnloadFont(_font);
    }
}
