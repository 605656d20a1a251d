using System.Numerics;
using CrystalSquad.Platform;
using Raylib_cs;

namespace CrystalSquad.Desktop.Drawing;

/// <summary>Draws the game's UI canvases (the layout's draw list): rectangles, rounded panels, discs, pictures and text.</summary>
sealed class UiPainter : IDisposable
{
    readonly TextPainter _text;
    readonly Dictionary<string, Texture2D?> _sprites = new();
    ContentStore? _content;

    readonly bool _sharedTexture;

    public UiPainter(TextPainter text)
    {
        _text = text;
        // PERF: flat shapes from the font's white texel: a battle's bars, badges and numbers then go to GL in a
        // few large draws instead of one each time the texture changes between a shape and a text.
        if (text.White is Rectangle white)
        {
            Raylib.SetShapesTexture(text.Font.Texture, white);
            _sharedTexture = true;
        }
    }

    public void Draw(World world)
    {
        _content = world.Content;
        world.Ui.Layout();
        var items = world.Ui.DrawList;
        var screen = world.ScreenSize;
        for (int i = 0; i < items.Count; i++)
        {
            var it = items[i];
            // PERF: a crowd's bars and badges hang over units off screen too; they cost GL work for nothing.
            if (!OnScreen(it, screen)) continue;
            if (it.Kind == UiDrawKind.Image) DrawImage(it);
            else DrawText(it);
        }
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
        var full = new Rectangle(r.X, r.Y, r.W, r.H);
        var shown = full;
        if (it.Fill < 1f)
        {
            if (it.FillMethod == FillMethod.Vertical) shown = new Rectangle(r.X, r.Y + r.H * (1 - it.Fill), r.W, r.H * it.Fill);
            else shown = new Rectangle(r.X, r.Y, r.W * it.Fill, r.H);
        }
        var color = SceneRenderer.ToColor(it.Color);
        var sprite = it.Sprite == null ? null : Sprite(it.Sprite);
        if (sprite is Texture2D tex)
        {
            var src = new Rectangle(0, 0, tex.Width * (shown.Width / full.Width), tex.Height);
            Raylib.DrawTexturePro(tex, src, shown, Vector2.Zero, 0, color);
            return;
        }
        Span<Vector2> outline = stackalloc Vector2[FlatShapes.MaxPoints];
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
        // A fill narrower than its corners shows square, as it always has.
        if (corner > 0 && shown.Width > corner) FlatShapes.FillPolygon(outline[..FlatShapes.RoundedRect(shown.X, shown.Y, shown.Width, shown.Height, corner, outline)], color);
        else Raylib.DrawRectangleRec(shown, color);
    }

    void DrawText(in UiDrawItem it)
    {
        var text = it.Text.AsSpan();
        if (text.IsEmpty || it.FontPx < 1) return;
        var size = _text.Measure(text, it.FontPx);
        var r = it.Screen;
        float x = it.Align switch
        {
            TextAlign.Left => r.X,
            TextAlign.Right => r.X + r.W - size.X,
            _ => r.X + (r.W - size.X) / 2,
        };
        float y = r.Y + (r.H - size.Y) / 2;
        var at = new Vector2(MathF.Round(x), MathF.Round(y));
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
    }
}
