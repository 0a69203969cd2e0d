using Shardrun.Game.Enemies;

namespace Shardrun.Authoring;

/// <summary>
/// A fair start: no warden's sight may take in the spawn or a checkpoint in the first seconds of its patrol, or a
/// player is caught before they have read the stage. Each patrolling warden's walk is played out headless, step by
/// step as its body walks the navigation mesh, and its sight tested against those spots on the way.
/// </summary>
public static partial class StageChecker
{
    public const float SafeOpeningSeconds = 10f;
    private const float OpeningStep = 1f / 60f;

    private static void CheckOpening(Context c, StageWorld world)
    {
        var lines = c.Built("pursuer").ToList();
        if (lines.Count != world.pursuers.Count) return; // some line was not built; reported already
        var spawn = new List<(string what, Vector3 at)>();
        if (world.spawn is not null) spawn.Add(("the spawn", world.spawn.position));
        // A checkpoint counts where a caught player comes back: beside its lamp, with every warden sent home. Home
        // again, a warden walks on to the patrol point it was heading for when the player was caught, which may be
        // any of them.
        var checkpoints = new List<(string what, Vector3 at)>();
        foreach (var cp in world.checkpoints)
            checkpoints.Add(($"checkpoint \"{cp.name}\"", (cp.transform.Find(StageBuilder.RespawnPointName) ?? cp.transform).position));
        if (spawn.Count + checkpoints.Count == 0) return;

        // The walls and blocks must be in the physics world for the sight lines to meet them. The level manager
        // stays out of it: it would look for a game manager the checker does not have.
        world.level.gameObject.SetActive(false);
        Shardrun.Engine.Engine.Commit();
        var path = new NavMeshPath();
        for (int i = 0; i < lines.Count; i++)
        {
            var o = lines[i];
            var p = world.pursuers[i];
            // Wanderers, stalkers and wardens that wake later do not walk a fixed beat from the start.
            if (o.Has("wander") || o.Flag("stalk") || o.Has("after") || p.patrolPathContainer is not { childCount: > 0 } route) continue;
            var seen = FirstSighting(p, route, spawn, path);
            for (int node = 0; seen is null && node < route.childCount; node++)
                if (FirstSighting(p, route, checkpoints, path, node) is { } atCheckpoint)
                    seen = atCheckpoint with { what = node == 0 ? atCheckpoint.what : $"{atCheckpoint.what} (heading for its patrol point {node + 1} when sent home)" };
            if (seen is { } s)
            {
                var cell = CellOf(new Vector2(s.from.X, c.map.height - s.from.Z));
                c.Warn(o.line, $"{Named("pursuer", o)} can see {s.what} {s.seconds:0.0} s into its patrol, from ({cell.col}, {cell.row}); give a player {SafeOpeningSeconds:0} safe seconds there", cell);
            }
        }
    }

    /// <summary>
    /// The first of the spots the warden sees in its first seconds from its home, heading for patrol point
    /// <paramref name="firstNode"/>: when and from where; null when none.
    /// </summary>
    public static (string what, float seconds, Vector3 from)? FirstSighting(ZentPursuerBehavior p, Transform route, IReadOnlyList<(string what, Vector3 at)> spots, NavMeshPath path, int firstNode = 0)
    {
        if (spots.Count == 0) return null;
        var at = p.transform.position;
        var heading = Vector2.Zero; // standing on the first step, it looks all round
        float speed = 0f, walk = p.movementSpeeds.X;
        int node = Math.Clamp(firstNode, 0, route.childCount - 1);
        int steps = (int)MathF.Round(SafeOpeningSeconds / OpeningStep);
        for (int step = 0; step < steps; step++)
        {
            foreach (var (what, spot) in spots)
                if (ZentPursuerBehavior.InSight(at, heading, spot, p.fieldOfView, p.viewDistance, p.sightMask.value, p.sightHeight))
                    return (what, step * OpeningStep, at);

            var goal = route.GetChild(node).position;
            if (NavMesh.SamplePosition(goal, out var onMesh, 5f, NavMesh.AllAreas)) goal = onMesh.position;
            if (Vector3.Distance(at, goal) < speed) node = (node + 1) % route.childCount;
            speed = walk;
            if (!NavMesh.CalculatePath(at, goal, NavMesh.AllAreas, path) || path.cornerCount < 2) continue;
            var d = path.corners[1] - at;
            var flat = new Vector2(d.X, d.Z);
            heading = flat.LengthSquared() > 1e-10f ? Vector2.Normalize(flat) : Vector2.Zero;
            at += new Vector3(heading.X, 0f, heading.Y) * MathF.Min(walk * OpeningStep, flat.Length());
        }
        return null;
    }
}
