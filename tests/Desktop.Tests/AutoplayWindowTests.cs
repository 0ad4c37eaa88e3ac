namespace Desktop.Tests;

/// <summary>--autoplay in a real window: the built-in player's pointer through the host's input, its screenshots, its exit code.</summary>
public class AutoplayWindowTests
{
    // One shape here, as each scene change plays its switch-off and switch-on in real time; the headless tests take two.
    private const int W = 1280;
    private const int H = 720;

    private static int Brightest((byte R, byte G, byte B, byte A) p) => Math.Max(p.R, Math.Max(p.G, p.B));

    private static double MeanBrightness(PngImage png)
    {
        long sum = 0, n = 0;
        for (int y = 0; y < png.Height; y += 9)
        {
            for (int x = 0; x < png.Width; x += 11)
            {
                sum += Brightest(png[x, y]);
                n++;
            }
        }

        return sum / (double)n;
    }

    [WindowFact]
    public void ThePlayerSolvesLevelOneExitsZeroAndLeavesAScreenshotOfEveryStep()
    {
        string dir = DesktopProcess.TempDir();
        var r = DesktopProcess.Run(["--autoplay", "--data-dir", dir, "--window", W + "x" + H]);

        Assert.True(r.ExitCode == 0, "exit " + r.ExitCode + ": " + r.Stderr + r.Stdout);
        Assert.Contains("自动试玩完成", r.Stdout);
        const string SHOT = "自动试玩截图: ";
        var shots = r.Stdout.Split('\n').Where(l => l.StartsWith(SHOT, StringComparison.Ordinal)).Select(l => l[SHOT.Length..].Trim()).ToList();
        Assert.Equal(
            ["01-menu.png", "02-switch-off.png", "03-level-select.png", "04-level-1.png", "05-level-1-half.png", "06-complete.png", "07-level-2.png", "08-menu-again.png"],
            shots.Select(Path.GetFileName));
        var pictures = shots.ToDictionary(s => Path.GetFileName(s)[3..^4], PngImage.Load);
        foreach (var (name, png) in pictures)
        {
            Assert.Equal((W, H), (png.Width, png.Height));
            if (name != "switch-off")
            {
                Assert.True(MeanBrightness(png) > 20, name + " is dark: " + MeanBrightness(png));
            }
        }

        // Half-way through the switch-off: the menu pressed into a band across the middle, black above and below.
        var off = pictures["switch-off"];
        foreach (int x in new[] { W / 10, W / 2, W - (W / 10) })
        {
            foreach (int y in new[] { H / 10, H - (H / 10) })
            {
                Assert.True(Brightest(off[x, y]) < 16, $"switch-off at ({x}, {y}): {Showcase.Describe(off[x, y])}");
            }
        }

        Assert.Contains(Enumerable.Range(0, W), x => Brightest(off[x, H / 2]) > 60);

        // The finished level changed the picture: the half-done board differs from the complete one.
        Assert.NotEqual(pictures["level-1-half"].Rgba, pictures["complete"].Rgba);
        Assert.True(AutoPlayer.LevelCompletedInSave(Path.Combine(dir, "preferences.json"), 1, out string? why), why);
    }
}
