using System.Runtime.InteropServices;

namespace Tarvex.Engine;

/// <summary>
/// Fresh storage made present before it is written: on Linux the kernel maps the pages under a span in one call, instead
/// of taking one fault per page at the first write. A hint only (contents never change): where the call is missing or
/// refused, the writes fault the pages in as usual.
/// </summary>
public static class FreshPages
{
    const int MadvisePopulateWrite = 23;
    const int NotPermitted = 1, InvalidArgument = 22, NoSuchCall = 38;
    static readonly long PageSize = Environment.SystemPageSize;

    static volatile bool _off = !OperatingSystem.IsLinux();

    [DllImport("libc", EntryPoint = "madvise", SetLastError = true)]
    static extern int Madvise(nint address, nuint length, int advice);

    /// <summary>Makes the pages under <paramref name="span"/> present and writable (for a caller about to write it all).</summary>
    public static unsafe void Prefault<T>(Span<T> span) where T : unmanaged
    {
        if (_off || span.IsEmpty) return;
        fixed (T* p = span)
        {
            long start = (long)p / PageSize * PageSize;
            long end = (long)(p + span.Length);
            try
            {
                // A kernel without the call (or a sandbox refusing it) is not asked again.
                if (Madvise((nint)start, (nuint)(end - start), MadvisePopulateWrite) != 0
                    && Marshal.GetLastPInvokeError() is NotPermitted or InvalidArgument or NoSuchCall) _off = true;
            }
            catch (Exception e) when (e is DllNotFoundException or EntryPointNotFoundException) { _off = true; }
        }
    }
}
