/*
 * Feeds CoveredCollections made-up runs of covered frames and checks on which of them it calls the
 * collection callback. The collection count and allocated bytes in a row are running totals, so
 * each step is judged against earlier ones and one instance has to serve the whole row. No real
 * garbage collection is asked for, because the callback passed in only counts its calls.
 */
using Shardrun.Desktop.Display;

namespace Shardrun.Desktop.Tests;

public class CoveredCollectionsTests
{
    private const long MB = 1L << 20;

    // Covered frames in turn: spare ms, young collections so far, bytes allocated so far; whether each collects.
    public static TheoryData<string, (double spare, int collections, long allocated)[], bool[]> Frames => new()
    {
        { "enough allocated and time to spare", [(10, 0, 0), (10, 0, 2 * MB)], [false, true] },
        { "no time to spare: the heavy frame is left alone", [(10, 0, 0), (0.5, 0, 3 * MB), (10, 0, 3 * MB)], [false, false, true] },
        { "frames with nothing to spare still count what was allocated", [(0, 0, 0), (0, 0, 2 * MB), (10, 0, 2 * MB)], [false, false, true] },
        { "little allocated", [(10, 0, 0), (10, 0, MB / 2)], [false, false] },
        { "a collection that came by itself starts the count again", [(10, 0, 0), (10, 1, 2 * MB), (10, 1, 2 * MB + MB / 2)], [false, false, false] },
        { "after its own collection it waits for the next megabyte", [(10, 0, 0), (10, 0, 2 * MB), (10, 1, 2 * MB + MB / 2), (10, 1, 3 * MB + MB / 2)], [false, true, false, true] },
    };

    [Theory]
    [MemberData(nameof(Frames))]
    public void A_covered_frame_collects_only_with_time_to_spare_and_garbage_to_collect(string what,
        (double spare, int collections, long allocated)[] frames, bool[] collects)
    {
        var covered = new CoveredCollections();
        int ran = 0;
        // ToArray runs the steps once and in order; left lazy, each later enumeration would step
        // the same object again and spoil ran.
        var got = frames.Select(f => covered.Step(f.spare, f.collections, f.allocated, () => ran++)).ToArray();
        Assert.True(got.SequenceEqual(collects), $"{what}: {string.Join(", ", got)}");
        Assert.Equal(collects.Count(c => c), ran);
    }
}
