using System.Runtime.InteropServices;

namespace Desktop.Platform;

/// <summary>
/// The C library's heap. Memory it frees (a texture the software rasteriser let go, say) stays
/// with the process until it is handed back; <see cref="Trim"/> hands back whole free pages.
/// </summary>
internal static partial class NativeHeap
{
    private static bool missing;

    /// <summary>Returns free heap pages to the system; false where the C library has no such call.</summary>
    public static bool Trim()
    {
        if (missing)
        {
            return false;
        }

        try
        {
            _ = malloc_trim(0);
            return true;
        }
        catch (Exception e) when (e is EntryPointNotFoundException or DllNotFoundException)
        {
            missing = true;
            return false;
        }
    }

    /// <summary>Blocks this large or larger are mapped on their own, and go back to the system the moment they are freed.</summary>
    public const int MAPPED_FROM = 4 << 20;

    private const int M_MMAP_THRESHOLD = -3;

    /// <summary>
    /// Holds the size from which the C library maps a block on its own at <see cref="MAPPED_FROM"/>.
    /// Left to itself it raises that size to the largest block freed so far: a decoded picture of
    /// 12 MB, freed, then has the next ones carved from a thread's heap, whose free end the
    /// library never hands back (three cuts on three decoding threads kept 35 MB). Once set, the
    /// freed end of every heap is handed back as well. False where the C library has no such call.
    /// </summary>
    public static bool MapLargeBlocks()
    {
        if (missing)
        {
            return false;
        }

        try
        {
            return mallopt(M_MMAP_THRESHOLD, MAPPED_FROM) == 1;
        }
        catch (Exception e) when (e is EntryPointNotFoundException or DllNotFoundException)
        {
            missing = true;
            return false;
        }
    }

    [LibraryImport("libc", EntryPoint = "mallopt")]
    private static partial int mallopt(int param, int value);

    [LibraryImport("libc", EntryPoint = "malloc_trim")]
    private static partial int malloc_trim(nuint pad);
}
