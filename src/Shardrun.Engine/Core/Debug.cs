namespace Shardrun.Engine;

public enum LogLevel { Info, Warning, Error }

public readonly record struct LogEntry(LogLevel level, string message);

/// <summary>Somewhere log lines go.</summary>
public interface ILogSink
{
    void Write(LogEntry entry);
}

/// <summary>Writes log lines to standard output and standard error.</summary>
public sealed class ConsoleLogSink : ILogSink
{
    public void Write(LogEntry e)
    {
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
    private static readonly List<ILogSink> _sinks = new();

    /// <summary>Always on; tests read it.</summary>
    public static LogCapture Capture { get; } = new();

    static Debug()
    {
        if (Environment.GetEnvironmentVariable("SHARDRUN_QUIET_LOG") != "1") _sinks.Add(new ConsoleLogSink());
    }

    public static void AddSink(ILogSink sink) { lock (_sinks) _sinks.Add(sink); }
    public static void RemoveSink(ILogSink sink) { lock (_sinks) _sinks.Remove(sink); }

    /// <summary>Turns the console sink on or off (tests keep their output quiet).</summary>
    public static void SetConsole(bool on)
    {
        lock (_sinks)
        {
            _sinks.RemoveAll(s => s is ConsoleLogSink);
            if (on) _sinks.Add(new ConsoleLogSink());
        }
    }

    public static void Log(object? message) => Write(LogLevel.Info, message?.ToString() ?? "Null");
    public static void LogWarning(object? message) => Write(LogLevel.Warning, message?.ToString() ?? "Null");
    public static void LogError(object? message) => Write(LogLevel.Error, message?.ToString() ?? "Null");

    public static void LogException(Exception e, EngineObject? context = null)
        => Write(LogLevel.Error, context is null ? e.ToString() : $"{context.name}: {e}");

    private static void Write(LogLevel level, string message)
    {
        var entry = new LogEntry(level, message);
        Capture.Write(entry);
        ILogSink[] sinks;
        lock (_sinks) sinks = _sinks.ToArray();
        foreach (var s in sinks)
        {
            try { s.Write(entry); } catch (IOException) { }
        }
    }
}
