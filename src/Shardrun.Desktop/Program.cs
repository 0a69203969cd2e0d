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
            Boot.Prepare(options);
            // Stage runs are recorded (and their stages seeded) for players, not for the autopilot's demo, whose
            // stages must keep the random numbers they always had; a session playback follows its recording.
            if (recording?.WantsStageTapes ?? !options.demo) Shardrun.Content.Stages.RunTapes.Current = new Shardrun.Content.Stages.RunTapes();
            Boot.Recording = recording;
            return options.headless ? HeadlessRunner.Run(world, options) : RunWindow(world, options);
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
/// No window and no sound device: engine frames at a constant step for bots, soak runs and CI, until the frame count
/// is reached or the game quits.
/// </summary>
internal static class HeadlessRunner
{
    public const float Step = 1f / 60f;

    public static int Run(EngineWorld world, LaunchOptions options)
    {
        world.FixedStep = true;
        AudioSystem.Output = null;
        Screen.width = 1280;
        Screen.height = 720;
        Boot.StartScene(options);
        IInputSource? input = options.demo ? new Shardrun.Authoring.StageAutopilot() : null;
        IClock clock = new FixedStepClock(Step);
        var sw = System.Diagnostics.Stopwatch.StartNew();
        int frames = 0;
        var tapes = Shardrun.Content.Stages.RunTapes.Current;
        var recording = Boot.Recording;
        while (!Application.quitRequested && (options.frames == 0 || frames < options.frames) && recording is not { Done: true })
        {
            input?.Poll();
            int ticks = tapes?.TicksThisFrame() ?? 1;
            for (int i = 0; i < ticks; i++)
            {
                float hostStep = clock.NextStep();
                float step = recording?.Step(hostStep) ?? hostStep;
                step = tapes?.StepFor(step) ?? step;
                world.Tick(step);
                InputState.EndFrame();
            }
            if (ticks == 0) InputState.EndFrame();
            frames++;
        }
        Debug.Log($"Headless run: {frames} frames ({frames * Step:0.0} s of game time) in {sw.Elapsed.TotalSeconds:0.00} s.");
        return recording?.Finish() ?? 0;
    }
}
