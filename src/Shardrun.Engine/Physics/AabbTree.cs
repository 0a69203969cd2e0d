using System.Numerics;
using System.Runtime.CompilerServices;
using System.Runtime.Intrinsics;

namespace Shardrun.Engine;

/// <summary>
/// Dynamic bounding-volume tree over fattened boxes (insert, remove, move, ray and box queries).
/// Leaves carry an integer payload and a set of layer bits, every inner node the union of its leaves' bits, so a
/// query for some layers skips the subtrees that hold none of them; visitors are struct generics so queries never
/// allocate.
/// </summary>
// The walks keep their stacks on the call stack; zeroing a kilobyte of it on every query cost more than the
// walk itself for the short rays and boxes a frame is full of.
[System.Runtime.CompilerServices.SkipLocalsInit]
internal sealed class AabbTree
{
    private const int Null = -1;
    /// <summary>Margin added around a leaf so small moves do not restructure the tree.</summary>
    public const float Margin = 0.1f;

    // Each corner is followed by a child link, so a corner loads as one 16-byte vector whose fourth lane no box
    // test can fail on (see Outside).
    private struct Node
    {
        public Vector3 Min;
        public int Child1;
        public Vector3 Max;
        public int Child2;
        public int Parent; // doubles as the free-list link
        public int Height; // leaf 0, free -1
        public int Payload;
        public int Layers;
        public readonly bool IsLeaf => Child1 == Null;
    }

    private Node[] _nodes = new Node[64];
    private int _root = Null;
    private int _free;
    private int _count;

    public AabbTree() => Clear();

    public int Count => _count;

    /// <summary>Leaves inserted since the last full rebuild.</summary>
    public int ChangesSinceRebuild { get; private set; }

    /// <summary>Leaves reinserted by moves since the last full rebuild: each keeps the tree balanced, not tight.</summary>
    public int MovesSinceRebuild { get; private set; }

    /// <summary>Counts every change to the tree's shape or its leaves' fat boxes, so a copy of its leaves knows when it is out of date.</summary>
    public int Version { get; private set; }

    public void Clear()
    {
        Version++;
        _root = Null;
        ChangesSinceRebuild = 0;
        MovesSinceRebuild = 0;
        _count = 0;
        for (int i = 0; i < _nodes.Length; i++)
        {
            _nodes[i].Parent = i + 1 < _nodes.Length ? i + 1 : Null;
            _nodes[i].Height = -1;
        }
        _free = 0;
    }

    private int Allocate()
    {
        if (_free == Null)
        {
            int old = _nodes.Length;
            Array.Resize(ref _nodes, old * 2);
            for (int i = old; i < _nodes.Length; i++)
            {
                _nodes[i].Parent = i + 1 < _nodes.Length ? i + 1 : Null;
                _nodes[i].Height = -1;
            }
            _free = old;
        }
        int id = _free;
        _free = _nodes[id].Parent;
        _nodes[id] = new Node { Parent = Null, Child1 = Null, Child2 = Null, Height = 0, Payload = -1 };
        return id;
    }

    private void Release(int id)
    {
        _nodes[id].Height = -1;
        _nodes[id].Parent = _free;
        _free = id;
    }

    public Vector3 FatMin(int proxy) => _nodes[proxy].Min;

    /// <summary>Starts loading a leaf that a move is about to test.</summary>
    public unsafe void PrefetchLeaf(int proxy)
    {
        if ((uint)proxy < (uint)_nodes.Length && System.Runtime.Intrinsics.X86.Sse.IsSupported)
            System.Runtime.Intrinsics.X86.Sse.Prefetch0(Unsafe.AsPointer(ref _nodes[proxy]));
    }
    public Vector3 FatMax(int proxy) => _nodes[proxy].Max;

    public int PayloadOf(int proxy) => _nodes[proxy].Payload;

    public int LayersOf(int proxy) => _nodes[proxy].Layers;

    /// <summary>
    /// Writes the leaves in the order a <see cref="Query"/> that prunes nothing visits them and returns how many.
    /// A query that prunes visits the leaves it keeps in this same order, since leaving out a subtree moves no
    /// other leaf ahead of another.
    /// </summary>
    public int LeavesInQueryOrder(ref int[] proxies)
    {
        if (proxies.Length < _count) proxies = new int[_count];
        if (_root == Null) return 0;
        Span<int> stack = stackalloc int[MaxStack];
        int top = 0, n = 0;
        stack[top++] = _root;
        while (top > 0)
        {
            int id = stack[--top];
            ref var node = ref _nodes[id];
            if (node.IsLeaf)
            {
                proxies[n++] = id;
                continue;
            }
            stack[top++] = node.Child1;
            stack[top++] = node.Child2;
        }
        return n;
    }

    public int Insert(Vector3 min, Vector3 max, int payload, int layers = ~0)
    {
        int leaf = Allocate();
        _nodes[leaf].Min = min - new Vector3(Margin);
        _nodes[leaf].Max = max + new Vector3(Margin);
        _nodes[leaf].Payload = payload;
        _nodes[leaf].Layers = layers;
        InsertLeaf(leaf);
        _count++;
        ChangesSinceRebuild++;
        return leaf;
    }

    public void Remove(int proxy)
    {
        RemoveLeaf(proxy);
        Release(proxy);
        _count--;
    }

    /// <summary>A leaf's layer bits changed: the unions above it follow.</summary>
    public void SetLayers(int proxy, int layers)
    {
        if (_nodes[proxy].Layers == layers) return;
        Version++;
        _nodes[proxy].Layers = layers;
        for (int i = _nodes[proxy].Parent; i != Null; i = _nodes[i].Parent)
            _nodes[i].Layers = _nodes[_nodes[i].Child1].Layers | _nodes[_nodes[i].Child2].Layers;
    }

    /// <summary>How many steps of its last move a moving leaf's fat box reaches ahead.</summary>
    public const float Lookahead = 8f;

    /// <summary>
    /// Updates a leaf; returns true when its fat box had to be rebuilt. The new fat box also reaches
    /// <see cref="Lookahead"/> times <paramref name="displacement"/> (the last move) ahead, so a body walking on
    /// keeps its box for several steps; a jump longer than a unit (a teleport) predicts nothing.
    /// </summary>
    public bool Move(int proxy, Vector3 min, Vector3 max, Vector3 displacement = default)
    {
        ref var n = ref _nodes[proxy];
        if (n.Min.X <= min.X && n.Min.Y <= min.Y && n.Min.Z <= min.Z &&
            n.Max.X >= max.X && n.Max.Y >= max.Y && n.Max.Z >= max.Z)
        {
            return false;
        }
        MovesSinceRebuild++;
        RemoveLeaf(proxy);
        var fatMin = min - new Vector3(Margin);
        var fatMax = max + new Vector3(Margin);
        if (displacement.LengthSquared() < 1f)
        {
            var ahead = displacement * Lookahead;
            fatMin += Vector3.Min(ahead, Vector3.Zero);
            fatMax += Vector3.Max(ahead, Vector3.Zero);
        }
        _nodes[proxy].Min = fatMin;
        _nodes[proxy].Max = fatMax;
        InsertLeaf(proxy);
        return true;
    }

    /// <summary>
    /// Rebuilds the inner nodes top-down, splitting at the median along the widest spread of leaf centres.
    /// Incremental insertion of a whole stage's colliders leaves a tree with overlapping siblings; the
    /// rebuilt one is balanced and tight, which roughly halves the nodes a short query visits. Leaf ids
    /// (the proxies) stay the same.
    /// </summary>
    public void Rebuild()
    {
        Version++;
        ChangesSinceRebuild = 0;
        MovesSinceRebuild = 0;
        if (_count < 3) return;
        if (_leaves.Length < _count)
        {
            _leaves = new int[_count];
            _keys = new float[_count];
        }
        var leaves = _leaves;
        int n = 0;
        for (int i = 0; i < _nodes.Length; i++)
        {
            ref var node = ref _nodes[i];
            if (node.Height < 0) continue;
            if (node.IsLeaf) leaves[n++] = i;
            else Release(i);
        }
        _root = BuildRange(leaves, 0, n, Null);
    }

    // The rebuild's leaf list and sort keys, kept between rebuilds so that one allocates nothing.
    private int[] _leaves = [];
    private float[] _keys = [];

    private int BuildRange(int[] leaves, int start, int end, int parent)
    {
        if (end - start == 1)
        {
            _nodes[leaves[start]].Parent = parent;
            return leaves[start];
        }
        var cMin = new Vector3(float.PositiveInfinity);
        var cMax = new Vector3(float.NegativeInfinity);
        for (int i = start; i < end; i++)
        {
            var c = (_nodes[leaves[i]].Min + _nodes[leaves[i]].Max) * 0.5f;
            cMin = Vector3.Min(cMin, c);
            cMax = Vector3.Max(cMax, c);
        }
        var spread = cMax - cMin;
        int axis = spread.X >= spread.Y && spread.X >= spread.Z ? 0 : spread.Y >= spread.Z ? 1 : 2;
        int mid = (start + end) / 2;
        var nodes = _nodes;
        var keys = _keys;
        for (int i = start; i < end; i++)
        {
            ref var leaf = ref nodes[leaves[i]];
            keys[i] = axis == 0 ? leaf.Min.X + leaf.Max.X : axis == 1 ? leaf.Min.Y + leaf.Max.Y : leaf.Min.Z + leaf.Max.Z;
        }
        Array.Sort(keys, leaves, start, end - start);
        int id = Allocate();
        _nodes[id].Parent = parent;
        int left = BuildRange(leaves, start, mid, id);
        int right = BuildRange(leaves, mid, end, id);
        ref var nn = ref _nodes[id];
        nn.Child1 = left;
        nn.Child2 = right;
        nn.Min = Vector3.Min(_nodes[left].Min, _nodes[right].Min);
        nn.Max = Vector3.Max(_nodes[left].Max, _nodes[right].Max);
        nn.Layers = _nodes[left].Layers | _nodes[right].Layers;
        nn.Height = 1 + Math.Max(_nodes[left].Height, _nodes[right].Height);
        return id;
    }

    private static float Area(Vector3 min, Vector3 max)
    {
        var d = max - min;
        return 2f * (d.X * d.Y + d.Y * d.Z + d.Z * d.X);
    }

    private void InsertLeaf(int leaf)
    {
        Version++;
        if (_root == Null)
        {
            _root = leaf;
            _nodes[leaf].Parent = Null;
            return;
        }
        var lMin = _nodes[leaf].Min;
        var lMax = _nodes[leaf].Max;
        int index = _root;
        while (!_nodes[index].IsLeaf)
        {
            ref var n = ref _nodes[index];
            int c1 = n.Child1, c2 = n.Child2;
            float area = Area(n.Min, n.Max);
            float combined = Area(Vector3.Min(n.Min, lMin), Vector3.Max(n.Max, lMax));
            float cost = 2f * combined;
            float inherit = 2f * (combined - area);
            float cost1 = ChildCost(c1, lMin, lMax) + inherit;
            float cost2 = ChildCost(c2, lMin, lMax) + inherit;
            if (cost < cost1 && cost < cost2) break;
            index = cost1 < cost2 ? c1 : c2;
        }

        int sibling = index;
        int oldParent = _nodes[sibling].Parent;
        int newParent = Allocate();
        _nodes[newParent].Parent = oldParent;
        _nodes[newParent].Min = Vector3.Min(lMin, _nodes[sibling].Min);
        _nodes[newParent].Max = Vector3.Max(lMax, _nodes[sibling].Max);
        _nodes[newParent].Height = _nodes[sibling].Height + 1;
        _nodes[newParent].Layers = _nodes[sibling].Layers | _nodes[leaf].Layers;
        _nodes[newParent].Child1 = sibling;
        _nodes[newParent].Child2 = leaf;
        _nodes[sibling].Parent = newParent;
        _nodes[leaf].Parent = newParent;
        if (oldParent == Null)
        {
            _root = newParent;
        }
        else if (_nodes[oldParent].Child1 == sibling)
        {
            _nodes[oldParent].Child1 = newParent;
        }
        else
        {
            _nodes[oldParent].Child2 = newParent;
        }
        Refit(newParent);
    }

    private float ChildCost(int child, Vector3 lMin, Vector3 lMax)
    {
        ref var c = ref _nodes[child];
        float union = Area(Vector3.Min(c.Min, lMin), Vector3.Max(c.Max, lMax));
        return c.IsLeaf ? union : union - Area(c.Min, c.Max);
    }

    private void RemoveLeaf(int leaf)
    {
        Version++;
        if (leaf == _root)
        {
            _root = Null;
            return;
        }
        int parent = _nodes[leaf].Parent;
        int grand = _nodes[parent].Parent;
        int sibling = _nodes[parent].Child1 == leaf ? _nodes[parent].Child2 : _nodes[parent].Child1;
        if (grand == Null)
        {
            _root = sibling;
            _nodes[sibling].Parent = Null;
            Release(parent);
            return;
        }
        if (_nodes[grand].Child1 == parent) _nodes[grand].Child1 = sibling;
        else _nodes[grand].Child2 = sibling;
        _nodes[sibling].Parent = grand;
        Release(parent);
        Refit(grand);
    }

    private void Refit(int index)
    {
        while (index != Null)
        {
            index = Balance(index);
            ref var n = ref _nodes[index];
            ref var c1 = ref _nodes[n.Child1];
            ref var c2 = ref _nodes[n.Child2];
            n.Height = 1 + Math.Max(c1.Height, c2.Height);
            n.Min = Vector3.Min(c1.Min, c2.Min);
            n.Max = Vector3.Max(c1.Max, c2.Max);
            n.Layers = c1.Layers | c2.Layers;
            index = n.Parent;
        }
    }

    // Tree rotation that keeps the heights of a node's subtrees within one of each other.
    private int Balance(int a)
    {
        ref var na = ref _nodes[a];
        if (na.IsLeaf || na.Height < 2) return a;
        int b = na.Child1, c = na.Child2;
        int balance = _nodes[c].Height - _nodes[b].Height;
        if (balance > 1) return Rotate(a, c, b, isChild2: true);
        if (balance < -1) return Rotate(a, b, c, isChild2: false);
        return a;
    }

    // Promotes 'up' (a child of a) above a; 'other' is a's other child.
    private int Rotate(int a, int up, int other, bool isChild2)
    {
        int f = _nodes[up].Child1, g = _nodes[up].Child2;
        _nodes[up].Child1 = a;
        _nodes[up].Parent = _nodes[a].Parent;
        _nodes[a].Parent = up;
        int upParent = _nodes[up].Parent;
        if (upParent != Null)
        {
            if (_nodes[upParent].Child1 == a) _nodes[upParent].Child1 = up;
            else _nodes[upParent].Child2 = up;
        }
        else
        {
            _root = up;
        }

        int keep, move;
        if (_nodes[f].Height > _nodes[g].Height)
        {
            keep = f;
            move = g;
        }
        else
        {
            keep = g;
            move = f;
        }
        _nodes[up].Child2 = keep;
        if (isChild2) _nodes[a].Child2 = move;
        else _nodes[a].Child1 = move;
        _nodes[move].Parent = a;
        _ = other;

        ref var na = ref _nodes[a];
        na.Min = Vector3.Min(_nodes[na.Child1].Min, _nodes[na.Child2].Min);
        na.Max = Vector3.Max(_nodes[na.Child1].Max, _nodes[na.Child2].Max);
        na.Height = 1 + Math.Max(_nodes[na.Child1].Height, _nodes[na.Child2].Height);
        na.Layers = _nodes[na.Child1].Layers | _nodes[na.Child2].Layers;
        ref var nu = ref _nodes[up];
        nu.Min = Vector3.Min(na.Min, _nodes[keep].Min);
        nu.Max = Vector3.Max(na.Max, _nodes[keep].Max);
        nu.Layers = na.Layers | _nodes[keep].Layers;
        nu.Height = 1 + Math.Max(na.Height, _nodes[keep].Height);
        return up;
    }

    // Balanced trees stay shallow (height under 1.45·log2 n), so a walk never needs more than this many slots.
    private const int MaxStack = 256;

    /// <summary>Visits every leaf whose fat box overlaps the given box and that has one of the layer bits.</summary>
    public void Query<TVisitor>(Vector3 min, Vector3 max, ref TVisitor visitor, int layers = ~0) where TVisitor : struct, ITreeVisitor
    {
        if (_root == Null) return;
        Span<int> stack = stackalloc int[MaxStack];
        int top = 0;
        stack[top++] = _root;
        var nodes = _nodes;
        var qMin = Corner(min, float.NegativeInfinity);
        var qMax = Corner(max, float.PositiveInfinity);
        while (top > 0)
        {
            ref var n = ref nodes[stack[--top]];
            if (Outside(ref n, qMin, qMax) || (n.Layers & layers) == 0)
            {
                continue;
            }
            if (n.IsLeaf)
            {
                if (!visitor.Visit(n.Payload)) return;
            }
            else
            {
                stack[top++] = n.Child1;
                stack[top++] = n.Child2;
            }
        }
    }

    /// <summary>
    /// Visits leaves with one of the layer bits whose fat box the ray enters within the current limit. The visitor
    /// returns the new limit (its nearest hit so far), which prunes the rest of the walk.
    /// </summary>
    public void RayCast<TVisitor>(Vector3 origin, Vector3 dir, float maxDistance, ref TVisitor visitor, int layers = ~0) where TVisitor : struct, IRayVisitor
    {
        if (_root == Null) return;
        var inv = new Vector3(1f / dir.X, 1f / dir.Y, 1f / dir.Z);
        float limit = maxDistance;
        // A finite ray also culls by its own bounding box: cheap, and for the short movement rays nearly as
        // tight as the slab test, which is then left to the leaves.
        bool boxed = float.IsFinite(maxDistance);
        bool slabInner = !boxed || maxDistance > 4f;
        var end = origin + dir * (boxed ? maxDistance : 0f);
        var segMin = Vector3.Min(origin, end);
        var segMax = Vector3.Max(origin, end);
        var qMin = Corner(segMin, float.NegativeInfinity);
        var qMax = Corner(segMax, float.PositiveInfinity);
        if (slabInner)
        {
            NearestFirst(origin, inv, limit, boxed, qMin, qMax, ref visitor, layers);
            return;
        }
        Span<int> stack = stackalloc int[MaxStack];
        int top = 0;
        stack[top++] = _root;
        var nodes = _nodes;
        while (top > 0)
        {
            ref var n = ref nodes[stack[--top]];
            if ((n.Layers & layers) == 0 || (boxed && Outside(ref n, qMin, qMax)))
            {
                continue;
            }
            if (n.IsLeaf)
            {
                if (!RayAabb(origin, inv, n.Min, n.Max, limit)) continue;
                limit = visitor.Visit(n.Payload, limit);
                if (limit <= 0f) return;
            }
            else
            {
                if (slabInner && !RayAabb(origin, inv, n.Min, n.Max, limit)) continue;
                stack[top++] = n.Child1;
                stack[top++] = n.Child2;
            }
        }
    }

    /// <summary>
    /// The walk for long rays: of two children the one the ray enters first is walked first, and a subtree the ray
    /// enters beyond the nearest hit so far is skipped when it comes off the stack, so a line of sight across the
    /// stage stops looking once it has met the first wall.
    /// </summary>
    private void NearestFirst<TVisitor>(Vector3 origin, Vector3 inv, float limit, bool boxed, Vector128<float> segMin, Vector128<float> segMax, ref TVisitor visitor, int layers)
        where TVisitor : struct, IRayVisitor
    {
        var nodes = _nodes;
        var ray = new Slabs(origin, inv, boxed, segMin, segMax);
        if ((nodes[_root].Layers & layers) == 0 || !ray.Enter(ref nodes[_root], limit, out float rootEntry)) return;
        Span<int> stack = stackalloc int[MaxStack];
        Span<float> entry = stackalloc float[MaxStack];
        int top = 0;
        stack[top] = _root;
        entry[top++] = rootEntry;
        while (top > 0)
        {
            --top;
            if (entry[top] > limit) continue;
            ref var n = ref nodes[stack[top]];
            if (n.IsLeaf)
            {
                limit = visitor.Visit(n.Payload, limit);
                if (limit <= 0f) return;
                continue;
            }
            int c1 = n.Child1, c2 = n.Child2;
            float t1 = 0f, t2 = 0f;
            bool in1, in2;
            if (Vector256.IsHardwareAccelerated)
            {
                int both = ray.EnterBoth(ref nodes[c1], ref nodes[c2], limit, out t1, out t2);
                in1 = (both & 1) != 0 && (nodes[c1].Layers & layers) != 0;
                in2 = (both & 2) != 0 && (nodes[c2].Layers & layers) != 0;
            }
            else
            {
                in1 = (nodes[c1].Layers & layers) != 0 && ray.Enter(ref nodes[c1], limit, out t1);
                in2 = (nodes[c2].Layers & layers) != 0 && ray.Enter(ref nodes[c2], limit, out t2);
            }
            if (in1 && in2)
            {
                // The nearer goes on top.
                if (t1 <= t2)
                {
                    stack[top] = c2; entry[top++] = t2;
                    stack[top] = c1; entry[top++] = t1;
                }
                else
                {
                    stack[top] = c1; entry[top++] = t1;
                    stack[top] = c2; entry[top++] = t2;
                }
            }
            else if (in1)
            {
                stack[top] = c1; entry[top++] = t1;
            }
            else if (in2)
            {
                stack[top] = c2; entry[top++] = t2;
            }
        }
    }

    /// <summary>
    /// A ray's slab test on all three axes at once, set up once a ray. It answers exactly as the scalar
    /// <see cref="Enter"/> does, NaNs and all: each lane's near and far are picked with the same comparison, a NaN
    /// lane is passed over as the scalar test's comparisons pass it over, and an axis the ray runs parallel to
    /// (an infinite inverse) is a containment test on the origin, its slab lane made NaN so it counts for nothing.
    /// The entry distance only ever meets comparisons, so the sign of a zero entry does not matter.
    /// </summary>
    private readonly struct Slabs
    {
        private readonly Vector128<float> _origin;
        private readonly Vector128<float> _inv;
        private readonly Vector128<float> _parallel; // all-ones lanes on the axes tested by containment
        private readonly Vector128<float> _qMin, _qMax;
        private readonly bool _allParallel; // no slab left, so not even the limit is compared
        // The same set twice over for the two-box test, built once a ray rather than once a node.
        private readonly Vector256<float> _origin2, _inv2, _parallel2, _qMin2, _qMax2;

        public Slabs(Vector3 origin, Vector3 inv, bool boxed, Vector128<float> segMin, Vector128<float> segMax)
        {
            _origin = Vector128.Create(origin.X, origin.Y, origin.Z, 0f);
            var inv4 = Vector128.Create(inv.X, inv.Y, inv.Z, float.NaN);
            var infinite = Vector128.Equals(Vector128.Abs(inv4), Vector128.Create(float.PositiveInfinity));
            _inv = Vector128.ConditionalSelect(infinite, Vector128.Create(float.NaN), inv4);
            _parallel = infinite;
            _allParallel = (infinite.ExtractMostSignificantBits() & 7) == 7;
            // An unbounded ray culls by nothing: no box lies beyond the infinities.
            _qMin = boxed ? segMin : Vector128.Create(float.NegativeInfinity);
            _qMax = boxed ? segMax : Vector128.Create(float.PositiveInfinity);
            _origin2 = Vector256.Create(_origin, _origin);
            _inv2 = Vector256.Create(_inv, _inv);
            _parallel2 = Vector256.Create(_parallel, _parallel);
            _qMin2 = Vector256.Create(_qMin, _qMin);
            _qMax2 = Vector256.Create(_qMax, _qMax);
        }

        [MethodImpl(MethodImplOptions.AggressiveInlining)]
        public bool Enter(ref Node n, float limit, out float tEnter)
        {
            var nMin = Vector128.LoadUnsafe(ref Unsafe.As<Vector3, float>(ref n.Min));
            var nMax = Vector128.LoadUnsafe(ref Unsafe.As<Vector3, float>(ref n.Max));
            var apart = Vector128.LessThan(nMax, _qMin) | Vector128.GreaterThan(nMin, _qMax)
                | Vector128.AndNot(_parallel, Vector128.GreaterThanOrEqual(_origin, nMin) & Vector128.LessThanOrEqual(_origin, nMax));
            var a = (nMin - _origin) * _inv;
            var b = (nMax - _origin) * _inv;
            // Near and far as the scalar swap picks them; then a NaN lane becomes 0 or the limit, which no
            // maximum or minimum of them can feel.
            var near = Greater(Lesser(b, a), Vector128<float>.Zero);
            var far = Lesser(Greater(a, b), Vector128.Create(limit));
            near = Greater(near, Vector128.Shuffle(near, Vector128.Create(2, 3, 0, 1)));
            near = Greater(near, Vector128.Shuffle(near, Vector128.Create(1, 0, 3, 2)));
            far = Lesser(far, Vector128.Shuffle(far, Vector128.Create(2, 3, 0, 1)));
            far = Lesser(far, Vector128.Shuffle(far, Vector128.Create(1, 0, 3, 2)));
            tEnter = near.ToScalar();
            return apart.ExtractMostSignificantBits() == 0 && (tEnter <= far.ToScalar() || _allParallel);
        }

        /// <summary>
        /// Both children at once, one in each half of a 256-bit vector: the same lanes, comparisons and folds as
        /// <see cref="Enter"/>, so each half answers as it would alone. Bit 0 is the first's hit, bit 1 the second's.
        /// </summary>
        [MethodImpl(MethodImplOptions.AggressiveInlining)]
        public int EnterBoth(ref Node n1, ref Node n2, float limit, out float t1, out float t2)
        {
            var nMin = Vector256.Create(Vector128.LoadUnsafe(ref Unsafe.As<Vector3, float>(ref n1.Min)), Vector128.LoadUnsafe(ref Unsafe.As<Vector3, float>(ref n2.Min)));
            var nMax = Vector256.Create(Vector128.LoadUnsafe(ref Unsafe.As<Vector3, float>(ref n1.Max)), Vector128.LoadUnsafe(ref Unsafe.As<Vector3, float>(ref n2.Max)));
            var origin = _origin2;
            var inv = _inv2;
            var apart = Vector256.LessThan(nMax, _qMin2) | Vector256.GreaterThan(nMin, _qMax2)
                | Vector256.AndNot(_parallel2, Vector256.GreaterThanOrEqual(origin, nMin) & Vector256.LessThanOrEqual(origin, nMax));
            var a = (nMin - origin) * inv;
            var b = (nMax - origin) * inv;
            var near = Greater(Lesser(b, a), Vector256<float>.Zero);
            var far = Lesser(Greater(a, b), Vector256.Create(limit));
            near = Greater(near, Vector256.Shuffle(near, Vector256.Create(2, 3, 0, 1, 6, 7, 4, 5)));
            near = Greater(near, Vector256.Shuffle(near, Vector256.Create(1, 0, 3, 2, 5, 4, 7, 6)));
            far = Lesser(far, Vector256.Shuffle(far, Vector256.Create(2, 3, 0, 1, 6, 7, 4, 5)));
            far = Lesser(far, Vector256.Shuffle(far, Vector256.Create(1, 0, 3, 2, 5, 4, 7, 6)));
            // Lanes 0 and 4 hold each box's entry and exit.
            var within = Vector256.LessThanOrEqual(near, far).ExtractMostSignificantBits();
            uint bits = apart.ExtractMostSignificantBits();
            t1 = near.ToScalar();
            t2 = near.GetElement(4);
            int inside = ((bits & 0x0F) == 0 ? 1 : 0) | ((bits & 0xF0) == 0 ? 2 : 0);
            return inside & (_allParallel ? 3 : (int)((within & 1) | ((within >> 3) & 2)));
        }

        [MethodImpl(MethodImplOptions.AggressiveInlining)]
        private static Vector256<float> Lesser(Vector256<float> a, Vector256<float> b) =>
            System.Runtime.Intrinsics.X86.Avx.IsSupported ? System.Runtime.Intrinsics.X86.Avx.Min(a, b) : Vector256.ConditionalSelect(Vector256.LessThan(a, b), a, b);

        [MethodImpl(MethodImplOptions.AggressiveInlining)]
        private static Vector256<float> Greater(Vector256<float> a, Vector256<float> b) =>
            System.Runtime.Intrinsics.X86.Avx.IsSupported ? System.Runtime.Intrinsics.X86.Avx.Max(a, b) : Vector256.ConditionalSelect(Vector256.GreaterThan(a, b), a, b);

        // a where a < b else b (and b where a > b else b): the two comparisons the scalar test makes, NaN to b.
        [MethodImpl(MethodImplOptions.AggressiveInlining)]
        private static Vector128<float> Lesser(Vector128<float> a, Vector128<float> b) =>
            System.Runtime.Intrinsics.X86.Sse.IsSupported ? System.Runtime.Intrinsics.X86.Sse.Min(a, b) : Vector128.ConditionalSelect(Vector128.LessThan(a, b), a, b);

        [MethodImpl(MethodImplOptions.AggressiveInlining)]
        private static Vector128<float> Greater(Vector128<float> a, Vector128<float> b) =>
            System.Runtime.Intrinsics.X86.Sse.IsSupported ? System.Runtime.Intrinsics.X86.Sse.Max(a, b) : Vector128.ConditionalSelect(Vector128.GreaterThan(a, b), a, b);
    }

    /// <summary>
    /// The long walk's tests of two boxes (one at a time, and both at once) beside the scalar tests they stand for,
    /// for tests to hold side by side: each is a hit and the entry distance for either box.
    /// </summary>
    internal static ((bool Hit, float Entry) Lanes, (bool Hit, float Entry) Both, (bool Hit, float Entry) Scalar)[] CompareEnter(
        Vector3 origin, Vector3 dir, float limit, bool boxed, (Vector3 Min, Vector3 Max) first, (Vector3 Min, Vector3 Max) second)
    {
        var inv = new Vector3(1f / dir.X, 1f / dir.Y, 1f / dir.Z);
        var end = origin + dir * (boxed ? limit : 0f);
        var qMin = Corner(Vector3.Min(origin, end), float.NegativeInfinity);
        var qMax = Corner(Vector3.Max(origin, end), float.PositiveInfinity);
        var slabs = new Slabs(origin, inv, boxed, qMin, qMax);
        Node[] nodes = [new Node { Min = first.Min, Max = first.Max, Child1 = Null, Child2 = Null }, new Node { Min = second.Min, Max = second.Max, Child1 = 7, Child2 = 9 }];
        int both = slabs.EnterBoth(ref nodes[0], ref nodes[1], limit, out float both1, out float both2);
        var result = new ((bool, float), (bool, float), (bool, float))[2];
        for (int i = 0; i < 2; i++)
        {
            bool lanes = slabs.Enter(ref nodes[i], limit, out float lanesEntry);
            float scalarEntry = 0f;
            bool scalar = (!boxed || !Outside(ref nodes[i], qMin, qMax)) && Enter(origin, inv, nodes[i].Min, nodes[i].Max, limit, out scalarEntry);
            result[i] = ((lanes, lanesEntry), ((both & (1 << i)) != 0, i == 0 ? both1 : both2), (scalar, scalarEntry));
        }
        return result;
    }

    /// <summary>A query box's corner as a vector; the fourth lane is the infinity no node's fourth lane passes.</summary>
    private static Vector128<float> Corner(Vector3 v, float fourth) => Vector128.Create(v.X, v.Y, v.Z, fourth);

    /// <summary>
    /// Whether a node's box lies apart from the query box: some max below the query's min or some min above its
    /// max, the six comparisons of a scalar test at once. The nodes' fourth lanes hold child links, and no value
    /// is below minus infinity or above infinity, so they never count.
    /// </summary>
    [System.Runtime.CompilerServices.MethodImpl(System.Runtime.CompilerServices.MethodImplOptions.AggressiveInlining)]
    private static bool Outside(ref Node n, Vector128<float> qMin, Vector128<float> qMax)
    {
        var nMin = Vector128.LoadUnsafe(ref Unsafe.As<Vector3, float>(ref n.Min));
        var nMax = Vector128.LoadUnsafe(ref Unsafe.As<Vector3, float>(ref n.Max));
        return (Vector128.LessThan(nMax, qMin) | Vector128.GreaterThan(nMin, qMax)).ExtractMostSignificantBits() != 0;
    }

    [System.Runtime.CompilerServices.MethodImpl(System.Runtime.CompilerServices.MethodImplOptions.AggressiveInlining)]
    private static bool Enter(Vector3 o, Vector3 inv, Vector3 min, Vector3 max, float limit, out float tEnter)
    {
        float tMin = 0f, tMax = limit;
        bool hit = Slab(o.X, inv.X, min.X, max.X, ref tMin, ref tMax)
            && Slab(o.Y, inv.Y, min.Y, max.Y, ref tMin, ref tMax)
            && Slab(o.Z, inv.Z, min.Z, max.Z, ref tMin, ref tMax);
        tEnter = tMin;
        return hit;
    }

    [System.Runtime.CompilerServices.MethodImpl(System.Runtime.CompilerServices.MethodImplOptions.AggressiveInlining)]
    private static bool RayAabb(Vector3 o, Vector3 inv, Vector3 min, Vector3 max, float limit)
    {
        float tMin = 0f, tMax = limit;
        if (!Slab(o.X, inv.X, min.X, max.X, ref tMin, ref tMax)) return false;
        if (!Slab(o.Y, inv.Y, min.Y, max.Y, ref tMin, ref tMax)) return false;
        return Slab(o.Z, inv.Z, min.Z, max.Z, ref tMin, ref tMax);
    }

    [System.Runtime.CompilerServices.MethodImpl(System.Runtime.CompilerServices.MethodImplOptions.AggressiveInlining)]
    private static bool Slab(float o, float inv, float min, float max, ref float tMin, ref float tMax)
    {
        if (float.IsInfinity(inv)) return o >= min && o <= max;
        float t1 = (min - o) * inv, t2 = (max - o) * inv;
        if (t1 > t2) (t1, t2) = (t2, t1);
        if (t1 > tMin) tMin = t1;
        if (t2 < tMax) tMax = t2;
        return tMin <= tMax;
    }

    /// <summary>Checks structure invariants; used by tests.</summary>
    internal void Validate()
    {
        if (_root == Null) return;
        int leaves = ValidateNode(_root, Null);
        if (leaves != _count) throw new InvalidOperationException($"tree holds {leaves} leaves, expected {_count}");
    }

    private int ValidateNode(int id, int parent)
    {
        ref var n = ref _nodes[id];
        if (n.Parent != parent) throw new InvalidOperationException("bad parent link");
        if (n.IsLeaf) return 1;
        ref var a = ref _nodes[n.Child1];
        ref var b = ref _nodes[n.Child2];
        if (n.Height != 1 + Math.Max(a.Height, b.Height)) throw new InvalidOperationException("bad height");
        if (Math.Abs(a.Height - b.Height) > 1) throw new InvalidOperationException("unbalanced");
        if (Vector3.Min(a.Min, b.Min) != n.Min || Vector3.Max(a.Max, b.Max) != n.Max) throw new InvalidOperationException("bad box");
        return ValidateNode(n.Child1, id) + ValidateNode(n.Child2, id);
    }
}

internal interface ITreeVisitor
{
    /// <summary>Returns false to stop the query.</summary>
    bool Visit(int payload);
}

internal interface IRayVisitor
{
    /// <summary>Returns the new distance limit; 0 stops the walk.</summary>
    float Visit(int payload, float limit);
}
