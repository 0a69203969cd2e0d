using System.Diagnostics;
using System.Globalization;
using Shardrun.Content.Prefabs;
using Shardrun.Content.Stages;
using Shardrun.Engine;

namespace Shardrun.Bench;

/// <summary>Times the parts of one big stage's build in a fresh process: dotnet run -c Release --project bench/Shardrun.Bench -- stage-build [SIDE] [CORRIDOR] [ROUNDS]</summary>
public static class StageBuildProfile
{
    public static int Run(string[] args)
    {
        int side = args.Length > 0 && int.TryParse(args[0], out var s) ? Math.Clamp(s, 8, 512) : 500;
        int corridor = args.Length > 1 && int.TryParse(args[1], out var c) ? Math.Clamp(c, 1, 8) : 2;
        // One round alone is the first build in a process, for a profile of what it compiles and sets up.
        int rounds = args.Length > 2 && int.TryParse(args[2], out var n) ? Math.Clamp(n, 1, 20) : 3;
        var dir = DepotStage.UseTempSaveFolder();
        for (int round = 0; round < rounds; round++)
        {
            Shardrun.Engine.Engine.Reset();
            DepotStage.Quiet();
            GameManagerPrefab.Create();
            var text = MazeStage.Text(side, corridor: corridor);
            long compiled = System.Runtime.JitInfo.GetCompiledMethodCount();
            var compiling = System.Runtime.JitInfo.GetCompilationTime();
            long allocated = GC.GetTotalAllocatedBytes();
            var sw = Stopwatch.StartNew();
            var map = StageMap.Parse("Maze", text);
            double parse = sw.Elapsed.TotalMilliseconds;
            var refusal = map.LoadRefusal();
            double refuse = sw.Elapsed.TotalMilliseconds;
            // The build's own steps: geometry, then the navigation mesh, then objects, player and wiring.
            var world = new StageWorld { map = map, assets = new StageAssets() };
            var stepEnds = new List<double>();
            foreach (var _ in StageBuilder.Steps(world)) stepEnds.Add(sw.Elapsed.TotalMilliseconds);
            double build = sw.Elapsed.TotalMilliseconds;
            double geometry = stepEnds[0] - refuse, navigation = stepEnds[1] - stepEnds[0], objects = build - stepEnds[1];
            Shardrun.Engine.Engine.Commit();
            double commit = sw.Elapsed.TotalMilliseconds;
            Shardrun.Engine.Engine.Tick(1f / 60f);
            double tick = sw.Elapsed.TotalMilliseconds;
            int colliders = Physics.AllColliders.Count;
            // Leaving the stage the way the game does: the next scene's load destroys every root of this one.
            SceneManager.Register("Empty", static () => { });
            var unloadClock = Stopwatch.StartNew();
            SceneManager.LoadScene("Empty");
            double unload = unloadClock.Elapsed.TotalMilliseconds;
            Console.WriteLine(string.Create(CultureInfo.InvariantCulture,
                $"{side}×{side} round {round}: parse {parse:0} ms, refusal check {refuse - parse:0} ms, build {build - refuse:0} ms (geometry {geometry:0}, navigation {navigation:0}, objects and wiring {objects:0}), commit {commit - build:0} ms, first tick {tick - commit:0} ms; total {tick:0} ms; unload {unload:0} ms (navigation bake {NavMesh.lastBakeMilliseconds:0} ms, {NavMesh.triangleCount} triangles, {colliders} colliders; {System.Runtime.JitInfo.GetCompiledMethodCount() - compiled} methods compiled in {(System.Runtime.JitInfo.GetCompilationTime() - compiling).TotalMilliseconds:0} ms, {(GC.GetTotalAllocatedBytes() - allocated) >> 20} MB allocated){(refusal is null ? "" : " (refused: " + refusal + ")")}"));
            GC.KeepAlive(world);
        }
        DepotStage.Cleanup(dir);
        return 0;
    }
}
