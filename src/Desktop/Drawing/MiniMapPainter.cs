using System.Diagnostics;
using System.Numerics;
using CrystalSquad.Game;
using CrystalSquad.Platform;
using Raylib_cs;

namespace CrystalSquad.Desktop.Drawing;

/// <summary>A texture for the UI to show as a picture; render textures come out upside down.</summary>
sealed class ShownTexture
{
    public Texture2D Texture;
    public bool FlipY;
}

/// <summary>
/// Draws the HUD's minimap picture: the map seen from straight above (drawn once, without the units), the fog as
/// the minimap lays it over, and a dot for every unit the player sees, into a render texture the minimap's image
/// shows. Redrawn only when the minimap's <see cref="BsUiMiniMap.Version"/> moved or its size on screen changed;
/// the camera marker is a UI element of its own and costs no redraw.
/// </summary>
sealed class MiniMapPainter : IDisposable
{
    /// <summary>Height of the overhead camera above the map's centre.</summary>
    const float Eye = 60;
    readonly SceneRenderer _ground;
    readonly ShownTexture _shown = new();
    RenderTexture2D _picture, _overhead;
    Texture2D _fog;
    int _fogW, _fogH, _fogVersion = int.MinValue;
    int _drawnVersion = int.MinValue;
    BsUiMiniMap? _drawnFor;
    bool _disposed;

    /// <summary>Redraws since the start and frames the minimap was on screen.</summary>
    public int Redraws { get; private set; }
    public int Frames { get; private set; }
    /// <summary>This thread's time in the minimap's draw calls: all frames, the redraws alone, the overhead views.</summary>
    public long Ticks, RedrawTicks, GroundTicks;
    const int WarmUp = 30;
    int _measuredFrames, _measuredRedraws;
    long _measuredTicks, _measuredRedrawTicks;

    public MiniMapPainter()
    {
        _ground = new SceneRenderer(1) { SplitDraws = 1 };
        // Units move and hide in the fog: the overhead view is the ground alone, the dots show the units.
        _ground.Batches.LeaveOut = static v => v.Object.GetInParents<Entity>() != null;
    }

    /// <summary>Brings the minimap's picture up to date; call before the UI is drawn.</summary>
    public void Prepare(World world)
    {
        var mini = BsUiMiniMap.Of(world);
        if (mini == null || !mini.IsReady || mini.Picture == null || mini.Rect == null) return;
        long t0 = Stopwatch.GetTimestamp();
        var canvas = mini.Object.GetInParents<Canvas>();
        float scale = canvas?.Scale ?? 1;
        int w = Math.Clamp((int)MathF.Round(mini.Size.X * scale), 8, 1024), h = Math.Clamp((int)MathF.Round(mini.Size.Y * scale), 8, 1024);
        bool remade = false;
        if (_picture.Id == 0 || _picture.Texture.Width != w || _picture.Texture.Height != h || !ReferenceEquals(_drawnFor, mini))
        {
            Unload();
            _picture = Raylib.LoadRenderTexture(w, h);
            _overhead = Raylib.LoadRenderTexture(w, h);
            Raylib.SetTextureFilter(_picture.Texture, TextureFilter.Bilinear);
            DrawGround(world, mini, w, h);
            _drawnFor = mini;
            remade = true;
        }
        _shown.Texture = _picture.Texture;
        _shown.FlipY = true;
        mini.Picture.Texture = _shown;
        Frames++;
        // PERF: a still battle costs nothing here; the UI shows the last picture.
        if (remade || mini.Version != _drawnVersion)
        {
            Redraw(mini, w, h);
            _drawnVersion = mini.Version;
            Redraws++;
            long spent = Stopwatch.GetTimestamp() - t0;
            RedrawTicks += spent;
            if (Frames > WarmUp) { _measuredRedraws++; _measuredRedrawTicks += spent; }
        }
        long all = Stopwatch.GetTimestamp() - t0;
        Ticks += all;
        if (Frames > WarmUp) { _measuredFrames++; _measuredTicks += all; }
    }

    void DrawGround(World world, BsUiMiniMap mini, int w, int h)
    {
        long t0 = Stopwatch.GetTimestamp();
        Rlgl.DrawRenderBatchActive();
        var centre = mini.MapCentre;
        // Straight down, the map's far side (+z) at the top and +x to the right, as on the minimap.
        var view = Matrix4x4.CreateLookAtLeftHanded(centre + new Vector3(0, Eye, 0), centre, Vector3.UnitZ);
        var projection = SceneRenderer.ToGlDepth(Matrix4x4.CreateOrthographicLeftHanded(mini.SizeX, mini.SizeY, 0.5f, Eye * 2));
        Raylib.BeginTextureMode(_overhead);
        Raylib.ClearBackground(new Color(40, 48, 40, 255));
        Rlgl.DisableBackfaceCulling();
        // The shapes' detail is chosen by their size on screen as a perspective view at the eye's height would see them.
        _ground.DrawView(world, view, projection, new Vector2(w, h * Eye), false);
        Rlgl.EnableBackfaceCulling();
        Raylib.EndTextureMode();
        GroundTicks += Stopwatch.GetTimestamp() - t0;
    }

    unsafe void Redraw(BsUiMiniMap mini, int w, int h)
    {
        var fog = mini.Fog;
        if (fog != null && fog.Width > 0)
        {
            if (_fog.Id == 0 || _fogW != fog.Width || _fogH != fog.Height)
            {
                if (_fog.Id != 0) Raylib.UnloadTexture(_fog);
                var blank = Raylib.GenImageColor(fog.Width, fog.Height, new Color(0, 0, 0, 0));
                _fog = Raylib.LoadTextureFromImage(blank);
                Raylib.UnloadImage(blank);
                Raylib.SetTextureFilter(_fog, TextureFilter.Bilinear);
                _fogW = fog.Width; _fogH = fog.Height;
                _fogVersion = int.MinValue;
            }
            if (fog.Version != _fogVersion)
            {
                fixed (byte* p = fog.Picture) Raylib.UpdateTexture(_fog, p);
                _fogVersion = fog.Version;
            }
        }
        Rlgl.DrawRenderBatchActive();
        Raylib.BeginTextureMode(_picture);
        Raylib.ClearBackground(new Color(0, 0, 0, 255));
        var all = new Rectangle(0, 0, w, h);
        // Both come with the map's near side (-z) in their first row: turned over, the far side is at the top.
        Raylib.DrawTexturePro(_overhead.Texture, new Rectangle(0, 0, w, -h), all, Vector2.Zero, 0, Color.White);
        if (_fog.Id != 0 && fog != null && fog.Width > 0)
            Raylib.DrawTexturePro(_fog, new Rectangle(0, 0, _fogW, -_fogH), all, Vector2.Zero, 0, Color.White);
        var size = mini.Size;
        float dot = MathF.Max(3, MathF.Round(MathF.Min(w, h) / 24f));
        var units = mini.Units;
        for (int i = 0; i < units.Count; i++)
        {
            var d = units[i];
            if (!d.IsShown) continue;
            float x = (d.Position.X / size.X + 0.5f) * w, y = (0.5f - d.Position.Y / size.Y) * h;
            Raylib.DrawRectangleRec(new Rectangle(x - dot / 2 - 1, y - dot / 2 - 1, dot + 2, dot + 2), new Color(0, 0, 0, 200));
            Raylib.DrawRectangleRec(new Rectangle(x - dot / 2, y - dot / 2, dot, dot), SceneRenderer.ToColor(d.Color.WithAlpha(1)));
        }
        Rlgl.DrawRenderBatchActive();
        Raylib.EndTextureMode();
    }

    /// <summary>For the end-of-run log.</summary>
    public string Describe()
    {
        double Ms(long ticks, int n) => n <= 0 ? 0 : ticks * 1000.0 / Stopwatch.Frequency / n;
        return $"Minimap: on screen in {Frames} frames, redrawn {Redraws} times; after warm-up {Ms(_measuredTicks, _measuredFrames):0.000} ms of draw calls a frame, " +
               $"{Ms(_measuredRedrawTicks, _measuredRedraws):0.000} ms a redraw ({_measuredRedraws} of {_measuredFrames} frames); overhead view {Ms(GroundTicks, 1):0.00} ms in all";
    }

    void Unload()
    {
        if (_picture.Id != 0) Raylib.UnloadRenderTexture(_picture);
        if (_overhead.Id != 0) Raylib.UnloadRenderTexture(_overhead);
        _picture = default; _overhead = default;
        _drawnVersion = int.MinValue;
    }

    public void Dispose()
    {
        if (_disposed) return;
        _disposed = true;
        Unload();
        if (_fog.Id != 0) Raylib.UnloadTexture(_fog);
        _ground.Dispose();
    }
}
