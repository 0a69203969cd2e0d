using System.Globalization;
using System.Text;

namespace Shardrun.Content.Stages;

/// <summary>
/// A stage file as text, edited line by line: an edit rewrites only the lines it touches, so comments, blank lines,
/// the order of lines and the spelling of untouched values stay as the author wrote them, and a file loaded and
/// written back untouched is the same bytes. Every edit can be undone and redone. How a new or changed object line
/// is written comes from its kind's record in <see cref="StageKinds"/>.
/// </summary>
public sealed class StageDocument
{
    /// <summary>How many edits undo remembers.</summary>
    public const int UndoDepth = 256;

    private List<string> _lines;
    private readonly string _newline;
    private readonly List<List<string>> _undo = new();
    private readonly List<List<string>> _redo = new();

    public string name { get; }
    /// <summary>The stage as it reads now (parsed again after every edit).</summary>
    public StageMap map { get; private set; }
    /// <summary>Changed since it was loaded or last marked saved.</summary>
    public bool dirty { get; private set; }

    private StageDocument(string name, string text)
    {
        this.name = name;
        _newline = text.Contains("\r\n", StringComparison.Ordinal) ? "\r\n" : "\n";
        _lines = text.Split(_newline).ToList();
        map = StageMap.Parse(name, text);
    }

    public static StageDocument Parse(string name, string text) => new(name, text);

    /// <summary>A new stage: a floor of <paramref name="width"/>×<paramref name="height"/> cells inside a wall, a legend to paint with, no objects yet.</summary>
    public static StageDocument New(string name, int width = 32, int height = 20)
    {
        width = Math.Clamp(width, 3, 256);
        height = Math.Clamp(height, 3, 256);
        var sb = new StringBuilder();
        sb.Append("// A new stage. Grid rows run north (top) to south; object positions are \"column,row\" in cells.\n");
        sb.Append($"title: {name}\nindex: 0\nranking: Text/Ranking Depot\nmusic: Audio/Music/calm\nchaseMusic: Audio/Music/chase\nwallHeight: 2\n\n");
        sb.Append("[legend]\n. floor surface=1\n, floor surface=2\n: floor surface=3\n= raised surface=1 height=0.5\n# wall\n\n[grid]\n");
        for (int r = 0; r < height; r++)
        {
            bool edge = r == 0 || r == height - 1;
            sb.Append(edge ? new string('#', width) : "#" + new string('.', width - 2) + "#").Append('\n');
        }
        sb.Append("\n[objects]\n");
        return new StageDocument(name, sb.ToString());
    }

    public string Text => string.Join(_newline, _lines);

    private bool _bom;

    /// <summary>Reads a file's bytes as they are (a byte-order mark is kept for writing back).</summary>
    public static StageDocument FromBytes(string name, byte[] bytes)
    {
        bool bom = bytes.Length >= 3 && bytes[0] == 0xEF && bytes[1] == 0xBB && bytes[2] == 0xBF;
        var text = new UTF8Encoding(false).GetString(bytes, bom ? 3 : 0, bytes.Length - (bom ? 3 : 0));
        return new StageDocument(name, text) { _bom = bom };
    }

    /// <summary>The file's bytes: UTF-8, with a byte-order mark only when the file had one.</summary>
    public byte[] ToBytes()
    {
        var body = new UTF8Encoding(false).GetBytes(Text);
        return _bom ? [0xEF, 0xBB, 0xBF, .. body] : body;
    }

    public int lineCount => _lines.Count;

    /// <summary>The text of a file line (1-based).</summary>
    public string Line(int lineNo) => _lines[lineNo - 1];

    public bool canUndo => _undo.Count > 0;
    public bool canRedo => _redo.Count > 0;

    public void MarkSaved() => dirty = false;

    public bool Undo() => Swap(_undo, _redo);

    public bool Redo() => Swap(_redo, _undo);

    private bool Swap(List<List<string>> from, List<List<string>> to)
    {
        if (from.Count == 0) return false;
        to.Add(_lines);
        _lines = from[^1];
        from.RemoveAt(from.Count - 1);
        Reparse();
        return true;
    }

    /// <summary>Starts an edit: what is there now goes on the undo stack.</summary>
    private void Begin()
    {
        _undo.Add(new List<string>(_lines));
        if (_undo.Count > UndoDepth) _undo.RemoveAt(0);
        _redo.Clear();
    }

    private void Reparse()
    {
        map = StageMap.Parse(name, Text);
        dirty = true;
    }

    // ---------------------------------------------------------------- grid

    /// <summary>
    /// Paints a cell with a legend symbol (' ' for nothing). Painting past the grid's edge grows the grid;
    /// returns false when the symbol is not in the legend or the cell is outside the size limit.
    /// </summary>
    public bool Paint(int col, int row, char symbol)
    {
        if (col < 0 || row < 0 || col >= MaxGridSide || row >= MaxGridSide || map.rows.Count == 0) return false;
        if (symbol != ' ' && !map.legend.ContainsKey(symbol)) return false;
        if (row >= map.height)
        {
            // Below the last row: blank rows down to it (void inside a grid), then the painted one.
            if (symbol == ' ') return false;
            Begin();
            var added = Enumerable.Repeat("", row - map.height).Append(new string(' ', col) + symbol);
            _lines.InsertRange(map.rowLines[^1], added);
            Reparse();
            return true;
        }
        int lineNo = map.rowLines[row];
        var text = _lines[lineNo - 1];
        char now = col < text.Length ? text[col] : ' ';
        if (now == symbol) return false;
        Begin();
        if (text.Length <= col) text = text.PadRight(col + 1);
        var chars = text.ToCharArray();
        chars[col] = symbol;
        _lines[lineNo - 1] = new string(chars).TrimEnd();
        Reparse();
        return true;
    }

    /// <summary>Grids larger than this on a side are refused.</summary>
    public const int MaxGridSide = 512;

    private int AppendSection(string section)
    {
        if (_lines.Count > 0 && _lines[^1].Length == 0) _lines.RemoveAt(_lines.Count - 1);
        _lines.Add("");
        _lines.Add($"[{section}]");
        _lines.Add("");
        map = StageMap.Parse(name, Text);
        return _lines.Count - 1;
    }

    // ---------------------------------------------------------------- header

    /// <summary>Sets a header value in place, or adds the line after the last header line.</summary>
    public void SetHeader(string key, string value)
    {
        Begin();
        if (map.headerLines.TryGetValue(key, out var lineNo))
        {
            var raw = _lines[lineNo - 1];
            int colon = raw.IndexOf(':');
            _lines[lineNo - 1] = raw[..(colon + 1)] + " " + value + CommentOf(raw);
        }
        else
        {
            int after = map.headerLines.Count > 0 ? map.headerLines.Values.Max() : 0;
            _lines.Insert(after, $"{key}: {value}");
        }
        Reparse();
    }

    // ---------------------------------------------------------------- objects

    /// <summary>The object read from a file line, or null.</summary>
    public StageObject? ObjectAt(int lineNo) => map.objects.FirstOrDefault(o => o.line == lineNo);

    /// <summary>
    /// Adds an object line: after the last line of its kind (or at the end of [objects]), its keys in the order its
    /// kind writes them. Returns the new line's number.
    /// </summary>
    public int Add(string kind, IEnumerable<KeyValuePair<string, string>> values)
    {
        var record = StageKinds.Find(kind);
        var given = values.ToList();
        var ordered = record is null
            ? given
            : given.OrderBy(kv => IndexIn(record, kv.Key)).ToList();
        var text = kind + string.Concat(ordered.Select(kv => " " + Token(kv.Key, kv.Value)));
        Begin();
        int after;
        var same = map.objects.Where(o => o.kind == kind).Select(o => o.line).DefaultIfEmpty(0).Max();
        if (same > 0) after = same;
        else
        {
            int section = map.sectionLines.TryGetValue("objects", out var s) ? s : AppendSection("objects");
            after = map.objects.Where(o => o.line > section).Select(o => o.line).DefaultIfEmpty(section).Max();
            // Past the section's last object line, but not past a following section.
            after = Math.Max(after, section);
        }
        _lines.Insert(after, text);
        Reparse();
        return after + 1;
    }

    /// <summary>Deletes an object line.</summary>
    public bool Remove(int lineNo)
    {
        if (ObjectAt(lineNo) is null) return false;
        Begin();
        _lines.RemoveAt(lineNo - 1);
        Reparse();
        return true;
    }

    /// <summary>
    /// Sets (or, with null, removes) one key of an object line. The other keys keep their text and place; a new key
    /// goes where its kind writes it; a trailing comment stays.
    /// </summary>
    public bool Set(int lineNo, string key, string? value)
    {
        var obj = ObjectAt(lineNo);
        if (obj is null) return false;
        if (value is not null && obj.values.TryGetValue(key, out var old) && old == value) return false;
        if (value is null && !obj.Has(key)) return false;
        var raw = _lines[lineNo - 1];
        var tokens = Tokens(raw);
        int found = tokens.FindIndex(t => t.key == key);
        var sb = new StringBuilder(raw);
        if (found >= 0)
        {
            var t = tokens[found];
            if (value is null)
            {
                // The token and the blank before it.
                int start = t.start;
                while (start > 0 && raw[start - 1] == ' ') start--;
                sb.Remove(start, t.end - start);
            }
            else sb.Remove(t.start, t.end - t.start).Insert(t.start, Token(key, value));
        }
        else
        {
            var record = StageKinds.Find(obj.kind);
            int mine = record is null ? int.MaxValue : IndexIn(record, key);
            // After the last key its kind writes before this one; right after the kind when there is none.
            int at = tokens[0].end;
            foreach (var t in tokens.Skip(1))
                if (record is not null && IndexIn(record, t.key) < mine) at = t.end;
            if (record is null && tokens.Count > 1) at = tokens[^1].end;
            sb.Insert(at, " " + Token(key, value!));
        }
        Begin();
        _lines[lineNo - 1] = sb.ToString();
        Reparse();
        return true;
    }

    /// <summary>Moves a position key (or one point of a point list) to a cell position.</summary>
    public bool MovePoint(int lineNo, string key, int index, Vector2 to)
    {
        var obj = ObjectAt(lineNo);
        if (obj is null) return false;
        var value = Point(to);
        if (index < 0) return Set(lineNo, key, value);
        var parts = obj.Text(key).Split(';', StringSplitOptions.RemoveEmptyEntries | StringSplitOptions.TrimEntries).ToList();
        if (index >= parts.Count) return false;
        parts[index] = value;
        return Set(lineNo, key, string.Join(';', parts));
    }

    /// <summary>Adds a point to a point list after <paramref name="index"/> (at the end with -1).</summary>
    public bool InsertPoint(int lineNo, string key, int index, Vector2 at)
    {
        var obj = ObjectAt(lineNo);
        if (obj is null) return false;
        var parts = obj.Has(key) ? obj.Text(key).Split(';', StringSplitOptions.RemoveEmptyEntries | StringSplitOptions.TrimEntries).ToList() : new List<string>();
        parts.Insert(index < 0 || index >= parts.Count ? parts.Count : index + 1, Point(at));
        return Set(lineNo, key, string.Join(';', parts));
    }

    /// <summary>Removes one point of a point list (never the last one left).</summary>
    public bool RemovePoint(int lineNo, string key, int index)
    {
        var obj = ObjectAt(lineNo);
        if (obj is null) return false;
        var parts = obj.Text(key).Split(';', StringSplitOptions.RemoveEmptyEntries | StringSplitOptions.TrimEntries).ToList();
        if (parts.Count <= 1 || index < 0 || index >= parts.Count) return false;
        parts.RemoveAt(index);
        return Set(lineNo, key, string.Join(';', parts));
    }

    // ---------------------------------------------------------------- writing values

    /// <summary>A cell position as a person writes it: "12.5,3", no trailing zeros.</summary>
    public static string Point(Vector2 p) => Number(p.X) + "," + Number(p.Y);

    public static string Number(float f) => MathF.Round(f, 2).ToString("0.##", CultureInfo.InvariantCulture);

    /// <summary>key=value, quoted when the value has blanks or a comment mark in it. Quotes cannot be written and are dropped.</summary>
    public static string Token(string key, string value)
    {
        value = value.Replace("\"", "", StringComparison.Ordinal);
        bool quote = value.Length == 0 || value.Any(char.IsWhiteSpace) || value.Contains("//", StringComparison.Ordinal);
        return quote ? $"{key}=\"{value}\"" : $"{key}={value}";
    }

    private static int IndexIn(StageObjectKind kind, string key)
    {
        for (int i = 0; i < kind.keys.Count; i++) if (kind.keys[i].name == key) return i;
        return kind.keys.Count;
    }

    private readonly record struct Span(int start, int end, string key);

    /// <summary>The tokens of an object line outside quotes and before a comment, with where each stands.</summary>
    private static List<Span> Tokens(string raw)
    {
        var list = new List<Span>();
        bool quoted = false;
        int start = -1;
        for (int i = 0; i <= raw.Length; i++)
        {
            char ch = i < raw.Length ? raw[i] : ' ';
            bool comment = !quoted && ch == '/' && i + 1 < raw.Length && raw[i + 1] == '/';
            if (ch == '"') quoted = !quoted;
            bool blank = !quoted && char.IsWhiteSpace(ch);
            if ((blank || comment || i == raw.Length) && start >= 0)
            {
                var text = raw[start..i];
                int eq = text.IndexOf('=');
                list.Add(new Span(start, i, eq > 0 ? text[..eq] : text));
                start = -1;
            }
            if (comment) break;
            if (!blank && start < 0 && i < raw.Length) start = i;
        }
        return list;
    }

    private static string CommentOf(string raw)
    {
        bool quoted = false;
        for (int i = 0; i < raw.Length - 1; i++)
        {
            if (raw[i] == '"') quoted = !quoted;
            if (!quoted && raw[i] == '/' && raw[i + 1] == '/')
            {
                int start = i;
                while (start > 0 && char.IsWhiteSpace(raw[start - 1])) start--;
                return raw[start..];
            }
        }
        return "";
    }
}
