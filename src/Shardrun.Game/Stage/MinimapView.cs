namespace Shardrun.Game.Stage;

/// <summary>Keeps the map's dots on what they stand for; a dot hides while its object is switched off (a taken core).</summary>
public sealed class MinimapView : Behaviour
{
    /// <summary>The stage's size in cells; nothing is placed until both are set.</summary>
    public int columns, rows;
    public Vector2 planSize;
    public readonly List<(RectTransform dot, Transform target)> dots = new();

    public void Track(RectTransform dot, Transform target) => dots.Add((dot, target));

    public override void LateUpdate()
    {
        if (columns <= 0 || rows <= 0) return;
        foreach (var (dot, target) in dots)
        {
            if (dot == null) continue;
            bool shown = Alive(target) && target.gameObject.activeInHierarchy;
            if (dot.gameObject.activeSelf != shown) dot.gameObject.SetActive(shown);
            if (!shown) continue;
            // World x runs with the columns and world z with the rows from the south edge, the plan's bottom.
            var p = target.position;
            dot.anchoredPosition = new Vector2(p.X / columns * planSize.X, p.Z / rows * planSize.Y);
        }
    }
}
