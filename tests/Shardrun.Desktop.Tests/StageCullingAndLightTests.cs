using Microsoft.Xna.Framework;
using Shardrun.Desktop.Rendering;
using Shardrun.Engine;
using NVector3 = System.Numerics.Vector3;

namespace Shardrun.Desktop.Tests;

/// <summary>What the window leaves undrawn must cover no pixel; the light carried in the stage's vertices.</summary>
public class StageCullingAndLightTests
{
    // Ten units above and behind the origin, looking at it, 16:9.
    private static readonly Matrix ViewProjection =
        Matrix.CreateLookAt(new Vector3(0f, 10f, 8f), Vector3.Zero, Vector3.Up)
        * Matrix.CreatePerspectiveFieldOfView(MathHelper.ToRadians(40f), 16f / 9f, 0.1f, 100f);

    private static bool OffScreen(float x, float z, float size = 1f)
    {
        var o = new NVector3(x, 0f, z);
        return CameraView.OffScreen(ViewProjection, o, o + new NVector3(size, 0f, 0f), o + new NVector3(size, 0f, -size), o + new NVector3(0f, 0f, -size));
    }

    [Theory]
    [InlineData(0f, 0f, 1f, false)]     // in the middle
    [InlineData(-40f, 0f, 1f, true)]    // far to the left
    [InlineData(40f, 0f, 1f, true)]     // far to the right
    [InlineData(0f, -80f, 1f, true)]    // beyond the top edge
    [InlineData(-12f, 0f, 6f, false)]   // across the left edge: partly in the picture
    [InlineData(-30f, 3f, 60f, false)]  // wider than the picture, corners past both edges
    [InlineData(0f, 30f, 1f, false)]    // behind the camera: not judged, drawn as before
    public void A_quad_is_left_out_only_when_wholly_past_one_edge(float x, float z, float size, bool expected)
        => Assert.Equal(expected, OffScreen(x, z, size));

    [Theory]
    [InlineData(-40f, 0f, 1f, true)]    // far to the left
    [InlineData(0f, -80f, 1f, true)]    // beyond the top edge
    [InlineData(0f, 0f, 1f, false)]     // in the middle
    [InlineData(-12f, 0f, 6f, false)]   // reaching across the left edge
    [InlineData(-40f, 30f, 1f, false)]  // behind the camera: left to the quad test
    [InlineData(-9f, 15f, 3f, false)]   // past the left edge but reaching behind the camera
    public void A_ball_is_off_only_when_every_quad_in_it_would_be(float x, float z, float radius, bool expected)
    {
        var sides = new FrustumSides(ViewProjection);
        var centre = new NVector3(x, 0f, z);
        Assert.Equal(expected, sides.BallOff(centre, radius));
        if (!expected) return;
        // Any quad inside the ball, however it is turned, is left out by the quad test too.
        var rng = new System.Random(7);
        for (int i = 0; i < 50; i++)
        {
            NVector3 P() => centre + NVector3.Normalize(new NVector3(rng.NextSingle() - 0.5f, rng.NextSingle() - 0.5f, rng.NextSingle() - 0.5f)) * radius * rng.NextSingle();
            Assert.True(CameraView.OffScreen(ViewProjection, P(), P(), P(), P()));
        }
    }

    [Fact]
    public void A_face_gets_the_sun_only_when_turned_towards_it_and_unlit_materials_keep_their_colour()
    {
        var light = new Lighting(new NVector3(0f, -1f, 0f), new NVector3(0.5f, 0.5f, 0.5f), new NVector3(0.25f, 0.25f, 0.25f));
        var lit = new Material("lit", new Shardrun.Engine.Color(1f, 0.5f, 0f));
        var glass = new Material("glass", new Shardrun.Engine.Color(1f, 1f, 1f, 0.5f)) { transparent = true };
        var flat = new Material("flat", new Shardrun.Engine.Color(0.2f, 0.4f, 0.6f)) { lit = false };

        Assert.Equal(new Vector4(0.75f, 0.375f, 0f, 1f), light.Shade(lit, NVector3.UnitY));   // sun and ambient
        Assert.Equal(new Vector4(0.25f, 0.125f, 0f, 1f), light.Shade(lit, -NVector3.UnitY));  // ambient alone
        Assert.Equal(new Vector4(0.25f, 0.125f, 0f, 1f), light.Shade(lit, NVector3.UnitX));   // edge-on
        Assert.Equal(new Vector4(0.375f, 0.375f, 0.375f, 0.5f), light.Shade(glass, NVector3.UnitY)); // colour times alpha
        Assert.Equal(new Vector4(0.2f, 0.4f, 0.6f, 1f), light.Shade(flat, -NVector3.UnitY));
    }
}
