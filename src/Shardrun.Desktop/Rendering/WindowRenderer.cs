using Microsoft.Xna.Framework;
using Microsoft.Xna.Framework.Graphics;
using Shardrun.Engine;
using Color = Microsoft.Xna.Framework.Color;

namespace Shardrun.Desktop.Rendering;

/// <summary>
/// The window's renderer: draws each frame's render list (the world, then the UI, the editor's marks and the F3
/// overlay) at the frame size the engine's screen has. When the window's back buffer is that size the frame is
/// drawn straight into it; otherwise into a target of its own, scaled into the window with bars, so a fixed-size
/// frame (screenshots, tests) reads the same whatever the window.
/// </summary>
internal sealed class WindowRenderer : IRenderer, IDisposable
{
    private readonly GraphicsDevice _device;
    private readonly FrameStats _stats;
    private readonly SpriteBatch _present;
    private RenderTarget2D? _target;
    private bool _direct;

    public WindowRenderer(GraphicsDevice device, FrameStats stats)
    {
        _device = device;
        _stats = stats;
        Textures = new GpuTextures(device);
        World = new WorldRenderer(device, Textures);
        Ui = new UiRenderer(device, Textures, Fonts.Load(Textures));
        Overlay = new DebugOverlay(device, Textures, Fonts.Load());
        Ahead = new UploadAhead(Textures, Ui);
        _present = new SpriteBatch(device);
    }

    public GpuTextures Textures { get; }
    public WorldRenderer World { get; }
    public UiRenderer Ui { get; }
    public DebugOverlay Overlay { get; }
    public UploadAhead Ahead { get; }
    /// <summary>While open, the stage editor draws in place of the world; shut, it marks the stage's problems.</summary>
    public Editor.StageEditorView? editor;

    /// <summary>The size frames are drawn at (the engine's screen).</summary>
    public Point FrameSize { get; set; } = new(1280, 720);

    public void Draw(RenderList frame) => Draw(frame, null);

    /// <summary>
    /// A frame the loading screen covers whole: until the scene going in has its pictures uploaded and its static
    /// stage buffers built, the world is not drawn (nothing of it would show) and the frame's time goes into that
    /// instead; then the world is drawn under the cover a pass more each frame, so the one-off work of each pass's
    /// first draw (software GL compiles its shaders then) is hidden and spread too, and the first frame that shows
    /// the scene has nothing left to prepare. True once a hidden frame has drawn every pass.
    /// </summary>
    public bool DrawCovered(RenderList frame, string? lastChange, double budgetMs)
    {
        // The static buffers only once the scene is in: before that its renderers are not registered. The frame
        // it goes in on has woken every object of it, so that frame draws the cover alone.
        bool loaded = SceneManager.GetActiveScene().isLoaded;
        bool settled = loaded && _loadedLastCovered;
        _loadedLastCovered = loaded;
        bool ready = Ahead.Step(budgetMs) && settled;
        // What the scene's scripts set on waking is seen only in the frame's lists.
        if (ready && !Ahead.StepDrawn(frame, budgetMs)) ready = false;
        if (ready && World.Stage.Stale())
        {
            World.Stage.Update();
            ready = false;
        }
        _warmPasses = ready ? Math.Min(_warmPasses + 1, WorldRenderer.PassCount) : 0;
        _coveredFrame = true;
        try { Draw(frame, lastChange); }
        finally { _coveredFrame = false; }
        return _warmPasses == WorldRenderer.PassCount;
    }

    private bool _coveredFrame;
    private bool _loadedLastCovered;
    private int _warmPasses;

    /// <summary>
    /// Draws a small scratch scene once, before the first frame, with a piece of each world pass (a static textured
    /// box, a floor mark on it, a sprite with its outline) and a canvas of widgets: software GL compiles a pass's
    /// shaders on its first draw, 30 ms and more for the sprites', and the UI's first draw compiled its code (10–19 ms
    /// in the title's first frame under the cover); both would otherwise fall in a frame of the first load. The next
    /// frame's clear wipes it.
    /// </summary>
    public void WarmUp()
    {
        var scratch = new EngineWorld();
        scratch.Run(() =>
        {
            var pixels = new byte[4 * 4 * 4];
            Array.Fill(pixels, (byte)255);
            var texture = new Shardrun.Engine.Texture2D("Warm-up", 4, 4, pixels);
            var camera = new GameObject("Warm-up Camera").AddComponent<Camera>();
            camera.transform.position = new System.Numerics.Vector3(0f, 4f, -6f);
            camera.transform.LookAt(System.Numerics.Vector3.Zero);
            var box = new GameObject("Warm-up Box").AddComponent<MeshRenderer>();
            box.sharedMaterial = new Material("Warm-up", Shardrun.Engine.Color.white, texture);
            box.isStatic = true;
            var mark = new GameObject("Warm-up Mark").AddComponent<FloorPolygon>();
            mark.vertices = [new(-1f, 0.5f, -1f), new(1f, 0.5f, -1f), new(0f, 0.5f, 1f)];
            mark.count = 3;
            mark.floorLayer = box.gameObject.layer;
            var sprite = new GameObject("Warm-up Sprite").AddComponent<SpriteRenderer>();
            sprite.sprite = new Sprite("Warm-up", texture, new RectInt(0, 0, 4, 4), new System.Numerics.Vector2(0.5f, 0f), 4f);
            // Its outline behind the stage is another pass of its own.
            sprite.silhouette = new Shardrun.Engine.Color(1f, 0f, 0f, 0.5f);
            WarmUpCanvas(texture);
            Shardrun.Engine.Engine.Commit();
            Draw(scratch.RenderNow());
            Shardrun.Engine.Engine.Reset();
        });
    }

    // A canvas with each kind of widget the UI pass draws differently (a picture plain, sliced and radially filled,
    // a text, a button), so the code that lays them out and draws them is ready before the first scene's canvases.
    private static void WarmUpCanvas(Shardrun.Engine.Texture2D texture)
    {
        var root = new GameObject("Warm-up Canvas");
        root.AddComponent<RectTransform>();
        root.AddComponent<Canvas>().referenceResolution = new System.Numerics.Vector2(1280f, 720f);
        RectTransform Node(string name)
        {
            var go = new GameObject(name);
            go.transform.SetParent(root.transform, false);
            var rt = go.AddComponent<RectTransform>();
            rt.sizeDelta = new System.Numerics.Vector2(64f, 32f);
            return rt;
        }
        var picture = new Sprite("Warm-up", texture, new RectInt(0, 0, 4, 4), new System.Numerics.Vector2(0.5f, 0.5f), 4f) { border = new(1f, 1f, 1f, 1f) };
        Node("Warm-up Image").gameObject.AddComponent<Image>().sprite = picture;
        var sliced = Node("Warm-up Sliced").gameObject.AddComponent<Image>();
        (sliced.sprite, sliced.type) = (picture, ImageType.Sliced);
        var radial = Node("Warm-up Radial").gameObject.AddComponent<Image>();
        (radial.sprite, radial.type, radial.fillMethod, radial.fillAmount) = (picture, ImageType.Filled, FillMethod.Radial360, 0.5f);
        var text = Node("Warm-up Text").gameObject.AddComponent<Shardrun.Engine.Text>();
        (text.text, text.fontSize) = ("Aa", 24);
        var button = Node("Warm-up Button");
        button.gameObject.AddComponent<Image>().sprite = picture;
        button.gameObject.AddComponent<Button>();
    }

    /// <summary>Draws a frame; the overlay, when shown, names the last screen change.</summary>
    public void Draw(RenderList frame, string? lastChange)
    {
        int w = Math.Max(1, FrameSize.X), h = Math.Max(1, FrameSize.Y);
        var pp = _device.PresentationParameters;
        _direct = pp.BackBufferWidth == w && pp.BackBufferHeight == h;
        if (_direct) _device.SetRenderTarget(null);
        else
        {
            if (_target is null || _target.Width != w || _target.Height != h)
            {
                _target?.Dispose();
                _target = new RenderTarget2D(_device, w, h, false, SurfaceFormat.Color, DepthFormat.Depth24Stencil8);
            }
            _device.SetRenderTarget(_target);
        }
        _device.Viewport = new Viewport(0, 0, w, h);
        if (Overlay.visible) Overlay.AddWorldLines(World.DebugLines);

        if (editor is { open: true }) editor.Draw(w, h);
        else
        {
            if (!_coveredFrame) (_warmPasses, _loadedLastCovered) = (0, false);
            if (_coveredFrame && _warmPasses == 0) _device.Clear(Color.Black);
            else World.Draw(frame, w, h, _coveredFrame ? _warmPasses : WorldRenderer.PassCount);
            long calls = _device.Metrics.DrawCount;
            // Under the cover the new scene's canvases wait for the first world pass: their first layout and draw
            // would otherwise fall in the frame that woke the scene or built its buffers.
            Ui.Draw(frame, w, h, keptOnly: _coveredFrame && _warmPasses == 0);
            _stats.uiCalls = (int)(_device.Metrics.DrawCount - calls);
            (_stats.stageCalls, _stats.markCalls, _stats.spriteCalls) = (World.StageCalls, World.MarkCalls, World.SpriteCalls);
            editor?.DrawProblems(w, h);
        }
        if (Overlay.visible) Overlay.Draw(_stats, frame, w, lastChange);
        _stats.drawCalls = (int)_device.Metrics.DrawCount;
        if (!_direct) Present(_target!);
    }

    // A frame of another size is scaled into the window whole, centred, with black bars.
    private void Present(RenderTarget2D frame)
    {
        _device.SetRenderTarget(null);
        var pp = _device.PresentationParameters;
        _device.Viewport = new Viewport(0, 0, pp.BackBufferWidth, pp.BackBufferHeight);
        _device.Clear(Color.Black);
        float scale = Math.Min((float)pp.BackBufferWidth / frame.Width, (float)pp.BackBufferHeight / frame.Height);
        int w = (int)(frame.Width * scale), h = (int)(frame.Height * scale);
        var dst = new Rectangle((pp.BackBufferWidth - w) / 2, (pp.BackBufferHeight - h) / 2, w, h);
        _present.Begin(SpriteSortMode.Immediate, BlendState.Opaque, scale == 1f ? SamplerState.PointClamp : SamplerState.LinearClamp, DepthStencilState.None, RasterizerState.CullNone);
        _present.Draw(frame, dst, Color.White);
        _present.End();
    }

    /// <summary>Saves the frame just drawn as a PNG (before the window presents it); false when it cannot be written.</summary>
    public bool SaveScreenshot(string path)
    {
        if (!_direct && _target is not null) return Screenshots.Save(_target, path);
        int w = Math.Max(1, FrameSize.X), h = Math.Max(1, FrameSize.Y);
        var pixels = new Color[w * h];
        _device.GetBackBufferData(pixels);
        using var copy = new Microsoft.Xna.Framework.Graphics.Texture2D(_device, w, h, false, SurfaceFormat.Color);
        copy.SetData(pixels);
        return Screenshots.Save(copy, path);
    }

    public void Dispose()
    {
        World.Dispose();
        Ui.Dispose();
        Overlay.Dispose();
        _present.Dispose();
        _target?.Dispose();
        Textures.Dispose();
    }
}
