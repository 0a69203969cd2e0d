using System.Globalization;

namespace Shardrun.Content.Stages;

/// <summary>What a key's value is, for checking it and for editing it.</summary>
public enum StageValueType { Text, Name, Names, Point, Points, Number, Count, Flag }

/// <summary>
/// The rule a key's value must follow: its type, a test (none for free text) and the words a problem uses for
/// what was expected, plus what a freshly placed object starts with.
/// </summary>
public sealed record StageValue(StageValueType type, Func<string, bool>? valid, string expected, string placeDefault)
{
    public bool Accepts(string value) => valid is null || valid(value);

    public static readonly StageValue Text = new(StageValueType.Text, null, "text", "");
    public static readonly StageValue Name = new(StageValueType.Name, null, "a name", "");
    public static readonly StageValue Point = new(StageValueType.Point, IsPoint, "a cell position x,y", "");
    public static readonly StageValue Points = new(StageValueType.Points, IsPointList, "a list of cell positions x,y;x,y", "");
    public static readonly StageValue Number = new(StageValueType.Number, v => IsNumber(v, out _), "a number", "1");
    public static readonly StageValue NonNegative = new(StageValueType.Number, v => IsNumber(v, out var r) && r >= 0f, "a number of 0 or more", "1");
    public static readonly StageValue Count = new(StageValueType.Count,
        v => int.TryParse(v, NumberStyles.Integer, CultureInfo.InvariantCulture, out var n) && n >= 1, "a whole number of 1 or more", "5");
    public static readonly StageValue Flag = new(StageValueType.Flag, v => v is "true" or "false" or "yes" or "no" or "1" or "0", "true or false", "true");
    /// <summary>A flag the builder reads without checking it (anything but true, yes or 1 is off).</summary>
    public static readonly StageValue LooseFlag = new(StageValueType.Flag, null, "true or false", "true");

    public static StageValue NameList(string what) => new(StageValueType.Names, IsNameList, $"a list of {what} names NAME;NAME", "");

    internal static bool IsNumber(string v, out float f) => float.TryParse(v, NumberStyles.Float, CultureInfo.InvariantCulture, out f) && float.IsFinite(f);

    internal static bool IsPoint(string v) => StageMap.ParsePoint(v) is { } p && float.IsFinite(p.X) && float.IsFinite(p.Y);

    private static bool IsNameList(string v) => StageBuilder.Names(v).Length > 0;

    private static bool IsPointList(string v)
    {
        var parts = v.Split(';', StringSplitOptions.RemoveEmptyEntries | StringSplitOptions.TrimEntries);
        return parts.Length > 0 && parts.All(IsPoint);
    }
}

/// <summary>One key of an object kind: its name, its rule, and whether a line of the kind must have it.</summary>
public sealed record StageKey(string name, StageValue value, bool required = false)
{
    /// <summary>What a freshly placed object starts with when the value's own default does not fit.</summary>
    public string? placeDefault { get; init; }

    public static StageKey Needs(string name, StageValue value) => new(name, value, true);
    public static StageKey May(string name, StageValue value) => new(name, value);
}

/// <summary>Builds the scene objects of one object line.</summary>
public delegate void StagePrefab(StageWorld world, StageObject obj);

/// <summary>
/// One kind of object line: its name, its keys in the order a line of it is written (required and optional,
/// each with its value rule), the groups of which a line needs at least one key, and the prefab that builds it.
/// The checker, the builder, the editor and the writer all read this record, so a new kind is one record in
/// <see cref="StageKinds.All"/>.
/// </summary>
public sealed record StageObjectKind(string name, IReadOnlyList<StageKey> keys, StagePrefab? build, params string[][] oneOf)
{
    /// <summary>What the editor and the checker call the kind in a sentence.</summary>
    public string label { get; init; } = name;

    public IEnumerable<StageKey> required => keys.Where(k => k.required);

    public StageKey? Key(string key)
    {
        foreach (var k in keys) if (k.name == key) return k;
        return null;
    }

    public bool Knows(string key) => Key(key) is not null;

    /// <summary>The keys that hold positions (the handles an editor drags).</summary>
    public IEnumerable<StageKey> positions => keys.Where(k => k.value.type is StageValueType.Point or StageValueType.Points);

    /// <summary>
    /// Why a line of this kind cannot be built (a needed key missing, a value that does not read), or null when
    /// it can.
    /// </summary>
    public string? Problem(StageObject obj)
    {
        var missing = required.Where(k => !obj.Has(k.name)).Select(k => k.name).ToArray();
        if (missing.Length > 0) return $"'{name}' needs {string.Join(", ", missing)}";
        foreach (var either in oneOf)
            if (!either.Any(obj.Has)) return $"'{name}' needs one of {string.Join(", ", either)}";
        foreach (var (key, value) in obj.values)
            if (Key(key) is { } k && !k.value.Accepts(value))
                return $"'{name}' has {key}=\"{value}\", which should be {k.value.expected}";
        return null;
    }
}

/// <summary>Every object kind a stage may use, in one table.</summary>
public static class StageKinds
{
    private static readonly StageKey At = StageKey.Needs("at", StageValue.Point);
    private static readonly StageKey Name = StageKey.May("name", StageValue.Name);

    /// <summary>The kinds in the order an editor offers them. Objectives are built after every other line: they count what those made.</summary>
    public static readonly IReadOnlyList<StageObjectKind> All =
    [
        new("spawn", [At], StageBuilder.Spawn),
        new("checkpoint", [Name, At], StageBuilder.Checkpoint),
        new("exit", [At], StageBuilder.Exit),
        new("shards", [Name, StageKey.Needs("from", StageValue.Point), StageKey.Needs("to", StageValue.Point), StageKey.Needs("count", StageValue.Count)],
            StageBuilder.ShardLine) { label = "shard line" },
        new("cluster", [Name, At, StageKey.Needs("radius", StageValue.NonNegative), StageKey.Needs("count", StageValue.Count)],
            StageBuilder.ShardCluster) { label = "shard cluster" },
        new("bonus", [Name, At], StageBuilder.Bonus) { label = "bonus shard" },
        new("anchor", [At], StageBuilder.Anchor) { label = "bonus anchor" },
        new("secret", [Name, At], StageBuilder.Secret),
        new("core", [At], StageBuilder.Core) { label = "data core" },
        new("objective",
        [
            StageKey.Needs("name", StageValue.Name), StageKey.Needs("text", StageValue.Text) with { placeDefault = "mission-exit" }, StageKey.May("counting", StageValue.Name),
            StageKey.May("at", StageValue.Point), StageKey.May("after", StageValue.Name),
        ], null),
        new("pursuer",
        [
            Name, At, StageKey.May("patrol", StageValue.Points), StageKey.May("wander", StageValue.NameList("patrol group")),
            StageKey.May("teleporters", StageValue.NameList("teleporter")), StageKey.May("stalk", StageValue.Flag), StageKey.May("after", StageValue.Name),
            StageKey.May("walk", StageValue.Number), StageKey.May("run", StageValue.Number), StageKey.May("sight", StageValue.Number),
            StageKey.May("fov", StageValue.Number), StageKey.May("boss", StageValue.LooseFlag), StageKey.May("serious", StageValue.Flag),
        ], StageBuilder.Pursuer, ["patrol", "wander", "stalk"]) { label = "warden" },
        new("patrolgroup", [StageKey.Needs("name", StageValue.Name), StageKey.Needs("points", StageValue.Points)], StageBuilder.PatrolGroup) { label = "patrol group" },
        new("teleporter",
        [
            StageKey.Needs("name", StageValue.Name), StageKey.Needs("a", StageValue.Point), StageKey.Needs("outa", StageValue.Point),
            StageKey.Needs("b", StageValue.Point), StageKey.Needs("outb", StageValue.Point),
        ], StageBuilder.Teleporter),
        new("ambient", [Name, At, StageKey.May("face", StageValue.Text), StageKey.May("talk", StageValue.Name), StageKey.May("portrait", StageValue.Name)],
            StageBuilder.Ambient) { label = "character" },
        new("door", [StageKey.Needs("name", StageValue.Name), At, StageKey.May("to", StageValue.Point)], StageBuilder.Door),
        new("switch", [Name, At, StageKey.Needs("door", StageValue.Name) with { placeDefault = "Door1" }, StageKey.May("open", StageValue.NonNegative)], StageBuilder.Switch),
        new("camera",
        [
            Name, At, StageKey.May("facing", StageValue.Number), StageKey.May("sweep", StageValue.NonNegative), StageKey.May("speed", StageValue.NonNegative),
            StageKey.May("sight", StageValue.NonNegative), StageKey.May("fov", StageValue.NonNegative), StageKey.May("call", StageValue.NonNegative),
        ], StageBuilder.SecurityCamera) { label = "security camera" },
    ];

    private static readonly Dictionary<string, StageObjectKind> ByName = All.ToDictionary(k => k.name, StringComparer.Ordinal);

    public static StageObjectKind? Find(string kind) => ByName.GetValueOrDefault(kind);

    /// <summary>Why an object line cannot be built, or null when it can. A line with a problem is skipped rather than built half-way.</summary>
    public static string? Problem(StageObject obj)
        => Find(obj.kind) is { } kind ? kind.Problem(obj) : $"unknown object kind '{obj.kind}'";
}
