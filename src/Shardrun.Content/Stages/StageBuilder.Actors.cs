using Shardrun.Game.Actors;
using Shardrun.Game.Enemies;
using Shardrun.Game.Frontend;
using Shardrun.Game.SceneUtils;
using Shardrun.Game.Common;

namespace Shardrun.Content.Stages;

public static partial class StageBuilder
{
    internal static void Pursuer(StageWorld world, StageObject o)
    {
        var at = world.World(o.RequiredPoint("at"));
        var name = o.name ?? "Warden";
        var go = Body(world, name, at, StageLayers.Enemies, 0.35f);
        // An enemy's reset sends its body to the body's parent: a home at the start point, not the stage origin.
        var home = new GameObject(name + " Home");
        home.transform.SetParent(world.root.transform, false);
        home.transform.position = at;
        go.transform.SetParent(home.transform, true);
        var entity = go.AddComponent<ZentEntity>();
        entity.m_rb = go.GetComponent<Rigidbody>();
        entity.pathFinder = go.AddComponent<NavMeshAgent>();
        entity.pathFinder.radius = AgentRadius;
        OnTheGround(entity);
        var pursuer = go.AddComponent<ZentPursuerBehavior>();
        pursuer.user = entity;
        pursuer.movementSpeeds = new Vector2(o.Number("walk", 2.2f), o.Number("run", 4.6f));
        pursuer.viewDistance = o.Number("sight", 6f);
        pursuer.fieldOfView = o.Number("fov", 45f);
        pursuer.sightMask = StageLayers.SightMask;
        pursuer.sightHeight = EyeHeight;
        pursuer.bossEnemy = o.Flag("boss");
        pursuer.reactionTime = StealthDifficulty.ReactionTime(StealthDifficulty.Current);

        var route = new GameObject(name + " Route");
        route.transform.SetParent(world.root.transform, false);
        foreach (var p in o.Points("patrol"))
        {
            var node = new GameObject("Node");
            node.transform.SetParent(route.transform, false);
            node.transform.position = world.World(p);
            if (!Walkable(world.map, p)) world.Problem(o, $"patrol point {p.X:0.#},{p.Y:0.#} is in a wall");
        }
        pursuer.patrolPathContainer = route.transform;

        var walk = world.assets.AnimatedSprite(go.transform, "Walk", "Sprites/warden", "walk");
        var run = world.assets.AnimatedSprite(go.transform, "Run", "Sprites/warden", "run");
        var stunned = world.assets.AnimatedSprite(go.transform, "Stunned", "Sprites/warden", "stunned");
        run.gameObject.SetActive(false);
        stunned.gameObject.SetActive(false);
        pursuer.animWalk = walk.targetSequence;
        pursuer.animRun = run.targetSequence;
        pursuer.animStunned = stunned.targetSequence;
        pursuer.sprite = walk.renderer;
        var shadow = world.assets.StillSprite(go.transform, "Shadow", "Sprites/shadow", flat: true);
        shadow.sortingOrder = -10000;

        // The entity turns its pointer with the heading; the cone is drawn from the warden's real sight instead.
        var pointer = new GameObject("Pointer") { layer = StageLayers.Enemies };
        pointer.transform.SetParent(go.transform, false);
        entity.pointer = pointer;
        Signals(world, pursuer);

        var reveal = world.assets.AnimatedSprite(go.transform, "Alert", "Sprites/warden_alert", "hold");
        reveal.transform.position += new Vector3(0f, 1.7f, 0f);
        // Hidden until something reveals the wardens: the level manager hides the indicators of the enemies in play
        // when it wakes, which is before any warden has joined.
        reveal.gameObject.SetActive(false);
        pursuer.revealIndicator = reveal.gameObject;

        var hit = new GameObject("Hit Volume") { layer = StageLayers.Enemies };
        hit.transform.SetParent(go.transform, false);
        var hitCol = hit.AddComponent<SphereCollider>();
        hitCol.isTrigger = true;
        hitCol.radius = 0.6f;
        var hitTrigger = hit.AddComponent<ZentTriggerEvent>();
        hitTrigger.layerMask = StageLayers.PlayerMask;
        pursuer.hitTrigger = hit;
        world.hitTriggers.Add(hitTrigger);
        world.pursuers.Add(pursuer);
        if (o.Has("wander") || o.Flag("stalk") || o.Has("after")) world.specialPursuers.Add((pursuer, o));
    }

    internal static void Ambient(StageWorld world, StageObject o)
    {
        var go = new GameObject(o.name ?? "Tessil");
        go.transform.SetParent(world.root.transform, false);
        go.transform.position = world.World(o.RequiredPoint("at"));
        // A round body as wide as hers and a walker's together: the movement probes run along the axes from a
        // walker's centre, and slip past anything narrower (or a box's corner met on the diagonal). It stops
        // walkers only; the wardens see past her.
        go.AddComponent<SphereCollider>().radius = AmbientRadius + PlayerRadius;
        go.layer = StageLayers.Barriers;
        var tessil = go.AddComponent<ZentTessilBehavior>();
        var idle = world.assets.AnimatedSprite(go.transform, "Idle", "Sprites/tessil", "idle");
        tessil.sprite = idle.renderer;
        var emotes = new List<GameObject>();
        foreach (var emote in new[] { "wave", "cheer" })
        {
            var e = world.assets.AnimatedSprite(go.transform, emote, "Sprites/tessil", emote);
            e.gameObject.SetActive(false);
            float length = world.assets.Frames("Sprites/tessil", emote).Length / MathF.Max(1f, world.assets.Fps("Sprites/tessil", emote));
            e.gameObject.AddComponent<AutoHide>().seconds = MathF.Max(0.5f, length * 2f);
            // While an emote plays the idle figure hides, and comes back with it.
            var hook = e.gameObject.AddComponent<ActivationHook>();
            hook.onActivate.Add(idle.gameObject.SetActive, false);
            hook.onDeactivate.Add(idle.gameObject.SetActive, true);
            emotes.Add(e.gameObject);
        }
        tessil.emotes = emotes.ToArray();
        tessil.emoteDelays = new Vector2(3f, 7f);
        tessil.emoteTimeLeft = 2f;
        world.assets.StillSprite(go.transform, "Shadow", "Sprites/shadow", flat: true).sortingOrder = -10000;

        if (o.Has("talk"))
        {
            var zone = new GameObject("Talk Zone") { layer = StageLayers.Pickups };
            zone.transform.SetParent(go.transform, false);
            var area = zone.AddComponent<SphereCollider>();
            area.isTrigger = true;
            area.radius = TalkRadius;
            var trigger = Listen(zone);
            var interaction = zone.AddComponent<ZentDelayedEvent>();
            world.talks.Add(new StageTalk(trigger, interaction, o.Text("talk"), o.Text("portrait", go.name.ToLowerInvariant())));
        }
    }

    /// <summary>Half the ambient character's drawn width.</summary>
    public const float AmbientRadius = 0.4f;

    /// <summary>How near a character the player must stand to talk to them.</summary>
    public const float TalkRadius = 1.6f;

    // The player is made after the objects, so the talk zones learn about it here.
    private static void WireTalks(StageWorld world)
    {
        if (world.player is null) return;
        foreach (var talk in world.talks)
        {
            talk.zone.enterEvent.Add(world.player.setInteraction, talk.interaction);
            talk.zone.exitEvent.Add(world.player.resetInteraction);
        }
    }
}
