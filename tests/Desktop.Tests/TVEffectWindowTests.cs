/*
 * Runs a check scene in a 1280 x 720 window, selects a progress value of the effect by a scripted
 * key press, and reads the resulting screenshot. At does the run for one key, and each test then
 * compares pixels with the scene's colours or with brightness limits. The tests cover the start, a
 * quarter, one half and the end of the effect.
 */
using Content.Showcase;
using Engine;

namespace Desktop.Tests;

/// <summary>The effect shader in a real window: a known picture, captured from the screen, at fixed progress values.</summary>
public class TVEffectWindowTests
{
    private const int W = 1280;
    private const int H = 720;

    private static PngImage At(string key)
    {
        string dir = DesktopProcess.TempDir();
        string shot = Path.Combine(dir, "shot.png");
        string script = Path.Combine(dir, "script.txt");
        // An empty key leaves the script empty, so the scene stays as it starts; that is the
        // progress zero case.
        File.WriteAllText(script, key.Length == 0 ? string.Empty : "@3 key " + key + "\n");
        var r = DesktopProcess.Run(["--data-dir", dir, "--scene", TVEffectCheckScene.NAME, "--window", W + "x" + H, "--frames", "8", "--screenshot", shot, "--script", script]);
        Assert.True(r.ExitCode == 0, "exit " + r.ExitCode + ": " + r.Stderr);
        return PngImage.Load(shot);
    }

    /// <summary>
    /// The largest channel, so a low result means that red, green and blue are all dark.
    /// </summary>
    private static int Brightest((byte R, byte G, byte B, byte A) p) => Math.Max(p.R, Math.Max(p.G, p.B));

    private static void AssertNear(PngImage png, int x, int y, Rgba expected, string what) =>
        Assert.True(Showcase.Near(png[x, y], expected), $"{what} at ({x}, {y}): expected {expected}, got {Showcase.Describe(png[x, y])}");

    [WindowFact]
    public void AtProgressZeroTheScreenBeneathShowsUntouched()
    {
        var png = At(string.Empty);

        AssertNear(png, W / 2, H / 2, TVEffectCheckScene.Block, "block");
        AssertNear(png, 20, 20, TVEffectCheckScene.Background, "background");
        AssertNear(png, W - 20, H - 20, TVEffectCheckScene.Background, "background");
    }

    [WindowFact]
    public void AtAQuarterThePicturePressedToHalfItsHeightLiesBetweenBlackBands()
    {
        var png = At("Digit2");

        AssertNear(png, W / 2, H / 2, TVEffectCheckScene.Block, "squeezed block");
        AssertNear(png, 20, H / 2, TVEffectCheckScene.Background, "squeezed background");
        foreach (int y in new[] { H / 10, H - (H / 10) })
        {
            AssertNear(png, W / 2, y, Rgba.Black, "band outside the picture");
        }

        // The block (700 of 1080 high) now covers about half of that.
        int top = Enumerable.Range(0, H).First(y => Showcase.Near(png[W / 2, y], TVEffectCheckScene.Block));
        int bottom = Enumerable.Range(0, H).Last(y => Showcase.Near(png[W / 2, y], TVEffectCheckScene.Block));
        // In integers 720 * 700 / 1080 is 466 and half of it 233, so the distance has to be
        // between 225 and 241 pixels.
        Assert.InRange(bottom - top, (H * 700 / 1080 / 2) - 8, (H * 700 / 1080 / 2) + 8);
    }

    [WindowFact]
    public void AtOneHalfABrightLineCrossesTheMiddleWithDarkAboveAndBelow()
    {
        var png = At("Digit5");

        foreach (int x in new[] { W / 10, W / 2, W - (W / 10) })
        {
            Assert.True(Brightest(png[x, H / 2]) > 220, $"line at ({x}, {H / 2}): {Showcase.Describe(png[x, H / 2])}");
            // Rows 180, 340, 380 and 540: the line has to fade out within 20 pixels of the middle.
            foreach (int y in new[] { H / 4, (H / 2) - 20, (H / 2) + 20, 3 * H / 4 })
            {
                Assert.True(Brightest(png[x, y]) < 16, $"dark at ({x}, {y}): {Showcase.Describe(png[x, y])}");
            }
        }
    }

    [WindowFact]
    public void AtOneTheScreenIsBlackEverywhere()
    {
        var png = At("Digit1");

        // The steps sample 20 rows and 32 columns, and each sample must be exactly black, without
        // tolerance.
        for (int y = 0; y < H; y += 37)
        {
            for (int x = 0; x < W; x += 41)
            {
                Assert.True(Brightest(png[x, y]) == 0, $"({x}, {y}): {Showcase.Describe(png[x, y])}");
            }
        }
    }
}
