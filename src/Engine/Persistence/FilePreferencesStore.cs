using System.Globalization;
using System.Text.Json;

namespace Engine.Persistence;

/// <summary>
/// Preferences in one JSON object file. Writes go to a temporary file that is flushed to disk and
/// then renamed over the old one, so a crash leaves either the old or the new file, never half of
/// one. The file is readable by its user only. A file that does not parse is kept under a
/// time-stamped name and the store starts empty.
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
    }

    private readonly Func<DateTime> now;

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
        if (!dirty && File.Exists(Path))
        {
            return;
        }

        if (writeBlocked)
        {
            // Thrown, not just logged, so a caller that saves reports a failure instead of success.
            throw new IOException(Text.Format("偏好设置未写入: 无法读取的文件 {0} 仍在原处，不会被覆盖", Path));
        }

        var dir = System.IO.Path.GetDirectoryName(Path)!;
        if (OperatingSystem.IsWindows())
        {
            Directory.CreateDirectory(dir);
        }
        else
        {
            Directory.CreateDirectory(dir, UnixFileMode.UserRead | UnixFileMode.UserWrite | UnixFileMode.UserExecute);
        }

        var temp = Path + ".tmp";

        // A temporary file left by a crash may carry other permissions; start afresh.
        File.Delete(temp);
        var options = new FileStreamOptions
        {
            Mode = FileMode.CreateNew,
            Access = FileAccess.Write,
            Share = FileShare.None,
        };
        if (!OperatingSystem.IsWindows())
        {
            options.UnixCreateMode = UnixFileMode.UserRead | UnixFileMode.UserWrite;
        }

        try
        {
            using (var stream = new FileStream(temp, options))
            {
                using (var writer = new Utf8JsonWriter(stream, new JsonWriterOptions { Indented = true }))
                {
                    writer.WriteStartObject();
                    foreach (var pair in values)
                    {
                        writer.WriteString(pair.Key, pair.Value);
                    }

                    writer.WriteEndObject();
                }

                stream.Flush(flushToDisk: true);
            }

            WriteHook?.Invoke(temp);
            File.Move(temp, Path, overwrite: true);
        }
        catch
        {
            TryDelete(temp);
            throw;
        }

        dirty = false;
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

    private void Load()
    {
        if (!File.Exists(Path))
        {
            return;
        }

        TightenPermissions();
        try
        {
            using var doc = JsonDocument.Parse(File.ReadAllBytes(Path));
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
        catch (Exception e) when (e is JsonException or IOException or UnauthorizedAccessException)
        {
            values.Clear();
            var stamp = now().ToString("yyyyMMdd-HHmmss", CultureInfo.InvariantCulture);
            var aside = Path + ".corrupt-" + stamp;
            for (int i = 1; File.Exists(aside); i++)
            {
                aside = Path + ".corrupt-" + stamp + "-" + i.ToString(CultureInfo.InvariantCulture);
            }

            try
            {
                File.Move(Path, aside);
                QuarantinedPath = aside;
                ReportError(Text.Format("偏好设置文件无法读取，已另存为 {0}，以空设置启动: {1}", aside, e.Message));
            }
            catch (Exception moveError) when (moveError is IOException or UnauthorizedAccessException)
            {
                writeBlocked = true;
                ReportError(Text.Format("偏好设置文件无法读取，也无法移开 {0}: {1}", Path, moveError.Message));
            }
        }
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
