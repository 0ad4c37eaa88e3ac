using System.Runtime.InteropServices;
using System.Text;
using Engine.Logging;

namespace Engine.Persistence;

/// <summary>
/// A folder of named text records, one file each ("name.json"). A write goes to a temporary file
/// of its own that is flushed to disk and renamed over the record, and the folder itself is
/// flushed after, so a crash at any moment leaves the old record or the new one, never a mix;
/// temporary files a crash left behind are ignored and cleared. Attachments ("name.kind") are kept
/// beside their record the same way and go with it. Names are the caller's own ids:
/// anything but letters, digits, '-' and '_' is refused, so a name cannot reach outside the folder.
/// </summary>
public sealed class RecordFolder : RecordStore
{
    private const string EXTENSION = ".json";
    private const string TEMP_MARK = ".tmp-";

    /// <summary>A record larger than this is not read: no record of ours comes near it.</summary>
    public const long MAX_RECORD_BYTES = 16L * 1024 * 1024;

    private readonly Log? log;

    static RecordFolder() => PosixFiles.IgnoreFileSizeSignal();

    public RecordFolder(string directory, Log? log = null)
    {
        Directory = Path.GetFullPath(directory);
        this.log = log;
    }

    public string Directory { get; }

    /// <summary>The names of the records present, in ordinal order.</summary>
    public override List<string> Names()
    {
        var names = new List<string>();
        try
        {
            if (!System.IO.Directory.Exists(Directory))
            {
                return names;
            }

            foreach (var file in System.IO.Directory.EnumerateFiles(Directory, "*" + EXTENSION))
            {
                var name = Path.GetFileNameWithoutExtension(file);
                if (IsValidName(name))
                {
                    names.Add(name);
                }
            }
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            log?.Warning(Text.Format("无法列出存档目录 {0}: {1}", Directory, e.Message));
        }

        names.Sort(StringComparer.Ordinal);
        return names;
    }

    /// <summary>Reads a record; null when it is missing, unreadable or too large (the last two logged).</summary>
    public override string? Read(string name)
    {
        var bytes = ReadFile(PathOf(name), MAX_RECORD_BYTES);
        return bytes is null ? null : Encoding.UTF8.GetString(bytes);
    }

    /// <summary>Attachments larger than this are not read.</summary>
    public const long MAX_ATTACHMENT_BYTES = 128L * 1024 * 1024;

    /// <summary>An attachment's bytes ("name.kind" beside "name.json"); null when missing, unreadable or too large.</summary>
    public override byte[]? ReadAttachment(string name, string kind) => ReadFile(AttachmentPath(name, kind), MAX_ATTACHMENT_BYTES);

    /// <summary>Replaces an attachment atomically, as a record is replaced.</summary>
    public override void WriteAttachment(string name, string kind, byte[] data) => WriteFile(AttachmentPath(name, kind), data);

    public override void DeleteAttachment(string name, string kind)
    {
        var path = AttachmentPath(name, kind);
        if (System.IO.Directory.Exists(Directory))
        {
            File.Delete(path);
            FlushDirectory();
        }
    }

    private byte[]? ReadFile(string path, long limit)
    {
        try
        {
            var kind = PosixFiles.KindOf(path);
            if (kind == FileKind.Missing)
            {
                return null;
            }

            if (kind != FileKind.Regular)
            {
                // A pipe would block the menu that lists the boards, a device might never end.
                log?.Warning(Text.Format("存档 {0} 不是普通文件，不读取", path));
                return null;
            }

            var info = new FileInfo(path);

            if (info.Length > limit)
            {
                log?.Warning(Text.Format("存档 {0} 太大 ({1} 字节)，不读取", path, info.Length));
                return null;
            }

            return File.ReadAllBytes(path);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            log?.Warning(Text.Format("无法读取存档 {0}: {1}", path, e.Message));
            return null;
        }
    }

    /// <summary>Replaces a record atomically. Throws on failure, so a caller never takes a failed save for a success.</summary>
    public override void Write(string name, string text) => WriteFile(PathOf(name), Encoding.UTF8.GetBytes(text));

    private void WriteFile(string path, byte[] bytes)
    {
        CreateDirectory();
        ClearLeftoversOnce();

        // A temporary name of this writer's own: two writers never share one.
        var temp = path + TEMP_MARK + Environment.ProcessId.ToString(System.Globalization.CultureInfo.InvariantCulture) + "-" + Guid.NewGuid().ToString("N")[..8];
        var options = new FileStreamOptions { Mode = FileMode.CreateNew, Access = FileAccess.Write, Share = FileShare.None };
        if (!OperatingSystem.IsWindows())
        {
            options.UnixCreateMode = UnixFileMode.UserRead | UnixFileMode.UserWrite;
        }

        try
        {
            try
            {
                using var stream = new FileStream(temp, options);
                stream.Write(bytes);
                stream.Flush(flushToDisk: true);
            }
            catch (ArgumentOutOfRangeException e)
            {
                // How the runtime reports a write past the process's file-size limit; to a caller it is a full disk.
                throw new IOException(Text.Format("超过文件大小限制 ({0})", e.Message), e);
            }

            File.Move(temp, path, overwrite: true);
        }
        catch
        {
            TryDelete(temp);
            throw;
        }

        FlushDirectory();
    }

    /// <summary>Removes a record, if present, its attachments first: a crash in between leaves a record without them, never them without it.</summary>
    public override void Delete(string name)
    {
        var path = PathOf(name);

        // The folder is made by the first write: before that there is nothing to remove.
        if (!System.IO.Directory.Exists(Directory))
        {
            return;
        }

        foreach (var file in Attachments(name))
        {
            TryDelete(file);
        }

        File.Delete(path);
        FlushDirectory();
    }

    /// <summary>The attachment files of a record (names hold no '.', so "name." begins only its own files).</summary>
    private IEnumerable<string> Attachments(string name)
    {
        foreach (var file in System.IO.Directory.EnumerateFiles(Directory, name + ".*"))
        {
            var kind = Path.GetFileName(file)[(name.Length + 1)..];
            if (IsValidKind(kind))
            {
                yield return file;
            }
        }
    }

    private bool cleared;

    private void ClearLeftoversOnce()
    {
        if (!cleared)
        {
            cleared = true;
            ClearLeftovers();
        }
    }

    /// <summary>Removes temporary files that a crash left behind (none of a live writer in this process).</summary>
    public void ClearLeftovers()
    {
        try
        {
            if (!System.IO.Directory.Exists(Directory))
            {
                return;
            }

            string mine = TEMP_MARK + Environment.ProcessId.ToString(System.Globalization.CultureInfo.InvariantCulture) + "-";
            foreach (var file in System.IO.Directory.EnumerateFiles(Directory, "*" + TEMP_MARK + "*"))
            {
                if (!file.Contains(mine, StringComparison.Ordinal))
                {
                    TryDelete(file);
                }
            }

            // Attachments are written after their record: one without a record lost it to a delete it
            // raced. Only those of earlier runs: this run's may be a moment ahead of their record's write.
            var started = System.Diagnostics.Process.GetCurrentProcess().StartTime.ToUniversalTime();
            foreach (var file in System.IO.Directory.EnumerateFiles(Directory, "*.*"))
            {
                var parts = Path.GetFileName(file).Split('.');
                if (parts.Length == 2 && IsValidName(parts[0]) && IsValidKind(parts[1]) && !File.Exists(Path.Combine(Directory, parts[0] + EXTENSION))
                    && File.GetLastWriteTimeUtc(file) < started)
                {
                    TryDelete(file);
                }
            }
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            // Leftovers are harmless: they are never read.
        }
    }

    private string PathOf(string name)
    {
        if (!IsValidName(name))
        {
            throw new ArgumentException(Text.Format("存档名无效: {0}", name), nameof(name));
        }

        return Path.Combine(Directory, name + EXTENSION);
    }

    private string AttachmentPath(string name, string kind)
    {
        PathOf(name);
        CheckKind(kind);
        return Path.Combine(Directory, name + "." + kind);
    }

    private void CreateDirectory()
    {
        if (OperatingSystem.IsWindows())
        {
            System.IO.Directory.CreateDirectory(Directory);
        }
        else
        {
            System.IO.Directory.CreateDirectory(Directory, UnixFileMode.UserRead | UnixFileMode.UserWrite | UnixFileMode.UserExecute);
        }
    }

    /// <summary>Makes the rename itself lasting: without it a power cut can bring back the old name.</summary>
    private void FlushDirectory()
    {
        if (OperatingSystem.IsWindows())
        {
            return;
        }

        try
        {
            int fd = Native.open(Directory, 0);
            if (fd >= 0)
            {
                Native.fsync(fd);
                Native.close(fd);
            }
        }
        catch (Exception e) when (e is DllNotFoundException or EntryPointNotFoundException)
        {
            // No C library to ask: the rename stands, only its durability on power loss is weaker.
        }
    }

    private static void TryDelete(string path)
    {
        try
        {
            File.Delete(path);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            // Best effort: leftovers are cleared on the next start.
        }
    }

    private static class Native
    {
        [DllImport("libc", SetLastError = true)]
        public static extern int open([MarshalAs(UnmanagedType.LPUTF8Str)] string path, int flags);

        [DllImport("libc", SetLastError = true)]
        public static extern int fsync(int fd);

        [DllImport("libc", SetLastError = true)]
        public static extern int close(int fd);
    }
}
