using System.Numerics;

namespace Shardrun.Engine;

/// <summary>
/// The collision world of one <see cref="EngineWorld"/>: registered colliders in bounding-volume trees, kept in step
/// with their transforms, and the trigger pairs, found by diffing each moved collider's overlaps once per physics
/// step. The overlaps are tested against a candidate list per collider (those whose fat tree boxes overlap its own),
/// which changes only when a fat box is rebuilt, so a body walking inside its box costs a few shape tests a step
/// instead of a walk through every tree. Components reach it through <see cref="Physics"/>.
/// </summary>
public sealed partial class PhysicsWorld
{
    private readonly EngineWorld _world;

    internal PhysicsWorld(EngineWorld world)
    {
        _world = world;
        _stillCells = new LeafGrid(_still);
        _triggerCells = new LeafGrid(_triggers);
    }

    private enum PairEvent : byte { Enter, Exit }

    private readonly struct PendingEvent(Collider a, Collider b, PairEvent kind)
    {
        public readonly Collider A = a;
        public readonly Collider B = b;
        public readonly PairEvent Kind = kind;
    }

    // After this many steps without moving, a collider leaves the per-query sync list.
    private const int QuietStepsBeforeStatic = 30;

    // Four trees by role: the stage's still colliders (walls, floors), bodies (colliders under a rigid body), still
    // triggers (pickups, zones) and triggers that ride on a body. Bodies moving every frame no longer loosen the
    // trees of walls and pickups that every ray and every pair search walks, a moved body looks for pairs among
    // the triggers alone, and a ray that ignores triggers never walks them.
    private readonly AabbTree _still = new();
    private readonly AabbTree _bodies = new();
    private readonly AabbTree _triggers = new();
    private readonly AabbTree _riders = new();
    // The two trees that seldom change, copied by cell for the candidate searches of moved bodies.
    private readonly LeafGrid _stillCells;
    private readonly LeafGrid _triggerCells;

    private AabbTree TreeFor(Collider c) => c.isTrigger
        ? c.cachedRigidbody is not null ? _riders : _triggers
        : c.cachedRigidbody is not null ? _bodies : _still;
    private Collider?[] _slots = new Collider?[64];
    // Each slot's shape box, side by side: the pair tests pass over most candidates without touching the collider.
    // With it the slot's layer bit (as its tree leaf has it), so a grid ray passes over a body on one cache line.
    // The pair key too: whether the slot is a trigger and which rigid body it is under, as of its last sync; and the
    // pair step's marks: whether the slot is in (and overlapping) the contacts of the collider being tested, and the
    // step in which its own pairs were last tested.
    private struct SlotBox
    {
        public Vector3 Min, Max;
        public int Layers;
        public int Pair;
        public int Mark;
        public int Paired;
        public ShapeKind Kind;
    }

    // Bit 0: a trigger; the rest: the rigid body's pair id, 0 for none.
    private int PairKey(Collider c)
    {
        var rb = c.cachedRigidbody;
        if (rb is null) return c.isTrigger ? 1 : 0;
        if (rb.pairId == 0) rb.pairId = ++_nextPairId;
        return rb.pairId << 1 | (c.isTrigger ? 1 : 0);
    }

    private int _nextPairId;

    /// <summary>What <see cref="CanPair"/> says, from the two slots' keys.</summary>
    private static bool CanPair(int a, int b)
    {
        if (((a | b) & 1) == 0) return false;
        int ra = a >> 1, rb = b >> 1;
        if (ra == 0 && rb == 0) return false;
        return ra == 0 || ra != rb;
    }
    private SlotBox[] _boxes = new SlotBox[64];
    // Each slot's world shape as its collider has it, for grid rays: most of what they test misses, and then the
    // collider itself is never read.
    private WorldShape[] _shapes = new WorldShape[64];
    // The solid colliders by grid cell, for short rays; laid over the stage when the still tree is rebuilt.
    private readonly ColliderGrid _grid = new();
    private readonly Stack<int> _freeSlots = new();
    private int _slotHigh;
    private int _generation;
    private int _markStamp;

    private readonly List<Collider> _all = new();          // every registered collider
    private readonly List<Collider> _dynamic = new();      // synced before every query
    private int _dynamicGone;                              // unregistered entries still in _dynamic
    private readonly List<Collider> _moved = new();        // moved since the last trigger step
    private readonly List<Collider> _toSync = new();       // transform changed since the last query
    private int _queryRigidbodyVersion = -1;
    private readonly List<PendingEvent> _events = new();
    private readonly List<PendingEvent> _dispatching = new();
    private bool _inStep;

    internal int rigidbodyVersion;

    /// <summary>Number of colliders currently in the world.</summary>
    public int colliderCount => _all.Count;

    internal void RigidbodiesChanged()
    {
        rigidbodyVersion++;
        // Pairs may start or stop qualifying; recheck everything on the next step.
        foreach (var c in _all) MarkMoved(c);
    }

    internal void Register(Collider c)
    {
        if (c.registered && c.worldGeneration == _generation)
        {
            // Registered ahead of the wake: now it pairs.
            c.dormant = false;
            return;
        }
        c.registered = true;
        c.worldGeneration = _generation;
        c.contacts.Clear();
        c.candidates.Clear();
        int slot = _freeSlots.Count > 0 ? _freeSlots.Pop() : _slotHigh++;
        if (slot >= _slots.Length)
        {
            Array.Resize(ref _slots, _slots.Length * 2);
            Array.Resize(ref _boxes, _slots.Length);
            Array.Resize(ref _shapes, _slots.Length);
        }
        _slots[slot] = c;
        c.slot = slot;
        c.shape = c.ComputeWorldShape();
        _shapes[slot] = c.shape;
        c.cachedTransform = c.transform;
        var onTransform = c.cachedTransform.colliders ??= new List<Collider>(1);
        if (!onTransform.Contains(c)) onTransform.Add(c);
        c.syncedTransformVersion = c.cachedTransform.changeVersion;
        c.cachedRigidbody = c.GetComponentInParent<Rigidbody>(true);
        c.syncedRigidbodyVersion = rigidbodyVersion;
        c.shapeDirty = false;
        c.shape.GetAabb(out var min, out var max);
        c.boxMin = min;
        c.boxMax = max;
        _boxes[slot] = new SlotBox { Min = min, Max = max, Layers = 1 << c.gameObject.layer, Pair = PairKey(c), Kind = c.shape.kind };
        c.tree = TreeFor(c);
        c.proxy = c.tree.Insert(min, max, slot, _boxes[slot].Layers);
        if (IsSolid(c.tree)) _grid.Set(slot, min, max, _boxes[slot].Layers, ReferenceEquals(c.tree, _still));
        LayersChanged(_boxes[slot].Layers);
        FindCandidates(c);
        c.allIndex = _all.Count;
        _all.Add(c);
        c.quietSteps = 0;
        AddDynamic(c);
        MarkMoved(c);
    }

    internal void Unregister(Collider c)
    {
        if (!c.registered || c.worldGeneration != _generation)
        {
            c.registered = false;
            return;
        }
        c.registered = false;
        c.dormant = false;
        c.cachedTransform?.colliders?.Remove(c);
        DropCandidates(c);
        c.tree!.Remove(c.proxy);
        _grid.Remove(c.slot);
        LayersChanged(_boxes[c.slot].Layers);
        c.tree = null;
        c.proxy = -1;
        _slots[c.slot] = null;
        _freeSlots.Push(c.slot);
        c.slot = -1;
        // Swap-remove: a scene change unregisters thousands of colliders at once.
        var last = _all[^1];
        _all[c.allIndex] = last;
        last.allIndex = c.allIndex;
        _all.RemoveAt(_all.Count - 1);
        c.allIndex = -1;
        if (c.inDynamicList)
        {
            // Left in place and dropped in one pass before the list is next read: a scene change unregisters
            // thousands, and a search of the list for each grew with the square of their number.
            c.inDynamicList = false;
            _dynamicGone++;
        }
        // Whatever it was inside of (or whatever was inside it) gets a leave on the next step.
        for (int i = 0; i < c.contacts.Count; i++)
        {
            var other = c.contacts[i];
            other.contacts.Remove(c);
            _events.Add(new PendingEvent(c, other, PairEvent.Exit));
        }
        c.contacts.Clear();
    }

    internal void MarkDirty(Collider c)
    {
        c.shapeDirty = true;
        AddDynamic(c);
        QueueSync(c);
    }

    /// <summary>The object of these colliders moved to another layer: the trees' layer bits follow.</summary>
    internal void LayerChanged(List<Collider> colliders, int layer)
    {
        foreach (var c in colliders)
            if (c.registered && c.worldGeneration == _generation)
            {
                LayersChanged(_boxes[c.slot].Layers | 1 << layer);
                _boxes[c.slot].Layers = 1 << layer;
                c.tree!.SetLayers(c.proxy, 1 << layer);
                _grid.SetLayers(c.slot, 1 << layer);
            }
    }

    internal void TransformMoved(List<Collider> colliders)
    {
        for (int i = 0; i < colliders.Count; i++) QueueSync(colliders[i]);
    }

    private void QueueSync(Collider c)
    {
        if (c.queuedSync) return;
        c.queuedSync = true;
        _toSync.Add(c);
        PrefetchSync(c);
    }

    /// <summary>
    /// A moved collider is synced at the next query, a warden's step later: what the sync reads besides the collider
    /// and its transform (its slot box, its rigid body, its tree leaf, its grid range) is asked for now.
    /// </summary>
    private unsafe void PrefetchSync(Collider c)
    {
        if (!System.Runtime.Intrinsics.X86.Sse.IsSupported || !c.registered) return;
        PrefetchBox(c.slot);
        PrefetchLines((byte*)Prefetch.AddressOf(c.cachedRigidbody), 1);
        c.tree?.PrefetchLeaf(c.proxy);
        _grid.PrefetchSlot(c.slot);
    }

    private void ClearSyncQueue()
    {
        foreach (var c in _toSync) c.queuedSync = false;
        _toSync.Clear();
    }

    private void AddDynamic(Collider c)
    {
        c.quietSteps = 0;
        if (c.inDynamicList) return;
        CompactDynamic();
        c.inDynamicList = true;
        _dynamic.Add(c);
    }

    // Keeps the order the one-by-one removals gave, so syncs run in the same order as ever.
    private void CompactDynamic()
    {
        if (_dynamicGone == 0) return;
        _dynamic.RemoveAll(static c => !c.inDynamicList);
        _dynamicGone = 0;
    }

    private void MarkMoved(Collider c)
    {
        if (c.queuedMoved) return;
        c.queuedMoved = true;
        _moved.Add(c);
    }

    /// <summary>Brings one collider's world shape and tree leaf up to date; true when it changed.</summary>
    private bool Sync(Collider c)
    {
        var t = c.cachedTransform!;
        bool rbChanged = c.syncedRigidbodyVersion != rigidbodyVersion;
        if (rbChanged)
        {
            c.cachedRigidbody = c.GetComponentInParent<Rigidbody>(true);
            c.syncedRigidbodyVersion = rigidbodyVersion;
        }
        bool shapeChanged = c.shapeDirty || c.syncedTransformVersion != t.changeVersion;
        if (!shapeChanged && !rbChanged) return false;
        _boxes[c.slot].Pair = PairKey(c);
        var wasMin = c.boxMin;
        var wasMax = c.boxMax;
        if (shapeChanged)
        {
            c.shapeDirty = false;
            c.syncedTransformVersion = t.changeVersion;
            c.shape = c.ComputeWorldShape();
            _shapes[c.slot] = c.shape;
            _boxes[c.slot].Kind = c.shape.kind;
        }
        var want = TreeFor(c);
        if (!shapeChanged && ReferenceEquals(want, c.tree)) return true;
        LayersChanged(_boxes[c.slot].Layers);
        c.shape.GetAabb(out var min, out var max);
        c.boxMin = min;
        c.boxMax = max;
        _boxes[c.slot].Min = min;
        _boxes[c.slot].Max = max;
        if (ReferenceEquals(want, c.tree))
        {
            if (c.tree!.Move(c.proxy, min, max, (min + max - wasMin - wasMax) * 0.5f)) FindCandidates(c);
            if (IsSolid(want)) _grid.Set(c.slot, min, max, _boxes[c.slot].Layers, ReferenceEquals(want, _still));
        }
        else
        {
            // Became or stopped being a trigger, or gained or lost its rigid body.
            DropCandidates(c);
            c.tree!.Remove(c.proxy);
            c.tree = want;
            c.proxy = want.Insert(min, max, c.slot, _boxes[c.slot].Layers);
            if (IsSolid(want)) _grid.Set(c.slot, min, max, _boxes[c.slot].Layers, ReferenceEquals(want, _still));
            else _grid.Remove(c.slot);
            FindCandidates(c);
        }
        MarkMoved(c);
        return true;
    }

    /// <summary>
    /// Sync before a query: the colliders whose transforms changed since the last query (transforms report it), and
    /// after a rigid body change the colliders that moved lately. Checking every body per query instead made a
    /// stage with many walkers quadratic in their number, as each walker casts rays every frame.
    /// </summary>
    private void SyncForQuery()
    {
        if (!autoSyncTransforms) return;
        int version = rigidbodyVersion;
        if (version != _queryRigidbodyVersion)
        {
            _queryRigidbodyVersion = version;
            CompactDynamic();
            var list = _dynamic;
            for (int i = 0; i < list.Count; i++)
                if (list[i].syncedRigidbodyVersion != version) Sync(list[i]);
        }
        for (int i = 0; i < _toSync.Count; i++)
        {
            var c = _toSync[i];
            c.queuedSync = false;
            if (c.registered && c.worldGeneration == _generation && Sync(c)) AddDynamic(c);
        }
        _toSync.Clear();
    }

    /// <summary>
    /// When set (the default), every query first catches up with transforms moved since the last one, so a
    /// ray right after a teleport sees the new place. The work is in proportion to what moved, not to the size
    /// of the world. When cleared, queries see the world as of the last physics step or sync.
    /// </summary>
    public bool autoSyncTransforms = true;

    /// <summary>Brings every collider up to date with its transform now.</summary>
    public void SyncTransforms()
    {
        for (int i = 0; i < _all.Count; i++)
        {
            var c = _all[i];
            if (Sync(c)) AddDynamic(c);
        }
        ClearSyncQueue();
    }

    // The rigid body version every collider was last checked against by a step; -1 makes the next step check all.
    private int _stepRigidbodyVersion = -1;
    private Collider[] _syncOrder = new Collider[64];

    private static readonly Comparison<Collider> s_byAllIndex = static (a, b) => a.allIndex.CompareTo(b.allIndex);

    /// <summary>
    /// What <see cref="SyncTransforms"/> does, in proportion to what moved: a collider's shape changes only with its
    /// transform (which queues it) or its own settings (which queue it), so between rigid body changes the queue
    /// holds every collider a full pass would change. Sorted as the full pass goes, so the tree and the pairs come
    /// out the same.
    /// </summary>
    private void SyncMoved()
    {
        if (_stepRigidbodyVersion != rigidbodyVersion)
        {
            SyncTransforms();
            _stepRigidbodyVersion = rigidbodyVersion;
            return;
        }
        int n = 0;
        for (int i = 0; i < _toSync.Count; i++)
        {
            var c = _toSync[i];
            c.queuedSync = false;
            if (!c.registered || c.worldGeneration != _generation) continue;
            if (n == _syncOrder.Length) Array.Resize(ref _syncOrder, n * 2);
            _syncOrder[n++] = c;
        }
        _toSync.Clear();
        var order = _syncOrder.AsSpan(0, n);
        order.Sort(s_byAllIndex);
        foreach (var c in order) if (Sync(c)) AddDynamic(c);
        order.Clear();
    }

    internal void Simulate()
    {
        if (_inStep) return;
        _inStep = true;
        try
        {
            // Anything moved by a script since the last step; only what the transforms reported, in the order of
            // a pass over every collider, unless a rigid body change left every collider to check.
            SyncMoved();
            // After a stage has been built (or much has changed), rebuild the tree for tight, balanced boxes.
            // Moves count too: bodies that walk all the time loosen their tree however well each reinsertion fits.
            if (RebuildWhenLoose(_still) || !_grid.Built) BuildGrid();
            RebuildWhenLoose(_bodies);
            RebuildWhenLoose(_triggers);
            RebuildWhenLoose(_riders);
            // Colliders that stay put drop back out of the per-query list; bodies stay in it.
            CompactDynamic();
            for (int i = _dynamic.Count - 1; i >= 0; i--)
            {
                var c = _dynamic[i];
                if (c.cachedRigidbody is not null || c.dormant) continue;
                if (++c.quietSteps < QuietStepsBeforeStatic) continue;
                c.inDynamicList = false;
                _dynamic[i] = _dynamic[^1];
                _dynamic.RemoveAt(_dynamic.Count - 1);
            }

            if (++_pairStep <= 0) _pairStep = 1;
            if (_dormant.Count > 0) UpdatePairsAroundDormant();
            else
            {
                var moved = System.Runtime.InteropServices.CollectionsMarshal.AsSpan(_moved);
                for (int i = 0; i < moved.Length; i++)
                {
                    if (moved.Length > PrefetchPairsFrom) PrefetchPairs(moved, i);
                    UpdatePairs(moved[i]);
                }
                foreach (var c in _moved) c.queuedMoved = false;
                _moved.Clear();
            }

            // Callbacks may disable or move colliders; leaves they cause go out in this same step.
            for (int round = 0; round < 8 && _events.Count > 0; round++)
            {
                _dispatching.Clear();
                _dispatching.AddRange(_events);
                _events.Clear();
                foreach (var e in _dispatching) Dispatch(e);
            }
            _dispatching.Clear();
        }
        finally
        {
            _inStep = false;
        }
    }

    // Collects the leaves whose fat boxes overlap a collider's own as its candidates, and it as theirs.
    private struct CandidateFinder : ITreeVisitor
    {
        public Collider Self;
        public Collider?[] Slots;
        public PhysicsWorld World;

        public readonly bool Visit(int payload)
        {
            var other = Slots[payload];
            if (other is null || ReferenceEquals(other, Self)) return true;
            World.AddFound(payload);
            return true;
        }
    }

    // The slots a candidate search found, in the walks' order.
    private int[] _found = new int[64];
    private int _foundCount;

    private void AddFound(int slot)
    {
        if (_foundCount == _found.Length) Array.Resize(ref _found, _foundCount * 2);
        _found[_foundCount++] = slot;
    }

    /// <summary>
    /// Asks for what adding to (or taking from) each of these slots' candidate lists reads, a link of the chain at a
    /// time for all of them, so the loads of the collider, its list and the list's array overlap instead of queuing.
    /// </summary>
    private unsafe void PrefetchCandidateLists(ReadOnlySpan<int> slots)
    {
        if (!System.Runtime.Intrinsics.X86.Sse.IsSupported || slots.Length < 2) return;
        var all = _slots;
        foreach (int slot in slots) Prefetch.Object(all[slot]);
        foreach (int slot in slots) Prefetch.Object(all[slot]?.candidates);
        foreach (int slot in slots) Prefetch.Object(all[slot]?.candidates.Items);
    }

    /// <summary>
    /// Fills a collider's candidates afresh from the trees, after its fat box was built or rebuilt. The trees walked
    /// are those whose colliders can pair with it: a pair needs a trigger on one side and a rigid body on at least
    /// one, so a solid collider looks among the triggers only (the still ones only when it has a body), a trigger
    /// among everything under a rigid body, and among everything else too when it has a body itself.
    /// </summary>
    private void FindCandidates(Collider c)
    {
        DropCandidates(c);
        var tree = c.tree!;
        var min = tree.FatMin(c.proxy);
        var max = tree.FatMax(c.proxy);
        Search(c, min, max, byCells: true);
        if (checkShortcuts) CheckCandidateSearch(c, min, max);
        // Its own list in the walks' order, then each found one's: every one is a list of its own, so adding to them
        // after the walks instead of during them changes no list's order.
        var found = _found.AsSpan(0, _foundCount);
        var own = c.candidates;
        foreach (int slot in found) own.Add(slot);
        PrefetchCandidateLists(found);
        int self = c.slot;
        foreach (int slot in found) _slots[slot]!.candidates.Add(self);
    }

    /// <summary>
    /// Fills the found slots from the trees a collider in <paramref name="c"/>'s tree can pair with, in a fixed order;
    /// the still colliders and still triggers through their grid copies, or through the trees themselves.
    /// </summary>
    private void Search(Collider c, Vector3 min, Vector3 max, bool byCells)
    {
        var tree = c.tree!;
        var finder = new CandidateFinder { Self = c, Slots = _slots, World = this };
        _foundCount = 0;
        _riders.Query(min, max, ref finder);
        if (ReferenceEquals(tree, _riders) || ReferenceEquals(tree, _triggers)) _bodies.Query(min, max, ref finder);
        if (ReferenceEquals(tree, _riders) || ReferenceEquals(tree, _bodies))
        {
            if (byCells) _triggerCells.Query(min, max, ref finder);
            else _triggers.Query(min, max, ref finder);
        }
        if (ReferenceEquals(tree, _riders))
        {
            if (byCells) _stillCells.Query(min, max, ref finder);
            else _still.Query(min, max, ref finder);
        }
    }

    /// <summary>The walks a candidate search makes through the trees themselves, against what the search found.</summary>
    private void CheckCandidateSearch(Collider c, Vector3 min, Vector3 max)
    {
        var found = _found.AsSpan(0, _foundCount).ToArray();
        Search(c, min, max, byCells: false);
        shortcutChecks++;
        bool same = _found.AsSpan(0, _foundCount).SequenceEqual(found);
        found.CopyTo(_found, 0);
        _foundCount = found.Length;
        if (same) return;
        shortcutMismatches++;
        firstShortcutMismatch ??= $"candidates of {c.name}: the cells found {found.Length}, the trees' walks another list";
    }

    private void DropCandidates(Collider c)
    {
        var list = c.candidates;
        PrefetchCandidateLists(list.Items.AsSpan(0, list.Count));
        for (int i = 0; i < list.Count; i++) _slots[list[i]]!.candidates.Remove(c.slot);
        list.Clear();
    }

    private static bool RebuildWhenLoose(AabbTree tree)
    {
        if (tree.ChangesSinceRebuild <= Math.Max(64, tree.Count / 4) && tree.MovesSinceRebuild <= Math.Max(256, 4 * tree.Count)) return false;
        tree.Rebuild();
        return true;
    }

    private bool IsSolid(AabbTree? tree) => ReferenceEquals(tree, _still) || ReferenceEquals(tree, _bodies);

    /// <summary>Lays the grid over the solid colliders' ground extent and files them all again.</summary>
    private void BuildGrid()
    {
        float minX = float.PositiveInfinity, minZ = float.PositiveInfinity, maxX = float.NegativeInfinity, maxZ = float.NegativeInfinity;
        foreach (var c in _all)
        {
            if (!IsSolid(c.tree) || !float.IsFinite(c.boxMin.X + c.boxMin.Z + c.boxMax.X + c.boxMax.Z)) continue;
            minX = MathF.Min(minX, c.boxMin.X);
            minZ = MathF.Min(minZ, c.boxMin.Z);
            maxX = MathF.Max(maxX, c.boxMax.X);
            maxZ = MathF.Max(maxZ, c.boxMax.Z);
        }
        _grid.Reset(minX, minZ, maxX, maxZ, _slots.Length);
        foreach (var c in _all)
            if (IsSolid(c.tree)) _grid.Reserve(c.boxMin, c.boxMax);
        _grid.Layout();
        foreach (var c in _all)
            if (IsSolid(c.tree)) _grid.Set(c.slot, c.boxMin, c.boxMax, _boxes[c.slot].Layers, ReferenceEquals(c.tree, _still));
    }

    private const float BoxSlack = 0.01f;

    // Counts the physics steps, for the slots' Paired marks.
    private int _pairStep;

    private void UpdatePairs(Collider c)
    {
        if (!c.registered) return;
        // Two marks a call: "in the contacts" (held), then "in them and overlapping now" (seen), so finding whether a
        // candidate is a contact already is a look at its mark instead of a search of the list. They sit by slot, so
        // neither a contact nor a candidate is reached unless its pair starts or ends.
        int held = _markStamp += 2;
        if (held <= 0) held = _markStamp = 2;
        int seen = held + 1;
        var boxes = _boxes;
        var shapes = _shapes;
        int self = c.slot;
        boxes[self].Paired = _pairStep;
        var contacts = c.contacts;
        for (int i = 0; i < contacts.Count; i++) boxes[contacts.SlotAt(i)].Mark = held;
        // Every collider whose shape overlaps this one's has a fat box overlapping its fat box, so it is a candidate.
        // Boxes apart by more than rounding can blur leave the shape test out.
        var candidates = c.candidates;
        var min = c.boxMin - new Vector3(BoxSlack);
        var max = c.boxMax + new Vector3(BoxSlack);
        int key = boxes[self].Pair;
        var kind = boxes[self].Kind;
        if (checkShortcuts) CheckPairTests(c, min, max, held);
        // The keys and shapes sit by slot, so a candidate that does not pair is passed over without reaching it.
        for (int i = 0; i < candidates.Count; i++)
        {
            int slot = candidates[i];
            ref var box = ref boxes[slot];
            if (box.Paired == _pairStep && PairedFromEitherSide(kind, box.Kind))
            {
                // Both moved, and the other's step has tested this pair already with the same answer this side's
                // test would give: the contact as it left it stands.
                if (box.Mark == held) box.Mark = seen;
                continue;
            }
            if (box.Max.X < min.X || box.Min.X > max.X || box.Max.Z < min.Z || box.Min.Z > max.Z || box.Max.Y < min.Y || box.Min.Y > max.Y)
            {
                continue;
            }
            if (!CanPair(key, box.Pair)) continue;
            if (!ShapeMath.Overlap(c.shape, shapes[slot])) continue;
            int was = box.Mark;
            box.Mark = seen;
            if (was != held && was != seen)
            {
                var other = _slots[slot]!;
                contacts.Add(other, slot);
                other.contacts.Add(c, self);
                _events.Add(new PendingEvent(c, other, PairEvent.Enter));
            }
        }
        for (int i = contacts.Count - 1; i >= 0; i--)
        {
            if (boxes[contacts.SlotAt(i)].Mark == seen) continue;
            var other = contacts[i];
            c.contacts.RemoveAt(i);
            other.contacts.Remove(c);
            _events.Add(new PendingEvent(c, other, PairEvent.Exit));
        }
    }

    // With fewer moved colliders than this their data stays in the cache from step to step, and hints only cost.
    private const int PrefetchPairsFrom = 256;

    /// <summary>
    /// Starts loading what the pair tests of the colliders a few places on will read: each is a chain (the collider,
    /// its candidate and contact lists, their arrays, the candidates' slot boxes), so each link is asked for one
    /// step after the one before it came in, and the test reaches them loaded instead of waiting on each in turn.
    /// </summary>
    private unsafe void PrefetchPairs(ReadOnlySpan<Collider> moved, int i)
    {
        if (!System.Runtime.Intrinsics.X86.Sse.IsSupported) return;
        int n = moved.Length;
        // The whole collider: the lists, its box and its world shape lie across several lines.
        if (i + 8 < n) PrefetchLines((byte*)Prefetch.AddressOf(moved[i + 8]), 5);
        if (i + 4 < n)
        {
            var c = moved[i + 4];
            Prefetch.Object(c.candidates);
            Prefetch.Object(c.contacts);
            PrefetchBox(c.slot);
        }
        if (i + 2 < n)
        {
            var c = moved[i + 2];
            Prefetch.Object(c.candidates.Items);
            Prefetch.Object(c.contacts.Items);
        }
        if (i + 1 < n)
        {
            var c = moved[i + 1];
            var items = c.candidates.Items;
            for (int k = 0, count = Math.Min(c.candidates.Count, 16); k < count; k++)
            {
                PrefetchBox(items[k]);
                PrefetchShape(items[k]);
            }
        }
    }

    private unsafe void PrefetchShape(int slot)
    {
        if ((uint)slot < (uint)_shapes.Length) PrefetchLines((byte*)System.Runtime.CompilerServices.Unsafe.AsPointer(ref _shapes[slot]), 2);
    }

    private unsafe void PrefetchBox(int slot)
    {
        if ((uint)slot < (uint)_boxes.Length) PrefetchLines((byte*)System.Runtime.CompilerServices.Unsafe.AsPointer(ref _boxes[slot]), 1);
    }

    private static unsafe void PrefetchLines(byte* p, int lines)
    {
        if (p == null) return;
        for (int k = 0; k < lines; k++) System.Runtime.Intrinsics.X86.Sse.Prefetch0(p + 64 * k);
    }

    /// <summary>
    /// Whether the shape test of two kinds gives the same answer bit for bit whichever is tested against the other:
    /// a box against a sphere or capsule is one distance either way round, and two spheres (or a sphere and a
    /// capsule) measure the same differences negated. Two boxes and two capsules are worked out from one side's
    /// axes, so rounding may differ, and such a pair is tested from both sides as before.
    /// </summary>
    private static bool PairedFromEitherSide(ShapeKind a, ShapeKind b) => a != b || a == ShapeKind.Sphere;

    /// <summary>
    /// Asks each of a moved collider's candidates whether it overlaps as the colliders themselves would answer:
    /// their live trigger flags and bodies, and the shape test worked out in full. A differing answer is counted
    /// with the rays' in <see cref="shortcutMismatches"/>.
    /// </summary>
    private void CheckPairTests(Collider c, Vector3 min, Vector3 max, int held)
    {
        int key = _boxes[c.slot].Pair;
        for (int i = 0; i < c.candidates.Count; i++)
        {
            int slot = c.candidates[i];
            ref var box = ref _boxes[slot];
            bool apart = box.Max.X < min.X || box.Min.X > max.X || box.Max.Z < min.Z || box.Min.Z > max.Z || box.Max.Y < min.Y || box.Min.Y > max.Y;
            if (box.Paired == _pairStep && PairedFromEitherSide(box.Kind, _boxes[c.slot].Kind))
            {
                // Tested from the other side this step: the contact that left must be what this side's test says.
                bool here = !apart && CanPair(key, box.Pair) && ShapeMath.Overlap(c.shape, _shapes[slot]);
                bool kept = box.Mark == held;
                shortcutChecks++;
                if (here == kept) continue;
                shortcutMismatches++;
                firstShortcutMismatch ??= $"pair {c.name} and {_slots[slot]!.name}: the other side's test left {kept}, this side's says {here}";
                continue;
            }
            if (apart) continue;
            var other = _slots[slot]!;
            bool fast = CanPair(key, box.Pair) && ShapeMath.Overlap(c.shape, _shapes[slot]);
            bool full = CanPair(c, other) && ShapeMath.OverlapInFull(c.shape, other.shape);
            shortcutChecks++;
            if (fast == full) continue;
            shortcutMismatches++;
            firstShortcutMismatch ??= $"pair {c.name} and {other.name}: kept keys and shapes say {fast}, the colliders {full}";
        }
    }

    /// <summary>A pair reports when at least one side is a trigger and at least one side has a rigid body.</summary>
    private static bool CanPair(Collider a, Collider b)
    {
        if (!a.isTrigger && !b.isTrigger) return false;
        if (a.dormant || b.dormant) return false;
        var ra = a.cachedRigidbody;
        var rb = b.cachedRigidbody;
        if (ra is null && rb is null) return false;
        // Colliders sharing one rigid body never trigger each other.
        return ra is null || !ReferenceEquals(ra, rb);
    }

    private void Dispatch(in PendingEvent e)
    {
        Notify(e.A.gameObject, e.B, e.Kind);
        Notify(e.B.gameObject, e.A, e.Kind);
    }

    private void Notify(GameObject target, Collider other, PairEvent kind)
    {
        if (target.destroyed) return;
        var comps = target.components;
        for (int i = 0; i < comps.Count; i++)
        {
            if (comps[i] is not Behaviour b || !b.isActiveAndEnabled || b.destroyed) continue;
            try
            {
                if (kind == PairEvent.Enter) b.OnTriggerEnter(other);
                else b.OnTriggerExit(other);
            }
            catch (Exception ex)
            {
                Debug.LogException(ex, b);
            }
        }
    }

    internal void Reset()
    {
        foreach (var c in _all)
        {
            c.registered = false;
            c.dormant = false;
            c.tree = null;
            c.inDynamicList = false;
            c.contacts.Clear();
            c.candidates.Clear();
            c.cachedTransform?.colliders?.Remove(c);
        }
        ClearSyncQueue();
        _queryRigidbodyVersion = -1;
        _stepRigidbodyVersion = -1;
        _generation++;
        LayersChanged(~0);
        foreach (var c in _moved) c.queuedMoved = false;
        _still.Clear();
        _bodies.Clear();
        _triggers.Clear();
        _riders.Clear();
        _grid.Clear();
        Array.Clear(_slots);
        _freeSlots.Clear();
        _slotHigh = 0;
        _all.Clear();
        _dormant.Clear();
        _dynamic.Clear();
        _dynamicGone = 0;
        _moved.Clear();
        _events.Clear();
        _dispatching.Clear();
        _inStep = false;
        queriesHitTriggers = false;
        autoSyncTransforms = true;
        NavMesh.Clear();
    }
}
