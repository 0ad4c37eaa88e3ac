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

    [LibraryImport("libc", EntryPoint = "malloc_trim")]
    private static partial int malloc_trim(nuint pad);
}
