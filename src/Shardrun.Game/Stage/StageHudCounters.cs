using Shardrun.Game.Common;
using Shardrun.Game.Results;

namespace Shardrun.Game.Stage;

/// <summary>
/// The HUD's plain counters (shards, streak, lives) and the tablet's summary, read from the level manager each frame.
/// The HUD component itself only does the objective and the streak messages.
/// </summary>
public sealed class StageHudCounters : Behaviour
{
    public UIText? shardCount;
    public UIText? streakCount;
    public GameObject? streakDisplay;
    public UIText? livesCount;
    public UIText? tabletShards;
    public UIText? tabletBonus;
    public UIText? tabletSecrets;
    public UIText? tabletTime;
    public UIText? tabletObjective;
    /// <summary>Which of the stage's secret files are still to find, by their number on the Files screen.</summary>
    public UIText? tabletFilesLeft;
    private int _filesLeftShown = -1;
    /// <summary>The tablet's map well, for the stage to put its plan in.</summary>
    public RectTransform? tabletMap;
    public UIText? objectiveText;
    public Toggle? tabletToggle;
    public Animator? tabletAnimator;

    public override void Update()
    {
        var lm = ZentLevelManager.singleton;
        if (Alive(lm))
        {
            if (Alive(shardCount)) ZentFormat.ShowCount(shardCount, "", lm.shardsCollected);
            if (Alive(streakCount)) ZentFormat.ShowCount(streakCount, "x", lm.shardStreak);
            // The streak badge only means something while a streak runs.
            if (Alive(streakDisplay) && streakDisplay.activeSelf != lm.shardStreak > 0) streakDisplay.SetActive(lm.shardStreak > 0);
            if (Alive(livesCount)) ZentFormat.ShowCount(livesCount, "x", Math.Max(0, lm.livesLeft));
            if (Alive(tabletShards)) ZentFormat.ShowCount(tabletShards, "", lm.shardsCollected);
            if (Alive(tabletBonus)) ShowFound(tabletBonus, lm.bonusShards);
            if (Alive(tabletSecrets)) ShowFound(tabletSecrets, lm.secretFiles);
            if (Alive(tabletTime)) tabletTime.text = ZentFormat.RunTimeText(lm.timeTaken);
            if (Alive(tabletFilesLeft)) ShowFilesLeft(lm, tabletFilesLeft);
        }
        if (Alive(tabletObjective) && Alive(objectiveText)) tabletObjective.text = objectiveText.text;
        // The tablet key opens the tablet behind the toggle's back; keep the toggle's look in step without firing it.
        if (Alive(tabletToggle) && Alive(tabletAnimator)) tabletToggle.SetIsOnWithoutNotify(tabletAnimator.GetBool("Open"));
    }

    private void ShowFilesLeft(ZentLevelManager lm, UIText shown)
    {
        var files = lm.secretFiles ?? [];
        int left = 0;
        foreach (var f in files) if (Alive(f) && f.activeSelf) left++;
        // Rebuilt only when a file is picked up (or the language changes the text), not every frame.
        var language = Shardrun.Game.Text.ZentTextLoader.CurrentLanguage;
        if (left == _filesLeftShown && language == _filesLanguage) return;
        _filesLeftShown = left;
        _filesLanguage = language;
        var bank = Shardrun.Game.Text.ZentTextLoader.GetTextBank(left == 0 ? "ui-hud-filesAll" : "ui-hud-filesLeft");
        var numbers = new List<string>();
        for (int i = 0; i < files.Length; i++)
        {
            int index = ZentSecretFiles.IndexOf(lm.levelIndex, i);
            if (files[i] is { } file && file && file.activeSelf) numbers.Add(index >= 0 ? (index + 1).ToString("00") : "?");
        }
        shown.text = files.Length == 0 ? "" : ZentFormat.Format(ZentFormat.Entry(bank, 0), string.Join(", ", numbers));
    }

    private string _filesLanguage = "";

    private static void ShowFound(UIText text, GameObject?[]? objects)
    {
        int n = 0;
        if (objects is not null)
            foreach (var o in objects) if (Alive(o) && !o.activeSelf) n++;
        ZentFormat.ShowCount(text, "", n, objects?.Length ?? 0);
    }
}
