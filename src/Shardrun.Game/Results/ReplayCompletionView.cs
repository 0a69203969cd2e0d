using Shardrun.Game.Common;
using Shardrun.Game.Core;
using Shardrun.Game.Text;

namespace Shardrun.Game.Results;

/// <summary>
/// The replay menu's completion figures: files found of files in the chosen stage, the save's completion, and the
/// time-trial toggle that the completion opens.
/// </summary>
public sealed class ReplayCompletionView : Behaviour
{
    public ZentReplayMenu? menu;
    public UIText? files, total, timeTrialCaption;
    public Toggle? timeTrial;
    private int _shownStage = -1;
    private string? _shownData, _shownLanguage;

    public override void Update()
    {
        int stage = Alive(menu) ? menu.levelTarget : 0;
        var data = ZentGameManager.singleton?.gameData ?? "";
        // The document is only ever replaced whole, so the same string means the same save: no copy is made to compare.
        if (stage == _shownStage && ReferenceEquals(data, _shownData) && ZentTextLoader.CurrentLanguage == _shownLanguage) return;
        _shownStage = stage;
        _shownData = data;
        _shownLanguage = ZentTextLoader.CurrentLanguage;
        var doc = SaveDocument.Parse(data, out _);
        string T(string k) => ZentFormat.Entry(ZentTextLoader.GetTextBank(k), 0);
        if (Alive(files)) files.text = ZentFormat.Format(T("ui-replay-files"), ZentSecretFiles.FoundInStage(doc, stage), ZentSecretFiles.InStage(stage));
        if (Alive(total)) total.text = ZentFormat.Format(T("ui-replay-completion"), ZentCompletion.Percent(doc));
        bool open = ZentCompletion.Complete(doc);
        if (Alive(timeTrial))
        {
            timeTrial.interactable = open;
            if (!open) timeTrial.SetIsOnWithoutNotify(false);
        }
        if (Alive(timeTrialCaption)) timeTrialCaption.text = open
            ? ZentFormat.Format(T("ui-replay-timeTrial"), ZentFormat.Entry(ZentTextLoader.GetTextBank("ui-replay-onOff"), Alive(timeTrial) && timeTrial.isOn ? 1 : 0))
            : T("ui-replay-timeTrialLocked");
    }

    public void setTimeTrial(bool on)
    {
        PlayerPrefs.SetInt(ZentCompletion.TimeTrialKey, on ? 1 : 0);
        PlayerPrefs.Save();
        _shownData = null;
    }
}
