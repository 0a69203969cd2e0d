namespace Shardrun.Content.Stages;

/// <summary>
/// Where a caught player comes back at a checkpoint: a spot beside the lamp post, on open floor, clear of every
/// prop and body, and in the camera's view (nearer the camera than the lamp, so the player is drawn in front of it).
/// </summary>
public static partial class StageBuilder
{
    public const string RespawnPointName = "Respawn Point";
    /// <summary>How far a respawn spot keeps from the lamp and from every other prop.</summary>
    public const float PropClearance = 0.9f;

    // South first (towards the camera), then the sides, then the diagonals, then further out.
    private static readonly Vector2[] RespawnOffsets =
    [
        new(0f, -1.2f), new(1.2f, 0f), new(-1.2f, 0f), new(0.9f, -0.9f), new(-0.9f, -0.9f),
        new(0f, -1.8f), new(1.8f, 0f), new(-1.8f, 0f), new(0f, 1.2f), new(0.9f, 0.9f), new(-0.9f, 0.9f),
    ];

    /// <summary>From a point on the floor towards the stage camera, as it hangs over the rig.</summary>
    public static readonly Vector3 TowardCamera = Vector3.Normalize(new Vector3(0f, 9.5f, -7.5f));

    private static void PlaceRespawnPoints(StageWorld world)
    {
        var props = Props(world).ToList();
        foreach (var checkpoint in world.checkpoints)
        {
            var point = checkpoint.transform.Find(RespawnPointName);
            if (point is null) continue;
            var lamp = checkpoint.transform.position;
            Vector3? chosen = null;
            foreach (var offset in RespawnOffsets)
            {
                var at = lamp + new Vector3(offset.X, 0f, offset.Y);
                if (IsClearSpot(world, at, props)) { chosen = at; break; }
            }
            if (chosen is { } spot) point.position = spot;
            else world.problems.Add(new StageProblem(world.map.name, 0, $"checkpoint \"{checkpoint.name}\" has no clear spot beside it to bring the player back to"));
        }
    }

    /// <summary>The things a player must not come back inside: pickups, lamps, the exit, characters and pads.</summary>
    public static IEnumerable<Vector3> Props(StageWorld world)
    {
        foreach (var go in world.checkpoints.Concat(world.cores).Concat(world.bonuses).Concat(world.secrets)) yield return go.transform.position;
        if (world.exitTrigger is not null) yield return world.exitTrigger.transform.position;
        foreach (var talk in world.talks) if (talk.zone.transform.parent is { } who) yield return who.position;
        foreach (var ends in world.teleporters.Values) foreach (var end in ends) yield return end.position;
    }

    /// <summary>
    /// On floor, on the navigation mesh, with no wall, block or pit within a body's reach, away from every prop, and
    /// seen by the camera. Read off the map, so it holds while the stage is still being built.
    /// </summary>
    public static bool IsClearSpot(StageWorld world, Vector3 at, IEnumerable<Vector3> props)
    {
        var map = world.map;
        float reach = PlayerRadius + 0.1f;
        for (int dz = -1; dz <= 1; dz++)
            for (int dx = -1; dx <= 1; dx++)
                if (!Walkable(map, new Vector2(at.X + dx * reach, map.height - at.Z - dz * reach))) return false;
        if (!NavMesh.SamplePosition(at, out var hit, 0.3f, NavMesh.AllAreas) || Vector2.Distance(new(hit.position.X, hit.position.Z), new(at.X, at.Z)) > 0.25f) return false;
        foreach (var p in props)
            if (Vector2.Distance(new Vector2(p.X, p.Z), new Vector2(at.X, at.Z)) < PropClearance) return false;
        // Nothing standing between the player's head and the camera.
        float wallHeight = float.TryParse(map.Header("wallHeight", "2"), System.Globalization.NumberStyles.Float, System.Globalization.CultureInfo.InvariantCulture, out var wh) ? wh : 2f;
        for (float t = 0.25f; t < 12f; t += 0.25f)
        {
            var q = at + new Vector3(0f, 1.2f, 0f) + TowardCamera * t;
            var cell = map.CellAt((int)MathF.Floor(q.X), (int)MathF.Floor(map.height - q.Z));
            float top = cell is null ? float.NegativeInfinity : cell.kind switch
            {
                CellKind.Wall => WallHeight(cell, wallHeight),
                CellKind.Raised => cell.height,
                _ => float.NegativeInfinity,
            };
            if (q.Y < top) return false;
        }
        return true;
    }
}
