using BenchmarkDotNet.Attributes;
using Shardrun.Content;
using Shardrun.Content.Prefabs;
using Shardrun.Content.Stages;
using Shardrun.Engine;
using Shardrun.Game.Actors;
using Shardrun.Game.Frontend;

namespace Shardrun.Bench;

/// <summary>Builds the shipped Depot stage headless, as the game does before its first frame.</summary>
internal static class DepotStage
{
    public static string UseTempSaveFolder()
    {
        // Nothing here may touch the player's real save.
        var dir = Path.Combine(Path.GetTempPath(), "shardrun-bench-" + Environment.ProcessId);
        Directory.CreateDirectory(dir);
        Application.SetPersistentDataPath(dir);
        return dir;
    }

    public static void Quiet()
    {
        Debug.SetConsole(false);
        // The capture keeps every line; a benchmark that logs each frame would fill it and measure the list.
        Debug.Capture.Clear();
    }

    public static StageWorld Build(Func<string, string>? edit = null)
    {
        Shardrun.Engine.Engine.Reset();
        Quiet(); // the log belongs to the world the reset made
        InputState.Clear();
        Shardrun.Engine.Random.InitState(7);
        GameManagerPrefab.Create();
        DefaultBindings.Apply(new GameObject("Inputs").AddComponent<ZentGamePadInputs>());
        var asset = Resources.Load<TextAsset>("Stages/Depot") ?? throw new InvalidOperationException("the Depot stage is missing");
        var world = StageBuilder.Build(StageMap.Parse("Depot", edit is null ? asset.text : edit(asset.text)));
        Shardrun.Engine.Engine.Commit();
        return world;
    }

    /// <summary>The Depot scene as the game loads it: the stage world with its HUD, death, pause and results screens.</summary>
    public static ZentEntityPlayer LoadScene()
    {
        Shardrun.Engine.Engine.Reset();
        InputState.Clear();
        Shardrun.Engine.Random.InitState(7);
        SceneList.RegisterAll();
        if (!SceneManager.LoadScene(StageScene.Depot)) throw new InvalidOperationException("the Depot scene is not registered");
        Shardrun.Engine.Engine.Commit();
        return GameObject.FindObjectOfType<ZentEntityPlayer>() ?? throw new InvalidOperationException("the Depot scene has no player");
    }

    /// <summary>Starts loading the Depot scene in steps, as the game does after the intro; the frames run it.</summary>
    public static AsyncOperation LoadSceneAsync()
    {
        Shardrun.Engine.Engine.Reset();
        Quiet();
        InputState.Clear();
        Shardrun.Engine.Random.InitState(7);
        SceneList.RegisterAll();
        // The game manager is kept from the title on, so a stage the player reaches finds it in place.
        Shardrun.Content.Scenes.SceneBasics.GameManager();
        Shardrun.Engine.Engine.Commit();
        return SceneManager.LoadSceneAsync(StageScene.Depot) ?? throw new InvalidOperationException("the Depot scene is not registered");
    }

    public static void Cleanup(string dir)
    {
        Shardrun.Engine.Engine.Reset();
        InputState.Clear();
        Application.SetPersistentDataPath(null);
        try { Directory.Delete(dir, true); } catch (IOException) { }
    }
}

/// <summary>
/// One 60 fps frame of the shipped Depot stage: every behaviour, physics step, routine and animation, with the
/// player walking back and forth across the start yard (D held for two seconds, then A) while the wardens patrol.
/// <see cref="Screens"/> off builds the stage world alone, as the stage tests do; on, it loads the Depot scene as
/// the game does, with its HUD and screens. The frame budget is 16.7 ms; this is the game logic's share, without
/// drawing.
/// </summary>
[ShortRunJob]
[MemoryDiagnoser]
public class StageFrameBenchmarks
{
    private const float Dt = 1f / 60f;
    private const int LegFrames = 120;

    [Params(false, true)]
    public bool Screens;

    private string _dir = "";
    private ZentEntityPlayer _player = null!;
    private int _frame;

    [GlobalSetup]
    public void Setup()
    {
        DepotStage.Quiet();
        _dir = DepotStage.UseTempSaveFolder();
        _player = Screens ? DepotStage.LoadScene() : DepotStage.Build().player ?? throw new InvalidOperationException("the Depot stage has no player");
        // Four legs of the walk: starts, first paths and pooled objects are all made by then.
        var body = _player.transform;
        float west = float.MaxValue, east = float.MinValue;
        for (int i = 0; i < 4 * LegFrames; i++)
        {
            Frame();
            west = MathF.Min(west, body.position.X);
            east = MathF.Max(east, body.position.X);
        }
        // A frame that only measured a player stuck at a wall (or caught) would mean little.
        if (east - west < 2f) throw new InvalidOperationException($"the player did not walk (x stayed within {west}..{east})");
        if (Debug.Capture.Entries.Any(e => e.level == LogLevel.Error))
            throw new InvalidOperationException("the stage logged errors while warming up: " + string.Join(" | ", Debug.Capture.Messages(LogLevel.Error)));
    }

    [GlobalCleanup]
    public void Cleanup()
    {
        Console.WriteLine($"// after {_frame} frames the player is at {_player.transform.position}");
        DepotStage.Cleanup(_dir);
    }

    [Benchmark]
    public void Frame()
    {
        bool east = (_frame++ / LegFrames) % 2 == 0;
        InputState.SetKey(KeyCode.D, east);
        InputState.SetKey(KeyCode.A, !east);
        Shardrun.Engine.Engine.Tick(Dt);
        InputState.EndFrame();
    }
}

/// <summary>Loading the Depot stage: parse the stage file, make its objects and bake its navigation mesh.</summary>
[ShortRunJob]
[MemoryDiagnoser]
public class StageBuildBenchmarks
{
    private string _dir = "";

    [GlobalSetup]
    public void Setup()
    {
        DepotStage.Quiet();
        _dir = DepotStage.UseTempSaveFolder();
    }

    [GlobalCleanup]
    public void Cleanup() => DepotStage.Cleanup(_dir);

    /// <summary>Includes resetting the engine (dropping the previous build) and making the game manager.</summary>
    [Benchmark]
    public bool BuildDepot()
    {
        // An iteration-cleanup hook would force one build per iteration, which a single collection skews;
        // clearing the log here keeps it small at no measurable cost.
        Debug.Capture.Clear();
        return NavMesh.hasMesh & DepotStage.Build().problems.Count == 0;
    }
}
