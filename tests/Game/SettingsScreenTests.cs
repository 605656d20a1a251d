/*
 * Follows the player's settings from a single stored key up to the screen that edits them. The
 * first class reads and saves through a `SettingsStore` over an in-memory key-value store and
 * watches the log for the one line a bad value earns. The second opens the settings window from
 * the boot card or the pause menu, clicks row buttons by id, and compares the stored values with
 * the texts shown and with audio, input and team colours. Clicks take effect over the following
 * frames, so its helpers step the session before anything is read. The last class checks that a
 * drag on the open screen does not reach the card behind it.
 */
using CrystalSquad.Game;
using CrystalSquad.Platform;
using Xunit;

namespace CrystalSquad.Tests.Game;

public class SettingsKeyTests
{
    /// <summary>
    /// Gives each call a fresh world holding only the values in `json`; null means nothing has been
    /// stored. Values are strings even for numbers and switches.
    /// </summary>
    static SettingsStore Run(string? json)
    {
        var w = TestWorlds.Empty();
        var kv = new KeyValueStore();
        if (json != null) foreach (var (k, v) in System.Text.Json.JsonSerializer.Deserialize<Dictionary<string, string>>(json)!) kv.SetString(k, v);
        // The storage goes into the world before the store is asked for, so the store works over
        // these values.
        w.Storage = kv;
        return SettingsStore.Of(w);
    }

    /// <summary>
    /// Throws if the name is missing or used by two keys, so a renamed key fails here at once.
    /// </summary>
    static SettingsKey Key_(string name) => SettingsKey.All.Single(k => k.Name == name);

    /// <summary>
    /// `Load` is typed by key, so the key's kind has to be recovered before its value can be read
    /// and formatted. A new kind of key needs an arm both here and in `DefaultText`; without one
    /// the tests throw.
    /// </summary>
    static string Shown(SettingsStore s, SettingsKey k) => k switch
    {
        WholeKey w => w.Format(s.Load(w)),
        SettingsKey<bool> b => b.Format(s.Load(b)),
        ChoiceKey<Key> c => c.Format(s.Load(c)),
        ChoiceKey<TeamPalette> p => p.Format(s.Load(p)),
        _ => throw new ArgumentException(k.Name),
    };

    /// <summary>
    /// Formats the default held by the key without touching a store, so a wrong default can be told
    /// apart from a wrong read.
    /// </summary>
    static string DefaultText(SettingsKey k) => k switch
    {
        WholeKey w => w.Format(w.Default),
        SettingsKey<bool> b => b.Format(b.Default),
        ChoiceKey<Key> c => c.Format(c.Default),
        ChoiceKey<TeamPalette> p => p.Format(p.Default),
        _ => throw new ArgumentException(k.Name),
    };

    [Theory]
    // key, its default, a stored value in range, one outside it and what it is clamped to, a malformed one
    [InlineData("MusicVolume", "100", "40", "250", "100", "loud")]
    [InlineData("SoundVolume", "100", "0", "-5", "0", "half")]
    [InlineData("WindowWidth", "540", "1280", "9000", "8192", "wide")]
    [InlineData("WindowHeight", "960", "720", "10", "64", "7.5")]
    [InlineData("FullScreen", "false", "true", null, null, "yes")]
    [InlineData("MaxFps", "60", "144", "5000", "1000", "fast")]
    [InlineData("KeySteerUp", "W", "I", null, null, "Up")]
    [InlineData("KeySteerDown", "S", "K", null, null, "None")]
    [InlineData("KeySteerLeft", "A", "J", null, null, "a")]
    [InlineData("KeySteerRight", "D", "L", null, null, "Count")]
    [InlineData("KeyPause", "Escape", "P", null, null, "Esc")]
    [InlineData("KeyScreenshot", "T", "F12", null, null, "F13")]
    [InlineData("KeyPickFirst", "Digit1", "Digit7", null, null, "1")]
    [InlineData("KeyPickSecond", "Digit2", "Digit8", null, null, "")]
    [InlineData("TeamPalette", "Standard", "ColourBlindSafe", null, null, "Pink")]
    [InlineData("UiScale", "100", "150", "20", "50", "big")]
    public void Each_key_has_its_default_keeps_a_stored_value_clamps_one_outside_and_answers_a_bad_one_with_the_default_and_one_line(
        string name, string def, string stored, string? outside, string? clamped, string bad)
    {
        var key = Key_(name);
        Assert.Equal(def, DefaultText(key));
        // The log is opened before the store is made, so it also catches lines written during
        // set-up. Neither a missing value nor one in range may log anything.
        using (var log = new MemoryLog())
        {
            Assert.Equal(def, Shown(Run(null), key));
            // With two dollar signs, single braces are literal JSON and double ones insert a
            // value, giving for example {"MusicVolume":"40"}.
            Assert.Equal(stored, Shown(Run($$"""{"{{name}}":"{{stored}}"}"""), key));
            Assert.Empty(log.Errors);
        }
        // A row with an empty last column has no malformed case and skips this block, just as a
        // null `outside` skips the next one.
        if (bad.Length > 0)
        {
            using var log = new MemoryLog();
            var s = Run($$"""{"{{name}}":"{{bad}}"}""");
            Assert.Equal(def, Shown(s, key));
            Assert.Equal(def, Shown(s, key)); // read again: still one line
            Assert.Contains("Settings " + name, Assert.Single(log.Errors));
        }
        if (outside != null)
        {
            using var log = new MemoryLog();
            var s = Run($$"""{"{{name}}":"{{outside}}"}""");
            Assert.Equal(clamped, Shown(s, key));
            // The line has to name the value used instead: a music volume of 250 loads as 100, and
            // the line contains 100.
            Assert.Contains(clamped!, Assert.Single(log.Errors));
        }
    }

    [Fact]
    public void Values_outside_a_range_are_refused_when_saved_with_one_line_and_the_stored_value_stays()
    {
        var s = Run(null);
        using var log = new MemoryLog();
        Assert.False(s.Save(SettingsKey.MusicVolume, 101));
        Assert.False(s.Save(SettingsKey.UiScale, 49));
        Assert.False(s.Save(SettingsKey.KeyPause, Key.Up)); // the arrows are the steering's own
        Assert.False(s.Save(SettingsKey.KeyPickFirst, Key.None));
        // The cast makes an enum value with no name; a number being convertible is not enough for
        // it to be accepted.
        Assert.False(s.Save(SettingsKey.TeamColours, (TeamPalette)7));
        Assert.Equal(5, log.Errors.Count());
        Assert.Equal(100, s.Load(SettingsKey.MusicVolume));
        Assert.Equal(Key.Escape, s.Load(SettingsKey.KeyPause));
        // Refused saves do not raise the version, so whoever watches it sees no change.
        Assert.Equal(0, s.Version);
    }
}

public class SettingsScreenTests
{
    /// <summary>
    /// Steps once, with `held` down for just that frame. The key is released afterwards, so the
    /// next frame starts without it.
    /// </summary>
    static void Frame(GameSession s, Key? held = null)
    {
        if (held is Key k) s.World.Input.SetKey(k, true);
        s.Step(TestWorlds.Dt);
        if (held is Key k2) s.World.Input.SetKey(k2, false);
    }

    /// <summary>
    /// Opens the screen as a player would, through the button on the boot card. One frame shows the
    /// card; two more after the click let the window come up before it is looked up.
    /// </summary>
    static (GameSession Session, WindowSettings Window) FromBootCard()
    {
        var s = TestWorlds.Shipped();
        s.LoadScene("Initialize");
        Frame(s);
        var button = s.World.FindFirst<Initialize>()!.Object.Parent!.FindPath("Strip/Page0/Settings")!.Get<UiButton>()!;
        button.Click();
        Frame(s);
        Frame(s);
        var w = WindowManager.Of(s.World)!.Get<WindowSettings>();
        Assert.NotNull(w);
        return (s, w!);
    }

    /// <summary>
    /// Clicks `times` times within one frame, asking for the button anew each time, and steps once
    /// at the end. A row without that button makes the call throw.
    /// </summary>
    static void Press(GameSession s, WindowSettings w, string id, bool more, int times = 1)
    {
        for (int i = 0; i < times; i++) w.Button(id, more)!.Click();
        Frame(s);
    }

    [Fact]
    public void The_rows_of_the_boot_cards_settings_screen_change_the_stored_values_and_show_them()
    {
        var (s, w) = FromBootCard();
        var store = SettingsStore.Of(s.World);
        Assert.Equal("100 %", w.ShownValue("MusicVolume"));
        Assert.Equal("W / stick up", w.ShownValue("KeySteerUp"));
        var audio = AudioManager.Of(s.World)!;
        // What 100 % means to the audio is whatever it plays at now, so later checks scale this
        // figure instead of assuming 1.
        float fullMusic = audio.MusicVolume;
        Assert.True(fullMusic > 0);

        // Each click moves a volume by 10, so three take it from 100 to 70. Twelve would reach -20
        // and must stop at 0.
        Press(s, w, "MusicVolume", more: false, times: 3);
        Press(s, w, "SoundVolume", more: false, times: 12); // stops at nothing
        Press(s, w, "WindowSize", more: true);
        Press(s, w, "FullScreen", more: true);
        Press(s, w, "MaxFps", more: true);
        // The switch was off, and the "less" button turns it on: for an on/off row either
        // direction toggles. This row is stored under `DebugText`.
        Press(s, w, "ShowFps", more: false);
        Press(s, w, "TeamPalette", more: true);
        Press(s, w, "UiScale", more: true, times: 20); // stops at the top of its range

        Assert.Equal(70, store.Load(SettingsKey.MusicVolume));
        Assert.Equal(0, store.Load(SettingsKey.SoundVolume));
        // One row writes two keys, so width and height always change as a pair here, from 540 x
        // 960 to 720 x 1280.
        Assert.Equal((720, 1280), (store.Load(SettingsKey.WindowWidth), store.Load(SettingsKey.WindowHeight)));
        Assert.True(store.Load(SettingsKey.FullScreen));
        Assert.Equal(120, store.Load(SettingsKey.MaxFps));
        Assert.True(store.Load(SettingsKey.DebugText));
        Assert.Equal(TeamPalette.ColourBlindSafe, store.Load(SettingsKey.TeamColours));
        Assert.Equal(200, store.Load(SettingsKey.UiScale));
        Assert.Equal(new[] { "70 %", "0 %", "720 x 1280", "on", "120", "on", "colour-blind safe", "200 %" },
            new[] { "MusicVolume", "SoundVolume", "WindowSize", "FullScreen", "MaxFps", "ShowFps", "TeamPalette", "UiScale" }.Select(w.ShownValue));
        // The audio follows at once, and the UI scale reaches the canvas.
        Assert.Equal(0.7f * fullMusic, audio.MusicVolume, 3);
        Assert.Equal(0f, audio.SoundVolume, 3);
        Assert.Equal(2f, s.World.Ui.UserScale);

        // Two clicks down from 120 pass 60 and end at 30, so the row walks a list of rates and not
        // equal steps.
        w.Button("MaxFps", more: false)!.Click();
        w.Button("MaxFps", more: false)!.Click();
        Frame(s);
        Assert.Equal(30, store.Load(SettingsKey.MaxFps));

        s.World.FindFirst<WindowSettings>()!.Object.FindPath("Panel/Defaults")!.Get<UiButton>()!.Click();
        Frame(s);
        Assert.Equal(100, store.Load(SettingsKey.MusicVolume));
        Assert.Equal(fullMusic, audio.MusicVolume, 3);
        // Going back to the defaults removes the stored entries instead of writing default values
        // over them.
        Assert.False(store.IsExist(SettingsKey.WindowHeight));
        Assert.Equal("540 x 960", w.ShownValue("WindowSize"));
    }

    [Fact]
    public void A_key_row_binds_the_next_key_pressed_trading_places_with_an_action_that_had_it_and_the_game_follows()
    {
        var (s, w) = FromBootCard();
        var store = SettingsStore.Of(s.World);
        // The click only starts listening. The binding is made by the key held in the next frame.
        Press(s, w, "KeySteerUp", more: true);
        Assert.Equal("press a key...", w.ShownValue("KeySteerUp"));
        Frame(s, held: Key.I);
        Assert.Equal(Key.I, store.Load(SettingsKey.KeySteerUp));
        Assert.Equal("I / stick up", w.ShownValue("KeySteerUp"));

        // The first pick's key taken by the screenshot: the screenshot gets the pick's old key.
        Press(s, w, "KeyScreenshot", more: true);
        // Digit1 belonged to the first pick and T to the screenshot. After the trade each has the
        // other's key, so no action is left without one and no key serves two.
        Frame(s, held: Key.Digit1);
        Assert.Equal(Key.Digit1, store.Load(SettingsKey.KeyScreenshot));
        Assert.Equal(Key.T, store.Load(SettingsKey.KeyPickFirst));

        // Esc while listening only stops listening.
        Press(s, w, "KeyPickSecond", more: true);
        Frame(s, held: Key.Escape);
        Assert.Null(w.Screen.Listening);
        Assert.Equal(Key.Digit2, store.Load(SettingsKey.KeyPickSecond));

        // Steering follows the new key.
        s.World.Input.SetKey(Key.I, true);
        // The new key drives the axis, and below the old one no longer does, so the rebinding
        // replaces W instead of adding to it.
        Assert.Equal(1f, s.World.Input.Axis("Vertical"));
        s.World.Input.SetKey(Key.I, false);
        s.World.Input.SetKey(Key.W, true);
        Assert.Equal(0f, s.World.Input.Axis("Vertical"));
    }

    [Fact]
    public void The_pause_menu_opens_the_settings_screen_and_back_returns_to_it_with_the_game_still_paused()
    {
        var s = TestWorlds.Shipped();
        s.LoadScene("Initialize");
        Frame(s);
        var wm = WindowManager.Of(s.World)!;
        var pause = wm.Show<WindowPause>(WindowPause.Pausing)!;
        Frame(s);
        pause.Object.FindPath("Panel/Settings")!.Get<UiButton>()!.Click();
        Frame(s);
        Frame(s);
        var settings = wm.Get<WindowSettings>()!;
        Assert.True(settings.IsCurrent);
        // Time stands still while the screen is open, yet frames must still handle its clicks.
        Assert.Equal(0f, s.World.Time.TimeScale);
        settings.Button("SoundVolume", more: false)!.Click();
        Frame(s);
        Assert.Equal(90, SettingsStore.Of(s.World).Load(SettingsKey.SoundVolume));

        settings.Object.FindPath("Panel/Back")!.Get<UiButton>()!.Click();
        Frame(s);
        Frame(s);
        Assert.Null(wm.Get<WindowSettings>());
        // The same pause window becomes current again; time must not have started in between, so
        // the scale is still 0.
        Assert.True(pause.IsCurrent);
        Assert.Equal(0f, s.World.Time.TimeScale);
    }

    [Fact]
    public void The_colour_blind_palette_recolours_the_teams_of_the_next_level()
    {
        var standard = TestWorlds.Battle("Level_01");
        var store = new KeyValueStore();
        // Stored before the level loads, because the teams take their colours from the palette
        // when the level is set up.
        store.SetString("TeamPalette", "ColourBlindSafe");
        var safe = TestWorlds.Shipped(storage: store);
        safe.LoadScene("Level_01");
        safe.Step(TestWorlds.Dt);
        BsTeam Team(GameSession g, int n) => g.World.FindAll<BsTeam>().Single(t => t.Number == n);
        Assert.NotEqual(Team(standard, 1).Color, Team(safe, 1).Color);
        Assert.Equal(TeamPalettes.ColorOf(TeamPalette.ColourBlindSafe, 2, default), Team(safe, 2).Color);
    }
}

public class SettingsOverBootCardTests
{
    [Fact]
    public void Dragging_on_the_settings_screen_does_not_swipe_the_boot_card_behind_it()
    {
        var s = TestWorlds.Shipped();
        s.LoadScene("Initialize");
        s.Step(TestWorlds.Dt);
        var boot = s.World.FindFirst<Initialize>()!;
        // Opened directly, since the subject here is the drag and not the button.
        boot.OpenSettings();
        s.Step(TestWorlds.Dt);
        var strip = boot.Object.Parent!.FindPath("Strip")!.Get<UiRect>()!;
        float before = strip.Offset.X;
        var input = s.World.Input;
        input.MovePointer(new System.Numerics.Vector2(400, 500));
        input.SetButton(0, true);
        s.Step(TestWorlds.Dt);
        // A pull of 300 pixels to the left with the button held, the gesture that would swipe the
        // card if it got through.
        input.MovePointer(new System.Numerics.Vector2(100, 500));
        s.Step(TestWorlds.Dt);
        Assert.Equal(before, strip.Offset.X);
        input.SetButton(0, false);
        s.Step(TestWorlds.Dt);
        // Checked again after the release, since a swipe could also take effect when the button is
        // let go.
        Assert.Equal(before, strip.Offset.X);
    }
}
