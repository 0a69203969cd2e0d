/*
 * Checks the polygon RadialFill.Polygon builds for a partly filled picture, by its area and by
 * where its points lie.
 */
using Shardrun.Desktop.Rendering;
using Shardrun.Engine;
using NVector2 = System.Numerics.Vector2;

namespace Shardrun.Desktop.Tests;

public class RadialFillTests
{
    /// <summary>
    /// Sums the triangles between the first point and each neighbouring pair, half a cross product
    /// each. Abs makes the winding irrelevant, and fewer than three points give 0, which suits the
    /// empty fill.
    /// </summary>
    private static float Area(List<NVector2> fan)
    {
        float a = 0;
        for (int i = 1; i + 1 < fan.Count; i++)
        {
            var u = fan[i] - fan[0];
            var v = fan[i + 1] - fan[0];
            a += MathF.Abs(u.X * v.Y - u.Y * v.X) / 2f;
        }
        return a;
    }

    [Theory]
    [InlineData(FillMethod.Radial360, 0.25f, 0.25f)]
    [InlineData(FillMethod.Radial360, 0.5f, 0.5f)]
    [InlineData(FillMethod.Radial360, 1f, 1f)]
    [InlineData(FillMethod.Radial180, 0.5f, 0.5f)]
    [InlineData(FillMethod.Radial90, 0.5f, 0.5f)]
    [InlineData(FillMethod.Radial360, 0f, 0f)]
    public void Symmetric_fills_cover_their_share_of_the_square(FillMethod method, float fill, float share)
    {
        var rect = new Rect(10, 20, 100, 100);
        Assert.Equal(share * 100 * 100, Area(RadialFill.Polygon(rect, method, fill)), 0);
    }

    [Fact]
    public void A_quarter_of_a_full_circle_fill_is_the_top_right_quarter()
    {
        var fan = RadialFill.Polygon(new Rect(0, 0, 100, 100), FillMethod.Radial360, 0.25f);
        Assert.Equal(new NVector2(50, 50), fan[0]);
        // The small allowance below 50 absorbs float rounding; y grows upwards here, so the top
        // half has the larger values.
        Assert.All(fan.Skip(1), p => Assert.True(p.X >= 49.99f && p.Y >= 49.99f, $"{p} is outside the top-right quarter"));
    }
}
