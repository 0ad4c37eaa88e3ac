using Content.Pictures;
using Engine;

namespace Content.Table;

/// <summary>One picture the picker offers: its file and a small picture of it.</summary>
public sealed record PickerEntry(string Path, PixelImage Thumbnail, int Width, int Height);

/// <summary>
/// Finds the player's pictures: the pictures folder named in the freedesktop user-dirs file, and
/// the home folder. Only files that open as pictures are listed; a folder that cannot be read is
/// passed over.
/// </summary>
public static class PicturePicker
{
    public const int THUMB_WIDTH = 200;
    public const int THUMB_HEIGHT = 130;

    /// <summary>Thumbnails on one page of the picker: three rows of five.</summary>
    public const int PER_PAGE = 15;

    /// <summary>How many pages <paramref name="count"/> files fill; an empty list still shows one.</summary>
    public static int PageCount(int count) => Math.Max(1, (count + PER_PAGE - 1) / PER_PAGE);

    /// <summary>The files shown on page <paramref name="page"/> (from 0).</summary>
    public static List<string> Page(IReadOnlyList<string> files, int page) =>
        files.Skip(page * PER_PAGE).Take(PER_PAGE).ToList();

    /// <summary>The folders to look in, the pictures folder first; those that do not exist are left out.</summary>
    public static List<string> Folders(string home, string? configHome)
    {
        var folders = new List<string>();
        var pictures = PicturesFolder(home, configHome) ?? System.IO.Path.Combine(home, "Pictures");
        foreach (var dir in new[] { pictures, home })
        {
            if (Directory.Exists(dir) && !folders.Contains(dir))
            {
                folders.Add(dir);
            }
        }

        return folders;
    }

    /// <summary>The pictures folder from user-dirs.dirs (XDG_PICTURES_DIR="$HOME/..."), if it names one.</summary>
    public static string? PicturesFolder(string home, string? configHome)
    {
        var config = !string.IsNullOrEmpty(configHome) && System.IO.Path.IsPathRooted(configHome) ? configHome : System.IO.Path.Combine(home, ".config");
        try
        {
            var file = System.IO.Path.Combine(config, "user-dirs.dirs");
            if (!File.Exists(file))
            {
                return null;
            }

            foreach (var raw in File.ReadLines(file))
            {
                var line = raw.Trim();
                if (!line.StartsWith("XDG_PICTURES_DIR=", StringComparison.Ordinal))
                {
                    continue;
                }

                var value = line["XDG_PICTURES_DIR=".Length..].Trim('"');
                value = value.StartsWith("$HOME", StringComparison.Ordinal) ? home + value[5..] : value;
                return System.IO.Path.IsPathRooted(value) ? value : null;
            }
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            // No readable user-dirs file: the default folder name stands.
        }

        return null;
    }

    /// <summary>A typed path made whole: "~" for the home folder, a relative one taken from the home folder.</summary>
    public static string Expand(string typed, string home)
    {
        if (typed == "~")
        {
            return home;
        }

        if (typed.StartsWith("~/", StringComparison.Ordinal))
        {
            typed = System.IO.Path.Combine(home, typed[2..]);
        }

        return System.IO.Path.GetFullPath(typed, home);
    }

    /// <summary>Files of the folders (not their subfolders) that begin as pictures, newest first, at most <paramref name="max"/>.</summary>
    public static List<string> Files(IEnumerable<string> folders, int max, Engine.Logging.Log? log = null) =>
        Files(folders, max, log is null ? null : log.Warning);

    /// <summary>As above, with folders that cannot be read told to <paramref name="warn"/> (safe on any thread when it is).</summary>
    public static List<string> Files(IEnumerable<string> folders, int max, Action<string>? warn)
    {
        var found = new List<(FileInfo File, DateTime When)>();
        foreach (var dir in folders)
        {
            try
            {
                foreach (var f in new DirectoryInfo(dir).EnumerateFiles())
                {
                    if (PictureFile.HasPictureExtension(f.Name) && !f.Name.StartsWith('.'))
                    {
                        found.Add((f, f.LastWriteTimeUtc));
                    }
                }
            }
            catch (Exception e) when (e is IOException or UnauthorizedAccessException or System.Security.SecurityException)
            {
                warn?.Invoke(Text.Format("[选图] 无法读取文件夹 {0}: {1}", dir, e.Message));
            }
        }

        // Files that are no pictures are passed over by their first bytes, so they do not take the place of an older picture.
        return found.OrderByDescending(f => f.When).ThenBy(f => f.File.FullName, StringComparer.Ordinal)
            .DistinctBy(f => f.File.FullName).Where(f => PictureFile.HasPictureHeader(f.File)).Select(f => f.File.FullName).Take(max).ToList();
    }

    /// <summary>The thumbnail of a file that opens and decodes as a picture; null for one that is truncated, enormous or broken.</summary>
    public static PickerEntry? Entry(string path)
    {
        using var file = PictureFile.Open(path, out _, out _);
        var thumb = file?.DecodeToFit(THUMB_WIDTH, THUMB_HEIGHT, out _, out _);
        return file is not null && thumb is not null ? new PickerEntry(path, thumb, file.Width, file.Height) : null;
    }

    /// <summary>
    /// A page's entries from <paramref name="files"/> taken in order: up to <see cref="PER_PAGE"/>
    /// that open as pictures, and the files passed over on the way, which no page shows.
    /// </summary>
    public static (List<PickerEntry> Entries, List<string> Unusable) FillPage(IReadOnlyList<string> files)
    {
        var entries = new List<PickerEntry>(PER_PAGE);
        var unusable = new List<string>();
        for (int start = 0; start < files.Count && entries.Count < PER_PAGE;)
        {
            // A batch as large as the places left, made side by side.
            var batch = files.Skip(start).Take(PER_PAGE - entries.Count).ToList();
            start += batch.Count;
            var made = Entries(batch, out var passed);
            entries.AddRange(made);
            unusable.AddRange(passed);
        }

        return (entries, unusable);
    }

    /// <summary>The entries for files that open as pictures, each with its thumbnail; the rest are left out.</summary>
    public static List<PickerEntry> Entries(IEnumerable<string> files) => Entries(files, out _);

    /// <summary>As above, with the files left out.</summary>
    public static List<PickerEntry> Entries(IEnumerable<string> files, out List<string> unusable)
    {
        var list = files.ToList();
        var entries = new PickerEntry?[list.Count];
        Parallel.For(0, list.Count, i => entries[i] = Entry(list[i]));
        unusable = list.Where((_, i) => entries[i] is null).ToList();
        return entries.Where(e => e is not null).Select(e => e!).ToList();
    }
}
