using System.Diagnostics;
using System.Numerics;
using CrystalSquad.Desktop.Drawing;
using CrystalSquad.Game;
using CrystalSquad.Platform;
using Raylib_cs;

namespace CrystalSquad.Desktop;

/// <summary>Runs a session in a raylib window: devices in, fixed ticks as real time asks, the scene and overlay out.</summary>
static class WindowHost
{
    public const string Title = "Crystal Squad";
    public const string NoDisplayMessage = "CrystalSquad: no display: run ./game, which starts Xvfb, or use --headless";

    /// <summary>raylib crashes when it cannot open a window, so look for a display first.</summary>
    /// <summary>Ticks one frame may run (0.1 s): after a stall the game slows down rather than racing to catch up.</summary>
    public const int MaxTicksPerFrame = 6;

    public static bool HasDisplay() =>
        !string.IsNullOrEmpty(Environment.GetEnvironmentVariable("DISPLAY")) ||
        !string.IsNullOrEmpty(Environment.GetEnvironmentVariable("WAYLAND_DISPLAY"));

    public static int Run(GameSession session, RunOptions options)
    {
        if (!HasDisplay())
        {
            Console.Error.WriteLine(NoDisplayMessage);
            return Program.ExitNoDisplay;
        }

        Raylib.SetTraceLogLevel(TraceLogLevel.Warning);
        Raylib.SetConfigFlags(ConfigFlags.ResizableWindow);
        var stored = new StoredWindow(options);
        var (width, height) = stored.StartSize(session.World);
        Raylib.InitWindow(width, height, Title);
        if (!Raylib.IsWindowReady())
        {
            Console.Error.WriteLine("CrystalSquad: the window could not be opened on this display");
            return Program.ExitNoDisplay;
        }
        // Esc belongs to the game (its pause menu); the window's close button still quits.
        Raylib.SetExitKey(KeyboardKey.Null);
        // Our pacer holds the rate (see FramePacer); raylib's cap would lose every slow frame's overrun.
        Raylib.SetTargetFPS(0);
        Log.Info($"Window {Raylib.GetRenderWidth()}x{Raylib.GetRenderHeight()}, scene {session.World.SceneName}");

        var world = session.World;
        var host = new DesktopHost(stored.StartFps(world));
        world.Host = host;
        var audio = options.Mute ? null : RaylibAudioDevice.Open();
        if (audio != null) world.Audio = audio;
        var renderer = new SceneRenderer(options.DrawThreads);
        renderer.Static.Enabled = !options.NoCombine;
        renderer.AfterPart = GlFlush.Now;
        var text = TextPainter.Load();
        var ui = new UiPainter(text);
        var overlay = new Overlay(text);
        var fog = new FogPainter();
        var minimap = new MiniMapPainter();
        var stats = new FrameStats();
        var ticker = new TickAccumulator(GameSession.HeadlessStep, MaxTicksPerFrame);
        bool screenshotWritten = false;

        while (true)
        {
            // The window's close button ends up here (Esc is the game's own key).
            bool closing = Raylib.WindowShouldClose();
            stored.Follow(world, host);
            var screen = new Vector2(Raylib.GetRenderWidth(), Raylib.GetRenderHeight());
            world.ScreenSize = screen;
            bool last = closing || world.IsQuitting || host.QuitRequested || session.ReplayEnded ||
                        (options.Seconds is float seconds && world.Time.Time >= seconds - 1e-4f);

            // The frame shows the world as the last step left it. The scene goes to GL first and is handed on at
            // once, so software GL's threads fill its pixels while this thread lays out the UI and steps the
            // game; the swap then mostly finds the picture done.
            long t1 = Stopwatch.GetTimestamp(), b1 = GC.GetAllocatedBytesForCurrentThread();
            Raylib.BeginDrawing();
            var camera = SceneRenderer.FindCamera(world);
            if (!options.NoFogPicture) fog.Prepare(world, camera);
            // Before the scene is queued, as the fog's: reading the picture back then waits for its own pixels alone.
            if (!options.NoMiniMapPicture) minimap.Prepare(world);
            renderer.Draw(world, screen);
            if (!options.NoFogPicture) fog.Draw(world, camera, screen);
            Rlgl.DrawRenderBatchActive();
            GlFlush.Now();
            long tu = Stopwatch.GetTimestamp();
            stats.Bytes(1, b1);
            long bu = GC.GetAllocatedBytesForCurrentThread();
            ui.Draw(world);
            stats.UiTicks += Stopwatch.GetTimestamp() - tu;
            stats.Bytes(2, bu);
            overlay.Visible = DebugText.IsShown(world, options.Debug);
            overlay.Draw(world, screen, Raylib.GetFPS());
            Rlgl.DrawRenderBatchActive();
            GlFlush.Now();
            long t2 = Stopwatch.GetTimestamp();
            stats.DrawTicks += t2 - t1;
            if (last && options.ScreenshotPath != null) screenshotWritten = WriteScreenshot(options.ScreenshotPath);
            if (host.PendingShot != null)
            {
                WriteScreenshot(host.PendingShot);
                host.PendingShot = null;
            }
            if (!last)
            {
                float dt = Raylib.GetFrameTime();
                stats.Add(dt);
                DeviceInput.Read(world.Input, LiveSettings.Of(world));
                long t0 = Stopwatch.GetTimestamp(), b0 = GC.GetAllocatedBytesForCurrentThread();
                // The same fixed ticks as a headless run, as many as real time asks: the picture shows the last.
                int ticks = ticker.TicksFor(dt);
                for (int i = 0; i < ticks && !session.ReplayEnded; i++) session.Tick();
                stats.StepTicks += Stopwatch.GetTimestamp() - t0;
                stats.Bytes(0, b0);
            }
            long t3 = Stopwatch.GetTimestamp();
            Raylib.EndDrawing();
            host.Pacer.WaitForNextFrame();
            stats.PresentTicks += Stopwatch.GetTimestamp() - t3;
            if (last) break;
        }

        if (ticker.DroppedTicks > 0) Log.Info($"Window: {ticker.DroppedTicks} ticks ({ticker.DroppedTicks * GameSession.HeadlessStep:0.00} s) given up after slow frames");
        Log.Info($"Window: {stats.Describe()}, {host.Pacer.LateFrames} frames late and {host.Pacer.Restarts} pacing restarts, {renderer.DrawnShapes} shapes ({renderer.DrawnTriangles} triangles) and {renderer.CulledShapes} outside the view in the last frame; " +
                 $"UI {stats.Ms(stats.UiTicks):0.00} ms of the draw calls, {ui.Quads} quads in {ui.Draws} draws in the last frame");
        // After the frame statistics, whose allocation count this line's text would otherwise join.
        Log.Info($"Scene: {renderer.Describe(stats.Frames)}");
        Log.Info(ui.Describe());
        Log.Info(fog.Describe(world));
        Log.Info(minimap.Describe(world, ui));
        world.Quit();
        renderer.Dispose();
        fog.Dispose();
        minimap.Dispose();
        ui.Dispose();
        text.Dispose();
        audio?.Dispose();
        Raylib.CloseWindow();
        return options.ScreenshotPath != null && !screenshotWritten ? Program.ExitFailed : Program.ExitOk;
    }

    /// <summary>The frame being drawn, as a PNG; the folder is created. Must run before EndDrawing.</summary>
    static bool WriteScreenshot(string path)
    {
        try
        {
            var full = Path.GetFullPath(path);
            var dir = Path.GetDirectoryName(full);
            if (dir != null) Directory.CreateDirectory(dir);
            var image = Raylib.LoadImageFromScreen();
            bool ok = Raylib.ExportImage(image, full);
            Raylib.UnloadImage(image);
            if (ok) Log.Info($"Screenshot {full} ({image.Width}x{image.Height})");
            else Log.Error($"Screenshot {full} could not be written");
            return ok;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or ArgumentException or NotSupportedException)
        {
            Log.Error($"Screenshot {path} could not be written: {e.Message}");
            return false;
        }
    }

    /// <summary>Frame times after a short warm-up (shader compiles and first uploads distort the first frames).</summary>
    sealed class FrameStats
    {
        const int WarmUp = 30;
        int _frames, _measured;
        public int Frames => _frames;
        public long StepTicks, DrawTicks, PresentTicks, UiTicks;
        public double Ms(long ticks) => _frames == 0 ? 0 : ticks * 1000.0 / Stopwatch.Frequency / _frames;
        long _allocatedAtWarmUp;
        // Bytes allocated after warm-up by the step, the scene's draw and the UI's draw.
        readonly long[] _phaseBytes = new long[3];
        public void Bytes(int phase, long before)
        {
            if (_frames > WarmUp) _phaseBytes[phase] += GC.GetAllocatedBytesForCurrentThread() - before;
        }
        double _seconds, _slowest;
        readonly Stopwatch _wall = Stopwatch.StartNew();

        public void Add(float dt)
        {
            _frames++;
            if (_frames == WarmUp) _allocatedAtWarmUp = GC.GetAllocatedBytesForCurrentThread();
            if (_frames <= WarmUp) return;
            _measured++;
            _seconds += dt;
            if (dt > _slowest) _slowest = dt;
        }

        public string Describe()
        {
            var avg = _measured > 0 && _seconds > 0 ? _measured / _seconds : 0;
            return $"{_frames} frames in {_wall.Elapsed.TotalSeconds:0.0} s, {avg:0.0} FPS average after warm-up, slowest frame {_slowest * 1000:0.0} ms; " +
                   $"per frame: step {Ms(StepTicks):0.00} ms, draw calls {Ms(DrawTicks):0.00} ms, end of frame (swap, pacing) {Ms(PresentTicks):0.00} ms, " +
                   $"{(_measured > 0 ? (GC.GetAllocatedBytesForCurrentThread() - _allocatedAtWarmUp) / _measured : 0)} bytes allocated per frame " +
                   $"(step {PerFrame(0)}, scene {PerFrame(1)}, UI {PerFrame(2)})";
        }

        long PerFrame(int phase) => _measured > 0 ? _phaseBytes[phase] / _measured : 0;
    }
}
