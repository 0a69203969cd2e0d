namespace Shardrun.Engine;

/// <summary>
/// The engine's frame driver and the keeper of component lifecycles. Everything runs on the thread that calls
/// <see cref="Tick"/>.
/// </summary>
internal sealed class Lifecycle(EngineWorld world)
{
    private readonly List<GameObject> _newObjects = new();
    private readonly List<Component> _newComponents = new();
    private readonly FrameList _updateList = new();
    private readonly FrameList _lateUpdateList = new();
    private readonly List<Behaviour> _startQueue = new();
    private readonly List<(EngineObject obj, float due)> _timedDestroys = new();
    private readonly List<EngineObject> _destroyQueue = new();
    // Which lifecycle methods a type overrides: facts about types, shared by every world.
    private static readonly System.Collections.Concurrent.ConcurrentDictionary<Type, LifecycleCalls> _overrides = new();
    private readonly List<Action<FramePhase>> _systems = new();

    /// <summary>While a scene is built in steps, what its steps make waits here until the last step.</summary>
    public bool holdCommits;

    /// <summary>True while a tick runs.</summary>
    public bool InFrame { get; private set; }

    /// <summary>
    /// Runs one frame with the given real time step (seconds). Order:
    /// 1. commit objects and components created since the last frame (Awake, OnEnable), pending scene activations;
    /// 2. Start of behaviours that have not started;
    /// 3. physics step (trigger enter and leave);
    /// 4. Update;
    /// 5. step routines resumed (game-time and real-time waits, next-frame yields);
    /// 6. LateUpdate;
    /// 7. animation;
    /// 8. render (backend);
    /// 9. end-of-frame routines, then scene changes requested during the frame;
    /// 10. timed and deferred destroys.
    /// Objects created during a phase are committed before the next phase.
    /// </summary>
    public void Tick(float unscaledDeltaTime)
    {
        if (InFrame) throw new InvalidOperationException("A world's tick is not re-entrant.");
        InFrame = true;
        try
        {
            world.time.Advance(unscaledDeltaTime);
            Commit();
            world.scenes.ProcessAsyncActivations();
            Commit();

            RunStarts();
            Commit();
            RunSystems(FramePhase.AfterStart);
            world.physics.Simulate();
            Commit();

            RunUpdateList(_updateList, late: false);
            Commit();
            RunSystems(FramePhase.AfterUpdate);

            world.routines.ResumeFrame();
            Commit();

            RunUpdateList(_lateUpdateList, late: true);
            Commit();
            RunSystems(FramePhase.AfterLateUpdate);

            world.animation.Step();
            Commit();

            world.render.Render(world.ui);
            RunSystems(FramePhase.Render);

            world.routines.ResumeEndOfFrame();
            Commit();
            RunSystems(FramePhase.EndOfFrame);
            world.scenes.ProcessPendingLoads();

            ProcessDestroys();
            Compact();
        }
        finally
        {
            InFrame = false;
        }
    }

    /// <summary>Registers a system called at every phase of the frame (audio, particles, UI input...).</summary>
    public void RegisterSystem(Action<FramePhase> system)
    {
        if (!_systems.Contains(system)) _systems.Add(system);
    }

    public void UnregisterSystem(Action<FramePhase> system) => _systems.Remove(system);

    private void RunSystems(FramePhase phase)
    {
        for (int i = 0; i < _systems.Count; i++)
        {
            try { _systems[i](phase); }
            catch (Exception e) { Debug.LogException(e); }
        }
    }

    /// <summary>Clears every object, scene, routine and time value; for tests and a fresh start.</summary>
    public void Reset()
    {
        if (InFrame) throw new InvalidOperationException("A world cannot be reset during its frame.");
        world.scenes.ResetAll();
        _newObjects.Clear();
        _newComponents.Clear();
        _updateList.Clear(late: false);
        _lateUpdateList.Clear(late: true);
        _startQueue.Clear();
        _timedDestroys.Clear();
        _destroyQueue.Clear();
        world.routines.Reset();
        world.time.Reset();
        world.physics.Reset();
        world.animation.Reset();
        world.render.Reset();
        world.ui.Reset();
        world.audio.Reset();
        world.display.ResetDefaults();
        world.ResetLocals();
    }

    // ---------------------------------------------------------------- commit

    internal void QueueNewObject(GameObject go) => _newObjects.Add(go);

    /// <summary>Objects made and not yet committed, in the order made: while a scene is built in steps, all its steps have made so far.</summary>
    internal IReadOnlyList<GameObject> PendingObjects => _newObjects;

    internal void QueueNewComponent(Component c)
    {
        if (c.gameObject.committed) _newComponents.Add(c);
    }

    /// <summary>
    /// Hands objects and components created since the last commit to the engine: all are marked first, then each
    /// active one is awoken and enabled. Called at every phase boundary; builders and tests may call it directly.
    /// </summary>
    public void Commit()
    {
        if (holdCommits) return;
        while (_newObjects.Count > 0 || _newComponents.Count > 0)
        {
            if (_newObjects.Count > 0)
            {
                var batch = _newObjects.ToArray();
                _newObjects.Clear();
                // One pass for both: whether an object is active reads only the objects' own flags, never whether
                // they are committed.
                foreach (var go in batch)
                {
                    if (!go.destroyed) go.committed = true;
                    RefreshActiveCache(go);
                }
                for (int k = 0; k < batch.Length; k++)
                {
                    // A stage wakes thousands of components spread over the heap: those of the object two ahead
                    // are asked for while these wake, so their loads overlap instead of coming one after another.
                    if (k + 2 < batch.Length) PrefetchComponents(batch[k + 2]);
                    var go = batch[k];
                    if (!go.destroyed && go.activeInHierarchy) ActivateComponents(go);
                }
            }
            if (_newComponents.Count > 0)
            {
                var batch = _newComponents.ToArray();
                _newComponents.Clear();
                foreach (var c in batch)
                {
                    if (c.destroyed || !c.gameObject.committed || !c.gameObject.activeInHierarchy) continue;
                    ActivateComponent(c);
                }
            }
        }
    }

    /// <summary>
    /// While commits are held, runs the first-time work of every component that will wake with the next commit
    /// (<see cref="IPrepareBeforeWake"/>): objects in the order the commit takes them, components in their order,
    /// only those the commit will switch on, then the physics trees' rebuild the first step would make and room in the
    /// clip players' table, then the work that asks the trees (<see cref="IPrepareAfterColliders"/>).
    /// </summary>
    public void PrepareHeld()
    {
        if (!holdCommits) return;
        List<Component>? afterColliders = null;
        int players = 0;
        foreach (var go in _newObjects.ToArray())
        {
            if (go.destroyed) continue;
            var comps = go.components;
            // Clip players switched on by the wake's own calls count too.
            for (int i = 0; i < comps.Count; i++)
                if (comps[i] is Animation or Animator) players++;
            if (!ComputeActive(go)) continue;
            for (int i = 0; i < comps.Count; i++)
            {
                var c = comps[i];
                if (c.destroyed || !c.IsEnabledFlag) continue;
                if (c is IPrepareAfterColliders) (afterColliders ??= new()).Add(c);
                if (c is not IPrepareBeforeWake p) continue;
                try { p.PrepareBeforeWake(); }
                catch (Exception e) { Debug.LogException(e, c); }
            }
        }
        world.physics.RebuildLooseTrees();
        world.animation.Reserve(players);
        if (afterColliders is null) return;
        foreach (var c in afterColliders)
        {
            if (c.destroyed || !c.IsEnabledFlag || c.gameObject.destroyed || !ComputeActive(c.gameObject)) continue;
            try { ((IPrepareAfterColliders)c).PrepareAfterColliders(); }
            catch (Exception e) { Debug.LogException(e, c); }
        }
    }

    internal void CommitCopies(List<GameObject> copies)
    {
        foreach (var go in copies) { go.committed = true; _newObjects.Remove(go); }
        foreach (var go in copies) RefreshActiveCache(go);
        foreach (var go in copies)
            if (!go.destroyed && go.activeInHierarchy) ActivateComponents(go);
    }

    private void RefreshActiveCache(GameObject go) => go.activeInHierarchyCache = ComputeActive(go);

    // From the flags themselves, so a batch committed in any order gets the right answer.
    private bool ComputeActive(GameObject go)
    {
        for (var t = go.transform; t is not null; t = t.parent)
            if (!t.gameObject.activeSelf) return false;
        return true;
    }

    private static void PrefetchComponents(GameObject go)
    {
        foreach (var c in System.Runtime.InteropServices.CollectionsMarshal.AsSpan(go.components)) Prefetch.Object(c);
    }

    private void ActivateComponents(GameObject go)
    {
        // Components may be added by Awake; walk by index.
        for (int i = 0; i < go.components.Count; i++)
        {
            if (!go.activeInHierarchy) return;
            ActivateComponent(go.components[i]);
        }
    }

    private void ActivateComponent(Component c)
    {
        if (c.destroyed) return;
        if (!c.awoken)
        {
            c.awoken = true;
            // Without an Awake of its own nothing ran that the checks after it could see changed.
            if ((c.calls & LifecycleCalls.Awake) != 0)
            {
                Guard(c, static x => x.Awake());
                if (c.destroyed || !c.gameObject.activeInHierarchy) return;
            }
        }
        if (!c.live && c.IsEnabledFlag) Enable(c);
    }

    private void Enable(Component c)
    {
        c.live = true;
        var calls = c.calls;
        if (c is Behaviour b)
        {
            AddToLists(b, calls);
            if (!b.started && !b.startQueued)
            {
                // Only the update passes read whether a behaviour has started: one with no Start and no pass of
                // its own has nothing to wait for.
                if ((calls & LifecycleCalls.Started) == 0) b.started = true;
                else { b.startQueued = true; _startQueue.Add(b); }
            }
        }
        if ((calls & LifecycleCalls.OnEnable) != 0) Guard(c, static x => x.OnEnable());
    }

    private void Disable(Component c)
    {
        if (!c.live) return;
        c.live = false;
        if (c is Behaviour b) RemoveFromLists(b);
        if ((c.calls & LifecycleCalls.OnDisable) != 0) Guard(c, static x => x.OnDisable());
    }

    private void Guard(Component c, Action<Component> call)
    {
        try { call(c); }
        catch (Exception e) { Debug.LogException(e, c); }
    }

    // ---------------------------------------------------------------- activation

    internal void OnActiveChanged(GameObject go)
    {
        if (!go.committed || go.destroyed) return;
        var p = go.transform.parent;
        bool parentActive = p is null || p.gameObject.activeInHierarchyCache;
        bool nowActive = go.activeSelf && parentActive;
        if (nowActive == go.activeInHierarchyCache) return;
        if (nowActive) ActivateTree(go);
        else DeactivateTree(go);
    }

    internal void OnParentChanged(GameObject go)
    {
        if (!go.committed || go.destroyed) return;
        var p = go.transform.parent;
        bool nowActive = go.activeSelf && (p is null || p.gameObject.activeInHierarchyCache);
        if (nowActive == go.activeInHierarchyCache) return;
        if (nowActive) ActivateTree(go);
        else DeactivateTree(go);
    }

    // Parents first, then children in order, for both directions.
    private void ActivateTree(GameObject go)
    {
        if (!go.activeSelf || go.destroyed) return;
        go.activeInHierarchyCache = true;
        if (go.committed) ActivateComponents(go);
        if (!go.activeInHierarchyCache) return;
        var kids = go.transform.children.ToArray();
        foreach (var child in kids)
            if (child.gameObject.activeSelf) ActivateTree(child.gameObject);
    }

    private void DeactivateTree(GameObject go)
    {
        if (!go.activeInHierarchyCache) return;
        go.activeInHierarchyCache = false;
        world.routines.StopAllOn(go);
        for (int i = 0; i < go.components.Count; i++) Disable(go.components[i]);
        var kids = go.transform.children.ToArray();
        foreach (var child in kids) DeactivateTree(child.gameObject);
    }

    internal void OnBehaviourEnabledChanged(Behaviour b)
    {
        if (b.destroyed || !b.gameObject.committed || !b.gameObject.activeInHierarchy) return;
        if (b.enabled) ActivateComponent(b);
        else Disable(b);
    }

    // ---------------------------------------------------------------- frame lists

    /// <summary>Which lifecycle methods a type overrides; a call to one it leaves as it is would do nothing.</summary>
    internal static LifecycleCalls CallsOf(Type t)
    {
        if (_overrides.TryGetValue(t, out var o)) return o;
        static bool Overrides(Type t, string name, Type root)
        {
            var m = t.GetMethod(name, System.Reflection.BindingFlags.Public | System.Reflection.BindingFlags.Instance, Type.EmptyTypes);
            return m is not null && m.DeclaringType != root;
        }
        o = LifecycleCalls.Known;
        if (Overrides(t, nameof(Component.Awake), typeof(Component))) o |= LifecycleCalls.Awake;
        if (Overrides(t, nameof(Component.OnEnable), typeof(Component))) o |= LifecycleCalls.OnEnable;
        if (Overrides(t, nameof(Component.OnDisable), typeof(Component))) o |= LifecycleCalls.OnDisable;
        if (Overrides(t, nameof(Component.OnDestroy), typeof(Component))) o |= LifecycleCalls.OnDestroy;
        if (typeof(Behaviour).IsAssignableFrom(t))
        {
            if (Overrides(t, nameof(Behaviour.Start), typeof(Behaviour))) o |= LifecycleCalls.Start;
            if (Overrides(t, nameof(Behaviour.Update), typeof(Behaviour))) o |= LifecycleCalls.Update;
            if (Overrides(t, nameof(Behaviour.LateUpdate), typeof(Behaviour))) o |= LifecycleCalls.LateUpdate;
        }
        _overrides[t] = o;
        return o;
    }

    private void AddToLists(Behaviour b, LifecycleCalls calls)
    {
        if ((calls & LifecycleCalls.Update) != 0 && b.updateSlot < 0) b.updateSlot = _updateList.Add(b);
        if ((calls & LifecycleCalls.LateUpdate) != 0 && b.lateUpdateSlot < 0) b.lateUpdateSlot = _lateUpdateList.Add(b);
    }

    private void RemoveFromLists(Behaviour b)
    {
        if (b.updateSlot >= 0) { _updateList.RemoveAt(b.updateSlot); b.updateSlot = -1; }
        if (b.lateUpdateSlot >= 0) { _lateUpdateList.RemoveAt(b.lateUpdateSlot); b.lateUpdateSlot = -1; }
    }

    private void RunStarts()
    {
        if (_startQueue.Count == 0) return;
        var batch = _startQueue.ToArray();
        _startQueue.Clear();
        foreach (var b in batch)
        {
            b.startQueued = false;
            if (b.destroyed || b.started) continue;
            if (!b.live) continue; // starts when enabled again
            b.started = true;
            if ((b.calls & LifecycleCalls.Start) != 0) Guard(b, static x => ((Behaviour)x).Start());
        }
    }

    private static void RunUpdateList(FrameList list, bool late)
    {
        int count = list.count; // behaviours enabled during this pass wait for the next frame
        int i = 0;
        Behaviour? current = null;
        // The handler sits outside the loop, which then keeps its counters in registers; after a fault the pass
        // carries on with the next behaviour.
        while (i < count)
        {
            try
            {
                for (; i < count; i++)
                {
                    // Read again each time: a behaviour may switch others off (or grow the array) while the pass runs.
                    var items = list.items;
                    if (i + FrameList.Ahead < count) Prefetch.Object(items[i + FrameList.Ahead]);
                    var b = items[i];
                    if (b is null || !b.started || !b.live) continue;
                    current = b;
                    if (late) b.LateUpdate(); else b.Update();
                }
            }
            catch (Exception e)
            {
                Debug.LogException(e, current);
                i++;
            }
        }
    }

    private void Compact()
    {
        _updateList.CompactIfSparse(late: false);
        _lateUpdateList.CompactIfSparse(late: true);
    }

    // ---------------------------------------------------------------- destruction

    internal void QueueDestroy(EngineObject? obj, float seconds)
    {
        if (obj is null || obj.destroyed) return;
        if (obj is Transform) throw new InvalidOperationException("A transform cannot be destroyed on its own; destroy its game object.");
        if (seconds > 0f) { _timedDestroys.Add((obj, world.time.time + seconds)); return; }
        if (obj.destroyPending) return;
        obj.destroyPending = true;
        if (InFrame) _destroyQueue.Add(obj);
        else DestroyNow(obj);
    }

    private void ProcessDestroys()
    {
        for (int i = _timedDestroys.Count - 1; i >= 0; i--)
        {
            var (obj, due) = _timedDestroys[i];
            if (obj.destroyed) { _timedDestroys.RemoveAt(i); continue; }
            if (world.time.time >= due)
            {
                _timedDestroys.RemoveAt(i);
                if (!obj.destroyPending) { obj.destroyPending = true; _destroyQueue.Add(obj); }
            }
        }
        while (_destroyQueue.Count > 0)
        {
            var batch = _destroyQueue.ToArray();
            _destroyQueue.Clear();
            foreach (var obj in batch) DestroyNow(obj);
        }
    }

    internal void DestroyNow(EngineObject? obj)
    {
        if (obj is null || obj.destroyed) return;
        switch (obj)
        {
            case GameObject go:
                DestroyGameObject(go);
                break;
            case Transform t:
                DestroyGameObject(t.gameObject);
                break;
            case Component c:
                Disable(c);
                world.routines.StopAll(c as Behaviour);
                if (c.awoken && (c.calls & LifecycleCalls.OnDestroy) != 0) Guard(c, static x => x.OnDestroy());
                c.destroyed = true;
                c.gameObject.components.Remove(c);
                break;
            default:
                obj.destroyed = true;
                break;
        }
    }

    private void DestroyGameObject(GameObject go)
    {
        if (go.destroyed) return;
        DeactivateTree(go);
        MarkDestroyed(go);
        var t = go.transform;
        if (t.parent is null) world.scenes.RemoveRoot(go);
        else t.DetachFromParentForDestroy();
    }

    private void MarkDestroyed(GameObject go)
    {
        foreach (var child in go.transform.children.ToArray()) MarkDestroyed(child.gameObject);
        foreach (var c in go.components.ToArray())
        {
            if (c.awoken && (c.calls & LifecycleCalls.OnDestroy) != 0) Guard(c, static x => x.OnDestroy());
            c.destroyed = true;
        }
        go.destroyed = true;
        _newObjects.Remove(go);
    }
}
