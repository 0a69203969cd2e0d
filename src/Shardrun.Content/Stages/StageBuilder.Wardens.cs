using Shardrun.Game.Enemies;
using Shardrun.Game.SceneUtils;
using Shardrun.Game.Common;

namespace Shardrun.Content.Stages;

/// <summary>
/// The special wardens: wander groups and teleporters for the wanderer, the ring of points round the player for
/// the stalker, and wardens that only join once part of the mission is done.
/// </summary>
public static partial class StageBuilder
{
    /// <summary>How far from the player the stalker's four ring points stand.</summary>
    public const float StalkRadius = 3f;
    public const string StalkPoint = "Stalk Point";

    /// <summary>The special wardens wear their own colours, so a player learns to tell them from the rest.</summary>
    public static readonly Color WandererTint = new(0.8f, 0.6f, 1f);
    public static readonly Color StalkerTint = new(1f, 0.55f, 0.5f);

    // A group's container stands on its first point: the wanderer moves on to another group once it passes there.
    internal static void PatrolGroup(StageWorld world, StageObject o)
    {
        var name = o.name!;
        if (world.patrolGroups.ContainsKey(name)) { world.Problem(o, $"there is already a patrol group \"{name}\""); return; }
        var points = o.Points("points");
        var group = new GameObject("Patrol Group " + name);
        group.transform.SetParent(Container(world, "Patrol Groups"), false);
        group.transform.position = world.World(points[0]);
        foreach (var p in points)
        {
            if (!Walkable(world.map, p)) world.Problem(o, $"patrol point {p.X:0.#},{p.Y:0.#} is in a wall");
            var node = new GameObject("Node");
            node.transform.SetParent(group.transform, false);
            node.transform.position = world.World(p);
        }
        world.patrolGroups[name] = group.transform;
    }

    /// <summary>
    /// A pad at each end. The wanderer warps when it comes near a pad, to whichever of the node's two children is
    /// farther: so each end's node holds both step-out points, which stand off the pads so it does not bounce back.
    /// </summary>
    internal static void Teleporter(StageWorld world, StageObject o)
    {
        var name = o.name!;
        if (world.teleporters.ContainsKey(name)) { world.Problem(o, $"there is already a teleporter \"{name}\""); return; }
        var root = new GameObject("Teleporter " + name);
        root.transform.SetParent(Container(world, "Teleporters"), false);
        Vector2[] pads = [o.RequiredPoint("a"), o.RequiredPoint("b")];
        Vector2[] outs = [o.RequiredPoint("outa"), o.RequiredPoint("outb")];
        var ends = new Transform[2];
        for (int i = 0; i < 2; i++)
        {
            var label = i == 0 ? "A" : "B";
            if (!Walkable(world.map, pads[i])) world.Problem(o, $"teleporter end {label} ({pads[i].X:0.#},{pads[i].Y:0.#}) is not on a floor");
            if (!Walkable(world.map, outs[i])) world.Problem(o, $"teleporter step-out {label} ({outs[i].X:0.#},{outs[i].Y:0.#}) is not on a floor");
            var end = new GameObject("End " + label);
            end.transform.SetParent(root.transform, false);
            end.transform.position = world.World(pads[i]);
            for (int j = 0; j < 2; j++)
            {
                var step = new GameObject(j == 0 ? "Out A" : "Out B");
                step.transform.SetParent(end.transform, false);
                step.transform.position = world.World(outs[j]);
            }
            // The pad hangs off the teleporter, not the end: an end's children are its two step-out points only.
            var pad = new GameObject("Pad " + label);
            pad.transform.SetParent(root.transform, false);
            pad.transform.position = end.transform.position;
            world.assets.StillSprite(pad.transform, "Visual", "Sprites/teleporter_pad", flat: true).sortingOrder = -9500;
            var field = world.assets.StillSprite(pad.transform, "Reach", "Sprites/teleporter_field", flat: true);
            field.sortingOrder = -9600;
            if (field.sprite is not null) field.transform.localScale = Vector3.One * (2f * MathF.Sqrt(ZentEnemyOstraMod.NearSquared) / field.sprite.worldSize.X);
            ends[i] = end.transform;
        }
        world.teleporters[name] = ends;
    }

    /// <summary>The stage-level container of that name, made on first use.</summary>
    private static Transform Container(StageWorld world, string name)
    {
        if (world.containers.TryGetValue(name, out var container)) return container;
        var go = new GameObject(name);
        go.transform.SetParent(world.root.transform, false);
        world.containers[name] = go.transform;
        return go.transform;
    }

    // After the objects (groups and teleporters may come after the pursuer lines), the player and the mission.
    private static void WireSpecialPursuers(StageWorld world)
    {
        foreach (var (pursuer, o) in world.specialPursuers)
        {
            if (o.Has("wander")) Wanderer(world, pursuer, o);
            if (o.Flag("stalk")) Stalker(world, pursuer);
            if (o.Has("after")) SleepUntil(world, pursuer, o);
        }
    }

    private static void Wanderer(StageWorld world, ZentPursuerBehavior pursuer, StageObject o)
    {
        var groups = new List<Transform>();
        foreach (var name in Names(o.Text("wander")))
        {
            if (world.patrolGroups.TryGetValue(name, out var group)) groups.Add(group);
            else world.Problem(o, $"pursuer \"{pursuer.name}\" wanders to unknown patrol group \"{name}\"");
        }
        var nodes = new List<Transform>();
        foreach (var name in Names(o.Text("teleporters")))
        {
            if (world.teleporters.TryGetValue(name, out var ends)) nodes.AddRange(ends);
            else world.Problem(o, $"pursuer \"{pursuer.name}\" uses unknown teleporter \"{name}\"");
        }
        var mod = pursuer.gameObject.AddComponent<ZentEnemyOstraMod>();
        mod.user = pursuer;
        mod.randomNodes = groups.ToArray();
        mod.teleportNodes = nodes.ToArray();
        // A serious wanderer near any pad takes the one nearest the player instead.
        mod.serious = o.Flag("serious");
        // The modifier shows the effect and leaves hiding it to the effect; the warp sound comes with it.
        var warp = world.assets.AnimatedSprite(pursuer.transform, "Warp", "Sprites/warp", "burst", sortingOffset: 2);
        warp.gameObject.AddComponent<AutoHide>().seconds = 1f;
        var cue = Cue(world, warp.gameObject, "Audio/Sfx/teleport");
        warp.gameObject.AddComponent<ActivationHook>().onActivate.Add(cue.play);
        warp.gameObject.SetActive(false);
        mod.warpAwayEffect = warp.gameObject;
        Tint(pursuer, WandererTint);
        world.wanderers.Add(mod);
    }

    private static void Stalker(StageWorld world, ZentPursuerBehavior pursuer)
    {
        if (world.player is null) return; // the missing spawn is reported already
        var player = world.player.transform;
        // The stalker's patrol points are the player's children: a ring keeps it circling rather than only
        // walking into the player. Built once, however many stalkers there are.
        if (player.Find(StalkPoint) is null)
        {
            for (int i = 0; i < 4; i++)
            {
                float angle = i * MathF.Tau / 4f;
                var point = new GameObject(StalkPoint);
                point.transform.SetParent(player, false);
                point.transform.position = player.position + new Vector3(MathF.Cos(angle), 0f, MathF.Sin(angle)) * StalkRadius;
            }
        }
        var mod = pursuer.gameObject.AddComponent<ZentEnemyGorraxMod>();
        mod.user = pursuer;
        Tint(pursuer, StalkerTint);
        world.stalkers.Add(mod);
    }

    // The figure only: walking, running and stunned; not the shadow, the view cone or the alert marker.
    private static void Tint(ZentPursuerBehavior pursuer, Color tint)
    {
        foreach (var sequence in new[] { pursuer.animWalk, pursuer.animRun, pursuer.animStunned })
            if (sequence?.GetComponent<SpriteRenderer>() is { } renderer) renderer.color = tint;
    }

    // A warden that joins later sleeps at home until the objective it waits for is done.
    private static void SleepUntil(StageWorld world, ZentPursuerBehavior pursuer, StageObject o)
    {
        var objective = o.Text("after");
        if (!world.completions.TryGetValue(objective, out var counter))
        {
            world.Problem(o, $"pursuer \"{pursuer.name}\" waits for objective \"{objective}\", which is not followed by another and so never completes");
            return;
        }
        var home = pursuer.transform.parent!.gameObject;
        home.SetActive(false);
        counter.onClickComplete.Add(home.SetActive, true);
    }
}
