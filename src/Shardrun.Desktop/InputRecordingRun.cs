using System.Globalization;
using Shardrun.Content.Stages;
using Shardrun.Engine;
using Shardrun.Engine.Json;
using Shardrun.Game.Core;
using Shardrun.Game.Results;
using Shardrun.Game.Stage;

namespace Shardrun.Desktop;

/// <summary>
/// <c>--record-input FILE</c> and <c>--play-input FILE</c>: a whole session's input written from its first frame, or
/// a recording played back to its end and checked against how the recorded run ended (exit status 0 when it ends the
/// same way, 1 when it does not). A session recording starts the game from the save and preferences it was made
/// with; a stage recording (the kept runs in the data folder) starts its stage from the save it was made with. The
/// playback runs in a scratch data folder unless one is named, so it never touches the player's save.
/// </summary>
internal sealed class InputRecordingRun : IInputStage
{
    public const string SessionKind = "session";
    private readonly LaunchOptions _options;
    private readonly InputTape? _record;
    private readonly InputTape? _play;
    private readonly bool _playStage;
    private int _frame;
    public string? ScratchFolder { get; private set; }

    private InputRecordingRun(LaunchOptions options, InputTape? record, InputTape? play)
    {
        _options = options;
        _record = record;
        _play = play;
        _playStage = play is not null && play.meta.GetValueOrDefault("kind") != SessionKind;
    }

    /// <summary>The run the options ask for, or null; a recording that cannot be played stops the start with one line.</summary>
    public static InputRecordingRun? FromOptions(LaunchOptions options)
    {
        if (options.recordInput is not null) return new InputRecordingRun(options, new InputTape(), null);
        if (options.playInput is null) return null;
        var tape = InputTape.Load(options.playInput, out var problem);
        if (tape is null) throw new StartupException($"cannot play \"{options.playInput}\": {problem}");
        var build = tape.meta.GetValueOrDefault("build", "");
        if (build != Application.version)
            throw new StartupException($"cannot play \"{options.playInput}\": it was recorded by build {(build.Length > 0 ? build : "(unknown)")}, and this is build {Application.version}");
        if (tape.meta.GetValueOrDefault("kind") != SessionKind && !RunTapes.Playable(tape, null, out problem))
            throw new StartupException($"cannot play \"{options.playInput}\": {problem}");
        return new InputRecordingRun(options, null, tape);
    }

    /// <summary>Before the data folder is used: a playback gets its own folder holding the recorded save and preferences.</summary>
    public void PrepareDataFolder()
    {
        if (_play is null) return;
        if (_options.dataDir is null)
        {
            ScratchFolder = Path.Combine(Path.GetTempPath(), "shardrun-playback-" + Guid.NewGuid().ToString("N"));
            Directory.CreateDirectory(ScratchFolder);
            _options.dataDir = ScratchFolder;
        }
        var folder = Path.GetFullPath(_options.dataDir);
        Directory.CreateDirectory(folder);
        if (_play.meta.GetValueOrDefault("save") is { Length: > 0 } save)
            SaveFile.WriteAtomically(Path.Combine(folder, SaveFile.FileName), SaveCodec.Encode(save));
        if (_play.meta.GetValueOrDefault("prefs") is { Length: > 0 } prefs)
            File.WriteAllText(Path.Combine(folder, PlayerPrefs.FileName), prefs);
    }

    /// <summary>Right before the start scene loads: the seed, and what a session recording starts from.</summary>
    public void BeforeStart(string startScene)
    {
        if (_record is not null)
        {
            const int seed = 1;
            Shardrun.Engine.Random.InitState(seed);
            _record.meta["kind"] = SessionKind;
            _record.meta["stageTapes"] = RunTapes.Current is not null ? "1" : "0";
            _record.meta["build"] = Application.version;
            _record.meta["scene"] = startScene;
            _record.meta["seed"] = seed.ToString(CultureInfo.InvariantCulture);
            _record.meta["screenWidth"] = Screen.width.ToString(CultureInfo.InvariantCulture);
            _record.meta["screenHeight"] = Screen.height.ToString(CultureInfo.InvariantCulture);
            _record.meta["save"] = SaveFile.TryRead(SaveFile.DefaultPath, out var doc) ? doc : "";
            _record.meta["prefs"] = File.Exists(PlayerPrefs.FilePath) ? File.ReadAllText(PlayerPrefs.FilePath) : "";
        }
        else if (_play is not null && !_playStage)
        {
            Shardrun.Engine.Random.InitState(int.Parse(_play.meta.GetValueOrDefault("seed", "1"), CultureInfo.InvariantCulture));
        }
        else if (_play is not null)
        {
            RunTapes.Current?.Play(_play, load: false);
        }
    }

    /// <summary>
    /// Whether this run keeps the stage-run recorder (which also seeds each stage): a recording keeps it unless it is
    /// the demo's, a session playback exactly when its recording had it, a stage playback always.
    /// </summary>
    public bool WantsStageTapes => _record is not null ? !_options.demo : _playStage || _play!.meta.GetValueOrDefault("stageTapes") == "1";

    /// <summary>The scene a session playback starts at (the recorded one).</summary>
    public string? StartScene => _play is null ? null : _play.meta.GetValueOrDefault(_playStage ? "stage" : "scene");

    /// <summary>Before each tick: records the input, or puts the recorded input in its place; the step to tick by.</summary>
    public float Step(float hostStep)
    {
        if (_record is not null)
        {
            _record.Capture(hostStep);
            _frame++;
            return hostStep;
        }
        if (_play is not null && !_playStage && _frame < _play.FrameCount) return _play.Apply(_frame++);
        return hostStep;
    }

    /// <summary>True when a playback has played every recorded frame (and, for a stage, reached its results).</summary>
    public bool Done => _play is not null && (_playStage ? RunTapes.Current is { WatchDone: true } : _frame >= _play.FrameCount);

    /// <summary>At the end of the run: writes the recording, or checks the playback. Returns the exit status.</summary>
    public int Finish()
    {
        try
        {
            if (_record is not null)
            {
                _record.end["frames"] = _record.FrameCount.ToString(CultureInfo.InvariantCulture);
                _record.end["scene"] = SceneManager.GetActiveScene().name;
                _record.end["save"] = RunTapes.Digest(ZentGameManager.singleton?.gameData ?? "");
                if (!_record.Save(_options.recordInput!, out var problem))
                {
                    Console.Error.WriteLine($"Shardrun: the input recording could not be written to \"{_options.recordInput}\": {problem}");
                    return 1;
                }
                Debug.Log($"Input of {_record.FrameCount} frames recorded to {_options.recordInput}.");
                return 0;
            }
            if (_play is null) return 0;
            var (same, what) = _playStage ? CheckStage() : CheckSession();
            if (same) Console.WriteLine($"Shardrun: the playback ended as the recording did ({what}).");
            else Console.Error.WriteLine($"Shardrun: the playback did not end as the recording did: {what}");
            return same ? 0 : 1;
        }
        finally
        {
            if (ScratchFolder is not null) try { Directory.Delete(ScratchFolder, true); } catch (IOException) { } catch (UnauthorizedAccessException) { }
        }
    }

    private (bool, string) CheckSession()
    {
        var tape = _play!;
        if (_frame < tape.FrameCount) return (false, $"it stopped after {_frame} of {tape.FrameCount} frames");
        var scene = SceneManager.GetActiveScene().name;
        if (scene != tape.end.GetValueOrDefault("scene")) return (false, $"it ended in scene {scene}, the recording in {tape.end.GetValueOrDefault("scene")}");
        var save = RunTapes.Digest(ZentGameManager.singleton?.gameData ?? "");
        if (save != tape.end.GetValueOrDefault("save")) return (false, "the save document differs");
        return (true, $"{_frame} frames, scene {scene}, the same save document");
    }

    private (bool, string) CheckStage()
    {
        var tape = _play!;
        var lm = ZentLevelManager.singleton;
        var results = GameObject.FindObjectOfType<ZentResultsScreen>();
        if (RunTapes.Current is not { WatchDone: true } || !lm || results is null || !results.isActiveAndEnabled)
            return (false, "it did not reach the results");
        var result = RunTapes.Result(lm!, results);
        if (result != tape.end.GetValueOrDefault("result")) return (false, $"the results differ ({result}; recorded {tape.end.GetValueOrDefault("result")})");
        var save = RunTapes.Digest(ZentGameManager.singleton?.gameData ?? "");
        if (save != tape.end.GetValueOrDefault("save")) return (false, "the results were the same but the save document differs");
        return (true, result);
    }
}
