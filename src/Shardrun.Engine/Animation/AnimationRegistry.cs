namespace Shardrun.Engine;

/// <summary>
/// The live animators and clip players of the current world. Removal leaves a hole that the next step compacts, so
/// components may switch each other (or themselves) off while the step runs.
/// </summary>
internal static class AnimationRegistry
{
    internal sealed class State
    {
        public readonly List<Behaviour?> live = new();
        public int holes;

        /// <summary>The animation phase of a frame: every live animator and clip player by game and real time.</summary>
        public void Step()
        {
            float game = Time.deltaTime, real = Time.unscaledDeltaTime;
            var list = live;
            int count = list.Count; // components switched on during the step start next frame
            for (int i = 0; i < count; i++)
            {
                var b = list[i];
                if (b is null || !b.isActiveAndEnabled) continue;
                try
                {
                    if (b is Animator am) am.Step(game, real);
                    else ((Animation)b).Step(game, real);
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
                live[w++] = b;
            }
            live.RemoveRange(w, live.Count - w);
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
    }

    public static void Add(Animator a)
    {
        if (a.systemSlot >= 0) return;
        var live = S.live;
        a.systemSlot = live.Count;
        live.Add(a);
    }

    public static void Remove(Animation a)
    {
        if (a.systemSlot < 0) return;
        var s = S;
        s.live[a.systemSlot] = null;
        a.systemSlot = -1;
        s.holes++;
    }

    public static void Remove(Animator a)
    {
        if (a.systemSlot < 0) return;
        var s = S;
        s.live[a.systemSlot] = null;
        a.systemSlot = -1;
        s.holes++;
    }

    public static void Compact() => S.Compact();

    public static void Clear() => S.Reset();
}
