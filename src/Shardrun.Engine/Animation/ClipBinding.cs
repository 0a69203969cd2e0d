namespace Shardrun.Engine;

/// <summary>
/// A clip resolved against one animated object: each curve paired with its target object and compiled accessor.
/// Built when a clip starts on an object and rebuilt only when the clip changes, so a frame's sampling is plain calls.
/// </summary>
internal sealed class ClipBinding
{
    private struct FloatTarget
    {
        public EngineObject target;
        public MemberAccess.FloatAccessor? accessor; // null: the active flag of a game object
        public AnimationCurve curve;
    }

    private struct ObjectTarget
    {
        public EngineObject target;
        public MemberAccess.ObjectAccessor accessor;
        public ObjectReferenceKeyframe[] keys;
    }

    // The first float curve is held in the binding itself (most clips have one), the rest in an array.
    private readonly FloatTarget _first;
    private readonly FloatTarget[] _floats;
    private readonly int _floatCount;
    private readonly ObjectTarget[] _objects;
    public readonly AnimationClip clip;
    public readonly GameObject root;
    public readonly int version;
    /// <summary>Every curve found its target (always so for a binding that logged nothing).</summary>
    public readonly bool complete = true;
    /// <summary>Sampling only stores into fields: it runs no other code (no property setters, no active flags).</summary>
    public readonly bool plain;

    /// <summary>Resolves the clip on the object; <paramref name="quiet"/> logs nothing for a curve without a target.</summary>
    public ClipBinding(AnimationClip clip, GameObject root, bool quiet = false)
    {
        this.clip = clip;
        this.root = root;
        version = clip.version;
        var floats = new List<FloatTarget>(clip.floatCurves.Count);
        foreach (var (b, curve) in clip.floatCurves)
        {
            var go = Resolve(root, b.path, clip, quiet);
            if (go is null) { complete = false; continue; }
            if (b.type is null) continue;
            if (b.type == typeof(GameObject))
            {
                floats.Add(new FloatTarget { target = go, accessor = null, curve = curve });
                continue;
            }
            var c = go.GetComponent(b.type);
            if (c is null) { complete = false; if (!quiet) Missing(clip, b); continue; }
            floats.Add(new FloatTarget { target = c, accessor = MemberAccess.Float(b.type, b.propertyName), curve = curve });
        }
        var objects = new List<ObjectTarget>(clip.objectCurves.Count);
        foreach (var (b, keys) in clip.objectCurves)
        {
            var go = Resolve(root, b.path, clip, quiet);
            if (go is null) { complete = false; continue; }
            if (b.type is null || keys.Length == 0) continue;
            var c = go.GetComponent(b.type);
            if (c is null) { complete = false; if (!quiet) Missing(clip, b); continue; }
            objects.Add(new ObjectTarget { target = c, accessor = MemberAccess.Object(b.type, b.propertyName), keys = keys });
        }
        _floatCount = floats.Count;
        if (_floatCount > 0) _first = floats[0];
        _floats = _floatCount > 1 ? floats.GetRange(1, _floatCount - 1).ToArray() : [];
        _objects = objects.ToArray();
        plain = floats.TrueForAll(static f => f.accessor is { field: true }) && objects.TrueForAll(static o => o.accessor.field);
    }

    /// <summary>The target, accessor and curve of a binding that is one float curve and nothing else; else nulls.</summary>
    public void LoneFloat(out EngineObject? target, out MemberAccess.FloatAccessor? accessor, out AnimationCurve? curve)
    {
        bool lone = _floatCount == 1 && _objects.Length == 0 && _first.accessor is not null;
        target = lone ? _first.target : null;
        accessor = lone ? _first.accessor : null;
        curve = lone ? _first.curve : null;
    }

    private static GameObject? Resolve(GameObject root, string path, AnimationClip clip, bool quiet)
    {
        if (string.IsNullOrEmpty(path)) return root;
        var t = root.transform.Find(path);
        if (t is null && !quiet) Debug.LogWarning($"Animation clip \"{clip.name}\" on \"{root.name}\": no child \"{path}\".");
        return t?.gameObject;
    }

    private static void Missing(AnimationClip clip, EditorCurveBinding b)
        => Debug.LogWarning($"Animation clip \"{clip.name}\": no {b.type?.Name} at \"{b.path}\" for \"{b.propertyName}\".");

    /// <summary>What sampling reads: the binding, its first targets and curves.</summary>
    public void NoteHints(ref FrameHints h)
    {
        h.Add(this);
        if (_floatCount > 0)
        {
            h.Add(_first.target);
            h.Add(_first.curve);
            h.Add(_first.curve.RawKeys);
        }
        if (_floats.Length > 0)
        {
            h.Add(_floats);
            h.Add(_floats[0].target);
        }
        if (_objects.Length > 0)
        {
            h.Add(_objects);
            h.Add(_objects[0].target);
            h.Add(_objects[0].keys);
        }
    }

    /// <summary>Local clip time for a state time, by the clip's wrap mode.</summary>
    public static float LocalTime(float time, float length, WrapMode mode)
    {
        if (length <= 0f) return 0f;
        return mode switch
        {
            WrapMode.Loop => Mathf.Repeat(time, length),
            WrapMode.PingPong => Mathf.PingPong(time, length),
            _ => Math.Clamp(time, 0f, length),
        };
    }

    /// <summary>Writes every curve's value at a local clip time.</summary>
    public void Sample(float localTime)
    {
        if (_floatCount > 0) SampleFloat(in _first, localTime);
        for (int i = 0; i < _floats.Length; i++) SampleFloat(in _floats[i], localTime);
        for (int i = 0; i < _objects.Length; i++)
        {
            ref var o = ref _objects[i];
            if (o.target.destroyed) continue;
            var keys = o.keys;
            int k = 0;
            while (k + 1 < keys.Length && keys[k + 1].time <= localTime) k++;
            o.accessor.set(o.target, keys[k].value);
        }
    }

    private static void SampleFloat(in FloatTarget f, float localTime)
    {
        if (f.target.destroyed) return;
        float v = f.curve.Evaluate(localTime);
        if (f.accessor is null) ((GameObject)f.target).SetActive(v > 0.5f);
        else f.accessor.set(f.target, v);
    }

    /// <summary>Fires the events passed when the state time went from <paramref name="from"/> (exclusive) to <paramref name="to"/>.</summary>
    public void FireEvents(float from, float to, float length, WrapMode mode)
    {
        var events = clip.events;
        if (events.Count == 0 || to <= from) return;
        bool looping = mode is WrapMode.Loop or WrapMode.PingPong;
        if (!looping || length <= 0f)
        {
            FireRange(from, to);
            return;
        }
        // Whole cycles passed in one step (a fast-forward) fire at most a few rounds of events.
        int first = (int)MathF.Floor(Math.Max(0f, from) / length), last = (int)MathF.Floor(to / length);
        if (last - first > 4) first = last - 4;
        for (int cycle = first; cycle <= last; cycle++)
        {
            float start = cycle * length;
            float lo = Math.Max(from, start - 1e-7f) - start, hi = Math.Min(to, start + length) - start;
            if (cycle > first && lo <= 0f) lo = -1e-7f; // a new cycle includes its time-0 events
            FireRange(lo, hi);
        }
    }

    private void FireRange(float from, float to)
    {
        // Handlers may edit the clip's events, so dispatch from a copy; but only copy when one is due, as most
        // frames of a clip with events fire none.
        var events = clip.events;
        for (int i = 0; i < events.Count; i++)
        {
            if (!(events[i].time > from && events[i].time <= to)) continue;
            foreach (var e in events.ToArray())
                if (e.time > from && e.time <= to) Dispatch(e);
            return;
        }
    }

    private void Dispatch(AnimationEvent e)
    {
        if (root.destroyed || string.IsNullOrEmpty(e.functionName)) return;
        bool found = false;
        foreach (var c in root.components.ToArray())
        {
            if (c is not Behaviour b || c.destroyed || !b.isActiveAndEnabled) continue;
            var m = MemberAccess.EventMethod(c.GetType(), e.functionName);
            if (m is null) continue;
            found = true;
            try { MemberAccess.InvokeEvent(m, c, e); }
            catch (System.Reflection.TargetInvocationException ex) { Debug.LogException(ex.InnerException ?? ex, c); }
        }
        if (!found) Debug.LogWarning($"Animation event \"{e.functionName}\" of clip \"{clip.name}\" has no receiver on \"{root.name}\".");
    }
}
