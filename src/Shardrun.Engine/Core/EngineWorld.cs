namespace Shardrun.Engine;

/// <summary>
/// One game's whole engine state: objects and scenes, the frame lists, time, input, physics, navigation, UI
/// selection, audio sources, render registries, display requests, preferences, resources and the log. Its host (the
/// window, the headless runner, a test, a benchmark) creates and owns it; several worlds live side by side in one
/// process without sharing anything. The static facades components call (<see cref="Time"/>, <see cref="Input"/>,
/// <see cref="Physics"/>, <see cref="SceneManager"/>, <see cref="Debug"/>, ...) act on <see cref="Current"/>.
/// </summary>
public sealed class EngineWorld
{
    // The world a flow of execution (a test, the game's main loop, and the tasks they start) works in.
    private static readonly AsyncLocal<EngineWorld?> s_flow = new();
    // The world being ticked on this thread: a cheap answer for the hot path inside a frame.
    [ThreadStatic] private static EngineWorld? t_ticking;
    private static EngineWorld? s_process;

    internal readonly Lifecycle lifecycle;
    internal readonly Time.State time = new();
    internal readonly Routines routines;
    internal readonly SceneManager.State scenes = new();
    internal readonly Application.State application = new();
    internal readonly Debug.State log = new();
    internal readonly PlayerPrefs.State prefs = new();
    internal readonly Random.State random = new();
    internal readonly Resources.State resources = new();
    internal readonly InputState.State input = new();
    internal readonly InputAxes.State axes = new();
    internal readonly Screen.State screen = new();
    internal readonly DisplaySettings.State display = new();
    internal readonly AudioSystem.State audio = new();
    internal readonly PhysicsWorld physics;
    internal readonly NavMesh.State navigation = new();
    internal readonly AnimationRegistry.State animation = new();
    internal readonly RenderRegistry render = new();
    internal readonly UIInput.State ui = new();

    private object?[] _locals = new object?[16];

    public EngineWorld()
    {
        lifecycle = new Lifecycle(this);
        routines = new Routines(this);
        physics = new PhysicsWorld(this);
        // The engine's own frame systems, in a fixed order: pointer and selection before anything reads them,
        // then the particles, then the sound output at the render point.
        lifecycle.RegisterSystem(UIInput.OnPhase);
        lifecycle.RegisterSystem(ParticleSystem.OnPhase);
        lifecycle.RegisterSystem(AudioSystem.OnPhase);
    }

    /// <summary>The world the calling code works in: the one being ticked, else the one its flow entered, else the process's own.</summary>
    public static EngineWorld Current => t_ticking ?? s_flow.Value ?? Process;

    /// <summary>The world of code that never entered one (a tool's main, a stray test); made on first use.</summary>
    public static EngineWorld Process
    {
        get
        {
            if (s_process is null) Interlocked.CompareExchange(ref s_process, new EngineWorld(), null);
            return s_process;
        }
    }

    /// <summary>True when the calling flow entered a world of its own (or one is being ticked on this thread).</summary>
    internal static bool FlowHasWorld => t_ticking is not null || s_flow.Value is not null;

    /// <summary>Makes this the world of the calling flow and of the tasks it starts from now on.</summary>
    public EngineWorld MakeCurrent()
    {
        s_flow.Value = this;
        return this;
    }

    /// <summary>A new world made the calling flow's own: how a test or a tool starts from nothing.</summary>
    public static EngineWorld StartFresh() => new EngineWorld().MakeCurrent();

    /// <summary>
    /// Fixed-step runs (headless, tests, the demo, recorded input) must give the same frames on any machine under any
    /// load: work a frame hands to another thread is waited for on a frame fixed by the input. The window's run with
    /// real time steps turns it off so a load's worker never holds up a frame.
    /// </summary>
    public bool FixedStep { get; set; } = true;

    /// <summary>
    /// True when this fixed-step world's next frame would wait for a load's worker that is still busy: a window can
    /// show the frame it has again instead of ticking, so the wait holds up no frame on screen and the world's
    /// frames stay what the input makes them.
    /// </summary>
    public bool WaitsOnWorker => FixedStep && scenes.WaitsOnWorker;

    /// <summary>True while one of this world's frames runs.</summary>
    public bool InFrame => lifecycle.InFrame;

    /// <summary>Frames ticked so far.</summary>
    public int FrameCount => time.frameCount;

    /// <summary>
    /// Runs one frame of this world with the given real time step (see <see cref="Engine.Tick"/> for the order) and
    /// returns what to draw, made at the frame's render point. The input is what the host put in through
    /// <see cref="InputState"/>; the host ends that input frame itself with <see cref="InputState.EndFrame"/>.
    /// </summary>
    public RenderList Tick(float unscaledDeltaTime)
    {
        var outer = t_ticking;
        t_ticking = this;
        try { lifecycle.Tick(RunInputStages(unscaledDeltaTime)); }
        finally { t_ticking = outer; }
        return render.list;
    }

    /// <summary>
    /// What sees each frame's input between its going in and the frame (a recorder, a playback), in order; the
    /// window and a headless run install the same ones, so they tick alike.
    /// </summary>
    public readonly List<IInputStage> inputStages = new();

    private float RunInputStages(float step)
    {
        foreach (var stage in inputStages) step = stage.Step(step);
        return step;
    }

    /// <summary>
    /// Runs one frame with its input given as a value: the frame goes into this world's input state, the tick runs,
    /// and the input frame ends (this frame's presses become history). Returns what to draw.
    /// </summary>
    public RenderList Tick(float unscaledDeltaTime, InputFrame input)
    {
        var outer = t_ticking;
        t_ticking = this;
        try
        {
            input.Apply(this.input, _axesFromFrames);
            lifecycle.Tick(RunInputStages(unscaledDeltaTime));
            InputState.EndFrame();
        }
        finally { t_ticking = outer; }
        return render.list;
    }

    /// <summary>
    /// Puts a frame's input in and ends it without running a frame: for a host that stands still for a moment (a
    /// paused replay, an editor over the stage) while something outside the frames reads the input
    /// (<paramref name="meanwhile"/>, run before the input frame ends).
    /// </summary>
    public void SkipFrame(InputFrame input, Action? meanwhile = null)
    {
        var outer = t_ticking;
        t_ticking = this;
        try
        {
            input.Apply(this.input, _axesFromFrames);
            meanwhile?.Invoke();
            InputState.EndFrame();
        }
        finally { t_ticking = outer; }
    }

    private readonly HashSet<string> _axesFromFrames = new(StringComparer.Ordinal);

    /// <summary>The render list of the world as it stands, outside a frame (the first picture before any tick).</summary>
    public RenderList RenderNow()
    {
        Run(() => render.Render(ui));
        return render.list;
    }

    /// <summary>Runs code with this world current on this thread (setting up a scene, reading state), then restores the caller's.</summary>
    public void Run(Action action)
    {
        var outer = t_ticking;
        t_ticking = this;
        try { action(); }
        finally { t_ticking = outer; }
    }

    /// <inheritdoc cref="Run(Action)"/>
    public T Run<T>(Func<T> query)
    {
        var outer = t_ticking;
        t_ticking = this;
        try { return query(); }
        finally { t_ticking = outer; }
    }

    // ---------------------------------------------------------------- world locals

    internal ref object? LocalSlot(int index)
    {
        if (index >= _locals.Length) Array.Resize(ref _locals, Math.Max(index + 1, _locals.Length * 2));
        return ref _locals[index];
    }

    /// <summary>Clears the locals that start again with the engine (the game's singletons and per-scene lists).</summary>
    internal void ResetLocals()
    {
        for (int i = 0; i < _locals.Length; i++)
            if (_locals[i] is IWorldLocalSlot { keepOnReset: false }) _locals[i] = null;
    }
}

internal interface IWorldLocalSlot
{
    bool keepOnReset { get; }
}

internal static class WorldLocalIndex
{
    private static int _next = -1;
    public static int Next() => Interlocked.Increment(ref _next);
}

/// <summary>
/// A value with one copy per <see cref="EngineWorld"/>: what a game component would keep in a static field (its
/// singleton, a list of everything of its kind in play) lives here, so two worlds never see each other's. Unless kept,
/// it starts again from its initial value at <see cref="Engine.Reset"/>, so it needs no reset hook of its own.
/// </summary>
public sealed class WorldLocal<T>
{
    private sealed class Slot(T value, bool keepOnReset) : IWorldLocalSlot
    {
        public T value = value;
        public bool keepOnReset { get; } = keepOnReset;
    }

    private readonly int _index = WorldLocalIndex.Next();
    private readonly Func<T>? _initial;
    private readonly bool _keepOnReset;

    /// <param name="initial">The value a world starts with (default when null).</param>
    /// <param name="keepOnReset">Kept through <see cref="Engine.Reset"/> (settings rather than scene state).</param>
    public WorldLocal(Func<T>? initial = null, bool keepOnReset = false)
    {
        _initial = initial;
        _keepOnReset = keepOnReset;
    }

    public T Value
    {
        get => SlotIn(EngineWorld.Current).value;
        set => SlotIn(EngineWorld.Current).value = value;
    }

    private Slot SlotIn(EngineWorld world)
    {
        ref var slot = ref world.LocalSlot(_index);
        if (slot is Slot s) return s;
        s = new Slot(_initial is null ? default! : _initial(), _keepOnReset);
        slot = s;
        return s;
    }
}
