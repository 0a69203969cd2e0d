using Shardrun.Content.Prefabs;
using Shardrun.Game.Actors;
using Shardrun.Game.Enemies;
using Shardrun.Game.SceneUtils;
using Shardrun.Game.Stage;

namespace Shardrun.Content.Stages;

/// <summary>
/// Builds a stage from its map: floors and walls with colliders and batched meshes, the navigation mesh, then every
/// object line through its kind's prefab (<see cref="StageKinds"/>). Pickups, checkpoints and the mission are wired to the level manager here;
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

    // A loop rather than a query: the query's iterator over ints is not in the precompiled image, and every start
    // compiled it for these few names.
    private static string[] Steps(string name, int count)
    {
        var paths = new string[count];
        for (int i = 0; i < count; i++) paths[i] = $"Audio/Sfx/{name}_{i + 1:00}";
        return paths;
    }

    public static Surface SurfaceOf(int number) => (uint)number < (uint)Surfaces.Count ? Surfaces[number] : Surfaces[0];

    /// <summary>The player's body and a shard's pickup volume: the player touches a shard this close to its centre.</summary>
    public const float PlayerRadius = 0.35f;
    public const float ShardRadius = 0.4f;


    /// <summary>The names of a list "NAME;NAME".</summary>
    public static string[] Names(string v) => v.Split(';', StringSplitOptions.RemoveEmptyEntries | StringSplitOptions.TrimEntries);

    /// <summary>Why an object line cannot be built, or null when it can (see <see cref="StageKinds"/>).</summary>
    public static string? ObjectProblem(StageObject obj) => StageKinds.Problem(obj);

    /// <summary>
    /// Loads "Stages/NAME" and builds it; null (with an error) when the stage file is missing. Its mesh comes from
    /// <paramref name="navigation"/> (given the map and its text) when there is one, else it is baked in the build.
    /// </summary>
    public static StageWorld? BuildFromResources(string stageName, Func<StageMap, string, NavMeshBake?>? navigation = null)
    {
        var asset = Resources.Load<TextAsset>("Stages/" + stageName);
        if (asset is null)
        {
            Debug.LogError($"Stage \"{stageName}\" was not found in the resources folder (Stages/{stageName}.stage).");
            return null;
        }
        var map = StageMap.Parse(stageName, asset.text);
        // What the checker refuses the game refuses too: a stage read wrongly would play wrongly, or never finish building.
        if (map.LoadRefusal() is { } refusal)
        {
            Debug.LogError($"Stage {refusal}; the stage is not loaded.");
            return null;
        }
        return Build(map, navigation?.Invoke(map, asset.text));
    }

    /// <summary>Builds a stage; its navigation mesh is baked here unless it was baked ahead.</summary>
    public static StageWorld Build(StageMap map, NavMeshBake? navigation = null)
    {
        var world = new StageWorld { map = map, assets = new StageAssets() };
        foreach (var _ in Steps(world, navigation)) { }
        return world;
    }

    /// <summary>Object lines built in one step of a stepped build.</summary>
    public const int ObjectsPerStep = 16;

    /// <summary>
    /// The build in steps, each yield ending one, for a load that spreads it over frames: the level and geometry,
    /// the navigation mesh, the object lines a few at a time, then the player, the wiring, the camera and the music.
    /// A mesh still being baked elsewhere is waited for (<paramref name="bakedAhead"/>) only when its step comes.
    /// </summary>
    public static System.Collections.IEnumerable Steps(StageWorld world, NavMeshBake? navigation = null, Func<NavMeshBake?>? bakedAhead = null)
    {
        var map = world.map;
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

        world.root = root;
        world.environment = env;
        world.level = level;
        var sfxGo = new GameObject("Stage Sounds");
        sfxGo.transform.SetParent(root.transform, false);
        world.sfx = sfxGo.AddComponent<AudioSource>();

        BuildGeometry(world);
        yield return null;
        navigation ??= bakedAhead?.Invoke();
        if (navigation is not null) NavMesh.Install(navigation);
        else BakeNavigation(map);
        yield return null;

        int built = 0;
        foreach (var obj in map.objects)
        {
            if (StageKinds.Problem(obj) is { } problem)
            {
                world.Problem(obj, problem);
                continue;
            }
            StageKinds.Find(obj.kind)!.build?.Invoke(world, obj);
            if (++built % ObjectsPerStep == 0) yield return null;
        }
        yield return null;
        BuildObjectives(world);
        BuildPlayer(world);
        WireSpecialPursuers(world);
        WireTalks(world);
        WireSwitches(world);
        PlaceRespawnPoints(world);
        BuildCamera(world);
        BuildMusic(world);

        level.bonusShards = world.bonuses.ToArray();
        level.secretFiles = world.secrets.ToArray();
        level.yourSpawnPoint = world.spawn;
        if (world.bonusPlacer is not null) world.bonusPlacer.bonusesToMove = world.bonuses.ToArray();

        foreach (var p in world.problems) Debug.LogError("Stage problem: " + p);
    }
}
