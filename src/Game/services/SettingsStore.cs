using System.Globalization;
using System.Text.Json;
using CrystalSquad.Platform;

namespace CrystalSquad.Game;

public enum SettingsKey { MusicOn = 0, SoundOn = 1, BossLevel = 2, DebugText = 3 }

/// <summary>
/// The settings kept between runs: each key holds its value as JSON text. Only the value type a key is
/// declared with is read back, never a type named by the text; a missing, malformed or out-of-range value
/// yields the default with one log line.
/// </summary>
public static class SettingsStore
{
    static KeyValueStore Store => (World.Current ?? throw new InvalidOperationException("no world")).Storage;

    /// <summary>The declared type of each key and its default.</summary>
    public static Type TypeOf(SettingsKey key) => key switch
    {
        SettingsKey.MusicOn or SettingsKey.SoundOn or SettingsKey.DebugText => typeof(bool),
        SettingsKey.BossLevel => typeof(int),
        _ => typeof(string),
    };

    public static object DefaultOf(SettingsKey key) => key switch
    {
        SettingsKey.MusicOn or SettingsKey.SoundOn => true,
        SettingsKey.DebugText => false,
        SettingsKey.BossLevel => 0,
        _ => "",
    };

    public static void Save<T>(SettingsKey type, T val)
    {
        if (val == null || typeof(T) != TypeOf(type))
        {
            Logging.LogError($"Settings {type}: a {TypeOf(type).Name} is stored there, not {typeof(T).Name}");
            return;
        }
        if (val is int i && type == SettingsKey.BossLevel && i < 0)
        {
            Logging.LogError($"Settings {type}: {i} is out of range; not saved");
            return;
        }
        Store.SetString(type.ToString(), JsonSerializer.Serialize(val));
        Store.Save();
    }

    public static T? Load<T>(SettingsKey type) => LoadDefault<T>(type, default!);

    public static T LoadDefault<T>(SettingsKey type, T def)
    {
        if (typeof(T) != TypeOf(type))
        {
            Logging.LogError($"Settings {type}: holds a {TypeOf(type).Name}, asked for {typeof(T).Name}");
            return def;
        }
        var text = Store.GetString(type.ToString());
        if (string.IsNullOrEmpty(text)) return def;
        if (TryParse(type, text, out var value)) return (T)value;
        Logging.LogError($"Settings {type}: stored value '{Clip(text)}' is not a valid {TypeOf(type).Name}; the default is used");
        return def;
    }

    static string Clip(string s) => s.Length <= 40 ? s : s[..40] + "...";

    static bool TryParse(SettingsKey key, string text, out object value)
    {
        value = DefaultOf(key);
        text = text.Trim();
        if (TypeOf(key) == typeof(bool))
        {
            if (text == "true") { value = true; return true; }
            if (text == "false") { value = false; return true; }
            return false;
        }
        if (TypeOf(key) == typeof(int))
        {
            // Plain decimal only: no exponent, no fraction, no type wrapper.
            if (!int.TryParse(text, NumberStyles.AllowLeadingSign, CultureInfo.InvariantCulture, out var n)) return false;
            if (key == SettingsKey.BossLevel && n < 0) return false;
            value = n; return true;
        }
        return false;
    }

    public static bool IsExist(SettingsKey type) => !string.IsNullOrEmpty(Store.GetString(type.ToString()));

    public static void Remove(SettingsKey type)
    {
        if (!Store.HasKey(type.ToString())) return;
        Store.DeleteKey(type.ToString());
        Store.Save();
    }

    public static void Clear()
    {
        Store.DeleteAll();
        Store.Save();
    }
}
