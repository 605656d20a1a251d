using System.Text;
using System.Text.Json;

namespace CrystalSquad.Platform;

/// <summary>
/// Stored settings: text values by key, kept in one JSON file. Every save writes a temporary file and
/// renames it over the old one, so a crash mid-write never loses the earlier settings.
/// Without a path the store lives in memory only.
/// </summary>
public sealed class KeyValueStore
{
    readonly Dictionary<string, string> _values = new(StringComparer.Ordinal);
    public string? FilePath { get; }
    /// <summary>Largest settings file read; a bigger one is treated as corrupt.</summary>
    public const int MaxFileBytes = 1 << 20;

    public KeyValueStore(string? filePath = null)
    {
        FilePath = filePath;
        if (filePath != null) Read();
    }

    /// <summary>The default file: $XDG_CONFIG_HOME (or ~/.config) / crystal-squad / settings.json.</summary>
    public static string DefaultPath()
    {
        var baseDir = Environment.GetEnvironmentVariable("XDG_CONFIG_HOME");
        if (string.IsNullOrEmpty(baseDir) || !Path.IsPathRooted(baseDir))
            baseDir = Path.Combine(Environment.GetFolderPath(Environment.SpecialFolder.UserProfile), ".config");
        return Path.Combine(baseDir, "crystal-squad", "settings.json");
    }

    void Read()
    {
        var path = FilePath!;
        if (!File.Exists(path)) return;
        try
        {
            var info = new FileInfo(path);
            if (info.Length > MaxFileBytes) { Log.Error($"Settings {path}: larger than {MaxFileBytes} bytes; ignored, defaults used"); return; }
            using var doc = JsonDocument.Parse(File.ReadAllText(path, Encoding.UTF8));
            if (doc.RootElement.ValueKind != JsonValueKind.Object) { Log.Error($"Settings {path}: not a JSON object; defaults used"); return; }
            foreach (var p in doc.RootElement.EnumerateObject())
            {
                if (p.Value.ValueKind == JsonValueKind.String) _values[p.Name] = p.Value.GetString()!;
                else Log.Error($"Settings {path}: {p.Name}: a text value is expected; ignored");
            }
        }
        catch (Exception e) when (e is JsonException or IOException or UnauthorizedAccessException or DecoderFallbackException)
        {
            Log.Error($"Settings {path}: unreadable ({e.Message}); defaults used, the file is kept until the next save");
        }
    }

    public bool HasKey(string key) => _values.ContainsKey(key);
    public string? GetString(string key) => _values.TryGetValue(key, out var v) ? v : null;
    public void SetString(string key, string value) => _values[key] = value;
    public void DeleteKey(string key) => _values.Remove(key);
    public void DeleteAll() => _values.Clear();
    public IReadOnlyDictionary<string, string> All => _values;

    /// <summary>Writes the file atomically; false (and a log line) when it could not be written.</summary>
    public bool Save()
    {
        if (FilePath == null) return true;
        var tmp = FilePath + ".tmp";
        try
        {
            Directory.CreateDirectory(Path.GetDirectoryName(Path.GetFullPath(FilePath))!);
            using (var fs = new FileStream(tmp, FileMode.Create, FileAccess.Write, FileShare.None))
            using (var j = new Utf8JsonWriter(fs, new JsonWriterOptions { Indented = true }))
            {
                j.WriteStartObject();
                foreach (var kv in _values.OrderBy(k => k.Key, StringComparer.Ordinal)) j.WriteString(kv.Key, kv.Value);
                j.WriteEndObject();
                j.Flush();
                fs.Flush(flushToDisk: true);
            }
            File.Move(tmp, FilePath, overwrite: true);
            return true;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            Log.Error($"Settings {FilePath}: could not be written ({e.Message}); the earlier file is kept");
            try { if (File.Exists(tmp)) File.Delete(tmp); } catch (IOException) { }
            return false;
        }
    }
}
