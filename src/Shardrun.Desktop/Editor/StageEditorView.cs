/*
 * Turns key presses, typed text and mouse movement into calls on a StageEditor, and draws that
 * model's map as coloured shapes with a text panel. Window events gather keys between updates;
 * Update then runs Step once, which handles keys first and the pointer last, and forgets those
 * keys. Edits only raise a flag, and the checker runs when the mouse button is up. Drawing queues
 * triangles and lines in two shared lists that Flush sends to the device and empties, so each
 * Flush ends a layer. Open must come before Update is of use, and PlayFromEditor closes the view
 * again.
 */
using FontStashSharp;
using Microsoft.Xna.Framework;
using Microsoft.Xna.Framework.Graphics;
using Microsoft.Xna.Framework.Input;
using Shardrun.Authoring;
using Shardrun.Content.Stages;
using Shardrun.Desktop.Input;
using Shardrun.Desktop.Rendering;
using Shardrun.Engine;
using Color = Microsoft.Xna.Framework.Color;
using NVector2 = System.Numerics.Vector2;

namespace Shardrun.Desktop.Editor;

/// <summary>
/// F4 on a stage from a file: the stage seen from above as its grid, to paint and to place, move and delete objects
/// on, with the navigation mesh, every warden's patrol and view cone, and the checker's findings. Play stands still
/// while it is open; F4 (or F5) writes the file and plays it. What the keys and the mouse do is
/// <see cref="StageEditor"/>'s; this class only reads the devices and draws.
/// </summary>
internal sealed class StageEditorView : IDisposable
{
    /// <summary>
    /// Pixels of the drawn frame, not of the window. Pointer, Scale and Draw all subtract it, so
    /// the clickable area, the fitted grid and the painted panel agree on where the grid view ends.
    /// </summary>
    internal const int PanelWidth = 360;
    /// <summary>The strip under the grid view that lists the checker's findings.</summary>
    private const int FindingsHeight = 112;
    internal static readonly Color PanelColour = new(16, 18, 28);
    private const int Margin = 16;

    private readonly GraphicsDevice _device;
    private readonly GpuTextures _textures;
    /// <summary>
    /// May be null; DrawText and DrawProblems then return at once and only the shapes are drawn.
    /// </summary>
    private readonly FontSystem? _fonts;
    private readonly StageFileSession _session;
    private readonly SpriteBatch _batch;
    private readonly BasicEffect _effect;
    /// <summary>
    /// Vertices waiting for the next Flush, three to a triangle here and two to a line in the list
    /// below. Flush empties both.
    /// </summary>
    private readonly List<VertexPositionColor> _tris = new();
    private readonly List<VertexPositionColor> _lines = new();
    /// <summary>
    /// Not readonly, because Open swaps in the editor that On returns when the file's text has
    /// changed. Callers should read it through model each time and not keep a reference.
    /// </summary>
    private StageEditor _editor;

    public bool open { get; private set; }
    /// <summary>Set when the file could not be played on leaving: the editor stays open and says why.</summary>
    private string? _notice;

    /// <summary>
    /// A factor on top of the fitted cell size, held between 0.25 and 8 by Zoom.
    /// </summary>
    private float _zoom = 1f;
    /// <summary>
    /// Offset of the grid in frame pixels, added to the margin in Origin. Both right-drag and
    /// zooming change it.
    /// </summary>
    private NVector2 _pan;
    /// <summary>
    /// The anchor for shift-click and F fills, and the cell a running stroke has already painted.
    /// Null until something is painted, and both fills need it set.
    /// </summary>
    private (int col, int row)? _lastPainted;
    /// <summary>
    /// What the held buttons are doing: the first two start on a left press in the grid and end on
    /// release, the third follows the right or middle button.
    /// </summary>
    private bool _painting, _dragging, _panning;
    private NVector2 _panFrom;
    /// <summary>
    /// An edit has been made that the checker has not seen yet; Pointer clears it when it runs
    /// Check.
    /// </summary>
    private bool _edited;
    /// <summary>
    /// Row of the selected object's key list. The Down key raises it without a limit; FieldKey
    /// brings it back into range before it is used as an index.
    /// </summary>
    private int _field;
    /// <summary>
    /// The text being typed into the current field. Anything but null, even an empty string, means
    /// typing mode, in which Step hands the keys to TypeKeys and does nothing else.
    /// </summary>
    private string? _typing;
    private bool _showNav = true, _showCones = true;
    private MouseState _mouse, _previousMouse;

    /// <summary>
    /// Takes the session's document, or a new one under the stage's name when the session has none.
    /// The window handlers attached here run whether the view is open or not, which is why Open
    /// clears the gathered keys.
    /// </summary>
    public StageEditorView(GraphicsDevice device, GpuTextures textures, FontSystem? fonts, StageFileSession session, GameWindow window)
    {
        _device = device;
        _textures = textures;
        _fonts = fonts;
        _session = session;
        _batch = new SpriteBatch(device);
        _effect = new BasicEffect(device) { VertexColorEnabled = true, World = Matrix.Identity, View = Matrix.Identity };
        _editor = new StageEditor(session.document ?? StageDocument.New(session.stageName));
        window.TextInput += OnText;
        // A tap shorter than a slow frame falls between two looks at the keyboard; the window's key events do not.
        window.KeyDown += (_, e) => { if (_down.Add(e.Key)) _hit.Add(e.Key); };
        window.KeyUp += (_, e) => _down.Remove(e.Key);
    }

    /// <summary>
    /// The first set holds keys that are down now, the second those that went down since the last
    /// update. A held key repeats its KeyDown event, but Add returns false for a key already in the
    /// first set, so a repeat is not a new hit.
    /// </summary>
    private readonly HashSet<Keys> _down = new(), _hit = new();

    private bool Hit(DesktopInput input, Keys key) => _hit.Contains(key) || input.Pressed(key);

    public StageEditor model => _editor;

    /// <summary>
    /// Does nothing when already open. The gathered keys are dropped because an F4 remembered from
    /// before would make the first Step leave the editor again. A document with unsaved changes is
    /// kept as it is and not replaced from the file.
    /// </summary>
    public void Open()
    {
        if (open) return;
        open = true;
        _hit.Clear();
        // The file as it is now: edits made elsewhere since the last read are not lost.
        if (!_editor.document.dirty)
        {
            _session.Read();
            // Back from playing what was written here, the undo history is still good; a file changed elsewhere starts afresh.
            if (_session.document is { } doc && doc.Text != _editor.document.Text) _editor = _editor.On(doc);
        }
        // Also needed when the document was kept, so the findings match what is about to be shown.
        Check();
        Debug.Log($"Stage editor opened on \"{_session.path}\".");
    }

    /// <summary>Writes the file when it changed and plays it; stays open (with the reason) when it cannot be played.</summary>
    public void PlayFromEditor()
    {
        // A clean document skips the write, since && does not call Save unless there is something
        // to save. A failed save returns before the reload, so the edits stay in the editor.
        if (_editor.document.dirty && !_session.Save(_editor.document))
        {
            _notice = "The file could not be written (see the log).";
            return;
        }
        // Comes after the save so that the session reads what was just written; the test below
        // relies on its result.
        _session.Reload();
        if (_session.hasErrors || _session.playing is null)
        {
            _notice = "The stage has errors; fix them to play it.";
            // The editor holds its own list of findings, so they are worked out again here for the
            // strip to show what stops the stage from playing.
            _editor.Check(m => StageFileSession.Check(m, _session.folder));
            return;
        }
        _notice = null;
        open = false;
    }

    private void Check() => _editor.Check(m => StageFileSession.Check(m, _session.folder));

    // ---------------------------------------------------------------- input

    public void Update(DesktopInput input, Point window)
    {
        // Step returns early while typing and when leaving, so the clearing sits in a finally: a
        // hit counts for one update, however Step ends.
        try { Step(input, window); }
        finally { _hit.Clear(); }
    }

    private void Step(DesktopInput input, Point window)
    {
        // The old snapshot must be kept before the new one is read, as presses and wheel turns are
        // found by comparing the two. It happens before the typing return too, so wheel turns made
        // while typing do not arrive as one jump afterwards.
        _previousMouse = _mouse;
        _mouse = Mouse.GetState();
        var kb = input.Keyboard;
        bool ctrl = kb.IsKeyDown(Keys.LeftControl) || kb.IsKeyDown(Keys.RightControl);
        bool shift = kb.IsKeyDown(Keys.LeftShift) || kb.IsKeyDown(Keys.RightShift);

        if (_typing is not null) { TypeKeys(input); return; }
        if (Hit(input, Keys.F4) || Hit(input, Keys.F5)) { PlayFromEditor(); return; }
        // One chain, so the first match wins and one command at most runs per update. Plain Up and
        // Down are tried with shift excluded, which leaves the shifted arrows for the nudge at the
        // end.
        if (ctrl && Hit(input, Keys.Z)) Edit(shift ? _editor.Redo() : _editor.Undo());
        else if (ctrl && Hit(input, Keys.Y)) Edit(_editor.Redo());
        else if (ctrl && Hit(input, Keys.S)) { if (_session.Save(_editor.document)) _notice = "Saved."; }
        else if (Hit(input, Keys.Tab)) { _editor.tool = _editor.tool == EditorTool.Paint ? EditorTool.Objects : EditorTool.Paint; _editor.Deselect(); }
        else if (Hit(input, Keys.Q) || Hit(input, Keys.OemOpenBrackets)) Cycle(-1);
        else if (Hit(input, Keys.E) || Hit(input, Keys.OemCloseBrackets)) Cycle(1);
        else if (Hit(input, Keys.F) && _editor.tool == EditorTool.Paint && _lastPainted is { } from)
        {
            // F fills the rectangle from the last painted cell to the one under the pointer, as shift-click does.
            var cell = Cell(MouseAt(window));
            // Floor and not a bare cast, which rounds toward zero: a pointer at column -0.5 is in
            // column -1, but a cast would make it column 0 and paint the edge cell.
            var to = ((int)MathF.Floor(cell.X), (int)MathF.Floor(cell.Y));
            Edit(FillRect(from, to));
            // The far corner becomes the next anchor, so repeated fills chain from one to the
            // next.
            _lastPainted = to;
        }
        else if (Hit(input, Keys.N)) _showNav = !_showNav;
        else if (Hit(input, Keys.V)) _showCones = !_showCones;
        else if (Hit(input, Keys.Delete)) Edit(_editor.DeleteSelected());
        else if (Hit(input, Keys.Back)) Edit(_editor.RemovePoint());
        else if (Hit(input, Keys.P) || Hit(input, Keys.Insert)) Edit(_editor.AddPoint(Cell(MouseAt(window))));
        else if (Hit(input, Keys.Up) && _editor.selected is not null && !shift) _field = Math.Max(0, _field - 1);
        else if (Hit(input, Keys.Down) && _editor.selected is not null && !shift) _field++;
        else if (Hit(input, Keys.Enter) && _editor.selectedObject is { } obj && FieldKey(obj) is { } key) _typing = obj.Text(key);
        else if (shift && _editor.selected is { } s)
        {
            // Shift and the arrows nudge the selected point by half a cell.
            var nudge = Hit(input, Keys.Left) ? new NVector2(-0.5f, 0) : Hit(input, Keys.Right) ? new NVector2(0.5f, 0)
                : Hit(input, Keys.Up) ? new NVector2(0, -0.5f) : Hit(input, Keys.Down) ? new NVector2(0, 0.5f) : NVector2.Zero;
            if (nudge != NVector2.Zero) Edit(_editor.Drag(s.cell + nudge));
        }
        // Outside the chain above, so a digit works beside another command. Keys D1 to D9 are
        // consecutive, so i runs from 0 for the 1 key to 8 for the 9 key, the index Pick expects.
        for (int i = 0; i < 9; i++)
            if (!ctrl && Hit(input, Keys.D1 + i)) Pick(i);

        // Runs after the keys, so a keyboard edit made with the mouse button up is checked in this
        // same update.
        Pointer(window, ctrl, shift);
    }

    /// <summary>
    /// Takes the result of an editor call and only notes that something changed; false leaves an
    /// earlier change noted. The check itself waits for Pointer.
    /// </summary>
    private void Edit(bool changed)
    {
        if (changed) _edited = true;
    }

    /// <summary>
    /// Steps through the brushes or the object kinds and wraps at both ends. The count is added
    /// before the remainder because % keeps the sign in C#: from 0 by -1 with 5 brushes gives (0 -
    /// 1 + 5) % 5 = 4.
    /// </summary>
    private void Cycle(int by)
    {
        if (_editor.tool == EditorTool.Paint)
        {
            var brushes = _editor.Brushes();
            // A brush missing from the list gives -1, which is raised to 0 so stepping starts from
            // the first.
            int at = Math.Max(0, brushes.ToList().IndexOf(_editor.brush));
            _editor.brush = brushes[(at + by + brushes.Count) % brushes.Count];
        }
        else _editor.kindIndex = (_editor.kindIndex + by + StageKinds.All.Count) % StageKinds.All.Count;
    }

    /// <summary>
    /// The index is zero-based; one past the end of the list is ignored and the choice stays.
    /// </summary>
    private void Pick(int i)
    {
        if (_editor.tool == EditorTool.Paint)
        {
            var brushes = _editor.Brushes();
            if (i < brushes.Count) _editor.brush = brushes[i];
        }
        else if (i < StageKinds.All.Count) _editor.kindIndex = i;
    }

    private void Pointer(Point window, bool ctrl, bool shift)
    {
        var at = MouseAt(window);
        bool inGrid = at.X < FrameWidth - PanelWidth;
        var cell = Cell(at);
        bool down = _mouse.LeftButton == ButtonState.Pressed, wasDown = _previousMouse.LeftButton == ButtonState.Pressed;
        // A click that starts and ends between two snapshots leaves both showing the button up, so
        // InputState is asked as well.
        bool pressed = (down && !wasDown) || InputState.WentDown(KeyCode.Mouse0);

        // The wheel value is a running total, so the turn is the difference. The two factors are
        // reciprocal: a notch in and a notch out give the same zoom again, unless a limit was met.
        int wheel = _mouse.ScrollWheelValue - _previousMouse.ScrollWheelValue;
        if (wheel != 0 && inGrid) Zoom(wheel > 0 ? 1.15f : 1f / 1.15f, at);
        bool right = _mouse.RightButton == ButtonState.Pressed || _mouse.MiddleButton == ButtonState.Pressed;
        // The first update of a drag only records where it began; each later one adds the movement
        // since the last, so the grid follows the pointer without a jump.
        if (right && !_panning) { _panning = true; _panFrom = at; }
        else if (right) { _pan += at - _panFrom; _panFrom = at; }
        else _panning = false;

        // For objects the order of the cases matters: ctrl-click must come before Select, which
        // could change the selection that is to be moved, and Place runs only when Select found
        // nothing under the pointer.
        if (pressed && inGrid)
        {
            if (_editor.tool == EditorTool.Paint)
            {
                var c = ((int)MathF.Floor(cell.X), (int)MathF.Floor(cell.Y));
                // Shift-click fills the rectangle from the last painted cell.
                if (shift && _lastPainted is { } from) Edit(FillRect(from, c));
                else Edit(_editor.PaintAt(c.Item1, c.Item2));
                _lastPainted = c;
                // Lets the branch for a held button carry on the stroke; a press in the panel does
                // not set it, so dragging from there into the grid paints nothing.
                _painting = true;
            }
            else if (ctrl && _editor.selected is not null) Edit(_editor.Drag(cell));
            else if (_editor.Select(cell) is not null) { _dragging = true; _field = 0; }
            else { _editor.Place(cell); _edited = true; _field = 0; }
        }
        else if (down && _painting && inGrid)
        {
            var c = ((int)MathF.Floor(cell.X), (int)MathF.Floor(cell.Y));
            // Paints only on entering another cell, so a pointer resting in one cell does not
            // repeat the edit every update.
            if (_lastPainted != c) { Edit(_editor.PaintAt(c.Item1, c.Item2)); _lastPainted = c; }
        }
        else if (down && _dragging) Edit(_editor.Drag(cell));

        if (!down && !InputState.IsHeld(KeyCode.Mouse0))
        {
            // Both sources must report the button up before the stroke or drag ends.
            _painting = _dragging = false;
            // Check once an edit is done, not on every cell of a stroke.
            if (_edited) { _edited = false; Check(); }
        }
    }

    /// <summary>
    /// Both corners are included and may come in any order: from column 4, row 1 to column 2, row 2
    /// covers columns 2 to 4 and rows 1 to 2, six cells. True when at least one cell changed.
    /// </summary>
    private bool FillRect((int col, int row) a, (int col, int row) b)
    {
        // Gathered with |=, which still evaluates its right side once this is true; a
        // short-circuiting || would stop painting after the first changed cell.
        bool any = false;
        for (int r = Math.Min(a.row, b.row); r <= Math.Max(a.row, b.row); r++)
            for (int c = Math.Min(a.col, b.col); c <= Math.Max(a.col, b.col); c++)
                any |= _editor.PaintAt(c, r);
        return any;
    }

    /// <summary>
    /// Handles the keys that end or shorten the text; the characters themselves arrive through
    /// OnText. Escape drops the text and leaves the field as it was.
    /// </summary>
    private void TypeKeys(DesktopInput input)
    {
        if (Hit(input, Keys.Escape)) { _typing = null; return; }
        if (Hit(input, Keys.Back) && _typing!.Length > 0) _typing = _typing[..^1];
        if (Hit(input, Keys.Enter))
        {
            // Checks at once and does not go through Edit, because Step skips Pointer while
            // typing. Typing ends below even when SetField reports no change.
            if (_editor.selectedObject is { } obj && FieldKey(obj) is { } key && _editor.SetField(key, _typing!)) Check();
            _typing = null;
        }
    }

    private void OnText(object? sender, TextInputEventArgs e)
    {
        // Backspace and Enter can also arrive as control characters and belong to TypeKeys, so
        // they are kept out here. Double quotes are refused, and text stops growing at 200
        // characters.
        if (_typing is null || char.IsControl(e.Character) || e.Character == '"' || _typing.Length >= 200) return;
        _typing += e.Character;
    }

    /// <summary>
    /// The name of the key at the current row, or null when the kind is unknown or has no keys. It
    /// also clamps the row for good: with 5 keys, row 7 becomes 4. DrawText calls it for that
    /// effect alone.
    /// </summary>
    private string? FieldKey(StageObject obj)
    {
        var kind = StageKinds.Find(obj.kind);
        if (kind is null || kind.keys.Count == 0) return null;
        _field = Math.Clamp(_field, 0, kind.keys.Count - 1);
        return kind.keys[_field].name;
    }

    // ---------------------------------------------------------------- view arithmetic

    private int FrameWidth => Screen.width;
    private int FrameHeight => Screen.height;

    /// <summary>
    /// Converts the mouse from window to frame pixels, as the two sizes can differ: in a window 960
    /// wide with a frame of 1920, x = 100 becomes 200. A window size of zero gives a factor of 1
    /// and avoids the division.
    /// </summary>
    private NVector2 MouseAt(Point window)
    {
        float sx = window.X > 0 ? (float)FrameWidth / window.X : 1f, sy = window.Y > 0 ? (float)FrameHeight / window.Y : 1f;
        return new NVector2(_mouse.X * sx, _mouse.Y * sy);
    }

    /// <summary>Pixels per cell: the whole grid fits the view at zoom 1.</summary>
    private float Scale
    {
        get
        {
            var map = _editor.document.map;
            // The tighter of width and height decides. For a 1920 by 1080 frame and a map of 40 by
            // 30 cells, 1528 / 40 = 38.2 and 904 / 30 = 30.1, so a cell is 30.1 pixels. The Max
            // keeps an empty map from dividing by zero.
            float fit = MathF.Min((FrameWidth - PanelWidth - 2 * Margin) / (float)Math.Max(1, map.width), (FrameHeight - 2 * Margin - 32 - FindingsHeight) / (float)Math.Max(1, map.height));
            // The floor of 2 pixels applies before the zoom, so a huge map at zoom 0.25 still has
            // half a pixel per cell, and Cell can divide by this.
            return MathF.Max(2f, fit) * _zoom;
        }
    }

    private NVector2 Origin => new NVector2(Margin, Margin) + _pan;

    private NVector2 ToScreen(NVector2 cell) => Origin + cell * Scale;

    /// <summary>
    /// The inverse of ToScreen; the result is fractional and may lie outside the map.
    /// </summary>
    private NVector2 Cell(NVector2 screen) => (screen - Origin) / Scale;

    /// <summary>
    /// Keeps the cell under the pointer in place. With the origin at 16 and 20 pixels per cell, x =
    /// 216 is column 10; at 23 pixels that column would move to 246, so the pan takes -30. The cell
    /// must be read before the zoom changes.
    /// </summary>
    private void Zoom(float by, NVector2 around)
    {
        var before = Cell(around);
        _zoom = Math.Clamp(_zoom * by, 0.25f, 8f);
        _pan += around - ToScreen(before);
    }

    // ---------------------------------------------------------------- drawing

    private static readonly Color Void = new(10, 10, 16);
    internal static readonly Color Wall = new(26, 28, 40);
    /// <summary>
    /// Indexed by a floor's surface number; Draw clamps it, so numbers past the end share the last
    /// colour.
    /// </summary>
    internal static readonly Color[] FloorColours = [new(92, 98, 112), new(118, 126, 142), new(74, 120, 78), new(140, 124, 98)];
    private static readonly Color Raised = new(168, 132, 88);
    private static readonly Color RampColour = new(120, 120, 60);
    // Blending takes premultiplied colours: a see-through colour is the solid one times its opacity.
    private static readonly Color GridLine = new Color(0, 0, 0) * 0.25f;
    private static readonly Color NavColour = new Color(60, 220, 255) * 0.45f;
    private static readonly Color ConeColour = new Color(255, 70, 50) * 0.3f;
    private static readonly Color PatrolColour = new(255, 160, 90);
    private static readonly Color Selected = new(255, 255, 255);
    private static readonly Color ErrorColour = new(255, 70, 70);
    private static readonly Color WarningColour = new(255, 200, 70);
    private static readonly Color TextColour = new(225, 230, 240);
    private static readonly Color Dim = new(150, 156, 175);
    private static readonly Color Accent = new(120, 230, 255);

    /// <summary>A colour of its own for every kind, from its place in the table, so a new kind needs none chosen.</summary>
    private static Color KindColour(string kind)
    {
        int i = StageKinds.All.ToList().FindIndex(k => k.name == kind);
        // The fraction spreads neighbours apart: places 1, 2 and 3 get hues of about 0.618, 0.236
        // and 0.854. An unknown kind gets hue 0, as the first in the table does.
        float hue = i < 0 ? 0f : i * 0.618034f % 1f;
        return FromHsv(hue, 0.55f, 1f);
    }

    /// <summary>
    /// Expects all three from 0 to 1. Hue 1/3 gives r = 0, g = 1, b = 0; saturation then mixes in
    /// white, so with s = 0.55 and v = 1 the result is (0.45, 1, 0.45).
    /// </summary>
    private static Color FromHsv(float h, float s, float v)
    {
        float r = Math.Clamp(MathF.Abs(h * 6f - 3f) - 1f, 0, 1), g = Math.Clamp(2f - MathF.Abs(h * 6f - 2f), 0, 1), b = Math.Clamp(2f - MathF.Abs(h * 6f - 4f), 0, 1);
        return new Color((1 - s + s * r) * v, (1 - s + s * g) * v, (1 - s + s * b) * v);
    }

    /// <summary>
    /// There is no depth test, so what is queued later covers what came earlier, except that Flush
    /// draws a layer's triangles before its lines. Grid, mesh and patrol lines therefore lie over
    /// the cells and handles of the same layer.
    /// </summary>
    public void Draw(int width, int height)
    {
        _device.Clear(new Color(6, 7, 12));
        _tris.Clear();
        _lines.Clear();
        var map = _editor.document.map;
        float s = Scale;

        for (int r = 0; r < map.height; r++)
            for (int c = 0; c < map.width; c++)
            {
                var t = map.CellAt(c, r);
                // CellAt may give null; the kind is then null too and falls through to the void
                // colour.
                var colour = t?.kind switch
                {
                    // Higher levels show lighter, so the way up reads at a glance.
                    CellKind.Floor => Lighter(FloorColours[Math.Clamp(t.surface, 0, FloorColours.Length - 1)], t.height),
                    CellKind.Wall => Wall,
                    CellKind.Raised => Raised,
                    CellKind.Ramp => RampColour,
                    _ => Void,
                };
                Quad(ToScreen(new NVector2(c, r)), new NVector2(s, s), colour);
            }
        // Below 6 pixels a cell the lines would crowd out the colours. The loops run to the count
        // itself, as n cells have n + 1 borders.
        if (s >= 6f)
        {
            for (int c = 0; c <= map.width; c++) Line(ToScreen(new NVector2(c, 0)), ToScreen(new NVector2(c, map.height)), GridLine);
            for (int r = 0; r <= map.height; r++) Line(ToScreen(new NVector2(0, r)), ToScreen(new NVector2(map.width, r)), GridLine);
        }
        if (_showNav)
            foreach (var (a, b) in _editor.navEdges) Line(ToScreen(a), ToScreen(b), NavColour);

        foreach (var w in _editor.Wardens())
        {
            if (_showCones)
                for (int i = 1; i + 1 < w.cone.Count; i++) Triangle(ToScreen(w.cone[0]), ToScreen(w.cone[i]), ToScreen(w.cone[i + 1]), ConeColour);
            // The remainder joins the last point back to the first. The cone above is a fan around
            // its first point: four points make two triangles, fewer than three make none.
            for (int i = 0; i < w.patrol.Count; i++) Line(ToScreen(w.patrol[i]), ToScreen(w.patrol[(i + 1) % w.patrol.Count]), PatrolColour);
        }
        foreach (var o in map.objects)
        {
            // From the kind's record alone: point lists as closed loops, several positions joined in key order.
            if (StageKinds.Find(o.kind) is not { } kind) continue;
            var colour = KindColour(o.kind) * 0.7f;
            if (o.kind is "shards" or "cluster")
                foreach (var p in StageBuilder.ShardCells(o)) Diamond(ToScreen(p), MathF.Max(2f, s * 0.15f), KindColour(o.kind));
            // Starts empty for every object, so lines never join two objects. A position that is
            // not set is passed over, and its neighbours are joined directly.
            NVector2? last = null;
            foreach (var key in kind.positions)
            {
                if (key.value.type == StageValueType.Points)
                {
                    if (o.kind == "pursuer") continue; // drawn with its cone
                    var pts = o.Points(key.name);
                    for (int i = 0; i < pts.Count; i++) Line(ToScreen(pts[i]), ToScreen(pts[(i + 1) % pts.Count]), colour);
                }
                else if (o.Point(key.name) is { } p)
                {
                    if (last is { } l) Line(ToScreen(l), ToScreen(p), colour);
                    last = p;
                }
            }
        }
        foreach (var h in _editor.Handles())
        {
            float size = MathF.Max(4f, s * (h.index > 0 ? 0.22f : 0.34f));
            var at = ToScreen(h.cell);
            // Queued before the handle and 2 pixels larger on each side, so it shows as a rim:
            // full white for the selected point, fainter for the other points of its line.
            if (_editor.selected is { } sel && sel.line == h.line)
                Quad(at - new NVector2(size + 2), new NVector2(2 * size + 4), sel.key == h.key && sel.index == h.index ? Selected : Selected * 0.5f);
            Quad(at - new NVector2(size), new NVector2(2 * size), KindColour(h.kind));
        }
        foreach (var finding in _editor.findings)
            if (finding.cell is { } fc) Outline(ToScreen(new NVector2(fc.col, fc.row)), new NVector2(s, s), finding.isError ? ErrorColour : WarningColour, 2f);

        // The grid layer must be sent before the panel is queued; in one batch the grid's lines
        // would be drawn after the panel and over it.
        Flush(width, height);
        // The panel over whatever of the grid reaches under it.
        Quad(new NVector2(width - PanelWidth, 0), new NVector2(PanelWidth, height), PanelColour);
        Quad(new NVector2(width - PanelWidth, 0), new NVector2(2, height), new Color(60, 66, 90));
        Quad(new NVector2(0, height - 32 - FindingsHeight), new NVector2(width - PanelWidth, 32 + FindingsHeight), PanelColour);
        Flush(width, height);
        DrawText(width, height);
    }

    private void DrawText(int width, int height)
    {
        if (_fonts is null) return;
        var font = _fonts.GetFont(17);
        var small = _fonts.GetFont(15);
        var big = _fonts.GetFont(22);
        _batch.Begin(SpriteSortMode.Deferred, BlendState.AlphaBlend, SamplerState.LinearClamp, DepthStencilState.None, RasterizerState.CullNone);
        float s = Scale;
        // Labels on the objects once there is room for them.
        if (s >= 14f)
            foreach (var o in _editor.document.map.objects)
            {
                // Named lines and the one line of a kind (the spawn, the exit); thirty "shard line"s say nothing.
                if (o.name is null && _editor.document.map.objects.Count(x => x.kind == o.kind) > 1) continue;
                // The label hangs on the object's first handle; an object without one gets none.
                var first = _editor.Handles().FirstOrDefault(h => h.line == o.line);
                if (first is null) continue;
                var label = o.name ?? StageKinds.Find(o.kind)?.label ?? o.kind;
                small.DrawText(_batch, label, ToScreen(first.cell) + new NVector2(s * 0.4f, -s * 0.45f), TextColour);
            }

        float x = width - PanelWidth + 16, y = 12;
        var doc = _editor.document;
        big.DrawText(_batch, $"Stage editor: {Path.GetFileName(_session.path)}{(doc.dirty ? " *" : "")}", new NVector2(x, y), Accent);
        y += 32;
        font.DrawText(_batch, _editor.tool == EditorTool.Paint ? "Tool: paint cells   (Tab: objects)" : "Tool: objects   (Tab: paint)", new NVector2(x, y), TextColour);
        y += 26;
        if (_editor.tool == EditorTool.Paint)
        {
            var brushes = _editor.Brushes();
            for (int i = 0; i < brushes.Count; i++)
            {
                var b = brushes[i];
                // The void brush is the space character and is described here without looking it
                // up in the legend.
                var what = b == ' ' ? "void (nothing)" : Describe(doc.map.legend[b]);
                font.DrawText(_batch, $"{(b == _editor.brush ? ">" : " ")} {i + 1}  '{b}'  {what}", new NVector2(x, y), b == _editor.brush ? Accent : Dim);
                y += 21;
            }
        }
        else
        {
            for (int i = 0; i < StageKinds.All.Count; i++)
            {
                var k = StageKinds.All[i];
                bool on = i == _editor.kindIndex;
                // Kinds after the ninth show no number, since Step reads only the digits 1 to 9; Q
                // and E still reach them.
                font.DrawText(_batch, $"{(on ? ">" : " ")} {(i < 9 ? (i + 1).ToString() : " ")}  {k.name}", new NVector2(x, y), on ? Accent : Dim);
                y += 19;
            }
        }
        y += 8;
        if (_editor.selectedObject is { } obj && StageKinds.Find(obj.kind) is { } kind)
        {
            font.DrawText(_batch, $"Line {obj.line}: {obj.kind}", new NVector2(x, y), Accent);
            y += 22;
            // Called for its clamp, so the marker below falls on a row that exists; the name is
            // not needed.
            FieldKey(obj);
            for (int i = 0; i < kind.keys.Count; i++)
            {
                var key = kind.keys[i];
                bool on = i == _field;
                // The row being typed shows the unfinished text with an underscore as its caret;
                // the others show the object's stored value.
                var value = on && _typing is not null ? _typing + "_" : obj.Text(key.name, key.required ? "(needed)" : "");
                var line = $"{(on ? ">" : " ")} {key.name} = {value}";
                small.DrawText(_batch, Clip(small, line, PanelWidth - 28), new NVector2(x, y), on ? TextColour : Dim);
                y += 18;
            }
            y += 6;
        }
        // The checker's findings along the bottom of the grid view, where the panel's fields cannot crowd them out.
        float fx = Margin, fy = height - 32 - FindingsHeight + 6, fw = width - PanelWidth - 2 * Margin;
        int errors = _editor.findings.Count(f => f.isError), warnings = _editor.findings.Count - errors;
        font.DrawText(_batch, errors + warnings == 0 ? "Checker: clean" : $"Checker: {errors} error(s), {warnings} warning(s)", new NVector2(fx, fy), errors > 0 ? ErrorColour : warnings > 0 ? WarningColour : Good);
        fy += 21;
        // OrderBy is stable, so errors come first and each group keeps the checker's order.
        foreach (var f in _editor.findings.OrderBy(f => f.isError ? 0 : 1))
        {
            foreach (var part in Wrap(small, (f.isError ? "error: " : "warning: ") + f, fw))
            {
                // Leaves only the inner loop, but fy does not go back up, so later findings stop
                // here as well. The strip holds five rows, from height - 117 down to height - 49.
                if (fy > height - 32 - 16) break;
                small.DrawText(_batch, part, new NVector2(fx, fy), f.isError ? ErrorColour : WarningColour);
                fy += 17;
            }
        }
        if (_notice is not null) font.DrawText(_batch, _notice, new NVector2(x, height - 54), WarningColour);
        var help = _editor.tool == EditorTool.Paint
            ? "click/drag paint · shift-click or F fill · 1-9 Q E brush · ctrl-Z/Y undo/redo · ctrl-S save · F4 play · wheel zoom · right-drag pan · N mesh · V cones"
            : "click select/drag · click empty: place · ctrl-click move · P add point · Backspace drop point · Del delete · Up/Down field, Enter type · F4 play";
        small.DrawText(_batch, Clip(small, help, width - PanelWidth - 24), new NVector2(Margin, height - 24), Dim);
        _batch.End();
    }

    private static readonly Color Good = new(120, 240, 140);

    /// <summary>
    /// Level 1.5 mixes in a quarter of white; from 3.6 up the share stays at 0.6, so the floor's
    /// own colour still shows.
    /// </summary>
    private static Color Lighter(Color c, float height) => height <= 0f ? c : Color.Lerp(c, Color.White, Math.Clamp(height / 6f, 0f, 0.6f));

    /// <summary>
    /// The arm for a floor with height must stand before the plain one, which would match it too.
    /// </summary>
    private static string Describe(CellType t) => t.kind switch
    {
        CellKind.Floor when t.height > 0f => $"floor {t.height:0.##} up, surface {t.surface}",
        CellKind.Floor => $"floor, surface {t.surface}",
        CellKind.Raised => $"raised {t.height:0.##}, surface {t.surface}",
        CellKind.Ramp => $"ramp {t.rampDirection} to {t.height:0.##}",
        _ => t.kind.ToString().ToLowerInvariant(),
    };

    /// <summary>
    /// Cuts from the end until the text and its ellipsis fit together. At least one character is
    /// kept, so a very small width can still be exceeded.
    /// </summary>
    private static string Clip(DynamicSpriteFont font, string text, float width)
    {
        if (font.MeasureString(text).X <= width) return text;
        while (text.Length > 1 && font.MeasureString(text + "…").X > width) text = text[..^1];
        return text + "…";
    }

    private static IEnumerable<string> Wrap(DynamicSpriteFont font, string text, float width)
    {
        var line = "";
        foreach (var word in text.Split(' '))
        {
            var next = line.Length == 0 ? word : line + " " + word;
            // The check on line length stops an empty line from being returned when a single word
            // is too wide; such a word gets a line to itself and is not split.
            if (font.MeasureString(next).X > width && line.Length > 0) { yield return line; line = word; }
            else line = next;
        }
        if (line.Length > 0) yield return line;
    }

    /// <summary>
    /// Corners are a top left, b top right, d bottom left and e bottom right; the triangles a-b-e
    /// and a-e-d share the diagonal.
    /// </summary>
    private void Quad(NVector2 at, NVector2 size, Color c)
    {
        var a = new Vector3(at.X, at.Y, 0); var b = new Vector3(at.X + size.X, at.Y, 0);
        var d = new Vector3(at.X, at.Y + size.Y, 0); var e = new Vector3(at.X + size.X, at.Y + size.Y, 0);
        _tris.Add(new(a, c)); _tris.Add(new(b, c)); _tris.Add(new(e, c));
        _tris.Add(new(a, c)); _tris.Add(new(e, c)); _tris.Add(new(d, c));
    }

    /// <summary>
    /// The four bars lie inside the rectangle, so an outlined cell does not spill into its
    /// neighbours.
    /// </summary>
    private void Outline(NVector2 at, NVector2 size, Color c, float t)
    {
        Quad(at, new NVector2(size.X, t), c);
        Quad(at + new NVector2(0, size.Y - t), new NVector2(size.X, t), c);
        Quad(at, new NVector2(t, size.Y), c);
        Quad(at + new NVector2(size.X - t, 0), new NVector2(t, size.Y), c);
    }

    private void Diamond(NVector2 at, float r, Color c)
    {
        Triangle(at + new NVector2(0, -r), at + new NVector2(r, 0), at + new NVector2(0, r), c);
        Triangle(at + new NVector2(0, -r), at + new NVector2(0, r), at + new NVector2(-r, 0), c);
    }

    /// <summary>
    /// The order of the corners does not matter, because Flush turns culling off.
    /// </summary>
    private void Triangle(NVector2 a, NVector2 b, NVector2 c, Color colour)
    {
        _tris.Add(new(new Vector3(a.X, a.Y, 0), colour));
        _tris.Add(new(new Vector3(b.X, b.Y, 0), colour));
        _tris.Add(new(new Vector3(c.X, c.Y, 0), colour));
    }

    private void Line(NVector2 a, NVector2 b, Color c)
    {
        _lines.Add(new(new Vector3(a.X, a.Y, 0), c));
        _lines.Add(new(new Vector3(b.X, b.Y, 0), c));
    }

    private void Flush(int width, int height)
    {
        // Maps frame pixels straight to the screen with y growing downward, as ToScreen produces
        // them. The device states below are set on every call because SpriteBatch leaves its own
        // behind.
        _effect.Projection = Matrix.CreateOrthographicOffCenter(0, width, height, 0, -1, 1);
        _device.BlendState = BlendState.AlphaBlend;
        _device.DepthStencilState = DepthStencilState.None;
        _device.RasterizerState = RasterizerState.CullNone;
        foreach (var pass in _effect.CurrentTechnique.Passes)
        {
            pass.Apply();
            // Drawn in slices: a large grid has more vertices than one call takes.
            const int Slice = 30000;
            for (int i = 0; i < _tris.Count; i += Slice)
            {
                // Rounds down to whole triangles, as the loop below does to whole lines. The slice
                // size divides by both 3 and 2, so no shape is split between two calls.
                int n = Math.Min(Slice, _tris.Count - i) / 3 * 3;
                if (n > 0) _device.DrawUserPrimitives(PrimitiveType.TriangleList, _tris.GetRange(i, n).ToArray(), 0, n / 3);
            }
            for (int i = 0; i < _lines.Count; i += Slice)
            {
                int n = Math.Min(Slice, _lines.Count - i) / 2 * 2;
                if (n > 0) _device.DrawUserPrimitives(PrimitiveType.LineList, _lines.GetRange(i, n).ToArray(), 0, n / 2);
            }
        }
        // Emptied so that the next layer does not draw this one again.
        _tris.Clear();
        _lines.Clear();
    }

    /// <summary>While a stage from a file plays with a broken file saved over it: what the checker says, over the game.</summary>
    public void DrawProblems(int width, int height)
    {
        if (_fonts is null || !_session.hasErrors) return;
        var font = _fonts.GetFont(17);
        var lines = new List<string> { $"{Path.GetFileName(_session.path)} has errors; the stage plays on as it was. F4 opens the editor." };
        foreach (var f in _session.findings.Where(f => f.isError).Take(8)) lines.AddRange(Wrap(font, "error: " + f, width - 80));
        // Each line takes 21 pixels and 16 are for padding: three lines make a box 79 high. Eight
        // errors at most are listed, though wrapping can turn them into more lines.
        float h = lines.Count * 21 + 16;
        Quad(new NVector2(24, height - h - 24), new NVector2(width - 48, h), new Color(40, 8, 10) * 0.88f);
        // Sends the box before the text is drawn, so the text lands on top.
        Flush(width, height);
        _batch.Begin(SpriteSortMode.Deferred, BlendState.AlphaBlend, SamplerState.LinearClamp, DepthStencilState.None, RasterizerState.CullNone);
        float y = height - h - 16;
        // The first line alone still has y at its starting value, which gives the heading its own
        // colour.
        foreach (var line in lines) { font.DrawText(_batch, line, new NVector2(36, y), y == height - h - 16 ? WarningColour : ErrorColour); y += 21; }
        _batch.End();
    }

    /// <summary>
    /// Frees the two objects the constructor made; the device, textures, fonts and session were
    /// handed in and are left alone.
    /// </summary>
    public void Dispose()
    {
        _batch.Dispose();
        _effect.Dispose();
    }
}
