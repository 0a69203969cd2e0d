namespace Shardrun.Authoring;

public enum EditorTool { Paint, Objects }

/// <summary>A position an editor can drag: one point key of an object line, or one point of a point list.</summary>
public sealed record StageHandle(int line, string kind, string key, int index, Vector2 cell);

/// <summary>What the editor shows of a warden: its start, its patrol (closed), and its view cone clipped by what blocks sight.</summary>
public sealed record WardenView(int line, Vector2 at, IReadOnlyList<Vector2> patrol, IReadOnlyList<Vector2> cone);

/// <summary>
/// The stage editor without its drawing: a document, the tool in hand, the selection, and every operation the
/// editor's keys and mouse lead to, in cell coordinates. Object kinds, their keys and how they are placed come from
/// <see cref="StageKinds"/>, so a new kind is placed, dragged and written without code here.
/// </summary>
public sealed class StageEditor
{
    public StageDocument document { get; private set; }
    public EditorTool tool = EditorTool.Paint;
    /// <summary>The legend symbol the paint tool lays down (' ' clears a cell).</summary>
    public char brush = '.';
    /// <summary>The kind the object tool places, an index into <see cref="StageKinds.All"/>.</summary>
    public int kindIndex;
    public StageHandle? selected { get; private set; }
    /// <summary>The checker's findings on the document as it was last checked.</summary>
    public IReadOnlyList<StageFinding> findings { get; private set; } = [];
    /// <summary>The navigation mesh's edges in cells, from the last check.</summary>
    public IReadOnlyList<(Vector2 a, Vector2 b)> navEdges { get; private set; } = [];

    /// <summary>How far from a handle a click still takes it, in cells.</summary>
    public const float Reach = 0.6f;

    public StageEditor(StageDocument document) => this.document = document;

    /// <summary>The same tool, brush and kind on another document (the file read again).</summary>
    public StageEditor On(StageDocument other) => new(other) { tool = tool, brush = brush, kindIndex = kindIndex };

    public StageObjectKind placing => StageKinds.All[Math.Clamp(kindIndex, 0, StageKinds.All.Count - 1)];

    public StageObject? selectedObject => selected is null ? null : document.ObjectAt(selected.line);

    /// <summary>The symbols a brush can take: the legend's, then "nothing".</summary>
    public IReadOnlyList<char> Brushes() => document.map.legend.Keys.Append(' ').ToList();

    /// <summary>Cell positions snap to half cells: centres, edges and corners.</summary>
    public static Vector2 Snap(Vector2 cell) => new(MathF.Round(cell.X * 2f) / 2f, MathF.Round(cell.Y * 2f) / 2f);

    /// <summary>New things go on the centre of the cell clicked; dragging can then put them on an edge.</summary>
    public static Vector2 Centre(Vector2 cell) => new(MathF.Floor(cell.X) + 0.5f, MathF.Floor(cell.Y) + 0.5f);

    public IEnumerable<StageHandle> Handles()
    {
        foreach (var o in document.map.objects)
        {
            if (StageKinds.Find(o.kind) is not { } kind) continue;
            foreach (var key in kind.positions)
            {
                if (key.value.type == StageValueType.Point)
                {
                    if (o.Point(key.name) is { } p) yield return new StageHandle(o.line, o.kind, key.name, -1, p);
                    continue;
                }
                var points = o.Points(key.name);
                for (int i = 0; i < points.Count; i++) yield return new StageHandle(o.line, o.kind, key.name, i, points[i]);
            }
        }
    }

    /// <summary>The handle nearest the cell position within reach; the first position of a line wins a tie, so a click on a stack takes the object.</summary>
    public StageHandle? HandleAt(Vector2 cell)
        => Handles().Where(h => Vector2.Distance(h.cell, cell) <= Reach).OrderBy(h => Vector2.Distance(h.cell, cell)).ThenBy(h => h.index).FirstOrDefault();

    public StageHandle? Select(Vector2 cell) => selected = HandleAt(cell);

    public void Deselect() => selected = null;

    public bool PaintAt(int col, int row) => document.Paint(col, row, brush);

    /// <summary>
    /// Places an object of the chosen kind: its first position at the cell, each further position two cells east of
    /// the one before (a point list gets two points), every other needed key its default, a fresh name where it
    /// needs one, and the first key of each one-of group. Returns the new line.
    /// </summary>
    public int Place(Vector2 cell)
    {
        var kind = placing;
        cell = Centre(cell);
        var values = new List<KeyValuePair<string, string>>();
        var step = new Vector2(2f, 0f);
        var next = cell;
        var wanted = kind.required.Select(k => k.name).Concat(kind.oneOf.Select(g => g[0])).ToHashSet(StringComparer.Ordinal);
        // A name makes a line easy to find; kinds that take one get one.
        if (kind.Knows("name")) wanted.Add("name");
        // Something to click on: a kind whose positions are all optional still gets its first.
        if (!kind.positions.Any(k => wanted.Contains(k.name)) && kind.positions.FirstOrDefault() is { } where) wanted.Add(where.name);
        foreach (var key in kind.keys.Where(k => wanted.Contains(k.name)))
        {
            string value;
            switch (key.value.type)
            {
                case StageValueType.Point:
                    value = StageDocument.Point(next);
                    next += step;
                    break;
                case StageValueType.Points:
                    value = StageDocument.Point(next) + ";" + StageDocument.Point(next + step);
                    next += step * 2f;
                    break;
                case StageValueType.Name when key.name == "name":
                    value = FreshName(kind);
                    break;
                default:
                    value = key.placeDefault ?? key.value.placeDefault;
                    break;
            }
            values.Add(new(key.name, value));
        }
        int line = document.Add(kind.name, values);
        selected = Handles().FirstOrDefault(h => h.line == line);
        return line;
    }

    private string FreshName(StageObjectKind kind)
    {
        var stem = char.ToUpperInvariant(kind.label[0]) + string.Concat(kind.label[1..].Split(' ').Select((w, i) => i == 0 ? w : char.ToUpperInvariant(w[0]) + w[1..]));
        var taken = document.map.objects.Where(o => o.kind == kind.name).Select(o => o.name).ToHashSet(StringComparer.Ordinal);
        for (int i = 1; ; i++)
            if (!taken.Contains(stem + i)) return stem + i;
    }

    /// <summary>Moves the selected handle to the (snapped) cell position.</summary>
    public bool Drag(Vector2 cell)
    {
        if (selected is null) return false;
        cell = Snap(cell);
        if (cell == selected.cell) return false;
        if (!document.MovePoint(selected.line, selected.key, selected.index, cell)) return false;
        selected = selected with { cell = cell };
        return true;
    }

    public bool DeleteSelected()
    {
        if (selected is null) return false;
        bool done = document.Remove(selected.line);
        selected = null;
        return done;
    }

    /// <summary>Adds a point after the selected one of a point list (a warden's patrol, a group's points).</summary>
    public bool AddPoint(Vector2 cell)
    {
        if (selected is not { index: >= 0 } s) return false;
        cell = Centre(cell);
        if (!document.InsertPoint(s.line, s.key, s.index, cell)) return false;
        selected = s with { index = s.index + 1, cell = cell };
        return true;
    }

    public bool RemovePoint()
    {
        if (selected is not { index: >= 0 } s) return false;
        if (!document.RemovePoint(s.line, s.key, s.index)) return false;
        selected = null;
        return true;
    }

    /// <summary>Sets one key of the selected object ("" removes an optional key).</summary>
    public bool SetField(string key, string value)
    {
        if (selected is not { } s || selectedObject is not { } obj) return false;
        var kind = StageKinds.Find(obj.kind);
        bool required = kind?.Key(key)?.required ?? false;
        bool done = value.Length == 0 && !required ? document.Set(s.line, key, null) : document.Set(s.line, key, value);
        if (done) Reselect(s);
        return done;
    }

    public bool Undo() => Keep(document.Undo());

    public bool Redo() => Keep(document.Redo());

    private bool Keep(bool changed)
    {
        if (changed && selected is { } s) Reselect(s);
        return changed;
    }

    // After an edit the line may hold other values, or be gone.
    private void Reselect(StageHandle s)
        => selected = Handles().FirstOrDefault(h => h.line == s.line && h.key == s.key && h.index == s.index)
            ?? Handles().FirstOrDefault(h => h.line == s.line);

    /// <summary>Runs the stage checker on the document and keeps its findings and the navigation mesh it baked.</summary>
    public IReadOnlyList<StageFinding> Check(Func<StageMap, List<StageFinding>> checker)
    {
        var map = document.map;
        findings = checker(map);
        var edges = new List<(Vector2, Vector2)>();
        foreach (var (a, b) in NavMesh.DebugEdges) edges.Add((ToCell(map, a), ToCell(map, b)));
        navEdges = edges;
        return findings;
    }

    public static Vector2 ToCell(StageMap map, Vector3 world) => new(world.X, map.height - world.Z);

    /// <summary>Every warden's start, patrol and view cone as its sight test sees it from the start, facing its first patrol point; every camera's sweep.</summary>
    public IEnumerable<WardenView> Wardens()
    {
        var map = document.map;
        foreach (var o in map.Objects("pursuer"))
        {
            if (o.Point("at") is not { } at) continue;
            var patrol = o.Points("patrol");
            var toward = patrol.FirstOrDefault(p => Vector2.DistanceSquared(p, at) > 0.01f);
            var heading = patrol.Count > 0 && toward != default ? Vector2.Normalize(toward - at) : new Vector2(1f, 0f);
            yield return new WardenView(o.line, at, patrol, SightFan(map, at, heading, o.Number("fov", 45f), o.Number("sight", 6f)));
        }
        // A security camera sees, over its sweep, everything its cone passes: the sweep either side of its facing
        // (degrees clockwise from north) widened by its own half-angle. The numbers are the builder's defaults.
        foreach (var o in map.Objects("camera"))
        {
            if (o.Point("at") is not { } at) continue;
            float facing = o.Number("facing", 0f) * MathF.PI / 180f;
            var heading = new Vector2(MathF.Sin(facing), -MathF.Cos(facing));
            float half = MathF.Min(180f, o.Number("sweep", 45f) + o.Number("fov", 25f));
            yield return new WardenView(o.line, at, [], SightFan(map, at, heading, half, MathF.Min(o.Number("sight", 7f), StageBuilder.MaxCameraReach), 49));
        }
    }

    /// <summary>
    /// The area a warden at <paramref name="at"/> sees: rays across its field of view (the half-angle either side of
    /// its heading), each stopped by the first wall or raised block. The first point is the warden.
    /// </summary>
    /// <summary>How high above the feet the sight test looks from and to.</summary>
    public const float EyeHeight = 0.4f;

    public static List<Vector2> SightFan(StageMap map, Vector2 at, Vector2 heading, float halfAngleDegrees, float distance, int rays = 33)
    {
        var fan = new List<Vector2> { at };
        distance = Math.Clamp(distance, 0f, 200f);
        float half = Math.Clamp(halfAngleDegrees, 0f, 180f) * MathF.PI / 180f;
        float baseAngle = MathF.Atan2(heading.Y, heading.X);
        float eye = map.SurfaceHeight(at) + EyeHeight;
        for (int i = 0; i < rays; i++)
        {
            float angle = baseAngle - half + 2f * half * i / (rays - 1);
            var dir = new Vector2(MathF.Cos(angle), MathF.Sin(angle));
            float reach = 0f;
            const float stepLength = 0.05f;
            while (reach < distance)
            {
                var p = at + dir * MathF.Min(reach + stepLength, distance);
                if (map.CellAt((int)MathF.Floor(p.X), (int)MathF.Floor(p.Y)) is { kind: CellKind.Wall or CellKind.Raised }) break;
                // A level's face above the eyes blocks sight as a wall does; looking down from a level does not.
                if (map.SurfaceHeight(p) > eye) break;
                reach = MathF.Min(reach + stepLength, distance);
            }
            fan.Add(at + dir * reach);
        }
        return fan;
    }
}
