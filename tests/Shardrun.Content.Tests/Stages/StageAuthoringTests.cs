/*
 * Takes stage files from text to running game in three test classes. The first edits a
 * StageDocument, directly or through a StageEditor, and compares the text, rows and objects that
 * result. The second resolves the resources a stage names against a temporary folder, resetting
 * the static engine before and after each test. The third writes a stage to disk, opens a
 * StageFileSession on it, loads its scene and rewrites the file before each Reload, ticking a few
 * frames before it looks at the result.
 */
using Shardrun.Authoring;
using Shardrun.Content.Stages;
using Shardrun.Content.Tests.Support;

namespace Shardrun.Content.Tests.Stages;

public class StageDocumentTests
{
    /// <summary>
    /// The comments and blank lines are here to be preserved; the tests below count on four rows of
    /// eight cells and on four objects.
    /// </summary>
    private const string Room = """
        // A test room.
        title: Room
        index: 0

        [legend]
        . floor surface=1
        # wall

        [grid]
        ########
        #......#
        #......#
        ########

        [objects]
        spawn at=1.5,1.5   // by the door
        shards from=2.5,1.5 to=5.5,1.5 count=4
        // the warden
        pursuer name=Guard at=6.5,2.5 patrol=6.5,2.5;1.5,2.5 walk=2
        exit at=6.5,1.5

        """;

    public static IEnumerable<object[]> ShippedStages()
        => Directory.GetFiles(Path.Combine(Resources.Root, "Stages"), "*.stage").Order(StringComparer.Ordinal).Select(f => new object[] { Path.GetFileName(f) });

    [Theory]
    [MemberData(nameof(ShippedStages))]
    public void A_shipped_stage_written_back_untouched_or_after_an_undone_edit_is_the_same_bytes(string file)
    {
        var bytes = File.ReadAllBytes(Path.Combine(Resources.Root, "Stages", file));
        var doc = StageDocument.FromBytes(Path.GetFileNameWithoutExtension(file), bytes);
        Assert.Equal(bytes, doc.ToBytes());

        var editor = new StageEditor(doc);
        var pursuer = doc.map.Objects("pursuer").First();
        editor.Select(pursuer.Point("at")!.Value);
        Assert.True(editor.Drag(pursuer.Point("at")!.Value + new Vector2(1f, 0f)));
        // The drag goes through the editor and the paint straight to the document, yet two editor
        // undos must take back both, so they have to share one history. The single redo then
        // brings back one edit, enough to make the bytes differ.
        Assert.True(doc.Paint(1, 1, '#'));
        Assert.True(editor.Undo() && editor.Undo());
        Assert.Equal(bytes, doc.ToBytes());
        Assert.True(editor.Redo());
        Assert.NotEqual(bytes, doc.ToBytes());
    }

    [Fact]
    public void Edits_through_the_editor_give_the_lines_a_person_would_write_and_leave_the_rest_alone()
    {
        var doc = StageDocument.Parse("Room", Room);
        var editor = new StageEditor(doc);

        editor.brush = '#';
        Assert.True(editor.PaintAt(3, 2));
        // Dragging the warden's second patrol point, adding a third, a new key and a changed one.
        editor.Select(new Vector2(1.5f, 2.5f));
        // A dragged point lands on the nearest half cell, 1.1,2.6 becoming 1,2.5 in the text,
        // while an added one goes to the middle of its cell, 2.2,1.2 becoming 2.5,1.5.
        Assert.True(editor.Drag(new Vector2(1.1f, 2.6f)));
        Assert.True(editor.AddPoint(new Vector2(2.2f, 1.2f)));
        Assert.True(editor.SetField("sight", "5"));
        Assert.True(editor.SetField("walk", "2.5"));
        // A second shard line goes under the first; a secret (no line of its kind yet) at the end of the objects.
        editor.kindIndex = IndexOf("shards");
        // Only a start is given, so the editor fills in the rest: a numbered name, an end two
        // cells to the right and a count of 5.
        editor.Place(new Vector2(1.5f, 2.5f));
        editor.kindIndex = IndexOf("secret");
        editor.Place(new Vector2(4.5f, 2.5f));
        // The exit goes.
        editor.Select(new Vector2(6.5f, 1.5f));
        Assert.True(editor.DeleteSelected());

        Assert.Equal("""
            // A test room.
            title: Room
            index: 0

            [legend]
            . floor surface=1
            # wall

            [grid]
            ########
            #......#
            #..#...#
            ########

            [objects]
            spawn at=1.5,1.5   // by the door
            shards from=2.5,1.5 to=5.5,1.5 count=4
            shards name=ShardLine1 from=1.5,2.5 to=3.5,2.5 count=5
            // the warden
            pursuer name=Guard at=6.5,2.5 patrol=6.5,2.5;1,2.5;2.5,1.5 walk=2.5 sight=5
            secret name=Secret1 at=4.5,2.5

            """, doc.Text);
    }

    private static int IndexOf(string kind) => StageKinds.All.ToList().FindIndex(k => k.name == kind);

    public static IEnumerable<object[]> Kinds() => StageKinds.All.Select(k => new object[] { k.name });

    [Theory]
    [MemberData(nameof(Kinds))]
    public void Every_kind_of_the_table_is_placed_as_a_line_its_record_accepts_and_that_reads_back(string kind)
    {
        var doc = StageDocument.New("Blank", 16, 10);
        var editor = new StageEditor(doc) { kindIndex = IndexOf(kind) };
        // Place returns the line it wrote and ObjectAt looks the object up by that line, so the
        // record checked is the document's own.
        int line = editor.Place(new Vector2(2.5f, 2.5f));
        var placed = doc.ObjectAt(line);
        Assert.NotNull(placed);
        Assert.Equal(kind, placed.kind);
        Assert.Null(StageKinds.Problem(placed));
        Assert.Empty(doc.map.problems);
        Assert.NotNull(editor.selected);
    }

    [Theory]
    [InlineData(2, 2, '#', "#.#...")]  // inside a row
    [InlineData(9, 1, '.', "#......# .")] // past the row's end: blanks between
    [InlineData(7, 1, ' ', "#......")] // clearing the last cell trims the row
    public void Painting_rewrites_only_that_row(int col, int row, char symbol, string rowStart)
    {
        var doc = StageDocument.Parse("Room", Room);
        Assert.True(doc.Paint(col, row, symbol));
        // In the second case row 1 is eight cells long, columns 0 to 7, so column 8 is filled with
        // a blank and column 9 gets the symbol.
        Assert.StartsWith(rowStart, doc.map.rows[row]);
        Assert.Equal(Room.Split('\n').Length, doc.Text.Split('\n').Length);
        Assert.False(doc.Paint(col, row, symbol));  // the same again is no edit
        Assert.False(doc.Paint(1, 1, '?'));  // not in the legend
    }

    [Fact]
    public void Painting_below_the_grid_grows_it_and_keeps_the_objects()
    {
        var doc = StageDocument.Parse("Room", Room);
        // The grid has rows 0 to 3, so painting row 5 adds row 4 as well and the height becomes 6;
        // the new row is padded with blanks up to column 2.
        Assert.True(doc.Paint(2, 5, '.'));
        Assert.Equal(6, doc.map.height);
        Assert.Equal("  .", doc.map.rows[5]);
        Assert.Equal(4, doc.map.objects.Count);
    }

    [Fact]
    public void A_warden_cone_stops_at_a_wall_as_its_sight_test_does()
    {
        var map = StageMap.Parse("Cone", "[legend]\n. floor\n# wall\n[grid]\n##########\n#...#....#\n#........#\n##########\n");
        // The first point of a fan is the eye and the rest are where its rays end. The last two
        // arguments are spread and reach: 8 cells from x 1.5 would get to 9.5 if no wall stopped
        // them.
        var fan = StageEditor.SightFan(map, new Vector2(1.5f, 1.5f), new Vector2(1f, 0f), 10f, 8f);
        Assert.Equal(new Vector2(1.5f, 1.5f), fan[0]);
        // The wall at column 4 blocks the middle of the cone.
        Assert.All(fan.Skip(1), p => Assert.True(p.X <= 4.01f, $"{p} is past the wall"));
        // Row 2 has no wall in the way, so the middle ray, with a reach of 6 from 1.5, ends near
        // 7.5.
        var open = StageEditor.SightFan(map, new Vector2(1.5f, 2.5f), new Vector2(1f, 0f), 1f, 6f);
        Assert.True(open[open.Count / 2].X > 7f);

        // A level's face stops the view from below; from on top of it the view runs on.
        var levels = StageMap.Parse("Levels", "[legend]\n. floor\n= floor height=1.5\n[grid]\n...===...\n");
        // The raised cells cover x 3 to 6. From the floor the ray ends at their face at 3; from
        // 3.5, on top, a reach of 5 runs over the far edge to about 8.5.
        var below = StageEditor.SightFan(levels, new Vector2(0.5f, 0.5f), new Vector2(1f, 0f), 1f, 8f);
        Assert.InRange(below[below.Count / 2].X, 2.9f, 3.01f);
        var above = StageEditor.SightFan(levels, new Vector2(3.5f, 0.5f), new Vector2(1f, 0f), 1f, 5f);
        Assert.True(above[above.Count / 2].X > 8f);
    }
}

public class StageResourceTests : IDisposable
{
    /// <summary>
    /// xUnit makes a new instance for each case, so each gets a folder of its own.
    /// </summary>
    private readonly string _dir = Path.Combine(Path.GetTempPath(), "shardrun-stageres-" + Guid.NewGuid().ToString("N"));

    public StageResourceTests()
    {
        Debug.SetConsole(false);
        Shardrun.Engine.Engine.Reset();
        Directory.CreateDirectory(_dir);
    }

    public void Dispose()
    {
        Shardrun.Engine.Engine.Reset();
        // A file still held open must not turn a passed test into a failed one; exceptions of
        // other kinds still surface.
        try { Directory.Delete(_dir, true); } catch (IOException) { }
    }

    [Theory]
    [InlineData("Audio/Music/calm", null)]
    [InlineData("my music", null)]
    [InlineData("../secret", "climbs out")]
    [InlineData("Audio/../../../etc/passwd", "climbs out")]
    [InlineData("/etc/passwd", "absolute")]
    [InlineData("C:/Windows/win.ini", "absolute")]
    [InlineData("\\\\server\\share", "absolute")]
    [InlineData("Audio\\Music\\calm", "'\\'")]
    public void A_named_path_that_climbs_out_is_refused(string path, string? why)
    {
        // A null reason in the data means the path must be accepted; otherwise the refusal has to
        // name the cause.
        var refusal = StageResources.Refusal(path);
        if (why is null) Assert.Null(refusal);
        else Assert.Contains(why, refusal);
    }

    private StageMap Stage(string header, string objects = "")
        => StageMap.Parse("Own", header + "\n[legend]\n. floor\n[grid]\n....\n[objects]\n" + objects);

    [Fact]
    public void A_sheet_beside_the_stage_is_used_and_one_reached_through_a_link_out_of_the_folder_is_refused()
    {
        var sheet = File.ReadAllText(Path.Combine(Resources.Root, "Text", "Ranking Depot.json"));
        File.WriteAllText(Path.Combine(_dir, "Own Ranking.json"), sheet);
        var own = Stage("ranking: Own Ranking");
        Assert.Empty(StageResources.Resolve(own, _dir));
        // The sheet lies outside the resource root, so Load can find it only because Resolve ran
        // first and accepted it.
        Assert.NotNull(Resources.Load<TextAsset>("Own Ranking"));

        // This lies beside the test's folder and not in it, so Dispose would leave it behind; the
        // finally block removes it.
        var outside = Path.Combine(Path.GetTempPath(), "shardrun-outside-" + Guid.NewGuid().ToString("N") + ".json");
        File.WriteAllText(outside, sheet);
        try
        {
            // The link has an ordinary name inside the folder, so the text of the path cannot give
            // it away and its target has to be looked at.
            File.CreateSymbolicLink(Path.Combine(_dir, "Linked.json"), outside);
            var problem = Assert.Single(StageResources.Resolve(Stage("ranking: Linked"), _dir));
            Assert.Contains("through a link", problem.message);
            Assert.Null(Resources.Load<TextAsset>("Linked"));
        }
        finally { File.Delete(outside); }

        var climbing = Assert.Single(StageResources.Resolve(Stage("music: ../../x"), _dir));
        Assert.Equal(1, climbing.line);
        Assert.Contains("refused", climbing.message);
        var portrait = Assert.Single(StageResources.Resolve(Stage("", "ambient at=1.5,0.5 talk=../../x"), _dir));
        Assert.Contains("names may not hold", portrait.message);
    }
}

public class StageFileSessionTests : HeadlessGameTest
{
    private const string Stage = """
        title: Own
        ranking: Text/Ranking Depot
        [legend]
        . floor surface=1
        # wall
        [grid]
        ############
        #..........#
        #..........#
        #..........#
        #..........#
        #..........#
        ############
        [objects]
        spawn at=1.5,1.5
        exit at=10.5,5.5
        shards from=2.5,4.5 to=6.5,4.5 count=5
        """;

    private readonly string _file;

    public StageFileSessionTests() : base("stagefile")
    {
        _file = Path.Combine(dataDir, "Own.stage");
        File.WriteAllText(_file, Stage);
    }

    private static void Frames(int n)
    {
        for (int i = 0; i < n; i++) { Shardrun.Engine.Engine.Tick(1f / 60f); InputState.EndFrame(); }
    }

    [Fact]
    public void A_changed_file_rebuilds_the_stage_keeping_the_player_where_they_stand_and_a_broken_one_leaves_it_playing()
    {
        var session = StageFileSession.Open(_file);
        Assert.False(session.hasErrors, string.Join("\n", session.findings));
        Assert.True(SceneManager.LoadScene(StageFileSession.SceneName));
        Frames(5);
        var player = Shardrun.Game.Actors.ZentEntityPlayer.singleton!;
        // Z runs against the grid's rows: with seven rows, row 2.5 lies at Z 7 - 2.5 = 4.5.
        var standAt = new Vector3(5.5f, player.transform.position.Y, 4.5f); // cell 5.5,2.5
        player.transform.position = standAt;

        File.WriteAllText(_file, Stage + "\nshards from=2.5,5.5 to=6.5,5.5 count=5\n");
        session.Reload();
        Frames(2);
        var rebuilt = Shardrun.Game.Actors.ZentEntityPlayer.singleton!;
        Assert.NotSame(player, rebuilt);
        Assert.Equal(1, session.reloads);
        Assert.Equal(standAt.X, rebuilt.transform.position.X, 2);
        Assert.Equal(standAt.Z, rebuilt.transform.position.Z, 2);
        Assert.Equal(10, StageScene.InPlay!.world.shards.Count);

        // A wall where the player stood: back to the spawn.
        File.WriteAllText(_file, Stage.Replace("#..........#\n#..........#\n#..........#", "#..........#\n#....#.....#\n#..........#"));
        // The wall falls on row 2, column 5, the cell of 5.5,2.5. Replace matches the first three
        // of the five open rows, and the two left are too few for another match.
        session.Reload();
        Frames(2);
        var atSpawn = Shardrun.Game.Actors.ZentEntityPlayer.singleton!;
        Assert.True(2 == session.reloads, string.Join("\n", session.findings) + session.document!.Text);
        Assert.Equal(1.5f, atSpawn.transform.position.X, 2);

        // Broken: the stage plays on, the findings say why, nothing of the check is left behind.
        var level = Shardrun.Game.Stage.ZentLevelManager.singleton;
        File.WriteAllText(_file, Stage.Replace("exit at=10.5,5.5", "exit at=ten"));
        session.Reload();
        Frames(2);
        Assert.True(session.hasErrors);
        // Fifteen lines come before the exit: five up to the legend's wall, the grid header, seven
        // rows, the objects header and the spawn.
        Assert.Contains(session.findings, f => f.isError && f.line == 16 && f.ToString().StartsWith("Own.stage:16:"));
        Assert.Same(level, Shardrun.Game.Stage.ZentLevelManager.singleton);
        Assert.Same(atSpawn, Shardrun.Game.Actors.ZentEntityPlayer.singleton);
        // This point is the exit's cell, 10.5,5.5: the navigation of the stage in play must still
        // answer after the broken text was checked.
        Assert.True(NavMesh.SamplePosition(new Vector3(10.5f, 0f, 1.5f), out _, 0.2f, NavMesh.AllAreas));
    }

    [Fact]
    public void A_stage_with_errors_is_refused_before_it_plays()
    {
        File.WriteAllText(_file, Stage.Replace("spawn at=1.5,1.5\n", ""));
        var session = StageFileSession.Open(_file);
        Assert.True(session.hasErrors);
        Assert.Contains(session.findings, f => f.message.Contains("no spawn"));
        var missing = StageFileSession.Open(Path.Combine(dataDir, "Nothing.stage"));
        // A missing file gives a session with one finding, which carries no line number, and not
        // an exception.
        Assert.Equal("Nothing.stage: the file does not exist", Assert.Single(missing.findings).ToString());
    }
}
