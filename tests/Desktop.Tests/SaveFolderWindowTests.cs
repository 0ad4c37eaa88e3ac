/*
 * Starts the game as a child process on data folders that cannot be written or that hold a damaged
 * preferences.json, and judges it by exit code, log lines, files left behind and screenshots. A
 * test prepares its folder first, then calls DesktopProcess.Run, then inspects the result. Listing
 * turns a folder into one comparable string, and Differing counts the pixels in which two
 * screenshots disagree. The log checks match the game's Chinese wording, so the two have to change
 * together.
 */
namespace Desktop.Tests;

/// <summary>What the running game does when its progress cannot be written.</summary>
public class SaveFolderWindowTests
{
    [WindowFact]
    public void UnderAFileSizeLimitAFailedWriteIsLoggedAndTheGameEndsNormally()
    {
        // On other systems the test returns here and counts as passed without starting the game.
        if (!OperatingSystem.IsLinux())
        {
            return;
        }

        string dir = DesktopProcess.TempDir();

        // A fresh folder: the store writes its first file when the game ends.
        var r = DesktopProcess.Run(["--data-dir", dir, "--frames", "2", "--scene", "EasyLevel"], fileSizeLimitKb: 0);

        Assert.Equal(0, r.ExitCode);
        Assert.Contains(r.Stdout.Split('\n'), l => l.Contains("偏好设置写入失败", StringComparison.Ordinal) && l.Contains("文件大小限制", StringComparison.Ordinal));
        // A partly written or temporary file left by the failed save would fail the test here.
        Assert.Empty(Directory.GetFileSystemEntries(dir));
    }

    [WindowFact]
    public void ARunWithoutADataFolderSavesUnderItsDataHomeAndTheTestsGiveEveryRunItsOwn()
    {
        string home = DesktopProcess.TempDir();
        string real = Engine.Persistence.FilePreferencesStore.DefaultDirectory();
        // Taken before either run, so a file added, removed, resized or rewritten below the real
        // folder shows up in the second listing. A missing folder lists as (none), so creating it
        // shows up too.
        string before = Listing(real);

        var own = DesktopProcess.Run(["--frames", "2", "--scene", "EasyLevel"], new Dictionary<string, string?> { ["XDG_DATA_HOME"] = home });
        var plain = DesktopProcess.Run(["--frames", "2", "--scene", "EasyLevel"]);

        Assert.Equal((0, 0), (own.ExitCode, plain.ExitCode));
        Assert.True(File.Exists(Path.Combine(home, "puzzle-game", "preferences.json")), own.Stdout + own.Stderr);
        Assert.Equal(before, Listing(real));
    }

    /// <summary>Every entry below a folder with its size and time, or a mark that it does not exist.</summary>
    private static string Listing(string dir) => !Directory.Exists(dir) ? "(none)" : string.Join('\n', new DirectoryInfo(dir)
        .EnumerateFileSystemInfos("*", SearchOption.AllDirectories)
        .Select(f => f.FullName + " " + (f is FileInfo file ? file.Length : 0) + " " + f.LastWriteTimeUtc.Ticks)
        .Order(StringComparer.Ordinal));

    [WindowTheory]
    [InlineData("bad UTF-8 in a key")]
    [InlineData("named pipe")]
    [InlineData("link to an endless device")]
    [InlineData("folder")]
    [InlineData("a level entry of the wrong type")]
    public void TheGameStartsOverABadSaveFileSaysSoOnceAndKeepsItBesideTheNewSave(string kind)
    {
        if (!OperatingSystem.IsLinux())
        {
            return;
        }

        string dir = DesktopProcess.TempDir();
        string file = Path.Combine(dir, "preferences.json");
        // Latin1 writes \xff as the single byte 0xFF, which valid UTF-8 cannot contain. The other
        // text is valid JSON; its bad entry sits one level deeper, in the JSON held as a string.
        // Only the default branch below writes these bytes.
        byte[] bytes = System.Text.Encoding.Latin1.GetBytes(kind == "bad UTF-8 in a key"
            ? "{\"Level\xffProgress\":\"{}\"}"
            : "{\"LevelProgress\":\"{\\\"levels\\\":[{\\\"levelID\\\":1,\\\"status\\\":\\\"x\\\"}]}\"}");
        switch (kind)
        {
            case "named pipe":
                // The pipe has no writer, so a plain open for reading would block. Waiting for
                // mkfifo makes sure the pipe exists before the game starts.
                using (var p = System.Diagnostics.Process.Start("mkfifo", [file]))
                {
                    p.WaitForExit();
                }

                break;
            case "link to an endless device":
                File.CreateSymbolicLink(file, "/dev/zero");
                break;
            case "folder":
                Directory.CreateDirectory(file);
                break;
            default:
                File.WriteAllBytes(file, bytes);
                break;
        }

        var r = DesktopProcess.Run(["--data-dir", dir, "--scene", "MainMenu", "--window", "640x360", "--frames", "3"], timeoutMs: 60_000);

        Assert.Equal(0, r.ExitCode);
        var error = Assert.Single(r.Stdout.Split('\n'), l => l.StartsWith("[错误]", StringComparison.Ordinal));
        string kept = Assert.Single(Directory.GetFileSystemEntries(dir, "preferences.json.corrupt-*"));
        Assert.Contains(kept, error, StringComparison.Ordinal);
        // The link, folder and pipe are checked without reading their content, because reading the
        // device or the pipe would hang the test.
        switch (kind)
        {
            case "link to an endless device":
                Assert.Equal("/dev/zero", new FileInfo(kept).LinkTarget);
                break;
            case "folder":
                Assert.True(Directory.Exists(kept));
                break;
            case "named pipe":
                Assert.Equal(0L, new FileInfo(kept).Length);
                break;
            default:
                Assert.Equal(bytes, File.ReadAllBytes(kept));
                break;
        }

        // The next start reads what this one left without a word; a damaged entry that no save has
        // written over yet is still reported, against the same kept copy.
        var again = DesktopProcess.Run(["--data-dir", dir, "--scene", "MainMenu", "--window", "640x360", "--frames", "3"], timeoutMs: 60_000);
        Assert.Equal(0, again.ExitCode);
        var errors = again.Stdout.Split('\n').Where(l => l.StartsWith("[错误]", StringComparison.Ordinal)).ToList();
        if (kind == "a level entry of the wrong type")
        {
            Assert.Contains(kept, Assert.Single(errors), StringComparison.Ordinal);
            // The save is still in place with its old bytes, so here the kept entry is a copy, not
            // the file moved aside.
            Assert.Equal(bytes, File.ReadAllBytes(file));
        }
        else
        {
            Assert.Empty(errors);
        }

        Assert.Equal(kept, Assert.Single(Directory.GetFileSystemEntries(dir, "preferences.json.corrupt-*")));
    }

    [WindowTheory]
    [InlineData("a file in its place", 1280, 720)]
    [InlineData("below a file", 900, 1000)]
    public void AnUnusableDataFolderIsSaidOnceInTheLogAndOnTheScreenAndTheGamePlaysOn(string kind, int width, int height)
    {
        string dir = DesktopProcess.TempDir();
        string file = Path.Combine(dir, "not-a-folder");
        File.WriteAllText(file, "mine");
        // Below a regular file no folder can be created, while in the other case the data folder
        // path is itself that file.
        string data = kind == "below a file" ? Path.Combine(file, "puzzle-game") : file;
        // Scene, seed, size and frame count are the same for both runs, so the pictures can be
        // compared pixel by pixel.
        string[] shot(string folder, string png) =>
            ["--data-dir", folder, "--scene", "EasyLevel", "--seed", "3", "--window", width + "x" + height, "--frames", "3", "--screenshot", png];
        string bad = Path.Combine(dir, "bad.png"), good = Path.Combine(dir, "good.png");

        var r = DesktopProcess.Run(shot(data, bad));
        var fine = DesktopProcess.Run(shot(Path.Combine(dir, "usable"), good));

        Assert.Equal((0, 0), (r.ExitCode, fine.ExitCode));
        var line = Assert.Single(r.Stdout.Split('\n'), l => l.Contains("进度不会被保存", StringComparison.Ordinal));
        Assert.Contains(data, line, StringComparison.Ordinal);
        Assert.DoesNotContain("进度不会被保存", fine.Stdout, StringComparison.Ordinal);
        Assert.Equal("mine", File.ReadAllText(file));

        // The line sits along the top edge; the rest of the picture is the same game.
        var withLine = PngImage.Load(bad);
        var without = PngImage.Load(good);
        // 32 reference units tall; the canvas scales by the mean of the two axes' ratios to 1920 x 1080.
        int band = (int)MathF.Ceiling(32f * MathF.Sqrt(width / 1920f * (height / 1080f))) + 1;
        // Both window sizes give a band of 23 rows: at 1280 x 720 the scale is 0.667, so 32 units
        // become 21.3, rounded up to 22, plus 1. More than 1280 * 23 / 4 = 7360 pixels then have
        // to differ.
        Assert.True(Differing(withLine, without, 0, band) > width * band / 4, "no notice along the top");
        Assert.True(Differing(withLine, without, band + 2, height) < width * 4, "the notice must not change the rest of the screen");
    }

    /// <summary>
    /// Compares rows fromY up to but not including toY. It reads b at a's coordinates, so both
    /// pictures need the same size. Alpha is ignored, and a pixel counts when its channel
    /// differences add up to more than 24: 8 + 8 + 8 does not count, 9 + 8 + 8 does.
    /// </summary>
    private static int Differing(PngImage a, PngImage b, int fromY, int toY)
    {
        int count = 0;
        for (int y = fromY; y < toY; y++)
        {
            for (int x = 0; x < a.Width; x++)
            {
                var (r1, g1, b1, _) = a[x, y];
                var (r2, g2, b2, _) = b[x, y];
                if (Math.Abs(r1 - r2) + Math.Abs(g1 - g2) + Math.Abs(b1 - b2) > 24)
                {
                    count++;
                }
            }
        }

        return count;
    }
}
