namespace Shardrun.Engine;

public sealed partial class PhysicsWorld
{
    // Registered ahead of their objects' wake, in the order the wake would register them.
    private readonly List<Collider> _dormant = new();

    /// <summary>Colliders registered ahead whose objects have not woken yet.</summary>
    internal int dormantCount => _dormant.Count;

    /// <summary>
    /// Registers a collider of an object built in load steps before the object wakes, so that the trees and its
    /// candidates are made under the loading screen instead of in the scene's first frame. It is in the trees (a
    /// query sees it) but takes part in no pair until its own enabling registers it, which then only wakes it; the
    /// caller goes through the colliders in the order the wake will, so the world ends up as a late registration
    /// would have made it.
    /// </summary>
    internal void RegisterAhead(Collider c)
    {
        if (c.registered && c.worldGeneration == _generation) return;
        Register(c);
        c.dormant = true;
        _dormant.Add(c);
    }

    /// <summary>The rebuilds (trees and the solid grid) the first step after a build would make, made now.</summary>
    internal void RebuildLooseTrees()
    {
        if (RebuildWhenLoose(_still) || !_grid.Built) BuildGrid();
        RebuildWhenLoose(_bodies);
        RebuildWhenLoose(_triggers);
        RebuildWhenLoose(_riders);
        // The first step to sort two moved colliders makes the sorter for the type, which is slow once a process.
        if (_dormant.Count > 0)
        {
            var pair = new[] { _dormant[0], _dormant[0] };
            pair.AsSpan().Sort(s_byAllIndex);
        }
    }

    /// <summary>
    /// After the wake: a collider registered ahead that did not wake (its object was switched off or destroyed
    /// first, or the build was given up) leaves the world.
    /// </summary>
    internal void DropDormant()
    {
        if (_dormant.Count == 0) return;
        foreach (var c in _dormant)
        {
            if (!c.dormant) continue;
            c.dormant = false;
            Unregister(c);
        }
        _dormant.Clear();
    }

    // Dormant colliders wait in the moved list, in their order, for the step after they wake.
    private void UpdatePairsAroundDormant()
    {
        int kept = 0;
        for (int i = 0; i < _moved.Count; i++)
        {
            var c = _moved[i];
            if (c.dormant && c.registered) { _moved[kept++] = c; continue; }
            UpdatePairs(c);
            c.queuedMoved = false;
        }
        _moved.RemoveRange(kept, _moved.Count - kept);
        // An awake collider's test may have met a dormant one: that pair waits for the wake as well, when the
        // dormant side's own test finds it.
        for (int i = _events.Count - 1; i >= 0; i--)
        {
            var e = _events[i];
            if (e.Kind != PairEvent.Enter || !(e.A.dormant || e.B.dormant)) continue;
            e.A.contacts.Remove(e.B);
            e.B.contacts.Remove(e.A);
            _events.RemoveAt(i);
        }
    }
}
