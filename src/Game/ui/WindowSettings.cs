using System.Globalization;
using CrystalSquad.Platform;

namespace CrystalSquad.Game;

/// <summary>
/// The settings screen's rules, apart from its drawing: one control per row, each stepping its stored value
/// through the settings store (whose declarations give the defaults and ranges) and saying it as text.
/// Key rows listen for the next key pressed. Audio follows at once; the rest is picked up by whoever reads it
/// (the window host, the key bindings, the UI scale) when the store changes; team colours at the next level.
/// </summary>
public sealed class SettingsScreen
{
    public enum Kind { Volume, WindowSize, Switch, FrameCap, Binding, Palette, UiScale }

    /// <summary>One row: its id (the row object's name in the window's template), its label and kind.</summary>
    public sealed record Control(string Id, string Label, Kind Kind, SettingsKey Key, string Pad = "");

    /// <summary>The window sizes offered, portrait first (the game is made for a tall screen).</summary>
    public static readonly (int W, int H)[] WindowSizes = [(540, 960), (720, 1280), (1080, 1920), (960, 540), (1280, 720), (1920, 1080)];
    /// <summary>Frame-rate caps offered; 0 is none.</summary>
    public static readonly int[] FrameCaps = [30, 60, 120, 144, 240, 0];
    public const int VolumeStep = 10, UiScaleStep = 10;

    public static readonly IReadOnlyList<Control> Controls =
    [
        new("MusicVolume", "Music volume", Kind.Volume, SettingsKey.MusicVolume),
        new("SoundVolume", "Sound volume", Kind.Volume, SettingsKey.SoundVolume),
        new("WindowSize", "Window size", Kind.WindowSize, SettingsKey.WindowWidth),
        new("FullScreen", "Full screen", Kind.Switch, SettingsKey.FullScreen),
        new("MaxFps", "Frame-rate cap", Kind.FrameCap, SettingsKey.MaxFps),
        new("ShowFps", "Show FPS", Kind.Switch, SettingsKey.DebugText),
        new("KeySteerUp", "Steer up", Kind.Binding, SettingsKey.KeySteerUp, "stick up"),
        new("KeySteerDown", "Steer down", Kind.Binding, SettingsKey.KeySteerDown, "stick down"),
        new("KeySteerLeft", "Steer left", Kind.Binding, SettingsKey.KeySteerLeft, "stick left"),
        new("KeySteerRight", "Steer right", Kind.Binding, SettingsKey.KeySteerRight, "stick right"),
        new("KeyPause", "Pause", Kind.Binding, SettingsKey.KeyPause, "pad Start"),
        new("KeyScreenshot", "Screenshot", Kind.Binding, SettingsKey.KeyScreenshot, "pad Select"),
        new("KeyPickFirst", "Level-up: first pick", Kind.Binding, SettingsKey.KeyPickFirst, "pad A"),
        new("KeyPickSecond", "Level-up: second pick", Kind.Binding, SettingsKey.KeyPickSecond, "pad B"),
        new("TeamPalette", "Team colours", Kind.Palette, SettingsKey.TeamColours),
        new("UiScale", "UI scale", Kind.UiScale, SettingsKey.UiScale),
    ];

    readonly World _world;
    SettingsStore Store => SettingsStore.Of(_world);

    /// <summary>The key row waiting for a key, if any.</summary>
    public Control? Listening { get; private set; }

    public SettingsScreen(World world) => _world = world;

    public static Control? Find(string id)
    {
        foreach (var c in Controls) if (c.Id == id) return c;
        return null;
    }

    /// <summary>The row's value as shown.</summary>
    public string ValueText(Control c)
    {
        var s = Store;
        switch (c.Kind)
        {
            case Kind.Volume: return s.Load((WholeKey)c.Key).ToString(CultureInfo.InvariantCulture) + " %";
            case Kind.UiScale: return s.Load(SettingsKey.UiScale).ToString(CultureInfo.InvariantCulture) + " %";
            case Kind.WindowSize: return $"{s.Load(SettingsKey.WindowWidth)} x {s.Load(SettingsKey.WindowHeight)}";
            case Kind.Switch: return s.Load((SettingsKey<bool>)c.Key) ? "on" : "off";
            case Kind.FrameCap: return s.Load(SettingsKey.MaxFps) is var fps && fps == 0 ? "none" : fps.ToString(CultureInfo.InvariantCulture);
            case Kind.Palette: return s.Load(SettingsKey.TeamColours) == TeamPalette.ColourBlindSafe ? "colour-blind safe" : "standard";
            case Kind.Binding:
                if (Listening == c) return "press a key...";
                return KeyName(s.Load((ChoiceKey<Key>)c.Key)) + (c.Pad.Length > 0 ? " / " + c.Pad : "");
            default: return "";
        }
    }

    public static string KeyName(Key k) => k switch
    {
        >= Key.Digit0 and <= Key.Digit9 => ((int)(k - Key.Digit0)).ToString(CultureInfo.InvariantCulture),
        Key.Escape => "Esc",
        _ => k.ToString(),
    };

    /// <summary>The row's "&lt;" (-1) or "&gt;" (+1): the next value down or up; a key row starts listening instead.</summary>
    public void Step(Control c, int dir)
    {
        var s = Store;
        switch (c.Kind)
        {
            case Kind.Volume:
                var vol = (WholeKey)c.Key;
                s.Save(vol, Math.Clamp(s.Load(vol) + dir * VolumeStep, vol.Min, vol.Max));
                EventManager.Of(_world)?.Publish(new SettingsAudioChangeEvent());
                break;
            case Kind.UiScale:
                var ui = SettingsKey.UiScale;
                s.Save(ui, Math.Clamp(s.Load(ui) + dir * UiScaleStep, ui.Min, ui.Max));
                break;
            case Kind.WindowSize:
                var now = (s.Load(SettingsKey.WindowWidth), s.Load(SettingsKey.WindowHeight));
                int i = Array.IndexOf(WindowSizes, now);
                var next = WindowSizes[((i < 0 ? (dir > 0 ? -1 : 0) : i) + dir + WindowSizes.Length) % WindowSizes.Length];
                s.Save(SettingsKey.WindowWidth, next.W);
                s.Save(SettingsKey.WindowHeight, next.H);
                break;
            case Kind.Switch:
                var sw = (SettingsKey<bool>)c.Key;
                s.Save(sw, !s.Load(sw));
                break;
            case Kind.FrameCap:
                int at = Array.IndexOf(FrameCaps, s.Load(SettingsKey.MaxFps));
                s.Save(SettingsKey.MaxFps, FrameCaps[((at < 0 ? 1 : at) + dir + FrameCaps.Length) % FrameCaps.Length]);
                break;
            case Kind.Palette:
                s.Save(SettingsKey.TeamColours, SettingsKey.TeamColours.Next(s.Load(SettingsKey.TeamColours), dir));
                break;
            case Kind.Binding:
                Listening = Listening == c ? null : c;
                break;
        }
    }

    /// <summary>
    /// A key pressed while a key row listens: binds it (a key bound elsewhere trades places with this row's old
    /// key, so no two actions share one); Esc while listening only stops listening. True when it was taken.
    /// </summary>
    public bool Press(Key k)
    {
        if (Listening is not { } c) return false;
        Listening = null;
        if (k == Key.Escape && c.Key != SettingsKey.KeyPause) return true;
        var key = (ChoiceKey<Key>)c.Key;
        if (!key.InRange(k)) return true;
        var s = Store;
        var old = s.Load(key);
        foreach (var other in Controls)
        {
            if (other.Kind != Kind.Binding || other == c) continue;
            var ok = (ChoiceKey<Key>)other.Key;
            if (s.Load(ok) == k) s.Save(ok, old);
        }
        s.Save(key, k);
        return true;
    }

    /// <summary>Every row back to its declared default.</summary>
    public void ResetAll()
    {
        var s = Store;
        foreach (var c in Controls) s.Remove(c.Key);
        s.Remove(SettingsKey.WindowHeight);
        Listening = null;
        EventManager.Of(_world)?.Publish(new SettingsAudioChangeEvent());
    }
}

/// <summary>
/// The settings window, from the boot card or the pause menu: each row of its template (named by its control's
/// id) has a "Value" text and "Less" / "More" buttons; "Back" closes it and "Defaults" resets every row.
/// </summary>
public sealed class WindowSettings : WindowBase, IFrameHook
{
    [Authored] UiRect? _rows;
    [Authored] UiButton? _backButton;
    [Authored] UiButton? _defaultsButton;

    public SettingsScreen Screen { get; private set; } = null!;
    readonly List<(SettingsScreen.Control Control, UiText? Value)> _shown = new();
    int _version = -1;
    SettingsScreen.Control? _listening;

    protected override void OnCreate()
    {
        base.OnCreate();
        Screen = new SettingsScreen(World);
    }

    protected override void OnFirstFrame()
    {
        if (_backButton != null) _backButton.Clicked += Back;
        if (_defaultsButton != null) _defaultsButton.Clicked += () => { Click(); Screen.ResetAll(); };
        if (_rows == null) { Logging.LogError("WindowSettings: its template has no rows"); return; }
        foreach (var row in _rows.Object.Children)
        {
            var c = SettingsScreen.Find(row.Name);
            if (c == null) { Logging.LogError($"WindowSettings: row '{row.Name}' is no setting"); continue; }
            if (row.FindChild("Less")?.Get<UiButton>() is { } less) less.Clicked += () => { Click(); Screen.Step(c, -1); };
            if (row.FindChild("More")?.Get<UiButton>() is { } more) more.Clicked += () => { Click(); Screen.Step(c, +1); };
            _shown.Add((c, row.FindChild("Value")?.Get<UiText>()));
        }
        Refresh();
    }

    void Click() => AudioManager.Of(World)?.PlayOneShot("click");

    public void Back()
    {
        Click();
        Close();
    }

    /// <summary>The row whose buttons are named <paramref name="id"/>'s, for tests and the autoplayer.</summary>
    public UiButton? Button(string id, bool more) => _rows?.Object.FindChild(id)?.FindChild(more ? "More" : "Less")?.Get<UiButton>();

    public string? ShownValue(string id)
    {
        foreach (var (c, v) in _shown) if (c.Id == id) return v?.Text;
        return null;
    }

    public void OnFrame()
    {
        if (Screen.Listening != null) ListenForKey();
        var store = SettingsStore.Of(World);
        // PERF: the texts are rebuilt only when a value (or the listening row) changed.
        if (_version != store.Version || _listening != Screen.Listening) Refresh();
    }

    void ListenForKey()
    {
        var input = World.Input;
        for (var k = Key.A; k < Key.Count; k++)
        {
            if (!input.WentDown(k)) continue;
            Screen.Press(k);
            return;
        }
    }

    void Refresh()
    {
        _version = SettingsStore.Of(World).Version;
        _listening = Screen.Listening;
        foreach (var (c, v) in _shown) if (v != null) v.Text = Screen.ValueText(c);
    }
}
