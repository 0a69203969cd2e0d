using System.Runtime.CompilerServices;
using Shardrun.Engine;
using NVector3 = System.Numerics.Vector3;
using EngineTexture = Shardrun.Engine.Texture2D;

namespace Shardrun.Desktop.Rendering;

/// <summary>
/// The part of a sprite's frame that holds any pixel, so its quad can leave the clear margin out: software GL
/// shades every pixel a quad covers, and the alpha test only throws a clear one away after shading it. A
/// point-sampled frame keeps exactly the texels that show; a smoothly sampled one keeps a texel more on each side,
/// since its filter reaches half a texel past the last visible one.
/// </summary>
internal readonly record struct SpriteTrim(int x0, int y0, int x1, int y1, int width, int height)
{
    /// <summary>Texel columns [x0, x1) and rows [y0, y1) of the frame, rows from its top; empty when nothing shows.</summary>
    public bool Empty => x1 <= x0 || y1 <= y0;
    public bool Whole => x0 == 0 && y0 == 0 && x1 == width && y1 == height;

    private sealed record Cached(EngineTexture texture, RectInt rect, bool smooth, SpriteTrim trim);
    private static readonly ConditionalWeakTable<Sprite, Cached> Cache = new();

    /// <summary>The trim of the sprite's frame, worked out once per sprite (again only if its frame or texture changes).</summary>
    public static SpriteTrim Of(Sprite sprite, EngineTexture texture)
    {
        var rect = sprite.rect;
        bool smooth = !texture.pointFilter;
        if (Cache.TryGetValue(sprite, out var c) && ReferenceEquals(c.texture, texture) && c.smooth == smooth
            && c.rect.x == rect.x && c.rect.y == rect.y && c.rect.width == rect.width && c.rect.height == rect.height)
            return c.trim;
        var trim = Measure(texture.pixels, texture.width, texture.height, rect.x, rect.y, rect.width, rect.height, smooth ? 1 : 0);
        Cache.AddOrUpdate(sprite, new Cached(texture, rect, smooth, trim));
        return trim;
    }

    /// <summary>
    /// The bounds of the texels with any alpha inside a frame, widened by <paramref name="margin"/> and kept inside the
    /// frame. A frame reaching past its texture (or pixels that do not match its size) is left whole.
    /// </summary>
    public static SpriteTrim Measure(byte[] rgba, int texWidth, int texHeight, int fx, int fy, int fw, int fh, int margin)
    {
        var whole = new SpriteTrim(0, 0, fw, fh, fw, fh);
        if (fw <= 0 || fh <= 0 || fx < 0 || fy < 0 || fx + fw > texWidth || fy + fh > texHeight || rgba.Length != texWidth * texHeight * 4)
            return whole;
        int x0 = fw, y0 = fh, x1 = 0, y1 = 0;
        for (int y = 0; y < fh; y++)
        {
            int row = ((fy + y) * texWidth + fx) * 4 + 3;
            for (int x = 0; x < fw; x++)
            {
                if (rgba[row + x * 4] == 0) continue;
                if (x < x0) x0 = x;
                if (x >= x1) x1 = x + 1;
                if (y < y0) y0 = y;
                y1 = y + 1;
            }
        }
        if (x1 <= x0) return new SpriteTrim(0, 0, 0, 0, fw, fh);
        return new SpriteTrim(Math.Max(0, x0 - margin), Math.Max(0, y0 - margin), Math.Min(fw, x1 + margin), Math.Min(fh, y1 + margin), fw, fh);
    }

    /// <summary>
    /// Narrows a sprite's quad, built for its whole frame, to the trimmed part (mirrored as the sprite is flipped).
    /// Each new corner is placed by the triangle of the old quad that holds it, so every pixel left keeps the
    /// texture coordinates it had; untrimmed sides keep their values exactly.
    /// </summary>
    public void Apply(ref WorldRenderer.SpriteItem item, bool flipX, bool flipY)
    {
        if (Whole) return;
        float w = width, h = height;
        // Across from the quad's left edge and up from its bottom; unflipped, the left shows column 0, the top row 0.
        (float fl, float fr) = flipX ? (1f - x1 / w, 1f - x0 / w) : (x0 / w, x1 / w);
        (float fb, float ft) = flipY ? (y0 / h, y1 / h) : (1f - y1 / h, 1f - y0 / h);
        var (a, b, c, d) = (item.a, item.b, item.c, item.d);
        item.a = At(a, b, c, d, fl, fb);
        item.b = At(a, b, c, d, fr, fb);
        item.c = At(a, b, c, d, fr, ft);
        item.d = At(a, b, c, d, fl, ft);
        float u0 = item.u0, u1 = item.u1, v0 = item.v0, v1 = item.v1;
        item.u0 = Lerp(u0, u1, fl);
        item.u1 = Lerp(u0, u1, fr);
        item.v1 = Lerp(v1, v0, fb);
        item.v0 = Lerp(v1, v0, ft);
    }

    // The point at (fu, fv) of the quad drawn as the triangles a-b-c (fu >= fv) and a-c-d: in each, the texture
    // runs linearly with the position, so a point placed by its own triangle shows what it showed before.
    private static NVector3 At(NVector3 a, NVector3 b, NVector3 c, NVector3 d, float fu, float fv)
    {
        if (fu == 0f && fv == 0f) return a;
        if (fu == 1f && fv == 0f) return b;
        if (fu == 1f && fv == 1f) return c;
        if (fu == 0f && fv == 1f) return d;
        return fu >= fv ? a + (b - a) * fu + (c - b) * fv : a + (c - d) * fu + (d - a) * fv;
    }

    private static float Lerp(float a, float b, float f) => f <= 0f ? a : f >= 1f ? b : a + (b - a) * f;
}
