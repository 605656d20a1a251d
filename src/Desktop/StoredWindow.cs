using CrystalSquad.Game;
using CrystalSquad.Platform;
using Raylib_cs;

namespace CrystalSquad.Desktop;

/// <summary>
/// The stored window settings, applied to the window: the size and full screen at the start and at once when
/// changed (raylib can resize and toggle a running window), the frame-rate cap at once. The command line's
/// --size and --max-fps win over the stored values when given.
/// </summary>
sealed class StoredWindow(RunOptions options)
{
    int _version = -1;
    bool _fullScreen;
    (int W, int H) _size;

    bool SizeGiven => options.Given.Contains("--size");
    bool FpsGiven => options.Given.Contains("--max-fps");

    /// <summary>The size to open the window at.</summary>
    public (int W, int H) StartSize(World world)
    {
        var s = SettingsStore.Of(world);
        _size = SizeGiven ? (options.Width, options.Height) : (s.Load(SettingsKey.WindowWidth), s.Load(SettingsKey.WindowHeight));
        return _size;
    }

    public int StartFps(World world) => FpsGiven ? options.MaxFps : SettingsStore.Of(world).Load(SettingsKey.MaxFps);

    /// <summary>Once a frame: applies what changed in the store since the last look (nothing to do most frames).</summary>
    public void Follow(World world, DesktopHost host)
    {
        var s = SettingsStore.Of(world);
        if (s.Version == _version) return;
        bool first = _version < 0;
        _version = s.Version;
        bool full = s.Load(SettingsKey.FullScreen);
        if (full != _fullScreen || (first && full))
        {
            _fullScreen = full;
            Raylib.ToggleFullscreen();
        }
        var size = (s.Load(SettingsKey.WindowWidth), s.Load(SettingsKey.WindowHeight));
        if (!first && size != _size && !full)
        {
            _size = size;
            Raylib.SetWindowSize(size.Item1, size.Item2);
        }
        if (!FpsGiven) host.MaxFps = s.Load(SettingsKey.MaxFps);
    }
}
