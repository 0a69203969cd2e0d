/*
 * Drives the Depot's player through simulated keys and a pad stick and reads back position, speed
 * and direction. StartDepot builds a stage that is already in play, a test sets input state, and
 * Frames ticks the engine so that the input takes effect. The last test needs no stage and only
 * asks which key codes count as stick directions.
 */
using Shardrun.Content.Prefabs;
using Shardrun.Content.Stages;
using Shardrun.Content.Tests.Support;
using Shardrun.Game.Actors;
using Shardrun.Game.Core;
using Shardrun.Game.Frontend;

namespace Shardrun.Content.Tests.Stages;

/// <summary>The player as the stage builds it, steered through the bindings a new player has.</summary>
public class PlayerInputTests() : HeadlessGameTest("player-input")
{
    /// <summary>
    /// The manager and the bindings exist before the stage is built. The final assertion makes sure
    /// play has begun, since a player that is not yet under control would make the movement checks
    /// meaningless.
    /// </summary>
    private ZentEntityPlayer StartDepot()
    {
        GameManagerPrefab.Create();
        DefaultBindings.Apply(new GameObject("Inputs").AddComponent<ZentGamePadInputs>());
        var stage = StageBuilder.BuildFromResources("Depot")!;
        Shardrun.Engine.Engine.Commit();
        Frames(3);
        Assert.True(ZentGameManager.isGoing());
        return stage.player!.GetComponent<ZentEntityPlayer>()!;
    }

    /// <summary>
    /// EndFrame follows each tick, so a press counts as new for one tick only.
    /// </summary>
    private static void Frames(int n = 1)
    {
        for (int i = 0; i < n; i++)
        {
            Shardrun.Engine.Engine.Tick(1f / 60f);
            InputState.EndFrame();
        }
    }

    [Fact]
    public void A_key_press_moves_the_player_in_the_same_frame_and_a_release_stops_it_in_the_same_frame()
    {
        var player = StartDepot();
        var at = player.transform.position;
        InputState.SetKey(KeyCode.D, true);
        Frames();
        // One tick is 1/60 s, so 0.04 asks for at least 2.4 units a second on the very first
        // frame.
        Assert.True(player.transform.position.X - at.X > 0.04f, $"moved {player.transform.position.X - at.X} on the frame of the press");
        at = player.transform.position;
        InputState.SetKey(KeyCode.D, false);
        Frames();
        // Exact equality: even a slight slide after the release fails.
        Assert.Equal(at, player.transform.position);
    }

    /// <summary>
    /// The tilts 1 and 0.5 also report the stick as a button, 0.2 does not. If button and analogue
    /// value both counted, the 0.5 row would come out faster than 0.41 of walking speed.
    /// </summary>
    [Theory]
    [InlineData(1f, 1f)]
    [InlineData(0.5f, 0.41f)]
    [InlineData(0.2f, 0.06f)]
    public void The_pad_stick_counts_once_so_a_half_tilt_walks_at_half_speed(float tilt, float speedFactor)
    {
        var player = StartDepot();
        var body = player.entityTarget!;
        // What the backend reports for a stick past the button threshold: the analogue value and the stick as a button.
        InputState.SetPadStick(1, tilt, 0f);
        InputState.SetKey(KeyCode.Joystick1Button17, tilt >= 0.5f);
        Frames();
        Assert.Equal(speedFactor * player.walkSpeed, body.movementSpeed, 1);
        Assert.Equal(1f, body.movementDirection.X, 3);
    }

    [Theory]
    [InlineData(KeyCode.JoystickButton16, true)]
    [InlineData(KeyCode.Joystick3Button17, true)]
    [InlineData(KeyCode.JoystickButton14, true)]
    [InlineData(KeyCode.JoystickButton13, false)]
    [InlineData(KeyCode.JoystickButton18, false)]
    [InlineData(KeyCode.D, false)]
    public void Stick_directions_are_known_on_any_pad(KeyCode key, bool stick) => Assert.Equal(stick, PadButton.IsStickDirection(key));
}
