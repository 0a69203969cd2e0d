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
        // The debug overlay's edge list, made on its first ask: a big stage's mesh has hundreds of thousands.
        public (Vector3 a, Vector3 b)[]? debugEdges;
        public double lastBakeMilliseconds;
        public bool recordPaths;
        public readonly Vector3[][] recent = new Vector3[RecentPathCapacity][];
        public readonly int[] recentCounts = new int[RecentPathCapacity];
        public int recentNext, recentTotal;
        // Reuse of kept answers: the mesh's version (unique across worlds) and the checking mode with its counts.
        public int version = NextVersion();
        public bool checkReuse;
        public long reuseHits, reuseMismatches;
        public string? firstReuseMismatch;
        public NavMeshPath? checkPath;
        public int closedAreas;
    }

    private static int _versions;

    private static int NextVersion()
    {
        int v = Interlocked.Increment(ref _versions);
        return v == 0 ? Interlocked.Increment(ref _versions) : v;
    }

    private static State S => EngineWorld.Current.navigation;
    private static NavMeshData? _data { get => S.data; set => S.data = value; }
    private static PathFinder? _finder { get => S.finder; set => S.finder = value; }

    /// <summary>
    /// Changes whenever the mesh does (a bake, a clear): what was computed on an older version is stale. Unique
    /// across worlds and never 0, so a memo that was never filled, or filled in another world, is stale too.
    /// </summary>
    public static int version => S.version;

    /// <summary>Whether a mesh is loaded.</summary>
    public static bool hasMesh => _data is not null;

    public static int triangleCount => _data?.TriangleCount ?? 0;

    /// <summary>Milliseconds the latest bake took.</summary>
    public static double lastBakeMilliseconds { get => S.lastBakeMilliseconds; private set => S.lastBakeMilliseconds = value; }

    /// <summary>Bakes a mesh and makes it the current one. Returns false (and logs) when nothing is walkable.</summary>
    public static bool Bake(NavMeshBuildSettings settings)
    {
        ArgumentNullException.ThrowIfNull(settings);
        return Install(Build(settings));
    }

    /// <summary>
    /// Bakes a mesh without putting it in place, touching nothing of any world: a scene's load does this on its
    /// worker thread and <see cref="Install"/>s the result when it builds. Settings that collect scene sources
    /// read the scene, so they are baked by <see cref="Bake"/> on the main thread instead.
    /// </summary>
    public static NavMeshBake BakeAhead(NavMeshBuildSettings settings)
    {
        ArgumentNullException.ThrowIfNull(settings);
        if (settings.includeSceneSources) throw new ArgumentException("A bake ahead cannot read the scene's colliders.", nameof(settings));
        return Build(settings);
    }

    private static NavMeshBake Build(NavMeshBuildSettings settings)
    {
        var sw = Stopwatch.StartNew();
        try
        {
            return new NavMeshBake(NavMeshBuilder.Build(settings), null, sw.Elapsed.TotalMilliseconds);
        }
        catch (Exception e) when (e is ArgumentException or InvalidOperationException or NetTopologySuite.Geometries.TopologyException)
        {
            return new NavMeshBake(null, e.Message, sw.Elapsed.TotalMilliseconds);
        }
    }

    /// <summary>Makes a baked mesh the current one, as <see cref="Bake"/> does. Returns false (and logs) when nothing is walkable.</summary>
    public static bool Install(NavMeshBake bake)
    {
        ArgumentNullException.ThrowIfNull(bake);
        if (bake.data is not { } data)
        {
            Debug.LogError("Navigation mesh bake failed: " + bake.error);
            Clear();
            return false;
        }
        lastBakeMilliseconds = bake.milliseconds;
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
        Changed();
        _finder = new PathFinder(data, S.version);
        S.debugEdges = null;
        S.closedAreas = 0;
        ClearRecentPaths();
    }

    /// <summary>
    /// Closes or opens an area type for every query (a shut door): paths route round a closed area or end short
    /// of it, and sampling never lands in it. A new bake opens every area again; a change makes kept answers stale.
    /// </summary>
    public static void SetAreaOpen(int area, bool open)
    {
        if ((uint)area > 31u) throw new ArgumentOutOfRangeException(nameof(area), "Areas are 0 to 31.");
        int closed = open ? S.closedAreas & ~(1 << area) : S.closedAreas | (1 << area);
        if (closed == S.closedAreas) return;
        S.closedAreas = closed;
        // Kept paths and samples may cross or land in the area: they are stale now.
        Changed();
    }

    public static bool IsAreaOpen(int area) => (uint)area <= 31u && (S.closedAreas & (1 << area)) == 0;

    /// <summary>Drops the current mesh.</summary>
    public static void Clear()
    {
        _data = null;
        _finder = null;
        Changed();
        S.debugEdges = null;
        S.closedAreas = 0;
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
        var state = S;
        var finder = state.finder;
        if (finder is null)
        {
            path.ClearCorners();
            return false;
        }
        finder.checkGoals = state.checkReuse;
        int goalMismatches = finder.goalMismatches;
        bool ok = finder.Calculate(sourcePosition, targetPosition, areaMask & ~state.closedAreas, path);
        // A goal the path kept from its last query, or a start found where the last one was, is checked like any
        // kept answer (it is part of a fresh search, so it is not counted as a kept path).
        if (finder.goalMismatches != goalMismatches)
        {
            state.reuseMismatches += finder.goalMismatches - goalMismatches;
            state.firstReuseMismatch ??= finder.firstGoalMismatch;
            finder.firstGoalMismatch = null;
        }
        if (state.recordPaths && ok) Record(path);
        return ok;
    }

    /// <summary>The mesh point nearest to <paramref name="sourcePosition"/> in 3-D, within maxDistance.</summary>
    public static bool SamplePosition(Vector3 sourcePosition, out NavMeshHit hit, float maxDistance, int areaMask)
    {
        hit = new NavMeshHit { position = new Vector3(float.PositiveInfinity), distance = float.PositiveInfinity };
        if (_data is null || !(maxDistance >= 0f) || !float.IsFinite(sourcePosition.X + sourcePosition.Y + sourcePosition.Z)) return false;
        if (!_data.Nearest(sourcePosition, maxDistance, areaMask & ~S.closedAreas, out int tri, out var p, out float d)) return false;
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

    private static void Changed()
    {
        S.version = NextVersion();
    }

    // ------------------------------------------------------------------ answers kept between frames

    /// <summary>
    /// When set, every answer given from a memo or a kept path is checked against a fresh query and differences
    /// are counted in <see cref="reuseMismatches"/> (tests and benchmarks; it costs the fresh query it saves).
    /// </summary>
    public static bool checkReuse { get => S.checkReuse; set => S.checkReuse = value; }
    /// <summary>Answers given from a memo or a kept path since the last <see cref="ResetReuseCounts"/>.</summary>
    public static long reuseHits { get => S.reuseHits; private set => S.reuseHits = value; }
    /// <summary>Of those, the ones a fresh query answered differently (only counted while <see cref="checkReuse"/> is set).</summary>
    public static long reuseMismatches { get => S.reuseMismatches; private set => S.reuseMismatches = value; }
    /// <summary>Describes the first mismatch, for a failing test to print.</summary>
    public static string? firstReuseMismatch { get => S.firstReuseMismatch; private set => S.firstReuseMismatch = value; }

    /// <summary>
    /// Counts a caller's own kept input to a query (a patrol point it did not read again) while
    /// <see cref="checkReuse"/> is set, as a mismatch when <paramref name="mismatch"/> describes one.
    /// </summary>
    public static void CountKept(string? mismatch)
    {
        var state = S;
        state.reuseHits++;
        if (mismatch is null) return;
        state.reuseMismatches++;
        state.firstReuseMismatch ??= mismatch;
    }

    public static void ResetReuseCounts()
    {
        reuseHits = 0;
        reuseMismatches = 0;
        firstReuseMismatch = null;
    }


    // A walker heading for its next corner moves along the line to it, give or take float rounding; one that
    // slid along a wall or was put somewhere else is off it.
    private const float OnSegmentTolerance = 1e-4f;
    // How far the corner must stand off the straight line from here to the corner after it.
    private const float MinCornerOffset = 1e-3f;

    /// <summary>
    /// <see cref="CalculatePath"/> for a caller that asks again every frame with the same path object while it walks
    /// the path: when <paramref name="path"/> holds a complete path to the very same target on the current mesh
    /// and <paramref name="sourcePosition"/> still lies on that path's first segment, the answer is that path from
    /// here on (the start moved along the first leg; every later corner stays), so the path is updated without a
    /// search; the very same start and target as the last call give that call's path again. Anything else is a
    /// fresh query. Callers that put the walker somewhere else call <see cref="NavMeshPath.ForgetReuse"/>.
    /// </summary>
    public static bool CalculatePathReusing(Vector3 sourcePosition, Vector3 targetPosition, int areaMask, NavMeshPath path)
    {
        ArgumentNullException.ThrowIfNull(path);
        var state = S;
        // A walker held against a wall asks the very same question again: the answer is the one the path holds.
        if (state.finder is not null && path.reuseVersion == state.version && path.reuseMask == areaMask && path.status == NavMeshPathStatus.PathComplete
            && path.cornerCount >= 2 && FloatBits.Same(path.reuseFrom, sourcePosition) && FloatBits.Same(path.reuseTarget, targetPosition))
        {
            state.reuseHits++;
            if (state.checkReuse) CheckPath(sourcePosition, targetPosition, areaMask, path, path.corners[0]);
            if (state.recordPaths) Record(path);
            return true;
        }
        if (state.finder is not null && path.reuseVersion == state.version && path.reuseMask == areaMask && path.status == NavMeshPathStatus.PathComplete
            && path.firstLegClear && path.cornerCount >= 2 && FloatBits.Same(path.reuseTarget, targetPosition)
            && OnFirstLeg(sourcePosition, path, state.data!, areaMask & ~state.closedAreas, out var start))
        {
            state.reuseHits++;
            if (state.checkReuse) CheckPath(sourcePosition, targetPosition, areaMask, path, start);
            path.SetStart(start);
            path.reuseFrom = sourcePosition;
            if (state.recordPaths) Record(path);
            return true;
        }
        bool ok = CalculatePath(sourcePosition, targetPosition, areaMask, path);
        path.reuseVersion = ok && path.status == NavMeshPathStatus.PathComplete ? state.version : 0;
        path.reuseFrom = sourcePosition;
        path.reuseTarget = targetPosition;
        path.reuseMask = areaMask;
        return ok;
    }


    // Where a fresh query starts (the point located on the mesh, as the finder locates it) lies on the leg from
    // corner 0 towards corner 1 in the ground plane, short of corner 1 (reaching it makes the next corner the one to
    // head for, which a fresh query finds). A walker just off the mesh's edge starts where the finder snaps it, which
    // is on the leg only if the leg runs there.
    private static bool OnFirstLeg(Vector3 p, NavMeshPath path, NavMeshData data, int areaMask, out Vector3 start)
    {
        start = default;
        if (!float.IsFinite(p.X + p.Y + p.Z)) return false;
        var c = path.corners;
        var a = c[0];
        var b = c[1];
        float ex = b.X - a.X, ez = b.Z - a.Z;
        float len2 = ex * ex + ez * ez;
        if (len2 < 1e-6f) return false;
        // Cheap tests on the walker's own position first: most walkers that left the leg are far off it.
        if (!NearLeg(p, a, ex, ez, len2, OnSegmentTolerance * 2f)) return false;
        var s = data.Settings;
        float reach = MathF.Max(s.startSnapDistance, 1e-3f);
        if (!LocateNear(data, path, p, reach, s.agentHeight, areaMask, out var q)) return false;
        float px = q.X - a.X, pz = q.Z - a.Z;
        float t = (px * ex + pz * ez) / len2;
        if (t < 0f) return false;
        float cross = px * ez - pz * ex;
        if (cross * cross > OnSegmentTolerance * OnSegmentTolerance * len2) return false;
        float left2 = (b.X - q.X) * (b.X - q.X) + (b.Z - q.Z) * (b.Z - q.Z);
        if (t >= 1f || left2 < 1e-4f) return false;
        if (c.Length > 2)
        {
            // A corner nearly in line with here and the corner after it is one a query from a little further on
            // may pull straight through (walking along a wall past its end): only a clear turn is kept.
            var d = c[2];
            float fx = d.X - q.X, fz = d.Z - q.Z;
            float off = fx * (b.Z - q.Z) - fz * (b.X - q.X);
            if (off * off <= MinCornerOffset * MinCornerOffset * (fx * fx + fz * fz)) return false;
        }
        start = q;
        return true;
    }

    // The finder's locating of the walker, looked for first where it was last found.
    private static bool LocateNear(NavMeshData data, NavMeshPath path, Vector3 p, float reach, float height, int areaMask, out Vector3 q)
    {
        if (!data.LocateNear(path.startTri, ref path.startKept, p, reach, height, areaMask, out int t, out q)) return false;
        path.startTri = t;
        return true;
    }

    private static bool NearLeg(Vector3 p, Vector3 a, float ex, float ez, float len2, float tolerance)
    {
        float px = p.X - a.X, pz = p.Z - a.Z;
        float t = (px * ex + pz * ez) / len2;
        float cross = px * ez - pz * ex;
        return t >= -0.01f && t < 1.01f && cross * cross <= tolerance * tolerance * len2;
    }

    private static void CheckPath(Vector3 from, Vector3 to, int areaMask, NavMeshPath kept, Vector3 start)
    {
        var fresh = S.checkPath ??= new NavMeshPath();
        _finder!.Calculate(from, to, areaMask & ~S.closedAreas, fresh, keepGoal: false);
        var k = kept.corners;
        var f = fresh.corners;
        bool same = fresh.status == kept.status && f.Length == k.Length && Vector3.DistanceSquared(f[0], start) < 1e-8f;
        for (int i = 1; same && i < f.Length; i++) same = f[i] == k[i];
        if (same) return;
        reuseMismatches++;
        firstReuseMismatch ??= $"path from {from} to {to}: kept {kept.status} [{string.Join(" ", k.ToArray().Skip(1))}] after start {start}, fresh {fresh.status} [{string.Join(" ", f.ToArray())}]";
    }

    /// <summary>
    /// <see cref="SamplePosition(Vector3, out NavMeshHit, float, int)"/> that keeps its last answer in
    /// <paramref name="memo"/>: the same point, distance and mask on the same mesh give the same answer, so a
    /// caller that samples a fixed point every frame (a patrol point) pays once.
    /// </summary>
    public static bool SamplePosition(Vector3 sourcePosition, out NavMeshHit hit, float maxDistance, int areaMask, ref NavMeshSampleMemo memo)
    {
        // The world is looked up once: each lookup is a call, and every warden samples its patrol point every step.
        var state = S;
        if (memo.version == state.version && FloatBits.Same(memo.point, sourcePosition) && memo.maxDistance == maxDistance && memo.mask == areaMask)
        {
            state.reuseHits++;
            hit = memo.hit;
            if (state.checkReuse)
            {
                bool freshFound = SamplePosition(sourcePosition, out var fresh, maxDistance, areaMask);
                if (freshFound != memo.found || fresh.position != memo.hit.position || fresh.distance != memo.hit.distance)
                {
                    reuseMismatches++;
                    firstReuseMismatch ??= $"sample near {sourcePosition}: kept {memo.found} {memo.hit.position}, fresh {freshFound} {fresh.position}";
                }
            }
            return memo.found;
        }
        bool found = SamplePosition(sourcePosition, out hit, maxDistance, areaMask);
        memo = new NavMeshSampleMemo { version = float.IsFinite(sourcePosition.X + sourcePosition.Y + sourcePosition.Z) ? state.version : 0, point = sourcePosition, maxDistance = maxDistance, mask = areaMask, found = found, hit = hit };
        return found;
    }

    // ------------------------------------------------------------------ debug view

    /// <summary>Every edge of the mesh, for the debug overlay.</summary>
    public static ReadOnlySpan<(Vector3 a, Vector3 b)> DebugEdges => S.debugEdges ??= EdgesOf(_data);

    private static (Vector3 a, Vector3 b)[] EdgesOf(NavMeshData? data)
    {
        if (data is null) return [];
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
        return list.ToArray();
    }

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

/// <summary>A navigation mesh baked ahead of its scene, waiting to be put in place (see <see cref="NavMesh.BakeAhead"/>).</summary>
public sealed class NavMeshBake
{
    internal readonly NavMeshData? data;
    internal readonly string? error;
    internal readonly double milliseconds;

    internal NavMeshBake(NavMeshData? data, string? error, double milliseconds)
    {
        this.data = data;
        this.error = error;
        this.milliseconds = milliseconds;
    }
}
