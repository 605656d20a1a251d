using System.Diagnostics;
using System.Numerics;
using CrystalSquad.Platform;
using System.Runtime.InteropServices;
using Raylib_cs;

namespace CrystalSquad.Desktop.Drawing;

/// <summary>
/// Draws the world's fog of war over the 3D scene, for the camera that carries a fog effect. When the fog's cells
/// change they go to a small texture, and a blur pass draws them into a render texture twice as fine, which gives
/// the soft edges; every frame one screen pass finds the ground point under each pixel and lays the material's
/// shade over it: dark where nothing was seen, dimmed where something was, clear where it is seen now.
/// </summary>
/// <remarks>
/// PERF: software GL samples a texture that GL has drawn into about twenty times slower, every frame after (the
/// screen pass took 0.9 to 1.5 ms instead of 0.05 ms with 400 units). So the blurred picture is read back from the
/// render texture, before the scene is queued so the read waits for the blur alone, and the screen pass samples
/// a plain copy of it.
/// </remarks>
sealed unsafe class FogPainter : IDisposable
{
    const int GlRed = 0x1903, GlUnsignedByte = 0x1401, GlPackAlignment = 0x0D05;
    [DllImport("libGL.so.1", EntryPoint = "glReadPixels")]
    static extern void ReadPixels(int x, int y, int width, int height, int format, int type, void* pixels);
    [DllImport("libGL.so.1", EntryPoint = "glPixelStorei")]
    static extern void PixelStore(int name, int value);
    bool _noReadBack;
    byte[] _softPixels = Array.Empty<byte>();
    RenderTexture2D _target;
    const int Fine = 2;
    readonly Shader _blur, _screen;
    readonly int _blurCells, _blurSoftness;
    readonly int _invViewProjection, _screenSize, _fogMin, _fogSize, _explored, _unexplored, _flip;
    Texture2D _cells, _soft;
    FogGrid? _grid;
    int _uploaded = -1;
    bool _disposed;

    public bool Ready { get; }
    /// <summary>Fog pictures remade (cells uploaded and blurred) and frames drawn, since the start.</summary>
    public int Remade { get; private set; }
    public int Frames { get; private set; }
    /// <summary>This thread's time in the fog's draw calls, summed over frames.</summary>
    public long Ticks, RemadeTicks, StillTicks, PrepareTicks;
    const int WarmUp = 30;
    int _remadeMeasured;

    public FogPainter()
    {
        _blur = Raylib.LoadShaderFromMemory(Vertex, BlurFragment);
        _screen = Raylib.LoadShaderFromMemory(Vertex, ScreenFragment);
        Ready = Valid(_blur) && Valid(_screen);
        if (!Ready) { Log.Error("The fog shaders did not compile; the fog is not drawn"); return; }
        _blurCells = Raylib.GetShaderLocation(_blur, "cells");
        _blurSoftness = Raylib.GetShaderLocation(_blur, "softness");
        _invViewProjection = Raylib.GetShaderLocation(_screen, "invViewProjection");
        _screenSize = Raylib.GetShaderLocation(_screen, "screenSize");
        _fogMin = Raylib.GetShaderLocation(_screen, "fogMin");
        _fogSize = Raylib.GetShaderLocation(_screen, "fogSize");
        _explored = Raylib.GetShaderLocation(_screen, "exploredColor");
        _unexplored = Raylib.GetShaderLocation(_screen, "unexploredColor");
        _flip = Raylib.GetShaderLocation(_screen, "flip");
    }

    static bool Valid(Shader s) => Raylib.IsShaderValid(s) && s.Id != Rlgl.GetShaderIdDefault();

    /// <summary>Remakes the soft fog picture when the fog changed; before the scene is drawn.</summary>
    public void Prepare(World world, ViewCamera? camera)
    {
        if (!Ready || camera == null) return;
        var fog = FogSystem.Of(world);
        var grid = fog?.Grid;
        var effect = FowEffectWrapper.On(camera);
        if (grid == null || effect == null) return;
        // PERF: the cells are uploaded and blurred only when they changed, and at most every few frames (the edge
        // trails the fog by a twentieth of a second at most); a still fog costs one screen pass.
        _sinceRemade++;
        if (ReferenceEquals(grid, _grid) && (fog!.Version == _uploaded || _sinceRemade < RemakeEvery)) return;
        _sinceRemade = 0;
        long t0 = Stopwatch.GetTimestamp();
        if (!ReferenceEquals(grid, _grid)) Remake(grid);
        _uploaded = fog!.Version;
        fixed (byte* p = grid.Picture) Raylib.UpdateTexture(_cells, p);
        if (!_noReadBack)
        {
            Rlgl.DrawRenderBatchActive();
            int w = _target.Texture.Width, h = _target.Texture.Height;
            Raylib.BeginTextureMode(_target);
            Raylib.ClearBackground(new Color(0, 0, 0, 0));
            Raylib.BeginShaderMode(_blur);
            Raylib.SetShaderValue(_blur, _blurCells, new Vector2(grid.Width, grid.Height), ShaderUniformDataType.Vec2);
            Raylib.SetShaderValue(_blur, _blurSoftness, MathF.Max(0, effect.Material.Softness), ShaderUniformDataType.Float);
            Raylib.DrawTexturePro(_cells, new Rectangle(0, 0, grid.Width, grid.Height), new Rectangle(0, 0, w, h), Vector2.Zero, 0, Color.White);
            Raylib.EndShaderMode();
            Rlgl.DrawRenderBatchActive();
            try
            {
                PixelStore(GlPackAlignment, 1);
                fixed (byte* p = _softPixels) ReadPixels(0, 0, w, h, GlRed, GlUnsignedByte, p);
            }
            catch (Exception e) when (e is DllNotFoundException or EntryPointNotFoundException)
            {
                _noReadBack = true;
                Log.Info("The fog's soft edges need glReadPixels, not found here (" + e.GetType().Name + "); the fog is drawn from its cells");
            }
            Raylib.EndTextureMode();
            if (!_noReadBack) fixed (byte* p = _softPixels) Raylib.UpdateTexture(_soft, p);
        }
        Remade++;
        _remadeThisFrame = true;
        long spent = Stopwatch.GetTimestamp() - t0;
        PrepareTicks += spent;
        _prepareTicksThisFrame = spent;
    }

    bool _remadeThisFrame;
    long _prepareTicksThisFrame;
    int _sinceRemade;
    const int RemakeEvery = 3;

    /// <summary>Lays the fog over what is drawn so far; nothing when the world has no running fog or the camera shows none.</summary>
    public void Draw(World world, ViewCamera? camera, Vector2 screen)
    {
        bool remade = _remadeThisFrame;
        long prepared = _prepareTicksThisFrame;
        _remadeThisFrame = false;
        _prepareTicksThisFrame = 0;
        if (!Ready || camera == null) return;
        var grid = FogSystem.Of(world)?.Grid;
        var effect = FowEffectWrapper.On(camera);
        if (grid == null || effect == null || !ReferenceEquals(grid, _grid)) return;
        long t0 = Stopwatch.GetTimestamp();
        var material = effect.Material;
        var viewProjection = camera.View * camera.Projection(screen);
        if (!Matrix4x4.Invert(viewProjection, out var inverse)) return;
        Raylib.BeginShaderMode(_screen);
        // Row-vector matrices: GL reads this one's transpose as the column-vector product it needs (see SceneRenderer).
        Raylib.SetShaderValueMatrix(_screen, _invViewProjection, Matrix4x4.Transpose(inverse));
        Raylib.SetShaderValue(_screen, _screenSize, screen, ShaderUniformDataType.Vec2);
        Raylib.SetShaderValue(_screen, _fogMin, grid.Min, ShaderUniformDataType.Vec2);
        Raylib.SetShaderValue(_screen, _fogSize, new Vector2(grid.Width, grid.Height) * grid.CellSize, ShaderUniformDataType.Vec2);
        Raylib.SetShaderValue(_screen, _explored, ToVector(material.ExploredColor), ShaderUniformDataType.Vec4);
        Raylib.SetShaderValue(_screen, _unexplored, ToVector(material.UnexploredColor), ShaderUniformDataType.Vec4);
        var picture = _noReadBack ? _cells : _soft;
        Raylib.SetShaderValue(_screen, _flip, _noReadBack ? 0f : 1f, ShaderUniformDataType.Float);
        DrawShaded(picture, grid, inverse, screen);
        Raylib.EndShaderMode();
        Frames++;
        // After a warm-up: software GL compiles each shader at its first draws.
        long spent = Stopwatch.GetTimestamp() - t0 + prepared;
        if (Frames <= WarmUp) return;
        Ticks += spent;
        if (remade) { RemadeTicks += spent; _remadeMeasured++; }
        else StillTicks += spent;
    }

    // PERF: software GL's time for the screen pass is its pixels (a full-screen pass cost about 1 ms a frame at
    // 540x960): tiles of the screen whose ground is seen now, all over, are left out, and the rest go as a few
    // rectangles, one a run of shaded tiles along a row.
    const int Tile = 16;
    bool[] _clear = Array.Empty<bool>();
    int _tilesX, _tilesY;
    /// <summary>Tiles of the screen shaded and left clear in the last frame.</summary>
    public int ShadedTiles { get; private set; }
    public int ClearTiles { get; private set; }

    void DrawShaded(Texture2D picture, FogGrid grid, Matrix4x4 inverse, Vector2 screen)
    {
        int tx = Math.Max(1, (int)MathF.Ceiling(screen.X / Tile)), ty = Math.Max(1, (int)MathF.Ceiling(screen.Y / Tile));
        // Corners of the tiles and their centres: whether the ground under each is seen now, soft edge and all.
        int corners = (tx + 1) * (ty + 1);
        if (_clear.Length < corners + tx * ty) _clear = new bool[corners + tx * ty];
        _tilesX = tx; _tilesY = ty;
        for (int j = 0; j <= ty; j++)
            for (int i = 0; i <= tx; i++)
                _clear[j * (tx + 1) + i] = SeenAt(grid, inverse, screen, MathF.Min(i * Tile, screen.X), MathF.Min(j * Tile, screen.Y));
        for (int j = 0; j < ty; j++)
            for (int i = 0; i < tx; i++)
                _clear[corners + j * tx + i] = SeenAt(grid, inverse, screen, MathF.Min((i + 0.5f) * Tile, screen.X), MathF.Min((j + 0.5f) * Tile, screen.Y));
        int shaded = 0;
        var source = new Rectangle(0, 0, picture.Width, picture.Height);
        for (int j = 0; j < ty; j++)
        {
            int run = -1;
            for (int i = 0; i <= tx; i++)
            {
                bool clear = i == tx || (_clear[j * (tx + 1) + i] && _clear[j * (tx + 1) + i + 1] &&
                                         _clear[(j + 1) * (tx + 1) + i] && _clear[(j + 1) * (tx + 1) + i + 1] && _clear[corners + j * tx + i]);
                if (!clear) { if (run < 0) run = i; shaded++; continue; }
                if (run < 0) continue;
                float x0 = run * Tile, y0 = j * Tile;
                var rect = new Rectangle(x0, y0, MathF.Min(i * Tile, screen.X) - x0, MathF.Min((j + 1) * Tile, screen.Y) - y0);
                // The shader places the fog by the pixel's own position; the rectangle only says which pixels.
                Raylib.DrawTexturePro(picture, source, rect, Vector2.Zero, 0, Color.White);
                run = -1;
            }
        }
        ShadedTiles = shaded;
        ClearTiles = tx * ty - shaded;
    }

    /// <summary>Whether the ground under screen point (x, y) (from the top left) is seen now, with its soft edge: nothing to shade there.</summary>
    bool SeenAt(FogGrid grid, Matrix4x4 inverse, Vector2 screen, float x, float y)
    {
        float nx = x / screen.X * 2 - 1, ny = 1 - y / screen.Y * 2;
        var a4 = Vector4.Transform(new Vector4(nx, ny, 0, 1), inverse);
        var b4 = Vector4.Transform(new Vector4(nx, ny, 1, 1), inverse);
        if (MathF.Abs(a4.W) < 1e-6f || MathF.Abs(b4.W) < 1e-6f) return false;
        var a = new Vector3(a4.X, a4.Y, a4.Z) / a4.W;
        var b = new Vector3(b4.X, b4.Y, b4.Z) / b4.W;
        if (!(a.Y > 0 && b.Y < a.Y)) return false;
        var ground = Vector3.Lerp(a, b, a.Y / (a.Y - b.Y));
        float u = (ground.X - grid.Min.X) / (grid.Width * grid.CellSize), v = (ground.Z - grid.Min.Y) / (grid.Height * grid.CellSize);
        if (!(u >= 0 && u <= 1 && v >= 0 && v <= 1)) return false;
        if (_noReadBack)
        {
            int cx = Math.Min((int)(u * grid.Width), grid.Width - 1), cy = Math.Min((int)(v * grid.Height), grid.Height - 1);
            // Filtering blends a cell with its neighbours: all of them must be seen.
            for (int dy = -1; dy <= 1; dy++)
                for (int dx = -1; dx <= 1; dx++)
                    if (grid.CellState(Math.Clamp(cx + dx, 0, grid.Width - 1), Math.Clamp(cy + dy, 0, grid.Height - 1)) != FogGrid.Visible) return false;
            return true;
        }
        // The read-back picture holds its rows upside down; filtering blends the four texels around the point.
        int w = _soft.Width, h = _soft.Height;
        float px = u * w - 0.5f, py = (1 - v) * h - 0.5f;
        int x0 = Math.Clamp((int)MathF.Floor(px), 0, w - 1), y0 = Math.Clamp((int)MathF.Floor(py), 0, h - 1);
        int x1 = Math.Min(x0 + 1, w - 1), y1 = Math.Min(y0 + 1, h - 1);
        const byte Full = 254;
        return _softPixels[y0 * w + x0] >= Full && _softPixels[y0 * w + x1] >= Full && _softPixels[y1 * w + x0] >= Full && _softPixels[y1 * w + x1] >= Full;
    }

    static Vector4 ToVector(ColorF c) => new(c.R, c.G, c.B, c.A);

    void Remake(FogGrid grid)
    {
        Unload();
        _grid = grid;
        _uploaded = -1;
        _cells = PlainTexture(grid.Width, grid.Height);
        int w = grid.Width * Fine, h = grid.Height * Fine;
        _soft = PlainTexture(w, h);
        _softPixels = new byte[w * h];
        _target = Raylib.LoadRenderTexture(w, h);
    }

    static Texture2D PlainTexture(int w, int h)
    {
        var image = Raylib.GenImageColor(w, h, Color.Black);
        Raylib.ImageFormat(ref image, PixelFormat.UncompressedGrayscale);
        var t = Raylib.LoadTextureFromImage(image);
        Raylib.UnloadImage(image);
        Raylib.SetTextureFilter(t, TextureFilter.Bilinear);
        Raylib.SetTextureWrap(t, TextureWrap.Clamp);
        return t;
    }

    void Unload()
    {
        if (_cells.Id != 0) Raylib.UnloadTexture(_cells);
        if (_soft.Id != 0) Raylib.UnloadTexture(_soft);
        if (_target.Id != 0) Raylib.UnloadRenderTexture(_target);
        _cells = default;
        _soft = default;
        _target = default;
        _grid = null;
    }

    /// <summary>The fog's cost in the last run: the picture here, the fog's own update and the reveal flags in the step.</summary>
    public string Describe(World world)
    {
        var fog = FogSystem.Of(world);
        var controller = world.FindFirst<CrystalSquad.Game.BsControllerFow>();
        string model = fog == null ? "no fog" :
            $"fog update {fog.UpdateTicks * 1000.0 / Stopwatch.Frequency / Math.Max(1, fog.Updates):0.000} ms a frame for {fog.Revealers.Count} revealers" +
            (controller == null ? "" : $", reveal flags {controller.FrameTicks * 1000.0 / Stopwatch.Frequency / Math.Max(1, controller.Frames):0.000} ms a frame");
        return Describe() + "; " + model;
    }

    public string Describe()
    {
        int measured = Math.Max(0, Frames - WarmUp);
        double Ms(long ticks, int n) => n <= 0 ? 0 : ticks * 1000.0 / Stopwatch.Frequency / n;
        return $"Fog: drawn in {Frames} frames, its picture remade {Remade} times ({Ms(PrepareTicks, Remade):0.000} ms each); after warm-up " +
               $"{Ms(Ticks, measured):0.000} ms of draw calls a frame ({Ms(StillTicks, measured - _remadeMeasured):0.000} ms a still frame, " +
               $"{Ms(RemadeTicks, _remadeMeasured):0.000} ms a frame that remade the picture, {_remadeMeasured} of {measured}; the remaking included), " +
               $"{ShadedTiles} of {ShadedTiles + ClearTiles} screen tiles shaded in the last frame";
    }

    public void Dispose()
    {
        if (_disposed) return;
        _disposed = true;
        Unload();
        if (Valid(_blur)) Raylib.UnloadShader(_blur);
        if (Valid(_screen)) Raylib.UnloadShader(_screen);
    }

    const string Vertex = @"#version 330
in vec3 vertexPosition;
in vec2 vertexTexCoord;
in vec4 vertexColor;
uniform mat4 mvp;
out vec2 fragTexCoord;
out vec4 fragColor;
void main()
{
    fragTexCoord = vertexTexCoord;
    fragColor = vertexColor;
    gl_Position = mvp * vec4(vertexPosition, 1.0);
}
";

    // A 3 x 3 tent of filtered samples, spread over the softness in cells: edges blur over about that many cells.
    const string BlurFragment = @"#version 330
in vec2 fragTexCoord;
uniform sampler2D texture0;
uniform vec2 cells;
uniform float softness;
out vec4 finalColor;
void main()
{
    vec2 step = softness * 0.5 / cells;
    float sum = 0.0;
    for (int j = -1; j <= 1; j++)
        for (int i = -1; i <= 1; i++)
        {
            float w = (2.0 - abs(float(i))) * (2.0 - abs(float(j)));
            sum += texture(texture0, fragTexCoord + vec2(i, j) * step).r * w;
        }
    float v = sum / 16.0;
    finalColor = vec4(v, v, v, 1.0);
}
";

    // The ground point under the pixel, from the inverse of the camera's view and projection (depth 0 to 1).
    const string ScreenFragment = @"#version 330
uniform sampler2D texture0;
uniform mat4 invViewProjection;
uniform vec2 screenSize;
uniform vec2 fogMin;
uniform vec2 fogSize;
uniform vec4 exploredColor;
uniform vec4 unexploredColor;
uniform float flip;
out vec4 finalColor;
void main()
{
    vec2 ndc = gl_FragCoord.xy / screenSize * 2.0 - 1.0;
    vec4 nearPoint = invViewProjection * vec4(ndc, 0.0, 1.0);
    vec4 farPoint = invViewProjection * vec4(ndc, 1.0, 1.0);
    vec3 a = nearPoint.xyz / nearPoint.w;
    vec3 b = farPoint.xyz / farPoint.w;
    float v = 0.0;
    if (a.y > 0.0 && b.y < a.y)
    {
        vec3 ground = mix(a, b, a.y / (a.y - b.y));
        vec2 uv = (ground.xz - fogMin) / fogSize;
        // The picture read back from the render texture holds the rows upside down.
        if (uv.x >= 0.0 && uv.x <= 1.0 && uv.y >= 0.0 && uv.y <= 1.0) v = texture(texture0, vec2(uv.x, mix(uv.y, 1.0 - uv.y, flip))).r;
    }
    float explored = clamp(v * 2.0, 0.0, 1.0);
    float seen = clamp(v * 2.0 - 1.0, 0.0, 1.0);
    vec4 shade = mix(unexploredColor, exploredColor, explored);
    finalColor = vec4(shade.rgb, shade.a * (1.0 - seen));
}
";
}
