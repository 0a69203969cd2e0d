/*
 * Drives a player through simulated keys, axes and pad buttons and checks what it passes on to its
 * entity: direction, speed, animation, sounds, interactions, powers and compass. A test sets
 * InputState, calls Step to run a frame, and reads the result from the player or from its body.
 * Held keys stay down across steps until a test releases them. Several tests also rely on the
 * player and the input bindings being singletons, which the constructor's first Step puts in
 * place.
 */
using Shardrun.Game.Actors;
using Shardrun.Game.Core;
using Shardrun.Game.Frontend;
using Shardrun.Game.SceneUtils;
using Shardrun.Game.Stage;
using Shardrun.Game.Tests.Support;
using static Shardrun.Game.Tests.Actors.ActorScene;

namespace Shardrun.Game.Tests.Actors;
using Engine = Shardrun.Engine.Engine;

public class ZentEntityPlayerTests : EngineTest
{
    private readonly ZentGameManager _gm;
    private readonly ZentEntityPlayer _player;
    /// <summary>
    /// The entity the player steers; speed and direction are read here because the player writes
    /// them to its target.
    /// </summary>
    private ZentEntity Body => _player.entityTarget!;

    public ZentEntityPlayerTests()
    {
        _gm = GameManager();
        Floor(-20f, -20f, 20f, 20f);
        Bindings();
        _player = Player(At(0f, 0f));
        Engine.Commit();
        Step(); // singletons are set before the first frame
    }

    /// <summary>
    /// Keeps the keys down until SetKey releases them, unlike InputState.Tap, which the tests use
    /// for a single press. With no keys it does nothing, as the partial axis row needs.
    /// </summary>
    private static void Hold(params KeyCode[] keys)
    {
        foreach (var k in keys) InputState.SetKey(k, true);
    }

    /// <summary>
    /// Each device first settles its own opposite keys, then devices and axis are added up and
    /// limited to length 1. So D with pad left gives 1 - 1 = 0, D with the axis at -0.5 gives 0.5,
    /// and three inputs to the right still give 1. The length becomes the speed factor and the
    /// direction is kept as a unit vector.
    /// </summary>
    public static TheoryData<string, float, KeyCode[], float, float, float> Combinations => new()
    {
        // name, horizontal axis, keys held, expected direction x, y, speed factor of walk
        { "keyboard right and pad left cancel", 0f, [KeyCode.D, KeyCode.JoystickButton4], 0f, 0f, 0f },
        { "every input to the right saturates", 1f, [KeyCode.D, KeyCode.JoystickButton5], 1f, 0f, 1f },
        { "partial axis walks slowly", 0.3f, [], 1f, 0f, 0.3f },
        { "right wins over left on one device", 0f, [KeyCode.A, KeyCode.D], 1f, 0f, 1f },
        { "up wins over down on one device", 0f, [KeyCode.S, KeyCode.W], 0f, 1f, 1f },
        { "diagonal keys", 0f, [KeyCode.D, KeyCode.W], 0.70710677f, 0.70710677f, 1f },
        { "axis against the key", -0.5f, [KeyCode.D], 1f, 0f, 0.5f },
    };

    [Theory]
    [MemberData(nameof(Combinations))]
    public void Input_combinations(string name, float axis, KeyCode[] keys, float dx, float dy, float factor)
    {
        // The name only labels the row; this is its one use in the body.
        Assert.NotNull(name);
        InputState.SetAxis("Horizontal", axis);
        InputState.SetAxis("Vertical", 0f);
        Hold(keys);
        Step();
        Assert.Equal(factor * _player.walkSpeed, Body.movementSpeed, 4);
        // At zero input the direction keeps its former facing, so the row's zeros say nothing
        // about it and only the speed is checked.
        if (factor > 0f)
        {
            Assert.Equal(dx, Body.movementDirection.X, 4);
            Assert.Equal(dy, Body.movementDirection.Y, 4);
        }
    }

    [Fact]
    public void Axes_modifier_adds_to_the_input()
    {
        // With no key or axis in use the modifier is the whole input: its length 0.4 scales the
        // walk speed to 1.2, and its direction becomes (0, -1).
        _player.axesModifier = new Vector2(0f, -0.4f);
        Step();
        Assert.Equal(new Vector2(0f, -1f), Body.movementDirection);
        Assert.Equal(0.4f * _player.walkSpeed, Body.movementSpeed, 4);
    }

    [Fact]
    public void No_input_stands_idle_keeping_facing_and_flip()
    {
        Hold(KeyCode.A);
        Step();
        // Walking left mirrors the walk sprite. The flip and the facing must both outlast the
        // release of the key, although the animation changes to idle.
        Assert.True(_player.animWalk!.renderer!.flipX);
        InputState.SetKey(KeyCode.A, false);
        Step();
        Assert.Equal(0f, Body.movementSpeed);
        Assert.Equal(new Vector2(-1f, 0f), Body.movementDirection);
        Assert.Same(_player.animIdle, _player.anim);
        Assert.True(_player.animWalk.renderer.flipX);
    }

    /// <summary>
    /// The latch reacts to the moment of pressing and not to the key being down, so it takes a
    /// release and a new press to turn it off again.
    /// </summary>
    [Fact]
    public void Run_latch_toggles_once_per_press_with_its_sounds()
    {
        Assert.False(_player.runLatch);
        // Both devices in the same frame flip it once.
        Hold(KeyCode.LeftShift, KeyCode.JoystickButton1);
        Step();
        Assert.True(_player.runLatch);
        Assert.True(_player.source!.isPlaying);
        Step(3); // held, not pressed again
        Assert.True(_player.runLatch);
        InputState.SetKey(KeyCode.LeftShift, false);
        InputState.SetKey(KeyCode.JoystickButton1, false);
        Step();
        InputState.Tap(KeyCode.LeftShift);
        Step();
        Assert.False(_player.runLatch);
    }

    [Fact]
    public void The_keyboards_second_keys_run_and_interact_like_the_first()
    {
        // The second set is not part of the scene's bindings and has to be added. The test relies
        // on it mapping run to right Shift and action to Space.
        ZentGamePadInputs.singleton!.keyboardAltInputs = DefaultBindings.KeyboardAlt();
        var probe = HookProbe.Create();
        _player.setInteraction(Interaction(probe));
        Engine.Commit();

        // Both Shift keys in one frame are one press.
        Hold(KeyCode.LeftShift, KeyCode.RightShift);
        Step();
        Assert.True(_player.runLatch);
        InputState.SetKey(KeyCode.LeftShift, false);
        InputState.SetKey(KeyCode.RightShift, false);
        Step();
        InputState.Tap(KeyCode.RightShift);
        Step();
        Assert.False(_player.runLatch);

        InputState.Tap(KeyCode.Space);
        Step();
        Assert.Equal(1, probe.hits);
    }

    /// <summary>
    /// The animation goes by the resulting speed and not by the latch: running at half stick gives
    /// 6 × 0.5 = 3, no more than the walk speed, so it walks.
    /// </summary>
    [Theory]
    [InlineData(false, 1f, "walk")]
    [InlineData(true, 1f, "run")]
    [InlineData(true, 0.5f, "walk")]   // running at half stick stays at walking speed: walk animation
    [InlineData(true, 0f, "idle")]
    public void Animation_follows_the_speed(bool running, float axis, string expected)
    {
        _player.runLatch = running;
        // Switched off first, so that in the idle row the activeSelf check proves that choosing an
        // animation also activates its object.
        _player.animIdle!.gameObject.SetActive(false);
        InputState.SetAxis("Horizontal", axis);
        Step();
        var chosen = expected switch { "walk" => _player.animWalk, "run" => _player.animRun, _ => _player.animIdle };
        Assert.Same(chosen, _player.anim);
        Assert.True(chosen!.gameObject.activeSelf);
    }

    /// <summary>
    /// A cutscene halts play while D is held. The key must not produce any speed, and the idle
    /// object, switched off beforehand, must come back on.
    /// </summary>
    [Fact]
    public void While_halted_only_the_idle_animation_is_chosen()
    {
        Hold(KeyCode.D);
        _gm.cutscene = true;
        _player.animIdle!.gameObject.SetActive(false);
        Step();
        Assert.Same(_player.animIdle, _player.anim);
        Assert.True(_player.animIdle.gameObject.activeSelf);
        Assert.Equal(0f, Body.movementSpeed);
    }

    /// <summary>
    /// The wall's face is at z = 1, so stopping half a unit short leaves the body near z = 0.5. The
    /// diagonal gives x a share of 3 × 0.707 = 2.12 units per second, about 4.2 in two seconds.
    /// </summary>
    [Fact]
    public void Walks_along_a_wall_under_scripted_input()
    {
        WallRect(-20f, 1f, 20f, 2f); // a wall just north
        Engine.Commit();
        Hold(KeyCode.D, KeyCode.W);
        StepSeconds(2f);
        var p = Body.transform.position;
        Assert.InRange(p.Z, 0.45f, 0.55f);  // stopped half a unit short of the wall face
        Assert.InRange(p.X, 3f, 4.5f);      // and slid east at the walk speed's x share
    }

    /// <summary>
    /// Builds an interaction whose event calls the probe, so that the number of hits is the number
    /// of times it was triggered.
    /// </summary>
    private ZentDelayedEvent Interaction(HookProbe probe)
    {
        var d = new GameObject("Door").AddComponent<ZentDelayedEvent>();
        d.onEvent.Add(probe.Hit);
        Engine.Commit();
        return d;
    }

    [Fact]
    public void Action_button_triggers_the_nearby_interaction_unless_it_is_off()
    {
        var probe = HookProbe.Create();
        var door = Interaction(probe);

        // A second player component that never starts, so it never becomes the singleton: its setters
        // still act on the singleton.
        var other = new GameObject("Other").AddComponent<ZentEntityPlayer>();
        other.enabled = false;
        Engine.Commit();
        other.setInteraction(door);
        Assert.Same(door, _player.nearbyInteraction);

        InputState.Tap(KeyCode.E);
        Step();
        Assert.Equal(1, probe.hits);

        // Two ways of being off are tried, the component disabled and then its object inactive,
        // each with a fresh press from another device. The count has to stay at 1 through both.
        door.enabled = false;
        InputState.Tap(KeyCode.JoystickButton0);
        Step();
        door.enabled = true;
        door.gameObject.SetActive(false);
        InputState.Tap(KeyCode.E);
        Step();
        Assert.Equal(1, probe.hits);

        other.resetInteraction();
        Assert.Null(_player.nearbyInteraction);
    }

    /// <summary>
    /// Angles are about the entity's own z axis: 0 is ahead, left is +90 and right is -90. A hidden
    /// compass has scale zero rather than an inactive object.
    /// </summary>
    [Fact]
    public void Compass_hides_without_an_objective_and_points_at_the_nearest_counted_item()
    {
        Step();
        Assert.Equal(Vector3.Zero, _player.compass!.localScale);

        var objective = new GameObject("Objective").AddComponent<ZentMissionObjective>();
        objective.transform.position = At(0f, 10f); // straight ahead
        var items = new GameObject("Items").transform;
        objective.counting = items;
        var far = new GameObject("Far");
        far.transform.SetParent(items, false);
        far.transform.position = At(-10f, 0f);
        far.AddComponent<ZentObject>();
        var near = new GameObject("Near");
        near.transform.SetParent(items, false);
        near.transform.position = At(5f, 0f);
        near.AddComponent<ZentObject>();
        Engine.Commit();

        // With both items inactive nothing is left to count, and the compass turns to the
        // objective itself at (0, 10).
        near.SetActive(false);
        far.SetActive(false);
        Step();
        Assert.Equal(Vector3.One, _player.compass.localScale);
        Assert.Equal(0f, Mathf.DeltaAngle(_player.compass.localEulerAngles.Z, 0f), 2);

        far.SetActive(true);
        Step();
        Assert.Equal(0f, Mathf.DeltaAngle(_player.compass.localEulerAngles.Z, 90f), 2); // left is +90

        // Both items are active now, and the one 5 units away wins over the one at 10.
        near.SetActive(true);
        Step();
        Assert.Equal(0f, Mathf.DeltaAngle(_player.compass.localEulerAngles.Z, -90f), 2); // right is -90
    }

    [Fact]
    public void Powers_fire_every_frame_their_binding_is_held_while_their_object_is_active()
    {
        var left = new GameObject("Left").AddComponent<ZentPowerBase>();
        var right = new GameObject("Right").AddComponent<ZentPowerBase>();
        var fails = HookProbe.Create();
        left.onFail.Add(fails.Hit);
        right.onFail.Add(fails.Hit);
        _player.powers = [left, right];
        // Holds one index into powers for each side: 0 puts the left power on the left binding, 1
        // the right power on the right one.
        _player.selectedPower = new Shardrun.Game.Common.Vector2Int(0, 1);
        Engine.Commit();

        Hold(KeyCode.Q);
        Step(3);
        Assert.Equal(3, fails.hits); // charging: refused every frame
        InputState.SetKey(KeyCode.Q, false);
        // An inactive power is not tried at all, so even its onFail stays quiet and the count
        // remains 3.
        right.gameObject.SetActive(false);
        Hold(KeyCode.JoystickButton3);
        Step(2);
        Assert.Equal(3, fails.hits);
        // The query reports the held binding, whether or not the power's object is active. Passing
        // pressAnyway makes the left one true although Q has been released.
        Assert.True(_player.powerR());
        Assert.True(_player.powerL(pressAnyway: true));
        Assert.False(_player.powerLCycle());
    }
}
