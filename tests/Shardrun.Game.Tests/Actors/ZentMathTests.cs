using Shardrun.Game.Common;

namespace Shardrun.Game.Tests.Actors;

public class ZentMathTests
{
    [Theory]
    [InlineData(3f, 4f, 0.6f, 0.8f)]
    [InlineData(0.00001f, 0f, 0f, 0f)]
    [InlineData(0.000011f, 0f, 1f, 0f)]
    [InlineData(0f, 0f, 0f, 0f)]
    [InlineData(-2f, 0f, -1f, 0f)]
    public void Unit_vector_has_length_one_or_is_zero(float x, float y, float ex, float ey)
    {
        var u = ZentMath.Unit(new Vector2(x, y));
        Assert.Equal(ex, u.X, 5);
        Assert.Equal(ey, u.Y, 5);
    }

    [Theory]
    [InlineData(0f, 0f, 1f, 1f, 0f, 0f, 90f)]
    [InlineData(0f, 0f, 1f, 0f, 0f, -1f, 180f)]
    [InlineData(0f, 0f, 1f, 0f, 0f, 5f, 0f)]
    [InlineData(0f, 0f, 0f, 1f, 0f, 0f, 0f)] // a zero vector has no angle
    [InlineData(1f, 0f, 0f, 1f, 0f, 1f, 45f)]
    public void Angle_between_vectors(float ax, float ay, float az, float bx, float by, float bz, float expected) =>
        Assert.Equal(expected, ZentMath.Angle(new Vector3(ax, ay, az), new Vector3(bx, by, bz)), 3);

    [Theory]
    [InlineData(0f, 1f, 90f)]    // +x is a positive turn about up
    [InlineData(0f, -1f, -90f)]
    [InlineData(1f, 0f, 0f)]
    [InlineData(-1f, 0f, 180f)]  // straight behind counts as positive
    public void Signed_angle_from_forward_about_up(float z, float x, float expected)
    {
        var b = new Vector3(x, 0f, z);
        Assert.Equal(expected, ZentMath.SignedAngle(ZentMath.forward, b, ZentMath.up), 3);
    }

    [Theory]
    [InlineData(350f, 10f, 720f, 10f)]     // within reach: the target itself
    [InlineData(350f, 10f, 12f, 362f)]     // forward through 360, not back through 180
    [InlineData(10f, 350f, 12f, -2f)]
    [InlineData(0f, -90f, 12f, -12f)]
    [InlineData(0f, 180f, 12f, 12f)]       // exactly half a turn goes the positive way
    [InlineData(90f, -180f, 12f, 102f)]
    [InlineData(0f, 0f, 0f, 0f)]
    [InlineData(0f, 20f, 20f, 20f)]        // exactly the step lands on the target
    public void Angle_step_turns_the_short_way_by_at_most_the_limit(float current, float target, float max, float expected) =>
        Assert.Equal(expected, ZentMath.AngleStep(current, target, max), 3);
}
