using System.Numerics;

namespace Shardrun.Engine;

/// <summary>What to bake a navigation mesh from, and for what size of agent.</summary>
public sealed class NavMeshBuildSettings
{
    /// <summary>Walkable space is shrunk by this much, so a path keeps an agent's centre this far from walls.</summary>
    public float agentRadius = 0.3f;
    /// <summary>Obstacles lower than this above a floor do not cut it; also the vertical reach of path end points.</summary>
    public float agentHeight = 2f;
    /// <summary>Height differences up to this are walkable where two floors meet; larger ones are ledges.</summary>
    public float stepHeight = 0.3f;
    /// <summary>How far a path's start may lie off the mesh, horizontally, and still be snapped onto it.</summary>
    public float startSnapDistance = 0.5f;
    /// <summary>Boundary edges longer than this are split before triangulation, for better-shaped triangles.</summary>
    public float maxEdgeLength = 4f;
    /// <summary>Also collect colliders marked <see cref="NavMeshWalkable"/> or <see cref="NavMeshObstacle"/> from the scene.</summary>
    public bool includeSceneSources = true;
    /// <summary>Bake a big layout whole rather than in tiles (tests compare the two).</summary>
    internal bool neverTile;
    /// <summary>Bake a big layout of rectangles through the general tiles rather than on its grid (tests compare the two).</summary>
    internal bool neverGrid;

    public readonly List<NavMeshFloor> floors = new();
    public readonly List<NavMeshObstacleShape> obstacles = new();

    public NavMeshBuildSettings AddFloor(NavMeshFloor floor)
    {
        floors.Add(floor);
        return this;
    }

    public NavMeshBuildSettings AddObstacle(NavMeshObstacleShape obstacle)
    {
        obstacles.Add(obstacle);
        return this;
    }
}

/// <summary>
/// A walkable area: an outline in the ground plane (x, z) and a plane giving its height. Flat floors have a
/// constant height; a ramp is a tilted quad between two heights.
/// </summary>
public sealed class NavMeshFloor
{
    /// <summary>Outline points, (x, z) as X and Y.</summary>
    public Vector2[] outline;
    /// <summary>Height at (x, z) is baseHeight + slope.X·x + slope.Y·z.</summary>
    public float baseHeight;
    public Vector2 slope;
    /// <summary>Area type, 0 to 31, tested against the area masks of queries.</summary>
    public int area;

    public NavMeshFloor(Vector2[] outline, float baseHeight, Vector2 slope, int area = 0)
    {
        if (outline is null || outline.Length < 3) throw new ArgumentException("A floor needs at least three outline points.", nameof(outline));
        if (area is < 0 or > 31) throw new ArgumentOutOfRangeException(nameof(area), "Areas are 0 to 31.");
        this.outline = outline;
        this.baseHeight = baseHeight;
        this.slope = slope;
        this.area = area;
    }

    public float HeightAt(float x, float z) => baseHeight + slope.X * x + slope.Y * z;

    public static NavMeshFloor Flat(Vector2[] outline, float height, int area = 0) => new(outline, height, Vector2.Zero, area);

    /// <summary>An axis-aligned rectangle at a fixed height.</summary>
    public static NavMeshFloor Rect(float minX, float minZ, float maxX, float maxZ, float height, int area = 0) =>
        Flat([new(minX, minZ), new(maxX, minZ), new(maxX, maxZ), new(minX, maxZ)], height, area);

    /// <summary>A planar polygon given by its 3-D corners (e.g. the top face of a box).</summary>
    public static NavMeshFloor FromPolygon(ReadOnlySpan<Vector3> corners, int area = 0)
    {
        if (corners.Length < 3) throw new ArgumentException("A floor needs at least three corners.", nameof(corners));
        // Newell's method: a robust plane normal for any planar polygon.
        var n = Vector3.Zero;
        var c = Vector3.Zero;
        for (int i = 0; i < corners.Length; i++)
        {
            var a = corners[i];
            var b = corners[(i + 1) % corners.Length];
            n.X += (a.Y - b.Y) * (a.Z + b.Z);
            n.Y += (a.Z - b.Z) * (a.X + b.X);
            n.Z += (a.X - b.X) * (a.Y + b.Y);
            c += a;
        }
        c /= corners.Length;
        if (MathF.Abs(n.Y) < 1e-6f * n.Length() || n.LengthSquared() < 1e-12f)
            throw new ArgumentException("A floor cannot be vertical.", nameof(corners));
        var slope = new Vector2(-n.X / n.Y, -n.Z / n.Y);
        float baseHeight = c.Y - slope.X * c.X - slope.Y * c.Z;
        var outline = new Vector2[corners.Length];
        for (int i = 0; i < corners.Length; i++) outline[i] = new Vector2(corners[i].X, corners[i].Z);
        return new NavMeshFloor(outline, baseHeight, slope, area);
    }

    /// <summary>A straight ramp: from the centre of its low edge to the centre of its high edge, this wide.</summary>
    public static NavMeshFloor Ramp(Vector3 bottom, Vector3 top, float width, int area = 0)
    {
        var d = new Vector2(top.X - bottom.X, top.Z - bottom.Z);
        if (d.LengthSquared() < 1e-10f) throw new ArgumentException("A ramp needs a horizontal run.");
        d = Vector2.Normalize(d);
        var side = new Vector3(-d.Y, 0f, d.X) * (width * 0.5f);
        return FromPolygon([bottom - side, bottom + side, top + side, top - side], area);
    }

    internal float MinHeight()
    {
        float m = float.PositiveInfinity;
        foreach (var p in outline) m = MathF.Min(m, HeightAt(p.X, p.Y));
        return m;
    }

    internal float MaxHeight()
    {
        float m = float.NegativeInfinity;
        foreach (var p in outline) m = MathF.Max(m, HeightAt(p.X, p.Y));
        return m;
    }
}

/// <summary>Something agents walk around: a footprint in the ground plane and the heights it spans.</summary>
public sealed class NavMeshObstacleShape
{
    public Vector2[] footprint;
    public float minY;
    public float maxY;

    public NavMeshObstacleShape(Vector2[] footprint, float minY, float maxY)
    {
        if (footprint is null || footprint.Length < 3) throw new ArgumentException("An obstacle needs at least three footprint points.", nameof(footprint));
        this.footprint = footprint;
        this.minY = minY;
        this.maxY = maxY;
    }

    /// <summary>A box standing upright, turned about Y by the given degrees.</summary>
    public static NavMeshObstacleShape Box(Vector3 center, Vector3 size, float yawDegrees = 0f)
    {
        float a = yawDegrees * MathF.PI / 180f;
        float cos = MathF.Cos(a), sin = MathF.Sin(a);
        float hx = MathF.Abs(size.X) * 0.5f, hz = MathF.Abs(size.Z) * 0.5f;
        var pts = new Vector2[4];
        ReadOnlySpan<(float x, float z)> local = [(-hx, -hz), (hx, -hz), (hx, hz), (-hx, hz)];
        for (int i = 0; i < 4; i++)
        {
            // Yaw turns +Z toward +X, as a rotation about +Y does in a left-handed world.
            var (x, z) = local[i];
            pts[i] = new Vector2(center.X + x * cos + z * sin, center.Z - x * sin + z * cos);
        }
        float hy = MathF.Abs(size.Y) * 0.5f;
        return new NavMeshObstacleShape(pts, center.Y - hy, center.Y + hy);
    }
}
