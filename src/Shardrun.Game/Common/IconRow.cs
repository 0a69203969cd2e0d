/*
 * Re-centres the active children every frame in LateUpdate, so the row closes up when an icon is
 * switched off.
 */
namespace Shardrun.Game.Common;

/// <summary>Lays its active children out in a centred row (the life icons, which the death screen copies).</summary>
public sealed class IconRow : Behaviour
{
    public float spacing = 8f;

    public override void LateUpdate() => Arrange();

    public void Arrange()
    {
        var kids = new List<RectTransform>();
        foreach (var child in transform.Children)
            if (child.gameObject.activeSelf && child.gameObject.GetComponent<RectTransform>() is { } rt) kids.Add(rt);
        float width = 0f;
        foreach (var k in kids) width += k.sizeDelta.X;
        width += spacing * Math.Max(0, kids.Count - 1);
        // Starts at the left edge: two icons 40 wide with spacing 8 make 88, so they go at -44 and
        // 4.
        float x = -width / 2f;
        foreach (var k in kids)
        {
            k.anchorMin = k.anchorMax = new Vector2(0.5f, 0.5f);
            // The left-edge pivot makes x the icon's left side.
            k.pivot = new Vector2(0f, 0.5f);
            k.anchoredPosition = new Vector2(x, 0f);
            x += k.sizeDelta.X + spacing;
        }
    }
}
