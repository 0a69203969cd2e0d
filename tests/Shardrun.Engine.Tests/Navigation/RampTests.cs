using System.Numerics;

namespace Shardrun.Engine.Tests.Navigation;

public sealed class RampTests : IDisposable
{
    public RampTests()
    {
        Engine.Reset();
        // Ground 20×10 at height 0; a raised deck (x 10–20, z 6–10) at height 2 whose edges are ledges;
        // a ramp 2 wide rising along x from (4, 0, 8) to (10, 2, 8) onto the deck.
        var s = new NavMeshBuildSettings { agentRadius = 0.3f, includeSceneSources = false }
            .AddFloor(NavMeshFloor.Rect(0, 0, 20, 10, 0))
            .AddFloor(NavMeshFloor.Rect(10, 6, 20, 10, 2))
            .AddFloor(NavMeshFloor.Ramp(new Vector3(4, 0, 8), new Vector3(10, 2, 8), 2));
        Assert.True(NavMesh.Bake(s));
    }

    public void Dispose() => Engine.Reset();

    [Theory]
    [InlineData(2f, 0f, 2f, 0f)]
    [InlineData(15f, 2.5f, 8f, 2f)]   // on the deck
    [InlineData(7f, 1f, 8f, 1f)]      // half way up the ramp
    public void Heights_follow_the_floors(float x, float y, float z, float expectedY)
    {
        Assert.True(NavMesh.SamplePosition(new(x, y, z), out var hit, 5f, NavMesh.AllAreas));
        Assert.Equal(expectedY, hit.position.Y, 3);
        Assert.Equal(x, hit.position.X, 3);
        Assert.Equal(z, hit.position.Z, 3);
    }

    [Fact]
    public void Path_onto_the_deck_goes_up_the_ramp_not_over_the_ledge()
    {
        var path = new NavMeshPath();
        NavMesh.CalculatePath(new(15, 0, 2), new(15, 2, 8), NavMesh.AllAreas, path);
        Assert.Equal(NavMeshPathStatus.PathComplete, path.status);
        var c = path.corners;
        Assert.Equal(2f, c[^1].Y, 3);
        // It has to come round to the foot of the ramp at x = 4.
        float minX = float.MaxValue;
        foreach (var p in c) minX = MathF.Min(minX, p.X);
        Assert.True(minX <= 4.3f, $"path never reached the ramp foot: {string.Join(" ", c.ToArray())}");
        float length = 0;
        for (int i = 1; i < c.Length; i++) length += Vector3.Distance(c[i - 1], c[i]);
        Assert.True(length > 20f);
    }

    [Fact]
    public void Ledge_keeps_the_deck_and_the_ground_below_apart_at_the_agent_radius()
    {
        // Right below the deck's front edge (z 6) the ground ends 0.3 short of it.
        Assert.True(NavMesh.SamplePosition(new(15, 0, 5), out var below, 5f, NavMesh.AllAreas));
        Assert.Equal(0f, below.position.Y, 3);
        Assert.True(NavMesh.SamplePosition(new(15, 0, 6), out var edge, 0.5f, NavMesh.AllAreas));
        Assert.True(Math.Abs(edge.position.Z - 5.7f) < 1e-3f || Math.Abs(edge.position.Z - 6.3f) < 1e-3f, edge.position.ToString());
    }
}
