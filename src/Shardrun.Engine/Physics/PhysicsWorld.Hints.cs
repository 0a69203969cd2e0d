using System.Runtime.CompilerServices;

namespace Shardrun.Engine;

// Prefetch hints for the short rays: a crowd's walkers cast theirs in the same order every frame, each into cells
// of its own that have left the cache since the frame before. Each ray notes where it read (its cells' runs and
// entries, the slot boxes and shapes of the bodies in them), and a ray asks for what the ray a few places on read
// last frame, so that walker's cells are on their way while the walkers before it step. A stale address is only
// a wasted hint: a prefetch reads nothing and cannot fault, and no answer depends on one.
public sealed partial class PhysicsWorld
{
    private const int RayHintsPerTurn = 16;
    // About two walkers ahead: each casts two or three rays a step.
    private const int RayHintsAhead = 6;
    // With fewer rays than this a frame, what they read stays in the cache from frame to frame.
    private const int RayHintsFromTurns = 768;
    private const int MaxRayHintTurns = 1 << 16;

    private nint[] _rayHints = new nint[256 * RayHintsPerTurn];
    private int _rayHintStep = int.MinValue;
    private int _rayHintTurn;
    private int _rayHintLastTurns;

    /// <summary>Takes a ray's turn in this step's order and loads the set noted a few turns on; -1 when not noting.</summary>
    private int BeginRayHints()
    {
        if (_rayHintStep != _pairStep)
        {
            _rayHintStep = _pairStep;
            _rayHintLastTurns = _rayHintTurn;
            _rayHintTurn = 0;
        }
        int turn = _rayHintTurn;
        if (turn >= MaxRayHintTurns || _rayHintLastTurns < RayHintsFromTurns) 
        {
            if (turn < MaxRayHintTurns) _rayHintTurn = turn + 1;
            return -1;
        }
        _rayHintTurn = turn + 1;
        int needed = (turn + RayHintsAhead + 1) * RayHintsPerTurn;
        if (needed > _rayHints.Length) Array.Resize(ref _rayHints, Math.Max(needed, _rayHints.Length * 2));
        Prefetch.Addresses(_rayHints.AsSpan((turn + RayHintsAhead) * RayHintsPerTurn, RayHintsPerTurn));
        return turn;
    }

    private unsafe void NoteRayHints(int turn, int x0, int z0, int x1, int z1)
    {
        var set = _rayHints.AsSpan(turn * RayHintsPerTurn, RayHintsPerTurn);
        int i = 0;
        for (int z = z0; z <= z1; z++)
            for (int x = x0; x <= x1; x++) i = _grid.NoteCell(x, z, set, i, 3);
        for (int z = z0; z <= z1 && i < set.Length; z++)
        {
            for (int x = x0; x <= x1 && i < set.Length; x++)
            {
                foreach (ref readonly var e in _grid.Cell(x, z))
                {
                    if (e.Slot >= 0) continue;
                    int slot = ~e.Slot;
                    if (i < set.Length) set[i++] = (nint)Unsafe.AsPointer(ref _boxes[slot]);
                    if (i < set.Length) set[i++] = (nint)Unsafe.AsPointer(ref _shapes[slot]);
                }
            }
        }
        set[i..].Clear();
    }
}
