/*
 * Checks the replay menu: choosing a stage fills in its stored record, grade picture and header,
 * and shows that stage's figure in place of the previous one. The tests build a menu through one
 * helper, which feeds a game manager a small save document, then call changeLevelTarget and read
 * the widgets back. The record line is formatted from a text resource that the constructor adds
 * under a shared path and Dispose removes again.
 */
using Shardrun.Game.Core;
using Shardrun.Game.Results;
using Shardrun.Game.Tests.Support;
using UIText = Shardrun.Engine.Text;

namespace Shardrun.Game.Tests.Results;

public class ZentReplayMenuTests : EngineTest
{
    public ZentReplayMenuTests()
    {
        // Seven slots parted by bars let one string comparison check each value and its position.
        Resources.Add("Text/Zent English", new TextAsset("Zent English",
            "{\"ui-results-review\":[\"{0}|{1}|{2}|{3}|{4}|{5}|{6}\"]}"));
    }

    public override void Dispose()
    {
        Resources.Remove<TextAsset>("Text/Zent English");
        base.Dispose();
    }

    private static ZentReplayMenu Build(string records, int stages = 2)
    {
        var gm = new GameObject("gm").AddComponent<ZentGameManager>();
        gm.autoLoadData = false;
        gm.gameData = "{\"stageRecords\":" + records + "}";
        var menu = new GameObject("Replay").AddComponent<ZentReplayMenu>();
        menu.records = menu.gameObject.AddComponent<UIText>();
        menu.rankImage = new GameObject("Rank").AddComponent<Image>();
        menu.selectionHeader = new GameObject("Header").AddComponent<Image>();
        menu.rankSprites = Enumerable.Range(0, 4).Select(i => new Sprite { name = "grade " + i }).ToArray();
        // The figures start inactive, so one found active later was switched on by the menu.
        menu.levels = Enumerable.Range(0, stages).Select(i =>
        {
            var actor = new GameObject("Actor " + i);
            actor.SetActive(false);
            return new ZentReplayMenu.level { actor = actor, sceneTarget = "Stage" + i, levelSprite = new Sprite { name = "header " + i } };
        }).ToArray();
        Shardrun.Engine.Engine.Commit();
        return menu;
    }

    /// <summary>
    /// Hundredths are rounded but stop at 99: 93.456 gives 33.46 seconds, while 59.996 stays at
    /// 0:59.99 and does not turn into 0:60.00. Minutes run on past an hour, so 3600.5 reads
    /// 60:00.50.
    /// </summary>
    [Theory]
    [InlineData(93.456f, "1:33.46")]
    [InlineData(125.999f, "2:05.99")]
    [InlineData(0f, "0:00.00")]
    [InlineData(59.996f, "0:59.99")]
    [InlineData(3600.5f, "60:00.50")]
    public void Times_read_minutes_seconds_and_hundredths(float time, string expected)
        => Assert.Equal(expected, ZentReplayMenu.TimeText(time));

    [Fact]
    public void A_record_is_shown_with_its_values_and_its_grade()
    {
        // The last slot is the rank plus the shards, 85 + 120 = 205. The grade follows the rank
        // alone, and 85 falls in the 80 to 99 band of picture 1.
        var menu = Build("[{\"time\":93.456,\"shards\":120,\"bonus\":3,\"secrets\":1,\"deaths\":0,\"streak\":88,\"rank\":85}]");
        menu.changeLevelTarget(0);
        Assert.Equal("1:33.46|120|3|1|0|88|205", menu.records!.text);
        Assert.Equal("grade 1", menu.rankImage!.sprite!.name);
        Assert.Equal("header 0", menu.selectionHeader!.sprite!.name);
        Assert.True(menu.levels[0].actor!.activeSelf);
    }

    [Fact]
    public void A_stage_without_a_record_shows_nulls_and_the_lowest_grade()
    {
        // Two stages but one record, so stage 1 lies past the end of the array.
        var menu = Build("[{\"time\":10}]");
        menu.changeLevelTarget(1);
        Assert.Equal("0:00.00|null|null|null|null|null|0", menu.records!.text);
        Assert.Equal("grade 3", menu.rankImage!.sprite!.name);
    }

    [Theory]
    [InlineData(100, 0)]
    [InlineData(80, 1)]
    [InlineData(99, 1)]
    [InlineData(40, 2)]
    [InlineData(39, 3)]
    public void The_best_rank_picks_the_grade_picture(int rank, int picture)
    {
        var menu = Build($"[{{\"rank\":{rank}}}]");
        menu.changeLevelTarget(0);
        Assert.Equal("grade " + picture, menu.rankImage!.sprite!.name);
    }

    [Fact]
    public void Choosing_moves_the_figure_and_starting_loads_the_chosen_stage()
    {
        var menu = Build("[]");
        menu.changeLevelTarget(0);
        menu.changeLevelTarget(1);
        Assert.False(menu.levels[0].actor!.activeSelf);
        Assert.True(menu.levels[1].actor!.activeSelf);
        menu.changeLevelTarget(1); // the same stage again leaves its figure shown
        Assert.True(menu.levels[1].actor!.activeSelf);

        menu.transition = new GameObject("Transition").AddComponent<ZentSceneTransition>();
        // With async off the load happens inside startLevel, so the flag can be checked right
        // after the call.
        menu.transition.async = false;
        bool built = false;
        SceneManager.Register("Stage1", () => built = true);
        menu.startLevel();
        Assert.True(built);
    }
}
