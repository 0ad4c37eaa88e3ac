using System.Runtime.InteropServices;

namespace Desktop.Platform;

/// <summary>
/// Points file descriptor 2 at /dev/null for the length of a native call that prints straight to
/// it (sound back ends probing for devices print screens of messages), then puts it back.
/// </summary>
internal sealed partial class StderrSilencer : IDisposable
{
    private const int STDERR = 2;
    private const int O_WRONLY = 1;
    private readonly int saved = -1;

    public StderrSilencer()
    {
        if (!OperatingSystem.IsLinux())
        {
            return;
        }

        Console.Error.Flush();
        int nul = open("/dev/null", O_WRONLY);
        if (nul < 0)
        {
            return;
        }

        saved = dup(STDERR);
        if (saved >= 0)
        {
            _ = dup2(nul, STDERR);
        }

        _ = close(nul);
    }

    public void Dispose()
    {
        if (saved < 0)
        {
            return;
        }

        _ = dup2(saved, STDERR);
        _ = close(saved);
    }

    [LibraryImport("libc", StringMarshalling = StringMarshalling.Utf8)]
    private static partial int open(string path, int flags);

    [LibraryImport("libc")]
    private static partial int dup(int fd);

    [LibraryImport("libc")]
    private static partial int dup2(int fd, int fd2);

    [LibraryImport("libc")]
    private static partial int close(int fd);
}
