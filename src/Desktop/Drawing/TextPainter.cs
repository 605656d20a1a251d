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

    TextPainter(Font font, bool owned) { _font = font; _owned = owned; }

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
