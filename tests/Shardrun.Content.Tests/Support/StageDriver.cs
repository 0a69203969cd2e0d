using Shardrun.Authoring;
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

    // The same caution as the demo's autopilot, so both walk the stage alike.
    private Vector3? Threat() => StageAutopilot.Threat(World, PlayerAt);

    private void HoldAwayFrom(Vector3 threat)
    {
        var away = StageAutopilot.AwayFrom(PlayerAt, threat);
        HoldToward(PlayerAt + new Vector3(away.X, 0f, away.Y), direct: true);
    }

    private void HoldToward(Vector3 target, bool direct = false)
    {
        var from = PlayerAt;
        var next = direct ? target : StageAutopilot.NextCorner(from, target, _path);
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

    private static Vector2 Flat(Vector3 v) => new(v.X, v.Z);

    public static float FlatDistance(Vector3 a, Vector3 b) => Flat(a - b).Length();
}
