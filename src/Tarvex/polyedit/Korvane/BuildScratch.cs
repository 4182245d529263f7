using System.Runtime.CompilerServices;

namespace Tarvex.Korvane;

/// <summary>
/// Working arrays of the incidence build, kept from one build to the next so a big build works in memory that is already
/// mapped instead of faulting in fresh pages on every thread. A build takes an array out of its slot and puts it back
/// when done; a build running at the same time finds the slot empty and makes its own. Contents are left as they were
/// (the taker clears what it needs cleared); arrays over <see cref="KeptBytes"/> are not kept.
/// </summary>
internal static class BuildScratch<T>
{
    /// <summary>The largest array kept between builds, in bytes.</summary>
    const int KeptBytes = 4 << 20;

    static readonly T[]?[] slots = new T[]?[12];

    /// <summary>An array of at least <paramref name="length"/> items from slot <paramref name="slot"/>, contents unspecified.</summary>
    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    public static T[] Take(int slot, int length)
    {
        var a = Interlocked.Exchange(ref slots[slot], null);
        if (a != null && a.Length >= length) return a;
        return GC.AllocateUninitializedArray<T>(Math.Max(length, 1));
    }

    /// <summary>Hands <paramref name="array"/> back to slot <paramref name="slot"/> for the next build.</summary>
    public static void Give(int slot, T[] array)
    {
        if ((long)array.Length * Unsafe.SizeOf<T>() <= KeptBytes) Volatile.Write(ref slots[slot], array);
    }
}
