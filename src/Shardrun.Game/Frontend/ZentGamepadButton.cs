namespace Shardrun.Game.Frontend;

/// <summary>Presses the user-interface button that holds the current selection.</summary>
public class ZentGamepadButton : Behaviour
{
    /// <summary>
    /// Goes through the UI's own submit, which presses at most once a frame: the same confirm key also reaches the
    /// selection through the UI's submit keys, and the press that opens a panel must not answer it too.
    /// </summary>
    public void forceSubmit() => UIInput.SubmitSelected();
}
