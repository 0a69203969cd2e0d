namespace Shardrun.Engine;

// The seams between a world and the machine it runs on. A host picks one of each at start-up (the window its
// device-backed ones, a headless run a fixed clock and no renderer); the world itself never asks which.

/// <summary>
/// Adds what it gives to the input frame the host is about to tick with (devices, the autopilot): the host clears
/// the frame, lets each of its sources fill it, and hands it to <see cref="EngineWorld.Tick(float, InputFrame)"/>.
/// </summary>
public interface IInputSource
{
    void Poll(InputFrame frame);
}

/// <summary>
/// Sees each frame's input once it is in the world, before the frame runs (see <see cref="EngineWorld.inputStages"/>):
/// a recorder keeps it, a playback puts the recorded input in its place. Returns the time step the frame runs by
/// (a playback's is the recorded one).
/// </summary>
public interface IInputStage
{
    float Step(float hostStep);
}

/// <summary>Draws what a frame handed over.</summary>
public interface IRenderer
{
    void Draw(RenderList frame);
}

/// <summary>The renderer of a run with nothing to show (headless, soak runs, CI): the frame's list is made and let go.</summary>
public sealed class NullRenderer : IRenderer
{
    public void Draw(RenderList frame) { }
}

/// <summary>Applies the window mode, size, vertical sync and frame cap the game asked for.</summary>
public interface IDisplay
{
    void Apply(DisplayRequest request);
}

/// <summary>The time step of the next frame, in seconds.</summary>
public interface IClock
{
    float NextStep();
}

/// <summary>The same step every frame: what makes a run the same on any machine under any load.</summary>
public sealed class FixedStepClock(float step) : IClock
{
    public float step { get; } = step;

    public float NextStep() => step;
}
