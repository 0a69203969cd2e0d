using System.Runtime.CompilerServices;
using System.Runtime.Intrinsics.X86;

namespace Shardrun.Engine;

/// <summary>
/// Prefetch hints for the components of one kind that the update pass runs one after another, a few thousand
/// behaviours apart. Each one's step takes its turn in the frame, loads the set of addresses that the component
/// a few turns on touched last frame, and notes its own set for the next frame, so the objects a step reads (its
/// body, children, route, path) are on their way long before it reaches them. The turns follow the order the
/// steps ran in last frame, which changes only when components start or stop; a stale address is only a wasted
/// hint, as a prefetch reads nothing and cannot fault. The addresses are plain numbers and keep nothing alive.
/// </summary>
public sealed class PrefetchChain
{
    private readonly int _perTurn;
    private readonly int _ahead;
    private nint[] _set;
    private readonly int _minTurns;
    private int _frame = int.MinValue;
    private int _next;
    private int _lastFrameTurns;

    /// <param name="perTurn">How many addresses a turn notes at most.</param>
    /// <param name="ahead">How many turns ahead a step prefetches.</param>
    /// <param name="minTurns">
    /// How many turns the frame before must have had for the chain to work: a small crowd's objects stay in the
    /// cache from frame to frame, and the hints would only cost their own time.
    /// </param>
    public PrefetchChain(int perTurn, int ahead, int minTurns = 0)
    {
        _perTurn = Math.Max(1, perTurn);
        _ahead = Math.Max(1, ahead);
        _minTurns = Math.Max(0, minTurns);
        _set = new nint[64 * _perTurn];
    }

    // Past this many turns in a frame the rest go without hints (the set would grow without end otherwise).
    private const int MaxTurns = 1 << 16;

    /// <summary>
    /// Takes the caller's turn in frame <paramref name="frame"/> and prefetches the set noted for the turn
    /// <c>ahead</c> on; returns the turn, for <see cref="Note"/> (-1: none left or too few turns, note nothing).
    /// </summary>
    public int Begin(int frame)
    {
        if (frame != _frame)
        {
            _frame = frame;
            _lastFrameTurns = _next;
            _next = 0;
        }
        int turn = _next;
        if (turn < MaxTurns) _next = turn + 1;
        if (turn >= MaxTurns || _lastFrameTurns < _minTurns) return -1;
        int needed = (turn + 1) * _perTurn;
        if (needed > _set.Length) Array.Resize(ref _set, Math.Max(needed, _set.Length * 2));
        int ahead = (turn + _ahead) * _perTurn;
        if (ahead + _perTurn <= _set.Length) Load(_set.AsSpan(ahead, _perTurn));
        return turn;
    }

    /// <summary>Notes an object turn <paramref name="turn"/> reads, the first <paramref name="lines"/> cache lines of it, at place <paramref name="index"/> of its set onward; returns the next free place.</summary>
    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    public int Note(int turn, int index, object? o, int lines = 1)
    {
        if (turn < 0) return index;
        return NoteLines(turn, index, Prefetch.AddressOf(o), lines);
    }

    /// <summary>Notes where a list keeps its elements (<see cref="Note"/> for the list's inner array).</summary>
    public int NoteItems<T>(int turn, int index, IReadOnlyList<T>? list, int lines = 1)
    {
        if (turn < 0 || list is not List<T> l) return index;
        return NoteLines(turn, index, Prefetch.ItemsOf(l), lines);
    }

    // The first lines of what starts at address a (0: nothing there, the places are cleared).
    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    private int NoteLines(int turn, int index, nint a, int lines)
    {
        var set = _set;
        int baseIndex = turn * _perTurn;
        for (int k = 0; k < lines && index < _perTurn; k++, index++)
            set[baseIndex + index] = a == 0 ? 0 : a + k * 64;
        return index;
    }

    /// <summary>Clears the rest of a turn's set from <paramref name="index"/> on (what it noted last frame and not this one).</summary>
    public void End(int turn, int index)
    {
        if (turn < 0 || index >= _perTurn) return;
        _set.AsSpan(turn * _perTurn + index, _perTurn - index).Clear();
    }

    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    private static unsafe void Load(ReadOnlySpan<nint> set)
    {
        if (!Sse.IsSupported) return;
        for (int i = 0; i < set.Length; i++)
            if (set[i] != 0) Sse.Prefetch0((void*)set[i]);
    }
}
