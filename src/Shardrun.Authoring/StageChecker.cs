using Shardrun.Engine.Json;
using Shardrun.Game.Actors;
using Shardrun.Game.Enemies;
using Shardrun.Game.Results;

namespace Shardrun.Authoring;

public enum FindingSeverity { Error, Warning }

/// <summary>
/// One thing the stage checker found: how bad it is, the file and line it concerns (0 when it concerns the
/// whole file), the grid cell where it has one, and a message a designer can act on.
/// </summary>
public sealed record StageFinding(FindingSeverity severity, string file, int line, string message, (int col, int row)? cell = null)
{
    public bool isError => severity == FindingSeverity.Error;

    public override string ToString() => line > 0 ? $"{file}:{line}: {message}" : $"{file}: {message}";
}

/// <summary>
/// Checks a stage the way the game will use it: parses it, builds it headless with <see cref="StageBuilder"/>
/// (which bakes its navigation mesh), then walks the mesh from the spawn to everything the player must touch,
/// samples the pursuers' patrol points as the pursuers do, and reads the ranking sheet and the language files
/// the stage depends on.
/// The build goes into the current scene and leaves the checked stage's navigation mesh loaded, so run it
/// outside play (tools, tests).
/// </summary>
public static partial class StageChecker
{
    /// <summary>How close to a pickup's centre the player's centre must come to touch it.</summary>
    public const float TouchReach = StageBuilder.PlayerRadius + StageBuilder.ShardRadius;

    /// <summary>The kinds the player must be able to walk to, with how a finding names them.</summary>
    private static readonly Dictionary<string, string> MustReach = new()
    {
        ["shards"] = "shard line",
        ["cluster"] = "shard cluster",
        ["anchor"] = "bonus anchor",
        ["secret"] = "secret",
        ["core"] = "data core",
        ["checkpoint"] = "checkpoint",
        ["exit"] = "exit",
    };

    /// <summary>Checks the stage "Stages/NAME" of the resources folder.</summary>
    public static List<StageFinding> Check(string stageName)
    {
        var asset = Resources.Load<TextAsset>("Stages/" + stageName);
        if (asset is null)
            return [new StageFinding(FindingSeverity.Error, stageName + ".stage", 0, $"there is no stage \"{stageName}\" in the resources folder (Stages/{stageName}.stage)")];
        return Check(StageMap.Parse(stageName, asset.text));
    }

    /// <summary>
    /// Checks a parsed stage against the resources folder at <paramref name="resourceRoot"/> (the current
    /// one when null), which holds its ranking sheet and the language files.
    /// </summary>
    public static List<StageFinding> Check(StageMap map, string? resourceRoot = null)
    {
        if (resourceRoot is null) return CheckHere(map);
        var previous = Resources.Root;
        Resources.Root = resourceRoot;
        try { return CheckHere(map); }
        finally { Resources.Root = previous; }
    }

    private static List<StageFinding> CheckHere(StageMap map)
    {
        var c = new Context(map);
        foreach (var p in map.problems) c.Error(p.line, p.message);
        if (map.tooBig)
        {
            c.Error(0, "the stage is not built or walked until its sizes and counts are within their limits");
            return c.findings;
        }

        StageWorld world;
        try
        {
            world = StageBuilder.Build(map);
        }
        catch (Exception e) when (e is ArgumentException or InvalidOperationException or FormatException or IndexOutOfRangeException or NullReferenceException)
        {
            c.Error(0, $"the stage cannot be built: {e.Message}");
            return c.findings;
        }
        try
        {
            foreach (var p in world.problems) c.Error(p.line, p.message);
            CheckKeys(c);
            if (!map.Objects("exit").Any()) c.Error(0, "the stage has no exit (add 'exit at=x,y' under [objects])");
            CheckReach(c, world);
            CheckPatrols(c);
            CheckTeleporters(c);
            CheckDoors(c);
            CheckShutIn(c, world);
            CheckCameras(c);
            CheckOpening(c, world);
            CheckCameraOpening(c, world);
            CheckAnchors(c);
            CheckSecretFiles(c);
            CheckRanking(c);
            CheckSounds(c);
            CheckText(c);
        }
        finally
        {
            GameObject.DestroyImmediate(world.root);
        }
        // The stage's own findings first, then those of the files it uses, each in line order.
        return c.findings.OrderBy(f => f.file != c.file).ThenBy(f => f.file, StringComparer.Ordinal).ThenBy(f => f.line).ToList();
    }

    /// <summary>What one check run collects, and where its findings point.</summary>
    private sealed class Context(StageMap map)
    {
        public readonly StageMap map = map;
        public readonly string file = map.name + ".stage";
        public readonly List<StageFinding> findings = new();

        /// <summary>The object lines the builder took (the rest are reported already).</summary>
        public IEnumerable<StageObject> Built(string kind) => map.Objects(kind).Where(o => StageBuilder.ObjectProblem(o) is null);

        public void Error(int line, string message, (int, int)? cell = null) => findings.Add(new StageFinding(FindingSeverity.Error, file, line, message, cell));
        public void Warn(int line, string message, (int, int)? cell = null) => findings.Add(new StageFinding(FindingSeverity.Warning, file, line, message, cell));
    }

    private static (int col, int row) CellOf(Vector2 p) => ((int)MathF.Floor(p.X), (int)MathF.Floor(p.Y));

    private static string Named(string what, StageObject o) => o.name is { } n ? $"{what} \"{n}\"" : what;

    // Keys the builder never reads are most likely typing mistakes.
    private static void CheckKeys(Context c)
    {
        foreach (var o in c.map.objects)
        {
            if (StageKinds.Find(o.kind) is not { } kind) continue;
            foreach (var key in o.values.Keys.Where(k => !kind.Knows(k)))
                c.Warn(o.line, $"'{o.kind}' has no key '{key}'; it is ignored (known keys: {string.Join(", ", KnownKeys(kind))})");
        }
    }

    // Needed keys first, as the list has always read.
    private static IEnumerable<string> KnownKeys(StageObjectKind kind) => kind.required.Concat(kind.keys.Where(k => !k.required)).Select(k => k.name);

    private static void CheckReach(Context c, StageWorld world)
    {
        if (world.spawn is null) return; // the builder has reported it
        // The builder keeps the last spawn line.
        var spawn = c.Built("spawn").Last();
        var spawnCell = CellOf(spawn.RequiredPoint("at"));
        var from = world.spawn.position;
        var path = new NavMeshPath();
        if (!NavMesh.CalculatePath(from, from, NavMesh.AllAreas, path))
        {
            c.Error(spawn.line, $"the spawn at ({spawnCell.col}, {spawnCell.row}) is off the navigation mesh; nothing can be walked to from there", spawnCell);
            return;
        }

        // Bonus shards stand on the anchors once the placer has started; only without anchors do they stay put.
        var kinds = MustReach.ToDictionary();
        if (!c.Built("anchor").Any()) kinds["bonus"] = "bonus shard";
        foreach (var o in c.map.objects)
        {
            if (!kinds.TryGetValue(o.kind, out var what) || StageBuilder.ObjectProblem(o) is not null) continue;
            // Shards of a line or cluster that stand in a wall are reported by the builder and never made.
            bool several = o.kind is "shards" or "cluster";
            var cells = StageBuilder.ShardCells(o).Where(p => !several || StageBuilder.Walkable(c.map, p)).ToList();
            var unreachable = cells.Where(p => !Reaches(from, c.map.ToWorld(p), path)).ToList();
            if (unreachable.Count == 0) continue;
            var cell = CellOf(unreachable[0]);
            var count = several ? $" ({unreachable.Count} of {cells.Count} shards)" : "";
            c.Error(o.line, $"{Named(what, o)} at ({cell.col}, {cell.row}) cannot be reached from the spawn{count}", cell);
        }
    }

    /// <summary>Whether the mesh leads from <paramref name="from"/> to within touching distance of the target.</summary>
    private static bool Reaches(Vector3 from, Vector3 target, NavMeshPath path)
    {
        if (!NavMesh.CalculatePath(from, target, NavMesh.AllAreas, path) || path.cornerCount == 0) return false;
        var end = path.corners[^1];
        return new Vector2(end.X - target.X, end.Z - target.Z).Length() <= TouchReach;
    }

    private static void CheckPatrols(Context c)
    {
        var path = new NavMeshPath();
        foreach (var o in c.Built("pursuer"))
        {
            var name = Named("pursuer", o);
            var startCell = o.RequiredPoint("at");
            var start = c.map.ToWorld(startCell);
            bool startsOnMesh = NavMesh.CalculatePath(start, start, NavMesh.AllAreas, path);
            if (!startsOnMesh)
                c.Error(o.line, $"{name} starts at ({CellOf(startCell).col}, {CellOf(startCell).row}), off the navigation mesh, and cannot find a way anywhere", CellOf(startCell));
            foreach (var p in RoutePoints(c, o))
            {
                var cell = CellOf(p);
                // The pursuer heads for the mesh point nearest each patrol point, searching as far as its body does.
                if (!NavMesh.SamplePosition(c.map.ToWorld(p), out var hit, ZentEntity.VerifyRange, NavMesh.AllAreas))
                {
                    c.Error(o.line, $"{name} has patrol point ({p.X:0.#}, {p.Y:0.#}) off the navigation mesh (no walkable floor within {ZentEntity.VerifyRange:0.#} cells)", cell);
                    continue;
                }
                if (startsOnMesh && !Reaches(start, hit.position, path))
                    c.Error(o.line, $"{name} cannot walk from its start to patrol point ({p.X:0.#}, {p.Y:0.#})", cell);
            }
        }
    }

    /// <summary>A pursuer's own route and the points of every wander group it names that exists.</summary>
    private static IEnumerable<Vector2> RoutePoints(Context c, StageObject pursuer)
    {
        var groups = StageBuilder.Names(pursuer.Text("wander")).ToHashSet(StringComparer.Ordinal);
        return pursuer.Points("patrol").Concat(c.Built("patrolgroup").Where(g => groups.Contains(g.name!)).SelectMany(g => g.Points("points")));
    }

    /// <summary>
    /// Both ends and both step-out points must be on the mesh, and no step-out point may lie within a pad's reach,
    /// or the warden that lands there warps again at once.
    /// </summary>
    private static void CheckTeleporters(Context c)
    {
        var lines = c.Built("teleporter").ToList();
        var pads = lines.SelectMany(t => new[] { t.RequiredPoint("a"), t.RequiredPoint("b") }).ToList();
        foreach (var t in lines)
        {
            var name = Named("teleporter", t);
            foreach (var key in new[] { "a", "b", "outa", "outb" })
            {
                var p = t.Point(key)!.Value;
                var what = key.Length == 1 ? $"end {key.ToUpperInvariant()}" : $"step-out {key[^1..].ToUpperInvariant()}";
                if (!NavMesh.SamplePosition(c.map.ToWorld(p), out _, TeleporterSlack, NavMesh.AllAreas))
                    c.Error(t.line, $"{name} has {what} ({p.X:0.#}, {p.Y:0.#}) off the navigation mesh", CellOf(p));
                if (key.Length == 1) continue;
                var within = pads.Where(pad => Vector2.DistanceSquared(pad, p) < ZentEnemyOstraMod.NearSquared).Take(1).ToList();
                if (within is [var near])
                    c.Error(t.line, $"{name} has {what} ({p.X:0.#}, {p.Y:0.#}) within reach of the pad at ({near.X:0.#}, {near.Y:0.#}): a warden landing there warps on at once", CellOf(p));
            }
        }
    }

    /// <summary>How far from the mesh a teleporter point may stand: the warden is put there and must walk on.</summary>
    private const float TeleporterSlack = StageBuilder.AgentRadius + 0.1f;

    private static void CheckAnchors(Context c)
    {
        var bonuses = c.Built("bonus").ToList();
        int anchors = c.Built("anchor").Count();
        if (bonuses.Count == 0 || anchors >= bonuses.Count + 1) return;
        c.Error(bonuses[0].line, $"{anchors} bonus anchor point(s) for {bonuses.Count} bonus shard(s): the shards need at least {bonuses.Count + 1} to jump between (add 'anchor at=x,y' lines)");
    }

    // Each stage index keeps a fixed number of the save's secret-file entries; a file past them is counted in the
    // results but can never be read on the Files screen, and a missing one can never be found.
    private static void CheckSecretFiles(Context c)
    {
        if (!int.TryParse(c.map.Header("index"), out var index)) return;
        var secrets = c.Built("secret").ToList();
        int keeps = Shardrun.Game.Results.ZentSecretFiles.InStage(index);
        if (secrets.Count == keeps) return;
        c.Warn(secrets.Count > keeps ? secrets[keeps].line : c.map.headerLines.GetValueOrDefault("index"),
            $"the stage has {secrets.Count} secret file(s) but stage index {index} keeps {keeps} in the save's \"secretFiles\"; " +
            (secrets.Count > keeps ? "the ones past that are not recorded" : "the rest can never be found"));
    }

    private static void CheckSounds(Context c)
    {
        foreach (var key in new[] { "music", "chaseMusic" })
        {
            var path = c.map.Header(key);
            if (path.Length > 0 && !Resources.Exists<AudioClip>(path))
                c.Warn(c.map.headerLines.GetValueOrDefault(key), $"{key} \"{path}\" is not in the resources folder; the stage stays silent there");
        }
    }

    /// <summary>The file on disk behind a resources path, for naming it in findings.</summary>
    private static string FileName(string resourcePath, string fallbackExtension)
    {
        var dir = Path.GetDirectoryName(Path.Combine(Resources.Root, resourcePath));
        var name = Path.GetFileName(resourcePath);
        var onDisk = dir is not null && Directory.Exists(dir) ? Directory.GetFiles(dir, name + ".*").Select(Path.GetFileName).FirstOrDefault() : null;
        return onDisk ?? name + fallbackExtension;
    }
}
