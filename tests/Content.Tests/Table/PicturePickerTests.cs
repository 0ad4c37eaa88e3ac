/*
 * Exercises PicturePicker against real files: which folders it looks in, which files it lists and
 * in what order, how it pages them, and how it reads a configured or typed path. xUnit builds a
 * new instance for every test case, so each case gets its own temporary home folder, which Dispose
 * deletes afterwards. Tests fill that folder through Write with chosen modification times, since
 * the listing order depends on them. Folders yields the places to search, Files picks paths from
 * them, and Entries turns those paths into items with sizes and thumbnails.
 */
using Content.Table;
using Content.Tests.Pictures;
using Engine;
using Engine.Logging;
using SkiaSharp;

namespace Content.Tests.Table;

public sealed class PicturePickerTests : IDisposable
{
    private readonly string home = Directory.CreateTempSubdirectory("picker-home-").FullName;

    public void Dispose() => Directory.Delete(home, recursive: true);

    /// <summary>
    /// Creates parent folders as needed and stamps a fixed time when none is given, so the order
    /// never depends on when the test runs.
    /// </summary>
    private string Write(string relative, byte[] bytes, DateTime? when = null)
    {
        var path = Path.Combine(home, relative);
        Directory.CreateDirectory(Path.GetDirectoryName(path)!);
        File.WriteAllBytes(path, bytes);
        File.SetLastWriteTimeUtc(path, when ?? new DateTime(2026, 1, 1, 0, 0, 0, DateTimeKind.Utc));
        return path;
    }

    [Fact]
    public void Only_files_that_open_as_pictures_are_listed_newest_first_with_thumbnails()
    {
        var png = Write("Pictures/garden.png", PictureFixtures.Encode(SKEncodedImageFormat.Png, 400, 100), new DateTime(2026, 3, 1, 0, 0, 0, DateTimeKind.Utc));
        var jpg = Write("Pictures/cat.JPG", PictureFixtures.Encode(SKEncodedImageFormat.Jpeg, 90, 120), new DateTime(2026, 4, 1, 0, 0, 0, DateTimeKind.Utc));
        var bmp = Write("old.bmp", PictureFixtures.Bmp(30, 20), new DateTime(2025, 1, 1, 0, 0, 0, DateTimeKind.Utc));
        // None of these may appear, including the valid pictures with a hidden name or in a
        // subfolder. Their default time is newer than old.bmp, so a wrongly listed one would also
        // upset the expected order.
        Write("Pictures/notes.txt", "hello"u8.ToArray());
        Write("Pictures/fake.png", "not a picture at all"u8.ToArray());
        Write("Pictures/.hidden.png", PictureFixtures.Encode(SKEncodedImageFormat.Png, 20, 20));
        Write("Pictures/anim.gif", PictureFixtures.GIF);
        Write("Pictures/deeper/inside.png", PictureFixtures.Encode(SKEncodedImageFormat.Png, 20, 20));

        var folders = PicturePicker.Folders(home, null);
        var entries = PicturePicker.Entries(PicturePicker.Files(folders, 15));

        Assert.Equal([Path.Combine(home, "Pictures"), home], folders);
        Assert.Equal([jpg, png, bmp], entries.Select(e => e.Path));
        Assert.All(entries, e => Assert.True(e.Thumbnail.Width <= PicturePicker.THUMB_WIDTH && e.Thumbnail.Height <= PicturePicker.THUMB_HEIGHT));
        // The 400 by 100 picture is halved to 200 by 50, keeping its proportions, while the entry
        // still reports the full size.
        Assert.Equal((200, 50), (entries[1].Thumbnail.Width, entries[1].Thumbnail.Height));
        Assert.Equal((400, 100), (entries[1].Width, entries[1].Height));
    }

    [Fact]
    public void At_most_the_asked_number_of_files_are_listed()
    {
        for (int i = 0; i < 6; i++)
        {
            Write("p" + i + ".png", PictureFixtures.Encode(SKEncodedImageFormat.Png, 8, 8), new DateTime(2026, 1, 1 + i, 0, 0, 0, DateTimeKind.Utc));
        }

        Assert.Equal(["p5.png", "p4.png", "p3.png"], PicturePicker.Files([home], 3).Select(Path.GetFileName));
    }

    [Fact]
    public void A_newest_file_that_is_no_picture_leaves_its_place_to_an_older_picture()
    {
        var png = PictureFixtures.Encode(SKEncodedImageFormat.Png, 8, 8);
        // Exactly fifteen pictures, p00 on 1 January to p14 on 15 January. If the three newer
        // files below took up places, only p14 down to p03 would be left.
        for (int i = 0; i < 15; i++)
        {
            Write("p" + i.ToString("00", System.Globalization.CultureInfo.InvariantCulture) + ".png", png, new DateTime(2026, 1, 1 + i, 0, 0, 0, DateTimeKind.Utc));
        }

        Write("newest.png", "not a picture at all"u8.ToArray(), new DateTime(2026, 2, 1, 0, 0, 0, DateTimeKind.Utc));
        Write("empty.jpg", [], new DateTime(2026, 2, 2, 0, 0, 0, DateTimeKind.Utc));
        // Starts with the same RIFF marker as a WebP file but declares WAVE content, so the first
        // four bytes alone don't settle the type.
        Write("riff.webp", "RIFF\0\0\0\0WAVEfmt "u8.ToArray(), new DateTime(2026, 2, 3, 0, 0, 0, DateTimeKind.Utc));

        var files = PicturePicker.Files([home], 15);
        var entries = PicturePicker.Entries(files);

        Assert.Equal(15, entries.Count);
        Assert.Equal("p14.png", Path.GetFileName(entries[0].Path));
        Assert.Equal("p00.png", Path.GetFileName(entries[^1].Path));
        // Checks the paths from Files, not the entries, because the rejects must be gone before
        // the limit is applied.
        Assert.DoesNotContain(files, f => Path.GetFileName(f) is "newest.png" or "empty.jpg" or "riff.webp");
    }

    [Fact]
    [System.Runtime.Versioning.UnsupportedOSPlatform("windows")]
    public void A_folder_that_cannot_be_read_is_passed_over_with_a_warning_and_the_others_are_listed()
    {
        var kept = Write("Pictures/kept.png", PictureFixtures.Encode(SKEncodedImageFormat.Png, 8, 8));
        var notAFolder = Write("file-not-folder", "x"u8.ToArray());
        var missing = Path.Combine(home, "gone");
        var locked = Path.Combine(home, "locked");
        Directory.CreateDirectory(locked);
        File.WriteAllBytes(Path.Combine(locked, "inside.png"), PictureFixtures.Encode(SKEncodedImageFormat.Png, 8, 8));

        // Without the right to list it (the owner could still list it when tests run as the superuser).
        File.SetUnixFileMode(locked, UnixFileMode.None);
        // Probes what the current user can really do, since the expected warnings and files depend
        // on it.
        bool lockedBites = !CanList(locked);
        try
        {
            var log = new Log();
            var memory = new MemoryLogSink();
            log.AddSink(memory);
            var files = PicturePicker.Files([notAFolder, missing, locked, Path.Combine(home, "Pictures")], 15, log);
            log.Flush();

            Assert.Contains(kept, files);
            // One warning each for the plain file and the missing folder, plus a third when the
            // locked folder refuses to be listed.
            Assert.Equal(lockedBites ? 3 : 2, memory.Entries.Count(e => e.Level == LogLevel.Warning));
            Assert.Equal(!lockedBites, files.Contains(Path.Combine(locked, "inside.png")));
        }
        finally
        {
            // Rights must come back even after a failed assertion, or Dispose could not delete the
            // folder's contents.
            File.SetUnixFileMode(locked, UnixFileMode.UserRead | UnixFileMode.UserWrite | UnixFileMode.UserExecute);
        }
    }

    private static bool CanList(string dir)
    {
        try
        {
            // ToList walks the whole listing, so a refusal at any point reaches the catch; other
            // exceptions fail the test.
            Directory.EnumerateFiles(dir).ToList();
            return true;
        }
        catch (UnauthorizedAccessException)
        {
            return false;
        }
    }

    /// <summary>
    /// No files still make one empty page; 40 files make pages of 15, 15 and 10.
    /// </summary>
    [Theory]
    [InlineData(0, 1, 0)]
    [InlineData(1, 1, 1)]
    [InlineData(15, 1, 15)]
    [InlineData(16, 2, 1)]
    [InlineData(40, 3, 10)]
    public void Pages_hold_fifteen_files_each_and_the_last_holds_the_rest(int count, int pageCount, int onLast)
    {
        var files = Enumerable.Range(0, count).Select(i => "f" + i).ToList();

        Assert.Equal(pageCount, PicturePicker.PageCount(count));
        // Joining the pages must give back the full list in order, with nothing lost or repeated.
        Assert.Equal(files, Enumerable.Range(0, pageCount).SelectMany(p => PicturePicker.Page(files, p)));
        Assert.Equal(onLast, PicturePicker.Page(files, pageCount - 1).Count);
    }

    /// <summary>
    /// $HOME is replaced by the home folder, and comments, other keys and surrounding spaces are
    /// passed over. A relative value or an absent key gives null. The named folder is never created
    /// here, so the answer doesn't depend on its existence.
    /// </summary>
    [Theory]
    [InlineData("XDG_PICTURES_DIR=\"$HOME/Bilder\"", "Bilder")]
    [InlineData("# comment\nXDG_DESKTOP_DIR=\"$HOME/Desktop\"\n  XDG_PICTURES_DIR=\"$HOME/图片\"  ", "图片")]
    [InlineData("XDG_PICTURES_DIR=\"relative/path\"", null)]
    [InlineData("XDG_MUSIC_DIR=\"$HOME/Music\"", null)]
    public void The_pictures_folder_comes_from_the_user_dirs_file(string lines, string? folder)
    {
        var config = Path.Combine(home, "config");
        Directory.CreateDirectory(config);
        File.WriteAllText(Path.Combine(config, "user-dirs.dirs"), lines);

        Assert.Equal(folder is null ? null : home + "/" + folder, PicturePicker.PicturesFolder(home, config));
    }

    [Theory]
    [InlineData("~", "")]
    [InlineData("~/Pictures/a.jpg", "Pictures/a.jpg")]
    [InlineData("b.png", "b.png")]
    [InlineData("x/../c.webp", "c.webp")]
    public void A_typed_path_is_made_whole_from_the_home_folder(string typed, string under)
    {
        // Trailing slashes are trimmed on both sides, so "~" may expand with or without one.
        Assert.Equal(Path.GetFullPath(Path.Combine(home, under)).TrimEnd('/'), PicturePicker.Expand(typed, home).TrimEnd('/'));
    }

    [Fact]
    public void An_absolute_typed_path_stays_as_it_is()
    {
        Assert.Equal("/srv/pictures/d.bmp", PicturePicker.Expand("/srv/pictures/d.bmp", home));
    }
}
