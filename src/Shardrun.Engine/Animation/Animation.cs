using System.Collections;

namespace Shardrun.Engine;

/// <summary>What a state's step reads and writes each frame, kept together so it can live in the registry's flat table.</summary>
internal struct StateData
{
    public float time;
    public float speed;
    public float lastEventTime;
    public WrapMode wrapMode;
    public bool enabled;
    /// <summary>Sample at the current time before advancing (just started or moved by hand).</summary>
    public bool pendingSample;
    public ClipBinding? binding;
}

/// <summary>The playback of one clip inside an <see cref="Animation"/>: time, speed and whether it plays.</summary>
public sealed class AnimationState
{
    private StateData _own = new() { speed = 1f, lastEventTime = -1e-7f, wrapMode = WrapMode.Default };
    // While its component plays it as its lone state, the playback lives in the registry's table (see Animation).
    internal AnimationRegistry.State? host;
    internal readonly Animation? owner;

    internal AnimationState(string name, AnimationClip clip, Animation? owner = null)
    {
        this.name = name;
        this.clip = clip;
        this.owner = owner;
    }

    internal ref StateData Data
    {
        get
        {
            if (host is { } h) return ref h.Hosted(owner!.systemSlot);
            return ref _own;
        }
    }

    /// <summary>The playback as it stands in the object itself; <see cref="Data"/> while not hosted.</summary>
    internal ref StateData Own => ref _own;

    public string name { get; }
    public AnimationClip clip { get; }

    /// <summary>Playback rate; 1 is the clip's own pace, 8 races through it.</summary>
    public float speed
    {
        get => Data.speed;
        set
        {
            ref var d = ref Data;
            if (BitConverter.SingleToInt32Bits(d.speed) == BitConverter.SingleToInt32Bits(value)) return;
            d.speed = value;
            Animation.SpeedsChanged();
        }
    }

    public float weight = 1f;

    /// <summary><see cref="WrapMode.Default"/> follows the clip's own mode.</summary>
    public WrapMode wrapMode
    {
        get => Data.wrapMode;
        set => Data.wrapMode = value;
    }

    /// <summary>Playing (advanced and sampled each frame).</summary>
    public bool enabled
    {
        get => Data.enabled;
        set => Data.enabled = value;
    }

    public float length => clip.length;

    /// <summary>Seconds into the state; past the length for a looping clip.</summary>
    public float time
    {
        get => Data.time;
        set
        {
            ref var d = ref Data;
            d.time = value;
            d.lastEventTime = value - 1e-7f;
            d.pendingSample = true;
        }
    }

    public float normalizedTime
    {
        get => length > 0f ? time / length : 0f;
        set => time = value * length;
    }

    internal WrapMode EffectiveWrap => Data.wrapMode is var w && w != WrapMode.Default ? w : clip.wrapMode;

    internal ClipBinding? binding
    {
        get => Data.binding;
        set => Data.binding = value;
    }

    internal float lastEventTime
    {
        get => Data.lastEventTime;
        set => Data.lastEventTime = value;
    }

    /// <summary>Sample at the current time before advancing (just started or moved by hand).</summary>
    internal bool pendingSample
    {
        get => Data.pendingSample;
        set => Data.pendingSample = value;
    }

    internal void SetTimeRaw(float t) => Data.time = t;
}

/// <summary>
/// Plays named clips on its object: <see cref="Play(string)"/>, <see cref="Stop()"/>, per-state speed and time.
/// Clips advance by scaled game time (a pause stops them) unless <see cref="ignoreTimeScale"/> is set. With
/// <see cref="playAutomatically"/> the default clip starts from the beginning each time the object becomes active.
/// </summary>
public sealed class Animation : Behaviour, IEnumerable<AnimationState>, IPrepareBeforeWake
{
    /// <summary>The default clip.</summary>
    public AnimationClip? clip
    {
        get => _clip;
        set { _clip = value; SpeedsChanged(); }
    }
    [SerializeField] private AnimationClip? _clip;
    /// <summary>Every clip this component can play, under its own name.</summary>
    public AnimationClip[] clips
    {
        get => _clips;
        set { _clips = value; SpeedsChanged(); }
    }
    [SerializeField] private AnimationClip[] _clips = [];
    public bool playAutomatically = true;
    /// <summary>Advance by real time, so the clip runs through a pause.</summary>
    public bool ignoreTimeScale
    {
        get => _ignoreTimeScale;
        set
        {
            _ignoreTimeScale = value;
            if (_host is { } h) h.Player(systemSlot).ignoreTimeScale = value;
        }
    }
    [SerializeField] private bool _ignoreTimeScale;

    private readonly List<AnimationState> _states = new();
    // The step reads these instead of the list: one object fewer to load per player a frame. Kept equal to the
    // list's count and, for a lone state (nearly every player), its state at every change of the list.
    private int _stateCount;
    private AnimationState? _single;
    // What the states were built from: compared by reference, since a hash of them costs more than the whole
    // step of a sprite's clip and could collide.
    private AnimationClip? _builtClip;
    private AnimationClip[]? _builtClips;
    internal int systemSlot = -1;
    // The registry this component is in while it plays, and the same once its lone state's playback is hosted in
    // the registry's table: the step then reads a flat row instead of this component, the state and its binding.
    private AnimationRegistry.State? _registry;
    private AnimationRegistry.State? _host;

    /// <summary>All states, one per clip.</summary>
    public IReadOnlyList<AnimationState> states
    {
        get { EnsureStates(); return _states; }
    }

    public AnimationState? this[string name]
    {
        get
        {
            EnsureStates();
            foreach (var s in _states) if (s.name == name) return s;
            return null;
        }
    }

    public int GetClipCount() => states.Count;

    public bool isPlaying
    {
        get
        {
            if (!isActiveAndEnabled) return false;
            foreach (var s in _states) if (s.enabled) return true;
            return false;
        }
    }

    public bool IsPlaying(string name) => isActiveAndEnabled && this[name] is { enabled: true };

    public IEnumerator<AnimationState> GetEnumerator() => states.GetEnumerator();
    IEnumerator IEnumerable.GetEnumerator() => GetEnumerator();

    // States follow the configured clips; rebuilt when the clip list is swapped for another array or default.
    private void EnsureStates()
    {
        if (StatesCurrent) return;
        var old = _states.ToArray();
        _states.Clear();
        void Add(AnimationClip? c)
        {
            if (c is null) return;
            foreach (var s in _states) if (s.name == c.name) return;
            var prev = Array.Find(old, o => o.clip == c);
            _states.Add(prev ?? new AnimationState(c.name, c, this));
        }
        Add(clip);
        foreach (var c in clips) Add(c);
        _builtClip = clip;
        _builtClips = clips;
        if (!_states.SequenceEqual(old)) SpeedsChanged();
        StatesChanged();
    }

    private void StatesChanged()
    {
        Unhost();
        _stateCount = _states.Count;
        _single = _stateCount == 1 ? _states[0] : null;
        Host();
    }

    /// <summary>Joined the registry at <see cref="systemSlot"/>.</summary>
    internal void Registered(AnimationRegistry.State registry)
    {
        _registry = registry;
        Host();
    }

    /// <summary>About to leave the registry: the lone state's playback goes back into the state.</summary>
    internal void Unregistering()
    {
        Unhost();
        _registry = null;
    }

    private void Host()
    {
        if (_registry is not { } r || _single is not { } s || s.host is not null) return;
        ref var p = ref r.Player(systemSlot);
        p = default;
        p.state = s.Own;
        p.hosted = true;
        p.clip = s.clip;
        p.ignoreTimeScale = _ignoreTimeScale;
        s.host = r;
        _host = r;
    }

    private void Unhost()
    {
        if (_host is not { } r) return;
        ref var p = ref r.Player(systemSlot);
        if (_single is { } s)
        {
            s.Own = p.state;
            s.host = null;
        }
        p = default;
        _host = null;
    }

    /// <summary>Adds a clip under a name (replacing a state of that name).</summary>
    public void AddClip(AnimationClip c, string newName)
    {
        ArgumentNullException.ThrowIfNull(c);
        EnsureStates();
        _states.RemoveAll(s => s.name == newName);
        _states.Add(new AnimationState(newName, c, this));
        SpeedsChanged();
        StatesChanged();
    }

    public void RemoveClip(string name)
    {
        EnsureStates();
        _states.RemoveAll(s => s.name == name);
        SpeedsChanged();
        StatesChanged();
    }

    /// <summary>Plays the default clip.</summary>
    public bool Play() => clip is not null && Play(StateNameOf(clip));

    private string StateNameOf(AnimationClip c)
    {
        EnsureStates();
        foreach (var s in _states) if (s.clip == c) return s.name;
        return c.name;
    }

    /// <summary>Plays a state, stopping the others. A state already playing keeps its time; a stopped one starts over.</summary>
    public bool Play(string name)
    {
        var state = this[name];
        if (state is null)
        {
            Debug.LogWarning($"Animation on \"{gameObject.name}\" has no clip \"{name}\".");
            return false;
        }
        foreach (var s in _states) if (s != state) s.enabled = false;
        if (!state.enabled)
        {
            state.time = 0f;
            state.enabled = true;
        }
        return true;
    }

    /// <summary>Stops every state and rewinds it.</summary>
    public void Stop()
    {
        // Over the list itself: the read-only view's enumerator is an object, and every clip player's wake stops it.
        EnsureStates();
        foreach (var s in _states) { s.enabled = false; s.SetTimeRaw(0f); }
    }

    public void Stop(string name)
    {
        if (this[name] is { } s) { s.enabled = false; s.SetTimeRaw(0f); }
    }

    public void Rewind()
    {
        foreach (var s in states) s.time = 0f;
    }

    /// <summary>Applies the playing states at their current times now.</summary>
    public void Sample()
    {
        foreach (var s in states) if (s.enabled) SampleState(s);
    }

    public override void OnEnable()
    {
        AnimationRegistry.Add(this);
        if (playAutomatically && clip is not null)
        {
            Stop();
            Play();
        }
    }

    public override void OnDisable() => AnimationRegistry.Remove(this);

    // The states and their bindings, which the first sample would make. A binding that left a curve without its
    // target is not kept: the wake may yet add what it misses, and the first sample then says what is missing.
    void IPrepareBeforeWake.PrepareBeforeWake()
    {
        foreach (var s in states)
        {
            if (s.binding is not null) continue;
            var binding = new ClipBinding(s.clip, gameObject, quiet: true);
            if (binding.complete) s.binding = binding;
        }
    }

    private void SampleState(AnimationState s)
    {
        // The same object is equal to itself, destroyed or not: only another one needs the check that reads them.
        var b = s.binding;
        if (b is null || b.version != s.clip.version || (!ReferenceEquals(b.root, gameObject) && b.root != gameObject))
            s.binding = b = new ClipBinding(s.clip, gameObject);
        b.Sample(ClipBinding.LocalTime(s.time, s.length, s.EffectiveWrap));
    }

    /// <summary>Sets the playback rate of every state.</summary>
    public void SetSpeed(float speed)
    {
        if (!StatesCurrent) EnsureStates();
        if (_single is { } one)
        {
            // Straight into the hosted row: the state object stays out of the cache.
            if (_host is { } h)
            {
                ref var d = ref h.Player(systemSlot).state;
                if (BitConverter.SingleToInt32Bits(d.speed) == BitConverter.SingleToInt32Bits(speed)) return;
                d.speed = speed;
                SpeedsChanged();
            }
            else one.speed = speed;
            return;
        }
        for (int i = 0; i < _states.Count; i++) _states[i].speed = speed;
    }

    /// <summary>What a caller's last <see cref="SetSpeed(float, ref SpeedMark)"/> left behind.</summary>
    public struct SpeedMark
    {
        internal Animation? animation;
        internal int bits;
        internal int version;
    }

    /// <summary>
    /// <see cref="SetSpeed(float)"/> for a caller that sets a speed on the same component frame after frame: while
    /// no speed, state or clip list of the world has changed since the caller's last call with the same speed, the
    /// call would change nothing and is skipped without reading the component.
    /// </summary>
    public void SetSpeed(float speed, ref SpeedMark mark)
    {
        var registry = EngineWorld.Current.animation;
        int bits = BitConverter.SingleToInt32Bits(speed);
        if (ReferenceEquals(mark.animation, this) && mark.bits == bits && mark.version == registry.speedsVersion) return;
        SetSpeed(speed);
        mark.animation = this;
        mark.bits = bits;
        mark.version = registry.speedsVersion;
    }

    // Anything that could make a SetSpeed change something again: a speed written, the states rebuilt, added or
    // removed, or the clips swapped.
    internal static void SpeedsChanged() => EngineWorld.Current.animation.speedsVersion++;

    // The same array cannot have changed length, so its reference is the whole check.
    private bool StatesCurrent => ReferenceEquals(_builtClip, clip) && ReferenceEquals(_builtClips, clips) && _stateCount > 0;

    /// <summary>What the next frame's step will read, for the registry's prefetch.</summary>
    internal void NoteHints(ref FrameHints h)
    {
        var s = _single;
        if (s is null)
        {
            h.Add(_states);
            h.AddItems(_states);
            for (int i = 0; i < _stateCount && s is null; i++) if (_states[i].enabled) s = _states[i];
            if (s is null) return;
        }
        h.Add(s);
        h.Add(s.clip);
        s.binding?.NoteHints(ref h);
    }

    /// <summary>One frame of playback: advance, fire events, sample; a clip that plays once stops at its end.</summary>
    internal void Step(float gameDelta, float realDelta)
    {
        float dt = ignoreTimeScale ? realDelta : gameDelta;
        for (int i = 0; i < _stateCount; i++)
        {
            // Before anything of this step ran, a lone state is the list's first.
            var s = i == 0 && _single is not null ? _single : _states[i];
            if (!s.enabled) continue;
            var wrap = s.EffectiveWrap;
            float len = s.length;
            if (s.pendingSample)
                s.pendingSample = false;
            else
                s.SetTimeRaw(s.time + dt * s.speed);
            float t = s.time;

            SampleState(s);
            if (!live) return; // the clip switched its own object off
            if (t > s.lastEventTime)
            {
                float from = s.lastEventTime;
                s.lastEventTime = t;
                s.binding!.FireEvents(from, t, len, wrap);
                if (!live) return;
            }
            if (wrap is WrapMode.Once or WrapMode.Default && t >= len)
            {
                s.enabled = false;
                s.SetTimeRaw(0f);
            }
        }
    }
}
