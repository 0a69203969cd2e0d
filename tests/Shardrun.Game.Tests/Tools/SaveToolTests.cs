/*
 * Drives the save tool's encode, decode and check commands and compares their exit codes, output
 * and files with what the game itself reads and writes. Commands go through Run, which calls the
 * tool inside the test process with in-memory streams. They work on one save path in the test's
 * data folder, the same path the game manager uses, so a file written by one side can be read by
 * the other.
 */
using Shardrun.Game.Core;
using Shardrun.Engine.Json;
using Shardrun.Game.Tests.Support;
using Shardrun.SaveTool;

namespace Shardrun.Game.Tests.Tools;

public class SaveToolTests : EngineTest
{
    /// <summary>
    /// Output and errors are captured separately, so a test can require a message on one stream and
    /// silence on the other.
    /// </summary>
    private (int code, string stdout, string stderr) Run(string stdin, params string[] args)
    {
        var o = new StringWriter();
        var e = new StringWriter();
        int code = Program.Run(args, new StringReader(stdin), o, e);
        return (code, o.ToString(), e.ToString());
    }

    private string FilePath => Path.Combine(dataDir, "KVR-Data.bin");

    private static string DefaultSaveText =>
        File.ReadAllText(Path.Combine(AppContext.BaseDirectory, "Resources", "Text", "DefaultSave.json"));

    [Fact]
    public void Encode_accepts_the_game_leniencies_and_writes_compact_text()
    {
        // The input has unquoted keys, line breaks and trailing commas. The stored text must have
        // quoted keys and none of the rest, while the non-ASCII name survives unchanged.
        var (code, _, err) = Run("{\n  name: \"Zoë ★\",\n  totalShards: 12,\n  list: [1, 2, 3,],\n}\n", "encode", FilePath);
        Assert.Equal(0, code);
        Assert.Equal("", err);
        Assert.Equal("{\"name\":\"Zoë ★\",\"totalShards\":12,\"list\":[1,2,3]}", SaveCodec.Decode(File.ReadAllText(FilePath)));
        // No temporary file may remain beside the save after a successful encode.
        Assert.False(File.Exists(FilePath + ".tmp"));

        var (decodeCode, text, _) = Run("", "decode", FilePath);
        Assert.Equal(0, decodeCode);
        Assert.Equal("{\"name\":\"Zoë ★\",\"totalShards\":12,\"list\":[1,2,3]}", text.TrimEnd());
    }

    [Fact]
    public void The_game_reads_what_the_tool_writes()
    {
        Assert.Equal(0, Run(DefaultSaveText, "encode", FilePath).code);
        // The file has to be in place before the component is added and committed, because
        // gameData is compared with it straight afterwards.
        var gm = new GameObject("gm").AddComponent<Shardrun.Game.Core.ZentGameManager>();
        Shardrun.Engine.Engine.Commit();
        // Parsing and reprinting the default text removes layout differences, so only the content
        // is compared.
        Assert.Equal(JsonNode.Parse(DefaultSaveText)!.ToString(), gm.gameData);

        // A session's change goes back through the game's own save and reads back in the tool.
        var d = JsonNode.Parse(gm.gameData)!;
        d["totalShards"] = 250;
        d["stageRecords"][0]["time"] = 61.37f;
        gm.gameData = d.ToString();
        gm.saveGameData();
        var (code, text, _) = Run("", "decode", FilePath);
        Assert.Equal(0, code);
        Assert.Equal(gm.gameData, text.TrimEnd());
        Assert.Equal(0, Run("", "check", FilePath).code);
    }

    [Fact]
    public void Check_passes_a_complete_document_and_names_what_is_missing()
    {
        File.WriteAllText(FilePath, SaveCodec.Encode(DefaultSaveText));
        var ok = Run("", "check", FilePath);
        Assert.Equal(0, ok.code);
        Assert.Contains("ok", ok.stdout);

        // This document breaks two rules at once: a list of 3 where 10 are needed, and no
        // stageRecords. Both must be reported in one run, while the valid totalShards must not be
        // mentioned.
        File.WriteAllText(FilePath, SaveCodec.Encode("{\"totalShards\":4,\"clearedLevels\":[0,0,0]}"));
        var bad = Run("", "check", FilePath);
        Assert.Equal(1, bad.code);
        Assert.Contains("\"clearedLevels\" has 3 entries, needs 10", bad.stdout);
        Assert.Contains("\"stageRecords\" is missing", bad.stdout);
        Assert.DoesNotContain("totalShards", bad.stdout);
    }

    /// <summary>
    /// A null content means no file, whereas "" creates an empty one, which has its own message.
    /// The encode rows use null so that the theory can also demand that no file appears. An
    /// unclosed object is "cut off" to check but "not a save document" to encode.
    /// </summary>
    public static TheoryData<string, string?, string, string> BadInputs() => new()
    {
        // command, file content (null: no file), stdin, expected message part
        { "decode", null, "", "does not exist" },
        { "check", null, "", "does not exist" },
        { "decode", "not base64 at all!", "", "not Base64" },
        { "check", "%%%%", "", "not Base64" },
        { "check", "fQ==", "", "not a JSON document" }, // "}" alone
        { "check", "", "", "holds no JSON document" },
        { "encode", null, "{\"a\":\"unterminated}", "not a JSON document" },
        { "encode", null, "just words", "holds no JSON document" },
        { "encode", null, "]", "not a JSON document" },
        { "check", Shardrun.Engine.Json.SaveCodec.Encode("[1,2]"), "", "the game cannot read" },
        { "check", Shardrun.Engine.Json.SaveCodec.Encode("{\"totalShards\":3"), "", "cut off" },
        { "encode", null, "[1,2]", "not a save document" },
        { "encode", null, "{totalShards:3", "not a save document" },
    };

    [Theory]
    [MemberData(nameof(BadInputs))]
    public void Bad_input_gets_a_clear_message_and_a_failing_exit(string command, string? content, string stdin, string message)
    {
        if (content is not null) File.WriteAllText(FilePath, content);
        var (code, _, err) = Run(stdin, command, FilePath);
        Assert.NotEqual(0, code);
        Assert.Contains(message, err);
        // Stack trace lines in .NET begin with this text, so its absence shows that the failure
        // was reported as a message and not as a raw exception.
        Assert.DoesNotContain("   at ", err);
        if (command == "encode") Assert.False(File.Exists(FilePath));
    }

    [Fact]
    public void Encode_refuses_a_folder_a_running_game_holds()
    {
        // The lock is held until the method ends, so the tool meets a folder already taken, as it
        // would beside a running game.
        using var game = DataFolderLock.TryAcquire(dataDir, out _, out _);
        Assert.NotNull(game);
        var (code, _, err) = Run("{}", "encode", FilePath);
        Assert.Equal(1, code);
        Assert.Contains("another Shardrun is already running", err);
        Assert.False(File.Exists(FilePath));
    }

    [Fact]
    public void Usage_errors_exit_with_two()
    {
        // Code 2 marks a wrong command line, here an unknown command or no arguments. A
        // well-formed command that fails, such as one with a missing target folder, gives 1.
        Assert.Equal(2, Run("", "frobnicate", FilePath).code);
        Assert.Equal(2, Run("").code);
        Assert.Equal(1, Run("{}", "encode", Path.Combine(dataDir, "no", "such", "dir", "f.bin")).code);
    }
}
