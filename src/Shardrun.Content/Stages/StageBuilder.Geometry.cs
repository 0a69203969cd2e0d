using Shardrun.Content.Prefabs;
using Shardrun.Game.Actors;
using Shardrun.Game.Enemies;
using Shardrun.Game.SceneUtils;
using Shardrun.Game.Stage;

namespace Shardrun.Content.Stages;

public static partial class StageBuilder
{
    /// <summary>
    /// A texture of the stage's own tile set ("look: NAME" reads Textures/Looks/NAME/FILE), or the shared one when the
    /// stage names no set or its set has no such picture (a surface number past the set's three, say).
    /// </summary>
    public static string LookTexture(StageMap map, string file, string fallback)
    {
        var look = map.Header("look");
        if (look.Length == 0 || look.Contains('/') || look.Contains('\\') || look.Contains("..")) return fallback;
        var path = $"Textures/Looks/{look}/{file}";
        return Resources.Exists<Texture2D>(path) ? path : fallback;
    }

    /// <summary>A header colour "RRGGBB" ("sky:", "sun:"), or the fallback when it is missing or does not read.</summary>
    public static Color HeaderColour(StageMap map, string key, Color fallback)
    {
        var v = map.Header(key).TrimStart('#');
        if (v.Length != 6 || !int.TryParse(v, System.Globalization.NumberStyles.HexNumber, System.Globalization.CultureInfo.InvariantCulture, out var rgb)) return fallback;
        return new Color(((rgb >> 16) & 255) / 255f, ((rgb >> 8) & 255) / 255f, (rgb & 255) / 255f);
    }

    private static void BuildGeometry(StageWorld world)
    {
        var map = world.map;
        float wallHeight = float.TryParse(map.Header("wallHeight", "2"), System.Globalization.NumberStyles.Float, System.Globalization.CultureInfo.InvariantCulture, out var wh) ? wh : 2f;
        var env = world.environment.transform;
        var floors = new GameObject("Floors");
        floors.transform.SetParent(env, false);
        var walls = new GameObject("Walls");
        walls.transform.SetParent(env, false);

        var groundSurfaces = new List<int>();
        foreach (var t in map.legend.Values) if (t.kind == CellKind.Floor && t.height == 0f) groundSurfaces.Add(t.surface);
        foreach (var surface in SortedDistinct(groundSurfaces))
        {
            var material = world.assets.Material(LookTexture(map, $"floor_{surface}", SurfaceOf(surface).texture), Color.white);
            foreach (var rect in StageGeometry.Merge(map.width, map.height, (c, r) => map.CellAt(c, r) is { kind: CellKind.Floor, height: 0f } t && t.surface == surface))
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
        foreach (var type in DistinctLooks(map, static t => t.kind == CellKind.Raised, static (a, b) => a.surface.CompareTo(b.surface)))
        {
            var material = world.assets.Material(LookTexture(map, "block", SurfaceOf(type.surface).texture), Color.white);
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
        BuildLevels(world, floors.transform);
        BuildLedgeRims(world, floors.transform);

        BuildPits(world, env);

        var wallMaterial = world.assets.Material(LookTexture(map, "wall", "Textures/wall_side"), Color.white);
        // A wall symbol with a height of its own (to stand above a raised level) overrides the stage's.
        var wallHeights = new List<float>();
        foreach (var t in map.legend.Values) if (t.kind == CellKind.Wall) wallHeights.Add(WallHeight(t, wallHeight));
        foreach (var height in SortedDistinct(wallHeights))
        foreach (var rect in StageGeometry.Merge(map.width, map.height, (c, r) => map.CellAt(c, r) is { kind: CellKind.Wall } t && WallHeight(t, wallHeight) == height))
        {
            var go = new GameObject("Wall") { layer = StageLayers.Walls };
            go.transform.SetParent(walls.transform, false);
            go.transform.position = RectCentre(map, rect, FloorTop + height / 2f);
            var size = new Vector3(rect.width, height, rect.height);
            go.AddComponent<BoxCollider>().size = size;
            var mr = go.AddComponent<MeshRenderer>();
            mr.size = size;
            mr.sharedMaterial = wallMaterial;
            mr.isStatic = true;
        }
    }

    private static float WallHeight(CellType wall, float stageWallHeight) => wall.height > 0f ? wall.height : stageWallHeight;

    // The legend is read with plain loops rather than queries: the query iterators over these value types are not
    // in the precompiled image, so a cold start compiled some forty methods for a few lines of stage building.

    /// <summary>The values once each (the first of equal ones), in ascending order: Distinct().Order().</summary>
    private static List<T> SortedDistinct<T>(List<T> values) where T : struct, IEquatable<T>, IComparable<T>
    {
        var kept = new List<T>(values.Count);
        foreach (var v in values)
        {
            bool seen = false;
            foreach (var k in kept) if (k.Equals(v)) { seen = true; break; }
            if (!seen) kept.Add(v);
        }
        StableSort(kept, static (a, b) => a.CompareTo(b));
        return kept;
    }

    /// <summary>
    /// The legend's types that <paramref name="keep"/> takes, the first of each surface and height, in the stable
    /// order of <paramref name="order"/>: DistinctBy(t => (t.surface, t.height)).OrderBy(…).
    /// </summary>
    private static List<CellType> DistinctLooks(StageMap map, Func<CellType, bool> keep, Comparison<CellType> order)
    {
        var kept = new List<CellType>();
        foreach (var t in map.legend.Values)
        {
            if (!keep(t)) continue;
            bool seen = false;
            foreach (var k in kept) if (k.surface == t.surface && k.height.Equals(t.height)) { seen = true; break; }
            if (!seen) kept.Add(t);
        }
        StableSort(kept, order);
        return kept;
    }

    /// <summary>Sorts keeping equal items in their order, as OrderBy does: by index where the order ties.</summary>
    private static void StableSort<T>(List<T> items, Comparison<T> order)
    {
        if (items.Count < 2) return;
        var index = new int[items.Count];
        for (int i = 0; i < index.Length; i++) index[i] = i;
        Array.Sort(index, (a, b) => order(items[a], items[b]) is var c && c != 0 ? c : a.CompareTo(b));
        var sorted = new T[index.Length];
        for (int i = 0; i < index.Length; i++) sorted[i] = items[index[i]];
        for (int i = 0; i < sorted.Length; i++) items[i] = sorted[i];
    }

    private static Vector3 RectCentre(StageMap map, CellRect rect, float y)
        => new((rect.c0 + rect.c1) / 2f, y, map.height - (rect.r0 + rect.r1) / 2f);

    /// <summary>Bakes the stage's navigation mesh from its floor cells and walls.</summary>
    public static bool BakeNavigation(StageMap map) => NavMesh.Bake(NavigationSettings(map));

    /// <summary>What the stage's navigation mesh is baked from; reads the map alone, so a worker thread may call it.</summary>
    public static NavMeshBuildSettings NavigationSettings(StageMap map)
    {
        var settings = new NavMeshBuildSettings { agentRadius = AgentRadius, includeSceneSources = false };
        // The ground level takes in the walls, blocks and pits, which the obstacles then cut out again: fewer,
        // larger pieces than the floor cells alone would make. Pits count as obstacles, so paths keep an agent's
        // radius off their edges as they do off walls.
        // Doorways are floors of their own areas, which shut doors close.
        var doors = Doors(map);
        doors.RemoveAll(d => DoorCellsProblem(map, d.cells) is not null);
        foreach (var rect in StageGeometry.Merge(map.width, map.height, (c, r) => (map.CellAt(c, r) is { kind: CellKind.Floor, height: 0f } or { kind: CellKind.Wall or CellKind.Raised } || IsPit(map, c, r)) && !IsDoorCell(doors, c, r)))
            settings.AddFloor(NavMeshFloor.Rect(rect.c0, map.height - rect.r1, rect.c1, map.height - rect.r0, 0f));
        AddLevels(map, settings, doors);
        AddDoorways(map, settings, doors);
        foreach (var rect in StageGeometry.Merge(map.width, map.height, (c, r) => map.CellAt(c, r) is { kind: CellKind.Wall or CellKind.Raised } || IsPit(map, c, r)))
            settings.AddObstacle(NavMeshObstacleShape.Box(RectCentre(map, rect, 1f), new Vector3(rect.width, 2f, rect.height)));
        // Paths keep off the cameras' posts, so no walker that follows one runs into a post and sticks there.
        foreach (var foot in CameraPosts(map))
            settings.AddObstacle(NavMeshObstacleShape.Box(foot + new Vector3(0f, 1f, 0f), new Vector3(2f * CameraPostClearance, 2f, 2f * CameraPostClearance)));
        return settings;
    }
}
