using System.Numerics;
using System.Runtime.CompilerServices;

namespace Shardrun.Engine;

// Ray, line and overlap queries.
//
// Rules the game relies on:
// - A ray ignores every collider its origin lies inside of. Movement rays start at an entity's centre, inside
//   its own collider, and a pursuer's line of sight starts inside the pursuer; neither must stop at itself.
// - Triggers are skipped unless queriesHitTriggers (or the per-query override) says otherwise, so pickups
//   never block movement or sight.
// - Layer masks test bit (1 << layer) of the collider's object layer.
public sealed partial class PhysicsWorld
{
    /// <summary>Whether queries hit trigger colliders. Off, so pickups never block rays.</summary>
    public bool queriesHitTriggers;

    private bool HitsTriggers(QueryTriggerInteraction q) => q switch
    {
        QueryTriggerInteraction.Collide => true,
        QueryTriggerInteraction.Ignore => false,
        _ => queriesHitTriggers,
    };

    private struct RayVisitor : IRayVisitor
    {
        public Vector3 Origin, Dir;
        public int Mask;
        public bool Triggers;
        public Collider? Best;
        public float BestDistance;
        public Vector3 BestNormal;
        public Collider?[] Slots;
        // Only whether anything is hit: the first hit ends the walk.
        public bool Any;

        public float Visit(int payload, float limit)
        {
            var c = Slots[payload];
            if (c is null) return limit;
            if (c.isTrigger && !Triggers) return limit;
            if ((Mask & (1 << c.gameObject.layer)) == 0) return limit;
            if (!ShapeMath.Ray(c.shape, Origin, Dir, limit, out float t, out var n)) return limit;
            Best = c;
            BestDistance = t;
            BestNormal = n;
            return Any ? 0f : t;
        }
    }

    public bool Raycast(Vector3 origin, Vector3 direction) =>
        Cast(origin, direction, out _, float.PositiveInfinity, Physics.DefaultRaycastLayers, QueryTriggerInteraction.UseGlobal, any: true);

    public bool Raycast(Vector3 origin, Vector3 direction, float maxDistance) =>
        Cast(origin, direction, out _, maxDistance, Physics.DefaultRaycastLayers, QueryTriggerInteraction.UseGlobal, any: true);

    public bool Raycast(Vector3 origin, Vector3 direction, float maxDistance, int layerMask,
        QueryTriggerInteraction queryTriggerInteraction = QueryTriggerInteraction.UseGlobal) =>
        Cast(origin, direction, out _, maxDistance, layerMask, queryTriggerInteraction, any: true);

    public bool Raycast(Vector3 origin, Vector3 direction, out RaycastHit hit) =>
        Raycast(origin, direction, out hit, float.PositiveInfinity, Physics.DefaultRaycastLayers);

    public bool Raycast(Vector3 origin, Vector3 direction, out RaycastHit hit, float maxDistance) =>
        Raycast(origin, direction, out hit, maxDistance, Physics.DefaultRaycastLayers);

    public bool Raycast(Vector3 origin, Vector3 direction, float maxDistance, int layerMask, out RaycastHit hit) =>
        Raycast(origin, direction, out hit, maxDistance, layerMask);

    /// <summary>
    /// Nearest hit along the ray within <paramref name="maxDistance"/> (infinity for no limit). A zero
    /// direction hits nothing; colliders containing the origin are ignored.
    /// </summary>
    public bool Raycast(Vector3 origin, Vector3 direction, out RaycastHit hit, float maxDistance, int layerMask,
        QueryTriggerInteraction queryTriggerInteraction = QueryTriggerInteraction.UseGlobal) =>
        Cast(origin, direction, out hit, maxDistance, layerMask, queryTriggerInteraction, any: false);

    /// <summary>The nearest hit, or with <paramref name="any"/> the first one found, for callers that ask only whether there is one.</summary>
    private bool Cast(Vector3 origin, Vector3 direction, out RaycastHit hit, float maxDistance, int layerMask,
        QueryTriggerInteraction queryTriggerInteraction, bool any)
    {
        hit = default;
        float len2 = direction.LengthSquared();
        if (len2 < 1e-12f || !(maxDistance >= 0f) || !IsFinite(origin)) return false;
        SyncForQuery();
        var dir = direction / MathF.Sqrt(len2);
        bool triggers = HitsTriggers(queryTriggerInteraction);
        if (!triggers && GridCast(origin, dir, maxDistance, layerMask, any, out var found))
        {
            bool gridHit = found is not null;
            if (gridHit) hit = new RaycastHit(found!.Value.collider, origin + dir * found.Value.distance, found.Value.normal, found.Value.distance);
            if (checkShortcuts) CheckGridAnswer(origin, dir, maxDistance, layerMask, any, gridHit, hit);
            return gridHit;
        }
        return TreeCast(origin, dir, out hit, maxDistance, layerMask, triggers, any);
    }

    private bool TreeCast(Vector3 origin, Vector3 dir, out RaycastHit hit, float maxDistance, int layerMask, bool triggers, bool any)
    {
        hit = default;
        var visitor = new RayVisitor
        {
            Origin = origin,
            Dir = dir,
            Mask = layerMask,
            Triggers = triggers,
            Slots = _slots,
            Any = any,
        };
        // The still stage first: its nearest hit shortens the walk through the bodies (and the triggers).
        _still.RayCast(origin, visitor.Dir, maxDistance, ref visitor, layerMask);
        if (!(any && visitor.Best is not null))
            _bodies.RayCast(origin, visitor.Dir, visitor.Best is null ? maxDistance : visitor.BestDistance, ref visitor, layerMask);
        if (visitor.Triggers && !(any && visitor.Best is not null))
        {
            _triggers.RayCast(origin, visitor.Dir, visitor.Best is null ? maxDistance : visitor.BestDistance, ref visitor, layerMask);
            if (!(any && visitor.Best is not null))
                _riders.RayCast(origin, visitor.Dir, visitor.Best is null ? maxDistance : visitor.BestDistance, ref visitor, layerMask);
        }
        if (visitor.Best is null) return false;
        hit = new RaycastHit(visitor.Best, origin + visitor.Dir * visitor.BestDistance, visitor.BestNormal, visitor.BestDistance);
        return true;
    }

    /// <summary>
    /// When set, every ray the grid answers is asked of the trees as well, and every pair test made from the keys
    /// and shapes kept by slot is made from the colliders too; a differing answer is counted in
    /// <see cref="shortcutMismatches"/> (tests and benchmarks; it costs the work it saves).
    /// </summary>
    public bool checkShortcuts;
    /// <summary>Answers checked while <see cref="checkShortcuts"/> was set.</summary>
    public long shortcutChecks;
    /// <summary>Of those, the ones that differed.</summary>
    public long shortcutMismatches;
    public string? firstShortcutMismatch;

    private void CheckGridAnswer(Vector3 origin, Vector3 dir, float maxDistance, int layerMask, bool any, bool gridHit, in RaycastHit hit)
    {
        shortcutChecks++;
        bool treeHit = TreeCast(origin, dir, out var tree, maxDistance, layerMask, triggers: false, any);
        bool same = treeHit == gridHit && (any || !treeHit ||
            (ReferenceEquals(tree.collider, hit.collider) && tree.distance == hit.distance && tree.normal == hit.normal && tree.point == hit.point));
        if (same) return;
        shortcutMismatches++;
        firstShortcutMismatch ??= $"ray from {origin} along {dir} for {maxDistance}: grid {(gridHit ? hit.collider?.name + " at " + hit.distance : "nothing")}, trees {(treeHit ? tree.collider?.name + " at " + tree.distance : "nothing")}";
    }

    // A ray whose segment covers more cells than this walks the trees instead.
    private const int MaxGridRayCells = 12;

    private readonly record struct GridHit(Collider collider, float distance, Vector3 normal);

    /// <summary>
    /// A short ray that ignores triggers, answered from the grid: every solid collider whose box the segment's box
    /// meets is shape-tested, so the nearest distance is the trees' own. When two colliders are hit at exactly that
    /// distance, which one the trees report depends on their walk, so that ray is left to them (false). True with
    /// <paramref name="found"/> null when nothing is hit.
    /// </summary>
    private bool GridCast(Vector3 origin, Vector3 dir, float maxDistance, int layerMask, bool any, out GridHit? found)
    {
        found = null;
        if (!_grid.Built || !float.IsFinite(maxDistance)) return false;
        var end = origin + dir * maxDistance;
        var segMin = Vector3.Min(origin, end);
        var segMax = Vector3.Max(origin, end);
        if (_grid.Cells(segMin, segMax, out int x0, out int z0, out int x1, out int z1) > MaxGridRayCells) return false;
        var ray = new GridRay
        {
            Origin = origin,
            Dir = dir,
            MaxDistance = maxDistance,
            Lo = segMin - new Vector3(ColliderGrid.Slack),
            Hi = segMax + new Vector3(ColliderGrid.Slack),
            Mask = layerMask,
            Any = any,
            // Synced before every query, the grid holds only solid colliders and their layer bits as they are now;
            // otherwise each hit is asked of its collider as the trees' walk asks it.
            Live = !autoSyncTransforms,
            BestSlot = -1,
            BestT = float.PositiveInfinity,
            Tested0 = -1,
            Tested1 = -1,
            Tested2 = -1,
            Tested3 = -1,
        };
        var grid = _grid;
        var boxes = _boxes;
        for (int i = 0; i < grid.BigCount; i++)
        {
            int slot = grid.BigAt(i);
            ref var box = ref boxes[slot];
            if (ray.Meets(box.Min, box.Max, box.Layers) && ray.TestShape(slot, this)) goto done;
        }
        for (int z = z0; z <= z1; z++)
        {
            for (int x = x0; x <= x1; x++)
            {
                foreach (ref readonly var e in grid.Cell(x, z))
                {
                    int slot = e.Slot;
                    if (slot >= 0)
                    {
                        if (!ray.Meets(e.Min, e.Max, e.Layers)) continue;
                    }
                    else
                    {
                        slot = ~slot;
                        ref var box = ref boxes[slot];
                        if (!ray.Meets(box.Min, box.Max, box.Layers)) continue;
                    }
                    if (ray.TestShape(slot, this)) goto done;
                }
            }
        }
    done:
        if (ray.Ties > 1) return false;
        if (ray.BestSlot >= 0) found = new GridHit(_slots[ray.BestSlot]!, ray.BestT, ray.BestNormal);
        return true;
    }

    private struct GridRay
    {
        public Vector3 Origin, Dir, Lo, Hi;
        public float MaxDistance;
        public int Mask;
        public bool Any, Live;
        public int BestSlot;
        public float BestT;
        public Vector3 BestNormal;
        public int Ties;
        // The last slots shape-tested: a collider filed under several cells (a walker's own body, a wall) is met
        // once in each, and its test gives the same answer every time.
        public int Tested0, Tested1, Tested2, Tested3;

        /// <summary>Whether a box with these layer bits meets the segment's box, so that its shape is worth testing.</summary>
        [MethodImpl(MethodImplOptions.AggressiveInlining)]
        public readonly bool Meets(in Vector3 min, in Vector3 max, int layers) =>
            (layers & Mask) != 0
            && !(max.X < Lo.X || min.X > Hi.X || max.Z < Lo.Z || min.Z > Hi.Z || max.Y < Lo.Y || min.Y > Hi.Y);

        /// <summary>
        /// Shape-tests a slot whose box meets the segment; true once a yes-or-no ray has its answer. A slot tested
        /// again gives what it gave: a miss, or the distance already kept (no tie with itself), so it is skipped.
        /// Kept out of line so that the walk over the cells stays small.
        /// </summary>
        [MethodImpl(MethodImplOptions.NoInlining)]
        public bool TestShape(int slot, PhysicsWorld world)
        {
            if (slot == Tested0 || slot == Tested1 || slot == Tested2 || slot == Tested3) return false;
            Tested3 = Tested2;
            Tested2 = Tested1;
            Tested1 = Tested0;
            Tested0 = slot;
            if (!ShapeMath.Ray(world._shapes[slot], Origin, Dir, MaxDistance, out float t, out var n)) return false;
            if (Live)
            {
                var c = world._slots[slot];
                if (c is null || c.isTrigger || (Mask & (1 << c.gameObject.layer)) == 0) return false;
            }
            if (t < BestT)
            {
                BestSlot = slot;
                BestT = t;
                BestNormal = n;
                Ties = 1;
            }
            else if (t == BestT && slot != BestSlot)
            {
                Ties++;
            }
            return Any;
        }
    }

    public bool Raycast(Ray ray, out RaycastHit hit, float maxDistance = float.PositiveInfinity, int layerMask = Physics.DefaultRaycastLayers) =>
        Raycast(ray.origin, ray.direction, out hit, maxDistance, layerMask);

    public bool Linecast(Vector3 start, Vector3 end, int layerMask = Physics.DefaultRaycastLayers,
        QueryTriggerInteraction queryTriggerInteraction = QueryTriggerInteraction.UseGlobal)
    {
        var d = end - start;
        return Cast(start, d, out _, d.Length(), layerMask, queryTriggerInteraction, any: true);
    }

    /// <summary>A ray from start to end, limited to their distance. Equal points hit nothing.</summary>
    public bool Linecast(Vector3 start, Vector3 end, out RaycastHit hit, int layerMask = Physics.DefaultRaycastLayers,
        QueryTriggerInteraction queryTriggerInteraction = QueryTriggerInteraction.UseGlobal)
    {
        var d = end - start;
        return Raycast(start, d, out hit, d.Length(), layerMask, queryTriggerInteraction);
    }

    private struct OverlapVisitor : ITreeVisitor
    {
        public WorldShape Shape;
        public int Mask;
        public bool Triggers;
        public Collider[]? Results;
        public List<Collider>? List;
        public int Count;
        public Collider?[] Slots;

        public bool Visit(int payload)
        {
            var c = Slots[payload];
            if (c is null) return true;
            if (c.isTrigger && !Triggers) return true;
            if ((Mask & (1 << c.gameObject.layer)) == 0) return true;
            if (!ShapeMath.Overlap(Shape, c.shape)) return true;
            if (Results is not null)
            {
                Results[Count++] = c;
                return Count < Results.Length;
            }
            List!.Add(c);
            Count++;
            return true;
        }
    }

    private int Overlap(in WorldShape shape, Collider[]? results, List<Collider>? list, int layerMask, QueryTriggerInteraction q)
    {
        if (results is { Length: 0 }) return 0;
        SyncForQuery();
        var v = new OverlapVisitor { Shape = shape, Mask = layerMask, Triggers = HitsTriggers(q), Results = results, List = list, Slots = _slots };
        shape.GetAabb(out var min, out var max);
        var still = _still;
        still.Query(min, max, ref v, layerMask);
        if (results is null || v.Count < results.Length) _bodies.Query(min, max, ref v, layerMask);
        if (v.Triggers && (results is null || v.Count < results.Length)) _triggers.Query(min, max, ref v, layerMask);
        if (v.Triggers && (results is null || v.Count < results.Length)) _riders.Query(min, max, ref v, layerMask);
        return v.Count;
    }

    /// <summary>Colliders overlapping the sphere (a new array; use the NonAlloc form every frame).</summary>
    public Collider[] OverlapSphere(Vector3 position, float radius, int layerMask = Physics.AllLayers,
        QueryTriggerInteraction queryTriggerInteraction = QueryTriggerInteraction.UseGlobal)
    {
        var list = new List<Collider>();
        Overlap(WorldShape.Sphere(position, radius), null, list, layerMask, queryTriggerInteraction);
        return list.ToArray();
    }

    /// <summary>Writes overlapping colliders into <paramref name="results"/>; returns how many (at most its length).</summary>
    public int OverlapSphereNonAlloc(Vector3 position, float radius, Collider[] results, int layerMask = Physics.AllLayers,
        QueryTriggerInteraction queryTriggerInteraction = QueryTriggerInteraction.UseGlobal) =>
        Overlap(WorldShape.Sphere(position, radius), results, null, layerMask, queryTriggerInteraction);

    public Collider[] OverlapBox(Vector3 center, Vector3 halfExtents, Quaternion orientation, int layerMask = Physics.AllLayers,
        QueryTriggerInteraction queryTriggerInteraction = QueryTriggerInteraction.UseGlobal)
    {
        var list = new List<Collider>();
        Overlap(WorldShape.Box(center, orientation, halfExtents), null, list, layerMask, queryTriggerInteraction);
        return list.ToArray();
    }

    public int OverlapBoxNonAlloc(Vector3 center, Vector3 halfExtents, Collider[] results, Quaternion orientation,
        int layerMask = Physics.AllLayers, QueryTriggerInteraction queryTriggerInteraction = QueryTriggerInteraction.UseGlobal) =>
        Overlap(WorldShape.Box(center, orientation, halfExtents), results, null, layerMask, queryTriggerInteraction);

    public bool CheckSphere(Vector3 position, float radius, int layerMask = Physics.DefaultRaycastLayers,
        QueryTriggerInteraction queryTriggerInteraction = QueryTriggerInteraction.UseGlobal)
    {
        var one = _oneResult;
        bool any = Overlap(WorldShape.Sphere(position, radius), one, null, layerMask, queryTriggerInteraction) > 0;
        one[0] = null!;
        return any;
    }

    private readonly Collider[] _oneResult = new Collider[1];

    /// <summary>Every collider in the world, for debug drawing.</summary>
    public IReadOnlyList<Collider> AllColliders => _all;

    private static bool IsFinite(Vector3 v) => float.IsFinite(v.X) && float.IsFinite(v.Y) && float.IsFinite(v.Z);
}

/// <summary>A half-line from an origin along a unit direction.</summary>
public readonly struct Ray
{
    public Ray(Vector3 origin, Vector3 direction)
    {
        this.origin = origin;
        this.direction = direction.LengthSquared() > 0f ? Vector3.Normalize(direction) : Vector3.Zero;
    }

    public Vector3 origin { get; }
    public Vector3 direction { get; }
    public Vector3 GetPoint(float distance) => origin + direction * distance;
}
