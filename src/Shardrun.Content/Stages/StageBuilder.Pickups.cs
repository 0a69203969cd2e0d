/*
 * Builds what the player touches or starts from: shards, bonuses, secrets, cores, checkpoints, the
 * exit and the spawn point. A builder typically gets a trigger sphere from Pickup, a sound from
 * Cue and a player-only listener from Listen, then wires the touch events and records the result
 * in the StageWorld. Later steps work from those records: BuildObjectives reads the cores and the
 * exit, BuildPlayer the spawn, and PlaceRespawnPoints the checkpoints, so the map's objects must
 * be built before these run.
 */
using Shardrun.Game.Actors;
using Shardrun.Game.SceneUtils;
using Shardrun.Game.Stage;
using Shardrun.Game.Common;

namespace Shardrun.Content.Stages;

public static partial class StageBuilder
{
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

    /// <summary>
    /// The trigger comes back with no events; the caller adds them. The mask limits it to the
    /// player's layer, so a warden walking over a pickup does not take it.
    /// </summary>
    private static ZentTriggerEvent Listen(GameObject go)
    {
        var trigger = go.AddComponent<ZentTriggerEvent>();
        trigger.layerMask = StageLayers.PlayerMask;
        return trigger;
    }

    private static SoundCue Cue(StageWorld world, GameObject go, params string[] clips)
    {
        var cue = go.AddComponent<SoundCue>();
        // The sound goes through the stage's shared source. A source on the pickup itself would be
        // switched off along with it by the same touch.
        cue.source = world.sfx;
        cue.clips = world.assets.Clips(clips);
        return cue;
    }

    private static void Shard(StageWorld world, Vector3 at)
    {
        var go = Pickup(world, "Shard", at, ShardRadius, "Shards");
        var visual = world.assets.AnimatedSprite(go.transform, "Visual", "Sprites/shard", "spin", sortingOffset: -2);
        // Only the sprite moves, towards the side the camera looks from; the trigger sphere stays
        // centred on the given point.
        visual.transform.localPosition += new Vector3(0f, 0f, -0.15f);
        var cue = Cue(world, go, "Audio/Sfx/shard_pickup_01", "Audio/Sfx/shard_pickup_02", "Audio/Sfx/shard_pickup_03", "Audio/Sfx/shard_pickup_04");
        var t = Listen(go);
        t.enterEvent.Add(world.level.getShard);
        t.enterEvent.Add(cue.play);
        t.enterEvent.Add(go.SetActive, false);
        world.shards.Add(go);
    }

    internal static void ShardLine(StageWorld world, StageObject o)
    {
        var cells = ShardCells(o);
        for (int i = 0; i < cells.Count; i++)
        {
            var cell = cells[i];
            // A blocked shard is reported and skipped while the others keep their places, so the
            // line shows a gap instead of closing up. The reported number counts from 1.
            if (!Walkable(world.map, cell)) { world.Problem(o, $"shard {i + 1} of the line stands in a wall at {cell.X:0.#},{cell.Y:0.#}"); continue; }
            Shard(world, world.World(cell));
        }
    }

    internal static void ShardCluster(StageWorld world, StageObject o)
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
                // Both ends get a shard: five from x = 0 to x = 8 land on 0, 2, 4, 6 and 8. A
                // single shard takes t = 0, the "from" point, since the division would otherwise
                // be 0 / 0. A count of zero leaves the list empty.
                for (int i = 0; i < n; i++) cells.Add(Vector2.Lerp(a, b, n == 1 ? 0f : i / (float)(n - 1)));
                break;
            case "cluster" when o.Point("at") is { } centre:
                float radius = o.Number("radius");
                for (int i = 0; i < n; i++)
                {
                    // Dividing by n and not n - 1 keeps the last shard off the first, because a
                    // full turn ends where it began: four shards stand at 0, 90, 180 and 270
                    // degrees.
                    float angle = i * MathF.Tau / n;
                    cells.Add(centre + new Vector2(MathF.Cos(angle), MathF.Sin(angle)) * radius);
                }
                break;
            // The kind is tested as well as the point, so a shard line that lacks an end yields
            // nothing even if it has an "at".
            case not ("shards" or "cluster") when o.Point("at") is { } at:
                cells.Add(at);
                break;
        }
        return cells;
    }

    internal static void Bonus(StageWorld world, StageObject o)
    {
        var go = Pickup(world, o.name ?? "Bonus Shard", world.World(o.RequiredPoint("at")), 0.5f, "Bonus Shards");
        // Child 0 is what blinks before the shard jumps.
        world.assets.AnimatedSprite(go.transform, "Visual", "Sprites/bonus_shard", "pulse", sortingOffset: -2);
        var cue = Cue(world, go, "Audio/Sfx/bonus_pickup");
        var t = Listen(go);
        t.enterEvent.Add(cue.play);
        t.enterEvent.Add(go.SetActive, false);
        world.bonuses.Add(go);
    }

    internal static void Anchor(StageWorld world, StageObject o)
    {
        // The first anchor creates the placer and later ones reuse it, so a stage without anchors
        // has no placer. The anchors are handed over only as its children, so other objects should
        // not be parented there.
        if (world.bonusPlacer is null)
        {
            var placer = new GameObject("Bonus Placer");
            placer.transform.SetParent(world.root.transform, false);
            world.bonusPlacer = placer.AddComponent<ZentBonusPlacer>();
        }
        var anchor = new GameObject("Anchor");
        anchor.transform.SetParent(world.bonusPlacer.transform, false);
        anchor.transform.position = world.World(o.RequiredPoint("at"));
    }

    internal static void Secret(StageWorld world, StageObject o)
    {
        var go = Pickup(world, o.name ?? "Secret File", world.World(o.RequiredPoint("at")), 0.5f, "Secret Files");
        world.assets.AnimatedSprite(go.transform, "Visual", "Sprites/secret_file", "idle", sortingOffset: -2);
        var cue = Cue(world, go, "Audio/Sfx/secret_found");
        var t = Listen(go);
        t.enterEvent.Add(cue.play);
        t.enterEvent.Add(go.SetActive, false);
        world.secrets.Add(go);
    }

    internal static void Core(StageWorld world, StageObject o)
    {
        var go = Pickup(world, "Data Core", world.World(o.RequiredPoint("at")), 0.5f, "Cores");
        go.AddComponent<ZentObject>(); // what the mission counts
        // Shares its art with the bonus shard; the green tint and smaller scale tell the two
        // apart.
        world.assets.AnimatedSprite(go.transform, "Visual", "Sprites/bonus_shard", "pulse", scale: 0.8f, sortingOffset: -2).renderer!.color = new Color(0.55f, 1f, 0.75f);
        // The cue is left unconnected here: BuildObjectives fetches it from the core and adds it
        // to the touch events, so a core must have one.
        Cue(world, go, "Audio/Sfx/checkpoint");
        world.cores.Add(go);
    }

    internal static void Checkpoint(StageWorld world, StageObject o)
    {
        var go = Pickup(world, o.name ?? "Checkpoint", world.World(o.RequiredPoint("at")), 0.9f, "Checkpoints");
        var idle = world.assets.AnimatedSprite(go.transform, "Inactive", "Sprites/checkpoint", "inactive");
        var lit = world.assets.AnimatedSprite(go.transform, "Active", "Sprites/checkpoint", "active");
        // The lamp carries both looks and starts unlit; the first touch swaps them. The checkpoint
        // object itself stays active, unlike a shard, so the lit lamp remains visible.
        lit.gameObject.SetActive(false);
        var cue = Cue(world, go, "Audio/Sfx/checkpoint");
        // The player comes back beside the lamp, not inside it: the spot is chosen once the stage is built.
        var respawn = new GameObject(RespawnPointName);
        respawn.transform.SetParent(go.transform, false);
        // PlaceRespawnPoints later finds this child by name and moves it to a clear spot. If it
        // finds none, the point stays at the lamp.
        respawn.transform.position = go.transform.position;
        var t = Listen(go);
        // The transform is bound, not its present position, because the point is moved after this
        // line has run.
        t.enterEvent.Add(world.level.setYourSpawn, respawn.transform);
        t.enterEvent.Add(idle.gameObject.SetActive, false);
        t.enterEvent.Add(lit.gameObject.SetActive, true);
        t.enterEvent.Add(cue.play);
        // One touch is enough: later visits do not replay the sound.
        var once = go.AddComponent<BehaviourSwitch>();
        once.target = t;
        t.enterEvent.Add(once.off);
        world.checkpoints.Add(go);
    }

    internal static void Exit(StageWorld world, StageObject o)
    {
        var go = Pickup(world, "Exit", world.World(o.RequiredPoint("at")), 0.8f, "Exit");
        world.assets.AnimatedSprite(go.transform, "Visual", "Sprites/exit", "glow", sortingOffset: -1);
        // No events are added here; the trigger is kept so that BuildObjectives can close the exit
        // and open it again. A second exit in the map would replace this one in the world.
        world.exitTrigger = Listen(go);
    }

    internal static void Spawn(StageWorld world, StageObject o)
    {
        var go = new GameObject("Spawn Point");
        go.transform.SetParent(world.root.transform, false);
        go.transform.position = world.World(o.RequiredPoint("at"));
        world.spawn = go.transform;
    }

    /// <summary>
    /// Floor rounds down where a plain cast rounds towards zero: x = -0.3 gives column -1, not the
    /// edge column 0. A null cell matches neither kind and so counts as not walkable.
    /// </summary>
    public static bool Walkable(StageMap map, Vector2 cell)
        => map.CellAt((int)MathF.Floor(cell.X), (int)MathF.Floor(cell.Y)) is { kind: CellKind.Floor or CellKind.Ramp };
}
