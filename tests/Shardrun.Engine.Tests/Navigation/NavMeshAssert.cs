namespace Shardrun.Engine.Tests.Navigation;

internal static class NavMeshAssert
{
    /// <summary>Two meshes hold the same bake: every part it makes, byte for byte.</summary>
    public static void SameBake(NavMeshData expected, NavMeshData actual)
    {
        for (int i = 0; i < NavMeshData.PartCount; i++)
            Assert.True(expected.Part(i).SequenceEqual(actual.Part(i)), $"part {i} of the bake differs");
    }
}
