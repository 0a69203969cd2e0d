using Shardrun.Content.Scenes;
using Shardrun.Content.Stages;
using Shardrun.Content.Tests.Support;
using Shardrun.Game.Frontend;

namespace Shardrun.Content.Tests.Scenes;

/// <summary>The story's end: the last stage's first clear leads to the ending dialogue, the credits, then the title.</summary>
public sealed class EndingTests() : HeadlessGameTest("ending")
{
    private static void Tap(KeyCode key)
    {
        InputState.SetKey(key, true);
        SceneRun.Frames();
        InputState.SetKey(key, false);
        SceneRun.Frames();
    }

    [Fact]
    public void The_last_stage_leads_to_the_ending_then_the_credits_then_the_title()
    {
        Assert.Equal(StageOrder.Ending.scene, StageOrder.AfterFirstClear(StageOrder.Story[^1]));
        Assert.True(StageOrder.IsDialogue(StageOrder.Ending.scene));
        // A stage from a file is no part of the story: its clear goes back to the title.
        Assert.Equal(TitleScene.Name, StageOrder.AfterFirstClear("SomeStageFromAFile"));

        Assert.True(SceneManager.LoadScene(StageOrder.Ending.scene));
        SceneRun.Frames(2);
        for (int i = 0; i < 40 && SceneManager.GetActiveScene().name == StageOrder.Ending.scene; i++)
        {
            Tap(KeyCode.Return);
            SceneRun.Frames(20);
        }
        SceneRun.WaitForScene(CreditsScene.Name);
        var roll = GameObject.FindObjectOfType<CreditsRoll>()!;
        SceneRun.Frames(30);
        Assert.Contains("Thank you for playing.", roll.text!.text);
        Assert.True(roll.node!.anchoredPosition.Y > 0f, "the credits do not roll");
        Tap(KeyCode.Return);
        SceneRun.WaitForScene(TitleScene.Name);
    }

    [Fact]
    public void Left_alone_the_credits_roll_to_their_end_and_the_title_comes_back()
    {
        Assert.True(SceneManager.LoadScene(CreditsScene.Name));
        SceneRun.Frames(2);
        var roll = GameObject.FindObjectOfType<CreditsRoll>()!;
        // They come to rest with every line on the screen, not rolled off into an empty one.
        float last = -1f;
        for (int i = 0; i < 60 * 60 && roll.node!.anchoredPosition.Y != last; i++)
        {
            last = roll.node.anchoredPosition.Y;
            SceneRun.Frames();
        }
        Assert.Equal(CreditsScene.Name, SceneManager.GetActiveScene().name);
        float top = roll.node!.anchoredPosition.Y, bottom = top - roll.text!.text.Split('\n').Length * roll.lineHeight;
        Assert.True(top <= 720f && bottom >= 0f, $"the roll rests from {top} to {bottom}");
        Assert.Contains("Thank you for playing.", roll.text.text);
        SceneRun.WaitForScene(TitleScene.Name, maxFrames: 60 * 60);
    }
}
