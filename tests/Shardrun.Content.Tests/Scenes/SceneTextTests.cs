/*
 * Checks each registered scene against the language files on disk: the scene list supplies the
 * theory's cases, and each case loads one scene, collects the distinct key and entry pairs its
 * widgets ask for, and looks them up in every file.
 */
using UIText = Shardrun.Engine.Text;
using Shardrun.Engine.Json;
using Shardrun.Game.Text;
using Shardrun.Content.Tests.Support;

namespace Shardrun.Content.Tests.Scenes;

/// <summary>Every text a scene's screens translate in place exists, with the entry asked for, in every language.</summary>
public sealed class SceneTextTests() : HeadlessGameTest("texts")
{
    /// <summary>
    /// Static, so it runs without a test instance and must reset the engine itself; the second
    /// reset drops the registrations once the names are copied.
    /// </summary>
    public static TheoryData<string> Scenes()
    {
        Shardrun.Engine.Engine.Reset();
        SceneList.RegisterAll();
        var data = new TheoryData<string>();
        foreach (var scene in SceneManager.SceneList) data.Add(scene.name);
        Shardrun.Engine.Engine.Reset();
        return data;
    }

    private static Dictionary<string, JsonNode> Languages()
    {
        var dir = Path.Combine(Resources.Root, "Text");
        var files = Directory.GetFiles(dir, "Zent *.json");
        // With no files the lookup loop would run zero times and the test would pass without
        // checking anything.
        Assert.NotEmpty(files);
        return files.ToDictionary(f => Path.GetFileNameWithoutExtension(f), f => JsonNode.Parse(File.ReadAllText(f)) ?? throw new InvalidDataException(f));
    }

    [Theory]
    [MemberData(nameof(Scenes))]
    public void Every_translated_text_of_the_scene_is_in_every_language(string scene)
    {
        Assert.True(SceneManager.LoadScene(scene));
        // Before the first frame every translated widget still holds its key.
        var asked = GameObject.FindObjectsOfType<ZentTextLang>(includeInactive: true)
            .Select(l => (key: l.GetComponent<UIText>()!.text, entry: l.boxOverride))
            .Distinct()
            .ToList();

        // Gaps are gathered, not asserted singly, so one failure lists them all.
        var missing = new List<string>();
        foreach (var (language, root) in Languages())
            foreach (var (key, entry) in asked)
            {
                var bank = root[key];
                // Entries count from zero: a bank of 3 serves 0 to 2, and entry 3 is reported.
                if (!bank.IsArray) missing.Add($"{language} lacks \"{key}\"");
                else if (bank.Count <= entry) missing.Add($"{language} \"{key}\" has no entry {entry}");
            }
        Assert.True(missing.Count == 0, string.Join("\n", missing));
    }
}
