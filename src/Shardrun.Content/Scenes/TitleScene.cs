/*
 * Builds the title screen in shares: Steps lays down the scene basics, the backdrop and figure,
 * the main buttons, the warning and the options panel, yielding between them so that a load can
 * spread the work over frames. Build and BuildWithOptions run the same steps in one go. Callers
 * pass a Handles object that the steps fill, and the finished one is attached to the active scene.
 * Order matters: widgets are wired to each other as they appear, so later steps read handles set
 * by earlier ones. The button a player leaves by is kept outside the handles for the next build.
 */
using Shardrun.Content.Stages;
using Shardrun.Game.Frontend;
using Shardrun.Game.Text;

namespace Shardrun.Content.Scenes;

/// <summary>
/// The title screen: a wide backdrop the camera rig slides over, the walking figure, the main buttons (new game
/// with its warning, continue, replay, options, quit) and the options panel. Each main button's transform holds
/// the backdrop spot the rig looks at while that button is focused.
/// </summary>
public static class TitleScene
{
    public const string Name = "Title";
    /// <summary>Scene a new game goes to.</summary>
    public const string NewGameScene = IntroScene.Name;
    /// <summary>
    /// Shared by the rig's movement range and the buttons' spots, which span 80% of it on either
    /// side: -8 for the first button to 8 for the sixth.
    /// </summary>
    public const float RigRange = 10f;

    /// <summary>The title goes in over a few frames under the loading screen; a load at once builds it in one go.</summary>
    public static SceneDefinition Definition => SceneWarmUp.Stepped(Name, () => Steps(new Handles()));

    /// <summary>
    /// Registers the same build under two names. Both definitions are given a factory rather than a
    /// finished sequence, so each run of it starts with a fresh Handles and fresh steps.
    /// </summary>
    public static void Register()
    {
        SceneManager.Register(Definition);
        SceneManager.Register(SceneWarmUp.Stepped(OptionsName, StepsWithOptions));
    }

    /// <summary>The title with its options panel open (a direct way into the options screen).</summary>
    public const string OptionsName = "Options";

    /// <summary>
    /// The handles are not returned here; after the build they are reached through the active
    /// scene's handles.
    /// </summary>
    public static void BuildWithOptions() => SceneWarmUp.RunAll(StepsWithOptions());

    /// <summary>
    /// The panel can be opened only after the whole title is built, because Options assigns
    /// optionsPanel in its last share.
    /// </summary>
    private static System.Collections.IEnumerable StepsWithOptions()
    {
        var handles = new Handles();
        // An iterator does nothing until it is enumerated, so the inner steps are passed on one by
        // one; this also keeps their frame breaks.
        foreach (var step in Steps(handles)) yield return step;
        handles.optionsPanel.SetActive(true);
    }

    /// <summary>Handles the title's widgets are reached by (tests and other scenes).</summary>
    public sealed class Handles
    {
        /// <summary>
        /// The widget fields stay null, whatever their declared type says, until the step that
        /// builds them has run. Read them only once Steps has finished.
        /// </summary>
        public ZentMainMenu menu = null!;
        public Button newGame = null!, continueGame = null!, replay = null!, files = null!, options = null!, quit = null!;
        public GameObject warning = null!;
        public Button warningYes = null!, warningNo = null!;
        public GameObject optionsPanel = null!;
        public ZentKVRPreferences preferences = null!;
        public OptionsScreen optionsScreen = null!;
        public Button windowMode = null!, vsync = null!, framerate = null!, uiScale = null!, language = null!, screenShake = null!,
            colourBlind = null!, difficulty = null!, controls = null!, apply = null!, back = null!;
        public GameObject discardPrompt = null!;
        public Button discardYes = null!, discardNo = null!;
        public GameObject controlsPanel = null!;
        public ControlsScreen controlsScreen = null!;
        public Button controlsReset = null!, controlsBack = null!;
        /// <summary>The controls screen's cells: keyboard and pad, one pair per rebindable action.</summary>
        public Button[] keyboardCells = [], padCells = [];
    }

    /// <summary>
    /// The handles are made first and passed in because an iterator can neither return them beside
    /// its steps nor take an out parameter.
    /// </summary>
    public static Handles Build()
    {
        var handles = new Handles();
        SceneWarmUp.RunAll(Steps(handles));
        return handles;
    }

    /// <summary>The title's build, a frame's share between yields; <paramref name="handles"/> is filled as it goes.</summary>
    public static System.Collections.IEnumerable Steps(Handles handles)
    {
        // The manager and the transition are kept in locals across the yields, as the buttons are
        // wired to them only in a later step.
        var gm = SceneBasics.GameManager();
        SceneBasics.Bindings();
        // Set before the Version label gets its KVRVersion component, so the text is already there
        // when that component starts.
        KVRVersion.currentVersion = "Shardrun " + Application.version;
        var transition = SceneBasics.Transition();
        SceneBasics.Music("Audio/Music/title");
        yield return null;

        // The camera is hung on this rig, and the menu is later given the rig rather than the
        // camera, so sliding it leaves the camera's own offset alone.
        var rig = new GameObject("Camera Rig").transform;
        SceneBasics.Camera(new Vector3(0f, 1.6f, -9f), new Color(0.05f, 0.06f, 0.12f), rig);
        Backdrop();
        var (figure, walking) = Figure();
        yield return null;

        var canvas = UiBuilder.Canvas("Title Canvas");
        var root = canvas.transform;
        var logo = UiBuilder.Node("Logo", root, UiBuilder.Top, new Vector2(504, 132), new Vector2(0, -36));
        // With the pivot at the top middle, the offset of -36 is measured to the logo's top edge,
        // not to its centre.
        logo.pivot = new Vector2(0.5f, 1f);
        var logoSprite = UiBuilder.Sprite("UI/logo");
        // Without the picture, the name is written as text so the title still has a heading.
        if (logoSprite is not null) UiBuilder.Image(logo, logoSprite).preserveAspect = true;
        else UiBuilder.Text(logo, "SHARDRUN", 72, color: UiBuilder.AccentColor);

        var menuNode = UiBuilder.Node("Main Buttons", root, UiBuilder.Left, new Vector2(320, 360), new Vector2(190, -60));
        // One group over all the main buttons: the warning and the options panel both take it as
        // the thing to lock while they are open.
        var group = menuNode.gameObject.AddComponent<CanvasGroup>();
        var menu = menuNode.gameObject.AddComponent<ZentMainMenu>();
        menu.mainButtons = group;
        menu.camera = rig;
        menu.movementRange = new Vector2(RigRange, 0f);
        // The menu and TitleFigure hold the same renderer and the same Walking object, so a change
        // one makes to them is seen by the other.
        menu.fakeTobb = figure;
        menu.tobbMoving = walking;
        handles.menu = menu;

        // The order here fixes everything indexed below: the column from top to bottom, the
        // handles tuple, the backdrop spots and the numbers given to LeaveBy. Moving a key means
        // changing the tuple and those numbers too.
        string[] keys = ["ui-title-newGame", "ui-title-continue", "ui-title-replay", "ui-title-files", "ui-title-options", "ui-title-quit"];
        var buttons = new Button[keys.Length];
        for (int i = 0; i < keys.Length; i++)
        {
            // The slice drops the nine characters of "ui-title-", so the first button's object is
            // named "newGame". Rows are 60 apart for a height of 52, which leaves 8 between
            // buttons.
            buttons[i] = UiBuilder.Button(keys[i][9..], menuNode.transform, UiBuilder.Top, new Vector2(300, 52), new Vector2(0, -30 - 60 * i), keys[i]);
            // The spot on the backdrop this button looks at.
            buttons[i].transform.position = new Vector3(-RigRange * 0.8f + RigRange * 0.32f * i, 0f, 0f);
        }
        // The column wraps: Up from index 0 gives (0 + 6 - 1) % 6 = 5, the quit button.
        UiBuilder.Column(buttons);
        (handles.newGame, handles.continueGame, handles.replay, handles.files, handles.options, handles.quit) = (buttons[0], buttons[1], buttons[2], buttons[3], buttons[4], buttons[5]);
        menu.buttons = buttons;
        // A valid index for the frames until the end of the build, where the real focus is chosen.
        menu.selectedButton = 0;
        menu.continueButton = handles.continueGame;

        // The scene change hangs on the menu's start event, not on the click, so that both callers
        // of startNewGame share it: this button passes false, the warning's Yes passes true.
        menu.onNewGameStart.Add(transition.changeScene, NewGameScene);
        handles.newGame.onClick.Add(menu.startNewGame, false);

        var cont = menuNode.gameObject.AddComponent<ContinueGame>();
        cont.continueButton = handles.continueGame;
        cont.transition = transition;
        // Copies the story order into a collection of its own, so the component does not hold
        // StageOrder's.
        cont.storyScenes = [.. StageOrder.Story];
        cont.afterStory = ReplayScene.Name;
        handles.continueGame.onClick.Add(cont.continueGame);

        // The number is this button's index in the buttons array. It is stored ahead of the scene
        // change, so the next title build can find it.
        handles.replay.onClick.Add(LeaveBy, 2);
        handles.replay.onClick.Add(transition.changeScene, ReplayScene.Name);
        handles.files.onClick.Add(LeaveBy, 3);
        handles.files.onClick.Add(transition.changeScene, FilesScene.Name);
        handles.quit.onClick.Add(gm.quitGame);

        // Before the modal panels, so their veil dims it with the rest of the title.
        var version = UiBuilder.Label("Version", root, UiBuilder.BottomRight, new Vector2(420, 32), new Vector2(-16, 12), fontSize: 18,
            alignment: TextAnchor.LowerRight);
        // Pivot at the lower right corner, so the offset is the label's margin from the screen's
        // corner: 16 in from the right and 12 up.
        UiBuilder.RectOf(version).pivot = new Vector2(1f, 0f);
        version.gameObject.AddComponent<KVRVersion>().textField = version;

        yield return null;
        Warning(handles, root, menu, group);
        yield return null;
        foreach (var step in Options(handles, root, group)) yield return step;
        // Has to follow the loop: the listener binds to the panel held at this moment, and the
        // field is null before Options ends.
        handles.options.onClick.Add(handles.optionsPanel.SetActive, true);

        // Back from Files or Replay, the focus is on the button the player left by: on New game, one Up
        // (the natural "back to where I was") reached Quit, which quits without asking.
        int back = Math.Clamp(_leftBy.Value, 0, buttons.Length - 1);
        // Cleared once read, so a later build that was not reached through Replay or Files starts
        // on New game again.
        _leftBy.Value = 0;
        // A greyed button cannot take the focus, so New game stands in. After leaving by Files the
        // stored 3 gives buttons[3], and selectedButton becomes 3 as well, which keeps the menu's
        // index and the selected widget in step.
        var focus = buttons[back].interactable ? buttons[back] : handles.newGame;
        menu.selectedButton = Array.IndexOf(buttons, focus);
        focus.Select();
        // Done last, so whoever reads the handles from the scene finds them completely filled.
        SceneManager.GetActiveScene().handles = handles;
    }

    /// <summary>
    /// Lives outside Handles because each build makes new handles, while this must last from
    /// leaving the title to coming back.
    /// </summary>
    private static readonly WorldLocal<int> _leftBy = new();

    private static void LeaveBy(int button) => _leftBy.Value = button;

    /// <summary>The first stage's scene name (built from the stage map by the stage scenes).</summary>
    public const string DepotSceneName = "Depot";

    /// <summary>
    /// Builds the question shown before a new game, wires its answers, and leaves it switched off
    /// for the menu to open through newGameWarning.
    /// </summary>
    private static void Warning(Handles handles, Transform root, ZentMainMenu menu, CanvasGroup group)
    {
        var modal = UiBuilder.Modal("New Game Warning", root);
        var panel = UiBuilder.ModalPanel("Panel", modal, new Vector2(640, 260));
        UiBuilder.Text(UiBuilder.Stretched("Message", panel.transform, 32, 96, 32, 28), size: 26, bankKey: "ui-title-newGameWarning");
        handles.warningYes = UiBuilder.Button("Yes", panel.transform, UiBuilder.Bottom, new Vector2(200, 56), new Vector2(-120, 28), "ui-cmn-yes");
        handles.warningNo = UiBuilder.Button("No", panel.transform, UiBuilder.Bottom, new Vector2(200, 56), new Vector2(120, 28), "ui-cmn-no");
        // Pivots at the bottom edge: the buttons fill 28 to 84 above the panel's bottom, clear of
        // the message, whose lower margin is 96.
        foreach (var b in new[] { handles.warningYes, handles.warningNo }) UiBuilder.RectOf(b).pivot = new Vector2(0.5f, 0f);
        UiBuilder.Row(handles.warningYes, handles.warningNo);
        handles.warningYes.onClick.Add(menu.startNewGame, true);
        handles.warningNo.onClick.Add(modal.gameObject.SetActive, false);
        var select = modal.gameObject.AddComponent<SelectOnEnable>();
        SceneBasics.BackOnCancel(modal.gameObject, handles.warningNo);
        select.first = handles.warningNo; // the safe answer first
        // While the warning is open the main buttons behind it are locked; the focus goes back to
        // New game afterwards, the button that led here.
        select.lockWhileOpen = group;
        select.returnTo = handles.newGame;
        modal.gameObject.SetActive(false);
        menu.newGameWarning = modal.gameObject;
        handles.warning = modal.gameObject;
    }

    /// <summary>
    /// Builds the options panel in four shares. The main button and StepsWithOptions need
    /// optionsPanel, so nothing may use it before the last share has run.
    /// </summary>
    private static System.Collections.IEnumerable Options(Handles handles, Transform root, CanvasGroup group)
    {
        var modal = UiBuilder.Modal("Options", root);
        // Low enough to leave the logo whole above it.
        var panel = UiBuilder.ModalPanel("Panel", modal, new Vector2(760, 566), new Vector2(0, -58));
        var p = panel.transform;
        // A second group, for the rows alone: the controls panel and the discard prompt lock it
        // while open. Both are built outside this frame, so they do not lock themselves.
        var rowsGroup = panel.gameObject.AddComponent<CanvasGroup>();
        UiBuilder.Label("Heading", p, UiBuilder.Top, new Vector2(600, 48), new Vector2(0, -30), "ui-options-title", fontSize: 32);

        var prefs = modal.gameObject.AddComponent<ZentKVRPreferences>();
        // Start from the cap in force (kept from the last run), so applying another choice does not reset it to 60.
        int cap = ZentKVRPreferences.framerates.IndexOf(Application.targetFrameRate);
        // A cap that is not in the list gives -1, and the preferences then keep their own starting
        // choice.
        if (cap >= 0) prefs.framerateTarget = cap;
        // One source and one set of clips serve the whole panel, the language and difficulty
        // choices included; the back clip doubles as the error sound.
        var (source, confirm, move, back) = SceneBasics.Sounds(modal.gameObject);
        prefs.m_source = source;
        prefs.adjustSound = move;
        prefs.applySound = confirm;
        prefs.errorSound = back;
        handles.preferences = prefs;

        var screen = modal.gameObject.AddComponent<OptionsScreen>();
        screen.prefs = prefs;
        // The whole veil, not just the framed panel, so closing the screen takes the dimming away
        // too.
        screen.panel = modal.gameObject;
        screen.m_source = source;
        screen.adjustSound = move;
        handles.optionsScreen = screen;

        // A row: its label on the left, its value on a button on the right; Enter steps the value forward,
        // Left and Right step it either way.
        var rows = new List<Button>();
        // Places the row by the number already added: the first at -80, the ninth at -80 - 42 * 8
        // = -416. A null step leaves the button unwired for the caller, and clickSteps false wires
        // only Left and Right.
        Button Row(string name, string labelKey, out UIText value, Action<int>? step, bool clickSteps = true)
        {
            float y = -80 - 42 * rows.Count;
            UiBuilder.Label(name + " Label", p, UiBuilder.Top, new Vector2(330, 38), new Vector2(-185, y), labelKey, fontSize: 22,
                alignment: TextAnchor.MiddleLeft);
            // No bank key, since the caption shows a changing value; it is handed out for the
            // component that writes it.
            var b = UiBuilder.Button(name, p, UiBuilder.Top, new Vector2(300, 38), new Vector2(185, y), null, out value, fontSize: 22);
            if (step is not null)
            {
                b.onStep.Add(step);
                if (clickSteps) b.onClick.Add(step, 1);
            }
            rows.Add(b);
            return b;
        }

        // The order of these calls is the order on screen and in the focus column. Another row
        // pushes the later ones 42 lower, while the panel's height is fixed.
        handles.windowMode = Row("Window Mode", "ui-options-window", out var windowText, screen.stepWindowMode);
        prefs.windowMode = windowText;
        handles.vsync = Row("Vertical Sync", "ui-options-vsync", out screen.vsyncText, screen.stepVsync);
        handles.framerate = Row("Frame Rate", "ui-options-fps", out var fpsText, screen.stepFramerate);
        prefs.targetFramerate = fpsText;
        // Left and Right stop at the smallest and largest size; Enter comes round.
        handles.uiScale = Row("Interface Size", "ui-options-uiScale", out screen.uiScaleText, screen.stepUiScale, clickSteps: false);
        handles.uiScale.onClick.Add(screen.nextUiScale);
        handles.language = Row("Language", "ui-options-language", out var languageText, screen.stepLanguage);
        var language = modal.gameObject.AddComponent<LanguageChoice>();
        language.label = languageText;
        language.m_source = source;
        language.adjustSound = move;
        screen.language = language;
        // No step is passed because the choice component, which needs this row's caption, does not
        // exist yet; it is wired below.
        handles.difficulty = Row("Difficulty", "ui-options-difficulty", out var difficultyText, null);
        var difficulty = modal.gameObject.AddComponent<DifficultyChoice>();
        difficulty.label = difficultyText;
        difficulty.m_source = source;
        difficulty.adjustSound = move;
        // Two choices: either way is the other one. Stored at once, as the stealth rules read it.
        handles.difficulty.onClick.Add(difficulty.nextDifficulty);
        handles.difficulty.onStep.Add(difficulty.stepDifficulty);
        handles.screenShake = Row("Screen Shake", "ui-options-shake", out screen.shakeText, screen.stepScreenShake);
        handles.colourBlind = Row("Colour-Blind Palette", "ui-options-palette", out screen.paletteText, screen.stepColourBlind);
        yield return null;
        // The panel and its row need each other: the panel is built first so the row's click can
        // open it, and its returnTo is filled in once the button exists.
        var controls = ControlsPanel.Build(root, rowsGroup, handles);
        yield return null;
        handles.controls = Row("Controls", "ui-options-controls", out var controlsText, null);
        handles.controls.onClick.Add(controls.SetActive, true);
        controls.GetComponent<SelectOnEnable>()!.returnTo = handles.controls;
        // Row made this caption without a key, so it is translated the way UiBuilder.Text does it:
        // the key goes in as the text, then the component picks entry 1. The row's label uses
        // entry 0 of the same key.
        controlsText.text = "ui-options-controls";
        controlsText.gameObject.AddComponent<ZentTextLang>().boxOverride = 1;

        UiBuilder.Label("Hint", p, UiBuilder.Bottom, new Vector2(700, 26), new Vector2(0, 78), "ui-options-hint", fontSize: 17);
        handles.apply = UiBuilder.Button("Apply", p, UiBuilder.Bottom, new Vector2(240, 50), new Vector2(-140, 20), "ui-options-apply");
        handles.back = UiBuilder.Button("Back", p, UiBuilder.Bottom, new Vector2(240, 50), new Vector2(140, 20), "ui-cmn-back");
        foreach (var b in new[] { handles.apply, handles.back }) UiBuilder.RectOf(b).pivot = new Vector2(0.5f, 0f);
        handles.apply.onClick.Add(screen.apply);
        handles.back.onClick.Add(screen.back);
        SceneBasics.BackOnCancel(modal.gameObject, handles.back);
        // Needs every row to be present. Apply closes the ring, so Up from the first row reaches
        // it and Down from it returns to the first row.
        UiBuilder.Column([.. rows, handles.apply]);
        handles.apply.selectOnRight = handles.back;
        handles.back.selectOnLeft = handles.apply;
        // Back stands beside Apply, outside the column, so its links are set by hand: Up to the
        // last row and Down to the first, the same as Apply's.
        handles.back.selectOnUp = rows[^1];
        handles.back.selectOnDown = rows[0];

        yield return null;
        // Goes under the options veil but beside the rows' frame, so it is hidden along with the
        // options and stays usable while the rows are locked.
        DiscardPrompt(handles, modal, rowsGroup, screen);

        var select = modal.gameObject.AddComponent<SelectOnEnable>();
        select.first = handles.windowMode;
        select.lockWhileOpen = group;
        select.returnTo = handles.options;
        modal.gameObject.SetActive(false);
        handles.optionsPanel = modal.gameObject;
    }

    // Back with staged changes asks first; the safe answer (keep editing) is the one selected.
    private static void DiscardPrompt(Handles handles, RectTransform options, CanvasGroup optionsGroup, OptionsScreen screen)
    {
        var modal = UiBuilder.Modal("Discard Changes", options);
        var panel = UiBuilder.ModalPanel("Panel", modal, new Vector2(640, 230));
        UiBuilder.Text(UiBuilder.Stretched("Message", panel.transform, 32, 96, 32, 28), size: 26, bankKey: "ui-options-discard");
        // The message and both answers come from one bank key: entry 0 is the question, 1 and 2
        // the buttons.
        handles.discardYes = UiBuilder.Button("Discard", panel.transform, UiBuilder.Bottom, new Vector2(240, 56), new Vector2(-135, 28), "ui-options-discard", entry: 1);
        handles.discardNo = UiBuilder.Button("Keep Editing", panel.transform, UiBuilder.Bottom, new Vector2(240, 56), new Vector2(135, 28), "ui-options-discard", entry: 2);
        foreach (var b in new[] { handles.discardYes, handles.discardNo }) UiBuilder.RectOf(b).pivot = new Vector2(0.5f, 0f);
        UiBuilder.Row(handles.discardYes, handles.discardNo);
        handles.discardYes.onClick.Add(screen.discard);
        handles.discardNo.onClick.Add(screen.keepEditing);
        SceneBasics.BackOnCancel(modal.gameObject, handles.discardNo);
        var select = modal.gameObject.AddComponent<SelectOnEnable>();
        select.first = handles.discardNo;
        select.lockWhileOpen = optionsGroup;
        // The prompt is reached by way of Back, so that is where the focus returns.
        select.returnTo = handles.back;
        modal.gameObject.SetActive(false);
        screen.discardPrompt = modal.gameObject;
        handles.discardPrompt = modal.gameObject;
    }

    // Layers at different depths, so the rig's slide shows parallax; each layer is tiled three times across.
    private static void Backdrop()
    {
        (string path, float z, float y, float height)[] layers =
        [
            ("UI/title_sky", 30f, 2.5f, 30f),
            ("UI/title_far", 18f, 1.2f, 20f),
            ("UI/title_near", 8f, 0.6f, 11f),
        ];
        // Rises by 10 a layer, giving -100, -90 and -80, so nearer layers are drawn over farther
        // ones; the ground at -60 comes over them all.
        int order = -100;
        foreach (var (path, z, y, height) in layers)
        {
            var sprite = UiBuilder.Sprite(path);
            for (int i = -1; i <= 1; i++)
            {
                var go = new GameObject(path[3..] + " " + (i + 1));
                var sr = go.AddComponent<SpriteRenderer>();
                sr.sprite = sprite;
                sr.billboard = false;
                sr.sortingOrder = order;
                // Scales the picture to the layer's height whatever its own size: one 10 units
                // high becomes 3 times as large for the sky's 30. A missing picture keeps scale 1
                // and width 0, which avoids reading a null sprite.
                float scale = sprite is null ? 1f : height / sprite.worldSize.Y;
                float width = sprite is null ? 0f : sprite.worldSize.X * scale;
                go.transform.localScale = new Vector3(scale, scale, 1f);
                // Neighbours overlap by 0.02 so no gap shows at the seams.
                go.transform.position = new Vector3(i * (width - 0.02f), y, z);
            }
            order += 10;
        }
        var ground = UiBuilder.Sprite("UI/title_ground");
        for (int i = -2; i <= 2; i++)
        {
            var go = new GameObject("Ground " + (i + 2));
            var sr = go.AddComponent<SpriteRenderer>();
            sr.sprite = ground;
            sr.billboard = false;
            sr.sortingOrder = -60;
            // The ground is fitted by width instead: each tile is 12 wide and set 11.98 from the
            // next, so five cover 4 * 11.98 + 12 = 59.92 units with the same small overlap.
            float scale = ground is null ? 1f : 12f / ground.worldSize.X;
            go.transform.localScale = new Vector3(scale, scale, 1f);
            go.transform.position = new Vector3(i * 11.98f, -1.8f, 2f);
        }
    }

    /// <summary>
    /// Makes the figure and the empty Walking child whose active state starts off. Both are
    /// returned, as the menu needs the same two objects.
    /// </summary>
    private static (SpriteRenderer figure, GameObject walking) Figure()
    {
        var go = new GameObject("Menu Figure");
        go.transform.position = new Vector3(0f, -1.2f, 0f);
        go.transform.localScale = new Vector3(1.4f, 1.4f, 1f);
        var sr = go.AddComponent<SpriteRenderer>();
        sr.billboard = false;
        var walking = new GameObject("Walking");
        walking.transform.SetParent(go.transform, false);
        walking.SetActive(false);
        var anim = go.AddComponent<TitleFigure>();
        anim.figure = sr;
        anim.walking = walking;
        var sheet = SpriteSheets.Get("Sprites/player");
        if (sheet is not null)
        {
            // An animation the sheet lacks becomes an empty list rather than a failed lookup. With
            // no idle frames the sprite is null, and with no sheet at all the figure simply has no
            // picture.
            anim.idleFrames = sheet.HasAnimation("idle") ? sheet.Frames("idle") : [];
            anim.walkFrames = sheet.HasAnimation("walk") ? sheet.Frames("walk") : [];
            sr.sprite = anim.idleFrames.FirstOrDefault();
        }
        return (sr, walking);
    }
}
