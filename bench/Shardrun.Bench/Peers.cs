using System.Diagnostics;
using System.Globalization;
using System.Numerics;
using System.Text;
using Shardrun.Engine;

namespace Shardrun.Bench;

/// <summary>
/// Ours beside the two C++ reference programs, measured alternately in one run on the same input (the machine is
/// shared, so only ratios of medians hold): the path query on the navigation benchmark's stage and pairs against
/// the C++ navigation peer, and the bounding-volume tree walk against a plain C++ walk over the same kind of tree.
/// Run: dotnet run -c Release --project bench/Shardrun.Bench -- peers PATH-PEER TREE-WALK-FLOOR [ROUNDS]
/// (the two programs built as the peers' README says).
/// </summary>
public static class Peers
{
    public static int Run(string[] args)
    {
        if (args.Length < 2)
        {
            Console.Error.WriteLine("usage: peers PATH-PEER TREE-WALK-FLOOR [ROUNDS]");
            return 2;
        }
        int rounds = args.Length > 2 && int.TryParse(args[2], out var r) ? Math.Clamp(r, 1, 50) : 5;
        Shardrun.Engine.Engine.Reset();
        Shardrun.Engine.Debug.SetConsole(false);

        // The dump is written from our own stage and pairs, so both sides answer the very same queries.
        var dump = Path.Combine(Path.GetTempPath(), $"shardrun-navigation-{Environment.ProcessId}.dump");
        var (from, to) = NavigationBenchmarks.Pairs();
        File.WriteAllText(dump, Dump(NavigationBenchmarks.Stage(), from, to));
        var path = new NavMeshPath();
        int complete = 0, corners = 0;
        for (int i = 0; i < from.Length; i++)
        {
            NavMesh.CalculatePath(from[i], to[i], NavMesh.AllAreas, path);
            if (path.status == NavMeshPathStatus.PathComplete) complete++;
            corners += path.cornerCount;
        }
        Console.WriteLine($"ours: triangles {NavMesh.triangleCount}, pairs {from.Length}, complete {complete}/{from.Length}, mean corners {corners / (double)from.Length:0.00}");

        var tree = TreeFloor.Build();
        var oursPath = new List<double>();
        var peerPath = new List<double>();
        var oursTree = new List<double[]>();
        var peerTree = new List<double[]>();
        for (int round = 0; round < rounds; round++)
        {
            oursPath.Add(PathQueryMicroseconds(from, to, path));
            var pathPeer = Exec(args[0], $"\"{dump}\"");
            peerPath.Add(Number(pathPeer, "best query ", " us"));
            if (round == 0) Console.WriteLine("peer: " + pathPeer.Split('\n').Last(l => l.Contains("polys", StringComparison.Ordinal)).Trim());

            oursTree.Add(tree.Measure());
            var floor = Exec(args[1], "");
            peerTree.Add([
                Number(floor, "ray length 0.5:", " ns/query", after: "leaves/query, "),
                Number(floor, "ray length 50.0:", " ns/query", after: "leaves/query, "),
                Number(floor, "capsule-sized box query:", " ns/query", after: "leaves/query, "),
            ]);
            if (round == 0) Console.WriteLine("peer: " + floor.Replace("\n", " | ").Trim());
        }
        File.Delete(dump);

        Console.WriteLine();
        Console.WriteLine($"| what | ours (median of {rounds}) | peer | ours ÷ peer |");
        Console.WriteLine("|---|---|---|---|");
        Row("path query (2 point look-ups, search, corners), µs", Median(oursPath), Median(peerPath));
        string[] names = ["ray 0.5 units, ns", "ray 50 units, ns", "capsule-sized box query, ns"];
        for (int k = 0; k < names.Length; k++) Row(names[k], Median(oursTree.Select(t => t[k])), Median(peerTree.Select(t => t[k])));
        return 0;
    }

    private static void Row(string what, double ours, double peer) =>
        Console.WriteLine(string.Create(CultureInfo.InvariantCulture, $"| {what} | {ours:0.###} | {peer:0.###} | {ours / peer:0.00} |"));

    /// <summary>As the peer times it: a warm-up, then the best of seven rounds of 200 passes over the pairs.</summary>
    private static double PathQueryMicroseconds(Vector3[] from, Vector3[] to, NavMeshPath path)
    {
        long sink = 0;
        for (int rep = 0; rep < 50; rep++)
            for (int i = 0; i < from.Length; i++) { NavMesh.CalculatePath(from[i], to[i], NavMesh.AllAreas, path); sink += path.cornerCount; }
        double best = double.MaxValue;
        for (int k = 0; k < 7; k++)
        {
            var sw = Stopwatch.StartNew();
            for (int rep = 0; rep < 200; rep++)
                for (int i = 0; i < from.Length; i++) { NavMesh.CalculatePath(from[i], to[i], NavMesh.AllAreas, path); sink += path.cornerCount; }
            best = Math.Min(best, sw.Elapsed.TotalMicroseconds / (200.0 * from.Length));
        }
        GC.KeepAlive(sink);
        return best;
    }

    private static string Dump(NavMeshBuildSettings s, Vector3[] from, Vector3[] to)
    {
        var sb = new StringBuilder();
        sb.Append(string.Create(CultureInfo.InvariantCulture, $"radius {s.agentRadius} height {s.agentHeight} step {s.stepHeight}\n"));
        foreach (var o in s.obstacles)
        {
            sb.Append(string.Create(CultureInfo.InvariantCulture, $"obst {o.minY} {o.maxY}"));
            foreach (var p in o.footprint) sb.Append(string.Create(CultureInfo.InvariantCulture, $" {p.X} {p.Y}"));
            sb.Append('\n');
        }
        for (int i = 0; i < from.Length; i++)
            sb.Append(string.Create(CultureInfo.InvariantCulture, $"pair {from[i].X} {from[i].Y} {from[i].Z} {to[i].X} {to[i].Y} {to[i].Z}\n"));
        return sb.ToString();
    }

    private static string Exec(string program, string arguments)
    {
        var psi = new ProcessStartInfo(program, arguments) { RedirectStandardOutput = true, UseShellExecute = false };
        using var p = Process.Start(psi) ?? throw new InvalidOperationException("cannot start " + program);
        var output = p.StandardOutput.ReadToEnd();
        p.WaitForExit();
        if (p.ExitCode != 0) throw new InvalidOperationException($"{program} exited with {p.ExitCode}");
        return output;
    }

    private static double Number(string text, string line, string unit, string after = "")
    {
        var l = text.Split('\n').First(x => x.Contains(line, StringComparison.Ordinal));
        int start = after.Length > 0 ? l.IndexOf(after, StringComparison.Ordinal) + after.Length : l.IndexOf(line, StringComparison.Ordinal) + line.Length;
        int end = l.IndexOf(unit, start, StringComparison.Ordinal);
        return double.Parse(l[start..end].Trim(), CultureInfo.InvariantCulture);
    }

    private static double Median(IEnumerable<double> values)
    {
        var v = values.Order().ToArray();
        return v.Length % 2 == 1 ? v[v.Length / 2] : (v[v.Length / 2 - 1] + v[v.Length / 2]) / 2;
    }

    /// <summary>
    /// Our tree over the floor program's scene: 1,600 boxes in a 100×100 area (500 walls and pillars of half-size
    /// 0.5–2, 1,100 pickups of 0.4), rebuilt as a stage's tree is, and the same three kinds of query.
    /// </summary>
    private sealed class TreeFloor
    {
        private readonly AabbTree _tree = new();
        private readonly Vector3[] _origin = new Vector3[1024];
        private readonly Vector3[] _dir = new Vector3[1024];

        public static TreeFloor Build()
        {
            var t = new TreeFloor();
            var rng = new System.Random(5);
            for (int i = 0; i < 1600; i++)
            {
                float x = (float)rng.NextDouble() * 100, z = (float)rng.NextDouble() * 100;
                float h = i < 500 ? 0.5f + (float)rng.NextDouble() * 1.5f : 0.4f;
                // Insert takes the tight box and adds the tree's margin, as the peer's boxes have it.
                t._tree.Insert(new Vector3(x - h, 0, z - h), new Vector3(x + h, 1, z + h), i);
            }
            t._tree.Rebuild();
            for (int i = 0; i < t._origin.Length; i++)
            {
                t._origin[i] = new Vector3((float)rng.NextDouble() * 100, 0.5f, (float)rng.NextDouble() * 100);
                float a = (float)(rng.NextDouble() * Math.PI * 2);
                t._dir[i] = new Vector3(MathF.Cos(a), 0, MathF.Sin(a));
            }
            return t;
        }

        private struct Leaves : IRayVisitor, ITreeVisitor
        {
            public long Count;
            public float Visit(int payload, float limit) { Count++; return limit; }
            public bool Visit(int payload) { Count++; return true; }
        }

        /// <summary>ns a query: short rays, long rays, capsule-sized boxes (as many of each as the peer runs).</summary>
        public double[] Measure()
        {
            var result = new double[3];
            var v = new Leaves();
            for (int k = 0; k < 2; k++)
            {
                float len = k == 0 ? 0.5f : 50f;
                int reps = k == 0 ? 2000 : 200;
                var sw = Stopwatch.StartNew();
                for (int rep = 0; rep < reps; rep++)
                    for (int q = 0; q < _origin.Length; q++) _tree.RayCast(_origin[q], _dir[q], len, ref v);
                result[k] = sw.Elapsed.TotalNanoseconds / (reps * (double)_origin.Length);
            }
            var box = new Vector3(0.3f, 0.5f, 0.3f);
            var swb = Stopwatch.StartNew();
            for (int rep = 0; rep < 2000; rep++)
                for (int q = 0; q < _origin.Length; q++) _tree.Query(_origin[q] - box, _origin[q] + box, ref v);
            result[2] = swb.Elapsed.TotalNanoseconds / (2000.0 * _origin.Length);
            GC.KeepAlive(v.Count);
            return result;
        }
    }
}
