using Microsoft.Xna.Framework;
using Shardrun.Desktop.Rendering;
using NQuaternion = System.Numerics.Quaternion;
using NVector3 = System.Numerics.Vector3;

namespace Shardrun.Desktop.Tests;

/// <summary>Camera-facing figures stand upright in the depth buffer while covering the same pixels.</summary>
public class StandingSpriteTests
{
    private static CameraView Looking(float pitchDegrees, float yawDegrees, NVector3 position, bool orthographic = false)
    {
        var rot = NQuaternion.CreateFromYawPitchRoll(yawDegrees * MathF.PI / 180f, pitchDegrees * MathF.PI / 180f, 0f);
        return new CameraView(Matrix.Identity, Matrix.Identity, position,
            NVector3.Transform(NVector3.UnitZ, rot), NVector3.Transform(NVector3.UnitX, rot), NVector3.Transform(NVector3.UnitY, rot), -1, orthographic);
    }

    // A figure 1.2 wide and 2 high with its pivot at the feet, facing the camera as the renderer builds it.
    private static WorldRenderer.SpriteItem Billboard(NVector3 feet, in CameraView view)
    {
        var (r, u) = (view.right, view.up);
        return new WorldRenderer.SpriteItem
        {
            a = feet - r * 0.6f, b = feet + r * 0.6f,
            c = feet + r * 0.6f + u * 2f, d = feet - r * 0.6f + u * 2f,
        };
    }

    private static NVector3[] Corners(in WorldRenderer.SpriteItem it) => [it.a, it.b, it.c, it.d];

    [Theory]
    // The stage camera: 52 degrees down, 9.5 above and 7.5 behind the rig; figures ahead, to the side and far off.
    [InlineData(52f, 0f, 0f, 0f, false)]
    [InlineData(52f, 0f, 6f, 3f, false)]
    [InlineData(52f, 0f, -9f, 11f, false)]
    [InlineData(52f, 30f, 2f, 4f, false)]
    [InlineData(30f, -45f, -3f, 2f, false)]
    [InlineData(52f, 0f, 4f, 2f, true)]
    public void A_figure_stands_on_its_feet_and_covers_the_pixels_it_did(float pitch, float yaw, float x, float z, bool orthographic)
    {
        var view = Looking(pitch, yaw, new NVector3(0f, 9.5f, -7.5f), orthographic);
        var feet = new NVector3(x, 0f, z);
        var before = Billboard(feet, view);
        var item = before;
        WorldRenderer.StandUp(ref item, feet, view);

        var facing = NVector3.Normalize(new NVector3(view.forward.X, 0f, view.forward.Z));
        var was = Corners(before);
        var now = Corners(item);
        for (int i = 0; i < 4; i++)
        {
            // Nothing of it leans back past its feet, where the wall behind a figure begins.
            Assert.InRange(NVector3.Dot(now[i] - feet, facing), -1e-3f, 1e-3f);
            // Each corner slid along its own view ray, so the quad lands on the same pixels.
            var ray = orthographic ? view.forward : was[i] - view.position;
            var moved = now[i] - (orthographic ? was[i] : view.position);
            Assert.True(NVector3.Cross(NVector3.Normalize(ray), moved).Length() < 1e-3f, $"corner {i} left its view ray: {was[i]} -> {now[i]}");
        }
        // The head stands above where the leaning quad had it, as high as the figure shows from this tilt.
        Assert.True(item.c.Y > before.c.Y + 0.1f && item.d.Y > before.d.Y + 0.1f, $"{before.c} -> {item.c}");
        Assert.Equal(feet.Y, (item.a.Y + item.b.Y) / 2f, 3);
    }

    [Fact]
    public void Looking_straight_down_the_quad_keeps_facing_the_camera()
    {
        var view = Looking(90f, 0f, new NVector3(0f, 12f, 0f));
        var feet = new NVector3(1f, 0f, 2f);
        var item = Billboard(feet, view);
        var before = item;
        WorldRenderer.StandUp(ref item, feet, view);
        Assert.Equal(Corners(before), Corners(item));
    }
}
