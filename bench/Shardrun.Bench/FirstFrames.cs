using System.Diagnostics;
using System.Globalization;
using Shardrun.Game.Actors;

namespace Shardrun.Bench;

/// <summary>
/// How much dearer a stage's first frames are than its steady ones, in a fresh process (so the compiler's tiers
/// start from nothing, as in the game): the Depot scene with its screens, the player walking, each frame timed.
/// Run it once per runtime setting to compare (DOTNET_TieredCompilation, DOTNET_TieredPGO, DOTNET_ReadyToRun, or a
/// ReadyToRun publish of this project):
/// dotnet run -c Release --project bench/Shardrun.Bench -- first-frames [FRAMES] [--no-warm-up] [--phases]
/// As players get it: dotnet publish bench/Shardrun.Bench -c Release -r linux-x64 --self-contained -o DIR, then
/// DIR/Shardrun.Bench first-frames. The stage warm-up the game runs during its first stage load runs first unless
/// --no-warm-up. The stage is loaded in steps as the game loads it; frame 1 is the frame it wakes in (the load's
/// earlier frames are counted apart). --phases splits frames 1, 2 and the steady frame at the engine's phase
/// boundaries.
/// </summary>
public static class FirstFrames
{
    public static int Run(string[] args)
    {
        int frames = args.FirstOrDefault(a => int.TryParse(a, out _)) is { } n ? Math.Clamp(int.Parse(n, CultureInfo.InvariantCulture), 1000, 200_000) : 30_000;
        bool warmUp = !args.Contains("--no-warm-up");
        bool phases = args.Contains("--phases");
        var dir = DepotStage.UseTempSaveFolder();
        // What the game does in the first stage load's worker step, while the loading screen shows; timed apart
        // here, so that the load's frames below are the stage's own.
        var warm = Stopwatch.StartNew();
        if (warmUp) Shardrun.Content.Stages.StageWarmUp.RunOnce(Shardrun.Content.Stages.StageScene.Depot);
        else Shardrun.Content.Stages.StageWarmUp.Skip();
        double warmMs = warm.Elapsed.TotalMilliseconds;
        var times = new double[frames];
        // Ticks at each phase boundary, the frame's start first; the system runs after the game's own systems.
        var marks = new long[frames * PhaseNames.Length];
        int frame = 0;
        Action<FramePhase> mark = p => marks[frame * PhaseNames.Length + (int)p + 1] = Stopwatch.GetTimestamp();
        // The stage goes in as the game loads it: in steps, one a frame at the fixed step, under the loading
        // screen. Frame 1 is the frame the last step wakes the scene in, its Starts and first step with it; the
        // frames before are the load's, timed apart.
        var build = Stopwatch.StartNew();
        var op = DepotStage.LoadSceneAsync();
        if (phases) Shardrun.Engine.Engine.RegisterSystem(mark);
        int loadFrames = 0;
        double worstLoadFrame = 0;
        for (int i = 0; i < frames; i++)
        {
            frame = i;
            long t0 = Stopwatch.GetTimestamp();
            marks[i * PhaseNames.Length] = t0;
            bool east = (i / 120) % 2 == 0;
            InputState.SetKey(KeyCode.D, east);
            InputState.SetKey(KeyCode.A, !east);
            Shardrun.Engine.Engine.Tick(1f / 60f);
            InputState.EndFrame();
            times[i] = Stopwatch.GetElapsedTime(t0).TotalMicroseconds;
            if (op.isDone) continue;
            // Still loading: the same slot times the next frame, until the scene is in.
            if (++loadFrames > 600) throw new InvalidOperationException("the Depot did not go in within 600 frames");
            worstLoadFrame = Math.Max(worstLoadFrame, times[i]);
            i--;
        }
        if (phases) Shardrun.Engine.Engine.UnregisterSystem(mark);
        double buildMs = build.Elapsed.TotalMilliseconds;
        GC.KeepAlive(GameObject.FindObjectOfType<ZentEntityPlayer>() ?? throw new InvalidOperationException("the Depot scene has no player"));
        DepotStage.Cleanup(dir);

        // The steady cost: the median frame of the last fifth, when every method has reached its last tier.
        double steady = Median(times.AsSpan(frames * 4 / 5));
        Console.WriteLine(string.Create(CultureInfo.InvariantCulture, $"warm-up {(warmUp ? $"{warmMs:0} ms" : "off")}; scene load {loadFrames} frames, worst {worstLoadFrame / 1000:0.0} ms; all frames {buildMs:0} ms; steady frame (median of the last fifth) {steady:0.0} µs"));
        Console.WriteLine("| frames | median µs | ÷ steady |");
        Console.WriteLine("|---|---|---|");
        foreach (var (a, b) in new[] { (0, 1), (1, 2), (2, 10), (10, 60), (60, 600), (600, 3000), (3000, 10_000), (10_000, 20_000) })
        {
            if (b > frames) break;
            // Medians, so that a frame the shared machine took the processor away from does not count.
            double median = Median(times.AsSpan(a, b - a));
            Console.WriteLine(string.Create(CultureInfo.InvariantCulture, $"| {a + 1}–{b} | {median:0.0} | {median / steady:0.0}× |"));
        }
        if (phases) PrintPhases(marks, times, frames);
        return 0;
    }

    private static readonly string[] PhaseNames = ["commits, loads, Start", "physics, Update", "routines, LateUpdate", "animation, render", "end-of-frame routines"];

    // Frames 1 and 2 by phase against the median of each phase over the last fifth (the last phase ends at the frame's end).
    private static void PrintPhases(long[] marks, double[] times, int frames)
    {
        double Phase(int f, int p)
        {
            int at = f * PhaseNames.Length;
            long end = p + 1 < PhaseNames.Length ? marks[at + p + 1] : marks[at] + (long)(times[f] * Stopwatch.Frequency / 1e6);
            return (end - marks[at + p]) * 1e6 / Stopwatch.Frequency;
        }
        Console.WriteLine("| phase | frame 1 µs | frame 2 µs | steady µs |");
        Console.WriteLine("|---|---|---|---|");
        for (int p = 0; p < PhaseNames.Length; p++)
        {
            var tail = new double[frames - frames * 4 / 5];
            for (int f = frames * 4 / 5; f < frames; f++) tail[f - frames * 4 / 5] = Phase(f, p);
            Console.WriteLine(string.Create(CultureInfo.InvariantCulture, $"| {PhaseNames[p]} | {Phase(0, p):0} | {Phase(1, p):0} | {Median(tail):0.0} |"));
        }
    }

    private static double Median(Span<double> values)
    {
        var copy = values.ToArray();
        Array.Sort(copy);
        return copy[copy.Length / 2];
    }
}
