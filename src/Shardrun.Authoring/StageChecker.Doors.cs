using Shardrun.Game.Enemies;

namespace Shardrun.Authoring;

public static partial class StageChecker
{
    /// <summary>Every switch names a door the stage has (the builder reports those that do not); every door has a switch.</summary>
    private static void CheckDoors(Context c)
    {
        var switched = c.Built("switch").Select(s => s.Text("door")).ToHashSet(StringComparer.Ordinal);
        foreach (var door in c.Built("door"))
            if (!switched.Contains(door.name!))
                c.Error(door.line, $"nothing opens door \"{door.name}\": add 'switch at=x,y door={door.name} open=SECONDS'", CellOf(door.RequiredPoint("at")));
    }

    /// <summary>
    /// Through a door and left behind it as it shuts, a player must still get out: with every door shut, each side
    /// of a door leads back to the spawn or to a switch. A side that leads to neither shuts the player in for good.
    /// </summary>
    private static void CheckShutIn(Context c, StageWorld world)
    {
        if (world.spawn is null || world.doors.Count == 0) return;
        var doors = StageBuilder.Doors(c.map).Where(d => StageBuilder.DoorCellsProblem(c.map, d.cells) is null).ToList();
        var switches = c.Built("switch").Where(s => world.doors.ContainsKey(s.Text("door"))).Select(s => c.map.ToWorld(s.RequiredPoint("at"))).ToList();
        var wasOpen = doors.Select(d => NavMesh.IsAreaOpen(d.area)).ToList();
        foreach (var d in doors) NavMesh.SetAreaOpen(d.area, false);
        try
        {
            var path = new NavMeshPath();
            foreach (var (line, cells, _) in doors)
                foreach (var (side, where) in DoorSides(cells))
                {
                    if (!StageBuilder.Walkable(c.map, side) || !NavMesh.SamplePosition(c.map.ToWorld(side), out var hit, 0.75f, NavMesh.AllAreas)) continue;
                    if (Leads(hit.position, world.spawn.position, TouchReach, path) || switches.Any(s => Leads(hit.position, s, StageBuilder.SwitchRadius, path))) continue;
                    c.Warn(line.line, $"door \"{line.name}\" can shut a player in on its {where} side: from there no switch and no way back to the spawn can be reached; put a switch for it on that side", CellOf(side));
                }
        }
        finally
        {
            for (int i = 0; i < doors.Count; i++) NavMesh.SetAreaOpen(doors[i].area, wasOpen[i]);
        }
    }

    /// <summary>A cell's middle just outside each long side of a door: either way through it.</summary>
    private static IEnumerable<(Vector2 at, string where)> DoorSides(CellRect cells)
    {
        float midC = (cells.c0 + cells.c1) / 2f, midR = (cells.r0 + cells.r1) / 2f;
        if (cells.width >= cells.height)
        {
            yield return (new Vector2(midC, cells.r0 - 0.5f), "north");
            yield return (new Vector2(midC, cells.r1 + 0.5f), "south");
        }
        else
        {
            yield return (new Vector2(cells.c0 - 0.5f, midR), "west");
            yield return (new Vector2(cells.c1 + 0.5f, midR), "east");
        }
    }

    private static bool Leads(Vector3 from, Vector3 target, float within, NavMeshPath path)
    {
        if (!NavMesh.CalculatePath(from, target, NavMesh.AllAreas, path) || path.status != NavMeshPathStatus.PathComplete && path.cornerCount == 0) return false;
        var end = path.corners[^1];
        return new Vector2(end.X - target.X, end.Z - target.Z).Length() <= within;
    }

    /// <summary>A camera must look over the mesh and have a warden to call; one that calls nobody is only a warning.</summary>
    private static void CheckCameras(Context c)
    {
        var wardens = c.Built("pursuer").Select(p => p.RequiredPoint("at")).ToList();
        foreach (var cam in c.Built("camera"))
        {
            var at = cam.RequiredPoint("at");
            var name = Named("camera", cam);
            if (!NavMesh.SamplePosition(c.map.ToWorld(at), out _, StageBuilder.AgentRadius + 0.5f, NavMesh.AllAreas))
                c.Error(cam.line, $"{name} at ({at.X:0.#}, {at.Y:0.#}) is off the navigation mesh", CellOf(at));
            if (cam.Number("sight", 7f) <= 0f || cam.Number("fov", 25f) <= 0f)
                c.Warn(cam.line, $"{name} has no view (sight= and fov= must be above 0)", CellOf(at));
            float call = Math.Min(cam.Number("call", 12f), StageBuilder.MaxCameraReach);
            if (!wardens.Any(w => Vector2.Distance(w, at) <= call))
                c.Warn(cam.line, $"{name} calls no warden: none starts within its call range of {call:0.#} cells (call=)", CellOf(at));
        }
    }

    /// <summary>As for the wardens: no camera's sweep may take in the spawn or a checkpoint in the first seconds.</summary>
    private static void CheckCameraOpening(Context c, StageWorld world)
    {
        if (world.cameras.Count == 0) return;
        var spots = new List<(string what, Vector3 at)>();
        if (world.spawn is not null) spots.Add(("the spawn", world.spawn.position));
        foreach (var cp in world.checkpoints)
            spots.Add(($"checkpoint \"{cp.name}\"", (cp.transform.Find(StageBuilder.RespawnPointName) ?? cp.transform).position));
        var lines = c.Built("camera").ToList();
        if (spots.Count == 0 || lines.Count != world.cameras.Count) return;
        Shardrun.Engine.Engine.Commit();
        int steps = (int)MathF.Round(SafeOpeningSeconds / OpeningStep);
        for (int i = 0; i < lines.Count; i++)
        {
            var cam = world.cameras[i];
            var from = cam.transform.position;
            var seen = Enumerable.Range(0, steps)
                .SelectMany(step => spots.Select(s => (s.what, seconds: step * OpeningStep, s.at)))
                .FirstOrDefault(x => ZentPursuerBehavior.InSight(from, cam.SweepAt(x.seconds), x.at, cam.fieldOfView, cam.viewDistance, cam.sightMask.value, cam.sightHeight));
            if (seen.what is null) continue;
            var at = lines[i].RequiredPoint("at");
            c.Warn(lines[i].line, $"{Named("camera", lines[i])} can see {seen.what} {seen.seconds:0.0} s into its sweep; give a player {SafeOpeningSeconds:0} safe seconds there", CellOf(at));
        }
    }
}
