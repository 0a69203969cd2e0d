namespace Shardrun.Engine;

/// <summary>Phases of one frame, for systems that want to hook into the tick.</summary>
public enum FramePhase { AfterStart, AfterUpdate, AfterLateUpdate, Render, EndOfFrame }

/// <summary>
/// The frame driver of the current <see cref="EngineWorld"/>, for code that has no world at hand. Hosts that own a
/// world call <see cref="EngineWorld.Tick(float)"/> on it directly.
/// </summary>
public static class Engine
{
    private static Lifecycle L => EngineWorld.Current.lifecycle;

    /// <summary>True while a tick of the current world runs.</summary>
    public static bool InFrame => L.InFrame;

    /// <summary>
    /// Runs one frame of the current world with the given real time step (seconds). Order:
    /// 1. commit objects and components created since the last frame (Awake, OnEnable), pending scene activations;
    /// 2. Start of behaviours that have not started;
    /// 3. physics step (trigger enter and leave);
    /// 4. Update;
    /// 5. step routines resumed (game-time and real-time waits, next-frame yields);
    /// 6. LateUpdate;
    /// 7. animation;
    /// 8. render (camera pre-render hooks, then the render systems);
    /// 9. end-of-frame routines, then scene changes requested during the frame;
    /// 10. timed and deferred destroys.
    /// Objects created during a phase are committed before the next phase.
    /// </summary>
    public static void Tick(float unscaledDeltaTime) => EngineWorld.Current.Tick(unscaledDeltaTime);

    /// <summary>Registers a system called at every phase of the current world's frame.</summary>
    public static void RegisterSystem(Action<FramePhase> system) => L.RegisterSystem(system);

    public static void UnregisterSystem(Action<FramePhase> system) => L.UnregisterSystem(system);

    /// <summary>
    /// Clears every object, scene, routine and time value of the current world. Code whose flow has no world of its
    /// own yet (a test's constructor, a tool's start) gets a fresh one instead, so it never shares the process's.
    /// </summary>
    public static void Reset()
    {
        if (!EngineWorld.FlowHasWorld) EngineWorld.StartFresh();
        else L.Reset();
    }

    /// <inheritdoc cref="Lifecycle.Commit"/>
    public static void Commit() => L.Commit();

    internal static void CommitCopies(List<GameObject> copies) => L.CommitCopies(copies);
    internal static void QueueNewObject(GameObject go) => L.QueueNewObject(go);
    internal static void QueueNewComponent(Component c) => L.QueueNewComponent(c);
    internal static void OnActiveChanged(GameObject go) => L.OnActiveChanged(go);
    internal static void OnParentChanged(GameObject go) => L.OnParentChanged(go);
    internal static void OnBehaviourEnabledChanged(Behaviour b) => L.OnBehaviourEnabledChanged(b);
    internal static void QueueDestroy(EngineObject? obj, float seconds) => L.QueueDestroy(obj, seconds);
    internal static void DestroyNow(EngineObject? obj) => L.DestroyNow(obj);
}
