using System.Diagnostics;
using System.Globalization;

namespace Shardrun.Bench;

/// <summary>
/// How much dearer a stage's first frames are than its steady ones, in a fresh process (so the compiler's tiers
/// start from nothing, as in the game): the Depot scene with its screens, the player walking, each frame timed.
/// Run it once per runtime setting to compare (DOTNET_TieredCompilation, DOTNET_TieredPGO, DOTNET_ReadyToRun, or a
/// ReadyToRun publish of this project):
/// dotnet run -c Release --project bench/Shardrun.Bench -- first-frames [FRAMES] [--no-warm-up]
/// As players get it: dotnet publish bench/Shardrun.Bench -c Release -r linux-x64 --self-contained -o DIR, then
/// DIR/Shardrun.Bench first-frames. The stage warm-up the game runs during its first stage load runs first unless
/// --no-warm-up.
/// </summary>
public static class FirstFrames
{
    public static int Run(string[] args)
    {
        int frames = args.FirstOrDefault(a => int.TryParse(a, out _)) is { } n ? Math.Clamp(int.Parse(n, CultureInfo.InvariantCulture), 1000, 200_000) : 30_000;
        bool warmUp = !args.Contains("--no-warm-up");
        var dir = DepotStage.UseTempSaveFolder();
        // What the game does in the first stage load's worker step, while the loading screen shows.
        var warm = Stopwatch.StartNew();
        if (warmUp) Shardrun.Content.Stages.StageWarmUp.RunOnce(Shardrun.Content.Stages.StageScene.Depot);
        double warmMs = warm.Elapsed.TotalMilliseconds;
        var build = Stopwatch.StartNew();
        var player = DepotStage.LoadScene();
        DepotStage.Quiet();
        double buildMs = build.Elapsed.TotalMilliseconds;
        var times = new double[frames];
        for (int i = 0; i < frames; i++)
        {
            long t0 = Stopwatch.GetTimestamp();
            bool east = (i / 120) % 2 == 0;
            InputState.SetKey(KeyCode.D, east);
            InputState.SetKey(KeyCode.A, !east);
            Shardrun.Engine.Engine.Tick(1f / 60f);
            InputState.EndFrame();
            times[i] = Stopwatch.GetElapsedTime(t0).TotalMicroseconds;
        }
        GC.KeepAlive(player);
        DepotStage.Cleanup(dir);

        // The steady cost: the median frame of the last fifth, when every method has reached its last tier.
        double steady = Median(times.AsSpan(frames * 4 / 5));
        Console.WriteLine(string.Create(CultureInfo.InvariantCulture, $"warm-up {(warmUp ? $"{warmMs:0} ms" : "off")}; scene load {buildMs:0} ms; steady frame (median of the last fifth) {steady:0.0} µs"));
        Console.WriteLine("| frames | median µs | ÷ steady |");
        Console.WriteLine("|---|---|---|");
        foreach (var (a, b) in new[] { (0, 1), (1, 2), (2, 10), (10, 60), (60, 600), (600, 3000), (3000, 10_000), (10_000, 20_000) })
        {
            if (b > frames) break;
            // Medians, so that a frame the shared machine took the processor away from does not count.
            double median = Median(times.AsSpan(a, b - a));
            Console.WriteLine(string.Create(CultureInfo.InvariantCulture, $"| {a + 1}–{b} | {median:0.0} | {median / steady:0.0}× |"));
        }
        return 0;
    }

    private static double Median(Span<double> values)
    {
        var copy = values.ToArray();
        Array.Sort(copy);
        return copy[copy.Length / 2];
    }
}
