using Stopwatch = System.Diagnostics.Stopwatch;
using Shardrun.Engine.Json;
using Shardrun.Game.Core;

namespace Shardrun.Game.Tests.Core;

/// <summary>
/// Damaged save files through the whole load path, from a fixed seed for a fixed time: whatever the file holds, the
/// game ends up on a readable document, an unreadable file is kept byte for byte, and the next save is readable.
/// </summary>
public class SaveLoadFuzzTests(Xunit.Abstractions.ITestOutputHelper output) : GameManagerFixture
{
    private static readonly TimeSpan Budget = TimeSpan.FromSeconds(2);
    private const int Seed = 1515;

    [Fact]
    public void Any_damaged_save_file_loads_to_a_readable_document_and_is_never_lost()
    {
        var good = SaveDocument.NewDocument().Replace("\"totalShards\":0", "\"totalShards\":321").Replace("\"set\":0", "\"set\":1");
        var goodFile = SaveCodec.Encode(good);
        var rng = new System.Random(Seed);
        var clock = Stopwatch.StartNew();
        int runs = 0, onDisk = 0;
        ZentGameManager? previous = null;
        while (clock.Elapsed < Budget || onDisk < 40)
        {
            string content = Mutate(rng, good, goodFile);
            string where = $"seed {Seed}, run {runs}: {content[..Math.Min(60, content.Length)]}";
            runs++;

            // Deciding is cheap and runs every time; whatever is readable is one whole object.
            var bytes = System.Text.Encoding.UTF8.GetBytes(content);
            if (SaveFile.TryDecode(bytes, out var decoded, out _))
                Assert.True(SaveDocument.Parse(decoded, out _) is { IsObject: true }, where);
            // The disk path (copies, flushes, renames) is slow: one case in 32 takes it.
            if (runs % 32 != 0) continue;
            onDisk++;
            foreach (var f in Directory.GetFiles(dataDir)) File.Delete(f);
            File.WriteAllText(SavePath, content);
            // A fresh start of the game: the last manager gone, a new first one.
            if (previous is not null) GameObject.DestroyImmediate(previous.gameObject);
            ZentGameManager.singleton = null;
            Debug.Capture.Clear();

            var gm = previous = CreateManager(DefaultDocument);
            Assert.True(SaveDocument.IsReadable(gm.gameData), where);
            bool readable = gm.saveInfo!.text == "Loaded!";
            if (!readable)
            {
                var copy = Assert.Single(Directory.GetFiles(dataDir, SaveFile.FileName + SaveFile.UnreadableTag + "*"));
                Assert.Equal(content, File.ReadAllText(copy));
            }

            // What a session then does with it: a new game, a stored value, a save.
            gm.resetProgress();
            gm.saveGameData();
            Assert.Equal("Saved!", gm.saveInfo.text);
            Assert.NotNull(SaveDocument.Parse(SaveCodec.Decode(File.ReadAllText(SavePath)), out _));
        }
        output.WriteLine($"{runs} damaged save files decided, {onDisk} of them loaded and saved over, in {clock.Elapsed.TotalSeconds:0.0} s (seed {Seed})");
    }

    private static string Mutate(System.Random rng, string document, string file)
    {
        switch (rng.Next(6))
        {
            case 0: // cut short, as a full disk or a crash would
                return file[..rng.Next(file.Length)];
            case 1: // characters of the file changed
            {
                var c = file.ToCharArray();
                for (int i = rng.Next(1, 6); i > 0; i--) c[rng.Next(c.Length)] = Base64[rng.Next(Base64.Length)];
                return new string(c);
            }
            case 2: // random bytes
            {
                var bytes = new byte[rng.Next(0, 200)];
                rng.NextBytes(bytes);
                return Convert.ToBase64String(bytes);
            }
            case 3: // the document cut or edited, then stored properly
            {
                var d = document.ToCharArray().ToList();
                for (int i = rng.Next(1, 4); i > 0 && d.Count > 0; i--)
                {
                    int at = rng.Next(d.Count);
                    if (rng.Next(2) == 0) d.RemoveAt(at);
                    else d.Insert(at, "{}[],:\"\\x9-"[rng.Next(11)]);
                }
                var text = new string(d.ToArray());
                return SaveCodec.Encode(rng.Next(3) == 0 ? text[..rng.Next(text.Length + 1)] : text);
            }
            case 4: // other JSON where the document goes
                return SaveCodec.Encode(Others[rng.Next(Others.Length)]);
            default: // not Base64 at all
                return new string(Enumerable.Range(0, rng.Next(1, 80)).Select(_ => (char)rng.Next(32, 127)).ToArray());
        }
    }

    private const string Base64 = "ABCDEFGHIJKLMNOPQRSTUVWXYZabcdefghijklmnopqrstuvwxyz0123456789+/=";

    private static readonly string[] Others =
    [
        "[]", "[{}]", "0", "-1e309", "true", "null", "\"{}\"", "", " ", "{", "}", "{{}", "{\"a\":[}",
        "{\"clearedLevels\":7,\"stageRecords\":{}}", "{\"stageRecords\":[[],[1],\"x\"]}", "{\"totalShards\":\"many\"}",
    ];
}
