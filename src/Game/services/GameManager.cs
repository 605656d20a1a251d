using CrystalSquad.Platform;

namespace CrystalSquad.Game;

/// <summary>Game-wide state that outlives battle scenes: the platform, the frame-rate target, the screenshot key.</summary>
public sealed class GameManager : SingletonMono<GameManager>, IFrameHook
{
    /// <summary>Frames per second asked of the host; a cap, so an idle game does not burn a core.</summary>
    public static int TargetFrameRate = 60;
    public string Platform { get; set; } = "";
    public bool IsMobile => Platform is "iPhone" or "Android";
    /// <summary>Where the screenshot key (T unless bound otherwise) puts its screenshots.</summary>
    public static string ScreenshotFolder = "screenshots";
    public string? LastScreenshot { get; private set; }

    protected override void OnAwaken()
    {
        base.OnAwaken();
        Platform = World.Host.PlatformName;
        World.Host.TargetFps = TargetFrameRate;
    }

    public void OnFrame()
    {
        // Also where the bound keys and the UI scale reach the platform, once per frame for every scene.
        var keys = LiveSettings.Of(World);
        if (World.Input.WentUp(keys.Screenshot)) TakeScreenshot();
    }

    /// <summary>Writes a PNG named by the moment, never over an earlier one.</summary>
    public string? TakeScreenshot()
    {
        Directory.CreateDirectory(ScreenshotFolder);
        var stamp = DateTime.Now.ToString("yyyyMMdd-HHmmss-fff", System.Globalization.CultureInfo.InvariantCulture);
        var path = Path.Combine(ScreenshotFolder, "shot-" + stamp + ".png");
        for (int i = 1; File.Exists(path); i++) path = Path.Combine(ScreenshotFolder, $"shot-{stamp}-{i}.png");
        if (!World.Host.SaveScreenshot(path)) { Logging.Log("Screenshots need a window"); return null; }
        LastScreenshot = path;
        Logging.Log("Screenshot " + path);
        return path;
    }
}
