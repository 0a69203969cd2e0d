/*
 * Runs real stages headless to check where checkpoints put the player and what they signal. The
 * theory tests every respawn spot, and the spawn itself, against the props that StageBuilder
 * lists. The fact walks the player onto one checkpoint, reads the message and sound, then resets
 * the level and compares the player's position with that checkpoint's respawn point. Both load the
 * scene and step two frames before they read StageScene.InPlay.
 */
using Shardrun.Content.Prefabs;
using Shardrun.Content.Stages;
using Shardrun.Content.Tests.Support;
using UIText = Shardrun.Engine.Text;
using static Shardrun.Content.Tests.SceneRun;

namespace Shardrun.Content.Tests.Stealth;

/// <summary>A checkpoint says it is reached, and a caught player comes back beside its lamp, in plain view.</summary>
public sealed class CheckpointTests() : HeadlessGameTest("checkpoints")
{
    public static TheoryData<string> Stages => new() { "Depot", "Vault", "Rooftops" };

    [Theory]
    [MemberData(nameof(Stages))]
    public void Every_respawn_spot_is_on_open_floor_clear_of_props_and_seen_by_the_camera(string stage)
    {
        Assert.True(SceneManager.LoadScene(stage));
        Frames(2);
        var world = StageScene.InPlay!.world;
        Assert.Empty(world.problems);
        var props = StageBuilder.Props(world).ToList();
        foreach (var checkpoint in world.checkpoints)
        {
            // The respawn point is looked up by name among the checkpoint's children, so renaming
            // that child breaks this test as well as the lookup below.
            var spot = checkpoint.transform.Find(StageBuilder.RespawnPointName)!.position;
            var lamp = checkpoint.transform.position;
            Assert.True(StageBuilder.IsClearSpot(world, spot, props), $"{checkpoint.name}: respawn at {spot} is not clear");
            // Never straight behind the lamp, where its sprite would cover the player.
            Assert.True(spot.Z < lamp.Z - 0.5f || MathF.Abs(spot.X - lamp.X) >= StageBuilder.PropClearance, $"{checkpoint.name}: {spot} hides behind the lamp at {lamp}");
        }
        Assert.True(StageBuilder.IsClearSpot(world, world.spawn!.position, props), $"the spawn {world.spawn.position} is not clear");
    }

    [Fact]
    public void Reaching_a_checkpoint_shows_a_message_and_plays_its_sound_and_a_catch_brings_the_player_back_beside_it()
    {
        Assert.True(SceneManager.LoadScene(StageScene.Depot));
        Frames(2);
        var (world, screens) = StageScene.InPlay!;
        var checkpoint = world.checkpoints.Single(c => c.name == "WarehouseDoor");
        var player = world.playerEntity!;
        world.player!.isInvisible = true; // no warden interrupts
        // One frame beside the checkpoint comes before the move onto it, so the arrival is a
        // change of position between frames.
        player.transform.position = checkpoint.transform.position + new Vector3(-2f, 0f, 0f);
        Frames(1);
        player.transform.position = checkpoint.transform.position;
        Frames(2);
        Assert.True(screens.hud!.messageContainer!.gameObject.activeInHierarchy);
        Assert.Equal("Checkpoint reached.", screens.hud.messageText!.text);
        Assert.True(world.sfx!.isPlaying, "no sound at the checkpoint");

        // The player is moved away first, so the position read next has to come from the reset. No
        // frame runs in between: reset must place the player at once.
        player.transform.position = world.World(new Vector2(30.5f, 20.5f));
        world.level.reset();
        var back = player.transform.position;
        Assert.Equal(checkpoint.transform.Find(StageBuilder.RespawnPointName)!.position, back);
        Assert.True(Vector3.Distance(back, checkpoint.transform.position) >= StageBuilder.PropClearance);
    }
}
