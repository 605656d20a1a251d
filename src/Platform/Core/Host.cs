namespace CrystalSquad.Platform;

/// <summary>Services of the program that runs the world (a window or a headless runner).</summary>
public interface IHost
{
    /// <summary>A short platform name ("Desktop", "Headless").</summary>
    string PlatformName { get; }
    /// <summary>Frames per second the host aims at; 0 for as fast as it can.</summary>
    int TargetFps { get; set; }
    /// <summary>Writes a PNG of the current screen; false when the host cannot.</summary>
    bool SaveScreenshot(string path);
    /// <summary>Asks the host to stop after this frame.</summary>
    void RequestQuit();
    bool QuitRequested { get; }
}

public sealed class HeadlessHost : IHost
{
    public string PlatformName => "Headless";
    public int TargetFps { get; set; } = 60;
    public bool SaveScreenshot(string path) => false;
    public void RequestQuit() => QuitRequested = true;
    public bool QuitRequested { get; private set; }
}
