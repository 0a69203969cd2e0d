using System.Diagnostics;
using System.Globalization;
using Shardrun.Engine;

namespace Shardrun.Bench;

/// <summary>
/// The pursuer frame of <see cref="PursuerBenchmarks"/> timed frame by frame with a stopwatch, split by the frame's
/// phases, with the bytes each frame allocates: for profiling (run it under a sampler) and for a quick look at how
/// the cost grows with the crowd.
/// dotnet run -c Release --project bench/Shardrun.Bench -- pursuer-frames [FRAMES] [COUNT ...]
/// </summary>
public static class PursuerFrames
{
    public static int Run(string[] args)
    {
        int frames = args.Length > 0 && int.TryParse(args[0], out var f) ? Math.Clamp(f, 100, 1_000_000) : 3000;
        var counts = args.Skip(1).Select(a => int.Parse(a, CultureInfo.InvariantCulture)).ToArray();
        if (counts.Length == 0) counts = [100, 1000];
        Console.WriteLine("| wardens | median µs | mean µs | ÷ per 100 | physics+update | routines+late | animation+render | rest | bytes a frame |");
        Console.WriteLine("|---|---|---|---|---|---|---|---|---|");
        double? per100 = null;
        foreach (int count in counts)
        {
            var bench = new PursuerBenchmarks { Pursuers = count };
            bench.Setup();
            var phases = new long[5];
            long mark = 0;
            void Hook(FramePhase phase)
            {
                long now = Stopwatch.GetTimestamp();
                phases[(int)phase] += now - mark;
                mark = now;
            }
            Shardrun.Engine.Engine.RegisterSystem(Hook);
            var times = new double[frames];

            long startBytes = GC.GetAllocatedBytesForCurrentThread();
            long phaseStart = 0;
            for (int i = 0; i < frames; i++)
            {
                long t0 = Stopwatch.GetTimestamp();
                mark = t0;
                bench.Frame();
                long t1 = Stopwatch.GetTimestamp();
                phaseStart += t1 - mark; // after EndOfFrame: destroys
                times[i] = Stopwatch.GetElapsedTime(t0, t1).TotalMicroseconds;
            }
            long bytes = GC.GetAllocatedBytesForCurrentThread() - startBytes;
            Shardrun.Engine.Engine.UnregisterSystem(Hook);
            bench.CheckKeptNavigation(120);
            bench.Cleanup();

            double total = phases.Sum() + phaseStart;
            string Share(long ticks) => (ticks / total).ToString("P0", CultureInfo.InvariantCulture);
            var sorted = times.ToArray();
            Array.Sort(sorted);
            double median = sorted[frames / 2], mean = times.Average();
            per100 ??= count == 100 ? median : null;
            string ratio = per100 is { } p ? (median / p).ToString("0.0", CultureInfo.InvariantCulture) + "×" : "–";
            Console.WriteLine(string.Create(CultureInfo.InvariantCulture,
                $"| {count} | {median:0.0} | {mean:0.0} | {ratio} | {Share(phases[(int)FramePhase.AfterUpdate])} | {Share(phases[(int)FramePhase.AfterLateUpdate])} | {Share(phases[(int)FramePhase.Render])} | {Share(phases[(int)FramePhase.AfterStart] + phases[(int)FramePhase.EndOfFrame] + phaseStart)} | {bytes / frames} |"));
        }
        return 0;
    }
}
