using System.Numerics;
using CrystalSquad.Platform;
using Raylib_cs;

namespace CrystalSquad.Desktop.Drawing;

/// <summary>
/// Draws the game's UI canvases (the layout's draw list): rectangles, rounded panels, discs, pictures and text.
/// Shapes and glyphs come from one atlas (<see cref="UiAtlas"/>) as tinted quads gathered in drawing order
/// (<see cref="UiQuads"/>) and sent in one draw; pictures from files go through raylib between them.
/// </summary>
sealed class UiPainter : IDisposable
{
    readonly TextPainter _text;
    readonly Dictionary<string, Texture2D?> _sprites = new();
    readonly UiAtlas? _atlas;
    readonly UiBatch? _batch;
    readonly UiQuads _quads = new();
    readonly Vector2[] _outline = new Vector2[FlatShapes.MaxPoints];
    ContentStore? _content;
    Vector2 _screen;
    bool _sharedTexture;

    /// <summary>Quads and GL draws of the UI in the last frame.</summary>
    public int Quads => _batch?.Quads ?? 0;
    public int Draws => _batch?.Draws ?? 0;
    public bool UsesAtlas => _atlas != null && _batch != null;

    /// <summary>What the atlas holds, for the end-of-run log.</summary>
    public string Describe() => _atlas == null ? "UI through raylib's shapes (no atlas)"
        : $"UI atlas: {_atlas.Masks} shape and {_atlas.Runs} text pictures, {_atlas.RunsDrawn} text pictures drawn, {_atlas.Evictions} times emptied for room";

    public UiPainter(TextPainter text)
    {
        _text = text;
        var batch = new UiBatch();
        var atlas = batch.Ready ? UiAtlas.Create(text.Font) : null;
        if (batch.Ready && atlas != null)
        {
            _batch = batch; _atlas = atlas;
            _atlas.BeforeEvict = Flush;
            return;
        }
        batch.Dispose();
        atlas?.Dispose();
        // Without the atlas, raylib's batch draws everything: flat shapes from the font's white texel then
        // share its texture with the text, and a battle's bars go to GL in a few large draws.
        if (text.White is Rectangle white)
        {
            Raylib.SetShapesTexture(text.Font.Texture, white);
            _sharedTexture = true;
        }
    }

    public void Draw(World world)
    {
        _content = world.Content;
        world.Ui.LayoutForDrawing();
        var items = world.Ui.DrawItems;
        _screen = world.ScreenSize;
        _batch?.BeginFrame();
        _atlas?.BeginFrame();
        _quads.Clear();
        for (int i = 0; i < items.Length; i++)
        {
            ref readonly var it = ref items[i];
            // PERF: a crowd's bars and badges hang over units off screen too; they cost GL work for nothing.
            if (!OnScreen(it, _screen)) continue;
            if (it.Kind == UiDrawKind.Image) DrawImage(it);
            else DrawText(it);
        }
        Flush();
    }

    /// <summary>Draws the quads gathered so far (before a picture that raylib draws, or at the end).</summary>
    void Flush()
    {
        if (_batch == null || _atlas == null || _quads.Count == 0) return;
        _batch.Draw(_quads, _atlas.TextureId, _screen);
        _quads.Clear();
    }

    /// <summary>Whether anything of the item can land on a screen of this size (text may spill past its box).</summary>
    internal static bool OnScreen(in UiDrawItem it, System.Numerics.Vector2 screen)
    {
        var r = it.Screen;
        // A text may be wider than its box: allow for a generous guess of its width (glyphs are under an em).
        float margin = it.OutlinePx + (it.Kind == UiDrawKind.Image ? 0 : it.FontPx * MathF.Max(4, it.Text?.Length ?? 0));
        return r.X + r.W + margin >= 0 && r.Y + r.H + margin >= 0 && r.X - margin <= screen.X && r.Y - margin <= screen.Y;
    }

    void DrawImage(in UiDrawItem it)
    {
        var r = it.Screen;
        if (r.W <= 0 || r.H <= 0) return;
        var sprite = it.Sprite == null ? null : Sprite(it.Sprite);
        if (sprite is Texture2D tex)
        {
            Flush();
            var full = new Rectangle(r.X, r.Y, r.W, r.H);
            var shown = full;
            if (it.Fill < 1f)
            {
                if (it.FillMethod == FillMethod.Vertical) shown = new Rectangle(r.X, r.Y + r.H * (1 - it.Fill), r.W, r.H * it.Fill);
                else shown = new Rectangle(r.X, r.Y, r.W * it.Fill, r.H);
            }
            var src = new Rectangle(0, 0, tex.Width * (shown.Width / full.Width), tex.Height);
            Raylib.DrawTexturePro(tex, src, shown, Vector2.Zero, 0, SceneRenderer.ToColor(it.Color));
            Rlgl.DrawRenderBatchActive();
            return;
        }
        if (_atlas == null) { DrawImageShapes(it); return; }
        uint color = UiQuads.Pack(it.Color);
        if (it.Round)
        {
            // PERF: whole pixels, so the disc's picture lands texel for texel and is shared by every badge.
            float x = MathF.Round(r.X), y = MathF.Round(r.Y);
            if (it.OutlinePx > 0)
            {
                float o = it.OutlinePx;
                Shape(MaskShape.Ellipse, x - o, y - o, r.W + 2 * o, r.H + 2 * o, 0, UiQuads.Pack(it.OutlineColor));
            }
            Shape(MaskShape.Ellipse, x, y, r.W, r.H, 0, color);
            return;
        }
        float left = MathF.Round(r.X), top = MathF.Round(r.Y);
        float shownW = r.W, shownH = r.H, shownY = top;
        if (it.Fill < 1f)
        {
            if (it.FillMethod == FillMethod.Vertical) { shownH = r.H * it.Fill; shownY = top + r.H - shownH; }
            else shownW = r.W * it.Fill;
        }
        float corner = MathF.Max(0, it.CornerPx);
        if (it.OutlinePx > 0)
        {
            float o = it.OutlinePx;
            Shape(MaskShape.RoundedRect, left - o, top - o, r.W + 2 * o, r.H + 2 * o, corner > 0 ? corner + o : 0, UiQuads.Pack(it.OutlineColor));
        }
        if (shownW <= 0 || shownH <= 0) return;
        // A fill narrower than its corners shows square, as it always has.
        if (corner > 0 && shownW > corner) Shape(MaskShape.RoundedRect, left, shownY, shownW, shownH, corner, color);
        else Flat(left, shownY, shownW, shownH, color);
    }

    void Flat(float x, float y, float w, float h, uint color)
    {
        var a = _atlas!;
        _quads.Add(x, y, x + w, y + h, a.WhiteU, a.WhiteV, a.WhiteU, a.WhiteV, color);
    }

    /// <summary>A rounded rectangle or an ellipse: one quad of its picture, or a polygon when it is too large for one.</summary>
    void Shape(MaskShape shape, float x, float y, float w, float h, float radius, uint color)
    {
        if (w <= 0 || h <= 0) return;
        var a = _atlas!;
        if (shape == MaskShape.RoundedRect && radius < 0.5f) { Flat(x, y, w, h, color); return; }
        if (MaskKey.For(shape, x, y, w, h, radius, out var key, out int cx, out int cy) &&
            a.Mask(key, out float u0, out float v0, out float u1, out float v1))
        {
            _quads.Add(cx, cy, cx + key.CellWidth, cy + key.CellHeight, u0, v0, u1, v1, color);
            return;
        }
        // Too large for a picture: a ladder of flat quads along its outline.
        Span<Vector2> pts = _outline;
        int n = shape == MaskShape.Ellipse
            ? FlatShapes.Ellipse(new Vector2(x + w / 2, y + h / 2), w / 2, h / 2, pts)
            : FlatShapes.RoundedRect(x, y, w, h, radius, pts);
        int lo = 0, hi = n - 1;
        while (hi - lo >= 2)
        {
            var b = hi - lo == 2 ? pts[lo + 1] : pts[hi - 1];
            _quads.Add(pts[hi], b, pts[lo + 1], pts[lo], a.WhiteU, a.WhiteV, color);
            lo++; hi--;
        }
    }

    void DrawText(in UiDrawItem it)
    {
        if (_atlas == null) { DrawTextRaylib(it); return; }
        var text = it.Text.AsSpan();
        if (text.IsEmpty || it.FontPx < 1) return;
        var glyphs = _atlas.Glyphs;
        float size = it.FontPx, spacing = size * _text.Spacing;
        var extent = glyphs.Measure(text, size, spacing);
        var at = TextOrigin(it, extent);
        int texels = it.OutlinePx > 0 ? Math.Clamp((int)MathF.Round(it.OutlinePx * glyphs.BaseSize / size), 1, UiAtlas.MaxOutlineTexels) : 0;
        bool grown = texels > 0 && _atlas.GlyphSet(texels, out _, out _);
        // PERF: a text seen before at this size is one quad of its picture, whatever its glyphs and layers.
        if (it.Color.A >= 0.01f && text.Length <= 32 && size < 1000)
        {
            uint outline = 0;
            if (it.OutlinePx > 0) outline = UiQuads.Pack(it.OutlineColor.WithAlpha(MathUtil.Clamp01(it.OutlineColor.A / it.Color.A)));
            var key = new RunKey(it.Text!, (short)MathF.Round(size * 4), it.OutlinePx > 0 ? (grown ? (byte)texels : RunKey.Copies) : (byte)0,
                                 (short)MathF.Round(MathF.Min(it.OutlinePx, 1000) * 4), it.Bold, UiQuads.Pack(it.Color.WithAlpha(1)) & 0xFFFFFF, outline);
            if (_atlas.Run(key, _text.Spacing, out int left, out int top, out int w, out int h, out float u0, out float v0, out float u1, out float v1))
            {
                float x = at.X + left, y = at.Y + top;
                _quads.Add(x, y, x + w, y + h, u0, v0, u1, v1, UiQuads.Pack(new ColorF(1, 1, 1, it.Color.A)));
                return;
            }
        }
        if (it.OutlinePx > 0)
        {
            uint oc = UiQuads.Pack(it.OutlineColor);
            if (grown && _atlas.GlyphSet(texels, out float gx, out float gy))
                glyphs.Emit(_quads, text, at, size, spacing, oc, gx, gy, UiAtlas.Width, UiAtlas.Height, texels + 1);
            else
            {
                float o = it.OutlinePx;
                for (int dx = -1; dx <= 1; dx++)
                    for (int dy = -1; dy <= 1; dy++)
                        if (dx != 0 || dy != 0) Glyphs(text, at + new Vector2(dx * o, dy * o), size, spacing, oc);
            }
        }
        uint color = UiQuads.Pack(it.Color);
        Glyphs(text, at, size, spacing, color);
        if (it.Bold) Glyphs(text, at + new Vector2(MathF.Max(1, size / 40), 0), size, spacing, color);
    }

    void Glyphs(ReadOnlySpan<char> text, Vector2 at, float size, float spacing, uint color) =>
        _atlas!.Glyphs.Emit(_quads, text, at, size, spacing, color, 0, 0, UiAtlas.Width, UiAtlas.Height, 1);

    /// <summary>Top left of a text of this extent, aligned in its box and set on whole pixels.</summary>
    static Vector2 TextOrigin(in UiDrawItem it, Vector2 size)
    {
        var r = it.Screen;
        float x = it.Align switch
        {
            TextAlign.Left => r.X,
            TextAlign.Right => r.X + r.W - size.X,
            _ => r.X + (r.W - size.X) / 2,
        };
        float y = r.Y + (r.H - size.Y) / 2;
        return new Vector2(MathF.Round(x), MathF.Round(y));
    }

    // ---- through raylib's shapes and text, when the atlas or its shader could not be made ----

    void DrawImageShapes(in UiDrawItem it)
    {
        var r = it.Screen;
        var full = new Rectangle(r.X, r.Y, r.W, r.H);
        var shown = full;
        if (it.Fill < 1f)
        {
            if (it.FillMethod == FillMethod.Vertical) shown = new Rectangle(r.X, r.Y + r.H * (1 - it.Fill), r.W, r.H * it.Fill);
            else shown = new Rectangle(r.X, r.Y, r.W * it.Fill, r.H);
        }
        var color = SceneRenderer.ToColor(it.Color);
        Span<Vector2> outline = _outline;
        if (it.Round)
        {
            var c = new Vector2(r.X + r.W / 2, r.Y + r.H / 2);
            if (it.OutlinePx > 0)
                FlatShapes.FillPolygon(outline[..FlatShapes.Ellipse(c, r.W / 2 + it.OutlinePx, r.H / 2 + it.OutlinePx, outline)], SceneRenderer.ToColor(it.OutlineColor));
            FlatShapes.FillPolygon(outline[..FlatShapes.Ellipse(c, r.W / 2, r.H / 2, outline)], color);
            return;
        }
        float corner = MathF.Max(0, it.CornerPx);
        if (it.OutlinePx > 0)
        {
            float o = it.OutlinePx;
            var n = FlatShapes.RoundedRect(full.X - o, full.Y - o, full.Width + 2 * o, full.Height + 2 * o, corner > 0 ? corner + o : 0, outline);
            FlatShapes.FillPolygon(outline[..n], SceneRenderer.ToColor(it.OutlineColor));
        }
        if (corner > 0 && shown.Width > corner) FlatShapes.FillPolygon(outline[..FlatShapes.RoundedRect(shown.X, shown.Y, shown.Width, shown.Height, corner, outline)], color);
        else Raylib.DrawRectangleRec(shown, color);
    }

    void DrawTextRaylib(in UiDrawItem it)
    {
        var text = it.Text.AsSpan();
        if (text.IsEmpty || it.FontPx < 1) return;
        var at = TextOrigin(it, _text.Measure(text, it.FontPx));
        if (it.OutlinePx > 0 && !_text.DrawOutline(text, at, it.FontPx, it.OutlinePx, it.OutlineColor))
        {
            float o = it.OutlinePx;
            for (int dx = -1; dx <= 1; dx++)
                for (int dy = -1; dy <= 1; dy++)
                    if (dx != 0 || dy != 0) _text.Draw(text, at + new Vector2(dx * o, dy * o), it.FontPx, it.OutlineColor);
        }
        _text.Draw(text, at, it.FontPx, it.Color);
        if (it.Bold) _text.Draw(text, at + new Vector2(MathF.Max(1, it.FontPx / 40), 0), it.FontPx, it.Color);
    }

    Texture2D? Sprite(string path)
    {
        if (_sprites.TryGetValue(path, out var t)) return t;
        var full = _content?.FullPath(path + ".png");
        Texture2D? tex = null;
        if (full != null && File.Exists(full))
        {
            var loaded = Raylib.LoadTexture(full);
            if (Raylib.IsTextureValid(loaded)) { Raylib.SetTextureFilter(loaded, TextureFilter.Bilinear); tex = loaded; }
        }
        if (tex == null) Log.Error($"Picture {path}.png could not be loaded");
        _sprites[path] = tex;
        return tex;
    }

    public void Dispose()
    {
        // Back to raylib's own white texture before the font (and its texture) goes.
        if (_sharedTexture)
            Raylib.SetShapesTexture(new Texture2D { Id = Rlgl.GetTextureIdDefault(), Width = 1, Height = 1, Mipmaps = 1, Format = PixelFormat.UncompressedR8G8B8A8 },
                                    new Rectangle(0, 0, 1, 1));
        foreach (var t in _sprites.Values) if (t is Texture2D tex) Raylib.UnloadTexture(tex);
        _sprites.Clear();
        _atlas?.Dispose();
        _batch?.Dispose();
    }
}
