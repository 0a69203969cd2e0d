namespace Shardrun.AssetGen.Imaging;

/// <summary>Collects equally sized frames and lays them out left to right, wrapping after <see cref="MaxColumns"/>.</summary>
public sealed class SheetBuilder(string file, int frameWidth, int frameHeight, double pivotX, double pivotY, string kind = "sprite")
{
    public const int MaxColumns = 16;

    private readonly List<Canvas> _frames = [];
    private readonly List<AnimationEntry> _animations = [];

    public string File { get; } = file;
    public int FrameWidth { get; } = frameWidth;
    public int FrameHeight { get; } = frameHeight;
    public int Count => _frames.Count;

    /// <summary>Nine-slice insets in pixels (left, bottom, right, top), for stretchable UI pictures.</summary>
    public int[]? Border { get; init; }

    public int Add(Canvas frame)
    {
        if (frame.Width != FrameWidth || frame.Height != FrameHeight)
            throw new ArgumentException($"{File}: frame is {frame.Width}x{frame.Height}, sheet expects {FrameWidth}x{FrameHeight}");
        _frames.Add(frame);
        return _frames.Count - 1;
    }

    /// <summary>Adds <paramref name="count"/> frames drawn by <paramref name="draw"/> (frame index within the run) as one animation.</summary>
    public SheetBuilder Anim(string name, int count, double fps, bool loop, Action<Canvas, int> draw)
    {
        var first = Count;
        for (var i = 0; i < count; i++)
        {
            var c = new Canvas(FrameWidth, FrameHeight);
            draw(c, i);
            Add(c);
        }
        _animations.Add(new AnimationEntry(name, first, Count - 1, fps, loop));
        return this;
    }

    /// <summary>Names an animation over frames already added.</summary>
    public SheetBuilder Name(string name, int first, int last, double fps, bool loop)
    {
        _animations.Add(new AnimationEntry(name, first, last, fps, loop));
        return this;
    }

    public int Columns => Math.Min(Count, MaxColumns);
    public int Rows => (Count + MaxColumns - 1) / MaxColumns;

    public Canvas Compose()
    {
        if (Count == 0) throw new InvalidOperationException($"{File}: no frames");
        var sheet = new Canvas(Columns * FrameWidth, Rows * FrameHeight);
        for (var i = 0; i < Count; i++)
            sheet.Draw(_frames[i], i % MaxColumns * FrameWidth, i / MaxColumns * FrameHeight);
        return sheet;
    }

    public SheetEntry ToEntry() =>
        new(File, kind, FrameWidth, FrameHeight, Count, Columns, pivotX, pivotY, SpriteManifest.PixelsPerUnit, Border, [.. _animations]);
}
