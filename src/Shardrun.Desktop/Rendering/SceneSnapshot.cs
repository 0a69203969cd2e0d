using Shardrun.Engine;

namespace Shardrun.Desktop.Rendering;

/// <summary>
/// One walk over the live objects per frame, collecting what the passes draw, so no pass searches the scene itself.
/// </summary>
internal sealed class SceneSnapshot
{
    public readonly List<SpriteRenderer> sprites = new();
    public readonly List<Canvas> canvases = new();
    public readonly List<Collider> colliders = new();
    public int objectCount;
    public bool wantColliders;

    public void Collect()
    {
        sprites.Clear();
        canvases.Clear();
        colliders.Clear();
        objectCount = 0;
        foreach (var root in SceneManager.AllRootObjects()) Walk(root.transform);
        // Sorting order, and among equals the canvas enabled last on top (as pointer hits see them): a stable sort.
        foreach (var c in Canvas.All) if (c.isActiveAndEnabled) canvases.Add(c);
        var ordered = canvases.OrderBy(static c => c.sortingOrder).ToArray();
        canvases.Clear();
        canvases.AddRange(ordered);
    }

    private void Walk(Transform t)
    {
        var go = t.gameObject;
        objectCount++;
        if (!go.activeInHierarchy) { CountInactive(t); return; }
        var comps = go.components;
        for (int i = 0; i < comps.Count; i++)
        {
            switch (comps[i])
            {
                case SpriteRenderer s when s.enabled && s.sprite?.texture is not null: sprites.Add(s); break;
                case Collider col when wantColliders: colliders.Add(col); break;
            }
        }
        var kids = t.children;
        for (int i = 0; i < kids.Count; i++) Walk(kids[i]);
    }

    private void CountInactive(Transform t)
    {
        var kids = t.children;
        for (int i = 0; i < kids.Count; i++) { objectCount++; CountInactive(kids[i]); }
    }
}
