/*
 * Reads back the PNG files the sink has listed as written, lays them out in rows and saves them as
 * one page, so it must run after the pictures are generated. Layout comes first and drawing
 * second, because the page height is known only once the last row is filled.
 */
using Shardrun.AssetGen.Imaging;
using StbImageSharp;

namespace Shardrun.AssetGen;

/// <summary>A review aid: every generated picture on one checkered page, enlarged, for looking over the art at once.</summary>
public static class ContactSheet
{
    public static void Write(AssetSink sink, string path, int scale = 2, int width = 2600, string only = "")
    {
        var images = new List<Canvas>();
        foreach (var rel in sink.Written.Where(p => p.EndsWith(".png", StringComparison.Ordinal) && p.StartsWith(only, StringComparison.Ordinal)))
        {
            var c = Load(Path.Combine(sink.Root, rel));
            // A picture too wide for the page once enlarged keeps its own size: at scale 2 and
            // width 2600, that means anything over 1300 pixels.
            images.Add(c.Width * scale > width ? c : c.Scale(scale));
        }
        // Portraits are also shown assembled: base with eye and mouth frames laid over it.
        foreach (var rel in sink.Written.Where(p => p.StartsWith("Portraits/", StringComparison.Ordinal) && p.StartsWith(only, StringComparison.Ordinal) && !p.Contains("_eyes") && !p.Contains("_mouth")))
        {
            var b = Load(Path.Combine(sink.Root, rel));
            var eyes = Load(Path.Combine(sink.Root, rel.Replace(".png", "_eyes.png")));
            var mouth = Load(Path.Combine(sink.Root, rel.Replace(".png", "_mouth.png")));
            // Pairs of eye and mouth frame numbers. Frames lie side by side, each as wide as the
            // base, so frame 2 starts at 2 * b.Width.
            foreach (var (e, m) in new[] { (0, 0), (1, 1), (2, 0) })
            {
                var c = new Canvas(b.Width, b.Height);
                c.Draw(b);
                c.Draw(eyes.Crop(e * b.Width, 0, b.Width, b.Height));
                c.Draw(mouth.Crop(m * b.Width, 0, b.Width, b.Height));
                images.Add(c.Scale(scale));
            }
        }
        int x0 = 4, y0 = 4, rowH = 0;
        var placed = new List<(Canvas, int, int)>();
        foreach (var c in images)
        {
            // Starts a new row below the tallest picture of the current one.
            if (x0 + c.Width > width) { x0 = 4; y0 += rowH + 4; rowH = 0; }
            placed.Add((c, x0, y0));
            x0 += c.Width + 4;
            rowH = Math.Max(rowH, c.Height);
        }
        var page = new Canvas(width, y0 + rowH + 4);
        page.Map((x, y, _) => ((x / 8 + y / 8) & 1) == 0 ? Rgba.Hex("6a6a78") : Rgba.Hex("7a7a88"));
        foreach (var (c, x, y) in placed) page.Draw(c, x, y);
        File.WriteAllBytes(path, Png.Encode(page));
    }

    private static Canvas Load(string file)
    {
        var img = ImageResult.FromMemory(File.ReadAllBytes(file), ColorComponents.RedGreenBlueAlpha);
        var c = new Canvas(img.Width, img.Height);
        for (var y = 0; y < img.Height; y++)
            for (var x = 0; x < img.Width; x++)
            {
                // Four bytes per pixel, row by row; the loader is asked for RGBA whatever the file
                // holds.
                var o = 4 * (y * img.Width + x);
                c.Set(x, y, new Rgba(img.Data[o], img.Data[o + 1], img.Data[o + 2], img.Data[o + 3]));
            }
        return c;
    }
}
