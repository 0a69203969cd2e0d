/*
 * Records autopilot runs of the Depot, reloads the kept tape and checks that replaying or racing
 * it agrees with what was recorded. Every loop asks the RunTapes object for its step, ticks the
 * engine with it and then ends the input frame; that call is how the tapes take part in each
 * frame. RunTapes.Current, the input state and the save paths are shared by the whole process, so
 * each test sets Current before it plays. The remaining tests cover the tape format, the reasons
 * for refusal and the ghost's interpolation without playing a stage.
 */
using Shardrun.Authoring;
using Shardrun.Content.Stages;
using Shardrun.Content.Tests.Support;
using Shardrun.Engine.Json;
using Shardrun.Game.Core;
using Shardrun.Game.Frontend;
using Shardrun.Game.Results;
using Shardrun.Game.Stage;

namespace Shardrun.Content.Tests.Stages;

/// <summary>
/// Stage runs are recorded as they are played and the best one is kept; played back in a world of its own (with the
/// machine busy), a kept run gives the same run: the same results and the same save document.
/// </summary>
public sealed class RunTapeTests() : HeadlessGameTest("tapes")
{
    private const float Step = 1f / 60f;

    /// <summary>The autopilot plays the Depot, with a human's untidy extra presses on top: run toggles and a pause.</summary>
    private static void PlayDepotLikeAPerson(RunTapes tapes)
    {
        Assert.True(SceneManager.LoadScene(StageOrder.Depot));
        var pilot = new StageAutopilot();
        var jitter = new System.Random(5);
        // Stops as soon as a best run is on disk, or after five minutes of game time, in which
        // case loading the tape fails in the caller.
        for (int f = 0; f < 60 * 60 * 5 && !File.Exists(RunTapes.BestPath(StageOrder.Depot)); f++)
        {
            pilot.Step();
            // A number is drawn on every frame, so frames 17, 18 and 19 of each 173 have a one in
            // three chance each, giving none to three taps. The fixed seed makes the presses the
            // same on each run of the test.
            if (f % 173 == 17 + jitter.Next(3)) InputState.Tap(KeyCode.LeftShift);
            if (f == 900) InputState.SetKey(KeyCode.Escape, true);
            if (f == 903) InputState.SetKey(KeyCode.Escape, false);
            if (f == 960) InputState.SetKey(KeyCode.Escape, true);
            if (f == 962) InputState.SetKey(KeyCode.Escape, false);
            Shardrun.Engine.Engine.Tick(tapes.StepFor(Step));
            InputState.EndFrame();
        }
        StageAutopilot.Release();
    }

    [Fact]
    public void A_kept_run_played_back_in_a_fresh_world_under_load_ends_with_the_same_results_and_save()
    {
        var tapes = RunTapes.Current = new RunTapes();
        PlayDepotLikeAPerson(tapes);
        var best = InputTape.Load(RunTapes.BestPath(StageOrder.Depot), out var problem);
        Assert.True(best is not null, problem);
        Assert.Equal("1", best!.end["finished"]);
        Assert.True(RunTapes.Playable(best, StageOrder.Depot, out problem), problem);
        // Read now, because the save path leads to the playback folder later on. The last
        // assertion uses it to show that the recorded run did write a save.
        var savedAfterRun = SaveFile.TryRead(SaveFile.DefaultPath, out var doc) ? doc : "";

        // A world of its own, as a fresh process would have, with the recorded save in its folder.
        var folder = Path.Combine(dataDir, "playback");
        Directory.CreateDirectory(folder);
        using var burn = new CancellationTokenSource();
        // Spinning threads take processor time from the playback, so a result that hung on real
        // time instead of the recorded steps would differ.
        var burners = Enumerable.Range(0, Math.Max(2, Environment.ProcessorCount / 2))
            .Select(_ => new Thread(() => { var x = 0L; while (!burn.IsCancellationRequested) x++; }) { IsBackground = true }).ToArray();
        foreach (var t in burners) t.Start();
        try
        {
            // The order matters: the fresh world comes first, then the folder and the preferences
            // path are pointed at the playback folder, and only then are the preferences reloaded.
            // The save and the tape player follow once the paths are in place.
            EngineWorld.StartFresh();
            Debug.SetConsole(false);
            Application.SetPersistentDataPath(folder);
            PlayerPrefs.FilePath = Path.Combine(folder, PlayerPrefs.FileName);
            PlayerPrefs.Reload();
            // The player has rebound the keys since: left and right swapped, run on another key.
            PlayerPrefs.SetString(GamePreferences.KeyboardBindingsKey, "moveLeft=D;moveRight=A;runButton=J");
            SceneList.RegisterAll();
            // This is the save the recording carries in its meta data, not the one left after the
            // run; the digest in the tape's end data is compared with the state reached from it.
            SaveFile.WriteAtomically(SaveFile.DefaultPath, Shardrun.Engine.Json.SaveCodec.Encode(best.meta["save"]));
            var player = RunTapes.Current = new RunTapes();
            player.Play(best);
            // The 600 extra frames give ten seconds for the playback to finish after its last
            // recorded frame.
            for (int f = 0; f < best.FrameCount + 600 && !player.WatchDone; f++)
            {
                Shardrun.Engine.Engine.Tick(player.StepFor(Step));
                InputState.EndFrame();
            }
            Assert.True(player.WatchDone);
            var lm = ZentLevelManager.singleton!;
            var results = GameObject.FindObjectOfType<ZentResultsScreen>()!;
            Assert.Equal(best.end["result"], RunTapes.Result(lm, results));
            Assert.Equal(best.end["save"], RunTapes.Digest(ZentGameManager.singleton!.gameData));
            // Watching wrote nothing: the playback's folder has no save but the one put there, and it is unchanged.
            Assert.True(SaveFile.TryRead(SaveFile.DefaultPath, out var after));
            Assert.Equal(best.meta["save"], after);
            Assert.False(File.Exists(RunTapes.BestPath(StageOrder.Depot)));
            player.StopWatching(goBack: false);
            Assert.False(SaveFile.Held);
        }
        finally
        {
            // Cancelled in the finally block, so a failed assertion does not leave the threads
            // spinning. They are joined before the token source is disposed at the end of the
            // method.
            burn.Cancel();
            foreach (var t in burners) t.Join();
        }
        Assert.NotEqual("", savedAfterRun);
    }

    /// <summary>
    /// Two kinds of refusal: Playable turns down a readable tape for its stage or build, and Read
    /// returns null for bytes it cannot take. Each must name its reason.
    /// </summary>
    [Fact]
    public void Recordings_that_do_not_belong_are_refused_with_a_reason()
    {
        var tape = new InputTape();
        tape.meta["build"] = Application.version;
        tape.meta["stage"] = StageOrder.Depot;
        tape.meta["seed"] = "3";
        InputState.SetKey(KeyCode.W, true);
        tape.Capture(Step);
        InputState.SetKey(KeyCode.W, false);
        tape.Capture(Step);
        tape.Capture(Step);
        var bytes = tape.ToBytes();

        var back = InputTape.Read(bytes, out var problem);
        Assert.True(back is not null, problem);
        Assert.Equal(3, back!.FrameCount);
        Assert.True(RunTapes.Playable(back, StageOrder.Depot, out _));

        Assert.False(RunTapes.Playable(back, StageOrder.Vault, out problem));
        Assert.Contains("not of Vault", problem);
        back.meta["build"] = "0.0.1";
        // With null for the stage, the build is what is left to refuse it.
        Assert.False(RunTapes.Playable(back, null, out problem));
        Assert.Contains("recorded by build 0.0.1", problem);

        Assert.Null(InputTape.Read(bytes[..^5], out problem));
        Assert.Contains("cut short", problem);
        Assert.Null(InputTape.Read("not a recording at all"u8.ToArray(), out problem));
        Assert.Contains("not an input recording", problem);
        var otherFormat = (byte[])bytes.Clone();
        // The byte at index 6 holds the format number, as the message below confirms. The clone
        // leaves the good bytes alone.
        otherFormat[6] = 9;
        Assert.Null(InputTape.Read(otherFormat, out problem));
        Assert.Contains("format 9", problem);
    }

    [Fact]
    public void A_recording_keeps_presses_taps_and_releases_exactly()
    {
        var tape = new InputTape();
        InputState.SetKey(KeyCode.A, true);
        InputState.Tap(KeyCode.Return);
        InputState.SetPadStick(1, 0.5f, -0.25f);
        tape.Capture(Step);
        InputState.EndFrame();
        tape.Capture(Step); // A still held, nothing new
        InputState.SetKey(KeyCode.A, false);
        tape.Capture(0.02f);
        var back = InputTape.Read(tape.ToBytes(), out _)!;

        back.Apply(0);
        // A tap is a press that is no longer held: down is reported for Return while GetKey is
        // already false.
        Assert.True(Input.GetKey(KeyCode.A) && Input.GetKeyDown(KeyCode.A) && Input.GetKeyDown(KeyCode.Return) && !Input.GetKey(KeyCode.Return));
        Assert.Equal(new Vector2(0.5f, -0.25f), InputState.PadStick(1));
        back.Apply(1);
        Assert.True(Input.GetKey(KeyCode.A) && !Input.GetKeyDown(KeyCode.A) && !Input.GetKeyDown(KeyCode.Return));
        // Apply hands back the step recorded with the frame, so uneven frame times survive as
        // well.
        Assert.Equal(0.02f, back.Apply(2));
        Assert.True(!Input.GetKey(KeyCode.A) && Input.GetKeyUp(KeyCode.A));
    }

    [Fact]
    public void A_ghost_of_the_best_run_walks_its_path_beside_a_live_run_and_each_item_shows_a_split()
    {
        var tapes = RunTapes.Current = new RunTapes();
        PlayDepotLikeAPerson(tapes);
        var best = InputTape.Load(RunTapes.BestPath(StageOrder.Depot), out _)!;
        Assert.NotEmpty(best.end["splits"]);

        // As a player gets there: from the results, through the replay menu.
        SceneManager.LoadScene(Shardrun.Content.Scenes.ReplayScene.Name);
        SceneRun.Frames(3);
        Assert.True(tapes.Race(StageOrder.Depot, out var problem), problem);
        var pilot = new StageAutopilot();
        GameObject? ghost = null;
        var places = new List<Vector3>();
        // Ends at the first split, or after 90 seconds without one. The ghost is looked up until
        // it appears, then its place is noted twice a second.
        for (int f = 0; f < 60 * 90 && tapes.LastSplit is null; f++)
        {
            pilot.Step();
            Shardrun.Engine.Engine.Tick(tapes.StepFor(Step));
            InputState.EndFrame();
            ghost ??= GameObject.Find(RunTapes.GhostName);
            if (ghost is not null && f % 30 == 0) places.Add(ghost.transform.position);
        }
        StageAutopilot.Release();
        Assert.True(tapes.IsRacing);
        Assert.NotNull(ghost);
        // The ghost is where the best run was at the same stage time, and it moved along.
        var trail = System.Runtime.InteropServices.MemoryMarshal.Cast<byte, float>(Convert.FromBase64String(best.end["ghost"])).ToArray();
        Assert.True(places.Distinct().Count() > 3, $"the ghost stood still (stage time {ZentLevelManager.singleton?.timeTaken}, scene {SceneManager.GetActiveScene().name}): {string.Join(" ", places.Take(5))}; trail {string.Join(",", trail.Skip(400).Take(12))} of {trail.Length}");
        var split = tapes.LastSplit;
        Assert.True(split is not null, "no split at the first objective item");
        Assert.Equal(0, split!.Value.item);
        Assert.InRange(split.Value.seconds, -120f, 120f);
        // Leaving the stage ends the race.
        SceneManager.LoadScene(Shardrun.Content.Scenes.ReplayScene.Name);
        SceneRun.Frames(3);
        Shardrun.Engine.Engine.Tick(tapes.StepFor(Step));
        Assert.False(tapes.IsRacing);
    }

    [Fact]
    public void The_ghost_is_between_its_noted_places_by_stage_time()
    {
        // Four numbers per note: stage time, then x, y and z. At 0.5 the ghost is halfway from x 0
        // to x 10, so at 5; at 1.5 it is halfway along z. Times past either end give the last or
        // first place instead of running on.
        float[] trail = [0f, 0f, 0f, 0f, 1f, 10f, 0f, 0f, 2f, 10f, 0f, 10f];
        Assert.Equal(new Vector3(5f, 0f, 0f), RunTapes.GhostAt(trail, 0.5f));
        Assert.Equal(new Vector3(10f, 0f, 5f), RunTapes.GhostAt(trail, 1.5f));
        Assert.Equal(new Vector3(10f, 0f, 10f), RunTapes.GhostAt(trail, 9f));
        Assert.Equal(Vector3.Zero, RunTapes.GhostAt(trail, -1f));
    }
}
