namespace Shardrun.Engine;

/// <summary>
/// The live animators and clip players of the current world. Removal leaves a hole that the next step compacts, so
/// components may switch each other (or themselves) off while the step runs.
/// </summary>
internal static class AnimationRegistry
{
    /// <summary>
    /// A slot's row in the flat table. An <see cref="Animation"/> with one state (nearly every player) keeps that
    /// state's playback here while it is live, with what its step needs of the clip and binding; the step of a
    /// plain one reads only this row, the shared clip and the animated component. Other players step through
    /// their objects.
    /// </summary>
    internal struct Player
    {
        public StateData state;
        public bool hosted;
        public bool ignoreTimeScale;
        public AnimationClip? clip;
        // The binding last found sound for the row's clip and object, and at which clip version.
        public ClipBinding? checkedBinding;
        public int checkedVersion;
        // Set when the binding is one float curve on a field: sampled here without reading the binding.
        public EngineObject? target;
        public MemberAccess.FloatAccessor? accessor;
        public AnimationCurve? curve;
    }

    internal sealed class State
    {
        /// <summary>Addresses noted for each slot (see <see cref="Prefetch"/>).</summary>
        public const int HintsPerSlot = 8;
        /// <summary>
        /// Below this many players their chains stay in the core's cache from frame to frame, and noting and
        /// prefetching them only costs time.
        /// </summary>
        public const int HintFrom = 4096;

        public readonly List<Behaviour?> live = new();
        public int holes;
        /// <summary>Moves on whenever a speed, a state list or a clip list changes (see Animation.SetSpeed with a mark).</summary>
        public int speedsVersion;
        private nint[] _hints = new nint[64 * HintsPerSlot];
        private Player[] _players = new Player[64];

        /// <summary>The row of a slot; valid until the next slot is added.</summary>
        public ref Player Player(int slot) => ref _players[slot];

        /// <summary>Where a hosted state's playback lives.</summary>
        public ref StateData Hosted(int slot) => ref _players[slot].state;

        public void Added()
        {
            int need = live.Count * HintsPerSlot;
            if (need > _hints.Length) Array.Resize(ref _hints, Math.Max(need, _hints.Length * 2));
            if (live.Count > _players.Length) Array.Resize(ref _players, Math.Max(live.Count, _players.Length * 2));
        }

        /// <summary>
        /// Room for this many more players, made in a stepped load's last step so that the wake's registrations do
        /// not grow the tables one doubling after another in the stage's first frame.
        /// </summary>
        public void Reserve(int more)
        {
            int need = live.Count + more;
            if (live.Capacity < need) live.Capacity = need;
            if (need * HintsPerSlot > _hints.Length) Array.Resize(ref _hints, need * HintsPerSlot);
            if (need > _players.Length) Array.Resize(ref _players, need);
        }

        public void Removed(int slot)
        {
            live[slot] = null;
            _players[slot] = default;
            _hints.AsSpan(slot * HintsPerSlot, HintsPerSlot).Clear();
            holes++;
        }

        /// <summary>The animation phase of a frame: every live animator and clip player by game and real time.</summary>
        public void Step()
        {
            float game = Time.deltaTime, real = Time.unscaledDeltaTime;
            var list = live;
            int count = list.Count; // components switched on during the step start next frame
            bool hinting = count >= HintFrom;
            _sampledCurve = null;
            for (int i = 0; i < count; i++)
            {
                // Each player is a chain of objects; load the chain of one a few slots ahead all at once. A hosted
                // row reads only the component it animates (or its binding) beyond the row itself.
                if (hinting && i + FrameList.Ahead < count)
                {
                    ref var next = ref _players[i + FrameList.Ahead];
                    if (next.hosted) Prefetch.Object(next.target is { } t ? t : next.checkedBinding);
                    else
                    {
                        Prefetch.Object(list[i + FrameList.Ahead]);
                        Prefetch.Addresses(_hints.AsSpan((i + FrameList.Ahead) * HintsPerSlot, HintsPerSlot));
                    }
                }
                // A hosted row is there only while its component is live and enabled.
                if (_players[i].hosted)
                {
                    try { StepHosted(i, game, real); }
                    catch (Exception e) { Debug.LogException(e, list[i]); }
                    continue;
                }
                var b = list[i];
                if (b is null || !b.isActiveAndEnabled) continue;
                _sampledCurve = null;
                try
                {
                    if (b is Animator am) am.Step(game, real);
                    else
                    {
                        var an = (Animation)b;
                        an.Step(game, real);
                        // Slots hold still during the step (holes, no moves), so this is still the player's own.
                        if (hinting && an.systemSlot == i)
                        {
                            var h = new FrameHints(_hints.AsSpan(i * HintsPerSlot, HintsPerSlot));
                            an.NoteHints(ref h);
                        }
                    }
                }
                catch (Exception e) { Debug.LogException(e, b); }
            }
            Compact();
        }

        // Players started together on one clip (a stage's pickups) sit side by side at the same time: the curve is
        // worked out once for the run of them. Only a component's own step can run code that changes a curve, and
        // it forgets the value.
        private AnimationCurve? _sampledCurve;
        private int _sampledTime, _sampledLength;
        private WrapMode _sampledWrap;
        private float _sampledValue;

        private float Sampled(AnimationCurve curve, float t, float len, WrapMode wrap)
        {
            int tb = BitConverter.SingleToInt32Bits(t), lb = BitConverter.SingleToInt32Bits(len);
            if (ReferenceEquals(curve, _sampledCurve) && tb == _sampledTime && lb == _sampledLength && wrap == _sampledWrap) return _sampledValue;
            float v = curve.Evaluate(ClipBinding.LocalTime(t, len, wrap));
            _sampledCurve = curve;
            _sampledTime = tb;
            _sampledLength = lb;
            _sampledWrap = wrap;
            _sampledValue = v;
            return v;
        }

        // The lone state's step of Animation.Step, on the row. A clip with events, a binding that writes through
        // a property or the active flag (which may run other code), or one the row has not checked yet takes the
        // component's own step, which reads the same playback through the state.
        private void StepHosted(int i, float game, float real)
        {
            ref var p = ref _players[i];
            ref var d = ref p.state;
            if (!d.enabled) return;
            var clip = p.clip!;
            var b = d.binding;
            if (!ReferenceEquals(b, p.checkedBinding) || p.checkedVersion != clip.version)
            {
                var an = (Animation)live[i]!;
                if (b is null || b.version != clip.version || !ReferenceEquals(b.clip, clip) || !ReferenceEquals(b.root, an.gameObject) || !b.plain)
                {
                    p.checkedBinding = null;
                    _sampledCurve = null;
                    an.Step(game, real);
                    return;
                }
                p.checkedBinding = b;
                p.checkedVersion = clip.version;
                b.LoneFloat(out p.target, out p.accessor, out p.curve);
            }
            if (clip.events.Count > 0)
            {
                _sampledCurve = null;
                ((Animation)live[i]!).Step(game, real);
                return;
            }

            var wrap = d.wrapMode != WrapMode.Default ? d.wrapMode : clip.wrapMode;
            float len = clip.length;
            if (d.pendingSample)
                d.pendingSample = false;
            else
                d.time = d.time + (p.ignoreTimeScale ? real : game) * d.speed;
            float t = d.time;

            if (p.target is { } target)
            {
                if (!target.destroyed) p.accessor!.set(target, Sampled(p.curve!, t, len, wrap));
            }
            else b!.Sample(ClipBinding.LocalTime(t, len, wrap));
            // No events: passing a time only moves the mark.
            if (t > d.lastEventTime) d.lastEventTime = t;
            if (wrap is WrapMode.Once or WrapMode.Default && t >= len)
            {
                d.enabled = false;
                d.time = 0f;
            }
        }

        public void Compact()
        {
            if (holes == 0) return;
            int w = 0;
            for (int r = 0; r < live.Count; r++)
            {
                var b = live[r];
                if (b is null) continue;
                if (b is Animation an) an.systemSlot = w; else ((Animator)b).systemSlot = w;
                live[w] = b;
                if (w != r)
                {
                    _hints.AsSpan(r * HintsPerSlot, HintsPerSlot).CopyTo(_hints.AsSpan(w * HintsPerSlot, HintsPerSlot));
                    _players[w] = _players[r];
                }
                w++;
            }
            _players.AsSpan(w, live.Count - w).Clear();
            live.RemoveRange(w, live.Count - w);
            _hints.AsSpan(w * HintsPerSlot).Clear();
            holes = 0;
        }

        public void Reset()
        {
            foreach (var b in live)
            {
                if (b is Animation an) { an.Unregistering(); an.systemSlot = -1; }
                else if (b is Animator am) am.systemSlot = -1;
            }
            live.Clear();
            speedsVersion++;
            Array.Clear(_hints);
            Array.Clear(_players);
            holes = 0;
        }
    }

    private static State S => EngineWorld.Current.animation;

    internal static List<Behaviour?> live => S.live;

    public static int Count => S.live.Count - S.holes;

    public static void Add(Animation a)
    {
        if (a.systemSlot >= 0) return;
        var live = S.live;
        a.systemSlot = live.Count;
        live.Add(a);
        S.Added();
        a.Registered(S);
    }

    public static void Add(Animator a)
    {
        if (a.systemSlot >= 0) return;
        var live = S.live;
        a.systemSlot = live.Count;
        live.Add(a);
        S.Added();
    }

    public static void Remove(Animation a)
    {
        if (a.systemSlot < 0) return;
        a.Unregistering();
        S.Removed(a.systemSlot);
        a.systemSlot = -1;
    }

    public static void Remove(Animator a)
    {
        if (a.systemSlot < 0) return;
        S.Removed(a.systemSlot);
        a.systemSlot = -1;
    }

    public static void Compact() => S.Compact();

    public static void Clear() => S.Reset();
}
