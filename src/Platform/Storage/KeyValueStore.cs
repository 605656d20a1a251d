using System.Globalization;
using System.Runtime.InteropServices;
using System.Text.Encodings.Web;
using System.Text.Json;
using Microsoft.Win32.SafeHandles;

namespace CrystalSquad.Platform;

/// <summary>
/// Stored settings: values by key, kept in one JSON file. Every save writes a temporary file and
/// renames it over the old one, so a crash mid-write never loses the earlier settings.
/// Each value keeps the JSON text it was read with until it is set, so keys the game does not know and
/// values it could not read go back into the file as they were.
/// Without a path the store lives in memory only.
/// </summary>
public sealed class KeyValueStore
{
    /// <summary>A value as found in (or bound for) the file; <see cref="Text"/> is set when it is a JSON string.</summary>
    readonly record struct Entry(string Json, string? Text);

    readonly Dictionary<string, Entry> _values = new(StringComparer.Ordinal);
    public string? FilePath { get; }
    /// <summary>Largest settings file read; a bigger one is treated as unreadable.</summary>
    public const int MaxFileBytes = 1 << 20;
    /// <summary>A file was there but could not be read: the next save keeps it beside the new one.</summary>
    public bool KeepsUnreadableFile { get; private set; }
    /// <summary>Where the last unreadable file was kept, once a save has moved it aside.</summary>
    public string? KeptFilePath { get; private set; }

    static readonly JsonWriterOptions WriteOptions = new() { Indented = true, Encoder = JavaScriptEncoder.UnsafeRelaxedJsonEscaping };

    public KeyValueStore(string? filePath = null)
    {
        FilePath = filePath;
        if (filePath != null) Read(filePath);
    }

    /// <summary>The default file: $XDG_CONFIG_HOME (or ~/.config) / <paramref name="appFolder"/> / settings.json.</summary>
    public static string DefaultPath(string appFolder)
    {
        var baseDir = Environment.GetEnvironmentVariable("XDG_CONFIG_HOME");
        if (string.IsNullOrEmpty(baseDir) || !Path.IsPathRooted(baseDir))
            baseDir = Path.Combine(Environment.GetFolderPath(Environment.SpecialFolder.UserProfile), ".config");
        return Path.Combine(baseDir, appFolder, "settings.json");
    }

    void Read(string path)
    {
        if (Directory.Exists(path))
        {
            Log.Error($"Settings {path}: a folder is there, not a file; defaults used, and settings cannot be saved");
            return;
        }
        if (!File.Exists(path) && !IsLink(path)) return;
        if (!TryReadCapped(path, out var bytes, out var why)
            || !TryParse(bytes, out why))
        {
            Log.Error($"Settings {path}: unreadable ({why}); defaults used, the file is kept aside at the next save");
            KeepsUnreadableFile = true;
        }
    }

    static bool IsLink(string path)
    {
        try { return new FileInfo(path).LinkTarget != null; }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException) { return false; }
    }

    /// <summary>Reads at most <see cref="MaxFileBytes"/> from a regular file; devices, pipes and sockets are refused unread.</summary>
    static bool TryReadCapped(string path, out byte[] bytes, out string why)
    {
        bytes = Array.Empty<byte>();
        try
        {
            using var handle = OpenWithoutWaiting(path);
            using var fs = new FileStream(handle, FileAccess.Read, bufferSize: 0);
            // A pipe cannot seek; a device reports no length but yields bytes: neither is a settings file.
            if (!fs.CanSeek) { why = "not a regular file"; return false; }
            long length = fs.Length;
            if (length > MaxFileBytes) { why = $"larger than {MaxFileBytes} bytes"; return false; }
            var buffer = new byte[(int)length + 1];
            int total = 0, n;
            while (total < buffer.Length && (n = fs.Read(buffer, total, buffer.Length - total)) > 0) total += n;
            if (total != length) { why = length == 0 ? "not a regular file" : "it changed while it was read"; return false; }
            bytes = buffer.AsSpan(0, total).ToArray();
            why = "";
            return true;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or NotSupportedException
                                   or DllNotFoundException or EntryPointNotFoundException)
        {
            why = e.Message;
            return false;
        }
    }

    // Opening a pipe for reading waits for a writer; asking not to wait makes the open return at once.
    const int O_RDONLY = 0, O_NONBLOCK_LINUX = 0x800, O_NONBLOCK_BSD = 0x4, O_CLOEXEC_LINUX = 0x80000, O_CLOEXEC_BSD = 0x1000000;

    // glibc by its run-time name first: "libc.so" is often a linker script, or absent without the dev files.
    [DllImport("libc.so.6", EntryPoint = "open", SetLastError = true)]
    static extern int OpenGlibc([MarshalAs(UnmanagedType.LPUTF8Str)] string path, int flags);

    [DllImport("libc", EntryPoint = "open", SetLastError = true)]
    static extern int OpenLibc([MarshalAs(UnmanagedType.LPUTF8Str)] string path, int flags);

    static SafeFileHandle OpenWithoutWaiting(string path)
    {
        if (OperatingSystem.IsWindows()) return File.OpenHandle(path, FileMode.Open, FileAccess.Read, FileShare.Read);
        bool linux = OperatingSystem.IsLinux();
        int flags = linux ? O_RDONLY | O_NONBLOCK_LINUX | O_CLOEXEC_LINUX : O_RDONLY | O_NONBLOCK_BSD | O_CLOEXEC_BSD;
        int fd;
        try { fd = linux ? OpenGlibc(path, flags) : OpenLibc(path, flags); }
        catch (Exception e) when (linux && e is DllNotFoundException or EntryPointNotFoundException) { fd = OpenLibc(path, flags); }
        if (fd < 0) throw new IOException($"cannot be opened (error {Marshal.GetLastPInvokeError()})");
        return new SafeFileHandle(fd, ownsHandle: true);
    }

    bool TryParse(byte[] bytes, out string why)
    {
        var read = new Dictionary<string, Entry>(StringComparer.Ordinal);
        try
        {
            using var doc = JsonDocument.Parse(bytes);
            if (doc.RootElement.ValueKind != JsonValueKind.Object) { why = "not a JSON object"; return false; }
            foreach (var p in doc.RootElement.EnumerateObject())
            {
                // Names and texts are decoded here, so a lone surrogate or any other bad text fails the whole file now.
                var text = p.Value.ValueKind == JsonValueKind.String ? p.Value.GetString() : null;
                read[p.Name] = new Entry(p.Value.GetRawText(), text);
            }
        }
        catch (Exception e) when (e is JsonException or InvalidOperationException or ArgumentException)
        {
            why = e.Message;
            return false;
        }
        foreach (var kv in read) _values[kv.Key] = kv.Value;
        why = "";
        return true;
    }

    public bool HasKey(string key) => _values.ContainsKey(key);

    /// <summary>The text of a key; a value stored as another JSON type (a number, true/false) reads as its JSON text.</summary>
    public string? GetString(string key) => _values.TryGetValue(key, out var v) ? v.Text ?? v.Json : null;

    public void SetString(string key, string value) => _values[key] = new Entry(JsonSerializer.Serialize(value), value);
    public void DeleteKey(string key) => _values.Remove(key);
    public void DeleteAll() => _values.Clear();
    public IEnumerable<string> Keys => _values.Keys;

    /// <summary>Writes the file atomically; false (and one log line) when it could not be written.</summary>
    public bool Save()
    {
        if (FilePath == null) return true;
        var tmp = FilePath + ".tmp";
        try
        {
            if (Directory.Exists(FilePath)) return Fail("a folder is there, not a file");
            if (IsReadOnly(FilePath)) return Fail("the file is read-only");
            Directory.CreateDirectory(Path.GetDirectoryName(Path.GetFullPath(FilePath))!);
            // Left by a run that was killed mid-save; it may even be a link, so it is removed, never written through.
            if (File.Exists(tmp) || IsLink(tmp)) File.Delete(tmp);
            using (var fs = new FileStream(tmp, FileMode.CreateNew, FileAccess.Write, FileShare.None))
            {
                using (var j = new Utf8JsonWriter(fs, WriteOptions))
                {
                    j.WriteStartObject();
                    var keys = new List<string>(_values.Keys);
                    keys.Sort(StringComparer.Ordinal);
                    foreach (var k in keys) { j.WritePropertyName(k); j.WriteRawValue(_values[k].Json, skipInputValidation: true); }
                    j.WriteEndObject();
                }
                fs.Flush(flushToDisk: true);
            }
            if (KeepsUnreadableFile) KeepAside(FilePath);
            File.Move(tmp, FilePath, overwrite: true);
            return true;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            try { if (File.Exists(tmp)) File.Delete(tmp); } catch (Exception e2) when (e2 is IOException or UnauthorizedAccessException) { }
            return Fail(e.Message);
        }
    }

    bool Fail(string why)
    {
        Log.Error($"Settings {FilePath}: could not be written ({why}); the earlier file is kept");
        return false;
    }

    static bool IsReadOnly(string path)
    {
        if (!File.Exists(path)) return false;
        if ((File.GetAttributes(path) & FileAttributes.ReadOnly) != 0) return true;
        // The owner's write bit: a file the player made read-only stays so, even for a user who could override it.
        return !OperatingSystem.IsWindows() && (File.GetUnixFileMode(path) & UnixFileMode.UserWrite) == 0;
    }

    /// <summary>Moves the unreadable file (or the link that stood there) to a dated name beside it.</summary>
    void KeepAside(string path)
    {
        if (File.Exists(path) || IsLink(path))
        {
            var stamp = DateTime.Now.ToString("yyyyMMdd-HHmmss", CultureInfo.InvariantCulture);
            var kept = $"{path}.unreadable-{stamp}";
            for (int i = 2; File.Exists(kept) || IsLink(kept); i++) kept = $"{path}.unreadable-{stamp}-{i}";
            File.Move(path, kept);
            KeptFilePath = kept;
            Log.Info($"Settings {path}: the unreadable file is kept as {kept}");
        }
        KeepsUnreadableFile = false;
    }
}
