/*
 * Ticks a world without a window and checks what each frame reports as drawn. The camera hooks
 * must run within the tick, after positions have been set and before the frame is returned, or a
 * backdrop would lag one frame behind.
 */
using Shardrun.Game.SceneUtils;
using Shardrun.Game.Tests.Support;

namespace Shardrun.Game.Tests.SceneUtils;

/// <summary>The camera hooks run inside the tick, so a headless run places a backdrop as the window does.</summary>
public class ZentParallaxObjectTests : EngineTest
{
    [Fact]
    public void A_backdrop_follows_the_camera_scaled_before_every_frame_is_drawn_headless()
    {
        var cam = new GameObject("Main Camera").AddComponent<Camera>();
        var backdrop = new GameObject("Backdrop").AddComponent<ZentParallaxObject>();
        backdrop.positionMultiplier = new Vector3(0.5f, 1f, 0.25f);
        var sprite = backdrop.gameObject.AddComponent<SpriteRenderer>();
        sprite.sprite = new Sprite("dot", new Texture2D("dot", 1, 1, [255, 255, 255, 255]), new RectInt(0, 0, 1, 1), new Vector2(0.5f, 0.5f), 1f);
        Shardrun.Engine.Engine.Commit();

        world.Tick(1f / 60f);
        cam.transform.position = new Vector3(4f, 2f, -8f);
        // One tick after the camera's move is enough. The backdrop's position is the camera's
        // times the multiplier on each axis: 4 × 0.5 = 2, 2 × 1 = 2 and -8 × 0.25 = -2.
        var drawn = world.Tick(1f / 60f);

        Assert.Equal(new Vector3(2f, 2f, -2f), backdrop.transform.position);
        Assert.Equal([cam], drawn.Cameras);
        Assert.Equal([sprite], drawn.Sprites);

        // Gone with its object: the camera's hook list no longer calls it.
        EngineObject.Destroy(backdrop.gameObject);
        world.Tick(1f / 60f);
        Assert.Empty(world.Tick(1f / 60f).Sprites);
        Assert.Empty(Debug.Capture.Messages(LogLevel.Error));
    }

    /// <summary>
    /// The camera with depth 2 is created first, so the expected order can come only from sorting
    /// by depth, lowest first.
    /// </summary>
    [Fact]
    public void Cameras_come_in_depth_order_and_hooks_run_once_for_each()
    {
        var far = new GameObject("Far").AddComponent<Camera>();
        far.depth = 2f;
        var near = new GameObject("Near").AddComponent<Camera>();
        near.depth = -1f;
        var seen = new List<string>();
        Camera.onPreRender += c => seen.Add(c.name);
        Shardrun.Engine.Engine.Commit();
        var drawn = world.Tick(1f / 60f);
        Assert.Equal(["Near", "Far"], seen);
        Assert.Equal([near, far], drawn.Cameras);
    }
}
