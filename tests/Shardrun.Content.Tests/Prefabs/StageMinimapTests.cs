/*
 * Checks the stage map picture, from single pixels up to the finished tablet screen. The first
 * class parses a tiny 4 by 3 plan, renders it to a texture, then moves a tracked object and calls
 * LateUpdate by hand to see where its dot lands; it resets the shared engine before and after each
 * test. The second class loads the Depot stage to check the layout around the map, and measures
 * the legend's labels against the words of both language files.
 */
using Shardrun.Content.Prefabs;
using Shardrun.Content.Stages;
using Shardrun.Engine.Json;
using Shardrun.Game.Stage;

namespace Shardrun.Content.Tests.Prefabs;

public class StageMinimapTests : IDisposable
{
    // Row 0 is the north edge; the blank at the end of the middle row is a void cell.
    private const string Plan = """
        title: Plan
        [legend]
        . floor surface=1
        , floor surface=2
        # wall
        [grid]
        ####
        #.,
        ####
        """;

    public StageMinimapTests() => Shardrun.Engine.Engine.Reset();

    public void Dispose() => Shardrun.Engine.Engine.Reset();

    /// <summary>
    /// Pixels lie row by row at four bytes each, so in a texture 10 wide, pixel (2, 1) starts at
    /// byte (1 * 10 + 2) * 4 = 48. In the result, index 0 is red, 1 green and 3 alpha.
    /// </summary>
    private static byte[] Pixel(Texture2D t, int x, int y) => t.pixels.AsSpan((y * t.width + x) * 4, 4).ToArray();

    [Fact]
    public void The_plan_keeps_the_grid_orientation_and_tells_walls_surfaces_and_void_apart()
    {
        var map = StageMap.Parse("plan", Plan);
        var t = StageMinimap.Render(map);
        int k = StageMinimap.PixelsPerCell;
        Assert.Equal((4 * k, 3 * k), (t.width, t.height));

        // A cell's column and row times k give the first pixel of its block, so (3k, 1k) samples
        // the blank that ends the middle row.
        var wall = Pixel(t, 0, 0);
        var metal = Pixel(t, 1 * k, 1 * k);
        var grass = Pixel(t, 2 * k, 1 * k);
        var empty = Pixel(t, 3 * k, 1 * k);
        Assert.Equal(255, wall[3]);
        Assert.Equal(0, empty[3]);
        Assert.NotEqual(wall, metal);
        Assert.NotEqual(metal, grass);
        Assert.True(grass[1] > grass[0], "the grass surface should read green");
    }

    [Fact]
    public void Dots_follow_their_objects_across_the_plan_and_hide_with_them()
    {
        var map = StageMap.Parse("plan", Plan);
        var view = new GameObject("Plan").AddComponent<MinimapView>();
        view.columns = map.width;
        view.rows = map.height;
        view.planSize = new Vector2(40f, 30f);
        var dot = new GameObject("Dot").AddComponent<RectTransform>();
        var target = new GameObject("Target");
        view.Track(dot, target.transform);
        Shardrun.Engine.Engine.Commit();

        // On a 40 by 30 plan, cell (1, 1) belongs at 1/4 * 40 = 10 across and (3 - 1)/3 * 30 = 20
        // up, because grid rows count down from the north while the dot's Y counts up.
        target.transform.position = map.ToWorld(new Vector2(1f, 1f));
        view.LateUpdate();
        // Column 1 of 4 is a quarter across; row 1 of 3 from the north is two thirds up from the south edge.
        Assert.Equal(10f, dot.anchoredPosition.X, 3);
        Assert.Equal(20f, dot.anchoredPosition.Y, 3);

        // The view sits on an object of its own, so it can still hide the dot while the target is
        // off and bring it back later.
        target.SetActive(false);
        view.LateUpdate();
        Assert.False(dot.gameObject.activeSelf);
        target.SetActive(true);
        view.LateUpdate();
        Assert.True(dot.gameObject.activeSelf);
    }
}

public sealed class StageMinimapInTabletTests() : Support.HeadlessGameTest("minimap")
{
    [Fact]
    public void The_stage_screens_put_the_plan_in_the_tablet_map_well_and_the_files_left_clear_of_the_time_row()
    {
        Assert.True(SceneManager.LoadScene(StageScene.Depot));
        var (world, screens) = StageScene.InPlay!;
        var well = screens.hud!.GetComponent<StageHudCounters>()!.tabletMap!;
        // Inactive objects are searched too, so the plan is found whether or not the tablet is
        // showing.
        var view = well.GetComponentInChildren<MinimapView>(includeInactive: true);
        Assert.NotNull(view);
        Assert.Contains(view!.dots, d => d.target == world.player!.transform);

        // The list of files still to find sits below the time row, not on it, and inside the sheet.
        var counters = screens.hud!.GetComponent<StageHudCounters>()!;
        var files = counters.tabletFilesLeft!.GetComponent<RectTransform>()!.ScreenRect();
        var time = counters.tabletTime!.GetComponent<RectTransform>()!.ScreenRect();
        var sheet = well.transform.parent!.GetComponent<RectTransform>()!.ScreenRect();
        // Two vertical spans are apart when the higher bottom is at or above the lower top: 10 to
        // 50 and 50 to 70 pass, as touching edges are allowed.
        Assert.True(MathF.Max(files.yMin, time.yMin) >= MathF.Min(files.yMax, time.yMax), $"files {files} overlaps time {time}");
        Assert.True(files.yMin >= sheet.yMin && files.yMax <= sheet.yMax, $"files {files} leaves the sheet {sheet}");
    }

    [Fact]
    public void Every_legend_word_fits_its_slot_in_both_languages()
    {
        // The legend's 16-point font sets about 7.5 pixels a letter; a word longer than its slot breaks mid-word.
        const float LetterWidth = 8.5f;
        var canvas = Shardrun.Content.Scenes.UiBuilder.Canvas();
        var row = Shardrun.Content.Scenes.UiBuilder.Node("Legend", canvas.transform, Shardrun.Content.Scenes.UiBuilder.BottomLeft, new Vector2(440, 24), Vector2.Zero);
        StageMinimap.Legend(row);
        var labels = row.GetComponentsInChildren<Shardrun.Engine.Text>();
        Assert.Equal(4, labels.Length);
        foreach (var language in new[] { "English", "Deutsch" })
        {
            var words = JsonNode.Parse(Resources.Load<TextAsset>("Text/Zent " + language)!.text)![StageMinimap.LegendKey];
            // Labels and words are paired by index, so the legend must create its texts in the
            // order the language files list them.
            for (int i = 0; i < labels.Length; i++)
            {
                string word = words[i].Value;
                // Dividing by the scale factor turns screen pixels back into canvas units, the
                // measure LetterWidth is in; an 8-letter word then needs 68.
                float width = labels[i].GetComponent<RectTransform>()!.ScreenRect().width / canvas.ScaleFactor();
                Assert.True(word.Length * LetterWidth <= width, $"{language} \"{word}\" needs {word.Length * LetterWidth} px, has {width}");
            }
        }
    }
}
