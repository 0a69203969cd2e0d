/*
 * Checks the log sinks by what they leave behind: the files a RotatingFileLogSink writes to disk
 * and the text a ConsoleLogSink puts on the two console streams. The file tests write to LogPath
 * in a temporary directory made for the test instance, and close each sink before they read its
 * files back. Dispose removes the directory afterwards.
 */
namespace Shardrun.Engine.Tests.Core;

public class LogFileTests : IDisposable
{
    private readonly DirectoryInfo _dir = Directory.CreateTempSubdirectory("shardrun-logfile-");

    public void Dispose()
    {
        try { _dir.Delete(recursive: true); } catch (IOException) { }
    }

    private string LogPath => Path.Combine(_dir.FullName, RotatingFileLogSink.FileName);

    [Fact]
    public void A_full_file_rotates_and_only_the_kept_number_of_old_files_stays()
    {
        // Each message is at least 47 characters, so 1000 of them pass 47,000 bytes, more than
        // eleven files of 4096. That forces far more rotations than the two old files kept.
        using (var sink = new RotatingFileLogSink(LogPath, maxBytes: 4096, keep: 2))
            for (int i = 0; i < 1000; i++) sink.Write(new LogEntry(LogLevel.Info, $"line {i} " + new string('x', 40)));

        var files = _dir.GetFiles().Select(f => f.Name).Order().ToArray();
        Assert.Equal(["Shardrun.log", "Shardrun.log.1", "Shardrun.log.2"], files);
        foreach (var f in _dir.GetFiles()) Assert.InRange(f.Length, 1, 4096);
        // The newest line is in the current file, the one before the last rotation in ".1".
        Assert.EndsWith("line 999 " + new string('x', 40), File.ReadAllLines(LogPath)[^1]);
        Assert.Contains("[Info] line", File.ReadAllText(LogPath + ".1"));
    }

    [Fact]
    public void Each_run_starts_a_fresh_file_and_keeps_the_previous_run_beside_it()
    {
        // Both runs stay far too small to rotate by size, so it is the second sink on the same
        // path that moves the first run's file to ".1".
        using (var first = new RotatingFileLogSink(LogPath)) first.Write(new LogEntry(LogLevel.Warning, "first run"));
        using (var second = new RotatingFileLogSink(LogPath)) second.Write(new LogEntry(LogLevel.Error, "second run"));

        Assert.Contains("[Error] second run", File.ReadAllText(LogPath));
        Assert.DoesNotContain("first run", File.ReadAllText(LogPath));
        Assert.Contains("[Warning] first run", File.ReadAllText(LogPath + ".1"));
    }

    [Theory]
    [InlineData(LogLevel.Warning, false, true, true)]
    [InlineData(LogLevel.Info, true, true, true)]
    public void The_console_shows_warnings_and_errors_unless_asked_for_more(LogLevel minimum, bool info, bool warning, bool error)
    {
        var sink = new ConsoleLogSink(minimum);
        // The console writers are shared by the whole process, so they are put back in the finally
        // block even if a write throws.
        var oldOut = Console.Out;
        var oldErr = Console.Error;
        var out_ = new StringWriter();
        var err = new StringWriter();
        Console.SetOut(out_);
        Console.SetError(err);
        try
        {
            sink.Write(new LogEntry(LogLevel.Info, "an info line"));
            sink.Write(new LogEntry(LogLevel.Warning, "a warning line"));
            sink.Write(new LogEntry(LogLevel.Error, "an error line"));
        }
        finally
        {
            Console.SetOut(oldOut);
            Console.SetError(oldErr);
        }
        // Info lines are looked for on standard output, warnings and errors on standard error with
        // their prefix.
        Assert.Equal(info, out_.ToString().Contains("an info line"));
        Assert.Equal(warning, err.ToString().Contains("warning: a warning line"));
        Assert.Equal(error, err.ToString().Contains("error: an error line"));
    }
}
