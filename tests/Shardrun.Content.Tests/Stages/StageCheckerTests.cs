/*
 * Checks what StageChecker reports for shipped stages, for single faults edited into a clean
 * fixture, for ranking sheets and for language files. The fault tests share one path: edit the
 * text, parse it with StageMap, run the checker, then pick out the one finding by message and
 * compare its severity, file, line and cell. Ranking sheets are registered in Resources under a
 * test path, while language files are read from a temporary folder passed to the checker. The
 * engine and Resources are global, so setup and teardown restore them.
 */
using Shardrun.Authoring;
using Shardrun.Content.Stages;

namespace Shardrun.Content.Tests.Stages;

public class StageCheckerTests : IDisposable
{
    // Two rooms split by a wall down column 5: the spawn is in the west room, the east room is shut off.
    private const string Fixture = """
        title: Fixture
        ranking: Text/Ranking Depot
        [legend]
        . floor
        # wall
        [grid]
        ############
        #....#.....#
        #....#.....#
        #....#.....#
        ############
        [objects]
        spawn at=1.5,1.5
        exit at=3.5,3.5
        shards from=1.5,2.5 to=3.5,2.5 count=3
        bonus name=Gem at=2.5,1.5
        anchor at=1.5,3.5
        anchor at=2.5,3.5
        pursuer name=Guard at=3.5,1.5 patrol=3.5,1.5;3.5,3.5 sight=0.5
        objective name=Escape text=mission-exit at=3.5,3.5
        """;

    /// <summary>
    /// The edited fixture names this sheet in place of the Depot one, so a broken ranking sheet can
    /// be tested without touching the shipped file.
    /// </summary>
    private const string SheetPath = "Text/Ranking Fixture";

    public StageCheckerTests()
    {
        Debug.SetConsole(false);
        Shardrun.Engine.Engine.Reset();
    }

    public void Dispose()
    {
        // Only the ranking sheet test adds this asset, but removing it here also covers the case
        // where that test fails halfway.
        Resources.Remove<TextAsset>(SheetPath);
        Shardrun.Engine.Engine.Reset();
    }

    /// <summary>
    /// Builds one theory case per .stage file on disk, so a newly added stage is checked without
    /// editing this class. Ordinal sorting keeps the case order independent of the file system and
    /// the culture.
    /// </summary>
    public static TheoryData<string> ShippedStages()
    {
        var data = new TheoryData<string>();
        foreach (var file in Directory.GetFiles(Path.Combine(Resources.Root, "Stages"), "*.stage").Order(StringComparer.Ordinal))
            data.Add(Path.GetFileNameWithoutExtension(file));
        return data;
    }

    [Theory]
    [MemberData(nameof(ShippedStages))]
    public void Shipped_stage_checks_clean(string stage)
    {
        var findings = StageChecker.Check(stage);
        // The findings are joined into the failure message, so a failing stage shows what is wrong
        // with it and not just a count.
        Assert.True(findings.Count == 0, string.Join("\n", findings));
    }

    /// <summary>
    /// The fault rows rest on this: with no findings in the unedited fixture, whatever a row finds
    /// comes from its edit.
    /// </summary>
    [Fact]
    public void The_fixture_itself_checks_clean()
    {
        var findings = StageChecker.Check(StageMap.Parse("Fixture", Fixture));
        Assert.True(findings.Count == 0, string.Join("\n", findings));
    }

    /// <summary>The fixture with <paramref name="find"/> (which must occur once) replaced; an empty find appends a line.</summary>
    private static string Edit(string find, string replace)
    {
        // Appended text lands at the end of [objects], so it can add objects but cannot change the
        // header or the grid.
        if (find.Length == 0) return Fixture + "\n" + replace;
        int at = Fixture.IndexOf(find, StringComparison.Ordinal);
        // The second search starts one character after the first match, so overlapping matches
        // count as well. This is why some rows begin find with a line break: "exit at=3.5,3.5"
        // also occurs inside "text=mission-exit at=3.5,3.5", and only "\nexit at=3.5,3.5" is
        // unique.
        Assert.True(at >= 0 && Fixture.IndexOf(find, at + 1, StringComparison.Ordinal) < 0, $"'{find}' must occur once in the fixture");
        return Fixture[..at] + replace + Fixture[(at + find.Length)..];
    }

    /// <summary>The 1-based line of the first line of <paramref name="text"/> holding <paramref name="marker"/>.</summary>
    private static int LineOf(string text, string marker)
    {
        var lines = text.Split('\n');
        int i = Array.FindIndex(lines, l => l.Contains(marker, StringComparison.Ordinal));
        Assert.True(i >= 0, $"no line holds '{marker}'");
        return i + 1;
    }

    /// <summary>
    /// Cells are the whole parts of positions, counted from 0: a shard line from 7.5,2.5 starts in
    /// cell (7, 2), east of the wall and so out of reach. For the cluster centred at 8.5,2.5 with
    /// radius 1, the expected cell is (9, 2), because a shard sits on the ring at 8.5 + 1 = 9.5;
    /// the centre itself is in cell 8. Column and row are both null where the finding carries no
    /// cell.
    /// </summary>
    public static TheoryData<string, string, string?, string, int?, int?> Faults => new()
    {
        // find, replace, marker of the line the finding points at (null: the whole file), message part, cell column, cell row
        { "#....#.....#\n#....#.....#\n#....#.....#", "#....#.....#\n#..x.#.....#\n#....#.....#", "#..x.#", "unknown symbol 'x' in the grid", null, null },
        { "", "shards from=7.5,2.5 to=9.5,2.5 count=3", "from=7.5", "shard line at (7, 2) cannot be reached from the spawn (3 of 3 shards)", 7, 2 },
        { "", "cluster name=Ring at=8.5,2.5 radius=1 count=4", "name=Ring", "shard cluster \"Ring\" at (9, 2) cannot be reached from the spawn (4 of 4 shards)", 9, 2 },
        { "", "secret name=Ledger at=8.5,1.5", "name=Ledger", "secret \"Ledger\" at (8, 1) cannot be reached from the spawn", 8, 1 },
        { "\nexit at=3.5,3.5", "\nexit at=8.5,3.5", "exit at", "exit at (8, 3) cannot be reached from the spawn", 8, 3 },
        { "anchor at=2.5,3.5", "anchor at=9.5,3.5\nanchor at=2.5,3.5", "anchor at=9.5", "bonus anchor at (9, 3) cannot be reached from the spawn", 9, 3 },
        { "3.5,1.5;3.5,3.5", "3.5,1.5;5.5,2.5", "name=Guard", "patrol point 5.5,2.5 is in a wall", null, null },
        { "3.5,1.5;3.5,3.5", "3.5,1.5;30,2", "name=Guard", "pursuer \"Guard\" has patrol point (30, 2) off the navigation mesh", 30, 2 },
        { "3.5,1.5;3.5,3.5", "3.5,1.5;8.5,2.5", "name=Guard", "pursuer \"Guard\" cannot walk from its start to patrol point (8.5, 2.5)", 8, 2 },
        { "anchor at=2.5,3.5\n", "", "name=Gem", "1 bonus anchor point(s) for 1 bonus shard(s): the shards need at least 2", null, null },
        { "text=mission-exit", "text=mission-nowhere", "text=mission-nowhere", "objective \"Escape\" uses text key \"mission-nowhere\", which Zent English.json lacks", null, null },
        { "", "lift at=2,2", "lift", "unknown object kind 'lift'", null, null },
        { "patrol=3.5,1.5;3.5,3.5", "walk=2", "name=Guard", "'pursuer' needs one of patrol, wander, stalk", null, null },
        { "", "pursuer name=Ghost at=2.5,2.5 wander=Roof", "name=Ghost", "pursuer \"Ghost\" wanders to unknown patrol group \"Roof\"", null, null },
        { "", "pursuer name=Ghost at=2.5,2.5 wander=Roof teleporters=Hopp\npatrolgroup name=Roof points=2.5,2.5;3.5,2.5\nteleporter name=Hop a=1.5,1.5 outa=4.5,3.5 b=6.5,1.5 outb=9.5,3.5", "name=Ghost", "pursuer \"Ghost\" uses unknown teleporter \"Hopp\"", null, null },
        { "", "pursuer name=Ghost at=2.5,2.5 wander=Roof\npatrolgroup name=Roof points=2.5,2.5;8.5,2.5", "name=Ghost", "pursuer \"Ghost\" cannot walk from its start to patrol point (8.5, 2.5)", 8, 2 },
        { "", "teleporter name=Hop a=1.5,1.5 outa=4.5,3.5 b=6.5,1.5 outb=30,2", "name=Hop", "teleporter \"Hop\" has step-out B (30, 2) off the navigation mesh", 30, 2 },
        { "", "teleporter name=Hop a=1.5,1.5 outa=2.5,2.5 b=6.5,1.5 outb=9.5,3.5", "name=Hop", "teleporter \"Hop\" has step-out A (2.5, 2.5) within reach of the pad at (1.5, 1.5)", 2, 2 },
        { "", "pursuer name=Late at=2.5,2.5 stalk=true after=Escape", "name=Late", "pursuer \"Late\" waits for objective \"Escape\", which is not followed by another", null, null },
        { "", "cluster at=2,2 count=3", "cluster", "'cluster' needs radius", null, null },
        { "", "secret at=two,three", "secret", "'secret' has at=\"two,three\", which should be a cell position x,y", null, null },
        { "count=3", "count=0", "count=0", "'shards' has count=\"0\", which should be a whole number of 1 or more", null, null },
        { "\nexit at=3.5,3.5", "", null, "the stage has no exit", null, null },
        { "spawn at=1.5,1.5\n", "", null, "the stage has no spawn point", null, null },
        { "spawn at=1.5,1.5", "spawn at=5.5,2.5", "spawn at", "the spawn at (5, 2) is off the navigation mesh", 5, 2 },
        { "ranking: Text/Ranking Depot\n", "", null, "the stage names no ranking sheet", null, null },
        { "ranking: Text/Ranking Depot", "ranking: Text/Ranking Nowhere", "ranking:", "ranking sheet \"Text/Ranking Nowhere\" is not in the resources folder", null, null },
    };

    [Theory]
    [MemberData(nameof(Faults))]
    public void A_fault_is_reported_as_an_error_at_its_line_and_cell(string find, string replace, string? marker, string message, int? col, int? row)
    {
        var text = Edit(find, replace);
        var findings = StageChecker.Check(StageMap.Parse("Fixture", text));
        // Other findings are allowed beside the expected one, since a single edit can cause
        // several; just one may contain the message.
        var finding = Assert.Single(findings, f => f.message.Contains(message, StringComparison.Ordinal));
        Assert.Equal(FindingSeverity.Error, finding.severity);
        Assert.Equal("Fixture.stage", finding.file);
        int line = marker is null ? 0 : LineOf(text, marker);
        Assert.Equal(line, finding.line);
        // Column and row are given together or not at all, so checking col for null is enough
        // before row is read.
        Assert.Equal(col is null ? null : (col.Value, row!.Value), finding.cell);
        Assert.StartsWith(line > 0 ? $"Fixture.stage:{line}: " : "Fixture.stage: ", finding.ToString());
    }

    [Fact]
    public void A_mistyped_key_is_a_warning_and_the_line_still_builds()
    {
        // The line keeps its valid count=3 beside the unknown key. The checker must report nothing
        // else, which shows that the mistyped key did not spoil the rest of the line.
        var findings = StageChecker.Check(StageMap.Parse("Fixture", Edit("count=3", "count=3 cont=4")));
        var finding = Assert.Single(findings);
        Assert.Equal(FindingSeverity.Warning, finding.severity);
        Assert.Contains("'shards' has no key 'cont'", finding.message);
    }

    /// <summary>
    /// Three ranks have time and deaths thresholds and the last has none, so it catches all other
    /// results. That is already the limit of 3 thresholds per value: one more in the last rank is
    /// the smallest edit that breaks it.
    /// </summary>
    private const string GoodRanks = """
        {
          "ranks": [
            { "time": 100, "deaths": 0, "timeReward": 20 },
            { "time": 200, "deaths": 1, "timeReward": 10 },
            { "time": 300, "deaths": 2, "timeReward": 5 },
            { "timeReward": 1 }
          ]
        }
        """;

    /// <summary>
    /// A finding about too many thresholds points at the first one over the limit. Replacing the
    /// last rank with "deaths" 5 and 9 makes five thresholds, and the expected line is that of 5,
    /// the fourth. The row with an empty message is a valid variation: a rank may leave out "time",
    /// and the sheet must give no findings.
    /// </summary>
    public static TheoryData<string, string, string?, string, bool> Sheets => new()
    {
        // find in the good sheet, replace, marker of the line the finding points at, message part, whether it is an error
        { "{ \"timeReward\": 1 }", "{ \"time\": 400, \"timeReward\": 1 }", "\"time\": 400", "\"time\" has a threshold at 4 ranks; at most 3 may have one", true },
        { "{ \"timeReward\": 1 }", "{ \"deaths\": 5 },\n    { \"deaths\": 9 }", "\"deaths\": 5", "\"deaths\" has a threshold at 5 ranks", true },
        { "\"ranks\"", "\"rank\"", null, "no \"ranks\" array", true },
        { "{ \"timeReward\": 1 }\n  ]\n}", "{ \"timeReward\": \"", null, "the sheet cannot be read", true },
        { "{ \"time\": 100, \"deaths\": 0, \"timeReward\": 20 }", "{ \"deaths\": 0, \"timeReward\": 20 }", null, "", false },
        { "{ \"timeReward\": 1 }", "{ \"secrets\": 1 }", "\"secrets\": 1", "the last rank has a \"secrets\" threshold", false },
        { "\"time\": 200", "\"time\": \"soon\"", "\"soon\"", "rank A has \"time\": \"soon\", which is not a number", false },
    };

    [Theory]
    [MemberData(nameof(Sheets))]
    public void A_broken_ranking_sheet_is_reported_in_the_sheet(string find, string replace, string? marker, string message, bool error)
    {
        Assert.Contains(find, GoodRanks);
        var sheet = GoodRanks.Replace(find, replace);
        // Registered before the check, because the checker looks the sheet up by the path in the
        // stage header. The asset name plus ".json" is the file name expected in the finding.
        Resources.Add(SheetPath, new TextAsset("Ranking Fixture", sheet));
        var findings = StageChecker.Check(StageMap.Parse("Fixture", Edit("Text/Ranking Depot", SheetPath)));
        // An empty message means that no finding is expected. It needs its own branch, because
        // Assert.Single below would fail on an empty list.
        if (message.Length == 0)
        {
            Assert.True(findings.Count == 0, string.Join("\n", findings));
            return;
        }
        var finding = Assert.Single(findings, f => f.message.Contains(message, StringComparison.Ordinal));
        Assert.Equal(error, finding.isError);
        Assert.Equal("Ranking Fixture.json", finding.file);
        Assert.Equal(marker is null ? 0 : LineOf(sheet, marker), finding.line);
    }

    /// <summary>
    /// Works on a copy of the shipped Text folder, so one key can be renamed and one unreadable
    /// file added without changing the game's own files. The checker is given the copy's root as
    /// its second argument.
    /// </summary>
    [Fact]
    public void A_language_file_lacking_a_code_key_is_named_with_the_key()
    {
        var root = Path.Combine(Path.GetTempPath(), "shardrun-check-" + Guid.NewGuid().ToString("N"));
        try
        {
            var text = Directory.CreateDirectory(Path.Combine(root, "Text")).FullName;
            foreach (var file in Directory.GetFiles(Path.Combine(Resources.Root, "Text")))
                File.Copy(file, Path.Combine(text, Path.GetFileName(file)));
            var deutsch = Path.Combine(text, "Zent Deutsch.json");
            // Renaming the key keeps the JSON valid, so the file is still read and the fault is
            // the missing key alone.
            File.WriteAllText(deutsch, File.ReadAllText(deutsch).Replace("\"ui-title-quit\"", "\"ui-title-quiet\""));
            // The text breaks off inside a string, so the file cannot be parsed at all.
            File.WriteAllText(Path.Combine(text, "Zent Broken.json"), "{ \"ui-cmn-yes\": [\"Ja");

            var findings = StageChecker.Check(StageMap.Parse("Fixture", Fixture), root);

            // Collection requires exactly these two findings in this order, with Broken before
            // Deutsch. The other copied languages must therefore be complete, and the renamed key
            // "ui-title-quiet" draws no finding of its own.
            Assert.Collection(findings,
                f => Assert.StartsWith("Zent Broken.json: the language file cannot be read", f.ToString()),
                f => Assert.Equal("Zent Deutsch.json: text key \"ui-title-quit\" is missing; the game asks for it", f.ToString()));
            Assert.All(findings, f => Assert.True(f.isError));
        }
        finally
        {
            Directory.Delete(root, true);
        }
    }
}
