using Shardrun.Game.Actors;
using Shardrun.Game.Enemies;
using Shardrun.Game.SceneUtils;
using Shardrun.Game.Stage;
using Shardrun.Game.Common;

namespace Shardrun.Content.Stages;

/// <summary>
/// A conversation on the stage: the zone in which the interact key starts it, the interaction the zone hands the
/// player, the text bank of the dialogue and the speaker's portrait set.
/// </summary>
public sealed record StageTalk(ZentTriggerEvent zone, ZentDelayedEvent interaction, string dialogue, string portrait);

/// <summary>Everything a stage build made that the stage scene wires to its screens.</summary>
public sealed class StageWorld
{
    public required StageMap map;
    // Set by the build's first step.
    public GameObject root = null!;
    public GameObject environment = null!;
    public ZentLevelManager level = null!;
    public required StageAssets assets;
    public Transform? spawn;
    public ZentEntityPlayer? player;
    public ZentEntity? playerEntity;
    public ZentCameraLocker? rig;
    /// <summary>What the rig follows: the player, held to the stage.</summary>
    public StageCameraTarget? cameraTarget;
    public Camera? camera;
    public ZentBonusPlacer? bonusPlacer;
    public ZentStageMusic? music;
    /// <summary>A shared source for pickup sounds, which must outlive the pickups that switch themselves off.</summary>
    public AudioSource? sfx;
    public ZentTriggerEvent? exitTrigger;
    public readonly List<GameObject> shards = new();
    public readonly List<GameObject> bonuses = new();
    public readonly List<GameObject> secrets = new();
    public readonly List<GameObject> checkpoints = new();
    public readonly List<ZentPursuerBehavior> pursuers = new();
    /// <summary>Each pursuer's cone, mark and alert sound, in the order of <see cref="pursuers"/>.</summary>
    public readonly List<WardenSignals> signals = new();
    /// <summary>The pursuers' hit volumes; the scene sends their enter hooks into the death sequence.</summary>
    public readonly List<ZentTriggerEvent> hitTriggers = new();
    public readonly Dictionary<string, ZentMissionObjective> objectives = new();
    public readonly List<GameObject> cores = new();
    public readonly List<StageProblem> problems = new();
    /// <summary>The characters the player can talk to, for the screens to give a dialogue box.</summary>
    public readonly List<StageTalk> talks = new();
    internal readonly Dictionary<string, Transform> containers = new();
    /// <summary>The wander groups by name, each a container of patrol points placed at its first point.</summary>
    public readonly Dictionary<string, Transform> patrolGroups = new(StringComparer.Ordinal);
    /// <summary>The teleporters by name: the node at each end, each holding both step-out points.</summary>
    public readonly Dictionary<string, Transform[]> teleporters = new(StringComparer.Ordinal);
    public readonly List<ZentEnemyOstraMod> wanderers = new();
    public readonly List<ZentEnemyGorraxMod> stalkers = new();
    /// <summary>The counter that completes each objective followed by another, for what waits on it.</summary>
    internal readonly Dictionary<string, ZentCounterEvent> completions = new(StringComparer.Ordinal);
    /// <summary>Pursuer lines with a modifier or a wake-up, wired once the player and the mission exist.</summary>
    internal readonly List<(ZentPursuerBehavior pursuer, StageObject line)> specialPursuers = new();

    /// <summary>The security cameras, which are enemies of the registry but not pursuers.</summary>
    public readonly List<ZentSecurityCamera> cameras = new();
    /// <summary>The doors by name.</summary>
    public readonly Dictionary<string, ZentDoor> doors = new(StringComparer.Ordinal);
    /// <summary>The switches, for the screens to show a prompt in their zones.</summary>
    public readonly List<StageSwitch> switches = new();
    internal readonly List<(ZentDelayedEvent interaction, StageObject line, GameObject off, GameObject on, SoundCue click)> switchLines = new();

    internal void Problem(StageObject o, string message) => problems.Add(new StageProblem(map.name, o.line, message));

    public Vector3 World(Vector2 cell) => map.ToWorld(cell);
}
