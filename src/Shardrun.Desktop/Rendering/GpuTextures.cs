using Microsoft.Xna.Framework.Graphics;
using EngineTexture = Shardrun.Engine.Texture2D;
using XnaTexture = Microsoft.Xna.Framework.Graphics.Texture2D;

namespace Shardrun.Desktop.Rendering;

/// <summary>
/// Uploads the engine's decoded pixels on first use and keeps the device texture on the engine texture.
/// Pixels are premultiplied on upload so every pass blends the same way (with the font's glyphs too).
/// </summary>
public sealed class GpuTextures(GraphicsDevice device) : IDisposable
{
    private readonly List<XnaTexture> _owned = new();
    private XnaTexture? _white;

    public int Uploads { get; private set; }

    /// <summary>A 1×1 white texture for plain-coloured rectangles and lines.</summary>
    public XnaTexture White
    {
        get
        {
            if (_white is null)
            {
                _white = new XnaTexture(device, 1, 1);
                _white.SetData(new[] { Microsoft.Xna.Framework.Color.White });
                _owned.Add(_white);
            }
            return _white;
        }
    }

    public XnaTexture Get(EngineTexture t)
    {
        if (t.backendHandle is XnaTexture existing && !existing.IsDisposed) return existing;
        int w = Math.Max(1, t.width), h = Math.Max(1, t.height);
        var tex = new XnaTexture(device, w, h, false, SurfaceFormat.Color);
        var px = t.pixels;
        if (px.Length == w * h * 4)
        {
            var data = new byte[px.Length];
            for (int i = 0; i < px.Length; i += 4)
            {
                int a = px[i + 3];
                data[i] = (byte)(px[i] * a / 255);
                data[i + 1] = (byte)(px[i + 1] * a / 255);
                data[i + 2] = (byte)(px[i + 2] * a / 255);
                data[i + 3] = (byte)a;
            }
            tex.SetData(data);
        }
        else tex.SetData(new[] { Microsoft.Xna.Framework.Color.Magenta });
        t.backendHandle = tex;
        _owned.Add(tex);
        Uploads++;
        return tex;
    }

    public static SamplerState SamplerFor(EngineTexture t)
        => t.pointFilter ? (t.repeat ? SamplerState.PointWrap : SamplerState.PointClamp) : (t.repeat ? SamplerState.LinearWrap : SamplerState.LinearClamp);

    public void Dispose()
    {
        foreach (var t in _owned) t.Dispose();
        _owned.Clear();
    }
}
