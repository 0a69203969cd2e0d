using Shardrun.Desktop.Rendering;
using NVector3 = System.Numerics.Vector3;

namespace Shardrun.Desktop.Tests;

/// <summary>Sprite quads leave out the clear margin of their frame and show what they showed before.</summary>
public class SpriteTrimTests
{
    // An 8×6 texture, clear but for the texels listed (column, row from the top).
    private static byte[] Texture(params (int x, int y)[] shown)
    {
        var rgba = new byte[8 * 6 * 4];
        foreach (var (x, y) in shown) rgba[(y * 8 + x) * 4 + 3] = 1;
        return rgba;
    }

    public static TheoryData<(int, int)[], int, int, int, int, int, (int, int, int, int)> Frames => new()
    {
        // The frame is columns 1..6, rows 1..4 of the texture; bounds are within the frame, 0,0,0,0 when nothing shows.
        { [(3, 2), (4, 3)], 1, 1, 6, 4, 0, (2, 1, 4, 3) },
        { [(1, 1), (6, 4)], 1, 1, 6, 4, 0, (0, 0, 6, 4) },        // reaches every edge: whole
        { [(3, 2)], 1, 1, 6, 4, 1, (1, 0, 4, 3) },                 // a texel more for smooth sampling
        { [(1, 2)], 1, 1, 6, 4, 1, (0, 0, 2, 3) },                 // the margin stays in the frame
        { [(0, 0), (7, 5)], 1, 1, 6, 4, 0, (0, 0, 0, 0) },         // only texels outside the frame: empty
        { [(3, 2)], 4, 1, 6, 4, 0, (0, 0, 6, 4) },                 // a frame past the texture is left whole
        { [(3, 2)], -1, 0, 4, 4, 0, (0, 0, 4, 4) },
    };

    [Theory]
    [MemberData(nameof(Frames))]
    public void A_frame_is_trimmed_to_its_texels_with_any_alpha((int, int)[] shown, int fx, int fy, int fw, int fh, int margin, (int, int, int, int) expected)
    {
        var t = SpriteTrim.Measure(Texture(shown), 8, 6, fx, fy, fw, fh, margin);
        Assert.Equal(expected, (t.x0, t.y0, t.x1, t.y1));
        Assert.Equal((fw, fh), (t.width, t.height));
    }

    [Fact]
    public void Pixels_that_do_not_match_the_size_leave_the_frame_whole()
        => Assert.True(SpriteTrim.Measure(new byte[10], 8, 6, 0, 0, 8, 6, 0).Whole);

    [Theory]
    [InlineData(false, false)]
    [InlineData(true, false)]
    [InlineData(false, true)]
    [InlineData(true, true)]
    public void A_trimmed_quad_puts_each_kept_texel_where_the_whole_quad_had_it(bool flipX, bool flipY)
    {
        // A leaning quad (a parallelogram, as an upright sprite seen askew is) for a 10×8 frame; columns 2..4 and rows
        // 2..4 (from the top) hold pixels, off the middle so a flip that is not mirrored shows.
        var trim = new SpriteTrim(2, 2, 5, 5, 10, 8);
        NVector3 a = new(1f, 0f, 2f), right = new(2f, 0f, 0.5f), up = new(0.3f, 3f, 0.2f);
        // The atlas coordinates of the frame, flipped as the renderer flips them.
        float u0 = 0.25f, u1 = 0.5f, v0 = 0.1f, v1 = 0.3f;
        if (flipX) (u0, u1) = (u1, u0);
        if (flipY) (v0, v1) = (v1, v0);
        var whole = new WorldRenderer.SpriteItem { a = a, b = a + right, c = a + right + up, d = a + up, u0 = u0, u1 = u1, v0 = v0, v1 = v1 };
        var item = whole;
        trim.Apply(ref item, flipX, flipY);

        // Where the whole quad shows texture coordinate (u, v): u runs a→b, v runs from v1 at the bottom to v0 at the top.
        NVector3 WholeAt(float u, float v) => a + right * ((u - u0) / (u1 - u0)) + up * ((v - v1) / (v0 - v1));
        foreach (var (p, u, v) in new[] { (item.a, item.u0, item.v1), (item.b, item.u1, item.v1), (item.c, item.u1, item.v0), (item.d, item.u0, item.v0) })
        {
            Assert.True(NVector3.Distance(p, WholeAt(u, v)) < 1e-5f, $"corner {p} is not where the whole quad shows ({u}, {v})");
            // Each corner's coordinate is an edge of the kept texels: column 2 or 5, row 2 or 5 of the frame.
            float column = (u - 0.25f) / 0.25f * 10f, row = (v - 0.1f) / 0.2f * 8f;
            Assert.Contains(MathF.Round(column, 3), new[] { 2f, 5f });
            Assert.Contains(MathF.Round(row, 3), new[] { 2f, 5f });
        }
        // The kept texels span the trimmed part, not the whole frame.
        Assert.Equal(0.3f, MathF.Abs(item.u1 - item.u0) / 0.25f, 3);
        Assert.Equal(3f / 8f, MathF.Abs(item.v1 - item.v0) / 0.2f, 3);
    }

    [Fact]
    public void An_untrimmed_side_keeps_its_corner_exactly()
    {
        var trim = new SpriteTrim(0, 0, 4, 8, 10, 8); // only the right part is clear
        var whole = new WorldRenderer.SpriteItem { a = new(0.1f, 0.2f, 0.3f), b = new(1.7f, 0.2f, 0.9f), c = new(1.9f, 2.6f, 1.1f), d = new(0.3f, 2.6f, 0.5f), u0 = 0.1f, u1 = 0.7f, v0 = 0.2f, v1 = 0.9f };
        var item = whole;
        trim.Apply(ref item, false, false);
        Assert.Equal((whole.a, whole.d, whole.u0, whole.v0, whole.v1), (item.a, item.d, item.u0, item.v0, item.v1));
        Assert.NotEqual(whole.b, item.b);
    }
}
