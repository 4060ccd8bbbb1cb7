using System.Runtime.CompilerServices;
using System.Runtime.Intrinsics.X86;

namespace Engine;

/// <summary>
/// Asks the processor to start fetching an object's memory before it is read. Walks over thousands of objects
/// scattered on the heap (late callbacks, interface nodes) spend most of their time waiting for each object in
/// turn; hinting a few items ahead lets those waits overlap. A hint never changes what is read: a moved or
/// collected object only makes a hint useless.
/// </summary>
public static class MemoryHint
{
    /// <summary>Starts fetching the first two cache lines of <paramref name="obj"/> (its header and first fields).</summary>
    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    public static unsafe void Prefetch(object? obj)
    {
        if (obj is null || !Sse.IsSupported) return;
        var p = (byte*)Unsafe.As<object, nint>(ref obj);
        Sse.Prefetch0(p);
        Sse.Prefetch0(p + 64);
    }

    /// <summary>Starts fetching the first <paramref name="lines"/> cache lines of <paramref name="obj"/>.</summary>
    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    public static unsafe void Prefetch(object? obj, int lines)
    {
        if (obj is null || !Sse.IsSupported) return;
        var p = (byte*)Unsafe.As<object, nint>(ref obj);
        for (var i = 0; i < lines; i++) Sse.Prefetch0(p + i * 64);
    }
}
