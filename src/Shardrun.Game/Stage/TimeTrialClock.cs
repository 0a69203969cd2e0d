using Shardrun.Game.Common;
using Shardrun.Game.Core;
using Shardrun.Game.Results;

namespace Shardrun.Game.Stage;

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
        if (Alive(lm) && Alive(text)) text.text = ZentFormat.RunTimeText(lm.timeTaken);
    }
}
