/*
 * Sends each log line to the console, an optional file and the registered sinks. Info and Error
 * both go through Log.Write, which does its work under one lock, so lines from different threads
 * never interleave and reach the outputs in the same order. That lock also guards the error count,
 * the sink list and the open file. MemoryLog is a sink that registers itself when constructed and
 * receives lines until it is disposed.
 */
namespace CrystalSquad.Platform;

public enum LogLevel { Info, Error }

public interface ILogSink { void Write(LogLevel level, string line); }

/// <summary>
/// Information and error log to the console, a file and any added sinks. Safe to call from the path worker.
/// </summary>
public static class Log
{
    static readonly object Gate = new();
    static readonly List<ILogSink> Sinks = new();
    static StreamWriter? _file;
    static int _errors;
    public static bool ToConsole = true;

    public static int ErrorCount { get { lock (Gate) return _errors; } }

    public static void Info(string line) => Write(LogLevel.Info, line);
    public static void Error(string line) => Write(LogLevel.Error, line);

    public static void Write(LogLevel level, string line)
    {
        lock (Gate)
        {
            if (level == LogLevel.Error) _errors++;
            if (ToConsole)
            {
                if (level == LogLevel.Error) Console.Error.WriteLine("ERROR " + line);
                else Console.WriteLine(line);
            }
            if (_file != null)
            {
                _file.Write(level == LogLevel.Error ? "ERROR " : "INFO  ");
                _file.WriteLine(line);
            }
            // Sinks run on the calling thread with Gate held, so a slow sink delays other threads
            // that log.
            for (int i = 0; i < Sinks.Count; i++) Sinks[i].Write(level, line);
        }
    }

    public static void AddSink(ILogSink sink) { lock (Gate) Sinks.Add(sink); }
    public static void RemoveSink(ILogSink sink) { lock (Gate) Sinks.Remove(sink); }

    /// <summary>Also writes every line to <paramref name="path"/> (the folder is created).</summary>
    public static void OpenFile(string path)
    {
        lock (Gate)
        {
            // The old writer is closed first, so the same path can be opened again; append: false
            // then empties an existing file.
            _file?.Dispose();
            var dir = Path.GetDirectoryName(Path.GetFullPath(path));
            if (dir != null) Directory.CreateDirectory(dir);
            // AutoFlush hands each line on as it is written, so little is lost if the program
            // dies.
            _file = new StreamWriter(path, append: false) { AutoFlush = true };
        }
    }

    public static void CloseFile() { lock (Gate) { _file?.Dispose(); _file = null; } }
    public static void ResetErrorCount() { lock (Gate) _errors = 0; }
}

/// <summary>Keeps log lines in memory; tests read them.</summary>
public sealed class MemoryLog : ILogSink, IDisposable
{
    readonly List<(LogLevel Level, string Line)> _lines = new();
    public MemoryLog() { Log.AddSink(this); }
    public void Write(LogLevel level, string line) { lock (_lines) _lines.Add((level, line)); }
    /// <summary>
    /// Returns a copy made under the lock, so a caller can enumerate it while other threads keep
    /// logging.
    /// </summary>
    public IReadOnlyList<(LogLevel Level, string Line)> Lines { get { lock (_lines) return _lines.ToArray(); } }
    public IEnumerable<string> Errors => Lines.Where(l => l.Level == LogLevel.Error).Select(l => l.Line);
    public bool Contains(string fragment) => Lines.Any(l => l.Line.Contains(fragment));
    public int Count(string fragment) => Lines.Count(l => l.Line.Contains(fragment));
    public void Dispose() => Log.RemoveSink(this);
}
