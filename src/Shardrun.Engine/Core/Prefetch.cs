using System.Runtime.CompilerServices;
using System.Runtime.InteropServices;
using System.Runtime.Intrinsics.X86;

namespace Shardrun.Engine;

/// <summary>
/// Asks the processor to start loading memory a few steps before a loop reaches it. The frame's loops walk
/// thousands of components scattered over the heap, and the clip players are each a chain of objects (the
/// player, its state, the binding, the animated component), where waiting for each link in turn was most of the
/// step's cost. The animation step keeps the addresses it touched for each slot last frame and prefetches a
/// slot's whole set at once some slots ahead.
/// The addresses are plain numbers, not references: they keep nothing alive, and one the collector has moved
/// since is only a wasted hint, as a prefetch reads nothing and cannot fault.
/// </summary>
internal static class Prefetch
{
    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    public static nint AddressOf(object? o) => o is null ? 0 : Unsafe.As<object, nint>(ref o);

    /// <summary>Where a list's elements are stored (its inner array's first element).</summary>
    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    public static unsafe nint ItemsOf<T>(List<T>? list)
    {
        if (list is null || list.Count == 0) return 0;
        return (nint)Unsafe.AsPointer(ref MemoryMarshal.GetReference(CollectionsMarshal.AsSpan(list)));
    }

    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    public static unsafe void Object(object? o)
    {
        if (!Sse.IsSupported || o is null) return;
        // Components run past one cache line; the second holds the fields declared last.
        byte* p = (byte*)Unsafe.As<object, nint>(ref o);
        Sse.Prefetch0(p);
        Sse.Prefetch0(p + 64);
    }

    /// <summary>Prefetches every non-zero address of a slot's set.</summary>
    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    public static unsafe void Addresses(ReadOnlySpan<nint> set)
    {
        if (!Sse.IsSupported) return;
        for (int i = 0; i < set.Length; i++)
            if (set[i] != 0) Sse.Prefetch0((void*)set[i]);
    }
}

/// <summary>Where a loop notes the addresses one slot's work touched, for the next frame's prefetch.</summary>
internal ref struct FrameHints
{
    private readonly Span<nint> _set;
    private int _count;

    internal FrameHints(Span<nint> set)
    {
        _set = set;
        for (int i = 0; i < set.Length; i++) set[i] = 0;
    }

    /// <summary>Notes an object the work reads; past the slot's room, further notes are dropped.</summary>
    public void Add(object? o)
    {
        if (o is null || _count == _set.Length) return;
        _set[_count++] = Prefetch.AddressOf(o);
    }

    internal void AddItems<T>(List<T>? list)
    {
        if (_count == _set.Length) return;
        nint a = Prefetch.ItemsOf(list);
        if (a != 0) _set[_count++] = a;
    }
}
