using Shardrun.Game.Core;

namespace Shardrun.Authoring;

/// <summary>
/// Plays the current stage by itself, through the same input a player gives: it steers the player's axes along
/// navigation-mesh paths to the nearest shards, then the objective items, then the exit; works the switch of a
/// shut door in its way; backs away from wardens that are chasing or about to see it; taps confirm through a game over and the results. For the demo mode and
/// for soak runs of the real window. A host has it fill each frame's input after the devices (as an input source);
/// <see cref="Step"/>, once a frame before the tick, puts the same input straight into the world.
/// </summary>
public sealed class StageAutopilot : IInputSource
{
    /// <summary>The random seed a demo run starts from, so it plays the same way each time.</summary>
    public const int DemoSeed = 11;
    /// <summary>Frames the results stay up before the autopilot goes on (a viewer reads them).</summary>
    public int resultsFrames = 60 * 8;

    /// <summary>Shards to gather before going for the mission.</summary>
    public int shardsFirst = 30;
    /// <summary>Frames without progress after which a target is given up (shards) or a nudge is tried.</summary>
    public int patience = 180;

    private readonly NavMeshPath _path = new();
    private readonly HashSet<GameObject> _skipped = new();
    private StageWorld? _world;
    private GameObject? _target;
    private Vector3 _lastProgress;
    private int _sinceProgress;
    private int _frame;
    private int _nudgeFrames;
    private Vector2 _nudge;
    private bool _running;
    private int _resultsAt = -1;
    private bool _wasGoing;
    private int _catches;
    private int _holdFrames;

    // The frame being filled, when a host hands one; else (tests) the input goes straight into the world.
    private InputFrame? _into;

    void IInputSource.Poll(InputFrame frame)
    {
        _into = frame;
        try { Step(); }
        finally { _into = null; }
    }

    private void Tap(KeyCode key)
    {
        if (_into is { } frame) frame.Tap(key);
        else InputState.Tap(key);
    }

    public void Step()
    {
        _frame++;
        if (StageScene.InPlay is not { } last || last.world.root == null || last.world.player == null)
        {
            Steer(Vector2.Zero);
            _world = null;
            // The story's dialogues between the stages: read each box for a moment, then go on.
            if (StageOrder.IsDialogue(SceneManager.GetActiveScene().name) && _frame % 45 == 0) Tap(KeyCode.Return);
            return;
        }
        var world = last.world;
        var screens = last.screens;
        if (!ReferenceEquals(world, _world)) Begin(world);

        if (screens.resultsPanel is { activeInHierarchy: true })
        {
            Steer(Vector2.Zero);
            if (_resultsAt < 0)
            {
                _resultsAt = _frame;
                Debug.Log($"Autopilot: the stage ended after {_frame} frames ({world.level.shardsCollected} shards).");
            }
            if ((_frame - _resultsAt) % resultsFrames == resultsFrames - 1) Tap(KeyCode.Return);
            return;
        }
        if (screens.gameOverPanel is { activeInHierarchy: true })
        {
            Steer(Vector2.Zero);
            if (_frame % 40 == 0) Tap(KeyCode.Return);
            return;
        }
        if (!ZentGameManager.isGoing())
        {
            if (_wasGoing && screens.deathPanel is { activeInHierarchy: true }) CaughtOnce();
            _wasGoing = false;
            Steer(Vector2.Zero);
            return;
        }
        _wasGoing = true;

        var at = world.player.transform.position;
        var target = ChooseTarget(world, at);
        if (target is null)
        {
            Steer(Vector2.Zero);
            return;
        }
        if (!_running && world.level.shardsCollected >= shardsFirst)
        {
            // The mission part runs: wardens are easier to outpace.
            Tap(KeyCode.LeftShift);
            _running = true;
        }

        if (Threat(world, at, ignoreWalled: true) is { } threat) { Steer(AwayFrom(at, threat)); return; }
        if (_holdFrames > 0) { _holdFrames--; Steer(Vector2.Zero); return; }
        if (_nudgeFrames > 0) { _nudgeFrames--; Steer(_nudge); return; }

        if (Vector3.Distance(at, _lastProgress) > 0.5f) { _lastProgress = at; _sinceProgress = 0; }
        else if (++_sinceProgress > patience)
        {
            _sinceProgress = 0;
            if (world.shards.Contains(target)) _skipped.Add(target);
            else
            {
                // Cores and the exit cannot be skipped: a short walk in a sideways direction frees most jams.
                float a = _frame * 2.399f;
                _nudge = new Vector2(MathF.Cos(a), MathF.Sin(a));
                _nudgeFrames = 40;
            }
        }
        if (SwitchToWork(world, at, target.transform.position, _path) is { } lever)
        {
            // A shut door stands in the way: walk to its switch and work it.
            var where = lever.zone.transform.position;
            if (Flat(where - at).Length() < StageBuilder.SwitchRadius * 0.6f)
            {
                if (_frame % 15 == 0) Tap(KeyCode.E);
                Steer(Vector2.Zero);
            }
            else Steer(Toward(at, where));
            return;
        }
        var way = Toward(at, target.transform.position);
        // A step that would walk into a cone waits for the warden to pass instead (a lane behind its warden).
        if (way != Vector2.Zero && WorthWaiting(world, at, at + new Vector3(way.X, 0f, way.Y) * LookAhead) && _waited++ < MaxWait)
        {
            Steer(Vector2.Zero);
            return;
        }
        _waited = 0;
        Steer(way);
    }

    /// <summary>How far ahead a step is checked against the cones, and how long the autopilot waits for one to pass.</summary>
    private const float LookAhead = 1.5f;
    private const int MaxWait = 60 * 6;
    private int _waited;

    /// <summary>
    /// When the way to <paramref name="target"/> is cut by a shut door, the nearest switch the player can walk to
    /// that opens a door whose opening would clear the way; null when the way is clear or no switch helps.
    /// </summary>
    public static StageSwitch? SwitchToWork(StageWorld world, Vector3 at, Vector3 target, NavMeshPath path)
    {
        if (world.switches.Count == 0) return null;
        if (!NavMesh.CalculatePath(at, target, NavMesh.AllAreas, path) || path.status == NavMeshPathStatus.PathComplete) return null;
        StageSwitch? best = null;
        float bestDistance = float.PositiveInfinity;
        foreach (var lever in world.switches)
        {
            if (!world.doors.TryGetValue(lever.door, out var door) || door.isOpen || door.navArea <= 0) continue;
            NavMesh.SetAreaOpen(door.navArea, true);
            bool clears = NavMesh.CalculatePath(at, target, NavMesh.AllAreas, path) && path.status == NavMeshPathStatus.PathComplete;
            NavMesh.SetAreaOpen(door.navArea, false);
            if (!clears) continue;
            var where = lever.zone.transform.position;
            if (!NavMesh.CalculatePath(at, where, NavMesh.AllAreas, path) || path.status != NavMeshPathStatus.PathComplete) continue;
            float d = Flat(where - at).LengthSquared();
            if (d < bestDistance) { bestDistance = d; best = lever; }
        }
        return best;
    }

    private void Begin(StageWorld world)
    {
        _world = world;
        _skipped.Clear();
        _target = null;
        _running = false;
        _resultsAt = -1;
        _catches = 0;
        _holdFrames = 0;
        _wasGoing = false;
        _sinceProgress = 0;
        _lastProgress = world.player!.transform.position;
    }

    // Play stopped for a catch. Setting off again at once would meet the same warden at the same point of its
    // patrol every time; each catch waits a little longer at the checkpoint, so the next try meets it elsewhere.
    private void CaughtOnce()
    {
        _catches++;
        _holdFrames = 50 * (_catches % 7);
    }

    private GameObject? ChooseTarget(StageWorld world, Vector3 at)
    {
        if (_target is not null && _target.activeInHierarchy && !_skipped.Contains(_target)) return _target;
        IEnumerable<GameObject> candidates =
            world.level.shardsCollected < shardsFirst ? world.shards
            : world.cores.Any(c => c.activeInHierarchy) ? world.cores
            : world.exitTrigger is not null ? [world.exitTrigger.gameObject]
            : [];
        _target = candidates
            .Where(c => c != null && c.activeInHierarchy && !_skipped.Contains(c))
            .OrderBy(c => Flat(c.transform.position - at).LengthSquared())
            .FirstOrDefault();
        _sinceProgress = 0;
        return _target;
    }

    /// <summary>A warden chasing close by, or one whose cone is about to take in the player.</summary>
    public static Vector3? Threat(StageWorld world, Vector3 at, bool ignoreWalled = false)
    {
        // A chaser close by comes first; then a cone about to take the player in (with ignoreWalled, not one that a
        // wall stands in the way of: a long-sighted warden in the next lane is no reason to turn back).
        Vector3? cone = null;
        foreach (var p in world.pursuers)
        {
            if (p == null || !p.gameObject.activeInHierarchy) continue; // a warden still asleep is no threat
            var to = Flat(at - p.transform.position);
            float dist = to.Length();
            if (p.aggro && dist < p.viewDistance + 1f) return p.transform.position;
            if (cone is not null) continue;
            var heading = p.user?.movementDirection ?? Vector2.Zero;
            if (dist > p.viewDistance + 1.5f || dist < 1e-3f || heading.LengthSquared() < 1e-6f) continue;
            float cos = Vector2.Dot(Vector2.Normalize(heading), to / dist);
            if (cos <= MathF.Cos((p.fieldOfView + 25f) * MathF.PI / 180f)) continue;
            if (!ignoreWalled) return p.transform.position;
            if (dist > 4f && Physics.Linecast(p.transform.position, at, StageLayers.SightMask)) continue;
            cone = p.transform.position;
        }
        return cone;
    }

    /// <summary>Whether a warden whose cone would take in <paramref name="ahead"/> is walking away from <paramref name="at"/>, so it passes.</summary>
    private static bool WorthWaiting(StageWorld world, Vector3 at, Vector3 ahead)
    {
        if (Threat(world, ahead, ignoreWalled: true) is not { } warden) return false;
        foreach (var p in world.pursuers)
        {
            if (p == null || !p.gameObject.activeInHierarchy || Vector3.DistanceSquared(p.transform.position, warden) > 1e-6f) continue;
            var heading = p.user?.movementDirection ?? Vector2.Zero;
            return !p.aggro && Vector2.Dot(heading, Flat(at - p.transform.position)) < 0f;
        }
        return false;
    }

    /// <summary>Of eight directions not straight into a wall or a pit, the one leading most directly away.</summary>
    public static Vector2 AwayFrom(Vector3 at, Vector3 threat)
    {
        var away = Vector2.Normalize(Flat(at - threat));
        var best = away;
        float bestScore = float.NegativeInfinity;
        for (int i = 0; i < 8; i++)
        {
            float a = i * MathF.PI / 4f;
            var dir = new Vector2(MathF.Cos(a), MathF.Sin(a));
            if (Physics.Raycast(at, new Vector3(dir.X, 0f, dir.Y), 1.2f, StageLayers.BlockMask)) continue;
            // Nor over the edge of a level, where the player cannot go.
            var ahead = at + new Vector3(dir.X, 0f, dir.Y) * 1.2f + new Vector3(0f, StageBuilder.StepHeight, 0f);
            if (!Physics.Raycast(ahead, -Vector3.UnitY, 2f * StageBuilder.StepHeight, StageLayers.GroundMask)) continue;
            float score = Vector2.Dot(dir, away);
            if (score > bestScore) { bestScore = score; best = dir; }
        }
        return best;
    }

    private Vector2 Toward(Vector3 from, Vector3 target)
    {
        var d = Flat(NextCorner(from, target, _path) - from);
        return d.LengthSquared() < 0.0025f ? Vector2.Zero : Vector2.Normalize(d);
    }

    /// <summary>
    /// The next point to head for on the mesh path to <paramref name="target"/>: the first corner not already
    /// reached; the target itself when there is no path.
    /// </summary>
    public static Vector3 NextCorner(Vector3 from, Vector3 target, NavMeshPath path)
    {
        if (!NavMesh.CalculatePath(from, target, NavMesh.AllAreas, path) || path.cornerCount == 0) return target;
        var corners = path.corners;
        for (int i = 1; i < corners.Length; i++)
        {
            if (Flat(corners[i] - from).Length() < 0.15f) continue;
            return corners[i];
        }
        return target;
    }

    private void Steer(Vector2 direction)
    {
        if (_into is { } frame)
        {
            frame.Axis(StageBuilder.PlayerAxisX, direction.X).Axis(StageBuilder.PlayerAxisY, direction.Y);
            return;
        }
        InputState.SetAxis(StageBuilder.PlayerAxisX, direction.X);
        InputState.SetAxis(StageBuilder.PlayerAxisY, direction.Y);
    }

    /// <summary>Gives the player's axes back to the devices.</summary>
    public static void Release()
    {
        InputState.ClearAxis(StageBuilder.PlayerAxisX);
        InputState.ClearAxis(StageBuilder.PlayerAxisY);
    }

    private static Vector2 Flat(Vector3 v) => new(v.X, v.Z);
}
