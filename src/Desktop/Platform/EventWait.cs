using System.Runtime.InteropServices;
using System.Text;

namespace Desktop.Platform;

/// <summary>
/// Waits for the window's next event with a time limit. The window library can only wait without
/// one, so this watches the display connection's socket itself: between two polls of the window
/// library nothing else reads it, so data there means an event is waiting. Without a socket found
/// (a display over the network, say) waits become plain sleeps of at most <see cref="FALLBACK_SLICE"/>.
/// </summary>
internal sealed partial class EventWait
{
    /// <summary>Longest sleep without a socket to watch: how late input may be seen then.</summary>
    public const double FALLBACK_SLICE = 0.05;

    private const short POLLIN = 1;
    private const int AF_UNIX = 1;

    private readonly int socket;

    private EventWait(int socket) => this.socket = socket;

    /// <summary>Whether a socket is watched; otherwise waits are short sleeps.</summary>
    public bool Watching => socket >= 0;

    /// <summary>The sockets open now that lead to an X server.</summary>
    public static HashSet<int> DisplaySockets()
    {
        var found = new HashSet<int>();
        if (!OperatingSystem.IsLinux())
        {
            return found;
        }

        try
        {
            foreach (var path in Directory.EnumerateFileSystemEntries("/proc/self/fd"))
            {
                if (int.TryParse(Path.GetFileName(path), out int fd) && IsDisplaySocket(path, fd))
                {
                    found.Add(fd);
                }
            }
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            // No descriptor list: waits fall back to sleeps.
        }

        return found;
    }

    /// <summary>Watches the one display socket that appeared since <paramref name="before"/> was taken.</summary>
    public static EventWait Find(HashSet<int> before)
    {
        var now = DisplaySockets();
        now.ExceptWith(before);
        return new EventWait(now.Count == 1 ? now.First() : -1);
    }

    /// <summary>
    /// Returns once an event waits on the display connection or <paramref name="seconds"/> have
    /// passed (0: only look); true when an event waits. Call it only right after the window library
    /// has taken its events, and poll them next.
    /// </summary>
    public unsafe bool Wait(double seconds)
    {
        if (socket < 0)
        {
            if (seconds > 0)
            {
                Thread.Sleep(TimeSpan.FromSeconds(Math.Min(seconds, FALLBACK_SLICE)));
            }

            return false; // unknown: the caller polls and sees
        }

        int ms = double.IsPositiveInfinity(seconds) ? -1 : (int)Math.Ceiling(Math.Clamp(seconds, 0, int.MaxValue / 1000.0) * 1000);
        var p = new PollFd { fd = socket, events = POLLIN };
        int r;
        do
        {
            r = poll(&p, 1, ms);
        }
        while (r < 0 && Marshal.GetLastPInvokeError() == 4); // EINTR: a signal, not an event
        return r > 0;
    }

    private static unsafe bool IsDisplaySocket(string path, int fd)
    {
        string? target;
        try
        {
            target = new FileInfo(path).LinkTarget;
        }
        catch (IOException)
        {
            return false;
        }

        if (target is null || !target.StartsWith("socket:", StringComparison.Ordinal))
        {
            return false;
        }

        // The peer of a local connection to an X server is its listening socket, named
        // ".../.X11-unix/X<n>" (in the abstract namespace or the file system).
        byte* addr = stackalloc byte[112];
        uint len = 112;
        if (getpeername(fd, addr, &len) != 0 || len <= 2 || *(ushort*)addr != AF_UNIX)
        {
            return false;
        }

        var name = Encoding.ASCII.GetString(addr + 2, (int)len - 2).Replace('\0', '@');
        return name.Contains("/.X11-unix/X", StringComparison.Ordinal);
    }

    [StructLayout(LayoutKind.Sequential)]
    private struct PollFd
    {
        public int fd;
        public short events;
        public short revents;
    }

    [LibraryImport("libc", SetLastError = true)]
    private static unsafe partial int poll(PollFd* fds, nuint count, int timeoutMs);

    [LibraryImport("libc", SetLastError = true)]
    private static unsafe partial int getpeername(int fd, byte* addr, uint* len);
}
