using Shardrun.AssetGen.Imaging;
using StbImageSharp;

namespace Shardrun.AssetGen;

/// <summary>A review aid: every generated picture on one checkered page, enlarged, for looking over the art at once.</summary>
public static class ContactSheet
{
    public static void Write(AssetSink sink, string path, int scale = 2, int width = 2600)
    {
        var images = new List<Canvas>();
        foreach (var rel in sink.Written.Where(p => p.EndsWith(".png", StringComparison.Ordinal)))
        {
            var img = ImageResult.FromMemory(File.ReadAllBytes(Path.Combine(sink.Root, rel)), ColorComponents.RedGreenBlueAlpha);
            var c = new Canvas(img.Width, img.Height);
            for (var y = 0; y < img.Height; y++)
                for (var x = 0; x < img.Width; x++)
                {
                    var o = 4 * (y * img.Width + x);
                    c.Set(x, y, new Rgba(img.Data[o], img.Data[o + 1], img.Data[o + 2], img.Data[o + 3]));
                }
            images.Add(c.Width * scale > width ? c : c.Scale(scale));
        }
        int x0 = 4, y0 = 4, rowH = 0;
        var placed = new List<(Canvas, int, int)>();
        foreach (var c in images)
        {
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
}
