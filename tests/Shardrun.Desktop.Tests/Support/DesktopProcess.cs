using System.Diagnostics;

namespace Shardrun.Desktop.Tests.Support;

/// <summary>Runs the built game as a child process with a silent sound device and a throw-away data folder.</summary>
internal static class DesktopProcess
{
    public sealed record Result(int exitCode, string stdout, string stderr, bool timedOut);

    /// <summary>The game's entry assembly; the test build copies it (with its resources) beside the tests.</summary>
    public static string EntryAssembly
    {
        get
        {
            var here = Path.Combine(AppContext.BaseDirectory, "Shardrun.dll");
            if (File.Exists(here) && File.Exists(Path.Combine(AppContext.BaseDirectory, "Shardrun.runtimeconfig.json"))) return here;
            throw new FileNotFoundException($"The game was not built next to the tests ({here}).");
        }
    }

    /// <summary>Runs the game; <paramref name="verbose"/> puts its information lines on the console, where the tests read them.</summary>
    public static Result Run(IEnumerable<string> args, string? display, string dataDir, TimeSpan timeout, bool verbose = true)
    {
        var psi = new ProcessStartInfo("dotnet")
        {
            RedirectStandardOutput = true,
            RedirectStandardError = true,
            UseShellExecute = false,
            WorkingDirectory = AppContext.BaseDirectory,
        };
        psi.ArgumentList.Add("exec");
        psi.ArgumentList.Add(EntryAssembly);
        psi.ArgumentList.Add("--data-dir");
        psi.ArgumentList.Add(dataDir);
        if (verbose) psi.ArgumentList.Add("--verbose");
        foreach (var a in args) psi.ArgumentList.Add(a);
        psi.Environment["ALSOFT_DRIVERS"] = "null";
        psi.Environment.Remove("SHARDRUN_QUIET_LOG"); // the tests read the game's log lines
        if (display is null) psi.Environment.Remove("DISPLAY"); else psi.Environment["DISPLAY"] = display;

        using var p = Process.Start(psi) ?? throw new InvalidOperationException("could not start the game");
        var stdout = p.StandardOutput.ReadToEndAsync();
        var stderr = p.StandardError.ReadToEndAsync();
        bool exited = p.WaitForExit(timeout);
        if (!exited)
        {
            try { p.Kill(entireProcessTree: true); } catch (InvalidOperationException) { }
            p.WaitForExit();
        }
        return new Result(exited ? p.ExitCode : -1, stdout.Result, stderr.Result, !exited);
    }
}

/// <summary>
/// An X display for window tests: the one in DISPLAY, else a private Xvfb on a free display number (stopped with
/// the fixture), else none, and the tests that need it skip with the reason.
/// </summary>
public sealed class XDisplayFixture : IDisposable
{
    private readonly Process? _xvfb;

    public string? Display { get; }
    public string? Reason { get; }

    public XDisplayFixture()
    {
        var env = Environment.GetEnvironmentVariable("DISPLAY");
        if (!string.IsNullOrEmpty(env)) { Display = env; return; }
        var xvfb = FindOnPath("Xvfb");
        if (xvfb is null)
        {
            Reason = "no DISPLAY is set and Xvfb is not installed (Debian package xvfb)";
            return;
        }
        // Window-test classes start their fixtures side by side: one at a time picks a display, so two never start
        // servers on the same number (the loser's tests would then run on, and die with, the other's server).
        lock (Picking)
        {
            (Display, _xvfb, Reason) = Start(xvfb);
        }
    }

    private static readonly object Picking = new();

    private static (string? display, Process? server, string? reason) Start(string xvfb)
    {
        for (int n = 120; n < 200; n++)
        {
            if (InUse(n)) continue;
            var psi = new ProcessStartInfo(xvfb) { UseShellExecute = false, RedirectStandardError = true, RedirectStandardOutput = true };
            foreach (var a in new[] { $":{n}", "-screen", "0", "1280x720x24", "-nolisten", "tcp" }) psi.ArgumentList.Add(a);
            var proc = Process.Start(psi);
            if (proc is null) continue;
            proc.ErrorDataReceived += static (_, _) => { };
            proc.OutputDataReceived += static (_, _) => { };
            proc.BeginErrorReadLine();
            proc.BeginOutputReadLine();
            var sw = Stopwatch.StartNew();
            while (sw.Elapsed < TimeSpan.FromSeconds(10) && !proc.HasExited && !File.Exists($"/tmp/.X11-unix/X{n}")) Thread.Sleep(50);
            // The display is ours only if the lock names our server (another process may have won the number).
            if (!proc.HasExited && File.Exists($"/tmp/.X11-unix/X{n}") && LockHolder(n) == proc.Id) return ($":{n}", proc, null);
            if (!proc.HasExited) proc.Kill();
            proc.Dispose();
        }
        return (null, null, "Xvfb could not start on any display from :120 to :199");
    }

    private static int LockHolder(int n)
    {
        try { return int.TryParse(File.ReadAllText($"/tmp/.X{n}-lock").Trim(), out var pid) ? pid : -1; }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException) { return -1; }
    }

    // A display is taken while its lock names a live process; a lock left by a killed server is free again
    // (the server itself clears a stale lock when it starts).
    private static bool InUse(int n)
    {
        var lockFile = $"/tmp/.X{n}-lock";
        if (!File.Exists(lockFile)) return File.Exists($"/tmp/.X11-unix/X{n}");
        try
        {
            if (!int.TryParse(File.ReadAllText(lockFile).Trim(), out var pid) || pid <= 0) return true;
            if (Directory.Exists($"/proc/{pid}")) return true;
            try { File.Delete($"/tmp/.X11-unix/X{n}"); } catch (IOException) { } catch (UnauthorizedAccessException) { }
            return false;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException) { return true; }
    }

    private static string? FindOnPath(string name)
    {
        foreach (var dir in (Environment.GetEnvironmentVariable("PATH") ?? "").Split(Path.PathSeparator))
        {
            if (dir.Length == 0) continue;
            var f = Path.Combine(dir, name);
            if (File.Exists(f)) return f;
        }
        return null;
    }

    public void Dispose()
    {
        if (_xvfb is null) return;
        try { if (!_xvfb.HasExited) { _xvfb.Kill(); _xvfb.WaitForExit(5000); } }
        catch (InvalidOperationException) { }
        _xvfb.Dispose();
    }
}
