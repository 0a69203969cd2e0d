using Shardrun.Game.Actors;
using Shardrun.Game.Common;
using Shardrun.Game.Core;

namespace Shardrun.Game.Enemies;

/// <summary>
/// A fixed security camera: an enemy with no body and no hit volume that sweeps its view cone back and forth and,
/// when the player is in it, calls the wardens within <see cref="callRange"/> to the spot where it saw them. It
/// is in the enemy registry like any enemy, so the stage's commands reach it and its <see cref="ZentEnemyBehaviorBase.aggro"/>
/// (set while it watches the player, and for <see cref="holdTime"/> after) counts for the chase music; a reset
/// only clears that flag, and a stun switches it off for the time.
/// </summary>
public class ZentSecurityCamera : ZentEnemyBehaviorBase
{
    /// <summary>The middle of the sweep, in degrees clockwise from north (+z).</summary>
    public float facing;
    /// <summary>How far either side of <see cref="facing"/> the sweep turns, in degrees.</summary>
    public float sweepAngle = 45f;
    /// <summary>Degrees per second, sweeping; it turns twice as fast to follow the player.</summary>
    public float sweepSpeed = 30f;
    public float viewDistance = 7f;
    /// <summary>Half-angle of the view cone, in degrees.</summary>
    public float fieldOfView = 25f;
    public LayerMask sightMask;
    /// <summary>How far above the camera's and the player's feet the line of sight runs, as for the wardens.</summary>
    public float sightHeight;
    /// <summary>Wardens this near the camera are called when it sees the player.</summary>
    public float callRange = 12f;
    /// <summary>While it keeps the player in view it calls again this often, with the newer spot.</summary>
    public float callInterval = 1f;
    /// <summary>Seconds it stays alarmed after losing sight of the player.</summary>
    public float holdTime = 2f;
    /// <summary>
    /// Seconds the player must stay in view before a calm camera raises the alarm; 0 (the default) raises it on the
    /// first sighting. The easier difficulty gives it the wardens' reaction time.
    /// </summary>
    public float reactionTime;
    /// <summary>Seconds the player has been in view so far while the camera is still reacting.</summary>
    public float noticing;
    /// <summary>Where it looks now, in the ground plane (x, z), a unit vector.</summary>
    public Vector2 heading = new(0f, 1f);
    public bool playerInSight;
    public FloorPolygon? cone;
    /// <summary>The prop's look while it sweeps and while it is alarmed.</summary>
    public GameObject? watchLook;
    public GameObject? alarmLook;

    private float _offset;
    private float _direction = 1f;
    private float _lostFor;
    private float _sinceCall = float.PositiveInfinity;
    [NonCopied] private ViewConeBuilder? _builder;

    public const float CentreAlpha = 0.42f;
    public const float EdgeAlpha = 0.16f;

    public override void OnEnable()
    {
        joinRegistry();
        aggro = false;
        heading = Direction(facing + _offset);
    }

    /// <summary>
    /// Where an undisturbed sweep looks <paramref name="seconds"/> after it starts (from <see cref="facing"/>, turning
    /// clockwise first): for the stage checks, which play the first seconds of a stage without running it.
    /// </summary>
    public Vector2 SweepAt(float seconds)
    {
        float half = MathF.Max(0f, sweepAngle);
        if (half <= 0f || sweepSpeed <= 0f) return Direction(facing);
        float u = (sweepSpeed * MathF.Max(0f, seconds)) % (4f * half);
        float offset = u <= half ? u : u <= 3f * half ? 2f * half - u : u - 4f * half;
        return Direction(facing + offset);
    }

    private static Vector2 Direction(float degrees)
    {
        float a = degrees * MathF.PI / 180f;
        return new Vector2(MathF.Sin(a), MathF.Cos(a));
    }

    private static float DegreesOf(Vector2 d) => MathF.Atan2(d.X, d.Y) * 180f / MathF.PI;

    public override void Update()
    {
        if (!ZentGameManager.isGoing()) return;
        baseStep();
        float dt = Time.deltaTime;
        if (stunTime > 0f)
        {
            // Stunned, the camera is off: it sees nothing and stops sweeping.
            aggro = false;
            playerInSight = false;
            noticing = 0f;
            ShowLook();
            return;
        }

        playerInSight = canSeePlayer();
        _sinceCall += dt;
        if (playerInSight && !aggro && reactionTime > 0f)
        {
            // Still reacting: it sweeps on as if nothing were there, and the player may yet slip out of view.
            noticing += dt;
            if (noticing < reactionTime)
            {
                Sweep(dt);
                ShowLook();
                return;
            }
        }
        noticing = 0f;
        if (playerInSight)
        {
            _lostFor = 0f;
            if (!aggro) goAggro(true);
            var player = ZentEntityPlayer.singleton!;
            var to = player.transform.position - transform.position;
            Turn(DegreesOf(new Vector2(to.X, to.Z)), 2f * sweepSpeed * dt);
            if (_sinceCall >= callInterval)
            {
                _sinceCall = 0f;
                callWardens(targetPoint);
            }
        }
        else if (aggro)
        {
            _lostFor += dt;
            if (_lostFor >= holdTime)
            {
                goAggro(false);
                _sinceCall = float.PositiveInfinity;
            }
        }
        else Sweep(dt);
        ShowLook();
    }

    // Back and forth between the ends of the sweep; after following the player it picks up from where it looks.
    private void Sweep(float dt)
    {
        float half = MathF.Max(0f, sweepAngle);
        _offset = Math.Clamp(Mathf.DeltaAngle(facing, DegreesOf(heading)), -half, half);
        _offset += _direction * sweepSpeed * dt;
        if (_offset >= half) { _offset = half; _direction = -1f; }
        else if (_offset <= -half) { _offset = -half; _direction = 1f; }
        heading = Direction(facing + _offset);
    }

    private void Turn(float goal, float maxStep)
    {
        float current = DegreesOf(heading);
        float delta = Mathf.DeltaAngle(current, goal);
        heading = Direction(current + Math.Clamp(delta, -maxStep, maxStep));
    }

    /// <summary>Whether the camera has the player in view but has not raised the alarm yet.</summary>
    public bool isNoticing => noticing > 0f && !aggro;

    // A reacting camera's cone and lamp pulse as a reacting warden's cone and mark do.
    private static float Pulse => 0.5f + 0.5f * MathF.Sin(Time.time * MathF.Tau * WardenSignals.PulseRate);

    private void ShowLook()
    {
        bool alarmed = (aggro || isNoticing && Pulse > 0.5f) && stunTime <= 0f;
        if (watchLook != null && watchLook!.activeSelf == alarmed) watchLook.SetActive(!alarmed);
        if (alarmLook != null && alarmLook!.activeSelf != alarmed) alarmLook.SetActive(alarmed);
    }

    /// <summary>The wardens' sight rules, along the camera's heading: not invisible, in the cone and the range, a clear line, near the mesh.</summary>
    public bool canSeePlayer()
    {
        var player = ZentEntityPlayer.singleton;
        if (player == null || player!.isInvisible) return false;
        var from = transform.position;
        var to = player.transform.position;
        if (Vector3.DistanceSquared(from, to) >= viewDistance * viewDistance) return false;
        if (ZentMath.Angle(new Vector3(heading.X, 0f, heading.Y), ZentMath.Unit(to - from)) >= fieldOfView) return false;
        var eye = new Vector3(0f, sightHeight, 0f);
        if (Physics.Linecast(from + eye, to + eye, sightMask.value)) return false;
        if (!NavMesh.SamplePosition(to, out var hit, ZentEntity.VerifyRange, NavMesh.AllAreas)) return false;
        targetPoint = hit.position;
        return true;
    }

    /// <summary>Sends every warden within <see cref="callRange"/> of the camera after <paramref name="spot"/>.</summary>
    public void callWardens(Vector3 spot)
    {
        var here = transform.position;
        float range2 = callRange * callRange;
        foreach (var enemy in SnapshotInPlay())
        {
            if (enemy is not ZentPursuerBehavior warden || warden == null || !warden.isActiveAndEnabled) continue;
            if (Vector3.DistanceSquared(warden.transform.position, here) > range2) continue;
            if (!warden.aggro) warden.goAggro(true);
            warden.targetPoint = spot;
        }
    }

    public override void LateUpdate()
    {
        if (cone == null) return;
        if (stunTime > 0f || !WardenSignals.OnScreen(Camera.main, transform.position, viewDistance))
        {
            cone!.count = 0;
            return;
        }
        var builder = _builder ??= new ViewConeBuilder();
        if (cone!.vertices.Length < ViewConeBuilder.MaxRays + 1) cone.vertices = new Vector3[ViewConeBuilder.MaxRays + 1];
        var eye = new Vector3(0f, sightHeight, 0f);
        cone.count = builder.BuildOnFloor(transform.position + eye, eye, heading, fieldOfView, viewDistance, sightMask.value, cone.vertices);
        var palette = StealthPalette.Current;
        var colour = aggro ? (playerInSight ? palette.alert : palette.searching)
            : isNoticing ? Color.Lerp(palette.calm, palette.noticing, Pulse) : palette.calm;
        cone.color = new Color(colour.r, colour.g, colour.b, CentreAlpha);
        cone.edgeColor = new Color(colour.r, colour.g, colour.b, EdgeAlpha);
    }
}
