using System.Numerics;

namespace Shardrun.Engine;

public enum NavMeshPathStatus
{
    /// <summary>The path reaches the target.</summary>
    PathComplete,
    /// <summary>The target cannot be reached; the path ends at the reachable point nearest to it.</summary>
    PathPartial,
    /// <summary>The start is not on the mesh; there are no corners.</summary>
    PathInvalid,
}

/// <summary>
/// The result of a path query: status and corners (start first, end last). Its buffers are reused from
/// query to query, so a path object kept by a pursuer costs no garbage per frame.
/// </summary>
public sealed class NavMeshPath
{
    private Vector3[] _corners = new Vector3[16];
    private int _count;

    public NavMeshPathStatus status { get; internal set; } = NavMeshPathStatus.PathInvalid;

    /// <summary>The corners of the latest query; valid until the next query on this path.</summary>
    public ReadOnlySpan<Vector3> corners => new(_corners, 0, _count);

    public int cornerCount => _count;

    /// <summary>Copies the corners into <paramref name="results"/>; returns how many were copied.</summary>
    public int GetCornersNonAlloc(Vector3[] results)
    {
        int n = Math.Min(results.Length, _count);
        Array.Copy(_corners, results, n);
        return n;
    }

    public void ClearCorners()
    {
        _count = 0;
        reuseVersion = 0;
        firstLegClear = false;
        status = NavMeshPathStatus.PathInvalid;
    }

    internal void Add(Vector3 p)
    {
        if (_count == _corners.Length) Array.Resize(ref _corners, _corners.Length * 2);
        _corners[_count++] = p;
    }

    internal Vector3 Last => _corners[_count - 1];

    // What the corners answer, for NavMesh.CalculatePathReusing: the mesh version (0: nothing), start, target and mask.
    internal int reuseVersion;
    internal Vector3 reuseFrom;
    internal Vector3 reuseTarget;
    internal int reuseMask;
    // Set by the finder: no mesh vertex lies (nearly) on the first leg, so a query from further along it agrees.
    internal bool firstLegClear;

    // Where the last query's target stands on the mesh, for the finder that located it (0: none).
    internal struct KeptGoal
    {
        public int finder;
        public int mask;
        public Vector3 point;
        public bool found;
        public int tri;
        public Vector3 onMesh;
    }

    internal KeptGoal goal;

    // The triangle the walker was last located in: where a reusing query looks first (a hint, checked every time).
    internal int startTri = -1;
    // That triangle itself, for locating the walker there again without reading the mesh.
    internal NavMeshData.KeptTriangle startKept;

    /// <summary>The next reusing query searches afresh (the walker was put somewhere else).</summary>
    public void ForgetReuse() => reuseVersion = 0;

    /// <summary>Notes this path and its corner buffer for a walker's prefetch hints.</summary>
    public int NoteHints(PrefetchChain chain, int turn, int index) => chain.Note(turn, chain.Note(turn, index, this, 4), _corners);

    internal void SetStart(Vector3 start) => _corners[0] = start;

    /// <summary>Removes inner corners the path goes straight through (at most <paramref name="tolerance"/> off the line past them, going on forward).</summary>
    internal void DropStraightCorners(float tolerance)
    {
        if (_count < 3) return;
        int kept = 1;
        for (int i = 1; i < _count - 1; i++)
        {
            var a = _corners[kept - 1];
            var b = _corners[i];
            var c = _corners[i + 1];
            float ux = b.X - a.X, uz = b.Z - a.Z, vx = c.X - b.X, vz = c.Z - b.Z;
            float wx = c.X - a.X, wz = c.Z - a.Z;
            float off = wx * uz - wz * ux;
            float dot = ux * vx + uz * vz;
            bool straight = dot > 0f && MathF.Abs(b.Y - a.Y) < 1e-4f && MathF.Abs(c.Y - b.Y) < 1e-4f && off * off <= tolerance * tolerance * (wx * wx + wz * wz);
            if (!straight) _corners[kept++] = b;
        }
        _corners[kept++] = _corners[_count - 1];
        _count = kept;
    }
}

/// <summary>A caller's last navigation-mesh sample, kept by <see cref="NavMesh.SamplePosition(Vector3, out NavMeshHit, float, int, ref NavMeshSampleMemo)"/>.</summary>
public struct NavMeshSampleMemo
{
    internal int version;
    internal Vector3 point;
    internal float maxDistance;
    internal int mask;
    internal bool found;
    internal NavMeshHit hit;

    /// <summary>The next sample searches afresh.</summary>
    public void Forget() => version = 0;
}

/// <summary>The result of sampling the mesh near a point.</summary>
public struct NavMeshHit
{
    public Vector3 position;
    public Vector3 normal;
    public float distance;
    public int mask;
    public bool hit;
}
