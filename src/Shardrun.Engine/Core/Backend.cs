namespace Shardrun.Engine;

// The seams between a world and the machine it runs on. A host picks one of each at start-up (the window its
// device-backed ones, a headless run a fixed clock and no renderer); the world itself never asks which.

/// <summary>Fills the current world's input for the next frame (devices, a recording, the autopilot).</summary>
public interface IInputSource
{
    void Poll();
}

/// <summary>Draws what a frame handed over.</summary>
public interface IRenderer
{
    void Draw(RenderList frame);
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
