using Shardrun.Content.Stages;
using static Shardrun.Content.Scenes.UiBuilder;
using Shardrun.Game.Stage;

namespace Shardrun.Content.Prefabs;

/// <summary>
/// The tablet's map: the stage grid drawn into a small texture when the stage is built, with live dots for the
/// player, the objective items still to take, the checkpoints and the exit. Pursuers are left off on purpose: the
/// tablet is for finding the way, not for seeing through walls.
/// </summary>
public static class StageMinimap
{
    public const int PixelsPerCell = 4;

    private static readonly Color WallColor = new(0.2f, 0.15f, 0.32f, 1f);
    internal static readonly Color PlayerColor = new(1f, 1f, 1f, 1f);
    internal static readonly Color ObjectiveColor = new(0.25f, 0.88f, 1f, 1f);
    internal static readonly Color CheckpointColor = new(0.31f, 0.88f, 0.48f, 1f);
    internal static readonly Color ExitColor = new(1f, 0.77f, 0.23f, 1f);

    /// <summary>The stage's floor plan: walls dark, floors by surface, raised floors lighter, empty cells clear.</summary>
    public static Texture2D Render(StageMap map)
    {
        int w = Math.Max(1, map.width) * PixelsPerCell, h = Math.Max(1, map.height) * PixelsPerCell;
        var rgba = new byte[w * h * 4];
        for (int row = 0; row < map.height; row++)
        for (int col = 0; col < map.width; col++)
        {
            var cell = map.CellAt(col, row);
            if (cell is null || cell.kind == CellKind.Void) continue;
            var c = CellColor(cell);
            for (int py = 0; py < PixelsPerCell; py++)
            for (int px = 0; px < PixelsPerCell; px++)
            {
                // A faint seam on each floor cell's last row and column keeps the grid readable at a glance.
                bool seam = cell.kind != CellKind.Wall && (px == PixelsPerCell - 1 || py == PixelsPerCell - 1);
                var k = seam ? 0.88f : 1f;
                int i = ((row * PixelsPerCell + py) * w + col * PixelsPerCell + px) * 4;
                rgba[i] = ToByte(c.r * k);
                rgba[i + 1] = ToByte(c.g * k);
                rgba[i + 2] = ToByte(c.b * k);
                rgba[i + 3] = ToByte(c.a);
            }
        }
        return new Texture2D($"Minimap {map.name}", w, h, rgba) { pointFilter = true };
    }

    private static Color CellColor(CellType cell)
    {
        var floor = cell.surface switch
        {
            2 => new Color(0.22f, 0.46f, 0.3f, 1f),
            3 => new Color(0.46f, 0.5f, 0.58f, 1f),
            _ => new Color(0.34f, 0.38f, 0.5f, 1f),
        };
        return cell.kind switch
        {
            CellKind.Wall => WallColor,
            CellKind.Raised => Lighter(floor, 0.16f),
            CellKind.Ramp => Lighter(floor, 0.08f),
            _ => floor,
        };
    }

    private static Color Lighter(Color c, float by) => new(MathF.Min(1f, c.r + by), MathF.Min(1f, c.g + by), MathF.Min(1f, c.b + by), c.a);

    private static byte ToByte(float v) => (byte)Math.Clamp((int)MathF.Round(v * 255f), 0, 255);

    /// <summary>Fills the tablet's map well with the stage's plan and its dots, keeping the plan's proportions.</summary>
    public static MinimapView? Attach(RectTransform well, StageWorld world)
    {
        var map = world.map;
        if (map.width == 0 || map.height == 0) return null;
        var texture = Render(map);
        float scale = MathF.Min(well.sizeDelta.X / map.width, well.sizeDelta.Y / map.height);
        var size = new Vector2(map.width * scale, map.height * scale);
        // The well shrinks to the plan, centred where it was, so no empty bars frame the map.
        well.anchoredPosition += (new Vector2(0.5f, 0.5f) - well.pivot) * (well.sizeDelta - size);
        well.sizeDelta = size;

        var plan = Node("Plan", well, Center, size);
        Image(plan, new Sprite(texture.name, texture, new RectInt(0, 0, texture.width, texture.height), new Vector2(0.5f, 0.5f), PixelsPerCell));
        var view = plan.gameObject.AddComponent<MinimapView>();
        view.columns = map.width;
        view.rows = map.height;
        view.planSize = size;

        foreach (var c in world.checkpoints) view.Track(Dot("Checkpoint", plan, CheckpointColor, 7f), c.transform);
        if (world.exitTrigger is not null) view.Track(Dot("Exit", plan, ExitColor, 9f), world.exitTrigger.transform);
        foreach (var core in world.cores) view.Track(Dot("Objective", plan, ObjectiveColor, 7f), core.transform);
        if (world.player is not null) view.Track(Dot("Player", plan, PlayerColor, 8f), world.player.transform);
        view.LateUpdate();
        return view;
    }

    /// <summary>The key to the map's dots, in a row: what each colour stands for ("ui-hud-mapLegend", in dot order).</summary>
    public static void Legend(RectTransform row)
    {
        Color[] colors = [PlayerColor, ObjectiveColor, CheckpointColor, ExitColor];
        float x = 0f;
        for (int i = 0; i < colors.Length; i++)
        {
            // Shares by the longest word each entry has in any language ("Kontrollpunkt" broke in two at a quarter).
            float width = row.sizeDelta.X * LegendShares[i];
            var item = Node("Legend " + i, row, Left, new Vector2(width, row.sizeDelta.Y), new Vector2(x, 0));
            x += width;
            var dot = Node("Dot", item, Left, new Vector2(10, 10), new Vector2(2, 0));
            Image(dot, null, colors[i]).raycastTarget = false;
            Text(Stretched("Label", item, 18, 0, 0, 0), "", 16, TextAnchor.MiddleLeft, bankKey: LegendKey, entry: i, color: new Color(0.78f, 0.8f, 0.88f));
        }
    }

    public const string LegendKey = "ui-hud-mapLegend";
    private static readonly float[] LegendShares = [0.17f, 0.27f, 0.33f, 0.23f];

    private static RectTransform Dot(string name, RectTransform plan, Color color, float size)
    {
        var dot = Node(name, plan, BottomLeft, new Vector2(size, size));
        dot.pivot = new Vector2(0.5f, 0.5f);
        Image(dot, null, color).raycastTarget = false;
        return dot;
    }
}
