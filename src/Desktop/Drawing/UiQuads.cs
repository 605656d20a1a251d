using System.Numerics;
using System.Runtime.InteropServices;
using CrystalSquad.Platform;

namespace CrystalSquad.Desktop.Drawing;

/// <summary>A corner of a UI quad: screen pixel, atlas coordinate, colour as R, G, B, A bytes.</summary>
[StructLayout(LayoutKind.Sequential)]
public struct UiVertex
{
    public float X, Y, U, V;
    public uint Color;
    public const int Stride = 20, UvOffset = 8, ColorOffset = 16;
}

/// <summary>
/// The frame's UI as textured, tinted quads in drawing order, every one sampling the same atlas, so a canvas of
/// hundreds of bars and numbers goes to GL in one draw. Kept from frame to frame; no graphics calls here.
/// </summary>
public sealed class UiQuads
{
    UiVertex[] _v = new UiVertex[4 * 2048];
    int _count;

    /// <summary>Quads held.</summary>
    public int Count => _count;
    public ReadOnlySpan<UiVertex> Vertices => _v.AsSpan(0, _count * 4);
    public void Clear() => _count = 0;

    public static uint Pack(ColorF c) =>
        (uint)(byte)(MathUtil.Clamp01(c.R) * 255 + 0.5f) | (uint)(byte)(MathUtil.Clamp01(c.G) * 255 + 0.5f) << 8 |
        (uint)(byte)(MathUtil.Clamp01(c.B) * 255 + 0.5f) << 16 | (uint)(byte)(MathUtil.Clamp01(c.A) * 255 + 0.5f) << 24;

    /// <summary>An upright rectangle from (x0, y0) to (x1, y1) showing the atlas from (u0, v0) to (u1, v1).</summary>
    public void Add(float x0, float y0, float x1, float y1, float u0, float v0, float u1, float v1, uint color)
    {
        var v = Reserve();
        // Top left, bottom left, bottom right, top right: counter-clockwise as GL sees it, as raylib's own quads.
        v[0] = new UiVertex { X = x0, Y = y0, U = u0, V = v0, Color = color };
        v[1] = new UiVertex { X = x0, Y = y1, U = u0, V = v1, Color = color };
        v[2] = new UiVertex { X = x1, Y = y1, U = u1, V = v1, Color = color };
        v[3] = new UiVertex { X = x1, Y = y0, U = u1, V = v0, Color = color };
    }

    /// <summary>Any four corners, all at one atlas point (a flat colour).</summary>
    public void Add(Vector2 a, Vector2 b, Vector2 c, Vector2 d, float u, float v, uint color)
    {
        var q = Reserve();
        q[0] = new UiVertex { X = a.X, Y = a.Y, U = u, V = v, Color = color };
        q[1] = new UiVertex { X = b.X, Y = b.Y, U = u, V = v, Color = color };
        q[2] = new UiVertex { X = c.X, Y = c.Y, U = u, V = v, Color = color };
        q[3] = new UiVertex { X = d.X, Y = d.Y, U = u, V = v, Color = color };
    }

    Span<UiVertex> Reserve()
    {
        if ((_count + 1) * 4 > _v.Length) Array.Resize(ref _v, _v.Length * 2);
        return _v.AsSpan(_count++ * 4, 4);
    }
}

/// <summary>
/// Where each glyph of a font sits in its picture and how it advances, read once from the font: texts are measured
/// and laid out as quads here, without a graphics call per text.
/// </summary>
public sealed class GlyphTable
{
    public readonly int BaseSize, Padding;
    readonly float[] _offX, _offY, _adv, _recX, _recY, _recW, _recH;
    readonly short[] _byChar = new short[256];
    readonly short _fallback;
    /// <summary>Lines below the first start this many text sizes further down.</summary>
    public const float LineHeight = 1.15f;

    public readonly record struct Glyph(int Codepoint, int OffsetX, int OffsetY, int AdvanceX, float X, float Y, float W, float H);

    public GlyphTable(int baseSize, int padding, ReadOnlySpan<Glyph> glyphs)
    {
        BaseSize = Math.Max(1, baseSize);
        Padding = Math.Max(0, padding);
        int n = glyphs.Length;
        _offX = new float[n]; _offY = new float[n]; _adv = new float[n];
        _recX = new float[n]; _recY = new float[n]; _recW = new float[n]; _recH = new float[n];
        _fallback = -1;
        Array.Fill(_byChar, (short)-1);
        for (int i = 0; i < n; i++)
        {
            var g = glyphs[i];
            _offX[i] = g.OffsetX; _offY[i] = g.OffsetY;
            _adv[i] = g.AdvanceX != 0 ? g.AdvanceX : g.W;
            _recX[i] = g.X; _recY[i] = g.Y; _recW[i] = g.W; _recH[i] = g.H;
            if (g.Codepoint is >= 0 and < 256 && _byChar[g.Codepoint] < 0) _byChar[g.Codepoint] = (short)i;
            if (g.Codepoint == '?') _fallback = (short)i;
        }
        if (_fallback < 0 && n > 0) _fallback = 0;
    }

    int Index(char c) => c < 256 && _byChar[c] >= 0 ? _byChar[c] : _fallback;

    /// <summary>Width of the widest line and height of all lines, in pixels, at <paramref name="size"/>.</summary>
    public Vector2 Measure(ReadOnlySpan<char> text, float size, float spacing)
    {
        if (text.IsEmpty || _fallback < 0) return new Vector2(0, size);
        float scale = size / BaseSize, line = 0, widest = 0;
        int inLine = 0, lines = 1;
        for (int i = 0; i < text.Length; i++)
        {
            char c = text[i];
            if (c == '\n')
            {
                widest = MathF.Max(widest, line + MathF.Max(0, inLine - 1) * spacing);
                line = 0; inLine = 0; lines++;
                continue;
            }
            line += _adv[Index(c)] * scale;
            inLine++;
        }
        widest = MathF.Max(widest, line + MathF.Max(0, inLine - 1) * spacing);
        return new Vector2(widest, size + (lines - 1) * size * LineHeight);
    }

    /// <summary>
    /// Adds a quad per visible glyph of <paramref name="text"/>, its top left at <paramref name="at"/>, from a copy of the
    /// font's picture placed at (<paramref name="setX"/>, <paramref name="setY"/>) in an atlas of the given size. Each quad
    /// keeps <paramref name="border"/> texels of the glyph's padding round it (at most all of it): one is enough for
    /// smooth edges, an outline needs its width more.
    /// </summary>
    public void Emit(UiQuads quads, ReadOnlySpan<char> text, Vector2 at, float size, float spacing, uint color,
                     float setX, float setY, float atlasWidth, float atlasHeight, int border)
    {
        if (text.IsEmpty || _fallback < 0) return;
        // PERF: the padding is blank: software GL blends every pixel of a quad, so the less of it the better.
        float scale = size / BaseSize, pad = Math.Clamp(border, 0, Padding);
        float iu = 1f / atlasWidth, iv = 1f / atlasHeight;
        float x = at.X, y = at.Y;
        for (int i = 0; i < text.Length; i++)
        {
            char c = text[i];
            if (c == '\n') { x = at.X; y += size * LineHeight; continue; }
            int g = Index(c);
            if (c != ' ' && c != '\t')
            {
                float x0 = x + (_offX[g] - pad) * scale, y0 = y + (_offY[g] - pad) * scale;
                if (_recW[g] <= 0 || _recH[g] <= 0) { x += _adv[g] * scale + spacing; continue; }
                float w = _recW[g] + 2 * pad, h = _recH[g] + 2 * pad;
                float u0 = setX + _recX[g] - pad, v0 = setY + _recY[g] - pad;
                quads.Add(x0, y0, x0 + w * scale, y0 + h * scale, u0 * iu, v0 * iv, (u0 + w) * iu, (v0 + h) * iv, color);
            }
            x += _adv[g] * scale + spacing;
        }
    }
}
