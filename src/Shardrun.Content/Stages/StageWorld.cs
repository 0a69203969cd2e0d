using System.Globalization;
using Shardrun.Content.Prefabs;
using Shardrun.Game.Actors;
using Shardrun.Game.Enemies;
using Shardrun.Game.SceneUtils;
using Shardrun.Game.Stage;

namespace Shardrun.Content.Stages;

/// <summary>
/// A conversation on the stage: the zone in which the interact key starts it, the interaction the zone hands the
/// player, the text bank of the dialogue and the speaker's portrait set.
/// </summary>
public sealed record StageTalk(ZentTriggerEvent zone, ZentDelayedEvent interaction, string dialogue, string portrait);

/// <summary>Everything a stage build made that the stage scene wires to its screens.</summary>
public sealed class StageWorld
{
    public required StageMap map;
    public required GameObject root;
    public required GameObject environment;
    public required ZentLevelManager level;
    public required StageAssets assets;
    public Transform? spawn;
    public ZentEntityPlayer? player;
    public ZentEntity? playerEntity;
    public ZentCameraLocker? rig;
    public Camera? camera;
    public ZentBonusPlacer? bonusPlacer;
    public ZentStageMusic? music;
    /// <summary>A shared source for pickup sounds, which must outlive the pickups that switch themselves off.</summary>
    public AudioSource? sfx;
    public ZentTriggerEvent? exitTrigger;
    public readonly List<GameObject> shards = new();
    public readonly List<GameObject> bonuses = new();
    public readonly List<GameObject> secrets = new();
    public readonly List<GameObject> checkpoints = new();
    public readonly List<ZentPursuerBehavior> pursuers = new();
    /// <summary>The pursuers' hit volumes; the scene sends their enter hooks into the death sequence.</summary>
    public readonly List<ZentTriggerEvent> hitTriggers = new();
    public readonly Dictionary<string, ZentMissionObjective> objectives = new();
    public readonly List<GameObject> cores = new();
    public readonly List<StageProblem> problems = new();
    /// <summary>The characters the player can talk to, for the screens to give a dialogue box.</summary>
    public readonly List<StageTalk> talks = new();
    internal readonly Dictionary<string, Transform> containers = new();
    /// <summary>The wander groups by name, each a container of patrol points placed at its first point.</summary>
    public readonly Dictionary<string, Transform> patrolGroups = new(StringComparer.Ordinal);
    /// <summary>The teleporters by name: the node at each end, each holding both step-out points.</summary>
    public readonly Dictionary<string, Transform[]> teleporters = new(StringComparer.Ordinal);
    public readonly List<ZentEnemyOstraMod> wanderers = new();
    public readonly List<ZentEnemyGorraxMod> stalkers = new();
    /// <summary>The counter that completes each objective followed by another, for what waits on it.</summary>
    internal readonly Dictionary<string, ZentCounterEvent> completions = new(StringComparer.Ordinal);
    /// <summary>Pursuer lines with a modifier or a wake-up, wired once the player and the mission exist.</summary>
    internal readonly List<(ZentPursuerBehavior pursuer, StageObject line)> specialPursuers = new();

    internal void Problem(StageObject o, string message) => problems.Add(new StageProblem(map.name, o.line, message));

    public Vector3 World(Vector2 cell) => map.ToWorld(cell);
}

/// <summary>
/// Builds a stage from its map: floors and walls with colliders and batched meshes, the navigation mesh, then every
/// object line through the prefab table. Pickups, checkpoints and the mission are wired to the level manager here;
/// the stage scene wires the screens (HUD, death screen, results).
/// </summary>
public static partial class StageBuilder
{
    public const float AgentRadius = 0.55f;
    public const float FloorThickness = 0.2f;
    /// <summary>Floor tops sit just below 0, so movement rays along y = 0 never graze them.</summary>
    public const float FloorTop = -0.01f;

    /// <summary>Entities face the camera plane with their own up axis along world forward (+Z).</summary>
    public static readonly Quaternion EntityRotation = EulerMath.FromEuler(90f, 0f, 0f);

    private delegate void Prefab(StageWorld world, StageObject obj);

    /// <summary>A floor surface: its name for the footsteps, its texture and its step sounds.</summary>
    public sealed record Surface(string name, string texture, string[] steps);

    /// <summary>
    /// The floor surfaces by the legend's surface number. A number past the table floors and sounds like entry 0.
    /// </summary>
    public static readonly IReadOnlyList<Surface> Surfaces =
    [
        new("unknown", "Textures/floor_metal", Steps("step_metal", 2)),
        new("metal", "Textures/floor_metal", Steps("step_metal", 4)),
        new("grass", "Textures/floor_grass", Steps("step_soft", 4)),
        new("tile", "Textures/floor_tile", Steps("step_tile", 4)),
    ];

    private static string[] Steps(string name, int count) => Enumerable.Range(1, count).Select(i => $"Audio/Sfx/{name}_{i:00}").ToArray();

    public static Surface SurfaceOf(int number) => (uint)number < (uint)Surfaces.Count ? Surfaces[number] : Surfaces[0];

    /// <summary>The player's body and a shard's pickup volume: the player touches a shard this close to its centre.</summary>
    public const float PlayerRadius = 0.35f;
    public const float ShardRadius = 0.4f;

    /// <summary>Object kinds a stage may use, each with the keys it needs.</summary>
    public static readonly IReadOnlyDictionary<string, string[]> Kinds = new Dictionary<string, string[]>
    {
        ["spawn"] = ["at"],
        ["ambient"] = ["at"],
        ["checkpoint"] = ["at"],
        ["exit"] = ["at"],
        ["shards"] = ["from", "to", "count"],
        ["cluster"] = ["at", "radius", "count"],
        ["bonus"] = ["at"],
        ["anchor"] = ["at"],
        ["secret"] = ["at"],
        ["core"] = ["at"],
        ["objective"] = ["name", "text"],
        ["pursuer"] = ["at"],
        ["patrolgroup"] = ["name", "points"],
        ["teleporter"] = ["name", "a", "b", "outa", "outb"],
    };

    /// <summary>Kinds that need at least one of a few keys.</summary>
    private static readonly Dictionary<string, string[]> OneOf = new()
    {
        ["pursuer"] = ["patrol", "wander", "stalk"],
    };

    /// <summary>Keys a kind reads when they are there, besides the ones it needs.</summary>
    public static readonly IReadOnlyDictionary<string, string[]> OptionalKeys = new Dictionary<string, string[]>
    {
        ["spawn"] = [],
        ["ambient"] = ["name", "face", "talk", "portrait"],
        ["checkpoint"] = ["name"],
        ["exit"] = [],
        ["shards"] = ["name"],
        ["cluster"] = ["name"],
        ["bonus"] = ["name"],
        ["anchor"] = [],
        ["secret"] = ["name"],
        ["core"] = [],
        ["objective"] = ["counting", "at", "after"],
        ["pursuer"] = ["name", "patrol", "walk", "run", "sight", "fov", "boss", "wander", "teleporters", "stalk", "after"],
        ["patrolgroup"] = [],
        ["teleporter"] = [],
    };

    /// <summary>What the values of the typed keys must look like, wherever they appear.</summary>
    private static readonly Dictionary<string, (Func<string, bool> valid, string expected)> ValueRules = new()
    {
        ["at"] = (IsPoint, "a cell position x,y"),
        ["from"] = (IsPoint, "a cell position x,y"),
        ["to"] = (IsPoint, "a cell position x,y"),
        ["patrol"] = (IsPointList, "a list of cell positions x,y;x,y"),
        ["count"] = (v => int.TryParse(v, NumberStyles.Integer, CultureInfo.InvariantCulture, out var n) && n >= 1, "a whole number of 1 or more"),
        ["radius"] = (v => IsNumber(v, out var r) && r >= 0f, "a number of 0 or more"),
        ["walk"] = (v => IsNumber(v, out _), "a number"),
        ["run"] = (v => IsNumber(v, out _), "a number"),
        ["sight"] = (v => IsNumber(v, out _), "a number"),
        ["fov"] = (v => IsNumber(v, out _), "a number"),
        ["points"] = (IsPointList, "a list of cell positions x,y;x,y"),
        ["a"] = (IsPoint, "a cell position x,y"),
        ["b"] = (IsPoint, "a cell position x,y"),
        ["outa"] = (IsPoint, "a cell position x,y"),
        ["outb"] = (IsPoint, "a cell position x,y"),
        ["wander"] = (IsNameList, "a list of patrol group names NAME;NAME"),
        ["teleporters"] = (IsNameList, "a list of teleporter names NAME;NAME"),
        ["stalk"] = (v => v is "true" or "false" or "yes" or "no" or "1" or "0", "true or false"),
    };

    private static bool IsNumber(string v, out float f) => float.TryParse(v, NumberStyles.Float, CultureInfo.InvariantCulture, out f) && float.IsFinite(f);

    private static bool IsPoint(string v) => StageMap.ParsePoint(v) is { } p && float.IsFinite(p.X) && float.IsFinite(p.Y);

    private static bool IsNameList(string v) => Names(v).Length > 0;

    /// <summary>The names of a list "NAME;NAME".</summary>
    public static string[] Names(string v) => v.Split(';', StringSplitOptions.RemoveEmptyEntries | StringSplitOptions.TrimEntries);

    private static bool IsPointList(string v)
    {
        var parts = v.Split(';', StringSplitOptions.RemoveEmptyEntries | StringSplitOptions.TrimEntries);
        return parts.Length > 0 && parts.All(IsPoint);
    }

    /// <summary>
    /// Why an object line cannot be built (unknown kind, a needed key missing, a value that does not read),
    /// or null when it can. A line with a problem is skipped rather than built half-way.
    /// </summary>
    public static string? ObjectProblem(StageObject obj)
    {
        if (!Kinds.TryGetValue(obj.kind, out var needed)) return $"unknown object kind '{obj.kind}'";
        var missing = needed.Where(k => !obj.Has(k)).ToArray();
        if (missing.Length > 0) return $"'{obj.kind}' needs {string.Join(", ", missing)}";
        if (OneOf.TryGetValue(obj.kind, out var either) && !either.Any(obj.Has)) return $"'{obj.kind}' needs one of {string.Join(", ", either)}";
        foreach (var (key, value) in obj.values)
            if (ValueRules.TryGetValue(key, out var rule) && !rule.valid(value))
                return $"'{obj.kind}' has {key}=\"{value}\", which should be {rule.expected}";
        return null;
    }

    private static readonly Dictionary<string, Prefab> Prefabs = new()
    {
        ["spawn"] = Spawn,
        ["ambient"] = Ambient,
        ["checkpoint"] = Checkpoint,
        ["exit"] = Exit,
        ["shards"] = ShardLine,
        ["cluster"] = ShardCluster,
        ["bonus"] = Bonus,
        ["anchor"] = Anchor,
        ["secret"] = Secret,
        ["core"] = Core,
        ["pursuer"] = Pursuer,
        ["patrolgroup"] = PatrolGroup,
        ["teleporter"] = Teleporter,
        // Objectives come last: they count what the other lines made.
        ["objective"] = static (_, _) => { },
    };

    /// <summary>Loads "Stages/NAME" and builds it; null (with an error) when the stage file is missing.</summary>
    public static StageWorld? BuildFromResources(string stageName)
    {
        var asset = Resources.Load<TextAsset>("Stages/" + stageName);
        if (asset is null)
        {
            Debug.LogError($"Stage \"{stageName}\" was not found in the resources folder (Stages/{stageName}.stage).");
            return null;
        }
        return Build(StageMap.Parse(stageName, asset.text));
    }

    public static StageWorld Build(StageMap map)
    {
        StageLayers.Register();
        foreach (var p in map.problems) Debug.LogError("Stage problem: " + p);

        var root = new GameObject("Stage " + map.title);
        var env = new GameObject("Environment");
        env.transform.SetParent(root.transform, false);
        var levelGo = new GameObject("Level Manager");
        levelGo.transform.SetParent(root.transform, false);
        var level = levelGo.AddComponent<ZentLevelManager>();
        level.levelIndex = (int)MathF.Max(0, float.TryParse(map.Header("index", "0"), out var idx) ? idx : 0);
        level.fullEnv = env;
        var rankingPath = map.Header("ranking");
        if (rankingPath.Length > 0)
        {
            level.rankingSheet = Resources.Load<TextAsset>(rankingPath);
            if (level.rankingSheet is null) Debug.LogError($"Stage \"{map.name}\": ranking sheet \"{rankingPath}\" is missing.");
        }

        var world = new StageWorld { map = map, root = root, environment = env, level = level, assets = new StageAssets() };
        var sfxGo = new GameObject("Stage Sounds");
        sfxGo.transform.SetParent(root.transform, false);
        world.sfx = sfxGo.AddComponent<AudioSource>();

        BuildGeometry(world);
        BakeNavigation(map);

        foreach (var obj in map.objects)
        {
            if (ObjectProblem(obj) is { } problem)
            {
                world.Problem(obj, problem);
                continue;
            }
            Prefabs[obj.kind](world, obj);
        }
        BuildObjectives(world);
        BuildPlayer(world);
        WireSpecialPursuers(world);
        WireTalks(world);
        BuildCamera(world);
        BuildMusic(world);

        level.bonusShards = world.bonuses.ToArray();
        level.secretFiles = world.secrets.ToArray();
        level.yourSpawnPoint = world.spawn;
        if (world.bonusPlacer is not null) world.bonusPlacer.bonusesToMove = world.bonuses.ToArray();

        foreach (var p in world.problems) Debug.LogError("Stage problem: " + p);
        return world;
    }

    // ---------------------------------------------------------------- floors, walls, navigation

    private static void BuildGeometry(StageWorld world)
    {
        var map = world.map;
        float wallHeight = float.TryParse(map.Header("wallHeight", "2"), System.Globalization.NumberStyles.Float, System.Globalization.CultureInfo.InvariantCulture, out var wh) ? wh : 2f;
        var env = world.environment.transform;
        var floors = new GameObject("Floors");
        floors.transform.SetParent(env, false);
        var walls = new GameObject("Walls");
        walls.transform.SetParent(env, false);

        foreach (var surface in map.legend.Values.Where(t => t.kind == CellKind.Floor).Select(t => t.surface).Distinct().Order())
        {
            var material = world.assets.Material(SurfaceOf(surface).texture, Color.white);
            foreach (var rect in StageGeometry.Merge(map.width, map.height, (c, r) => map.CellAt(c, r) is { kind: CellKind.Floor } t && t.surface == surface))
            {
                // Footsteps read the surface from the last two characters of the ground's name.
                var go = new GameObject($"Ground {surface:00}") { layer = StageLayers.Ground };
                go.transform.SetParent(floors.transform, false);
                var centre = RectCentre(map, rect, FloorTop - FloorThickness / 2f);
                go.transform.position = centre;
                var size = new Vector3(rect.width, FloorThickness, rect.height);
                go.AddComponent<BoxCollider>().size = size;
                var mr = go.AddComponent<MeshRenderer>();
                mr.size = size;
                mr.sharedMaterial = material;
                mr.isStatic = true;
            }
        }

        // Raised blocks: low cover with their surface on top; they stop the way and the view like a short wall.
        foreach (var type in map.legend.Values.Where(t => t.kind == CellKind.Raised).DistinctBy(t => (t.surface, t.height)).OrderBy(t => t.surface))
        {
            var material = world.assets.Material(SurfaceOf(type.surface).texture, Color.white);
            float height = type.height > 0f ? type.height : 0.5f;
            foreach (var rect in StageGeometry.Merge(map.width, map.height, (c, r) => map.CellAt(c, r) is { kind: CellKind.Raised } t && t.surface == type.surface && t.height == type.height))
            {
                var go = new GameObject($"Raised {type.surface:00}") { layer = StageLayers.Walls };
                go.transform.SetParent(walls.transform, false);
                go.transform.position = RectCentre(map, rect, FloorTop + height / 2f);
                var size = new Vector3(rect.width, height, rect.height);
                go.AddComponent<BoxCollider>().size = size;
                var mr = go.AddComponent<MeshRenderer>();
                mr.size = size;
                mr.sharedMaterial = material;
                mr.isStatic = true;
            }
        }
        if (map.rows.Any(row => row.Any(ch => map.legend.TryGetValue(ch, out var t) && t.kind == CellKind.Ramp)))
            world.problems.Add(new StageProblem(map.name, map.gridLine, "ramp cells are not built yet (characters walk on one level); they are left empty"));

        var wallMaterial = world.assets.Material("Textures/wall_side", Color.white);
        foreach (var rect in StageGeometry.Merge(map.width, map.height, (c, r) => map.CellAt(c, r) is { kind: CellKind.Wall }))
        {
            var go = new GameObject("Wall") { layer = StageLayers.Walls };
            go.transform.SetParent(walls.transform, false);
            go.transform.position = RectCentre(map, rect, FloorTop + wallHeight / 2f);
            var size = new Vector3(rect.width, wallHeight, rect.height);
            go.AddComponent<BoxCollider>().size = size;
            var mr = go.AddComponent<MeshRenderer>();
            mr.size = size;
            mr.sharedMaterial = wallMaterial;
            mr.isStatic = true;
        }
    }

    private static Vector3 RectCentre(StageMap map, CellRect rect, float y)
        => new((rect.c0 + rect.c1) / 2f, y, map.height - (rect.r0 + rect.r1) / 2f);

    /// <summary>Bakes the stage's navigation mesh from its floor cells and walls.</summary>
    public static bool BakeNavigation(StageMap map)
    {
        var settings = new NavMeshBuildSettings { agentRadius = AgentRadius, includeSceneSources = false };
        foreach (var rect in StageGeometry.Merge(map.width, map.height, (c, r) => map.CellAt(c, r) is { kind: CellKind.Floor or CellKind.Wall or CellKind.Raised }))
            settings.AddFloor(NavMeshFloor.Rect(rect.c0, map.height - rect.r1, rect.c1, map.height - rect.r0, 0f));
        foreach (var rect in StageGeometry.Merge(map.width, map.height, (c, r) => map.CellAt(c, r) is { kind: CellKind.Wall or CellKind.Raised }))
            settings.AddObstacle(NavMeshObstacleShape.Box(RectCentre(map, rect, 1f), new Vector3(rect.width, 2f, rect.height)));
        return NavMesh.Bake(settings);
    }

    // ---------------------------------------------------------------- pickups

    private static GameObject Pickup(StageWorld world, string name, Vector3 position, float radius, string containerName)
    {
        var go = new GameObject(name) { layer = StageLayers.Pickups };
        go.transform.SetParent(Container(world, containerName), false);
        go.transform.position = position;
        var col = go.AddComponent<SphereCollider>();
        col.isTrigger = true;
        col.radius = radius;
        return go;
    }

    private static ZentTriggerEvent Listen(GameObject go)
    {
        var trigger = go.AddComponent<ZentTriggerEvent>();
        trigger.layerMask = StageLayers.PlayerMask;
        return trigger;
    }

    private static SoundCue Cue(StageWorld world, GameObject go, params string[] clips)
    {
        var cue = go.AddComponent<SoundCue>();
        cue.source = world.sfx;
        cue.clips = world.assets.Clips(clips);
        return cue;
    }

    private static void Shard(StageWorld world, Vector3 at)
    {
        var go = Pickup(world, "Shard", at, ShardRadius, "Shards");
        var visual = world.assets.AnimatedSprite(go.transform, "Visual", "Sprites/shard", "spin", sortingOffset: -2);
        visual.transform.localPosition += new Vector3(0f, 0f, -0.15f);
        var cue = Cue(world, go, "Audio/Sfx/shard_pickup_01", "Audio/Sfx/shard_pickup_02", "Audio/Sfx/shard_pickup_03", "Audio/Sfx/shard_pickup_04");
        var t = Listen(go);
        t.enterEvent.Add(world.level.getShard);
        t.enterEvent.Add(cue.play);
        t.enterEvent.Add(go.SetActive, false);
        world.shards.Add(go);
    }

    private static void ShardLine(StageWorld world, StageObject o)
    {
        var cells = ShardCells(o);
        for (int i = 0; i < cells.Count; i++)
        {
            var cell = cells[i];
            if (!Walkable(world.map, cell)) { world.Problem(o, $"shard {i + 1} of the line stands in a wall at {cell.X:0.#},{cell.Y:0.#}"); continue; }
            Shard(world, world.World(cell));
        }
    }

    private static void ShardCluster(StageWorld world, StageObject o)
    {
        var cells = ShardCells(o);
        for (int i = 0; i < cells.Count; i++)
        {
            var cell = cells[i];
            if (!Walkable(world.map, cell)) { world.Problem(o, $"cluster shard {i + 1} stands in a wall"); continue; }
            Shard(world, world.World(cell));
        }
    }

    /// <summary>
    /// The cells a shard line (evenly from "from" to "to") or a cluster (evenly round a circle) puts its shards
    /// on; a single shard for every other kind with "at"; nothing for a line that cannot be built.
    /// </summary>
    public static List<Vector2> ShardCells(StageObject o)
    {
        var cells = new List<Vector2>();
        int n = o.Int("count");
        switch (o.kind)
        {
            case "shards" when o.Point("from") is { } a && o.Point("to") is { } b:
                for (int i = 0; i < n; i++) cells.Add(Vector2.Lerp(a, b, n == 1 ? 0f : i / (float)(n - 1)));
                break;
            case "cluster" when o.Point("at") is { } centre:
                float radius = o.Number("radius");
                for (int i = 0; i < n; i++)
                {
                    float angle = i * MathF.Tau / n;
                    cells.Add(centre + new Vector2(MathF.Cos(angle), MathF.Sin(angle)) * radius);
                }
                break;
            case not ("shards" or "cluster") when o.Point("at") is { } at:
                cells.Add(at);
                break;
        }
        return cells;
    }

    private static void Bonus(StageWorld world, StageObject o)
    {
        var go = Pickup(world, o.name ?? "Bonus Shard", world.World(o.Point("at")!.Value), 0.5f, "Bonus Shards");
        // Child 0 is what blinks before the shard jumps.
        world.assets.AnimatedSprite(go.transform, "Visual", "Sprites/bonus_shard", "pulse", sortingOffset: -2);
        var cue = Cue(world, go, "Audio/Sfx/bonus_pickup");
        var t = Listen(go);
        t.enterEvent.Add(cue.play);
        t.enterEvent.Add(go.SetActive, false);
        world.bonuses.Add(go);
    }

    private static void Anchor(StageWorld world, StageObject o)
    {
        if (world.bonusPlacer is null)
        {
            var placer = new GameObject("Bonus Placer");
            placer.transform.SetParent(world.root.transform, false);
            world.bonusPlacer = placer.AddComponent<ZentBonusPlacer>();
        }
        var anchor = new GameObject("Anchor");
        anchor.transform.SetParent(world.bonusPlacer.transform, false);
        anchor.transform.position = world.World(o.Point("at")!.Value);
    }

    private static void Secret(StageWorld world, StageObject o)
    {
        var go = Pickup(world, o.name ?? "Secret File", world.World(o.Point("at")!.Value), 0.5f, "Secret Files");
        world.assets.AnimatedSprite(go.transform, "Visual", "Sprites/secret_file", "idle", sortingOffset: -2);
        var cue = Cue(world, go, "Audio/Sfx/secret_found");
        var t = Listen(go);
        t.enterEvent.Add(cue.play);
        t.enterEvent.Add(go.SetActive, false);
        world.secrets.Add(go);
    }

    private static void Core(StageWorld world, StageObject o)
    {
        var go = Pickup(world, "Data Core", world.World(o.Point("at")!.Value), 0.5f, "Cores");
        go.AddComponent<ZentObject>(); // what the mission counts
        world.assets.AnimatedSprite(go.transform, "Visual", "Sprites/bonus_shard", "pulse", scale: 0.8f, sortingOffset: -2).renderer!.color = new Color(0.55f, 1f, 0.75f);
        Cue(world, go, "Audio/Sfx/checkpoint");
        world.cores.Add(go);
    }

    private static void Checkpoint(StageWorld world, StageObject o)
    {
        var go = Pickup(world, o.name ?? "Checkpoint", world.World(o.Point("at")!.Value), 0.9f, "Checkpoints");
        var idle = world.assets.AnimatedSprite(go.transform, "Inactive", "Sprites/checkpoint", "inactive");
        var lit = world.assets.AnimatedSprite(go.transform, "Active", "Sprites/checkpoint", "active");
        lit.gameObject.SetActive(false);
        var cue = Cue(world, go, "Audio/Sfx/checkpoint");
        var t = Listen(go);
        t.enterEvent.Add(world.level.setYourSpawn, go.transform);
        t.enterEvent.Add(idle.gameObject.SetActive, false);
        t.enterEvent.Add(lit.gameObject.SetActive, true);
        t.enterEvent.Add(cue.play);
        // One touch is enough: later visits do not replay the sound.
        var once = go.AddComponent<BehaviourSwitch>();
        once.target = t;
        t.enterEvent.Add(once.off);
        world.checkpoints.Add(go);
    }

    private static void Exit(StageWorld world, StageObject o)
    {
        var go = Pickup(world, "Exit", world.World(o.Point("at")!.Value), 0.8f, "Exit");
        world.assets.AnimatedSprite(go.transform, "Visual", "Sprites/exit", "glow", sortingOffset: -1);
        world.exitTrigger = Listen(go);
    }

    private static void Spawn(StageWorld world, StageObject o)
    {
        var go = new GameObject("Spawn Point");
        go.transform.SetParent(world.root.transform, false);
        go.transform.position = world.World(o.Point("at")!.Value);
        world.spawn = go.transform;
    }

    internal static bool Walkable(StageMap map, Vector2 cell)
        => map.CellAt((int)MathF.Floor(cell.X), (int)MathF.Floor(cell.Y)) is { kind: CellKind.Floor };

    // ---------------------------------------------------------------- mission

    private static void BuildObjectives(StageWorld world)
    {
        var defs = world.map.Objects("objective").ToList();
        ZentMissionObjective? first = null;
        foreach (var o in defs)
        {
            var go = new GameObject("Objective " + o.name);
            go.transform.SetParent(world.root.transform, false);
            if (o.Point("at") is { } at) go.transform.position = world.World(at);
            var objective = go.AddComponent<ZentMissionObjective>();
            objective.missionName = o.Text("text");
            var counting = o.Text("counting");
            if (counting == "core")
            {
                if (world.containers.TryGetValue("Cores", out var cores)) objective.counting = cores;
                else world.Problem(o, "the objective counts cores but the stage has none");
            }
            world.objectives[o.name!] = objective;
            if (o.Has("after")) go.SetActive(false);
            else first ??= objective;
        }
        // Cores: each pickup switches itself off and clicks the counter; the last one moves the mission on.
        foreach (var o in defs.Where(d => d.Has("after")))
        {
            if (!world.objectives.TryGetValue(o.Text("after"), out var before))
            {
                world.Problem(o, $"objective '{o.name}' follows unknown objective '{o.Text("after")}'");
                continue;
            }
            var next = world.objectives[o.name!];
            var counterGo = new GameObject("Mission Counter " + before.gameObject.name);
            counterGo.transform.SetParent(world.root.transform, false);
            var counter = counterGo.AddComponent<ZentCounterEvent>();
            counter.clicks = new Shardrun.Game.Common.Vector2Int(0, Math.Max(1, world.cores.Count));
            world.completions[o.Text("after")] = counter;
            counter.onClickComplete.Add(before.gameObject.SetActive, false);
            counter.onClickComplete.Add(next.gameObject.SetActive, true);
            if (world.exitTrigger is not null && next.transform.position == world.exitTrigger.transform.position)
                counter.onClickComplete.Add(world.exitTrigger.gameObject.SetActive, true);
            foreach (var core in world.cores)
            {
                var t = Listen(core);
                t.enterEvent.Add(core.GetComponent<SoundCue>()!.play);
                t.enterEvent.Add(core.SetActive, false);
                t.enterEvent.Add(counter.click);
            }
            // The exit opens once the mission before it is done.
            if (world.exitTrigger is not null && world.cores.Count > 0) world.exitTrigger.gameObject.SetActive(false);
        }
    }

    // ---------------------------------------------------------------- actors

    private static GameObject Body(StageWorld world, string name, Vector3 at, int layer, float radius)
    {
        var go = new GameObject(name) { layer = layer };
        go.transform.SetParent(world.root.transform, false);
        go.transform.position = at;
        go.transform.rotation = EntityRotation;
        var rb = go.AddComponent<Rigidbody>();
        rb.isKinematic = true;
        rb.useGravity = false;
        go.AddComponent<SphereCollider>().radius = radius;
        return go;
    }

    public static readonly Color PlayerSilhouette = new(0.45f, 0.95f, 1f, 0.6f);

    public const string PlayerAxisX = "Player Horizontal";
    public const string PlayerAxisY = "Player Vertical";

    private static void DefinePlayerAxes()
    {
        InputAxes.Define(PlayerAxisX, AxisBinding.KeyPair(KeyCode.LeftArrow, KeyCode.RightArrow), AxisBinding.StickX(), AxisBinding.DpadX());
        InputAxes.Define(PlayerAxisY, AxisBinding.KeyPair(KeyCode.DownArrow, KeyCode.UpArrow), AxisBinding.StickY(), AxisBinding.DpadY());
    }

    private static void BuildPlayer(StageWorld world)
    {
        if (world.spawn is null)
        {
            world.problems.Add(new StageProblem(world.map.name, 0, "the stage has no spawn point"));
            return;
        }
        var go = Body(world, "Player", world.spawn.position, StageLayers.Player, PlayerRadius);
        var entity = go.AddComponent<ZentEntity>();
        entity.m_rb = go.GetComponent<Rigidbody>();
        var player = go.AddComponent<ZentEntityPlayer>();
        player.entityTarget = entity;
        player.walkSpeed = 3.2f;
        player.runSpeed = 5.6f;
        // WASD already reaches the player through the keyboard bindings; these axes add the arrows and the sticks.
        DefinePlayerAxes();
        player.horizAxis = PlayerAxisX;
        player.vertAxis = PlayerAxisY;
        player.source = go.AddComponent<AudioSource>();
        player.runEnable = world.assets.Clip("Audio/Sfx/run_on");
        player.runDisable = world.assets.Clip("Audio/Sfx/run_off");

        var footsteps = go.AddComponent<ZentFSSystem>();
        footsteps.source = player.source;
        footsteps.layerMask = StageLayers.GroundMask;
        footsteps.m_surfaceTypes = Surfaces
            .Select(s => new ZentFSSystem.surfaceTypes { name = s.name, soundEffects = world.assets.Clips(s.steps).OfType<AudioClip>().ToArray() })
            .ToArray();

        var idle = world.assets.AnimatedSprite(go.transform, "Idle", "Sprites/player", "idle");
        var walk = world.assets.AnimatedSprite(go.transform, "Walk", "Sprites/player", "walk", footstepEvent: nameof(FootstepRelay.footstep), footstepFrames: [1, 4]);
        var run = world.assets.AnimatedSprite(go.transform, "Run", "Sprites/player", "run", footstepEvent: nameof(FootstepRelay.footstep), footstepFrames: [1, 4]);
        walk.gameObject.AddComponent<FootstepRelay>().footsteps = footsteps;
        run.gameObject.AddComponent<FootstepRelay>().footsteps = footsteps;
        player.anim = idle;
        player.animIdle = idle;
        player.animWalk = walk;
        player.animRun = run;
        // Only the chosen animation shows: each switches the other two off when it comes on.
        foreach (var a in new[] { idle, walk, run })
        {
            // A wall between the camera and the player leaves a tinted silhouette in place of the hidden part.
            if (a.renderer is not null) a.renderer.silhouette = PlayerSilhouette;
            var hook = a.gameObject.AddComponent<ActivationHook>();
            foreach (var other in new[] { idle, walk, run })
                if (other != a) hook.onActivate.Add(other.gameObject.SetActive, false);
        }
        walk.gameObject.SetActive(false);
        run.gameObject.SetActive(false);

        var shadow = world.assets.StillSprite(go.transform, "Shadow", "Sprites/shadow", flat: true);
        shadow.sortingOrder = -10000;

        // The compass: an arrow on the ground that turns toward the mission.
        var compass = new GameObject("Compass") { layer = StageLayers.Player };
        compass.transform.SetParent(go.transform, false);
        compass.transform.position = go.transform.position;
        var arrow = world.assets.StillSprite(compass.transform, "Arrow", "Sprites/compass", flat: true);
        arrow.color = new Color(1f, 1f, 1f, 0.85f);
        arrow.sortingOrder = -9000;
        player.compass = compass.transform;

        // The speed power on the left slot.
        var powerGo = new GameObject("Speed Power");
        powerGo.transform.SetParent(go.transform, false);
        var speed = powerGo.AddComponent<ZentPowerSpeed>();
        speed.user = player;
        speed.m_powerLevels =
        [
            new ZentPowerBase.powerLevels { cooldown = 8f, duration = 3f, power = 1.5f },
            new ZentPowerBase.powerLevels { cooldown = 7f, duration = 4f, power = 1.6f },
            new ZentPowerBase.powerLevels { cooldown = 6f, duration = 5f, power = 1.7f },
        ];
        var powerSound = powerGo.AddComponent<SoundCue>();
        powerSound.source = player.source;
        powerSound.clips = world.assets.Clips("Audio/Sfx/power_activate");
        speed.onUse.Add(powerSound.play);
        player.powers = [speed];
        player.selectedPower = new Shardrun.Game.Common.Vector2Int(0, 0);

        world.player = player;
        world.playerEntity = entity;
    }

    private static void Pursuer(StageWorld world, StageObject o)
    {
        var at = world.World(o.Point("at")!.Value);
        var name = o.name ?? "Warden";
        var go = Body(world, name, at, StageLayers.Enemies, 0.35f);
        // An enemy's reset sends its body to the body's parent: a home at the start point, not the stage origin.
        var home = new GameObject(name + " Home");
        home.transform.SetParent(world.root.transform, false);
        home.transform.position = at;
        go.transform.SetParent(home.transform, true);
        var entity = go.AddComponent<ZentEntity>();
        entity.m_rb = go.GetComponent<Rigidbody>();
        entity.pathFinder = go.AddComponent<NavMeshAgent>();
        entity.pathFinder.radius = AgentRadius;
        var pursuer = go.AddComponent<ZentPursuerBehavior>();
        pursuer.user = entity;
        pursuer.movementSpeeds = new Vector2(o.Number("walk", 2.2f), o.Number("run", 4.6f));
        pursuer.viewDistance = o.Number("sight", 6f);
        pursuer.fieldOfView = o.Number("fov", 45f);
        pursuer.sightMask = StageLayers.SightMask;
        pursuer.bossEnemy = o.Flag("boss");

        var route = new GameObject(name + " Route");
        route.transform.SetParent(world.root.transform, false);
        foreach (var p in o.Points("patrol"))
        {
            var node = new GameObject("Node");
            node.transform.SetParent(route.transform, false);
            node.transform.position = world.World(p);
            if (!Walkable(world.map, p)) world.Problem(o, $"patrol point {p.X:0.#},{p.Y:0.#} is in a wall");
        }
        pursuer.patrolPathContainer = route.transform;

        var walk = world.assets.AnimatedSprite(go.transform, "Walk", "Sprites/warden", "walk");
        var run = world.assets.AnimatedSprite(go.transform, "Run", "Sprites/warden", "run");
        var stunned = world.assets.AnimatedSprite(go.transform, "Stunned", "Sprites/warden", "stunned");
        run.gameObject.SetActive(false);
        stunned.gameObject.SetActive(false);
        pursuer.animWalk = walk.targetSequence;
        pursuer.animRun = run.targetSequence;
        pursuer.animStunned = stunned.targetSequence;
        pursuer.sprite = walk.renderer;
        var shadow = world.assets.StillSprite(go.transform, "Shadow", "Sprites/shadow", flat: true);
        shadow.sortingOrder = -10000;

        // The view cone turns with the heading on the entity's pointer.
        var pointer = new GameObject("Pointer") { layer = StageLayers.Enemies };
        pointer.transform.SetParent(go.transform, false);
        var cone = world.assets.StillSprite(pointer.transform, "View Cone", "Sprites/view_cone", flat: true);
        cone.transform.rotation = EulerMath.LookRotation(-Vector3.UnitX, Vector3.UnitY);
        float coneLength = cone.sprite is null ? 4f : cone.sprite.worldSize.X;
        cone.transform.localScale = Vector3.One * (pursuer.viewDistance / MathF.Max(0.1f, coneLength));
        cone.color = new Color(1f, 1f, 1f, 0.6f);
        cone.sortingOrder = -9000;
        entity.pointer = pointer;

        var reveal = world.assets.AnimatedSprite(go.transform, "Alert", "Sprites/warden_alert", "hold");
        reveal.transform.position += new Vector3(0f, 1.7f, 0f);
        // Hidden until something reveals the wardens: the level manager hides the indicators of the enemies in play
        // when it wakes, which is before any warden has joined.
        reveal.gameObject.SetActive(false);
        pursuer.revealIndicator = reveal.gameObject;

        var hit = new GameObject("Hit Volume") { layer = StageLayers.Enemies };
        hit.transform.SetParent(go.transform, false);
        var hitCol = hit.AddComponent<SphereCollider>();
        hitCol.isTrigger = true;
        hitCol.radius = 0.6f;
        var hitTrigger = hit.AddComponent<ZentTriggerEvent>();
        hitTrigger.layerMask = StageLayers.PlayerMask;
        pursuer.hitTrigger = hit;
        world.hitTriggers.Add(hitTrigger);
        world.pursuers.Add(pursuer);
        if (o.Has("wander") || o.Flag("stalk") || o.Has("after")) world.specialPursuers.Add((pursuer, o));
    }

    private static void Ambient(StageWorld world, StageObject o)
    {
        var go = new GameObject(o.name ?? "Tessil");
        go.transform.SetParent(world.root.transform, false);
        go.transform.position = world.World(o.Point("at")!.Value);
        var solid = go.AddComponent<BoxCollider>();
        solid.size = new Vector3(0.6f, 1.2f, 0.6f);
        solid.center = new Vector3(0f, 0.6f, 0f);
        go.layer = StageLayers.Walls; // blocks the way and the view like a small pillar
        var tessil = go.AddComponent<ZentTessilBehavior>();
        var idle = world.assets.AnimatedSprite(go.transform, "Idle", "Sprites/tessil", "idle");
        tessil.sprite = idle.renderer;
        var emotes = new List<GameObject>();
        foreach (var emote in new[] { "wave", "cheer" })
        {
            var e = world.assets.AnimatedSprite(go.transform, emote, "Sprites/tessil", emote);
            e.gameObject.SetActive(false);
            float length = world.assets.Frames("Sprites/tessil", emote).Length / MathF.Max(1f, world.assets.Fps("Sprites/tessil", emote));
            e.gameObject.AddComponent<AutoHide>().seconds = MathF.Max(0.5f, length * 2f);
            // While an emote plays the idle figure hides, and comes back with it.
            var hook = e.gameObject.AddComponent<ActivationHook>();
            hook.onActivate.Add(idle.gameObject.SetActive, false);
            hook.onDeactivate.Add(idle.gameObject.SetActive, true);
            emotes.Add(e.gameObject);
        }
        tessil.emotes = emotes.ToArray();
        tessil.emoteDelays = new Vector2(3f, 7f);
        tessil.emoteTimeLeft = 2f;
        world.assets.StillSprite(go.transform, "Shadow", "Sprites/shadow", flat: true).sortingOrder = -10000;

        if (o.Has("talk"))
        {
            var zone = new GameObject("Talk Zone") { layer = StageLayers.Pickups };
            zone.transform.SetParent(go.transform, false);
            var area = zone.AddComponent<SphereCollider>();
            area.isTrigger = true;
            area.radius = TalkRadius;
            var trigger = Listen(zone);
            var interaction = zone.AddComponent<ZentDelayedEvent>();
            world.talks.Add(new StageTalk(trigger, interaction, o.Text("talk"), o.Text("portrait", go.name.ToLowerInvariant())));
        }
    }

    /// <summary>How near a character the player must stand to talk to them.</summary>
    public const float TalkRadius = 1.6f;

    // The player is made after the objects, so the talk zones learn about it here.
    private static void WireTalks(StageWorld world)
    {
        if (world.player is null) return;
        foreach (var talk in world.talks)
        {
            talk.zone.enterEvent.Add(world.player.setInteraction, talk.interaction);
            talk.zone.exitEvent.Add(world.player.resetInteraction);
        }
    }

    private static void BuildCamera(StageWorld world)
    {
        var rigGo = new GameObject("Camera Rig");
        rigGo.transform.SetParent(world.root.transform, false);
        if (world.player is not null) rigGo.transform.position = world.player.transform.position;
        var rig = rigGo.AddComponent<ZentCameraLocker>();
        rig.rigMove = rigGo.transform;
        rig.target = world.player?.transform;
        rig.defaultTarget = world.player?.transform;
        rig.maxSpeed = 4f;

        var camGo = new GameObject("Stage Camera") { tag = "MainCamera" };
        camGo.transform.SetParent(rigGo.transform, false);
        camGo.transform.localPosition = new Vector3(0f, 9.5f, -7.5f);
        camGo.transform.localRotation = EulerMath.FromEuler(52f, 0f, 0f);
        var camera = camGo.AddComponent<Camera>();
        camera.fieldOfView = 50f;
        camera.backgroundColor = new Color(0.05f, 0.05f, 0.1f);

        var lightGo = new GameObject("Sun");
        lightGo.transform.SetParent(world.root.transform, false);
        lightGo.transform.rotation = EulerMath.LookRotation(new Vector3(-0.4f, -1f, 0.55f), Vector3.UnitZ);
        lightGo.AddComponent<Light>().color = new Color(0.9f, 0.88f, 0.8f);

        world.rig = rig;
        world.camera = camera;
    }

    private static void BuildMusic(StageWorld world)
    {
        var go = new GameObject("Stage Music");
        go.transform.SetParent(world.root.transform, false);
        var source = go.AddComponent<AudioSource>();
        source.loop = true;
        source.volume = 0.55f;
        source.ignoreTimeScale = true;
        var music = go.AddComponent<ZentStageMusic>();
        music.source = source;
        music.safeMusic = world.assets.Clip(world.map.Header("music", "Audio/Music/calm"));
        music.chaseMusic = world.assets.Clip(world.map.Header("chaseMusic", "Audio/Music/chase"));
        world.music = music;
    }
}
