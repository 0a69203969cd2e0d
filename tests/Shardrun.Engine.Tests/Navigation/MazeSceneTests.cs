using System.Numerics;
using Shardrun.Engine.Tests.Physics;

namespace Shardrun.Engine.Tests.Navigation;

/// <summary>Walks its object along fresh mesh paths toward a target, one corner at a time, as pursuers do.</summary>
public sealed class PathWalker : Behaviour
{
    public Vector3 target;
    public float speed = 4f;
    public readonly NavMeshPath path = new();
    public float longestStep;

    public override void Update()
    {
        NavMesh.CalculatePath(transform.position, target, NavMesh.AllAreas, path);
        if (path.corners.Length < 2) return;
        var to = path.corners[1] - transform.position;
        to.Y = 0;
        float step = MathF.Min(speed * Time.deltaTime, to.Length());
        if (step <= 1e-6f) return;
        var dir = Vector3.Normalize(to);
        // The walls must never be closer than the agent radius along the way.
        if (Shardrun.Engine.Physics.Raycast(transform.position, dir, step)) throw new InvalidOperationException("walked into a wall");
        transform.position += dir * step;
        longestStep = MathF.Max(longestStep, step);
    }
}

public sealed class MazeSceneTests : IDisposable
{
    public MazeSceneTests()
    {
        Engine.Reset();
        TriggerLog.entries.Clear();
    }

    public void Dispose() => Engine.Reset();

    private static GameObject Box(string name, Vector3 center, Vector3 size, bool obstacle)
    {
        var go = new GameObject(name);
        go.transform.position = center;
        go.AddComponent<BoxCollider>().size = size;
        if (obstacle) go.AddComponent<NavMeshObstacle>();
        else go.AddComponent<NavMeshWalkable>();
        return go;
    }

    [Fact]
    public void Agent_walks_the_maze_and_passes_through_a_trigger_across_ticks()
    {
        // A 12×12 room (floor top at y 0) with two staggered walls: the way from the bottom-left to the
        // top-right snakes through a gap on the right, then a gap on the left.
        Box("Floor", new Vector3(6, -0.5f, 6), new Vector3(12, 1, 12), obstacle: false);
        Box("Wall A", new Vector3(4.5f, 1, 4), new Vector3(9, 2, 0.5f), obstacle: true);  // gap x 9–12
        Box("Wall B", new Vector3(7.5f, 1, 8), new Vector3(9, 2, 0.5f), obstacle: true);  // gap x 0–3
        // A pickup-style trigger in the corridor between the walls.
        var zoneGo = new GameObject("Zone");
        zoneGo.transform.position = new Vector3(6, 0.5f, 6);
        var zone = zoneGo.AddComponent<BoxCollider>();
        zone.isTrigger = true;
        zone.size = new Vector3(1, 2, 3.5f);
        zoneGo.AddComponent<TriggerLog>();

        var agent = new GameObject("Agent");
        agent.transform.position = new Vector3(1, 0.5f, 1);
        agent.AddComponent<CapsuleCollider>().radius = 0.3f;
        agent.AddComponent<Rigidbody>().isKinematic = true;
        agent.AddComponent<TriggerLog>();
        var walker = agent.AddComponent<PathWalker>();
        walker.target = new Vector3(11, 0.5f, 11);
        walker.enabled = false;
        Engine.Tick(1f / 60f);

        Assert.True(NavMesh.Bake(new NavMeshBuildSettings { agentRadius = 0.4f }));
        var first = new NavMeshPath();
        NavMesh.CalculatePath(agent.transform.position, walker.target, NavMesh.AllAreas, first);
        Assert.Equal(NavMeshPathStatus.PathComplete, first.status);
        // Round the end of wall A on the right, then round the end of wall B on the left.
        Assert.Equal(6, first.corners.Length);
        Assert.Equal(new Vector3(9.4f, 0, 3.35f), Round(first.corners[1]));
        Assert.Equal(new Vector3(9.4f, 0, 4.65f), Round(first.corners[2]));
        Assert.Equal(new Vector3(2.6f, 0, 7.35f), Round(first.corners[3]));
        Assert.Equal(new Vector3(2.6f, 0, 8.65f), Round(first.corners[4]));

        walker.enabled = true;
        for (int i = 0; i < 60 * 20 && Vector3.Distance(agent.transform.position, walker.target) > 0.6f; i++)
            Engine.Tick(1f / 60f);

        Assert.True(Vector3.Distance(agent.transform.position, walker.target) <= 0.6f, $"agent stuck at {agent.transform.position}");
        Assert.Equal(["Zone enter Agent", "Zone exit Agent"], TriggerLog.entries.Where(e => e.StartsWith("Zone")));
    }

    private static Vector3 Round(Vector3 v) => new(MathF.Round(v.X, 2), MathF.Round(v.Y, 2), MathF.Round(v.Z, 2));
}
