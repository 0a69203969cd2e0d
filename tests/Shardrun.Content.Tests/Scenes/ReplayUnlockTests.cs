using Shardrun.Content.Scenes;
using Shardrun.Content.Tests.Support;
using Shardrun.Game.Core;
using Shardrun.Game.Results;

namespace Shardrun.Content.Tests.Scenes;

/// <summary>The replay menu offers the stages the player has reached.</summary>
public sealed class ReplayUnlockTests() : HeadlessGameTest("unlock")
{
    [Theory]
    // stage index, cleared flags in the save, open
    [InlineData(0, "[0,0]", true)]
    [InlineData(1, "[0,0]", false)]
    [InlineData(1, "[1,0]", true)]
    [InlineData(1, "[0,1]", true)]
    // a save from before the stage existed has a shorter list
    [InlineData(1, "[]", false)]
    public void A_stage_opens_once_the_one_before_it_is_cleared(int stage, string cleared, bool open)
    {
        Assert.Equal(open, StageUnlock.IsOpen(stage, $"{{\"clearedLevels\":{cleared}}}"));
    }

    [Theory]
    [InlineData("")]
    [InlineData("{not json")]
    public void An_unreadable_save_opens_only_the_first_stage(string data)
    {
        Assert.True(StageUnlock.IsOpen(0, data));
        Assert.False(StageUnlock.IsOpen(1, data));
    }

    [Fact]
    public void The_menu_greys_out_the_stages_not_reached_yet()
    {
        Assert.True(SceneManager.LoadScene(ReplayScene.Name));
        SceneRun.Frames(2);
        var buttons = SceneRun.Handles<ReplayScene.Handles>().stageButtons;
        Assert.True(buttons[0].interactable);
        Assert.All(buttons.Skip(1), b => Assert.False(b.interactable));
    }
}
