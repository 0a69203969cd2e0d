using FontStashSharp;
using Microsoft.Xna.Framework;
using Microsoft.Xna.Framework.Graphics;
using Shardrun.Engine;
using EngineColor = Shardrun.Engine.Color;
using EngineImage = Shardrun.Engine.Image;
using NVector2 = System.Numerics.Vector2;
using XnaColor = Microsoft.Xna.Framework.Color;
using XnaTexture = Microsoft.Xna.Framework.Graphics.Texture2D;

namespace Shardrun.Desktop.Rendering;

/// <summary>Draws every enabled canvas over the world, in sorting order, in one sprite batch.</summary>
internal sealed class UiRenderer : IDisposable
{
    private readonly GraphicsDevice _device;
    private readonly GpuTextures _textures;
    private readonly SpriteBatch _batch;
    private readonly BasicEffect _fillEffect;
    private readonly FontSystem? _fonts;
    private readonly Dictionary<EngineImage, Selectable> _graphicOf = new();
    private readonly HashSet<EngineImage> _hidden = new();
    private readonly List<VertexPositionColorTexture> _fan = new();
    private int _screenHeight;
    private bool _batchOpen;

    public UiRenderer(GraphicsDevice device, GpuTextures textures, FontSystem? fonts)
    {
        _device = device;
        _textures = textures;
        _fonts = fonts;
        _batch = new SpriteBatch(device);
        _fillEffect = new BasicEffect(device) { TextureEnabled = true, VertexColorEnabled = true, LightingEnabled = false };
    }

    public bool HasFont => _fonts is not null;

    /// <summary>The pixel size a text of <paramref name="fontSize"/> is drawn at on a canvas of that scale.</summary>
    public static int PixelSize(int fontSize, float scale) => Math.Clamp((int)MathF.Round(fontSize * scale), 4, 400);

    /// <summary>What a text is most likely to need; anything else is rasterized on its first draw.</summary>
    public static readonly string WarmCharacters = new(Enumerable.Range(32, 95).Select(static c => (char)c).ToArray());

    /// <summary>
    /// Rasterizes some of the common glyphs of one text size into the font's atlas by drawing them off the frame, so
    /// the first frame that shows texts of that size does not rasterize them all at once.
    /// </summary>
    public void WarmGlyphs(int px, int from, int count)
    {
        if (_fonts is null || from >= WarmCharacters.Length) return;
        var font = _fonts.GetFont(px);
        Begin();
        font.DrawText(_batch, WarmCharacters.Substring(from, Math.Min(count, WarmCharacters.Length - from)), new Vector2(-100000f, -100000f), XnaColor.White);
        End();
    }

    /// <summary>Draws the frame's canvases; <paramref name="keptOnly"/> leaves out those of the active scene (under a loading screen).</summary>
    public void Draw(RenderList scene, int width, int height, bool keptOnly = false)
    {
        _screenHeight = height;
        var active = keptOnly ? SceneManager.GetActiveScene() : null;
        // One batch for all the canvases: they draw in order either way, and a batch breaks only where the texture does.
        Begin();
        foreach (var canvas in scene.Canvases)
        {
            if (!canvas.isActiveAndEnabled) continue;
            if (active is not null && ReferenceEquals(canvas.gameObject.scene, active)) continue;
            PrepareWidgets(canvas);
            DrawTree(canvas.transform, canvas, 1f, root: true);
        }
        End();
    }

    private void Begin()
    {
        _batch.Begin(SpriteSortMode.Deferred, BlendState.AlphaBlend, SamplerState.PointClamp, DepthStencilState.None, RasterizerState.CullNone);
        _batchOpen = true;
    }

    private void End()
    {
        if (!_batchOpen) return;
        _batch.End();
        _batchOpen = false;
    }

    private readonly List<Selectable> _selectables = new();

    private void PrepareWidgets(Canvas canvas)
    {
        _graphicOf.Clear();
        _hidden.Clear();
        // The engine's input step keeps each widget's state (normal, highlighted, pressed, selected, disabled).
        canvas.gameObject.GetComponentsInChildren(false, _selectables);
        foreach (var s in _selectables)
        {
            if (!s.isActiveAndEnabled) continue;
            var graphic = s.targetGraphic ?? s.GetComponent<EngineImage>();
            if (graphic is not null) _graphicOf[graphic] = s;
            if (s is Toggle t && t.graphic is not null && !t.isOn) _hidden.Add(t.graphic);
        }
    }

    private void DrawTree(Transform t, Canvas canvas, float alpha, bool root)
    {
        var go = t.gameObject;
        if (!go.activeInHierarchy) return;
        // One pass over the object's own components (every frame, for every widget, so nothing is gathered into
        // arrays): a nested canvas, the group and the rect transform, the first of each as before.
        var comps = go.components;
        Canvas? nested = null;
        CanvasGroup? group = null;
        RectTransform? rt = null;
        for (int i = 0; i < comps.Count; i++)
        {
            var c = comps[i];
            if (c.destroyed) continue;
            if (c is Canvas cv) nested ??= cv;
            else if (c is CanvasGroup g) group ??= g;
            else if (c is RectTransform r) rt ??= r;
        }
        if (!root && nested is not null && nested.enabled) return; // drawn in its own turn
        if (group is not null && group.enabled) alpha = group.ignoreParentGroups ? group.alpha : alpha * group.alpha;
        if (alpha <= 0.001f) return;

        if (rt is not null)
        {
            for (int i = 0; i < comps.Count; i++)
            {
                if (comps[i] is not Behaviour c || c.destroyed || !c.enabled) continue;
                if (c is EngineImage img) DrawImage(img, rt.ScreenRect(), alpha);
                else if (c is Text txt) DrawText(txt, rt.ScreenRect(), canvas.ScaleFactor(), alpha);
            }
        }
        var children = t.children;
        for (int i = 0; i < children.Count; i++) DrawTree(children[i], canvas, alpha, root: false);
    }

    private Rectangle ToXna(Rect r) => new((int)MathF.Round(r.x), (int)MathF.Round(_screenHeight - r.y - r.height), (int)MathF.Round(r.width), (int)MathF.Round(r.height));

    private void DrawImage(EngineImage img, Rect rect, float alpha)
    {
        if (_hidden.Contains(img)) return;
        var color = img.color;
        var sprite = img.sprite;
        if (_graphicOf.TryGetValue(img, out var sel))
        {
            color *= sel.currentColor;
            sprite = sel.currentSprite ?? sprite;
        }
        var xc = color.Premultiplied(alpha);
        if (xc.A == 0) return;

        var white = _textures.WhiteRegion;
        XnaTexture tex = white.texture;
        Rectangle src = new(white.x, white.y, 1, 1);
        if (sprite?.texture is not null)
        {
            var region = _textures.Region(sprite.texture);
            tex = region.texture;
            src = region.Offset(new Rectangle(sprite.rect.x, sprite.rect.y, sprite.rect.width, sprite.rect.height));
            if (img.preserveAspect && src.Width > 0 && src.Height > 0)
            {
                float aspect = (float)src.Width / src.Height;
                if (rect.width / rect.height > aspect) { float w = rect.height * aspect; rect = new Rect(rect.x + (rect.width - w) / 2f, rect.y, w, rect.height); }
                else { float h = rect.width / aspect; rect = new Rect(rect.x, rect.y + (rect.height - h) / 2f, rect.width, h); }
            }
        }

        if (img.type == ImageType.Filled)
        {
            float f = Mathf.Clamp01(img.fillAmount);
            if (f <= 0f) return;
            switch (img.fillMethod)
            {
                case FillMethod.Horizontal:
                    // Fills from the left: the drawn part and its texels shrink together.
                    _batch.Draw(tex, ToXna(new Rect(rect.x, rect.y, rect.width * f, rect.height)),
                        new Rectangle(src.X, src.Y, Math.Max(1, (int)MathF.Round(src.Width * f)), src.Height), xc);
                    return;
                case FillMethod.Vertical:
                    // Fills from the bottom; the texture's bottom rows are the last rows of the region.
                    int sh = Math.Max(1, (int)MathF.Round(src.Height * f));
                    _batch.Draw(tex, ToXna(new Rect(rect.x, rect.y, rect.width, rect.height * f)),
                        new Rectangle(src.X, src.Bottom - sh, src.Width, sh), xc);
                    return;
                default:
                    if (f >= 1f) break;
                    DrawRadial(tex, src, rect, img.fillMethod, f, xc);
                    return;
            }
        }
        if (img.type == ImageType.Sliced && sprite is not null && SpriteBorders.Of(sprite) is { } border)
        {
            DrawSliced(tex, src, ToXna(rect), border, xc);
            return;
        }
        _batch.Draw(tex, ToXna(rect), src, xc);
    }

    /// <summary>Nine pieces: corners keep their pixel size, edges and centre stretch.</summary>
    private void DrawSliced(XnaTexture tex, Rectangle src, Rectangle dst, (int left, int bottom, int right, int top) b, XnaColor c)
    {
        int l = b.left, r = b.right, tp = b.top, bt = b.bottom;
        // Shrink the borders when the target is smaller than them.
        float k = Math.Min(1f, Math.Min(dst.Width / (float)Math.Max(1, l + r), dst.Height / (float)Math.Max(1, tp + bt)));
        int dl = (int)(l * k), dr = (int)(r * k), dt = (int)(tp * k), db = (int)(bt * k);
        int[] sx = [src.X, src.X + l, src.Right - r, src.Right];
        int[] sy = [src.Y, src.Y + tp, src.Bottom - bt, src.Bottom];
        int[] dx = [dst.X, dst.X + dl, dst.Right - dr, dst.Right];
        int[] dy = [dst.Y, dst.Y + dt, dst.Bottom - db, dst.Bottom];
        for (int row = 0; row < 3; row++)
            for (int col = 0; col < 3; col++)
            {
                var s = new Rectangle(sx[col], sy[row], sx[col + 1] - sx[col], sy[row + 1] - sy[row]);
                var d = new Rectangle(dx[col], dy[row], dx[col + 1] - dx[col], dy[row + 1] - dy[row]);
                if (s.Width > 0 && s.Height > 0 && d.Width > 0 && d.Height > 0) _batch.Draw(tex, d, s, c);
            }
    }

    /// <summary>
    /// Radial fills as a triangle fan around the fill's centre: Radial360 around the middle starting at the top,
    /// Radial180 around the bottom edge's middle from the left, Radial90 around the bottom-left corner from the top;
    /// all clockwise.
    /// </summary>
    private void DrawRadial(XnaTexture tex, Rectangle src, Rect rect, FillMethod method, float fill, XnaColor color)
    {
        var poly = RadialFill.Polygon(rect, method, fill);
        if (poly.Count < 3) return;
        End();
        float tw = tex.Width, th = tex.Height;
        Vector3 ToVertex(NVector2 p) => new(p.X, _screenHeight - p.Y, 0f);
        Vector2 Uv(NVector2 p)
        {
            float u = (p.X - rect.x) / Math.Max(1e-3f, rect.width), v = (p.Y - rect.y) / Math.Max(1e-3f, rect.height);
            return new Vector2((src.X + u * src.Width) / tw, (src.Y + (1f - v) * src.Height) / th);
        }
        _fan.Clear();
        for (int i = 1; i + 1 < poly.Count; i++)
        {
            _fan.Add(new VertexPositionColorTexture(ToVertex(poly[0]), color, Uv(poly[0])));
            _fan.Add(new VertexPositionColorTexture(ToVertex(poly[i]), color, Uv(poly[i])));
            _fan.Add(new VertexPositionColorTexture(ToVertex(poly[i + 1]), color, Uv(poly[i + 1])));
        }
        var vp = _device.Viewport;
        _fillEffect.World = Matrix.Identity;
        _fillEffect.View = Matrix.Identity;
        _fillEffect.Projection = Matrix.CreateOrthographicOffCenter(0, vp.Width, vp.Height, 0, 0, 1);
        _fillEffect.Texture = tex;
        _device.BlendState = BlendState.AlphaBlend;
        _device.DepthStencilState = DepthStencilState.None;
        _device.RasterizerState = RasterizerState.CullNone;
        _device.SamplerStates[0] = SamplerState.PointClamp;
        var arr = _fan.ToArray();
        foreach (var pass in _fillEffect.CurrentTechnique.Passes)
        {
            pass.Apply();
            _device.DrawUserPrimitives(PrimitiveType.TriangleList, arr, 0, arr.Length / 3);
        }
        Begin();
    }

    private void DrawText(Text txt, Rect rect, float scale, float alpha)
    {
        if (_fonts is null || string.IsNullOrEmpty(txt.text)) return;
        int px = PixelSize(txt.fontSize, scale);
        var font = _fonts.GetFont(px);
        float maxWidth = txt.wrap ? rect.width : 0f;
        var key = new LayoutKey(txt.text, txt.layoutText, px, maxWidth, txt.richText, txt.color);
        // Most texts read the same frame after frame: they are laid out again only when something of it changes.
        if (!_layouts.TryGetValue(txt, out var laid) || laid.key != key)
        {
            laid = new LaidOut(key, Layout(txt, font, maxWidth));
            _layouts.AddOrUpdate(txt, laid);
        }
        var lines = laid.lines;
        float lineHeight = font.LineHeight;
        float blockHeight = lines.Count * lineHeight;
        // Screen rectangle in top-left coordinates.
        float top = _screenHeight - rect.y - rect.height;
        int vertical = (int)txt.alignment / 3, horizontal = (int)txt.alignment % 3;
        float y = vertical switch
        {
            0 => top,
            1 => top + (rect.height - blockHeight) / 2f,
            _ => top + rect.height - blockHeight,
        };
        foreach (var line in lines)
        {
            float x = horizontal switch
            {
                0 => rect.x,
                1 => rect.x + (rect.width - line.width) / 2f,
                _ => rect.x + rect.width - line.width,
            };
            foreach (var run in line.runs)
            {
                var c = run.color.Premultiplied(alpha);
                if (c.A == 0) continue;
                font.DrawText(_batch, run.text, new Vector2(MathF.Round(x + run.x), MathF.Round(y)), c);
            }
            y += lineHeight;
        }
    }

    private readonly record struct LayoutKey(string text, string? layoutText, int px, float maxWidth, bool rich, EngineColor color);
    private sealed record LaidOut(LayoutKey key, List<TextLine> lines);
    private readonly System.Runtime.CompilerServices.ConditionalWeakTable<Text, LaidOut> _layouts = new();

    private static List<TextLine> Layout(Text txt, SpriteFontBase font, float maxWidth)
    {
        IReadOnlyList<TextRun> Runs(string s) => txt.richText ? RichText.Parse(s, txt.color) : [new TextRun(s, txt.color)];
        Func<string, float> measure = s => font.MeasureString(s).X;
        var runs = Runs(txt.text);
        // A text being typed out is laid out as the whole it will become, so its words do not jump lines.
        if (txt.layoutText is { } whole && whole.Length > txt.text.Length && whole.StartsWith(txt.text, StringComparison.Ordinal)
            && Shown(Runs(whole)) is var full && Shown(runs) is var part && full.StartsWith(part, StringComparison.Ordinal))
            return TextLayout.Typed(Runs(whole), part.Length, measure, maxWidth);
        return TextLayout.Lines(runs, measure, maxWidth);
    }

    private static string Shown(IReadOnlyList<TextRun> runs) => string.Concat(runs.Select(static r => r.text)).Replace("\r\n", "\n");

    public void Dispose()
    {
        _batch.Dispose();
        _fillEffect.Dispose();
        _fonts?.Dispose();
    }
}

/// <summary>Nine-slice borders of a sprite, in pixels, when the sprite has any.</summary>
internal static class SpriteBorders
{
    public static (int left, int bottom, int right, int top)? Of(Sprite sprite)
    {
        var b = sprite.border;
        if (b.X <= 0 && b.Y <= 0 && b.Z <= 0 && b.W <= 0) return null;
        return ((int)b.X, (int)b.Y, (int)b.Z, (int)b.W);
    }
}

/// <summary>The outline of a radially filled rectangle, as a fan whose first point is the centre.</summary>
public static class RadialFill
{
    public static List<NVector2> Polygon(Rect rect, FillMethod method, float fill)
    {
        var pts = new List<NVector2>();
        fill = Mathf.Clamp01(fill);
        if (fill <= 0f) return pts;
        NVector2 centre;
        float start, sweep; // angles in radians, measured clockwise from straight up
        switch (method)
        {
            case FillMethod.Radial90: centre = new NVector2(rect.x, rect.y); start = 0f; sweep = MathF.PI / 2f; break;
            case FillMethod.Radial180: centre = new NVector2(rect.x + rect.width / 2f, rect.y); start = -MathF.PI / 2f; sweep = MathF.PI; break;
            default: centre = rect.center; start = 0f; sweep = MathF.PI * 2f; break;
        }
        pts.Add(centre);
        float end = start + sweep * fill;
        // Even steps for the arc's look, plus the rectangle's corners so the outline follows the edges exactly.
        const int steps = 48;
        int n = Math.Max(2, (int)MathF.Ceiling(steps * sweep * fill / (MathF.PI * 2f)));
        var angles = new List<float>(n + 6);
        for (int i = 0; i <= n; i++) angles.Add(start + (end - start) * i / n);
        foreach (var corner in new[] { new NVector2(rect.xMin, rect.yMin), new NVector2(rect.xMax, rect.yMin), new NVector2(rect.xMax, rect.yMax), new NVector2(rect.xMin, rect.yMax) })
        {
            var d = corner - centre;
            if (d.LengthSquared() < 1e-6f) continue;
            float a = MathF.Atan2(d.X, d.Y); // clockwise from up
            for (int k = -1; k <= 1; k++)
            {
                float ak = a + k * MathF.PI * 2f;
                if (ak > start && ak < end) angles.Add(ak);
            }
        }
        angles.Sort();
        foreach (var a in angles) pts.Add(Edge(rect, centre, a));
        return pts;
    }

    // Where a ray from the centre at the given angle (clockwise from up) leaves the rectangle.
    private static NVector2 Edge(Rect r, NVector2 c, float angle)
    {
        var d = new NVector2(MathF.Sin(angle), MathF.Cos(angle));
        float t = float.MaxValue;
        if (d.X > 1e-6f) t = Math.Min(t, (r.xMax - c.X) / d.X);
        if (d.X < -1e-6f) t = Math.Min(t, (r.xMin - c.X) / d.X);
        if (d.Y > 1e-6f) t = Math.Min(t, (r.yMax - c.Y) / d.Y);
        if (d.Y < -1e-6f) t = Math.Min(t, (r.yMin - c.Y) / d.Y);
        if (t == float.MaxValue || t < 0) t = 0;
        return c + d * t;
    }
}
