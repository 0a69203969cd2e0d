using System.Numerics;

namespace Shardrun.Engine;

/// <summary>
/// The solid colliders (walls, floors and bodies; not triggers) by the cells of a flat grid over the stage that their
/// boxes cover. A short ray looks at the few colliders in the cells its segment crosses instead of walking down two
/// trees, and a body stepping inside its cells costs nothing here. The grid only narrows the search: the answer is
/// still each collider's own shape test, so it equals the trees' (see <see cref="PhysicsWorld"/>'s queries).
/// Each cell's entries lie side by side in one pool; a still collider's entry carries its box and layer bits, so
/// a ray passes over the walls and floors of its cells without reaching any other array. A body's entry holds only
/// its slot (its box is read from the world's slot boxes), so a body walking inside its cells changes nothing here.
/// </summary>
internal sealed class ColliderGrid
{
    /// <summary>Cells a side at most, whatever the stage's size: the cell grows instead.</summary>
    public const int MaxCellsPerSide = 512;
    /// <summary>A collider covering more cells than this is kept on one list that every query looks at.</summary>
    private const int MaxCellsPerCollider = 4096;
    /// <summary>Boxes grow by this before they are put in cells, so a hit rounded onto a cell edge is never missed.</summary>
    public const float Slack = 0.05f;
    // Room left in each cell when the grid is laid, for bodies walking in, before the cell has to move to the end.
    private const int CellRoom = 2;

    private GridFrame _frame;
    // Each cell's run of entries in the pool: where it starts, how many it holds and how many fit.
    private CellRun[] _runs = [];
    private Entry[] _pool = [];
    private int _poolUsed;
    // Per slot: the cell range it is filed under, or X0 = -1 when on the big list, -2 when absent.
    private Range[] _range = [];
    private readonly List<int> _big = new();

    /// <summary>One collider in a cell: a still one's box and layer bits, or a body's slot negated (~slot).</summary>
    public struct Entry
    {
        public Vector3 Min;
        public int Slot;
        public Vector3 Max;
        public int Layers;
    }

    private struct CellRun
    {
        public int Start, Count, Capacity;
    }

    private struct Range
    {
        public int X0, Z0, X1, Z1;
        public bool Boxed;
    }

    private const int Absent = -2;
    private const int OnBigList = -1;

    public bool Built => _frame.nx > 0;

    /// <summary>Starts loading the cell range a slot is filed under, which the next filing compares.</summary>
    public unsafe void PrefetchSlot(int slot)
    {
        if ((uint)slot < (uint)_range.Length && System.Runtime.Intrinsics.X86.Sse.IsSupported)
            System.Runtime.Intrinsics.X86.Sse.Prefetch0(System.Runtime.CompilerServices.Unsafe.AsPointer(ref _range[slot]));
    }

    public int BigCount => _big.Count;

    public int BigAt(int i) => _big[i];

    /// <summary>
    /// Empties the grid and lays it over the given ground extent (x and z). Slots are then counted in with
    /// <see cref="Reserve"/>, the cells laid out with <see cref="Layout"/> and filed with <see cref="Set"/>.
    /// </summary>
    public void Reset(float minX, float minZ, float maxX, float maxZ, int slotCapacity)
    {
        if (!(float.IsFinite(minX) && float.IsFinite(minZ) && float.IsFinite(maxX) && float.IsFinite(maxZ)) || maxX < minX || maxZ < minZ)
        {
            minX = minZ = 0f;
            maxX = maxZ = 1f;
        }
        _frame.Lay(minX, minZ, maxX, maxZ, 1f, MaxCellsPerSide);
        int n = _frame.nx * _frame.nz;
        if (_runs.Length < n) _runs = new CellRun[n];
        else Array.Clear(_runs);
        _poolUsed = 0;
        _big.Clear();
        if (_range.Length < slotCapacity) _range = new Range[slotCapacity];
        for (int i = 0; i < _range.Length; i++) _range[i].X0 = Absent;
    }

    /// <summary>Counts a box that <see cref="Set"/> will file, so that its cells get room for it when laid out.</summary>
    public void Reserve(Vector3 min, Vector3 max)
    {
        if (!Built || !CellRange(min, max, out var r)) return;
        for (int z = r.Z0; z <= r.Z1; z++)
            for (int x = r.X0; x <= r.X1; x++) _runs[z * _frame.nx + x].Capacity++;
    }

    /// <summary>Gives every cell its run of the pool, side by side, with the room counted for it.</summary>
    public void Layout()
    {
        int total = 0;
        int n = _frame.nx * _frame.nz;
        for (int i = 0; i < n; i++)
        {
            ref var run = ref _runs[i];
            if (run.Capacity > 0) run.Capacity += CellRoom;
            run.Start = total;
            run.Count = 0;
            total += run.Capacity;
        }
        if (_pool.Length < total) _pool = new Entry[total];
        _poolUsed = total;
    }

    public void Clear()
    {
        _frame.nx = _frame.nz = 0;
        _poolUsed = 0;
        _big.Clear();
        for (int i = 0; i < _range.Length; i++) _range[i].X0 = Absent;
    }

    // The cells a box is filed under; false when it belongs on the big list instead.
    private bool CellRange(Vector3 min, Vector3 max, out Range r)
    {
        r = default;
        if (!(float.IsFinite(min.X) && float.IsFinite(min.Z) && float.IsFinite(max.X) && float.IsFinite(max.Z))) return false;
        r = new Range { X0 = _frame.CellX(min.X - Slack), Z0 = _frame.CellZ(min.Z - Slack), X1 = _frame.CellX(max.X + Slack), Z1 = _frame.CellZ(max.Z + Slack) };
        return (r.X1 - r.X0 + 1) * (r.Z1 - r.Z0 + 1) <= MaxCellsPerCollider;
    }

    /// <summary>
    /// Files a slot under the cells its box covers, moving it when they changed. A boxed entry (a still collider)
    /// carries the box and layer bits, and is written again whenever this is called; an unboxed one (a body) holds
    /// only the slot.
    /// </summary>
    public void Set(int slot, Vector3 min, Vector3 max, int layers, bool boxed)
    {
        if (!Built) return;
        if (slot >= _range.Length)
        {
            int old = _range.Length;
            Array.Resize(ref _range, Math.Max(slot + 1, old * 2));
            for (int i = old; i < _range.Length; i++) _range[i].X0 = Absent;
        }
        if (!CellRange(min, max, out var want)) want = new Range { X0 = OnBigList };
        want.Boxed = boxed && want.X0 != OnBigList;
        ref var have = ref _range[slot];
        bool same = have.X0 == want.X0 && have.Boxed == want.Boxed
            && (want.X0 == OnBigList || (have.Z0 == want.Z0 && have.X1 == want.X1 && have.Z1 == want.Z1));
        if (same)
        {
            if (want.Boxed) Rewrite(slot, want, min, max, layers);
            return;
        }
        Remove(slot);
        have = want;
        if (want.X0 == OnBigList)
        {
            _big.Add(slot);
            return;
        }
        var entry = want.Boxed ? new Entry { Min = min, Max = max, Slot = slot, Layers = layers } : new Entry { Slot = ~slot };
        for (int z = want.Z0; z <= want.Z1; z++)
        {
            for (int x = want.X0; x <= want.X1; x++)
            {
                ref var run = ref _runs[z * _frame.nx + x];
                if (run.Count == run.Capacity) Grow(ref run);
                _pool[run.Start + run.Count++] = entry;
            }
        }
    }

    // A full cell moves its run to the end of the pool with twice the room; the run it leaves is not reused until
    // the grid is laid again, and the room only grows to the most a cell has held.
    private void Grow(ref CellRun run)
    {
        int capacity = Math.Max(4, run.Capacity * 2);
        if (_poolUsed + capacity > _pool.Length) Array.Resize(ref _pool, Math.Max(_pool.Length * 2, _poolUsed + capacity));
        Array.Copy(_pool, run.Start, _pool, _poolUsed, run.Count);
        run.Start = _poolUsed;
        run.Capacity = capacity;
        _poolUsed += capacity;
    }

    private void Rewrite(int slot, in Range r, Vector3 min, Vector3 max, int layers)
    {
        for (int z = r.Z0; z <= r.Z1; z++)
        {
            for (int x = r.X0; x <= r.X1; x++)
            {
                int i = Find(_runs[z * _frame.nx + x], slot);
                if (i < 0) continue;
                ref var e = ref _pool[i];
                e.Min = min;
                e.Max = max;
                e.Layers = layers;
            }
        }
    }

    /// <summary>A slot's layer bits changed: its boxed entries follow.</summary>
    public void SetLayers(int slot, int layers)
    {
        if (slot >= _range.Length) return;
        var r = _range[slot];
        if (r.X0 < 0 || !r.Boxed) return;
        for (int z = r.Z0; z <= r.Z1; z++)
        {
            for (int x = r.X0; x <= r.X1; x++)
            {
                int i = Find(_runs[z * _frame.nx + x], slot);
                if (i >= 0) _pool[i].Layers = layers;
            }
        }
    }

    private int Find(in CellRun run, int key)
    {
        var pool = _pool;
        for (int i = run.Start, end = run.Start + run.Count; i < end; i++)
            if (pool[i].Slot == key) return i;
        return -1;
    }

    public void Remove(int slot)
    {
        if (slot >= _range.Length) return;
        ref var have = ref _range[slot];
        if (have.X0 == Absent) return;
        if (have.X0 == OnBigList)
        {
            _big.Remove(slot);
        }
        else
        {
            int key = have.Boxed ? slot : ~slot;
            for (int z = have.Z0; z <= have.Z1; z++)
            {
                for (int x = have.X0; x <= have.X1; x++)
                {
                    ref var run = ref _runs[z * _frame.nx + x];
                    int i = Find(run, key);
                    if (i < 0) continue;
                    // Order within a cell does not matter: every query tests all of a cell's colliders.
                    _pool[i] = _pool[run.Start + run.Count - 1];
                    run.Count--;
                }
            }
        }
        have.X0 = Absent;
    }

    /// <summary>The cell range a box covers (grown by the slack), and how many cells that is.</summary>
    public int Cells(Vector3 min, Vector3 max, out int x0, out int z0, out int x1, out int z1)
    {
        x0 = _frame.CellX(min.X - Slack);
        z0 = _frame.CellZ(min.Z - Slack);
        x1 = _frame.CellX(max.X + Slack);
        z1 = _frame.CellZ(max.Z + Slack);
        return (x1 - x0 + 1) * (z1 - z0 + 1);
    }

    public ReadOnlySpan<Entry> Cell(int x, int z)
    {
        var run = _runs[z * _frame.nx + x];
        return _pool.AsSpan(run.Start, run.Count);
    }
}
