/*
 * Checks how a transform's world position, axes and scale follow its ancestors through moves,
 * scaling and reparenting. World values are brought up to date lazily, so several tests move an
 * ancestor twice with no read between and then check that a later read, change flag or raycast is
 * still right. Nodes with children are marked by a move while leaves compare versions, and each of
 * these paths has its own theory. Colliders are checked through physics queries, after
 * Engine.Commit has taken in the new ones.
 */
namespace Shardrun.Engine.Tests.Core;

public class TransformTests : CoreFixture
{
    /// <summary>
    /// Bounds the length of the whole error vector, since rotations leave small float errors that
    /// exact equality would reject.
    /// </summary>
    private static void Near(Vector3 expected, Vector3 actual, float eps = 1e-4f)
        => Assert.True(Vector3.Distance(expected, actual) < eps, $"expected {expected}, got {actual}");

    [Fact]
    public void World_position_follows_parent_rotation_scale_and_reparenting_keeps_or_resets_world()
    {
        var parent = new GameObject("p").transform;
        parent.position = new Vector3(10, 0, 0);
        parent.eulerAngles = new Vector3(0, 90, 0);
        parent.localScale = new Vector3(2, 2, 2);
        var child = new GameObject("c").transform;
        child.SetParent(parent, false);
        // Local (0, 0, 1) is scaled by 2 to (0, 0, 2), turned by the 90 degree yaw to (2, 0, 0)
        // and shifted by the parent's 10, which gives (12, 0, 0).
        child.localPosition = new Vector3(0, 0, 1);
        Near(new Vector3(12, 0, 0), child.position); // forward of a parent turned right is +X
        Near(Vector3.UnitX, parent.forward);

        // Detaching with true rewrites the local placement so that the world one stays, which
        // leaves (12, 0, 0) as the local position too.
        child.SetParent(null, true);
        Near(new Vector3(12, 0, 0), child.position);
        child.SetParent(parent, false); // the local placement is kept, so the world one moves
        Near(new Vector3(12, 0, 0), child.localPosition);
        // Local (12, 0, 0) doubles to (24, 0, 0), the yaw turns +X into -Z, and adding the
        // parent's position gives (10, 0, -24).
        Near(new Vector3(10, 0, -24), child.position);
        child.localPosition = new Vector3(0, 0, 1);
        var other = new GameObject("o").transform;
        child.SetParent(other, false);
        Near(new Vector3(0, 0, 1), child.position);
    }

    [Fact]
    public void A_transform_is_described_by_its_objects_name_even_after_a_rename()
    {
        var go = new GameObject("Out B");
        Assert.Equal("Out B (Transform)", go.transform.ToString());
        go.name = "Step";
        Assert.Equal("Step (Transform)", go.transform.ToString());
        Assert.Equal("Step (GameObject)", go.ToString());
    }

    [Theory]
    [InlineData(0, 90, 0)]
    [InlineData(0, 270, 0)]
    [InlineData(30, 45, 0)]
    [InlineData(10, 200, 350)]
    [InlineData(0, 359.5f, 0)]
    public void Euler_angles_read_back_in_0_to_360(float x, float y, float z)
    {
        // The row angles already lie in 0 to 360, so the same triple must come back, not an
        // equivalent one. The pitches stay well away from 90 degrees, where yaw and roll can't be
        // told apart.
        var t = new GameObject("t").transform;
        t.eulerAngles = new Vector3(x, y, z);
        var e = t.eulerAngles;
        Assert.InRange(e.Y, 0f, 360f);
        Near(new Vector3(x, y, z), e, 0.05f);
    }

    [Fact]
    public void Negative_yaw_reads_back_positive_and_axes_are_orthonormal()
    {
        var t = new GameObject("t").transform;
        t.eulerAngles = new Vector3(0, -90, 0);
        // -90 and 270 are the same yaw, and the reading gives the one in 0 to 360. The turn takes
        // +Z to -X and +X to +Z, as the next two checks expect.
        Assert.Equal(270f, t.eulerAngles.Y, 2);
        Near(-Vector3.UnitX, t.forward);
        Near(Vector3.UnitZ, t.right);
        Assert.Equal(0f, Vector3.Dot(t.right, t.up), 4);
    }

    [Fact]
    public void Find_by_path_and_child_order()
    {
        var root = new GameObject("root").transform;
        foreach (var n in new[] { "a", "b" })
            new GameObject(n).transform.SetParent(root, false);
        new GameObject("deep").transform.SetParent(root.Find("b"), false);
        Assert.Equal("a", root.GetChild(0).gameObject.name);
        Assert.NotNull(root.Find("b/deep"));
        Assert.Null(root.Find("b/missing"));
        // A transform can't go under its own descendant: the chain of parents would become a loop
        // with no root.
        Assert.Throws<InvalidOperationException>(() => root.SetParent(root.Find("b/deep")));
    }

    // A move marks the moved transform's whole subtree; a subtree left marked by an earlier move is not walked
    // again, so each way a descendant stops being marked must still reach it on the next move.
    [Theory]
    [InlineData("its position read")]
    [InlineData("its change flag cleared")]
    [InlineData("a collider added")]
    [InlineData("a child attached")]
    public void A_descendant_follows_every_move_of_its_ancestor_after(string change)
    {
        var parent = new GameObject("p").transform;
        var child = new GameObject("c").transform;
        child.SetParent(parent, false);
        child.localPosition = new Vector3(0, 0, 5);
        var grandchild = new GameObject("g").transform;
        grandchild.SetParent(child, false);
        Engine.Tick(1f / 60f);
        parent.position = new Vector3(1, 0, 0);
        parent.position = new Vector3(2, 0, 0); // nothing read between the two: the subtree stays marked

        var target = grandchild;
        switch (change)
        {
            case "its position read":
                Near(new Vector3(2, 0, 5), grandchild.position);
                break;
            case "its change flag cleared":
                // No position is read in this case, so clearing the flag alone must let the next
                // move reach the grandchild.
                grandchild.hasChanged = false;
                break;
            case "a collider added":
                // The sphere is centred at (2, 0, 5) with radius 0.5, so the ray from (2, 0, 0)
                // along +Z meets it after 4.5, inside its limit of 10.
                grandchild.gameObject.AddComponent<SphereCollider>().radius = 0.5f;
                Engine.Commit();
                Assert.True(Shardrun.Engine.Physics.Raycast(new Vector3(2, 0, 0), Vector3.UnitZ, 10f));
                break;
            case "a child attached":
                // The grandchild stops being a leaf here, and the final checks switch to its new
                // child.
                target = new GameObject("n").transform;
                target.SetParent(grandchild, false);
                Near(new Vector3(2, 0, 5), target.position);
                target.hasChanged = false;
                break;
        }

        // If the change above left the subtree wrongly counted as marked, this move would skip it
        // and the checks below would still see x = 2.
        parent.position = new Vector3(-3, 0, 0);
        Near(new Vector3(-3, 0, 5), target.position);
        Assert.True(target.hasChanged);
        if (change == "a collider added")
        {
            // No Commit follows the move, so the query has to pick up the collider's new place by
            // itself.
            Assert.False(Shardrun.Engine.Physics.Raycast(new Vector3(2, 0, 0), Vector3.UnitZ, 10f));
            Assert.True(Shardrun.Engine.Physics.Raycast(new Vector3(-3, 0, 0), Vector3.UnitZ, 10f));
        }
    }

    // A leaf is not marked by its ancestors' moves; its reads compare the parent's world version instead. Each way a
    // transform starts or stops being a leaf must leave its reads and its change flag following every later move.
    [Theory]
    [InlineData("read twice between moves")]
    [InlineData("moved to another parent")]
    [InlineData("parent lost its last other child")]
    [InlineData("detached and attached again")]
    public void A_leaf_follows_its_ancestors_when(string change)
    {
        var root = new GameObject("r").transform;
        var parent = new GameObject("p").transform;
        parent.SetParent(root, false);
        parent.localPosition = new Vector3(0, 1, 0);
        var leaf = new GameObject("l").transform;
        leaf.SetParent(parent, false);
        leaf.localPosition = new Vector3(0, 0, 5);
        var target = leaf;
        switch (change)
        {
            case "read twice between moves":
                root.position = new Vector3(1, 0, 0);
                Near(new Vector3(1, 1, 5), leaf.position);
                root.position = new Vector3(2, 0, 0);
                Near(new Vector3(2, 1, 0), parent.position); // the parent caught up before its leaf is read
                Near(new Vector3(2, 1, 5), leaf.position);
                Near(new Vector3(2, 1, 5), leaf.position);
                break;
            case "moved to another parent":
                var other = new GameObject("o").transform;
                other.SetParent(root, false);
                other.localPosition = new Vector3(0, 2, 0);
                // Brings the leaf up to date under its old parent; what it remembers from there
                // must not hide the switch to the new one.
                Near(new Vector3(0, 1, 5), leaf.position);
                leaf.SetParent(other, false);
                Near(new Vector3(0, 2, 5), leaf.position);
                other.position = new Vector3(0, 7, 0);
                Near(new Vector3(0, 7, 5), leaf.position);
                break;
            case "parent lost its last other child":
                // The parent becomes a leaf of the root once its child leaves.
                Near(new Vector3(0, 1, 0), parent.position);
                leaf.SetParent(null, true);
                // With no child left, the parent must now notice the root's move the way a leaf
                // does.
                root.position = new Vector3(4, 0, 0);
                Near(new Vector3(4, 1, 0), parent.position);
                target = parent;
                break;
            case "detached and attached again":
                leaf.SetParent(null, false);
                Near(new Vector3(0, 0, 5), leaf.position);
                // The root moves while the leaf is detached, so on return its local (0, 0, 5) must
                // pick up the parent's (3, 1, 0).
                root.position = new Vector3(3, 0, 0);
                leaf.SetParent(parent, false);
                Near(new Vector3(3, 1, 5), leaf.position);
                break;
        }

        // Reading first brings the target up to date, so after the clearing only the moves below
        // can raise the flag.
        var before = target.position;
        target.hasChanged = false;
        Assert.False(target.hasChanged);
        root.position += new Vector3(0, 0, -10);
        // Asked before any position is read: the flag itself has to notice the ancestor's move.
        Assert.True(target.hasChanged);
        // The parent catches up while its leaf is still behind, so the leaf can't rely on finding
        // the parent out of date.
        _ = target.parent!.position;
        Near(before + new Vector3(0, 0, -10), target.position);
        // A parent marked twice with nothing read is settled and not walked again; the leaf still follows it.
        target.hasChanged = false;
        root.position += new Vector3(1, 0, 0);
        root.position += new Vector3(1, 0, 0);
        Assert.True(target.hasChanged);
        Near(before + new Vector3(2, 0, -10), target.position);
    }

    [Fact]
    public void Lossy_scale_follows_every_ancestors_scale_through_leaves_and_settled_subtrees()
    {
        var root = new GameObject("r").transform;
        var mid = new GameObject("m").transform;
        mid.SetParent(root, false);
        var leaf = new GameObject("l").transform;
        leaf.SetParent(mid, false);
        leaf.localScale = new Vector3(0.5f, 1f, 3f);
        Assert.Equal(new Vector3(0.5f, 1f, 3f), leaf.lossyScale);

        root.localScale = new Vector3(2f, 2f, 2f);
        root.localScale = new Vector3(4f, 2f, 2f); // nothing read between: the subtree below stays marked
        // Scales multiply per component: (4, 2, 2) times the leaf's (0.5, 1, 3) is (2, 2, 6), as
        // the middle node still has scale 1.
        Assert.Equal(new Vector3(2f, 2f, 6f), leaf.lossyScale);
        Assert.Equal(new Vector3(4f, 2f, 2f), mid.lossyScale);
        mid.localScale = new Vector3(1f, 1f, 0.25f);
        Assert.Equal(new Vector3(2f, 2f, 1.5f), leaf.lossyScale);
        root.localScale = Vector3.One;
        mid.localScale = Vector3.One;
        Assert.Equal(new Vector3(0.5f, 1f, 3f), leaf.lossyScale);

        // A collider's shape is sized by it on the next query.
        var body = new GameObject("b").transform;
        body.SetParent(mid, false);
        body.gameObject.AddComponent<SphereCollider>().radius = 0.5f;
        Engine.Commit();
        // The ray ends at z = -1, short of the sphere's surface at z = -0.5. Scale 4 makes the
        // radius 2, which moves the surface to z = -2, and the ray meets it after 1.
        Assert.False(Shardrun.Engine.Physics.Raycast(new Vector3(0, 0, -3), Vector3.UnitZ, 2f));
        root.localScale = new Vector3(4f, 4f, 4f);
        Assert.True(Shardrun.Engine.Physics.Raycast(new Vector3(0, 0, -3), Vector3.UnitZ, 2f));
    }
}
