/*
 * Checks that answers kept from earlier queries are used only while they still hold. The
 * constructor bakes a floor with one obstacle between From and To, clears the reuse counters and
 * turns checking on. Each test then asks again after some change, reads reuseHits to see whether
 * the kept answer was used, and compares results with expected or fresh ones. The counters and the
 * check switch are static, so Dispose puts them back.
 */
using System.Numerics;

namespace Shardrun.Engine.Tests.Navigation;

/// <summary>A kept path or sample answers only when a fresh query would answer the same.</summary>
public sealed class PathReuseTests : IDisposable
{
    public PathReuseTests()
    {
        Engine.Reset();
        var s = new NavMeshBuildSettings { agentRadius = 0.3f, includeSceneSources = false };
        s.AddFloor(NavMeshFloor.Rect(0, 0, 20, 10, 0));
        // Spans x 9 to 11 and z 2 to 8; with the radius of 0.3 it blocks x 8.7 to 11.3 and z 1.7
        // to 8.3.
        s.AddObstacle(NavMeshObstacleShape.Box(new Vector3(10, 1, 5), new Vector3(2, 2, 6), 0f));
        Assert.True(NavMesh.Bake(s));
        NavMesh.ResetReuseCounts();
        NavMesh.checkReuse = true;
    }

    public void Dispose()
    {
        NavMesh.checkReuse = false;
        NavMesh.ResetReuseCounts();
        Engine.Reset();
    }

    /// <summary>
    /// Both lie on z 5, the obstacle's centre line, so the straight way is blocked and the path has
    /// to turn.
    /// </summary>
    private static readonly Vector3 From = new(2, 0, 5), To = new(18, 0, 5);

    /// <summary>
    /// The strings select a case in the test's switch and must match its labels exactly. Only the
    /// first has no label: it runs with the plain half-unit step along the leg.
    /// </summary>
    public static TheoryData<string, bool> Cases => new()
    {
        { "a step along the first leg", true },
        { "a step off the first leg", false },
        { "another target", false },
        { "the walker was put somewhere else", false },
        { "the mesh was baked again", false },
        { "past the first corner", false },
        { "the same start again, off the first leg", true },
        { "the same start after another query into the path", false },
    };

    [Theory]
    [MemberData(nameof(Cases))]
    public void A_kept_path_answers_only_on_its_first_leg_to_the_same_target(string change, bool kept)
    {
        var path = new NavMeshPath();
        // Fills the path that the later query may reuse.
        Assert.True(NavMesh.CalculatePathReusing(From, To, NavMesh.AllAreas, path));
        Assert.True(path.cornerCount >= 3, "the obstacle makes a corner");
        var c1 = path.corners[1];
        var leg = Vector3.Normalize(c1 - From);
        var at = From + leg * 0.5f;
        var target = To;
        switch (change)
        {
            // (-Z, X) is the leg turned by a quarter, still of length 1, so the step is 0.05
            // sideways: small, yet enough to need a fresh search.
            case "a step off the first leg": at += new Vector3(-leg.Z, 0, leg.X) * 0.05f; break;
            case "another target": target += new Vector3(0, 0, 0.5f); break;
            // The position stays on the leg with the same target, so only the forgetting can cause
            // the miss.
            case "the walker was put somewhere else": path.ForgetReuse(); break;
            case "the mesh was baked again":
                // The same geometry as before: a new bake alone has to make the kept path stale,
                // even though the corners would come out equal.
                var s = new NavMeshBuildSettings { agentRadius = 0.3f, includeSceneSources = false };
                s.AddFloor(NavMeshFloor.Rect(0, 0, 20, 10, 0));
                s.AddObstacle(NavMeshObstacleShape.Box(new Vector3(10, 1, 5), new Vector3(2, 2, 6), 0f));
                Assert.True(NavMesh.Bake(s));
                break;
            case "past the first corner": at = c1 + (path.corners[2] - c1) * 0.1f; break;
            case "the same start again, off the first leg":
                // The first query from off the leg stores its own answer; the measured query then
                // repeats it exactly and may reuse it.
                at += new Vector3(-leg.Z, 0, leg.X) * 0.05f;
                NavMesh.CalculatePathReusing(at, target, NavMesh.AllAreas, path);
                break;
            case "the same start after another query into the path":
                at = From;
                // Asks the same question through the plain call, which overwrites the path; what
                // it leaves there must not count as kept.
                NavMesh.CalculatePath(From, To, NavMesh.AllAreas, path);
                break;
        }
        // Read after the switch, so that queries made while setting up a case do not count.
        long hits = NavMesh.reuseHits;
        Assert.True(NavMesh.CalculatePathReusing(at, target, NavMesh.AllAreas, path));
        Assert.Equal(kept, NavMesh.reuseHits > hits);
        Assert.True(NavMesh.reuseMismatches == 0, NavMesh.firstReuseMismatch);

        // Whichever way it was answered, it is what a fresh query says.
        var fresh = new NavMeshPath();
        NavMesh.CalculatePath(at, target, NavMesh.AllAreas, fresh);
        Assert.Equal(fresh.status, path.status);
        // Corners after the first must match exactly; the first is the walker's own position and
        // is compared to four decimals in x and z.
        Assert.Equal(fresh.corners[1..].ToArray(), path.corners[1..].ToArray());
        Assert.Equal(fresh.corners[0].X, path.corners[0].X, 4);
        Assert.Equal(fresh.corners[0].Z, path.corners[0].Z, 4);
    }

    [Fact]
    public void A_sample_memo_answers_the_same_point_and_forgets_a_moved_one_or_a_new_mesh()
    {
        var memo = new NavMeshSampleMemo();
        var p = new Vector3(10, 0, 5); // inside the obstacle: the nearest mesh point is on its inflated edge
        // The memo goes in by reference so that the call can store its answer for the next one.
        Assert.True(NavMesh.SamplePosition(p, out var first, 5f, NavMesh.AllAreas, ref memo));
        long hits = NavMesh.reuseHits;
        Assert.True(NavMesh.SamplePosition(p, out var again, 5f, NavMesh.AllAreas, ref memo));
        Assert.Equal(hits + 1, NavMesh.reuseHits);
        Assert.Equal(first.position, again.position);

        Assert.True(NavMesh.SamplePosition(p + new Vector3(0.25f, 0, 0), out _, 5f, NavMesh.AllAreas, ref memo));
        // The nearest walkable point is 1.3 away in x, so a reach of 0.1 must fail; reusing the
        // answer found with reach 5 would wrongly succeed.
        Assert.False(NavMesh.SamplePosition(p, out _, 0.1f, NavMesh.AllAreas, ref memo)); // another distance: searched afresh
        Assert.Equal(hits + 1, NavMesh.reuseHits);

        NavMesh.Clear();
        // Repeats the previous question exactly. The result is false again, but the hit count
        // shows that it did not come from the memo.
        Assert.False(NavMesh.SamplePosition(p, out _, 0.1f, NavMesh.AllAreas, ref memo));
        Assert.Equal(hits + 1, NavMesh.reuseHits);
        Assert.Equal(0, NavMesh.reuseMismatches);
    }

    [Fact]
    public void A_target_kept_between_queries_is_located_again_once_a_door_shuts_or_the_mesh_changes()
    {
        // Two rooms joined by a doorway of area 3; the target stands in the doorway.
        var s = new NavMeshBuildSettings { agentRadius = 0.3f, includeSceneSources = false }
            .AddFloor(NavMeshFloor.Rect(0, 0, 20, 4, 0))
            .AddFloor(NavMeshFloor.Rect(0, 6, 20, 10, 0))
            .AddFloor(NavMeshFloor.Rect(4, 4, 6, 6, 0, area: 3));
        Assert.True(NavMesh.Bake(s));
        var doorway = new Vector3(5, 0, 5);
        var path = new NavMeshPath();

        void AskAndCompare(Vector3 from, NavMeshPathStatus status)
        {
            // The same query goes into the long-lived path and into a new one, so anything kept
            // from earlier calls would show as a difference.
            NavMesh.CalculatePath(from, doorway, NavMesh.AllAreas, path);
            var fresh = new NavMeshPath();
            NavMesh.CalculatePath(from, doorway, NavMesh.AllAreas, fresh);
            Assert.Equal(status, path.status);
            Assert.Equal(fresh.status, path.status);
            Assert.Equal(fresh.corners.ToArray(), path.corners.ToArray());
        }

        AskAndCompare(new Vector3(2, 0, 1), NavMeshPathStatus.PathComplete);
        // Only the start changes, so what was found for the target may still serve.
        AskAndCompare(new Vector3(3, 0, 1), NavMeshPathStatus.PathComplete);
        NavMesh.SetAreaOpen(3, false);
        // The target has not moved, but its area is shut, so the path can only lead near it.
        AskAndCompare(new Vector3(3, 0, 1), NavMeshPathStatus.PathPartial);
        NavMesh.SetAreaOpen(3, true);
        // Reopening must restore the full path; the partial answer may not linger.
        AskAndCompare(new Vector3(3, 0, 1), NavMeshPathStatus.PathComplete);
        // Another mesh where the doorway is a wall.
        Assert.True(NavMesh.Bake(new NavMeshBuildSettings { agentRadius = 0.3f, includeSceneSources = false }
            .AddFloor(NavMeshFloor.Rect(0, 0, 20, 4, 0)).AddFloor(NavMeshFloor.Rect(0, 6, 20, 10, 0))));
        // Without the doorway floor the target lies between the rooms, 1.3 from the walkable edge
        // of either.
        AskAndCompare(new Vector3(3, 0, 1), NavMeshPathStatus.PathPartial);
        Assert.True(NavMesh.reuseMismatches == 0, NavMesh.firstReuseMismatch);
    }
}
