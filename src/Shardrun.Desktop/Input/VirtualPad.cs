using System.Globalization;
using System.Runtime.InteropServices;
using Shardrun.Desktop.Platform;
using Shardrun.Engine;

namespace Shardrun.Desktop.Input;

/// <summary>
/// A game pad without hardware, for tests: SDL's virtual joystick, attached inside the game's own SDL, so its
/// buttons and sticks reach the game through the same device layer (SDL's game controller, MonoGame's pad state,
/// the desktop input poll) as a real pad's. A step script says what happens on which frame:
/// <code>
/// FRAME attach | detach
/// FRAME press BUTTON | release BUTTON      (A B X Y Back Start LB RB L3 R3 Up Down Left Right)
/// FRAME tap BUTTON                          (press now, release two frames later)
/// FRAME stick X Y                           (left stick, -1..1, y up)
/// FRAME report [LABEL]                      (logs the scene, selection, pause and player position)
/// </code>
/// </summary>
public sealed class VirtualPad : IDisposable
{
    public const int MaxLines = 10_000;

    // The virtual controller's buttons in SDL's game-controller order, which its automatic mapping follows.
    private static readonly string[] ButtonNames = ["A", "B", "X", "Y", "Back", "Guide", "Start", "L3", "R3", "LB", "RB", "Up", "Down", "Left", "Right"];

    public readonly record struct Step(int frame, string command, string[] args);

    private readonly List<Step> _steps;
    private int _next;
    private IntPtr _joystick;
    private readonly List<(int frame, int button)> _releases = new();
    private readonly Action<string> _report;

    private VirtualPad(List<Step> steps, Action<string> report)
    {
        _steps = steps;
        _report = report;
    }

    /// <summary>Reads a script; a bad line is an error naming it (the script is test input, never trusted to be right).</summary>
    public static VirtualPad Load(string path, Action<string> report)
    {
        var steps = new List<Step>();
        int n = 0;
        foreach (var raw in File.ReadLines(path))
        {
            if (++n > MaxLines) throw new FormatException($"{path}: more than {MaxLines} lines");
            var line = raw.Split('#')[0].Trim();
            if (line.Length == 0) continue;
            var parts = line.Split((char[])[' ', '\t'], StringSplitOptions.RemoveEmptyEntries);
            if (parts.Length < 2 || !int.TryParse(parts[0], NumberStyles.None, CultureInfo.InvariantCulture, out int frame))
                throw new FormatException($"{path}:{n}: expected \"FRAME COMMAND ...\"");
            var step = new Step(frame, parts[1], parts[2..]);
            Validate(step, $"{path}:{n}");
            steps.Add(step);
        }
        steps.Sort(static (a, b) => a.frame.CompareTo(b.frame));
        return new VirtualPad(steps, report);
    }

    private static void Validate(Step s, string where)
    {
        bool ok = s.command switch
        {
            "attach" or "detach" => s.args.Length == 0,
            "press" or "release" or "tap" => s.args.Length == 1 && Array.IndexOf(ButtonNames, s.args[0]) >= 0,
            "stick" => s.args.Length == 2 && s.args.All(a => float.TryParse(a, NumberStyles.Float, CultureInfo.InvariantCulture, out var v) && v is >= -1 and <= 1),
            "report" => true,
            _ => false,
        };
        if (!ok) throw new FormatException($"{where}: cannot read \"{s.frame} {s.command} {string.Join(' ', s.args)}\"");
    }

    /// <summary>Runs the steps of frame <paramref name="frame"/>, before the frame's input is read.</summary>
    public void Run(int frame)
    {
        for (int i = _releases.Count - 1; i >= 0; i--)
        {
            if (_releases[i].frame > frame) continue;
            SetButton(_releases[i].button, false);
            _releases.RemoveAt(i);
        }
        while (_next < _steps.Count && _steps[_next].frame <= frame)
        {
            var s = _steps[_next++];
            switch (s.command)
            {
                case "attach": Attach(); break;
                case "detach": Detach(); break;
                case "press": SetButton(Array.IndexOf(ButtonNames, s.args[0]), true); break;
                case "release": SetButton(Array.IndexOf(ButtonNames, s.args[0]), false); break;
                case "tap":
                    int b = Array.IndexOf(ButtonNames, s.args[0]);
                    SetButton(b, true);
                    _releases.Add((frame + 2, b));
                    break;
                case "stick":
                    SetAxis(0, float.Parse(s.args[0], CultureInfo.InvariantCulture));
                    // SDL's y axis points down.
                    SetAxis(1, -float.Parse(s.args[1], CultureInfo.InvariantCulture));
                    break;
                case "report": _report(string.Join(' ', s.args)); break;
            }
        }
    }

    private void Attach()
    {
        if (_joystick != IntPtr.Zero) return;
        if (!Sdl.Ready) throw new InvalidOperationException("SDL's virtual joystick is not available in this SDL build");
        int index = Sdl.AttachVirtual!(SdlJoystickTypeGameController, 6, ButtonNames.Length, 0);
        if (index < 0) throw new InvalidOperationException("SDL refused to attach a virtual joystick");
        _joystick = Sdl.Open!(index);
        if (_joystick == IntPtr.Zero) throw new InvalidOperationException("the virtual joystick could not be opened");
        Debug.Log($"Virtual pad attached (device {index}).");
    }

    private void Detach()
    {
        if (_joystick == IntPtr.Zero) return;
        int instance = Sdl.InstanceId!(_joystick);
        Sdl.Close!(_joystick);
        _joystick = IntPtr.Zero;
        _releases.Clear();
        for (int i = 0; i < Sdl.NumJoysticks!(); i++)
        {
            if (Sdl.IsVirtual!(i) == 0 || Sdl.DeviceInstanceId!(i) != instance) continue;
            Sdl.DetachVirtual!(i);
            Debug.Log("Virtual pad detached.");
            return;
        }
    }

    private void SetButton(int button, bool down)
    {
        if (_joystick != IntPtr.Zero && button >= 0) Sdl.SetButton!(_joystick, button, (byte)(down ? 1 : 0));
    }

    private void SetAxis(int axis, float value)
    {
        if (_joystick != IntPtr.Zero) Sdl.SetAxis!(_joystick, axis, (short)Math.Clamp(MathF.Round(value * 32767f), -32768, 32767));
    }

    public void Dispose() => Detach();

    private const int SdlJoystickTypeGameController = 1;

    /// <summary>The virtual-joystick calls of the SDL that MonoGame ships (2.0.14 and later have them).</summary>
    private static class Sdl
    {
        [UnmanagedFunctionPointer(CallingConvention.Cdecl)] public delegate int AttachVirtualCall(int type, int naxes, int nbuttons, int nhats);
        [UnmanagedFunctionPointer(CallingConvention.Cdecl)] public delegate int IndexCall(int deviceIndex);
        [UnmanagedFunctionPointer(CallingConvention.Cdecl)] public delegate IntPtr OpenCall(int deviceIndex);
        [UnmanagedFunctionPointer(CallingConvention.Cdecl)] public delegate void CloseCall(IntPtr joystick);
        [UnmanagedFunctionPointer(CallingConvention.Cdecl)] public delegate int InstanceCall(IntPtr joystick);
        [UnmanagedFunctionPointer(CallingConvention.Cdecl)] public delegate int CountCall();
        [UnmanagedFunctionPointer(CallingConvention.Cdecl)] public delegate int SetButtonCall(IntPtr joystick, int button, byte value);
        [UnmanagedFunctionPointer(CallingConvention.Cdecl)] public delegate int SetAxisCall(IntPtr joystick, int axis, short value);

        public static readonly AttachVirtualCall? AttachVirtual;
        public static readonly IndexCall? DetachVirtual, IsVirtual, DeviceInstanceId;
        public static readonly OpenCall? Open;
        public static readonly CloseCall? Close;
        public static readonly InstanceCall? InstanceId;
        public static readonly CountCall? NumJoysticks;
        public static readonly SetButtonCall? SetButton;
        public static readonly SetAxisCall? SetAxis;

        public static bool Ready => AttachVirtual is not null && DetachVirtual is not null && IsVirtual is not null && DeviceInstanceId is not null
                                    && Open is not null && Close is not null && InstanceId is not null && NumJoysticks is not null
                                    && SetButton is not null && SetAxis is not null;

        static Sdl()
        {
            SdlLibrary.TryGet("SDL_JoystickAttachVirtual", out AttachVirtual);
            SdlLibrary.TryGet("SDL_JoystickDetachVirtual", out DetachVirtual);
            SdlLibrary.TryGet("SDL_JoystickIsVirtual", out IsVirtual);
            SdlLibrary.TryGet("SDL_JoystickGetDeviceInstanceID", out DeviceInstanceId);
            SdlLibrary.TryGet("SDL_JoystickOpen", out Open);
            SdlLibrary.TryGet("SDL_JoystickClose", out Close);
            SdlLibrary.TryGet("SDL_JoystickInstanceID", out InstanceId);
            SdlLibrary.TryGet("SDL_NumJoysticks", out NumJoysticks);
            SdlLibrary.TryGet("SDL_JoystickSetVirtualButton", out SetButton);
            SdlLibrary.TryGet("SDL_JoystickSetVirtualAxis", out SetAxis);
        }
    }
}
