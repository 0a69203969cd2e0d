using System.Numerics;

namespace Shardrun.Engine.Tests.Physics;

/// <summary>
/// The cell copy of a tree must answer a box query with the tree's own leaves in the tree's own order (candidate
/// lists, and with them the order of trigger events, come from that order), however the tree was edited before.
/// </summary>
public sealed class LeafGridTests
{
    private struct Collect : ITreeVisitor
    {
        public List<int> Found;

        public readonly bool Visit(int payload)
        {
            Found.Add(payload);
            return true;
        }
    }

    private static List<int> FromTree(AabbTree tree, Vector3 min, Vector3 max, int layers = ~0)
    {
        var v = new Collect { Found = new List<int>() };
        tree.Query(min, max, ref v, layers);
        return v.Found;
    }

    private static List<int> FromCells(LeafGrid cells, Vector3 min, Vector3 max, int layers = ~0)
    {
        var v = new Collect { Found = new List<int>() };
        cells.Query(min, max, ref v, layers);
        return v.Found;
    }

    [Fact]
    public void Answers_equal_the_trees_walk_in_order_through_edits_rebuilds_and_odd_boxes()
    {
        var rng = new System.Random(7);
        var tree = new AabbTree();
        var cells = new LeafGrid(tree);
        var proxies = new List<int>();
        float R(float span) => (float)rng.NextDouble() * span;
        (Vector3, Vector3) RandomBox(float span)
        {
            var c = new Vector3(R(span) - 10, R(4), R(span) - 10);
            var h = new Vector3(0.1f + R(3), 0.1f + R(1), 0.1f + R(3));
            return (c - h, c + h);
        }
        // Floors far wider than a cell (the big list), and leaves outside where most of the queries go.
        proxies.Add(tree.Insert(new Vector3(-500, -1, -500), new Vector3(500, 0, 500), 10_000, 1));
        proxies.Add(tree.Insert(new Vector3(-5, -1, -5), new Vector3(60, 0, 40), 10_001, 2));
        for (int i = 0; i < 400; i++)
        {
            var (min, max) = RandomBox(80);
            proxies.Add(tree.Insert(min, max, i, 1 << (i % 3)));
        }
        tree.Rebuild();
        int compared = 0;
        for (int round = 0; round < 40; round++)
        {
            // Edits between rounds: the copy must notice each and answer from the tree until it is made again.
            if (round % 3 == 1)
            {
                int k = rng.Next(proxies.Count);
                tree.Remove(proxies[k]);
                proxies.RemoveAt(k);
            }
            if (round % 3 == 2)
            {
                var (min, max) = RandomBox(80);
                proxies.Add(tree.Insert(min, max, 1000 + round, 1));
            }
            if (round % 5 == 4)
            {
                var (min, max) = RandomBox(80);
                tree.Move(proxies[rng.Next(proxies.Count)], min, max, new Vector3(0.2f, 0, 0));
            }
            if (round % 11 == 10) tree.Rebuild();
            if (round == 20) tree.SetLayers(proxies[5], 4);
            for (int q = 0; q < 80; q++)
            {
                var (min, max) = RandomBox(q % 10 == 0 ? 400 : 90);
                int layers = q % 4 == 0 ? 2 : ~0;
                Assert.Equal(FromTree(tree, min, max, layers), FromCells(cells, min, max, layers));
                compared++;
            }
        }
        Assert.Equal(40 * 80, compared);
        // The copy was in use for most of the rounds, not only the tree answering for it.
        Assert.InRange(cells.builds, 10, 40);
    }

    [Fact]
    public void A_leaf_or_a_query_that_is_not_finite_is_left_to_the_tree()
    {
        var tree = new AabbTree();
        var cells = new LeafGrid(tree);
        for (int i = 0; i < 20; i++) tree.Insert(new Vector3(i, 0, 0), new Vector3(i + 1, 1, 1), i);
        tree.Insert(new Vector3(float.NegativeInfinity, 0, 0), new Vector3(3, 1, 1), 99);
        tree.Insert(new Vector3(float.NaN, 0, 0), new Vector3(4, 1, 1), 98);
        tree.Rebuild();
        for (int q = 0; q < 100; q++)
        {
            var min = new Vector3(q % 20 - 0.5f, 0, 0);
            Assert.Equal(FromTree(tree, min, min + Vector3.One), FromCells(cells, min, min + Vector3.One));
        }
        var inf = new Vector3(float.PositiveInfinity);
        Assert.Equal(FromTree(tree, -inf, inf), FromCells(cells, -inf, inf));
        var nan = new Vector3(float.NaN);
        Assert.Equal(FromTree(tree, nan, nan), FromCells(cells, nan, nan));
    }
}
