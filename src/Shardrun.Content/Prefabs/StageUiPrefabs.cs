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
public static class StageUiPrefabs
{
    public const string TitleScene = "Title";
    public const string ReplayScene = "Replay";

    public static readonly int[] StreakQuotas = [10, 25, 50, 100, 200];
    public const int StreakSoundCount = 5;
    public const float MessageSeconds = 3f;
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
        if (world.player is { powers.Length: > 0 } player) PowerSlot.Build(ui.hud.transform, ui.hud, player.powers, ["Q"]);
        if (world.talks.Count > 0)
        {
            var dialogue = BuildStageDialogue(ui.canvas.transform, gm, world.talks);
            foreach (var talk in world.talks)
            {
                talk.interaction.onEvent.Add(dialogue.open, talk.dialogue);
                talk.zone.enterEvent.Add(ui.hud.displayLoadMessage, TalkPromptKey);
            }
        }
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

    // ------------------------------------------------------------------ HUD

    /// <summary>
    /// The in-stage HUD: objective, shard, streak and life counters, the message line with the streak sounds, the
    /// extra-life notice, the tablet (toggle, tab key) and a pause button. <c>onDie</c> is left for the stage;
    /// <see cref="BuildPauseMenu"/> fills <c>onPauseGame</c>.
    /// </summary>
    public static ZentGameGUI BuildHud(Transform canvas)
    {
        var root = Stretched("HUD", canvas);
        var hud = root.gameObject.AddComponent<ZentGameGUI>();
        var counters = root.gameObject.AddComponent<StageHudCounters>();
        hud.streakQuotas = (int[])StreakQuotas.Clone();
        hud.streakSounds = new AudioClip?[StreakSoundCount];
        for (int i = 0; i < StreakSoundCount; i++) hud.streakSounds[i] = Clip($"Audio/Sfx/streak_{i + 1}");

        // Objective, top left.
        var objective = Panel("Objective", root, TopLeft, new Vector2(460, 78), new Vector2(20, -20));
        hud.objectiveContainer = objective.gameObject;
        hud.objectiveText = Text(Stretched("Objective Text", objective.transform, 22, 10, 96, 10), "", 22, TextAnchor.MiddleLeft);
        var counterWell = Node("Counter Well", objective.transform, Right, new Vector2(72, 52), new Vector2(-14, 0));
        Image(counterWell, null, Well);
        hud.objectiveCounter = Text(Stretched("Objective Counter", counterWell.transform), "", 32, TextAnchor.MiddleCenter, color: AccentColor);
        counters.objectiveText = hud.objectiveText;

        // Shards and lives, top right.
        var stats = Panel("Stats", root, TopRight, new Vector2(300, 78), new Vector2(-20, -20));
        Icon("Shard Icon", stats.transform, "UI/icon_shard", Left, 44, new Vector2(18, 0));
        counters.shardCount = Text(Node("Shard Count", stats.transform, Left, new Vector2(110, 50), new Vector2(70, 0)), "0", 32, TextAnchor.MiddleLeft);
        Icon("Life Icon", stats.transform, "UI/icon_life", Left, 44, new Vector2(170, 0));
        counters.livesCount = Text(Node("Lives Count", stats.transform, Left, new Vector2(80, 50), new Vector2(222, 0)), "x0", 32, TextAnchor.MiddleLeft);

        var streak = Panel("Streak", root, TopRight, new Vector2(170, 52), new Vector2(-20, -106));
        Icon("Streak Icon", streak.transform, "UI/icon_streak", Left, 34, new Vector2(16, 0));
        counters.streakCount = Text(Node("Streak Count", streak.transform, Left, new Vector2(100, 44), new Vector2(58, 0)), "x0", 28, TextAnchor.MiddleLeft, color: AccentColor);
        counters.streakDisplay = streak.gameObject;
        streak.gameObject.SetActive(false);

        // The extra-life notice, under the streak: shows for a few seconds each time it is switched on. It comes with
        // a streak message as a rule, so it keeps clear of the message panel's right edge.
        var extra = Panel("Extra Life", root, TopRight, new Vector2(260, 56), new Vector2(-20, -168));
        Icon("Extra Life Icon", extra.transform, "UI/icon_life", Left, 38, new Vector2(16, 0));
        Text(Stretched("Extra Life Text", extra.transform, 64, 4, 12, 4), "", 26, TextAnchor.MiddleLeft, bankKey: "ui-hud-extraLife", color: Good);
        PlayOnShow(extra.gameObject, "Audio/Sfx/extra_life");
        HideAfter(extra.gameObject, ExtraLifeSeconds);
        hud.extraLifeMessage = extra.gameObject;
        extra.gameObject.SetActive(false);

        // The message line, top centre; its audio source plays the streak sounds.
        var message = Panel("Message", root, Top, new Vector2(640, 100), new Vector2(0, -112));
        hud.messageText = Text(Stretched("Message Text", message.transform, 24, 10, 24, 10), "", 28, TextAnchor.MiddleCenter);
        hud.messageContainer = message.gameObject.AddComponent<AudioSource>();
        HideAfter(message.gameObject, MessageSeconds);
        message.gameObject.AddComponent<FadeIn>().group = message.gameObject.AddComponent<CanvasGroup>();
        message.gameObject.SetActive(false);

        BuildTablet(root, hud, counters);

        // Pause for the mouse; the pause key goes through the bindings.
        var pauseButton = UiBuilder.Button("Pause Button", root, BottomLeft, new Vector2(64, 64), new Vector2(96, 20), null, text: "II", fontSize: 28);
        pauseButton.navigable = false;
        pauseButton.onClick.Add(hud.CallPause);
        var pauseKey = root.gameObject.AddComponent<ZentPushButton>();
        pauseKey.buttonName = "pauseButton";
        pauseKey.playOnly = true;
        pauseKey.onButtonPush.Add(hud.CallPause);
        return hud;
    }

    /// <summary>
    /// The touch overlay over the HUD, present only on phones: a stick bottom left (a push past three quarters
    /// runs), the interact button bottom right, and the HUD's own tablet toggle, which it shows while the tablet can
    /// be used. It fades in while play runs and lets touches through while it is faded out.
    /// </summary>
    public static ZentKVRMobileControls BuildTouchControls(Transform canvas, ZentGameGUI hud)
    {
        var overlay = Stretched("Touch Controls", canvas);
        var controls = overlay.gameObject.AddComponent<ZentKVRMobileControls>();
        controls.cg = overlay.gameObject.AddComponent<CanvasGroup>();
        controls.cg.alpha = 0f;
        controls.cg.blocksRaycasts = false;

        var stickNode = Node("Joystick", overlay, BottomLeft, new Vector2(230, 230), new Vector2(36, 100));
        Image(stickNode, Sprite("UI/joystick_base"), new Color(1f, 1f, 1f, 0.8f)).preserveAspect = true;
        var knob = Node("Knob", stickNode, Center, new Vector2(100, 100));
        Image(knob, Sprite("UI/joystick_knob")).raycastTarget = false;
        var stick = stickNode.gameObject.AddComponent<OnScreenJoystick>();
        stick.knob = knob;
        stick.radius = 80f;
        controls.virtualJoystick = stick;

        var interactNode = Node("Interact", overlay, BottomRight, new Vector2(150, 150), new Vector2(-44, 56));
        var interactImage = Image(interactNode, Sprite("UI/touch_interact"));
        interactImage.preserveAspect = true;
        var interact = interactNode.gameObject.AddComponent<Button>();
        interact.targetGraphic = interactImage;
        interact.navigable = false;
        interact.onClick.Add(controls.interactionEvent);
        controls.interactButton = interact;
        controls.tabletButton = hud.tabletButton;

        // Decides once the stage starts, and again whenever the HUD comes back: phones keep the overlay.
        var check = new GameObject("Touch Check").AddComponent<ZentAreWeOnMobile>();
        check.transform.SetParent(canvas, false);
        check.isMobile.Add(overlay.gameObject.SetActive, true);
        check.isNotMobile.Add(overlay.gameObject.SetActive, false);
        return controls;
    }

    /// <summary>The HUD message shown when the player steps up to someone to talk to.</summary>
    public const string TalkPromptKey = "ui-hud-talk";

    /// <summary>Portrait moods of the stage dialogues, in state order (the dialogue events' arguments).</summary>
    public static readonly string[] PortraitMoods = ["neutral", "happy", "worried"];

    /// <summary>
    /// The stage's dialogue box, switched off: the speaker's portrait on the left (one picture per mood), the typed
    /// text on the right with the press-confirm prompt, over a click-anywhere advance. Opened by a talk zone's
    /// interaction; play stands still while it is up.
    /// </summary>
    public static StageDialogue BuildStageDialogue(Transform canvas, ZentGameManager gameManager, IEnumerable<StageTalk> talks)
    {
        var root = Stretched("Stage Dialogue", canvas);
        var dialogue = root.gameObject.AddComponent<StageDialogue>();
        dialogue.gameManager = gameManager;
        dialogue.panel = root.gameObject;

        // The whole screen advances on a click; confirm submits it.
        var advanceNode = Stretched("Advance", root);
        Image(advanceNode, null, new Color(0f, 0f, 0f, 0.25f));
        var advance = advanceNode.gameObject.AddComponent<Button>();
        dialogue.advance = advance;

        // Over the HUD's bottom buttons, down past their lower edge so no sliver shows; the tablet toggle stays
        // whole beside it.
        var box = Panel("Text Box", root, Bottom, new Vector2(1100, 220), new Vector2(0, 16));
        box.GetComponent<RectTransform>()!.pivot = new Vector2(0.5f, 0f);
        var well = Node("Portrait Well", box.transform, Left, new Vector2(180, 180), new Vector2(20, 0));
        Image(well, null, Well);
        var text = Text(Stretched("Text", box.transform, 224, 44, 36, 28), "", 28, TextAnchor.UpperLeft);
        var indicator = Text(Node("Continue", box.transform, BottomRight, new Vector2(560, 30), new Vector2(-24, 10)), "", 18, TextAnchor.LowerRight, bankKey: "ui-cmn-pressConfirm", color: AccentColor);
        indicator.GetComponent<RectTransform>()!.pivot = new Vector2(1f, 0f);

        var voiceGo = new GameObject("Dialogue Voices");
        voiceGo.transform.SetParent(root.transform, false);
        var voices = voiceGo.AddComponent<ZentVoiceClipManager>();
        voices.source = voiceGo.AddComponent<AudioSource>();
        dialogue.voices = voices;

        var typer = box.gameObject.AddComponent<ZentTextTyper>();
        typer.textField = text;
        typer.clickIndicator = indicator.gameObject;
        typer.voices = voices;
        typer.charactersPerSecond = 30f;
        typer.typerSound = box.gameObject.AddComponent<AudioSource>();
        typer.typerSound.volume = 0.35f;
        typer.typeSounds = Enumerable.Range(1, 4).Select(i => Clip($"Audio/Sfx/type_blip_{i:00}")).OfType<AudioClip>().ToArray();
        typer.onBoxFinish.Add(dialogue.close);
        advance.onClick.Add(typer.AdvanceText);
        dialogue.typer = typer;

        var moods = new ZentTextTyper.intEvent();
        var speakers = new List<StageDialogue.Speaker>();
        foreach (var talk in talks)
        {
            var holder = Stretched(talk.portrait + " Portrait", well, 6, 6, 6, 6);
            var portrait = holder.gameObject.AddComponent<ZentDialoguePortrait>();
            portrait.typer = typer;
            var states = new List<ZentDialoguePortrait.states>();
            foreach (var mood in PortraitMoods)
            {
                var face = Stretched(mood, holder);
                Image(face, Sprite($"Portraits/{talk.portrait}_{mood}")).preserveAspect = true;
                face.gameObject.SetActive(states.Count == 0);
                states.Add(new ZentDialoguePortrait.states { name = mood, target = face.gameObject });
            }
            portrait.m_states = states.ToArray();
            moods.Add(portrait.changeState);
            speakers.Add(new StageDialogue.Speaker { dialogue = talk.dialogue, portrait = holder.gameObject });
        }
        typer.textEvents = [moods];
        dialogue.speakers = speakers.ToArray();

        root.gameObject.SetActive(false);
        return dialogue;
    }

    private static void BuildTablet(RectTransform root, ZentGameGUI hud, StageHudCounters counters)
    {
        // The holder is what a stage switches off where the tablet is not available.
        var holder = Stretched("Tablet Holder", root);
        var tablet = Stretched("Tablet", holder.transform);
        var animator = tablet.gameObject.AddComponent<Animator>();
        animator.SetBool("Open", false);
        hud.tabletAnimator = animator;
        counters.tabletAnimator = animator;
        var view = tablet.gameObject.AddComponent<TabletView>();
        view.animator = animator;
        view.group = tablet.gameObject.AddComponent<CanvasGroup>();

        var sheet = Panel("Sheet", tablet.transform, Center, new Vector2(720, 440), Vector2.Zero);
        view.sheet = sheet.GetComponent<RectTransform>();
        view.shownY = 0f;
        view.hiddenY = -60f;
        Icon("Tablet Icon", sheet.transform, "UI/icon_tablet", TopLeft, 40, new Vector2(24, -22));
        Text(Node("Tablet Title", sheet.transform, TopLeft, new Vector2(400, 44), new Vector2(74, -20)), "", 32, TextAnchor.MiddleLeft, bankKey: "ui-hud-tablet", color: AccentColor);

        // The map well: a stage may put its own picture here.
        var map = Node("Map", sheet.transform, BottomLeft, new Vector2(320, 320), new Vector2(24, 28));
        counters.tabletMap = map;
        Image(map, null, Well);

        var info = Node("Summary", sheet.transform, BottomRight, new Vector2(340, 320), new Vector2(-24, 28));
        counters.tabletObjective = Text(Node("Objective", info.transform, TopLeft, new Vector2(340, 72), Vector2.Zero), "", 22, TextAnchor.UpperLeft);
        counters.tabletShards = SummaryRow(info, 0, "UI/icon_shard", "ui-results-shards");
        counters.tabletBonus = SummaryRow(info, 1, "UI/icon_bonus_shard", "ui-results-bonus");
        counters.tabletSecrets = SummaryRow(info, 2, "UI/icon_secret_file", "ui-results-secrets");
        counters.tabletTime = SummaryRow(info, 3, "UI/icon_clock", "ui-results-time");
        tablet.gameObject.SetActive(false);

        var toggleNode = Node("Tablet Toggle", root, BottomLeft, new Vector2(64, 64), new Vector2(20, 20));
        var bg = Image(toggleNode, Sprite("UI/button_normal"), null, sliced: true);
        var toggle = toggleNode.gameObject.AddComponent<Toggle>();
        toggle.targetGraphic = bg;
        toggle.navigable = false;
        Colors(toggle);
        Icon("Icon", toggleNode.transform, "UI/icon_tablet", Center, 40, Vector2.Zero);
        toggle.onValueChanged.Add(hud.showTablet);
        hud.tabletButton = toggle;
        counters.tabletToggle = toggle;
    }

    private static UIText SummaryRow(RectTransform parent, int row, string icon, string labelKey)
    {
        float y = -88 - row * 52;
        Icon(labelKey + " Icon", parent.transform, icon, TopLeft, 32, new Vector2(0, y - 6));
        Text(Node(labelKey + " Label", parent.transform, TopLeft, new Vector2(200, 44), new Vector2(44, y)), "", 22, TextAnchor.MiddleLeft, bankKey: labelKey, color: Soft);
        return Text(Node(labelKey + " Value", parent.transform, TopRight, new Vector2(110, 44), new Vector2(0, y)), "", 24, TextAnchor.MiddleRight);
    }

    // ------------------------------------------------------------------ death screen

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
        if (transition) giveUp.onClick.Add(transition!.changeScene, TitleScene);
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
        if (transition)
        {
            restart.onClick.Add(transition!.restartScene);
            quit.onClick.Add(transition.changeScene, TitleScene);
        }
        root.gameObject.AddComponent<PauseMenu>().resumeButton = resume;
        root.gameObject.SetActive(false);
        return new PauseMenuUi(root.gameObject, resume, restart, quit);
    }

    // ------------------------------------------------------------------ results

    /// <summary>Seconds the results take to count up at normal speed.</summary>
    public const float ResultsAppearSeconds = 4.8f;

    /// <summary>
    /// The results screen with the experience screen (switched off; a stage switches it on at its end, while its
    /// level manager is still there). Confirm or the button fast-forwards the count, then moves on: a replayed stage
    /// goes to <paramref name="beatenScene"/>, a first clear counts experience and then goes to
    /// <paramref name="notBeatenScene"/>.
    /// </summary>
    public static ZentResultsScreen BuildResultsScreen(Transform canvas, ZentSceneTransition? transition,
        string beatenScene = ReplayScene, string notBeatenScene = TitleScene)
    {
        var root = Stretched("Results Screen", canvas);
        Image(root, null, new Color(0.02f, 0.03f, 0.07f, 0.88f));
        var results = root.gameObject.AddComponent<ZentResultsScreen>();
        var animation = root.gameObject.AddComponent<Animation>();
        animation.ignoreTimeScale = true;
        results.skippableAnimation = animation;

        var panel = Panel("Main Panel", root, Center, new Vector2(940, 620), Vector2.Zero);
        results.mainResultsPanel = panel.gameObject;
        Text(Node("Title", panel.transform, Top, new Vector2(800, 64), new Vector2(0, -22)), "", 46, TextAnchor.MiddleCenter, bankKey: "ui-results-title", color: AccentColor);

        var rows = Node("Rows", panel.transform, TopLeft, new Vector2(640, 330), new Vector2(30, -104));
        (results.timeTaken, results.timeBonus, results.timeRank) = ResultRow(rows, 0, "Time", "UI/icon_clock", "ui-results-time", true);
        (results.shards, results.shardsBonus, _) = ResultRow(rows, 1, "Shards", "UI/icon_shard", "ui-results-shards", false);
        (results.bonusShards, results.bonusShardsBonus, results.bonusShardRank) = ResultRow(rows, 2, "Bonus", "UI/icon_bonus_shard", "ui-results-bonus", true);
        (results.secrets, results.secretsBonus, results.secretsRank) = ResultRow(rows, 3, "Secrets", "UI/icon_secret_file", "ui-results-secrets", true);
        (results.deaths, results.deathsBonus, results.deathsRank) = ResultRow(rows, 4, "Deaths", "UI/icon_life", "ui-results-deaths", true);
        (results.streak, results.streakBonus, results.streakRank) = ResultRow(rows, 5, "Streak", "UI/icon_streak", "ui-results-streak", true);

        var total = Node("Total", panel.transform, BottomLeft, new Vector2(600, 52), new Vector2(40, 92));
        results.totalShardReward = Text(total, "", 30, TextAnchor.MiddleLeft, color: AccentColor);

        var grade = Node("Grade", panel.transform, TopRight, new Vector2(240, 380), new Vector2(-24, -104));
        Text(Node("Rank Label", grade.transform, Top, new Vector2(240, 40), Vector2.Zero), "", 26, TextAnchor.MiddleCenter, bankKey: "ui-results-rank", color: Soft);
        var picture = Node("Grade Picture", grade.transform, Top, new Vector2(192, 192), new Vector2(0, -48));
        results.finalRank = Image(picture, null, Color.white);
        results.finalRank.preserveAspect = true;
        results.rankImages = new Sprite?[4];
        for (int g = 0; g < 4; g++) results.rankImages[g] = Sprite($"UI/grade_{g}");
        results.diaryBonus = Text(Node("Diary Bonus", grade.transform, Top, new Vector2(240, 96), new Vector2(0, -250)), "", 22, TextAnchor.UpperCenter,
            bankKey: "ui-results-diaryBonus", color: Good);
        PlayOnShow(grade.gameObject, "Audio/Sfx/grade_reveal");

        var advance = UiBuilder.Button("Advance", panel.transform, BottomRight, new Vector2(240, 58), new Vector2(-30, 26), "ui-results-continue");
        // Confirm reaches advance through the binding below; a selected button would take the same key twice.
        advance.navigable = false;
        advance.onClick.Add(results.advance);
        var confirm = advance.gameObject.AddComponent<ZentPushButton>();
        confirm.buttonName = "confirmButton";
        confirm.playOnly = false;
        confirm.onButtonPush.Add(results.advance);
        Text(Node("Prompt", panel.transform, BottomLeft, new Vector2(560, 36), new Vector2(40, 36)), "", 20, TextAnchor.MiddleLeft, bankKey: "ui-cmn-pressConfirm", color: Soft);

        BuildExperienceScreen(root, results, panel.gameObject);

        if (transition)
        {
            results.onEndBeaten.Add(transition!.changeScene, beatenScene);
            results.onEndNotBeaten.Add(transition.changeScene, notBeatenScene);
        }

        animation.clip = ResultsClip();
        animation.clips = [animation.clip];
        animation.playAutomatically = true;
        root.gameObject.SetActive(false);
        return results;
    }

    private static readonly string[] RowNames = ["Time", "Shards", "Bonus", "Secrets", "Deaths", "Streak"];
    private static readonly string[] InterpoFields = ["timeInterpo", "shardsInterpo", "bonusShardsInterpo", "secretsInterpo", "deathsInterpo", "streakInterpo"];
    private const float RowStart = 0.35f, RowGap = 0.6f, RowCount = 0.8f;

    /// <summary>
    /// The results' appearance: each row counts up in turn (the screen's interpolation fields 0 to 1), its reward
    /// and rank letter appear when it is done, then the total and the grade.
    /// </summary>
    public static AnimationClip ResultsClip()
    {
        var clip = new AnimationClip("Results Appear") { wrapMode = WrapMode.Once };
        for (int i = 0; i < RowNames.Length; i++)
        {
            float start = RowStart + i * RowGap, end = start + RowCount;
            clip.SetCurve("", typeof(ZentResultsScreen), InterpoFields[i], AnimationCurve.EaseInOut(start, 0f, end, 1f));
            clip.SetActiveCurve($"Main Panel/Rows/{RowNames[i]}/Bonus", (0f, false), (end, true));
            clip.SetActiveCurve($"Main Panel/Rows/{RowNames[i]}/Rank", (0f, false), (end, true));
        }
        float last = RowStart + (RowNames.Length - 1) * RowGap + RowCount;
        clip.SetActiveCurve("Main Panel/Total", (0f, false), (last + 0.2f, true));
        clip.SetActiveCurve("Main Panel/Grade", (0f, false), (last + 0.6f, true));
        clip.length = ResultsAppearSeconds;
        return clip;
    }

    private static (UIText value, UIText bonus, UIText rank) ResultRow(RectTransform rows, int index, string name, string icon, string labelKey, bool ranked)
    {
        var row = Node(name, rows.transform, TopLeft, new Vector2(640, 50), new Vector2(0, -index * 55));
        if (index % 2 == 0) Image(row, null, new Color(1f, 1f, 1f, 0.04f));
        Icon("Icon", row.transform, icon, Left, 34, new Vector2(8, 0));
        Text(Node("Label", row.transform, Left, new Vector2(240, 46), new Vector2(54, 0)), "", 24, TextAnchor.MiddleLeft, bankKey: labelKey, color: Soft);
        var value = Text(Node("Value", row.transform, Left, new Vector2(150, 46), new Vector2(300, 0)), "", 28, TextAnchor.MiddleRight);
        var bonus = Text(Node("Bonus", row.transform, Left, new Vector2(110, 46), new Vector2(460, 0)), "", 22, TextAnchor.MiddleRight, color: Good);
        var rank = Text(Node("Rank", row.transform, Left, new Vector2(56, 46), new Vector2(580, 0)), "", 34, TextAnchor.MiddleCenter);
        if (!ranked) rank.enabled = false;
        return (value, bonus, rank);
    }

    private static void BuildExperienceScreen(RectTransform root, ZentResultsScreen results, GameObject mainPanel)
    {
        var exp = Panel("Experience", root, Center, new Vector2(720, 460), Vector2.Zero);
        var go = exp.gameObject;
        results.expScreen = go;
        go.AddComponent<FadeIn>().group = go.AddComponent<CanvasGroup>();
        // The experience count stands alone: the results panel goes when it comes.
        Delayed(go, 0f, mainPanel.SetActive, false, unscaled: true);
        Text(Node("Title", exp.transform, Top, new Vector2(600, 60), new Vector2(0, -22)), "", 42, TextAnchor.MiddleCenter, bankKey: "ui-exp-title", color: AccentColor);
        results.levelCounter = Text(Node("Level", exp.transform, Top, new Vector2(600, 52), new Vector2(0, -92)), "", 36, TextAnchor.MiddleCenter);

        var meterHolder = Node("Meter", exp.transform, Top, new Vector2(560, 32), new Vector2(0, -162));
        var frameSprite = Sprite("UI/loading_frame");
        Image(meterHolder, frameSprite, frameSprite is null ? Well : Color.white, sliced: true);
        var fillNode = Stretched("Fill", meterHolder.transform, 5, 5, 5, 5);
        var fillSprite = Sprite("UI/loading_fill");
        results.expMeter = Image(fillNode, fillSprite, fillSprite is null ? Good : Color.white);
        results.expMeter.type = ImageType.Filled;
        results.expMeter.fillMethod = FillMethod.Horizontal;
        results.expMeter.fillAmount = 0f;
        results.shardCounter = Text(Node("Shards", exp.transform, Top, new Vector2(560, 40), new Vector2(0, -202)), "", 26, TextAnchor.MiddleCenter, color: Soft);

        Icon("Lives Icon", exp.transform, "UI/icon_life", Top, 36, new Vector2(-200, -262));
        Text(Node("Lives Label", exp.transform, Top, new Vector2(120, 40), new Vector2(-110, -260)), "", 24, TextAnchor.MiddleLeft, bankKey: "ui-exp-lives", color: Soft);
        results.livesCounter = Text(Node("Lives Count", exp.transform, Top, new Vector2(80, 40), new Vector2(-30, -260)), "", 28, TextAnchor.MiddleLeft);
        Text(Node("SP Label", exp.transform, Top, new Vector2(80, 40), new Vector2(80, -260)), "", 24, TextAnchor.MiddleLeft, bankKey: "ui-exp-sp", color: Soft);
        results.spCounter = Text(Node("SP Count", exp.transform, Top, new Vector2(80, 40), new Vector2(150, -260)), "", 28, TextAnchor.MiddleLeft);

        var levelUp = Node("Level Up", exp.transform, Top, new Vector2(600, 40), new Vector2(0, -312));
        Text(levelUp, "", 28, TextAnchor.MiddleCenter, bankKey: "ui-exp-levelUp", color: AccentColor);
        levelUp.gameObject.AddComponent<FadeIn>().group = levelUp.gameObject.AddComponent<CanvasGroup>();
        PlayOnShow(levelUp.gameObject, "Audio/Sfx/level_up");
        results.levelUpMessage = levelUp.gameObject;
        levelUp.gameObject.SetActive(false);
        var oneUp = Node("One Up", exp.transform, Top, new Vector2(600, 36), new Vector2(0, -350));
        Text(oneUp, "", 24, TextAnchor.MiddleCenter, bankKey: "ui-exp-lifeUp", color: Good);
        PlayOnShow(oneUp.gameObject, "Audio/Sfx/extra_life");
        results.oneUpMessage = oneUp.gameObject;
        oneUp.gameObject.SetActive(false);

        var ticking = go.AddComponent<AudioSource>();
        ticking.clip = Clip("Audio/Sfx/count_tick");
        ticking.loop = true;
        ticking.ignoreTimeScale = true;
        results.tickingNoise = ticking;

        var prompt = Node("Prompt", exp.transform, Bottom, new Vector2(600, 36), new Vector2(0, 24));
        Text(prompt, "", 20, TextAnchor.MiddleCenter, bankKey: "ui-cmn-pressConfirm", color: Soft);
        var exit = go.AddComponent<ExperienceScreenExit>();
        exit.results = results;
        exit.prompt = prompt.gameObject;
        var confirm = go.AddComponent<ZentPushButton>();
        confirm.buttonName = "confirmButton";
        confirm.playOnly = false;
        confirm.onButtonPush.Add(exit.finish);
        go.SetActive(false);
    }

    // ------------------------------------------------------------------ loading screen

    /// <summary>
    /// A loading screen for the scene transition: a root canvas over everything whose picture shows only on the
    /// transition's loading copy, with a bar filled by the load's progress, fading out when the new scene is in.
    /// </summary>
    public static ZentSceneTransition BuildLoadingScreen(string name = "Loading Screen")
    {
        var canvas = UiBuilder.Canvas(name, sortingOrder: 100);
        var go = canvas.gameObject;
        var transition = go.AddComponent<ZentSceneTransition>();
        var view = go.AddComponent<LoadingScreenView>();
        view.group = go.AddComponent<CanvasGroup>();
        var screen = Stretched("Screen", canvas.transform);
        Image(screen, null, new Color(0.03f, 0.035f, 0.07f, 1f));
        view.screen = screen.gameObject;
        var logo = Sprite("UI/logo");
        if (logo is not null)
        {
            var logoNode = Node("Logo", screen.transform, Center, new Vector2(504, 132), new Vector2(0, 40));
            Image(logoNode, logo).preserveAspect = true;
        }
        Text(Node("Loading Text", screen.transform, BottomRight, new Vector2(480, 40), new Vector2(-48, 86)), "", 28, TextAnchor.MiddleRight,
            bankKey: "ui-cmn-loading", color: Soft);
        var frame = Node("Bar", screen.transform, BottomRight, new Vector2(480, 28), new Vector2(-48, 48));
        var frameSprite = Sprite("UI/loading_frame");
        Image(frame, frameSprite, frameSprite is null ? Well : Color.white, sliced: true);
        var fillSprite = Sprite("UI/loading_fill");
        var fill = Image(Stretched("Fill", frame.transform, 4, 4, 4, 4), fillSprite, fillSprite is null ? AccentColor : Color.white);
        fill.type = ImageType.Filled;
        fill.fillMethod = FillMethod.Horizontal;
        fill.fillAmount = 0f;
        transition.loadingBar = fill;
        transition.onComplete.Add(view.fadeOut);
        screen.gameObject.SetActive(false);
        return transition;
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
