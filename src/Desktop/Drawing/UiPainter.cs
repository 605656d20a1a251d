using System.Numerics;
using System.Runtime.InteropServices;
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
    readonly List<int> _desc = new();
    readonly GroupCanvas _group = new();
    /// <summary>Groups of more items are drawn item by item.</summary>
    public const int MaxGroupItems = 8;
    /// <summary>How far a text's picture at another size may be scaled to stand in for it.</summary>
    public const float MinRunScale = 0.5f, MaxRunScale = 2f;
    ContentStore? _content;
    Vector2 _screen;
    bool _sharedTexture;

    /// <summary>Quads and GL draws of the UI in the last frame.</summary>
    public int Quads => _batch?.Quads ?? 0;
    public int Draws => _batch?.Draws ?? 0;
    public bool UsesAtlas => _atlas != null && _batch != null;

    /// <summary>What the atlas holds, for the end-of-run log.</summary>
    public string Describe() => _atlas == null ? "UI through raylib's shapes (no atlas)"
        : $"UI atlas: {_atlas.Masks} shape, {_atlas.Runs} text and {_atlas.Pictures} group pictures; {_atlas.RunsDrawn} text and {_atlas.PicturesDrawn} group pictures drawn; {_atlas.Evictions} times emptied for room";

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
            if (it.Group != 0 && _atlas != null)
            {
                int end = i + 1;
                while (end < items.Length && items[end].Group == it.Group) end++;
                // PERF: a group wholly off screen costs nothing more; a bar (back, fill, badge, level) seen before is one
                // quad of its picture.
                if (!AnyOnScreen(items[i..end])) { i = end - 1; continue; }
                if (end - i >= 2 && DrawGroup(items[i..end])) { i = end - 1; continue; }
            }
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

    bool AnyOnScreen(ReadOnlySpan<UiDrawItem> items)
    {
        foreach (ref readonly var it in items) if (OnScreen(it, _screen)) return true;
        return false;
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
        if (it.Texture is ShownTexture shownTexture) { DrawShownTexture(it, shownTexture); return; }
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
        ImageShapes(it, 0, 0, false);
    }

    /// <summary>A picture the host drew (a render texture), whole, then its outline.</summary>
    void DrawShownTexture(in UiDrawItem it, ShownTexture shown)
    {
        var r = it.Screen;
        var tex = shown.Texture;
        if (tex.Id == 0) return;
        // The quads before it go first (the UI's own work, timed apart): the picture's cost is its own draw.
        Flush();
        long t0 = System.Diagnostics.Stopwatch.GetTimestamp();
        var src = new Rectangle(0, 0, tex.Width, shown.FlipY ? -tex.Height : tex.Height);
        Raylib.DrawTexturePro(tex, src, new Rectangle(r.X, r.Y, r.W, r.H), Vector2.Zero, 0, SceneRenderer.ToColor(it.Color));
        if (it.OutlinePx > 0 && it.OutlineColor.A > 0)
            Raylib.DrawRectangleLinesEx(new Rectangle(r.X - it.OutlinePx, r.Y - it.OutlinePx, r.W + 2 * it.OutlinePx, r.H + 2 * it.OutlinePx), it.OutlinePx, SceneRenderer.ToColor(it.OutlineColor));
        Rlgl.DrawRenderBatchActive();
        ShownTextureTicks += System.Diagnostics.Stopwatch.GetTimestamp() - t0;
        ShownTextureDraws++;
    }

    /// <summary>Time spent showing the host's pictures (the minimap), and how many were shown, since the start.</summary>
    public long ShownTextureTicks;
    public int ShownTextureDraws;

    /// <summary>
    /// The shapes of an image item moved by (<paramref name="dx"/>, <paramref name="dy"/>): queued as quads, or blended
    /// into the group canvas when <paramref name="canvas"/> is set; false when the canvas cannot take one.
    /// </summary>
    bool ImageShapes(in UiDrawItem it, float dx, float dy, bool canvas)
    {
        var r = it.Screen;
        if (r.W <= 0 || r.H <= 0) return true;
        uint color = UiQuads.Pack(it.Color);
        if (it.Round)
        {
            // PERF: whole pixels, so the disc's picture lands texel for texel and is shared by every badge.
            float x = MathF.Round(r.X + dx), y = MathF.Round(r.Y + dy);
            if (it.OutlinePx > 0)
            {
                float o = it.OutlinePx;
                if (!Shape(canvas, MaskShape.Ellipse, x - o, y - o, r.W + 2 * o, r.H + 2 * o, 0, UiQuads.Pack(it.OutlineColor))) return false;
            }
            return Shape(canvas, MaskShape.Ellipse, x, y, r.W, r.H, 0, color);
        }
        float left = MathF.Round(r.X + dx), top = MathF.Round(r.Y + dy);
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
            if (!Shape(canvas, MaskShape.RoundedRect, left - o, top - o, r.W + 2 * o, r.H + 2 * o, corner > 0 ? corner + o : 0, UiQuads.Pack(it.OutlineColor)))
                return false;
        }
        if (shownW <= 0 || shownH <= 0) return true;
        // A fill narrower than its corners shows square, as it always has.
        if (corner > 0 && shownW > corner) return Shape(canvas, MaskShape.RoundedRect, left, shownY, shownW, shownH, corner, color);
        if (canvas) _group.Rect(left, shownY, shownW, shownH, color);
        else Flat(left, shownY, shownW, shownH, color);
        return true;
    }

    void Flat(float x, float y, float w, float h, uint color)
    {
        var a = _atlas!;
        _quads.Add(x, y, x + w, y + h, a.WhiteU, a.WhiteV, a.WhiteU, a.WhiteV, color);
    }

    /// <summary>
    /// A rounded rectangle or an ellipse: one quad of its picture, or a polygon when it is too large for one; into the
    /// group canvas instead when <paramref name="canvas"/> is set (false when it is too large for that).
    /// </summary>
    bool Shape(bool canvas, MaskShape shape, float x, float y, float w, float h, float radius, uint color)
    {
        if (w <= 0 || h <= 0) return true;
        if (shape == MaskShape.RoundedRect && radius < 0.5f)
        {
            if (canvas) _group.Rect(x, y, w, h, color);
            else Flat(x, y, w, h, color);
            return true;
        }
        bool keyed = MaskKey.For(shape, x, y, w, h, radius, out var key, out int cx, out int cy);
        if (canvas) return keyed && _group.Mask(key, cx, cy, color);
        var a = _atlas!;
        if (keyed && a.Mask(key, out float u0, out float v0, out float u1, out float v1))
        {
            _quads.Add(cx, cy, cx + key.CellWidth, cy + key.CellHeight, u0, v0, u1, v1, color);
            return true;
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
        return true;
    }

    void DrawText(in UiDrawItem it)
    {
        if (_atlas == null) { DrawTextRaylib(it); return; }
        var text = it.Text.AsSpan();
        if (text.IsEmpty || it.FontPx < 1) return;
        var glyphs = _atlas.Glyphs;
        float size = it.FontPx, spacing = size * _text.Spacing;
        var at = TextOrigin(it, glyphs.Measure(text, size, spacing), 0, 0);
        // PERF: a text seen before at this size is one quad of its picture, whatever its glyphs and layers.
        bool keyed = RunKeyOf(it, out var key, out int texels, out bool grown);
        if (keyed && _atlas.Run(key, _text.Spacing, out var cell))
        {
            float x = at.X + cell.Left, y = at.Y + cell.Top;
            _quads.Add(x, y, x + cell.W, y + cell.H, cell.U0, cell.V0, cell.U1, cell.V1, UiQuads.Pack(new ColorF(1, 1, 1, it.Color.A)));
            return;
        }
        // PERF: a number popping changes size every frame, so it has no picture of its own: the same text's picture at
        // another size, scaled, is one quad instead of one per glyph and layer.
        if (keyed && _atlas.RunAtAnySize(key, out cell, out float cellSize))
        {
            float k = size / cellSize;
            if (k >= MinRunScale && k <= MaxRunScale)
            {
                float x = at.X + cell.Left * k, y = at.Y + cell.Top * k;
                _quads.Add(x, y, x + cell.W * k, y + cell.H * k, cell.U0, cell.V0, cell.U1, cell.V1, UiQuads.Pack(new ColorF(1, 1, 1, it.Color.A)));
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

    /// <summary>
    /// The picture key of a text item: its characters, size, layers and colours (the outline's alpha kept relative to
    /// the text's, so one picture serves every stage of a fade). False for texts not worth a picture.
    /// </summary>
    bool RunKeyOf(in UiDrawItem it, out RunKey key, out int texels, out bool grown)
    {
        key = default;
        var glyphs = _atlas!.Glyphs;
        float size = it.FontPx;
        texels = it.OutlinePx > 0 ? Math.Clamp((int)MathF.Round(it.OutlinePx * glyphs.BaseSize / size), 1, UiAtlas.MaxOutlineTexels) : 0;
        grown = texels > 0 && _atlas.GlyphSet(texels, out _, out _);
        if (it.Text == null || it.Color.A < 0.01f || it.Text.Length > 32 || size >= 1000) return false;
        uint outline = 0;
        if (it.OutlinePx > 0) outline = UiQuads.Pack(it.OutlineColor.WithAlpha(MathUtil.Clamp01(it.OutlineColor.A / it.Color.A)));
        key = new RunKey(it.Text, (short)MathF.Round(size * 4), it.OutlinePx > 0 ? (grown ? (byte)texels : RunKey.Copies) : (byte)0,
                         (short)MathF.Round(MathF.Min(it.OutlinePx, 1000) * 4), it.Bold, UiQuads.Pack(it.Color.WithAlpha(1)) & 0xFFFFFF, outline);
        return true;
    }

    // ---- groups drawn as one picture ----

    /// <summary>
    /// The items of one canvas group (a unit's bar) as a single quad of a picture of them all, made once they have
    /// looked the same (relative to the group's first item) for two frames; false to draw them one by one.
    /// </summary>
    bool DrawGroup(ReadOnlySpan<UiDrawItem> items)
    {
        if (items.Length > MaxGroupItems) return false;
        ref readonly var first = ref items[0];
        float bx = first.Screen.X, by = first.Screen.Y;
        if (!float.IsFinite(bx) || !float.IsFinite(by)) return false;
        _desc.Clear();
        for (int i = 0; i < items.Length; i++) if (!Describe(items[i], bx, by)) return false;
        var desc = CollectionsMarshal.AsSpan(_desc);
        ulong hash = Hash(desc);
        var atlas = _atlas!;
        int found = atlas.FindPicture(hash, desc, out var cell);
        if (found < 0) return false;
        if (found == 0)
        {
            if (!atlas.TakePictureTurn(hash)) return false;
            // Composed with the group's first item at a whole pixel of the canvas, as it is then drawn.
            _group.Begin();
            float dx = GroupCanvas.OriginX - bx, dy = GroupCanvas.OriginY - by;
            for (int i = 0; i < items.Length; i++)
            {
                ref readonly var it = ref items[i];
                bool ok = it.Kind == UiDrawKind.Image ? ImageShapes(it, dx, dy, true) : GroupText(it, dx, dy);
                if (!ok) { atlas.RefusePicture(hash, desc); return false; }
            }
            if (!_group.Finish(out var rgba, out int left, out int top, out int w, out int h) ||
                !atlas.AddPicture(hash, desc, rgba, w, h, left - GroupCanvas.OriginX, top - GroupCanvas.OriginY, out cell))
            {
                atlas.RefusePicture(hash, desc);
                return false;
            }
        }
        float x = MathF.Round(bx) + cell.Left, y = MathF.Round(by) + cell.Top;
        if (x + cell.W < 0 || y + cell.H < 0 || x > _screen.X || y > _screen.Y) return true;
        _quads.Add(x, y, x + cell.W, y + cell.H, cell.U0, cell.V0, cell.U1, cell.V1, 0xFFFFFFFF);
        return true;
    }

    bool GroupText(in UiDrawItem it, float dx, float dy)
    {
        var text = it.Text.AsSpan();
        if (text.IsEmpty || it.FontPx < 1) return true;
        var atlas = _atlas!;
        if (!RunKeyOf(it, out var key, out _, out _)) return false;
        var at = TextOrigin(it, atlas.Glyphs.Measure(text, it.FontPx, it.FontPx * _text.Spacing), dx, dy);
        if (!atlas.RenderText(key, _text.Spacing, out int left, out int top, out int w, out int h)) return true;
        return _group.Picture(atlas.TextPixels, w, h, (int)at.X + left, (int)at.Y + top, it.Color.A);
    }

    /// <summary>Everything that decides how an item looks, relative to the group's first item, as numbers.</summary>
    bool Describe(in UiDrawItem it, float bx, float by)
    {
        if (it.Sprite != null || it.Texture != null || it.Screen.W > UiAtlas.MaxMaskSide || it.Screen.H > UiAtlas.MaxMaskSide) return false;
        if (it.Kind == UiDrawKind.Text && (it.Text == null || it.Text.Length > 32)) return false;
        _desc.Add((int)it.Kind | (it.Round ? 16 : 0) | (it.Bold ? 32 : 0) | (int)it.Align << 8 | (int)it.FillMethod << 12);
        _desc.Add(Q(it.Screen.X - bx)); _desc.Add(Q(it.Screen.Y - by)); _desc.Add(Q(it.Screen.W)); _desc.Add(Q(it.Screen.H));
        _desc.Add((int)UiQuads.Pack(it.Color)); _desc.Add((int)UiQuads.Pack(it.OutlineColor)); _desc.Add(Q(it.OutlinePx));
        if (it.Kind == UiDrawKind.Image)
        {
            _desc.Add(Q(it.CornerPx));
            // The fill as drawn: to a quarter pixel of the shown part.
            _desc.Add(it.Fill >= 1 ? -1 : Q(it.Fill * (it.FillMethod == FillMethod.Vertical ? it.Screen.H : it.Screen.W)));
        }
        else
        {
            _desc.Add(Q(it.FontPx));
            _desc.Add(it.Text!.Length);
            foreach (char c in it.Text) _desc.Add(c);
        }
        return true;
    }

    static int Q(float v) => float.IsFinite(v) ? (int)MathF.Round(Math.Clamp(v, -1e6f, 1e6f) * 4) : int.MinValue;

    static ulong Hash(ReadOnlySpan<int> desc)
    {
        ulong h = 14695981039346656037UL;
        foreach (int v in desc) { h ^= (uint)v; h *= 1099511628211UL; }
        return h;
    }

    void Glyphs(ReadOnlySpan<char> text, Vector2 at, float size, float spacing, uint color) =>
        _atlas!.Glyphs.Emit(_quads, text, at, size, spacing, color, 0, 0, UiAtlas.Width, UiAtlas.Height, 1);

    /// <summary>Top left of a text of this extent, aligned in its box moved by (dx, dy), and set on whole pixels.</summary>
    static Vector2 TextOrigin(in UiDrawItem it, Vector2 size, float dx, float dy)
    {
        var r = it.Screen;
        r = r with { X = r.X + dx, Y = r.Y + dy };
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
        var at = TextOrigin(it, _text.Measure(text, it.FontPx), 0, 0);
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
        // A path refused as leaving the content folder has had its log line already.
        bool refused = _content?.Root != null && !_content.TryResolve(path + ".png", out _, out _);
        var full = _content?.FullPath(path + ".png", "sprite");
        Texture2D? tex = null;
        if (full != null && File.Exists(full))
        {
            var loaded = Raylib.LoadTexture(full);
            if (Raylib.IsTextureValid(loaded)) { Raylib.SetTextureFilter(loaded, TextureFilter.Bilinear); tex = loaded; }
        }
        if (tex == null && !refused) Log.Error($"Picture {path}.png could not be loaded");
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
