using System.Numerics;

namespace Shardrun.Engine;

/// <summary>
/// A tree's leaves filed by the cells of a flat grid that their fat boxes cover, for box queries against a tree that
/// seldom changes (the stage's still colliders and the still triggers, which every moved body's candidate search
/// looks through). A query gathers the leaves of its cells and visits them in the order the tree's own walk would
/// (each leaf's place in a walk that prunes nothing), so the answer is the tree's, leaf for leaf and in its order,
/// from a few cells side by side instead of a walk down scattered nodes. The copy is made again once the tree has
/// stayed unchanged for a while; until then, and for a box or a leaf that is not finite, queries walk the tree.
/// </summary>
internal sealed class LeafGrid
{
    private const int MaxCellsPerSide = 256;
    // A leaf covering more cells than this is kept on one list that every query looks at.
    private const int MaxCellsPerLeaf = 1024;
    // Queries that find the tree unchanged since the last one before it is copied: a tree edited every few queries
    // (a door moving through the still colliders) is walked instead of copied over and over.
    private const int QuietQueriesBeforeBuild = 32;

    private readonly AabbTree _tree;
    private int _builtVersion = -1;
    private bool _usable;
    private int _seenVersion = -1;
    private int _quietQueries;

    private GridFrame _frame;
    private int[] _cellStart = [];
    private Entry[] _entries = [];
    private Entry[] _big = [];
    private int _bigCount;
    // By rank (the leaf's place in the tree's walk): its payload, and the stamp of the last query that took it.
    private int[] _payloads = [];
    private int[] _stamps = [];
    private int _stamp;
    private int[] _leaves = [];
    private int[] _gathered = new int[32];

    private struct Entry
    {
        public Vector3 Min;
        public int Rank;
        public Vector3 Max;
        public int Layers;
    }

    public LeafGrid(AabbTree tree) => _tree = tree;

    /// <summary>Builds made so far, for tests.</summary>
    internal int builds;

    /// <summary>Visits what <see cref="AabbTree.Query"/> would, in its order.</summary>
    public void Query<TVisitor>(Vector3 min, Vector3 max, ref TVisitor visitor, int layers = ~0) where TVisitor : struct, ITreeVisitor
    {
        if (!Ready() || !Finite(min) || !Finite(max))
        {
            _tree.Query(min, max, ref visitor, layers);
            return;
        }
        int n = Gather(min, max, layers);
        var gathered = _gathered.AsSpan(0, n);
        if (n > 1) Sort(gathered);
        foreach (int rank in gathered)
            if (!visitor.Visit(_payloads[rank])) return;
    }

    private bool Ready()
    {
        int version = _tree.Version;
        if (_builtVersion == version) return _usable;
        if (_seenVersion != version)
        {
            _seenVersion = version;
            _quietQueries = 0;
        }
        if (++_quietQueries < QuietQueriesBeforeBuild) return false;
        Build();
        return _usable;
    }

    private static bool Finite(Vector3 v) => float.IsFinite(v.X) && float.IsFinite(v.Y) && float.IsFinite(v.Z);

    private void Build()
    {
        builds++;
        _builtVersion = _tree.Version;
        _usable = false;
        int count = _tree.LeavesInQueryOrder(ref _leaves);
        var leaves = _leaves;
        // An ancestor's box holds its leaves' boxes exactly only when they are finite; a walk past a leaf that is
        // not finite is the tree's to make.
        float minX = float.PositiveInfinity, minZ = float.PositiveInfinity, maxX = float.NegativeInfinity, maxZ = float.NegativeInfinity;
        for (int i = 0; i < count; i++)
        {
            var lo = _tree.FatMin(leaves[i]);
            var hi = _tree.FatMax(leaves[i]);
            if (!Finite(lo) || !Finite(hi)) return;
            minX = MathF.Min(minX, lo.X);
            minZ = MathF.Min(minZ, lo.Z);
            maxX = MathF.Max(maxX, hi.X);
            maxZ = MathF.Max(maxZ, hi.Z);
        }
        if (count == 0) minX = minZ = maxX = maxZ = 0f;
        _frame.Lay(minX, minZ, maxX, maxZ, 2f, MaxCellsPerSide);
        int cells = _frame.nx * _frame.nz;
        if (_cellStart.Length < cells + 1) _cellStart = new int[cells + 1];
        else Array.Clear(_cellStart);
        if (_payloads.Length < count)
        {
            _payloads = new int[count];
            _stamps = new int[count];
        }
        else Array.Clear(_stamps);
        _stamp = 0;

        // Counted, then filed: each cell's entries lie side by side, in rank order.
        _bigCount = 0;
        for (int rank = 0; rank < count; rank++)
        {
            CellRange(_tree.FatMin(leaves[rank]), _tree.FatMax(leaves[rank]), out int x0, out int z0, out int x1, out int z1);
            if ((x1 - x0 + 1) * (z1 - z0 + 1) > MaxCellsPerLeaf) { _bigCount++; continue; }
            for (int z = z0; z <= z1; z++)
                for (int x = x0; x <= x1; x++) _cellStart[z * _frame.nx + x + 1]++;
        }
        for (int i = 0; i < cells; i++) _cellStart[i + 1] += _cellStart[i];
        int total = _cellStart[cells];
        if (_entries.Length < total) _entries = new Entry[total];
        if (_big.Length < _bigCount) _big = new Entry[_bigCount];
        var fill = _cellStart.AsSpan(0, cells).ToArray();
        int big = 0;
        for (int rank = 0; rank < count; rank++)
        {
            int leaf = leaves[rank];
            _payloads[rank] = _tree.PayloadOf(leaf);
            var e = new Entry { Min = _tree.FatMin(leaf), Max = _tree.FatMax(leaf), Rank = rank, Layers = _tree.LayersOf(leaf) };
            CellRange(e.Min, e.Max, out int x0, out int z0, out int x1, out int z1);
            if ((x1 - x0 + 1) * (z1 - z0 + 1) > MaxCellsPerLeaf) { _big[big++] = e; continue; }
            for (int z = z0; z <= z1; z++)
                for (int x = x0; x <= x1; x++) _entries[fill[z * _frame.nx + x]++] = e;
        }
        _usable = true;
    }

    private void CellRange(Vector3 min, Vector3 max, out int x0, out int z0, out int x1, out int z1)
    {
        x0 = _frame.CellX(min.X);
        z0 = _frame.CellZ(min.Z);
        x1 = _frame.CellX(max.X);
        z1 = _frame.CellZ(max.Z);
    }

    private int Gather(Vector3 min, Vector3 max, int layers)
    {
        int stamp = ++_stamp;
        if (stamp <= 0)
        {
            Array.Clear(_stamps);
            stamp = _stamp = 1;
        }
        int n = 0;
        for (int i = 0; i < _bigCount; i++) n = Take(in _big[i], min, max, layers, stamp, n);
        CellRange(min, max, out int x0, out int z0, out int x1, out int z1);
        var entries = _entries;
        for (int z = z0; z <= z1; z++)
        {
            int row = z * _frame.nx;
            for (int i = _cellStart[row + x0], end = _cellStart[row + x1 + 1]; i < end; i++) n = Take(in entries[i], min, max, layers, stamp, n);
        }
        return n;
    }

    // The test the tree's walk makes at a leaf; every ancestor of a finite leaf that passes passes it too.
    private int Take(in Entry e, Vector3 min, Vector3 max, int layers, int stamp, int n)
    {
        if (e.Max.X < min.X || e.Min.X > max.X || e.Max.Z < min.Z || e.Min.Z > max.Z || e.Max.Y < min.Y || e.Min.Y > max.Y) return n;
        if ((e.Layers & layers) == 0 || _stamps[e.Rank] == stamp) return n;
        _stamps[e.Rank] = stamp;
        if (n == _gathered.Length) Array.Resize(ref _gathered, n * 2);
        _gathered[n] = e.Rank;
        return n + 1;
    }

    private static void Sort(Span<int> ranks)
    {
        if (ranks.Length > 24)
        {
            ranks.Sort();
            return;
        }
        for (int i = 1; i < ranks.Length; i++)
        {
            int v = ranks[i], j = i - 1;
            while (j >= 0 && ranks[j] > v)
            {
                ranks[j + 1] = ranks[j];
                j--;
            }
            ranks[j + 1] = v;
        }
    }
}
