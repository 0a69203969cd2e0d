/*
 * Starts the built game as a separate process and judges it from outside, by its exit code, its
 * output and the files it leaves. Most tests go through Run, which gives each process a new data
 * folder and removes it afterwards. Tests that read the log, hold the folder's lock or supply a
 * stage file make a folder themselves, because it has to outlive the process.
 */
using Shardrun.Desktop.Tests.Support;

namespace Shardrun.Desktop.Tests;

/// <summary>The built game without a window: frames at a fixed step, and clear one-line failures at start.</summary>
[Collection(GameProcesses.Name)]
public class HeadlessRunTests
{
    /// <summary>
    /// The game gets a "data" folder inside a new temporary one and two minutes to finish. The
    /// result is returned before the folder goes, so a caller can check output but not files.
    /// </summary>
    private static DesktopProcess.Result Run(params string[] args)
    {
        var dir = Directory.CreateTempSubdirectory("shardrun-headless-");
        // A folder that cannot be deleted is left behind, so cleanup trouble does not hide the
        // test's own result.
        try { return DesktopProcess.Run(args, display: null, Path.Combine(dir.FullName, "data"), TimeSpan.FromMinutes(2)); }
        finally { try { dir.Delete(recursive: true); } catch (IOException) { } }
    }

    [Fact]
    public void A_headless_run_ticks_the_asked_frames_and_exits_cleanly()
    {
        var r = Run("--headless", "--scene", "Showcase", "--frames", "300");
        // Checked ahead of the exit code, so that a hang is reported as one.
        Assert.False(r.timedOut);
        Assert.True(r.exitCode == 0, $"exit {r.exitCode}\n{r.stdout}\n{r.stderr}");
        // 300 frames at 60 a second make 5.0 seconds of game time, however quickly they really
        // ran.
        Assert.Contains("Headless run: 300 frames (5.0 s of game time)", r.stdout);
        Assert.DoesNotContain("Exception", r.stdout + r.stderr);
    }

    [Fact]
    public void The_demo_plays_the_first_stage_to_its_results_on_its_own()
    {
        // 9000 frames are 150 seconds of game time, the most the autopilot gets to end the stage.
        var r = Run("--headless", "--demo", "--frames", "9000");
        Assert.True(r.exitCode == 0, $"exit {r.exitCode}\n{r.stdout}\n{r.stderr}");
        Assert.Contains("Scene \"Depot\" started.", r.stdout);
        Assert.Contains("Autopilot: the stage ended after", r.stdout);
        Assert.DoesNotContain("Exception", r.stdout + r.stderr);
    }

    [Fact]
    public void The_console_stays_quiet_without_verbose_while_the_log_file_keeps_every_line()
    {
        var dir = Directory.CreateTempSubdirectory("shardrun-log-");
        try
        {
            // The log is read after the process ends, so this test keeps the folder instead of
            // using Run.
            var data = Path.Combine(dir.FullName, "data");
            // The title used to log its selection every frame.
            var r = DesktopProcess.Run(["--headless", "--scene", "Title", "--frames", "600"], null, data, TimeSpan.FromMinutes(2), verbose: false);
            Assert.True(r.exitCode == 0, $"exit {r.exitCode}\n{r.stdout}\n{r.stderr}");
            // Other tests find the headless line on standard output with verbose left at its
            // default; with it off, nothing may appear there.
            Assert.Equal("", r.stdout.Trim());
            var log = File.ReadAllLines(Path.Combine(data, "Shardrun.log"));
            Assert.Contains(log, l => l.EndsWith("[Info] Scene \"Title\" started.", StringComparison.Ordinal));
            Assert.Contains(log, l => l.EndsWith("Headless run: 600 frames (10.0 s of game time)", StringComparison.Ordinal) || l.Contains("Headless run: 600 frames", StringComparison.Ordinal));
            // A line logged on each frame would give at least 600, so the limit of 20 catches it
            // and still leaves room for start-up lines.
            Assert.True(log.Length < 20, $"{log.Length} lines for 600 idle frames:\n{string.Join("\n", log.Take(10))}");
        }
        finally { try { dir.Delete(recursive: true); } catch (IOException) { } }
    }

    [Theory]
    [InlineData(new[] { "--headless", "--scene", "NoSuchScene", "--frames", "1" }, "there is no scene \"NoSuchScene\"")]
    [InlineData(new[] { "--frames", "x" }, "--frames needs a positive whole number")]
    [InlineData(new[] { "--what" }, "unknown option")]
    [InlineData(new[] { "--scene", "Showcase", "--screenshot", "/proc/no-such-folder/shot.png", "--frames", "600" }, "cannot write the screenshot")]
    public void Start_up_errors_end_with_one_clear_line_and_a_failure_status(string[] args, string message)
    {
        var r = Run(args);
        Assert.False(r.timedOut);
        Assert.NotEqual(0, r.exitCode);
        // Empty output becomes an empty string, so a silent failure fails the prefix check below
        // instead of throwing here.
        var first = r.stderr.Split('\n', StringSplitOptions.RemoveEmptyEntries).FirstOrDefault() ?? "";
        Assert.StartsWith("Shardrun: ", first);
        Assert.Contains(message, first);
        // Lines of a .NET stack trace begin this way, so an unhandled exception would show up
        // here.
        Assert.DoesNotContain("   at ", r.stderr);
    }

    [Fact]
    public void A_second_game_on_the_same_data_folder_says_so_and_exits_before_it_runs()
    {
        var dir = Directory.CreateTempSubdirectory("shardrun-lock-");
        try
        {
            // This test holds the folder, as a first game would.
            using var held = Shardrun.Game.Core.DataFolderLock.TryAcquire(dir.FullName, out _, out _);
            // Without the lock the second game would simply run and the checks below would mean
            // nothing. The lock is let go when the try block ends, before the folder is deleted.
            Assert.NotNull(held);
            // The game gets the held folder itself as its data folder, not a subfolder, so both
            // compete for the same lock.
            var r = DesktopProcess.Run(["--headless", "--frames", "600"], display: null, dir.FullName, TimeSpan.FromMinutes(2));
            Assert.Equal(5, r.exitCode);
            Assert.StartsWith("Shardrun: another Shardrun is already running with the data folder", r.stderr);
            Assert.DoesNotContain("Headless run:", r.stdout);
            // The refused game must not have written this file into a folder that another one
            // holds.
            Assert.False(File.Exists(Path.Combine(dir.FullName, "KVR-Data.bin")));
        }
        finally { try { dir.Delete(recursive: true); } catch (IOException) { } }
    }

    [Fact]
    public void A_stage_file_is_checked_first_played_when_clean_and_refused_with_the_checker_lines_when_not()
    {
        var dir = Directory.CreateTempSubdirectory("shardrun-stagefile-");
        try
        {
            // The shipped stage serves as the clean file, and the bad one differs from it only in
            // its music line.
            var depot = File.ReadAllText(Path.Combine(AppContext.BaseDirectory, "Resources", "Stages", "Depot.stage"));
            var good = Path.Combine(dir.FullName, "Mine.stage");
            File.WriteAllText(good, depot);
            var r = Run("--headless", "--stage", good, "--frames", "60");
            Assert.True(r.exitCode == 0, $"exit {r.exitCode}\n{r.stdout}\n{r.stderr}");
            Assert.Contains($"Stage file \"{good}\" started.", r.stdout);
            Assert.Contains("Headless run: 60 frames", r.stdout);

            var bad = Path.Combine(dir.FullName, "Bad.stage");
            File.WriteAllText(bad, depot.Replace("music: Audio/Music/calm", "music: ../../../etc/passwd"));
            r = Run("--headless", "--stage", bad, "--frames", "60");
            Assert.Equal(1, r.exitCode);
            // FindIndex counts from zero and the checker from one. The line can be looked up in
            // the clean text because the replacement adds no lines.
            int line = depot.Split('\n').ToList().FindIndex(l => l.StartsWith("music:")) + 1;
            Assert.Contains($"error: Bad.stage:{line}: music \"../../../etc/passwd\" climbs out of its folder", r.stdout);
            Assert.StartsWith("Shardrun: the stage", r.stderr.Trim());
            // The refusal has to come before any frame is run.
            Assert.DoesNotContain("Headless run:", r.stdout);
        }
        finally { try { dir.Delete(recursive: true); } catch (IOException) { } }
    }
}
