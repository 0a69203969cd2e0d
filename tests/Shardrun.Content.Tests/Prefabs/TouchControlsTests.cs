/*
 * Builds the Depot stage as a given platform would see it and plays scripted touches into it, one
 * engine frame at a time. BuildStage has to come first, since it creates the controls, the player
 * and the input bindings that the frames act on. The stick test is one continuous gesture by a
 * single finger, so each step starts from the state the previous one left.
 */
using Shardrun.Content.Prefabs;
using Shardrun.Content.Stages;
using Shardrun.Game.Actors;
using Shardrun.Game.Frontend;
using Shardrun.Content.Tests.Support;

namespace Shardrun.Content.Tests.Prefabs;

/// <summary>The stage's touch overlay: present on phones only, and a finger on the stick walks the player.</summary>
public sealed class TouchControlsTests() : HeadlessGameTest("touch")
{
    /// <summary>
    /// The platform is set before anything is built, so the screens and the first frame both see
    /// it. Single fails unless exactly one controls object exists; inactive ones count, because off
    /// a phone the overlay is there but hidden.
    /// </summary>
    private static ZentKVRMobileControls BuildStage(RuntimePlatform platform)
    {
        // The base class clears the override after each test.
        Application.platform = platform;
        GameManagerPrefab.Create();
        DefaultBindings.Apply(new GameObject("Inputs").AddComponent<ZentGamePadInputs>());
        var world = StageBuilder.BuildFromResources("Depot")!;
        StageUiPrefabs.BuildScreens(world);
        Shardrun.Engine.Engine.Commit();
        return GameObject.FindObjectsOfType<ZentKVRMobileControls>(includeInactive: true).Single();
    }

    private static void Frame(params Touch[] touches)
    {
        // Touches go in before the tick that reads them, and EndFrame closes the input frame after
        // it. Called without arguments, this is a frame with no finger down.
        InputState.SetTouches(touches);
        Shardrun.Engine.Engine.Tick(1f / 60f);
        InputState.EndFrame();
    }

    [Theory]
    [InlineData(RuntimePlatform.Android, true)]
    [InlineData(RuntimePlatform.IPhonePlayer, true)]
    [InlineData(RuntimePlatform.LinuxPlayer, false)]
    public void The_overlay_is_there_on_phones_only(RuntimePlatform platform, bool shown)
    {
        var controls = BuildStage(platform);
        Frame();
        Assert.Equal(shown, controls.gameObject.activeInHierarchy);
    }

    [Fact]
    public void A_finger_on_the_stick_steers_the_player_and_a_long_push_runs()
    {
        var controls = BuildStage(RuntimePlatform.Android);
        Frame();
        var stick = controls.virtualJoystick!;
        var rect = stick.GetComponent<RectTransform>()!.ScreenRect();
        var centre = rect.center;
        // The radius is in the stick's own units while touches are in screen pixels: a stick 120
        // units wide drawn 240 pixels wide doubles its radius.
        float reach = stick.radius * rect.width / stick.GetComponent<RectTransform>()!.sizeDelta.X;

        // A light push to the right walks at full steering strength without running.
        Frame(new Touch { fingerId = 1, position = centre, phase = TouchPhase.Began });
        Frame(new Touch { fingerId = 1, position = centre + new Vector2(reach * 0.3f, 0f), phase = TouchPhase.Moved });
        // The same position is sent again as Stationary, so the checks read a stick that is held,
        // not one just moved.
        Frame(new Touch { fingerId = 1, position = centre + new Vector2(reach * 0.3f, 0f), phase = TouchPhase.Stationary });
        var player = ZentEntityPlayer.singleton!;
        Assert.Equal(new Vector2(1f, 0f), player.axesModifier);
        Assert.False(player.runLatch);

        // Pushed up past three quarters: full strength up, and running.
        Frame(new Touch { fingerId = 1, position = centre + new Vector2(0f, reach * 0.9f), phase = TouchPhase.Moved });
        Frame(new Touch { fingerId = 1, position = centre + new Vector2(0f, reach * 0.9f), phase = TouchPhase.Stationary });
        Assert.Equal(0f, player.axesModifier.X, 3);
        Assert.Equal(1f, player.axesModifier.Y, 3);
        Assert.True(player.runLatch);

        // Let go: the stick centres and the run latch clears.
        Frame(new Touch { fingerId = 1, position = centre, phase = TouchPhase.Ended });
        // One more frame without touches runs before the checks, so they see the state after the
        // finger has gone.
        Frame();
        Assert.Equal(Vector2.Zero, player.axesModifier);
        Assert.False(player.runLatch);
    }
}
