/*
 * Writes a baked mesh to bytes and reads it back, checking the three outcomes of NavMeshFile.Read:
 * the same mesh, null without a problem when the key differs, and null with a problem when the
 * bytes are damaged. Layout supplies the geometry and Kept turns its bake into bytes in memory.
 * The damage cases edit copies of one good file at offsets worked out from its header, so a change
 * to the file format has to be followed here.
 */
using System.Buffers.Binary;
using System.Numerics;

namespace Shardrun.Engine.Tests.Navigation;

/// <summary>
/// A kept mesh reads back as the very mesh its bake made, and only under the key it was kept under; a damaged file
/// is refused with its reason, never read as a different mesh.
/// </summary>
public sealed class NavMeshFileTests : IDisposable
{
    /// <summary>
    /// xUnit builds a new instance for each test while the installed mesh is static, so the engine
    /// is reset before and after.
    /// </summary>
    public NavMeshFileTests() => Engine.Reset();

    public void Dispose() => Engine.Reset();

    // Two areas (a doorway of its own), a raised step and a wall: links, heights and areas all show up.
    private static NavMeshBuildSettings Layout()
    {
        var s = new NavMeshBuildSettings { agentRadius = 0.4f, includeSceneSources = false };
        s.AddFloor(NavMeshFloor.Rect(0, 0, 10, 8, 0f));
        // The strip at x 10 to 11, z 3 to 5 is the only link between the two rooms, so a path from
        // one to the other has to cross area 1.
        s.AddFloor(NavMeshFloor.Rect(10, 3, 11, 5, 0f, area: 1));
        s.AddFloor(NavMeshFloor.Rect(11, 0, 18, 8, 0f));
        s.AddObstacle(NavMeshObstacleShape.Box(new Vector3(5f, 1f, 4f), new Vector3(2f, 2f, 3f)));
        return s;
    }

    private static readonly byte[] Key = "Depot\nsome stage text"u8.ToArray();

    private static byte[] Kept(NavMeshBake bake, byte[] key)
    {
        using var m = new MemoryStream();
        Assert.True(NavMeshFile.Write(bake, key, m));
        return m.ToArray();
    }

    [Fact]
    public void A_kept_mesh_reads_back_as_the_baked_one_and_finds_the_same_paths()
    {
        var settings = Layout();
        var baked = NavMesh.BakeAhead(settings);
        var read = NavMeshFile.Read(Kept(baked, Key), Key, settings, out var problem);
        Assert.Null(problem);
        Assert.NotNull(read);
        var (a, b) = (baked.data!, read!.data!);
        Assert.True(a.TriangleCount > 4);
        NavMeshAssert.SameBake(a, b);
        Assert.Equal(a.Centroids, b.Centroids);
        // Reference equality: the mesh read carries the very settings object handed to Read.
        Assert.Same(settings, b.Settings);

        string Walk(NavMeshBake bake)
        {
            Assert.True(NavMesh.Install(bake));
            var path = new NavMeshPath();
            Assert.True(NavMesh.CalculatePath(new Vector3(1f, 0f, 1f), new Vector3(17f, 0f, 7f), NavMesh.AllAreas, path));
            // "R" round-trips a float, so equal strings mean equal coordinates.
            return string.Join(";", path.corners.ToArray().Select(c => $"{c.X:R},{c.Y:R},{c.Z:R}"));
        }
        Assert.Equal(Walk(baked), Walk(read));
    }

    [Fact]
    public void A_file_under_another_key_is_out_of_date_not_damaged()
    {
        var bytes = Kept(NavMesh.BakeAhead(Layout()), Key);
        Assert.Null(NavMeshFile.Read(bytes, "Depot\nother stage text"u8, Layout(), out var problem));
        // The null problem is what tells a key mismatch from damage, as both return no mesh.
        Assert.Null(problem);
    }

    [Fact]
    public void A_damaged_file_is_refused_with_its_reason()
    {
        var good = Kept(NavMesh.BakeAhead(Layout()), Key);
        // Where the mesh starts: magic, version, build stamp, key, three counts.
        int header = 8 + 4 + 32 + 4 + Key.Length;
        int vertices = BinaryPrimitives.ReadInt32LittleEndian(good.AsSpan(header));
        // With the 21-byte key the header ends at 69 and the three four-byte counts bring the mesh
        // to 81; the triangle indices follow after 12 bytes per vertex.
        int mesh = header + 12;

        byte[] Changed(Action<byte[]> change)
        {
            var b = (byte[])good.Clone();
            change(b);
            return b;
        }

        // In the last case the index equals the vertex count, the first value out of range.
        var cases = new (string what, byte[] file)[]
        {
            ("empty", []),
            ("another kind of file", Changed(b => b[0] ^= 0xFF)),
            ("cut short in the header", good[..(header - 3)]),
            ("cut short in the mesh", good[..(good.Length - 5)]),
            ("a byte too many", [.. good, 0]),
            ("absurd vertex count", Changed(b => BinaryPrimitives.WriteInt32LittleEndian(b.AsSpan(header), int.MaxValue))),
            ("negative key length", Changed(b => BinaryPrimitives.WriteInt32LittleEndian(b.AsSpan(header - Key.Length - 4), -1))),
            ("a corner that is not a number", Changed(b => BinaryPrimitives.WriteSingleLittleEndian(b.AsSpan(mesh), float.NaN))),
            ("a triangle naming a missing corner", Changed(b => BinaryPrimitives.WriteInt32LittleEndian(b.AsSpan(mesh + vertices * 12), vertices))),
        };
        foreach (var (what, file) in cases)
        {
            Assert.True(NavMeshFile.Read(file, Key, Layout(), out var problem) is null, what);
            Assert.False(string.IsNullOrEmpty(problem), what);
        }
    }
}
