using Shardrun.Content.Showcase;
using Shardrun.Desktop.Tests.Support;
using StbImageSharp;

namespace Shardrun.Desktop.Tests;

/// <summary>The real desktop build in a window under X: the showcase's screenshot is checked pixel by pixel.</summary>
[Collection(GameProcesses.Name)]
public class WindowRunTests(XDisplayFixture x) : IClassFixture<XDisplayFixture>
{
    private sealed class Picture(ImageResult img)
    {
        public int width => img.Width;
        public int height => img.Height;

        public (int r, int g, int b) this[int px, int py]
        {
            get
            {
                int i = (py * img.Width + px) * 4;
                return (img.Data[i], img.Data[i + 1], img.Data[i + 2]);
            }
        }

        public static bool Near((int r, int g, int b) a, (int r, int g, int b) b, int tolerance = 6)
            => Math.Abs(a.r - b.r) <= tolerance && Math.Abs(a.g - b.g) <= tolerance && Math.Abs(a.b - b.b) <= tolerance;

        /// <summary>Bounding box (left, top, right, bottom) of pixels of one colour between two rows, or null.</summary>
        public (int l, int t, int r, int b, int count)? Find((int, int, int) color, int fromRow, int toRow)
        {
            int l = int.MaxValue, t = int.MaxValue, r = -1, b = -1, n = 0;
            for (int y = fromRow; y < toRow; y++)
                for (int xx = 0; xx < width; xx++)
                    if (Near(this[xx, y], color, 2)) { n++; l = Math.Min(l, xx); t = Math.Min(t, y); r = Math.Max(r, xx); b = Math.Max(b, y); }
            return n == 0 ? null : (l, t, r, b, n);
        }
    }

    private static (int, int, int) Rgb(Shardrun.Engine.Color c) => ((int)(c.r * 255), (int)(c.g * 255), (int)(c.b * 255));

    [SkippableFact]
    public void The_showcase_screenshot_shows_the_world_sprites_in_order_and_the_text()
    {
        Skip.If(x.Display is null, x.Reason);
        var dir = Directory.CreateTempSubdirectory("shardrun-shot-");
        try
        {
            var shot = Path.Combine(dir.FullName, "out.png");
            var run = DesktopProcess.Run(["--scene", "Showcase", "--screenshot", shot, "--frames", "30"], x.Display, Path.Combine(dir.FullName, "data"), TimeSpan.FromMinutes(2));
            Assert.False(run.timedOut, "the game did not finish 30 frames in time");
            Assert.True(run.exitCode == 0, $"exit {run.exitCode}\n{run.stdout}\n{run.stderr}");
            Assert.True(File.Exists(shot), "no screenshot was written");

            var pic = new Picture(ImageResult.FromMemory(File.ReadAllBytes(shot), ColorComponents.RedGreenBlueAlpha));
            Assert.Equal((1280, 720), (pic.width, pic.height));

            // Not blank: a drawn scene has many colours.
            var colours = new HashSet<(int, int, int)>();
            for (int y = 0; y < pic.height; y += 4)
                for (int xx = 0; xx < pic.width; xx += 4) colours.Add(pic[xx, y]);
            Assert.True(colours.Count > 40, $"only {colours.Count} colours: the frame looks blank");

            // The title panel is drawn where it is placed, and the text on it changes many of its pixels.
            var panel = Rgb(ShowcaseScene.TitlePanelColor);
            int panelPixels = 0, textPixels = 0, total = 0;
            for (int y = ShowcaseScene.TitleTop + 2; y < ShowcaseScene.TitleTop + ShowcaseScene.TitleHeight - 2; y++)
                for (int xx = ShowcaseScene.TitleLeft + 2; xx < ShowcaseScene.TitleLeft + ShowcaseScene.TitleWidth - 2; xx++)
                {
                    total++;
                    if (Picture.Near(pic[xx, y], panel)) panelPixels++;
                    else textPixels++;
                }
            Assert.True(panelPixels > total / 2, $"the title panel is missing ({panelPixels} of {total} pixels have its colour)");
            Assert.True(textPixels > total / 50, $"no text on the title panel ({textPixels} of {total} pixels differ)");

            // The near card is drawn over the far one: its colour shows inside the far card's box. Only the world
            // between the title panel and the widgets is searched, as the coloured text uses the same colours.
            int worldTop = ShowcaseScene.TitleTop + ShowcaseScene.TitleHeight + 4, worldBottom = 540;
            var back = pic.Find(Rgb(ShowcaseScene.BackCardColor), worldTop, worldBottom);
            var front = pic.Find(Rgb(ShowcaseScene.FrontCardColor), worldTop, worldBottom);
            Assert.True(back is not null, "the far card is not visible");
            Assert.True(front is not null, "the near card is not visible");
            var (bl, bt, br, bb, _) = back.Value;
            var (fl, ft, fr, fb, fcount) = front.Value;
            Assert.True(fl > bl && fl < br && ft > bt && ft < bb, $"the near card {front} does not overlap the far card {back}");
            Assert.True(fcount > 400, $"the near card shows only {fcount} pixels");
            Assert.True(Picture.Near(pic[(fl + fr) / 2, (ft + Math.Min(fb, bb)) / 2], Rgb(ShowcaseScene.FrontCardColor), 2),
                "where the cards overlap, the far card covers the near one");
        }
        finally
        {
            try { dir.Delete(recursive: true); } catch (IOException) { }
        }
    }

    [SkippableFact]
    public void Vertical_sync_that_does_not_pace_the_frames_falls_back_to_a_cap_at_the_refresh_rate()
    {
        Skip.If(x.Display is null, x.Reason);
        var dir = Directory.CreateTempSubdirectory("shardrun-pacing-");
        try
        {
            // A plain window run on the default display settings (sync on, no cap); Xvfb's software drawing ignores sync.
            var run = DesktopProcess.Run(["--scene", "Title", "--frames", "150"], x.Display, Path.Combine(dir.FullName, "data"), TimeSpan.FromMinutes(2));
            Assert.True(run.exitCode == 0, $"exit {run.exitCode}\n{run.stdout}\n{run.stderr}");
            Assert.Contains("vertical sync on (checking that it paces the frames)", run.stdout);
            Assert.Matches(@"Display: vertical sync has no effect here \(frames [0-9.]+ ms apart, the display refreshes at [0-9]+ Hz\); capped at [0-9]+ fps\.", run.stdout);
        }
        finally { try { dir.Delete(recursive: true); } catch (IOException) { } }
    }

    [SkippableFact]
    public void A_new_stage_file_opens_in_the_editor_with_its_walled_floor_drawn_from_above()
    {
        Skip.If(x.Display is null, x.Reason);
        var dir = Directory.CreateTempSubdirectory("shardrun-editor-");
        try
        {
            var shot = Path.Combine(dir.FullName, "out.png");
            var stage = Path.Combine(dir.FullName, "Fresh.stage");
            var run = DesktopProcess.Run(["--stage", stage, "--screenshot", shot, "--frames", "20"], x.Display, Path.Combine(dir.FullName, "data"), TimeSpan.FromMinutes(2));
            Assert.True(run.exitCode == 0, $"exit {run.exitCode}\n{run.stdout}\n{run.stderr}");
            Assert.Contains("made a new stage file", run.stdout);
            Assert.StartsWith("// A new stage.", File.ReadAllText(stage));

            var pic = new Picture(ImageResult.FromMemory(File.ReadAllBytes(shot), ColorComponents.RedGreenBlueAlpha));
            static (int, int, int) C(Microsoft.Xna.Framework.Color c) => (c.R, c.G, c.B);
            // The panel on the right, the floor in the middle of the grid, the wall along its top-left corner.
            Assert.True(Picture.Near(pic[pic.width - Editor.StageEditorView.PanelWidth / 2, pic.height - 120], C(Editor.StageEditorView.PanelColour)), "no editor panel");
            var floor = C(Editor.StageEditorView.FloorColours[1]);
            Assert.True(Picture.Near(pic[(pic.width - Editor.StageEditorView.PanelWidth) / 2 + 7, 300 + 7], floor, 30), $"no floor in the grid: {pic[(pic.width - Editor.StageEditorView.PanelWidth) / 2 + 7, 307]}");
            Assert.True(Picture.Near(pic[24, 24], C(Editor.StageEditorView.Wall), 12), $"no wall at the corner: {pic[24, 24]}");
        }
        finally { try { dir.Delete(recursive: true); } catch (IOException) { } }
    }

    [SkippableFact]
    public void A_stage_frame_with_doors_cones_sprites_and_the_HUD_is_a_handful_of_draw_calls()
    {
        Skip.If(x.Display is null, x.Reason);
        var dir = Directory.CreateTempSubdirectory("shardrun-calls-");
        try
        {
            // The Depot has a door (drawn from memory), floor marks, sprites of several sheets and three canvases.
            var shot = Path.Combine(dir.FullName, "out.png");
            var run = DesktopProcess.Run(["--scene", "Depot", "--screenshot", shot, "--frames", "120"], x.Display, Path.Combine(dir.FullName, "data"), TimeSpan.FromMinutes(2));
            Assert.True(run.exitCode == 0, $"exit {run.exitCode}\n{run.stdout}\n{run.stderr}");
            var m = System.Text.RegularExpressions.Regex.Match(run.stdout, @"Draw calls in the last frame: (\d+) \(stage (\d+), floor marks (\d+), sprites (\d+), ui (\d+)\)");
            Assert.True(m.Success, run.stdout);
            int Calls(int group) => int.Parse(m.Groups[group].Value, System.Globalization.CultureInfo.InvariantCulture);
            // One call for all the sprites back to front (and one for the silhouettes), one for all the canvases (the
            // atlas holds their pictures and the font's glyphs) and two more while the power's radial charge shows.
            Assert.True(Calls(4) <= 2 && Calls(5) <= 3, m.Value);
            Assert.True(Calls(1) <= 20, m.Value);
        }
        finally { try { dir.Delete(recursive: true); } catch (IOException) { } }
    }
}
