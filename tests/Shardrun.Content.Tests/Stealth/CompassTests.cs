using Shardrun.Content.Prefabs;
using Shardrun.Content.Stages;
using Shardrun.Content.Tests.Support;
using Shardrun.Game.Frontend;
using Shardrun.Game.Stage;

namespace Shardrun.Content.Tests.Stealth;

/// <summary>The compass arrow, as the stage camera shows it, points at the mission target.</summary>
public sealed class CompassTests() : HeadlessGameTest("compass")
{
    [Theory]
    [InlineData(0f, 4f)]    // north
    [InlineData(4f, 0f)]    // east
    [InlineData(0f, -4f)]   // south
    [InlineData(-4f, 0f)]   // west
    [InlineData(3f, 3f)]    // north-east
    [InlineData(-2f, 3.5f)] // a shallow diagonal
    public void The_arrow_on_screen_points_at_the_target_within_five_degrees(float dx, float dz)
    {
        GameManagerPrefab.Create();
        DefaultBindings.Apply(new GameObject("Inputs").AddComponent<ZentGamePadInputs>());
        var world = StageBuilder.BuildFromResources("Depot")!;
        Shardrun.Engine.Engine.Commit();
        var player = world.player!;
        // One mission target, placed by hand relative to the player.
        var objective = ZentMissionObjective.singleton!;
        objective.counting = null;
        objective.transform.position = player.transform.position + new Vector3(dx, 0f, dz);
        player.rotateCompass();

        var camera = world.camera!;
        camera.transform.parent!.position = player.transform.position;
        var arrow = player.compass!.GetChild(0).GetComponent<SpriteRenderer>()!;
        Assert.True(arrow.flat);
        // A flat sprite is drawn with its width along its transform's right axis; the arrow art points that way.
        var tail = arrow.transform.position;
        var tip = tail + arrow.transform.right;
        var drawn = Screen(camera, tip) - Screen(camera, tail);
        var wanted = Screen(camera, objective.transform.position) - Screen(camera, tail);
        float error = MathF.Abs(SignedDegrees(drawn, wanted));
        Assert.True(error <= 5f, $"the arrow is {error:0.#}° off its target on screen (drawn {drawn}, wanted {wanted})");
    }

    /// <summary>Where a world point lands on the camera's image plane, in units where x and y scale alike.</summary>
    private static Vector2 Screen(Camera camera, Vector3 world)
    {
        var t = camera.transform;
        var local = Vector3.Transform(world - t.position, Quaternion.Inverse(t.rotation));
        return new Vector2(local.X / local.Z, local.Y / local.Z);
    }

    private static float SignedDegrees(Vector2 a, Vector2 b)
        => MathF.Atan2(a.X * b.Y - a.Y * b.X, Vector2.Dot(a, b)) * 180f / MathF.PI;
}
