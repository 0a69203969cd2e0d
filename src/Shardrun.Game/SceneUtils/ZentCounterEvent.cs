using Shardrun.Game.Common;

namespace Shardrun.Game.SceneUtils;

/// <summary>Counts clicks and fires a hook on every click at or past the requirement.</summary>
public class ZentCounterEvent : Behaviour
{
    /// <summary>Configuration only.</summary>
    public Image? fillingThing;
    /// <summary>x: clicks so far; y: clicks required.</summary>
    public Vector2Int clicks;
    public EventHook onClickComplete = new();

    public void click()
    {
        if (!enabled) return;
        clicks.x++;
        if (clicks.x >= clicks.y) onClickComplete.Invoke();
    }
}
