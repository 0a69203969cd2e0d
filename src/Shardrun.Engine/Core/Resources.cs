using System.Collections.Concurrent;

namespace Shardrun.Engine;

/// <summary>A text file from the resources folder.</summary>
public sealed class TextAsset : EngineObject
{
    public TextAsset() { }

    public TextAsset(string name, string text)
    {
        this.name = name;
        this.text = text;
    }

    public string text { get; set; } = "";
    public byte[] bytes => System.Text.Encoding.UTF8.GetBytes(text);
}

/// <summary>
/// Lookup of assets by path without extension below the resources folder ("Text/Zent English").
/// Loaded assets are cached; loaders per asset type decide which file extensions they read.
/// </summary>
public static class Resources
{
    private sealed record Loader(Type type, string[] extensions, Func<string, string, EngineObject?> load);

    private static readonly List<Loader> _loaders = new();
    private static readonly ConcurrentDictionary<(string, Type), EngineObject?> _cache = new();
    private static readonly ConcurrentDictionary<(string, Type), EngineObject> _registered = new();
    private static string? _root;

    static Resources()
    {
        RegisterLoader([".txt", ".json", ".bytes", ".stage", ".csv"], static (file, path) =>
            new TextAsset(Path.GetFileNameWithoutExtension(file), File.ReadAllText(file)));
    }

    /// <summary>The resources folder on disk; defaults to "Resources" beside the executable.</summary>
    public static string Root
    {
        get => _root ?? Path.Combine(AppContext.BaseDirectory, "Resources");
        set { _root = value; _cache.Clear(); }
    }

    /// <summary>Adds a loader for an asset type; later registrations take precedence.</summary>
    public static void RegisterLoader<T>(string[] extensions, Func<string, string, T?> load) where T : EngineObject
    {
        lock (_loaders) _loaders.Insert(0, new Loader(typeof(T), extensions, (f, p) => load(f, p)));
    }

    /// <summary>Makes an in-memory asset available under a path (tests, generated content).</summary>
    public static void Add<T>(string path, T asset) where T : EngineObject
    {
        _registered[(Normalize(path), typeof(T))] = asset;
        _cache.TryRemove((Normalize(path), typeof(T)), out _);
    }

    public static void Remove<T>(string path) where T : EngineObject
    {
        _registered.TryRemove((Normalize(path), typeof(T)), out _);
        _cache.TryRemove((Normalize(path), typeof(T)), out _);
    }

    public static void ClearCache() => _cache.Clear();

    /// <summary>Loads an asset; null when there is none (callers log what they expected).</summary>
    public static T? Load<T>(string path) where T : EngineObject => (T?)Load(path, typeof(T));

    public static EngineObject? Load(string path, Type type)
    {
        var key = (Normalize(path), type);
        if (_registered.TryGetValue(key, out var reg)) return reg;
        // Enumerating allocates, and the game asks for some assets every frame; usually nothing is registered.
        if (!_registered.IsEmpty)
            foreach (var kv in _registered)
                if (kv.Key.Item1 == key.Item1 && type.IsAssignableFrom(kv.Key.Item2)) return kv.Value;
        if (_cache.TryGetValue(key, out var cached)) return cached;
        var loaded = LoadFromDisk(key.Item1, type);
        _cache[key] = loaded;
        return loaded;
    }

    /// <summary>Whether a file exists for the path with any extension the type's loaders read.</summary>
    public static bool Exists<T>(string path) where T : EngineObject => Load<T>(path) is not null;

    /// <summary>Loads a set of assets ahead of time; safe to call from a worker thread.</summary>
    public static void Preload<T>(IEnumerable<string> paths) where T : EngineObject
    {
        foreach (var p in paths) Load<T>(p);
    }

    private static EngineObject? LoadFromDisk(string path, Type type)
    {
        // Names can come from content files; keep every lookup inside the resources folder.
        if (Path.IsPathRooted(path) || path.Split('/').Any(static s => s == ".."))
        {
            Debug.LogError($"Resource path \"{path}\" leaves the resources folder and was not loaded.");
            return null;
        }
        Loader[] loaders;
        lock (_loaders) loaders = _loaders.ToArray();
        foreach (var loader in loaders)
        {
            if (!type.IsAssignableFrom(loader.type)) continue;
            foreach (var ext in loader.extensions)
            {
                var file = Path.Combine(Root, path + ext);
                if (!File.Exists(file)) continue;
                try
                {
                    var asset = loader.load(file, path);
                    if (asset is not null)
                    {
                        if (string.IsNullOrEmpty(asset.name)) asset.name = Path.GetFileName(path);
                        return asset;
                    }
                }
                catch (Exception e) when (e is IOException or InvalidDataException or FormatException or UnauthorizedAccessException or ArgumentException or InvalidOperationException)
                {
                    Debug.LogError($"Could not read resource \"{path}\" ({file}): {e.Message}");
                }
            }
        }
        return null;
    }

    private static string Normalize(string path) => path.Replace('\\', '/').Trim('/');
}
