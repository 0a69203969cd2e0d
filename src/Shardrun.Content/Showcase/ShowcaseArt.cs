/*
 * Gathers the showcase's pictures, trying the game's resources first. The constructor fills the
 * instance fields: Sheet and Texture paint a replacement when nothing loads, while Ui leaves null
 * for the overlay to handle. Painted pictures are byte arrays with four bytes a pixel (red, green,
 * blue, alpha), stored row by row. Shadow stands apart as a static sprite, made on first read and
 * shared from then on.
 */
namespace Shardrun.Content.Showcase;

/// <summary>The showcase's pictures: the game's own art where it can be loaded, simple generated stand-ins otherwise.</summary>
public sealed class ShowcaseArt
{
    public readonly Sprite[] player, warden, tessil, shard;
    public readonly Texture2D floor, wall, wallTop, block;
    /// <summary>
    /// Null when the resource is missing, so test before relying on the art; the overlay then draws
    /// a flat colour.
    /// </summary>
    public readonly Sprite? panel, buttonNormal, fillFrame, fill, iconShard;

    private static Sprite? _shadow;

    public ShowcaseArt()
    {
        player = Sheet("Sprites/player", "walk", 32, 48, new Color(0.3f, 0.8f, 1f));
        warden = Sheet("Sprites/warden", "walk", 32, 48, new Color(1f, 0.35f, 0.3f));
        tessil = Sheet("Sprites/tessil", "wave", 32, 48, new Color(0.6f, 1f, 0.5f));
        shard = Sheet("Sprites/shard", "spin", 16, 24, new Color(1f, 0.9f, 0.3f));
        floor = Texture("Textures/floor_metal", new Color(0.45f, 0.47f, 0.52f), new Color(0.38f, 0.4f, 0.45f));
        wall = Texture("Textures/wall_side", new Color(0.35f, 0.3f, 0.42f), new Color(0.28f, 0.24f, 0.34f));
        wallTop = Texture("Textures/wall_top", new Color(0.55f, 0.5f, 0.62f), new Color(0.5f, 0.45f, 0.58f));
        block = Texture("Textures/block_top", new Color(0.6f, 0.45f, 0.3f), new Color(0.5f, 0.38f, 0.25f));
        panel = Ui("UI/panel");
        buttonNormal = Ui("UI/button_normal");
        fillFrame = Ui("UI/loading_frame");
        fill = Ui("UI/loading_fill");
        iconShard = Ui("UI/icon_shard");
    }

    public static Sprite Shadow
    {
        get
        {
            if (_shadow is not null) return _shadow;
            // The painted fallback is 32 by 16 pixels at 32 pixels per unit, so it covers 1 by 0.5
            // units around its centre.
            return _shadow = Resources.Load<Sprite>("Sprites/shadow")
                ?? new Sprite("shadow", Ellipse("shadow", 32, 16), new RectInt(0, 0, 32, 16), new Vector2(0.5f, 0.5f), 32f);
        }
    }

    private static Sprite[] Sheet(string path, string animation, int fw, int fh, Color tint)
    {
        var sheet = SpriteSheets.Get(path);
        // An animation without frames counts as missing, because the scene takes frames[0] without
        // checking.
        if (sheet is not null && sheet.HasAnimation(animation) && sheet.Frames(animation).Length > 0) return sheet.Frames(animation);
        // A stand-in figure with a bobbing head so animation shows.
        const int frames = 4;
        // All frames lie side by side in one picture: 32 by 48 frames make it 128 by 48. The array
        // starts at zero, so pixels the loop skips stay transparent.
        var px = new byte[fw * frames * fh * 4];
        for (int f = 0; f < frames; f++)
            for (int y = 0; y < fh; y++)
                for (int x = 0; x < fw; x++)
                {
                    // The head's centre drops one pixel on odd frames, which makes the bob: 12,
                    // 13, 12, 13 for a height of 48.
                    int lx = x - fw / 2, head = fh / 4 + (f % 2);
                    bool body = Math.Abs(lx) < fw / 4 && y > fh / 3 && y < fh - 2;
                    bool headPx = lx * lx + (y - head) * (y - head) < fw * fw / 36;
                    if (!body && !headPx) continue;
                    // A row spans the whole strip, not one frame. With 32-wide frames, frame 1 at
                    // x 0, y 1 is pixel 128 + 32 = 160, byte 640.
                    int i = ((y * fw * frames) + f * fw + x) * 4;
                    float shade = headPx ? 1f : 0.8f;
                    px[i] = (byte)(tint.r * shade * 255); px[i + 1] = (byte)(tint.g * shade * 255); px[i + 2] = (byte)(tint.b * shade * 255); px[i + 3] = 255;
                }
        // The pivot sits 5% above the bottom edge, so an actor's position is near its feet.
        return Sprite.Slice(new Texture2D(path, fw * frames, fh, px), fw, fh, new Vector2(0.5f, 0.05f), 32f);
    }

    private static Texture2D Texture(string path, Color a, Color b)
    {
        var tex = Resources.Load<Texture2D>(path) ?? Checker(path, 32, a, b);
        tex.repeat = true;
        return tex;
    }

    private static Sprite? Ui(string path) => Resources.Load<Sprite>(path);

    public static Texture2D Solid(string name, Color c)
    {
        var px = new byte[8 * 8 * 4];
        for (int i = 0; i < px.Length; i += 4)
        {
            // Channels must lie in 0 to 1, and the cast drops fractions, so 0.5 becomes 127. The
            // cards' zeros and ones come out exact.
            px[i] = (byte)(c.r * 255); px[i + 1] = (byte)(c.g * 255); px[i + 2] = (byte)(c.b * 255); px[i + 3] = 255;
        }
        return new Texture2D(name, 8, 8, px);
    }

    private static Texture2D Checker(string name, int size, Color a, Color b)
    {
        var px = new byte[size * size * 4];
        for (int y = 0; y < size; y++)
            for (int x = 0; x < size; x++)
            {
                // Squares are 8 pixels wide. A size of 32 gives four each way, an even number, so
                // the pattern continues across the seam when the texture repeats.
                var c = ((x / 8) + (y / 8)) % 2 == 0 ? a : b;
                int i = (y * size + x) * 4;
                px[i] = (byte)(c.r * 255); px[i + 1] = (byte)(c.g * 255); px[i + 2] = (byte)(c.b * 255); px[i + 3] = 255;
            }
        return new Texture2D(name, size, size, px);
    }

    private static Texture2D Ellipse(string name, int w, int h)
    {
        var px = new byte[w * h * 4];
        for (int y = 0; y < h; y++)
            for (int x = 0; x < w; x++)
            {
                // The added 0.5 samples pixel centres and keeps the shape symmetric: for a width
                // of 32, dx runs from -0.97 to 0.97.
                float dx = (x + 0.5f - w / 2f) / (w / 2f), dy = (y + 0.5f - h / 2f) / (h / 2f);
                if (dx * dx + dy * dy > 1f) continue;
                // Only alpha is written; the colour bytes stay zero, giving black at about 55%
                // opacity.
                px[(y * w + x) * 4 + 3] = 140;
            }
        return new Texture2D(name, w, h, px);
    }
}
