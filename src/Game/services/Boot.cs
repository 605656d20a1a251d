using System.Numerics;
using CrystalSquad.Platform;

namespace CrystalSquad.Game;

/// <summary>The social platform's SDK: our stand-in only notes that it was started.</summary>
public static class SocialPlatform
{
    public static bool IsInitialized { get; private set; }

    public static void Initialize()
    {
        if (IsInitialized) return;
        IsInitialized = true;
        Logging.Log("Social platform initialised");
    }
}

/// <summary>
/// The boot screen: shows the stored boss level and its picture, lets the player swipe a strip of three
/// pages, and starts the battle.
/// </summary>
public sealed class Initialize : Component, IFrameHook
{
    [Authored] UiText? _title;
    [Authored] public string SceneLoad = "Battle";
    [Authored] UiRect? _container;
    [Authored] UiImage? _picture;
    [Authored, ContentPath(extension: ".png")] public string[] BossIcon = Array.Empty<string>();
    [Authored] UiButton? _startButton;
    [Authored] UiButton? _musicButton;
    [Authored] UiButton? _soundButton;
    [Authored] UiButton? _settingsButton;
    float _offset;
    bool _dragging;
    Routine? _snap;

    public const float PageWidth = 600f;
    public string Title => _title?.Text ?? "";
    public string? Picture => _picture?.Sprite;
    public float StripX => _container?.Offset.X ?? 0;
    public UiButton? StartButton => _startButton;

    protected override void OnFirstFrame()
    {
        int boss = SettingsStore.Of(World).Load(SettingsKey.BossLevel);
        if (_title != null) _title.Text = string.Format("Lvl. {0} BOSS", boss + 1);
        int i = BossPictureIndex(boss);
        if (_picture != null && i < BossIcon.Length) _picture.Sprite = BossIcon[i];
        SocialPlatform.Initialize();
        if (_startButton != null) _startButton.Clicked += OnClickStart;
        if (_musicButton != null) _musicButton.Clicked += () => Toggle(SettingsKey.MusicOn);
        if (_soundButton != null) _soundButton.Clicked += () => Toggle(SettingsKey.SoundOn);
        if (_settingsButton != null) _settingsButton.Clicked += () => OpenSettings();
        RefreshToggles();
    }

    /// <summary>The settings screen over the boot card.</summary>
    public WindowSettings? OpenSettings()
    {
        AudioManager.Of(World)?.PlayOneShot("click");
        return WindowManager.Of(World)?.Show<WindowSettings>();
    }

    /// <summary>The same choice of look as the boss itself: n = level + 2; 1 when n % 3 == 0, 2 when % 4, 3 when % 5, else 0.</summary>
    public static int BossPictureIndex(int bossLevel)
    {
        int n = bossLevel + 2;
        if (n % 3 == 0) return 1;
        if (n % 4 == 0) return 2;
        if (n % 5 == 0) return 3;
        return 0;
    }

    public void OnFrame()
    {
        if (_container == null) return;
        var input = World.Input;
        var canvas = _container.Object.GetInParents<Canvas>();
        float px = canvas?.ScreenToCanvas(input.Pointer).X ?? input.Pointer.X;
        // A press on the settings screen over the card is the screen's, not a swipe.
        if (input.ButtonWentDown(0) && WindowManager.Of(World)?.IsOpen<WindowSettings>() != true)
        {
            _offset = px - _container.Offset.X;
            _snap?.Stop();
            _dragging = true;
        }
        else if (input.IsButtonDown(0) && _dragging)
        {
            _container.Offset = new Vector2(px - _offset, _container.Offset.Y);
        }
        else if (input.ButtonWentUp(0) && _dragging)
        {
            _dragging = false;
            SnapFrom(_container.Offset.X);
        }
    }

    /// <summary>The page a strip released at <paramref name="x"/> settles on, as its local x.</summary>
    public static float SnapTarget(float x)
    {
        float p = MathF.Round(x / PageWidth, MidpointRounding.ToEven);
        return Math.Clamp(p, -2f, 0f) * PageWidth;
    }

    void SnapFrom(float x)
    {
        float target = SnapTarget(x);
        _snap = StartRoutine(Slide(x, target, 0.3f));
    }

    IEnumerator<object?> Slide(float from, float to, float duration)
    {
        float t = 0;
        while (t < duration)
        {
            t += World.Time.RealDeltaTime;
            float k = MathUtil.Clamp01(t / duration);
            k = 1 - (1 - k) * (1 - k);
            _container!.Offset = new Vector2(from + (to - from) * k, _container.Offset.Y);
            yield return null;
        }
        _container!.Offset = new Vector2(to, _container.Offset.Y);
    }

    /// <summary>The scene PLAY starts: the campaign's first level, or <see cref="SceneLoad"/> without a campaign.</summary>
    public string StartScene => Campaign.First(World) ?? SceneLoad;

    public void OnClickStart() => Campaign.Load(World, StartScene);

    void Toggle(SettingsKey<bool> key)
    {
        var settings = SettingsStore.Of(World);
        settings.Save(key, !settings.Load(key));
        EventManager.Of(World)?.Publish(new SettingsAudioChangeEvent());
        AudioManager.Of(World)?.PlayOneShot("click");
        RefreshToggles();
    }

    void RefreshToggles()
    {
        var settings = SettingsStore.Of(World);
        SetLabel(_musicButton, "Music: " + (settings.Load(SettingsKey.MusicOn) ? "on" : "off"));
        SetLabel(_soundButton, "Sound: " + (settings.Load(SettingsKey.SoundOn) ? "on" : "off"));
    }

    static void SetLabel(UiButton? b, string s)
    {
        var t = b?.Object.GetInChildren<UiText>();
        if (t != null) t.Text = s;
    }
}

/// <summary>
/// The restart scene's component: destroys every object but the listed ones, then boots again.
/// </summary>
public sealed class Clear : Component
{
    /// <summary>Objects with these names survive.</summary>
    [Authored] List<string> _whiteList = new();
    /// <summary>Objects that carry a component of one of these types survive (type names).</summary>
    [Authored] List<string> _whiteTypeList = new();
    public const string BootScene = "Initialize";

    protected override void OnFirstFrame()
    {
        var types = new List<Type>();
        foreach (var n in _whiteTypeList)
        {
            var t = ComponentTypes.Find(n);
            if (t != null) types.Add(t); else Logging.LogError("Clear: unknown component type " + n);
        }
        var roots = World.Roots.ToArray();
        foreach (var o in roots)
        {
            if (o == Object || o.IsDestroyed) continue;
            if (_whiteList.Contains(o.Name)) continue;
            bool keep = false;
            foreach (var t in types)
                foreach (var c in o.Components) if (t.IsInstanceOfType(c)) keep = true;
            if (keep) continue;
            World.DestroyNow(o);
        }
        GC.Collect();
        // The services went with the rest: the world is set up again as at the start of a run.
        GameServices.Install(World);
        World.RequestScene(BootScene);
    }
}
