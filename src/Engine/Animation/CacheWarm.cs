using System.Runtime.CompilerServices;
using System.Runtime.InteropServices;
using System.Runtime.Intrinsics.X86;

namespace Engine.Animation;

/// <summary>
/// Asks the processor to start loading an object's memory before it is used. A hint only: nothing is read, and an
/// object the collector moves in between costs one wasted load.
/// </summary>
internal static unsafe class CacheWarm
{
    private sealed class Raw
    {
#pragma warning disable CS0649 // never written: only its address is taken
        public byte Data;
#pragma warning restore CS0649
    }

    /// <summary>The first <paramref name="bytes"/> of an object's fields.</summary>
    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    public static void Object(object? o, int bytes = 64)
    {
        if (o is null || !Sse.IsSupported) return;
        var p = (byte*)Unsafe.AsPointer(ref Unsafe.As<Raw>(o).Data);
        for (var i = 0; i < bytes; i += 64) Sse.Prefetch0(p + i);
    }

    /// <summary>The first <paramref name="bytes"/> of a span's elements.</summary>
    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    public static void Span<T>(Span<T> span, int bytes = 64)
    {
        if (span.IsEmpty || !Sse.IsSupported) return;
        var p = (byte*)Unsafe.AsPointer(ref Unsafe.As<T, byte>(ref MemoryMarshal.GetReference(span)));
        for (var i = 0; i < bytes; i += 64) Sse.Prefetch0(p + i);
    }

    /// <summary>An array's length and its first <paramref name="bytes"/> of elements.</summary>
    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    public static void Array<T>(T[]? a, int bytes = 64)
    {
        if (a is null || !Sse.IsSupported) return;
        var p = (byte*)Unsafe.AsPointer(ref Unsafe.As<T, byte>(ref MemoryMarshal.GetArrayDataReference(a)));
        Sse.Prefetch0(p - 8);
        for (var i = 56; i < bytes; i += 64) Sse.Prefetch0(p + i);
    }
}
