using System.Buffers.Binary;
using Shardrun.AssetGen.Imaging;

namespace Shardrun.AssetGen.Art;

/// <summary>
/// The application icon: a shard on a night-blue tile with the courier's speed streak, painted once at 32×32 and
/// scaled by whole factors so every size keeps the pixel-art edges. Written as the formats each platform reads:
/// a PNG (Linux desktop entry), an ICO (the Windows executable), an ICNS (the macOS bundle) and a 32-bit BMP that
/// the desktop window loads as its own icon.
/// </summary>
public static class AppIcon
{
    public const string Folder = "Icons";

    public static void Generate(AssetSink sink)
    {
        var art = Paint();
        sink.WriteBytes(Folder + "/shardrun.png", Png.Encode(art.Scale(8)));
        sink.WriteBytes(Folder + "/shardrun.ico", Ico([art, art.Scale(2), art.Scale(4), art.Scale(8)]));
        sink.WriteBytes(Folder + "/shardrun.icns", Icns(art.Scale(4), art.Scale(8), art.Scale(16)));
        sink.WriteBytes(Folder + "/Icon.bmp", Bmp(art.Scale(2)));
    }

    public static Canvas Paint()
    {
        var c = new Canvas(32, 32);
        // A rounded tile: the corners are cut two pixels deep so it reads as a tile at 32 px.
        var tile = Rgba.Hex("1a1433");
        var rim = Rgba.Hex("3b2d6b");
        c.FillWhere((x, y) => Inside(x, y, 1, 1, 30, 30, 5), tile);
        for (var y = 0; y < 32; y++)
            for (var x = 0; x < 32; x++)
                if (c.Get(x, y).A > 0 && (!Inside(x - 1 + 0.5, y + 0.5, 1, 1, 30, 30, 5) || !Inside(x + 1 + 0.5, y + 0.5, 1, 1, 30, 30, 5) ||
                                          !Inside(x + 0.5, y - 1 + 0.5, 1, 1, 30, 30, 5) || !Inside(x + 0.5, y + 1 + 0.5, 1, 1, 30, 30, 5)))
                    c.Set(x, y, rim);
        // Night glow behind the shard.
        Pickups.Aura(c, 16, 14, 12, Palette.Cyan.Base, 90);
        // The speed streak the courier leaves, fading to the left.
        for (var x = 4; x < 26; x++)
        {
            var t = (x - 4) / 22.0;
            c.Blend(x, 24, Palette.Gold.Base.WithAlpha((int)(60 + 195 * t)));
            c.Blend(x - 2, 26, Palette.Teal.Base.WithAlpha((int)(40 + 160 * t)));
        }
        Pickups.Crystal(c, 16, 13, 7, 10, 1, 6, Palette.Cyan, glint: true);
        return c;
    }

    private static bool Inside(double x, double y, double x0, double y0, double w, double h, double r)
    {
        if (x < x0 || y < y0 || x >= x0 + w || y >= y0 + h) return false;
        var cx = Math.Clamp(x, x0 + r, x0 + w - r);
        var cy = Math.Clamp(y, y0 + r, y0 + h - r);
        return (x - cx) * (x - cx) + (y - cy) * (y - cy) <= r * r;
    }

    /// <summary>An ICO whose entries are PNG images (read by every Windows since Vista).</summary>
    public static byte[] Ico(IReadOnlyList<Canvas> sizes)
    {
        var pngs = sizes.Select(Png.Encode).ToArray();
        using var ms = new MemoryStream();
        using var w = new BinaryWriter(ms);
        w.Write((ushort)0); w.Write((ushort)1); w.Write((ushort)sizes.Count);
        var offset = 6 + 16 * sizes.Count;
        for (var i = 0; i < sizes.Count; i++)
        {
            // A size of 256 is written as 0.
            w.Write((byte)(sizes[i].Width >= 256 ? 0 : sizes[i].Width));
            w.Write((byte)(sizes[i].Height >= 256 ? 0 : sizes[i].Height));
            w.Write((byte)0); w.Write((byte)0);
            w.Write((ushort)1); w.Write((ushort)32);
            w.Write(pngs[i].Length); w.Write(offset);
            offset += pngs[i].Length;
        }
        foreach (var png in pngs) w.Write(png);
        w.Flush();
        return ms.ToArray();
    }

    /// <summary>An ICNS with PNG entries at 128, 256 and 512 pixels (big-endian lengths throughout).</summary>
    public static byte[] Icns(Canvas s128, Canvas s256, Canvas s512)
    {
        var entries = new (string Type, byte[] Data)[] { ("ic07", Png.Encode(s128)), ("ic08", Png.Encode(s256)), ("ic09", Png.Encode(s512)) };
        var total = 8 + entries.Sum(e => 8 + e.Data.Length);
        var bytes = new byte[total];
        var at = 0;
        void Tag(string type, int length)
        {
            for (var i = 0; i < 4; i++) bytes[at + i] = (byte)type[i];
            BinaryPrimitives.WriteInt32BigEndian(bytes.AsSpan(at + 4), length);
            at += 8;
        }
        Tag("icns", total);
        foreach (var (type, data) in entries)
        {
            Tag(type, 8 + data.Length);
            data.CopyTo(bytes, at);
            at += data.Length;
        }
        return bytes;
    }

    /// <summary>A bottom-up 32-bit BMP with a version-4 header and an alpha mask, so the window icon keeps its transparency.</summary>
    public static byte[] Bmp(Canvas c)
    {
        const int fileHeader = 14, infoHeader = 108;
        var pixels = c.Width * c.Height * 4;
        var bytes = new byte[fileHeader + infoHeader + pixels];
        var s = bytes.AsSpan();
        s[0] = (byte)'B'; s[1] = (byte)'M';
        BinaryPrimitives.WriteInt32LittleEndian(s[2..], bytes.Length);
        BinaryPrimitives.WriteInt32LittleEndian(s[10..], fileHeader + infoHeader);
        var h = s[fileHeader..];
        BinaryPrimitives.WriteInt32LittleEndian(h, infoHeader);
        BinaryPrimitives.WriteInt32LittleEndian(h[4..], c.Width);
        BinaryPrimitives.WriteInt32LittleEndian(h[8..], c.Height);
        BinaryPrimitives.WriteInt16LittleEndian(h[12..], 1);
        BinaryPrimitives.WriteInt16LittleEndian(h[14..], 32);
        BinaryPrimitives.WriteInt32LittleEndian(h[16..], 3); // bit fields
        BinaryPrimitives.WriteInt32LittleEndian(h[20..], pixels);
        BinaryPrimitives.WriteInt32LittleEndian(h[24..], 2835);
        BinaryPrimitives.WriteInt32LittleEndian(h[28..], 2835);
        BinaryPrimitives.WriteUInt32LittleEndian(h[40..], 0x00FF0000);
        BinaryPrimitives.WriteUInt32LittleEndian(h[44..], 0x0000FF00);
        BinaryPrimitives.WriteUInt32LittleEndian(h[48..], 0x000000FF);
        BinaryPrimitives.WriteUInt32LittleEndian(h[52..], 0xFF000000);
        BinaryPrimitives.WriteUInt32LittleEndian(h[56..], 0x73524742); // sRGB
        var at = fileHeader + infoHeader;
        for (var y = c.Height - 1; y >= 0; y--)
            for (var x = 0; x < c.Width; x++)
            {
                var p = c.Get(x, y);
                bytes[at++] = p.B; bytes[at++] = p.G; bytes[at++] = p.R; bytes[at++] = p.A;
            }
        return bytes;
    }
}
