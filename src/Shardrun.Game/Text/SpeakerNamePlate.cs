using Shardrun.Game.Common;

namespace Shardrun.Game.Text;

/// <summary>
/// A speaker's name under their portrait, lit while the portrait is in one of its talking states and dimmed while
/// it listens, so a player who has not met the cast yet can tell who says the line.
/// </summary>
public class SpeakerNamePlate : Behaviour
{
    public ZentDialoguePortrait? portrait;
    public UIText? label;
    /// <summary>States below this index talk; the rest are the same moods listening.</summary>
    public int talkingStates = 3;
    public static readonly Color Listening = new(0.62f, 0.64f, 0.74f, 0.55f);

    public bool speaking => Alive(portrait) && portrait.currentState < talkingStates;

    public override void Update()
    {
        if (Alive(label)) label.color = speaking ? UiColours.Accent : Listening;
    }
}
