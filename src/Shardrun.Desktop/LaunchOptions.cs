namespace Shardrun.Desktop;

/// <summary>How the window should open, when the command line asks for something other than the stored preference.</summary>
public enum WindowRequest { Preference, Windowed, FullScreen }

/// <summary>The command line, parsed. <see cref="Parse"/> never throws; a bad line sets <see cref="Error"/>.</summary>
public sealed class LaunchOptions
{
    public WindowRequest window = WindowRequest.Preference;
    public string? scene;
    public string? screenshotPath;
    /// <summary>Frames to run before exiting; 0 means "until quit".</summary>
    public int frames;
    public bool headless;
    public bool phone;
    /// <summary>The game plays the stage by itself (it starts at the first stage unless a scene is named).</summary>
    public bool demo;
    public string? dataDir;
    /// <summary>The console shows information lines too, not only warnings and errors.</summary>
    public bool verbose;
    /// <summary>Tests only: a script of virtual pad steps by frame (see <c>VirtualPad</c>); the run steps at a fixed 60 Hz.</summary>
    public string? padScript;
    /// <summary>A stage file to play (checked first), and whether to start in its editor.</summary>
    public string? stagePath;
    public bool edit;
    /// <summary>Write this run's input to a file, or play a recorded run back and check how it ends.</summary>
    public string? recordInput, playInput;
    public bool help;
    public string? Error { get; private set; }

    public const string Usage =
        "usage: Shardrun [--windowed | --fullscreen] [--scene NAME] [--screenshot PATH --frames N] [--headless [--frames N]] [--phone] [--demo] [--data-dir DIR] [--verbose] [--stage FILE [--edit]] [--record-input FILE | --play-input FILE]";

    public static LaunchOptions Parse(IReadOnlyList<string> args)
    {
        var o = new LaunchOptions();
        for (int i = 0; i < args.Count && o.Error is null; i++)
        {
            string a = args[i];
            // "--name=value" is accepted as well as "--name value".
            string? inline = null;
            int eq = a.IndexOf('=');
            if (a.StartsWith("--", StringComparison.Ordinal) && eq > 2) { inline = a[(eq + 1)..]; a = a[..eq]; }

            string? Value()
            {
                if (inline is not null) return inline.Length > 0 ? inline : o.Fail($"{a} needs a value");
                if (i + 1 >= args.Count || args[i + 1].StartsWith("--", StringComparison.Ordinal)) return o.Fail($"{a} needs a value");
                return args[++i];
            }

            switch (a)
            {
                case "--windowed": o.SetWindow(WindowRequest.Windowed); break;
                case "--fullscreen": o.SetWindow(WindowRequest.FullScreen); break;
                case "--scene": o.scene = Value(); break;
                case "--screenshot": o.screenshotPath = Value(); break;
                case "--frames":
                    var f = Value();
                    if (f is null) break;
                    if (!int.TryParse(f, System.Globalization.NumberStyles.None, System.Globalization.CultureInfo.InvariantCulture, out o.frames) || o.frames <= 0)
                        o.Fail($"--frames needs a positive whole number, not \"{f}\"");
                    break;
                case "--headless": o.headless = true; break;
                case "--phone": o.phone = true; break;
                case "--demo": o.demo = true; break;
                case "--data-dir": o.dataDir = Value(); break;
                case "--verbose": o.verbose = true; break;
                case "--pad-script": o.padScript = Value(); break;
                case "--stage": o.stagePath = Value(); break;
                case "--edit": o.edit = true; break;
                case "--record-input": o.recordInput = Value(); break;
                case "--play-input": o.playInput = Value(); break;
                case "--help" or "-h": o.help = true; break;
                default: o.Fail($"unknown option \"{args[i]}\""); break;
            }
        }
        if (o.Error is null && o.padScript is not null && o.headless) o.Fail("--pad-script drives SDL's pad layer, which needs a window; it cannot be combined with --headless");
        if (o.Error is null && o.screenshotPath is not null && o.headless) o.Fail("--screenshot needs a window; it cannot be combined with --headless");
        if (o.Error is null && o.screenshotPath is not null && o.frames == 0) o.Fail("--screenshot needs --frames N");
        if (o.Error is null && o.stagePath is not null && (o.scene is not null || o.demo)) o.Fail("--stage plays its own stage; it cannot be combined with --scene or --demo");
        if (o.Error is null && o.edit && (o.stagePath is null || o.headless)) o.Fail("--edit needs --stage FILE and a window");
        if (o.Error is null && o.recordInput is not null && o.playInput is not null) o.Fail("--record-input and --play-input exclude each other");
        if (o.Error is null && o.playInput is not null && (o.scene is not null || o.demo || o.stagePath is not null))
            o.Fail("--play-input starts where its recording started; it cannot be combined with --scene, --demo or --stage");
        return o;
    }

    private void SetWindow(WindowRequest w)
    {
        if (window != WindowRequest.Preference && window != w) Fail("--windowed and --fullscreen exclude each other");
        window = w;
    }

    private string? Fail(string message)
    {
        Error ??= message;
        return null;
    }
}
