using System.Globalization;
using System.Text;
using BenchmarkDotNet.Attributes;
using Shardrun.Content.Stages;
using Shardrun.Engine;
using Shardrun.Game.Actors;

namespace Shardrun.Bench;

/// <summary>
/// One frame of the shipped Depot with 10, 100 or 1,000 wardens on the stage's own five patrol routes (spread
/// along each route), its shard pickups, checkpoints and the wardens' hit volumes present as triggers, and the
/// player walking the start yard, invisible one second in five so that chases keep starting and ending. The
/// simulation only: drawn cones and marks are built for wardens on screen and measured apart.
/// </summary>
[ShortRunJob]
[MemoryDiagnoser]
[Config(typeof(BeforeConfig))]
[Before(nameof(Frame), "Pursuers=10", 64_590)]
[Before(nameof(Frame), "Pursuers=100", 715_210)]
[Before(nameof(Frame), "Pursuers=1000", 11_604_280)]
public class PursuerBenchmarks
{
    private const float Dt = 1f / 60f;
    private const int LegFrames = 120;

    [Params(10, 100, 1000)]
    public int Pursuers;

    private string _dir = "";
    private ZentEntityPlayer _player = null!;
    private int _frame;

    [GlobalSetup]
    public void Setup()
    {
        DepotStage.Quiet();
        _dir = DepotStage.UseTempSaveFolder();
        _player = DepotStage.Build(text => Crowded(text, Pursuers)).player ?? throw new InvalidOperationException("the Depot stage has no player");
        // The warm-up checks every kept navigation answer against a fresh query: the figures below are for the
        // same wardens' steps as with a fresh search on every call.
        NavMesh.ResetReuseCounts();
        NavMesh.checkReuse = true;
        for (int f = 0; f < 4 * LegFrames; f++) Frame();
        NavMesh.checkReuse = false;
        Console.WriteLine($"// kept navigation answers in the warm-up: {NavMesh.reuseHits}, differing from a fresh query: {NavMesh.reuseMismatches}");
        if (NavMesh.reuseMismatches > 0) throw new InvalidOperationException("a kept navigation answer differs from a fresh query: " + NavMesh.firstReuseMismatch);
        if (GameObject.FindObjectsOfType<Shardrun.Game.Enemies.ZentPursuerBehavior>().Length != Pursuers)
            throw new InvalidOperationException("the stage does not have the wardens asked for");
    }

    [GlobalCleanup]
    public void Cleanup() => DepotStage.Cleanup(_dir);

    [Benchmark]
    public void Frame()
    {
        bool east = (_frame / LegFrames) % 2 == 0;
        InputState.SetKey(KeyCode.D, east);
        InputState.SetKey(KeyCode.A, !east);
        _player.isInvisible = (_frame / 60) % 5 == 3;
        _frame++;
        Shardrun.Engine.Engine.Tick(Dt);
        InputState.EndFrame();
    }

    /// <summary>
    /// The stage text with its warden lines replaced by <paramref name="count"/> wardens: warden i walks route
    /// i mod 5, starting part-way along it (so the wardens on one route are spread out, not stacked).
    /// </summary>
    public static string Crowded(string stage, int count)
    {
        var routes = new List<(string rest, List<(float x, float y)> points)>();
        var kept = new StringBuilder();
        foreach (var line in stage.Split('\n'))
        {
            var trimmed = line.TrimStart();
            if (!trimmed.StartsWith("pursuer ", StringComparison.Ordinal))
            {
                kept.Append(line).Append('\n');
                continue;
            }
            var words = trimmed.TrimEnd().Split(' ', StringSplitOptions.RemoveEmptyEntries);
            var patrol = words.FirstOrDefault(w => w.StartsWith("patrol=", StringComparison.Ordinal));
            if (patrol is null) continue;
            var points = patrol["patrol=".Length..].Split(';').Select(p => p.Split(','))
                .Select(p => (float.Parse(p[0], CultureInfo.InvariantCulture), float.Parse(p[1], CultureInfo.InvariantCulture))).ToList();
            var rest = string.Join(' ', words.Skip(1).Where(w => !w.StartsWith("name=", StringComparison.Ordinal) && !w.StartsWith("at=", StringComparison.Ordinal) && !w.StartsWith("patrol=", StringComparison.Ordinal)));
            routes.Add((rest, points));
        }
        if (routes.Count == 0) throw new InvalidOperationException("the stage has no patrolling wardens");
        int perRoute = (count + routes.Count - 1) / routes.Count;
        for (int i = 0; i < count; i++)
        {
            var (rest, points) = routes[i % routes.Count];
            int n = points.Count;
            // Where along the closed route this warden starts: a segment and a fraction of it.
            float along = (i / routes.Count) * (float)n / perRoute;
            int seg = (int)along % n;
            float f = along - MathF.Floor(along);
            var (ax, ay) = points[seg];
            var (bx, by) = points[(seg + 1) % n];
            float x = ax + (bx - ax) * f, y = ay + (by - ay) * f;
            var patrol = string.Join(';', Enumerable.Range(1, n).Select(k => points[(seg + k) % n]).Select(p => F(p.x) + "," + F(p.y)));
            kept.Append($"pursuer name=Warden{i} at={F(x)},{F(y)} patrol={patrol} {rest}\n");
        }
        return kept.ToString();
    }

    private static string F(float v) => v.ToString("0.###", CultureInfo.InvariantCulture);
}
