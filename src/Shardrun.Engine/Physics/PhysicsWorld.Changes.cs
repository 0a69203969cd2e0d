using System.Numerics;

namespace Shardrun.Engine;

public sealed partial class PhysicsWorld
{
    // For each layer, the change count at its last change: a collider on it entering or leaving the world (dormant
    // ones too), moving, changing shape or role, or switching layer, as synced.
    private readonly long[] _layerChanged = new long[32];
    private long _changes;

    private void LayersChanged(int layers)
    {
        _changes++;
        while (layers != 0)
        {
            _layerChanged[BitOperations.TrailingZeroCount(layers)] = _changes;
            layers &= layers - 1;
        }
    }

    /// <summary>
    /// A count that moves on whenever a collider on one of these layers enters or leaves the world, moves, changes
    /// shape, becomes or stops being a trigger or switches layer, as far as the world has synced it (see
    /// <see cref="CatchUp"/>): while it stays the same, every query over those layers answers as before.
    /// </summary>
    public long ChangesOn(int layerMask)
    {
        long last = 0;
        for (int bits = layerMask; bits != 0; bits &= bits - 1)
            last = Math.Max(last, _layerChanged[BitOperations.TrailingZeroCount(bits)]);
        return last;
    }

    /// <summary>
    /// What every query does first: catch up with the transforms moved since the last one (nothing when
    /// <see cref="autoSyncTransforms"/> is off). For a caller that may answer from what it kept instead of asking, so
    /// the world goes on exactly as if it had asked.
    /// </summary>
    public void CatchUp() => SyncForQuery();
}
