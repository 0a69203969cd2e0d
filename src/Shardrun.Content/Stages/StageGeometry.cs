namespace Shardrun.Content.Stages;

/// <summary>An axis-aligned block of grid cells [c0, c1) × [r0, r1).</summary>
public readonly record struct CellRect(int c0, int r0, int c1, int r1)
{
    public int width => c1 - c0;
    public int height => r1 - r0;
}

/// <summary>Turns the grid into few large rectangles, so the stage has few colliders, batches and mesh pieces.</summary>
public static class StageGeometry
{
    /// <summary>Greedy merge of the cells for which <paramref name="take"/> holds: rows first, then grown downwards.</summary>
    public static List<CellRect> Merge(int width, int height, Func<int, int, bool> take)
    {
        var used = new bool[width, height];
        var result = new List<CellRect>();
        for (int r = 0; r < height; r++)
        {
            for (int c = 0; c < width; c++)
            {
                if (used[c, r] || !take(c, r)) continue;
                int c1 = c;
                while (c1 < width && !used[c1, r] && take(c1, r)) c1++;
                int r1 = r + 1;
                while (r1 < height && RowFree(c, c1, r1)) r1++;
                for (int rr = r; rr < r1; rr++)
                    for (int cc = c; cc < c1; cc++) used[cc, rr] = true;
                result.Add(new CellRect(c, r, c1, r1));
            }
        }
        return result;

        bool RowFree(int a, int b, int row)
        {
            for (int cc = a; cc < b; cc++) if (used[cc, row] || !take(cc, row)) return false;
            return true;
        }
    }
}
