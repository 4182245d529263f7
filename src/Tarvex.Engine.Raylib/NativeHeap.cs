using System.Runtime.InteropServices;

namespace Tarvex.Engine.RaylibBackend;

/// <summary>
/// Tuning of the C heap the GL driver allocates from. A software GL driver allocates and frees its per-draw vertex and
/// bin buffers every frame; with the allocator's default trimming the freed top of the heap goes back to the system
/// after each draw and the next draw faults the same pages in again, which costs about as much as the drawing itself
/// on large meshes. Keeping up to <see cref="TrimThreshold"/> bytes of free heap (and growing it in steps of
/// <see cref="TopPad"/>) removes that churn; the heap only keeps memory the process already used at its peak.
/// </summary>
static class NativeHeap
{
    const int M_TRIM_THRESHOLD = -1, M_TOP_PAD = -2;
    public const int TrimThreshold = 512 << 20, TopPad = 64 << 20;

    [DllImport("libc.so.6", EntryPoint = "mallopt")] static extern int Mallopt(int param, int value);

    /// <summary>Applies the settings once; true when the C library took them (glibc on Linux).</summary>
    public static bool KeepFreedMemory()
    {
        if (!OperatingSystem.IsLinux()) return false;
        try { return Mallopt(M_TRIM_THRESHOLD, TrimThreshold) == 1 && Mallopt(M_TOP_PAD, TopPad) == 1; }
        catch (DllNotFoundException) { return false; }
        catch (EntryPointNotFoundException) { return false; }
    }
}
