/*
 * Cuts pictures into equal frames and groups those frames into named animations, guided by a JSON
 * manifest. SpriteSheets.Get normalises the path and looks in a cache; on a miss, Build loads the
 * texture, asks Find for its manifest entry, and creates the sprites and animations of a
 * SpriteSheet. Find goes through Manifest, which reads and parses the file on first use and again
 * when the resources root changes. The manifest cache is guarded by a lock, while the sheet cache
 * is a concurrent dictionary of lazies, so both can be reached from several threads.
 */
using System.Collections.Concurrent;
using System.Text.Json;

namespace Shardrun.Engine;

/// <summary>A named run of frames of a sheet, with its playback rate.</summary>
public sealed class SpriteAnimation(string name, Sprite[] frames, float fps, bool loop)
{
    public string name { get; } = name;
    public Sprite[] frames { get; } = frames;
    public float fps { get; } = fps;
    public bool loop { get; } = loop;
    /// <summary>
    /// Seconds for one pass: 6 frames at 12 fps give 0.5. A rate of zero or below gives 0 instead
    /// of dividing by it.
    /// </summary>
    public float length => fps > 0f ? frames.Length / fps : 0f;

    /// <summary>A clip that shows the frames on the sprite renderer at <paramref name="path"/>.</summary>
    public AnimationClip ToClip(string path = "")
    {
        var clip = new AnimationClip(name) { loop = loop };
        // The clip gets a positive rate even when the manifest lists zero or a negative one; 1
        // frame per second stands in.
        clip.SetSpriteFrames(path, frames, fps > 0f ? fps : 1f);
        return clip;
    }
}

/// <summary>A texture cut into equal frames, with named animations, as the sprite manifest lists it.</summary>
public sealed class SpriteSheet
{
    /// <summary>
    /// Keys compare ordinally, so "Run" and "run" are different animations.
    /// </summary>
    private readonly Dictionary<string, SpriteAnimation> _animations;

    internal SpriteSheet(string path, Texture2D texture, Sprite[] frames, Dictionary<string, SpriteAnimation> animations)
    {
        this.path = path;
        this.texture = texture;
        this.frames = frames;
        _animations = animations;
    }

    public string path { get; }
    public Texture2D texture { get; }
    public Sprite[] frames { get; }
    public IReadOnlyCollection<string> animationNames => _animations.Keys;

    public bool HasAnimation(string name) => _animations.ContainsKey(name);

    /// <summary>A named animation; an unknown name logs an error and gives the first frame alone, so the game keeps drawing.</summary>
    public SpriteAnimation Animation(string name)
    {
        if (_animations.TryGetValue(name, out var a)) return a;
        Debug.LogError($"Sprite sheet \"{path}\" has no animation \"{name}\".");
        // The substitute is not stored, so asking again for the same unknown name logs again.
        return new SpriteAnimation(name, frames.Length > 0 ? [frames[0]] : [], 1f, true);
    }

    /// <summary>The frames of a named animation.</summary>
    public Sprite[] Frames(string name) => Animation(name).frames;
}

/// <summary>
/// Sheets described by the manifest "Sprites/sprites.json" under the resources folder: frame size, frame count,
/// columns, pivot (from the bottom-left of a frame), pixels per unit, nine-slice border and named animations.
/// Lookups are cached and safe from a loading thread.
/// </summary>
public static class SpriteSheets
{
    public const string ManifestPath = "Sprites/sprites";
    public const float DefaultPixelsPerUnit = 32f;

    /// <summary>
    /// Values as the manifest lists them, not yet checked against the picture; Build clamps them. A
    /// columns value of 0 or less means that the count is worked out from the picture's width.
    /// </summary>
    internal sealed record Entry(string file, int frameWidth, int frameHeight, int frameCount, int columns, Vector2 pivot,
        float pixelsPerUnit, Vector4 border, (string name, int first, int last, float fps, bool loop)[] animations);

    /// <summary>
    /// Guards _manifest and _manifestRoot, which must change together.
    /// </summary>
    private static readonly object _lock = new();
    private static Dictionary<string, Entry>? _manifest;
    /// <summary>
    /// The resources root that _manifest was read for; a different current root makes Manifest read
    /// again.
    /// </summary>
    private static string? _manifestRoot;
    // Cut once: a thread asking while another still cuts the sheet (a start-up preload and the build) waits for it.
    private static readonly ConcurrentDictionary<(string root, string path), Lazy<SpriteSheet?>> _sheets = new();

    /// <summary>Forgets the manifest and the cut sheets (tests, another resources folder).</summary>
    public static void ClearCache()
    {
        lock (_lock) { _manifest = null; _manifestRoot = null; }
        _sheets.Clear();
    }

    /// <summary>The sheet at a resource path ("Sprites/player"), or null (logged) when its picture is missing.</summary>
    public static SpriteSheet? Get(string path)
    {
        // The root is part of the key, so equal paths under two resources folders stay apart.
        // "\Sprites\player" and "Sprites/player/" both become "Sprites/player".
        var key = (Resources.Root, path.Replace('\\', '/').Trim('/'));
        // Racing threads may each create a Lazy, but GetOrAdd hands all of them the stored one, so
        // Build runs once per stored entry.
        if (!_sheets.TryGetValue(key, out var entry)) entry = _sheets.GetOrAdd(key, static k => new Lazy<SpriteSheet?>(() => Build(k.path)));
        try
        {
            // A null result is cached too: a missing picture is logged once and not looked for
            // again until ClearCache.
            return entry.Value;
        }
        catch
        {
            // A Lazy keeps the exception its factory threw and would rethrow it for good, so the
            // entry is removed to let a later call retry. Matching key and value leaves alone a
            // newer entry that another thread has stored meanwhile.
            _sheets.TryRemove(KeyValuePair.Create(key, entry));
            throw;
        }
    }

    /// <summary>
    /// Null when the manifest does not list the path. The clean-up must match the one Parse applies
    /// to "file", or lookups would miss.
    /// </summary>
    internal static Entry? Find(string path)
    {
        var m = Manifest();
        return m.TryGetValue(path.Replace('\\', '/').Trim('/'), out var e) ? e : null;
    }

    private static SpriteSheet? Build(string path)
    {
        var texture = Resources.Load<Texture2D>(path);
        if (texture is null)
        {
            Debug.LogError($"Sprite sheet \"{path}\" has no picture in the resources folder.");
            return null;
        }
        // An unlisted picture becomes a sheet of one frame covering all of it, with a centred
        // pivot and no animations.
        var e = Find(path) ?? new Entry(path, texture.width, texture.height, 1, 1, new Vector2(0.5f, 0.5f), DefaultPixelsPerUnit, default, []);
        // Keeps a frame within the picture and at least one pixel wide and high, so the divisions
        // below cannot divide by zero.
        int fw = Math.Clamp(e.frameWidth, 1, texture.width), fh = Math.Clamp(e.frameHeight, 1, texture.height);
        // A picture 256 wide with frames of 32 holds 8 columns: a listed 0 gives 8, 4 stays 4, and
        // 10 is cut to 8.
        int cols = Math.Max(1, Math.Min(e.columns > 0 ? e.columns : texture.width / fw, texture.width / fw));
        int rows = Math.Max(1, texture.height / fh);
        // At least 1, so frames[0] exists and count - 1 is a valid upper bound for the animation
        // ranges below.
        int count = Math.Clamp(e.frameCount, 1, cols * rows);
        if (count < e.frameCount) Debug.LogWarning($"Sprite sheet \"{path}\" lists {e.frameCount} frames but its picture holds {count}.");
        var frames = new Sprite[count];
        // Frames run row by row. With 4 columns of 32 by 32, frame 5 starts at x = 5 % 4 * 32 = 32
        // and y = 5 / 4 * 32 = 32.
        for (int i = 0; i < count; i++)
            frames[i] = new Sprite($"{texture.name}_{i}", texture, new RectInt(i % cols * fw, i / cols * fh, fw, fh), e.pivot, e.pixelsPerUnit) { border = e.border };
        var animations = new Dictionary<string, SpriteAnimation>(StringComparer.Ordinal);
        foreach (var (name, first, last, fps, loop) in e.animations)
        {
            // The last frame is clamped to no less than the first, so a run is never empty. With 8
            // frames, 6 to 20 becomes 6 to 7, and 5 to 2 becomes frame 5 alone.
            int a = Math.Clamp(first, 0, count - 1), b = Math.Clamp(last, a, count - 1);
            // The range end is exclusive, hence b + 1. The slice is a new array holding the same
            // Sprite objects as the sheet; a repeated name replaces the earlier animation.
            animations[name] = new SpriteAnimation(name, frames[a..(b + 1)], fps, loop);
        }
        return new SpriteSheet(path, texture, frames, animations);
    }

    /// <summary>
    /// The returned dictionary is not changed after the lock is released, so callers read it
    /// without locking.
    /// </summary>
    private static Dictionary<string, Entry> Manifest()
    {
        lock (_lock)
        {
            if (_manifest is not null && _manifestRoot == Resources.Root) return _manifest;
            _manifestRoot = Resources.Root;
            // Stored before the file is touched, so a missing or unreadable manifest counts as an
            // empty one and is not tried again on each lookup.
            _manifest = new Dictionary<string, Entry>(StringComparer.Ordinal);
            var file = Path.Combine(Resources.Root, ManifestPath + ".json");
            if (!File.Exists(file)) return _manifest;
            try
            {
                // Assigned only if parsing succeeds. A pivot element that is not a number, or a
                // "first" of 1.5, throws and so drops all sheets, not just its own.
                _manifest = Parse(File.ReadAllText(file));
            }
            catch (Exception ex) when (ex is JsonException or IOException or UnauthorizedAccessException or InvalidOperationException or FormatException)
            {
                Debug.LogError($"Sprite manifest {file} could not be read ({ex.Message}); sheets load as single pictures.");
            }
            return _manifest;
        }
    }

    /// <summary>
    /// Sheets without a usable "file" are skipped, and a missing "sheets" array gives an empty
    /// result. A root that is not an object throws, which Manifest catches.
    /// </summary>
    internal static Dictionary<string, Entry> Parse(string json)
    {
        var result = new Dictionary<string, Entry>(StringComparer.Ordinal);
        using var doc = JsonDocument.Parse(json, new JsonDocumentOptions { AllowTrailingCommas = true, CommentHandling = JsonCommentHandling.Skip });
        var root = doc.RootElement;
        // Applies to sheets that give no number of their own: with 16 here, a sheet listing 64
        // keeps 64 and the others get 16.
        float ppuDefault = root.TryGetProperty("pixelsPerUnit", out var ppuEl) && ppuEl.ValueKind == JsonValueKind.Number ? ppuEl.GetSingle() : DefaultPixelsPerUnit;
        if (!root.TryGetProperty("sheets", out var sheets) || sheets.ValueKind != JsonValueKind.Array) return result;
        foreach (var s in sheets.EnumerateArray())
        {
            if (s.ValueKind != JsonValueKind.Object || !s.TryGetProperty("file", out var fileEl) || fileEl.ValueKind != JsonValueKind.String) continue;
            string file = fileEl.GetString()!.Replace('\\', '/').Trim('/');
            // Falls back to d when the property is missing, not a number, or not a whole 32-bit
            // value such as 1.5.
            int Int(string n, int d) => s.TryGetProperty(n, out var v) && v.ValueKind == JsonValueKind.Number && v.TryGetInt32(out var i) ? i : d;
            float ppu = s.TryGetProperty("pixelsPerUnit", out var p) && p.ValueKind == JsonValueKind.Number ? p.GetSingle() : ppuDefault;
            var pivot = new Vector2(0.5f, 0.5f);
            if (s.TryGetProperty("pivot", out var pv) && pv.ValueKind == JsonValueKind.Array && pv.GetArrayLength() >= 2)
                pivot = new Vector2(pv[0].GetSingle(), pv[1].GetSingle());
            var border = Vector4.Zero;
            if (s.TryGetProperty("border", out var bv) && bv.ValueKind == JsonValueKind.Array && bv.GetArrayLength() >= 4)
                border = new Vector4(bv[0].GetSingle(), bv[1].GetSingle(), bv[2].GetSingle(), bv[3].GetSingle());
            var anims = new List<(string, int, int, float, bool)>();
            if (s.TryGetProperty("animations", out var av) && av.ValueKind == JsonValueKind.Object)
                foreach (var a in av.EnumerateObject())
                {
                    if (a.Value.ValueKind != JsonValueKind.Object) continue;
                    var o = a.Value;
                    int first = o.TryGetProperty("first", out var f) && f.ValueKind == JsonValueKind.Number ? f.GetInt32() : 0;
                    // Without "last" the animation is the single frame "first".
                    int last = o.TryGetProperty("last", out var l) && l.ValueKind == JsonValueKind.Number ? l.GetInt32() : first;
                    float fps = o.TryGetProperty("fps", out var r) && r.ValueKind == JsonValueKind.Number ? r.GetSingle() : 10f;
                    // Loops unless the value is literally false; a missing property or a 0 still
                    // loops.
                    bool loop = !o.TryGetProperty("loop", out var lp) || lp.ValueKind != JsonValueKind.False;
                    anims.Add((a.Name, first, last, fps, loop));
                }
            // A file listed twice keeps its later entry.
            result[file] = new Entry(file, Int("frameWidth", 0), Int("frameHeight", 0), Int("frameCount", 1), Int("columns", 0),
                pivot, ppu > 0f ? ppu : DefaultPixelsPerUnit, border, anims.ToArray());
        }
        return result;
    }
}
