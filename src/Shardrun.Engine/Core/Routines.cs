using System.Collections;

namespace Shardrun.Engine;

/// <summary>A running step routine; hand it to <see cref="Behaviour.StopCoroutine"/> or yield it to wait for it.</summary>
public sealed class Coroutine
{
    internal readonly Behaviour owner;
    internal readonly Stack<IEnumerator> stack = new();
    internal object? wait;
    internal float waitUntil;
    internal bool realtime;
    internal bool done;

    internal Coroutine(Behaviour owner, IEnumerator routine)
    {
        this.owner = owner;
        stack.Push(routine);
    }

    public bool isDone => done;
}

/// <summary>Waits the given seconds of game time (stands still while the time scale is 0).</summary>
public sealed class WaitForSeconds(float seconds)
{
    public float seconds { get; } = seconds;
}

/// <summary>Waits the given seconds of real time, unaffected by the time scale.</summary>
public sealed class WaitForSecondsRealtime(float seconds)
{
    public float seconds { get; } = seconds;
}

/// <summary>Resumes after the frame has rendered, before destroys.</summary>
public sealed class WaitForEndOfFrame
{
    public static readonly WaitForEndOfFrame Instance = new();
}

/// <summary>Resumes once the predicate holds.</summary>
public sealed class WaitUntil(Func<bool> predicate)
{
    public Func<bool> predicate { get; } = predicate;
}

/// <summary>Something a routine can wait on until it reports done.</summary>
public interface IWaitable
{
    bool isDone { get; }
}

/// <summary>The engine's step routine scheduler. Routines belong to a behaviour and end with its object.</summary>
internal sealed class Routines(EngineWorld world)
{
    private readonly List<Coroutine> _running = new();
    private readonly List<Coroutine> _endOfFrame = new();

    internal void Reset()
    {
        _running.Clear();
        _endOfFrame.Clear();
    }

    internal Coroutine Start(Behaviour owner, IEnumerator routine)
    {
        ArgumentNullException.ThrowIfNull(routine);
        var co = new Coroutine(owner, routine);
        if (owner.destroyed || !owner.gameObject.activeInHierarchy)
        {
            Debug.LogWarning($"Coroutine couldn't be started because the game object '{owner.name}' is inactive!");
            co.done = true;
            return co;
        }
        _running.Add(co);
        Step(co); // runs to its first wait now
        return co;
    }

    internal void Stop(Coroutine? co)
    {
        if (co is null) return;
        co.done = true;
    }

    internal void StopAll(Behaviour? owner)
    {
        if (owner is null) return;
        foreach (var co in _running) if (co.owner == (object)owner) co.done = true;
        foreach (var co in _endOfFrame) if (co.owner == (object)owner) co.done = true;
    }

    internal void StopAllOn(GameObject go)
    {
        foreach (var co in _running) if (co.owner.gameObject == (object)go) co.done = true;
        foreach (var co in _endOfFrame) if (co.owner.gameObject == (object)go) co.done = true;
    }

    internal void ResumeFrame()
    {
        int count = _running.Count;
        for (int i = 0; i < count && i < _running.Count; i++)
        {
            var co = _running[i];
            if (co.done || co.wait is WaitForEndOfFrame) continue;
            if (!Ready(co)) continue;
            Step(co);
        }
        _running.RemoveAll(static c => c.done);
    }

    internal void ResumeEndOfFrame()
    {
        // Routines that yielded WaitForEndOfFrame this frame resume now; ones that yield it again wait for the
        // next frame. The batch list is reused so a frame without such routines allocates nothing.
        _endOfFrame.Clear();
        foreach (var co in _running)
            if (!co.done && co.wait is WaitForEndOfFrame) _endOfFrame.Add(co);
        for (int i = 0; i < _endOfFrame.Count; i++)
        {
            var co = _endOfFrame[i];
            if (co.done) continue;
            co.wait = null;
            Step(co);
        }
        _endOfFrame.Clear();
        _running.RemoveAll(static c => c.done);
    }

    private bool Ready(Coroutine co)
    {
        switch (co.wait)
        {
            case null: return true;
            case WaitForSeconds:
                return world.time.time >= co.waitUntil;
            case WaitForSecondsRealtime:
                return world.time.realtimeSinceStartup >= co.waitUntil;
            case Coroutine other: return other.done;
            case IWaitable w: return w.isDone;
            case WaitUntil u:
                try { return u.predicate(); }
                catch (Exception e) { Debug.LogException(e); co.done = true; return false; }
            default: return true;
        }
    }

    private void Step(Coroutine co)
    {
        while (true)
        {
            if (co.done) return;
            if (co.owner.destroyed || !co.owner.gameObject.activeInHierarchy) { co.done = true; return; }
            if (co.stack.Count == 0) { co.done = true; return; }
            var top = co.stack.Peek();
            bool moved;
            try { moved = top.MoveNext(); }
            catch (Exception e)
            {
                Debug.LogException(e, co.owner);
                co.done = true;
                return;
            }
            if (!moved)
            {
                co.stack.Pop();
                if (co.stack.Count == 0) { co.done = true; return; }
                continue; // the parent routine continues at once
            }
            var y = top.Current;
            switch (y)
            {
                case IEnumerator nested:
                    co.stack.Push(nested);
                    continue;
                case WaitForSeconds w:
                    co.wait = w;
                    co.waitUntil = world.time.time + w.seconds;
                    return;
                case WaitForSecondsRealtime r:
                    co.wait = r;
                    co.waitUntil = world.time.realtimeSinceStartup + r.seconds;
                    return;
                default:
                    co.wait = y; // null: next frame; end of frame, another routine, an operation, a predicate
                    return;
            }
        }
    }
}
