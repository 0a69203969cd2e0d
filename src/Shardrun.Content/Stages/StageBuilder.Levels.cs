namespace Shardrun.Content.Stages;

/// <summary>
/// Stages on more than one level: floors with a height are solid blocks you stand on, ramps join them. The
/// characters follow the ground (<see cref="Shardrun.Game.Actors.ZentEntity.groundMask"/>), the edge of a level
/// stops them like a wall, and sight runs at eye height so a level's edge hides what is close below it.
/// </summary>
public static partial class StageBuilder
{
    /// <summary>How far above the feet the wardens' line of sight runs: under the top of low cover, over a step.</summary>
    public const float EyeHeight = 0.4f;
    /// <summary>The highest rise or drop a character walks over; a level edge higher than this stops them.</summary>
    public const float StepHeight = 0.35f;

    /// <summary>A ramp of the grid: its cells, its type, and the centres of its foot and top edges in the world.</summary>
    public readonly record struct Ramp(CellRect rect, CellType type, Vector3 bottom, Vector3 top, float width);

    /// <summary>
    /// The stage's ramps: the cells of each ramp symbol merged into rectangles whose columns (or rows) share one
    /// run, so that every rectangle is one straight slope from its foot to its top.
    /// </summary>
    public static List<Ramp> Ramps(StageMap map)
    {
        var runs = new HashSet<(CellType type, int start, int end)>();
        for (int r = 0; r < map.height; r++)
            for (int c = 0; c < map.width; c++)
                if (map.CellAt(c, r) is { kind: CellKind.Ramp } t) { var (a, b) = map.RampRun(c, r); runs.Add((t, a, b)); }

        var ramps = new List<Ramp>();
        var ordered = new List<(CellType type, int start, int end)>(runs.Count);
        foreach (var run in runs) ordered.Add(run);
        StableSort(ordered, static (a, b) => a.type.symbol != b.type.symbol ? a.type.symbol.CompareTo(b.type.symbol) : a.start.CompareTo(b.start));
        foreach (var (type, start, end) in ordered)
        {
            foreach (var rect in StageGeometry.Merge(map.width, map.height, (c, r) => map.CellAt(c, r) == type && map.RampRun(c, r) == (start, end)))
            {
                float x0 = rect.c0, x1 = rect.c1, z0 = map.height - rect.r1, z1 = map.height - rect.r0;
                float xm = (x0 + x1) / 2f, zm = (z0 + z1) / 2f;
                float foot = type.rampBase, top = type.height;
                var (bottom, high, width) = type.rampDirection switch
                {
                    "north" => (new Vector3(xm, foot, z0), new Vector3(xm, top, z1), rect.width),
                    "south" => (new Vector3(xm, foot, z1), new Vector3(xm, top, z0), rect.width),
                    "west" => (new Vector3(x1, foot, zm), new Vector3(x0, top, zm), rect.height),
                    _ => (new Vector3(x0, foot, zm), new Vector3(x1, top, zm), rect.height),
                };
                ramps.Add(new Ramp(rect, type, bottom, high, width));
            }
        }
        return ramps;
    }

    private static void BuildLevels(StageWorld world, Transform floors)
    {
        var map = world.map;
        // Raised levels: a block from under the ground floor to just below the level, so its top is ground to
        // walk on and its sides are the edge that stops the way (and the view) from below.
        foreach (var type in DistinctLooks(map, static t => t.kind == CellKind.Floor && t.height != 0f, static (a, b) => a.height.CompareTo(b.height)))
        {
            var material = world.assets.Material(LookTexture(map, $"floor_{type.surface}", SurfaceOf(type.surface).texture), Color.white);
            float top = type.height + FloorTop, bottom = FloorTop - FloorThickness;
            foreach (var rect in StageGeometry.Merge(map.width, map.height, (c, r) => map.CellAt(c, r) is { kind: CellKind.Floor } t && t.surface == type.surface && t.height == type.height))
            {
                var go = new GameObject($"Ground {type.surface:00}") { layer = StageLayers.Ground };
                go.transform.SetParent(floors, false);
                go.transform.position = RectCentre(map, rect, (top + bottom) / 2f);
                var size = new Vector3(rect.width, MathF.Max(0.02f, top - bottom), rect.height);
                Solid(go, size, material);
            }
        }

        // Ramps: a box tilted to the slope, deep enough that its underside meets the ground below the top edge,
        // so from the camera it reads as a solid wedge.
        foreach (var ramp in Ramps(map))
        {
            // Ribbed plate with chevrons, so the slope reads apart from the floors it joins; steps sound by its surface.
            var material = world.assets.Material("Textures/ramp", Color.white);
            var along = ramp.top - ramp.bottom;
            float length = along.Length();
            var uphill = along / length;
            var across = Vector3.Normalize(new Vector3(-along.Z, 0f, along.X));
            var normal = Vector3.Cross(uphill, across);
            if (normal.Y < 0f) normal = -normal;
            float depth = MathF.Max(FloorThickness, MathF.Max(ramp.type.height, ramp.type.rampBase) / MathF.Max(0.1f, normal.Y));
            var go = new GameObject($"Ground {ramp.type.surface:00}") { layer = StageLayers.Ground };
            go.transform.SetParent(floors, false);
            go.transform.position = (ramp.bottom + ramp.top) / 2f - normal * (depth / 2f) + new Vector3(0f, FloorTop, 0f);
            // Facing down the slope: the box is the same either way, and so the chevrons on its top point up it.
            go.transform.rotation = EulerMath.LookRotation(-uphill, normal);
            Solid(go, new Vector3(ramp.width, depth, length), material);
        }
    }

    /// <summary>
    /// The pits' warning rim along every edge of a level that drops more than a step to the floor or ramp beside it:
    /// such a ledge stops a walker like a wall, and from above it would otherwise read as open floor.
    /// </summary>
    private static void BuildLedgeRims(StageWorld world, Transform floors)
    {
        var map = world.map;
        Material? rim = null;
        ReadOnlySpan<(int dc, int dr)> sides = [(-1, 0), (1, 0), (0, -1), (0, 1)];
        for (int row = 0; row < map.height; row++)
        for (int col = 0; col < map.width; col++)
        {
            if (map.CellAt(col, row) is not { kind: CellKind.Floor } cell || cell.height <= 0f) continue;
            foreach (var (dc, dr) in sides)
            {
                if (map.CellAt(col + dc, row + dr) is not { kind: CellKind.Floor or CellKind.Ramp }) continue;
                // Just over the shared edge, where a ramp beside the level stands as high as it does there.
                float below = map.SurfaceHeight(new Vector2(col + 0.5f + dc * 0.51f, row + 0.5f + dr * 0.51f));
                if (cell.height - below <= StepHeight) continue;
                rim ??= new Material("Ledge Rim", PitRimColor) { lit = false };
                float half = 0.5f - PitRimWidth / 2f;
                var at = new Vector3(col + 0.5f + dc * half, cell.height + FloorTop + 0.004f, map.height - row - 0.5f - dr * half);
                var size = dc != 0 ? new Vector3(PitRimWidth, 0f, 1f) : new Vector3(1f, 0f, PitRimWidth);
                Static(floors, "Ledge Rim", at, size, rim, MeshShape.Quad).gameObject.layer = StageLayers.Ground;
            }
        }
    }

    private static void Solid(GameObject go, Vector3 size, Material material)
    {
        go.AddComponent<BoxCollider>().size = size;
        var mr = go.AddComponent<MeshRenderer>();
        mr.size = size;
        mr.sharedMaterial = material;
        mr.isStatic = true;
    }

    /// <summary>The raised levels and the ramps as floors of the navigation mesh; where heights meet, they join.</summary>
    private static void AddLevels(StageMap map, NavMeshBuildSettings settings, List<(StageObject line, CellRect cells, int area)> doors)
    {
        var levelHeights = new List<float>();
        foreach (var t in map.legend.Values) if (t.kind == CellKind.Floor && t.height != 0f) levelHeights.Add(t.height);
        foreach (var height in SortedDistinct(levelHeights))
            foreach (var rect in StageGeometry.Merge(map.width, map.height, (c, r) => map.CellAt(c, r) is { kind: CellKind.Floor } t && t.height == height && !IsDoorCell(doors, c, r)))
                settings.AddFloor(NavMeshFloor.Rect(rect.c0, map.height - rect.r1, rect.c1, map.height - rect.r0, height));
        foreach (var ramp in Ramps(map))
            settings.AddFloor(NavMeshFloor.Ramp(ramp.bottom, ramp.top, ramp.width));
    }

    /// <summary>Makes an entity walk on the stage's ground: up ramps, onto levels, and never off an edge.</summary>
    internal static void OnTheGround(Shardrun.Game.Actors.ZentEntity entity)
    {
        entity.groundMask = StageLayers.GroundMask;
        entity.stepHeight = StepHeight;
        entity.groundClearance = -FloorTop;
    }
}
