using System.Runtime.Intrinsics.X86;
using System.Runtime.CompilerServices;

namespace Tarvex.TolvanMesh;

/// <summary>Cache prefetch hints for the collapse loop, whose records are scattered: asking for several records at
/// once lets their memory reads overlap. A hint never faults and changes no value.</summary>
static class Prefetch
{
    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    public static unsafe void Line<T>(ref T record)
    {
        if (Sse.IsSupported) Sse.Prefetch0(Unsafe.AsPointer(ref record));
    }

    /// <summary>The header line of an object (its first fields).</summary>
    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    public static unsafe void Object<T>(T obj) where T : class
    {
        if (Sse.IsSupported) Sse.Prefetch0((void*)Unsafe.As<T, nint>(ref obj));
    }

    /// <summary>Every line of a record (up to 256 bytes), wherever it starts within a line.</summary>
    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    public static unsafe void Record<T>(ref T record) => Bytes(ref record, Unsafe.SizeOf<T>());

    /// <summary>Every line holding the first <paramref name="size"/> bytes of a record (up to 256 bytes).</summary>
    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    public static unsafe void Bytes<T>(ref T record, int size)
    {
        if (!Sse.IsSupported) return;
        byte* p = (byte*)Unsafe.AsPointer(ref record);
        // A record that does not start on a line boundary spans one line more than its size fills: the hints go to
        // the lines of its first and last byte and every line between them.
        nint first = (nint)p & ~(nint)63, last = ((nint)p + size - 1) & ~(nint)63;
        Sse.Prefetch0((void*)first);
        if (last > first) Sse.Prefetch0((void*)(first + 64));
        if (last > first + 64) Sse.Prefetch0((void*)(first + 128));
        if (last > first + 128) Sse.Prefetch0((void*)last);
    }
}
