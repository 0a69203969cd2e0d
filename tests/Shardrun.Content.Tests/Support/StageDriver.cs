using Shardrun.Content.Stages;
using Shardrun.Game.Core;

namespace Shardrun.Content.Tests.Support;

/// <summary>
/// Plays a stage the way a player would: only keys go in, through <see cref="InputState"/>. State is read to
/// steer (the player's position, the navigation mesh, which screen is up), never changed.
/// </summary>
internal sealed class StageDriver
{
    public const float Step = 1f / 60f;

    /// <summary>Frames to show no progress along a path before the player counts as stuck.</summary>
    public const int StuckFrames = 150;

    private static readonly KeyCode[] MoveKeys = [KeyCode.W, KeyCode.A, KeyCode.S, KeyCode.D];

    private readonly NavMeshPath _path = new();
    private readonly Func<StageWorld> _world;
    private readonly Func<StageScreens> _screens;

    public int frame;
    /// <summary>Called after every frame, for what shows only for a moment (a loading screen).</summary>
    public Action? watch;
    /// <summary>Catches seen while walking, each answered by waiting for the death screen to go.</summary>
    public int catches;

    public StageDriver(Func<StageWorld> world, Func<StageScreens> screens)
    {
        _world = world;
        _screens = screens;
    }

    public StageWorld World => _world();
    public StageScreens Screens => _screens();
    public Vector3 PlayerAt => World.player!.transform.position;

    public void Frames(int n = 1)
    {
        for (int i = 0; i < n; i++)
        {
            Shardrun.Engine.Engine.Tick(Step);
            InputState.EndFrame();
            frame++;
            watch?.Invoke();
        }
    }

    /// <summary>A key pressed for one frame and let go the next, as a finger would.</summary>
    public void Press(KeyCode key)
    {
        InputState.SetKey(key, true);
        Frames();
        InputState.SetKey(key, false);
        Frames();
    }

    public void ReleaseMovement()
    {
        foreach (var k in MoveKeys) InputState.SetKey(k, false);
    }

    /// <summary>Runs frames until <paramref name="done"/> holds; false when <paramref name="maxFrames"/> pass first.</summary>
    public bool Until(Func<bool> done, int maxFrames)
    {
        for (int i = 0; i < maxFrames; i++)
        {
            if (done()) return true;
            Frames();
        }
        return done();
    }

    /// <summary>What is on screen, for failure messages.</summary>
    public string Describe()
    {
        var ui = Screens;
        var gm = ZentGameManager.singleton;
        var lm = World.level;
        var up = new List<string>();
        if (ui.deathPanel is { activeInHierarchy: true }) up.Add("death screen");
        if (ui.gameOverPanel is { activeInHierarchy: true }) up.Add("game over");
        if (ui.pausePanel is { activeInHierarchy: true }) up.Add("pause");
        if (ui.resultsPanel is { activeInHierarchy: true }) up.Add("results");
        if (up.Count == 0) up.Add("HUD only");
        return $"frame {frame}, scene {SceneManager.GetActiveScene().name}, player at {Cell(PlayerAt)}, "
            + $"screens: {string.Join(" + ", up)}, pause={gm?.pause} cutscene={gm?.cutscene}, "
            + $"lives {lm.livesLeft}, shards {lm.shardsCollected}, deaths {lm.livesLost}";
    }

    /// <summary>A world position as the stage file's "column,row".</summary>
    public string Cell(Vector3 p) => $"({p.X:0.0},{World.map.height - p.Z:0.0})";

    /// <summary>
    /// Holds the movement keys toward the next corner of the navigation-mesh path to <paramref name="target"/>
    /// until <paramref name="arrived"/> holds. A catch on the way is sat through (the death screen runs its course,
    /// a game over is answered with confirm on the selected continue button) and the walk goes on from where play
    /// resumes. Fails with where the player got stuck.
    /// </summary>
    public void WalkTo(Func<Vector3> target, Func<bool> arrived, string what, int maxFrames = 60 * 60, bool sitOutCatches = true, bool evade = true)
    {
        var lastProgress = PlayerAt;
        int sinceProgress = 0;
        for (int i = 0; i < maxFrames; i++)
        {
            if (arrived()) { ReleaseMovement(); return; }
            if (!ZentGameManager.isGoing())
            {
                ReleaseMovement();
                if (!sitOutCatches) Assert.Fail($"Play stopped on the way to {what}: {Describe()}");
                SitOutCatch(what);
                lastProgress = PlayerAt;
                sinceProgress = 0;
                continue;
            }
            bool evading = evade && Threat() is not null;
            if (evading) HoldAwayFrom(Threat()!.Value);
            else HoldToward(target());
            Frames();
            // Backing off from a warden is no progress, nor being stuck.
            if (evading) continue;
            if (Vector3.Distance(PlayerAt, lastProgress) > 0.5f) { lastProgress = PlayerAt; sinceProgress = 0; }
            else if (++sinceProgress > StuckFrames)
                Assert.Fail($"Stuck on the way to {what} at {Cell(target())} (path {PathText(target())}): {Describe()}");
        }
        ReleaseMovement();
        Assert.Fail($"Did not reach {what} at {Cell(target())} in {maxFrames} frames: {Describe()}");
    }

    /// <summary>The death sequence after a catch on the way: wait it out; at a game over take the continue.</summary>
    private void SitOutCatch(string what)
    {
        var ui = Screens;
        Assert.True(ui.deathPanel is { activeInHierarchy: true }, $"Play stopped on the way to {what} without the death screen: {Describe()}");
        catches++;
        bool resumed = Until(() =>
        {
            if (ui.gameOverPanel is { activeInHierarchy: true }) Press(KeyCode.Return);
            return ZentGameManager.isGoing();
        }, 60 * 6);
        Assert.True(resumed, $"Play did not go on after a catch on the way to {what}: {Describe()}");
    }

    /// <summary>
    /// A warden to keep away from: one on a chase close by, or one that would have the player in its cone soon.
    /// A warden seen from behind is no threat, so the walk sneaks past it.
    /// </summary>
    private Vector3? Threat()
    {
        var at = PlayerAt;
        foreach (var p in World.pursuers)
        {
            var to = Flat(at - p.transform.position);
            float dist = to.Length();
            if (p.aggro && dist < p.viewDistance + 1f) return p.transform.position;
            var heading = p.user?.movementDirection ?? Vector2.Zero;
            if (dist > p.viewDistance + 1.5f || dist < 1e-3f || heading.LengthSquared() < 1e-6f) continue;
            float cos = Vector2.Dot(Vector2.Normalize(heading), to / dist);
            if (cos > MathF.Cos((p.fieldOfView + 25f) * MathF.PI / 180f)) return p.transform.position;
        }
        return null;
    }

    /// <summary>Of the eight key directions not straight into a wall, the one leading most directly away.</summary>
    private void HoldAwayFrom(Vector3 threat)
    {
        var at = PlayerAt;
        var away = Vector2.Normalize(Flat(at - threat));
        Vector2 best = away;
        float bestScore = float.NegativeInfinity;
        for (int i = 0; i < 8; i++)
        {
            float a = i * MathF.PI / 4f;
            var dir = new Vector2(MathF.Cos(a), MathF.Sin(a));
            if (Physics.Raycast(at, new Vector3(dir.X, 0f, dir.Y), 1.2f, StageLayers.SightMask)) continue;
            float score = Vector2.Dot(dir, away);
            if (score > bestScore) { bestScore = score; best = dir; }
        }
        HoldToward(at + new Vector3(best.X, 0f, best.Y), direct: true);
    }

    private void HoldToward(Vector3 target, bool direct = false)
    {
        var from = PlayerAt;
        var next = target;
        if (!direct && NavMesh.CalculatePath(from, target, NavMesh.AllAreas, _path) && _path.cornerCount > 0)
        {
            var corners = _path.corners;
            for (int i = 1; i < corners.Length; i++)
            {
                // Close corners count as reached, and so does one the path only doubles back to (on a mesh edge).
                if (Flat(corners[i] - from).Length() < 0.15f) continue;
                if (i + 1 < corners.Length && DoublesBack(Flat(corners[i] - from), Flat(corners[i + 1] - from))) continue;
                next = corners[i];
                break;
            }
        }
        var d = Flat(next - from);
        float len = d.Length();
        // Eight directions: an axis key is held when the way leans far enough along it. Keys already down stay
        // down, as under a finger, so no press is reported again.
        const float lean = 0.38f;
        bool go = len >= 0.05f;
        InputState.SetKey(KeyCode.D, go && d.X > lean * len);
        InputState.SetKey(KeyCode.A, go && d.X < -lean * len);
        InputState.SetKey(KeyCode.W, go && d.Y > lean * len);
        InputState.SetKey(KeyCode.S, go && d.Y < -lean * len);
    }

    private string PathText(Vector3 target)
    {
        if (!NavMesh.CalculatePath(PlayerAt, target, NavMesh.AllAreas, _path)) return _path.status.ToString();
        return string.Join(" ", _path.corners.ToArray().Select(Cell));
    }

    private static bool DoublesBack(Vector2 back, Vector2 ahead)
    {
        float cross = back.X * ahead.Y - back.Y * ahead.X;
        return Vector2.Dot(back, ahead) < 0f && MathF.Abs(cross) <= 0.05f * back.Length() * ahead.Length();
    }

    private static Vector2 Flat(Vector3 v) => new(v.X, v.Z);

    public static float FlatDistance(Vector3 a, Vector3 b) => Flat(a - b).Length();
}
