using System.Diagnostics;
using System.Globalization;
using Shardrun.Content;
using Shardrun.Content.Stages;
using Shardrun.Engine;

namespace Shardrun.Bench;

/// <summary>
/// A story stage's load in steps, as the title or a briefing starts it, timed from the call to the scene in place:
/// rounds alternate between a load that bakes the mesh (no kept folder) and one that reads the mesh kept by the
/// round before, in this one process, so both meet the same machine. The first round bakes with cold code, as a
/// run's first load does; with --keep DIR it reads the mesh an earlier run kept in DIR (and keeps it there), as a
/// player's second start of the game does. The stage warm-up is left out (first-frames times it).
/// dotnet run -c Release --project bench/Shardrun.Bench -- stage-load [ROUNDS] [--keep DIR] [STAGE ...]
/// </summary>
public static class StageLoads
{
    public static int Run(string[] args)
    {
        int rounds = args.FirstOrDefault(a => int.TryParse(a, out _)) is { } n ? Math.Clamp(int.Parse(n, CultureInfo.InvariantCulture), 1, 100) : 8;
        int keepAt = Array.IndexOf(args, "--keep");
        string? keep = keepAt >= 0 && keepAt + 1 < args.Length ? Path.GetFullPath(args[keepAt + 1]) : null;
        var stages = args.Where((a, i) => !int.TryParse(a, out _) && i != keepAt && i != keepAt + 1).DefaultIfEmpty(StageScene.Depot).ToArray();
        var dir = DepotStage.UseTempSaveFolder();
        StageWarmUp.Skip();
        try
        {
            foreach (var stage in stages)
            {
                var baked = new List<double>();
                var read = new List<double>();
                double first = Load(stage, keep);
                Load(stage, dir); // keeps the mesh the read rounds find
                for (int r = 0; r < rounds; r++)
                {
                    baked.Add(Load(stage, null));
                    read.Add(Load(stage, dir));
                }
                double b = Median(baked), k = Median(read);
                Console.WriteLine(string.Create(CultureInfo.InvariantCulture,
                    $"{stage}: first load {first:0} ms ({(keep is null ? "baked" : "kept folder")}); median of {rounds}: baked {b:0.0} ms, kept mesh read {k:0.0} ms ({k / b:0.00}×)"));
            }
        }
        finally { DepotStage.Cleanup(dir); }
        return 0;
    }

    // Milliseconds from the load's start to the scene in place, its mesh kept in (and read from) the folder given.
    private static double Load(string stage, string? meshFolder)
    {
        Shardrun.Engine.Engine.Reset();
        DepotStage.Quiet();
        InputState.Clear();
        Shardrun.Engine.Random.InitState(7);
        SceneList.RegisterAll();
        StageScene.meshFolder = meshFolder;
        Shardrun.Content.Scenes.SceneBasics.GameManager();
        Shardrun.Engine.Engine.Commit();
        // Real time, as a player's load runs: the worker is not given a fixed count of frames.
        EngineWorld.Current.FixedStep = false;
        var clock = Stopwatch.StartNew();
        var op = SceneManager.LoadSceneAsync(stage) ?? throw new InvalidOperationException($"there is no scene \"{stage}\"");
        for (int i = 0; !op.isDone; i++)
        {
            if (i > 2000) throw new InvalidOperationException($"\"{stage}\" did not go in within 2000 frames");
            Shardrun.Engine.Engine.Tick(1f / 60f);
            if (!op.isDone) Thread.Sleep(1);
        }
        return clock.Elapsed.TotalMilliseconds;
    }

    private static double Median(List<double> values)
    {
        values.Sort();
        return values[values.Count / 2];
    }
}
