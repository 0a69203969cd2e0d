/*
 * Turns a finished run into stored progress first and a show second. Start copies the level
 * manager's figures into the stat fields, and SaveRecords ranks them, merges them into the save
 * document and saves it, all before the player can act. Update then only redraws the stat fields
 * scaled by the interpo fields. advance speeds up the appearance, or ends the screen through
 * onEndBeaten or the resultsCounting coroutine, depending on levelAlreadyBeaten. That coroutine
 * relies on preLevel, taken before the run was stored, and on the shard total in the game
 * manager's updated data.
 */
using System.Collections;
using Shardrun.Engine.Json;
using Shardrun.Game.Common;
using Shardrun.Game.Core;
using Shardrun.Game.Stage;
using Shardrun.Game.Text;

namespace Shardrun.Game.Results;

/// <summary>
/// The end-of-stage screen: gathers the run's statistics from the level manager, ranks the run, stores the
/// first-clear and best records, the cleared flag and the shard total, writes the save file, counts the statistics
/// up on screen and, after a first clear, counts the shard total up through the experience levels.
/// </summary>
public class ZentResultsScreen : Behaviour
{
    public Animation? skippableAnimation;
    public GameObject? mainResultsPanel;
    public bool isCounting;

    public UIText? timeTaken;
    /// <summary>
    /// Share of the statistic to show, from 0 to 1; like the other interpo fields it is only read
    /// here, by Update.
    /// </summary>
    public float timeInterpo;
    public UIText? timeBonus;
    private float statTime;
    public UIText? timeRank;

    public UIText? shards;
    public float shardsInterpo;
    public UIText? shardsBonus;
    private int statShards;

    public UIText? bonusShards;
    public float bonusShardsInterpo;
    public UIText? bonusShardsBonus;
    private int statBonusShards;
    private int statBonusShardsTotal;
    public UIText? bonusShardRank;

    public UIText? secrets;
    public float secretsInterpo;
    public UIText? secretsBonus;
    private int statSecrets;
    private int statSecretsTotal;
    public UIText? secretsRank;

    public UIText? deaths;
    public float deathsInterpo;
    public UIText? deathsBonus;
    private int statDeaths;
    public UIText? deathsRank;

    public UIText? streak;
    public float streakInterpo;
    public UIText? streakBonus;
    private int statStreak;
    public UIText? streakRank;

    /// <summary>
    /// Sum of the category rewards, without the shards picked up; it decides the grade and is
    /// stored with the run.
    /// </summary>
    public int totalReward;
    public UIText? totalShardReward;
    public Sprite?[] rankImages = [];
    public Image? finalRank;
    public UIText? diaryBonus;
    /// <summary>
    /// Zero-based level the save stood at before this run was stored; the experience count starts
    /// from it.
    /// </summary>
    private int preLevel;
    /// <summary>
    /// Shards counted so far on the experience screen. It starts at 0, not at the total from before
    /// the run.
    /// </summary>
    private int expShardCounting;
    /// <summary>
    /// Set by StoreRun. When nothing could be stored because the manager or a readable document is
    /// missing, it keeps the value it had.
    /// </summary>
    public bool levelAlreadyBeaten;

    public AudioSource? tickingNoise;
    public GameObject? expScreen;
    public Image? expMeter;
    public UIText? levelCounter;
    public UIText? shardCounter;
    public UIText? livesCounter;
    public UIText? spCounter;
    public GameObject? levelUpMessage;
    /// <summary>The level-up line, when set: it says what the new level gives ("ui-exp-levelUp", see <see cref="LevelUpLine"/>).</summary>
    public UIText? levelUpText;
    public GameObject? oneUpMessage;
    public EventHook onEndNotBeaten = new();
    public EventHook onEndBeaten = new();

    /// <summary>How fast <see cref="advance"/> plays the rest of the appearance animation.</summary>
    public const float FastForwardSpeed = 8f;
    /// <summary>Shards the experience count moves per step.</summary>
    public const int ExpStep = 3;

    /// <summary>
    /// Order matters: the last four are all ints, so a swap would still compile and rank the wrong
    /// categories. The plain shard count is left out because no category uses it.
    /// </summary>
    internal RankingStats Stats => new(statTime, statBonusShards, statSecrets, statDeaths, statStreak);
    internal int ExpShardCounting => expShardCounting;
    internal int PreLevel => preLevel;

    public override void Start()
    {
        var lm = ZentLevelManager.Current;
        if (lm is null)
        {
            Debug.LogError($"{name}: no level manager in the stage, so there is no run to show or save.");
            return;
        }
        statTime = lm.timeTaken;
        statShards = lm.shardsCollected;
        statBonusShards = checkObjects(lm.bonusShards);
        // The total is the array's length, so a null or destroyed entry still counts here although
        // checkObjects skips it: five entries with two switched off show as 2/5.
        statBonusShardsTotal = lm.bonusShards?.Length ?? 0;
        statSecrets = checkObjects(lm.secretFiles);
        statSecretsTotal = lm.secretFiles?.Length ?? 0;
        statDeaths = lm.livesLost;
        statStreak = lm.maxStreak;
        SaveRecords();
    }

    /// <summary>Entries switched off: collected bonus shards and found secret files are switched off when picked up.</summary>
    public int checkObjects(GameObject?[]? objects)
    {
        if (objects is null) return 0;
        int n = 0;
        foreach (var o in objects)
            if (Alive(o) && !o.activeSelf) n++;
        return n;
    }

    /// <summary>Ranks the run against the stage's sheet; adds the rewards to <see cref="totalReward"/> and fills the texts.</summary>
    public void calculateRewards()
    {
        var lm = ZentLevelManager.Current;
        var sheet = lm?.rankingSheet;
        // Without a sheet, Rank gets null and finds no penalties and no rewards, so each letter
        // reads S while the reward total gains nothing.
        var outcome = ZentStageRanking.Rank(Alive(sheet) ? sheet.text : null, Alive(sheet) ? sheet.name : "", Stats);
        // Added, not assigned, so a second call would count the rewards twice; SaveRecords calls
        // this once.
        totalReward += outcome.totalReward;

        // Both arrays follow the category order of RankingOutcome: time, bonus shards, secrets,
        // deaths, streak. The loops below pair them with penalties and reward texts by index
        // alone.
        var rankTexts = new[] { timeRank, bonusShardRank, secretsRank, deathsRank, streakRank };
        var bonusTexts = new[] { timeBonus, bonusShardsBonus, secretsBonus, deathsBonus, streakBonus };
        for (int c = 0; c < RankingOutcome.Categories; c++)
        {
            var letter = ZentStageRanking.RankLetter(outcome.penalties[c]);
            if (rankTexts[c]) rankTexts[c]!.text = letter;
        }
        // A reward below 1 has a null text, which leaves whatever the screen's text already says.
        for (int c = 0; c < RankingOutcome.Categories; c++)
            if (outcome.rewardTexts[c] is { } text && bonusTexts[c]) bonusTexts[c]!.text = text;
    }

    private void SaveRecords()
    {
        var lm = ZentLevelManager.Current!;
        var gm = ZentGameManager.singleton ? ZentGameManager.singleton : null;
        int stage = lm.levelIndex;

        // One parse for the whole operation: the level before this run and the records come from the same tree.
        JsonNode? doc = null;
        if (gm is null) Debug.LogError($"{name}: no game manager, so this run's records cannot be stored.");
        else
        {
            doc = SaveDocument.Parse(gm.gameData, out var problem);
            // Never overwrite a document we could not read: the player's progress would be lost.
            if (doc is null) Debug.LogError($"{name}: the save document cannot be read ({problem}); this run's records are not stored.");
            // Must run before StoreRun changes doc, or the level would already include this run
            // and the count would have no level-up to show. An unreadable document is read as an
            // empty one.
            preLevel = Progression.Level(Alive(gm.progressionSystem) ? gm.progressionSystem.text : "", doc ?? new JsonObject());
        }

        // Ranking and the texts below run even when doc is null, so the player still sees the
        // result of a run that cannot be stored.
        calculateRewards();
        // 100 is also the lowest total for grade 0, so the diary bonus line stays only with the
        // top grade.
        if (Alive(diaryBonus) && totalReward < 100) diaryBonus.enabled = false;
        int grade = ZentStageRanking.OverallGrade(totalReward);
        if (Alive(finalRank))
        {
            if (grade < rankImages.Length) finalRank.sprite = rankImages[grade];
            else Debug.LogError($"{name}: no grade picture {grade}; the results screen has {rankImages.Length}.");
        }

        // Rewards plus the shards picked up: a reward total of 85 and 40 shards award 125.
        int awarded = totalReward + statShards;
        if (Alive(totalShardReward)) totalShardReward.text = ZentFormat.Format(ZentFormat.Entry(ZentTextLoader.GetTextBank("ui-results-totalShards"), 0), awarded);
        // From here on gm is not null, since doc is only filled when a manager was found.
        if (doc is null) return;

        var run = new RunRecord(statTime, statShards, statBonusShards, statSecrets, statDeaths, statStreak, totalReward, awarded);
        if (!SaveDocument.StoreRun(doc, stage, run, out levelAlreadyBeaten, out var refused))
        {
            Debug.LogError($"{name}: {refused}; this run's records are not stored.");
            return;
        }
        // Marks the found files in the same tree, so it has to come before the tree is turned back
        // into text.
        ZentSecretFiles.Record(doc, stage, lm.secretFiles);
        // The text goes back into the manager before saving, and resultsCounting later parses it
        // from there.
        gm!.gameData = doc.ToString();
        gm.saveGameData();
    }

    /// <summary>
    /// Rewrites these texts on each update, so text set on them elsewhere does not last.
    /// </summary>
    public override void Update()
    {
        if (Alive(timeTaken)) timeTaken.text = ZentFormat.RunTimeText(statTime * Mathf.Clamp01(timeInterpo));
        if (Alive(shards)) shards.text = Counted(shardsInterpo, statShards).ToString();
        if (Alive(bonusShards)) bonusShards.text = Counted(bonusShardsInterpo, statBonusShards) + "/" + statBonusShardsTotal;
        if (Alive(secrets)) secrets.text = Counted(secretsInterpo, statSecrets) + "/" + statSecretsTotal;
        if (Alive(deaths)) deaths.text = Counted(deathsInterpo, statDeaths).ToString();
        if (Alive(streak)) streak.text = Counted(streakInterpo, statStreak).ToString();
    }

    /// <summary>
    /// Rounds down, so the full value appears only when interpo reaches 1: for a value of 7, 0.99
    /// still shows 6.
    /// </summary>
    private static int Counted(float interpo, int value) => (int)MathF.Floor(Mathf.Clamp01(interpo) * value);

    /// <summary>Fast-forwards the appearance, or moves on: the experience count after a first clear, else the end hook.</summary>
    public void advance()
    {
        // While the animation plays, a press only speeds it up; moving on takes another press
        // after it has ended.
        if (Alive(skippableAnimation) && skippableAnimation.isPlaying)
        {
            foreach (var state in skippableAnimation.states) state.speed = FastForwardSpeed;
            return;
        }
        if (levelAlreadyBeaten) onEndBeaten.Invoke();
        else StartCoroutine(resultsCounting());
    }

    /// <summary>
    /// Raises the shown shards from 0 to the saved total in steps of ExpStep, starting at preLevel
    /// so that levels reached before this run are not announced again.
    /// </summary>
    private IEnumerator resultsCounting()
    {
        var gm = ZentGameManager.singleton ? ZentGameManager.singleton : null;
        if (gm is null)
        {
            Debug.LogError($"{name}: no game manager, so there is no shard total to count.");
            yield break;
        }
        JsonNode table, doc;
        // Parsing is finished before the first wait because C# allows no yield return inside a try
        // that has a catch. Broken text ends the coroutine before the experience screen opens.
        try
        {
            table = JsonNode.Parse(Alive(gm.progressionSystem) ? gm.progressionSystem.text : "") ?? new JsonObject();
            doc = SaveDocument.Parse(gm.gameData, out _) ?? new JsonObject();
        }
        catch (FormatException e)
        {
            Debug.LogError($"{name}: the progression table or the save document cannot be read ({e.Message}); no experience count.");
            yield break;
        }

        int level = preLevel;
        int target = doc["totalShards"].AsInt;
        var levels = table["levels"];
        int next = levels[level]["next"].AsInt;
        string levelFormat = ZentFormat.Entry(ZentTextLoader.GetTextBank("ui-exp-level"), 0);
        string shardFormat = ZentFormat.Entry(ZentTextLoader.GetTextBank("ui-exp-shards"), 0);
        // Levels are counted from 0 in the table and from 1 on screen.
        if (Alive(levelCounter)) levelCounter.text = ZentFormat.Format(levelFormat, level + 1);
        if (Alive(shardCounter)) shardCounter.text = ZentFormat.Format(shardFormat, expShardCounting);
        ShowLevelRewards(levels[level]);

        if (Alive(expScreen)) expScreen.SetActive(true);
        yield return new WaitForSecondsRealtime(1f);
        if (Alive(tickingNoise)) tickingNoise.Play();

        while (true)
        {
            if (expShardCounting >= target)
            {
                if (Alive(tickingNoise)) tickingNoise.Stop();
                yield break;
            }
            // Capped so that the last step lands on the total: with a target of 100, 99 goes to
            // 100, not 102. The next pass then stops the ticking.
            expShardCounting = Math.Min(target, expShardCounting + ExpStep);
            int last = (levels.IsArray ? levels.Count : 0) - 1;
            // The last row has no further level to reach, so there the meter's parent is hidden
            // and no level-up can follow. A "levels" that is not an array gives last = -1 and the
            // same result.
            bool belowTop = level < last;
            if (Alive(expMeter))
            {
                // "next" is compared with the running total, not with shards since the last level:
                // 30 of 120 fills a quarter. A "next" of 0 or less shows a full meter instead of
                // dividing by it.
                if (belowTop) expMeter.fillAmount = next > 0 ? (float)expShardCounting / next : 1f;
                else if (expMeter.transform.parent is { } holder) holder.gameObject.SetActive(false);
            }
            if (Alive(shardCounter)) shardCounter.text = ZentFormat.Format(shardFormat, expShardCounting);
            if (belowTop && expShardCounting >= next)
            {
                level++;
                if (Alive(levelCounter)) levelCounter.text = ZentFormat.Format(levelFormat, level + 1);
                if (Alive(levelUpMessage))
                {
                    // Switched off and on again so that the message is enabled afresh even if it
                    // still shows from the previous level.
                    levelUpMessage.SetActive(false);
                    levelUpMessage.SetActive(true);
                }
                if (Alive(levelUpText)) levelUpText.text = LevelUpLine(levels, level);
                if (Alive(oneUpMessage)) oneUpMessage.SetActive(false);
                next = levels[level]["next"].AsInt;
                // level was just raised, so level - 1 is a valid row. LevelUpLine makes the same
                // comparison, which keeps its text and the one-up message in agreement.
                if (levels[level]["lives"].ToString() != levels[level - 1]["lives"].ToString() && Alive(oneUpMessage))
                    oneUpMessage.SetActive(true);
                ShowLevelRewards(levels[level]);
            }
            yield return new WaitForSecondsRealtime(0.01f);
        }
    }

    /// <summary>
    /// What reaching <paramref name="level"/> gives, so "Level up!" never reads as a promise the lives do not keep:
    /// entry 0 when stages now start with more lives ({0} lives, {1} SP); entry 1 when the lives stay, naming the
    /// level at which they next grow ({2}, counted from 1); entry 2 when they never grow again.
    /// </summary>
    internal static string LevelUpLine(JsonNode levels, int level)
    {
        var bank = ZentTextLoader.GetTextBank("ui-exp-levelUp");
        string lives = levels[level]["lives"].ToString(), sp = levels[level]["sp"].ToString();
        if (level > 0 && lives != levels[level - 1]["lives"].ToString()) return ZentFormat.Format(ZentFormat.Entry(bank, 0), lives, sp);
        int count = levels.IsArray ? levels.Count : 0;
        // Finds the nearest later row whose lives differ. With lives 3, 3, 3, 4 and level 1, it
        // stops at i = 3 and names level 4.
        for (int i = level + 1; i < count; i++)
            if (levels[i]["lives"].ToString() != lives) return ZentFormat.Format(ZentFormat.Entry(bank, 1), lives, sp, i + 1);
        return ZentFormat.Format(ZentFormat.Entry(bank, 2), lives, sp);
    }

    /// <summary>
    /// Called for the starting level and again after each level-up, so both counters match the row
    /// that level points to.
    /// </summary>
    private void ShowLevelRewards(JsonNode level)
    {
        if (Alive(livesCounter)) livesCounter.text = "x" + level["lives"].Value;
        if (Alive(spCounter)) spCounter.text = "x" + level["sp"].Value;
    }
}
