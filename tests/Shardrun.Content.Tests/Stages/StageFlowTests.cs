using Shardrun.Content.Prefabs;
using Shardrun.Content.Scenes;
using Shardrun.Content.Stages;
using Shardrun.Engine.Json;
using Shardrun.Game.Core;
using Shardrun.Game.Frontend;
using Shardrun.Game.Results;
using Shardrun.Content.Tests.Support;
using static Shardrun.Content.Tests.SceneRun;

namespace Shardrun.Content.Tests.Stages;

/// <summary>Where a cleared stage leads: the real stage scenes with their screens, the results driven through their hooks.</summary>
public sealed class StageFlowTests() : HeadlessGameTest("flow")
{
    /// <summary>Reaches the exit of the loaded stage and goes through the results (and, after a first clear, the experience count).</summary>
    private static void ClearStage()
    {
        var results = GameObject.FindObjectOfType<ZentResultsScreen>(includeInactive: true)!;
        // What the exit's hook does: the results come up over the stopped stage.
        results.gameObject.SetActive(true);
        Frames(2);
        results.advance(); // fast-forward the count
        Frames(60);
        results.advance(); // on: the end hook, or the experience count after a first clear
        Frames(2);
        // A replay has moved on already; a first clear waits for the count, then confirm.
        var experience = GameObject.FindObjectOfType<ExperienceScreenExit>();
        if (experience is null) return;
        for (int i = 0; i < 600 && !experience.ready; i++) Frames();
        experience.finish();
    }

    /// <summary>Waits for the briefing before <paramref name="stage"/>, reads it through with confirm, then waits for the stage.</summary>
    private static void ThroughBriefing(string stage)
    {
        WaitForScene(StageOrder.Into(stage));
        Assert.NotEqual(stage, StageOrder.Into(stage));
        var dialogue = SceneRun.Handles<IntroScene.Handles>();
        Assert.DoesNotContain(Debug.Capture.Entries, e => e.level == LogLevel.Error);
        Assert.Equal(dialogue.typer.boxes.Count, dialogue.voices.loadedClips.Count);
        for (int i = 0; i < 2 * dialogue.typer.boxes.Count && SceneManager.GetActiveScene().name != stage; i++)
        {
            dialogue.advance.Submit();
            Frames();
        }
        WaitForScene(stage);
    }

    private static JsonNode Save() => JsonNode.Parse(ZentGameManager.singleton!.gameData)!;

    [Fact]
    public void The_story_runs_through_every_stage_with_a_briefing_before_each_to_the_title_and_a_replay_goes_back_to_the_menu()
    {
        SceneManager.LoadScene(StageOrder.Depot);
        WaitForScene(StageOrder.Depot);
        for (int i = 0; i < StageOrder.Story.Count - 1; i++)
        {
            ClearStage();
            ThroughBriefing(StageOrder.Story[i + 1]);
            Assert.DoesNotContain(Debug.Capture.Entries, e => e.level == LogLevel.Error);
            Assert.Equal(1, Save()["clearedLevels"][i].AsInt);
            Assert.Equal(0, Save()["clearedLevels"][i + 1].AsInt);
        }

        ClearStage();
        WaitForScene(StageOrder.AfterStory);
        int last = StageOrder.Story.Count - 1;
        Assert.Equal(1, Save()["clearedLevels"][last].AsInt);
        Assert.Equal(1, Save()["stageRecords"][last]["set"].AsInt);
        // The ending, read through, gives way to the credits, and they to the title.
        var ending = SceneRun.Handles<IntroScene.Handles>();
        Assert.Equal(ending.typer.boxes.Count, ending.voices.loadedClips.Count);
        for (int i = 0; i < 2 * ending.typer.boxes.Count && SceneManager.GetActiveScene().name == StageOrder.AfterStory; i++)
        {
            ending.advance.Submit();
            Frames();
        }
        WaitForScene(CreditsScene.Name);
        GameObject.FindObjectOfType<CreditsRoll>()!.leave();
        WaitForScene(TitleScene.Name);
        // With the story done, the title's continue offers the replay menu.
        Frames(2);
        Assert.Equal(ReplayScene.Name, GameObject.FindObjectOfType<ContinueGame>()!.nextScene());
        Debug.Capture.Clear(); // the title's menu reports the unknown platform the tests run on

        // A stage cleared before goes back to the replay menu, not on through the story.
        SceneManager.LoadScene(StageOrder.Depot);
        WaitForScene(StageOrder.Depot);
        ClearStage();
        WaitForScene(ReplayScene.Name);
        Assert.DoesNotContain(Debug.Capture.Entries, e => e.level == LogLevel.Error);
    }

    [Fact]
    public void The_title_continues_at_the_first_stage_not_cleared()
    {
        SceneManager.LoadScene(StageOrder.Depot);
        WaitForScene(StageOrder.Depot);
        ClearStage();
        ThroughBriefing(StageOrder.Vault);

        SceneManager.LoadScene(TitleScene.Name);
        WaitForScene(TitleScene.Name);
        Assert.True(SceneRun.Handles<TitleScene.Handles>().continueGame.interactable);
        SceneRun.Handles<TitleScene.Handles>().continueGame.Submit();
        WaitForScene(StageOrder.Vault);
    }

    [Fact]
    public void Every_story_stage_is_offered_for_replay_under_its_own_name_and_save_slot()
    {
        Assert.Equal(StageOrder.Story, ReplayScene.Stages.Select(s => s.scene));
        var english = JsonNode.Parse(Resources.Load<TextAsset>("Text/Zent English")!.text)!["ui-stage-names"];
        for (int i = 0; i < ReplayScene.Stages.Count; i++)
        {
            var stage = StageMap.Parse(ReplayScene.Stages[i].scene, Resources.Load<TextAsset>("Stages/" + ReplayScene.Stages[i].scene)!.text);
            Assert.Equal(i.ToString(), stage.Header("index"));
            Assert.Equal(stage.title, english[ReplayScene.Stages[i].nameEntry].Value);
        }
        // A scene outside the story (the showcase) ends at the title.
        Assert.Equal(TitleScene.Name, StageOrder.AfterFirstClear("Showcase"));
    }
}
