using System.Globalization;
using CrystalSquad.Platform;

namespace CrystalSquad.Game;

/// <summary>
/// A stored setting: its name in the file, its default and the values it may take. Every key is declared
/// here, once, as one line; the store reads and writes only through these declarations.
/// </summary>
public abstract class SettingsKey
{
    static readonly List<SettingsKey> Declared = new();

    public static readonly SettingsKey<bool> MusicOn = new SwitchKey("MusicOn", true);
    public static readonly SettingsKey<bool> SoundOn = new SwitchKey("SoundOn", true);
    // The boot screen's caption shows the level plus one; four digits fit its line.
    public static readonly SettingsKey<int> BossLevel = new WholeKey("BossLevel", 0, 0, 9998);
    /// <summary>The scene name and the frame rate on screen.</summary>
    public static readonly SettingsKey<bool> DebugText = new SwitchKey("DebugText", false);
    // Volumes in per cent, under the on/off switches of the boot card.
    public static readonly WholeKey MusicVolume = new("MusicVolume", 100, 0, 100);
    public static readonly WholeKey SoundVolume = new("SoundVolume", 100, 0, 100);
    // The window: the command line's --size and --max-fps win over these when given.
    public static readonly WholeKey WindowWidth = new("WindowWidth", 540, 64, 8192);
    public static readonly WholeKey WindowHeight = new("WindowHeight", 960, 64, 8192);
    public static readonly SettingsKey<bool> FullScreen = new SwitchKey("FullScreen", false);
    /// <summary>Frames a second at most; 0 runs uncapped.</summary>
    public static readonly WholeKey MaxFps = new("MaxFps", 60, 0, 1000);
    // Keys: steering (the arrow keys and the gamepad's left stick steer too), pause, screenshot and the level-up picks.
    public static readonly ChoiceKey<Key> KeySteerUp = new("KeySteerUp", Key.W, Bindable);
    public static readonly ChoiceKey<Key> KeySteerDown = new("KeySteerDown", Key.S, Bindable);
    public static readonly ChoiceKey<Key> KeySteerLeft = new("KeySteerLeft", Key.A, Bindable);
    public static readonly ChoiceKey<Key> KeySteerRight = new("KeySteerRight", Key.D, Bindable);
    public static readonly ChoiceKey<Key> KeyPause = new("KeyPause", Key.Escape, Bindable);
    public static readonly ChoiceKey<Key> KeyScreenshot = new("KeyScreenshot", Key.T, Bindable);
    public static readonly ChoiceKey<Key> KeyPickFirst = new("KeyPickFirst", Key.Digit1, Bindable);
    public static readonly ChoiceKey<Key> KeyPickSecond = new("KeyPickSecond", Key.Digit2, Bindable);
    public static readonly ChoiceKey<TeamPalette> TeamColours = new("TeamPalette", TeamPalette.Standard, Enum.GetValues<TeamPalette>());
    /// <summary>The UI's size in per cent of its fitted size.</summary>
    public static readonly WholeKey UiScale = new("UiScale", 100, 50, 200);

    /// <summary>Keys a binding may take: every key but none (the arrow keys stay the steering's own).</summary>
    static Key[] Bindable
    {
        get
        {
            var keys = new List<Key>();
            for (var k = Key.A; k < Key.Count; k++) if (k is not (Key.Up or Key.Down or Key.Left or Key.Right)) keys.Add(k);
            return keys.ToArray();
        }
    }

    /// <summary>Every declared key, in the order above.</summary>
    public static IReadOnlyList<SettingsKey> All => Declared;

    public string Name { get; }
    protected SettingsKey(string name) { Name = name; Declared.Add(this); }
    public override string ToString() => Name;
}

public abstract class SettingsKey<T> : SettingsKey where T : notnull
{
    public T Default { get; }
    protected SettingsKey(string name, T def) : base(name) => Default = def;

    /// <summary>Reads stored text; an in-type value outside the range comes back clamped with <paramref name="clamped"/> set.</summary>
    public abstract bool TryParse(string text, out T value, out bool clamped);
    public abstract bool InRange(T value);
    public abstract string Format(T value);
    /// <summary>What the key holds, for messages.</summary>
    public abstract string Describe { get; }
}

/// <summary>On or off; stored as "true"/"false" (the bare JSON true/false is read too).</summary>
public sealed class SwitchKey(string name, bool def) : SettingsKey<bool>(name, def)
{
    public override bool TryParse(string text, out bool value, out bool clamped)
    {
        clamped = false;
        value = Default;
        if (text == "true") { value = true; return true; }
        if (text == "false") { value = false; return true; }
        return false;
    }
    public override bool InRange(bool value) => true;
    public override string Format(bool value) => value ? "true" : "false";
    public override string Describe => "true or false";
}

/// <summary>A whole number from <see cref="Min"/> to <see cref="Max"/>; stored as plain decimal text (a bare JSON number is read too).</summary>
public sealed class WholeKey(string name, int def, int min, int max) : SettingsKey<int>(name, def)
{
    public int Min { get; } = min;
    public int Max { get; } = max;

    public override bool TryParse(string text, out int value, out bool clamped)
    {
        clamped = false;
        value = Default;
        // Plain decimal only: no exponent, no fraction, no type wrapper.
        if (!long.TryParse(text, NumberStyles.AllowLeadingSign, CultureInfo.InvariantCulture, out var n)) return false;
        value = (int)Math.Clamp(n, Min, Max);
        clamped = value != n;
        return true;
    }
    public override bool InRange(int value) => value >= Min && value <= Max;
    public override string Format(int value) => value.ToString(CultureInfo.InvariantCulture);
    public override string Describe => $"a whole number from {Min} to {Max}";
}

/// <summary>One of a fixed list of named values; stored as the value's name.</summary>
public sealed class ChoiceKey<T>(string name, T def, T[] choices) : SettingsKey<T>(name, def) where T : struct, Enum
{
    public IReadOnlyList<T> Choices { get; } = choices;

    public override bool TryParse(string text, out T value, out bool clamped)
    {
        clamped = false;
        value = Default;
        foreach (var c in Choices) if (c.ToString() == text) { value = c; return true; }
        return false;
    }
    public override bool InRange(T value) => Array.IndexOf(choices, value) >= 0;
    public override string Format(T value) => value.ToString();
    public override string Describe => Choices.Count <= 4 ? "one of " + string.Join(", ", Choices) : $"one of {Choices.Count} names ({Choices[0]}, {Choices[1]}, ...)";

    /// <summary>The choice <paramref name="step"/> places on from <paramref name="value"/>, round the list.</summary>
    public T Next(T value, int step)
    {
        int i = Array.IndexOf(choices, value);
        int n = choices.Length;
        return choices[((i < 0 ? 0 : i) + step % n + n) % n];
    }
}

/// <summary>
/// The settings kept between runs, over the key-value store it is given. A missing value gives the key's
/// default; a malformed one gives the default, an out-of-range one the nearest allowed value, each with
/// one log line per run (however often it is read), and the stored text stays as it was until it is set.
/// </summary>
public sealed class SettingsStore
{
    readonly KeyValueStore _store;
    // Stored texts already reported, so reading a bad value again stays quiet.
    readonly Dictionary<string, string> _reported = new(StringComparer.Ordinal);

    public SettingsStore(KeyValueStore store) => _store = store;

    /// <summary>The settings of a world, kept on it: one per store, so a new store (a new run) reports its bad values afresh.</summary>
    public static SettingsStore Of(World world)
    {
        var held = world.Local<Held>();
        if (held.Settings?.Storage != world.Storage) held.Settings = new SettingsStore(world.Storage);
        return held.Settings;
    }

    sealed class Held { public SettingsStore? Settings; }

    public KeyValueStore Storage => _store;
    /// <summary>Goes up with every change, so a host can apply what changed without being told.</summary>
    public int Version { get; private set; }

    public T Load<T>(SettingsKey<T> key) where T : notnull => LoadDefault(key, key.Default);

    /// <summary>The stored value, or <paramref name="def"/> when there is none or it cannot be read.</summary>
    public T LoadDefault<T>(SettingsKey<T> key, T def) where T : notnull
    {
        var text = _store.GetString(key.Name);
        if (string.IsNullOrEmpty(text)) return def;
        if (key.TryParse(text.Trim(), out var value, out var clamped))
        {
            if (clamped) ReportOnce(key, text, $"stored value '{Clip(text)}' is outside {key.Describe}; {key.Format(value)} is used");
            return value;
        }
        ReportOnce(key, text, $"stored value '{Clip(text)}' is not {key.Describe}; the default is used");
        return def;
    }

    void ReportOnce(SettingsKey key, string text, string message)
    {
        if (_reported.TryGetValue(key.Name, out var seen) && seen == text) return;
        _reported[key.Name] = text;
        Logging.LogError($"Settings {key.Name}: {message}");
    }

    static string Clip(string s) => s.Length <= 40 ? s : s[..40] + "...";

    /// <summary>Stores and saves a value; one outside the key's range is refused with a log line.</summary>
    public bool Save<T>(SettingsKey<T> key, T val) where T : notnull
    {
        if (!key.InRange(val))
        {
            Logging.LogError($"Settings {key.Name}: {key.Format(val)} is not {key.Describe}; not saved");
            return false;
        }
        _store.SetString(key.Name, key.Format(val));
        Version++;
        return _store.Save();
    }

    public bool IsExist(SettingsKey key) => !string.IsNullOrEmpty(_store.GetString(key.Name));

    public void Remove(SettingsKey key)
    {
        if (!_store.HasKey(key.Name)) return;
        _store.DeleteKey(key.Name);
        Version++;
        _store.Save();
    }

    public void Clear()
    {
        _store.DeleteAll();
        Version++;
        _store.Save();
    }
}
