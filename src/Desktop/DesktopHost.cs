using CrystalSquad.Platform;

namespace CrystalSquad.Desktop;

/// <summary>What the window offers the game: screenshots (taken when the frame is drawn), the frame-rate cap, quitting.</summary>
sealed class DesktopHost : IHost
{
    int _fps = 60;
    public string PlatformName => "Desktop";
    /// <summary>A screenshot asked for during the frame; written once the frame is drawn.</summary>
    public string? PendingShot;
    public readonly int MaxFps;

    /// <summary>Holds the frame rate; raylib's own cap stays off (it only pads short frames).</summary>
    public readonly FramePacer Pacer = new();

    public DesktopHost(int maxFps)
    {
        MaxFps = maxFps;
        Pacer.Fps = maxFps;
    }

    public int TargetFps
    {
        get => _fps;
        set
        {
            // The command line's cap wins over the game's wish (0 there means uncapped, for measuring).
            _fps = MaxFps == 0 ? 0 : Math.Min(value <= 0 ? MaxFps : value, MaxFps);
            Pacer.Fps = _fps;
        }
    }

    public bool SaveScreenshot(string path) { PendingShot = path; return true; }
    public void RequestQuit() => QuitRequested = true;
    public bool QuitRequested { get; private set; }
}
