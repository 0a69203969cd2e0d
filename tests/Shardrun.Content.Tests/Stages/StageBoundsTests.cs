/*
 * Starts from one small valid stage, pushes one value past its limit by text replacement, and
 * requires checker and loader to agree on the outcome. StageChecker examines the parsed map, then
 * StageBuilder loads the same text registered as a resource, so message, line and refusal are
 * compared for one input. Further tests generate grids at and just past 512 cells a side.
 * Resources, the engine and the captured log are shared global state, so the engine is reset
 * around the tests and the registered stage is removed afterwards.
 */
using System.Text;
using Shardrun.Authoring;
using Shardrun.Content.Stages;

namespace Shardrun.Content.Tests.Stages;

/// <summary>Sizes, counts, positions and header values past their limits: a checker error at the line, and no load.</summary>
public class StageBoundsTests : IDisposable
{
    private const string Fixture = """
        title: Bounds
        index: 1
        wallHeight: 2
        ranking: Text/Ranking Depot
        [legend]
        . floor
        # wall
        [grid]
        ########
        #......#
        #......#
        ########
        [objects]
        spawn at=1.5,1.5
        exit at=5.5,2.5
        shards from=1.5,2.5 to=4.5,2.5 count=3
        pursuer name=Guard at=4.5,1.5 patrol=4.5,1.5;2.5,1.5 walk=1.5 sight=6 fov=90
        """;

    private const string StageName = "BoundsFixture";

    /// <summary>
    /// xUnit creates a new instance for each test case, so this reset and Dispose surround each row
    /// of the theories, not just the class as a whole.
    /// </summary>
    public StageBoundsTests()
    {
        Debug.SetConsole(false);
        Shardrun.Engine.Engine.Reset();
    }

    public void Dispose()
    {
        Resources.Remove<TextAsset>("Stages/" + StageName);
        Shardrun.Engine.Engine.Reset();
    }

    /// <summary>
    /// An empty find appends the replacement as a new last line, which puts it in the [objects]
    /// section. Any other find must be present, or the test would run on the undamaged stage.
    /// Replace changes all matches, so find has to be specific enough to hit one place.
    /// </summary>
    private static string Edit(string find, string replace)
    {
        if (find.Length == 0) return Fixture + "\n" + replace;
        Assert.Contains(find, Fixture);
        return Fixture.Replace(find, replace);
    }

    /// <summary>
    /// FindIndex counts from 0 and gives -1 for no match, so a missing marker yields 0, the same
    /// number a whole-file finding carries. Markers must therefore occur in the edited text.
    /// </summary>
    private static int LineOf(string text, string marker) =>
        Array.FindIndex(text.Split('\n'), l => l.Contains(marker, StringComparison.Ordinal)) + 1;

    /// <summary>
    /// In the row with repeated shard lines, each line stays at the allowed 500, but 11 x 500 plus
    /// the fixture's 3 makes 5503, above 5000. No single line is at fault, so its marker is null.
    /// </summary>
    public static TheoryData<string, string, string?, string> Faults() => new()
    {
        // find, replace, marker of the line the finding points at (null: the whole file), message part
        { "index: 1", "index: -1", "index:", "index is '-1'; it must be a whole number from 0 to 9" },
        { "index: 1", "index: 10", "index:", "index is '10'" },
        { "index: 1", "index: one", "index:", "index is 'one'" },
        { "index: 1", "index: 1.5", "index:", "index is '1.5'" },
        { "wallHeight: 2", "wallHeight: NaN", "wallHeight:", "wallHeight is 'NaN'; it must be a number from 0.25 to 10" },
        { "wallHeight: 2", "wallHeight: 0", "wallHeight:", "wallHeight is '0'" },
        { "wallHeight: 2", "wallHeight: -3", "wallHeight:", "wallHeight is '-3'" },
        { "wallHeight: 2", "wallHeight: 1e9", "wallHeight:", "wallHeight is '1e9'" },
        { ". floor", ". raised height=NaN", ". raised", "bad legend value 'height=NaN'" },
        { "", "spawn at=2.5,2.5", "spawn at=2.5,2.5", "a second spawn (the first is on line 14); a stage has exactly one" },
        { "count=3", "count=100000000", "count=100000000", "count=100000000 is out of range; it must be from 1 to 500 shards" },
        { "", string.Join("\n", Enumerable.Repeat("shards from=1.5,2.5 to=4.5,2.5 count=500", 11)), null, "place 5503 shards; a stage may have at most 5000" },
        { "walk=1.5", "walk=1e30", "walk=1e30", "walk=1e30 is out of range" },
        { "fov=90", "fov=720", "fov=720", "fov=720 is out of range; it must be from 0 to 360 degrees" },
        { "sight=6", "sight=-2", "sight=-2", "sight=-2 is out of range" },
        { "exit at=5.5,2.5", "exit at=5.5,1e30", "exit at", "at has the position 5.5,1e30, outside any stage" },
        { "patrol=4.5,1.5;2.5,1.5", "patrol=4.5,1.5;-600,1.5", "name=Guard", "patrol has the position -600,1.5, outside any stage" },
        { "patrol=4.5,1.5;2.5,1.5", "patrol=" + string.Join(";", Enumerable.Repeat("2.5,1.5", 300)), "name=Guard", "patrol lists 300 points; a list may have at most 256" },
    };

    [Theory]
    [MemberData(nameof(Faults))]
    public void A_value_past_its_limit_is_a_checker_error_at_its_line_and_the_game_does_not_load_it(string find, string replace, string? marker, string message)
    {
        var text = Edit(find, replace);
        var findings = StageChecker.Check(StageMap.Parse(StageName, text));
        var finding = Assert.Single(findings, f => f.message.Contains(message, StringComparison.Ordinal));
        Assert.True(finding.isError);
        Assert.Equal(marker is null ? 0 : LineOf(text, marker), finding.line);

        Resources.Add("Stages/" + StageName, new TextAsset(StageName, text));
        // Cleared just before the build, so that the single error expected below can only come
        // from loading.
        Debug.Capture.Clear();
        Assert.Null(StageBuilder.BuildFromResources(StageName));
        var refusal = Assert.Single(Debug.Capture.Entries, e => e.level == LogLevel.Error);
        // For "index: -1" the expected start is "Stage BoundsFixture.stage:2: "; a whole-file
        // finding has no line number there.
        Assert.StartsWith($"Stage {StageName}.stage{(marker is null ? "" : ":" + LineOf(text, marker))}: ", refusal.message);
        Assert.EndsWith("the stage is not loaded.", refusal.message);
    }

    public static TheoryData<string, int, int, string> Grids() => new()
    {
        { "one row too wide", 513, 4, "is 513 cells wide; a grid may be at most 512" },
        { "one row too many", 8, 513, "the grid has more than 512 rows" },
    };

    [Theory]
    [MemberData(nameof(Grids))]
    public void A_grid_past_512_cells_a_side_is_refused_without_building(string why, int width, int height, string message)
    {
        var sb = new StringBuilder("title: Huge\n[legend]\n. floor\n[grid]\n");
        for (int r = 0; r < height; r++) sb.Append('.', width).Append('\n');
        sb.Append("[objects]\nspawn at=1.5,1.5\nexit at=2.5,1.5\n");
        var map = StageMap.Parse("Huge", sb.ToString());
        Assert.True(map.tooBig, why);
        var findings = StageChecker.Check(map);
        Assert.Contains(findings, f => f.isError && f.message.Contains(message, StringComparison.Ordinal) && f.line > 4);
        Assert.Contains(findings, f => f.message.Contains("not built or walked", StringComparison.Ordinal));
        Assert.NotNull(map.LoadRefusal());
    }

    [Fact]
    public void A_grid_of_exactly_512_cells_a_side_is_within_the_limits()
    {
        var sb = new StringBuilder("title: Big\n[legend]\n. floor\n[grid]\n");
        for (int r = 0; r < StageMap.MaxGridSide; r++) sb.Append('.', StageMap.MaxGridSide).Append('\n');
        // The position 511.5 is the centre of cell 511, the last column and row of a 512-cell
        // side.
        sb.Append("[objects]\nspawn at=1.5,1.5\nexit at=511.5,511.5\n");
        var map = StageMap.Parse("Big", sb.ToString());
        Assert.Empty(map.problems);
        Assert.Null(map.LoadRefusal());
        Assert.Equal((512, 512), (map.width, map.height));
    }

    /// <summary>
    /// Baseline for the faults: if the unedited fixture were refused, a refusal after an edit would
    /// prove nothing about the edited value.
    /// </summary>
    [Fact]
    public void The_fixture_itself_loads()
    {
        var map = StageMap.Parse(StageName, Fixture);
        Assert.Empty(map.problems);
        Assert.Null(map.LoadRefusal());
    }
}
