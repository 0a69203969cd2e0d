namespace Shardrun.Desktop.Display;

/// <summary>
/// Young-generation collections in the loading screen's spare time. A scene's build allocates in bursts, and the
/// collection its allocations set off fell in the heaviest frames of the change (11-13 ms of a 25-31 ms stage step
/// in a Debug build), where it copied the whole new scene out of the young generation. Collected while the cover
/// frames would only wait, the budget starts fresh before the build's steps and the new scene is moved out under the
/// cover after its wake, so neither its steps nor its first visible frames pay for it. It waits until the new scene's
/// build has begun: before that the load's worker does the allocating, and collecting only stops it.
/// </summary>
internal sealed class CoveredCollections
{
    /// <summary>Bytes allocated since the last young collection before one is worth running.</summary>
    public const long MinimumBytes = 1L << 20;
    /// <summary>
    /// Milliseconds a frame must have to spare before its swap: any at all, since such a frame's work took under one
    /// interval, and even a collection as long as the build's own (9-13 ms in a Debug build) keeps it under two,
    /// where the step that would have set it off took 20-30 ms without it.
    /// </summary>
    public const double MinimumSpareMilliseconds = 1.0;

    private int _seenCollections = -1;
    private long _allocatedAtLast;

    /// <summary>Collections run so far, for the overlay and tests.</summary>
    public int Collected { get; private set; }

    /// <summary>A covered frame with <paramref name="spareMs"/> left: collects when enough has been allocated since the last collection.</summary>
    public bool Step(double spareMs) =>
        Step(spareMs, GC.CollectionCount(0), GC.GetTotalAllocatedBytes(precise: false), Collect);

    internal bool Step(double spareMs, int collections, long allocated, Action collect)
    {
        // A collection that came by itself starts the count again.
        if (collections != _seenCollections)
        {
            _seenCollections = collections;
            _allocatedAtLast = allocated;
        }
        if (spareMs < MinimumSpareMilliseconds || allocated - _allocatedAtLast < MinimumBytes) return false;
        collect();
        _seenCollections = -1;
        Collected++;
        return true;
    }

    private static void Collect() => GC.Collect(0, GCCollectionMode.Forced, blocking: true);
}
