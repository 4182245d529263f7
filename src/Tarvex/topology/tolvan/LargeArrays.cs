using System.Runtime.CompilerServices;
using System.Runtime.InteropServices;

namespace Tarvex.TolvanMesh;

/// <summary>Zeroed arrays for the package's large records, backed by 2 MB pages where Linux offers transparent huge
/// pages. The collapse loop reads records scattered over some hundred megabytes; with 4 KB pages nearly every read
/// also misses the address translation cache, with 2 MB pages few do. An array of at least one whole 2 MB page is
/// taken uninitialised, its whole pages are marked for huge pages and dropped (they read as zero and come back as
/// huge pages on first touch), and the rest is cleared. Everywhere else (other systems, huge pages off, small arrays,
/// records holding references) it is a plain new array.</summary>
static class LargeArrays
{
    const nint HugePage = 2 << 20;
    const int MadvDontNeed = 4, MadvHugePage = 14;

    static readonly bool s_enabled = HugePagesOffered();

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
        var span = MemoryMarshal.AsBytes(array.AsSpan());
        unsafe
        {
            fixed (byte* p = span)
            {
                nint first = ((nint)p + HugePage - 1) & ~(HugePage - 1);
                nint last = ((nint)p + (nint)bytes) & ~(HugePage - 1);
                // Dropped pages read as zero: only the parts outside the whole pages need clearing.
                if (last > first && Madvise(first, (nuint)(last - first), MadvHugePage) == 0
                    && Madvise(first, (nuint)(last - first), MadvDontNeed) == 0)
                {
                    span[..(int)(first - (nint)p)].Clear();
                    span[(int)(last - (nint)p)..].Clear();
                    return array;
                }
            }
        }
        span.Clear();
        return array;
    }

    /// <summary><see cref="Array.Resize{T}(ref T[], int)"/> through <see cref="Zeroed{T}(int)"/>.</summary>
    public static void Resize<T>(ref T[] array, int length) where T : struct
    {
        var grown = Zeroed<T>(length);
        array.AsSpan(0, Math.Min(array.Length, length)).CopyTo(grown);
        array = grown;
    }
}
