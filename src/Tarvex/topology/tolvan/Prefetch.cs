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

    /// <summary>Every line of a record (up to 192 bytes).</summary>
    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    public static unsafe void Record<T>(ref T record)
    {
        if (!Sse.IsSupported) return;
        byte* p = (byte*)Unsafe.AsPointer(ref record);
        int size = Unsafe.SizeOf<T>();
        Sse.Prefetch0(p);
        if (size > 64) Sse.Prefetch0(p + 64);
        if (size > 128) Sse.Prefetch0(p + size - 1);
    }
}
