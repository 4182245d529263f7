using System.Runtime.CompilerServices;
using System.Runtime.InteropServices;

namespace Tarvex.TolvanMesh;

/// <summary>Zeroed arrays for the package's large records, asked to be backed by 2 MB pages where Linux offers
/// transparent huge pages. The collapse loop reads records scattered over some hundred megabytes; with 4 KB pages nearly
/// every such read also misses the address translation cache, with 2 MB pages few do. An array spanning at least one
/// whole 2 MB page is taken uninitialised and its whole pages are marked before it is cleared, so the pages the clearing
/// touches first come as huge pages (memory the runtime hands out again keeps the pages it has). Everywhere else (other
/// systems, huge pages off, small arrays, records holding references) it is a plain new array.</summary>
static class LargeArrays
{
    /// <summary>The items to skip so that the array's item there starts a 64-byte cache line (while the runtime keeps
    /// the array in place).</summary>
    public static unsafe int LineOffset<T>(T[] items) where T : unmanaged
    {
        fixed (T* p = items) return (int)((64 - ((nint)p & 63)) & 63) / sizeof(T);
    }

    const nint HugePage = 2 << 20;
    const int MadvHugePage = 14;

    // Off for good once the call is missing from the system's C library.
    static bool s_enabled = HugePagesOffered();

    [DllImport("libc", EntryPoint = "madvise")]
    static extern int Madvise(nint address, nuint length, int advice);

    static bool HugePagesOffered()
    {
        if (!OperatingSystem.IsLinux() || !Environment.Is64BitProcess) return false;
        try
        {
            string mode = File.ReadAllText("/sys/kernel/mm/transparent_hugepage/enabled");
            return mode.Contains("[always]", StringComparison.Ordinal) || mode.Contains("[madvise]", StringComparison.Ordinal);
        }
        catch (IOException) { return false; }
        catch (UnauthorizedAccessException) { return false; }
    }

    /// <summary>A zeroed array of <paramref name="length"/> records.</summary>
    public static T[] Zeroed<T>(int length) where T : struct
    {
        long bytes = (long)length * Unsafe.SizeOf<T>();
        if (!s_enabled || bytes < 2 * HugePage || RuntimeHelpers.IsReferenceOrContainsReferences<T>()) return new T[length];
        var array = GC.AllocateUninitializedArray<T>(length);
        unsafe
        {
            fixed (byte* p = MemoryMarshal.AsBytes(array.AsSpan()))
            {
                nint first = ((nint)p + HugePage - 1) & ~(HugePage - 1);
                nint last = ((nint)p + (nint)bytes) & ~(HugePage - 1);
                // Only a hint: its result does not matter.
                if (last > first) Advise(first, last - first);
            }
        }
        Clear(array);
        return array;
    }

    // Clears in 2 MB pieces on the worker threads: the clearing is the array's first touch, and where the memory comes
    // fresh from the system each page costs a fault and its zeroing, which threads take in parallel.
    static void Clear<T>(T[] array) where T : struct
    {
        int per = Math.Max(1, (int)(HugePage / Unsafe.SizeOf<T>()));
        int pieces = (int)(((long)array.Length + per - 1) / per);
        if (pieces < 4)
        {
            array.AsSpan().Clear();
            return;
        }
        Parallel.For(0, pieces, piece =>
        {
            int start = piece * per;
            array.AsSpan(start, Math.Min(per, array.Length - start)).Clear();
        });
    }

    static void Advise(nint start, nint length)
    {
        try { Madvise(start, (nuint)length, MadvHugePage); }
        catch (DllNotFoundException) { s_enabled = false; }
        catch (EntryPointNotFoundException) { s_enabled = false; }
    }

    /// <summary><see cref="Array.Resize{T}(ref T[], int)"/> through <see cref="Zeroed{T}(int)"/>.</summary>
    public static void Resize<T>(ref T[] array, int length) where T : struct
    {
        var grown = Zeroed<T>(length);
        array.AsSpan(0, Math.Min(array.Length, length)).CopyTo(grown);
        array = grown;
    }
}
