using System.Runtime.CompilerServices;
using System.Runtime.Intrinsics.X86;

namespace Zorv.Platform;

/// <summary>
/// Asks the processor to bring memory into its caches ahead of the reads that need it, so that the
/// misses of a pass over many objects overlap instead of coming one after the other. Only a hint: it
/// reads and changes nothing, so code does the same with or without it, and an address a collection
/// has made stale merely wastes its hint (a prefetch never faults).
/// </summary>
public static unsafe class CacheHint
{
    public const int LineSize = 64;

    /// <summary>The object's address now: its header, then its fields.</summary>
    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    public static nint AddressOf(object o) => Unsafe.As<object, nint>(ref o);

    /// <summary>The <paramref name="lines"/> cache lines from <paramref name="address"/> on (none for 0).</summary>
    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    public static void Lines(nint address, int lines)
    {
        if (!Sse.IsSupported || address == 0) return;
        byte* p = (byte*)address;
        for (int i = 0; i < lines; i++) Sse.Prefetch0(p + i * LineSize);
    }

    /// <summary>An object's first <paramref name="lines"/> cache lines (none for null).</summary>
    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    public static void Lines(object? o, int lines)
    {
        if (o != null) Lines(AddressOf(o), lines);
    }

    /// <summary>The cache line holding <paramref name="value"/>.</summary>
    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    public static void Line<T>(ref T value)
    {
        if (Sse.IsSupported) Sse.Prefetch0(Unsafe.AsPointer(ref value));
    }
}
