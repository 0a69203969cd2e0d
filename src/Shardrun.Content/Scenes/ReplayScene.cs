/*
 * Builds the stage selection screen and wires its controls to the components that run it. Register
 * hands over a stepped definition, which calls Build as one step after the warm-up. Build puts a
 * ZentReplayMenu on the detail panel and gives that same menu to ReplayCompletionView and
 * WatchBestRun. A position in Stages ties the parts together: button, unlock gate, figure and menu
 * level i all belong to one stage. Links for keys and pad are set last, once all the controls
 * exist, and the finished Handles go both to the active scene and to the caller.
 */
using Shardrun.Engine.Json;
using Shardrun.Game.Core;
using Shardrun.Content.Stages;
using Shardrun.Game.Frontend;
using Shardrun.Game.Results;

namespace Shardrun.Content.Scenes;

/// <summary>
/// The replay menu: one button per stage on the left, the chosen stage's header, figure, best record and grade
/// on the right, and buttons to start the stage or go back to the title. Stages are offered from <see cref="Stages"/>.
/// </summary>
public static class ReplayScene
{
    public const string Name = "Replay";

    /// <summary>A stage on offer: its scene, its entry in "ui-stage-names" and the figure shown while it is chosen.</summary>
    public sealed record Stage(string scene, int nameEntry, string figureSheet, string figureAnimation);

    /// <summary>The stages in save order (the index is the one used for "stageRecords"); later stages are added here.</summary>
    public static readonly List<Stage> Stages =
    [
        new Stage(StageOrder.Depot, 0, "Sprites/warden", "walk"),
        new Stage(StageOrder.Vault, 1, "Sprites/warden", "run"),
        new Stage(StageOrder.Rooftops, 2, "Sprites/warden", "stunned"),
        new Stage(StageOrder.ColdStorage, 3, "Sprites/warden", "walk"),
        new Stage(StageOrder.SignalTower, 4, "Sprites/warden", "run"),
        new Stage(StageOrder.Undercroft, 5, "Sprites/warden", "stunned"),
        new Stage(StageOrder.Archive, 6, "Sprites/warden", "walk"),
        new Stage(StageOrder.Foundry, 7, "Sprites/warden", "run"),
        new Stage(StageOrder.Skybridge, 8, "Sprites/warden", "walk"),
        new Stage(StageOrder.Core, 9, "Sprites/warden", "run"),
    ];

    public static SceneDefinition Definition => SceneWarmUp.Stepped(Name, () => SceneWarmUp.InOneStep(() => Build()));

    public static void Register() => SceneManager.Register(Definition);

    /// <summary>
    /// The screen's controls, for code that works with it after the build; the fields start null or
    /// empty, and the set is complete only when Build returns.
    /// </summary>
    public sealed class Handles
    {
        public ZentReplayMenu menu = null!;
        public Button[] stageButtons = [];
        public Button start = null!, back = null!, upgrades = null!, watch = null!, race = null!;
        public Toggle timeTrial = null!;
        public ReplayCompletionView completion = null!;
        public UIText records = null!;
    }

    /// <summary>
    /// The scene being built must already be the active one, because the handles are stored on the
    /// active scene at the end.
    /// </summary>
    public static Handles Build()
    {
        var handles = new Handles();
        var (transition, canvas) = SceneBasics.MenuScreen("Replay Canvas", "ui-replay-title", headingY: -48f);
        var root = canvas.transform;

        var list = UiBuilder.Panel("Stages", root, UiBuilder.Left, new Vector2(380, 500), new Vector2(40, -20));
        var detail = UiBuilder.Panel("Record", root, UiBuilder.Right, new Vector2(760, 500), new Vector2(-40, -20));

        var menu = detail.gameObject.AddComponent<ZentReplayMenu>();
        menu.transition = transition;
        // The position in this array is the grade's number, from UI/grade_0 to UI/grade_3; the
        // grade picture itself starts without a sprite.
        menu.rankSprites = Enumerable.Range(0, 4).Select(i => UiBuilder.Sprite($"UI/grade_{i}")).ToArray();
        var header = UiBuilder.Node("Header", detail.transform, UiBuilder.Top, new Vector2(640, 60), new Vector2(0, -24));
        header.pivot = new Vector2(0.5f, 1f);
        // The text is bound to the "ui-stage-names" bank, so changing the header later takes only
        // an entry number.
        var headerText = UiBuilder.Text(header, size: 32, bankKey: "ui-stage-names", color: UiBuilder.AccentColor);
        menu.selectionHeader = UiBuilder.Image(UiBuilder.Node("Header Picture", detail.transform, UiBuilder.TopLeft, new Vector2(56, 56),
            new Vector2(48, -54)), UiBuilder.Sprite("UI/icon_shard"));
        // Narrow enough to end before the grade picture: a long line wraps instead of running under it.
        var records = UiBuilder.Text(UiBuilder.Node("Record Text", detail.transform, UiBuilder.Left, new Vector2(250, 300), new Vector2(196, 10)),
            size: 24, alignment: TextAnchor.MiddleLeft);
        menu.records = records;
        handles.records = records;
        var rank = UiBuilder.Image(UiBuilder.Node("Grade", detail.transform, UiBuilder.Right, new Vector2(180, 180), new Vector2(-130, 40)));
        rank.preserveAspect = true;
        menu.rankImage = rank;
        UiBuilder.Label("Grade Label", detail.transform, UiBuilder.Right, new Vector2(180, 32), new Vector2(-130, 150), "ui-results-rank", fontSize: 22);
        // Shares the panel with the menu it refers to. Its time trial fields are filled further
        // down, once the toggle exists.
        var completion = detail.gameObject.AddComponent<ReplayCompletionView>();
        completion.menu = menu;
        completion.files = UiBuilder.Label("Stage Files", detail.transform, UiBuilder.Right, new Vector2(260, 32), new Vector2(-90, -86), fontSize: 22);
        completion.total = UiBuilder.Label("Completion", root, UiBuilder.TopRight, new Vector2(320, 32), new Vector2(-40, -30), fontSize: 22,
            alignment: TextAnchor.MiddleRight);
        handles.completion = completion;

        var levels = new List<ZentReplayMenu.level>();
        var buttons = new List<Button>();
        // The list keeps its buttons above Back however many stages there are: ten fit at a tighter pitch.
        float pitch = Stages.Count <= 5 ? 66f : MathF.Min(66f, 350f / Stages.Count);
        // Leaves a gap of at least 6 between buttons. Ten stages give a pitch of 35, a height of
        // 29 and font size 20, with the last button at -363; five or fewer give 66, 56 and 26,
        // which also keeps an empty list away from the division.
        float height = MathF.Min(56f, pitch - 6f);
        int fontSize = height >= 50f ? 26 : 20;
        for (int i = 0; i < Stages.Count; i++)
        {
            var stage = Stages[i];
            var button = UiBuilder.Button("Stage " + (i + 1), list.transform, UiBuilder.Top, new Vector2(320, height), new Vector2(0, -48 - pitch * i),
                "ui-stage-names", out var caption, fontSize: fontSize, entry: stage.nameEntry);
            // The index is handed over as the call's argument, so each button keeps its own number
            // after the loop moves on.
            button.onClick.Add(menu.changeLevelTarget, i);
            var gate = button.gameObject.AddComponent<StageUnlock>();
            gate.button = button;
            // The gate takes the position in Stages, not nameEntry: the first follows the save
            // order, the second only picks a text.
            gate.stageIndex = i;
            buttons.Add(button);

            // The figures share one spot on the panel, so each is switched off below and handed to
            // the menu as its level's actor.
            var figureNode = UiBuilder.Node("Figure " + (i + 1), detail.transform, UiBuilder.Bottom, new Vector2(96, 144), new Vector2(-250, 40));
            figureNode.pivot = new Vector2(0.5f, 0f);
            var figureSheet = SpriteSheets.Get(stage.figureSheet);
            // A missing sheet or animation gives an empty picture instead of stopping the build.
            var figure = UiBuilder.Image(figureNode, figureSheet is not null && figureSheet.HasAnimation(stage.figureAnimation)
                ? figureSheet.Frames(stage.figureAnimation)[0] : null);
            figure.preserveAspect = true;
            figureNode.gameObject.SetActive(false);
            // Levels are added in step with the buttons, so the index a click passes to
            // changeLevelTarget finds the matching scene, figure and caption.
            levels.Add(new ZentReplayMenu.level { levelTitle = caption, actor = figureNode.gameObject, sceneTarget = stage.scene, levelSprite = UiBuilder.Sprite("UI/icon_shard") });
        }
        menu.levels = levels.ToArray();
        menu.levelTarget = 0;

        // The header follows the chosen stage's name.
        var headerLang = headerText.GetComponent<Shardrun.Game.Text.ZentTextLang>()!;
        // A second listener on each button, added after changeLevelTarget. It passes the stage's
        // nameEntry, so the header stays right even where the entry differs from the button's
        // position.
        foreach (var (b, i) in buttons.Select((b, i) => (b, i))) b.onClick.Add(headerLang.SetOverride, Stages[i].nameEntry);

        handles.start = UiBuilder.Button("Start", detail.transform, UiBuilder.Bottom, new Vector2(220, 56), new Vector2(0, 36), "ui-replay-start");
        handles.back = UiBuilder.Button("Back", list.transform, UiBuilder.Bottom, new Vector2(260, 56), new Vector2(0, 36), "ui-cmn-back");
        foreach (var b in new[] { handles.start, handles.back }) UiBuilder.RectOf(b).pivot = new Vector2(0.5f, 0f);
        handles.start.onClick.Add(menu.startLevel);
        handles.upgrades = UiBuilder.Button("Upgrades", detail.transform, UiBuilder.Bottom, new Vector2(200, 56), new Vector2(-240, 36), "ui-replay-upgrades");
        // Watch stands above Race: Race starts at 36 and is 56 high, so 100 leaves a gap of 8.
        // Both need the bottom pivot set below for these offsets to count from their lower edges.
        handles.watch = UiBuilder.Button("Watch", detail.transform, UiBuilder.Bottom, new Vector2(220, 56), new Vector2(240, 100), "ui-replay-watch");
        handles.race = UiBuilder.Button("Race", detail.transform, UiBuilder.Bottom, new Vector2(220, 56), new Vector2(240, 36), "ui-replay-race");
        UiBuilder.RectOf(handles.race).pivot = new Vector2(0.5f, 0f);
        UiBuilder.RectOf(handles.watch).pivot = new Vector2(0.5f, 0f);
        // One component serves both buttons, and its menu reference ties them to the stage list.
        var watch = handles.watch.gameObject.AddComponent<WatchBestRun>();
        watch.menu = menu;
        watch.button = handles.watch;
        watch.raceButton = handles.race;
        handles.watch.onClick.Add(watch.watch);
        handles.race.onClick.Add(watch.race);
        UiBuilder.RectOf(handles.upgrades).pivot = new Vector2(0.5f, 0f);
        handles.upgrades.onClick.Add(transition.changeScene, UpgradeScene.Name);
        // The time trial opens at 100 %; before that the toggle says what it takes.
        handles.timeTrial = UiBuilder.Toggle("Time Trial", root, UiBuilder.TopRight, new Vector2(320, 44), new Vector2(-40, -66), null,
            PlayerPrefs.GetInt(ZentCompletion.TimeTrialKey, 0) == 1, fontSize: 20);
        completion.timeTrial = handles.timeTrial;
        completion.timeTrialCaption = handles.timeTrial.GetComponentInChildren<UIText>();
        // Added after the toggle got its stored value, so restoring the preference does not itself
        // call setTimeTrial.
        handles.timeTrial.onValueChanged.Add(completion.setTimeTrial);
        handles.back.onClick.Add(transition.changeScene, TitleScene.Name);
        SceneBasics.BackOnCancel(canvas.gameObject, handles.back);

        // Back comes last, matching its place under the stages; with no stages the column is Back
        // alone.
        var column = buttons.Cast<Selectable>().Append(handles.back).ToArray();
        UiBuilder.Column(column);
        foreach (var b in buttons)
        {
            // Right from any stage leads to Start, not to the control level with it on the screen.
            b.selectOnRight = handles.start;
        }
        // The lower controls form a ring: right goes from Start to Race, then Upgrades, then Start
        // again. The way back to the list is left from Upgrades, so from Start it takes two
        // presses to reach the first stage.
        handles.start.selectOnLeft = handles.upgrades;
        handles.start.selectOnRight = handles.race;
        handles.race.selectOnLeft = handles.watch.selectOnLeft = handles.start;
        handles.race.selectOnRight = handles.watch.selectOnRight = handles.upgrades;
        handles.race.selectOnUp = handles.watch;
        handles.watch.selectOnDown = handles.race;
        handles.watch.selectOnUp = handles.race.selectOnDown = handles.timeTrial;
        // Back stands in when there are no stage buttons, so the link has a target either way; the
        // toggle's left link and the first selection do the same.
        handles.upgrades.selectOnLeft = buttons.Count > 0 ? buttons[0] : handles.back;
        handles.upgrades.selectOnRight = handles.start;
        handles.start.selectOnUp = handles.start.selectOnDown = handles.upgrades.selectOnUp = handles.upgrades.selectOnDown = handles.timeTrial;
        handles.timeTrial.selectOnDown = handles.timeTrial.selectOnUp = handles.start;
        handles.timeTrial.selectOnLeft = buttons.Count > 0 ? buttons[0] : handles.back;

        // The first choice is left to the hook's onStart event instead of being made during the
        // build; the menu's levels are already in place by then.
        var boot = detail.gameObject.AddComponent<StartHook>();
        boot.onStart.Add(menu.changeLevelTarget, 0);
        (buttons.Count > 0 ? buttons[0] : handles.back).Select();

        handles.menu = menu;
        handles.stageButtons = buttons.ToArray();
        // The scene's definition drops Build's return value, so after a normal load the controls
        // are reached through the scene.
        SceneManager.GetActiveScene().handles = handles;
        return handles;
    }
}
