using System.Buffers.Binary;
using System.Runtime.InteropServices;

namespace Engine.Persistence;

/// <summary>What a path names, following links.</summary>
public enum FileKind
{
    Missing,
    Regular,
    Directory,

    /// <summary>A pipe, device or socket: opening or reading it may block or never end.</summary>
    Special,
}

/// <summary>
/// The few system calls the file store needs that the runtime does not offer: the kind of a file
/// before opening it (public, for a host checking paths it was given), syncing a folder, and not
/// being killed for writing past the size limit.
/// </summary>
public static partial class PosixFiles
{
    private const int AT_FDCWD = -100;
    private const uint STATX_TYPE = 0x1;
    private const int STATX_BUFFER = 256;
    private const int STATX_MODE_OFFSET = 28;
    private const int S_IFMT = 0xF000;
    private const int S_IFREG = 0x8000;
    private const int S_IFDIR = 0x4000;
    private const int ENOENT = 2;
    private const int ENOTDIR = 20;
    private const int EINVAL = 22;
    private const int SIGXFSZ = 25;
    private const int O_RDONLY = 0;
    private const int O_CLOEXEC_LINUX = 0x80000;

    private static bool noStatx;

    /// <summary>The kind of file at <paramref name="path"/>, links followed.</summary>
    public static FileKind KindOf(string path)
    {
        if (OperatingSystem.IsLinux() && !noStatx)
        {
            // statx has one layout on every Linux architecture, unlike stat.
            Span<byte> buffer = stackalloc byte[STATX_BUFFER];
            try
            {
                if (Statx(path, buffer) == 0)
                {
                    int mode = BinaryPrimitives.ReadUInt16LittleEndian(buffer[STATX_MODE_OFFSET..]) & S_IFMT;
                    return mode switch
                    {
                        S_IFREG => FileKind.Regular,
                        S_IFDIR => FileKind.Directory,
                        _ => FileKind.Special,
                    };
                }

                int errno = Marshal.GetLastPInvokeError();
                if (errno is ENOENT or ENOTDIR)
                {
                    return FileKind.Missing;
                }
            }
            catch (EntryPointNotFoundException)
            {
                noStatx = true;
            }
        }

        return ManagedKindOf(path);
    }

    /// <summary>Without statx: what the runtime can tell, which does not tell pipes or devices from files.</summary>
    private static FileKind ManagedKindOf(string path) =>
        Directory.Exists(path) ? FileKind.Directory : File.Exists(path) ? FileKind.Regular : FileKind.Missing;

    private static unsafe int Statx(string path, Span<byte> buffer)
    {
        fixed (byte* p = buffer)
        {
            return statx(AT_FDCWD, path, 0, STATX_TYPE, p);
        }
    }

    /// <summary>
    /// Makes a rename or a new file in <paramref name="directory"/> lasting: without it a power cut
    /// can bring back the old entry although the file's own data was synced.
    /// </summary>
    internal static void SyncDirectory(string directory)
    {
        if (OperatingSystem.IsWindows())
        {
            return; // the rename is already durable there
        }

        int fd = open(directory, O_RDONLY | (OperatingSystem.IsLinux() ? O_CLOEXEC_LINUX : 0));
        if (fd < 0)
        {
            throw new IOException(Text.Format("无法打开文件夹 {0} 以同步 (errno {1})", directory, Marshal.GetLastPInvokeError()));
        }

        try
        {
            // Some file systems cannot sync a folder and say so; their renames need nothing more.
            if (fsync(fd) != 0 && Marshal.GetLastPInvokeError() is int errno && errno != EINVAL)
            {
                throw new IOException(Text.Format("文件夹 {0} 同步失败 (errno {1})", directory, errno));
            }
        }
        finally
        {
            _ = close(fd);
        }
    }

    /// <summary>
    /// Writing past the process's file-size limit raises a signal that kills the process without a
    /// word; ignored, the write fails with an error instead, which a save reports like a full disk.
    /// </summary>
    internal static void IgnoreFileSizeSignal()
    {
        if (OperatingSystem.IsWindows())
        {
            return;
        }

        try
        {
            _ = signal(SIGXFSZ, 1); // SIG_IGN
        }
        catch (EntryPointNotFoundException)
        {
            // No such call here; nothing to ignore.
        }
    }

    [LibraryImport("libc", EntryPoint = "statx", SetLastError = true, StringMarshalling = StringMarshalling.Utf8)]
    private static unsafe partial int statx(int dirfd, string path, int flags, uint mask, byte* buffer);

    [LibraryImport("libc", EntryPoint = "open", SetLastError = true, StringMarshalling = StringMarshalling.Utf8)]
    private static partial int open(string path, int flags);

    [LibraryImport("libc", EntryPoint = "fsync", SetLastError = true)]
    private static partial int fsync(int fd);

    [LibraryImport("libc", EntryPoint = "close", SetLastError = true)]
    private static partial int close(int fd);

    [LibraryImport("libc", EntryPoint = "signal")]
    private static partial nint signal(int signum, nint handler);
}
