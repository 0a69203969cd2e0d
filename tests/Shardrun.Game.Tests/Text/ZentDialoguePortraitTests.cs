/*
 * Checks that a dialogue portrait shows the picture of its current state, switches eye variants
 * and moves its mouth with the voice. Build makes the whole rig: clip and text first, then the
 * voice manager, the typer and three states. The tests change the portrait or start a clip and,
 * where the portrait reacts per frame, run frames before looking.
 */
using Shardrun.Game.Actors;
using Shardrun.Game.Text;

namespace Shardrun.Game.Tests.Text;

public class ZentDialoguePortraitTests : DialogueFixture
{
    private sealed record Rig(ZentDialoguePortrait portrait, ZentVoiceClipManager voices, GameObject[] pictures, GameObject mouth);

    /// <summary>A portrait of three states; only the first has a mouth.</summary>
    private Rig Build()
    {
        // Half a second is short enough for the mouth test to wait until the voice has ended.
        Clip("Audio/ENG/talk ENG-01", 0.5f);
        Language("{talk:[\"abc\"]}");
        var voices = Voices("talk");
        var typer = Typer(setup: t => t.voices = voices);
        var go = new GameObject("Portrait");
        var portrait = go.AddComponent<ZentDialoguePortrait>();
        portrait.typer = typer;
        var pictures = new GameObject[3];
        var states = new ZentDialoguePortrait.states[3];
        GameObject? mouth = null;
        for (int i = 0; i < 3; i++)
        {
            pictures[i] = new GameObject("State " + i);
            pictures[i].transform.SetParent(go.transform);
            // Only the first picture starts visible, in line with the portrait's starting state of
            // 0.
            pictures[i].SetActive(i == 0);
            var eyes = new GameObject("Eyes").AddComponent<ZentSpriteAnimator>();
            eyes.transform.SetParent(pictures[i].transform);
            var seqA = eyes.gameObject.AddComponent<ZentSpriteSequence>();
            var seqB = eyes.gameObject.AddComponent<ZentSpriteSequence>();
            // The eyes begin on the first sequence, so a change to variant 1 is visible as a move
            // to the second.
            eyes.targetSequence = seqA;
            states[i] = new ZentDialoguePortrait.states { name = "s" + i, target = pictures[i], eyes = eyes, eyeSequences = [seqA, seqB] };
            if (i == 0)
            {
                var m = new GameObject("Mouth").AddComponent<ZentSpriteAnimator>();
                m.transform.SetParent(pictures[i].transform);
                states[i].mouth = m;
                mouth = m.gameObject;
            }
        }
        portrait.m_states = states;
        Shardrun.Engine.Engine.Commit();
        return new Rig(portrait, voices, pictures, mouth!);
    }

    [Fact]
    public void Changing_state_swaps_the_pictures_and_the_same_state_changes_nothing()
    {
        var rig = Build();
        // Building the rig already logs this, because the portrait goes live asking for the state
        // it is in.
        Assert.True(Logged("Change same..."));
        rig.portrait.changeState(2);
        Assert.Equal([false, false, true], rig.pictures.Select(p => p.activeSelf));
        Assert.True(Logged("Changing portrait to 2"));
        Assert.True(Logged("Change done!"));

        // Without clearing, "Change done!" from the first change would still be in the log and
        // spoil the check below.
        Debug.Capture.Clear();
        rig.portrait.changeState(2);
        Assert.True(Logged("Change same..."));
        Assert.False(Logged("Change done!"));
        Assert.Equal([false, false, true], rig.pictures.Select(p => p.activeSelf));

        rig.portrait.changeState(5); // outside the states: reported, nothing changes
        Assert.Equal(2, rig.portrait.currentState);
    }

    [Fact]
    public void A_state_past_the_last_is_pulled_back_next_frame()
    {
        var rig = Build();
        // Writing the field goes past the range check in changeState, so the next frame has to
        // correct it: with three states, 9 becomes 2.
        rig.portrait.currentState = 9;
        Step();
        Assert.Equal(2, rig.portrait.currentState);
    }

    [Fact]
    public void Eye_variants_switch_on_the_current_state()
    {
        var rig = Build();
        var state = rig.portrait.m_states[0];
        rig.portrait.changeMod(1);
        Assert.Same(state.eyeSequences[1], state.eyes!.targetSequence);
        Assert.True(Logged("Changing mod"));
    }

    [Fact]
    public void The_mouth_shows_exactly_while_the_voice_plays()
    {
        var rig = Build();
        Step();
        Assert.False(rig.mouth.activeSelf);
        // The mouth follows the voice when a frame runs, not inside playVoice, hence the step
        // before looking.
        rig.voices.playVoice(0);
        Step();
        Assert.True(rig.mouth.activeSelf);
        StepSeconds(0.5f);
        // One more frame after the clip's half second lets the portrait notice that the voice has
        // stopped.
        Step();
        Assert.False(rig.mouth.activeSelf);

        // A state without a mouth leaves the first state's mouth as it was.
        rig.voices.playVoice(0);
        // The state changes before a frame has run, so the first state's mouth never gets to open.
        // State 1 has no mouth, and the playing voice must not reach for one.
        rig.portrait.changeState(1);
        Step();
        Assert.False(rig.mouth.activeSelf);
    }
}
