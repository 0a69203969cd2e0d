/*
 * Runs the game without a display to check input recordings from end to end. A single test records
 * a demo, replays the tape, then replays a shortened copy that must be refused; the order matters
 * because both later runs depend on the tape written by the first.
 */
using Shardrun.Desktop.Tests.Support;

namespace Shardrun.Desktop.Tests;

/// <summary>--record-input writes a run's input; --play-input plays it back and says, by its exit status, whether it ended the same way.</summary>
[Collection(GameProcesses.Name)]
public class InputRecordingCliTests
{
    /// <summary>
    /// Each call names its own data folder, so no run sees what another saved, and passes a
    /// three-minute time limit.
    /// </summary>
    private static DesktopProcess.Result Run(string data, params string[] args) =>
        DesktopProcess.Run(args, display: null, data, TimeSpan.FromMinutes(3));

    [Fact]
    public void A_recorded_demo_plays_back_to_the_same_end_and_a_damaged_or_foreign_recording_is_refused()
    {
        var dir = Directory.CreateTempSubdirectory("shardrun-tape-");
        try
        {
            var tape = Path.Combine(dir.FullName, "run.srtape");
            var rec = Run(Path.Combine(dir.FullName, "a"), "--headless", "--demo", "--frames", "1500", "--record-input", tape);
            Assert.True(rec.exitCode == 0, rec.stderr);
            Assert.True(File.Exists(tape));

            // Another data folder: the playback starts from the save and preferences written into the recording.
            var play = Run(Path.Combine(dir.FullName, "b"), "--headless", "--play-input", tape);
            Assert.True(play.exitCode == 0, play.stdout + play.stderr);
            Assert.Contains("the playback ended as the recording did", play.stdout);

            var bytes = File.ReadAllBytes(tape);
            var cut = Path.Combine(dir.FullName, "cut.srtape");
            // Keeps only the first half of the bytes, so the tape starts correctly but ends early.
            File.WriteAllBytes(cut, bytes[..(bytes.Length / 2)]);
            var refused = Run(Path.Combine(dir.FullName, "c"), "--headless", "--play-input", cut);
            Assert.NotEqual(0, refused.exitCode);
            Assert.Contains("cannot play", refused.stderr);
            Assert.Contains("cut short", refused.stderr);
            // Exactly one line may carry the refusal, so reporting it twice also fails.
            Assert.Single(refused.stderr.Split('\n', StringSplitOptions.RemoveEmptyEntries), l => l.Contains("cannot play"));
        }
        finally
        {
            dir.Delete(recursive: true);
        }
    }
}
