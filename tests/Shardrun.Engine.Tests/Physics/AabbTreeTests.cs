/*
 * Checks AabbTree against slower, simpler answers on seeded random input, so a failure repeats
 * from run to run. The first test puts a tree and a dictionary of exact boxes through the same
 * changes, then asks the tree for overlaps and ray hits and looks for each brute-force result
 * among the payloads the visitors gathered. Extra payloads are tolerated there; only a missing one
 * fails. The second test needs no tree: it compares the answers of AabbTree.CompareEnter with one
 * another.
 */
using System.Numerics;

namespace Shardrun.Engine.Tests.Physics;

public sealed class AabbTreeTests
{
    private struct Collect : ITreeVisitor
    {
        /// <summary>
        /// Must be set before use. The visitor is a struct, but a copy of it still adds to this
        /// same list.
        /// </summary>
        public List<int> Found;

        public readonly bool Visit(int payload)
        {
            Found.Add(payload);
            return true;
        }
    }

    private struct RayCollect : IRayVisitor
    {
        public List<int> Found;

        /// <summary>
        /// Hands the limit back unchanged, so a hit never shortens the ray and boxes further along
        /// are still reported.
        /// </summary>
        public readonly float Visit(int payload, float limit)
        {
            Found.Add(payload);
            return limit;
        }
    }

    [Fact]
    public void Queries_match_brute_force_through_inserts_moves_removals_and_rebuilds()
    {
        var rng = new System.Random(42);
        var tree = new AabbTree();
        var boxes = new Dictionary<int, (Vector3 min, Vector3 max, int proxy)>();
        int nextPayload = 0;

        (Vector3, Vector3) RandomBox()
        {
            var c = new Vector3((float)rng.NextDouble() * 50, (float)rng.NextDouble() * 4, (float)rng.NextDouble() * 50);
            // Half extents start at 0.1, so no box here is flat or inverted.
            var h = new Vector3(0.1f + (float)rng.NextDouble() * 2, 0.1f + (float)rng.NextDouble(), 0.1f + (float)rng.NextDouble() * 2);
            return (c - h, c + h);
        }

        for (int step = 0; step < 3000; step++)
        {
            int op = rng.Next(10);
            // Inserts outnumber removals four to one, so the tree grows over the run; below ten
            // boxes each step inserts, which leaves the other branches something to pick.
            if (op < 4 || boxes.Count < 10)
            {
                var (min, max) = RandomBox();
                int payload = nextPayload++;
                boxes[payload] = (min, max, tree.Insert(min, max, payload));
            }
            else if (op < 8)
            {
                var key = boxes.Keys.ElementAt(rng.Next(boxes.Count));
                var b = boxes[key];
                var shift = new Vector3((float)rng.NextDouble() - 0.5f, 0, (float)rng.NextDouble() - 0.5f) * 3;
                tree.Move(b.proxy, b.min + shift, b.max + shift);
                // The proxy from Insert stays the key to the box after moves and rebuilds alike,
                // so both must leave it valid.
                boxes[key] = (b.min + shift, b.max + shift, b.proxy);
            }
            else if (op < 9)
            {
                var key = boxes.Keys.ElementAt(rng.Next(boxes.Count));
                tree.Remove(boxes[key].proxy);
                boxes.Remove(key);
            }
            else if (step % 7 == 0)
            {
                tree.Rebuild();
            }

            // Step 0 is checked too, with a single box in the tree.
            if (step % 50 != 0) continue;
            tree.Validate();
            Assert.Equal(boxes.Count, tree.Count);
            var (qMin, qMax) = RandomBox();
            var found = new Collect { Found = new List<int>() };
            tree.Query(qMin, qMax, ref found);
            // Every box that really overlaps must be reported (fat boxes may add a few near misses).
            foreach (var (payload, b) in boxes)
            {
                // Touching faces count as overlap, so the tree must report those boxes as well.
                bool overlaps = b.max.X >= qMin.X && b.min.X <= qMax.X && b.max.Y >= qMin.Y && b.min.Y <= qMax.Y && b.max.Z >= qMin.Z && b.min.Z <= qMax.Z;
                if (overlaps) Assert.Contains(payload, found.Found);
            }

            var origin = new Vector3((float)rng.NextDouble() * 50, 1, (float)rng.NextDouble() * 50);
            var dir = Vector3.Normalize(new Vector3((float)rng.NextDouble() - 0.5f, 0, (float)rng.NextDouble() - 0.5f));
            float length = (float)rng.NextDouble() * 20;
            var ray = new RayCollect { Found = new List<int>() };
            tree.RayCast(origin, dir, length, ref ray);
            foreach (var (payload, b) in boxes)
            {
                if (SegmentTouches(origin, dir, length, b.min, b.max)) Assert.Contains(payload, ray.Found);
            }
        }
    }

    /// <summary>
    /// Samples 401 points along the segment. At the greatest length, 20, they lie 0.05 apart, while
    /// the thinnest box is 0.2 across. A ray that only clips a corner may slip between samples,
    /// which drops a demand on the tree but never makes a false one.
    /// </summary>
    private static bool SegmentTouches(Vector3 o, Vector3 d, float len, Vector3 min, Vector3 max)
    {
        for (int i = 0; i <= 400; i++)
        {
            var p = o + d * (len * i / 400f);
            if (p.X >= min.X && p.X <= max.X && p.Y >= min.Y && p.Y <= max.Y && p.Z >= min.Z && p.Z <= max.Z) return true;
        }
        return false;
    }

    [Fact]
    public void Long_ray_box_tests_answer_as_the_scalar_slab_test_on_awkward_values()
    {
        // Parallel axes (zero, negative zero, a denormal whose inverse overflows), origins on faces, infinite and
        // NaN coordinates, inverted and flat boxes: the lane-wise tests, one box alone or two side by side, must
        // give the scalar answer in every case.
        float[] pool = [0f, -0f, 1f, -1f, 0.5f, 2f, -3f, 1e-39f, -1e-39f, float.NaN, float.PositiveInfinity, float.NegativeInfinity, 1e30f];
        var rng = new System.Random(7);
        float Pick() => rng.Next(3) == 0 ? (float)(rng.NextDouble() * 8 - 4) : pool[rng.Next(pool.Length)];
        Vector3 V() => new(Pick(), Pick(), Pick());
        (Vector3, Vector3) Box()
        {
            var min = V();
            // Mostly proper boxes around the coordinates picked, some inverted or flat.
            return (min, rng.Next(4) == 0 ? V() : min + new Vector3(Math.Abs(Pick()), Math.Abs(Pick()), Math.Abs(Pick())));
        }
        int hits = 0;
        for (int i = 0; i < 100_000; i++)
        {
            var origin = V();
            var dir = V();
            // A third of the limits are infinite, a third are never negative (though possibly
            // NaN), and the rest may be anything, negative included.
            float limit = rng.Next(3) switch { 0 => float.PositiveInfinity, 1 => Math.Abs(Pick()), _ => Pick() };
            // Only a finite limit may go with boxed; about three in four of those do.
            bool boxed = float.IsFinite(limit) && rng.Next(4) != 0;
            var first = Box();
            var second = Box();
            var results = AabbTree.CompareEnter(origin, dir, limit, boxed, first, second);
            for (int k = 0; k < 2; k++)
            {
                var (lanes, both, scalar) = results[k];
                var box = k == 0 ? first : second;
                string what = $"box {k}: origin {origin} dir {dir} limit {limit} boxed {boxed} box {box}";
                Assert.True(lanes.Hit == scalar.Hit, $"alone {lanes.Hit} vs {scalar.Hit}, {what}");
                Assert.True(both.Hit == scalar.Hit, $"beside another {both.Hit} vs {scalar.Hit}, {what}");
                // The entry only meets comparisons, so equal values (a zero of either sign) are the same answer.
                if (!scalar.Hit) continue;
                hits++;
                // A NaN entry on a hit fails here, since NaN equals nothing, itself included.
                Assert.True(lanes.Entry == scalar.Entry && both.Entry == scalar.Entry, $"entry {lanes.Entry}, {both.Entry} vs {scalar.Entry}, {what}");
            }
        }
        // Of 200,000 box tests, at least 10,000 must hit and 10,000 miss, or the agreement would
        // prove little.
        Assert.InRange(hits, 10_000, 190_000);
    }
}
