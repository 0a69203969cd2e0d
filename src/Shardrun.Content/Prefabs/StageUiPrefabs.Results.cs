/*
 * Builds the end-of-stage overlay in code: a score panel whose rows are revealed by an animation
 * clip, and an experience panel beside it under the same root. BuildResultsScreen creates the
 * widgets, stores them in the fields of one ZentResultsScreen, then attaches the clip from
 * ResultsClip and leaves the root switched off. The clip finds its targets by path and field name,
 * so node names, RowNames and InterpoFields must stay in step. Switching the experience panel on
 * hides the score panel, and each panel carries its own confirm binding.
 */
using Shardrun.Content.Scenes;
using Shardrun.Game.Core;
using Shardrun.Game.Frontend;
using Shardrun.Game.Results;
using Shardrun.Game.Stage;
using Shardrun.Game.Text;
using Shardrun.Content.Stages;
using static Shardrun.Content.Scenes.UiBuilder;
using Shardrun.Game.Common;

namespace Shardrun.Content.Prefabs;

/// <summary>The results screen and the experience screen after it.</summary>
public static partial class StageUiPrefabs
{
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
        // The Animation is added to this root, and the clip's paths such as "Main Panel/Total"
        // start below it. Renaming or re-parenting a node on such a path breaks the reveal without
        // a compile error.
        var root = Stretched("Results Screen", canvas);
        Image(root, null, new Color(0.02f, 0.03f, 0.07f, 0.88f));
        var results = root.gameObject.AddComponent<ZentResultsScreen>();
        var animation = root.gameObject.AddComponent<Animation>();
        // The count keeps running in real time even when the stage has slowed or stopped the time
        // scale.
        animation.ignoreTimeScale = true;
        results.skippableAnimation = animation;

        var panel = Panel("Main Panel", root, Center, new Vector2(940, 620), Vector2.Zero);
        results.mainResultsPanel = panel.gameObject;
        Text(Node("Title", panel.transform, Top, new Vector2(800, 64), new Vector2(0, -22)), "", 46, TextAnchor.MiddleCenter, bankKey: "ui-results-title", color: AccentColor);

        // The name given to each row becomes part of a clip path, and its index sets its place, so
        // both must agree with RowNames. Shards has no rank, so its third text is discarded here
        // and no rank field is set for it.
        var rows = Node("Rows", panel.transform, TopLeft, new Vector2(640, 330), new Vector2(30, -104));
        (results.timeTaken, results.timeBonus, results.timeRank) = ResultRow(rows, 0, "Time", "UI/icon_clock", "ui-results-time", true);
        (results.shards, results.shardsBonus, _) = ResultRow(rows, 1, "Shards", "UI/icon_shard", "ui-results-shards", false);
        (results.bonusShards, results.bonusShardsBonus, results.bonusShardRank) = ResultRow(rows, 2, "Bonus", "UI/icon_bonus_shard", "ui-results-bonus", true);
        (results.secrets, results.secretsBonus, results.secretsRank) = ResultRow(rows, 3, "Secrets", "UI/icon_secret_file", "ui-results-secrets", true);
        (results.deaths, results.deathsBonus, results.deathsRank) = ResultRow(rows, 4, "Deaths", "UI/icon_life", "ui-results-deaths", true);
        (results.streak, results.streakBonus, results.streakRank) = ResultRow(rows, 5, "Streak", "UI/icon_streak", "ui-results-streak", true);

        // The clip keeps this node off until 0.2 seconds after the last row has finished counting.
        var total = Node("Total", panel.transform, BottomLeft, new Vector2(600, 52), new Vector2(40, 92));
        results.totalShardReward = Text(total, "", 30, TextAnchor.MiddleLeft, color: AccentColor);

        // Label, picture and diary bonus are all children of this node, so the single active curve
        // on "Main Panel/Grade" reveals them together.
        var grade = Node("Grade", panel.transform, TopRight, new Vector2(240, 380), new Vector2(-24, -104));
        Text(Node("Rank Label", grade.transform, Top, new Vector2(240, 40), Vector2.Zero), "", 26, TextAnchor.MiddleCenter, bankKey: "ui-results-rank", color: Soft);
        var picture = Node("Grade Picture", grade.transform, Top, new Vector2(192, 192), new Vector2(0, -48));
        results.finalRank = Image(picture, null, Color.white);
        results.finalRank.preserveAspect = true;
        // Four pictures, UI/grade_0 to UI/grade_3, are loaded up front so that one can be picked
        // by index. A picture that fails to load leaves a null in its slot, and the positions of
        // the others don't shift.
        results.rankImages = new Sprite?[4];
        for (int g = 0; g < 4; g++) results.rankImages[g] = Sprite($"UI/grade_{g}");
        results.diaryBonus = Text(Node("Diary Bonus", grade.transform, Top, new Vector2(240, 96), new Vector2(0, -250)), "", 22, TextAnchor.UpperCenter,
            bankKey: "ui-results-diaryBonus", color: Good);
        // Grade is switched on by the clip, so the reveal sound is timed by that curve and needs
        // no call from the results screen.
        PlayOnShow(grade.gameObject, "Audio/Sfx/grade_reveal");

        var advance = UiBuilder.Button("Advance", panel.transform, BottomRight, new Vector2(240, 58), new Vector2(-30, 26), "ui-results-continue");
        // Confirm reaches advance through the binding below; a selected button would take the same key twice.
        advance.navigable = false;
        // A click and the confirm button both end in results.advance, so skipping the count and
        // moving on follow one path whichever input is used.
        advance.onClick.Add(results.advance);
        // This binding sits on a child of Main Panel, so it becomes inactive with the panel once
        // the experience screen takes over. That screen has a confirm binding of its own.
        var confirm = advance.gameObject.AddComponent<ZentPushButton>();
        confirm.buttonName = "confirmButton";
        confirm.playOnly = false;
        confirm.onButtonPush.Add(results.advance);
        Text(Node("Prompt", panel.transform, BottomLeft, new Vector2(560, 36), new Vector2(40, 36)), "", 20, TextAnchor.MiddleLeft, bankKey: "ui-cmn-pressConfirm", color: Soft);

        // Called once the main panel exists, because showing the experience screen has to switch
        // that panel off.
        BuildExperienceScreen(root, results, panel.gameObject);

        // The scene names are bound to the two endings now, at build time. Without a live
        // transition neither ending gets a listener here, and a caller that passes null has to
        // handle leaving the screen.
        if (EngineObject.Alive(transition))
        {
            results.onEndBeaten.Add(transition.changeScene, beatenScene);
            results.onEndNotBeaten.Add(transition.changeScene, notBeatenScene);
        }

        // With playAutomatically set and the root switched off below, the count belongs to the
        // moment the stage shows the root, not to the moment the screen is built.
        animation.clip = ResultsClip();
        animation.clips = [animation.clip];
        animation.playAutomatically = true;
        root.gameObject.SetActive(false);
        return results;
    }

    /// <summary>
    /// Index i means the same row in RowNames, in InterpoFields and in the index passed to
    /// ResultRow. A new row needs an entry in both arrays as well as its ResultRow call.
    /// </summary>
    private static readonly string[] RowNames = ["Time", "Shards", "Bonus", "Secrets", "Deaths", "Streak"];
    /// <summary>
    /// These are names of fields on ZentResultsScreen, handed to the clip as strings, so renaming a
    /// field there must be repeated here by hand.
    /// </summary>
    private static readonly string[] InterpoFields = ["timeInterpo", "shardsInterpo", "bonusShardsInterpo", "secretsInterpo", "deathsInterpo", "streakInterpo"];
    /// <summary>
    /// Seconds: when the first row starts, the step from one row's start to the next, and how long
    /// one row counts. The step is shorter than the count, so neighbouring rows overlap by 0.2
    /// seconds.
    /// </summary>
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
            // Row 0 counts from 0.35 to 1.15 and row 1 from 0.95 to 1.75; row 5, the last, counts
            // from 3.35 to 4.15.
            float start = RowStart + i * RowGap, end = start + RowCount;
            clip.SetCurve("", typeof(ZentResultsScreen), InterpoFields[i], AnimationCurve.EaseInOut(start, 0f, end, 1f));
            // The key at time 0 hides the text as the clip begins, and the key at the row's end
            // shows it, so a reward never appears before its count is complete.
            clip.SetActiveCurve($"Main Panel/Rows/{RowNames[i]}/Bonus", (0f, false), (end, true));
            clip.SetActiveCurve($"Main Panel/Rows/{RowNames[i]}/Rank", (0f, false), (end, true));
        }
        // With six rows this is 0.35 + 5 × 0.6 + 0.8 = 4.15, which puts the total at 4.35 and the
        // grade at 4.75.
        float last = RowStart + (RowNames.Length - 1) * RowGap + RowCount;
        clip.SetActiveCurve("Main Panel/Total", (0f, false), (last + 0.2f, true));
        clip.SetActiveCurve("Main Panel/Grade", (0f, false), (last + 0.6f, true));
        // The length is fixed, not derived from the rows, and must stay beyond the grade's key at
        // 4.75. A seventh row would move that key to 5.35, past the present 4.8, so
        // ResultsAppearSeconds would have to grow with it.
        clip.length = ResultsAppearSeconds;
        return clip;
    }

    /// <summary>
    /// Builds one line of the table and returns the three texts that the results screen fills in.
    /// The child names "Bonus" and "Rank" are looked up by the clip.
    /// </summary>
    private static (UIText value, UIText bonus, UIText rank) ResultRow(RectTransform rows, int index, string name, string icon, string labelKey, bool ranked)
    {
        // Rows are 50 high and placed 55 apart, so six of them end at 325 and fit the 330-high
        // holder. Even rows get a faint stripe.
        var row = Node(name, rows.transform, TopLeft, new Vector2(640, 50), new Vector2(0, -index * 55));
        if (index % 2 == 0) Image(row, null, new Color(1f, 1f, 1f, 0.04f));
        Icon("Icon", row.transform, icon, Left, 34, new Vector2(8, 0));
        Text(Node("Label", row.transform, Left, new Vector2(240, 46), new Vector2(54, 0)), "", 24, TextAnchor.MiddleLeft, bankKey: labelKey, color: Soft);
        var value = Text(Node("Value", row.transform, Left, new Vector2(150, 46), new Vector2(300, 0)), "", 28, TextAnchor.MiddleRight);
        var bonus = Text(Node("Bonus", row.transform, Left, new Vector2(110, 46), new Vector2(460, 0)), "", 22, TextAnchor.MiddleRight, color: Good);
        var rank = Text(Node("Rank", row.transform, Left, new Vector2(56, 46), new Vector2(580, 0)), "", 34, TextAnchor.MiddleCenter);
        // Only the text component is disabled. The clip switches the Rank object on for every row,
        // so deactivating the object here would not keep an unranked row blank.
        if (!ranked) rank.enabled = false;
        return (value, bonus, rank);
    }

    /// <summary>
    /// Builds the second panel, stores its counters and messages in the same results component, and
    /// leaves it switched off for results to show through expScreen.
    /// </summary>
    private static void BuildExperienceScreen(RectTransform root, ZentResultsScreen results, GameObject mainPanel)
    {
        // It is a child of root and not of the main panel, so it stays visible when that panel is
        // switched off.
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
        // White leaves the sprite's own colours unchanged; if the sprite is missing, the plain
        // fill is tinted so the meter can still be seen.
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

        // What the two numbers mean, once, under them.
        Text(Node("Rewards Key", exp.transform, Top, new Vector2(660, 28), new Vector2(0, -296)), "", 18, TextAnchor.MiddleCenter, bankKey: "ui-exp-legend", color: Soft);

        // This text has no bank key because its wording comes through results.levelUpText, whereas
        // the extra-life line below has a fixed bank entry. Both start hidden and play their sound
        // when switched on.
        var levelUp = Node("Level Up", exp.transform, Top, new Vector2(660, 40), new Vector2(0, -332));
        results.levelUpText = Text(levelUp, "", 24, TextAnchor.MiddleCenter, color: AccentColor);
        levelUp.gameObject.AddComponent<FadeIn>().group = levelUp.gameObject.AddComponent<CanvasGroup>();
        PlayOnShow(levelUp.gameObject, "Audio/Sfx/level_up");
        results.levelUpMessage = levelUp.gameObject;
        levelUp.gameObject.SetActive(false);
        var oneUp = Node("One Up", exp.transform, Top, new Vector2(600, 36), new Vector2(0, -366));
        Text(oneUp, "", 24, TextAnchor.MiddleCenter, bankKey: "ui-exp-lifeUp", color: Good);
        PlayOnShow(oneUp.gameObject, "Audio/Sfx/extra_life");
        results.oneUpMessage = oneUp.gameObject;
        oneUp.gameObject.SetActive(false);

        // Unlike the sounds set up by PlayOnShow, this looping source is handed to the results
        // screen, which controls the ticking.
        var ticking = go.AddComponent<AudioSource>();
        ticking.clip = Clip("Audio/Sfx/count_tick");
        ticking.loop = true;
        ticking.ignoreTimeScale = true;
        results.tickingNoise = ticking;

        var prompt = Node("Prompt", exp.transform, Bottom, new Vector2(600, 36), new Vector2(0, 24));
        Text(prompt, "", 20, TextAnchor.MiddleCenter, bankKey: "ui-cmn-pressConfirm", color: Soft);
        // Confirm here goes to exit.finish instead of results.advance, so leaving this screen is
        // decided by the exit component, which also holds the prompt object.
        var exit = go.AddComponent<ExperienceScreenExit>();
        exit.results = results;
        exit.prompt = prompt.gameObject;
        var confirm = go.AddComponent<ZentPushButton>();
        confirm.buttonName = "confirmButton";
        confirm.playOnly = false;
        confirm.onButtonPush.Add(exit.finish);
        go.SetActive(false);
    }
}
