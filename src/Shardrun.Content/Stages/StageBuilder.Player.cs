/*
 * Assembles the player, the camera with its light, and the stage music, and stores them in the
 * StageWorld. BuildPlayer needs world.spawn and puts input, movement, footsteps, sprites, compass
 * and speed power on a body made by Body. BuildCamera must come after it, because it takes the
 * player's transform as the thing to follow, though it also copes with a stage that has no player.
 * BuildMusic depends on neither.
 */
using Shardrun.Game.Actors;
using Shardrun.Game.Enemies;
using Shardrun.Game.SceneUtils;
using Shardrun.Game.Common;

namespace Shardrun.Content.Stages;

public static partial class StageBuilder
{
    /// <summary>
    /// The body is kinematic and free of gravity, so physics forces do not move it; its scripts
    /// have to. The position is set in world space after parenting, so an offset on the root does
    /// not shift it.
    /// </summary>
    private static GameObject Body(StageWorld world, string name, Vector3 at, int layer, float radius)
    {
        var go = new GameObject(name) { layer = layer };
        go.transform.SetParent(world.root.transform, false);
        go.transform.position = at;
        go.transform.rotation = EntityRotation;
        var rb = go.AddComponent<Rigidbody>();
        rb.isKinematic = true;
        rb.useGravity = false;
        go.AddComponent<SphereCollider>().radius = radius;
        return go;
    }

    public static readonly Color PlayerSilhouette = new(0.45f, 0.95f, 1f, 0.6f);

    /// <summary>
    /// These names are both defined as axes and handed to the player, so sharing the constants
    /// keeps the two sides in step.
    /// </summary>
    public const string PlayerAxisX = "Player Horizontal";
    public const string PlayerAxisY = "Player Vertical";

    private static void DefinePlayerAxes()
    {
        // Each pair lists left before right and down before up; swapping the keys would reverse
        // the steering.
        InputAxes.Define(PlayerAxisX, AxisBinding.KeyPair(KeyCode.LeftArrow, KeyCode.RightArrow), AxisBinding.StickX(), AxisBinding.DpadX());
        InputAxes.Define(PlayerAxisY, AxisBinding.KeyPair(KeyCode.DownArrow, KeyCode.UpArrow), AxisBinding.StickY(), AxisBinding.DpadY());
    }

    private static void BuildPlayer(StageWorld world)
    {
        // Without a spawn, world.player and world.playerEntity are left unset, so later steps must
        // allow for null as BuildCamera does.
        if (world.spawn is null)
        {
            world.problems.Add(new StageProblem(world.map.name, 0, "the stage has no spawn point"));
            return;
        }
        var go = Body(world, "Player", world.spawn.position, StageLayers.Player, PlayerRadius);
        // The input first: a frame's key press steers the entity's move in that same frame.
        var player = go.AddComponent<ZentEntityPlayer>();
        var entity = go.AddComponent<ZentEntity>();
        entity.m_rb = go.GetComponent<Rigidbody>();
        OnTheGround(entity);
        player.entityTarget = entity;
        player.walkSpeed = 3.2f;
        player.runSpeed = 5.6f;
        // WASD already reaches the player through the keyboard bindings; these axes add the arrows and the sticks.
        DefinePlayerAxes();
        player.horizAxis = PlayerAxisX;
        player.vertAxis = PlayerAxisY;
        player.source = go.AddComponent<AudioSource>();
        player.runEnable = world.assets.Clip("Audio/Sfx/run_on");
        player.runDisable = world.assets.Clip("Audio/Sfx/run_off");

        var footsteps = go.AddComponent<ZentFSSystem>();
        footsteps.source = player.source;
        footsteps.layerMask = StageLayers.GroundMask;
        // OfType drops clips that came back null, so a missing step sound shortens the surface's
        // list instead of leaving a hole in it.
        footsteps.m_surfaceTypes = Surfaces
            .Select(s => new ZentFSSystem.surfaceTypes { name = s.name, soundEffects = world.assets.Clips(s.steps).OfType<AudioClip>().ToArray() })
            .ToArray();

        var idle = world.assets.AnimatedSprite(go.transform, "Idle", "Sprites/player", "idle");
        // The event is bound by method name, and nameof keeps it right if the method is renamed.
        // Frames 1 and 4 each raise one step, giving two per cycle.
        var walk = world.assets.AnimatedSprite(go.transform, "Walk", "Sprites/player", "walk", footstepEvent: nameof(FootstepRelay.footstep), footstepFrames: [1, 4]);
        var run = world.assets.AnimatedSprite(go.transform, "Run", "Sprites/player", "run", footstepEvent: nameof(FootstepRelay.footstep), footstepFrames: [1, 4]);
        // Walk and run each need a relay on their own object to receive the event; both pass it to
        // the one footstep system. Idle raises no steps and has none.
        walk.gameObject.AddComponent<FootstepRelay>().footsteps = footsteps;
        run.gameObject.AddComponent<FootstepRelay>().footsteps = footsteps;
        player.anim = idle;
        player.animIdle = idle;
        player.animWalk = walk;
        player.animRun = run;
        // Only the chosen animation shows: each switches the other two off when it comes on.
        foreach (var a in new[] { idle, walk, run })
        {
            // A wall between the camera and the player leaves a tinted silhouette in place of the hidden part.
            if (a.renderer is not null) a.renderer.silhouette = PlayerSilhouette;
            // The hook acts on activation and only switches objects off, so one animation coming
            // on cannot set off the others in turn.
            var hook = a.gameObject.AddComponent<ActivationHook>();
            foreach (var other in new[] { idle, walk, run })
                if (other != a) hook.onActivate.Add(other.gameObject.SetActive, false);
        }
        // The three sprites are active once built. Turning these two off leaves idle showing,
        // which matches player.anim.
        walk.gameObject.SetActive(false);
        run.gameObject.SetActive(false);

        var shadow = world.assets.StillSprite(go.transform, "Shadow", "Sprites/shadow", flat: true);
        // Lower orders are drawn first, so the shadow at -10000 lies under the compass arrow at
        // -9000.
        shadow.sortingOrder = -10000;

        // The compass: an arrow on the ground that turns toward the mission.
        var compass = new GameObject("Compass") { layer = StageLayers.Player };
        compass.transform.SetParent(go.transform, false);
        compass.transform.position = go.transform.position;
        var arrow = world.assets.StillSprite(compass.transform, "Arrow", "Sprites/compass", flat: true);
        // The art points along the sprite's width; at the compass's rest angle that must be north, as for the cone.
        arrow.transform.rotation = EulerMath.LookRotation(-Vector3.UnitX, Vector3.UnitY);
        arrow.color = new Color(1f, 1f, 1f, 0.85f);
        arrow.sortingOrder = -9000;
        // The player turns the parent, not the arrow, so the arrow's own rotation, which corrects
        // for how the art is drawn, is kept.
        player.compass = compass.transform;

        // The speed power on the left slot.
        var powerGo = new GameObject("Speed Power");
        powerGo.transform.SetParent(go.transform, false);
        var speed = powerGo.AddComponent<ZentPowerSpeed>();
        speed.user = player;
        speed.m_powerLevels = PowerTables.Speed();
        // A use of the power is both counted and heard. The sound shares the player's audio source
        // with the run on and off clips.
        speed.onUse.Add(powerGo.AddComponent<ZentPowerUseCounter>().countUse);
        var powerSound = powerGo.AddComponent<SoundCue>();
        powerSound.source = player.source;
        powerSound.clips = world.assets.Clips("Audio/Sfx/power_activate");
        speed.onUse.Add(powerSound.play);
        player.powers = [speed];
        player.selectedPower = new Shardrun.Game.Common.Vector2Int(0, 0);

        world.player = player;
        world.playerEntity = entity;
    }

    /// <summary>How far past the stage's edge the camera may look.</summary>
    public const float CameraMargin = 1f;
    /// <summary>The share of the screen's height the HUD's top panels cover (their lower edge is 98 of 720 reference pixels down).</summary>
    public const float HudTopBand = 0.14f;

    private static void BuildCamera(StageWorld world)
    {
        var rigGo = new GameObject("Camera Rig");
        rigGo.transform.SetParent(world.root.transform, false);
        if (world.player is not null) rigGo.transform.position = world.player.transform.position;
        var rig = rigGo.AddComponent<ZentCameraLocker>();
        rig.rigMove = rigGo.transform;
        rig.maxSpeed = 4f;

        var camGo = new GameObject("Stage Camera") { tag = "MainCamera" };
        camGo.transform.SetParent(rigGo.transform, false);
        // Height 9.5 and distance 7.5 call for a pitch of about 51.7 degrees to look at the rig;
        // the 52 used below meets the rig's level within 0.1 units of it. TowardCamera repeats
        // this offset for the respawn view test, so change the two together and adjust the pitch
        // to suit.
        camGo.transform.localPosition = new Vector3(0f, 9.5f, -7.5f);
        camGo.transform.localRotation = EulerMath.FromEuler(52f, 0f, 0f);
        var camera = camGo.AddComponent<Camera>();
        camera.fieldOfView = 50f;
        camera.backgroundColor = HeaderColour(world.map, "sky", new Color(0.05f, 0.05f, 0.1f));

        // The rig follows the player held to the stage, so the view never runs far past its edges.
        var targetGo = new GameObject("Camera Target");
        targetGo.transform.SetParent(world.root.transform, false);
        var target = targetGo.AddComponent<StageCameraTarget>();
        target.view = camera;
        // Null when the stage has no player; the target is still created and placed.
        target.follow = world.player?.transform;
        target.boundsMin = Vector2.Zero;
        // One cell is one world unit, so a map of 40 by 30 cells gives bounds from (0, 0) to (40,
        // 30).
        target.boundsMax = new Vector2(world.map.width, world.map.height);
        target.margin = CameraMargin;
        target.topInset = HudTopBand;
        // Place takes no arguments and works from the fields, so the view, bounds and insets are
        // set before it is called.
        target.Place();
        rig.target = targetGo.transform;
        rig.defaultTarget = targetGo.transform;
        // Starts the rig on its target. Near an edge the held target can differ from the player's
        // position, and the rig would otherwise open the stage by gliding across at its limited
        // speed.
        rigGo.transform.position = targetGo.transform.position;
        world.cameraTarget = target;

        var lightGo = new GameObject("Sun");
        lightGo.transform.SetParent(world.root.transform, false);
        // A light shines along its forward axis, so this one points steeply down, towards -X and
        // away from the camera's side.
        lightGo.transform.rotation = EulerMath.LookRotation(new Vector3(-0.4f, -1f, 0.55f), Vector3.UnitZ);
        lightGo.AddComponent<Light>().color = HeaderColour(world.map, "sun", new Color(0.9f, 0.88f, 0.8f));

        world.rig = rig;
        world.camera = camera;
    }

    private static void BuildMusic(StageWorld world)
    {
        var go = new GameObject("Stage Music");
        go.transform.SetParent(world.root.transform, false);
        var source = go.AddComponent<AudioSource>();
        source.loop = true;
        source.volume = 0.55f;
        // The music plays on when the time scale is lowered or set to zero.
        source.ignoreTimeScale = true;
        var music = go.AddComponent<ZentStageMusic>();
        music.source = source;
        // Either track can be named in the map's header; the paths here are the defaults for a map
        // that does not. Both clips are played through the one looping source.
        music.safeMusic = world.assets.Clip(world.map.Header("music", "Audio/Music/calm"));
        music.chaseMusic = world.assets.Clip(world.map.Header("chaseMusic", "Audio/Music/chase"));
        world.music = music;
    }
}
