/*
 * Describes sprite sheets and serialises the descriptions to JSON. SheetBuilder.ToEntry makes one
 * SheetEntry per sheet, carrying its AnimationEntry values. ToJson then writes whatever Sheets
 * holds at the time of the call, in list order, so the same entries in the same order give the
 * same bytes.
 */
using System.Text;
using System.Text.Json;

namespace Shardrun.AssetGen.Imaging;

/// <summary>
/// First and Last are zero-based and inclusive: four frames drawn into an empty sheet give 0 and 3.
/// </summary>
public sealed record AnimationEntry(string Name, int First, int Last, double Fps, bool Loop);

/// <summary>
/// Columns is what locates a frame: with 20 frames in 16 columns, frame 18 lies in column 18 % 16 =
/// 2 and row 18 / 16 = 1.
/// </summary>
public sealed record SheetEntry(
    string File, string Kind, int FrameWidth, int FrameHeight, int FrameCount, int Columns,
    double PivotX, double PivotY, int PixelsPerUnit, int[]? Border, AnimationEntry[] Animations);

/// <summary>The list of every picture the game loads as sprites, written as Sprites/sprites.json.</summary>
public sealed class SpriteManifest
{
    public const int PixelsPerUnit = 32;
    public const string ResourcePath = "Sprites/sprites.json";

    public List<SheetEntry> Sheets { get; } = [];

    public byte[] ToJson()
    {
        using var ms = new MemoryStream();
        // The writer buffers its output, so it has to be disposed before the stream is read below;
        // otherwise the end of the document could be missing.
        using (var w = new Utf8JsonWriter(ms, new JsonWriterOptions { Indented = true }))
        {
            w.WriteStartObject();
            w.WriteNumber("version", 1);
            w.WriteString("layout", "frames left to right, then top to bottom; pivot measured from the bottom-left corner of a frame");
            w.WriteNumber("pixelsPerUnit", PixelsPerUnit);
            w.WriteStartArray("sheets");
            foreach (var s in Sheets)
            {
                w.WriteStartObject();
                w.WriteString("file", s.File);
                w.WriteString("kind", s.Kind);
                w.WriteNumber("frameWidth", s.FrameWidth);
                w.WriteNumber("frameHeight", s.FrameHeight);
                w.WriteNumber("frameCount", s.FrameCount);
                w.WriteNumber("columns", s.Columns);
                w.WriteStartArray("pivot");
                w.WriteNumberValue(s.PivotX);
                w.WriteNumberValue(s.PivotY);
                w.WriteEndArray();
                w.WriteNumber("pixelsPerUnit", s.PixelsPerUnit);
                // A sheet without insets gets no "border" key at all, so a reader must treat it as
                // optional.
                if (s.Border is { } b)
                {
                    w.WriteStartArray("border");
                    foreach (var v in b) w.WriteNumberValue(v);
                    w.WriteEndArray();
                }
                // Animations form an object keyed by name, so names within one sheet need to be
                // distinct.
                w.WriteStartObject("animations");
                foreach (var a in s.Animations)
                {
                    w.WriteStartObject(a.Name);
                    w.WriteNumber("first", a.First);
                    w.WriteNumber("last", a.Last);
                    w.WriteNumber("fps", a.Fps);
                    w.WriteBoolean("loop", a.Loop);
                    w.WriteEndObject();
                }
                w.WriteEndObject();
                w.WriteEndObject();
            }
            w.WriteEndArray();
            w.WriteEndObject();
        }
        // The indented writer may use the platform's line ending; normalising it keeps the bytes
        // equal across systems.
        var text = Encoding.UTF8.GetString(ms.ToArray()).Replace("\r\n", "\n") + "\n";
        return Encoding.UTF8.GetBytes(text);
    }
}
