using System.Globalization;
using System.Text.Json;

namespace Engine.Persistence;

/// <summary>
/// Preferences in one JSON object file. Writes go to a temporary file that is flushed to disk and
/// then renamed over the old one (and the folder synced), so a crash or power cut leaves either the
/// old or the new file, never half of one. The file is readable by its user only. Anything at the
/// path that cannot be read as the store (not a regular file, too large, bad UTF-8, not one JSON
/// object of distinct keys) is kept under a time-stamped name and the store starts empty.
/// </summary>
public sealed class FilePreferencesStore : PreferencesStore
{
    private readonly Dictionary<string, string> values = new(StringComparer.Ordinal);
    private bool dirty;

    // Set when an unreadable file could not be moved aside: writing would destroy it.
    private bool writeBlocked;

    public FilePreferencesStore(string path, Logging.Log? log = null, Func<DateTime>? now = null)
    {
        Path = System.IO.Path.GetFullPath(path);
        if (log is not null)
        {
            Attach(log);
        }

        this.now = now ?? (() => DateTime.Now);
        Load();
        CheckFolder();
    }

    /// <summary>
    /// The line saying why nothing can be saved in the store's folder, found at start (a file in
    /// its place or above it, not creatable, not writable); null when the folder can be used.
    /// Writes are still tried, in case the folder comes good.
    /// </summary>
    public string? FolderProblem { get; private set; }

    private void CheckFolder()
    {
        string dir = System.IO.Path.GetDirectoryName(Path)!;
        string? reason;
        try
        {
            reason = FolderReason(dir);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            reason = e.Message;
        }

        if (reason is not null)
        {
            FolderProblem = Text.Format("进度不会被保存: 存档文件夹 {0} 无法使用 ({1})", dir, reason);
            ReportError(FolderProblem);
        }
    }

    /// <summary>Why <paramref name="dir"/> cannot hold the store, making it if missing; null when it can.</summary>
    private static string? FolderReason(string dir)
    {
        var kind = PosixFiles.KindOf(dir);
        if (kind is FileKind.Regular or FileKind.Special)
        {
            return "这是一个文件, 不是文件夹";
        }

        if (kind == FileKind.Missing)
        {
            if (FileAbove(dir) is string above)
            {
                return above;
            }

            CreateFolder(dir);
        }

        // Only a file made there shows that saves can be made there.
        using var probe = new FileStream(
            System.IO.Path.Combine(dir, ".write-test-" + Environment.ProcessId.ToString(CultureInfo.InvariantCulture)),
            FileMode.CreateNew,
            FileAccess.Write,
            FileShare.None,
            1,
            FileOptions.DeleteOnClose);
        return null;
    }

    /// <summary>Names the file that a missing folder would have to be made below, if there is one.</summary>
    private static string? FileAbove(string dir)
    {
        for (string? up = System.IO.Path.GetDirectoryName(dir); up is not null; up = System.IO.Path.GetDirectoryName(up))
        {
            switch (PosixFiles.KindOf(up))
            {
                case FileKind.Directory:
                    return null;
                case FileKind.Regular or FileKind.Special:
                    return Text.Format("上级 {0} 是一个文件", up);
            }
        }

        return null;
    }

    private static void CreateFolder(string dir)
    {
        if (OperatingSystem.IsWindows())
        {
            Directory.CreateDirectory(dir);
        }
        else
        {
            Directory.CreateDirectory(dir, UnixFileMode.UserRead | UnixFileMode.UserWrite | UnixFileMode.UserExecute);
        }
    }

    private readonly Func<DateTime> now;

    /// <summary>Far above any real store; a larger file is refused rather than read into memory.</summary>
    public const long MAX_FILE_BYTES = 8 * 1024 * 1024;

    static FilePreferencesStore() => PosixFiles.IgnoreFileSizeSignal();

    public string Path { get; }

    /// <summary>Where a file that did not parse was moved, if that happened at start.</summary>
    public string? QuarantinedPath { get; private set; }

    /// <summary>The store's file name inside the data folder.</summary>
    public const string DEFAULT_FILE_NAME = "preferences.json";

    /// <summary>The store's file in the default data folder.</summary>
    public static string DefaultPath() => System.IO.Path.Combine(DefaultDirectory(), DEFAULT_FILE_NAME);

    /// <summary>The folder for saved progress: $XDG_DATA_HOME/puzzle-game, else ~/.local/share/puzzle-game.</summary>
    public static string DefaultDirectory() => DefaultDirectory(
        Environment.GetEnvironmentVariable("XDG_DATA_HOME"),
        Environment.GetFolderPath(Environment.SpecialFolder.UserProfile));

    /// <summary>A relative data home is ignored, as the base-directory rules say.</summary>
    internal static string DefaultDirectory(string? dataHome, string home)
    {
        var baseDir = !string.IsNullOrEmpty(dataHome) && System.IO.Path.IsPathRooted(dataHome)
            ? dataHome
            : System.IO.Path.Combine(home, ".local", "share");
        return System.IO.Path.Combine(baseDir, "puzzle-game");
    }

    public override bool HasKey(string key) => values.ContainsKey(key);

    public override string GetString(string key, string defaultValue = "") =>
        values.TryGetValue(key, out var v) ? v : defaultValue;

    public override void SetString(string key, string value)
    {
        values[key] = value ?? string.Empty;
        dirty = true;
    }

    public override void DeleteKey(string key) => dirty |= values.Remove(key);

    public override void DeleteAll()
    {
        values.Clear();
        dirty = true;
    }

    public override void Flush()
    {
        // Nothing changed: nothing to write, and a folder found unusable was reported at start already.
        if (!dirty && (File.Exists(Path) || FolderProblem is not null))
        {
            return;
        }

        if (writeBlocked)
        {
            // Thrown, not just logged, so a caller that saves reports a failure instead of success.
            throw new IOException(Text.Format("偏好设置未写入: 无法读取的文件 {0} 仍在原处，不会被覆盖", Path));
        }

        var dir = System.IO.Path.GetDirectoryName(Path)!;
        CreateFolder(dir);

        var temp = Path + ".tmp";
        byte[] bytes = Encode();
        if (bytes.Length > MAX_FILE_BYTES)
        {
            // The next start would refuse it, losing everything; keep the file that reads.
            throw new IOException(Text.Format("偏好设置未写入: {0}", TooLarge()));
        }

        // A temporary file left by a crash may carry other permissions; start afresh.
        File.Delete(temp);
        try
        {
            WriteNew(temp, NewFileOptions(), bytes);

            WriteHook?.Invoke(temp);
            File.Move(temp, Path, overwrite: true);
        }
        catch
        {
            TryDelete(temp);
            throw;
        }

        // Until the folder is synced, a power cut can bring the old file back.
        SyncFolder(dir);
        dirty = false;
    }

    /// <summary>
    /// Copies the file as it is on disk (what was read, unless written since) to a time-stamped name
    /// beside it; without a file yet, the values held now. A copy of the same bytes kept before (by
    /// an earlier start that ended before any save) is reused rather than made again.
    /// </summary>
    public override string KeepCopy()
    {
        byte[] bytes = PosixFiles.KindOf(Path) == FileKind.Regular ? ReadBounded(Path) : Encode();
        if (KeptBefore(bytes) is string earlier)
        {
            return earlier;
        }

        var aside = AsidePath();
        WriteNew(aside, NewFileOptions(), bytes);
        SyncFolder(System.IO.Path.GetDirectoryName(Path)!);
        return aside;
    }

    private string? KeptBefore(byte[] bytes)
    {
        string dir = System.IO.Path.GetDirectoryName(Path)!;
        if (!Directory.Exists(dir))
        {
            return null;
        }

        foreach (var copy in Directory.EnumerateFiles(dir, System.IO.Path.GetFileName(Path) + ".corrupt-*"))
        {
            try
            {
                if (PosixFiles.KindOf(copy) == FileKind.Regular && !IsLink(copy)
                    && new FileInfo(copy).Length == bytes.Length && ReadBounded(copy).AsSpan().SequenceEqual(bytes))
                {
                    return copy;
                }
            }
            catch (Exception e) when (e is IOException or UnauthorizedAccessException or InvalidDataException)
            {
                // Not readable: not a copy to rely on.
            }
        }

        return null;
    }

    private static FileStreamOptions NewFileOptions()
    {
        var options = new FileStreamOptions
        {
            Mode = FileMode.CreateNew,
            Access = FileAccess.Write,
            Share = FileShare.None,
            BufferSize = 0,
        };
        if (!OperatingSystem.IsWindows())
        {
            options.UnixCreateMode = UnixFileMode.UserRead | UnixFileMode.UserWrite;
        }

        return options;
    }

    private static void WriteNew(string path, FileStreamOptions options, byte[] bytes)
    {
        try
        {
            using var stream = new FileStream(path, options);
            stream.Write(bytes);
            stream.Flush(flushToDisk: true);
        }
        catch (ArgumentOutOfRangeException e)
        {
            // How the runtime reports a write past the process's file-size limit; to a caller it is a full disk.
            throw new IOException(Text.Format("超过文件大小限制 ({0})", e.Message), e);
        }
    }

    private byte[] Encode()
    {
        var buffer = new MemoryStream();
        using (var writer = new Utf8JsonWriter(buffer, new JsonWriterOptions { Indented = true }))
        {
            writer.WriteStartObject();
            foreach (var pair in values)
            {
                writer.WriteString(pair.Key, pair.Value);
            }

            writer.WriteEndObject();
        }

        return buffer.ToArray();
    }

    private static void TryDelete(string path)
    {
        try
        {
            File.Delete(path);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            // Best effort: a stale temporary file is replaced on the next write.
        }
    }

    /// <summary>Test seam: runs between writing the temporary file and renaming it.</summary>
    internal Action<string>? WriteHook { get; set; }

    /// <summary>Syncs a folder after a file in it was renamed; a seam so tests can see the call.</summary>
    internal Action<string> SyncFolder { get; set; } = PosixFiles.SyncDirectory;

    private void Load()
    {
        var kind = PosixFiles.KindOf(Path);
        if (kind == FileKind.Missing)
        {
            return;
        }

        try
        {
            if (kind != FileKind.Regular)
            {
                // A pipe would block the first frame forever and a device may never end.
                throw new InvalidDataException(kind == FileKind.Directory ? "是一个文件夹" : "不是普通文件");
            }

            TightenPermissions();
            Decode(ReadBounded(Path));
        }
        catch (Exception e) when (e is InvalidDataException or JsonException or InvalidOperationException or IOException or UnauthorizedAccessException)
        {
            // Every decoding failure lands here: a store that threw would stop the game on every start.
            values.Clear();
            MoveAside(kind, e.Message);
        }
    }

    /// <summary>The file's bytes, refusing one larger than any real store.</summary>
    private static byte[] ReadBounded(string path)
    {
        using var stream = new FileStream(path, FileMode.Open, FileAccess.Read, FileShare.Read, 1, FileOptions.SequentialScan);
        var buffer = new MemoryStream();
        var chunk = new byte[64 * 1024];
        int n;
        while ((n = stream.Read(chunk, 0, chunk.Length)) > 0)
        {
            buffer.Write(chunk, 0, n);
            if (buffer.Length > MAX_FILE_BYTES)
            {
                throw new InvalidDataException(TooLarge());
            }
        }

        return buffer.ToArray();
    }

    private static string TooLarge() => Text.Format("超过 {0} MB 上限", MAX_FILE_BYTES / (1024 * 1024));

    private void Decode(byte[] bytes)
    {
        // Strings of bad UTF-8 or a lone surrogate would only fail when read; check all of it first.
        if (!System.Text.Unicode.Utf8.IsValid(bytes))
        {
            throw new InvalidDataException("不是有效的 UTF-8 文本");
        }

        // A key given twice has no one value; keeping either would silently drop the other.
        using var doc = JsonDocument.Parse(bytes, new JsonDocumentOptions { AllowDuplicateProperties = false });
        if (doc.RootElement.ValueKind != JsonValueKind.Object)
        {
            throw new JsonException("not a JSON object");
        }

        foreach (var p in doc.RootElement.EnumerateObject())
        {
            if (p.Value.ValueKind == JsonValueKind.String)
            {
                values[p.Name] = p.Value.GetString()!;
            }
        }
    }

    /// <summary>Keeps an unreadable file under a time-stamped name beside it, so nothing overwrites it.</summary>
    private void MoveAside(FileKind kind, string reason)
    {
        var aside = AsidePath();
        try
        {
            if (kind == FileKind.Directory && !IsLink(Path))
            {
                Directory.Move(Path, aside);
            }
            else
            {
                // A link or pipe moves as itself; what it points at is not ours.
                File.Move(Path, aside);
            }
        }
        catch (Exception moveError) when (moveError is IOException or UnauthorizedAccessException)
        {
            writeBlocked = true;
            ReportError(Text.Format("偏好设置文件无法读取，也无法移开 {0}: {1}", Path, moveError.Message));
            return;
        }

        QuarantinedPath = aside;
        TrySyncFolder();
        ReportError(Text.Format("偏好设置文件无法读取，已另存为 {0}，以空设置启动: {1}", aside, reason));
    }

    private void TrySyncFolder()
    {
        try
        {
            SyncFolder(System.IO.Path.GetDirectoryName(Path)!);
        }
        catch (IOException)
        {
            // The rename stands either way; a power cut now may only bring the old name back.
        }
    }

    private static bool IsLink(string path) => new FileInfo(path).LinkTarget is not null;

    /// <summary>A free name beside the store's file: its name, ".corrupt-", the local date and time.</summary>
    private string AsidePath()
    {
        var stamp = now().ToString("yyyyMMdd-HHmmss", CultureInfo.InvariantCulture);
        var aside = Path + ".corrupt-" + stamp;
        for (int i = 1; PosixFiles.KindOf(aside) != FileKind.Missing || IsLink(aside); i++)
        {
            aside = Path + ".corrupt-" + stamp + "-" + i.ToString(CultureInfo.InvariantCulture);
        }

        return aside;
    }

    /// <summary>A file from an older build may be readable by others; make it the user's only.</summary>
    private void TightenPermissions()
    {
        if (OperatingSystem.IsWindows())
        {
            return;
        }

        try
        {
            var mode = File.GetUnixFileMode(Path);
            var others = UnixFileMode.GroupRead | UnixFileMode.GroupWrite | UnixFileMode.GroupExecute
                | UnixFileMode.OtherRead | UnixFileMode.OtherWrite | UnixFileMode.OtherExecute;
            if ((mode & others) != 0)
            {
                File.SetUnixFileMode(Path, mode & ~others);
            }
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            // Not ours to change; reading still works.
        }
    }
}
