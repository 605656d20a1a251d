namespace CrystalSquad.Platform;

public enum LogLevel { Info, Error }

public interface ILogSink { void Write(LogLevel level, string line); }

/// <summary>
/// Information and error log to the console, a file and any added sinks. Safe to call from the path worker.
/// A line belongs to a world (given, or the one this thread is running, see <see cref="Enter"/>): the world counts
/// its own errors and folds its own repeats, timed by its own clock. An output that fails is switched off with one notice; logging never throws.
/// </summary>
public static class Log
{
    static readonly object Gate = new();
    static readonly List<ILogSink> Sinks = new();
    static StreamWriter? _file;
    static string? _filePath;
    static int _errors;
    static int _sinkCount;
    public static bool ToConsole = true;

    // The world whose work this thread is doing; set only for the length of a world's call (see Enter).
    [ThreadStatic] static World? t_world;
    // The world of the line being handed to the outputs (under the gate).
    static World? _lineWorld;

    /// <summary>Every error of the process, of every world.</summary>
    public static int ErrorCount => Volatile.Read(ref _errors);

    /// <summary>The world this thread is working for right now, if any.</summary>
    public static World? World => t_world;

    /// <summary>Lines logged on this thread until <see cref="Leave"/> belong to <paramref name="world"/>; returns the previous one.</summary>
    public static World? Enter(World? world)
    {
        var previous = t_world;
        t_world = world;
        return previous;
    }

    public static void Leave(World? previous) => t_world = previous;

    /// <summary>Whether a line written now reaches the console, a file or a sink; lines nobody reads need not be built.</summary>
    /// <summary>The world of the line a sink is being given right now (sinks are called under the log's lock).</summary>
    public static World? LineWorld => _lineWorld;

    public static bool IsWritten => ToConsole || Volatile.Read(ref _file) != null || Volatile.Read(ref _sinkCount) > 0;

    /// <summary>Counts an error whose line was not built because nothing would read it.</summary>
    public static void CountError() => CountError(t_world);

    public static void CountError(World? world)
    {
        Interlocked.Increment(ref _errors);
        world?.CountError();
    }

    public static void Info(string line) => Write(t_world, LogLevel.Info, line);
    public static void Error(string line) => Write(t_world, LogLevel.Error, line);
    public static void Info(World? world, string line) => Write(world, LogLevel.Info, line);
    public static void Error(World? world, string line) => Write(world, LogLevel.Error, line);

    public static void Write(LogLevel level, string line) => Write(t_world, level, line);

    /// <summary>
    /// Writes a line for <paramref name="world"/>. The same line again within a second is only counted, and
    /// comes out once the second is over as one line with the count; every error still counts.
    /// </summary>
    public static void Write(World? world, LogLevel level, string line)
    {
        if (level == LogLevel.Error) CountError(world);
        lock (Gate)
        {
            _lineWorld = world;
            if (world == null) Emit(level, line);
            else
            {
                // The world's own clock: a headless run folds the same way on any machine.
                long now = (long)(world.Time.RealTime * 1000.0);
                world.LogFolds.FlushDue(now, Emit);
                if (world.LogFolds.Admit(level, line, now)) Emit(level, line);
            }
            _lineWorld = null;
        }
    }

    /// <summary>Writes out the counts of lines still held back (at the end of a run).</summary>
    public static void Flush(World world)
    {
        lock (Gate)
        {
            _lineWorld = world;
            world.LogFolds.FlushAll(Emit);
            _lineWorld = null;
        }
    }

    // Under the gate.
    static void Emit(LogLevel level, string line)
    {
        if (ToConsole)
        {
            try
            {
                if (level == LogLevel.Error) Console.Error.WriteLine("ERROR " + line);
                else Console.WriteLine(line);
            }
            catch (Exception e) when (e is IOException or ObjectDisposedException or UnauthorizedAccessException)
            {
                // The console itself is gone: there is nowhere left to give the notice.
                ToConsole = false;
            }
        }
        if (_file != null)
        {
            try
            {
                _file.Write(level == LogLevel.Error ? "ERROR " : "INFO  ");
                _file.WriteLine(line);
            }
            catch (Exception e) when (e is IOException or ObjectDisposedException or UnauthorizedAccessException or NotSupportedException)
            {
                var path = _filePath;
                DropFile();
                Notice($"the log file {path} failed ({e.Message}); it is not written any more");
            }
        }
        for (int i = 0; i < Sinks.Count; i++)
        {
            var sink = Sinks[i];
            try { sink.Write(level, line); }
            catch (Exception e)
            {
                Sinks.RemoveAt(i--);
                _sinkCount = Sinks.Count;
                Notice($"the log output {sink.GetType().Name} failed ({e.Message}); it is switched off");
            }
        }
    }

    static void Notice(string text)
    {
        try { Console.Error.WriteLine("Log: " + text); }
        catch (Exception e) when (e is IOException or ObjectDisposedException or UnauthorizedAccessException) { }
    }

    static void DropFile()
    {
        var f = _file;
        _file = null;
        _filePath = null;
        // Disposing flushes, which fails again on a full disk.
        try { f?.Dispose(); } catch (Exception e) when (e is IOException or ObjectDisposedException or UnauthorizedAccessException or NotSupportedException) { }
    }

    public static void AddSink(ILogSink sink) { lock (Gate) { Sinks.Add(sink); _sinkCount = Sinks.Count; } }
    public static void RemoveSink(ILogSink sink) { lock (Gate) { Sinks.Remove(sink); _sinkCount = Sinks.Count; } }

    /// <summary>Also writes every line to <paramref name="path"/> (the folder is created).</summary>
    public static void OpenFile(string path)
    {
        lock (Gate)
        {
            DropFile();
            var dir = Path.GetDirectoryName(Path.GetFullPath(path));
            if (dir != null) Directory.CreateDirectory(dir);
            _file = new StreamWriter(path, append: false) { AutoFlush = true };
            _filePath = path;
        }
    }

    public static void CloseFile() { lock (Gate) DropFile(); }
    public static void ResetErrorCount() => Interlocked.Exchange(ref _errors, 0);
}

/// <summary>
/// Folds repeats: the first of a line is written at once, the same line again within a second is only counted,
/// and once the second is over the count comes out as one line. Guarded by the log's gate.
/// </summary>
public sealed class LogFolder
{
    public const long WindowMs = 1000;

    sealed class Entry { public long WrittenAt; public int Held; }
    readonly Dictionary<(LogLevel, string), Entry> _entries = new();
    readonly List<(LogLevel, string)> _done = new();
    long _nextSweep = long.MinValue;

    /// <summary>True when the line is to be written now; false when it is held back and counted.</summary>
    public bool Admit(LogLevel level, string line, long nowMs)
    {
        if (_entries.TryGetValue((level, line), out var e) && nowMs - e.WrittenAt < WindowMs)
        {
            e.Held++;
            return false;
        }
        if (e == null) _entries[(level, line)] = new Entry { WrittenAt = nowMs };
        else e.WrittenAt = nowMs;
        return true;
    }

    /// <summary>Writes the counts whose second is over and forgets quiet lines (at most once a second).</summary>
    public void FlushDue(long nowMs, Action<LogLevel, string> emit)
    {
        if (nowMs < _nextSweep || _entries.Count == 0) return;
        _nextSweep = nowMs + WindowMs;
        _done.Clear();
        foreach (var (key, e) in _entries)
        {
            if (nowMs - e.WrittenAt < WindowMs) continue;
            if (e.Held > 0) { emit(key.Item1, Folded(key.Item2, e.Held)); e.Held = 0; e.WrittenAt = nowMs; }
            else _done.Add(key);
        }
        foreach (var k in _done) _entries.Remove(k);
    }

    public void FlushAll(Action<LogLevel, string> emit)
    {
        foreach (var (key, e) in _entries) if (e.Held > 0) emit(key.Item1, Folded(key.Item2, e.Held));
        _entries.Clear();
    }

    public static string Folded(string line, int times) => $"{line} (repeated {times} times)";
}

/// <summary>
/// Keeps log lines in memory; tests read them. Given a world, it keeps that world's lines from any thread; else the
/// lines of its own flow of work (the test that made it, across awaits) and of the worlds that flow logged for, so
/// tests running side by side do not see each other's lines.
/// </summary>
public sealed class MemoryLog : ILogSink, IDisposable
{
    static readonly AsyncLocal<object?> Flow = new();
    readonly List<(LogLevel Level, string Line)> _lines = new();
    readonly HashSet<World> _worlds = new();
    readonly object _flow;
    readonly bool _worldOnly;

    public MemoryLog(World? world = null)
    {
        _flow = Flow.Value ??= new object();
        if (world != null) { _worlds.Add(world); _worldOnly = true; }
        Log.AddSink(this);
    }

    public void Write(LogLevel level, string line)
    {
        var w = Log.LineWorld;
        lock (_lines)
        {
            if (_worldOnly) { if (w == null || !_worlds.Contains(w)) return; }
            else if (ReferenceEquals(Flow.Value, _flow)) { if (w != null) _worlds.Add(w); }
            else if (w == null || !_worlds.Contains(w)) return;
            _lines.Add((level, line));
        }
    }

    public IReadOnlyList<(LogLevel Level, string Line)> Lines { get { lock (_lines) return _lines.ToArray(); } }
    public IEnumerable<string> Errors => Lines.Where(l => l.Level == LogLevel.Error).Select(l => l.Line);
    public bool Contains(string fragment) => Lines.Any(l => l.Line.Contains(fragment));
    public int Count(string fragment) => Lines.Count(l => l.Line.Contains(fragment));
    public void Dispose() => Log.RemoveSink(this);
}
