/*
 * Tests the touch overlay's stick, fade and buttons, and the component that reports the platform.
 * Two tests call Build for a scene with a game manager, a player, a HUD with its tablet, and the
 * overlay, then change the state of play, step frames and read the overlay back. The stick test
 * calls the static steer method on a bare player, and the platform test toggles its component by
 * hand.
 */
using Shardrun.Game.Actors;
using Shardrun.Game.Core;
using Shardrun.Game.Frontend;
using Shardrun.Game.SceneUtils;
using Shardrun.Game.Stage;
using Shardrun.Game.Tests.Support;

namespace Shardrun.Game.Tests.Frontend;

public class ZentKVRMobileControlsTests : EngineTest
{
    private sealed record Overlay(ZentKVRMobileControls controls, ZentGameManager gm, ZentEntityPlayer player, GameObject tablet);

    private static Overlay Build()
    {
        var gm = new GameObject("gm").AddComponent<ZentGameManager>();
        gm.autoLoadData = false;
        var player = new GameObject("Player").AddComponent<ZentEntityPlayer>();
        var gui = new GameObject("HUD").AddComponent<ZentGameGUI>();
        var tablet = new GameObject("Tablet");
        tablet.transform.SetParent(gui.transform);
        // The animator sits on a child of the tablet, so switching the tablet off leaves the
        // animator object's own active flag set. The toggle can follow the tablet only by looking
        // at the state of the hierarchy.
        var animatorGo = new GameObject("Tablet Animator");
        animatorGo.transform.SetParent(tablet.transform);
        gui.tabletAnimator = animatorGo.AddComponent<Animator>();
        var go = new GameObject("Touch Overlay");
        var c = go.AddComponent<ZentKVRMobileControls>();
        c.cg = go.AddComponent<CanvasGroup>();
        c.cg.alpha = 0f;
        c.interactButton = new GameObject("Interact").AddComponent<Button>();
        c.tabletButton = new GameObject("Tablet Toggle").AddComponent<Toggle>();
        Shardrun.Engine.Engine.Commit();
        return new Overlay(c, gm, player, tablet);
    }

    /// <summary>
    /// Even a tilt of 0.1 gives an axes vector of length 1, so the stick sets direction and not
    /// speed. Its length decides just the run latch, and centring the stick clears both.
    /// </summary>
    [Theory]
    [InlineData(0.1f, 0f, false)]
    [InlineData(0f, -0.1f, false)]
    [InlineData(0.8f, 0f, true)]
    [InlineData(0.6f, 0.6f, true)]   // length 0.85
    [InlineData(0.5f, 0.5f, false)]  // length 0.71
    public void The_stick_steers_at_full_strength_and_runs_past_three_quarters(float x, float y, bool runs)
    {
        var player = new GameObject("Player").AddComponent<ZentEntityPlayer>();
        ZentKVRMobileControls.steer(player, new Vector2(x, y));
        Assert.Equal(1f, player.axesModifier.Length(), 4);
        Assert.Equal(runs, player.runLatch);

        ZentKVRMobileControls.steer(player, Vector2.Zero);
        Assert.Equal(Vector2.Zero, player.axesModifier);
        Assert.False(player.runLatch);
    }

    [Fact]
    public void The_overlay_fades_on_real_time_and_stops_taking_touches_while_play_stops()
    {
        var o = Build();
        // Fifteen frames of 1/60 s are 0.25 s and bring the alpha to 0.5, so a whole fade takes
        // half a second. The 0.3 s that follow overshoot that, which shows the alpha stops at
        // exactly 1.
        Step(15);
        Assert.Equal(0.5f, o.controls.cg!.alpha, 2);
        Assert.True(o.controls.cg.blocksRaycasts);
        StepSeconds(0.3f);
        Assert.Equal(1f, o.controls.cg.alpha);

        o.gm.doPause(true); // game time stops, the fade does not
        Step(15);
        Assert.Equal(0.5f, o.controls.cg.alpha, 2);
        Assert.False(o.controls.cg.interactable);
        Assert.False(o.controls.cg.blocksRaycasts);
        StepSeconds(0.3f);
        Assert.Equal(0f, o.controls.cg.alpha);
        // The pause is lifted first, so that the cutscene alone is what stops play in the last
        // check.
        o.gm.doPause(false);

        o.gm.doCutscene(true);
        // The stick is at rest here, so an overlay that still steered would overwrite this value
        // with zero.
        o.player.axesModifier = new Vector2(1f, 0f);
        Step();
        Assert.Equal(new Vector2(1f, 0f), o.player.axesModifier); // no steering outside play
    }

    [Fact]
    public void Interact_greys_out_with_its_object_and_the_tablet_toggle_follows_the_tablet()
    {
        var o = Build();
        var door = new GameObject("Door").AddComponent<ZentDelayedEvent>();
        Shardrun.Engine.Engine.Commit();
        Step();
        Assert.False(o.controls.interactButton!.interactable);
        Assert.True(o.controls.tabletButton!.gameObject.activeSelf);

        o.player.nearbyInteraction = door;
        Step();
        Assert.True(o.controls.interactButton.interactable);
        // The player still refers to the door, so the button must look at the object's active
        // state and not just at whether a reference is set.
        door.gameObject.SetActive(false);
        Step();
        Assert.False(o.controls.interactButton.interactable);

        o.tablet.SetActive(false);
        Step();
        Assert.False(o.controls.tabletButton.gameObject.activeSelf);
    }

    [Fact]
    public void The_platform_hook_fires_each_time_the_component_is_enabled()
    {
        var mobile = HitCounter.Create("mobile");
        var desktop = HitCounter.Create("desktop");
        var go = new GameObject("Platform Switch");
        var check = go.AddComponent<ZentAreWeOnMobile>();
        check.isMobile.Add(mobile.Hit);
        check.isNotMobile.Add(desktop.Hit);
        // The platform override is static, so the finally block clears it even when an assertion
        // fails and later tests do not run as Android.
        try
        {
            Application.platform = RuntimePlatform.WindowsPlayer;
            Shardrun.Engine.Engine.Commit();
            // Disabling raises no hit. The two desktop hits are the first enable, delivered by the
            // commit after the listeners were added, and the enable below.
            check.enabled = false;
            check.enabled = true;
            Assert.Equal((0, 2), (mobile.hits, desktop.hits));

            Application.platform = RuntimePlatform.Android;
            check.enabled = false;
            check.enabled = true;
            Assert.Equal((1, 2), (mobile.hits, desktop.hits));
        }
        finally { Application.ClearPlatformOverride(); }
    }
}
