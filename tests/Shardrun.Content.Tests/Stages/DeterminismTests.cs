/*
 * Plays the Depot stage with the autopilot for a fixed number of frames and compares whole runs
 * for exact equality. Every run goes through PlayDepotLogged, which sets up a world through
 * FreshWorld, drives it frame by frame and hands back a sampled trace, the save text and the
 * warnings; the PlayDepot overloads drop the warnings. Each test takes a plain run as its
 * reference and changes one condition: busy threads, a warm-up in mid run, or the way the
 * navigation mesh is obtained. In the kept-mesh tests the order of runs matters, since each run
 * works on the mesh file that the step before it left in the folder.
 */
using System.Globalization;
using System.Text;
using Shardrun.Authoring;
using Shardrun.Content.Stages;
using Shardrun.Content.Tests.Support;
using Shardrun.Game.Core;

namespace Shardrun.Content.Tests.Stages;

/// <summary>
/// The same input frames give the same frames and the same save document, whatever else the machine is doing: the
/// demo's Depot played by the autopilot in worlds of their own, side by side with busy threads.
/// </summary>
public class DeterminismTests
{
    /// <summary>
    /// At 60 ticks a second this is about 72 seconds of play, and with one sample every 20 frames
    /// it gives 215 trace lines.
    /// </summary>
    private const int Frames = 4300; // through the Depot's results and on into the experience count

    /// <summary>
    /// The overload without parameters lets the load test pass PlayDepot to Task.Run as a method
    /// group, where optional parameters do not count. Frames are numbered from 1, so a warmUpAt of
    /// 0 means no warm-up.
    /// </summary>
    private static (string trace, string save) PlayDepot() => PlayDepot(warmUpAt: 0);

    private static (string trace, string save) PlayDepot(int warmUpAt, bool preparedAhead = false)
    {
        var (trace, save, _) = PlayDepotLogged(warmUpAt, preparedAhead);
        return (trace, save);
    }

    private static (string trace, string save, string warnings) PlayDepotLogged(int warmUpAt, bool preparedAhead = false, string? keptIn = null, bool loadedBehindScreen = false)
    {
        return FreshWorld.Play("determinism", world =>
        {
            // As the game starts: the map read and the mesh baked (or read as an earlier start kept it) on other
            // threads while the rest is set up.
            if (preparedAhead) StageScene.PrepareAhead(StageScene.Depot, keptIn);
            SceneList.RegisterAll();
            // Seeded before the stage loads, so that random draws made while loading start from
            // the same state as those of the other runs.
            Random.InitState(StageAutopilot.DemoSeed);
            if (loadedBehindScreen)
            {
                // As the title or a briefing loads a stage: its worker reads or bakes the mesh in the kept folder.
                StageScene.meshFolder = keptIn;
                // The load is not awaited: the frame loop below starts right away, and its ticks
                // run while the stage may not be in play yet.
                SceneManager.LoadSceneAsync(StageScene.Depot);
            }
            else SceneManager.LoadScene(StageScene.Depot);
            var pilot = new StageAutopilot();
            var trace = new StringBuilder();
            for (int frame = 1; frame <= Frames; frame++)
            {
                // The pilot sets its input before the tick that reads it, and EndFrame closes the
                // input frame after the tick. Every run must keep this order to get the same input
                // on the same frame.
                pilot.Step();
                if (frame == warmUpAt) StageWarmUp.Play("Vault");
                world.Tick(1f / 60f);
                InputState.EndFrame();
                if (frame % 20 != 0) continue;
                // Without a stage in play the counters are written as nothing and the position as
                // 0,0, so frames spent loading are compared as well.
                var lm = StageScene.InPlay?.world.level;
                var at = StageScene.InPlay?.world.player?.transform.position ?? default;
                // The R format writes floats so that they read back exactly, so even a last-digit
                // drift in position fails the comparison. The invariant culture keeps the text the
                // same on every machine.
                trace.Append(CultureInfo.InvariantCulture, $"{frame}:{SceneManager.GetActiveScene().name} {at.X:R},{at.Z:R} {lm?.shardsCollected} {lm?.livesLost}\n");
            }
            Assert.True(SaveFile.TryRead(SaveFile.DefaultPath, out var save), "no save document was written");
            return (trace.ToString(), save, string.Join("\n", Debug.Capture.Messages(LogLevel.Warning)));
        });
    }

    [Fact]
    public async Task The_same_input_frames_give_the_same_frames_and_the_same_save_document_under_load()
    {
        using var stop = new CancellationTokenSource();
        // The spinning tasks compete with the three runs for processor time, which shifts how
        // threads interleave from run to run.
        var burners = Enumerable.Range(0, 3).Select(_ => Task.Run(() => { while (!stop.IsCancellationRequested) Thread.SpinWait(1000); })).ToArray();
        try
        {
            var runs = await Task.WhenAll(Enumerable.Range(0, 3).Select(_ => Task.Run(PlayDepot)));
            var first = runs[0];
            // Guards against runs that agree only because nothing was played or saved.
            Assert.Contains("Depot", first.trace);
            Assert.Contains("\"stageRecords\"", first.save);
            foreach (var run in runs.Skip(1))
            {
                Assert.Equal(first.trace, run.trace);
                Assert.Equal(first.save, run.save);
            }
        }
        finally
        {
            // The burners loop until cancelled, so the cancel must come before the wait, and in
            // the finally block, or a failed assertion would leave them spinning.
            await stop.CancelAsync();
            await Task.WhenAll(burners);
        }
    }

    [Fact]
    public void A_stage_warm_up_between_two_frames_changes_nothing_of_the_run()
    {
        var plain = PlayDepot();
        // Frame 300 is five seconds in, and the warm-up falls between the pilot's step and that
        // frame's tick.
        var warmed = PlayDepot(warmUpAt: 300);
        Assert.Equal(plain.trace, warmed.trace);
        Assert.Equal(plain.save, warmed.save);
    }

    [Fact]
    public void A_start_stage_prepared_ahead_plays_as_one_built_at_once()
    {
        var plain = PlayDepot();
        var ahead = PlayDepot(warmUpAt: 0, preparedAhead: true);
        Assert.Equal(plain.trace, ahead.trace);
        Assert.Equal(plain.save, ahead.save);
    }

    [Fact]
    public void A_start_stage_whose_mesh_an_earlier_start_kept_plays_as_one_baked()
    {
        var folder = Path.Combine(Path.GetTempPath(), "shardrun-kept-mesh-" + Guid.NewGuid().ToString("N"));
        var file = StageScene.NavigationFile(folder, StageScene.Depot);
        try
        {
            var plain = PlayDepot();
            var keeping = PlayDepotLogged(0, preparedAhead: true, keptIn: folder);
            Assert.True(File.Exists(file));
            var kept = File.ReadAllBytes(file);
            var reading = PlayDepotLogged(0, preparedAhead: true, keptIn: folder);
            // Unchanged bytes show that the second start left the kept content as it was.
            Assert.Equal(kept, File.ReadAllBytes(file));
            // A damaged file is said, baked again and replaced.
            File.WriteAllBytes(file, kept[..(kept.Length / 2)]);
            // Only half of the file is left, so this run has to notice the damage, bake anew and
            // write the same bytes as the first bake.
            var mended = PlayDepotLogged(0, preparedAhead: true, keptIn: folder);
            Assert.Equal(kept, File.ReadAllBytes(file));

            foreach (var run in new[] { keeping, reading, mended })
            {
                Assert.Equal(plain.trace, run.trace);
                Assert.Equal(plain.save, run.save);
            }
            Assert.DoesNotContain("NAVIGATION", keeping.warnings + reading.warnings);
            Assert.Contains("NAVIGATION: the kept mesh", mended.warnings);
            Assert.Contains("baked it again", mended.warnings);
        }
        finally
        {
            // A folder that was never created raises DirectoryNotFoundException, which is an
            // IOException, so clean-up does not hide the real failure of a test.
            try { Directory.Delete(folder, true); } catch (IOException) { }
        }
    }

    [Fact]
    public void A_stage_loaded_behind_the_loading_screen_plays_the_same_with_its_mesh_kept_read_or_baked_over()
    {
        var folder = Path.Combine(Path.GetTempPath(), "shardrun-kept-mesh-" + Guid.NewGuid().ToString("N"));
        var file = StageScene.NavigationFile(folder, StageScene.Depot);
        (string trace, string save, string warnings) Play(string? keptIn) => PlayDepotLogged(0, keptIn: keptIn, loadedBehindScreen: true);
        try
        {
            var plain = Play(null);
            Assert.False(Directory.Exists(folder));
            var keeping = Play(folder);
            Assert.True(File.Exists(file));
            var kept = File.ReadAllBytes(file);
            var reading = Play(folder);
            Assert.Equal(kept, File.ReadAllBytes(file));
            // A file kept for another stage text is only out of date: baked over without a word.
            var foreign = (byte[])kept.Clone();
            // The offset adds up to 64, and the XOR flips a single bit there; the length stays the
            // same. The change is made on a clone because kept is still the reference for the
            // later comparisons.
            foreign[8 + 4 + 32 + 4 + 16] ^= 0x20;
            File.WriteAllBytes(file, foreign);
            var outdated = Play(folder);
            Assert.Equal(kept, File.ReadAllBytes(file));
            // A damaged one is said, and baked over too.
            File.WriteAllBytes(file, kept[..(kept.Length - 7)]);
            var mended = Play(folder);
            Assert.Equal(kept, File.ReadAllBytes(file));

            foreach (var run in new[] { keeping, reading, outdated, mended })
            {
                Assert.Equal(plain.trace, run.trace);
                Assert.Equal(plain.save, run.save);
            }
            // The outdated run belongs with the silent ones, while the file cut short by seven
            // bytes must give the warning checked next.
            Assert.DoesNotContain("NAVIGATION", keeping.warnings + reading.warnings + outdated.warnings);
            Assert.Contains("NAVIGATION: the kept mesh", mended.warnings);
        }
        finally
        {
            try { Directory.Delete(folder, true); } catch (IOException) { }
        }
    }
}
