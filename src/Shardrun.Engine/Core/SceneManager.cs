namespace Shardrun.Engine;

/// <summary>A loaded scene: a name and its root objects.</summary>
public sealed class Scene
{
    internal readonly List<GameObject> roots = new();

    internal Scene(string name, int buildIndex)
    {
        this.name = name;
        this.buildIndex = buildIndex;
    }

    public string name { get; }
    public int buildIndex { get; }
    public bool isLoaded { get; internal set; } = true;
    public int rootCount => roots.Count;

    /// <summary>
    /// What the scene's builder handed back (its screens, its world), for code that loaded the scene by name: it
    /// goes with the scene, so nothing of a scene that was left stays reachable.
    /// </summary>
    public object? handles { get; set; }

    public T? Handles<T>() where T : class => handles as T;

    public GameObject[] GetRootGameObjects() => roots.Where(static r => !r.destroyed).ToArray();

    public override string ToString() => name;
}

/// <summary>How a scene is made: a builder that creates its objects, and an optional slow part that may run off the main thread.</summary>
public sealed class SceneDefinition
{
    public SceneDefinition(string name, Action build, Action? prepare = null)
    {
        this.name = name;
        this.build = build;
        this.prepare = prepare;
        _buildWith = _ => build();
        if (prepare is not null) _prepareFor = () => { prepare(); return null; };
    }

    private SceneDefinition(string name, Func<object?> prepare, Action<object?> build)
    {
        this.name = name;
        this.build = () => build(null);
        this.prepare = () => prepare();
        _buildWith = build;
        _prepareFor = prepare;
    }

    private SceneDefinition(string name, Func<object?> prepare, Func<object?, System.Collections.IEnumerable> steps)
        : this(name, prepare, p => { foreach (var _ in steps(p)) { } })
    {
        _steps = steps;
    }

    /// <summary>
    /// A prepared scene whose build goes in steps (each yield ends one): an asynchronous load runs them over
    /// several frames, under the loading screen, and puts the scene in place when the last is done; a load at once
    /// runs them all in one go. Objects the steps make wait, unawoken, until then, as in a build made in one go.
    /// </summary>
    public static SceneDefinition Stepped<T>(string name, Func<T?> prepare, Func<T?, System.Collections.IEnumerable> steps) where T : class
        => new(name, () => prepare(), p => steps(p as T));

    /// <summary>
    /// A scene whose slow part hands what it worked out to the build: an asynchronous load prepares on a worker
    /// thread and builds with its result; a load at once builds with null, and the build does that work itself.
    /// </summary>
    public static SceneDefinition Prepared<T>(string name, Func<T?> prepare, Action<T?> build) where T : class
        => new(name, () => prepare(), p => build(p as T));

    public string name { get; }
    /// <summary>Builds the scene's objects; runs on the main thread with the new scene active.</summary>
    public Action build { get; }
    /// <summary>Decodes assets and other slow work that touches no scene object; runs on a worker thread for asynchronous loads.</summary>
    public Action? prepare { get; }

    internal readonly Action<object?> _buildWith;
    internal readonly Func<object?>? _prepareFor;
    internal readonly Func<object?, System.Collections.IEnumerable>? _steps;
}

/// <summary>A running asynchronous scene load.</summary>
public sealed class AsyncOperation : IWaitable
{
    internal SceneDefinition definition = null!;
    internal Task<object?>? prepareTask;
    /// <summary>The steps of a stepped build under way.</summary>
    internal System.Collections.IEnumerator? building;
    internal bool activated;
    /// <summary>Frames a fixed-step world has given the worker so far.</summary>
    internal int workerFrames;

    /// <summary>0 to 0.9 while loading; stays at 0.9 until activation is allowed; 1 when the scene is in place.</summary>
    public float progress { get; internal set; }
    public bool isDone { get; internal set; }
    /// <summary>When false, the loaded scene waits at progress 0.9.</summary>
    public bool allowSceneActivation { get; set; } = true;

    public event Action<AsyncOperation>? completed;

    internal void Complete()
    {
        progress = 1f;
        isDone = true;
        completed?.Invoke(this);
    }
}

/// <summary>The scene list, the active scene and scene changes.</summary>
public static class SceneManager
{
    /// <summary>
    /// Frames a fixed-step world lets a load's worker run before it waits for it: long enough for the loading
    /// screen and its words to be up (they come after 0.3 s), short enough not to drag a quick load out.
    /// </summary>
    public const int FixedStepWorkerFrames = 30;

    internal sealed class State
    {
        private readonly List<SceneDefinition> _list = new();
        private readonly List<AsyncOperation> _async = new();
        private Scene? _active;
        private Scene _kept = new("DontDestroyOnLoad", -1);
        private string? _pendingLoad;

        public event Action<Scene>? sceneLoaded;

        /// <summary>Names in the scene list, in order.</summary>
        public IReadOnlyList<SceneDefinition> SceneList => _list;

        public int sceneCountInBuildSettings => _list.Count;

        /// <summary>Adds a scene to the scene list (or replaces one of the same name).</summary>
        public void Register(SceneDefinition definition)
        {
            int i = _list.FindIndex(d => d.name == definition.name);
            if (i >= 0) _list[i] = definition; else _list.Add(definition);
        }

        public void Register(string name, Action build, Action? prepare = null) => Register(new SceneDefinition(name, build, prepare));

        public void ClearSceneList() => _list.Clear();

        public bool HasScene(string name) => _list.Exists(d => d.name == name);

        public Scene GetActiveScene() => _active ??= new Scene("Untitled", -1);

        internal Scene KeptScene => _kept;

        internal IEnumerable<GameObject> AllRootObjects()
        {
            if (_active is not null)
                foreach (var r in _active.roots.ToArray()) if (!r.destroyed) yield return r;
            foreach (var r in _kept.roots.ToArray()) if (!r.destroyed) yield return r;
        }

        /// <summary>
        /// Replaces the loaded scene with the named one. During a frame the change happens at the end of the frame;
        /// outside a frame at once. Returns false (and changes nothing) when the name is not in the scene list.
        /// </summary>
        public bool LoadScene(string name)
        {
            var def = _list.Find(d => d.name == name);
            if (def is null) return false;
            if (EngineWorld.Current.InFrame) { _pendingLoad = name; return true; }
            SwitchTo(def);
            return true;
        }

        /// <summary>Starts loading the named scene; null when the name is not in the scene list.</summary>
        public AsyncOperation? LoadSceneAsync(string name)
        {
            var def = _list.Find(d => d.name == name);
            if (def is null) return null;
            var op = new AsyncOperation { definition = def };
            if (def._prepareFor is { } prepare)
            {
                var world = EngineWorld.Current;
                op.prepareTask = Task.Run(() => world.Run(() =>
                {
                    try { return prepare(); }
                    catch (Exception e) { Debug.LogException(e); return null; }
                }));
            }
            _async.Add(op);
            return op;
        }

        internal void ProcessAsyncActivations()
        {
            if (_async.Count == 0) return;
            foreach (var op in _async.ToArray())
            {
                if (op.building is not null) { ContinueBuild(op); continue; }
                // A fixed-step world gives the worker a set number of frames, done or not, and waits for it on the
                // last of them, so the frame a load completes on follows from the input alone, never from the wall
                // clock; meanwhile the frames run on under the loading screen.
                if (op.prepareTask is not null && EngineWorld.Current.FixedStep)
                {
                    if (++op.workerFrames < FixedStepWorkerFrames) { op.progress = 0.45f; continue; }
                    if (!op.prepareTask.IsCompleted) op.prepareTask.Wait();
                }
                if (op.prepareTask is { IsCompleted: false }) { op.progress = 0.45f; continue; }
                op.progress = 0.9f;
                if (!op.allowSceneActivation) continue;
                if (op.definition._steps is { } steps)
                {
                    BeginBuild(op, steps);
                    continue;
                }
                RemoveOp(op);
                SwitchTo(op.definition, op.prepareTask?.Result);
                op.Complete();
            }
        }

        /// <summary>True when the next fixed-step frame would wait for a load's worker that is still busy.</summary>
        public bool WaitsOnWorker
        {
            get
            {
                foreach (var op in _async)
                    if (op.building is null && op.prepareTask is { IsCompleted: false } && op.workerFrames + 1 >= FixedStepWorkerFrames) return true;
                return false;
            }
        }

        /// <summary>Real milliseconds of build steps one frame takes when frames run on real time.</summary>
        public const double StepBudgetMilliseconds = 8.0;

        private void BeginBuild(AsyncOperation op, Func<object?, System.Collections.IEnumerable> steps)
        {
            AbortBuilds();
            // In place for the objects the steps make, but not loaded until the last step.
            Replace(op.definition).isLoaded = false;
            EngineWorld.Current.lifecycle.holdCommits = true;
            try { op.building = steps(op.prepareTask?.Result).GetEnumerator(); }
            catch (Exception e) { Debug.LogException(e); }
            ContinueBuild(op, firstFrame: true);
        }

        // Set by a step that prepared the held objects for their wake, so that the wake gets a frame of its own.
        private bool _preparedThisStep;

        /// <summary>Off, a stepped build leaves its first-time work to its first frame (for comparisons).</summary>
        public bool prepareBeforeWake = true;

        /// <summary>
        /// For a stepped build's last working step: the first-time work of everything the build made, done now,
        /// under the loading screen (<see cref="Lifecycle.PrepareHeld"/>), so the scene's first frame pays only its
        /// wake, its Starts and its first events. The wake comes with the next step, on real time too. Outside a
        /// stepped build (a load at once) it does nothing.
        /// </summary>
        public void PrepareBeforeWake()
        {
            var lifecycle = EngineWorld.Current.lifecycle;
            if (!lifecycle.holdCommits || !prepareBeforeWake) return;
            lifecycle.PrepareHeld();
            _preparedThisStep = true;
        }

        // Fixed-step runs take one step a frame, so the frame the scene goes in on follows from the frames alone;
        // real-time runs take steps until the frame's share of time is spent. The frame the old scene goes takes
        // only the first step, so a build of two steps or more always leaves a frame for the loading screen to
        // cover, and the new scene's first draw comes under it, however quick its steps are.
        private void ContinueBuild(AsyncOperation op, bool firstFrame = false)
        {
            long start = System.Diagnostics.Stopwatch.GetTimestamp();
            bool more = op.building is not null;
            _preparedThisStep = false;
            while (more)
            {
                try { more = op.building!.MoveNext(); }
                catch (Exception e) { Debug.LogException(e); more = false; }
                if (firstFrame || EngineWorld.Current.FixedStep || _preparedThisStep || System.Diagnostics.Stopwatch.GetElapsedTime(start).TotalMilliseconds >= StepBudgetMilliseconds) break;
            }
            _preparedThisStep = false;
            if (more) return;
            op.building = null;
            RemoveOp(op);
            EngineWorld.Current.lifecycle.holdCommits = false;
            _active!.isLoaded = true;
            Engine.Commit();
            EngineWorld.Current.physics.DropDormant();
            sceneLoaded?.Invoke(_active);
            op.Complete();
        }

        // By reference, as the list's own removal would: that one makes the type's equality comparer on first use, in
        // the frame a stage wakes.
        private void RemoveOp(AsyncOperation op)
        {
            for (int i = 0; i < _async.Count; i++)
                if (ReferenceEquals(_async[i], op)) { _async.RemoveAt(i); return; }
        }

        // A scene put in place while another is still being built in steps replaces the half-built one.
        private void AbortBuilds()
        {
            foreach (var op in _async.ToArray())
            {
                if (op.building is null) continue;
                op.building = null;
                RemoveOp(op);
                op.Complete();
            }
            EngineWorld.Current.lifecycle.holdCommits = false;
            EngineWorld.Current.physics.DropDormant();
        }

        internal void ProcessPendingLoads()
        {
            if (_pendingLoad is null) return;
            var def = Definition(_pendingLoad);
            _pendingLoad = null;
            if (def is not null) SwitchTo(def);
        }

        // A plain loop: a lambda over the name would allocate its closure on every frame's call.
        private SceneDefinition? Definition(string name)
        {
            foreach (var d in _list) if (d.name == name) return d;
            return null;
        }

        private void SwitchTo(SceneDefinition def, object? prepared = null)
        {
            AbortBuilds();
            var scene = Replace(def);
            try { def._buildWith(prepared); }
            catch (Exception e) { Debug.LogException(e); }
            Engine.Commit();
            sceneLoaded?.Invoke(scene);
        }

        private Scene Replace(SceneDefinition def)
        {
            var old = _active;
            if (old is not null)
            {
                DestroyAll(old.roots.ToArray());
                old.roots.Clear();
                old.isLoaded = false;
            }
            var scene = new Scene(def.name, _list.IndexOf(def));
            _active = scene;
            return scene;
        }

        // An unload's leaving mesh renderers are dropped from the render list in one pass at its end, not one by one.
        private static void DestroyAll(GameObject[] roots)
        {
            var render = EngineWorld.Current.render;
            render.BeginTeardown();
            try { foreach (var root in roots) Engine.DestroyNow(root); }
            finally { render.EndTeardown(); }
        }

        /// <summary>Builds a named scene's prepare step synchronously (tools, tests).</summary>
        internal void ResetAll()
        {
            DestroyAll(AllRootObjects().ToArray());
            _active = null;
            _kept = new Scene("DontDestroyOnLoad", -1);
            _async.Clear();
            _pendingLoad = null;
            EngineWorld.Current.lifecycle.holdCommits = false;
        }

        internal void AdoptNewRoot(GameObject go)
        {
            var scene = GetActiveScene();
            go.sceneRef = scene;
            scene.roots.Add(go);
        }

        internal void AddRoot(GameObject go, Scene? scene)
        {
            scene ??= GetActiveScene();
            go.sceneRef = scene;
            if (!scene.roots.Contains(go)) scene.roots.Add(go);
            SetSceneDeep(go, scene);
        }

        internal void RemoveRoot(GameObject go)
        {
            go.sceneRef?.roots.Remove(go);
        }

        internal void MoveToKeptScene(EngineObject? obj)
        {
            var go = obj switch { GameObject g => g, Component c => c.gameObject, _ => null };
            if (go is null || go.destroyed) return;
            var root = go.transform.root.gameObject;
            RemoveRoot(root);
            AddRoot(root, _kept);
        }

        private void SetSceneDeep(GameObject go, Scene scene)
        {
            foreach (var c in go.transform.children)
            {
                c.gameObject.sceneRef = scene;
                SetSceneDeep(c.gameObject, scene);
            }
        }
}

    private static State S => EngineWorld.Current.scenes;

    /// <summary>Raised after a scene has been built and its objects committed.</summary>
    public static event Action<Scene>? sceneLoaded
    {
        add => S.sceneLoaded += value;
        remove => S.sceneLoaded -= value;
    }

    public static IReadOnlyList<SceneDefinition> SceneList => S.SceneList;
    public static int sceneCountInBuildSettings => S.sceneCountInBuildSettings;
    public static void Register(SceneDefinition definition) => S.Register(definition);
    public static void Register(string name, Action build, Action? prepare = null) => S.Register(name, build, prepare);
    public static void ClearSceneList() => S.ClearSceneList();
    public static bool HasScene(string name) => S.HasScene(name);
    public static Scene GetActiveScene() => S.GetActiveScene();
    public static bool LoadScene(string name) => S.LoadScene(name);
    public static AsyncOperation? LoadSceneAsync(string name) => S.LoadSceneAsync(name);
    /// <inheritdoc cref="State.prepareBeforeWake"/>
    public static bool prepareBeforeWake { get => S.prepareBeforeWake; set => S.prepareBeforeWake = value; }
    /// <inheritdoc cref="State.PrepareBeforeWake"/>
    public static void PrepareBeforeWake() => S.PrepareBeforeWake();

    internal static Scene KeptScene => S.KeptScene;
    internal static IEnumerable<GameObject> AllRootObjects() => S.AllRootObjects();
    internal static void AdoptNewRoot(GameObject go) => S.AdoptNewRoot(go);
    internal static void AddRoot(GameObject go, Scene? scene) => S.AddRoot(go, scene);
    internal static void RemoveRoot(GameObject go) => S.RemoveRoot(go);
    internal static void MoveToKeptScene(EngineObject? obj) => S.MoveToKeptScene(obj);
}
