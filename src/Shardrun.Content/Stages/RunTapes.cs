using System.Globalization;
using System.Security.Cryptography;
using System.Text;
using Shardrun.Game.Core;
using Shardrun.Game.Frontend;
using Shardrun.Game.Results;
using Shardrun.Game.Stage;

namespace Shardrun.Content.Stages;

/// <summary>
/// Records every stage run's input into the data folder and keeps the best run of each stage beside the records;
/// plays a kept run back through the real game (watching it) with the save document left untouched. The host calls
/// <see cref="BeforeTick"/> once per engine frame, after its devices filled the input and before the tick, and steps
/// the frame by what it returns.
/// </summary>
public sealed class RunTapes : IRunPlayback
{
    public const string Folder = "runs";
    public const string Extension = ".srtape";

    /// <summary>The world's run recorder, when its host runs one (the window and the headless runner do).</summary>
    public static RunTapes? Current { get => RunPlayback.Current as RunTapes; set => RunPlayback.Current = value; }

    /// <summary>Watch controls, read from the live input before the recording replaces it.</summary>
    public static readonly KeyCode PauseKey = KeyCode.P, FastKey = KeyCode.F, RestartKey = KeyCode.R, StopKey = KeyCode.Escape;
    public const int FastForward = 4;

    private InputTape? _recording;
    private ZentLevelManager? _recordingFor, _finishedFor;
    private string _recordingStage = "";
    private int _resultsFrames;

    // The ghost: where the player was every few frames, and the stage times the objective's items were done at, both
    // by the stage's own clock so a run stepped unevenly (the window) still lines up with another.
    public const int GhostEvery = 4;
    public const string GhostName = "Best Run Ghost";
    private readonly List<float> _trail = new();
    private readonly List<float> _splits = new();
    private int _lastRemaining = -1;
    private ZentMissionObjective? _lastObjective;

    private float[]? _ghost;
    private float[] _ghostSplits = [];
    private string _raceStage = "";
    private int _raceFrame = -1, _raceSplit;
    private GameObject? _ghostObject;
    private SpriteRenderer? _ghostSprite;

    /// <summary>The last split against the ghost: which item, and the seconds ahead (negative) or behind; and when it came.</summary>
    public (int item, float seconds, int atFrame)? LastSplit { get; private set; }
    public bool IsRacing => _ghost is not null;
    public int RaceFrame => Math.Max(0, _raceFrame);

    private InputTape? _watching;
    private string _watchStage = "";
    private int _watchFrame = -1;
    private string? _realGameData;
    private bool _watchPaused;
    private bool _pauseHeld, _restartHeld, _stopHeld;

    /// <summary>The seed the next stage build starts its random numbers from (a watched run's own, else a fresh one).</summary>
    private int? _nextSeed;
    private int _seedCounter = 1;
    private int _lastSeed;

    /// <summary>True while a kept run is being watched: the live input drives only the watch controls.</summary>
    public bool IsWatching => _watching is not null;
    public bool WatchPaused => _watchPaused;
    public string WatchedStage => _watchStage;

    /// <summary>Where stage <paramref name="stage"/>'s best run is kept.</summary>
    public static string BestPath(string stage) => Path.Combine(Application.persistentDataPath, Folder, stage + ".best" + Extension);

    /// <summary>Where the last run of stage <paramref name="stage"/> went.</summary>
    public static string LastPath(string stage) => Path.Combine(Application.persistentDataPath, Folder, stage + ".last" + Extension);

    /// <summary>
    /// Called by the stage build before anything in the stage draws a random number, so a run's stage starts from a
    /// seed the recording names. Without a recorder the random numbers go on as they were.
    /// </summary>
    public static void SeedStage()
    {
        var tapes = Current;
        if (tapes is null) return;
        int seed = tapes._nextSeed ?? unchecked(0x5EED + 7919 * tapes._seedCounter++);
        tapes._nextSeed = null;
        tapes._lastSeed = seed;
        Shardrun.Engine.Random.InitState(seed);
    }

    /// <summary>
    /// One engine frame is about to run. Returns how many ticks the host runs this frame (0 while a watched run is
    /// paused, <see cref="FastForward"/> while it is sped up) — the host calls <see cref="StepFor"/> before each.
    /// </summary>
    public int TicksThisFrame(InputFrame devices)
    {
        if (_watching is null) return 1;
        // The run's results were read and the stage left: the watch is over.
        if (_watchFrame >= 0 && SceneManager.GetActiveScene().name != _watchStage)
        {
            StopWatching(goBack: false);
            return 1;
        }
        // The recording replaces the input each frame, so the devices' keys are read from the host's frame before it
        // goes in, as held or not, and their edges worked out here; the release ends the watch, so the menu it leads to never sees the press.
        bool pause = devices.held.Contains(PauseKey), restart = devices.held.Contains(RestartKey), stop = devices.held.Contains(StopKey);
        bool pausePressed = pause && !_pauseHeld, restartPressed = restart && !_restartHeld, stopReleased = !stop && _stopHeld;
        (_pauseHeld, _restartHeld, _stopHeld) = (pause, restart, stop);
        if (pausePressed) _watchPaused = !_watchPaused;
        if (restartPressed) { Restart(); return 0; }
        if (stopReleased && _watchFrame >= 0) { StopWatching(goBack: true); return 1; }
        if (_watchPaused) return 0;
        return devices.held.Contains(FastKey) ? FastForward : 1;
    }

    /// <summary>The world's input stage for whichever recorder is current: records or replaces each frame's input.</summary>
    public sealed class Stage : IInputStage
    {
        public float Step(float hostStep) => Current?.StepFor(hostStep) ?? hostStep;
    }

    /// <summary>Before each tick: records or replaces the input and returns the time step to tick by.</summary>
    public float StepFor(float hostStep)
    {
        var lm = ZentLevelManager.singleton ? ZentLevelManager.singleton : null;
        if (_watching is not null) return WatchStep(lm, hostStep);
        Record(lm, hostStep);
        return hostStep;
    }

    // ---------------------------------------------------------------- recording

    private void Record(ZentLevelManager? lm, float step)
    {
        // Leaving the raced stage ends the race: the next run of it is an ordinary one.
        if (_ghost is not null && lm is null && _raceFrame >= 0) StopRacing();
        if (_recording is not null && !ReferenceEquals(lm, _recordingFor)) Abandon();
        if (_recording is null && lm is not null && !ReferenceEquals(lm, _finishedFor) && StageOrder.Story.Contains(SceneManager.GetActiveScene().name)) Begin(lm);
        if (_recording is null) return;
        _recording.Capture(step);
        Follow(lm!, _recording.FrameCount - 1, _trail, _splits);
        if (_ghost is not null) Race(lm!);
        // The results have stored the run once they have been up for a frame (their first frame ranks it). The stage's
        // own screens hold them, so no frame searches the scene for them.
        if (StageScene.InPlay?.screens.results is { } results && EngineObject.Alive(results) && results.isActiveAndEnabled && ++_resultsFrames >= 2) Finish(lm!, results);
    }

    private void Begin(ZentLevelManager lm)
    {
        _recording = new InputTape();
        _recordingFor = lm;
        _recordingStage = SceneManager.GetActiveScene().name;
        _resultsFrames = 0;
        _trail.Clear();
        _splits.Clear();
        _lastRemaining = -1;
        _lastObjective = null;
        if (_ghost is not null && _recordingStage != _raceStage) StopRacing();
        _raceFrame = -1;
        _raceSplit = 0;
        LastSplit = null;
        StartState(_recording, _recordingStage, _lastSeed);
    }

    /// <summary>What a run depends on, besides its input: written into the recording's fields.</summary>
    public static void StartState(InputTape tape, string stage, int seed)
    {
        var gm = ZentGameManager.singleton;
        var data = gm?.gameData ?? "";
        var doc = SaveDocument.Parse(data, out _);
        int stageIndex = StageOrder.Story.ToList().IndexOf(stage);
        tape.meta["build"] = Application.version;
        tape.meta["stage"] = stage;
        tape.meta["seed"] = seed.ToString(CultureInfo.InvariantCulture);
        tape.meta["screenWidth"] = Screen.width.ToString(CultureInfo.InvariantCulture);
        tape.meta["screenHeight"] = Screen.height.ToString(CultureInfo.InvariantCulture);
        tape.meta["save"] = data;
        tape.meta["progressionLevel"] = (EngineObject.Alive(gm) ? gm.getProgressionLevel() : 0).ToString(CultureInfo.InvariantCulture);
        tape.meta["powerLevel"] = Shardrun.Game.Actors.ZentPowerUpgrades.Level(doc).ToString(CultureInfo.InvariantCulture);
        tape.meta["difficulty"] = StealthDifficulty.Current.ToString();
        foreach (var key in new[] { GamePreferences.KeyboardBindingsKey, GamePreferences.PadBindingsKey })
            tape.meta[key] = PlayerPrefs.GetString(key, "");
        tape.meta["firstClear"] = (stageIndex >= 0 && !ZentCompletion.Cleared(doc, stageIndex) ? 1 : 0).ToString(CultureInfo.InvariantCulture);
    }

    private void Abandon()
    {
        // A run left without its results (a restart, quitting to the title) is kept as the last run only.
        if (_recording is not null && _recording.FrameCount > 0)
        {
            _recording.end["finished"] = "0";
            _recording.Save(LastPath(_recordingStage), out _);
        }
        _recording = null;
        _recordingFor = null;
    }

    private void Finish(ZentLevelManager lm, ZentResultsScreen results)
    {
        _finishedFor = lm;
        var tape = _recording!;
        EndState(tape, lm, results);
        tape.end["ghost"] = Convert.ToBase64String(System.Runtime.InteropServices.MemoryMarshal.AsBytes(_trail.ToArray().AsSpan()));
        tape.end["splits"] = string.Join(",", _splits.Select(static t => t.ToString("R", CultureInfo.InvariantCulture)));
        if (!tape.Save(LastPath(_recordingStage), out var problem)) Debug.LogWarning($"The run of {_recordingStage} was not recorded: {problem}");
        KeepIfBest(tape, _recordingStage);
        _recording = null;
        _recordingFor = null;
    }

    /// <summary>How a run ended: the frame, the figures the results show and a digest of the save document.</summary>
    public static void EndState(InputTape tape, ZentLevelManager lm, ZentResultsScreen results)
    {
        tape.end["finished"] = "1";
        tape.end["frames"] = tape.FrameCount.ToString(CultureInfo.InvariantCulture);
        tape.end["result"] = Result(lm, results);
        tape.end["grade"] = ZentStageRanking.OverallGrade(results.totalReward).ToString(CultureInfo.InvariantCulture);
        tape.end["time"] = lm.timeTaken.ToString("R", CultureInfo.InvariantCulture);
        tape.end["save"] = Digest(ZentGameManager.singleton?.gameData ?? "");
    }

    /// <summary>The run's figures in one line, as compared between a run and its replay.</summary>
    public static string Result(ZentLevelManager lm, ZentResultsScreen results) => string.Create(CultureInfo.InvariantCulture,
        $"time={lm.timeTaken:R} shards={lm.shardsCollected} lost={lm.livesLost} streak={lm.maxStreak} bonus={results.checkObjects(lm.bonusShards)} secrets={results.checkObjects(lm.secretFiles)} reward={results.totalReward}");

    public static string Digest(string text) => Convert.ToHexString(SHA256.HashData(Encoding.UTF8.GetBytes(text)));

    /// <summary>Keeps <paramref name="tape"/> as the stage's best run when its grade is better, or equal and faster.</summary>
    public static bool KeepIfBest(InputTape tape, string stage)
    {
        var path = BestPath(stage);
        var best = File.Exists(path) ? InputTape.Load(path, out _) : null;
        if (best is not null && best.meta.GetValueOrDefault("build") == tape.meta.GetValueOrDefault("build") && !Better(tape, best)) return false;
        if (!tape.Save(path, out var problem))
        {
            Debug.LogWarning($"The best run of {stage} was not kept: {problem}");
            return false;
        }
        Debug.Log($"Best run of {stage} kept (grade {tape.end.GetValueOrDefault("grade")}, {tape.end.GetValueOrDefault("time")} s).");
        return true;
    }

    private static bool Better(InputTape a, InputTape b)
    {
        int ga = int.Parse(a.end.GetValueOrDefault("grade", "3"), CultureInfo.InvariantCulture);
        int gb = int.TryParse(b.end.GetValueOrDefault("grade"), CultureInfo.InvariantCulture, out var g) ? g : 3;
        if (ga != gb) return ga < gb;
        float ta = float.Parse(a.end.GetValueOrDefault("time", "0"), CultureInfo.InvariantCulture);
        return !float.TryParse(b.end.GetValueOrDefault("time"), CultureInfo.InvariantCulture, out var tb) || ta < tb;
    }

    // ---------------------------------------------------------------- watching

    /// <summary>
    /// Checks that a recording can be played by this build for <paramref name="stage"/>; the reason when it cannot.
    /// </summary>
    public static bool Playable(InputTape tape, string? stage, out string problem)
    {
        problem = "";
        var build = tape.meta.GetValueOrDefault("build", "");
        if (build != Application.version) problem = $"it was recorded by build {(build.Length > 0 ? build : "(unknown)")}, and this is build {Application.version}";
        else if (!StageOrder.Story.Contains(tape.meta.GetValueOrDefault("stage", ""))) problem = $"it is of a stage this build does not have (\"{tape.meta.GetValueOrDefault("stage")}\")";
        else if (stage is not null && tape.meta["stage"] != stage) problem = $"it is a run of {tape.meta["stage"]}, not of {stage}";
        else if (!int.TryParse(tape.meta.GetValueOrDefault("seed"), CultureInfo.InvariantCulture, out _)) problem = "it names no seed";
        return problem.Length == 0;
    }

    /// <summary>
    /// Starts watching the kept best run of <paramref name="stage"/>: the stage loads from the recorded save document
    /// (a scratch copy: nothing is saved while watching) and seed, and the recorded input drives it.
    /// </summary>
    public bool HasPlayableBest(string stage) => InputTape.Load(BestPath(stage), out _) is { } tape && Playable(tape, stage, out _);

    public bool Watch(string stage, out string problem)
    {
        var tape = InputTape.Load(BestPath(stage), out problem);
        if (tape is null || !Playable(tape, stage, out problem)) return false;
        Play(tape);
        return true;
    }

    /// <summary>Plays <paramref name="tape"/> from the start of its stage (loaded here, or by the caller when not <paramref name="load"/>).</summary>
    public void Play(InputTape tape, bool load = true)
    {
        _watching = tape;
        _watchStage = tape.meta["stage"];
        var gm = ZentGameManager.singleton;
        if (EngineObject.Alive(gm) && _realGameData is null) _realGameData = gm.gameData;
        if (EngineObject.Alive(gm)) gm.gameData = tape.meta.GetValueOrDefault("save", gm.gameData);
        SaveFile.Held = true;
        StealthDifficulty.Override = Enum.TryParse<Difficulty>(tape.meta.GetValueOrDefault("difficulty"), out var d) ? d : Difficulty.Standard;
        GamePreferences.RecordedBindings = new Dictionary<string, string>
        {
            [GamePreferences.KeyboardBindingsKey] = tape.meta.GetValueOrDefault(GamePreferences.KeyboardBindingsKey, ""),
            [GamePreferences.PadBindingsKey] = tape.meta.GetValueOrDefault(GamePreferences.PadBindingsKey, ""),
        };
        Restart(load);
    }

    private void Restart(bool load = true)
    {
        if (_watching is null) return;
        _watchFrame = -1;
        _watchPaused = false;
        var gm = ZentGameManager.singleton;
        if (EngineObject.Alive(gm)) gm.gameData = _watching.meta.GetValueOrDefault("save", gm.gameData);
        _nextSeed = int.Parse(_watching.meta["seed"], CultureInfo.InvariantCulture);
        if (load) LoadStage(_watchStage);
    }

    private float WatchStep(ZentLevelManager? lm, float hostStep)
    {
        var tape = _watching!;
        if (_watchFrame < 0)
        {
            // The recording starts on the stage's first frame: wait for the stage, with no input.
            if (lm is null || SceneManager.GetActiveScene().name != _watchStage) { InputState.Clear(); return hostStep; }
            _watchFrame = 0;
        }
        if (_watchFrame >= tape.FrameCount) return hostStep; // the run is over: the viewer reads the results
        return tape.Apply(_watchFrame++);
    }

    /// <summary>True once every recorded frame has been played.</summary>
    public bool WatchDone => _watching is not null && _watchFrame >= _watching.FrameCount;

    /// <summary>Frames of the watched run played so far.</summary>
    public int WatchFrame => Math.Max(0, _watchFrame);

    /// <summary>Ends watching: the player's own save document comes back, and saving is allowed again.</summary>
    public void StopWatching(bool goBack)
    {
        _watching = null;
        _watchFrame = -1;
        var gm = ZentGameManager.singleton;
        if (EngineObject.Alive(gm) && _realGameData is not null) gm.gameData = _realGameData;
        _realGameData = null;
        SaveFile.Held = false;
        StealthDifficulty.Override = null;
        GamePreferences.RecordedBindings = null;
        InputState.Clear();
        if (goBack) SceneManager.LoadScene(Shardrun.Content.Scenes.ReplayScene.Name);
    }

    // ---------------------------------------------------------------- ghost

    /// <summary>Notes the player's place every few frames and each frame an item of the objective is done on.</summary>
    private void Follow(ZentLevelManager lm, int frame, List<float> trail, List<float> splits)
    {
        var player = StageScene.InPlay?.world.player;
        if (frame % GhostEvery == 0)
        {
            var p = EngineObject.Alive(player) ? player.transform.position : Vector3.Zero;
            trail.Add(lm.timeTaken); trail.Add(p.X); trail.Add(p.Y); trail.Add(p.Z);
        }
        var objective = ZentMissionObjective.singleton;
        int remaining = EngineObject.Alive(objective) && EngineObject.Alive(objective.counting) ? Shardrun.Game.Stage.ZentGameGUI.CountItems(objective.counting) : 0;
        // An item done, or an objective finished and the next one begun.
        if ((ReferenceEquals(objective, _lastObjective) && remaining < _lastRemaining) || (_lastObjective is not null && !ReferenceEquals(objective, _lastObjective)))
            splits.Add(lm.timeTaken);
        _lastObjective = objective;
        _lastRemaining = remaining;
    }

    /// <summary>
    /// Races the stage's best run: the stage plays as usual while a translucent courier walks the best run's path,
    /// and each objective item done shows how far ahead or behind of it the player is.
    /// </summary>
    public bool Race(string stage, out string problem)
    {
        var tape = InputTape.Load(BestPath(stage), out problem);
        if (tape is null || !Playable(tape, stage, out problem)) return false;
        try
        {
            var bytes = Convert.FromBase64String(tape.end.GetValueOrDefault("ghost", ""));
            _ghost = System.Runtime.InteropServices.MemoryMarshal.Cast<byte, float>(bytes).ToArray();
        }
        catch (FormatException) { _ghost = null; }
        if (_ghost is null || _ghost.Length < 4) { problem = "it has no ghost to race"; _ghost = null; return false; }
        _ghostSplits = tape.end.GetValueOrDefault("splits", "").Split(',', StringSplitOptions.RemoveEmptyEntries)
            .Select(static t => float.TryParse(t, CultureInfo.InvariantCulture, out var f) ? f : -1f).Where(static f => f >= 0f).ToArray();
        _raceStage = stage;
        _raceFrame = -1;
        LoadStage(stage);
        return true;
    }

    /// <summary>Loads a stage as the scene transition leaves one: not paused, no cutscene, time running.</summary>
    private static void LoadStage(string stage)
    {
        if (ZentGameManager.singleton is { } gm && gm)
        {
            gm.pause = false;
            gm.cutscene = false;
        }
        Time.timeScale = 1f;
        SceneManager.LoadScene(stage);
    }

    public void StopRacing()
    {
        _ghost = null;
        _raceStage = "";
        if (EngineObject.Alive(_ghostObject)) GameObject.Destroy(_ghostObject);
        _ghostObject = null;
        _ghostSprite = null;
    }

    /// <summary>The ghost's place at a stage time of its run (between the noted places; its last place after its end).</summary>
    public static Vector3 GhostAt(float[] ghost, float time)
    {
        int points = ghost.Length / 4;
        // The noted times only grow: find the pair around the time.
        int lo = 0, hi = points - 1;
        while (lo < hi)
        {
            int mid = (lo + hi + 1) / 2;
            if (ghost[mid * 4] <= time) lo = mid; else hi = mid - 1;
        }
        int a = lo, b = Math.Min(points - 1, a + 1);
        var pa = new Vector3(ghost[a * 4 + 1], ghost[a * 4 + 2], ghost[a * 4 + 3]);
        var pb = new Vector3(ghost[b * 4 + 1], ghost[b * 4 + 2], ghost[b * 4 + 3]);
        float span = ghost[b * 4] - ghost[a * 4];
        return span > 0f ? Vector3.Lerp(pa, pb, Math.Clamp((time - ghost[a * 4]) / span, 0f, 1f)) : pa;
    }

    private void Race(ZentLevelManager lm)
    {
        _raceFrame = _recording!.FrameCount - 1;
        var player = StageScene.InPlay?.world.player;
        if (_ghostObject is null && EngineObject.Alive(player))
        {
            _ghostObject = new GameObject(GhostName);
            var look = player.GetComponentInChildren<SpriteRenderer>();
            _ghostSprite = _ghostObject.AddComponent<SpriteRenderer>();
            if (look is not null)
            {
                _ghostObject.transform.rotation = look.transform.rotation;
                _ghostObject.transform.localScale = look.transform.lossyScale;
                _ghostSprite.sortingOrder = look.sortingOrder - 1;
            }
            _ghostSprite.color = new Color(0.55f, 0.95f, 1f, 0.45f);
        }
        if (EngineObject.Alive(_ghostObject) && EngineObject.Alive(_ghostSprite))
        {
            var look = EngineObject.Alive(player) ? player.GetComponentInChildren<SpriteRenderer>() : null;
            var offset = look is not null && EngineObject.Alive(player) ? look.transform.position - player.transform.position : Vector3.Zero;
            _ghostObject.transform.position = GhostAt(_ghost!, lm.timeTaken) + offset;
            if (look is not null) { _ghostSprite.sprite = look.sprite; _ghostSprite.flipX = look.flipX; }
        }
        // A split: this run did its next item; compare with the frame the best run did it on.
        while (_raceSplit < _splits.Count)
        {
            float mine = _splits[_raceSplit];
            if (_raceSplit < _ghostSplits.Length)
                LastSplit = (_raceSplit, mine - _ghostSplits[_raceSplit], _raceFrame);
            _raceSplit++;
        }
    }
}
