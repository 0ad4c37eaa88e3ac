using System.Runtime.InteropServices;

namespace Desktop.Platform;

/// <summary>
/// The software rasteriser's thread count (Mesa's llvmpipe reads LP_NUM_THREADS when the GL
/// context is made; other drivers ignore it). By default it starts a thread per core. Most
/// frames are drawn in part, a few thousand pixels, and each one wakes every thread: at 1920 x
/// 1080 a real drag on a thousand pieces cost 0.47 CPU s on 8 threads, 0.43 on 4 and 0.33 on 2,
/// while the old-TV switch-off ran at the same frame rate on 2 as on 8 and a pan of the whole
/// table kept 35-50 frames a second (41-55 on 8) for less processor time. So the host asks for at
/// most <see cref="MOST"/>, unless the player set a count.
/// </summary>
internal static partial class RasteriserThreads
{
    public const string VARIABLE = "LP_NUM_THREADS";

    public const int MOST = 2;

    /// <summary>The count to ask for: the player's own when set, else one a core up to <see cref="MOST"/>.</summary>
    public static string? Choose(string? players, int cores) =>
        string.IsNullOrEmpty(players) ? Math.Clamp(cores, 1, MOST).ToString(System.Globalization.CultureInfo.InvariantCulture) : null;

    /// <summary>Sets the count in the process environment, where the GL driver reads it; call before the window opens.</summary>
    public static void Apply()
    {
        if (!OperatingSystem.IsLinux() && !OperatingSystem.IsFreeBSD())
        {
            return;
        }

        // The runtime keeps its own copy of the environment: the driver reads the C library's.
        var players = Marshal.PtrToStringUTF8(getenv(VARIABLE));
        if (Choose(players, Environment.ProcessorCount) is string count)
        {
            setenv(VARIABLE, count, 1); // an empty one is no choice either
        }
    }

    [LibraryImport("libc", StringMarshalling = StringMarshalling.Utf8)]
    private static partial nint getenv(string name);

    [LibraryImport("libc", StringMarshalling = StringMarshalling.Utf8)]
    private static partial int setenv(string name, string value, int overwrite);
}
