namespace Shardrun.Game.Frontend;

/// <summary>Shows a text's backing plate only while the text has something to say.</summary>
public sealed class PlateFollowsText : Behaviour
{
    public Image? plate;
    public UIText? text;

    public override void LateUpdate()
    {
        if (Alive(plate) && Alive(text)) plate.enabled = text.text.Length > 0;
    }
}
