namespace Shardrun.Game.Frontend;

/// <summary>
/// Backs out of a menu panel: while the panel is open, the cancel or pause binding (Backspace or Escape, pad B or
/// Start) presses its back button. Listens in menus and pauses alike. The frame the panel opens is skipped, so the
/// press that opened it does not close it again.
/// </summary>
public class BackOnCancel : Behaviour
{
    public Button? back;
    private int _openedFrame = -1;

    public override void OnEnable() => _openedFrame = Time.frameCount;

    public override void Update()
    {
        if (Time.frameCount == _openedFrame || !Alive(back)) return;
        // Esc backs out of every menu whatever the bindings say, so a player who moved pause elsewhere is never stuck.
        if (ZentGamePadInputs.WentDown("cancelButton") || ZentGamePadInputs.WentDown("pauseButton") || Input.GetKeyDown(KeyCode.Escape))
            back.Submit();
    }
}
