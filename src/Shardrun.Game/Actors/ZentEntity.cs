using Shardrun.Game.Common;
using Shardrun.Game.Core;

namespace Shardrun.Game.Actors;

/// <summary>
/// Something that walks the stage. Steering components write <see cref="movementDirection"/> and
/// <see cref="movementSpeed"/>; the entity moves itself once per frame, stopping short of walls.
/// </summary>
public class ZentEntity : ZentObject
{
    private const float WallProbe = 0.5f;
    private const float PointerTurnRate = 720f;
    /// <summary>How far from a point the navigation mesh is searched for the nearest point on it.</summary>
    public const float VerifyRange = 5f;

    public float movementSpeed;
    public Vector2 movementDirection;
    public NavMeshAgent? pathFinder;
    private NavMeshPath? autoNavPath;
    /// <summary>The path <see cref="AutoNavigation"/> keeps, for a steering component's prefetch hints.</summary>
    internal NavMeshPath? navPath => autoNavPath;
    public GameObject? pointer;
    public Vector3 previousPosition;
    public Vector3 movementDelta;
    public EventHook onActivate = new();
    public bool debugLogging;

    /// <summary>
    /// Layers an entity stands on. Empty (the default): the entity keeps its height, as on a single flat floor.
    /// Set: it follows the ground up and down ramps and levels, a rise or drop of more than
    /// <see cref="stepHeight"/> stops it like a wall, and the wall probes no longer see the ground layers.
    /// </summary>
    public LayerMask groundMask;
    public float stepHeight = 0.35f;
    /// <summary>How far above a ground collider's top the entity stands (stage floors sit just below their level).</summary>
    public float groundClearance;

    public override void OnEnable() => onActivate.Invoke();

    // A walker's step reads objects of its own scattered over the heap (its parent, body, colliders, hit volume and
    // pointer): the walker a few turns on in the update pass has them loaded while this one works. A steering
    // component on the same object runs right after it and leaves these to this chain.
    private const int HintsPerTurn = 32;
    private const int HintsAhead = 3;
    /// <summary>A few hundred walkers' objects stay in the processor's own cache from frame to frame: no hints below this many.</summary>
    internal const int HintsFromCrowd = 256;
    /// <summary>Addresses change only when the collector moves objects or the crowd changes: a set is noted one frame in this many.</summary>
    internal const int HintsNoteEvery = 8;
    private static readonly WorldLocal<PrefetchChain> _hints = new(() => new PrefetchChain(HintsPerTurn, HintsAhead, HintsFromCrowd));

    public override void Update()
    {
        if (!ZentGameManager.isGoing()) return;
        var chain = _hints.Value;
        int frame = Time.frameCount;
        int turn = chain.Begin(frame);
        Step();
        // The walkers take their noting frames in turn.
        if (turn >= 0 && ((frame + turn) & (HintsNoteEvery - 1)) == 0) NoteHints(chain, turn);
    }

    private void NoteHints(PrefetchChain chain, int turn)
    {
        // Its own fields run past the two lines the update pass loads ahead; the kept ground ray, read every step,
        // lies last, in the fifth.
        int i = chain.Note(turn, 0, this, 5);
        var t = transform;
        i = chain.Note(turn, i, t, 4);
        i = t.NoteMoveHints(chain, turn, i);
        i = chain.Note(turn, i, m_rb);
        i = chain.Note(turn, i, _pointerTransform, 3);
        chain.End(turn, i);
    }

    private void Step()
    {
        movementDirection = ZentMath.Unit(movementDirection);
        var t = transform;
        var position = t.position;
        previousPosition = position;

        float dt = Time.deltaTime;
        float mx = movementDirection.X * movementSpeed * dt;
        float mz = movementDirection.Y * movementSpeed * dt;

        // The probes follow the object's own axes; the move itself is along world x and z.
        int ground = groundMask.value;
        int probeMask = ground == 0 ? Physics.DefaultRaycastLayers : Physics.DefaultRaycastLayers & ~ground;
        if (mx != 0f && Physics.Raycast(position, t.right * mx, WallProbe, probeMask)) mx = 0f;
        if (mz != 0f && Physics.Raycast(position, t.up * mz, WallProbe, probeMask)) mz = 0f;

        position = ground == 0 ? position + new Vector3(mx, 0f, mz) : FollowGround(position, mx, mz);
        t.position = position;

        dt = Time.deltaTime;
        movementDelta = dt > 0f ? (position - previousPosition) / dt : Vector3.Zero;

        if (m_rb is not null) m_rb.velocity = Vector3.Zero;

        if (pointer is not null) TurnPointer(pointer, Time.deltaTime);
    }

    // The pointer's last turn: its rotation before, the heading and the step it turned by, and whether the turn
    // left the rotation as it was. The same three again turn it the same way, so a pointer that has settled on a
    // steady heading is neither read back as angles nor written again (a write of the same rotation changes nothing).
    private GameObject? _pointerSeen;
    private Transform? _pointerTransform;
    private Quaternion _pointerFrom;
    private Vector2 _pointerHeading;
    private float _pointerDt;
    private bool _pointerSettled;

    private void TurnPointer(GameObject pointerObject, float dt)
    {
        // An object's transform is its own for life.
        bool seen = ReferenceEquals(_pointerSeen, pointerObject);
        var pt = seen ? _pointerTransform! : pointerObject.transform;
        var from = pt.localRotation;
        if (_pointerSettled && seen && FloatBits.Same(from, _pointerFrom)
            && FloatBits.Same(movementDirection, _pointerHeading) && FloatBits.Same(dt, _pointerDt))
            return;

        float current = pt.localEulerAngles.Z;
        var heading = new Vector3(movementDirection.X, 0f, movementDirection.Y);
        float goal = -ZentMath.SignedAngle(ZentMath.forward, heading, ZentMath.up);
        pt.localEulerAngles = new Vector3(0f, 0f, ZentMath.AngleStep(current, goal, PointerTurnRate * dt));

        if (!seen)
        {
            _pointerSeen = pointerObject;
            _pointerTransform = pt;
            // A pointer with children or colliders of its own is told of every write, so only a bare one is left alone.
            _pointerBare = pt.childCount == 0 && pointerObject.GetComponent<Collider>() is null;
        }
        _pointerFrom = from;
        _pointerHeading = movementDirection;
        _pointerDt = dt;
        _pointerSettled = _pointerBare && FloatBits.Same(pt.localRotation, from);
    }

    private bool _pointerBare;

    /// <summary>
    /// The move on the ground: the whole step if there is ground within a step of the current height, else the
    /// part along x or along z that has (sliding along a ledge), else none; the height becomes the ground's.
    /// </summary>
    private Vector3 FollowGround(Vector3 start, float mx, float mz)
    {
        if (GroundAt(start + new Vector3(mx, 0f, mz), start.Y, out float y)) return new Vector3(start.X + mx, y, start.Z + mz);
        if (mx != 0f && GroundAt(start + new Vector3(mx, 0f, 0f), start.Y, out y)) return new Vector3(start.X + mx, y, start.Z);
        if (mz != 0f && GroundAt(start + new Vector3(0f, 0f, mz), start.Y, out y)) return new Vector3(start.X, y, start.Z + mz);
        // Standing on no ground at all (placed off the stage's floors): nothing to follow, so move freely.
        if (!GroundAt(start, start.Y, out y)) return start + new Vector3(mx, 0f, mz);
        return start with { Y = y };
    }

    // The ground ray's last answer and where it holds: a walker on a flat floor asks the same question every step.
    private DownRayMemo _ground;

    private bool GroundAt(Vector3 p, float height, out float y)
    {
        // Down from a step above: a level higher than that is a wall (the ray starts inside it and sees nothing
        // of it), one lower than a step below is a drop.
        var origin = new Vector3(p.X, height + stepHeight, p.Z);
        if (Physics.World.RaycastDown(origin, stepHeight * 2f, groundMask.value, out float hitY, ref _ground))
        {
            y = hitY + groundClearance;
            return true;
        }
        y = height;
        return false;
    }

    /// <summary>Teleports to the point with physics suspended; the rotation is kept.</summary>
    public void MoveToPosition(Transform warpPoint)
    {
        if (warpPoint == null) return;
        WarpTo(warpPoint.position);
    }

    private void WarpTo(Vector3 point)
    {
        autoNavPath?.ForgetReuse();
        if (m_rb is not null) m_rb.isKinematic = true;
        transform.position = point;
        if (m_rb is not null) m_rb.isKinematic = false;
    }

    /// <summary>One steering step toward the target along the navigation mesh.</summary>
    public void AutoNavigation(Vector3 targetPosition)
    {
        if (ZentGameManager.isGoing()) AutoNavigationWhileGoing(targetPosition);
    }

    /// <summary><see cref="AutoNavigation"/> for a caller that has just seen play going, with nothing run since that could halt it.</summary>
    internal void AutoNavigationWhileGoing(Vector3 targetPosition)
    {
        if (pathFinder is null || pathFinder.IsDestroyed)
        {
            Debug.LogError(name + " requires a designated PathAgent for AutoNavigation!");
            return;
        }
        pathFinder.enabled = false;

        // One path object per entity, refilled by each query: the same result as a fresh one, without garbage.
        // While the entity walks the first leg of a complete path to the same target, that path from here on is
        // what a fresh query answers, and it is kept instead of searched again.
        var path = autoNavPath ??= new NavMeshPath();
        var position = transform.position;
        NavMesh.CalculatePathReusing(position, targetPosition, NavMesh.AllAreas, path);
        if (debugLogging) Debug.Log(name + "  generates path to " + ZentMath.Format(targetPosition));

        if (path.status != NavMeshPathStatus.PathComplete)
        {
            if (path.cornerCount < 2)
            {
                Debug.LogError(name + "'s autonav path has failed.");
                return;
            }
            var reachable = path.corners[path.cornerCount - 1];
            NavMesh.CalculatePath(position, reachable, NavMesh.AllAreas, path);
        }

        if (path.cornerCount <= 1)
        {
            // Off the mesh with nowhere to go: put the entity back on the mesh if it is close, else leave it
            // where it is. Either way it keeps its last heading this frame rather than aiming at the origin.
            Debug.LogError(name + " has somehow glitched off of their intended path. Relocating...");
            var result = Vector3.Zero;
            if (VerifyAutonavDestination(position, ref result)) WarpTo(result);
            return;
        }

        var waypoint = path.corners[1];
        var direction = ZentMath.Unit(waypoint - position);
        if (debugLogging) Debug.Log(name + "  is heading to " + ZentMath.Format(targetPosition));
        movementDirection = new Vector2(direction.X, direction.Z);
    }

    /// <summary>Nearest navigation-mesh point within 5 units; false and a zero result when there is none.</summary>
    public bool VerifyAutonavDestination(Vector3 verifyPosition, ref Vector3 result)
    {
        result = Vector3.Zero;
        if (NavMesh.SamplePosition(verifyPosition, out var hit, VerifyRange, NavMesh.AllAreas))
        {
            result = hit.position;
            if (debugLogging) Debug.LogWarning(name + "  Verification successful!");
            return true;
        }
        if (debugLogging) Debug.LogError(name + "  Verification failed!");
        return false;
    }

    /// <summary>The same search, for a caller that samples the same point again and again (its last answer is kept in <paramref name="memo"/>).</summary>
    public bool VerifyAutonavDestination(Vector3 verifyPosition, ref Vector3 result, ref NavMeshSampleMemo memo)
    {
        result = Vector3.Zero;
        if (NavMesh.SamplePosition(verifyPosition, out var hit, VerifyRange, NavMesh.AllAreas, ref memo))
        {
            result = hit.position;
            if (debugLogging) Debug.LogWarning(name + "  Verification successful!");
            return true;
        }
        if (debugLogging) Debug.LogError(name + "  Verification failed!");
        return false;
    }

    public bool VerifyAutonavDestination(Vector3 verifyPosition) =>
        NavMesh.SamplePosition(verifyPosition, out _, VerifyRange, NavMesh.AllAreas);
}
