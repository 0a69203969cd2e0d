namespace Shardrun.Engine;

public enum LogLevel { Info, Warning, Error }

public readonly record struct LogEntry(LogLevel level, string message);

/// <summary>Somewhere log lines go.</summary>
public interface ILogSink
{
    void Write(LogEntry entry);
}

/// <summary>Writes log lines to standard output and standard error, from <see cref="minimum"/> up.</summary>
public sealed class ConsoleLogSink(LogLevel minimum = LogLevel.Warning) : ILogSink
{
    public LogLevel minimum { get; } = minimum;

    public void Write(LogEntry e)
    {
        if (e.level < minimum) return;
        if (e.level == LogLevel.Info) Console.Out.WriteLine(e.message);
        else Console.Error.WriteLine($"{(e.level == LogLevel.Warning ? "warning" : "error")}: {e.message}");
    }
}

/// <summary>Appends log lines to a file, flushing each line so a crash keeps what came before it.</summary>
public sealed class FileLogSink : ILogSink, IDisposable
{
    private readonly StreamWriter _writer;

    public FileLogSink(string path)
    {
        Directory.CreateDirectory(Path.GetDirectoryName(Path.GetFullPath(path))!);
        _writer = new StreamWriter(new FileStream(path, FileMode.Create, FileAccess.Write, FileShare.Read)) { AutoFlush = true };
    }

    public void Write(LogEntry e)
    {
        lock (_writer) _writer.WriteLine($"{DateTime.Now:HH:mm:ss.fff} [{e.level}] {e.message}");
    }

    public void Dispose() => _writer.Dispose();
}

/// <summary>
/// The log file in the data folder: each run starts a fresh file and the previous ones move down a numbered line
/// ("Shardrun.log" → "Shardrun.log.1" …), and a file that reaches <see cref="maxBytes"/> is rotated the same way,
/// so a long session never fills the disk. Lines are flushed one by one so a crash keeps what came before it.
/// </summary>
public sealed class RotatingFileLogSink : ILogSink, IDisposable
{
    public const string FileName = "Shardrun.log";

    private readonly object _gate = new();
    private readonly string _path;
    private StreamWriter? _writer;
    private long _written;

    public long maxBytes { get; }
    /// <summary>Rotated files kept beside the current one.</summary>
    public int keep { get; }

    public RotatingFileLogSink(string path, long maxBytes = 2 * 1024 * 1024, int keep = 3)
    {
        _path = Path.GetFullPath(path);
        this.maxBytes = Math.Max(1024, maxBytes);
        this.keep = Math.Clamp(keep, 0, 20);
        Directory.CreateDirectory(Path.GetDirectoryName(_path)!);
        Rotate();
    }

    public string path => _path;

    public void Write(LogEntry e)
    {
        string line = $"{DateTime.Now:yyyy-MM-dd HH:mm:ss.fff} [{e.level}] {e.message}";
        lock (_gate)
        {
            if (_writer is null) return;
            long size = System.Text.Encoding.UTF8.GetByteCount(line) + Environment.NewLine.Length;
            if (_written > 0 && _written + size > maxBytes) Rotate();
            if (_writer is null) return;
            _writer.WriteLine(line);
            _written += size;
        }
    }

    private void Rotate()
    {
        _writer?.Dispose();
        _writer = null;
        try
        {
            for (int i = keep; i >= 1; i--)
            {
                string from = i == 1 ? _path : $"{_path}.{i - 1}", to = $"{_path}.{i}";
                if (!File.Exists(from)) continue;
                if (File.Exists(to)) File.Delete(to);
                File.Move(from, to);
            }
            if (keep == 0 && File.Exists(_path)) File.Delete(_path);
            _writer = new StreamWriter(new FileStream(_path, FileMode.Create, FileAccess.Write, FileShare.ReadWrite)) { AutoFlush = true };
            _written = 0;
        }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException)
        {
            // A log that cannot be written must not stop the game; the console still carries warnings.
            Console.Error.WriteLine($"warning: cannot write the log file {_path}: {ex.Message}");
        }
    }

    public void Dispose()
    {
        lock (_gate) { _writer?.Dispose(); _writer = null; }
    }
}

/// <summary>Keeps recent log lines in memory, for tests and the in-game overlay.</summary>
public sealed class LogCapture : ILogSink
{
    private readonly List<LogEntry> _entries = new();
    public int capacity = 20000;

    public void Write(LogEntry e)
    {
        lock (_entries)
        {
            if (_entries.Count >= capacity) _entries.RemoveRange(0, capacity / 4);
            _entries.Add(e);
        }
    }

    public IReadOnlyList<LogEntry> Entries { get { lock (_entries) return _entries.ToArray(); } }

    public IEnumerable<string> Messages(LogLevel? level = null) => Entries.Where(e => level is null || e.level == level).Select(e => e.message);

    public bool Contains(string message, LogLevel? level = null) => Entries.Any(e => e.message == message && (level is null || e.level == level));

    public void Clear() { lock (_entries) _entries.Clear(); }
}

/// <summary>The engine log.</summary>
public static class Debug
{
    internal sealed class State
    {
        public readonly List<ILogSink> sinks = new();
        public readonly LogCapture capture = new();

        public State()
        {
            if (Environment.GetEnvironmentVariable("SHARDRUN_QUIET_LOG") != "1") sinks.Add(new ConsoleLogSink());
        }
    }

    private static State S => EngineWorld.Current.log;

    /// <summary>Everything the current world logged, for tests and the debug overlay.</summary>
    public static LogCapture Capture => S.capture;

    public static void AddSink(ILogSink sink) { var s = S; lock (s.sinks) s.sinks.Add(sink); }
    public static void RemoveSink(ILogSink sink) { var s = S; lock (s.sinks) s.sinks.Remove(sink); }

    /// <summary>
    /// Turns the console sink on or off (tests keep their output quiet). The console shows warnings and errors;
    /// <paramref name="verbose"/> lets the information lines through as well.
    /// </summary>
    public static void SetConsole(bool on, bool verbose = false)
    {
        var s = S;
        lock (s.sinks)
        {
            s.sinks.RemoveAll(static k => k is ConsoleLogSink);
            if (on) s.sinks.Add(new ConsoleLogSink(verbose ? LogLevel.Info : LogLevel.Warning));
        }
    }

    public static void Log(object? message) => Write(LogLevel.Info, message?.ToString() ?? "Null");
    public static void LogWarning(object? message) => Write(LogLevel.Warning, message?.ToString() ?? "Null");
    public static void LogError(object? message) => Write(LogLevel.Error, message?.ToString() ?? "Null");

    public static void LogException(Exception e, EngineObject? context = null)
        => Write(LogLevel.Error, context is null ? e.ToString() : $"{context.name}: {e}");

    private static void Write(LogLevel level, string message)
    {
        var s = S;
        var entry = new LogEntry(level, message);
        s.capture.Write(entry);
        ILogSink[] sinks;
        lock (s.sinks) sinks = s.sinks.ToArray();
        foreach (var k in sinks)
        {
            try { k.Write(entry); } catch (IOException) { }
        }
    }
}
