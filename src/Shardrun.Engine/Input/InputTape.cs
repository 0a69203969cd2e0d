using System.Text;

namespace Shardrun.Engine;

/// <summary>
/// A run's input frame by frame, kept as changes: every key held, pressed or released, sticks, d-pads, the pointer,
/// axes set by hand, and each frame's time step. Played back into a world that started the same way, it gives the
/// same frames. The file carries text fields about the run (<see cref="meta"/>: the build, the scene, the seed, the
/// state the run started from) and about how it ended (<see cref="end"/>), so a player can refuse a recording that
/// does not belong to this build or this stage and can check that the replay ended the same way.
/// </summary>
public sealed class InputTape
{
    public const int FormatVersion = 1;
    private static ReadOnlySpan<byte> Magic => "SRTAPE"u8;

    // A recording from elsewhere is outside input: every size and count is bounded.
    public const long MaxFileBytes = 64L * 1024 * 1024;
    public const int MaxFrames = 10_000_000;
    public const int MaxEventsPerFrame = 4096;
    public const int MaxTextLength = 4 * 1024 * 1024;
    public const int MaxFields = 256;

    public readonly Dictionary<string, string> meta = new(StringComparer.Ordinal);
    public readonly Dictionary<string, string> end = new(StringComparer.Ordinal);
    internal readonly List<Snapshot> frames = new();

    public int FrameCount => frames.Count;

    /// <summary>One frame's input as the world saw it.</summary>
    internal sealed class Snapshot
    {
        public float dt;
        public readonly HashSet<KeyCode> held = new(), down = new(), up = new();
        public readonly SortedDictionary<string, float> axes = new(StringComparer.Ordinal);
        public readonly Vector2[,] sticks = new Vector2[InputState.MaxPads + 1, 2];
        public readonly (int x, int y)[] dpads = new (int, int)[InputState.MaxPads + 1];
        public Vector2 mouse, scroll;
        public bool mousePresent = true;
        public readonly List<string> padNames = new();

        public static Snapshot Of(InputState.State s, float dt)
        {
            var f = new Snapshot { dt = dt, mouse = s.mouse, scroll = s.scroll, mousePresent = s.mousePresent };
            f.held.UnionWith(s.held); f.down.UnionWith(s.down); f.up.UnionWith(s.up);
            foreach (var (k, v) in s.axes) f.axes[k] = v;
            Array.Copy(s.sticks, f.sticks, s.sticks.Length);
            Array.Copy(s.dpads, f.dpads, s.dpads.Length);
            f.padNames.AddRange(s.padNames);
            return f;
        }

        /// <summary>True when <paramref name="s"/> stepped by <paramref name="dt"/> is this frame again, with no presses or releases.</summary>
        public bool Repeats(InputState.State s, float dt)
        {
            if (dt != this.dt || down.Count != 0 || up.Count != 0 || s.down.Count != 0 || s.up.Count != 0) return false;
            if (s.mouse != mouse || s.scroll != scroll || s.mousePresent != mousePresent || !held.SetEquals(s.held)) return false;
            if (s.axes.Count != axes.Count) return false;
            foreach (var (k, v) in s.axes) if (!axes.TryGetValue(k, out var mine) || mine != v) return false;
            for (int p = 0; p <= InputState.MaxPads; p++)
                if (s.dpads[p] != dpads[p] || s.sticks[p, 0] != sticks[p, 0] || s.sticks[p, 1] != sticks[p, 1]) return false;
            if (s.padNames.Count != padNames.Count) return false;
            for (int i = 0; i < padNames.Count; i++) if (s.padNames[i] != padNames[i]) return false;
            return true;
        }

        public Snapshot Clone()
        {
            var f = new Snapshot { dt = dt, mouse = mouse, scroll = scroll, mousePresent = mousePresent };
            f.held.UnionWith(held); f.down.UnionWith(down); f.up.UnionWith(up);
            foreach (var (k, v) in axes) f.axes[k] = v;
            Array.Copy(sticks, f.sticks, sticks.Length);
            Array.Copy(dpads, f.dpads, dpads.Length);
            f.padNames.AddRange(padNames);
            return f;
        }

        /// <summary>Puts this frame's input into the world's input state, in place of what the devices put there.</summary>
        public void ApplyTo(InputState.State s, Vector2 mouseScale)
        {
            s.held.Clear(); s.held.UnionWith(held);
            s.down.Clear(); s.down.UnionWith(down);
            s.up.Clear(); s.up.UnionWith(up);
            s.axes.Clear();
            foreach (var (k, v) in axes) s.axes[k] = v;
            Array.Copy(sticks, s.sticks, sticks.Length);
            Array.Copy(dpads, s.dpads, dpads.Length);
            s.mouse = mouse * mouseScale;
            s.scroll = scroll;
            s.mousePresent = mousePresent;
            s.padNames.Clear(); s.padNames.AddRange(padNames);
            s.touches.Clear();
        }
    }

    /// <summary>
    /// Adds the input the current world holds now, for a frame stepped by <paramref name="dt"/>. Most frames repeat
    /// the one before; those share its snapshot (snapshots are never changed once taken), so a long run is not a
    /// new copy of the input every frame.
    /// </summary>
    public void Capture(float dt)
    {
        var s = EngineWorld.Current.input;
        if (frames.Count > 0 && frames[^1].Repeats(s, dt)) frames.Add(frames[^1]);
        else frames.Add(Snapshot.Of(s, dt));
    }

    /// <summary>
    /// Puts frame <paramref name="index"/>'s input into the current world and returns its time step. Pointer positions
    /// are scaled from the recorded screen to this one, so the same widgets are under it.
    /// </summary>
    public float Apply(int index)
    {
        var f = frames[index];
        var scale = Vector2.One;
        if (int.TryParse(meta.GetValueOrDefault("screenWidth"), out var w) && int.TryParse(meta.GetValueOrDefault("screenHeight"), out var h) && w > 0 && h > 0)
            scale = new Vector2(Screen.width / (float)w, Screen.height / (float)h);
        f.ApplyTo(EngineWorld.Current.input, scale);
        return f.dt;
    }

    /// <summary>The time step frame <paramref name="index"/> was stepped by.</summary>
    public float StepOf(int index) => frames[index].dt;

    // ------------------------------------------------------------------ file

    private enum Op : byte
    {
        Quiet = 0,   // n frames exactly like the one before
        Frame = 1,   // a frame of changes follows, up to EndFrame
        Step = 2, Hold = 3, Release = 4, Down = 5, Up = 6, Stick = 7, Dpad = 8, Mouse = 9, Scroll = 10,
        Axis = 11, AxisGone = 12, PadNames = 13, MousePresent = 14,
        EndFrame = 15,
        End = 255,
    }

    public byte[] ToBytes()
    {
        using var ms = new MemoryStream();
        using (var w = new BinaryWriter(ms, Encoding.UTF8, leaveOpen: true))
        {
            w.Write(Magic);
            w.Write(FormatVersion);
            WriteFields(w, meta);
            w.Write(frames.Count);
            var prev = new Snapshot();
            int quiet = 0;
            foreach (var f in frames)
            {
                if (SameInput(prev, f) && f.down.Count == 0 && f.up.Count == 0 && prev.down.Count == 0 && prev.up.Count == 0)
                {
                    quiet++;
                    prev = f;
                    continue;
                }
                if (quiet > 0) { w.Write((byte)Op.Quiet); w.Write7BitEncodedInt(quiet); quiet = 0; }
                w.Write((byte)Op.Frame);
                WriteChanges(w, prev, f);
                w.Write((byte)Op.EndFrame);
                prev = f;
            }
            if (quiet > 0) { w.Write((byte)Op.Quiet); w.Write7BitEncodedInt(quiet); }
            w.Write((byte)Op.End);
            WriteFields(w, end);
        }
        return ms.ToArray();
    }

    private static bool SameInput(Snapshot a, Snapshot b)
    {
        if (a.dt != b.dt || a.mouse != b.mouse || a.scroll != b.scroll || a.mousePresent != b.mousePresent) return false;
        if (!a.held.SetEquals(b.held) || a.axes.Count != b.axes.Count) return false;
        foreach (var (k, v) in b.axes) if (!a.axes.TryGetValue(k, out var av) || av != v) return false;
        for (int p = 0; p <= InputState.MaxPads; p++)
        {
            if (a.dpads[p] != b.dpads[p] || a.sticks[p, 0] != b.sticks[p, 0] || a.sticks[p, 1] != b.sticks[p, 1]) return false;
        }
        return a.padNames.SequenceEqual(b.padNames);
    }

    private static void WriteChanges(BinaryWriter w, Snapshot prev, Snapshot f)
    {
        if (f.dt != prev.dt) { w.Write((byte)Op.Step); w.Write(f.dt); }
        foreach (var k in f.held) if (!prev.held.Contains(k)) { w.Write((byte)Op.Hold); w.Write((int)k); }
        foreach (var k in prev.held) if (!f.held.Contains(k)) { w.Write((byte)Op.Release); w.Write((int)k); }
        // Presses and releases are written as they are: a tap is a press and a release with no hold between.
        foreach (var k in f.down) { w.Write((byte)Op.Down); w.Write((int)k); }
        foreach (var k in f.up) { w.Write((byte)Op.Up); w.Write((int)k); }
        for (int p = 0; p <= InputState.MaxPads; p++)
        {
            for (int s = 0; s < 2; s++)
                if (f.sticks[p, s] != prev.sticks[p, s]) { w.Write((byte)Op.Stick); w.Write((byte)p); w.Write((byte)s); w.Write(f.sticks[p, s].X); w.Write(f.sticks[p, s].Y); }
            if (f.dpads[p] != prev.dpads[p]) { w.Write((byte)Op.Dpad); w.Write((byte)p); w.Write((sbyte)f.dpads[p].x); w.Write((sbyte)f.dpads[p].y); }
        }
        if (f.mouse != prev.mouse) { w.Write((byte)Op.Mouse); w.Write(f.mouse.X); w.Write(f.mouse.Y); }
        if (f.scroll != prev.scroll) { w.Write((byte)Op.Scroll); w.Write(f.scroll.X); w.Write(f.scroll.Y); }
        foreach (var (k, v) in f.axes) if (!prev.axes.TryGetValue(k, out var pv) || pv != v) { w.Write((byte)Op.Axis); w.Write(k); w.Write(v); }
        foreach (var k in prev.axes.Keys) if (!f.axes.ContainsKey(k)) { w.Write((byte)Op.AxisGone); w.Write(k); }
        if (!f.padNames.SequenceEqual(prev.padNames))
        {
            w.Write((byte)Op.PadNames); w.Write7BitEncodedInt(f.padNames.Count);
            foreach (var n in f.padNames) w.Write(n);
        }
        if (f.mousePresent != prev.mousePresent) { w.Write((byte)Op.MousePresent); w.Write(f.mousePresent); }
    }

    private static void WriteFields(BinaryWriter w, Dictionary<string, string> fields)
    {
        w.Write7BitEncodedInt(fields.Count);
        foreach (var (k, v) in fields.OrderBy(static p => p.Key, StringComparer.Ordinal)) { w.Write(k); w.Write(v); }
    }

    /// <summary>
    /// Reads a recording, or returns null with one line saying why: not a recording, another format version, cut
    /// short or damaged, or past the size limits.
    /// </summary>
    public static InputTape? Read(byte[] bytes, out string problem)
    {
        problem = "";
        if (bytes.LongLength > MaxFileBytes) { problem = $"the recording is larger than {MaxFileBytes / (1024 * 1024)} MB"; return null; }
        if (bytes.Length < Magic.Length + 4 || !bytes.AsSpan(0, Magic.Length).SequenceEqual(Magic)) { problem = "it is not an input recording"; return null; }
        try
        {
            using var r = new BinaryReader(new MemoryStream(bytes, Magic.Length, bytes.Length - Magic.Length), Encoding.UTF8);
            int version = r.ReadInt32();
            if (version != FormatVersion) { problem = $"it is a recording of format {version}; this build reads format {FormatVersion}"; return null; }
            var tape = new InputTape();
            ReadFields(r, tape.meta);
            int count = r.ReadInt32();
            if (count < 0 || count > MaxFrames) { problem = $"it claims {count} frames"; return null; }
            var cur = new Snapshot();
            while (true)
            {
                var op = (Op)r.ReadByte();
                if (op == Op.End) break;
                if (op == Op.Quiet)
                {
                    int n = r.Read7BitEncodedInt();
                    if (n <= 0 || tape.frames.Count + n > count) { problem = "its frames do not add up"; return null; }
                    for (int i = 0; i < n; i++) { cur = cur.Clone(); cur.down.Clear(); cur.up.Clear(); tape.frames.Add(cur); }
                    continue;
                }
                if (op != Op.Frame || tape.frames.Count >= count) { problem = "it is damaged (a frame where none belongs)"; return null; }
                var next = cur.Clone();
                next.down.Clear(); next.up.Clear();
                int events = 0;
                while (true)
                {
                    var e = (Op)r.ReadByte();
                    if (e == Op.EndFrame) break;
                    if (++events > MaxEventsPerFrame) { problem = "it is damaged (too many changes in one frame)"; return null; }
                    switch (e)
                    {
                        case Op.Step: next.dt = r.ReadSingle(); break;
                        case Op.Hold: next.held.Add((KeyCode)r.ReadInt32()); break;
                        case Op.Release: next.held.Remove((KeyCode)r.ReadInt32()); break;
                        case Op.Down: next.down.Add((KeyCode)r.ReadInt32()); break;
                        case Op.Up: next.up.Add((KeyCode)r.ReadInt32()); break;
                        case Op.Stick:
                        {
                            int p = r.ReadByte(), s = r.ReadByte();
                            var v = new Vector2(r.ReadSingle(), r.ReadSingle());
                            if (p > InputState.MaxPads || s > 1) { problem = "it is damaged (a pad that cannot be)"; return null; }
                            next.sticks[p, s] = v;
                            break;
                        }
                        case Op.Dpad:
                        {
                            int p = r.ReadByte(); int x = r.ReadSByte(), y = r.ReadSByte();
                            if (p > InputState.MaxPads) { problem = "it is damaged (a pad that cannot be)"; return null; }
                            next.dpads[p] = (Math.Sign(x), Math.Sign(y));
                            break;
                        }
                        case Op.Mouse: next.mouse = new Vector2(r.ReadSingle(), r.ReadSingle()); break;
                        case Op.Scroll: next.scroll = new Vector2(r.ReadSingle(), r.ReadSingle()); break;
                        case Op.Axis: next.axes[ReadText(r)] = Math.Clamp(r.ReadSingle(), -1f, 1f); break;
                        case Op.AxisGone: next.axes.Remove(ReadText(r)); break;
                        case Op.PadNames:
                        {
                            int n = r.Read7BitEncodedInt();
                            if (n < 0 || n > InputState.MaxPads) { problem = "it is damaged (too many pads)"; return null; }
                            next.padNames.Clear();
                            for (int i = 0; i < n; i++) next.padNames.Add(ReadText(r));
                            break;
                        }
                        case Op.MousePresent: next.mousePresent = r.ReadBoolean(); break;
                        default: problem = $"it is damaged (unknown change {(byte)e})"; return null;
                    }
                }
                if (!float.IsFinite(next.dt) || next.dt < 0f || next.dt > 1f) { problem = "it is damaged (a time step out of range)"; return null; }
                tape.frames.Add(next);
                cur = next;
            }
            if (tape.frames.Count != count) { problem = $"it is cut short ({tape.frames.Count} of {count} frames)"; return null; }
            ReadFields(r, tape.end);
            return tape;
        }
        catch (Exception e) when (e is EndOfStreamException or IOException or FormatException or InvalidDataException)
        {
            problem = "it is cut short or damaged";
            return null;
        }
    }

    private static string ReadText(BinaryReader r)
    {
        // The length prefix comes first: refuse a huge one before allocating.
        long at = r.BaseStream.Position;
        int length = r.Read7BitEncodedInt();
        if (length < 0 || length > MaxTextLength || length > r.BaseStream.Length - r.BaseStream.Position) throw new InvalidDataException();
        r.BaseStream.Position = at;
        return r.ReadString();
    }

    private static void ReadFields(BinaryReader r, Dictionary<string, string> into)
    {
        int n = r.Read7BitEncodedInt();
        if (n < 0 || n > MaxFields) throw new InvalidDataException();
        for (int i = 0; i < n; i++) into[ReadText(r)] = ReadText(r);
    }

    /// <summary>Reads a recording file; null with the reason when it cannot be read or is not a recording.</summary>
    public static InputTape? Load(string path, out string problem)
    {
        try
        {
            var info = new FileInfo(path);
            if (!info.Exists) { problem = "there is no such file"; return null; }
            if (info.Length > MaxFileBytes) { problem = $"the recording is larger than {MaxFileBytes / (1024 * 1024)} MB"; return null; }
            return Read(File.ReadAllBytes(path), out problem);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or ArgumentException or NotSupportedException)
        {
            problem = e.Message;
            return null;
        }
    }

    /// <summary>
    /// Writes the recording crash-safely: to a temporary file beside it, flushed to the disk, then renamed over the
    /// old one, so a cut-off write never leaves half a recording under the real name.
    /// </summary>
    public bool Save(string path, out string problem)
    {
        problem = "";
        var temp = path + ".tmp";
        try
        {
            var dir = Path.GetDirectoryName(Path.GetFullPath(path));
            if (!string.IsNullOrEmpty(dir)) Directory.CreateDirectory(dir);
            var bytes = ToBytes();
            using (var fs = new FileStream(temp, FileMode.Create, FileAccess.Write, FileShare.None))
            {
                fs.Write(bytes);
                fs.Flush(flushToDisk: true);
            }
            File.Move(temp, path, overwrite: true);
            return true;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or ArgumentException or NotSupportedException)
        {
            problem = e.Message;
            try { File.Delete(temp); } catch (Exception) { }
            return false;
        }
    }
}
