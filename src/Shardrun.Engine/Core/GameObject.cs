/*
 * Builds scene objects, attaches components to them and searches them. A registering constructor
 * makes the object a scene root and queues it; Awake and OnEnable of its components wait for the
 * lifecycle's next commit. Active state is kept twice: SetActive writes the object's own flag,
 * while the lifecycle maintains the cached answer for the whole parent chain, which the searches
 * read. Searches take components in list order and children depth first, leaving out destroyed
 * components.
 */
namespace Shardrun.Engine;

/// <summary>A scene object: a named holder of components with a transform and an active flag.</summary>
public sealed class GameObject : EngineObject
{
    internal readonly List<Component> components = new(4);
    private bool _activeSelf = true;
    private int _layer;

    /// <summary>Set once the object has been handed to the engine (its components may receive calls).</summary>
    internal bool committed;
    /// <summary>
    /// The object's own flag combined with those of its parents, written by the lifecycle. It
    /// starts true, and SetActive leaves it alone until the commit works it out from the flags.
    /// </summary>
    internal bool activeInHierarchyCache = true;
    internal Scene? sceneRef;

    public Transform transform { get; }

    public string tag = "Untagged";

    public GameObject() : this("GameObject") { }

    public GameObject(string name) : this(name, true) { }

    public GameObject(string name, params Type[] componentTypes) : this(name, true)
    {
        foreach (var t in componentTypes) AddComponent(t);
    }

    /// <summary>
    /// With register false the object is neither adopted by a scene nor queued, so no commit picks
    /// it up unless the caller hands it over.
    /// </summary>
    internal GameObject(string name, bool register)
    {
        this.name = name;
        transform = new Transform();
        transform.AttachTo(this);
        components.Add(transform);
        if (register)
        {
            SceneManager.AdoptNewRoot(this);
            Engine.QueueNewObject(this);
        }
    }

    public int layer
    {
        get => _layer;
        set
        {
            // A layer is one bit of a 32-bit LayerMask, hence the range.
            if (value is < 0 or > 31) throw new ArgumentOutOfRangeException(nameof(value), "Layers are 0 to 31.");
            if (_layer == value) return;
            _layer = value;
            // Queries skip the parts of the collision trees that hold none of the layers they look for.
            if (transform.colliders is { Count: > 0 } colliders) Physics.LayerChanged(colliders, value);
        }
    }

    public bool activeSelf => _activeSelf;

    public bool activeInHierarchy => activeInHierarchyCache && !destroyed;

    public Scene scene => sceneRef ?? SceneManager.GetActiveScene();

    public GameObject gameObject => this;

    public void SetActive(bool value)
    {
        if (_activeSelf == value) return;
        _activeSelf = value;
        // The flag must be written first, because the lifecycle compares it, joined with the
        // parent's cached state, to the old cache. Switching on a child of an inactive parent
        // therefore changes only the flag and wakes nothing.
        Engine.OnActiveChanged(this);
    }

    internal void SetActiveSilently(bool value) => _activeSelf = value;

    public bool CompareTag(string t) => tag == t;

    public T AddComponent<T>() where T : Component, new() => (T)AddComponent(typeof(T));

    public Component AddComponent(Type type)
    {
        if (!typeof(Component).IsAssignableFrom(type) || type == typeof(Transform))
            throw new ArgumentException($"{type.Name} cannot be added as a component.");
        // The component's constructor runs before it is attached, so work that needs the game
        // object belongs in Awake or later.
        var c = (Component)Activator.CreateInstance(type)!;
        AttachComponent(c);
        // On an object not yet committed this queues nothing: the object's own commit wakes its
        // whole component list.
        Engine.QueueNewComponent(c);
        return c;
    }

    internal void AttachComponent(Component c)
    {
        c.AttachTo(this);
        components.Add(c);
    }

    /// <summary>
    /// Destroying a whole object marks its components destroyed but leaves them in the list, so the
    /// search has to check each one.
    /// </summary>
    public T? GetComponent<T>() where T : class
    {
        foreach (var c in components)
            if (c is T t && !c.destroyed) return t;
        return null;
    }

    public Component? GetComponent(Type type)
    {
        foreach (var c in components)
            if (type.IsInstanceOfType(c) && !c.destroyed) return c;
        return null;
    }

    public bool TryGetComponent<T>(out T component) where T : class
    {
        component = GetComponent<T>()!;
        return component is not null;
    }

    public T[] GetComponents<T>() where T : class
    {
        var list = new List<T>();
        foreach (var c in components)
            if (c is T t && !c.destroyed) list.Add(t);
        return list.ToArray();
    }

    public T? GetComponentInChildren<T>(bool includeInactive = false) where T : class
    {
        // An inactive object ends the search of its whole branch, since nothing below it can be
        // active either.
        if (!includeInactive && !activeInHierarchy) return null;
        var own = GetComponent<T>();
        if (own is not null) return own;
        foreach (var child in transform.children)
        {
            var found = child.gameObject.GetComponentInChildren<T>(includeInactive);
            if (found is not null) return found;
        }
        return null;
    }

    public T[] GetComponentsInChildren<T>(bool includeInactive = false) where T : class
    {
        var list = new List<T>();
        CollectInChildren(list, includeInactive);
        return list.ToArray();
    }

    /// <summary>Fills <paramref name="results"/> (cleared first) instead of making an array: for per-frame counts.</summary>
    public void GetComponentsInChildren<T>(bool includeInactive, List<T> results) where T : class
    {
        results.Clear();
        CollectInChildren(results, includeInactive);
    }

    internal void CollectInChildren<T>(List<T> list, bool includeInactive) where T : class
    {
        if (!includeInactive && !activeInHierarchy) return;
        foreach (var c in components)
            if (c is T t && !c.destroyed) list.Add(t);
        foreach (var child in transform.children)
            child.gameObject.CollectInChildren(list, includeInactive);
    }

    public T? GetComponentInParent<T>(bool includeInactive = false) where T : class
    {
        for (var t = transform; t is not null; t = t.parent)
        {
            // Skips this object but keeps climbing: an object switched off itself may still have
            // active parents, and their components count.
            if (!includeInactive && !t.gameObject.activeInHierarchy) continue;
            var c = t.gameObject.GetComponent<T>();
            if (c is not null) return c;
        }
        return null;
    }

    /// <summary>Finds an active object by name in the loaded scenes (slow; for builders and tools).</summary>
    public static GameObject? Find(string name)
    {
        foreach (var root in SceneManager.AllRootObjects())
        {
            var found = FindIn(root, name);
            if (found is not null) return found;
        }
        return null;
    }

    private static GameObject? FindIn(GameObject go, string name)
    {
        // Inactive branches are cut off whole. The object itself is tested before its children, so
        // of several with the same name the first in depth-first order wins.
        if (!go.activeInHierarchy) return null;
        if (go.name == name) return go;
        foreach (var child in go.transform.children)
        {
            var f = FindIn(child.gameObject, name);
            if (f is not null) return f;
        }
        return null;
    }

    /// <summary>Every live component of a type in the loaded scenes.</summary>
    public static T[] FindObjectsOfType<T>(bool includeInactive = false) where T : class
    {
        var list = new List<T>();
        foreach (var root in SceneManager.AllRootObjects()) root.CollectInChildren(list, includeInactive);
        return list.ToArray();
    }

    public static T? FindObjectOfType<T>(bool includeInactive = false) where T : class
    {
        // Collects every match before taking the first, so it costs as much as FindObjectsOfType.
        var all = FindObjectsOfType<T>(includeInactive);
        return all.Length > 0 ? all[0] : null;
    }
}
