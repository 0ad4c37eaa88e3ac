/*
 * Runs the game for a few frames at two window sizes and checks that the screenshot has the
 * window's size and more than a handful of colours.
 */
namespace Desktop.Tests;

/// <summary>Real windows under the test display, checked through their screenshots.</summary>
public class ScreenshotTests
{
    private static PngImage Shot(out DesktopProcess.Result result, params string[] extra)
    {
        string dir = DesktopProcess.TempDir();
        // Nothing here creates sub, so loading the picture only works if the run makes that folder
        // itself.
        string file = Path.Combine(dir, "sub", "shot.png");
        var args = new List<string> { "--data-dir", dir, "--screenshot", file };
        args.AddRange(extra);
        result = DesktopProcess.Run(args);
        // Checked before loading, so a failed run is reported with its error output and not as a
        // missing picture.
        Assert.True(result.ExitCode == 0, "exit " + result.ExitCode + ": " + result.Stderr);
        return PngImage.Load(file);
    }

    [WindowTheory]
    [InlineData(640, 360)]
    [InlineData(1280, 720)]
    public void AScreenshotIsWrittenAtThePathGivenAtTheWindowsSizeAndIsNotBlank(int width, int height)
    {
        var png = Shot(out _, "--window", width + "x" + height, "--frames", "3");

        Assert.Equal((width, height), (png.Width, png.Height));
        // Every fourth pixel in both directions is enough: 160 x 90 samples at 640 x 360.
        var colours = new HashSet<(byte, byte, byte)>();
        for (int y = 0; y < png.Height; y += 4)
        {
            for (int x = 0; x < png.Width; x += 4)
            {
                var p = png[x, y];
                colours.Add((p.R, p.G, p.B));
            }
        }

        Assert.True(colours.Count > 8, "only " + colours.Count + " colours");
    }
}
