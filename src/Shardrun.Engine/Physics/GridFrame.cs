namespace Shardrun.Engine;

/// <summary>
/// Where a flat grid of square cells lies over the ground (x and z): the corner of cell 0, the cells' size and how
/// many there are a side. Shared by the grids that file boxes by cell, so they cut the ground the same way.
/// </summary>
internal struct GridFrame
{
    public float originX, originZ, invCell;
    public int nx, nz;

    /// <summary>
    /// Lays the grid over the extent, with cells at least <paramref name="minCell"/> wide and at most
    /// <paramref name="maxCellsPerSide"/> of them a side (the cells grow instead).
    /// </summary>
    public void Lay(float minX, float minZ, float maxX, float maxZ, float minCell, int maxCellsPerSide)
    {
        float extent = MathF.Max(maxX - minX, maxZ - minZ);
        float cell = MathF.Max(minCell, extent / maxCellsPerSide);
        invCell = 1f / cell;
        originX = minX;
        originZ = minZ;
        nx = Math.Clamp((int)MathF.Ceiling((maxX - minX) * invCell) + 1, 1, maxCellsPerSide + 1);
        nz = Math.Clamp((int)MathF.Ceiling((maxZ - minZ) * invCell) + 1, 1, maxCellsPerSide + 1);
    }

    // Outside the grid a coordinate falls into the border cell: boxes and queries are clamped alike, and clamping
    // keeps the order of coordinates, so two boxes that overlap still share a cell.
    public readonly int CellX(float x)
    {
        float f = (x - originX) * invCell;
        return f <= 0f ? 0 : f >= nx - 1 ? nx - 1 : (int)f;
    }

    public readonly int CellZ(float z)
    {
        float f = (z - originZ) * invCell;
        return f <= 0f ? 0 : f >= nz - 1 ? nz - 1 : (int)f;
    }
}
