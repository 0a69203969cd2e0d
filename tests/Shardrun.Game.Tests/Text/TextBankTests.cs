/*
 * Checks language files all the way from raw text to the label on screen. ZentTextLoader parses a
 * file and serves its banks, ZentTextLang puts one entry of a bank into a text widget, and the
 * shipped files are compared with each other. Tests put made-up files into the shared Resources
 * through SetLanguage, and Dispose removes them. The language is the one set on ZentGameManager,
 * or English when there is no manager.
 */
using UIText = Shardrun.Engine.Text;
using Shardrun.Engine.Json;
using Shardrun.Game.Core;
using Shardrun.Game.Tests.Support;
using Shardrun.Game.Text;

namespace Shardrun.Game.Tests.Text;

public class TextBankTests : EngineTest
{
    private static void SetLanguage(string language, string content) =>
        Resources.Add("Text/Zent " + language, new TextAsset("Zent " + language, content));

    public override void Dispose()
    {
        // Covers the two languages that tests register through SetLanguage; a test that registers
        // another one has to add it here, or its file stays in Resources.
        foreach (var l in new[] { "English", "Klingon" }) Resources.Remove<TextAsset>("Text/Zent " + l);
        base.Dispose();
    }

    [Fact]
    public void A_bank_holds_the_strings_of_its_key_in_order()
    {
        // The format is looser than strict JSON: keys and words may stand without quotes, and a
        // comma may follow the last item. Escapes in quoted strings are still decoded, here a
        // quote, a line break and an accented letter.
        SetLanguage("English", "{\n  \"ui-cmn-saveDone\": [\"Saved \\\"now\\\"\\n\\u00e9\"],\n  banner: [one, two, three,],\n}");
        Assert.Equal(["Saved \"now\"\né"], ZentTextLoader.GetTextBank("ui-cmn-saveDone")!);
        Assert.Equal(["one", "two", "three"], ZentTextLoader.GetTextBank("banner")!);
        // An unknown key gives an empty bank, while null is kept for a file that is missing or
        // broken. Keys are case-sensitive, so the upper-case spelling finds nothing.
        Assert.Empty(ZentTextLoader.GetTextBank("no-such-key")!);
        Assert.Empty(ZentTextLoader.GetTextBank("UI-CMN-SAVEDONE")!);
    }

    [Fact]
    public void The_language_comes_from_the_manager_and_a_change_counts_at_once()
    {
        SetLanguage("English", "{\"hello\":[\"Hello\"]}");
        SetLanguage("Klingon", "{\"hello\":[\"nuqneH\"]}");
        Assert.Equal("Hello", ZentTextLoader.GetTextBank("hello")![0]);

        var gm = new GameObject("gm").AddComponent<ZentGameManager>();
        gm.autoLoadData = false;
        Shardrun.Engine.Engine.Commit();
        // Only the field changes and nothing asks for a reload, so the loader has to compare the
        // language on each call. GetTextBank and GetText are both checked, as a stale cache behind
        // either would still answer in English.
        gm.language = "Klingon";
        Assert.Equal("nuqneH", ZentTextLoader.GetTextBank("hello")![0]);
        Assert.Equal("nuqneH", ZentTextLoader.GetText("hello", 0));
        gm.language = "English";
        Assert.Equal("Hello", ZentTextLoader.GetTextBank("hello")![0]);
        Assert.Equal("Hello", ZentTextLoader.GetText("hello", 0));

        // A new file for the same language is read again, not served from the cache.
        SetLanguage("English", "{\"hello\":[\"Hi\"]}");
        Assert.Equal("Hi", ZentTextLoader.GetTextBank("hello")![0]);
        Assert.Equal("Hi", ZentTextLoader.GetText("hello", 0));
        // GetText answers an index past the end and an unknown key alike with an empty string, so
        // callers need no null check for these.
        Assert.Equal("", ZentTextLoader.GetText("hello", 1));
        Assert.Equal("", ZentTextLoader.GetText("no-such-key", 0));
    }

    [Fact]
    public void A_returned_bank_belongs_to_the_caller()
    {
        SetLanguage("English", "{\"hello\":[\"Hello\"]}");
        // Writing into the returned array must not reach the loader's cache, or one caller could
        // change the text for the rest of the game.
        ZentTextLoader.GetTextBank("hello")![0] = "changed";
        Assert.Equal("Hello", ZentTextLoader.GetTextBank("hello")![0]);
    }

    [Fact]
    public void Missing_or_broken_language_files_are_reported()
    {
        var gm = new GameObject("gm").AddComponent<ZentGameManager>();
        gm.autoLoadData = false;
        gm.language = "Nowhere";
        Shardrun.Engine.Engine.Commit();
        Assert.Null(ZentTextLoader.GetTextBank("hello"));
        Assert.True(Logged("Lang file not found at Text/Zent Nowhere"));

        gm.language = "Klingon";
        // The string is never closed, so the whole file fails to parse and even the key that was
        // readable yields null. Only the start of the message is compared, because the rest may
        // vary with the parser.
        SetLanguage("Klingon", "{\"hello\":[\"broken]}");
        Assert.Null(ZentTextLoader.GetTextBank("hello"));
        Assert.Contains(Debug.Capture.Entries, e => e.level == LogLevel.Error && e.message.StartsWith("Lang file at Text/Zent Klingon"));
    }

    [Fact]
    public void Parsing_a_language_ahead_says_nothing_and_leaves_the_first_ask_the_same()
    {
        var gm = new GameObject("gm").AddComponent<ZentGameManager>();
        gm.autoLoadData = false;
        gm.language = "Nowhere";
        Shardrun.Engine.Engine.Commit();
        // Preparing meets a missing file here and a broken one below, and must stay silent on
        // both, so that the report comes when text is really asked for.
        ZentTextLoader.PrepareLanguage();
        gm.language = "Klingon";
        SetLanguage("Klingon", "{\"hello\":[\"broken]}");
        ZentTextLoader.PrepareLanguage();
        Assert.Empty(Debug.Capture.Entries);
        // The first ask still finds the file broken, and says so.
        Assert.Null(ZentTextLoader.GetTextBank("hello"));
        Assert.Contains(Debug.Capture.Entries, e => e.level == LogLevel.Error && e.message.StartsWith("Lang file at Text/Zent Klingon"));

        SetLanguage("Klingon", "{\"hello\":[\"nuqneH\"]}");
        // A good file replaces the broken one under the same name; the earlier failure must not be
        // remembered.
        ZentTextLoader.PrepareLanguage();
        Assert.Equal("nuqneH", ZentTextLoader.GetText("hello", 0));
    }

    /// <summary>
    /// Makes a label whose text is at first the bank's key; ZentTextLang swaps it for the entry
    /// numbered boxOverride, counting from 0.
    /// </summary>
    private static UIText Widget(string key, int boxOverride, bool withLang = true)
    {
        var go = new GameObject("label");
        var text = go.AddComponent<UIText>();
        text.text = key;
        if (withLang) go.AddComponent<ZentTextLang>().boxOverride = boxOverride;
        return text;
    }

    [Fact]
    public void A_translated_text_shows_the_chosen_entry_and_keeps_its_key()
    {
        SetLanguage("English", "{\"menu\":[\"Start\",\"Options\",\"Quit\"]}");
        var text = Widget("menu", 2);
        Step();
        Assert.Equal("Quit", text.text);
        // The widget now shows "Quit", so the component must have kept "menu" to find the bank
        // again. The new entry appears at once, without another frame.
        text.GetComponent<ZentTextLang>()!.SetOverride(0);
        Assert.Equal("Start", text.text);
    }

    [Fact]
    public void Translation_without_a_text_widget_does_nothing()
    {
        SetLanguage("English", "{\"menu\":[\"Start\"]}");
        var go = new GameObject("bare");
        // There is no text widget on this object, so the component has nothing to translate and
        // must pass its first frame without logging.
        var lang = go.AddComponent<ZentTextLang>();
        Step();
        Assert.Null(lang.text);
        Assert.Empty(Debug.Capture.Entries);
    }

    // Keys the game's components and scenes look up; every language file must have them.
    private static readonly string[] RequiredKeys =
    [
        "ui-shardStreak", "ui-cmn-saveLoad", "ui-cmn-saveDone", "ui-results-review", "ui-results-totalShards",
        "ui-exp-level", "ui-exp-shards", "ui-options-fps", "ui-options-window",
    ];

    /// <summary>
    /// File names without their extension, one test run for each. A language added to the game
    /// needs an entry here to be checked for missing keys.
    /// </summary>
    public static TheoryData<string> ShippedLanguages() => new() { "Zent English", "Zent Deutsch" };

    /// <summary>
    /// Reads the file from the test's output folder with the engine's own parser, past Resources
    /// and the loader's cache.
    /// </summary>
    private static JsonNode Shipped(string file) =>
        JsonNode.Parse(File.ReadAllText(Path.Combine(AppContext.BaseDirectory, "Resources", "Text", file + ".json")))!;

    [Theory]
    [MemberData(nameof(ShippedLanguages))]
    public void Shipped_languages_hold_every_key_with_the_entries_the_game_reads(string file)
    {
        var lang = Shipped(file);
        foreach (var key in RequiredKeys) Assert.True(lang.HasKey(key), $"{file} lacks {key}");
        // These are minimum counts: four entries, for example, mean that indexes 0 to 3 can be
        // read.
        Assert.True(lang["ui-shardStreak"].Count >= 4);
        Assert.True(lang["ui-options-fps"].Count >= 2);
        Assert.True(lang["ui-options-window"].Count >= 5);
        // The first entry is a format text that must hold all seven placeholders, {0} to {6}; a
        // translation that drops one would silently lose that value.
        for (int i = 0; i <= 6; i++) Assert.Contains("{" + i + "}", lang["ui-results-review"][0].Value);
    }

    [Fact]
    public void Shipped_languages_are_in_step()
    {
        var english = Shipped("Zent English");
        var german = Shipped("Zent Deutsch");
        var englishKeys = Keys("Zent English");
        // Both sets are sorted the same way, so the order of keys in the files does not matter,
        // only which keys exist.
        Assert.Equal(englishKeys, Keys("Zent Deutsch"));
        // Entries are picked by index, so a bank that is shorter in one language would come up
        // empty there.
        foreach (var key in englishKeys)
            Assert.True(english[key].Count == german[key].Count, $"{key} has {english[key].Count} entries in English, {german[key].Count} in German");
    }

    /// <summary>
    /// JsonDocument is strict by default, so the shipped files must be valid JSON without the
    /// looser forms that the game's parser accepts.
    /// </summary>
    private static SortedSet<string> Keys(string file)
    {
        // Member names straight from the file, independent of the node model's enumeration.
        using var doc = System.Text.Json.JsonDocument.Parse(File.ReadAllText(Path.Combine(AppContext.BaseDirectory, "Resources", "Text", file + ".json")));
        return new SortedSet<string>(doc.RootElement.EnumerateObject().Select(p => p.Name), StringComparer.Ordinal);
    }

    [Fact]
    public void Switching_to_the_shipped_second_language_works_end_to_end()
    {
        // Points Resources at the shipped files on disk, so this test goes through the loader
        // without any text registered by SetLanguage.
        Resources.Root = Path.Combine(AppContext.BaseDirectory, "Resources");
        var gm = new GameObject("gm").AddComponent<ZentGameManager>();
        gm.autoLoadData = false;
        Shardrun.Engine.Engine.Commit();
        Assert.Equal("Progress saved.", ZentTextLoader.GetTextBank("ui-cmn-saveDone")![0]);
        gm.language = "Deutsch";
        Assert.Equal("Fortschritt gespeichert.", ZentTextLoader.GetTextBank("ui-cmn-saveDone")![0]);
    }
}
