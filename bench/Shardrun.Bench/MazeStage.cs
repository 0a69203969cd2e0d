using System.Text;

namespace Shardrun.Bench;

/// <summary>
/// A generated maze stage: corridors of the given width between one-cell walls, the same maze for the same size and
/// seed. Two-cell corridors leave an agent room to walk; one-cell ones are narrower than an agent, so the walls are
/// all there is to bake.
/// </summary>
internal static class MazeStage
{
    public static string Text(int side, int seed = 1, int corridor = 2)
    {
        // A room every corridor-plus-one cells, a wall cell between; a perfect maze carved by an iterative depth-first walk.
        int w = Math.Clamp(corridor, 1, 8), pitch = w + 1;
        int rooms = (side - 1) / pitch, n = side;
        var grid = new char[n, n];
        for (int r = 0; r < n; r++) for (int c = 0; c < n; c++) grid[c, r] = '#';
        void Open(int c0, int r0, int w, int h)
        {
            for (int r = r0; r < r0 + h; r++) for (int c = c0; c < c0 + w; c++) grid[c, r] = '.';
        }
        var seen = new bool[rooms, rooms];
        var rng = new System.Random(seed);
        var stack = new Stack<(int c, int r)>();
        seen[0, 0] = true;
        Open(1, 1, w, w);
        stack.Push((0, 0));
        Span<(int dc, int dr)> dirs = [(1, 0), (-1, 0), (0, 1), (0, -1)];
        Span<int> open = stackalloc int[4];
        while (stack.Count > 0)
        {
            var (c, r) = stack.Peek();
            int options = 0;
            for (int d = 0; d < 4; d++)
            {
                int nc = c + dirs[d].dc, nr = r + dirs[d].dr;
                if (nc >= 0 && nr >= 0 && nc < rooms && nr < rooms && !seen[nc, nr]) open[options++] = d;
            }
            if (options == 0) { stack.Pop(); continue; }
            var (dc, dr) = dirs[open[rng.Next(options)]];
            int tc = c + dc, tr = r + dr;
            seen[tc, tr] = true;
            // The room and the wall cells between it and the one it was reached from.
            Open(1 + pitch * Math.Min(c, tc), 1 + pitch * Math.Min(r, tr), dc != 0 ? 2 * pitch - 1 : w, dr != 0 ? 2 * pitch - 1 : w);
            stack.Push((tc, tr));
        }
        var sb = new StringBuilder(n * (n + 1) + 256);
        sb.Append("title: Maze\nindex: 1\nwallHeight: 2\n[legend]\n. floor surface=1\n# wall\n[grid]\n");
        for (int r = 0; r < n; r++)
        {
            for (int c = 0; c < n; c++) sb.Append(grid[c, r]);
            sb.Append('\n');
        }
        sb.Append(System.FormattableString.Invariant($"[objects]\nspawn at={1 + w / 2f},{1 + w / 2f}\nexit at={pitch * rooms - w / 2f},{pitch * rooms - w / 2f}\n"));
        return sb.ToString();
    }
}
