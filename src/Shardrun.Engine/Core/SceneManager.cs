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

    public GameObject[] GetRootGameObjects() => roots.Where(static r => !r.destroyed).ToArray();

    public override string ToString() => name;
}

/// <summary>How a scene is made: a builder that creates its objects, and an optional slow part that may run off the main thread.</summary>
public sealed class SceneDefinition(string name, Action build, Action? prepare = null)
{
    public string name { get; } = name;
    /// <summary>Builds the scene's objects; runs on the main thread with the new scene active.</summary>
    public Action build { get; } = build;
    /// <summary>Decodes assets and other slow work that touches no scene object; runs on a worker thread for asynchronous loads.</summary>
    public Action? prepare { get; } = prepare;
}

/// <summary>A running asynchronous scene load.</summary>
public sealed class AsyncOperation : IWaitable
{
    internal SceneDefinition definition = null!;
    internal Task? prepareTask;
    internal bool activated;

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
    private static readonly List<SceneDefinition> _list = new();
    private static readonly List<AsyncOperation> _async = new();
    private static Scene? _active;
    private static Scene _kept = new("DontDestroyOnLoad", -1);
    private static string? _pendingLoad;

    public static event Action<Scene>? sceneLoaded;

    /// <summary>Names in the scene list, in order.</summary>
    public static IReadOnlyList<SceneDefinition> SceneList => _list;

    public static int sceneCountInBuildSettings => _list.Count;

    /// <summary>Adds a scene to the scene list (or replaces one of the same name).</summary>
    public static void Register(SceneDefinition definition)
    {
        int i = _list.FindIndex(d => d.name == definition.name);
        if (i >= 0) _list[i] = definition; else _list.Add(definition);
    }

    public static void Register(string name, Action build, Action? prepare = null) => Register(new SceneDefinition(name, build, prepare));

    public static void ClearSceneList() => _list.Clear();

    public static bool HasScene(string name) => _list.Exists(d => d.name == name);

    public static Scene GetActiveScene() => _active ??= new Scene("Untitled", -1);

    internal static Scene KeptScene => _kept;

    internal static IEnumerable<GameObject> AllRootObjects()
    {
        if (_active is not null)
            foreach (var r in _active.roots.ToArray()) if (!r.destroyed) yield return r;
        foreach (var r in _kept.roots.ToArray()) if (!r.destroyed) yield return r;
    }

    /// <summary>
    /// Replaces the loaded scene with the named one. During a frame the change happens at the end of the frame;
    /// outside a frame at once. Returns false (and changes nothing) when the name is not in the scene list.
    /// </summary>
    public static bool LoadScene(string name)
    {
        var def = _list.Find(d => d.name == name);
        if (def is null) return false;
        if (Engine.InFrame) { _pendingLoad = name; return true; }
        SwitchTo(def);
        return true;
    }

    /// <summary>Starts loading the named scene; null when the name is not in the scene list.</summary>
    public static AsyncOperation? LoadSceneAsync(string name)
    {
        var def = _list.Find(d => d.name == name);
        if (def is null) return null;
        var op = new AsyncOperation { definition = def };
        if (def.prepare is { } prepare)
        {
            op.prepareTask = Task.Run(() =>
            {
                try { prepare(); }
                catch (Exception e) { Debug.LogException(e); }
            });
        }
        _async.Add(op);
        return op;
    }

    internal static void ProcessAsyncActivations()
    {
        if (_async.Count == 0) return;
        foreach (var op in _async.ToArray())
        {
            if (op.prepareTask is { IsCompleted: false }) { op.progress = 0.45f; continue; }
            op.progress = 0.9f;
            if (!op.allowSceneActivation) continue;
            _async.Remove(op);
            SwitchTo(op.definition);
            op.Complete();
        }
    }

    internal static void ProcessPendingLoads()
    {
        if (_pendingLoad is null) return;
        var def = Definition(_pendingLoad);
        _pendingLoad = null;
        if (def is not null) SwitchTo(def);
    }

    // A plain loop: a lambda over the name would allocate its closure on every frame's call.
    private static SceneDefinition? Definition(string name)
    {
        foreach (var d in _list) if (d.name == name) return d;
        return null;
    }

    private static void SwitchTo(SceneDefinition def)
    {
        var old = _active;
        if (old is not null)
        {
            foreach (var root in old.roots.ToArray()) Engine.DestroyNow(root);
            old.roots.Clear();
            old.isLoaded = false;
        }
        var scene = new Scene(def.name, _list.IndexOf(def));
        _active = scene;
        try { def.build(); }
        catch (Exception e) { Debug.LogException(e); }
        Engine.Commit();
        sceneLoaded?.Invoke(scene);
    }

    /// <summary>Builds a named scene's prepare step synchronously (tools, tests).</summary>
    internal static void ResetAll()
    {
        foreach (var root in AllRootObjects().ToArray()) Engine.DestroyNow(root);
        _active = null;
        _kept = new Scene("DontDestroyOnLoad", -1);
        _async.Clear();
        _pendingLoad = null;
    }

    internal static void AdoptNewRoot(GameObject go)
    {
        var scene = GetActiveScene();
        go.sceneRef = scene;
        scene.roots.Add(go);
    }

    internal static void AddRoot(GameObject go, Scene? scene)
    {
        scene ??= GetActiveScene();
        go.sceneRef = scene;
        if (!scene.roots.Contains(go)) scene.roots.Add(go);
        SetSceneDeep(go, scene);
    }

    internal static void RemoveRoot(GameObject go)
    {
        go.sceneRef?.roots.Remove(go);
    }

    internal static void MoveToKeptScene(EngineObject? obj)
    {
        var go = obj switch { GameObject g => g, Component c => c.gameObject, _ => null };
        if (go is null || go.destroyed) return;
        var root = go.transform.root.gameObject;
        RemoveRoot(root);
        AddRoot(root, _kept);
    }

    private static void SetSceneDeep(GameObject go, Scene scene)
    {
        foreach (var c in go.transform.children)
        {
            c.gameObject.sceneRef = scene;
            SetSceneDeep(c.gameObject, scene);
        }
    }
}
