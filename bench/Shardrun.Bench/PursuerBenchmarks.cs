using System.Globalization;
using System.Text;
using BenchmarkDotNet.Attributes;
using Shardrun.Content.Stages;
using Shardrun.Engine;
using Shardrun.Game.Actors;

namespace Shardrun.Bench;

/// <summary>
/// One frame of the shipped Depot with 10, 100 or 1,000 wardens on the stage's own five patrol routes (spread
/// along each route; past 50 wardens, on copies of the stage side by side, see <see cref="Crowded"/>), its shard
/// pickups, checkpoints and the wardens' hit volumes present as triggers, and the player walking the start yard,
/// invisible one second in five so that chases keep starting and ending. The simulation only: drawn cones and
/// marks are built for wardens on screen and measured apart.
/// </summary>
[ShortRunJob]
[MemoryDiagnoser]
[Config(typeof(BeforeConfig))]
[Before(nameof(Frame), "Pursuers=10", 54_000)]
[Before(nameof(Frame), "Pursuers=100", 420_000)]
[Before(nameof(Frame), "Pursuers=1000", 12_800_000)]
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
        // The drawn signals (the cone fans and marks, built for wardens on screen) have a benchmark of their own.
        foreach (var signals in GameObject.FindObjectsOfType<Shardrun.Game.Enemies.WardenSignals>()) signals.enabled = false;
        // The warm-up checks every kept navigation answer against a fresh query: the figures below are for the
        // same wardens' steps as with a fresh search on every call.
        NavMesh.ResetReuseCounts();
        NavMesh.checkReuse = true;
        // The same for the rays the collider grid answers (each is asked of the trees too), for the walkers' kept
        // ground rays (each is cast afresh too) and for the pair tests made from the keys and shapes kept by slot
        // (each is made from the colliders too).
        var physics = Physics.World;
        physics.checkShortcuts = true;
        for (int f = 0; f < 4 * LegFrames; f++) Frame();
        NavMesh.checkReuse = false;
        physics.checkShortcuts = false;
        Console.WriteLine($"// kept navigation answers in the warm-up: {NavMesh.reuseHits}, differing from a fresh query: {NavMesh.reuseMismatches}");
        if (NavMesh.reuseMismatches > 0) throw new InvalidOperationException("a kept navigation answer differs from a fresh query: " + NavMesh.firstReuseMismatch);
        Console.WriteLine($"// grid rays, kept ground rays, kept pair tests and candidate searches in the warm-up: {physics.shortcutChecks}, differing from the trees, fresh rays and the colliders: {physics.shortcutMismatches}");
        if (physics.shortcutMismatches > 0) throw new InvalidOperationException("a physics shortcut gave another answer: " + physics.firstShortcutMismatch);
        if (GameObject.FindObjectsOfType<Shardrun.Game.Enemies.ZentPursuerBehavior>().Length != Pursuers)
            throw new InvalidOperationException("the stage does not have the wardens asked for");
    }

    [GlobalCleanup]
    public void Cleanup() => DepotStage.Cleanup(_dir);

    /// <summary>
    /// Plays <paramref name="frames"/> more frames checking every kept navigation answer, as the warm-up does: a long
    /// run reaches states the warm-up does not (wardens held against a wall, routes walked round once).
    /// </summary>
    public void CheckKeptNavigation(int frames)
    {
        NavMesh.ResetReuseCounts();
        NavMesh.checkReuse = true;
        for (int f = 0; f < frames; f++) Frame();
        NavMesh.checkReuse = false;
        Console.WriteLine($"// kept navigation answers in {frames} checked frames after the timed ones: {NavMesh.reuseHits}, differing from a fresh query: {NavMesh.reuseMismatches}");
        if (NavMesh.reuseMismatches > 0) throw new InvalidOperationException("a kept navigation answer differs from a fresh query: " + NavMesh.firstReuseMismatch);
    }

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

    /// <summary>How many wardens share one copy of the stage: ten on each of its five routes, twice its own crowd.</summary>
    public const int WardensPerCopy = 50;

    /// <summary>
    /// The stage text with its warden lines replaced by <paramref name="count"/> wardens on its own routes. Up to
    /// <see cref="WardensPerCopy"/> share the stage; more get more copies of its grid side by side (each walled in,
    /// with its own shard trails), so a warden meets as many others as it would in the stage itself and the
    /// benchmark measures the cost of many wardens, not of wardens stacked on one another. Warden i walks route
    /// i mod 5 of its copy, starting part-way along it.
    /// </summary>
    public static string Crowded(string stage, int count)
    {
        var map = StageMap.Parse("Depot", stage);
        int width = map.width, height = map.height;
        int copies = Math.Max(1, (count + WardensPerCopy - 1) / WardensPerCopy);
        int across = (int)MathF.Ceiling(MathF.Sqrt(copies * (float)height / width));
        across = Math.Max(1, (copies + across - 1) / across);
        int down = (copies + across - 1) / across;

        var routes = new List<(string rest, List<(float x, float y)> points)>();
        var shards = new List<string[]>();
        var output = new StringBuilder();
        bool inGrid = false;
        foreach (var raw in stage.Split('\n'))
        {
            var line = raw.TrimEnd('\r');
            var trimmed = line.Trim();
            if (trimmed.StartsWith('[')) inGrid = trimmed == "[grid]";
            if (inGrid && !trimmed.StartsWith('['))
            {
                continue; // written below, copied
            }
            if (trimmed.StartsWith("pursuer ", StringComparison.Ordinal))
            {
                var words = trimmed.Split(' ', StringSplitOptions.RemoveEmptyEntries);
                var patrol = words.FirstOrDefault(w => w.StartsWith("patrol=", StringComparison.Ordinal));
                if (patrol is null) continue;
                var points = patrol["patrol=".Length..].Split(';').Select(p => p.Split(','))
                    .Select(p => (float.Parse(p[0], CultureInfo.InvariantCulture), float.Parse(p[1], CultureInfo.InvariantCulture))).ToList();
                var rest = string.Join(' ', words.Skip(1).Where(w => !w.StartsWith("name=", StringComparison.Ordinal) && !w.StartsWith("at=", StringComparison.Ordinal) && !w.StartsWith("patrol=", StringComparison.Ordinal)));
                routes.Add((rest, points));
                continue;
            }
            if (trimmed.StartsWith("shards ", StringComparison.Ordinal)) shards.Add(trimmed.Split(' ', StringSplitOptions.RemoveEmptyEntries));
            output.Append(line).Append('\n');
            if (trimmed == "[grid]")
            {
                for (int ty = 0; ty < down; ty++)
                    foreach (var row in map.rows)
                        output.Append(string.Concat(Enumerable.Repeat(row.PadRight(width), across))).Append('\n');
            }
        }
        if (routes.Count == 0) throw new InvalidOperationException("the stage has no patrolling wardens");

        for (int copy = 1; copy < copies; copy++)
        {
            // The first copy keeps every object; the others get the shard trails (their pickups) and wardens.
            var (ox, oy) = (copy % across * width, copy / across * height);
            foreach (var words in shards)
                output.Append(string.Join(' ', words.Select(w => Shift(w, ox, oy)))).Append('\n');
        }

        int perRoute = Math.Max(1, Math.Min(count, WardensPerCopy) / routes.Count);
        for (int i = 0; i < count; i++)
        {
            int copy = i / WardensPerCopy;
            var (ox, oy) = (copy % across * width, copy / across * height);
            var (rest, points) = routes[i % routes.Count];
            int n = points.Count;
            // Where along the closed route this warden starts: a segment and a fraction of it.
            float along = (i % WardensPerCopy / routes.Count) * (float)n / perRoute;
            int seg = (int)along % n;
            float f = along - MathF.Floor(along);
            var (ax, ay) = points[seg];
            var (bx, by) = points[(seg + 1) % n];
            float x = ax + (bx - ax) * f, y = ay + (by - ay) * f;
            // A leg may pass round a pillar: a start inside one waits at the leg's first point instead.
            if (map.CellAt((int)MathF.Floor(x), (int)MathF.Floor(y)) is not { kind: CellKind.Floor }) (x, y) = (ax, ay);
            var patrol = string.Join(';', Enumerable.Range(1, n).Select(k => points[(seg + k) % n]).Select(p => F(p.x + ox) + "," + F(p.y + oy)));
            output.Append($"pursuer name=Warden{i} at={F(x + ox)},{F(y + oy)} patrol={patrol} {rest}\n");
        }
        return output.ToString();
    }

    private static string Shift(string word, int ox, int oy)
    {
        int eq = word.IndexOf('=');
        if (eq < 0 || word[..eq] is not ("from" or "to" or "at")) return word;
        var p = word[(eq + 1)..].Split(',');
        return word[..(eq + 1)] + F(float.Parse(p[0], CultureInfo.InvariantCulture) + ox) + "," + F(float.Parse(p[1], CultureInfo.InvariantCulture) + oy);
    }

    private static string F(float v) => v.ToString("0.###", CultureInfo.InvariantCulture);
}
