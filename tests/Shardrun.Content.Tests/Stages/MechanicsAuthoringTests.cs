/*
 * Runs one stage text through the authoring chain from both ends. The first test treats it as a
 * document: bytes in, edits through the editor, undo, same bytes out. The second parses it for the
 * checker and parses it again for the builder, then reads heights and mechanism counts off the
 * built world.
 */
using Shardrun.Content.Prefabs;
using Shardrun.Authoring;
using Shardrun.Content.Stages;
using Shardrun.Content.Tests.Support;

namespace Shardrun.Content.Tests.Stages;

/// <summary>Levels, ramps, doors, switches and cameras through the stage document, the editor and the checker.</summary>
public sealed class MechanicsAuthoringTests() : HeadlessGameTest("mechanics-authoring")
{
    /// <summary>
    /// Points are in cells, x to the right and y down from the top row, so .5 is a cell centre. The
    /// wall in row 6 is open at columns 7 and 8 only, and the door from 7.5 to 8.5 closes both; its
    /// switch at 5.5,7.5 is on the spawn's side.
    /// </summary>
    private const string Stage = """
        // Two levels, a door and a camera.
        title: Machinery
        wallHeight: 3

        [legend]
        . floor surface=1
        = floor surface=3 height=1.5
        / ramp surface=3 dir=east height=1.5
        # wall

        [grid]
        ################
        #..............#
        #....//====....#
        #....//====....#
        #..............#
        #..............#
        #######..#######
        #..............#
        #..............#
        ################

        [objects]
        spawn at=2.5,8.5
        exit at=13.5,1.5   // on the far side of the door
        door name=Gate at=7.5,6.5 to=8.5,6.5
        switch name=GateSwitch at=5.5,7.5 door=Gate open=5
        camera name=Overseer at=2.5,1.5 facing=135 sweep=30 sight=6 call=10
        pursuer name=Guard at=9.5,2.5 patrol=9.5,2.5;13.5,4.5 walk=2
        shards from=7.5,2.5 to=10.5,2.5 count=4
        """;

    [Fact]
    public void A_stage_with_every_new_kind_writes_back_the_same_bytes_untouched_and_after_undone_edits()
    {
        var bytes = System.Text.Encoding.UTF8.GetBytes(Stage);
        var doc = StageDocument.FromBytes("Machinery", bytes);
        Assert.Empty(doc.map.problems);
        Assert.Equal(bytes, doc.ToBytes());

        var editor = new StageEditor(doc);
        var door = doc.map.Objects("door").Single();
        editor.Select(door.Point("to")!.Value);
        Assert.True(editor.Drag(new Vector2(8.5f, 6.5f) + new Vector2(1f, 0f)));
        var camera = doc.map.Objects("camera").Single();
        editor.Select(camera.Point("at")!.Value);
        Assert.True(editor.Drag(new Vector2(3.5f, 1.5f)));
        Assert.True(editor.SetField("facing", "90"));
        // Painted on the document rather than through the editor, yet the undo loop below must
        // take it back too. Cell 6,2 is a ramp cell, so the paint really changes the text.
        Assert.True(doc.Paint(6, 2, '='));
        Assert.NotEqual(bytes, doc.ToBytes());
        while (editor.Undo()) { }
        Assert.Equal(bytes, doc.ToBytes());
    }

    [Fact]
    public void The_checker_passes_the_stage_with_its_levels_door_and_camera()
    {
        GameManagerPrefab.Create();
        var findings = StageChecker.Check(StageMap.Parse("Machinery", Stage));
        // A test stage has no ranking sheet of its own; everything else must be sound.
        Assert.DoesNotContain(findings, f => f.isError && !f.message.Contains("ranking", StringComparison.Ordinal));
        var world = StageBuilder.Build(StageMap.Parse("Machinery", Stage));
        // The ramp covers x 5 to 7 and climbs east to 1.5, so x 6 is halfway up at 0.75, while x 9
        // is on the upper floor.
        Assert.Equal(1.5f, world.World(new Vector2(9f, 2.5f)).Y, 3);
        Assert.Equal(0.75f, world.World(new Vector2(6f, 2.5f)).Y, 3);
        Assert.Single(world.doors);
        Assert.Single(world.switches);
        Assert.Single(world.cameras);
    }
}
