/*
 * Checks how PlayerPrefs loads, changes and saves its JSON file, including files that are broken,
 * oversized or hold no object. PlayerPrefs is static, so the constructor points it at a file in a
 * directory of the test's own before the test body runs. The tests write that file first and then
 * call a getter or setter, which works on what the file holds. Reload makes later reads come from
 * disk instead of memory.
 */
namespace Shardrun.Engine.Tests.Core;

public sealed class PlayerPrefsTests : IDisposable
{
    private readonly string _dir = Path.Combine(Path.GetTempPath(), "shardrun-prefs-" + Guid.NewGuid().ToString("N"));
    private string PrefsFile => Path.Combine(_dir, PlayerPrefs.FileName);

    public PlayerPrefsTests()
    {
        Debug.SetConsole(false);
        Directory.CreateDirectory(_dir);
        PlayerPrefs.FilePath = PrefsFile;
    }

    public void Dispose()
    {
        // The static store outlives this instance, so it is reloaded here rather than left holding
        // what the test set.
        PlayerPrefs.Reload();
        try { Directory.Delete(_dir, true); } catch (IOException) { }
    }

    [Fact]
    public void Closing_without_changes_leaves_an_unreadable_file_as_it_was_and_a_change_is_written()
    {
        File.WriteAllText(PrefsFile, "{ \"language\": \"Deutsch\", broken");
        Assert.False(PlayerPrefs.HasKey("language")); // unreadable: defaults this run
        PlayerPrefs.SaveIfChanged();
        // The failed read must not count as a change, or closing would replace the user's damaged
        // but perhaps repairable text with defaults.
        Assert.Equal("{ \"language\": \"Deutsch\", broken", File.ReadAllText(PrefsFile));

        PlayerPrefs.SetInt("display.vSyncCount", 0);
        Assert.True(PlayerPrefs.hasUnsavedChanges);
        PlayerPrefs.SaveIfChanged();
        Assert.False(PlayerPrefs.hasUnsavedChanges);
        PlayerPrefs.Reload();
        // The fallback is 1, so a result of 0 can only come from the saved value.
        Assert.Equal(0, PlayerPrefs.GetInt("display.vSyncCount", 1));

        // Deleting counts as a change; deleting what is not there does not.
        PlayerPrefs.DeleteKey("missing");
        Assert.False(PlayerPrefs.hasUnsavedChanges);
        PlayerPrefs.DeleteKey("display.vSyncCount");
        PlayerPrefs.SaveIfChanged();
        PlayerPrefs.Reload();
        Assert.False(PlayerPrefs.HasKey("display.vSyncCount"));
    }

    [Fact]
    public void A_preferences_file_far_too_large_is_not_read()
    {
        using (var f = File.Create(PrefsFile))
        {
            var head = System.Text.Encoding.UTF8.GetBytes("{\"language\":\"Deutsch\",\"pad\":\"");
            f.Write(head);
            // The padding alone is as long as the limit, so the text before it takes the file
            // over. The JSON is also never closed, which is why the test checks the message about
            // size and not just the missing key.
            f.Write(new byte[PlayerPrefs.MaxFileBytes]);
        }
        Assert.False(PlayerPrefs.HasKey("language"));
        Assert.Contains(Debug.Capture.Messages(), m => m.Contains("is larger than"));
    }

    [Fact]
    public void Every_kind_of_value_is_written_and_read_back_and_keys_of_other_builds_are_kept()
    {
        File.WriteAllText(PrefsFile, "{ \"future.setting\": [1, {\"x\": true}], \"ui.scale\": 1.5 }");
        PlayerPrefs.SetInt("display.vSyncCount", -3);
        PlayerPrefs.SetFloat("audio.volume", 0.25f);
        // Quotes, a backslash, a non-ASCII letter and a trailing space would each show a mistake
        // in escaping, encoding or trimming.
        PlayerPrefs.SetString("language", "Deutsch \"ü\" \\ ");
        PlayerPrefs.Save();
        PlayerPrefs.Reload();
        Assert.Equal(-3, PlayerPrefs.GetInt("display.vSyncCount"));
        Assert.Equal(0.25f, PlayerPrefs.GetFloat("audio.volume"));
        Assert.Equal(1.5f, PlayerPrefs.GetFloat("ui.scale"));
        Assert.Equal("Deutsch \"ü\" \\ ", PlayerPrefs.GetString("language"));
        // Line breaks and pairs of spaces are removed first, so the check does not depend on how
        // the writer indents the array.
        Assert.Contains("\"future.setting\": [", File.ReadAllText(PrefsFile).Replace("\r", "").Replace("\n", "").Replace("  ", ""));
    }

    [Theory]
    [InlineData("[1, 2]")]
    [InlineData("42")]
    [InlineData("")]
    public void A_file_that_holds_no_object_gives_the_defaults_with_a_warning(string text)
    {
        File.WriteAllText(PrefsFile, text);
        Assert.Equal(7, PlayerPrefs.GetInt("display.vSyncCount", 7));
        Assert.Contains(Debug.Capture.Messages(LogLevel.Warning), m => m.Contains("could not be read"));
    }
}
