using System.Diagnostics;
using System.Numerics;

namespace Shardrun.Engine;

/// <summary>
/// The current stage's navigation mesh (one at a time, replaced by each bake, cleared by the engine reset):
/// path queries, nearest-point sampling and the data the debug view draws.
/// </summary>
public static class NavMesh
{
    public const int AllAreas = -1;

    /// <summary>One world's navigation mesh, its path finder and the debug view's recent paths.</summary>
    internal sealed class State
    {
        public NavMeshData? data;
        public PathFinder? finder;
        public (Vector3 a, Vector3 b)[] debugEdges = [];
        public double lastBakeMilliseconds;
        public bool recordPaths;
        public readonly Vector3[][] recent = new Vector3[RecentPathCapacity][];
        public readonly int[] recentCounts = new int[RecentPathCapacity];
        public int recentNext, recentTotal;
    }

    private static State S => EngineWorld.Current.navigation;
    private static NavMeshData? _data { get => S.data; set => S.data = value; }
    private static PathFinder? _finder { get => S.finder; set => S.finder = value; }
    private static (Vector3 a, Vector3 b)[] _debugEdges { get => S.debugEdges; set => S.debugEdges = value; }

    /// <summary>Whether a mesh is loaded.</summary>
    public static bool hasMesh => _data is not null;

    public static int triangleCount => _data?.TriangleCount ?? 0;

    /// <summary>Milliseconds the latest bake took.</summary>
    public static double lastBakeMilliseconds { get => S.lastBakeMilliseconds; private set => S.lastBakeMilliseconds = value; }

    /// <summary>Bakes a mesh and makes it the current one. Returns false (and logs) when nothing is walkable.</summary>
    public static bool Bake(NavMeshBuildSettings settings)
    {
        ArgumentNullException.ThrowIfNull(settings);
        var sw = Stopwatch.StartNew();
        NavMeshData data;
        try
        {
            data = NavMeshBuilder.Build(settings);
        }
        catch (Exception e) when (e is ArgumentException or InvalidOperationException or NetTopologySuite.Geometries.TopologyException)
        {
            Debug.LogError("Navigation mesh bake failed: " + e.Message);
            Clear();
            return false;
        }
        lastBakeMilliseconds = sw.Elapsed.TotalMilliseconds;
        Install(data);
        if (data.TriangleCount == 0)
        {
            Debug.LogWarning("Navigation mesh bake produced no walkable area.");
            return false;
        }
        return true;
    }

    private static void Install(NavMeshData data)
    {
        _data = data;
        _finder = new PathFinder(data);
        var edges = new HashSet<(int, int)>();
        var list = new List<(Vector3, Vector3)>();
        for (int t = 0; t < data.TriangleCount; t++)
        {
            for (int k = 0; k < 3; k++)
            {
                int a = data.Indices[t * 3 + k], b = data.Indices[t * 3 + (k + 1) % 3];
                if (edges.Add((Math.Min(a, b), Math.Max(a, b)))) list.Add((data.Vertices[a], data.Vertices[b]));
            }
        }
        _debugEdges = list.ToArray();
        ClearRecentPaths();
    }

    /// <summary>Drops the current mesh.</summary>
    public static void Clear()
    {
        _data = null;
        _finder = null;
        _debugEdges = [];
        recordPaths = false;
        ClearRecentPaths();
    }

    /// <summary>
    /// Path from <paramref name="sourcePosition"/> to <paramref name="targetPosition"/> over the areas in the mask.
    /// Returns true for a complete or partial path. A start that is not on the mesh gives an invalid path with
    /// no corners; a target off the mesh or out of reach gives a partial path to the reachable point nearest it.
    /// </summary>
    public static bool CalculatePath(Vector3 sourcePosition, Vector3 targetPosition, int areaMask, NavMeshPath path)
    {
        ArgumentNullException.ThrowIfNull(path);
        if (_finder is null)
        {
            path.ClearCorners();
            return false;
        }
        bool ok = _finder.Calculate(sourcePosition, targetPosition, areaMask, path);
        if (recordPaths && ok) Record(path);
        return ok;
    }

    /// <summary>The mesh point nearest to <paramref name="sourcePosition"/> in 3-D, within maxDistance.</summary>
    public static bool SamplePosition(Vector3 sourcePosition, out NavMeshHit hit, float maxDistance, int areaMask)
    {
        hit = new NavMeshHit { position = new Vector3(float.PositiveInfinity), distance = float.PositiveInfinity };
        if (_data is null || !(maxDistance >= 0f) || !float.IsFinite(sourcePosition.X + sourcePosition.Y + sourcePosition.Z)) return false;
        if (!_data.Nearest(sourcePosition, maxDistance, areaMask, out int tri, out var p, out float d)) return false;
        var a = _data.V(tri, 0);
        var n = Vector3.Cross(_data.V(tri, 2) - a, _data.V(tri, 1) - a);
        hit = new NavMeshHit
        {
            position = p,
            distance = d,
            hit = true,
            mask = 1 << _data.Areas[tri],
            normal = n.LengthSquared() > 0f ? Vector3.Normalize(n) : Vector3.UnitY,
        };
        return true;
    }

    // ------------------------------------------------------------------ debug view

    /// <summary>Every edge of the mesh, for the debug overlay.</summary>
    public static ReadOnlySpan<(Vector3 a, Vector3 b)> DebugEdges => _debugEdges;

    /// <summary>When set, the latest paths are kept for the debug overlay (off by default: it copies corners).</summary>
    public static bool recordPaths { get => S.recordPaths; set => S.recordPaths = value; }

    public const int RecentPathCapacity = 16;
    private static Vector3[][] _recent => S.recent;
    private static int[] _recentCounts => S.recentCounts;
    private static int _recentNext { get => S.recentNext; set => S.recentNext = value; }
    private static int _recentTotal { get => S.recentTotal; set => S.recentTotal = value; }

    /// <summary>How many recorded paths there are (at most <see cref="RecentPathCapacity"/>).</summary>
    public static int recentPathCount => Math.Min(_recentTotal, RecentPathCapacity);

    /// <summary>Recorded path <paramref name="index"/>, 0 being the newest.</summary>
    public static ReadOnlySpan<Vector3> GetRecentPath(int index)
    {
        if ((uint)index >= (uint)recentPathCount) throw new ArgumentOutOfRangeException(nameof(index));
        int slot = ((_recentNext - 1 - index) % RecentPathCapacity + RecentPathCapacity) % RecentPathCapacity;
        return new ReadOnlySpan<Vector3>(_recent[slot], 0, _recentCounts[slot]);
    }

    private static void Record(NavMeshPath path)
    {
        var c = path.corners;
        ref var buf = ref _recent[_recentNext];
        if (buf is null || buf.Length < c.Length) buf = new Vector3[Math.Max(16, c.Length)];
        c.CopyTo(buf);
        _recentCounts[_recentNext] = c.Length;
        _recentNext = (_recentNext + 1) % RecentPathCapacity;
        _recentTotal++;
    }

    private static void ClearRecentPaths()
    {
        _recentNext = 0;
        _recentTotal = 0;
        Array.Clear(_recentCounts);
    }

    internal static NavMeshData? data => _data;
}
