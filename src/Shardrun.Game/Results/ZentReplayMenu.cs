/*
 * Keeps one chosen stage, levelTarget, as an index into levels. changeLevelTarget moves it, swaps
 * the stage figures and reads that stage's stored record to fill the review text and pick the
 * grade picture; startLevel hands the stage's scene name to the transition. WatchBestRun reads the
 * same index to decide which run to play. A stage without a record takes the same path, with an
 * empty object in place of the record.
 */
using Shardrun.Engine.Json;
using Shardrun.Game.Common;
using Shardrun.Game.Core;
using Shardrun.Game.Text;

namespace Shardrun.Game.Results;

/// <summary>
/// The replay menu: shows the chosen stage's figure, header picture, best record and grade picture, and starts
/// the stage again through the scene transition. It only reads the save document.
/// </summary>
public class ZentReplayMenu : Behaviour
{
#pragma warning disable CS8981 // the record's name is part of the scene data
    /// <summary>One stage on offer.</summary>
    public class level
    {
        public UIText? levelTitle;
        public GameObject? unlockedWindow;
        public Sprite? levelSprite;
        public GameObject? actor;
        public string sceneTarget = "";
    }
#pragma warning restore CS8981

    public level[] levels = [];
    public int levelTarget;
    public UIText? records;
    public Sprite?[] rankSprites = [];
    public Image? rankImage;
    public Image? selectionHeader;
    public ZentSceneTransition? transition;

    public void changeLevelTarget(int levelIndex)
    {
        if (levelIndex < 0 || levelIndex >= levels.Length)
        {
            Debug.LogWarning($"{name}: there is no stage {levelIndex} on the replay menu ({levels.Length} stages).");
            return;
        }
        // The old figure goes off before the new one comes on, so choosing the same stage again
        // leaves its figure showing.
        if (levelTarget >= 0 && levelTarget < levels.Length && levels[levelTarget].actor)
            levels[levelTarget].actor!.SetActive(false);
        levelTarget = levelIndex;
        if (levels[levelIndex].actor) levels[levelIndex].actor!.SetActive(true);

        var record = Record(levelIndex);
        if (Alive(records)) records.text = ReviewText(record);
        if (Alive(selectionHeader)) selectionHeader.sprite = levels[levelTarget].levelSprite;
        int grade = ZentStageRanking.OverallGrade(record["rank"].AsInt);
        if (Alive(rankImage) && grade >= 0 && grade < rankSprites.Length) rankImage.sprite = rankSprites[grade];
    }

    public void startLevel()
    {
        if (levelTarget < 0 || levelTarget >= levels.Length || !Alive(transition)) return;
        transition.changeScene(levels[levelTarget].sceneTarget);
    }

    /// <summary>The record review for a stored stage record (a missing record reads as empty).</summary>
    public static string ReviewText(JsonNode record)
    {
        var bank = ZentTextLoader.GetTextBank("ui-results-review");
        // The last figure is rank plus shards, because "rank" holds the run's reward total: rank
        // 80 with 45 shards ends in 125, the same sum the results screen awards.
        return ZentFormat.Format(ZentFormat.Entry(bank, 0),
            TimeText(record["time"].AsFloat),
            JsonText(record, "shards"),
            JsonText(record, "bonus"),
            JsonText(record, "secrets"),
            JsonText(record, "deaths"),
            JsonText(record, "streak"),
            record["rank"].AsInt + record["shards"].AsInt);
    }

    /// <summary>Minutes, two-digit seconds and two-digit hundredths; the hundredths stop at 99.</summary>
    public static string TimeText(float time)
    {
        // For 125.5 this gives 2, 5 and 50. A fraction of 0.999 would give 99.9, which could be
        // rounded up to 100 when printed, hence the clamp.
        int whole = (int)time;
        float hundredths = Math.Clamp((time - MathF.Truncate(time)) * 100f, 0f, 99f);
        return ZentFormat.Format(ZentFormat.RunTime, (float)(whole / 60), (float)(whole % 60), hundredths);
    }

    private static string JsonText(JsonNode record, string key) => record.HasKey(key) ? record[key].ToString() : "null";

    /// <summary>
    /// Gives an empty object when the save or the record is missing, so callers can index it
    /// without a null test; its rank then reads 0, which is grade 3.
    /// </summary>
    private JsonNode Record(int index)
    {
        var r = SaveDocument.Read(name)?[SaveDocument.StageRecords][index];
        return r is not null && r.IsObject ? r : new JsonObject();
    }
}
