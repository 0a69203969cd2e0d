using System.Numerics;

namespace Shardrun.Engine;

/// <summary>
/// A* over the triangles (moving between points on the portals, heuristic: straight-line distance to the goal,
/// which never overestimates), then the funnel pass that pulls the channel tight into corners.
/// Buffers are kept between queries: a query allocates nothing once they have grown.
/// </summary>
internal sealed class PathFinder
{
    private readonly NavMeshData _mesh;
    private readonly float[] _g;
    private readonly int[] _parent;
    private readonly int[] _parentLink;
    private readonly Vector3[] _pos;
    private readonly int[] _seen;      // stamp: node touched in this query
    private readonly int[] _closed;    // stamp: node expanded in this query
    private int _stamp;
    private (float f, int node)[] _heap = new (float, int)[64];
    private int _heapCount;
    private int[] _channel = new int[64];
    private Vector3[] _portalLeft = new Vector3[64];
    private Vector3[] _portalRight = new Vector3[64];
    private int[] _queue = new int[64];

    public PathFinder(NavMeshData mesh, int id)
    {
        _mesh = mesh;
        _id = id;
        int n = mesh.TriangleCount;
        _g = new float[n];
        _parent = new int[n];
        _parentLink = new int[n];
        _pos = new Vector3[n];
        _seen = new int[n];
        _closed = new int[n];
    }

    private int NextStamp()
    {
        if (++_stamp == int.MaxValue)
        {
            Array.Clear(_seen);
            Array.Clear(_closed);
            _stamp = 1;
        }
        return _stamp;
    }

    // Tells a path's kept goal apart from one located on another mesh: the mesh's version when it was put in
    // place, unique across worlds and never 0.
    private readonly int _id;

    /// <summary>Set: a goal the path kept from its last query, and a start found from the path's last start, are located again from scratch and compared (<see cref="goalMismatches"/>).</summary>
    public bool checkGoals;
    public int goalMismatches;
    public string? firstGoalMismatch;

    /// <summary>
    /// A path from <paramref name="from"/> to <paramref name="to"/>. With <paramref name="keepGoal"/>, where the
    /// target stands on the mesh is kept in the path: walkers ask for the same target frame after frame, and
    /// locating it again on the same mesh with the same areas gives the same triangle and point; and the start is
    /// looked for first in the triangle the path last started in. Without it the query is made from scratch.
    /// </summary>
    public bool Calculate(Vector3 from, Vector3 to, int areaMask, NavMeshPath path, bool keepGoal = true)
    {
        path.ClearCorners();
        var s = _mesh.Settings;
        if (!IsFinite(from) || !IsFinite(to)) return false;
        float reach = MathF.Max(s.startSnapDistance, 1e-3f);
        // A walker asking again starts where it last stood, or beside it: looked for there first.
        int startTri;
        Vector3 start;
        if (!keepGoal)
        {
            if (!_mesh.Locate(from, reach, s.agentHeight, areaMask, out startTri, out start)) return false; // status stays invalid
        }
        else
        {
            bool located = _mesh.LocateNear(path.startTri, ref path.startKept, from, reach, s.agentHeight, areaMask, out startTri, out start);
            if (checkGoals)
            {
                bool found = _mesh.Locate(from, reach, s.agentHeight, areaMask, out int tri, out var onMesh);
                if (found != located || found && (tri != startTri || !FloatBits.Same(onMesh, start)))
                {
                    goalMismatches++;
                    firstGoalMismatch ??= $"start {from}: near {located} {startTri} {start}, fresh {found} {tri} {onMesh}";
                }
            }
            if (!located) return false; // status stays invalid
        }

        bool complete;
        int goalTri;
        Vector3 goal;
        ref var kept = ref path.goal;
        if (keepGoal && kept.finder == _id && kept.mask == areaMask && FloatBits.Same(kept.point, to))
        {
            complete = kept.found;
            goalTri = kept.tri;
            goal = kept.onMesh;
            if (checkGoals)
            {
                bool found = _mesh.Locate(to, reach, s.agentHeight, areaMask, out int tri, out var onMesh);
                if (found != complete || tri != goalTri || !FloatBits.Same(onMesh, goal))
                {
                    goalMismatches++;
                    firstGoalMismatch ??= $"goal {to}: kept {complete} {goalTri} {goal}, fresh {found} {tri} {onMesh}";
                }
            }
        }
        else
        {
            complete = _mesh.Locate(to, reach, s.agentHeight, areaMask, out goalTri, out goal);
            if (keepGoal) kept = new NavMeshPath.KeptGoal { finder = _id, mask = areaMask, point = to, found = complete, tri = goalTri, onMesh = goal };
        }
        if (complete && !Search(startTri, start, goalTri, goal, areaMask)) complete = false;
        if (!complete)
        {
            NearestReachable(startTri, to, areaMask, out goalTri, out goal);
            if (!Search(startTri, start, goalTri, goal, areaMask)) return false;
        }
        path.startTri = startTri;
        BuildCorners(startTri, start, goalTri, goal, path);
        path.status = complete ? NavMeshPathStatus.PathComplete : NavMeshPathStatus.PathPartial;
        return true;
    }

    private bool Search(int startTri, Vector3 start, int goalTri, Vector3 goal, int areaMask)
    {
        int stamp = NextStamp();
        _heapCount = 0;
        _seen[startTri] = stamp;
        _g[startTri] = 0f;
        _parent[startTri] = -1;
        _pos[startTri] = start;
        Push(Vector3.Distance(start, goal), startTri);
        while (_heapCount > 0)
        {
            int cur = Pop();
            if (_closed[cur] == stamp) continue;
            _closed[cur] = stamp;
            if (cur == goalTri) return true;
            var p = _pos[cur];
            float g = _g[cur];
            for (int l = _mesh.LinkStart[cur]; l < _mesh.LinkStart[cur + 1]; l++)
            {
                int nb = _mesh.LinkNeighbour[l];
                if (_closed[nb] == stamp || !_mesh.AreaAllowed(nb, areaMask)) continue;
                var m = PortalPoint(p, _mesh.LinkRight[l], _mesh.LinkLeft[l], goal);
                float ng = g + Vector3.Distance(p, m);
                if (_seen[nb] == stamp && ng >= _g[nb]) continue;
                _seen[nb] = stamp;
                _g[nb] = ng;
                _parent[nb] = cur;
                _parentLink[nb] = l;
                _pos[nb] = m;
                Push(ng + Vector3.Distance(m, goal), nb);
            }
        }
        return false;
    }

    /// <summary>
    /// Where the search crosses a portal: where the straight line from the current point to the goal cuts it,
    /// else the end point that makes the detour shorter. The polyline through these points is a real path in
    /// the channel, so costs never undercut the truth, and it hugs corners far better than portal midpoints.
    /// </summary>
    private static Vector3 PortalPoint(Vector3 p, Vector3 a, Vector3 b, Vector3 goal)
    {
        float ex = b.X - a.X, ez = b.Z - a.Z;
        float dx = goal.X - p.X, dz = goal.Z - p.Z;
        float denom = dx * ez - dz * ex;
        if (MathF.Abs(denom) > 1e-9f)
        {
            // p + s·d = a + t·e
            float wx = a.X - p.X, wz = a.Z - p.Z;
            float t = (wx * dz - wz * dx) / denom;
            float s = (wx * ez - wz * ex) / denom;
            if (t >= 0f && t <= 1f && s >= 0f) return a + (b - a) * t;
        }
        float viaA = Vector3.Distance(p, a) + Vector3.Distance(a, goal);
        float viaB = Vector3.Distance(p, b) + Vector3.Distance(b, goal);
        return viaA <= viaB ? a : b;
    }

    /// <summary>The point nearest to the target among the triangles reachable from the start.</summary>
    private void NearestReachable(int startTri, Vector3 target, int areaMask, out int tri, out Vector3 point)
    {
        int stamp = NextStamp();
        int head = 0, tail = 0;
        Enqueue(ref tail, startTri);
        _seen[startTri] = stamp;
        tri = startTri;
        point = Vector3.Zero;
        float best = float.PositiveInfinity;
        while (head < tail)
        {
            int t = _queue[head++];
            var q = NavMeshData.ClosestOnTriangle3D(target, _mesh.V(t, 0), _mesh.V(t, 1), _mesh.V(t, 2));
            float d = Vector3.DistanceSquared(q, target);
            if (d < best)
            {
                best = d;
                tri = t;
                point = q;
            }
            for (int l = _mesh.LinkStart[t]; l < _mesh.LinkStart[t + 1]; l++)
            {
                int nb = _mesh.LinkNeighbour[l];
                if (_seen[nb] == stamp || !_mesh.AreaAllowed(nb, areaMask)) continue;
                _seen[nb] = stamp;
                Enqueue(ref tail, nb);
            }
        }
    }

    private void Enqueue(ref int tail, int t)
    {
        if (tail == _queue.Length) Array.Resize(ref _queue, _queue.Length * 2);
        _queue[tail++] = t;
    }

    private void BuildCorners(int startTri, Vector3 start, int goalTri, Vector3 goal, NavMeshPath path)
    {
        // Channel of links from goal back to start.
        int n = 0;
        for (int t = goalTri; t != startTri; t = _parent[t])
        {
            if (n == _channel.Length) Array.Resize(ref _channel, n * 2);
            _channel[n++] = _parentLink[t];
        }
        int portals = n + 2;
        if (_portalLeft.Length < portals)
        {
            Array.Resize(ref _portalLeft, portals * 2);
            Array.Resize(ref _portalRight, portals * 2);
        }
        _portalLeft[0] = _portalRight[0] = start;
        for (int i = 0; i < n; i++)
        {
            int l = _channel[n - 1 - i];
            _portalLeft[i + 1] = _mesh.LinkLeft[l];
            _portalRight[i + 1] = _mesh.LinkRight[l];
        }
        _portalLeft[portals - 1] = _portalRight[portals - 1] = goal;

        // A start on a portal (walkers slide along shared edges and stop on vertices) sees that portal's ends
        // in opposite directions: the funnel opens to a straight angle, its side tests lose their meaning and
        // the far end of the portal became the first corner, behind the walker. The start also lies in the
        // triangle beyond such a portal, so the channel may as well begin there.
        int first = 0;
        for (int i = portals - 2; i >= 1; i--)
        {
            if (OnSegment(start, _portalLeft[i], _portalRight[i]))
            {
                first = i;
                _portalLeft[i] = _portalRight[i] = start;
                break;
            }
        }
        StringPull(first, portals, path);
    }

    // Within float noise of segment ab in the ground plane.
    private static bool OnSegment(Vector3 p, Vector3 a, Vector3 b)
    {
        float ex = b.X - a.X, ez = b.Z - a.Z;
        float px = p.X - a.X, pz = p.Z - a.Z;
        float len2 = ex * ex + ez * ez;
        float t = len2 > 0f ? Math.Clamp((px * ex + pz * ez) / len2, 0f, 1f) : 0f;
        float dx = px - ex * t, dz = pz - ez * t;
        return dx * dx + dz * dz <= OnPortalTolerance * OnPortalTolerance;
    }

    private const float OnPortalTolerance = 1e-4f;

    // Positive when c lies to the left of the ray a→b, seen from above (x right, z up).
    private static float Cross(Vector3 a, Vector3 b, Vector3 c) => (b.X - a.X) * (c.Z - a.Z) - (b.Z - a.Z) * (c.X - a.X);

    private static bool Same(Vector3 a, Vector3 b) => (a.X - b.X) * (a.X - b.X) + (a.Z - b.Z) * (a.Z - b.Z) < 1e-12f;

    private void StringPull(int first, int count, NavMeshPath path)
    {
        var apex = _portalLeft[first];
        var left = apex;
        var right = apex;
        int apexIndex = first, leftIndex = first, rightIndex = first;
        path.Add(apex);
        for (int i = first + 1; i < count; i++)
        {
            var l = _portalLeft[i];
            var r = _portalRight[i];

            // Right side: tighten when the new point turns inward.
            if (Cross(apex, right, r) >= 0f)
            {
                if (Same(apex, right) || Cross(apex, left, r) < 0f)
                {
                    right = r;
                    rightIndex = i;
                }
                else
                {
                    // Crossed over the left side: the left point is a corner.
                    apex = left;
                    apexIndex = leftIndex;
                    AddCorner(path, apex);
                    left = right = apex;
                    leftIndex = rightIndex = apexIndex;
                    i = apexIndex;
                    continue;
                }
            }

            if (Cross(apex, left, l) <= 0f)
            {
                if (Same(apex, left) || Cross(apex, right, l) > 0f)
                {
                    left = l;
                    leftIndex = i;
                }
                else
                {
                    apex = right;
                    apexIndex = rightIndex;
                    AddCorner(path, apex);
                    left = right = apex;
                    leftIndex = rightIndex = apexIndex;
                    i = apexIndex;
                    continue;
                }
            }
        }
        // The end is always its own corner, so a path has at least two (start and end) even when they meet.
        var end = _portalLeft[count - 1];
        if (path.cornerCount < 2 || Vector3.DistanceSquared(path.Last, end) >= 1e-10f) path.Add(end);
        path.DropStraightCorners(OnPortalTolerance);
        path.firstLegClear = FirstLegClear(first, count, path);
    }

    /// <summary>
    /// Whether every portal end the first leg passes stands clear of it. Only then does a query from further along
    /// the leg find the same corners: a mesh vertex (nearly) on the leg is one whose side the funnel decides on
    /// float noise, so a walker that moved a little may get a corner there or lose one.
    /// </summary>
    private bool FirstLegClear(int first, int count, NavMeshPath path)
    {
        var c = path.corners;
        if (c.Length < 2) return false;
        var a = c[0];
        var b = c[1];
        float ex = b.X - a.X, ez = b.Z - a.Z;
        float len2 = ex * ex + ez * ez;
        if (len2 < 1e-8f) return false;
        for (int i = first + 1; i < count - 1; i++)
        {
            var l = _portalLeft[i];
            var r = _portalRight[i];
            bool atCorner = l == b || r == b;
            if (l != b && Near(l)) return false;
            if (r != b && Near(r)) return false;
            if (atCorner) return true;
        }
        return true;

        bool Near(Vector3 p)
        {
            float px = p.X - a.X, pz = p.Z - a.Z;
            float t = Math.Clamp((px * ex + pz * ez) / len2, 0f, 1f);
            float dx = px - ex * t, dz = pz - ez * t;
            return dx * dx + dz * dz <= LegClearance * LegClearance;
        }
    }

    private const float LegClearance = 1e-3f;

    // A walker going along the mesh's edge passes its vertices in a straight line; whether the funnel stops at one
    // then rests on cross products of about zero, so it is no corner at all and is left out.

    private static void AddCorner(NavMeshPath path, Vector3 p)
    {
        if (path.cornerCount > 0 && Vector3.DistanceSquared(path.Last, p) < 1e-10f) return;
        path.Add(p);
    }

    private void Push(float f, int node)
    {
        if (_heapCount == _heap.Length) Array.Resize(ref _heap, _heap.Length * 2);
        int i = _heapCount++;
        while (i > 0)
        {
            int parent = (i - 1) >> 1;
            if (_heap[parent].f <= f) break;
            _heap[i] = _heap[parent];
            i = parent;
        }
        _heap[i] = (f, node);
    }

    private int Pop()
    {
        int top = _heap[0].node;
        var last = _heap[--_heapCount];
        int i = 0;
        while (true)
        {
            int c = 2 * i + 1;
            if (c >= _heapCount) break;
            if (c + 1 < _heapCount && _heap[c + 1].f < _heap[c].f) c++;
            if (_heap[c].f >= last.f) break;
            _heap[i] = _heap[c];
            i = c;
        }
        if (_heapCount > 0) _heap[i] = last;
        return top;
    }


    private static bool IsFinite(Vector3 v) => float.IsFinite(v.X) && float.IsFinite(v.Y) && float.IsFinite(v.Z);
}
