using Shardrun.Game.Frontend;

namespace Shardrun.Game.Stage;

/// <summary>
/// The pause panel's keys: pause or cancel resumes (through the resume button, so one hook list does the work).
/// The frame that opened the panel is skipped, or the key that paused would at once resume.
/// </summary>
public sealed class PauseMenu : Behaviour
{
    public Button? resumeButton;
    private int _openedFrame = -1;

    public override void OnEnable()
    {
        _openedFrame = Time.frameCount;
        if (Alive(resumeButton)) resumeButton.Select();
    }

    public override void Update()
    {
        if (Time.frameCount == _openedFrame) return;
        if (ZentGamePadInputs.WentDown("pauseButton") || ZentGamePadInputs.WentDown("cancelButton"))
            if (Alive(resumeButton)) resumeButton.Submit();
    }
}
