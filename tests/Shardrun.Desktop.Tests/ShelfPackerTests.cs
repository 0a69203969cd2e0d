/*
 * Checks that ShelfPacker places rectangles inside its area without overlap and returns null for
 * one it cannot place.
 */
using Shardrun.Desktop.Rendering;

namespace Shardrun.Desktop.Tests;

public class ShelfPackerTests
{
    [Fact]
    public void Placed_pictures_never_overlap_each_other_or_the_reserved_corner_and_stay_inside()
    {
        const int width = 256, height = 128;
        var packer = new ShelfPacker(width, height, 4, 4);
        // The reserved 4×4 corner is entered as if already placed, so the overlap check covers it
        // too.
        var placed = new List<(int x, int y, int w, int h)> { (0, 0, 4, 4) };
        // A fixed seed repeats the same sizes on each run.
        var random = new System.Random(7);
        int refused = 0;
        for (int i = 0; i < 200; i++)
        {
            int w = random.Next(1, 70), h = random.Next(1, 40);
            if (packer.Place(w, h) is not var (x, y)) { refused++; continue; }
            Assert.True(x >= 0 && y >= 0 && x + w <= width && y + h <= height, $"({x}, {y}) {w}×{h} leaves the area");
            // The comparisons are strict, so pictures may share an edge: one ending at x 10 and
            // another starting there do not overlap.
            foreach (var p in placed)
                Assert.False(x < p.x + p.w && p.x < x + w && y < p.y + p.h && p.y < y + h, $"({x}, {y}) {w}×{h} overlaps {p}");
            placed.Add((x, y, w, h));
        }
        // The area fills up: later pictures are refused (they get textures of their own) rather than squeezed in.
        Assert.True(refused > 0 && placed.Count > 10, $"{placed.Count} placed, {refused} refused");
    }

    /// <summary>
    /// One case is too wide for 256, one too high for 128, and one has no width.
    /// </summary>
    [Theory]
    [InlineData(300, 10)]
    [InlineData(10, 200)]
    [InlineData(0, 10)]
    public void A_picture_that_cannot_fit_is_refused(int w, int h)
        => Assert.Null(new ShelfPacker(256, 128).Place(w, h));
}
