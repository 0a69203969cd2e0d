namespace Shardrun.Engine;

/// <summary>Frame time as seen by components; advanced only by <see cref="Engine.Tick"/>.</summary>
public static class Time
{
    /// <summary>Scaled step of this frame, capped at <see cref="maximumDeltaTime"/> before scaling.</summary>
    public static float deltaTime { get; internal set; }
    public static float unscaledDeltaTime { get; internal set; }
    public static float timeScale { get; set; } = 1f;
    /// <summary>Game time since start (scaled).</summary>
    public static float time { get; internal set; }
    public static float unscaledTime { get; internal set; }
    /// <summary>Real time since start, from the clock the tick is given.</summary>
    public static float realtimeSinceStartup { get; internal set; }
    public static int frameCount { get; internal set; }
    public static float maximumDeltaTime { get; set; } = 1f / 3f;

    internal static void Reset()
    {
        deltaTime = unscaledDeltaTime = time = unscaledTime = realtimeSinceStartup = 0f;
        timeScale = 1f;
        frameCount = 0;
        maximumDeltaTime = 1f / 3f;
    }

    internal static void Advance(float unscaledStep)
    {
        if (unscaledStep < 0f || float.IsNaN(unscaledStep)) unscaledStep = 0f;
        unscaledDeltaTime = unscaledStep;
        deltaTime = MathF.Min(unscaledStep, maximumDeltaTime) * MathF.Max(0f, timeScale);
        time += deltaTime;
        unscaledTime += unscaledStep;
        realtimeSinceStartup += unscaledStep;
        frameCount++;
    }
}
