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

    public UiPainter(TextPainter text) { _text = text; }

    public void Draw(World world)
    {
        _content = world.Content;
        world.Ui.Layout();
        var items = world.Ui.DrawList;
        for (int i = 0; i < items.Count; i++)
        {
            var it = items[i];
            if (it.Kind == UiDrawKind.Image) DrawImage(it);
            else DrawText(it);
        }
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
        if (it.Round)
        {
            var c = new Vector2(r.X + r.W / 2, r.Y + r.H / 2);
            if (it.OutlinePx > 0) Raylib.DrawEllipse((int)c.X, (int)c.Y, r.W / 2 + it.OutlinePx, r.H / 2 + it.OutlinePx, SceneRenderer.ToColor(it.OutlineColor));
            Raylib.DrawEllipse((int)c.X, (int)c.Y, r.W / 2, r.H / 2, color);
            return;
        }
        float corner = it.CornerPx <= 0 ? 0 : MathF.Min(1f, it.CornerPx / (MathF.Min(r.W, r.H) * 0.5f));
        if (it.OutlinePx > 0)
        {
            var o = new Rectangle(full.X - it.OutlinePx, full.Y - it.OutlinePx, full.Width + 2 * it.OutlinePx, full.Height + 2 * it.OutlinePx);
            if (corner > 0) Raylib.DrawRectangleRounded(o, corner, 8, SceneRenderer.ToColor(it.OutlineColor));
            else Raylib.DrawRectangleRec(o, SceneRenderer.ToColor(it.OutlineColor));
        }
        if (corner > 0 && shown.Width > 2 * it.CornerPx * 0.5f) Raylib.DrawRectangleRounded(shown, corner, 8, color);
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
        if (it.OutlinePx > 0)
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
        foreach (var t in _sprites.Values) if (t is Texture2D tex) Raylib.UnloadTexture(tex);
        _sprites.Clear();
    }
}
