using Shardrun.Game.Common;
using Shardrun.Game.Core;
using Shardrun.Game.Frontend;
using Shardrun.Game.Results;
using Shardrun.Game.Stage;

namespace Shardrun.Content.Prefabs;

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
        if (lm)
        {
            if (shardCount) ZentFormat.ShowCount(shardCount!, "", lm!.shardsCollected);
            if (streakCount) ZentFormat.ShowCount(streakCount!, "x", lm!.shardStreak);
            // The streak badge only means something while a streak runs.
            if (Alive(streakDisplay) && streakDisplay.activeSelf != lm!.shardStreak > 0) streakDisplay.SetActive(lm.shardStreak > 0);
            if (livesCount) ZentFormat.ShowCount(livesCount!, "x", Math.Max(0, lm!.livesLeft));
            if (tabletShards) ZentFormat.ShowCount(tabletShards!, "", lm!.shardsCollected);
            if (tabletBonus) ShowFound(tabletBonus!, lm!.bonusShards);
            if (tabletSecrets) ShowFound(tabletSecrets!, lm!.secretFiles);
            if (Alive(tabletTime)) tabletTime.text = ZentFormat.RunTimeText(lm!.timeTaken);
            if (tabletFilesLeft) ShowFilesLeft(lm!);
        }
        if (tabletObjective && objectiveText) tabletObjective!.text = objectiveText!.text;
        // The tablet key opens the tablet behind the toggle's back; keep the toggle's look in step without firing it.
        if (tabletToggle && tabletAnimator) tabletToggle!.SetIsOnWithoutNotify(tabletAnimator!.GetBool("Open"));
    }

    private void ShowFilesLeft(ZentLevelManager lm)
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
            if (files[i] && files[i]!.activeSelf) numbers.Add(index >= 0 ? (index + 1).ToString("00") : "?");
        }
        tabletFilesLeft!.text = files.Length == 0 ? "" : ZentFormat.Format(ZentFormat.Entry(bank, 0), string.Join(", ", numbers));
    }

    private string _filesLanguage = "";

    private static void ShowFound(UIText text, GameObject?[]? objects)
    {
        int n = 0;
        if (objects is not null)
            foreach (var o in objects) if (o && !o!.activeSelf) n++;
        ZentFormat.ShowCount(text, "", n, objects?.Length ?? 0);
    }
}

/// <summary>
/// Shows the tablet sheet by the animator's "Open" parameter: slides it in and fades it, on real time so the
/// tablet also opens and closes while the game is paused.
/// </summary>
public sealed class TabletView : Behaviour
{
    public Animator? animator;
    public RectTransform? sheet;
    public CanvasGroup? group;
    public float shownY = 0f;
    public float hiddenY = -60f;
    public float seconds = 0.18f;
    private float _t;

    public override void Update()
    {
        bool open = Alive(animator) && animator.GetBool("Open");
        float step = seconds > 0f ? Time.unscaledDeltaTime / seconds : 1f;
        _t = Math.Clamp(_t + (open ? step : -step), 0f, 1f);
        if (sheet)
        {
            if (sheet!.gameObject.activeSelf != _t > 0f) sheet.gameObject.SetActive(_t > 0f);
            float e = 1f - (1f - _t) * (1f - _t);
            sheet.anchoredPosition = new Vector2(sheet.anchoredPosition.X, hiddenY + (shownY - hiddenY) * e);
        }
        if (Alive(group)) group.alpha = _t;
    }
}

/// <summary>
/// The pause panel's keys: pause or cancel resumes (through the resume button, so one hook list does the work).
/// The frame that opened the panel is skipped, or the key that paused would at once resume.
/// </summary>
public sealed class PauseMenu : Behaviour
{
    public Button? resumeButton;
    private int _openedFrame = -1;

    public override void OnEnable()
    {
        _openedFrame = Time.frameCount;
        if (Alive(resumeButton)) resumeButton.Select();
    }

    public override void Update()
    {
        if (Time.frameCount == _openedFrame) return;
        if (ZentGamePadInputs.WentDown("pauseButton") || ZentGamePadInputs.WentDown("cancelButton"))
            if (Alive(resumeButton)) resumeButton.Submit();
    }
}

/// <summary>
/// Ends the experience screen once its count is over: shows the continue prompt and, on confirm, invokes the results
/// screen's <c>onEndNotBeaten</c>. Presses while the count still runs are ignored.
/// </summary>
public sealed class ExperienceScreenExit : Behaviour
{
    public ZentResultsScreen? results;
    public GameObject? prompt;
    /// <summary>Real seconds before the count can be over: the screen waits one second before it starts ticking.</summary>
    public float settle = 1.2f;
    private float _shown;
    private bool _done;

    public bool ready => _shown >= settle && !(Alive(results) && results.tickingNoise && results.tickingNoise!.isPlaying);

    public override void OnEnable()
    {
        _shown = 0f;
        if (Alive(prompt)) prompt.SetActive(false);
    }

    public override void Update()
    {
        _shown += Time.unscaledDeltaTime;
        if (Alive(prompt) && prompt.activeSelf != ready) prompt.SetActive(ready);
    }

    public void finish()
    {
        if (_done || !ready || !results) return;
        _done = true;
        results!.onEndNotBeaten.Invoke();
    }
}

/// <summary>
/// The loading screen's look. The scene transition loads from a copy of its object that is kept across the scene
/// change; only that copy shows the screen, and it fades out once the new scene is in place.
/// </summary>
public sealed class LoadingScreenView : Behaviour
{
    public GameObject? screen;
    public CanvasGroup? group;
    public float fadeSeconds = 0.35f;
    private bool _fading;
    private float _alpha = 1f;

    private bool IsLoadingCopy => gameObject.scene.name == "DontDestroyOnLoad";

    public override void Update()
    {
        bool show = IsLoadingCopy && _alpha > 0f;
        if (Alive(screen) && screen.activeSelf != show) screen.SetActive(show);
        if (_fading) _alpha = Math.Max(0f, _alpha - (fadeSeconds > 0f ? Time.unscaledDeltaTime / fadeSeconds : 1f));
        if (Alive(group)) group.alpha = _alpha;
    }

    /// <summary>Wired to the transition's completion: the new scene is in, let it show through.</summary>
    public void fadeOut() => _fading = true;
}

/// <summary>Switches its object's canvas group on real time: a short fade-in whenever the object appears.</summary>
public sealed class FadeIn : Behaviour
{
    public CanvasGroup? group;
    public float seconds = 0.25f;
    private float _t;

    public override void OnEnable()
    {
        _t = 0f;
        if (Alive(group)) group.alpha = 0f;
    }

    public override void Update()
    {
        _t = Math.Min(1f, _t + (seconds > 0f ? Time.unscaledDeltaTime / seconds : 1f));
        if (Alive(group)) group.alpha = _t;
    }
}

/// <summary>Lays its active children out in a centred row (the life icons, which the death screen copies).</summary>
public sealed class IconRow : Behaviour
{
    public float spacing = 8f;

    public override void LateUpdate() => Arrange();

    public void Arrange()
    {
        var kids = new List<RectTransform>();
        foreach (var child in transform.Children)
            if (child.gameObject.activeSelf && child.gameObject.GetComponent<RectTransform>() is { } rt) kids.Add(rt);
        float width = 0f;
        foreach (var k in kids) width += k.sizeDelta.X;
        width += spacing * Math.Max(0, kids.Count - 1);
        float x = -width / 2f;
        foreach (var k in kids)
        {
            k.anchorMin = k.anchorMax = new Vector2(0.5f, 0.5f);
            k.pivot = new Vector2(0f, 0.5f);
            k.anchoredPosition = new Vector2(x, 0f);
            x += k.sizeDelta.X + spacing;
        }
    }
}

/// <summary>
/// The time trial's always-shown stage clock: decided once as the stage starts (a complete save with the trial
/// switched on), then shows the run's time every frame.
/// </summary>
public sealed class TimeTrialClock : Behaviour
{
    public UIText? text;

    public override void Start()
    {
        if (!ZentCompletion.TimeTrialOn(ZentGameManager.singleton?.gameData)) gameObject.SetActive(false);
    }

    public override void Update()
    {
        var lm = ZentLevelManager.singleton;
        if (lm && text) text!.text = ZentFormat.RunTimeText(lm!.timeTaken);
    }
}

/// <summary>Shows, while a kept run is being watched, that it is a recording and which keys steer it.</summary>
public sealed class WatchBanner : Behaviour
{
    public GameObject? panel;
    public UIText? text;
    private int _shown = -1;

    public override void Update()
    {
        var tapes = Shardrun.Content.Stages.RunTapes.Current;
        int state = tapes is not { IsWatching: true } ? 0 : tapes.WatchDone ? 3 : tapes.WatchPaused ? 2 : 1;
        if (state == _shown) return;
        _shown = state;
        if (Alive(panel) && panel.activeSelf != (state != 0)) panel.SetActive(state != 0);
        if (state != 0 && text) text!.text = ZentFormat.Entry(Shardrun.Game.Text.ZentTextLoader.GetTextBank("ui-hud-watching"), state - 1);
    }
}

/// <summary>While racing the best run's ghost: how far ahead (green) or behind (red) the player was at the last item.</summary>
public sealed class GhostSplitView : Behaviour
{
    public GameObject? panel;
    public UIText? text;
    public const int ShowFrames = 180;
    private (int, float, int)? _shown;

    public override void Update()
    {
        var tapes = Shardrun.Content.Stages.RunTapes.Current;
        var split = tapes is { IsRacing: true } ? tapes.LastSplit : null;
        bool show = split is { } s && tapes!.RaceFrame - s.atFrame < ShowFrames;
        if (panel && panel!.activeSelf != show) panel.SetActive(show);
        if (!show || split == _shown || !text) return;
        _shown = split;
        var (item, seconds, _) = split!.Value;
        var bank = Shardrun.Game.Text.ZentTextLoader.GetTextBank("ui-hud-split");
        text!.text = ZentFormat.Format(ZentFormat.Entry(bank, seconds <= 0f ? 0 : 1), item + 1, Math.Abs(seconds).ToString("0.00", System.Globalization.CultureInfo.InvariantCulture));
        text.color = seconds <= 0f ? new Color(0.45f, 1f, 0.55f) : new Color(1f, 0.45f, 0.4f);
    }
}
