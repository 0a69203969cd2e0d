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
        if (width <= 0 || height <= 0) return new List<CellRect>();
        // Each cell is asked once; the merge then reads the answers, which it marks off as it goes.
        var open = new bool[width * height];
        for (int r = 0; r < height; r++)
            for (int c = 0; c < width; c++) open[r * width + c] = take(c, r);
        return Merge(width, height, open);
    }

    /// <summary>The same merge over cells marked open, row by row; the marks are used up.</summary>
    public static List<CellRect> Merge(int width, int height, bool[] open)
    {
        var result = new List<CellRect>();
        for (int r = 0; r < height; r++)
        {
            int row = r * width;
            for (int c = 0; c < width; c++)
            {
                if (!open[row + c]) continue;
                int c1 = c;
                while (c1 < width && open[row + c1]) c1++;
                int r1 = r + 1;
                while (r1 < height && open.AsSpan(r1 * width + c, c1 - c).IndexOf(false) < 0) r1++;
                for (int rr = r; rr < r1; rr++) open.AsSpan(rr * width + c, c1 - c).Clear();
                result.Add(new CellRect(c, r, c1, r1));
                c = c1 - 1;
            }
        }
        return result;
    }
}
