namespace Shardrun.Engine;

/// <summary>
/// The live animators and clip players of the current world. Removal leaves a hole that the next step compacts, so
/// components may switch each other (or themselves) off while the step runs.
/// </summary>
internal static class AnimationRegistry
{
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
        private nint[] _hints = new nint[64 * HintsPerSlot];

        public void Added()
        {
            int need = live.Count * HintsPerSlot;
            if (need > _hints.Length) Array.Resize(ref _hints, Math.Max(need, _hints.Length * 2));
        }

        public void Removed(int slot)
        {
            live[slot] = null;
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
            for (int i = 0; i < count; i++)
            {
                // Each player is a chain of objects; load the chain of one a few slots ahead all at once.
                var hints = _hints;
                if (hinting && i + FrameList.Ahead < count)
                {
                    Prefetch.Object(list[i + FrameList.Ahead]);
                    Prefetch.Addresses(hints.AsSpan((i + FrameList.Ahead) * HintsPerSlot, HintsPerSlot));
                }
                var b = list[i];
                if (b is null || !b.isActiveAndEnabled) continue;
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
                if (w != r) _hints.AsSpan(r * HintsPerSlot, HintsPerSlot).CopyTo(_hints.AsSpan(w * HintsPerSlot, HintsPerSlot));
                w++;
            }
            live.RemoveRange(w, live.Count - w);
            _hints.AsSpan(w * HintsPerSlot).Clear();
            holes = 0;
        }

        public void Reset()
        {
            foreach (var b in live)
            {
                if (b is Animation an) an.systemSlot = -1;
                else if (b is Animator am) am.systemSlot = -1;
            }
            live.Clear();
            Array.Clear(_hints);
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
