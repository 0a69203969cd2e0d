/*
 * Checks the committed pictures, manifest and sounds against the generators and against the
 * formats the game reads. The byte comparisons run the generators into a temporary folder that
 * Dispose deletes; the manifest, animation and sound tests read the committed Resources folder
 * directly. The voice tests call VoiceSynth in memory and touch no files. PNG and WAV headers are
 * decoded by hand at fixed offsets, so ReadSamples relies on the 44-byte WAV header that the sound
 * format test pins down.
 */
using System.Buffers.Binary;
using System.Text.Json;
using Shardrun.AssetGen;
using Shardrun.AssetGen.Art;
using Shardrun.AssetGen.Audio;

namespace Shardrun.Content.Tests.Assets;

/// <summary>
/// The committed art and sound must be exactly what the generators make, so anyone can regenerate them and get the same bytes,
/// and the manifest must describe the pictures as they really are.
/// </summary>
public sealed class GeneratedAssetsTests : IDisposable
{
    private static readonly string RepoRoot = AssetCatalog.FindRepositoryRoot(AppContext.BaseDirectory);
    /// <summary>
    /// Must stay below RepoRoot: static initializers run in textual order, and this path is built
    /// from it.
    /// </summary>
    private static readonly string Resources = Path.Combine(RepoRoot, "src", "Shardrun.Content", "Resources");
    /// <summary>
    /// xUnit creates a new instance for each test case, so the random name gives each case its own
    /// folder, even when tests run in parallel.
    /// </summary>
    private readonly string _temp = Path.Combine(Path.GetTempPath(), "shardrun-assets-" + Guid.NewGuid().ToString("N"));

    public void Dispose()
    {
        // Tests that generate nothing may never have created the folder, and deleting a missing
        // directory throws.
        if (Directory.Exists(_temp)) Directory.Delete(_temp, recursive: true);
    }

    /// <summary>
    /// Runs every generator into a named subfolder, so one test can hold two outputs side by side.
    /// </summary>
    private AssetSink Generate(string folder)
    {
        var sink = new AssetSink(Path.Combine(_temp, folder));
        AssetCatalog.GenerateAll(sink);
        return sink;
    }

    [Fact]
    public void Committed_files_are_byte_for_byte_the_generator_output()
    {
        var sink = Generate("out");
        // Without this, a run that wrote nothing would pass, since the loop below would have
        // nothing to compare.
        Assert.NotEmpty(sink.Written);
        // Names are collected instead of failing at the first one, so a single run reports all the
        // files to regenerate.
        var missing = new List<string>();
        var differ = new List<string>();
        foreach (var rel in sink.Written)
        {
            var committed = Path.Combine(Resources, rel);
            if (!File.Exists(committed)) missing.Add(rel);
            else if (!File.ReadAllBytes(committed).AsSpan().SequenceEqual(File.ReadAllBytes(Path.Combine(sink.Root, rel)))) differ.Add(rel);
        }
        Assert.True(missing.Count == 0 && differ.Count == 0,
            "run `dotnet run --project tools/Shardrun.AssetGen` and commit the result.\n" +
            $"missing: {string.Join(", ", missing)}\ndiffering: {string.Join(", ", differ)}");
    }

    [Fact]
    public void Two_runs_in_one_process_write_the_same_bytes()
    {
        // Catches generator state that leaks from one run into the next (shared noise state, caches).
        var a = Generate("a");
        var b = Generate("b");
        // The lists are compared first, so the loop can open each of a's files in b's folder as
        // well.
        Assert.Equal(a.Written, b.Written);
        foreach (var rel in a.Written)
            Assert.True(File.ReadAllBytes(Path.Combine(a.Root, rel)).AsSpan().SequenceEqual(File.ReadAllBytes(Path.Combine(b.Root, rel))), rel);
    }

    [Fact]
    public void Manifest_matches_every_picture_and_lists_them_all()
    {
        using var doc = JsonDocument.Parse(File.ReadAllBytes(Path.Combine(Resources, "Sprites", "sprites.json")));
        var listed = new HashSet<string>();
        foreach (var sheet in doc.RootElement.GetProperty("sheets").EnumerateArray())
        {
            var file = sheet.GetProperty("file").GetString()!;
            Assert.True(listed.Add(file), $"{file} listed twice");
            var png = Path.Combine(Resources, file + ".png");
            Assert.True(File.Exists(png), file);
            var (w, h) = PngSize(png);
            int fw = sheet.GetProperty("frameWidth").GetInt32(), fh = sheet.GetProperty("frameHeight").GetInt32();
            int count = sheet.GetProperty("frameCount").GetInt32(), columns = sheet.GetProperty("columns").GetInt32();
            // Division rounded up: 7 frames in 4 columns give (7 + 3) / 4 = 2 rows, and 8 frames
            // also give 2. A partly filled last row still takes its full height in the picture.
            var rows = (count + columns - 1) / columns;
            Assert.True(w == columns * fw && h == rows * fh, $"{file}: {w}x{h} is not {columns}x{rows} frames of {fw}x{fh}");
            Assert.Equal(32, sheet.GetProperty("pixelsPerUnit").GetInt32());
            foreach (var p in sheet.GetProperty("pivot").EnumerateArray())
                Assert.InRange(p.GetDouble(), 0, 1);
            foreach (var anim in sheet.GetProperty("animations").EnumerateObject())
            {
                int first = anim.Value.GetProperty("first").GetInt32(), last = anim.Value.GetProperty("last").GetInt32();
                // Both ends are inclusive, so last must stay below count, and a one-frame
                // animation has first equal to last.
                Assert.True(first >= 0 && first <= last && last < count, $"{file}/{anim.Name}: frames {first}..{last} of {count}");
                Assert.True(anim.Value.GetProperty("fps").GetDouble() > 0, $"{file}/{anim.Name}: fps");
            }
        }
        // The reverse direction: pictures on disk are turned into the manifest's form, relative,
        // without extension and with forward slashes, as in "Sprites/player". Without the slash
        // replacement no name would match on Windows.
        var pictures = Directory.EnumerateFiles(Resources, "*.png", SearchOption.AllDirectories)
            .Select(p => Path.ChangeExtension(Path.GetRelativePath(Resources, p), null).Replace('\\', '/'))
            // The application icons are read by the desktop and the window, not by the sprite loader.
            .Where(p => !p.StartsWith(AppIcon.Folder + "/", StringComparison.Ordinal));
        Assert.DoesNotContain(pictures, p => !listed.Contains(p));
    }

    [Theory]
    [InlineData("Sprites/player", new[] { "idle", "walk", "run" })]
    [InlineData("Sprites/warden", new[] { "walk", "run", "stunned" })]
    [InlineData("Sprites/tessil", new[] { "idle", "wave" })]
    [InlineData("Sprites/shard", new[] { "spin" })]
    [InlineData("Sprites/checkpoint", new[] { "inactive", "active" })]
    [InlineData("Portraits/vesper_neutral_eyes", new[] { "open", "half", "closed" })]
    [InlineData("Portraits/tessil_worried_mouth", new[] { "closed", "open" })]
    public void Sheets_carry_the_animations_the_scenes_ask_for(string file, string[] animations)
    {
        using var doc = JsonDocument.Parse(File.ReadAllBytes(Path.Combine(Resources, "Sprites", "sprites.json")));
        // Single throws when the sheet is missing or listed twice, so either case fails the test.
        var sheet = doc.RootElement.GetProperty("sheets").EnumerateArray().Single(s => s.GetProperty("file").GetString() == file);
        var names = sheet.GetProperty("animations").EnumerateObject().Select(a => a.Name).ToHashSet();
        // Only the named animations are required; a sheet may carry more.
        Assert.All(animations, a => Assert.Contains(a, names));
    }

    [Fact]
    public void Every_sound_is_16_bit_mono_pcm_at_22050_hz()
    {
        var wavs = Directory.EnumerateFiles(Path.Combine(Resources, "Audio"), "*.wav", SearchOption.AllDirectories).ToList();
        Assert.NotEmpty(wavs);
        foreach (var f in wavs)
        {
            var b = File.ReadAllBytes(f);
            var s = b.AsSpan();
            Assert.True(s[..4].SequenceEqual("RIFF"u8) && s[8..12].SequenceEqual("WAVE"u8), f);
            Assert.Equal(1, BinaryPrimitives.ReadInt16LittleEndian(s[20..])); // PCM
            Assert.Equal(1, BinaryPrimitives.ReadInt16LittleEndian(s[22..]));
            Assert.Equal(22050, BinaryPrimitives.ReadInt32LittleEndian(s[24..]));
            Assert.Equal(16, BinaryPrimitives.ReadInt16LittleEndian(s[34..]));
            // The data size must cover everything after the 44-byte header, so no further chunk
            // may follow the samples. One second is 22050 samples or 44100 data bytes: the file is
            // 44144 bytes long and the RIFF size below is 44136.
            Assert.Equal(b.Length - 44, BinaryPrimitives.ReadInt32LittleEndian(s[40..]));
            Assert.Equal(b.Length - 8, BinaryPrimitives.ReadInt32LittleEndian(s[4..]));
        }
    }

    [Theory]
    [InlineData("Audio/Music/calm")]
    [InlineData("Audio/Music/chase")]
    [InlineData("Audio/Music/title")]
    [InlineData("Audio/Sfx/alarm")]
    public void Loops_join_without_a_jump(string clip)
    {
        var samples = ReadSamples(Path.Combine(Resources, clip + ".wav"));
        // Samples divided by the rate give seconds, so a clip must last between 0.9 and 24.5
        // seconds.
        Assert.InRange(samples.Length / 22050.0, 0.9, 24.5);
        // The step from the last sample back to the first must look like any other step of the clip, not a cut.
        var maxStep = 0;
        // Subtracting two shorts yields an int, so even a full-scale step of 65535 does not
        // overflow.
        for (var i = 1; i < samples.Length; i++) maxStep = Math.Max(maxStep, Math.Abs(samples[i] - samples[i - 1]));
        // A clip ending at 1200 and starting at 900 has a seam of 300, which passes only if some
        // neighbouring pair inside it differs by at least 300.
        Assert.True(Math.Abs(samples[0] - samples[^1]) <= maxStep, $"{clip}: loop seam {samples[0]} vs {samples[^1]}");
    }

    [Fact]
    public void Voice_babble_depends_only_on_text_and_speaker()
    {
        const string line = "Is the east gate still watched?";
        var a = VoiceSynth.Render(line, VoiceProfile.Vesper);
        // A second render of the same input must match sample for sample; the next two lines
        // change only the speaker, then only one word.
        Assert.Equal(a, VoiceSynth.Render(line, VoiceProfile.Vesper));
        Assert.NotEqual(a, VoiceSynth.Render(line, VoiceProfile.Tessil));
        Assert.NotEqual(a, VoiceSynth.Render("Is the west gate still watched?", VoiceProfile.Vesper));
        // At least one sample must pass about a quarter of 16-bit full scale, so near-silence
        // fails. The cast matters because Math.Abs on a short throws for -32768.
        Assert.Contains(a, s => Math.Abs((int)s) > 8000);
        // Longer text babbles longer; nothing to say is a short silence, not a failure.
        Assert.True(VoiceSynth.Render(line + " " + line, VoiceProfile.Vesper).Length > a.Length);
        Assert.All(VoiceSynth.Render("", VoiceProfile.Vesper), s => Assert.Equal(0, s));
    }

    /// <summary>
    /// The number is padded to at least two digits, so 1 becomes 01 while 100 stays whole, and a
    /// space in the name is kept. The expected paths are literals matching ZentVoiceClipManager's
    /// naming, so a change there has to be repeated here and in VoiceSynth.
    /// </summary>
    [Theory]
    [InlineData("intro", "ENG", 1, "Audio/ENG/intro ENG-01")]
    [InlineData("intro", "ENG", 10, "Audio/ENG/intro ENG-10")]
    [InlineData("intro", "ENG", 100, "Audio/ENG/intro ENG-100")]
    [InlineData("shop talk", "FRA", 2, "Audio/FRA/shop talk FRA-02")]
    public void Voice_clip_paths_follow_the_loader_naming(string name, string lang, int n, string expected)
    {
        Assert.Equal(expected, VoiceSynth.SequencePath(name, lang, n));
        Assert.Equal($"Audio/{lang}/{name} {lang}", VoiceSynth.ClipPath(name, lang));
    }

    /// <summary>
    /// Reads the size from the PNG header without decoding the image: 8 signature bytes, then the
    /// IHDR chunk's 4-byte length and 4-byte type, put width at offset 16 and height at 20, both
    /// big-endian. A file shorter than 24 bytes throws.
    /// </summary>
    private static (int W, int H) PngSize(string path)
    {
        var head = File.ReadAllBytes(path).AsSpan(0, 24);
        return (BinaryPrimitives.ReadInt32BigEndian(head[16..]), BinaryPrimitives.ReadInt32BigEndian(head[20..]));
    }

    /// <summary>
    /// Skips the 44-byte header and reads two little-endian bytes per mono sample, so a 50-byte
    /// file yields 3 samples, at offsets 44, 46 and 48.
    /// </summary>
    private static short[] ReadSamples(string path)
    {
        var b = File.ReadAllBytes(path);
        var s = new short[(b.Length - 44) / 2];
        for (var i = 0; i < s.Length; i++) s[i] = BinaryPrimitives.ReadInt16LittleEndian(b.AsSpan(44 + 2 * i));
        return s;
    }
}
