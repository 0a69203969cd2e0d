using Shardrun.Content.Prefabs;
using Shardrun.Game.SceneUtils;
using Shardrun.Game.Stage;

namespace Shardrun.Content.Stages;

/// <summary>A switch on the stage: the zone in which the interact key works it and the interaction it hands the player.</summary>
public sealed record StageSwitch(ZentTriggerEvent zone, ZentDelayedEvent interaction, string door);

/// <summary>
/// Doors and the switches that open them. A door fills a block of floor cells; its doorway is baked into the
/// navigation mesh as an area of its own, which the door closes while it is shut. A switch opens its door for
/// a number of seconds through two delayed events: the interaction holds the door open and starts the other,
/// which lets it go.
/// </summary>
public static partial class StageBuilder
{
    /// <summary>How many doors a stage may have: each needs an area of the navigation mesh (1 to 31).</summary>
    public const int MaxDoors = 31;
    /// <summary>How near a switch the player must stand to work it.</summary>
    public const float SwitchRadius = 1.2f;
    /// <summary>How long a switch holds its door open when its line gives no time.</summary>
    public const float DefaultOpenSeconds = 6f;

    /// <summary>How far below the floor's top an open door's panel comes to rest.</summary>
    public const float DoorSinkMargin = 0.05f;

    /// <summary>The text bank the HUD shows when the player steps up to a switch.</summary>
    public const string SwitchPromptKey = "ui-hud-switch";

    /// <summary>
    /// The stage's doors in line order, each with the cells it fills (from the cell of "at" to that of "to",
    /// both included) and its area of the navigation mesh. Lines that cannot be built and doors past
    /// <see cref="MaxDoors"/> are left out; the builder and the checker report them.
    /// </summary>
    public static List<(StageObject line, CellRect cells, int area)> Doors(StageMap map)
    {
        var doors = new List<(StageObject, CellRect, int)>();
        foreach (var o in map.Objects("door"))
        {
            if (StageKinds.Problem(o) is not null || doors.Count >= MaxDoors) continue;
            var a = o.Point("at")!.Value;
            var b = o.Point("to") ?? a;
            int c0 = (int)MathF.Floor(MathF.Min(a.X, b.X)), c1 = (int)MathF.Floor(MathF.Max(a.X, b.X)) + 1;
            int r0 = (int)MathF.Floor(MathF.Min(a.Y, b.Y)), r1 = (int)MathF.Floor(MathF.Max(a.Y, b.Y)) + 1;
            doors.Add((o, new CellRect(c0, r0, c1, r1), doors.Count + 1));
        }
        return doors;
    }

    /// <summary>Why a door's cells cannot hold it (not all flat floor of one height), or null.</summary>
    public static string? DoorCellsProblem(StageMap map, CellRect cells)
    {
        if (cells.width * cells.height > 64) return "a door may cover at most 64 cells";
        float? height = null;
        for (int r = cells.r0; r < cells.r1; r++)
            for (int c = cells.c0; c < cells.c1; c++)
            {
                if (map.CellAt(c, r) is not { kind: CellKind.Floor } t) return $"the door's cell ({c}, {r}) is not a floor";
                if (height is { } h && h != t.height) return "a door's cells must all be floors of one height";
                height = t.height;
            }
        return null;
    }

    private static bool IsDoorCell(List<(StageObject line, CellRect cells, int area)> doors, int c, int r)
    {
        foreach (var d in doors)
            if (c >= d.cells.c0 && c < d.cells.c1 && r >= d.cells.r0 && r < d.cells.r1) return true;
        return false;
    }

    /// <summary>Each doorway as a floor of its own area, cut out of the floor it stands on.</summary>
    private static void AddDoorways(StageMap map, NavMeshBuildSettings settings, List<(StageObject line, CellRect cells, int area)> doors)
    {
        foreach (var (line, cells, area) in doors)
        {
            if (DoorCellsProblem(map, cells) is not null) continue;
            float h = map.CellAt(cells.c0, cells.r0)!.height;
            settings.AddFloor(NavMeshFloor.Rect(cells.c0, map.height - cells.r1, cells.c1, map.height - cells.r0, h, area));
        }
    }

    internal static void Door(StageWorld world, StageObject o)
    {
        var map = world.map;
        var entry = Doors(map).FirstOrDefault(d => ReferenceEquals(d.line, o));
        if (entry.line is null) { world.Problem(o, $"a stage may have at most {MaxDoors} doors"); return; }
        if (DoorCellsProblem(map, entry.cells) is { } problem) { world.Problem(o, problem); return; }
        var name = o.name!;
        if (world.doors.ContainsKey(name)) { world.Problem(o, $"there is already a door named '{name}'"); return; }

        var cells = entry.cells;
        float floor = map.CellAt(cells.c0, cells.r0)!.height;
        float wallHeight = float.TryParse(map.Header("wallHeight", "2"), System.Globalization.NumberStyles.Float, System.Globalization.CultureInfo.InvariantCulture, out var wh) ? wh : 2f;
        var go = new GameObject("Door " + name);
        go.transform.SetParent(world.root.transform, false);
        go.transform.position = RectCentre(map, cells, floor + 1f);
        var door = go.AddComponent<ZentDoor>();
        door.navArea = entry.area;
        door.doorwaySize = new Vector3(cells.width + 0.2f, 2f, cells.height + 0.2f);
        door.blockers = StageLayers.PlayerMask | (1 << StageLayers.Enemies);

        // Shut, the door is a block like a wall: it stops the walkers' probes and the line of sight.
        var centre = RectCentre(map, cells, floor + FloorTop + wallHeight / 2f);
        var size = new Vector3(cells.width, wallHeight, cells.height);
        var solid = new GameObject("Solid") { layer = StageLayers.Walls };
        solid.transform.SetParent(go.transform, false);
        solid.transform.position = centre;
        solid.AddComponent<BoxCollider>().size = size;
        door.solid = solid;

        // What the player sees: a panel that sinks into the floor as the door opens and rises as it shuts.
        var panel = new GameObject("Panel") { layer = StageLayers.Walls };
        panel.transform.SetParent(go.transform, false);
        panel.transform.position = centre;
        var mr = panel.AddComponent<MeshRenderer>();
        mr.size = size;
        mr.sharedMaterial = world.assets.Material("Textures/door", Color.white);
        door.panel = panel.transform;
        door.openOffset = new Vector3(0f, -(wallHeight + DoorSinkMargin), 0f);

        var cue = Cue(world, go, "Audio/Sfx/door");
        door.onOpen.Add(cue.play);
        door.onClose.Add(cue.play);
        door.onBlocked.Add(Cue(world, go, "Audio/Sfx/door_blocked").play);
        world.doors[name] = door;
    }

    internal static void Switch(StageWorld world, StageObject o)
    {
        var go = new GameObject(o.name ?? "Switch");
        go.transform.SetParent(world.root.transform, false);
        go.transform.position = world.World(o.Point("at")!.Value);
        var off = world.assets.AnimatedSprite(go.transform, "Off", "Sprites/switch", "off");
        var on = world.assets.AnimatedSprite(go.transform, "On", "Sprites/switch", "on");
        on.gameObject.SetActive(false);

        var zone = new GameObject("Switch Zone") { layer = StageLayers.Pickups };
        zone.transform.SetParent(go.transform, false);
        var area = zone.AddComponent<SphereCollider>();
        area.isTrigger = true;
        area.radius = SwitchRadius;
        var trigger = Listen(zone);
        var interaction = zone.AddComponent<ZentDelayedEvent>();
        // The door is wired once every line is built: a switch may come before its door.
        world.switches.Add(new StageSwitch(trigger, interaction, o.Text("door")));
        world.switchLines.Add((interaction, o, off.gameObject, on.gameObject, Cue(world, go, "Audio/Sfx/run_on")));
    }

    private static void WireSwitches(StageWorld world)
    {
        foreach (var (interaction, o, off, on, click) in world.switchLines)
        {
            if (!world.doors.TryGetValue(o.Text("door"), out var door))
            {
                world.Problem(o, $"the switch opens door '{o.Text("door")}', which the stage does not have");
                continue;
            }
            interaction.onEvent.Add(click.play);
            interaction.onEvent.Add(door.open);
            float seconds = o.Number("open", DefaultOpenSeconds);
            if (seconds > 0f)
            {
                // The second event lets the door go; every press holds it for its own time.
                var closer = interaction.gameObject.AddComponent<ZentDelayedEvent>();
                closer.onEvent.Add(door.release);
                interaction.onEvent.Add(closer.delayTrigger, seconds);
            }
            // The lamp shows whether the door is open.
            door.onOpen.Add(off.SetActive, false);
            door.onOpen.Add(on.SetActive, true);
            door.onClose.Add(on.SetActive, false);
            door.onClose.Add(off.SetActive, true);
        }
        if (world.player is null) return;
        foreach (var s in world.switches)
        {
            s.zone.enterEvent.Add(world.player.setInteraction, s.interaction);
            s.zone.exitEvent.Add(world.player.resetInteraction);
        }
    }
}
