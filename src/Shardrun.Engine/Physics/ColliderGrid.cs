using System.Numerics;

namespace Shardrun.Engine;

/// <summary>
/// The solid colliders (walls, floors and bodies; not triggers) by the cells of a flat grid over the stage that their
/// boxes cover. A short ray looks at the few colliders in the cells its segment crosses instead of walking down two
/// trees, and a body stepping inside its cells costs nothing here. The grid only narrows the search: the answer is
/// still each collider's own shape test, so it equals the trees' (see <see cref="PhysicsWorld"/>'s queries).
/// </summary>
internal sealed class ColliderGrid
{
    /// <summary>Cells a side at most, whatever the stage's size: the cell grows instead.</summary>
    public const int MaxCellsPerSide = 512;
    /// <summary>A collider covering more cells than this is kept on one list that every query looks at.</summary>
    private const int MaxCellsPerCollider = 4096;
    /// <summary>Boxes grow by this before they are put in cells, so a hit rounded onto a cell edge is never missed.</summary>
    public const float Slack = 0.05f;

    private float _originX, _originZ, _invCell;
    private int _nx, _nz;
    private int[][] _cells = [];
    private int[] _counts = [];
    // Per slot: the cell range it is filed under (x0, z0, x1, z1), or x0 = -1 when on the big list, -2 when absent.
    private Int4[] _range = [];
    private readonly List<int> _big = new();

    private struct Int4
    {
        public int X0, Z0, X1, Z1;
    }

    private const int Absent = -2;
    private const int OnBigList = -1;

    public bool Built => _nx > 0;

    public int BigCount => _big.Count;

    public int BigAt(int i) => _big[i];

    /// <summary>Empties the grid and lays it over the given ground extent (x and z); slots are filed again after.</summary>
    public void Reset(float minX, float minZ, float maxX, float maxZ, int slotCapacity)
    {
        if (!(float.IsFinite(minX) && float.IsFinite(minZ) && float.IsFinite(maxX) && float.IsFinite(maxZ)) || maxX < minX || maxZ < minZ)
        {
            minX = minZ = 0f;
            maxX = maxZ = 1f;
        }
        float extent = MathF.Max(maxX - minX, maxZ - minZ);
        float cell = MathF.Max(1f, extent / MaxCellsPerSide);
        _invCell = 1f / cell;
        _originX = minX;
        _originZ = minZ;
        _nx = Math.Clamp((int)MathF.Ceiling((maxX - minX) * _invCell) + 1, 1, MaxCellsPerSide + 1);
        _nz = Math.Clamp((int)MathF.Ceiling((maxZ - minZ) * _invCell) + 1, 1, MaxCellsPerSide + 1);
        int n = _nx * _nz;
        if (_cells.Length < n)
        {
            _cells = new int[n][];
            _counts = new int[n];
        }
        else
        {
            Array.Clear(_counts);
        }
        _big.Clear();
        if (_range.Length < slotCapacity) _range = new Int4[slotCapacity];
        for (int i = 0; i < _range.Length; i++) _range[i].X0 = Absent;
    }

    public void Clear()
    {
        _nx = _nz = 0;
        Array.Clear(_counts);
        _big.Clear();
        for (int i = 0; i < _range.Length; i++) _range[i].X0 = Absent;
    }

    // Outside the grid a coordinate falls into the border cell: both a box and a ray are clamped alike, so what
    // overlaps still shares a cell.
    private int CellX(float x)
    {
        float f = (x - _originX) * _invCell;
        return f <= 0f ? 0 : f >= _nx - 1 ? _nx - 1 : (int)f;
    }

    private int CellZ(float z)
    {
        float f = (z - _originZ) * _invCell;
        return f <= 0f ? 0 : f >= _nz - 1 ? _nz - 1 : (int)f;
    }

    /// <summary>Files a slot under the cells its box covers, moving it when they changed.</summary>
    public void Set(int slot, Vector3 min, Vector3 max)
    {
        if (!Built) return;
        if (slot >= _range.Length)
        {
            int old = _range.Length;
            Array.Resize(ref _range, Math.Max(slot + 1, old * 2));
            for (int i = old; i < _range.Length; i++) _range[i].X0 = Absent;
        }
        Int4 want;
        if (!(float.IsFinite(min.X) && float.IsFinite(min.Z) && float.IsFinite(max.X) && float.IsFinite(max.Z)))
        {
            want = new Int4 { X0 = OnBigList };
        }
        else
        {
            want = new Int4 { X0 = CellX(min.X - Slack), Z0 = CellZ(min.Z - Slack), X1 = CellX(max.X + Slack), Z1 = CellZ(max.Z + Slack) };
            if ((want.X1 - want.X0 + 1) * (want.Z1 - want.Z0 + 1) > MaxCellsPerCollider) want = new Int4 { X0 = OnBigList };
        }
        ref var have = ref _range[slot];
        if (have.X0 == want.X0 && (want.X0 == OnBigList || (have.Z0 == want.Z0 && have.X1 == want.X1 && have.Z1 == want.Z1))) return;
        Remove(slot);
        have = want;
        if (want.X0 == OnBigList)
        {
            _big.Add(slot);
            return;
        }
        for (int z = want.Z0; z <= want.Z1; z++)
        {
            for (int x = want.X0; x <= want.X1; x++)
            {
                int cell = z * _nx + x;
                ref var items = ref _cells[cell];
                items ??= new int[4];
                int count = _counts[cell];
                if (count == items.Length) Array.Resize(ref items, count * 2);
                items[count] = slot;
                _counts[cell] = count + 1;
            }
        }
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
            for (int z = have.Z0; z <= have.Z1; z++)
            {
                for (int x = have.X0; x <= have.X1; x++)
                {
                    int cell = z * _nx + x;
                    var items = _cells[cell];
                    int count = _counts[cell];
                    // Order within a cell does not matter: every query tests all of a cell's colliders.
                    for (int i = 0; i < count; i++)
                    {
                        if (items[i] != slot) continue;
                        items[i] = items[count - 1];
                        _counts[cell] = count - 1;
                        break;
                    }
                }
            }
        }
        have.X0 = Absent;
    }

    /// <summary>The cell range a box covers (grown by the slack), and how many cells that is.</summary>
    public int Cells(Vector3 min, Vector3 max, out int x0, out int z0, out int x1, out int z1)
    {
        x0 = CellX(min.X - Slack);
        z0 = CellZ(min.Z - Slack);
        x1 = CellX(max.X + Slack);
        z1 = CellZ(max.Z + Slack);
        return (x1 - x0 + 1) * (z1 - z0 + 1);
    }

    public ReadOnlySpan<int> Cell(int x, int z)
    {
        int cell = z * _nx + x;
        var items = _cells[cell];
        return items is null ? default : items.AsSpan(0, _counts[cell]);
    }
}
