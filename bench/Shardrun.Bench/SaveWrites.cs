using System.Diagnostics;
using Shardrun.Engine.Json;
using Shardrun.Game.Core;

namespace Shardrun.Bench;

/// <summary>
/// What a save costs the frame that makes it: written in the frame (checked, encoded, the unreadable-file guard, the
/// flushed file, the rename and the folder's flush) against written behind (checked and encoded in the frame, the
/// rest on a worker, waited for before the next save, outside the timed part). Alternating, a complete fresh save,
/// on the machine's own disk in the temporary folder, so the in-frame figure swings with what else writes to it.
/// Run: dotnet run -c Release --project bench/Shardrun.Bench -- save-write [ROUNDS]
/// </summary>
public static class SaveWrites
{
    public static int Run(string[] args)
    {
        int rounds = args.Length > 0 && int.TryParse(args[0], out var r) ? Math.Clamp(r, 1, 100_000) : 200;
        var folder = Path.Combine(Path.GetTempPath(), "shardrun-bench-save-" + Guid.NewGuid().ToString("N"));
        Directory.CreateDirectory(folder);
        try
        {
            var path = Path.Combine(folder, SaveFile.FileName);
            var document = SaveDocument.NewDocument();
            var inFrame = new List<double>();
            var behind = new List<double>();
            for (int i = -20; i < rounds; i++) // the first twenty warm the code and the file
            {
                long start = Stopwatch.GetTimestamp();
                if (!SaveFile.Write(path, document)) return 1;
                double a = Stopwatch.GetElapsedTime(start).TotalMilliseconds;
                start = Stopwatch.GetTimestamp();
                var write = SaveFile.WriteLater(path, document);
                double b = Stopwatch.GetElapsedTime(start).TotalMilliseconds;
                if (!write.Result) return 1;
                if (i < 0) continue;
                inFrame.Add(a);
                behind.Add(b);
            }
            Console.WriteLine($"save of {SaveCodec.Encode(document).Length} bytes, {rounds} alternating rounds, the frame's part in ms:");
            Console.WriteLine($"  in the frame: {Describe(inFrame)}");
            Console.WriteLine($"  behind:       {Describe(behind)}");
            return 0;
        }
        finally { Directory.Delete(folder, recursive: true); }
    }

    private static string Describe(List<double> ms)
    {
        ms.Sort();
        double At(double q) => ms[Math.Min(ms.Count - 1, (int)(q * ms.Count))];
        return FormattableString.Invariant($"median {At(0.5):0.000}, 90% {At(0.9):0.000}, 99% {At(0.99):0.000}, worst {ms[^1]:0.000}");
    }
}
