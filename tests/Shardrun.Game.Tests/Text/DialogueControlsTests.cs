/*
 * Feeds keys and pad buttons to a running dialogue and checks that a tap advances it and a held
 * cancel skips to its end. Typer builds the dialogue and Controls then adds the component and a
 * ring image to the same object. Tests set InputState first and run frames afterwards, because the
 * controls react only while frames run.
 */
using Shardrun.Game.Frontend;
using Shardrun.Game.Tests.Support;
using Shardrun.Game.Text;

namespace Shardrun.Game.Tests.Text;

public class DialogueControlsTests : DialogueFixture
{
    private static DialogueControls Controls(ZentTextTyper typer)
    {
        var c = typer.gameObject.AddComponent<DialogueControls>();
        c.typer = typer;
        c.ring = typer.gameObject.AddComponent<Image>();
        Shardrun.Engine.Engine.Commit();
        Step();
        return c;
    }

    private static void Tap(KeyCode key)
    {
        // Press and release each get a frame of their own, so two taps in a row count as two
        // separate presses.
        InputState.SetKey(key, true);
        Step();
        InputState.SetKey(key, false);
        Step();
    }

    [Theory]
    [InlineData(KeyCode.E, false)]
    [InlineData(KeyCode.Space, false)]
    [InlineData(KeyCode.JoystickButton0, false)]
    [InlineData(KeyCode.E, true)] // with the scene's bindings as well as without
    [InlineData(KeyCode.Space, true)]
    public void Every_interact_key_advances_a_box(KeyCode key, bool sceneBindings)
    {
        if (sceneBindings) DefaultBindings.Apply(new GameObject("Inputs").AddComponent<ZentGamePadInputs>());
        Language("{talk:[\"abcdefghijkl\", \"mn\"]}");
        // At 6 characters a second the twelve letters need two seconds, so the first tap lands in
        // mid-box and completes it; only the second moves on.
        var typer = Typer(cps: 6f);
        Controls(typer);
        Tap(key); // completes the box
        Assert.Equal(0, typer.boxIndex);
        Assert.Equal(12, typer.charIndex);
        Tap(key); // next box
        Assert.Equal(1, typer.boxIndex);
    }

    [Fact]
    public void Holding_cancel_a_second_fills_the_ring_and_ends_the_dialogue_through_its_end_hook_once()
    {
        Language("{talk:[\"first box\", \"second box\", \"last box\"], \"talk-properties\":[\"{c:3, e:0}\"]}");
        var finished = HitCounter.Create("finished");
        var typer = Typer(cps: 6f, setup: t => t.onBoxFinish.Add(finished.Hit));
        var controls = Controls(typer);

        // A tap is not a skip.
        Tap(KeyCode.Escape);
        // Seventy frames are about 1.17 seconds, longer than the hold needs, so progress that kept
        // growing after the release would end the dialogue here.
        Step(70);
        Assert.True(typer.enabled);
        Assert.Equal(0f, controls.holdProgress);

        InputState.SetKey(KeyCode.JoystickButton1, true); // pad B
        StepSeconds(0.5f);
        Assert.InRange(controls.holdProgress, 0.45f, 0.55f);
        Assert.InRange(controls.ring!.fillAmount, 0.45f, 0.55f);
        Assert.True(typer.enabled);
        // Together with the first half second this makes 1.05 seconds, just past the one-second
        // hold.
        StepSeconds(0.55f);
        Assert.Equal(1, finished.hits);
        Assert.False(typer.enabled);
        Assert.Equal("last box", typer.textField!.text);

        // Still held: nothing more happens, and the ring goes.
        StepSeconds(2f);
        Assert.Equal(1, finished.hits);
        Assert.Equal(0f, controls.holdProgress);
        InputState.SetKey(KeyCode.JoystickButton1, false);
        Step();
    }

    [Fact]
    public void A_cancel_held_when_the_box_opens_needs_letting_go_before_it_skips()
    {
        Language("{talk:[\"abc\", \"def\"]}");
        var finished = HitCounter.Create("finished");
        InputState.SetKey(KeyCode.Escape, true);
        var typer = Typer(cps: 6f, setup: t => t.onBoxFinish.Add(finished.Hit));
        Controls(typer);
        // The key was down before the box opened, so even 1.5 seconds do not count. After a
        // release, a new press of 1.05 seconds does.
        StepSeconds(1.5f);
        Assert.Equal(0, finished.hits);
        InputState.SetKey(KeyCode.Escape, false);
        Step();
        InputState.SetKey(KeyCode.Escape, true);
        StepSeconds(1.05f);
        Assert.Equal(1, finished.hits);
        InputState.SetKey(KeyCode.Escape, false);
    }
}
