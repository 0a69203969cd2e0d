using System.Collections;
using Shardrun.Game.Actors;
using Shardrun.Game.Common;
using Shardrun.Game.Core;
using Shardrun.Game.Stage;

namespace Shardrun.Game.Enemies;

/// <summary>
/// Makes a pursuer wander between groups of patrol points, skipping further through them as its mood grows,
/// and teleport to the far end of a teleporter whenever it comes near one.
/// </summary>
public class ZentEnemyOstraMod : Behaviour
{
    /// <summary>Squared distance within which a wander group or a teleporter counts as reached.</summary>
    public const float NearSquared = 10f;
    private const float WarpSeconds = 1f;
    private static readonly Vector3 Mirrored = new(-1f, 1f, 1f);

    public ZentPursuerBehavior? user;
    public Transform[] randomNodes = [];
    public int wanderDestination;
    public Transform[] teleportNodes = [];
    public bool serious;
    public float mood;
    private Coroutine? teleport;
    public GameObject? warpAwayEffect;

    /// <summary>True while a teleport is under way.</summary>
    public bool isTeleporting => teleport is not null;

    public override void OnEnable()
    {
        var level = ZentLevelManager.singleton;
        if (level != null) mood += level!.timeTaken / 10f;
        changeWanderDest();
    }

    public override void OnDisable()
    {
        // A routine cut short by deactivation must not block teleports once the modifier is back.
        StopCoroutine(teleport);
        teleport = null;
        // Cut short while away, the enemy is not moved; it must not stay invisible at the end it never left.
        if (_hidden is { } hidden)
        {
            _hidden = null;
            if (hidden) hidden.gameObject.SetActive(true);
        }
    }

    // The sprite a teleport under way has hidden, until it shows again at the far end.
    private SpriteRenderer? _hidden;

    private void changeWanderDest()
    {
        int count = randomNodes.Length;
        if (count == 0) return;
        wanderDestination += (int)MathF.Floor(mood);
        wanderDestination %= count;
        if (wanderDestination < 0) wanderDestination += count;
    }

    public override void Update()
    {
        if (!ZentGameManager.isGoing()) return;
        var pursuer = user;
        if (pursuer is null) return;

        float dt = Time.deltaTime;
        if (pursuer.aggro)
        {
            mood += dt;
        }
        else
        {
            mood += dt / 5f;
            if ((uint)wanderDestination < (uint)randomNodes.Length)
            {
                if (Vector3.DistanceSquared(transform.position, randomNodes[wanderDestination].position) < NearSquared)
                    changeWanderDest();
                pursuer.patrolPathContainer = randomNodes[wanderDestination];
            }
        }

        if (teleport is null) checkTeleporterNodes();
    }

    private Transform? _loggedNear, _loggedNearest;
    private bool _loggedOnce;

    private void checkTeleporterNodes()
    {
        var here = transform.position;
        var player = ZentEntityPlayer.singleton;
        var playerPosition = player == null ? Vector3.Zero : player!.transform.position;

        Transform? near = null, nearest = null;
        foreach (var node in teleportNodes)
        {
            if (node == null) continue;
            if (node.gameObject.activeInHierarchy && Vector3.DistanceSquared(here, node.position) < NearSquared) near = node;
            if (nearest is null || Vector3.DistanceSquared(node.position, playerPosition) < Vector3.DistanceSquared(nearest.position, playerPosition))
                nearest = node;
        }

        // The check runs every frame; its two lines are logged when its picks change, not sixty times a second.
        if (!ReferenceEquals(near, _loggedNear) || !ReferenceEquals(nearest, _loggedNearest) || !_loggedOnce)
        {
            _loggedOnce = true;
            _loggedNear = near;
            _loggedNearest = nearest;
            Debug.Log("Checking teleporter nodes");
            // Without teleporters there is no nearest one; the line says so instead of showing a made-up point.
            Debug.Log("Player position is " + ZentMath.Format(playerPosition) + "  and nearest is at " +
                      (nearest is null ? "none" : ZentMath.Format(nearest.position)));
        }

        if (near is null) return;
        var used = serious && nearest is not null ? nearest : near;
        if (used.childCount < 2)
        {
            Debug.LogError(used.name + " needs two ends (child 0 and child 1) to teleport through.");
            return;
        }
        var destination = used.GetChild(0);
        var other = used.GetChild(1);
        if (Vector3.DistanceSquared(other.position, here) > Vector3.DistanceSquared(destination.position, here)) destination = other;

        teleport = StartCoroutine(teleportAction(destination));
    }

    public IEnumerator teleportAction(Transform destination)
    {
        Debug.Log("OSTRA: ENGAGING TELEPORTATION TO " + destination);
        var pursuer = user;
        var sprite = pursuer?.sprite;
        sprite?.gameObject.SetActive(false);
        _hidden = sprite;
        if (warpAwayEffect is not null)
        {
            warpAwayEffect.SetActive(true);
            warpAwayEffect.transform.localScale = sprite is not null && sprite.flipX ? Mirrored : Vector3.One;
        }

        yield return new WaitForSeconds(WarpSeconds);
        pursuer?.user?.MoveToPosition(destination);
        sprite?.gameObject.SetActive(true);
        _hidden = null;

        yield return new WaitForSeconds(WarpSeconds);
        teleport = null;
    }
}
