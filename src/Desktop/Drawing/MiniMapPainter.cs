using System.Diagnostics;
using System.Numerics;
using CrystalSquad.Game;
using CrystalSquad.Platform;
using System.Runtime.InteropServices;
using Raylib_cs;

namespace CrystalSquad.Desktop.Drawing;

/// <summary>A texture for the UI to show as a picture; render textures come out upside down.</summary>
sealed class ShownTexture
{
    public Texture2D Texture;
    public bool FlipY;
}

/// <summary>
/// Shows the HUD's minimap picture: the map seen from straight above (drawn once, without the units, and read back)
/// with the fog and the dots laid over it on the CPU by <see cref="MiniMapPicture"/>, uploaded into a plain texture
/// the minimap's image shows. Made anew only when the minimap's <see cref="BsUiMiniMap.Version"/> moved or its size
/// on screen changed; the camera marker is a UI element of its own and costs no redraw.
/// </summary>
/// <remarks>
/// PERF: software GL samples a texture that GL drew into many times slower, every time after (showing the picture
/// straight from a render texture cost 1.2 ms a frame with 400 units), and reading one back waits for the GPU (a
/// redraw through GL and a read-back took 1 ms): so only the overhead view goes through GL, once.
/// </remarks>
sealed unsafe class MiniMapPainter : IDisposable
{
    const int GlRgba = 0x1908, GlUnsignedByte = 0x1401, GlPackAlignment = 0x0D05;
    [DllImport("libGL.so.1", EntryPoint = "glReadPixels")]
    static extern void ReadPixels(int x, int y, int width, int height, int format, int type, void* pixels);
    [DllImport("libGL.so.1", EntryPoint = "glPixelStorei")]
    static extern void PixelStore(int name, int value);
    /// <summary>Height of the overhead camera above the map's centre.</summary>
    const float Eye = 60;
    readonly SceneRenderer _ground;
    readonly ShownTexture _shown = new();
    readonly MiniMapPicture _picture = new();
    Texture2D _texture;
    BsUiMiniMap? _drawnFor;
    bool _disposed;

    /// <summary>Redraws since the start and frames the minimap was on screen.</summary>
    public int Redraws { get; private set; }
    public int Frames { get; private set; }
    /// <summary>This thread's time in the minimap's picture: all frames, the redraws alone, the overhead views.</summary>
    public long Ticks, RedrawTicks, GroundTicks;
    const int WarmUp = 30;
    int _measuredFrames, _measuredRedraws;
    long _measuredTicks, _measuredRedrawTicks;

    public MiniMapPainter()
    {
        _ground = new SceneRenderer(1) { SplitDraws = 1 };
        // Units move and hide in the fog: the overhead view is the ground alone, the dots show the units.
        _ground.Batches.LeaveOut = static v => v.Object.GetInParents<Entity>() != null;
        // The battle's renderer owns the combined meshes; this view is drawn once, shape by shape.
        _ground.Static.Enabled = false;
        _ground.Batches.DrawCombined = true;
    }

    /// <summary>Brings the minimap's picture up to date; call before the scene is drawn.</summary>
    public void Prepare(World world)
    {
        var mini = BsUiMiniMap.Of(world);
        if (mini == null || !mini.IsReady || mini.Picture == null || mini.Rect == null) return;
        long t0 = Stopwatch.GetTimestamp();
        var canvas = mini.Object.GetInParents<Canvas>();
        float scale = canvas?.Scale ?? 1;
        int w = Math.Clamp((int)MathF.Round(mini.Size.X * scale), 8, 1024), h = Math.Clamp((int)MathF.Round(mini.Size.Y * scale), 8, 1024);
        if (_texture.Id == 0 || _texture.Width != w || _texture.Height != h || !ReferenceEquals(_drawnFor, mini))
        {
            if (_texture.Id != 0) Raylib.UnloadTexture(_texture);
            var blank = Raylib.GenImageColor(w, h, new Color(0, 0, 0, 255));
            _texture = Raylib.LoadTextureFromImage(blank);
            Raylib.UnloadImage(blank);
            Raylib.SetTextureFilter(_texture, TextureFilter.Bilinear);
            _picture.Resize(w, h);
            DrawGround(world, mini, w, h);
            _drawnFor = mini;
        }
        _shown.Texture = _texture;
        _shown.FlipY = false;
        mini.Picture.Texture = _shown;
        Frames++;
        // PERF: a still battle costs a comparison here; the UI shows the last picture.
        if (_picture.Update(mini))
        {
            fixed (byte* p = _picture.Pixels) Raylib.UpdateTexture(_texture, p);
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
        var target = Raylib.LoadRenderTexture(w, h);
        var centre = mini.MapCentre;
        // Straight down, the map's far side (+z) at the top and +x to the right, as on the minimap.
        var view = Matrix4x4.CreateLookAtLeftHanded(centre + new Vector3(0, Eye, 0), centre, Vector3.UnitZ);
        var projection = SceneRenderer.ToGlDepth(Matrix4x4.CreateOrthographicLeftHanded(mini.SizeX, mini.SizeY, 0.5f, Eye * 2));
        Raylib.BeginTextureMode(target);
        Raylib.ClearBackground(SceneRenderer.ToColor(_picture.Ground));
        Rlgl.DisableBackfaceCulling();
        // The shapes' detail is chosen by their size on screen as a perspective view at the eye's height would see them.
        _ground.DrawView(world, view, projection, new Vector2(w, h * Eye), false);
        Rlgl.EnableBackfaceCulling();
        Rlgl.DrawRenderBatchActive();
        var pixels = new byte[w * h * 4];
        try
        {
            PixelStore(GlPackAlignment, 1);
            fixed (byte* p = pixels) ReadPixels(0, 0, w, h, GlRgba, GlUnsignedByte, p);
            // GL's first row is the bottom of the view, the map's near side.
            _picture.SetGround(pixels, bottomRowFirst: true);
        }
        catch (Exception e) when (e is DllNotFoundException or EntryPointNotFoundException)
        {
            Log.Info("The minimap shows plain ground: glReadPixels is not found here (" + e.GetType().Name + ")");
        }
        Raylib.EndTextureMode();
        Raylib.UnloadRenderTexture(target);
        GroundTicks += Stopwatch.GetTimestamp() - t0;
    }

    /// <summary>For the end-of-run log.</summary>
    public string Describe(World world, UiPainter ui)
    {
        double Ms(long ticks, int n) => n <= 0 ? 0 : ticks * 1000.0 / Stopwatch.Frequency / n;
        var mini = BsUiMiniMap.Of(world);
        string model = mini == null ? "no minimap" : $"dots and marker {Ms(mini.FrameTicks, mini.Frames):0.000} ms a frame for {mini.Units.Count} dots";
        return $"Minimap: {model}; picture on screen in {Frames} frames, redrawn {Redraws} times; after warm-up {Ms(_measuredTicks, _measuredFrames):0.000} ms a frame, " +
               $"{Ms(_measuredRedrawTicks, _measuredRedraws):0.000} ms a redraw ({_measuredRedraws} of {_measuredFrames} frames); overhead view {Ms(GroundTicks, 1):0.00} ms in all; " +
               $"showing the picture {Ms(ui.ShownTextureTicks, ui.ShownTextureDraws):0.000} ms a frame";
    }

    public void Dispose()
    {
        if (_disposed) return;
        _disposed = true;
        if (_texture.Id != 0) Raylib.UnloadTexture(_texture);
        _ground.Dispose();
    }
}
