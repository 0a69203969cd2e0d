using Shardrun.Content.Scenes;
using Shardrun.Game.Core;
using Shardrun.Game.Frontend;
using Shardrun.Game.Results;
using Shardrun.Game.SceneUtils;
using Shardrun.Game.Stage;
using Shardrun.Game.Text;
using Shardrun.Content.Stages;
using static Shardrun.Content.Scenes.UiBuilder;

namespace Shardrun.Content.Prefabs;

/// <summary>The death screen and the parts of it a stage wires to its level manager.</summary>
public sealed record DeathScreenUi(ZentDeathScreen screen, GameObject gameOverPanel, Button continueButton, Button giveUpButton);

/// <summary>The pause panel: its root (shown while paused) and its three buttons.</summary>
public sealed record PauseMenuUi(GameObject panel, Button resumeButton, Button restartButton, Button quitButton);

/// <summary>Every screen of a stage under one canvas.</summary>
public sealed record StageUi(Canvas canvas, ZentGameGUI hud, DeathScreenUi death, PauseMenuUi pause, ZentResultsScreen results);

/// <summary>
/// The stage's screens: the HUD, the death screen, the pause panel, the results and experience screens, and the
/// loading screen the scene transition copies. Each builder puts its screen under a canvas at the 1280×720 reference
/// and returns the configured component; what depends on the stage itself (level manager calls) is left to the
/// stage builder, through the hooks named in each builder's comment.
/// </summary>
public static partial class StageUiPrefabs
{
    public const string TitleScene = "Title";
    public const string ReplayScene = "Replay";

    public static readonly int[] StreakQuotas = [10, 25, 50, 100, 200];
    public const int StreakSoundCount = 5;
    public const float MessageSeconds = 3f;
    /// <summary>The message line's plate (reference pixels) and its top edge, below the streak counter.</summary>
    public static readonly Vector2 MessageSize = new(300, 76);
    public const float MessageTop = -166f;
    public static readonly Color MessagePlate = new(0.42f, 0.42f, 0.5f, 0.97f);
    public const float ExtraLifeSeconds = 3f;

    static readonly Color Dim = DimColor;
    static readonly Color Good = new(0.55f, 1f, 0.6f);
    static readonly Color Danger = new(1f, 0.42f, 0.38f);
    static readonly Color Soft = new(0.7f, 0.74f, 0.86f);
    static readonly Color Well = new(0.03f, 0.04f, 0.08f, 0.75f);

    /// <summary>
    /// The whole stage overlay on one canvas, wired together: pause through the game manager, quitting and
    /// restarting through <paramref name="transition"/>, a first clear on to <paramref name="nextScene"/>. The death
    /// sequence and the exit are the stage's to wire.
    /// </summary>
    public static StageUi BuildStageUi(ZentGameManager gameManager, ZentSceneTransition transition, string name = "Stage UI",
        string nextScene = TitleScene)
    {
        var canvas = UiBuilder.Canvas(name, sortingOrder: 10);
        var hud = BuildHud(canvas.transform);
        BuildTouchControls(canvas.transform, hud);
        var death = BuildDeathScreen(canvas.transform, transition);
        var pause = BuildPauseMenu(canvas.transform, hud, gameManager, transition);
        var results = BuildResultsScreen(canvas.transform, transition, notBeatenScene: nextScene);
        return new StageUi(canvas, hud, death, pause, results);
    }

    /// <summary>
    /// The screens of a stage scene, for <see cref="Stages.StageScene.screens"/>: the overlay with its own loading
    /// screen (restart, quit and the end of the results go through it) and the kept game manager for the pause.
    /// </summary>
    public static Stages.StageScreens BuildScreens(Stages.StageWorld world)
    {
        var gm = GameManagerPrefab.EnsureExists();
        var ui = BuildStageUi(gm, BuildLoadingScreen(), nextScene: Stages.StageOrder.AfterFirstClear(world.map.name));
        if (ui.hud.GetComponent<StageHudCounters>()?.tabletMap is { } well) StageMinimap.Attach(well, world);
        if (world.player is { powers.Length: > 0 } player) PowerSlot.Build(ui.hud.transform, ui.hud, player.powers, Application.isMobilePlatform ? [] : ["Q"]);
        if (world.talks.Count > 0)
        {
            var dialogue = BuildStageDialogue(ui.canvas.transform, gm, world.talks);
            foreach (var talk in world.talks) talk.interaction.onEvent.Add(dialogue.open, talk.dialogue);
            BuildTalkPrompt(ui.canvas.transform, world.talks.Select(t => t.interaction).ToArray());
        }
        foreach (var s in world.switches) s.zone.enterEvent.Add(ui.hud.displayLoadMessage, Stages.StageBuilder.SwitchPromptKey);
        WireCheckpointNotices(world, ui.hud);
        return new Stages.StageScreens
        {
            hud = ui.hud,
            death = ui.death.screen,
            deathPanel = ui.death.screen.gameObject,
            gameOverPanel = ui.death.gameOverPanel,
            continueButton = ui.death.continueButton,
            pausePanel = ui.pause.panel,
            results = ui.results,
            resultsPanel = ui.results.gameObject,
        };
    }

    // ------------------------------------------------------------------ helpers

    private static AudioClip? Clip(string path)
    {
        var clip = Resources.Load<AudioClip>(path);
        if (clip is null) Debug.LogWarning($"Stage UI: the sound \"{path}\" is missing; it stays silent.");
        return clip;
    }

    private static Image Icon(string name, Transform parent, string path, Vector2 anchor, float size, Vector2 offset)
    {
        var node = Node(name, parent, anchor, new Vector2(size, size), offset);
        var sprite = Sprite(path);
        var img = Image(node, sprite, sprite is null ? AccentColor : Color.white);
        img.preserveAspect = true;
        img.raycastTarget = false;
        return img;
    }

    /// <summary>Switches an object off again a while after each time it is switched on.</summary>
    private static void HideAfter(GameObject go, float seconds) => Delayed(go, seconds, go.SetActive, false);

    private static ZentDelayedEvent Delayed(GameObject go, float seconds, Action<bool> call, bool argument, bool unscaled = false)
    {
        var delayed = go.AddComponent<ZentDelayedEvent>();
        delayed.callOnAwake = true;
        delayed.awakeDelay = seconds;
        delayed.unscaled = unscaled;
        delayed.onEvent.Add(call, argument);
        return delayed;
    }

    private static void PlayOnShow(GameObject go, string clip)
    {
        var source = go.AddComponent<AudioSource>();
        source.clip = Clip(clip);
        source.playOnAwake = true;
        source.ignoreTimeScale = true;
    }
}
