using Shardrun.Game.Core;
using Shardrun.Game.Stage;

namespace Shardrun.Game.Frontend;

/// <summary>
/// Pads coming and going during play: a pad pulled out pauses the stage (the player has just lost their controls);
/// a pad plugged in steers at once, from the stick set of the bindings, whatever was used before it.
/// </summary>
public class PadHotplug : Behaviour
{
    public ZentGameGUI? hud;
    private int _pads = -1;

    public override void Update()
    {
        int pads = Input.connectedPadCount;
        if (_pads < 0) { _pads = pads; return; }
        if (pads == _pads) return;
        bool lost = pads < _pads;
        _pads = pads;
        if (lost)
        {
            if (!ZentGameManager.isGoing() || !Alive(hud)) return;
            Debug.Log("A pad was disconnected: play is paused.");
            hud.CallPause();
            return;
        }
        if (ZentGamePadInputs.singleton is { } inputs) inputs.gamePadIndex = 0;
        Debug.Log("A pad was connected: it steers now.");
    }
}
