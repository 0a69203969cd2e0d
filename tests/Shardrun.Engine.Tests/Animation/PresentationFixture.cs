using Shardrun.Engine.Tests.Core;

namespace Shardrun.Engine.Tests.Animations;

/// <summary>A fresh engine with released input, a 1280x720 screen and frame helpers that end the input frame.</summary>
public abstract class PresentationFixture : CoreFixture
{
    protected PresentationFixture()
    {
        InputState.Clear();
        InputState.SetMouse(new Vector2(-100, -100));
        Screen.width = 1280;
        Screen.height = 720;
    }

    /// <summary>Runs frames the way the backend does: tick, then end the input frame.</summary>
    protected static void Run(int frames = 1, float dt = 0.1f)
    {
        for (int i = 0; i < frames; i++)
        {
            Engine.Tick(dt);
            InputState.EndFrame();
        }
    }
}

/// <summary>A component with members of the kinds clips animate.</summary>
public class Animated : Behaviour
{
    public float progress;
    public int frame;
    public bool lit;
    public Vector3 offset;
    public Color tint = Color.white;
    public float Level { get; set; }
    public List<string> events = new();

    public void Step() => events.Add("Step");
    public void StepAt(float f) => events.Add($"Step{f}");
}
