using CrystalSquad.Platform;

namespace CrystalSquad.Desktop;

/// <summary>What the window offers the game: screenshots (taken when the frame is drawn), the frame-rate cap, quitting.</summary>
sealed class DesktopHost : IHost
{
    int _fps = 60;
    public string PlatformName => "Desktop";
    /// <summary>A screenshot asked for during the frame; written once the frame is drawn.</summary>
    public string? PendingShot;
    int _maxFps;
    // What the game asked for, kept so a changed cap can be applied to it again.
    int _wish = 60;

    /// <summary>The cap over the game's wish: the command line's, or the stored setting's (which may change while running).</summary>
    public int MaxFps
    {
        get => _maxFps;
        set { _maxFps = value; TargetFps = _wish; }
    }

    /// <summary>Holds the frame rate; raylib's own cap stays off (it only pads short frames).</summary>
    public readonly FramePacer Pacer = new();

    public DesktopHost(int maxFps)
    {
        _maxFps = maxFps;
        Pacer.Fps = maxFps;
    }

    public int TargetFps
    {
        get => _fps;
        set
        {
            // The cap wins over the game's wish (0 there means uncapped, for measuring).
            _wish = value;
            _fps = _maxFps == 0 ? 0 : Math.Min(value <= 0 ? _maxFps : value, _maxFps);
            Pacer.Fps = _fps;
        }
    }

    public bool SaveScreenshot(string path) { PendingShot = path; return true; }
    public void RequestQuit() => QuitRequested = true;
    public bool QuitRequested { get; private set; }
}
