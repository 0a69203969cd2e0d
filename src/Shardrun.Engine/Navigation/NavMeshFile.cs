using System.Buffers.Binary;
using System.Numerics;
using System.Runtime.InteropServices;

namespace Shardrun.Engine;

/// <summary>
/// A baked mesh kept in a file, so a start that has baked the same mesh before reads it instead of baking it again.
/// The file holds what the bake made, as it made it, after a key the caller chooses (what the mesh was baked from
/// and by which build): a file under another key, or one that is damaged anywhere, is refused and the caller bakes.
/// </summary>
public static class NavMeshFile
{
    private static ReadOnlySpan<byte> Magic => "SRNAVMSH"u8;
    private const int Version = 1;

    // The builds of the baking code itself: a mesh baked by any other is baked again, since it could differ.
    private static readonly byte[] BuildStamp =
        [.. typeof(NavMeshFile).Module.ModuleVersionId.ToByteArray(), .. typeof(NetTopologySuite.Geometries.Geometry).Module.ModuleVersionId.ToByteArray()];

    // Far past any stage's mesh (the 500×500 maze's is some 200,000 triangles), and the key past any stage text.
    private const int MaxCount = 1 << 24;
    private const int MaxKeyBytes = 64 << 20;

    /// <summary>Writes a successful bake under a key. Returns false, writing nothing, for a bake that made no mesh.</summary>
    public static bool Write(NavMeshBake bake, ReadOnlySpan<byte> key, Stream stream)
    {
        ArgumentNullException.ThrowIfNull(bake);
        if (bake.data is not { } d || !BitConverter.IsLittleEndian) return false;
        using var w = new BinaryWriter(stream, System.Text.Encoding.UTF8, leaveOpen: true);
        w.Write(Magic);
        w.Write(Version);
        w.Write(BuildStamp);
        w.Write(key.Length);
        w.Write(key);
        w.Write(d.Vertices.Length);
        w.Write(d.Areas.Length);
        w.Write(d.LinkNeighbour.Length);
        // In the order Read takes them back.
        for (int i = 0; i < NavMeshData.PartCount; i++) w.Write(d.Part(i));
        return true;
    }

    /// <summary>
    /// Reads the mesh kept under <paramref name="key"/>, to be used with the settings it was baked from. Null for a
    /// file kept by another build or under another key (out of date, <paramref name="problem"/> null) and for one that
    /// does not hold a whole, consistent mesh (with the reason).
    /// </summary>
    public static NavMeshBake? Read(ReadOnlySpan<byte> file, ReadOnlySpan<byte> key, NavMeshBuildSettings settings, out string? problem)
    {
        ArgumentNullException.ThrowIfNull(settings);
        if (!BitConverter.IsLittleEndian) { problem = "not readable on this machine"; return null; }
        var sw = System.Diagnostics.Stopwatch.StartNew();
        var r = new Reader(file);
        if (!r.Bytes(Magic.Length).SequenceEqual(Magic) || r.Int() != Version) { problem = "not a navigation mesh file of this kind"; return null; }
        if (!r.Bytes(BuildStamp.Length).SequenceEqual(BuildStamp)) { problem = r.failed ? "it is cut short" : null; return null; }
        int keyLength = r.Int();
        if (keyLength is < 0 or > MaxKeyBytes) { problem = "its key is out of range"; return null; }
        if (!r.Bytes(keyLength).SequenceEqual(key)) { problem = r.failed ? "it is cut short" : null; return null; }
        int vertexCount = r.Int(), triangleCount = r.Int(), linkCount = r.Int();
        if (r.failed || vertexCount is < 0 or > MaxCount || triangleCount is < 0 or > MaxCount || linkCount is < 0 or > MaxCount)
        {
            problem = "its counts are out of range";
            return null;
        }
        long expected = vertexCount * 12L + triangleCount * 12L + triangleCount * 4L + (triangleCount + 1) * 4L + linkCount * 4L + linkCount * 24L;
        if (r.Left != expected) { problem = $"it holds {r.Left} bytes of mesh where its counts give {expected}"; return null; }

        var vertices = r.Array<Vector3>(vertexCount);
        var indices = r.Array<int>(triangleCount * 3);
        var areas = r.Array<int>(triangleCount);
        var linkStart = r.Array<int>(triangleCount + 1);
        var neighbour = r.Array<int>(linkCount);
        var right = r.Array<Vector3>(linkCount);
        var left = r.Array<Vector3>(linkCount);
        if (Inconsistent(vertices, indices, areas, linkStart, neighbour, right, left) is { } why) { problem = why; return null; }
        problem = null;
        var data = new NavMeshData(vertices, indices, areas, (linkStart, neighbour, right, left), settings);
        return new NavMeshBake(data, null, sw.Elapsed.TotalMilliseconds);
    }

    private static string? Inconsistent(Vector3[] vertices, int[] indices, int[] areas, int[] linkStart, int[] neighbour, Vector3[] right, Vector3[] left)
    {
        foreach (var v in vertices)
            if (!float.IsFinite(v.X) || !float.IsFinite(v.Y) || !float.IsFinite(v.Z)) return "a corner is not a number";
        foreach (int i in indices)
            if ((uint)i >= (uint)vertices.Length) return "a triangle names a corner it does not hold";
        foreach (int a in areas)
            if (a is < 0 or > 31) return "a triangle's area is out of range";
        if (linkStart[0] != 0 || linkStart[^1] != neighbour.Length) return "its links do not add up";
        for (int t = 0; t < areas.Length; t++)
            if (linkStart[t + 1] < linkStart[t]) return "its links do not add up";
        foreach (int nb in neighbour)
            if ((uint)nb >= (uint)areas.Length) return "a link leads to a triangle it does not hold";
        for (int i = 0; i < right.Length; i++)
            if (!float.IsFinite(right[i].X + right[i].Y + right[i].Z + left[i].X + left[i].Y + left[i].Z)) return "a portal is not a number";
        return null;
    }

    private ref struct Reader(ReadOnlySpan<byte> data)
    {
        private ReadOnlySpan<byte> _rest = data;
        public bool failed;

        public readonly long Left => _rest.Length;

        public ReadOnlySpan<byte> Bytes(int n)
        {
            if (n > _rest.Length) { failed = true; _rest = default; return default; }
            var b = _rest[..n];
            _rest = _rest[n..];
            return b;
        }

        public int Int()
        {
            var b = Bytes(4);
            return b.Length == 4 ? BinaryPrimitives.ReadInt32LittleEndian(b) : 0;
        }

        public T[] Array<T>(int count) where T : unmanaged
        {
            var result = new T[count];
            Bytes(count * System.Runtime.CompilerServices.Unsafe.SizeOf<T>()).CopyTo(MemoryMarshal.AsBytes(result.AsSpan()));
            return result;
        }
    }
}
