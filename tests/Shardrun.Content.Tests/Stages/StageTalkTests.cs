using UIText = Shardrun.Engine.Text;
using Shardrun.Content.Prefabs;
using Shardrun.Content.Stages;
using Shardrun.Content.Tests.Support;
using Shardrun.Game.Core;
using Shardrun.Game.Text;
using Shardrun.Game.Stage;

namespace Shardrun.Content.Tests.Stages;

/// <summary>Talking to Tessil in the depot, by keys: the prompt, the dialogue over stopped play, and back to play.</summary>
public sealed class StageTalkTests() : HeadlessGameTest("talk")
{
    [Fact]
    public void Walking_up_to_Tessil_and_pressing_interact_plays_her_dialogue_then_play_goes_on()
    {
        Assert.True(SceneManager.LoadScene(StageScene.Depot));
        var d = DepotSteps.Driver();
        d.Frames(2);
        var talk = d.World.talks.Single();
        var tessil = talk.zone.transform.parent!;
        var player = d.World.player!;
        var dialogue = GameObject.FindObjectsOfType<StageDialogue>(includeInactive: true).Single();
        var typer = dialogue.typer!;

        var prompt = GameObject.FindObjectsOfType<TalkPrompt>(includeInactive: true).Single().panel!;
        Assert.False(prompt.activeSelf);
        d.WalkTo(() => tessil.position, () => player.nearbyInteraction == talk.interaction, "Tessil");
        d.ReleaseMovement();
        d.Frames(1);
        Assert.True(prompt.activeInHierarchy, "no talk prompt beside Tessil");
        Assert.Contains("talk", prompt.GetComponentInChildren<UIText>()!.text, StringComparison.OrdinalIgnoreCase);

        // The prompt lasts as long as the player stays, goes when they step away and comes back with them.
        d.Frames(300);
        Assert.True(prompt.activeInHierarchy, "the prompt went while the player still stands beside Tessil");
        var away = tessil.position + new Vector3(-4f, 0f, 0f);
        d.WalkTo(() => away, () => player.nearbyInteraction is null, "away from Tessil");
        d.ReleaseMovement();
        d.Frames(1);
        Assert.False(prompt.activeSelf, "the prompt still shows away from Tessil");
        d.WalkTo(() => tessil.position, () => player.nearbyInteraction == talk.interaction, "Tessil again");
        d.ReleaseMovement();
        d.Frames(1);
        Assert.True(prompt.activeInHierarchy, "no prompt on coming back");

        d.Press(KeyCode.E);
        Assert.True(dialogue.isOpen && dialogue.panel!.activeInHierarchy, $"E did not open the dialogue: {d.Describe()}");
        d.Frames(1);
        Assert.False(prompt.activeSelf, "the prompt shows over the dialogue");
        Assert.False(ZentGameManager.isGoing());
        Assert.Equal(3, dialogue.voices!.loadedClips.Count);

        // Play stands still while she talks: a held key does not move the player.
        var at = player.transform.position;
        InputState.SetKey(KeyCode.W, true);
        d.Frames(20);
        InputState.SetKey(KeyCode.W, false);
        Assert.Equal(at, player.transform.position);
        Assert.StartsWith(typer.boxes[0][..Math.Min(6, typer.textField!.text.Length)], typer.textField!.text);

        // Confirm finishes a box that is still typing, then moves on; after the last box play goes on.
        int presses = 0;
        while (dialogue.isOpen && presses < 10) { d.Press(KeyCode.Return); presses++; }
        Assert.False(dialogue.isOpen, $"The dialogue did not end after {presses} presses: {d.Describe()}");
        Assert.InRange(presses, 3, 6);
        Assert.False(dialogue.panel!.activeSelf);
        Assert.True(ZentGameManager.isGoing());

        // A second talk starts again from the first line.
        d.Press(KeyCode.E);
        Assert.True(dialogue.isOpen);
        Assert.Equal(0, typer.boxIndex);
        Assert.DoesNotContain(Debug.Capture.Entries, e => e.level == LogLevel.Error && !e.message.Contains("platform", StringComparison.OrdinalIgnoreCase));
    }
}
