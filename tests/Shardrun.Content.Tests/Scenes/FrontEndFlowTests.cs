using UIText = Shardrun.Engine.Text;
using Shardrun.AssetGen.Audio;
using Shardrun.Content.Prefabs;
using Shardrun.Content.Scenes;
using Shardrun.Content.Stages;
using Shardrun.Content.Tests.Support;
using Shardrun.Engine.Json;
using Shardrun.Game.Core;
using Shardrun.Game.Frontend;
using Shardrun.Game.Results;
using Shardrun.Game.Text;
using static Shardrun.Content.Tests.SceneRun;
using Shardrun.Game.Stage;

namespace Shardrun.Content.Tests.Scenes;

/// <summary>The front end and the first stage built from the real scene list and content, run headless frame by frame.</summary>
public sealed class FrontEndFlowTests() : HeadlessGameTest("frontend")
{
    [Fact]
    public void Title_new_game_dialogue_stage_and_the_replay_menu_shows_the_record()
    {
        SceneManager.LoadScene(TitleScene.Name);
        Frames(2);
        var title = SceneRun.Handles<TitleScene.Handles>();
        Assert.False(title.continueGame.interactable); // nothing to continue on a fresh save
        Assert.Equal("New game", title.newGame.GetComponentInChildren<UIText>()!.text);
        // A button that cannot be pressed must not read like the live ones: its words fade with it.
        static float CaptionAlpha(Button b) => b.GetComponentInChildren<UIText>()!.color.a;
        Assert.True(CaptionAlpha(title.continueGame) < 0.5f * CaptionAlpha(title.newGame));

        title.newGame.Submit();
        WaitForScene(IntroScene.Name);

        var intro = SceneRun.Handles<IntroScene.Handles>();
        Assert.Equal(6, intro.typer.boxes.Count);
        Assert.Equal(6, intro.voices.loadedClips.Count);
        Assert.True(intro.voices.source!.isPlaying);
        Assert.True(intro.vesper.m_states[0].target!.activeSelf); // Vesper speaks first
        Assert.True(intro.tessil.m_states[3].target!.activeSelf); // Tessil listens
        // The names say who is who, and the speaker's is the lit one.
        Assert.Equal(("Vesper", "Tessil"), (intro.vesperName.label!.text, intro.tessilName.label!.text));
        Assert.True(intro.vesperName.speaking && !intro.tessilName.speaking);
        Assert.NotEqual(intro.vesperName.label.color, intro.tessilName.label.color);
        Assert.True(intro.vesper.m_states[0].mouth!.gameObject.activeSelf);

        for (int box = 0; box < 6 && SceneManager.GetActiveScene().name == IntroScene.Name; box++)
        {
            intro.advance.Submit();           // completes the box
            Frames();
            Assert.Equal(intro.typer.boxes[box], intro.typer.textField!.text);
            intro.advance.Submit();           // next box, or the stage after the last
            Frames();
            if (box == 0) Assert.True(intro.tessilName.speaking && !intro.vesperName.speaking); // Tessil answers
        }
        WaitForScene(StageScene.Depot);
        // How many frames the load took depends on the worker thread; the stage's play should not.
        Random.InitState(Seed);
        Debug.Capture.Clear(); // the title's platform notice is not the stage's

        // The real first stage, cleared the quick way: running for the cores and the exit.
        var stage = DepotSteps.Driver();
        Assert.Equal("x3", stage.Screens.hud!.GetComponent<StageHudCounters>()!.livesCount!.text);
        stage.Press(KeyCode.LeftShift);
        DepotSteps.FinishMission(stage);
        var run = DepotSteps.ConfirmResults(stage, expectExperience: true);
        DepotSteps.LeaveFor(stage, StageOrder.AfterFirstClear(StageScene.Depot), () => stage.Press(KeyCode.Return));

        // Back at the title (as after quitting the next stage), the replay menu has the record.
        SceneManager.LoadScene(TitleScene.Name);
        WaitForScene(TitleScene.Name);

        SceneRun.Handles<TitleScene.Handles>().replay.Submit();
        WaitForScene(ReplayScene.Name);
        var replay = SceneRun.Handles<ReplayScene.Handles>();
        Assert.Contains("Time: " + ZentReplayMenu.TimeText(run.time), replay.records.text);
        Assert.Contains($"Score: {run.reward + run.shards}", replay.records.text);
        Assert.Same(replay.menu.rankSprites[ZentStageRanking.OverallGrade(run.reward)], replay.menu.rankImage!.sprite);

        replay.back.Submit();
        WaitForScene(TitleScene.Name);
        Assert.True(SceneRun.Handles<TitleScene.Handles>().continueGame.interactable);
        Assert.Equal(CaptionAlpha(SceneRun.Handles<TitleScene.Handles>().newGame), CaptionAlpha(SceneRun.Handles<TitleScene.Handles>().continueGame));

        // With the first stage cleared a new game asks first; "No" leaves everything as it was.
        SceneRun.Handles<TitleScene.Handles>().newGame.Submit();
        Frames();
        Assert.True(SceneRun.Handles<TitleScene.Handles>().warning.activeSelf);
        Assert.False(SceneRun.Handles<TitleScene.Handles>().newGame.IsInteractable());
        SceneRun.Handles<TitleScene.Handles>().warningNo.Submit();
        Frames();
        Assert.False(SceneRun.Handles<TitleScene.Handles>().warning.activeSelf);
        Assert.Equal(1, JsonNode.Parse(ZentGameManager.singleton!.gameData)!["clearedLevels"][0].AsInt);
    }

    private static void Tap(KeyCode key)
    {
        InputState.SetKey(key, true);
        Frames();
        InputState.SetKey(key, false);
        Frames();
    }

    private static GameObject? Selected => EventSystem.currentSelectedGameObject;

    [Fact]
    public void The_title_answers_keys_and_pads_one_step_and_one_press_at_a_time_and_cancel_backs_out()
    {
        SceneManager.LoadScene(TitleScene.Name);
        Frames(2);
        var title = SceneRun.Handles<TitleScene.Handles>();
        Assert.Same(title.newGame.gameObject, Selected);
        Tap(KeyCode.DownArrow); // continue is off on a fresh save
        Assert.Same(title.replay.gameObject, Selected);
        Tap(KeyCode.DownArrow);
        Assert.Same(title.files.gameObject, Selected);
        Tap(KeyCode.DownArrow);
        Assert.Same(title.options.gameObject, Selected);

        Tap(KeyCode.Return);
        Assert.True(title.optionsPanel.activeSelf);
        Assert.Same(title.windowMode.gameObject, Selected); // the press that opened it changed nothing in it
        Assert.Equal(3, title.preferences.targetWindowMode);
        Tap(KeyCode.Escape);
        Assert.False(title.optionsPanel.activeSelf);
        Assert.Same(title.options.gameObject, Selected);

        // With progress on the save, a new game asks first; the confirm that asks does not answer, pad B says no.
        var gm = ZentGameManager.singleton!;
        var doc = JsonNode.Parse(gm.gameData)!;
        doc["clearedLevels"][0] = 1;
        gm.gameData = doc.ToString();
        Tap(KeyCode.UpArrow);
        Tap(KeyCode.UpArrow);
        Tap(KeyCode.UpArrow);
        Assert.Same(title.newGame.gameObject, Selected);
        InputState.SetKey(KeyCode.Joystick1Button0, true); // pad A
        Frames(3);
        InputState.SetKey(KeyCode.Joystick1Button0, false);
        Frames();
        Assert.True(title.warning.activeSelf);
        Assert.Same(title.warningNo.gameObject, Selected);
        Tap(KeyCode.Joystick1Button1); // pad B
        Assert.False(title.warning.activeSelf);
        Assert.Equal(TitleScene.Name, SceneManager.GetActiveScene().name);
        Assert.Equal(1, JsonNode.Parse(gm.gameData)!["clearedLevels"][0].AsInt);
    }

    [Fact]
    public void Back_from_files_or_replay_the_title_focuses_the_button_left_by_and_a_later_visit_starts_on_new_game()
    {
        SceneManager.LoadScene(TitleScene.Name);
        Frames(2);
        foreach (var leave in new Func<TitleScene.Handles, Button>[] { t => t.files, t => t.replay })
        {
            var title = SceneRun.Handles<TitleScene.Handles>();
            string name = leave(title).name;
            leave(title).Submit();
            WaitForScene(name == title.files.name ? FilesScene.Name : ReplayScene.Name);
            Tap(KeyCode.Escape);
            WaitForScene(TitleScene.Name);
            var back = SceneRun.Handles<TitleScene.Handles>();
            Assert.Equal(name, Selected?.name);
            // One Up is the button above it, not Quit round the end of the column.
            Tap(KeyCode.UpArrow);
            Assert.NotSame(back.quit.gameObject, Selected);
        }
        var last = SceneRun.Handles<TitleScene.Handles>();
        Tap(KeyCode.DownArrow);
        Assert.NotSame(last.newGame.gameObject, Selected);
        SceneManager.LoadScene(TitleScene.Name);
        Frames(2);
        var fresh = SceneRun.Handles<TitleScene.Handles>();
        Assert.NotSame(last, fresh);
        Assert.Same(fresh.newGame.gameObject, Selected);
    }

    [Fact]
    public void Every_dialogue_box_has_an_event_list_and_its_voice_line_in_both_languages()
    {
        // The story's dialogues and the characters' talks in the stages: every one has its voice clips.
        var banks = new[] { IntroScene.Intro }.Concat(StageOrder.Briefings).Select(b => b.voice).ToList();
        Assert.All(banks, b => Assert.Contains(DialogueVoices.Dialogues, d => d.name == b));
        foreach (var (name, boxes) in DialogueVoices.Dialogues)
        {
            var key = "dialogue-" + name;
            var english = ZentTextLoader.GetTextBank(key)!;
            Assert.Equal(boxes.Select(b => b.line), english);
            foreach (var language in new[] { "English", "Deutsch" })
            {
                var doc = JsonNode.Parse(Resources.Load<TextAsset>("Text/Zent " + language)!.text)!;
                Assert.Equal(boxes.Length, doc[key].Count);
                Assert.Equal(boxes.Length, doc[key + "-properties"].Count);
                for (int i = 0; i < boxes.Length; i++)
                {
                    Assert.Contains($"v:{i}", doc[key + "-properties"][i].Value);
                    Assert.False(string.IsNullOrWhiteSpace(doc[key][i].Value), $"{language} {key} box {i + 1} is empty");
                }
            }
            for (int i = 0; i < boxes.Length; i++)
                Assert.True(Resources.Exists<AudioClip>($"Audio/ENG/{name} ENG-{i + 1:00}"), $"{name} ENG-{i + 1:00}");
        }
    }
}
