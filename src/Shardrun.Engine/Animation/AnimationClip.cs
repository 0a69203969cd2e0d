namespace Shardrun.Engine;

/// <summary>What a float curve of a clip drives: a member of a component on the animated object or a child.</summary>
public sealed class EditorCurveBinding
{
    /// <summary>Child path from the animated object ("" for the object itself, "Panel/Label" for a grandchild).</summary>
    public string path = "";
    /// <summary>The component type holding the member; <see cref="GameObject"/> for the active flag.</summary>
    public Type? type;
    /// <summary>A field or property name, optionally with one member of a vector or colour ("localPosition.y", "color.a").</summary>
    public string propertyName = "";
}

/// <summary>A key of an object curve (sprite frames): the value holds from its time until the next key.</summary>
public struct ObjectReferenceKeyframe(float time, EngineObject? value)
{
    public float time = time;
    public EngineObject? value = value;
}

/// <summary>A call made on the animated object's behaviours when playback passes a time of the clip.</summary>
public sealed class AnimationEvent
{
    public float time;
    /// <summary>A public or private instance method with no parameter or one float, int, string, object or <see cref="AnimationEvent"/> parameter.</summary>
    public string functionName = "";
    public float floatParameter;
    public int intParameter;
    public string stringParameter = "";
    public EngineObject? objectReferenceParameter;
}

/// <summary>
/// Keyed changes over time: float curves on component members and active flags, object curves (sprite frames),
/// and events. Clips are assets; several animated objects may share one.
/// </summary>
public sealed class AnimationClip : EngineObject
{
    /// <summary>The member name a curve on <see cref="GameObject"/> uses for the active flag.</summary>
    public const string ActiveProperty = "m_IsActive";

    [SerializeField] internal List<(EditorCurveBinding binding, AnimationCurve curve)> floatCurves = new();
    [SerializeField] internal List<(EditorCurveBinding binding, ObjectReferenceKeyframe[] keys)> objectCurves = new();
    [SerializeField] internal List<AnimationEvent> events = new();
    [SerializeField] private float _length = -1f;

    /// <summary>Bumped on every change, so players rebuild their bindings.</summary>
    internal int version;

    public AnimationClip() { }

    public AnimationClip(string name) => this.name = name;

    /// <summary>Samples per second for frame-based content (informative; curves are sampled at any time).</summary>
    public float frameRate = 60f;

    /// <summary>Once, Loop, PingPong or ClampForever; <see cref="WrapMode.Default"/> plays once.</summary>
    public WrapMode wrapMode = WrapMode.Default;

    public bool isLooping => wrapMode is WrapMode.Loop or WrapMode.PingPong;

    /// <summary>Shorthand for <see cref="wrapMode"/> Loop versus Once.</summary>
    public bool loop
    {
        get => isLooping;
        set => wrapMode = value ? WrapMode.Loop : WrapMode.Once;
    }

    /// <summary>Seconds: the explicit length, else the time of the last key or event.</summary>
    public float length
    {
        get => _length >= 0f ? _length : LengthFromKeys();
        set => _length = value;
    }

    private float LengthFromKeys()
    {
        float end = 0f;
        foreach (var (_, c) in floatCurves) if (c.length > 0) end = MathF.Max(end, c[c.length - 1].time);
        foreach (var (_, k) in objectCurves) if (k.Length > 0) end = MathF.Max(end, k[^1].time);
        foreach (var e in events) end = MathF.Max(end, e.time);
        return end;
    }

    public bool empty => floatCurves.Count == 0 && objectCurves.Count == 0 && events.Count == 0;

    /// <summary>Sets (or with null removes) the curve for a member of a component of the object at <paramref name="relativePath"/>.</summary>
    public void SetCurve(string relativePath, Type type, string propertyName, AnimationCurve? curve)
    {
        ArgumentNullException.ThrowIfNull(type);
        relativePath ??= "";
        floatCurves.RemoveAll(c => c.binding.path == relativePath && c.binding.type == type && c.binding.propertyName == propertyName);
        if (curve is not null)
        {
            if (type != typeof(GameObject)) MemberAccess.CheckFloat(type, propertyName); // fails early on a bad name
            floatCurves.Add((new EditorCurveBinding { path = relativePath, type = type, propertyName = propertyName }, curve));
        }
        version++;
    }

    /// <summary>Keys the active flag of the object at a path: 1 active, 0 inactive, held between keys.</summary>
    public void SetActiveCurve(string relativePath, params (float time, bool active)[] keys)
    {
        var frames = new Keyframe[keys.Length];
        for (int i = 0; i < keys.Length; i++)
            frames[i] = new Keyframe(keys[i].time, keys[i].active ? 1f : 0f, float.PositiveInfinity, float.PositiveInfinity);
        SetCurve(relativePath, typeof(GameObject), ActiveProperty, new AnimationCurve(frames));
    }

    /// <summary>Sets the object curve (for example a renderer's sprite) of a member at a path.</summary>
    public void SetObjectCurve(string relativePath, Type type, string propertyName, ObjectReferenceKeyframe[]? keys)
    {
        ArgumentNullException.ThrowIfNull(type);
        relativePath ??= "";
        objectCurves.RemoveAll(c => c.binding.path == relativePath && c.binding.type == type && c.binding.propertyName == propertyName);
        if (keys is not null)
        {
            MemberAccess.Object(type, propertyName);
            var sorted = (ObjectReferenceKeyframe[])keys.Clone();
            Array.Sort(sorted, static (a, b) => a.time.CompareTo(b.time));
            objectCurves.Add((new EditorCurveBinding { path = relativePath, type = type, propertyName = propertyName }, sorted));
        }
        version++;
    }

    /// <summary>Frame animation: one sprite per frame at <paramref name="fps"/>, shown on the sprite renderer at the path.</summary>
    public void SetSpriteFrames(string relativePath, IReadOnlyList<Sprite> frames, float fps, Type? rendererType = null)
    {
        if (fps <= 0f) throw new ArgumentOutOfRangeException(nameof(fps), "Frames per second must be positive.");
        var keys = new ObjectReferenceKeyframe[frames.Count];
        for (int i = 0; i < frames.Count; i++) keys[i] = new ObjectReferenceKeyframe(i / fps, frames[i]);
        SetObjectCurve(relativePath, rendererType ?? typeof(SpriteRenderer), "sprite", keys);
        frameRate = fps;
        // The last frame shows for a whole frame before the clip ends or loops.
        if (_length < 0f || _length < frames.Count / fps) _length = frames.Count / fps;
    }

    public void AddEvent(AnimationEvent evt)
    {
        ArgumentNullException.ThrowIfNull(evt);
        events.Add(evt);
        events.Sort(static (a, b) => a.time.CompareTo(b.time));
        version++;
    }

    public AnimationEvent[] GetEvents() => events.ToArray();

    public void ClearCurves()
    {
        floatCurves.Clear();
        objectCurves.Clear();
        version++;
    }

    public IReadOnlyList<EditorCurveBinding> GetCurveBindings() => floatCurves.ConvertAll(static c => c.binding);
}
