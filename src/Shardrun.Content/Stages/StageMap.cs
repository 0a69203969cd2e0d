using System.Globalization;
using System.Text;

namespace Shardrun.Content.Stages;

/// <summary>What a grid cell is.</summary>
public enum CellKind { Void, Floor, Wall, Raised, Ramp }

/// <summary>One symbol of a stage's legend.</summary>
/// <remarks>
/// A floor's height lifts it into a level of its own, a block you stand on; a ramp climbs from
/// <paramref name="rampBase"/> to <paramref name="height"/> over its run of cells toward <paramref name="rampDirection"/>;
/// a wall's height, when given, replaces the stage's wall height for that symbol.
/// </remarks>
public sealed record CellType(char symbol, CellKind kind, int surface, float height, string? rampDirection = null, float rampBase = 0f);

/// <summary>A named object line of a stage file: a kind, then key=value pairs.</summary>
public sealed class StageObject
{
    public required string kind { get; init; }
    public required int line { get; init; }
    public Dictionary<string, string> values { get; } = new(StringComparer.Ordinal);

    public string? name => values.GetValueOrDefault("name");

    public bool Has(string key) => values.ContainsKey(key);

    public string Text(string key, string fallback = "") => values.TryGetValue(key, out var v) ? v : fallback;

    public float Number(string key, float fallback = 0f)
        => values.TryGetValue(key, out var v) && float.TryParse(v, NumberStyles.Float, CultureInfo.InvariantCulture, out var f) ? f : fallback;

    public int Int(string key, int fallback = 0) => (int)MathF.Round(Number(key, fallback));

    public bool Flag(string key, bool fallback = false)
        => values.TryGetValue(key, out var v) ? v is "1" or "true" or "yes" : fallback;

    /// <summary>A cell position "x,y" (columns from the left, rows from the top; fractions allowed).</summary>
    public Vector2? Point(string key) => values.TryGetValue(key, out var v) ? StageMap.ParsePoint(v) : null;

    /// <summary>A point the object's kind requires: the kinds' check has refused the line already when it is missing or malformed.</summary>
    public Vector2 RequiredPoint(string key)
        => Point(key) ?? throw new InvalidOperationException($"line {line}: '{kind}' has no point {key}= (the kinds' check lets no such line through)");

    /// <summary>A list of points "x,y;x,y;…".</summary>
    public List<Vector2> Points(string key)
    {
        var list = new List<Vector2>();
        if (!values.TryGetValue(key, out var v)) return list;
        foreach (var part in v.Split(';', StringSplitOptions.RemoveEmptyEntries | StringSplitOptions.TrimEntries))
            if (StageMap.ParsePoint(part) is { } p) list.Add(p);
        return list;
    }
}

/// <summary>A problem found while reading or checking a stage, with the line it concerns.</summary>
public sealed record StageProblem(string stage, int line, string message)
{
    public override string ToString() => line > 0 ? $"{stage}:{line}: {message}" : $"{stage}: {message}";
}

/// <summary>
/// A stage as a designer writes it: header lines, a legend of grid symbols, the grid (row 0 is the far, north edge),
/// and object lines. Cell (c, r) is the square whose centre is world (c + 0.5, height, rows - r - 0.5).
/// </summary>
public sealed class StageMap
{
    public string name = "";
    public string title = "";
    public Dictionary<string, string> header { get; } = new(StringComparer.Ordinal);
    /// <summary>The line each header key was read from, so problems with a header value can point at it.</summary>
    public Dictionary<string, int> headerLines { get; } = new(StringComparer.Ordinal);
    public Dictionary<char, CellType> legend { get; } = new();
    public List<string> rows { get; } = new();
    public List<StageObject> objects { get; } = new();
    public List<StageProblem> problems { get; } = new();
    public int gridLine;
    /// <summary>
    /// True when a size or count is past its limit: building such a stage would take memory and time without end,
    /// so neither the game nor the checker builds it.
    /// </summary>
    public bool tooBig;

    /// <summary>The largest grid, in cells on each side.</summary>
    public const int MaxGridSide = 512;
    /// <summary>The largest stage file, in characters (a full 512×512 grid is a quarter of it).</summary>
    public const int MaxFileChars = 4 * 1024 * 1024;
    /// <summary>Characters on one line outside the grid.</summary>
    public const int MaxLineChars = 8192;
    public const int MaxObjectLines = 4096;
    /// <summary>Points in one list (a patrol route, a patrol group).</summary>
    public const int MaxPoints = 256;
    /// <summary>Shards one line or cluster may place, and all of a stage's lines together.</summary>
    public const int MaxCount = 500;
    public const int MaxPickups = 5000;
    /// <summary>Stage indexes are save slots: the save keeps ten stages.</summary>
    public const int MaxIndex = 9;

    /// <summary>Ranges of the numbers an object line may carry, by key: a bad number plays wrongly, a huge one never ends.</summary>
    private static readonly Dictionary<string, (float min, float max, string what)> NumberRanges = new(StringComparer.Ordinal)
    {
        ["count"] = (1, MaxCount, "shards"),
        ["radius"] = (0, 64, "cells"),
        ["walk"] = (0, 20, "cells a second"),
        ["run"] = (0, 30, "cells a second"),
        ["sight"] = (0, 64, "cells"),
        ["fov"] = (0, 360, "degrees"),
    };

    /// <summary>The highest a cell may stand or climb, in world units.</summary>
    public const float MaxHeight = 20f;
    /// <summary>The file line of each grid row, and of each section's heading (for writing edits back in place).</summary>
    public List<int> rowLines { get; } = new();
    public Dictionary<string, int> sectionLines { get; } = new(StringComparer.Ordinal);

    /// <summary>The widest row. Loops over the cells ask for it at every step, so it is kept while the rows stay as they are.</summary>
    public int width
    {
        get
        {
            if (_widthRows != rows.Count)
            {
                _width = rows.Count == 0 ? 0 : rows.Max(r => r.Length);
                _widthRows = rows.Count;
            }
            return _width;
        }
    }

    private int _width, _widthRows;
    public int height => rows.Count;

    public string Header(string key, string fallback = "") => header.TryGetValue(key, out var v) ? v : fallback;

    public CellType? CellAt(int col, int row)
    {
        if (row < 0 || row >= rows.Count || col < 0) return null;
        var line = rows[row];
        char c = col < line.Length ? line[col] : ' ';
        return legend.TryGetValue(c, out var t) ? t : null;
    }

    /// <summary>World position of a cell coordinate (fractions allowed), on the floor of that cell.</summary>
    public Vector3 ToWorld(Vector2 cell, float lift = 0f) => new(cell.X, SurfaceHeight(cell) + lift, height - cell.Y);

    /// <summary>
    /// The height one stands at on a cell coordinate: a floor's or a block's top, or the slope of a ramp; 0 for
    /// walls, void and outside the grid.
    /// </summary>
    public float SurfaceHeight(Vector2 cell)
    {
        int col = (int)MathF.Floor(cell.X), row = (int)MathF.Floor(cell.Y);
        var t = CellAt(col, row);
        switch (t?.kind)
        {
            case CellKind.Floor or CellKind.Raised: return t.height;
            case CellKind.Ramp:
                var (start, end) = RampRun(col, row);
                float run = end - start;
                float at = t.rampDirection is "north" or "south" ? cell.Y : cell.X;
                // The fraction of the way up: 0 at the foot, 1 at the top edge.
                float f = t.rampDirection switch
                {
                    "north" => (end - at) / run,
                    "south" => (at - start) / run,
                    "west" => (end - at) / run,
                    _ => (at - start) / run,
                };
                return t.rampBase + (t.height - t.rampBase) * Math.Clamp(f, 0f, 1f);
            default: return 0f;
        }
    }

    /// <summary>
    /// The run of cells of the same ramp symbol through (col, row) along the way the ramp climbs: rows
    /// [start, end) for a ramp climbing north or south, columns for east or west. The whole run is one slope.
    /// </summary>
    public (int start, int end) RampRun(int col, int row)
    {
        var t = CellAt(col, row);
        if (t is not { kind: CellKind.Ramp }) return (0, 1);
        bool vertical = t.rampDirection is "north" or "south";
        int start = vertical ? row : col, end = start + 1;
        while (Same(start - 1)) start--;
        while (Same(end)) end++;
        return (start, end);

        bool Same(int i) => (vertical ? CellAt(col, i) : CellAt(i, row)) == t;
    }

    /// <summary>The centre of a whole cell.</summary>
    public Vector3 CellCentre(int col, int row, float lift = 0f) => ToWorld(new Vector2(col + 0.5f, row + 0.5f), lift);

    public IEnumerable<StageObject> Objects(string kind) => objects.Where(o => o.kind == kind);

    internal static Vector2? ParsePoint(string text)
    {
        var parts = text.Split(',', StringSplitOptions.TrimEntries);
        if (parts.Length != 2) return null;
        if (!float.TryParse(parts[0], NumberStyles.Float, CultureInfo.InvariantCulture, out var x)) return null;
        if (!float.TryParse(parts[1], NumberStyles.Float, CultureInfo.InvariantCulture, out var y)) return null;
        return new Vector2(x, y);
    }

    /// <summary>
    /// Reads a stage file. Problems (unknown sections, bad legend lines, malformed values) are collected in
    /// <see cref="problems"/> with their line numbers instead of stopping at the first.
    /// </summary>
    public static StageMap Parse(string stageName, string text)
    {
        var map = new StageMap { name = stageName };
        if (text.Length > MaxFileChars)
        {
            map.Limit(0, $"the stage file has {text.Length} characters; a stage may have at most {MaxFileChars}");
            return map;
        }
        string section = "header";
        var lines = text.Replace("\r\n", "\n").Split('\n');
        for (int i = 0; i < lines.Length; i++)
        {
            int lineNo = i + 1;
            var raw = lines[i];
            if (section == "grid" ? raw.TrimEnd().Length > MaxGridSide : raw.Length > MaxLineChars)
            {
                if (section == "grid") map.Limit(lineNo, $"grid row {map.rows.Count + 1} is {raw.TrimEnd().Length} cells wide; a grid may be at most {MaxGridSide}");
                else map.Limit(lineNo, $"the line has {raw.Length} characters; a line may have at most {MaxLineChars}");
                continue;
            }
            if (section != "grid")
            {
                int hash = IndexOfComment(raw);
                if (hash >= 0) raw = raw[..hash];
            }
            var line = section == "grid" ? raw.TrimEnd() : raw.Trim();
            if (line.StartsWith('[') && line.EndsWith(']'))
            {
                section = line[1..^1].Trim().ToLowerInvariant();
                if (section is not ("legend" or "grid" or "objects"))
                    map.problems.Add(new StageProblem(stageName, lineNo, $"unknown section [{section}]"));
                if (section == "grid") map.gridLine = lineNo + 1;
                map.sectionLines.TryAdd(section, lineNo);
                continue;
            }
            switch (section)
            {
                case "header":
                    if (line.Length == 0) break;
                    int colon = line.IndexOf(':');
                    if (colon <= 0) { map.problems.Add(new StageProblem(stageName, lineNo, $"expected 'key: value', got '{line}'")); break; }
                    var key = line[..colon].Trim();
                    map.header[key] = line[(colon + 1)..].Trim();
                    map.headerLines[key] = lineNo;
                    break;
                case "legend":
                    if (line.Length == 0) break;
                    ParseLegend(map, line, lineNo);
                    break;
                case "grid":
                    if (line.Trim().Length == 0 && map.rows.Count == 0) { map.gridLine = lineNo + 1; break; }
                    if (line.TrimStart().StartsWith("//")) break;
                    if (map.rows.Count == MaxGridSide)
                    {
                        if (!map.tooBig) map.Limit(lineNo, $"the grid has more than {MaxGridSide} rows; a grid may have at most {MaxGridSide}");
                        break;
                    }
                    map.rows.Add(line);
                    map.rowLines.Add(lineNo);
                    break;
                case "objects":
                    if (line.Length == 0) break;
                    if (map.objects.Count == MaxObjectLines)
                    {
                        map.Limit(lineNo, $"the stage has more than {MaxObjectLines} object lines");
                        section = "ignored";
                        break;
                    }
                    var obj = ParseObject(map, line, lineNo);
                    if (obj is not null) map.objects.Add(obj);
                    break;
                default:
                    break;
            }
        }
        while (map.rows.Count > 0 && map.rows[^1].Trim().Length == 0)
        {
            map.rows.RemoveAt(map.rows.Count - 1);
            map.rowLines.RemoveAt(map.rowLines.Count - 1);
        }
        map.title = map.Header("title", stageName);
        CheckGridSymbols(map);
        CheckHeader(map);
        CheckObjects(map);
        return map;
    }

    private void Limit(int line, string message)
    {
        tooBig = true;
        problems.Add(new StageProblem(name, line, message));
    }

    private static void CheckHeader(StageMap map)
    {
        int Line(string key) => map.headerLines.GetValueOrDefault(key);
        if (map.header.TryGetValue("index", out var index)
            && !(int.TryParse(index, NumberStyles.None, CultureInfo.InvariantCulture, out var i) && i <= MaxIndex))
            map.problems.Add(new StageProblem(map.name, Line("index"), $"index is '{index}'; it must be a whole number from 0 to {MaxIndex} (the stage's save slot)"));
        if (map.header.TryGetValue("wallHeight", out var wall)
            && !(float.TryParse(wall, NumberStyles.Float, CultureInfo.InvariantCulture, out var h) && h is >= 0.25f and <= 10f))
            map.problems.Add(new StageProblem(map.name, Line("wallHeight"), $"wallHeight is '{wall}'; it must be a number from 0.25 to 10"));
    }

    /// <summary>One spawn; numbers, point lists and shard counts within their ranges; every position inside the largest grid.</summary>
    private static void CheckObjects(StageMap map)
    {
        int firstSpawn = 0;
        long pickups = 0;
        foreach (var o in map.objects)
        {
            if (o.kind == "spawn")
            {
                if (firstSpawn == 0) firstSpawn = o.line;
                else map.problems.Add(new StageProblem(map.name, o.line, $"a second spawn (the first is on line {firstSpawn}); a stage has exactly one"));
            }
            foreach (var (key, value) in o.values)
            {
                // A count below 1 is the kind's own rule; here only the ones that would never finish building.
                if (NumberRanges.TryGetValue(key, out var range)
                    && float.TryParse(value, NumberStyles.Float, CultureInfo.InvariantCulture, out var n)
                    && (key == "count" ? n > range.max : !(n >= range.min && n <= range.max)))
                {
                    var problem = $"{key}={value} is out of range; it must be from {range.min.ToString(CultureInfo.InvariantCulture)} to {range.max.ToString(CultureInfo.InvariantCulture)} {range.what}";
                    if (key == "count") map.Limit(o.line, problem);
                    else map.problems.Add(new StageProblem(map.name, o.line, problem));
                }
                if (StageKinds.Find(o.kind)?.Key(key)?.value.type is not (StageValueType.Point or StageValueType.Points)) continue;
                var parts = value.Split(';', StringSplitOptions.RemoveEmptyEntries | StringSplitOptions.TrimEntries);
                if (parts.Length > MaxPoints)
                {
                    map.Limit(o.line, $"{key} lists {parts.Length} points; a list may have at most {MaxPoints}");
                    continue;
                }
                foreach (var part in parts)
                    if (ParsePoint(part) is { } p && !(p.X >= 0f && p.X <= MaxGridSide && p.Y >= 0f && p.Y <= MaxGridSide))
                    {
                        map.problems.Add(new StageProblem(map.name, o.line, $"{key} has the position {part}, outside any stage; positions run from 0 to {MaxGridSide} cells"));
                        break;
                    }
            }
            if (o.kind is "shards" or "cluster" && o.values.TryGetValue("count", out var c)
                && int.TryParse(c, NumberStyles.Integer, CultureInfo.InvariantCulture, out var count) && count > 0)
                pickups += count;
        }
        if (pickups > MaxPickups)
            map.Limit(0, $"the stage's shard lines place {pickups} shards; a stage may have at most {MaxPickups}");
    }

    /// <summary>
    /// Why the game does not load the stage, as one line naming file and line, or null when it loads: whatever the
    /// file reading found, a line that cannot be built, or no spawn. The checker reports these (and more) as errors.
    /// </summary>
    public string? LoadRefusal()
    {
        string file = name + ".stage";
        if (problems.Count > 0) return $"{file}{Where(problems[0].line)}: {problems[0].message}";
        foreach (var o in objects)
            if (StageKinds.Problem(o) is { } p) return $"{file}{Where(o.line)}: {p}";
        if (!objects.Any(static o => o.kind == "spawn")) return $"{file}: the stage has no spawn point";
        return null;
    }

    private static string Where(int line) => line > 0 ? ":" + line : "";

    // "//" starts a comment outside quotes, so every printable symbol stays free for the legend.
    private static int IndexOfComment(string s)
    {
        bool quoted = false;
        for (int i = 0; i < s.Length - 1; i++)
        {
            if (s[i] == '"') quoted = !quoted;
            if (!quoted && s[i] == '/' && s[i + 1] == '/') return i;
        }
        return -1;
    }

    private static void ParseLegend(StageMap map, string line, int lineNo)
    {
        // <symbol> <kind> [surface=NN] [height=H] [dir=north|south|east|west] [base=H]
        var parts = line.Split(' ', StringSplitOptions.RemoveEmptyEntries);
        if (parts.Length < 2 || parts[0].Length != 1)
        {
            map.problems.Add(new StageProblem(map.name, lineNo, $"legend lines are '<symbol> <kind> [surface=NN] [height=H]': '{line}'"));
            return;
        }
        if (!Enum.TryParse<CellKind>(parts[1], true, out var kind))
        {
            map.problems.Add(new StageProblem(map.name, lineNo, $"unknown cell kind '{parts[1]}' (floor, wall, raised, ramp, void)"));
            return;
        }
        int surface = 1; float h = kind == CellKind.Raised ? 0.5f : 0f; string? dir = null; float rampBase = 0f;
        foreach (var kv in parts.Skip(2))
        {
            var eq = kv.IndexOf('=');
            if (eq <= 0) { map.problems.Add(new StageProblem(map.name, lineNo, $"expected key=value, got '{kv}'")); continue; }
            var key = kv[..eq]; var val = kv[(eq + 1)..];
            switch (key)
            {
                case "surface" when int.TryParse(val, out var s) && s is >= 0 and <= 99: surface = s; break;
                case "height" when float.TryParse(val, NumberStyles.Float, CultureInfo.InvariantCulture, out var hv) && float.IsFinite(hv) && MathF.Abs(hv) <= MaxHeight: h = hv; break;
                case "dir" when val is "north" or "south" or "east" or "west": dir = val; break;
                case "base" when kind == CellKind.Ramp && float.TryParse(val, NumberStyles.Float, CultureInfo.InvariantCulture, out var bv) && float.IsFinite(bv): rampBase = bv; break;
                default: map.problems.Add(new StageProblem(map.name, lineNo, $"bad legend value '{kv}'")); break;
            }
        }
        if (kind == CellKind.Ramp && dir is null) map.problems.Add(new StageProblem(map.name, lineNo, $"ramp '{parts[0]}' needs dir=north|south|east|west (the way it climbs)"));
        if (kind == CellKind.Ramp && MathF.Abs(h - rampBase) < 0.01f) map.problems.Add(new StageProblem(map.name, lineNo, $"ramp '{parts[0]}' needs height= (its top) different from base= (its foot, 0 unless given)"));
        map.legend[parts[0][0]] = new CellType(parts[0][0], kind, surface, h, dir, rampBase);
    }

    private static StageObject? ParseObject(StageMap map, string line, int lineNo)
    {
        var tokens = Tokenize(line);
        if (tokens.Count == 0) return null;
        var obj = new StageObject { kind = tokens[0], line = lineNo };
        foreach (var t in tokens.Skip(1))
        {
            int eq = t.IndexOf('=');
            if (eq <= 0) { map.problems.Add(new StageProblem(map.name, lineNo, $"expected key=value, got '{t}'")); continue; }
            obj.values[t[..eq]] = t[(eq + 1)..];
        }
        return obj;
    }

    // Splits on blanks outside double quotes; quotes are removed.
    private static List<string> Tokenize(string line)
    {
        var list = new List<string>();
        var sb = new StringBuilder();
        bool quoted = false;
        foreach (var ch in line)
        {
            if (ch == '"') { quoted = !quoted; continue; }
            if (!quoted && char.IsWhiteSpace(ch))
            {
                if (sb.Length > 0) { list.Add(sb.ToString()); sb.Clear(); }
                continue;
            }
            sb.Append(ch);
        }
        if (sb.Length > 0) list.Add(sb.ToString());
        return list;
    }

    private static void CheckGridSymbols(StageMap map)
    {
        if (map.rows.Count == 0) { map.problems.Add(new StageProblem(map.name, 0, "the stage has no [grid]")); return; }
        var reported = new HashSet<char>();
        for (int r = 0; r < map.rows.Count; r++)
            foreach (var ch in map.rows[r])
                if (ch != ' ' && !map.legend.ContainsKey(ch) && reported.Add(ch))
                    map.problems.Add(new StageProblem(map.name, map.gridLine + r, $"unknown symbol '{ch}' in the grid (add it to [legend])"));
    }
}
