using System.Buffers;
using System.Globalization;
using System.Text;
using System.Text.Encodings.Web;
using System.Text.Json;
using BenchmarkDotNet.Attributes;
using BenchmarkDotNet.Configs;
using Shardrun.Engine.Json;

namespace Shardrun.Bench;

/// <summary>
/// The game's lenient JSON reader and compact writer against System.Text.Json's <see cref="JsonDocument"/>
/// on the same strict JSON texts: a language-file-like document (names → arrays of texts, some non-ASCII,
/// indented like a hand-edited file) and a save-document-like one (arrays of whole numbers, record objects
/// with fractional times, compact as the game writes it). Both are about 30 KB and generated from a fixed
/// seed. The JsonDocument rows are the baselines, so the Ratio column is ours (and System.Text.Json's JsonNode)
/// ÷ JsonDocument.
/// Run: dotnet run -c Release --project bench/Shardrun.Bench -- --filter '*Json*'
/// </summary>
[MemoryDiagnoser]
[ShortRunJob]
[GroupBenchmarksBy(BenchmarkLogicalGroupRule.ByCategory)]
[CategoriesColumn]
public class JsonBenchmarks
{
    private string _language = "";
    private string _save = "";
    private JsonNode _languageTree = null!;
    private JsonNode _saveTree = null!;
    private JsonDocument _languageDocument = null!;
    private JsonDocument _saveDocument = null!;
    private readonly ArrayBufferWriter<byte> _utf8 = new(64 * 1024);
    private Utf8JsonWriter _writer = null!;

    [GlobalSetup]
    public void Setup()
    {
        _language = JsonBenchmarkInputs.LanguageFile();
        _save = JsonBenchmarkInputs.SaveDocument();
        _languageTree = JsonNode.Parse(_language)!;
        _saveTree = JsonNode.Parse(_save)!;
        _languageDocument = JsonDocument.Parse(_language);
        _saveDocument = JsonDocument.Parse(_save);
        // Non-ASCII is written as it is by both writers.
        _writer = new Utf8JsonWriter(_utf8, new JsonWriterOptions { Encoder = JavaScriptEncoder.UnsafeRelaxedJsonEscaping });
    }

    [GlobalCleanup]
    public void Cleanup()
    {
        _languageDocument.Dispose();
        _saveDocument.Dispose();
        _writer.Dispose();
    }

    // The parse rows do equal work: each parses the whole text and then reads every name and every value out of
    // what it made (a string as a string, a number as a double), the way the game reads a language file or a save.
    // JsonDocument keeps the text and decodes on reading; System.Text.Json's JsonNode and ours build a tree.

    [BenchmarkCategory("Parse language file"), Benchmark(Baseline = true)]
    public double ParseLanguage_JsonDocument() => ParseAndRead_JsonDocument(_language);

    [BenchmarkCategory("Parse language file"), Benchmark]
    public double ParseLanguage_JsonNode() => ReadAll(System.Text.Json.Nodes.JsonNode.Parse(_language));

    [BenchmarkCategory("Parse language file"), Benchmark]
    public double ParseLanguage_Lenient() => ReadAll(JsonNode.Parse(_language));

    [BenchmarkCategory("Parse save document"), Benchmark(Baseline = true)]
    public double ParseSave_JsonDocument() => ParseAndRead_JsonDocument(_save);

    [BenchmarkCategory("Parse save document"), Benchmark]
    public double ParseSave_JsonNode() => ReadAll(System.Text.Json.Nodes.JsonNode.Parse(_save));

    [BenchmarkCategory("Parse save document"), Benchmark]
    public double ParseSave_Lenient() => ReadAll(JsonNode.Parse(_save));

    private static double ParseAndRead_JsonDocument(string text)
    {
        using var document = JsonDocument.Parse(text);
        return ReadAll(document.RootElement);
    }

    private static double ReadAll(JsonElement e)
    {
        switch (e.ValueKind)
        {
            case JsonValueKind.Object:
                double o = 0;
                foreach (var p in e.EnumerateObject()) o += p.Name.Length + ReadAll(p.Value);
                return o;
            case JsonValueKind.Array:
                double a = 0;
                foreach (var item in e.EnumerateArray()) a += ReadAll(item);
                return a;
            case JsonValueKind.String: return e.GetString()!.Length;
            case JsonValueKind.Number: return e.GetDouble();
            case JsonValueKind.True: return 1;
            default: return 0;
        }
    }

    private static double ReadAll(System.Text.Json.Nodes.JsonNode? n)
    {
        switch (n)
        {
            case System.Text.Json.Nodes.JsonObject obj:
                double o = 0;
                foreach (var (name, value) in obj) o += name.Length + ReadAll(value);
                return o;
            case System.Text.Json.Nodes.JsonArray arr:
                double a = 0;
                foreach (var item in arr) a += ReadAll(item);
                return a;
            case System.Text.Json.Nodes.JsonValue v:
                return v.GetValueKind() switch
                {
                    JsonValueKind.String => v.GetValue<string>().Length,
                    JsonValueKind.Number => v.GetValue<double>(),
                    JsonValueKind.True => 1,
                    _ => 0,
                };
            default: return 0;
        }
    }

    private static double ReadAll(JsonNode? n)
    {
        switch (n?.Type)
        {
            case JsonNodeType.Object:
                double o = 0;
                foreach (var (name, value) in (JsonObject)n) o += name.Length + ReadAll(value);
                return o;
            case JsonNodeType.Array:
                double a = 0;
                foreach (var item in (JsonArray)n) a += ReadAll(item);
                return a;
            case JsonNodeType.String: return n.Value.Length;
            case JsonNodeType.Number: return n.AsDouble;
            case JsonNodeType.Bool: return n.AsBool ? 1 : 0;
            default: return 0;
        }
    }

    [BenchmarkCategory("Write language file"), Benchmark(Baseline = true)]
    public string WriteLanguage_JsonDocument() => WriteWithSystemTextJson(_languageDocument);

    [BenchmarkCategory("Write language file"), Benchmark]
    public string WriteLanguage_Lenient() => _languageTree.ToString();

    [BenchmarkCategory("Write save document"), Benchmark(Baseline = true)]
    public string WriteSave_JsonDocument() => WriteWithSystemTextJson(_saveDocument);

    [BenchmarkCategory("Write save document"), Benchmark]
    public string WriteSave_Lenient() => _saveTree.ToString();

    /// <summary>Compact text as a string, like ours: write UTF-8 into a reused buffer, then decode.</summary>
    private string WriteWithSystemTextJson(JsonDocument document)
    {
        _utf8.ResetWrittenCount();
        _writer.Reset(_utf8);
        document.WriteTo(_writer);
        _writer.Flush();
        return Encoding.UTF8.GetString(_utf8.WrittenSpan);
    }
}

/// <summary>Deterministic benchmark inputs, strict JSON.</summary>
public static class JsonBenchmarkInputs
{
    private static readonly string[] Words =
    [
        "shard", "warden", "stage", "secret", "file", "streak", "bonus", "checkpoint", "lives", "run", "time",
        "the", "a", "you", "found", "lost", "keep", "moving", "shadow", "door", "alarm", "quiet", "fast",
        "Zoë", "naïve", "café", "Straße", "Größe", "東京", "影", "ключ", "ночь", "¡Corre!", "señal", "🎮",
    ];

    /// <summary>About 30 KB: an object of text bank names, each an array of one to six texts.</summary>
    public static string LanguageFile()
    {
        var rng = new System.Random(1234);
        var sb = new StringBuilder("{\n");
        int bank = 0;
        while (sb.Length < 30_000)
        {
            if (bank > 0)
                sb.Append(",\n");
            sb.Append("  \"ui-").Append(Words[rng.Next(11)]).Append('-').Append(bank++).Append("\": [");
            int entries = rng.Next(1, 7);
            for (int e = 0; e < entries; e++)
            {
                if (e > 0)
                    sb.Append(", ");
                sb.Append('"');
                int words = rng.Next(2, 12);
                for (int w = 0; w < words; w++)
                {
                    if (w > 0)
                        sb.Append(' ');
                    sb.Append(Words[rng.Next(Words.Length)]);
                }
                if (rng.Next(8) == 0)
                    sb.Append(" <color=magenta>{0}</color>");
                if (rng.Next(10) == 0)
                    sb.Append("\\n\\\"quoted\\\"");
                sb.Append('"');
            }
            sb.Append(']');
        }
        sb.Append("\n}\n");
        return sb.ToString();
    }

    /// <summary>About 30 KB: the save document's arrays of whole numbers and many record objects with fractional times.</summary>
    public static string SaveDocument()
    {
        var rng = new System.Random(5678);
        var sb = new StringBuilder("{");
        sb.Append("\"totalShards\":").Append(rng.Next(100_000));
        AppendNumbers(sb, rng, "clearedLevels", 10, 2);
        AppendNumbers(sb, rng, "enotes", 10, 2);
        AppendNumbers(sb, rng, "secretFiles", 32, 2);
        AppendNumbers(sb, rng, "powerUpgrades", 10, 4);
        AppendNumbers(sb, rng, "powerUsedCount", 10, 500);
        int list = 0;
        while (sb.Length < 30_000)
        {
            sb.Append(",\"stageRecords").Append(list == 0 ? "" : list.ToString(CultureInfo.InvariantCulture)).Append("\":[");
            for (int r = 0; r < 40; r++)
            {
                if (r > 0)
                    sb.Append(',');
                float time = rng.Next(20_000, 360_000) / 100f;
                sb.Append("{\"set\":1,\"time\":").Append(time.ToString("R", CultureInfo.InvariantCulture))
                  .Append(",\"shards\":").Append(rng.Next(400))
                  .Append(",\"bonus\":").Append(rng.Next(6))
                  .Append(",\"secrets\":").Append(rng.Next(4))
                  .Append(",\"deaths\":").Append(rng.Next(10))
                  .Append(",\"streak\":").Append(rng.Next(300))
                  .Append(",\"rank\":").Append(rng.Next(120)).Append('}');
            }
            sb.Append(']');
            AppendNumbers(sb, rng, "history" + list++, 200, 10_000);
        }
        sb.Append('}');
        return sb.ToString();
    }

    private static void AppendNumbers(StringBuilder sb, System.Random rng, string name, int count, int max)
    {
        sb.Append(",\"").Append(name).Append("\":[");
        for (int i = 0; i < count; i++)
        {
            if (i > 0)
                sb.Append(',');
            sb.Append(rng.Next(max));
        }
        sb.Append(']');
    }
}
