using Shardrun.Engine;

namespace Shardrun.Desktop;

public static class Program
{
    public static int Main(string[] args)
    {
        var options = LaunchOptions.Parse(args);
        if (options.help)
        {
            Console.WriteLine(LaunchOptions.Usage);
            return 0;
        }
        if (options.Error is { } error)
        {
            Console.Error.WriteLine($"Shardrun: {error}");
            Console.Error.WriteLine(LaunchOptions.Usage);
            return 64;
        }

        try
        {
            // The one world this process runs, the window or the headless loop owns it from here on. It is the
            // process's own world too, so a device callback on a thread of its own still finds it.
            var world = EngineWorld.Process.MakeCurrent();
            var recording = InputRecordingRun.FromOptions(options);
            recording?.PrepareDataFolder();
            Boot.PrepareStartAhead(options, recording);
            Boot.Prepare(options);
            // Stage runs are recorded (and their stages seeded) for players, not for the autopilot's demo, whose
            // stages must keep the random numbers they always had; a session playback follows its recording.
            if (recording?.WantsStageTapes ?? !options.demo) Shardrun.Content.Stages.RunTapes.Current = new Shardrun.Content.Stages.RunTapes();
            Boot.Recording = recording;
            // A recording keeps (or a playback replaces) each frame's input once it is in, then the stage runs'
            // recorder does: the same stages in the window and headless.
            if (recording is not null) world.inputStages.Add(recording);
            world.inputStages.Add(new Shardrun.Content.Stages.RunTapes.Stage());
            return options.headless ? HeadlessRunner.Run(world, options, new NullRenderer()) : RunWindow(world, options);
        }
        catch (StartupException e)
        {
            Console.Error.WriteLine($"Shardrun: {e.Message}");
            return e.ExitCode;
        }
    }

    private static int RunWindow(EngineWorld world, LaunchOptions options)
    {
        ShardrunGame game;
        try
        {
            game = new ShardrunGame(world, options);
        }
        catch (Exception e) when (IsNoDisplay(e))
        {
            throw new StartupException($"cannot open a window ({Describe(e)}); use --headless to run without one");
        }
        catch (Exception e) when (e is FormatException or IOException or UnauthorizedAccessException)
        {
            throw new StartupException($"cannot read the pad script: {e.Message}");
        }
        using (game)
        {
            try
            {
                game.Run();
            }
            catch (Exception e) when (IsNoDisplay(e))
            {
                throw new StartupException($"cannot open a window ({Describe(e)}); use --headless to run without one");
            }
            int code = game.ExitCode;
            if (Boot.Recording is { } recording) code = Math.Max(code, recording.Finish());
            return code;
        }
    }

    // SDL reports a missing display in several ways depending on where it fails.
    private static bool IsNoDisplay(Exception e) =>
        e is Microsoft.Xna.Framework.Graphics.NoSuitableGraphicsDeviceException or DllNotFoundException or PlatformNotSupportedException
        || (e is Exception { Message: var m } && (m.Contains("video", StringComparison.OrdinalIgnoreCase) || m.Contains("display", StringComparison.OrdinalIgnoreCase) || m.Contains("SDL", StringComparison.Ordinal)))
        || (e.InnerException is { } inner && IsNoDisplay(inner));

    private static string Describe(Exception e)
    {
        while (e.InnerException is not null && string.IsNullOrWhiteSpace(e.Message)) e = e.InnerException;
        return e.Message.Trim().ReplaceLineEndings(" ");
    }
}

/// <summary>
/// One frame of a host: as many ticks as a watched run asks for (none while it is paused, several while it is sped
/// up), all with the frame's input, which goes in once. Returns the last tick's render list, or null when none ran.
/// </summary>
internal static class HostFrame
{
    public static RenderList? Run(EngineWorld world, InputFrame input, float step)
    {
        int ticks = Shardrun.Content.Stages.RunTapes.Current?.TicksThisFrame(input) ?? 1;
        if (ticks == 0)
        {
            world.SkipFrame(input);
            return null;
        }
        RenderList? list = null;
        for (int i = 0; i < ticks; i++)
        {
            list = world.Tick(step, input);
            input.AfterTick();
        }
        return list;
    }
}

/// <summary>
/// No window and no sound device: engine frames at a constant step for bots, soak runs and CI, until the frame count
/// is reached or the game quits. It ticks as the window does, with its input sources filling each frame (the
/// autopilot in a demo) and its renderer taking each frame's list.
/// </summary>
internal static class HeadlessRunner
{
    public const float Step = 1f / 60f;

    public static int Run(EngineWorld world, LaunchOptions options, IRenderer renderer)
    {
        world.FixedStep = true;
        AudioSystem.Output = null;
        Screen.width = 1280;
        Screen.height = 720;
        Boot.StartScene(options);
        IInputSource? input = options.demo ? new Shardrun.Authoring.StageAutopilot() : null;
        IClock clock = new FixedStepClock(Step);
        var frame = new InputFrame();
        var sw = System.Diagnostics.Stopwatch.StartNew();
        int frames = 0;
        var recording = Boot.Recording;
        while (!Application.quitRequested && (options.frames == 0 || frames < options.frames) && recording is not { Done: true })
        {
            input?.Poll(frame.Clear());
            if (HostFrame.Run(world, frame, clock.NextStep()) is { } list) renderer.Draw(list);
            frames++;
        }
        Debug.Log($"Headless run: {frames} frames ({frames * Step:0.0} s of game time) in {sw.Elapsed.TotalSeconds:0.00} s.");
        return recording?.Finish() ?? 0;
    }
}
