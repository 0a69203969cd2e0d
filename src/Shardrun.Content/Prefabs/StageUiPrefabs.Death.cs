using Shardrun.Content.Scenes;
using Shardrun.Game.Core;
using Shardrun.Game.Results;
using Shardrun.Game.SceneUtils;
using Shardrun.Game.Stage;
using Shardrun.Content.Stages;
using static Shardrun.Content.Scenes.UiBuilder;
using Shardrun.Game.Common;

namespace Shardrun.Content.Prefabs;

/// <summary>The death screen and the pause panel.</summary>
public static partial class StageUiPrefabs
{
    /// <summary>
    /// The death screen, switched off: the component on the panel's root with its row of life icons, and the
    /// game-over choice (switched off) whose give-up button goes to the title. The stage wires the sequence: the
    /// HUD's death hook shows the root after <c>die</c>, the stage takes the lost life away and lets the component
    /// choose, <c>onContinue</c> and the continue button hide the panels and send everyone home.
    /// </summary>
    public static DeathScreenUi BuildDeathScreen(Transform canvas, ZentSceneTransition? transition)
    {
        var root = Stretched("Death Screen", canvas);
        Image(root, null, Dim);
        var screen = root.gameObject.AddComponent<ZentDeathScreen>();
        root.gameObject.AddComponent<FadeIn>().group = root.gameObject.AddComponent<CanvasGroup>();

        var panel = Panel("Panel", root, Center, new Vector2(560, 400), Vector2.Zero);
        Text(Node("Title", panel.transform, Top, new Vector2(500, 64), new Vector2(0, -24)), "", 46, TextAnchor.MiddleCenter, bankKey: "ui-death-title", color: Danger);
        var row = Node("Lives", panel.transform, Top, new Vector2(480, 56), new Vector2(0, -110));
        screen.container = Image(row, null, new Color(0f, 0f, 0f, 0f));
        screen.container.raycastTarget = false;
        row.gameObject.AddComponent<IconRow>().spacing = 10f;
        Icon("Life", row.transform, "UI/icon_life", Center, 48, Vector2.Zero);
        screen.poolCount = 1;

        // Said while lives remain; the game-over choice takes its place.
        var hint = Text(Node("Hint", panel.transform, Top, new Vector2(500, 90), new Vector2(0, -200)), "", 22, TextAnchor.MiddleCenter, bankKey: "ui-death-hint", color: Soft);

        var gameOver = Stretched("Game Over", panel.transform, 20, 20, 20, 176);
        var swap = gameOver.gameObject.AddComponent<ActivationHook>();
        swap.onActivate.Add(hint.gameObject.SetActive, false);
        swap.onDeactivate.Add(hint.gameObject.SetActive, true);
        Text(Node("Game Over Title", gameOver.transform, Top, new Vector2(500, 48), Vector2.Zero), "", 36, TextAnchor.MiddleCenter, bankKey: "ui-death-gameOver", color: AccentColor);
        Text(Node("Question", gameOver.transform, Top, new Vector2(500, 40), new Vector2(0, -54)), "", 22, TextAnchor.MiddleCenter, bankKey: "ui-death-continue");
        var retry = UiBuilder.Button("Continue", gameOver.transform, Bottom, new Vector2(220, 56), new Vector2(-120, 12), "ui-death-retry");
        var giveUp = UiBuilder.Button("Give Up", gameOver.transform, Bottom, new Vector2(220, 56), new Vector2(120, 12), "ui-death-giveUp");
        Row(retry, giveUp);
        if (EngineObject.Alive(transition)) giveUp.onClick.Add(transition.changeScene, TitleScene);
        gameOver.gameObject.SetActive(false);
        PlayOnShow(gameOver.gameObject, "Audio/Sfx/game_over");

        root.gameObject.SetActive(false);
        return new DeathScreenUi(screen, gameOver.gameObject, retry, giveUp);
    }

    // ------------------------------------------------------------------ pause

    /// <summary>
    /// The pause panel, opened by the HUD's <c>CallPause</c>: pauses through the game manager; resume (or the pause
    /// or cancel key) goes on, restart loads the stage again, quit goes to the title. Arrow keys and the pad move
    /// between the buttons.
    /// </summary>
    public static PauseMenuUi BuildPauseMenu(Transform canvas, ZentGameGUI hud, ZentGameManager gameManager, ZentSceneTransition? transition)
    {
        var root = Stretched("Pause Menu", canvas);
        Image(root, null, Dim);
        root.gameObject.AddComponent<FadeIn>().group = root.gameObject.AddComponent<CanvasGroup>();
        var panel = Panel("Panel", root, Center, new Vector2(440, 380), Vector2.Zero);
        Text(Node("Title", panel.transform, Top, new Vector2(400, 64), new Vector2(0, -22)), "", 42, TextAnchor.MiddleCenter, bankKey: "ui-pause-title", color: AccentColor);
        var resume = UiBuilder.Button("Resume", panel.transform, Top, new Vector2(320, 58), new Vector2(0, -110), "ui-pause-resume");
        var restart = UiBuilder.Button("Restart", panel.transform, Top, new Vector2(320, 58), new Vector2(0, -182), "ui-pause-restart");
        var quit = UiBuilder.Button("Quit", panel.transform, Top, new Vector2(320, 58), new Vector2(0, -254), "ui-pause-quit");
        Column(resume, restart, quit);

        hud.onPauseGame.Add(root.gameObject.SetActive, true);
        hud.onPauseGame.Add(gameManager.doPause, true);
        resume.onClick.Add(gameManager.doPause, false);
        resume.onClick.Add(root.gameObject.SetActive, false);
        if (EngineObject.Alive(transition))
        {
            restart.onClick.Add(transition.restartScene);
            quit.onClick.Add(transition.changeScene, TitleScene);
        }
        root.gameObject.AddComponent<PauseMenu>().resumeButton = resume;
        root.gameObject.SetActive(false);
        return new PauseMenuUi(root.gameObject, resume, restart, quit);
    }
}
