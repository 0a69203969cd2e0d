using Shardrun.Content.Scenes;
using Shardrun.Game.Frontend;
using Shardrun.Game.SceneUtils;
using Shardrun.Game.Stage;
using Shardrun.Content.Stages;
using static Shardrun.Content.Scenes.UiBuilder;
using Shardrun.Game.Common;

namespace Shardrun.Content.Prefabs;

/// <summary>The in-stage HUD, the touch overlay and the tablet.</summary>
public static partial class StageUiPrefabs
{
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
        hud.objectiveCounterBox = counterWell.gameObject;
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

        // The time trial's clock, beside the streak: only on a complete save with the trial switched on.
        var trial = Panel("Trial Clock", root, TopRight, new Vector2(170, 52), new Vector2(-200, -106));
        Icon("Trial Clock Icon", trial.transform, "UI/icon_clock", Left, 32, new Vector2(14, 0));
        var clock = trial.gameObject.AddComponent<TimeTrialClock>();
        clock.text = Text(Node("Trial Time", trial.transform, Left, new Vector2(110, 44), new Vector2(54, 0)), "0:00.00", 26, TextAnchor.MiddleLeft, color: AccentColor);

        // While a kept run is watched: what is happening and the keys that steer the watching.
        var watchHolder = Node("Watch Banner Holder", root, Bottom, new Vector2(900, 48), new Vector2(0, 24));
        var banner = watchHolder.gameObject.AddComponent<WatchBanner>();
        banner.panel = Panel("Watch Banner", watchHolder.transform, Center, new Vector2(900, 48), Vector2.Zero).gameObject;
        banner.text = Text(Stretched("Watch Text", banner.panel.transform, 16, 4, 16, 4), "", 22, TextAnchor.MiddleCenter, color: AccentColor);
        banner.panel.SetActive(false);

        // Racing the best run: ahead or behind of it at each objective item.
        var splitHolder = Node("Split Holder", root, Top, new Vector2(380, 44), new Vector2(0, -28));
        var split = splitHolder.gameObject.AddComponent<GhostSplitView>();
        split.panel = Panel("Split", splitHolder.transform, Center, new Vector2(380, 44), Vector2.Zero).gameObject;
        split.text = Text(Stretched("Split Text", split.panel.transform, 12, 2, 12, 2), "", 24, TextAnchor.MiddleCenter);
        split.panel.SetActive(false);

        // The extra-life notice, under the message line: shows for a few seconds each time it is switched on. It
        // comes with a streak message as a rule, so the two stack rather than share a place.
        var extra = Panel("Extra Life", root, TopRight, new Vector2(260, 56), new Vector2(-20, MessageTop - MessageSize.Y - 8));
        Icon("Extra Life Icon", extra.transform, "UI/icon_life", Left, 38, new Vector2(16, 0));
        Text(Stretched("Extra Life Text", extra.transform, 64, 4, 12, 4), "", 26, TextAnchor.MiddleLeft, bankKey: "ui-hud-extraLife", color: Good);
        PlayOnShow(extra.gameObject, "Audio/Sfx/extra_life");
        HideAfter(extra.gameObject, ExtraLifeSeconds);
        hud.extraLifeMessage = extra.gameObject;
        extra.gameObject.SetActive(false);

        // The message line, in the column of counters at the top right, under the streak it so often speaks of: the
        // middle of the view, where wardens come in from the north, stays clear. Its audio source plays the streak
        // sounds.
        var message = Panel("Message", root, TopRight, MessageSize, new Vector2(-20, MessageTop));
        // A darker plate than the counters', so the magenta of a streak's word stands out on it.
        message.color = MessagePlate;
        hud.messageText = Text(Stretched("Message Text", message.transform, 14, 6, 14, 6), "", 22, TextAnchor.MiddleCenter);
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
        root.gameObject.AddComponent<PadHotplug>().hud = hud;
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

        var sheet = Panel("Sheet", tablet.transform, Center, new Vector2(840, 440), Vector2.Zero);
        view.sheet = sheet.GetComponent<RectTransform>();
        view.shownY = 0f;
        view.hiddenY = -60f;
        Icon("Tablet Icon", sheet.transform, "UI/icon_tablet", TopLeft, 40, new Vector2(24, -22));
        Text(Node("Tablet Title", sheet.transform, TopLeft, new Vector2(400, 44), new Vector2(74, -20)), "", 32, TextAnchor.MiddleLeft, bankKey: "ui-hud-tablet", color: AccentColor);

        // The map well: a stage may put its own picture here.
        // The map gets the room the summary leaves; it shrinks to the stage's proportions when it is attached.
        var map = Node("Map", sheet.transform, BottomLeft, new Vector2(440, 300), new Vector2(24, 58));
        map.pivot = new Vector2(0.5f, 0.5f);
        map.anchoredPosition = new Vector2(24 + 220, 58 + 150);
        counters.tabletMap = map;
        Image(map, null, Well);
        StageMinimap.Legend(Node("Map Legend", sheet.transform, BottomLeft, new Vector2(440, 24), new Vector2(24, 20)));

        var info = Node("Summary", sheet.transform, BottomRight, new Vector2(320, 320), new Vector2(-24, 28));
        counters.tabletObjective = Text(Node("Objective", info.transform, TopLeft, new Vector2(320, 72), Vector2.Zero), "", 22, TextAnchor.UpperLeft);
        counters.tabletShards = SummaryRow(info, 0, "UI/icon_shard", "ui-results-shards");
        counters.tabletBonus = SummaryRow(info, 1, "UI/icon_bonus_shard", "ui-results-bonus");
        counters.tabletSecrets = SummaryRow(info, 2, "UI/icon_secret_file", "ui-results-secrets");
        counters.tabletTime = SummaryRow(info, 3, "UI/icon_clock", "ui-results-time");
        // Clear of the time row above it (that row ends 288 down), not pressed against its words.
        counters.tabletFilesLeft = Text(Node("Files Left", info.transform, TopLeft, new Vector2(320, 52), new Vector2(0, -296)), "", 18, TextAnchor.UpperLeft, color: Soft);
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
}
