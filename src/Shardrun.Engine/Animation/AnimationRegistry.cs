namespace Shardrun.Engine;

/// <summary>
/// The live animators and clip players. Removal leaves a hole that the next step compacts, so components may
/// switch each other (or themselves) off while the step runs.
/// </summary>
internal static class AnimationRegistry
{
    internal static readonly List<Behaviour?> live = new();
    private static int _holes;

    public static int Count => live.Count - _holes;

    public static void Add(Animation a)
    {
        if (a.systemSlot >= 0) return;
        a.systemSlot = live.Count;
        live.Add(a);
    }

    public static void Add(Animator a)
    {
        if (a.systemSlot >= 0) return;
        a.systemSlot = live.Count;
        live.Add(a);
    }

    public static void Remove(Animation a)
    {
        if (a.systemSlot < 0) return;
        live[a.systemSlot] = null;
        a.systemSlot = -1;
        _holes++;
    }

    public static void Remove(Animator a)
    {
        if (a.systemSlot < 0) return;
        live[a.systemSlot] = null;
        a.systemSlot = -1;
        _holes++;
    }

    public static void Compact()
    {
        if (_holes == 0) return;
        int w = 0;
        for (int r = 0; r < live.Count; r++)
        {
            var b = live[r];
            if (b is null) continue;
            if (b is Animation an) an.systemSlot = w; else ((Animator)b).systemSlot = w;
            live[w++] = b;
        }
        live.RemoveRange(w, live.Count - w);
        _holes = 0;
    }

    public static void Clear()
    {
        foreach (var b in live)
        {
            if (b is Animation an) an.systemSlot = -1;
            else if (b is Animator am) am.systemSlot = -1;
        }
        live.Clear();
        _holes = 0;
    }
}

internal static partial class AnimationSystem
{
    static partial void StepCore()
    {
        float game = Time.deltaTime, real = Time.unscaledDeltaTime;
        var list = AnimationRegistry.live;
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
        AnimationRegistry.Compact();
    }

    static partial void ResetCore() => AnimationRegistry.Clear();
}
