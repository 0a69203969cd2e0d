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

    /// <summary>A world's view of the resources: its folder and the assets put in by hand.</summary>
    internal sealed class State
    {
        public string? root;
        public readonly ConcurrentDictionary<(string, Type), EngineObject> registered = new();
        // Set with the first asset put in by hand. The dictionary's own emptiness check takes every one of its locks,
        // and worker threads loading at start-up contended for them on each lookup.
        public volatile bool anyRegistered;
    }

    // How files become assets: the engine's own kinds, first asked last (a later loader can stand in for one).
    private static readonly List<Loader> _loaders =
    [
        new(typeof(Sprite), [".png"], static (file, path) => AssetLoaders.LoadSprite(path)),
        new(typeof(Texture2D), [".png"], static (file, path) => ImageDecoder.Decode(Path.GetFileName(path), File.ReadAllBytes(file))),
        new(typeof(AudioClip), [".wav"], static (file, path) => WavDecoder.Decode(Path.GetFileName(path), File.ReadAllBytes(file))),
        new(typeof(TextAsset), [".txt", ".json", ".bytes", ".stage", ".csv"], static (file, path) =>
            new TextAsset(Path.GetFileNameWithoutExtension(file), File.ReadAllText(file))),
    ];

    // Assets read from disk are shared by every world that looks in the same folder: they are not changed once
    // loaded, and decoding every sprite again for each world would make each one slow to start. Each is read once:
    // a second thread asking while the first still decodes it (a start-up preload and the build) waits for it.
    private static readonly ConcurrentDictionary<(string, string, Type), Lazy<EngineObject?>> _cache = new();

    private static State S => EngineWorld.Current.resources;

    /// <summary>The resources folder of the current world (the game's content folder beside the executable unless set).</summary>
    public static string Root
    {
        get => S.root ?? Path.Combine(AppContext.BaseDirectory, "Resources");
        set => S.root = value;
    }

    public static void RegisterLoader<T>(string[] extensions, Func<string, string, T?> load) where T : EngineObject
    {
        lock (_loaders) _loaders.Insert(0, new Loader(typeof(T), extensions, (f, p) => load(f, p)));
    }

    /// <summary>Puts an asset in the current world at a path, in front of any file there.</summary>
    public static void Add<T>(string path, T asset) where T : EngineObject
    {
        var s = S;
        s.registered[(Normalize(path), typeof(T))] = asset;
        s.anyRegistered = true;
    }

    public static void Remove<T>(string path) where T : EngineObject => S.registered.TryRemove((Normalize(path), typeof(T)), out _);

    public static void ClearCache() => _cache.Clear();

    /// <summary>Loads an asset; null when there is none (callers log what they expected).</summary>
    public static T? Load<T>(string path) where T : EngineObject => (T?)Load(path, typeof(T));

    public static EngineObject? Load(string path, Type type)
    {
        var key = (Normalize(path), type);
        var s = S;
        if (s.anyRegistered)
        {
            var registered = s.registered;
            if (registered.TryGetValue(key, out var reg)) return reg;
            // Enumerating allocates, and the game asks for some assets every frame; usually nothing is registered.
            foreach (var kv in registered)
                if (kv.Key.Item1 == key.Item1 && type.IsAssignableFrom(kv.Key.Item2)) return kv.Value;
        }
        var cacheKey = (Root, key.Item1, type);
        if (!_cache.TryGetValue(cacheKey, out var entry))
            entry = _cache.GetOrAdd(cacheKey, static k => new Lazy<EngineObject?>(() => LoadFromDisk(k.Item1, k.Item2, k.Item3)));
        try
        {
            return entry.Value;
        }
        catch
        {
            // A read that failed in a way no loader expected is tried again next time, not remembered.
            _cache.TryRemove(KeyValuePair.Create(cacheKey, entry));
            throw;
        }
    }

    /// <summary>Whether a file exists for the path with any extension the type's loaders read.</summary>
    public static bool Exists<T>(string path) where T : EngineObject => Load<T>(path) is not null;

    /// <summary>Loads a set of assets ahead of time; safe to call from a worker thread.</summary>
    public static void Preload<T>(IEnumerable<string> paths) where T : EngineObject
    {
        foreach (var p in paths) Load<T>(p);
    }

    /// <summary>
    /// Reads a file outside the resources folder with the loaders of the type, trying the file extensions they read
    /// after <paramref name="fileWithoutExtension"/>; null when none is there. The caller decides which folders
    /// may be read.
    /// </summary>
    public static T? LoadFile<T>(string fileWithoutExtension) where T : EngineObject
    {
        Loader[] loaders;
        lock (_loaders) loaders = _loaders.ToArray();
        foreach (var loader in loaders)
        {
            if (!typeof(T).IsAssignableFrom(loader.type)) continue;
            foreach (var ext in loader.extensions)
            {
                var file = fileWithoutExtension + ext;
                if (!File.Exists(file)) continue;
                try
                {
                    if (loader.load(file, Path.GetFileName(fileWithoutExtension)) is T asset) return asset;
                }
                catch (Exception e) when (e is IOException or InvalidDataException or FormatException or UnauthorizedAccessException or ArgumentException or InvalidOperationException)
                {
                    Debug.LogError($"Could not read \"{file}\": {e.Message}");
                }
            }
        }
        return null;
    }

    /// <summary>The file extensions the loaders of a type read, most preferred first.</summary>
    public static IReadOnlyList<string> ExtensionsOf<T>() where T : EngineObject
    {
        lock (_loaders) return _loaders.Where(static l => typeof(T).IsAssignableFrom(l.type)).SelectMany(static l => l.extensions).ToArray();
    }

    private static EngineObject? LoadFromDisk(string root, string path, Type type)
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
                var file = Path.Combine(root, path + ext);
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
