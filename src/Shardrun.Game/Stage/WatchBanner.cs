using Shardrun.Game.Common;

namespace Shardrun.Game.Stage;

/// <summary>Shows, while a kept run is being watched, that it is a recording and which keys steer it.</summary>
public sealed class WatchBanner : Behaviour
{
    public GameObject? panel;
    public UIText? text;
    private int _shown = -1;

    public override void Update()
    {
        var tapes = RunPlayback.Current;
        int state = tapes is not { IsWatching: true } ? 0 : tapes.WatchDone ? 3 : tapes.WatchPaused ? 2 : 1;
        if (state == _shown) return;
        _shown = state;
        if (Alive(panel) && panel.activeSelf != (state != 0)) panel.SetActive(state != 0);
        if (state != 0 && Alive(text)) text.text = ZentFormat.Entry(Shardrun.Game.Text.ZentTextLoader.GetTextBank("ui-hud-watching"), state - 1);
    }
}
