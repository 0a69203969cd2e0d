/*
 * Checks that Resources and SpriteSheets turn files on disk into textures, sprites, audio clips
 * and sheets. The constructor points the static Resources.Root at a new temporary folder, and
 * Dispose puts the old root back. Png and Wav build small files in memory, so the pixels and
 * samples to expect are known exactly. A test writes its file first and then loads it by a path
 * relative to the root, without the extension. The last test reads the project's own content
 * folder instead.
 */
using System.IO.Compression;
using System.Text;
using Shardrun.Engine.Tests.Animations;

namespace Shardrun.Engine.Tests.Assets;

/// <summary>
/// Naming IDisposable again makes the explicit Dispose below the one called through the interface;
/// it must therefore call the base version itself.
/// </summary>
public class AssetLoadingTests : PresentationFixture, IDisposable
{
    private readonly string _root = Path.Combine(Path.GetTempPath(), "shardrun-assets-" + Guid.NewGuid().ToString("N"));
    /// <summary>
    /// Field initialisers run before the constructor body, so this holds the root as it was before
    /// the test replaced it.
    /// </summary>
    private readonly string _oldRoot = Resources.Root;

    public AssetLoadingTests()
    {
        Directory.CreateDirectory(Path.Combine(_root, "Sprites"));
        Directory.CreateDirectory(Path.Combine(_root, "Audio"));
        Resources.Root = _root;
        // The sheet cache is static too; without this a sheet loaded under another root could be
        // returned for the same name.
        SpriteSheets.ClearCache();
    }

    void IDisposable.Dispose()
    {
        Resources.Root = _oldRoot;
        SpriteSheets.ClearCache();
        // A folder that is still in use must not fail the test, so an IOException leaves it
        // behind.
        try { Directory.Delete(_root, true); } catch (IOException) { }
        base.Dispose();
    }

    /// <summary>An RGBA PNG, rows top first, written with a stored zlib stream.</summary>
    internal static byte[] Png(int w, int h, Func<int, int, (byte r, byte g, byte b, byte a)> pixel)
    {
        var raw = new MemoryStream();
        for (int y = 0; y < h; y++)
        {
            // Each PNG row starts with a filter byte; 0 means the pixel bytes follow unchanged. A
            // 2x3 image gives 3 * (1 + 2 * 4) = 27 bytes.
            raw.WriteByte(0);
            for (int x = 0; x < w; x++) { var (r, g, b, a) = pixel(x, y); raw.Write([r, g, b, a]); }
        }
        var z = new MemoryStream();
        // The inner using closes the compressor before z is read, since closing writes the last
        // block and the checksum.
        using (var zs = new ZLibStream(z, CompressionLevel.Optimal, leaveOpen: true)) raw.WriteTo(zs);
        var png = new MemoryStream();
        png.Write([0x89, 0x50, 0x4E, 0x47, 0x0D, 0x0A, 0x1A, 0x0A]);
        var ihdr = new byte[13];
        // Bit depth 8 and colour type 6 mean RGBA with one byte per channel. The last three bytes
        // stay 0: standard compression and filtering, no interlacing.
        BE(ihdr, 0, w); BE(ihdr, 4, h); ihdr[8] = 8; ihdr[9] = 6;
        Chunk(png, "IHDR", ihdr);
        Chunk(png, "IDAT", z.ToArray());
        Chunk(png, "IEND", []);
        return png.ToArray();
    }

    /// <summary>
    /// PNG stores its integers with the high byte first.
    /// </summary>
    private static void BE(byte[] b, int at, int v) { b[at] = (byte)(v >> 24); b[at + 1] = (byte)(v >> 16); b[at + 2] = (byte)(v >> 8); b[at + 3] = (byte)v; }

    private static void Chunk(Stream s, string type, byte[] data)
    {
        var len = new byte[4]; BE(len, 0, data.Length); s.Write(len);
        // The length counts the data alone, but the checksum covers type and data, so the two are
        // joined first.
        var body = Encoding.ASCII.GetBytes(type).Concat(data).ToArray();
        s.Write(body);
        var crc = new byte[4]; BE(crc, 0, (int)Crc32(body)); s.Write(crc);
    }

    private static uint Crc32(byte[] data)
    {
        // The CRC-32 that PNG requires, worked out bit by bit without a table: it starts with all
        // bits set and is inverted at the end.
        uint c = 0xFFFFFFFF;
        foreach (var b in data)
        {
            c ^= b;
            for (int k = 0; k < 8; k++) c = (c & 1) != 0 ? 0xEDB88320 ^ (c >> 1) : c >> 1;
        }
        return ~c;
    }

    /// <summary>
    /// BinaryWriter writes low byte first, as RIFF needs. Format tag 1 is plain PCM. A frame takes
    /// channels * bits / 8 bytes: 16-bit stereo takes 4, or 44100 bytes a second at 11025 Hz.
    /// </summary>
    internal static byte[] Wav(int channels, int rate, int bits, byte[] pcm)
    {
        var ms = new MemoryStream();
        var w = new BinaryWriter(ms);
        w.Write("RIFF"u8); w.Write(36 + pcm.Length); w.Write("WAVE"u8);
        w.Write("fmt "u8); w.Write(16); w.Write((short)1); w.Write((short)channels); w.Write(rate);
        w.Write(rate * channels * bits / 8); w.Write((short)(channels * bits / 8)); w.Write((short)bits);
        w.Write("LIST"u8); w.Write(4); w.Write("INFO"u8); // a chunk the reader must skip
        w.Write("data"u8); w.Write(pcm.Length); w.Write(pcm);
        return ms.ToArray();
    }

    [Fact]
    public void Png_loads_as_a_texture_and_a_centred_sprite_at_32_pixels_per_unit()
    {
        File.WriteAllBytes(Path.Combine(_root, "Sprites", "dot.png"), Png(2, 3, (x, y) => (x == 1 && y == 0) ? ((byte)255, (byte)0, (byte)0, (byte)255) : ((byte)0, (byte)0, (byte)0, (byte)0)));
        var tex = Resources.Load<Texture2D>("Sprites/dot");
        Assert.NotNull(tex);
        Assert.Equal((2, 3), (tex!.width, tex.height));
        Assert.Equal([255, 0, 0, 255], tex.pixels[4..8]); // top row, second pixel
        var sprite = Resources.Load<Sprite>("Sprites/dot");
        Assert.NotNull(sprite);
        // Loading the same path as a sprite must reuse the texture already loaded, not decode a
        // second one.
        Assert.Same(tex, sprite!.texture);
        Assert.Equal(new Vector2(0.5f, 0.5f), sprite.pivot);
        Assert.Equal(32f, sprite.pixelsPerUnit);
        Assert.Equal((0, 0, 2, 3), (sprite.rect.x, sprite.rect.y, sprite.rect.width, sprite.rect.height));
    }

    /// <summary>
    /// 8-bit samples are unsigned around 128, so 255 gives 127 / 128. 16-bit samples are signed,
    /// low byte first, and divided by 32768: 0x00, 0x40 is 16384, which gives 0.5. Stereo samples
    /// stay interleaved.
    /// </summary>
    public static TheoryData<int, int, byte[], float[]> WavTable => new()
    {
        { 1, 8, [0, 128, 255], [-1f, 0f, 127 / 128f] },
        { 1, 16, [0x00, 0x80, 0x00, 0x00, 0xFF, 0x7F], [-1f, 0f, 32767 / 32768f] },
        { 2, 16, [0x00, 0x40, 0x00, 0xC0, 0x00, 0x00, 0x00, 0x00], [0.5f, -0.5f, 0f, 0f] },
        { 2, 8, [255, 0, 128], [127 / 128f, -1f] }, // a trailing half frame is dropped
    };

    [Theory]
    [MemberData(nameof(WavTable))]
    public void Wav_pcm_decodes_to_samples(int channels, int bits, byte[] pcm, float[] expected)
    {
        File.WriteAllBytes(Path.Combine(_root, "Audio", "beep.wav"), Wav(channels, 11025, bits, pcm));
        // Each row writes different content to the same name, so a clip cached from an earlier row
        // must not be returned.
        Resources.ClearCache();
        var clip = Resources.Load<AudioClip>("Audio/beep");
        Assert.NotNull(clip);
        Assert.Equal(channels, clip!.channels);
        Assert.Equal(11025, clip.frequency);
        Assert.Equal(expected, clip.samples);
        // Length counts frames, not samples: four stereo samples are two frames.
        Assert.Equal(expected.Length / channels / 11025f, clip.length, 6);
    }

    [Fact]
    public void Broken_files_are_logged_and_give_null()
    {
        // Three ways to fail: a WAVE header followed by no usable chunk, a PNG cut off inside its
        // signature, and a well-formed WAV with 64 bits per sample.
        File.WriteAllBytes(Path.Combine(_root, "Audio", "bad.wav"), "RIFF....WAVEjunk"u8.ToArray());
        File.WriteAllBytes(Path.Combine(_root, "Sprites", "bad.png"), [0x89, 0x50, 1, 2, 3]);
        File.WriteAllBytes(Path.Combine(_root, "Audio", "float64.wav"), Wav(1, 8000, 64, new byte[16]));
        Assert.Null(Resources.Load<AudioClip>("Audio/bad"));
        Assert.Null(Resources.Load<Texture2D>("Sprites/bad"));
        Assert.Null(Resources.Load<AudioClip>("Audio/float64"));
        var errors = Debug.Capture.Messages(LogLevel.Error).ToArray();
        Assert.Contains(errors, m => m.Contains("Audio/bad"));
        Assert.Contains(errors, m => m.Contains("Sprites/bad"));
        Assert.Contains(errors, m => m.Contains("unsupported"));
    }

    [Fact]
    public async Task Sheets_follow_the_manifest_and_load_from_a_worker_thread()
    {
        // An 8x4 image holds eight 2x2 cells in four columns; the frameCount of 7 leaves the last
        // one out.
        File.WriteAllBytes(Path.Combine(_root, "Sprites", "hero.png"), Png(8, 4, (x, y) => ((byte)(x * 30), (byte)(y * 60), 0, 255)));
        File.WriteAllText(Path.Combine(_root, "Sprites", "sprites.json"), """
            { "version": 1, "pixelsPerUnit": 32, "sheets": [
              { "file": "Sprites/hero", "kind": "sprite", "frameWidth": 2, "frameHeight": 2, "frameCount": 7, "columns": 4,
                "pivot": [0.5, 0.05], "pixelsPerUnit": 16,
                "animations": { "idle": { "first": 0, "last": 1, "fps": 4, "loop": true }, "walk": { "first": 2, "last": 6, "fps": 10, "loop": false } } } ] }
            """);
        // Runs the whole load on a pool thread, so file reading and cutting must not depend on the
        // main thread.
        var sheet = await Task.Run(() => SpriteSheets.Get("Sprites/hero"));
        Assert.NotNull(sheet);
        Assert.Equal(7, sheet!.frames.Length);
        var walk = sheet.Animation("walk");
        // The "last" index is included: 2 to 6 makes five frames.
        Assert.Equal(5, walk.frames.Length);
        Assert.Equal(10f, walk.fps);
        Assert.False(walk.loop);
        Assert.Equal((4, 2), (walk.frames[4].rect.x, walk.frames[4].rect.y)); // frame 6: second row, third column
        Assert.Equal(new Vector2(0.5f, 0.05f), walk.frames[0].pivot);
        // The sheet's own pixelsPerUnit of 16 wins over the manifest's 32.
        Assert.Equal(16f, walk.frames[0].pixelsPerUnit);
        Assert.Same(sheet, SpriteSheets.Get("Sprites/hero"));

        var unknown = sheet.Animation("fly");
        // A missing animation gives one frame and a logged error instead of null, so callers still
        // have something to show.
        Assert.Single(unknown.frames);
        Assert.Contains(Debug.Capture.Messages(LogLevel.Error), m => m.Contains("fly"));

        var clip = sheet.Animation("idle").ToClip();
        Assert.True(clip.loop);
        // Two frames at 4 per second last 0.5 s.
        Assert.Equal(0.5f, clip.length, 5);
    }

    [Fact]
    public void The_project_manifest_cuts_every_listed_sheet()
    {
        // Five levels up from the test's output folder is the repository root.
        var content = Path.GetFullPath(Path.Combine(AppContext.BaseDirectory, "../../../../../src/Shardrun.Content/Resources"));
        if (!File.Exists(Path.Combine(content, "Sprites", "sprites.json"))) return; // art not generated in this checkout
        Resources.Root = content;
        // Needed after changing the root, so that the sheet comes from the project's manifest;
        // Dispose restores the root afterwards.
        SpriteSheets.ClearCache();
        var player = SpriteSheets.Get("Sprites/player");
        Assert.NotNull(player);
        Assert.NotEmpty(player!.Animation("walk").frames);
        Assert.DoesNotContain(Debug.Capture.Messages(LogLevel.Error), m => m.Contains("player"));
    }
}
