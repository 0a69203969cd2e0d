namespace Shardrun.Engine;

/// <summary>Frame time of the current world as seen by components; advanced only by the world's tick.</summary>
public static class Time
{
    internal sealed class State
    {
        public float deltaTime, unscaledDeltaTime, time, unscaledTime, realtimeSinceStartup;
        public float timeScale = 1f;
        public int frameCount;
        public float maximumDeltaTime = 1f / 3f;

        public void Reset()
        {
            deltaTime = unscaledDeltaTime = time = unscaledTime = realtimeSinceStartup = 0f;
            timeScale = 1f;
            frameCount = 0;
            maximumDeltaTime = 1f / 3f;
        }

        public void Advance(float unscaledStep)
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

    private static State S => EngineWorld.Current.time;

    /// <summary>Scaled step of this frame, capped at <see cref="maximumDeltaTime"/> before scaling.</summary>
    public static float deltaTime { get => S.deltaTime; internal set => S.deltaTime = value; }
    public static float unscaledDeltaTime { get => S.unscaledDeltaTime; internal set => S.unscaledDeltaTime = value; }
    public static float timeScale { get => S.timeScale; set => S.timeScale = value; }
    /// <summary>Game time since start (scaled).</summary>
    public static float time { get => S.time; internal set => S.time = value; }
    public static float unscaledTime { get => S.unscaledTime; internal set => S.unscaledTime = value; }
    /// <summary>Real time since start, from the clock the tick is given.</summary>
    public static float realtimeSinceStartup { get => S.realtimeSinceStartup; internal set => S.realtimeSinceStartup = value; }
    public static int frameCount { get => S.frameCount; internal set => S.frameCount = value; }
    public static float maximumDeltaTime { get => S.maximumDeltaTime; set => S.maximumDeltaTime = value; }

    internal static void Reset() => S.Reset();

    internal static void Advance(float unscaledStep) => S.Advance(unscaledStep);
}
