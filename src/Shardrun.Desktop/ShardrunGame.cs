using System.Diagnostics;
using FontStashSharp;
using Microsoft.Xna.Framework;
using Microsoft.Xna.Framework.Graphics;
using Microsoft.Xna.Framework.Input;
using Shardrun.Desktop.Audio;
using Shardrun.Desktop.Display;
using Shardrun.Desktop.Input;
using Shardrun.Desktop.Rendering;
using Shardrun.Engine;
using Debug = Shardrun.Engine.Debug;
using Color = Microsoft.Xna.Framework.Color;

namespace Shardrun.Desktop;

/// <summary>The window: reads devices, runs one engine frame per MonoGame frame, draws it and plays its sound.</summary>
public sealed class ShardrunGame : Microsoft.Xna.Framework.Game
{
    /// <summary>Screenshots and tests render at this size whatever the window (an offscreen driver gives 800×480).</summary>
    public static readonly Point FixedSize = new(1280, 720);
    /// <summary>Real milliseconds of a loading frame's drawing spent uploading the next scene's pictures ahead, at most.</summary>
    public const double UploadAheadMilliseconds = 6.0;
    /// <summary>
    /// What a loading frame's engine tick and uploads ahead keep to together: the frames a build step or the wake
    /// takes long in upload little, so their work does not add up to a late frame.
    /// </summary>
    public const double CoveredWorkMilliseconds = 12.0;

    private readonly EngineWorld _engine;
    private readonly GameTimeClock _gameClock = new();
    private readonly IClock _clock;
    private readonly LaunchOptions _options;
    private readonly Shardrun.Authoring.StageAutopilot? _autopilot;
    private readonly GraphicsDeviceManager _graphics;
    private readonly DesktopInput _input = new();
    private readonly InputFrame _frameInput = new();
    private RenderList? _drawList;
    private readonly FrameStats _stats = new();
    private readonly ScreenChangeLog _changes = new();
    private readonly CoveredCollections _collections = new();
    private DisplayController _display = null!;
    private WindowRenderer _renderer = null!;
    private Editor.StageEditorView? _editor;
    private MonoGameAudioOutput? _audio;
    private long _drawStarted;
    private double _savingMs;
    private int _framesDrawn;
    private bool _screenshotRequested;
    // Whether the last frame the loading screen covered left nothing of the new scene to prepare.
    private bool _preparedAhead = true;
    private FullScreenMode _windowedMode = FullScreenMode.Windowed;
    private readonly VirtualPad? _pad;
    private int _updates;

    public ShardrunGame(EngineWorld engine, LaunchOptions options)
    {
        _engine = engine;
        _options = options;
        // Real time steps in a normal run: a load's worker must not hold up a frame there.
        engine.FixedStep = FixedStep;
        _clock = FixedStep ? new FixedStepClock(HeadlessRunner.Step) : _gameClock;
        if (options.demo) _autopilot = new Shardrun.Authoring.StageAutopilot();
        if (options.padScript is not null) _pad = VirtualPad.Load(options.padScript, PadReport);
        _graphics = new GraphicsDeviceManager(this)
        {
            PreferredBackBufferWidth = FixedSize.X,
            PreferredBackBufferHeight = FixedSize.Y,
            GraphicsProfile = GraphicsProfile.HiDef,
            PreferMultiSampling = false,
            // The floor marks keep to the floor through the stencil, and frames are drawn straight into the window.
            PreferredDepthStencilFormat = DepthFormat.Depth24Stencil8,
            SynchronizeWithVerticalRetrace = true,
        };
        IsMouseVisible = true;
        Window.Title = Application.ProductName;
        Window.AllowUserResizing = true;
        Application.quitting += Exit;
    }

    /// <summary>Exit status for the process: 0 unless the run failed.</summary>
    public int ExitCode { get; private set; }

    private bool FixedFrame => _options.screenshotPath is not null;
    // Screenshot runs, the demo and pad scripts step at 60 Hz like the headless run, so they play the same on any machine.
    private bool FixedStep => FixedFrame || _options.demo || _options.padScript is not null;
    // Screenshot runs and pad scripts count host frames, so they wait inside the frame as a headless run does.
    private bool HoldsForWorker => _options.demo && !FixedFrame && _pad is null;
    private bool _holding;

    protected override void LoadContent()
    {
        _renderer = new WindowRenderer(GraphicsDevice, _stats);
        // The font's first glyph reads the face and compiles its rasterizer: at start-up, not in the first load's
        // frame. A letter, since a space is never rasterized.
        _renderer.Ui.WarmGlyphs(24, UiRenderer.WarmCharacters.IndexOf('A'), 1);
        _renderer.WarmUp();
        // Real-time runs keep the loading screen whole until the new scene's first frame is prepared; fixed-step
        // runs fade on their frame count alone, so their pictures never depend on how fast the machine is.
        if (!FixedStep) Shardrun.Game.SceneUtils.LoadingScreenView.holdCover = () => !_preparedAhead;
        _display = new DisplayController(this, _graphics);
        _input.mouseAsTouch = _options.phone;
        _input.WatchClicks();

        _audio = new MonoGameAudioOutput();
        AudioSystem.Output = _audio;
        _audio.Open();
        _renderer.Ahead.prepareSound = _audio.PrepareAhead;

        ReportDisplayModes();
        DisplaySettings.RestoreFromPreferences();
        DisplaySettings.TryTakeChanges(out var request);
        var start = DisplayState.From(request);
        // The command line picks the window for this run only; the stored preference stays as it is.
        if (_options.window == WindowRequest.Windowed) start = start with { mode = FullScreenMode.Windowed };
        if (_options.window == WindowRequest.FullScreen) start = start with { mode = FullScreenMode.FullScreenWindow };
        if (FixedFrame) start = start with { mode = FullScreenMode.Windowed, vsync = false, frameCap = 0 };
        // The demo's frames come at the 60 Hz it steps at, so it also plays at the real speed.
        else if (_options.demo) start = start with { vsync = false, frameCap = 60 };
        // A pad script is a test: as fast as the frames come, each one a fixed step.
        else if (_pad is not null) start = start with { vsync = false, frameCap = 0 };
        _display.Apply(start);
        UpdateScreenSize();
        Boot.StartScene(_options);
        if (Shardrun.Authoring.StageFileSession.current is { } session)
        {
            _editor = new Editor.StageEditorView(GraphicsDevice, _renderer.Textures, Fonts.Load(), session, Window);
            _renderer.editor = _editor;
            if (_options.edit) _editor.Open();
        }
    }

    private void ReportDisplayModes()
    {
        try
        {
            var modes = GraphicsAdapter.DefaultAdapter.SupportedDisplayModes.Select(static m => new Resolution(m.Width, m.Height)).ToArray();
            if (modes.Length > 0) Screen.SetAvailableResolutions(modes);
        }
        catch (Exception e) when (e is InvalidOperationException or NotSupportedException or NullReferenceException)
        {
            Debug.LogWarning($"Display modes unknown: {e.Message}");
        }
    }

    protected override void Update(GameTime gameTime)
    {
        if (Application.quitRequested) { Exit(); return; }
        _stats.BeginFirstFrame();
        UpdateScreenSize();
        _input.windowSize = new Point(Window.ClientBounds.Width, Window.ClientBounds.Height);
        // The demo does not wait for a load's worker inside a frame: it shows the frame it has (the loading
        // screen) again until the worker is done, and its world's frames stay what the autopilot makes them.
        _holding = HoldsForWorker && _engine.WaitsOnWorker;
        if (_holding)
        {
            _input.Poll(_frameInput.Clear());
            HandleWindowKeys();
            _stats.tickMs = 0;
            base.Update(gameTime);
            return;
        }
        // The virtual pad's changes go through SDL's event pump, so a step reaches the game's input a frame later,
        // as a real pad's would.
        _pad?.Run(_updates++);
        _input.Poll(_frameInput.Clear());
        HandleWindowKeys();
        if (_editor is { open: true })
        {
            // Play stands still while the stage is edited.
            _engine.SkipFrame(_frameInput, () => _editor.Update(_input, _input.windowSize));
            base.Update(gameTime);
            return;
        }
        if (_editor is not null && _input.Pressed(Keys.F4)) _editor.Open();
        // Watching the stage file is wall-clock input: only interactive runs do it, so fixed-step frames stay the same.
        if (!FixedStep) Shardrun.Authoring.StageFileSession.current?.Poll(_stats.RealSeconds);
        (_autopilot as IInputSource)?.Poll(_frameInput);

        _gameClock.time = gameTime;
        float dt = _clock.NextStep();
        var sw = Stopwatch.StartNew();
        if (HostFrame.Run(_engine, _frameInput, dt) is { } list) _drawList = list;
        _stats.tickMs = sw.Elapsed.TotalMilliseconds;
        if (Boot.Recording is { Done: true }) { Exit(); return; }

        if (DisplaySettings.TryTakeChanges(out var request) && !FixedStep) _display.Apply(DisplayState.From(request));
        base.Update(gameTime);
    }

    private void HandleWindowKeys()
    {
        if (_input.Pressed(Keys.F3)) _renderer.Overlay.visible = !_renderer.Overlay.visible;
        if (_input.Pressed(Keys.F12)) _screenshotRequested = true;
        if (_input.Pressed(Keys.F11) && _display.Current is { } cur)
        {
            // Through the engine's settings, so the game's options screen sees the change.
            bool full = cur.mode is FullScreenMode.ExclusiveFullScreen or FullScreenMode.FullScreenWindow;
            if (!full) _windowedMode = cur.mode;
            Screen.fullScreenMode = full ? _windowedMode : FullScreenMode.FullScreenWindow;
        }
    }

    private void UpdateScreenSize()
    {
        var pp = GraphicsDevice.PresentationParameters;
        var size = FixedFrame ? FixedSize : new Point(Math.Max(1, pp.BackBufferWidth), Math.Max(1, pp.BackBufferHeight));
        Screen.width = size.X;
        Screen.height = size.Y;
        _renderer.FrameSize = size;
    }

    protected override void Draw(GameTime gameTime)
    {
        _drawStarted = Stopwatch.GetTimestamp();
        // What the last tick handed over; before the first one, what the world holds now.
        var list = _drawList ?? _engine.RenderNow();
        if (Shardrun.Game.SceneUtils.LoadingScreenView.covering)
            _preparedAhead = _renderer.DrawCovered(list, _changes.Last, AheadBudget(_stats.tickMs));
        else
        {
            _renderer.Draw(list, _changes.Last);
            _preparedAhead = true;
        }
        // A held frame is the last one shown again: it counts toward no frame limit.
        if (!_holding) _framesDrawn++;

        // The frame's pixels are read before the window presents them. Encoding the file is not drawing: it is left
        // out of the frame's drawing time, as the wait for the frame cap is (a screenshot run's last frame would
        // otherwise add a quarter of a second to the average).
        long saving = Stopwatch.GetTimestamp();
        bool saved = false;
        if (_screenshotRequested)
        {
            _screenshotRequested = false;
            var dir = Path.Combine(Application.persistentDataPath, "screenshots");
            _renderer.SaveScreenshot(Path.Combine(dir, $"shardrun-{DateTime.Now:yyyyMMdd-HHmmss-fff}.png"));
            saved = true;
        }
        if (_options.screenshotPath is { } shot && _framesDrawn >= _options.frames)
        {
            if (!_renderer.SaveScreenshot(shot)) ExitCode = 4;
            saved = true;
        }
        _savingMs = saved ? Stopwatch.GetElapsedTime(saving).TotalMilliseconds : 0.0;
        base.Draw(gameTime);
    }

    // Each call still gets through at least one picture, so a load's uploads go on however long its ticks are.
    internal static double AheadBudget(double tickMs) => Math.Clamp(CoveredWorkMilliseconds - tickMs, 0.5, UploadAheadMilliseconds);

    // Only once the new scene's build has begun: while the old scene still stands, the load's worker does the
    // allocating, and collecting then only stops it (a Debug stage warm-up took up to half as long again).
    // Every frame looks, so the bytes allocated are counted from the last collection, whenever that came.
    private void CollectUnderCover()
    {
        bool covering = Shardrun.Game.SceneUtils.LoadingScreenView.covering;
        var active = SceneManager.GetActiveScene();
        if (!covering) _sceneUnderCover = null;
        else _sceneUnderCover ??= active;
        bool building = covering && !ReferenceEquals(active, _sceneUnderCover);
        _collections.Step(building ? _display.Pacer.SpareMilliseconds(Stopwatch.GetTimestamp()) : 0);
    }

    private object? _sceneUnderCover;

    // Drawing is timed to the end of the swap: software GL does most of its work there. The wait for the frame cap
    // comes just before the swap and is left out of it.
    protected override void EndDraw()
    {
        // While the cap holds the rate, the picture is finished before the wait, in time the frame would idle away,
        // so the swap after it only hands the picture over.
        if (_display.Pacer.Interval is not null) Platform.GlFinish.Run();
        CollectUnderCover();
        double waited = _display.Pacer.WaitToShow();
        long swap = Stopwatch.GetTimestamp();
        base.EndDraw();
        long now = Stopwatch.GetTimestamp();
        _display.FramePresented(now * 1000.0 / Stopwatch.Frequency);
        _stats.drawMs = Stopwatch.GetElapsedTime(_drawStarted, now).TotalMilliseconds - waited - _savingMs;
        _stats.swapMs = Stopwatch.GetElapsedTime(swap, now).TotalMilliseconds;
        _stats.Frame();
        var active = SceneManager.GetActiveScene();
        if (_changes.Frame(active, active.name, Shardrun.Game.Core.ZentSceneTransition.isLoading, _stats.LastMs, _stats.tickMs, _stats.drawMs) is { } change)
            Debug.Log(change);
        if (_options.frames > 0 && _framesDrawn >= _options.frames)
        {
            Debug.Log(_stats.Summary(_framesDrawn));
            Debug.Log(_stats.Passes());
            Exit();
        }
    }

    /// <summary>A pad script's "report": what a test needs to see of the game at that frame.</summary>
    private static void PadReport(string label)
    {
        var selected = EventSystem.currentSelectedGameObject;
        var caption = selected?.GetComponentInChildren<Shardrun.Engine.Text>()?.text;
        var gm = Shardrun.Game.Core.ZentGameManager.singleton;
        var player = Shardrun.Game.Actors.ZentEntityPlayer.singleton;
        var p = EngineObject.Alive(player) ? player.transform.position : System.Numerics.Vector3.Zero;
        var typer = GameObject.FindObjectsOfType<Shardrun.Game.Text.ZentTextTyper>().FirstOrDefault(t => t.isActiveAndEnabled);
        var skip = GameObject.FindObjectsOfType<Shardrun.Game.Text.DialogueControls>().FirstOrDefault(t => t.isActiveAndEnabled);
        string dialogue = typer is null ? "none" : FormattableString.Invariant($"{typer.boxIndex}:{typer.charIndex} hold={(skip?.holdProgress ?? 0f):0.00}");
        Debug.Log(FormattableString.Invariant(
            $"Pad report {label}: scene={SceneManager.GetActiveScene().name} selected={selected?.name ?? "none"} caption={caption ?? ""} paused={(EngineObject.Alive(gm) ? gm.pause : false)} player={(player ? $"{p.X:0.00},{p.Z:0.00}" : "none")} dialogue={dialogue} pads={Shardrun.Engine.Input.connectedPadCount}"));
    }

    protected override void OnExiting(object sender, ExitingEventArgs args)
    {
        _pad?.Dispose();
        Application.quitting -= Exit;
        // Choices stored since the last save (F11's window mode, say) outlive the window.
        PlayerPrefs.SaveIfChanged();
        AudioSystem.Output = null;
        Shardrun.Game.SceneUtils.LoadingScreenView.holdCover = null;
        base.OnExiting(sender, args);
    }

    protected override void UnloadContent()
    {
        _editor?.Dispose();
        _renderer?.Dispose();
        _audio?.Dispose();
        _input.Dispose();
        base.UnloadContent();
    }
}

/// <summary>The window's clock in a normal run: the real time MonoGame measured for this frame.</summary>
internal sealed class GameTimeClock : IClock
{
    public GameTime? time;

    public float NextStep() => (float)(time?.ElapsedGameTime.TotalSeconds ?? 0.0);
}

/// <summary>Frame timing for the overlay and the exit summary.</summary>
/// <remarks>
/// Frame time is real time between the ends of consecutive draws: under a frame cap the game clock steps by the
/// target interval however long a frame really took, so it cannot show a slow frame. The first frame is kept
/// apart: it carries the first uploads and compiles.
/// </remarks>
internal sealed class FrameStats
{
    private readonly Queue<double> _recent = new();
    private long _lastEnd = -1;
    private double _recentSum, _totalSeconds, _firstSeconds, _worstSeconds;
    private long _drawCallsTotal, _frames;
    private int _worstFrame;
    private double _tickTotal, _drawTotal, _swapTotal;
    public double tickMs, drawMs, swapMs;
    public int drawCalls;
    /// <summary>The last frame's draw calls by pass (the rest: the overlay and the copy to the window).</summary>
    public int stageCalls, markCalls, spriteCalls, uiCalls;

    /// <summary>Starts the clock of the first frame at its first update.</summary>
    public void BeginFirstFrame() => BeginFirstFrame(Stopwatch.GetTimestamp());

    internal void BeginFirstFrame(long timestamp)
    {
        if (_lastEnd < 0) _lastEnd = timestamp;
    }

    /// <summary>Ends a frame: call after it has been drawn, with its tick, draw and draw-call figures set.</summary>
    public void Frame() => Frame(Stopwatch.GetTimestamp());

    internal void Frame(long now)
    {
        double seconds = _lastEnd < 0 ? 0 : Stopwatch.GetElapsedTime(_lastEnd, now).TotalSeconds;
        _lastEnd = now;
        _recent.Enqueue(seconds);
        _recentSum += seconds;
        while (_recent.Count > 0 && _recentSum > 1.0 && _recent.Count > 1) _recentSum -= _recent.Dequeue();
        _frames++;
        LastMs = seconds * 1000.0;
        if (_frames == 1) { _firstSeconds = seconds; return; }
        _totalSeconds += seconds;
        if (seconds > _worstSeconds) { _worstSeconds = seconds; _worstFrame = (int)_frames; }
        _drawCallsTotal += drawCalls;
        _tickTotal += tickMs;
        _drawTotal += drawMs;
        _swapTotal += swapMs;
    }

    /// <summary>Real seconds since the clock started, for what the window watches outside the frames.</summary>
    public double RealSeconds => Stopwatch.GetElapsedTime(_started).TotalSeconds;
    private readonly long _started = Stopwatch.GetTimestamp();

    /// <summary>The real time of the frame that ended last.</summary>
    public double LastMs { get; private set; }

    public double Fps => _recentSum > 0 ? _recent.Count / _recentSum : 0;
    public double FrameMs => _recent.Count > 0 ? _recentSum / _recent.Count * 1000.0 : 0;

    /// <summary>The last frame's draw calls by pass, as the overlay shows them.</summary>
    public string Passes() => $"Draw calls in the last frame: {drawCalls} (stage {stageCalls}, floor marks {markCalls}, sprites {spriteCalls}, ui {uiCalls}).";

    /// <summary>One line for the end of a run; the per-frame figures leave out the first frame.</summary>
    public string Summary(int frames)
    {
        long later = Math.Max(1, _frames - 1);
        double avgMs = _totalSeconds / later * 1000.0;
        return $"Frames: {frames}; first frame {_firstSeconds * 1000.0:0.0} ms (warm-up), then average {avgMs:0.00} ms ({(avgMs > 0 ? 1000.0 / avgMs : 0):0.0} fps), "
            + $"worst {_worstSeconds * 1000.0:0.00} ms (frame {_worstFrame}); {(double)_drawCallsTotal / later:0.0} draw calls per frame (last {drawCalls}); "
            + $"{_tickTotal / later:0.00} ms engine and {_drawTotal / later:0.00} ms drawing per frame ({_swapTotal / later:0.00} ms of it in the swap).";
    }
}
