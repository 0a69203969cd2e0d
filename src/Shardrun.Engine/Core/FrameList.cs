namespace Shardrun.Engine;

/// <summary>
/// The behaviours of one update phase in the order they were enabled, as a plain array the frame's pass walks
/// straight through. Removal leaves a hole, so a behaviour may switch others off while the pass runs; holes are
/// squeezed out at the end of a frame once there are enough of them, keeping the order.
/// </summary>
internal sealed class FrameList
{
    /// <summary>How many slots ahead the pass asks for the next behaviour to be loaded.</summary>
    public const int Ahead = 8;

    public Behaviour?[] items = new Behaviour?[64];
    /// <summary>Slots in use, holes included.</summary>
    public int count;
    private int _holes;

    /// <summary>Appends and returns the slot.</summary>
    public int Add(Behaviour b)
    {
        if (count == items.Length) Array.Resize(ref items, items.Length * 2);
        items[count] = b;
        return count++;
    }

    public void RemoveAt(int slot)
    {
        items[slot] = null;
        _holes++;
    }

    public void CompactIfSparse(bool late)
    {
        if (_holes == 0 || (_holes <= 64 && _holes <= count / 4)) return;
        int w = 0;
        for (int r = 0; r < count; r++)
        {
            var b = items[r];
            if (b is null) continue;
            if (late) b.lateUpdateSlot = w; else b.updateSlot = w;
            items[w++] = b;
        }
        Array.Clear(items, w, count - w);
        count = w;
        _holes = 0;
    }

    public void Clear(bool late)
    {
        for (int i = 0; i < count; i++)
            if (items[i] is { } b) { if (late) b.lateUpdateSlot = -1; else b.updateSlot = -1; }
        Array.Clear(items, 0, count);
        count = 0;
        _holes = 0;
    }
}
