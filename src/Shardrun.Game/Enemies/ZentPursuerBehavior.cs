using Shardrun.Game.Actors;
using Shardrun.Game.Common;
using Shardrun.Game.Core;

namespace Shardrun.Game.Enemies;

/// <summary>
/// The chasing enemy: patrols the children of <see cref="patrolPathContainer"/>, spots the player inside its
/// view cone, runs after them along the navigation mesh, and gives up at the last point it saw them.
/// It decides; its body (<see cref="ZentEnemyBehaviorBase.user"/>) moves.
/// </summary>
public class ZentPursuerBehavior : ZentEnemyBehaviorBase
{
    // A sampled point this close to the origin means "nothing found".
    private const float NoPointEpsilon = 9.99999944e-11f;

    public Vector2 movementSpeeds;
    public float viewDistance = 5f;
    public float fieldOfView = 45f;
    public float enemyAvoidance = 4f;
    public Transform? avoidancePoint;
    public LayerMask sightMask;
    public Transform? patrolPathContainer;
    public int patrolNode;
    public Color debugColor = new(0f, 0f, 0f, 0f);
    public Vector3 viaPoint;
    public SpriteRenderer? sprite;
    public ZentSpriteSequence? animIdle;
    public ZentSpriteSequence? animWalk;
    public ZentSpriteSequence? animRun;
    public ZentSpriteSequence? animStunned;
    /// <summary>
    /// Seconds the player must stay in sight before a patrolling pursuer gives chase; 0 (the default) gives chase
    /// on the first sighting. An easier difficulty sets it.
    /// </summary>
    public float reactionTime;
    /// <summary>Seconds the player has been in sight so far while the pursuer is still reacting.</summary>
    public float noticing;
    /// <summary>What the sight test of the last step found, for the warden's mark and cone.</summary>
    public bool playerInSight;
    /// <summary>
    /// How far above both characters' feet the line of sight runs (0: from position to position). Where stages
    /// have more than one level it is an eye height, so the edge of a level hides what is close below it.
    /// </summary>
    public float sightHeight;

    public override void OnEnable()
    {
        joinRegistry();
        goAggro(false);
    }

    /// <summary>Into or out of the chase, switching between the walk and run sequences.</summary>
    public new void goAggro(bool doAggro)
    {
        aggro = doAggro;
        if (doAggro)
        {
            onSpotted.Invoke();
            animRun?.gameObject.SetActive(true);
            animWalk?.gameObject.SetActive(false);
        }
        else
        {
            onLoseTarget.Invoke();
            animWalk?.gameObject.SetActive(true);
            animRun?.gameObject.SetActive(false);
        }
    }

    private static bool IsNoPoint(Vector3 p) => p.LengthSquared() < NoPointEpsilon;

    // The patrol point is sampled every step but rarely moves, and the player's place is sampled up to three times
    // in one step: each keeps its last answer, which a sample of the same point on the same mesh repeats.
    private NavMeshSampleMemo _patrolSample;
    private NavMeshSampleMemo _playerSample;

    private Vector3 SampleNear(Vector3 point, ref NavMeshSampleMemo memo)
    {
        var result = Vector3.Zero;
        user?.VerifyAutonavDestination(point, ref result, ref memo);
        return result;
    }

    /// <summary>Sight: not invisible, a clear line, inside the cone and the range, and near the mesh.</summary>
    public bool canSeePlayer()
    {
        var player = ZentEntityPlayer.singleton;
        if (player == null || player!.isInvisible) return false;

        var to = player.transform.position;
        var heading = user is null ? Vector2.Zero : user.movementDirection;
        if (!InSight(transform.position, heading, to, fieldOfView, viewDistance, sightMask.value, sightHeight)) return false;

        var onMesh = SampleNear(to, ref _playerSample);
        if (IsNoPoint(onMesh)) return false;
        targetPoint = onMesh;
        return true;
    }

    /// <summary>
    /// The geometric part of the sight test: inside the range and the cone round the heading (every direction for a
    /// zero heading), with a clear line at eye height against the sight mask. Also for tools that ask what a warden
    /// would see from somewhere.
    /// </summary>
    public static bool InSight(Vector3 from, Vector2 heading, Vector3 to, float fieldOfView, float viewDistance, int sightMask, float eyeHeight)
    {
        // Every test must pass, so their order only matters for cost: the cheap range and cone tests go first
        // and spare most pursuers a line test across the whole stage.
        if (Vector3.DistanceSquared(from, to) >= viewDistance * viewDistance) return false;
        var facing = new Vector3(heading.X, 0f, heading.Y);
        if (ZentMath.Angle(facing, ZentMath.Unit(to - from)) >= fieldOfView) return false;
        var eye = new Vector3(0f, eyeHeight, 0f);
        return !Physics.Linecast(from + eye, to + eye, sightMask);
    }

    /// <summary>Calls every enemy within range (this one included) to this pursuer's position.</summary>
    public void alertEnemies(float range)
    {
        var here = transform.position;
        float range2 = range * range;
        foreach (var enemy in SnapshotInPlay())
        {
            if (enemy == null) continue;
            if (Vector3.DistanceSquared(enemy.transform.position, here) > range2) continue;
            enemy.targetPoint = here;
            enemy.aggro = true;
            enemy.onSpotted.Invoke();
        }
    }

    // The step reads a dozen objects of its own (its body, route, path and figures), each scattered over the
    // heap: the warden a few turns on in the update pass has them loaded while this one works. The body's walker
    // step runs just before this one with a chain of its own, which loads the object, its transform, rigidbody and
    // what a move touches below it: noted here as well, they were loaded twice.
    // An object's fields start anywhere in a cache line, so one whose read fields span n lines is noted with n + 1.
    private const int HintsPerTurn = 36;
    private const int HintsAhead = 3;
    private static readonly WorldLocal<PrefetchChain> _hints = new(() => new PrefetchChain(HintsPerTurn, HintsAhead, ZentEntity.HintsFromCrowd));

    public override void Update()
    {
        if (!ZentGameManager.isGoing()) return;
        var chain = _hints.Value;
        int frame = Time.frameCount;
        int turn = chain.Begin(frame);
        Step();
        // The wardens take their noting frames in turn.
        if (turn >= 0 && ((frame + turn) & (ZentEntity.HintsNoteEvery - 1)) == 0) NoteHints(chain, turn);
    }

    // What the step read, for the prefetch of the next frame (objects it may not reach every step as well).
    private void NoteHints(PrefetchChain chain, int turn)
    {
        // All of it: the route and sample it keeps lie at its far end.
        int i = chain.Note(turn, 0, this, 9);
        var body = user;
        if (body is not null)
        {
            // On a separate object the body is not the walker chain's to load.
            if (!ReferenceEquals(body.gameObject, gameObject)) i = chain.Note(turn, chain.Note(turn, i, body, 2), body.transform, 3);
            // Its destroyed and enabled flags lie half a line apart.
            i = chain.Note(turn, i, body.pathFinder, 2);
            if (body.navPath is { } path) i = path.NoteHints(chain, turn, i);
        }
        // The walking and running figures' animators run beside the step, each with its clip player and renderer.
        i = NoteFigure(chain, turn, i, animWalk, ref _walkSeen, ref _walkAnimator);
        i = NoteFigure(chain, turn, i, animRun, ref _runSeen, ref _runAnimator);
        i = chain.Note(turn, i, hitTrigger);
        i = chain.Note(turn, i, _stunnedObject);
        i = chain.Note(turn, i, sprite);
        var container = patrolPathContainer;
        if (container is not null)
        {
            // The route's point is kept with its transform; the child list is read only when it changes.
            i = chain.Note(turn, i, container, 3);
            i = chain.Note(turn, i, _nodeSeen, 3);
        }
        chain.End(turn, i);
    }

    // Play is going when the step begins. Only hooks can halt it: those of objects switched on or off and the
    // spotted and lost hooks, so the body's navigation asks again only after one of them ran.
    private void Step()
    {
        bool hooksRan = baseStepWhileGoing();

        var body = user;
        if (stunTime > 0f)
        {
            StunnedObject()?.SetActive(true);
            if (body is not null) body.movementSpeed = 0f;
            aggro = false;
            playerInSight = false;
            noticing = 0f;
            return;
        }
        hooksRan |= SwitchActive(StunnedObject(), false);

        viaPoint = targetPoint;
        playerInSight = canSeePlayer();
        if (playerInSight && !aggro) hooksRan |= React();
        else noticing = 0f;

        var bodyPosition = body is null ? transform.position : body.transform.position;
        if (aggro) hooksRan |= Chase(bodyPosition);
        else Patrol(bodyPosition, body);

        if (body is null) return;
        body.movementSpeed = aggro ? movementSpeeds.Y : movementSpeeds.X;
        if (hooksRan) body.AutoNavigation(viaPoint);
        else body.AutoNavigationWhileGoing(viaPoint);

        float dx = body.movementDirection.X;
        if (sprite is not null)
        {
            if (dx > 0f) sprite.flipX = false;
            else if (dx < 0f) sprite.flipX = true;
        }
    }

    // The stunned sequence's object, kept beside the pursuer: a component's object is its own for life, and going
    // through the sequence for it every step cost a cache miss on it.
    private ZentSpriteSequence? _stunnedSeen;
    private GameObject? _stunnedObject;

    private GameObject? StunnedObject()
    {
        var sequence = animStunned;
        if (sequence is null) return null;
        if (!ReferenceEquals(sequence, _stunnedSeen))
        {
            _stunnedObject = sequence.gameObject;
            _stunnedSeen = sequence;
        }
        return _stunnedObject;
    }

    private ZentSpriteSequence? _walkSeen, _runSeen;
    private ZentSpriteAnimator? _walkAnimator, _runAnimator;

    private static int NoteFigure(PrefetchChain chain, int turn, int i, ZentSpriteSequence? sequence, ref ZentSpriteSequence? seen, ref ZentSpriteAnimator? animator)
    {
        if (sequence is null) return i;
        if (!ReferenceEquals(sequence, seen))
        {
            animator = sequence.GetComponent<ZentSpriteAnimator>();
            seen = sequence;
        }
        i = chain.Note(turn, i, sequence);
        if (animator is null) return i;
        i = chain.Note(turn, i, animator);
        i = chain.Note(turn, i, animator.animation, 2);
        return chain.Note(turn, i, animator.renderer);
    }

    // Without a reaction time the chase starts at once; with one, only once the player has stayed in sight.
    // True when it called the spotted hook.
    private bool React()
    {
        if (reactionTime > 0f)
        {
            noticing += Time.deltaTime;
            if (noticing < reactionTime) return false;
        }
        noticing = 0f;
        goAggro(true);
        return true;
    }

    // True when it gave up and called the lost hook.
    private bool Chase(Vector3 bodyPosition)
    {
        var player = ZentEntityPlayer.singleton;
        var onMesh = player == null ? Vector3.Zero : SampleNear(player!.transform.position, ref _playerSample);
        if (canSeePlayer() && !IsNoPoint(onMesh)) viaPoint = onMesh;

        // Close enough to where the player was: give up and patrol again.
        float giveUp = movementSpeeds.Y * movementSpeeds.Y * Time.deltaTime;
        if (Vector3.Distance(bodyPosition, viaPoint) < giveUp)
        {
            goAggro(false);
            return true;
        }
        return false;
    }

    private void Patrol(Vector3 bodyPosition, ZentEntity? body)
    {
        var container = patrolPathContainer;
        int count = EngineObject.Alive(container) ? RouteCount(container) : 0;
        // Without patrol points the pursuer holds the place it stands on. Its target would otherwise be the last one
        // it was sent to, which for a pursuer that never had one is the world origin.
        if (count == 0)
        {
            viaPoint = bodyPosition;
            targetPoint = bodyPosition;
            return;
        }

        // A modifier may have swapped the container since the last step.
        if ((uint)patrolNode >= (uint)count) patrolNode = Wrap(patrolNode, count);

        var onMesh = SampleNear(PatrolPoint(container!, patrolNode), ref _patrolSample);
        if (!IsNoPoint(onMesh))
        {
            viaPoint = onMesh;
            targetPoint = onMesh;
        }

        float speed = body is null ? 0f : body.movementSpeed;
        if (Vector3.Distance(bodyPosition, viaPoint) < speed) patrolNode++;
        if ((uint)patrolNode >= (uint)count) patrolNode = Wrap(patrolNode, count);
    }

    // The route, its point for the current node and where that point stood, as last read: a patrol point is read
    // every step but rarely moves, and reading it went through the route's child list to the point's transform,
    // each a cache miss. They are kept while the route's child list and the point's world matrix keep their
    // versions, which is exactly while reading them again gives the same.
    private Transform? _routeSeen;
    private int _routeListSeen, _routeCountSeen;
    private Transform? _nodeSeen;
    private int _nodeIndexSeen = -1, _nodeWorldSeen;
    private Vector3 _nodePoint;
    // Each point's own sample, so that moving on to the next point repeats the sample made on the last lap
    // instead of searching the mesh afresh; the current one is in _patrolSample.
    private NavMeshSampleMemo[]? _nodeSamples;

    private int RouteCount(Transform route)
    {
        if (ReferenceEquals(route, _routeSeen) && route.childListVersion == _routeListSeen) return _routeCountSeen;
        _routeSeen = route;
        _routeListSeen = route.childListVersion;
        _routeCountSeen = route.childCount;
        _nodeSeen = null;
        _nodeIndexSeen = -1;
        if (_nodeSamples is not null) Array.Clear(_nodeSamples);
        _patrolSample.Forget();
        return _routeCountSeen;
    }

    private Vector3 PatrolPoint(Transform route, int index)
    {
        var node = _nodeSeen;
        if (node is null || index != _nodeIndexSeen)
        {
            node = route.GetChild(index);
            SwitchNodeSample(_nodeIndexSeen, index, _routeCountSeen);
            _nodeSeen = node;
            _nodeIndexSeen = index;
            _nodeWorldSeen = node.worldVersion;
            return _nodePoint = node.position;
        }
        int version = node.worldVersion;
        if (version != _nodeWorldSeen)
        {
            _nodeWorldSeen = version;
            return _nodePoint = node.position;
        }
        if (NavMesh.checkReuse)
        {
            var fresh = route.GetChild(index).position;
            NavMesh.CountKept(FloatBits.Same(fresh, _nodePoint) ? null : $"patrol point {index} of {route.name}: kept {_nodePoint}, fresh {fresh}");
        }
        return _nodePoint;
    }

    private void SwitchNodeSample(int from, int to, int count)
    {
        var samples = _nodeSamples;
        if (samples is null || samples.Length < count) samples = _nodeSamples = new NavMeshSampleMemo[count];
        if ((uint)from < (uint)samples.Length) samples[from] = _patrolSample;
        _patrolSample = samples[to];
    }

    private static int Wrap(int index, int count)
    {
        int r = index % count;
        return r < 0 ? r + count : r;
    }
}
