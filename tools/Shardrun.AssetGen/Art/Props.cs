using Shardrun.AssetGen.Imaging;

namespace Shardrun.AssetGen.Art;

/// <summary>The stage's machinery: shutter doors, the switches that open them and the fixed security cameras.</summary>
public static class Props
{
    public static void Generate(AssetSink sink)
    {
        sink.WriteImage("Textures/door", Shutter(), "texture");

        var panel = new SheetBuilder("Sprites/switch", 24, 36, 0.5, 0.05);
        panel.Anim("off", 1, 1, true, (c, _) => SwitchPanel(c, Palette.Red, false));
        panel.Anim("on", 2, 4, true, (c, i) => SwitchPanel(c, Palette.Green, i == 0));
        sink.WriteSheet(panel);

        var camera = new SheetBuilder("Sprites/security_camera", 32, 48, 0.5, 0.05);
        camera.Anim("watch", 2, 2, true, (c, i) => SecurityCamera(c, Palette.Red, i == 0));
        camera.Anim("alarm", 2, 8, true, (c, i) => SecurityCamera(c, Palette.Red, i == 0, alarm: true));
        sink.WriteSheet(camera);
    }

    /// <summary>A steel shutter: horizontal slats, a hazard band at its foot, tiling one unit a tile.</summary>
    private static Canvas Shutter()
    {
        const int S = 32;
        var c = new Canvas(S, S);
        var m = Palette.Metal;
        c.Map((x, y, _) =>
        {
            if (y >= 26) return ((x + y) / 3) % 2 == 0 ? Palette.Hazard.Base : Palette.MetalDark.Base;
            var v = y % 5;
            if (v == 0) return m.Light;
            if (v == 4) return m.Shadow;
            if (x == 0 || x == S - 1) return m.Edge;
            return Noise.Tiled(x, y, S, 71) < 0.15 ? m.Shadow : m.Base;
        });
        return c;
    }

    /// <summary>A wall panel on a post with a big push button and a lamp: red while its door is shut, green while open.</summary>
    private static void SwitchPanel(Canvas c, Ramp lamp, bool bright)
    {
        var fig = new Canvas(c.Width, c.Height);
        fig.DrawShaded(Palette.Slate, l => l.FillEllipse(12, 33, 8, 2.5, Palette.White));
        fig.DrawShaded(Palette.MetalDark, l => l.FillRect(10, 18, 4, 15, Palette.White), 1);
        fig.DrawShaded(Palette.Metal, l => l.FillRect(4, 4, 16, 16, Palette.White), 1);
        fig.DrawShaded(Palette.Hazard, l => l.FillRect(6, 14, 12, 4, Palette.White), 1);
        fig.DrawShaded(Palette.MetalDark, l => l.FillCircle(12, 10, 4, Palette.White), 1);
        fig.DrawShaded(lamp, l => l.FillCircle(12, 10, 2.6, Palette.White), 1);
        fig.Outline(Palette.Ink);
        if (bright) fig.Set(11, 9, Palette.White);
        c.Draw(fig);
    }

    /// <summary>A camera on a wall bracket, its lens and tally light facing the viewer; the light blinks, fast in alarm.</summary>
    private static void SecurityCamera(Canvas c, Ramp light, bool lit, bool alarm = false)
    {
        var fig = new Canvas(c.Width, c.Height);
        fig.DrawShaded(Palette.Slate, l => l.FillEllipse(16, 45, 7, 2.2, Palette.White));
        fig.DrawShaded(Palette.MetalDark, l => l.FillRect(14, 20, 4, 25, Palette.White), 1);
        fig.DrawShaded(Palette.MetalDark, l => l.FillRect(10, 16, 12, 4, Palette.White), 1);
        fig.DrawShaded(Palette.Silver, l => l.FillPolygon(Palette.White, 5, 6, 25, 4, 27, 13, 7, 15), 1);
        fig.DrawShaded(Palette.MetalDark, l => l.FillCircle(21, 9.5, 3.6, Palette.White), 1);
        fig.DrawShaded(Palette.Cyan, l => l.FillCircle(21, 9.5, 2, Palette.White), 1);
        var tally = lit ? (alarm ? light.Light : light.Base) : light.Edge;
        fig.FillCircle(9, 9, 1.6, tally);
        fig.Outline(Palette.Ink);
        c.Draw(fig);
    }
}
