using CrystalSquad.Platform;

namespace CrystalSquad.Game;

/// <summary>The pause menu: the game stands still while it is open; resume, restart the level, menu, quit.</summary>
public sealed class WindowPause : WindowBase
{
    [Authored] UiButton? _resumeButton;
    [Authored] UiButton? _restartButton;
    [Authored] UiButton? _menuButton;
    [Authored] UiButton? _quitButton;
    [Authored] UiButton? _settingsButton;

    /// <summary>Pause menus are shown with this: the window pauses the game while it is on top.</summary>
    public static WindowManager.WindowSettings Pausing => new() { Pause = true };

    protected override void OnFirstFrame()
    {
        if (_resumeButton != null) _resumeButton.Clicked += Resume;
        if (_restartButton != null) _restartButton.Clicked += Restart;
        if (_menuButton != null) _menuButton.Clicked += Menu;
        if (_quitButton != null) _quitButton.Clicked += Quit;
        if (_settingsButton != null) _settingsButton.Clicked += () => OpenSettings();
    }

    /// <summary>The settings screen over the pause menu; the game stays paused under both.</summary>
    public WindowSettings? OpenSettings()
    {
        AudioManager.Of(World)?.PlayOneShot("click");
        return WindowManager.Of(World)?.Show<WindowSettings>(Pausing);
    }

    public void Resume()
    {
        AudioManager.Of(World)?.PlayOneShot("click");
        Close();
    }

    public void Restart()
    {
        AudioManager.Of(World)?.PlayOneShot("click");
        Campaign.Load(World, SceneManager.Of(World)?.CurrentScene ?? World.SceneName);
    }

    public void Menu()
    {
        AudioManager.Of(World)?.PlayOneShot("click");
        Campaign.Load(World, Campaign.MenuScene);
    }

    public void Quit() => World.Quit();
}

/// <summary>
/// Esc in a battle: opens the pause menu, or closes it when it is open. Not once the level is over (the result
/// window has the way on) nor before it has started.
/// </summary>
public sealed class PauseKey : Component, IFrameHook
{
    BattleSceneLevelMaster? _master;

    protected override void OnFirstFrame() => _master = World.FindFirst<BattleSceneLevelMaster>();

    public void OnFrame()
    {
        if (!World.Input.WentDown(LiveSettings.Of(World).Pause)) return;
        Toggle();
    }

    /// <summary>What Esc does; true when the pause menu is open afterwards.</summary>
    public bool Toggle()
    {
        var wm = WindowManager.Of(World);
        if (wm == null) return false;
        // The settings screen closes first, back to the pause menu under it; not while it waits for a key.
        if (wm.Get<WindowSettings>() is { } settings)
        {
            if (settings.Screen.Listening == null) settings.Close();
            return wm.Get<WindowPause>() != null;
        }
        var open = wm.Get<WindowPause>();
        if (open != null) { open.Close(); return false; }
        if (_master == null || !_master.IsInitialize || _master.IsEnd) return false;
        wm.Show<WindowPause>(WindowPause.Pausing);
        return true;
    }
}
