using BenchmarkDotNet.Running;

// Run all: dotnet run -c Release --project bench/Shardrun.Bench -- --filter '*'
// Beside the C++ peers: dotnet run -c Release --project bench/Shardrun.Bench -- peers PATH-PEER TREE-WALK-FLOOR
if (args is ["peers", .. var rest]) return Shardrun.Bench.Peers.Run(rest);
// First frames against steady ones, in this fresh process: ... -- first-frames [FRAMES] [--no-warm-up]
if (args is ["first-frames", .. var frameArgs]) return Shardrun.Bench.FirstFrames.Run(frameArgs);
// A big stage's build, part by part: ... -- stage-build [SIDE]
if (args is ["stage-build", .. var sideArgs]) return Shardrun.Bench.StageBuildProfile.Run(sideArgs);
// The pursuer frame timed by phase, for profiling: ... -- pursuer-frames [FRAMES] [COUNT ...]
if (args is ["pursuer-frames", .. var pursuerArgs]) return Shardrun.Bench.PursuerFrames.Run(pursuerArgs);
// Fingerprints of the shipped stages' navigation meshes: ... -- nav-hash [MAZE-SIDE]
if (args is ["nav-hash", .. var hashArgs]) return Shardrun.Bench.NavMeshHashes.Run(hashArgs);
// A story stage's load in steps, its mesh baked against read as kept: ... -- stage-load [ROUNDS] [STAGE ...]
if (args is ["stage-load", .. var loadArgs]) return Shardrun.Bench.StageLoads.Run(loadArgs);
BenchmarkSwitcher.FromAssembly(typeof(Program).Assembly).Run(args);
return 0;

public partial class Program;
