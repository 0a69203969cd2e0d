/*
 * Encodes a canvas as a PNG in memory, from its row-by-row, four-byte, non-premultiplied RGBA
 * pixels.
 */
using StbImageWriteSharp;

namespace Shardrun.AssetGen.Imaging;

public static class Png
{
    public static byte[] Encode(Canvas canvas)
    {
        using var ms = new MemoryStream();
        new ImageWriter().WritePng(canvas.ToRgbaBytes(), canvas.Width, canvas.Height, ColorComponents.RedGreenBlueAlpha, ms);
        return ms.ToArray();
    }
}
