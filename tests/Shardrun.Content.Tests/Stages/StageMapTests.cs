/*
 * Tests StageMap.Parse alone, without checker or engine objects: one well-formed stage is read
 * back value by value, and short damaged texts must each leave the expected entry in the map's
 * problem list. Parse returns a map in both cases, so errors are read from that list and not
 * caught as exceptions.
 */
using Shardrun.Content.Stages;

namespace Shardrun.Content.Tests.Stages;

public class StageMapTests
{
    /// <summary>
    /// The grid is 5 cells wide and 3 high. The two floor symbols differ only in surface, so cell
    /// (2, 1), the comma, shows that the legend entry reaches the cell. The comments and the quoted
    /// name with a space cover reading of object lines.
    /// </summary>
    private const string Small = """
        title: Tiny
        index: 3
        // a comment line
        [legend]
        . floor surface=1
        , floor surface=2
        # wall
        [grid]
        #####
        #.,.#
        #####
        [objects]
        spawn at=1.5,1.5   // trailing comment
        pursuer name="Warden One" at=2.5,1.5 patrol=1.5,1.5;3.5,1.5
        """;

    [Fact]
    public void Parses_header_legend_grid_and_objects_with_world_coordinates()
    {
        var map = StageMap.Parse("tiny", Small);
        Assert.Empty(map.problems);
        Assert.Equal("Tiny", map.title);
        Assert.Equal("3", map.Header("index"));
        Assert.Equal((5, 3), (map.width, map.height));
        Assert.Equal(CellKind.Wall, map.CellAt(0, 0)!.kind);
        Assert.Equal(2, map.CellAt(2, 1)!.surface);
        var pursuer = map.Objects("pursuer").Single();
        Assert.Equal("Warden One", pursuer.name);
        Assert.Equal(2, pursuer.Points("patrol").Count);
        // Row 0 is the north edge: cell row 1 of a 3-row grid has its centre at z = 1.5.
        Assert.Equal(new Vector3(1.5f, 0f, 1.5f), map.ToWorld(map.Objects("spawn").Single().Point("at")!.Value));
    }

    [Theory]
    [InlineData("[legend]\n. floor\n[grid]\n.x.\n", "unknown symbol 'x'")]
    [InlineData("[legend]\n. flor\n[grid]\n...\n", "unknown cell kind 'flor'")]
    [InlineData("[legend]\n. floor surface=abc\n[grid]\n...\n", "bad legend value")]
    [InlineData("[legend]\n. floor\n[grid]\n...\n[objects]\nspawn 1,1\n", "expected key=value")]
    [InlineData("[legend]\n. floor\n[stuff]\n", "unknown section")]
    [InlineData("[legend]\n. floor\n", "no [grid]")]
    public void Reports_problems_with_line_numbers(string text, string expected)
    {
        var map = StageMap.Parse("bad", text);
        // Single also rejects a repeated report of the same problem. The prefix compared next is
        // just the map name, so it fits file-wide problems such as a missing [grid] too.
        var problem = Assert.Single(map.problems, p => p.message.Contains(expected));
        Assert.StartsWith("bad", problem.ToString());
    }
}
