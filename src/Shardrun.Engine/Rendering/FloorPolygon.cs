namespace Shardrun.Engine;

/// <summary>
/// A flat fan of triangles lying on the floor, in world coordinates: vertex 0 is the centre, vertices 1 to
/// <see cref="count"/> − 1 the outline in order. The owner refills the vertices; the backend draws it where the stage
/// shows floor, under the sprites. A count below 3 draws nothing.
/// </summary>
public sealed class FloorPolygon : Behaviour
{
    private static List<FloorPolygon> _all => EngineWorld.Current.render.floorPolygons;

    [NonCopied] public Vector3[] vertices = [];
    public int count;
    public Color color = Color.white;
    /// <summary>The outline's colour; the fan fades from <see cref="color"/> at the centre towards it.</summary>
    public Color edgeColor = Color.white;
    /// <summary>The layer of the stage geometry that counts as floor: the polygon shows only where that is seen.</summary>
    public int floorLayer = -1;

    /// <summary>Enabled polygons, for the backend.</summary>
    public static IReadOnlyList<FloorPolygon> All => _all;

    public override void OnEnable() { if (!_all.Contains(this)) _all.Add(this); }
    public override void OnDisable() => _all.Remove(this);
}
