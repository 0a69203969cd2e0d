using Shardrun.Game.Stage;

namespace Shardrun.Game.Results;

/// <summary>
/// The replay menu's "watch best run": open when the chosen stage has a kept best run this build can play; pressed,
/// it plays that run through the real game, the save left alone.
/// </summary>
public sealed class WatchBestRun : Behaviour
{
    public ZentReplayMenu? menu;
    public Button? button, raceButton;
    private int _checkedStage = -1;

    private string? Stage => Alive(menu) && menu.levelTarget >= 0 && menu.levelTarget < menu.levels.Length ? menu.levels[menu.levelTarget].sceneTarget : null;

    public override void Update()
    {
        int stage = Alive(menu) ? menu.levelTarget : -1;
        if (stage == _checkedStage) return;
        _checkedStage = stage;
        // Checked when the choice changes, not every frame: it looks at a file.
        bool open = Stage is { } s && RunPlayback.Current is { } tapes && tapes.HasPlayableBest(s);
        if (Alive(button)) button.interactable = open;
        if (Alive(raceButton)) raceButton.interactable = open;
    }

    public void watch()
    {
        if (Stage is not { } stage || RunPlayback.Current is not { } tapes) return;
        if (!tapes.Watch(stage, out var problem)) Debug.LogWarning($"The best run of {stage} cannot be watched: {problem}");
    }

    public void race()
    {
        if (Stage is not { } stage || RunPlayback.Current is not { } tapes) return;
        if (!tapes.Race(stage, out var problem)) Debug.LogWarning($"The best run of {stage} cannot be raced: {problem}");
    }
}
