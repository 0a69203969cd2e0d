namespace Shardrun.Content.Stages;

/// <summary>
/// What a stage file names outside itself (its ranking sheet and music, the text banks and portraits of its
/// characters) must come from the game's resources or from the stage file's own folder. A stage file can come from
/// anywhere, so a name that climbs out (a "..", an absolute path, a link leading elsewhere) is refused with a line.
/// </summary>
public static class StageResources
{
    /// <summary>The header lines that name a resource path, with what they load.</summary>
    public static readonly IReadOnlyList<(string key, Type type)> HeaderPaths =
    [
        ("ranking", typeof(TextAsset)),
        ("music", typeof(AudioClip)),
        ("chaseMusic", typeof(AudioClip)),
    ];

    /// <summary>The longest resource path a stage may name.</summary>
    public const int MaxPathLength = 200;

    /// <summary>Why a named path may not be looked up at all, or null when it may.</summary>
    public static string? Refusal(string path)
    {
        if (path.Length > MaxPathLength) return $"is longer than {MaxPathLength} characters";
        if (path.Any(char.IsControl)) return "has control characters in it";
        if (Path.IsPathRooted(path) || path.StartsWith('/') || path.StartsWith('\\') || path.Contains(':'))
            return "is an absolute path";
        if (path.Split('/', '\\').Any(static s => s == "..")) return "climbs out of its folder with \"..\"";
        if (path.Contains('\\')) return "uses '\\' (write paths with '/')";
        return null;
    }

    /// <summary>
    /// Checks every resource the stage names and makes those found in <paramref name="folder"/> (the stage file's
    /// folder; null for a shipped stage) loadable under their names. Returns what was refused.
    /// </summary>
    public static List<StageProblem> Resolve(StageMap map, string? folder)
    {
        var problems = new List<StageProblem>();
        foreach (var (key, type) in HeaderPaths)
        {
            var path = map.Header(key);
            if (path.Length == 0) continue;
            int line = map.headerLines.GetValueOrDefault(key);
            if (Refusal(path) is { } why)
            {
                problems.Add(new StageProblem(map.name, line, $"{key} \"{path}\" {why}; it is refused (name a file in the game's resources or beside the stage)"));
                // Refused means never looked up, by the checker or the builder either.
                map.header.Remove(key);
                continue;
            }
            if (Resources.Load(path, type) is not null || folder is null) continue;
            if (FromFolder(folder, path, type) is { } linkProblem)
            {
                problems.Add(new StageProblem(map.name, line, $"{key} \"{path}\" {linkProblem}; it is refused"));
                map.header.Remove(key);
            }
        }
        // Names of text banks and portraits become parts of resource paths; they stay plain names.
        foreach (var o in map.objects)
        {
            if (StageKinds.Find(o.kind) is not { } kind) continue;
            foreach (var (key, value) in o.values)
                if (kind.Key(key)?.value.type is StageValueType.Name or StageValueType.Names && (value.Contains('/') || value.Contains('\\') || value.Contains("..", StringComparison.Ordinal)))
                    problems.Add(new StageProblem(map.name, o.line, $"'{o.kind}' has {key}=\"{value}\": names may not hold '/', '\\' or \"..\"; it is refused"));
        }
        return problems;
    }

    // Loads the file beside the stage into the resources under its name; a file reached through a link that
    // leads out of the folder is refused.
    private static string? FromFolder(string folder, string path, Type type)
    {
        var baseDir = RealPath(folder);
        var stem = Path.Combine(folder, path.Replace('/', Path.DirectorySeparatorChar));
        if (type == typeof(TextAsset)) return Take<TextAsset>(baseDir, stem, path);
        if (type == typeof(AudioClip)) return Take<AudioClip>(baseDir, stem, path);
        return null;
    }

    private static string? Take<T>(string baseDir, string stem, string path) where T : EngineObject
    {
        foreach (var ext in Resources.ExtensionsOf<T>())
        {
            var file = stem + ext;
            if (!File.Exists(file)) continue;
            if (!Inside(RealPath(file), baseDir)) return "leads out of the stage's folder through a link";
            if (Resources.LoadFile<T>(stem) is { } asset) Resources.Add(path, asset);
            return null;
        }
        return null;
    }

    private static bool Inside(string path, string folder)
        => path.StartsWith(folder.TrimEnd(Path.DirectorySeparatorChar) + Path.DirectorySeparatorChar, StringComparison.Ordinal);

    /// <summary>The path with every link along it followed (a bounded number of times).</summary>
    public static string RealPath(string path, int depth = 0)
    {
        var full = Path.GetFullPath(path);
        if (depth > 16) return full;
        var root = Path.GetPathRoot(full) ?? "";
        var current = root;
        foreach (var part in full[root.Length..].Split(Path.DirectorySeparatorChar, StringSplitOptions.RemoveEmptyEntries))
        {
            var next = Path.Combine(current, part);
            FileSystemInfo info = Directory.Exists(next) ? new DirectoryInfo(next) : new FileInfo(next);
            if (info.Exists && info.LinkTarget is not null && info.ResolveLinkTarget(true) is { } target)
                next = RealPath(target.FullName, depth + 1);
            current = next;
        }
        return current;
    }
}
