using System.Collections;

namespace Shardrun.Engine;

/// <summary>
/// A part of a game object. Lifecycle calls are plain virtual methods; the engine calls them in the frame order
/// documented on <see cref="Engine.Tick"/>.
/// </summary>
public abstract class Component : EngineObject
{
    private GameObject? _gameObject;
    // Kept beside the object: most per-frame code asks for the transform, and going through the object cost a
    // cache miss on it for each of thousands of components a frame.
    private Transform? _transform;

    internal bool awoken;
    /// <summary>OnEnable has run without a matching OnDisable.</summary>
    internal bool live;
    private LifecycleCalls _calls;

    /// <summary>The lifecycle methods this component's type overrides: the engine leaves the others uncalled.</summary>
    internal LifecycleCalls calls => (_calls & LifecycleCalls.Known) != 0 ? _calls : _calls = Lifecycle.CallsOf(GetType());

    public GameObject gameObject => _gameObject ?? throw new InvalidOperationException("Component is not attached to a game object.");

    public Transform transform => _transform ?? gameObject.transform;

    public override string name
    {
        get => _gameObject?.name ?? base.name;
        set { if (_gameObject is not null) _gameObject.name = value; else base.name = value; }
    }

    internal void AttachTo(GameObject go)
    {
        _gameObject = go;
        _transform = go.transform;
        // Looked up while the scene is built, so the wake reads it from the component it touches anyway.
        _calls = Lifecycle.CallsOf(GetType());
    }

    /// <summary>Whether the engine treats the component as switched on (always true for plain components).</summary>
    internal virtual bool IsEnabledFlag => true;

    public T? GetComponent<T>() where T : class => gameObject.GetComponent<T>();
    public T[] GetComponents<T>() where T : class => gameObject.GetComponents<T>();
    public T? GetComponentInChildren<T>(bool includeInactive = false) where T : class => gameObject.GetComponentInChildren<T>(includeInactive);
    public T[] GetComponentsInChildren<T>(bool includeInactive = false) where T : class => gameObject.GetComponentsInChildren<T>(includeInactive);
    public void GetComponentsInChildren<T>(bool includeInactive, List<T> results) where T : class => gameObject.GetComponentsInChildren(includeInactive, results);
    public T? GetComponentInParent<T>(bool includeInactive = false) where T : class => gameObject.GetComponentInParent<T>(includeInactive);
    public bool CompareTag(string t) => gameObject.CompareTag(t);

    /// <summary>Once, when the object first becomes active in the hierarchy.</summary>
    public virtual void Awake() { }

    /// <summary>Each time the component becomes active and enabled.</summary>
    public virtual void OnEnable() { }

    /// <summary>Each time the component stops being active and enabled (also before destruction).</summary>
    public virtual void OnDisable() { }

    /// <summary>When the component or its object is destroyed, if it had been awoken.</summary>
    public virtual void OnDestroy() { }
}

/// <summary>A component that can be switched on and off and that takes part in the frame.</summary>
public abstract class Behaviour : Component
{
    [SerializeField] private bool _enabled = true;

    internal bool started;
    internal int updateSlot = -1;
    internal int lateUpdateSlot = -1;
    internal bool startQueued;

    internal override bool IsEnabledFlag => _enabled;

    public bool enabled
    {
        get => _enabled;
        set
        {
            if (_enabled == value) return;
            _enabled = value;
            Engine.OnBehaviourEnabledChanged(this);
        }
    }

    /// <summary>Enabled and on an object that is active in the hierarchy.</summary>
    public bool isActiveAndEnabled => _enabled && live;

    /// <summary>Once, before the first Update while enabled.</summary>
    public virtual void Start() { }

    public virtual void Update() { }

    /// <summary>After every Update of the frame (followers and cameras).</summary>
    public virtual void LateUpdate() { }

    public virtual void OnTriggerEnter(Collider other) { }

    public virtual void OnTriggerExit(Collider other) { }

    /// <summary>Starts a step routine owned by this behaviour; it runs to its first wait at once.</summary>
    public Coroutine StartCoroutine(IEnumerator routine) => EngineWorld.Current.routines.Start(this, routine);

    public void StopCoroutine(Coroutine? routine) => EngineWorld.Current.routines.Stop(routine);

    public void StopAllCoroutines() => EngineWorld.Current.routines.StopAll(this);
}
