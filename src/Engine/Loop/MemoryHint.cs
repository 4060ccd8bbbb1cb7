using System.Runtime.CompilerServices;
using System.Runtime.InteropServices;
using System.Runtime.Intrinsics.X86;

namespace Engine;

/// <summary>
/// Asks the processor to start fetching memory before it is read. Walks over thousands of objects scattered on the
/// heap (renderers, animators, late callbacks, interface nodes) spend most of their time waiting for each object in
/// turn; hinting a few items ahead lets those waits overlap. A hint never changes what is read: a moved or
/// collected object only makes a hint useless. Does nothing without SSE.
/// </summary>
public static unsafe class MemoryHint
{
    // The layout of every object's fields after its method table pointer: read through, never made.
    private sealed class RawData
    {
#pragma warning disable CS0649 // never written: only its address is taken
        public byte Data;
#pragma warning restore CS0649
    }

    /// <summary>Starts fetching the first two cache lines of <paramref name="obj"/> (its header and first fields).</summary>
    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    public static void Prefetch(object? obj)
    {
        if (obj is null || !Sse.IsSupported) return;
        var p = (byte*)Unsafe.As<object, nint>(ref obj);
        Sse.Prefetch0(p);
        Sse.Prefetch0(p + 64);
    }

    /// <summary>Starts fetching the first <paramref name="lines"/> cache lines of <paramref name="obj"/>.</summary>
    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    public static void Prefetch(object? obj, int lines)
    {
        if (obj is null || !Sse.IsSupported) return;
        var p = (byte*)Unsafe.As<object, nint>(ref obj);
        for (var i = 0; i < lines; i++) Sse.Prefetch0(p + i * 64);
    }

    /// <summary>Starts fetching the lines that hold the first <paramref name="bytes"/> bytes of <paramref name="o"/> (header included; up to 128).</summary>
    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    public static void PrefetchBytes(object? o, int bytes = 128)
    {
        if (!Sse.IsSupported || o is null) return;
        var start = (byte*)Unsafe.AsPointer(ref Unsafe.As<RawData>(o).Data) - sizeof(nint);
        Sse.Prefetch0(start);
        Sse.Prefetch0(start + 63);
        if (bytes > 64) Sse.Prefetch0(start + bytes - 1);
    }

    /// <summary>Starts fetching the line at <paramref name="at"/>.</summary>
    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    public static void Prefetch(void* at)
    {
        if (Sse.IsSupported) Sse.Prefetch0(at);
    }

    /// <summary>Starts fetching the first <paramref name="bytes"/> of an object's fields.</summary>
    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    public static void PrefetchFields(object? o, int bytes = 64)
    {
        if (o is null || !Sse.IsSupported) return;
        var p = (byte*)Unsafe.AsPointer(ref Unsafe.As<RawData>(o).Data);
        for (var i = 0; i < bytes; i += 64) Sse.Prefetch0(p + i);
    }

    /// <summary>Starts fetching the first <paramref name="bytes"/> of a span's elements.</summary>
    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    public static void PrefetchSpan<T>(Span<T> span, int bytes = 64)
    {
        if (span.IsEmpty || !Sse.IsSupported) return;
        var p = (byte*)Unsafe.AsPointer(ref Unsafe.As<T, byte>(ref MemoryMarshal.GetReference(span)));
        for (var i = 0; i < bytes; i += 64) Sse.Prefetch0(p + i);
    }

    /// <summary>Starts fetching an array's length and its first <paramref name="bytes"/> of elements.</summary>
    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    public static void PrefetchArray<T>(T[]? a, int bytes = 64)
    {
        if (a is null || !Sse.IsSupported) return;
        var p = (byte*)Unsafe.AsPointer(ref Unsafe.As<T, byte>(ref MemoryMarshal.GetArrayDataReference(a)));
        Sse.Prefetch0(p - 8);
        for (var i = 56; i < bytes; i += 64) Sse.Prefetch0(p + i);
    }
}
