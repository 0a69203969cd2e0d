using Microsoft.Xna.Framework;
using Microsoft.Xna.Framework.Graphics;
using EngineTexture = Shardrun.Engine.Texture2D;
using XnaTexture = Microsoft.Xna.Framework.Graphics.Texture2D;

namespace Shardrun.Desktop.Rendering;

/// <summary>Where a picture lies on the device: a texture and the pixels of it the picture's (0, 0) starts at.</summary>
public readonly record struct TextureRegion(XnaTexture texture, int x, int y)
{
    public Rectangle Offset(Rectangle r) => new(r.X + x, r.Y + y, r.Width, r.Height);
}

/// <summary>
/// Uploads the engine's decoded pixels on first use and keeps the device texture on the engine texture.
/// Pixels are premultiplied on upload so every pass blends the same way (with the font's glyphs too).
/// </summary>
/// <remarks>
/// Sprites, UI pictures, the white pixel and the UI font's glyphs share one atlas, so the sprite and UI passes
/// change texture only for what does not fit in it: a run of sprites back to front or a panel with its text is one
/// draw call however many pictures it mixes. Stage materials tile their textures by wrapping, which an atlas region
/// cannot do, so they always get a texture of their own.
/// </remarks>
public sealed class GpuTextures : IDisposable
{
    public const int AtlasSize = 2048;
    /// <summary>Rows of the atlas kept for pictures; the font's glyphs are packed below them.</summary>
    public const int PictureRows = 1280;
    // Pictures larger than this on a side get a texture of their own, so one of them cannot fill the atlas.
    private const int MaxAtlasSide = 512;
    // Each picture's edge pixels are repeated this far around it, so sampling at its border (nearest or linear)
    // reads what clamping its own texture would.
    private const int Extrude = 2;

    private sealed class Handle
    {
        public XnaTexture? own;
        public TextureRegion? region;
    }

    private readonly GraphicsDevice _device;
    private readonly List<XnaTexture> _owned = new();
    private readonly XnaTexture _atlas;
    private XnaTexture? _white;
    // The white block takes the first corner.
    private readonly ShelfPacker _packer = new(AtlasSize, PictureRows, 4, 4);

    public GpuTextures(GraphicsDevice device)
    {
        _device = device;
        _atlas = new XnaTexture(device, AtlasSize, AtlasSize, false, SurfaceFormat.Color);
        _owned.Add(_atlas);
        // A white block in the corner, sampled at its middle: plain rectangles batch with the pictures.
        var white = new Color[4 * 4];
        Array.Fill(white, Color.White);
        _atlas.SetData(0, new Rectangle(0, 0, 4, 4), white, 0, white.Length);
    }

    public int Uploads { get; private set; }

    /// <summary>The shared texture; the UI font packs its glyphs into its rows from <see cref="PictureRows"/> on.</summary>
    public XnaTexture Atlas => _atlas;

    /// <summary>The atlas's white pixel, for plain-coloured rectangles drawn with pictures.</summary>
    public TextureRegion WhiteRegion => new(_atlas, 1, 1);

    /// <summary>A 1×1 white texture of its own (stage materials with no texture sample it wrapped).</summary>
    public XnaTexture White
    {
        get
        {
            if (_white is null)
            {
                _white = new XnaTexture(_device, 1, 1);
                _white.SetData(new[] { Color.White });
                _owned.Add(_white);
            }
            return _white;
        }
    }

    /// <summary>The texture of its own, for samplers that wrap (stage materials).</summary>
    public XnaTexture Get(EngineTexture t)
    {
        var handle = HandleOf(t);
        if (handle.own is { IsDisposed: false } own) return own;
        int w = Math.Max(1, t.width), h = Math.Max(1, t.height);
        var tex = new XnaTexture(_device, w, h, false, SurfaceFormat.Color);
        if (Premultiplied(t) is { } data) tex.SetData(data);
        else tex.SetData(new[] { Color.Magenta });
        handle.own = tex;
        _owned.Add(tex);
        Uploads++;
        return tex;
    }

    /// <summary>Where a sprite's or UI picture's pixels are: in the atlas when they fit, else on their own texture.</summary>
    public TextureRegion Region(EngineTexture t)
    {
        var handle = HandleOf(t);
        if (handle.region is { } r) return r;
        // Repeating pictures wrap at their edges, which only a texture of their own does.
        var region = t.repeat ? null : Pack(t);
        handle.region = region ?? new TextureRegion(Get(t), 0, 0);
        return handle.region.Value;
    }

    /// <summary>Whether the picture's texture of its own is on the device already.</summary>
    public bool HasOwn(EngineTexture t) => t.backendHandle is Handle { own: { IsDisposed: false } };

    /// <summary>Whether the picture has its place (in the atlas or on a texture of its own) already.</summary>
    public bool HasRegion(EngineTexture t) => t.backendHandle is Handle { region: not null };

    private static Handle HandleOf(EngineTexture t)
    {
        if (t.backendHandle is Handle h) return h;
        h = new Handle();
        t.backendHandle = h;
        return h;
    }

    private TextureRegion? Pack(EngineTexture t)
    {
        int w = t.width, h = t.height;
        if (w <= 0 || h <= 0 || w > MaxAtlasSide || h > MaxAtlasSide || Premultiplied(t) is not { } data) return null;
        int cellW = w + 2 * Extrude, cellH = h + 2 * Extrude;
        if (_packer.Place(cellW, cellH) is not var (x, y)) return null;

        // The picture and its repeated edges, uploaded as one block.
        var block = new byte[cellW * cellH * 4];
        for (int by = 0; by < cellH; by++)
        {
            int sy = Math.Clamp(by - Extrude, 0, h - 1);
            for (int bx = 0; bx < cellW; bx++)
            {
                int sx = Math.Clamp(bx - Extrude, 0, w - 1);
                Buffer.BlockCopy(data, (sy * w + sx) * 4, block, (by * cellW + bx) * 4, 4);
            }
        }
        _atlas.SetData(0, new Rectangle(x, y, cellW, cellH), block, 0, block.Length);
        Uploads++;
        return new TextureRegion(_atlas, x + Extrude, y + Extrude);
    }

    private static byte[]? Premultiplied(EngineTexture t)
    {
        int w = Math.Max(1, t.width), h = Math.Max(1, t.height);
        var px = t.pixels;
        if (px.Length != w * h * 4) return null;
        var data = new byte[px.Length];
        for (int i = 0; i < px.Length; i += 4)
        {
            int a = px[i + 3];
            data[i] = (byte)(px[i] * a / 255);
            data[i + 1] = (byte)(px[i + 1] * a / 255);
            data[i + 2] = (byte)(px[i + 2] * a / 255);
            data[i + 3] = (byte)a;
        }
        return data;
    }

    public static SamplerState SamplerFor(EngineTexture t)
        => t.pointFilter ? (t.repeat ? SamplerState.PointWrap : SamplerState.PointClamp) : (t.repeat ? SamplerState.LinearWrap : SamplerState.LinearClamp);

    public void Dispose()
    {
        foreach (var t in _owned) t.Dispose();
        _owned.Clear();
    }
}

/// <summary>
/// Places rectangles in an area of fixed size: left to right along a shelf as high as its tallest so far, a full
/// shelf starting the next below it. Pictures arrive one by one as they are first drawn, so nothing is sorted.
/// </summary>
internal sealed class ShelfPacker(int width, int height, int firstWidth = 0, int firstHeight = 0)
{
    private int _x = firstWidth, _y, _shelf = firstHeight;

    /// <summary>The top-left corner given to a rectangle of this size, or null when it no longer fits.</summary>
    public (int x, int y)? Place(int w, int h)
    {
        if (w <= 0 || h <= 0 || w > width) return null;
        if (_x + w > width)
        {
            _y += _shelf;
            _x = 0;
            _shelf = 0;
        }
        if (_y + h > height) return null;
        var at = (_x, _y);
        _x += w;
        _shelf = Math.Max(_shelf, h);
        return at;
    }
}
