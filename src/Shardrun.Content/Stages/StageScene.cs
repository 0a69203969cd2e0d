using Shardrun.Content.Scenes;
using Shardrun.Game.Core;
using Shardrun.Game.Frontend;
using Shardrun.Game.Results;
using Shardrun.Game.Stage;

namespace Shardrun.Content.Stages;

/// <summary>The screens a stage scene shows over its world.</summary>
public sealed class StageScreens
{
    public ZentGameGUI? hud;
    public ZentDeathScreen? death;
    /// <summary>The death screen's panel: shown when caught, hidden when play goes on.</summary>
    public GameObject? deathPanel;
    /// <summary>Shown instead of going on when no lives are left: continue from the checkpoint or quit.</summary>
    public GameObject? gameOverPanel;
    /// <summary>The game-over panel's continue button.</summary>
    public Button? continueButton;
    public GameObject? pausePanel;
    public ZentResultsScreen? results;
    /// <summary>The results screen's root, shown when the player reaches the exit.</summary>
    public GameObject? resultsPanel;
}

/// <summary>
/// A stage scene: the kept game manager (made here when a stage is started directly), the bindings, the scene
/// transition, the world from the stage map, the screens, and the wiring between them: pickups and checkpoints
/// (in the world builder), the catch through the HUD's death hook into the death screen and back, and the exit
/// into the results.
/// </summary>
public static class StageScene
{
    public const string Depot = "Depot";

    /// <summary>Builds the stage's screens over the world; replaced by the full screens when they are available.</summary>
    public static Func<StageWorld, StageScreens>? screens { get => _screens.Value; set => _screens.Value = value; }
    private static readonly WorldLocal<Func<StageWorld, StageScreens>?> _screens = new(keepOnReset: true);

    /// <summary>A stage scene's world and screens, kept on the scene it was built into (the recorder, the autopilot and tests reach its parts through them).</summary>
    public sealed record Handles(StageWorld world, StageScreens screens);

    /// <summary>The stage in the active scene; null when the active scene is not a stage.</summary>
    public static Handles? InPlay => SceneManager.GetActiveScene().Handles<Handles>();

    /// <summary>Registers every shipped stage as a scene of its own name.</summary>
    public static void Register()
    {
        foreach (var stage in StageOrder.Story) SceneManager.Register(SceneDefinition.Stepped(stage, () => Preload(stage), p => Steps(stage, p)));
    }

    /// <summary>A stage read and its navigation mesh baked ahead of its build.</summary>
    public sealed record PreparedStage(StageMap map, NavMeshBake? navigation);

    /// <summary>
    /// The slow part of a load, on a worker thread: decode the stage's pictures and sounds, read its map and bake
    /// its navigation mesh, and for the run's first stage load play the stage in a scratch world
    /// (<see cref="StageWarmUp"/>). Null when the map is missing or refused: the build then says why, as a load at
    /// once does.
    /// </summary>
    public static PreparedStage? Preload(string stageName)
    {
        var prepared = Prepare(stageName);
        if (prepared is not null) StageWarmUp.RunOnce(stageName);
        return prepared;
    }

    // The map is read first: the pictures and sounds it names are decoded beside the bake, which is the longer part.
    private static PreparedStage? Prepare(string stageName)
    {
        var text = Resources.Load<TextAsset>("Stages/" + stageName)?.text;
        var map = text is null ? null : StageMap.Parse(stageName, text);
        var world = EngineWorld.Current;
        var assets = Task.Run(() => world.Run(() =>
        {
            PreloadSheets();
            PreloadAssets(map);
        }));
        try
        {
            if (map is null || map.LoadRefusal() is not null) return null;
            return new PreparedStage(map, LoadMesh(map, text!));
        }
        finally
        {
            assets.Wait();
        }
    }

    private static void PreloadSheets()
    {
        SpriteSheets.Get("Sprites/player");
        SpriteSheets.Get("Sprites/warden");
        SpriteSheets.Get("Sprites/shard");
    }

    private static void PreloadAssets(StageMap? map)
    {
        Resources.Preload<AudioClip>([map?.Header("music", "Audio/Music/calm") ?? "Audio/Music/calm", "Audio/Music/chase"]);
        Resources.Preload<Texture2D>(map is null
            ? ["Textures/floor_metal", "Textures/floor_grass", "Textures/floor_tile", "Textures/wall_side"]
            : [.. new[] { "floor_1", "floor_2", "floor_3", "wall", "block" }.Select(f => StageBuilder.LookTexture(map, f, "Textures/floor_metal")).Distinct()]);
    }

    // A start scene's map, read ahead, and its mesh, baked from the map beside the decoding of what it names (or read
    // as an earlier start baked it), with what to log about a kept mesh that could not be used.
    private sealed record Ahead(string name, Task<StageMap?> map, Task<AheadMesh?> navigation);
    private sealed record AheadMesh(NavMeshBake? bake, string? note);
    private static readonly WorldLocal<Ahead?> _ahead = new();

    /// <summary>Where a stage's baked mesh is kept below a data folder.</summary>
    public static string NavigationFile(string dataFolder, string stageName) => Path.Combine(dataFolder, "cache", "navigation", stageName + ".navmesh");

    /// <summary>
    /// The data folder a stage load keeps its baked mesh in and reads it back from on later loads, in this run or
    /// the next (the game sets it once its data folder is known); null bakes every load and keeps nothing.
    /// </summary>
    public static string? meshFolder { get => _meshFolder.Value; set => _meshFolder.Value = value; }
    private static readonly WorldLocal<string?> _meshFolder = new(keepOnReset: true);

    // A load's mesh, read as an earlier load kept it or baked (and kept) here; a kept file it could not use is said.
    // Reads the map alone, so a load's worker may call it.
    private static NavMeshBake LoadMesh(StageMap map, string text)
    {
        var folder = meshFolder;
        var mesh = MeshAhead(map, text, folder is null ? null : NavigationFile(folder, map.name));
        if (mesh.note is { } note) Debug.LogWarning(note);
        return mesh.bake!;
    }

    /// <summary>
    /// Starts reading the named stage, baking its mesh and decoding its pictures and sounds on worker threads for a
    /// load at once that comes soon (the run's start scene), so its build finds them done instead of doing them
    /// itself. No warm-up: a load at once has no loading screen to hide it behind. The build waits for what it
    /// needs, so what it makes is the same. With a data folder the mesh is kept there once baked, and a later
    /// start of the same stage by the same build reads it back instead of baking it again.
    /// </summary>
    public static void PrepareAhead(string stageName, string? dataFolder = null)
    {
        var world = EngineWorld.Current;
        Task<T?> Run<T>(Func<T?> work) where T : class => Task.Run(() => world.Run(() => Guarded(work)));
        string? text = null;
        var map = Run(() =>
        {
            text = Resources.Load<TextAsset>("Stages/" + stageName)?.text;
            return text is null ? null : StageMap.Parse(stageName, text);
        });
        var kept = dataFolder is null ? null : NavigationFile(dataFolder, stageName);
        // Nothing bakes beside it to ready the mesh code sooner: on a busy machine such a warm-up cost more processor
        // time than it saved the bake.
        var navigation = Run(() => map.Result is { } m && m.LoadRefusal() is null ? MeshAhead(m, text!, kept) : null);
        Run<object>(() =>
        {
            PreloadSheets();
            PreloadAssets(map.Result);
            return null;
        });
        _ahead.Value = new Ahead(stageName, map, navigation);
    }

    // The kept mesh when it was baked from this very map by this very build, else a bake, kept for the next start.
    private static AheadMesh MeshAhead(StageMap map, string text, string? kept)
    {
        var settings = StageBuilder.NavigationSettings(map);
        if (kept is null) return new AheadMesh(NavMesh.BakeAhead(settings), null);
        var key = NavigationKey(map.name, text);
        string? note = null;
        if (ReadKept(kept) is { } bytes)
        {
            if (NavMeshFile.Read(bytes, key, settings, out var problem) is { } read) return new AheadMesh(read, null);
            // Another build's or another map's mesh is only out of date; a damaged one is worth a line.
            if (problem is not null) note = $"NAVIGATION: the kept mesh \"{kept}\" was not used ({problem}); baked it again.";
        }
        var bake = NavMesh.BakeAhead(settings);
        note = Keep(bake, key, kept) ?? note;
        return new AheadMesh(bake, note);
    }

    // What the mesh is baked from: the game's build that turns a map into bake settings, and the stage file.
    private static byte[] NavigationKey(string stageName, string text) =>
        [.. typeof(StageScene).Module.ModuleVersionId.ToByteArray(), .. System.Text.Encoding.UTF8.GetBytes(stageName + "\n" + text)];

    private const long MaxKeptBytes = 256L << 20;

    private static byte[]? ReadKept(string file)
    {
        try
        {
            using var f = new FileStream(file, FileMode.Open, FileAccess.Read, FileShare.Read);
            if (f.Length > MaxKeptBytes) return null;
            var bytes = new byte[f.Length];
            f.ReadExactly(bytes);
            return bytes;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            return null;
        }
    }

    // Written beside and moved into place, so a start never reads half a file; a failure only costs the next start
    // its bake, and is said.
    private static string? Keep(NavMeshBake bake, byte[] key, string file)
    {
        // A part file of its own, so two loads (or two game processes) keeping the same stage at once don't clash;
        // both write the same bytes, and the later move wins.
        var part = $"{file}.{Guid.NewGuid():N}.part";
        try
        {
            Directory.CreateDirectory(Path.GetDirectoryName(file)!);
            bool written;
            using (var f = new FileStream(part, FileMode.Create, FileAccess.Write, FileShare.None))
                written = NavMeshFile.Write(bake, key, f);
            if (written) File.Move(part, file, overwrite: true);
            else File.Delete(part);
            return null;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            try { File.Delete(part); } catch (Exception e2) when (e2 is IOException or UnauthorizedAccessException) { }
            return $"NAVIGATION: could not keep the baked mesh in \"{file}\": {e.Message}";
        }
    }

    private static T? Guarded<T>(Func<T?> work) where T : class
    {
        try { return work(); }
        catch (Exception e) { Debug.LogException(e); return null; }
    }

    // The work started ahead for this stage, if any; taken once.
    private static Ahead? TakeAhead(string stageName)
    {
        if (_ahead.Value is not { } ahead || ahead.name != stageName) return null;
        _ahead.Value = null;
        return ahead;
    }

    public static StageWorld? Build(string stageName) => Build(() => StageBuilder.BuildFromResources(stageName, LoadMesh));

    /// <summary>
    /// A stage scene in steps, from what its load prepared (or, when nothing was, from its resources in the first
    /// step): the kept manager, bindings and transition, the world's own steps, then the screens and their wiring.
    /// </summary>
    public static System.Collections.IEnumerable Steps(string stageName, PreparedStage? prepared)
    {
        Func<NavMeshBake?>? bakedAhead = null;
        if (prepared is null && TakeAhead(stageName) is { } ahead)
        {
            // A refused map goes the way of a load at once, which says why.
            if (ahead.map.Result is { } m && m.LoadRefusal() is null)
            {
                prepared = new PreparedStage(m, null);
                bakedAhead = () =>
                {
                    var mesh = ahead.navigation.Result;
                    if (mesh?.note is { } note) Debug.LogWarning(note);
                    return mesh?.bake;
                };
            }
        }
        if (prepared is null)
        {
            Build(stageName);
            yield break;
        }
        // Before anything in the stage draws a random number: a recorded run names the seed its stage started from.
        RunTapes.SeedStage();
        var gm = SceneBasics.GameManager();
        DefaultBindings.Apply(new GameObject("Inputs").AddComponent<ZentGamePadInputs>());
        var transition = SceneBasics.Transition();
        yield return null;
        var world = new StageWorld { map = prepared.map, assets = new StageAssets() };
        foreach (var step in StageBuilder.Steps(world, prepared.navigation, bakedAhead)) yield return step;
        var ui = screens?.Invoke(world) ?? new StageScreens();
        Wire(world, ui, gm, transition);
        // The screens go in with the world's last step, so the step of its own that the first-time work takes
        // leaves the scene going in on the frame it always has.
        SceneManager.PrepareBeforeWake();
        yield return null;
        // Handed out with the wake: whoever finds the stage in play finds it awake.
        SceneManager.GetActiveScene().handles = new Handles(world, ui);
    }

    /// <summary>A stage scene from a map read elsewhere (a stage file).</summary>
    public static StageWorld? Build(StageMap map) => Build(() => StageBuilder.Build(map));

    private static StageWorld? Build(Func<StageWorld?> buildWorld)
    {
        // Before anything in the stage draws a random number: a recorded run names the seed its stage started from.
        RunTapes.SeedStage();
        var gm = SceneBasics.GameManager();
        DefaultBindings.Apply(new GameObject("Inputs").AddComponent<ZentGamePadInputs>());
        var transition = SceneBasics.Transition();
        var world = buildWorld();
        if (world is null) return null;
        var ui = screens?.Invoke(world) ?? new StageScreens();
        Wire(world, ui, gm, transition);
        SceneManager.GetActiveScene().handles = new Handles(world, ui);
        return world;
    }

    /// <summary>The catch, the death screen's two ways out, the exit and the pause.</summary>
    public static void Wire(StageWorld world, StageScreens ui, ZentGameManager gm, ZentSceneTransition transition)
    {
        var level = world.level;
        var latchGo = new GameObject("Death Sequence");
        latchGo.transform.SetParent(world.root.transform, false);
        var latch = latchGo.AddComponent<DeathLatch>();
        latch.hud = ui.hud;
        latch.level = level;
        latch.gameManager = gm;
        latch.caughtSound = world.assets.Clip("Audio/Sfx/caught");
        latch.source = world.sfx;
        foreach (var hit in world.hitTriggers) hit.enterEvent.Add(latch.caught);

        if (ui.hud is not null)
        {
            // The HUD's death hook runs the sequence: stop play, count the death, show the panel with the lost
            // life still on it, then take it away and choose between going on and game over.
            ui.hud.onDie.Add(gm.doCutscene, true);
            ui.hud.onDie.Add(level.die);
            if (ui.deathPanel is not null) ui.hud.onDie.Add(ui.deathPanel.SetActive, true);
            var steps = latchGo.AddComponent<ZentDelayedEventChain>();
            steps.death = ui.death;
            ui.hud.onDie.Add(steps.run);
        }
        else
        {
            // Without screens a catch still costs a life and sends the player back.
            latch.direct = true;
        }

        if (ui.death is not null)
        {
            ui.death.onContinue.Add(level.reset);
            if (ui.deathPanel is not null) ui.death.onContinue.Add(ui.deathPanel.SetActive, false);
            ui.death.onContinue.Add(gm.doCutscene, false);
            ui.death.onContinue.Add(latch.release);
            if (ui.gameOverPanel is not null)
            {
                ui.death.onGameOver.Add(ui.gameOverPanel.SetActive, true);
                if (ui.continueButton is not null)
                {
                    ui.death.onGameOver.Add(ui.continueButton.Select);
                    ui.continueButton.onClick.Add(level.restoreToCheckpoint);
                    ui.continueButton.onClick.Add(level.reset);
                    ui.continueButton.onClick.Add(ui.gameOverPanel.SetActive, false);
                    if (ui.deathPanel is not null) ui.continueButton.onClick.Add(ui.deathPanel.SetActive, false);
                    ui.continueButton.onClick.Add(gm.doCutscene, false);
                    ui.continueButton.onClick.Add(latch.release);
                }
            }
            else
            {
                // No game-over panel: continue from the checkpoint at once.
                ui.death.onGameOver.Add(level.restoreToCheckpoint);
                ui.death.onGameOver.Add(level.reset);
                if (ui.deathPanel is not null) ui.death.onGameOver.Add(ui.deathPanel.SetActive, false);
                ui.death.onGameOver.Add(gm.doCutscene, false);
                ui.death.onGameOver.Add(latch.release);
            }
        }

        if (world.exitTrigger is not null)
        {
            world.exitTrigger.enterEvent.Add(gm.doCutscene, true);
            if (ui.resultsPanel is not null) world.exitTrigger.enterEvent.Add(ui.resultsPanel.SetActive, true);
        }
    }
}
