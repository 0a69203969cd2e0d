using Shardrun.Engine.Json;
using Shardrun.Game.Core;

namespace Shardrun.Game.Text;

/// <summary>Looks up text banks, the ordered strings stored under a key in the current language file.</summary>
public class ZentTextLoader
{
    private sealed record Parsed(TextAsset asset, string text, JsonNode? root, Dictionary<string, string[]> banks);

    // The HUD asks every frame, so each language file is parsed once and kept until its asset or text changes.
    private sealed class WorldCache
    {
        public readonly Dictionary<string, Parsed> parsed = new(StringComparer.Ordinal);
        public string? pathLanguage;
        public string path = "";
    }

    private static readonly WorldLocal<WorldCache> _world = new(static () => new());

    /// <summary>The current language: the game manager's, or English when there is none.</summary>
    public static string CurrentLanguage => ZentGameManager.Kept is { } gm ? gm.language : "English";

    /// <summary>The bank under <paramref name="boxTarget"/>; empty for a key the file lacks, null without a language file.</summary>
    public static string[]? GetTextBank(string boxTarget)
    {
        var bank = SharedBank(boxTarget);
        return bank is null ? null : bank.Length == 0 ? [] : (string[])bank.Clone();
    }

    /// <summary>
    /// Entry <paramref name="index"/> of the bank under <paramref name="boxTarget"/>, or the empty text; unlike
    /// <see cref="GetTextBank"/> it copies nothing, for texts the HUD refreshes every frame.
    /// </summary>
    public static string GetText(string boxTarget, int index) => Common.ZentFormat.Entry(SharedBank(boxTarget), index);

    /// <summary>
    /// Parses the current language file now if it is not parsed yet, for a scene's load to do before its first frame
    /// asks. Quiet: a missing or broken file is left for that first ask to report, as it would have.
    /// </summary>
    public static void PrepareLanguage()
    {
        var path = CurrentPath();
        if (Resources.Load<TextAsset>(path) is { } asset) Parse(path, asset, quiet: true);
    }

    private static string CurrentPath()
    {
        var language = CurrentLanguage;
        var world = _world.Value;
        if (language != world.pathLanguage)
        {
            world.path = "Text/Zent " + language;
            world.pathLanguage = language;
        }
        return world.path;
    }

    // The cached bank itself: callers must not change it.
    private static string[]? SharedBank(string boxTarget)
    {
        var path = CurrentPath();
        var asset = Resources.Load<TextAsset>(path);
        if (asset is null)
        {
            Debug.LogError("Lang file not found at " + path);
            return null;
        }
        var parsed = Parse(path, asset);
        if (parsed is null) return null;
        if (!parsed.banks.TryGetValue(boxTarget, out var bank))
        {
            bank = ReadBank(parsed.root, boxTarget);
            parsed.banks[boxTarget] = bank;
        }
        return bank;
    }

    private static Parsed? Parse(string path, TextAsset asset, bool quiet = false)
    {
        var cache = _world.Value.parsed;
        var text = asset.text;
        if (cache.TryGetValue(path, out var cached) && ReferenceEquals(cached.asset, asset) && ReferenceEquals(cached.text, text))
            return cached;
        JsonNode? root;
        try { root = JsonNode.Parse(text); }
        catch (FormatException e)
        {
            if (quiet) return null;
            Debug.LogError($"Lang file at {path} could not be read: {e.Message}");
            cache.Remove(path);
            return null;
        }
        var parsed = new Parsed(asset, text, root, new Dictionary<string, string[]>(StringComparer.Ordinal));
        cache[path] = parsed;
        return parsed;
    }

    private static string[] ReadBank(JsonNode? root, string key)
    {
        if (root is null || !root.IsObject || !root.HasKey(key)) return [];
        var entry = root[key];
        if (!entry.IsArray) return [];
        var bank = new string[entry.Count];
        for (int i = 0; i < bank.Length; i++) bank[i] = entry[i].Value;
        return bank;
    }
}
