namespace Shardrun.Content.Stages;

/// <summary>
/// Void cells are pits: a body on the pits layer stops whoever walks into one at its edge, as a wall does, but
/// leaves the view across it open; below the floor they show sides, a dark bottom and a warning rim.
/// </summary>
public static partial class StageBuilder
{
    /// <summary>How far below the floor a pit's bottom lies.</summary>
    public const float PitDepth = 2.5f;
    /// <summary>The width of the painted rim along a pit's edge.</summary>
    public const float PitRimWidth = 0.12f;

    public static readonly Color PitBottomColor = new(0.02f, 0.02f, 0.04f);
    public static readonly Color PitSideTint = new(0.42f, 0.42f, 0.48f);
    public static readonly Color PitRimColor = new(0.95f, 0.72f, 0.2f);

    /// <summary>A cell with nothing built on it: declared void, blank, or a symbol the legend lacks.</summary>
    public static bool IsPit(StageMap map, int col, int row) => map.CellAt(col, row) is null or { kind: CellKind.Void };

    private static void BuildPits(StageWorld world, Transform env)
    {
        var map = world.map;
        var pits = new GameObject("Pits");
        pits.transform.SetParent(env, false);
        var pitRects = StageGeometry.Merge(map.width, map.height, (c, r) => IsPit(map, c, r));
        if (pitRects.Count == 0) return;

        var bottom = new Material("Pit Bottom", PitBottomColor) { lit = false };
        var sides = new Material("Pit Sides", PitSideTint, world.assets.Texture("Textures/wall_side"));
        if (sides.mainTexture is not null) sides.mainTexture.repeat = true;
        var rim = new Material("Pit Rim", PitRimColor) { lit = false };

        foreach (var rect in pitRects)
        {
            // The body reaches from the bottom to above a walker's centre, so the movement probes meet it.
            var go = new GameObject("Pit") { layer = StageLayers.Barriers };
            go.transform.SetParent(pits.transform, false);
            go.transform.position = RectCentre(map, rect, (FloorTop - PitDepth + 1f) / 2f);
            go.AddComponent<BoxCollider>().size = new Vector3(rect.width, 1f - FloorTop + PitDepth, rect.height);
            var floor = Static(go.transform, "Bottom", RectCentre(map, rect, FloorTop - PitDepth), new Vector3(rect.width, 0f, rect.height), bottom, MeshShape.Quad);
            floor.gameObject.layer = StageLayers.Barriers;
        }

        // Under everything that is not a pit, a block down to the pit's bottom: its faces are the pits' sides.
        foreach (var rect in StageGeometry.Merge(map.width, map.height, (c, r) => !IsPit(map, c, r) && TouchesPit(map, c, r)))
        {
            float top = FloorTop - FloorThickness, low = FloorTop - PitDepth;
            var r = Static(pits.transform, "Pit Side", RectCentre(map, rect, (top + low) / 2f), new Vector3(rect.width, top - low, rect.height), sides, MeshShape.Box);
            r.gameObject.layer = StageLayers.Barriers;
        }

        // The rim: a painted strip on the floor along every edge that drops into a pit.
        for (int row = 0; row < map.height; row++)
        for (int col = 0; col < map.width; col++)
        {
            if (IsPit(map, col, row) || map.CellAt(col, row) is not { kind: CellKind.Floor }) continue;
            var centre = new Vector3(col + 0.5f, map.CellAt(col, row)!.height + FloorTop + 0.004f, map.height - row - 0.5f);
            float half = 0.5f - PitRimWidth / 2f;
            if (IsPit(map, col - 1, row)) Rim(centre + new Vector3(-half, 0f, 0f), new Vector3(PitRimWidth, 0f, 1f));
            if (IsPit(map, col + 1, row)) Rim(centre + new Vector3(half, 0f, 0f), new Vector3(PitRimWidth, 0f, 1f));
            if (IsPit(map, col, row - 1)) Rim(centre + new Vector3(0f, 0f, half), new Vector3(1f, 0f, PitRimWidth));
            if (IsPit(map, col, row + 1)) Rim(centre + new Vector3(0f, 0f, -half), new Vector3(1f, 0f, PitRimWidth));
        }

        void Rim(Vector3 at, Vector3 size) => Static(pits.transform, "Pit Rim", at, size, rim, MeshShape.Quad).gameObject.layer = StageLayers.Barriers;
    }

    private static bool TouchesPit(StageMap map, int col, int row)
    {
        for (int dr = -1; dr <= 1; dr++)
            for (int dc = -1; dc <= 1; dc++)
                if ((dr != 0 || dc != 0) && col + dc >= 0 && row + dr >= 0 && col + dc < map.width && row + dr < map.height && IsPit(map, col + dc, row + dr))
                    return true;
        return false;
    }

    private static MeshRenderer Static(Transform parent, string name, Vector3 at, Vector3 size, Material material, MeshShape shape)
    {
        var go = new GameObject(name);
        go.transform.SetParent(parent, false);
        go.transform.position = at;
        var mr = go.AddComponent<MeshRenderer>();
        mr.shape = shape;
        mr.size = size;
        mr.sharedMaterial = material;
        mr.isStatic = true;
        return mr;
    }
}
