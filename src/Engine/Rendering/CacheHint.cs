using System.Runtime.CompilerServices;
using System.Runtime.Intrinsics.X86;

namespace Engine.Rendering;

/// <summary>
/// Asks the processor to start loading an object's first bytes into its caches. The walks over every renderer are
/// bound by memory (each renderer, its object and its materials lie apart on the heap): loading the next ones while
/// this one is worked on hides the wait. A hint only: it changes no value, and an object moved by the collector
/// meanwhile is merely loaded from its old place.
/// </summary>
internal static class CacheHint
{
    /// <summary>Starts loading the lines that hold the first <paramref name="bytes"/> bytes of <paramref name="o"/> (header included; up to 128).</summary>
    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    public static unsafe void Load(object? o, int bytes = 128)
    {
        if (!Sse.IsSupported || o is null) return;
        // The first field lies just past the object's header word.
        var start = (byte*)Unsafe.AsPointer(ref Unsafe.As<RawData>(o).Data) - sizeof(nint);
        Sse.Prefetch0(start);
        Sse.Prefetch0(start + 63);
        if (bytes > 64) Sse.Prefetch0(start + bytes - 1);
    }

    /// <summary>Starts loading the line at <paramref name="at"/>.</summary>
    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    public static unsafe void Load(void* at)
    {
        if (Sse.IsSupported) Sse.Prefetch0(at);
    }

    // The layout of every object's fields after its header: read through, never made.
    private sealed class RawData
    {
#pragma warning disable CS0649
        public byte Data;
#pragma warning restore CS0649
    }
}
