using System.Diagnostics;
using Shardrun.Engine;
using EngineTexture = Shardrun.Engine.Texture2D;

namespace Shardrun.Desktop.Rendering;

/// <summary>
/// While the loading screen covers a scene going in, gets ready what its objects will need on their first visible
/// frame, a few milliseconds a frame: uploads the pictures they draw, rasterizes the glyphs of the text sizes they
/// use and has their sounds converted for the device. The objects are the ones the build's steps have made since the
/// last look (they join the render registries only when the scene goes in), so a frame walks only what is new and
/// a huge stage is walked once, over as many frames as its steps take. Without textures (tests) it walks but
/// uploads nothing.
/// </summary>
internal sealed class UploadAhead(GpuTextures? textures, UiRenderer? ui = null)
{
    // How far the waiting objects of the build under way have been looked at.
    private int _cursor;
    private readonly List<int> _glyphSizes = new();
    private readonly HashSet<int> _glyphSizesSeen = new();
    private int _glyphsDone;
    private readonly List<Image> _images = new();
    private const int GlyphsAtOnce = 4;

    /// <summary>Hands a sound its source will play to the audio output to convert ahead; null when there is no sound.</summary>
    public Action<AudioClip>? prepareSound;

    /// <summary>Pictures uploaded ahead since the window opened, for the overlay and tests.</summary>
    public int Uploaded { get; private set; }

    /// <summary>Objects looked at since the window opened, for tests.</summary>
    public int Walked { get; private set; }

    /// <summary>
    /// Gets ready what the objects made since the last call need until <paramref name="budgetMs"/> is spent; true
    /// when nothing of the build so far was left.
    /// </summary>
    public bool Step(double budgetMs) => Step(EngineWorld.Current.lifecycle.PendingObjects, budgetMs);

    internal bool Step(IReadOnlyList<GameObject> waiting, double budgetMs)
    {
        long start = Stopwatch.GetTimestamp();
        bool Spent() => Stopwatch.GetElapsedTime(start).TotalMilliseconds >= budgetMs;
        // The list empties when the scene goes in and grows again with the next build.
        if (waiting.Count < _cursor) _cursor = 0;
        while (_cursor < waiting.Count)
        {
            var go = waiting[_cursor++];
            Walked++;
            if (EngineObject.Alive(go) && Prepare(go) && Spent()) return false;
            // Checking the clock costs little against a walk of many bare objects, but not nothing.
            if ((_cursor & 63) == 0 && Spent()) return false;
        }
        // Each glyph goes into the shared atlas on its own upload, about a millisecond under software GL: a few at
        // a time, so one size never takes a frame's budget.
        while (_glyphSizes.Count > 0)
        {
            ui?.WarmGlyphs(_glyphSizes[^1], _glyphsDone, GlyphsAtOnce);
            _glyphsDone += GlyphsAtOnce;
            if (_glyphsDone >= UiRenderer.WarmCharacters.Length)
            {
                _glyphSizes.RemoveAt(_glyphSizes.Count - 1);
                _glyphsDone = 0;
            }
            if (Spent()) return _glyphSizes.Count == 0;
        }
        return true;
    }

    /// <summary>
    /// Uploads the pictures the frame's sprites, particles and canvases draw that have no place on the device yet:
    /// the ones their scripts set on waking or on their first frames, after the build was looked at. True when
    /// nothing was left, false when something was uploaded now or the budget ran out first.
    /// </summary>
    public bool StepDrawn(RenderList frame, double budgetMs)
    {
        if (textures is null) return true;
        long start = Stopwatch.GetTimestamp();
        bool did = false;
        bool Spent() => did && Stopwatch.GetElapsedTime(start).TotalMilliseconds >= budgetMs;
        foreach (var s in frame.Sprites)
        {
            did |= Region(s.sprite?.texture);
            if (Spent()) return false;
        }
        foreach (var p in frame.Particles)
        {
            for (int k = 0; k < p.textureSheetAnimation.spriteCount; k++) did |= Region(p.textureSheetAnimation.GetSprite(k)?.texture);
            if (Spent()) return false;
        }
        foreach (var canvas in frame.Canvases)
        {
            if (!canvas.isActiveAndEnabled) continue;
            canvas.GetComponentsInChildren(false, _images);
            foreach (var i in _images)
            {
                did |= Region(i.sprite?.texture);
                if (Spent()) { _images.Clear(); return false; }
            }
            _images.Clear();
        }
        return !did;
    }

    // True when something was uploaded or handed on.
    private bool Prepare(GameObject go)
    {
        bool did = false;
        foreach (var c in go.components)
        {
            switch (c)
            {
                case MeshRenderer m when textures is not null && m.sharedMaterial?.mainTexture is { } t && !textures.HasOwn(t):
                    textures.Get(t);
                    Uploaded++;
                    did = true;
                    break;
                case SpriteRenderer s:
                    did |= Region(s.sprite?.texture);
                    break;
                case Image i:
                    did |= Region(i.sprite?.texture);
                    break;
                case ParticleSystem p:
                    for (int k = 0; k < p.textureSheetAnimation.spriteCount; k++) did |= Region(p.textureSheetAnimation.GetSprite(k)?.texture);
                    break;
                case Shardrun.Engine.Text txt when ui is not null:
                    int px = UiRenderer.PixelSize(txt.fontSize, txt.GetComponentInParent<Canvas>()?.ScaleFactor() ?? 1f);
                    if (_glyphSizesSeen.Add(px)) _glyphSizes.Add(px);
                    break;
                case AudioSource a when a.clip is { } clip && prepareSound is not null:
                    prepareSound(clip);
                    break;
            }
        }
        return did;
    }

    // True when the picture was uploaded now.
    private bool Region(EngineTexture? t)
    {
        if (t is null || textures is null || textures.HasRegion(t)) return false;
        textures.Region(t);
        Uploaded++;
        return true;
    }
}
