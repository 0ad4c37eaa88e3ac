/*
 * Checks the showcase scene by running it in a window and reading pixels, and checks what such a
 * run prints. ShowcaseWindowTests converts canvas positions to window pixels through a Showcase
 * built for the same window size, then compares the colours found there with the scene's own
 * constants. Tests that only look share one screenshot, while those that send input or resize the
 * window start a run of their own with a script. HostRunTests ignores the picture and works from
 * the exit code, the error output and the counters that Frames reads from standard output.
 */
using Content.Showcase;
using Engine;

namespace Desktop.Tests;

/// <summary>The showcase in a real window under the test display, checked through screenshots.</summary>
public class ShowcaseWindowTests
{
    private const int W = 1280;
    private const int H = 720;
    /// <summary>
    /// Has to reach past ShowcaseScene.CAPTURE_FRAME, because the capture thumbnail is checked in
    /// the shared screenshot.
    /// </summary>
    private const int FRAMES = 10;

    /// <summary>
    /// The first test that needs the picture starts the run and the others reuse the result. Lazy
    /// also keeps an exception, so if that run fails, each test that reads this value fails with
    /// the same error.
    /// </summary>
    private static readonly Lazy<PngImage> still = new(() => Showcase.Shot(W, H, FRAMES));

    /// <summary>
    /// Valid for W x H pictures only; tests with another window size build their own Showcase.
    /// </summary>
    private static readonly Showcase at = new(W, H);

    /// <summary>
    /// The tolerance applies to each of red, green and blue separately, on the 0 to 255 scale;
    /// alpha is not compared.
    /// </summary>
    private static void AssertColour(PngImage png, (int X, int Y) p, Rgba expected, string what, int tolerance = 12)
    {
        var got = png[p.X, p.Y];
        Assert.True(Showcase.Near(got, expected, tolerance), $"{what} at {p}: expected {expected}, got {Showcase.Describe(got)}");
    }

    /// <summary>
    /// Two sizes are 16:9 and the last is 5:4, so the position of the red image is checked for more
    /// than one window shape.
    /// </summary>
    [WindowTheory]
    [InlineData(640, 360)]
    [InlineData(1280, 720)]
    [InlineData(1000, 800)]
    public void AScreenshotIsWrittenAtThePathGivenAtTheWindowsSizeAndIsNotBlank(int width, int height)
    {
        var png = Showcase.Shot(width, height, 3);

        Assert.Equal((width, height), (png.Width, png.Height));
        var colours = new HashSet<(byte, byte, byte)>();
        for (int y = 0; y < png.Height; y += 4)
        {
            for (int x = 0; x < png.Width; x += 4)
            {
                var p = png[x, y];
                colours.Add((p.R, p.G, p.B));
            }
        }

        Assert.True(colours.Count > 50, "only " + colours.Count + " colours");
        AssertColour(png, new Showcase(width, height).Pixel(ShowcaseScene.RedPos), ShowcaseScene.Red, "red image");
    }

    [WindowFact]
    public void TheRedImageIsRedWhereItIsPlacedWithItsOutlineColourAroundIt()
    {
        var png = still.Value;
        var c = ShowcaseScene.RedPos;
        var half = ShowcaseScene.RedSize * 0.5f;
        float band = ShowcaseScene.RED_OUTLINE * 0.5f; // the middle of the outline band

        AssertColour(png, at.Pixel(c), ShowcaseScene.Red, "centre");
        AssertColour(png, at.Pixel(c + new Vec2(half.x - 6, half.y - 6)), ShowcaseScene.Red, "inside the top-right corner");
        // Four sides and one corner: the diagonal point fails if the outline is drawn along the
        // sides but leaves the corner open.
        foreach (var side in new[] { new Vec2(half.x + band, 0), new Vec2(-half.x - band, 0), new Vec2(0, half.y + band), new Vec2(0, -half.y - band), new Vec2(half.x + band, half.y + band) })
        {
            AssertColour(png, at.Pixel(c + side), ShowcaseScene.RedOutline, "outline " + side);
        }

        // Sharp on both sides of the picture's edge, two pixels either way.
        var edge = at.Pixel(c + new Vec2(half.x, 0));
        // These offsets are window pixels, not canvas units, and the tolerance is tighter than
        // usual, so an edge blurred over several pixels fails.
        AssertColour(png, (edge.X - 2, edge.Y), ShowcaseScene.Red, "just inside the edge", 8);
        AssertColour(png, (edge.X + 2, edge.Y), ShowcaseScene.RedOutline, "just outside the edge", 8);

        var beyond = half.x + ShowcaseScene.RED_OUTLINE + 12;
        AssertColour(png, at.Pixel(c + new Vec2(-beyond, 0)), ShowcaseScene.Background, "background beyond the outline");
    }

    [WindowFact]
    public void ChineseTextPutsInkInsideItsLabelsBoxAndNowhereAroundIt()
    {
        var png = still.Value;
        var box = at.Box(ShowcaseScene.TitlePos, ShowcaseScene.TitleSize);
        int inside = 0, outside = 0;
        int margin = 24;
        // This area is compared with x and y directly: it is in window pixels with y down, unlike
        // the title's canvas position, which goes through Box.
        var debug = ShowcaseScene.DebugArea;
        for (int y = box.T - margin; y < box.B + margin; y++)
        {
            for (int x = box.L - margin; x < box.R + margin; x++)
            {
                if (x >= debug.x && x < debug.XMax && y >= debug.y && y < debug.YMax)
                {
                    continue; // the debug panel's own text
                }

                var p = png[x, y];
                // Ink means nearly white, with all three channels above 200, so the dimmer edge
                // pixels of the letters are not counted on either side.
                bool ink = p.R > 200 && p.G > 200 && p.B > 200;
                bool within = x >= box.L && x < box.R && y >= box.T && y < box.B;
                if (ink && within)
                {
                    inside++;
                }
                else if (ink)
                {
                    outside++;
                }
            }
        }

        // Twenty-odd characters at this size leave thousands of inked pixels.
        Assert.True(inside > 3000, "ink inside the title box: " + inside);
        Assert.Equal(0, outside);
    }

    [WindowFact]
    public void AMaterialsShaderPaintsItsColourParameterAndSamplesItsTextureParameter()
    {
        var png = still.Value;
        var c = ShowcaseScene.ShaderPos;
        var size = ShowcaseScene.ShaderSize;

        // A quarter of the width left of the centre is the middle of the left half.
        AssertColour(png, at.Pixel(c - new Vec2(size.x * 0.25f, 0)), ShowcaseScene.ShaderPaint, "painted half");
        int a = 0, b = 0;
        // Centred on the right half and 0.4 of the full width wide, the box spans 0.05 to 0.45 of
        // the width from the centre, which keeps it clear of the painted half and the outer edge.
        var right = at.Box(c + new Vec2(size.x * 0.25f, 0), new Vec2(size.x * 0.4f, size.y * 0.8f));
        for (int y = right.T; y < right.B; y++)
        {
            for (int x = right.L; x < right.R; x++)
            {
                a += Showcase.Near(png[x, y], ShowcaseScene.PatternA, 8) ? 1 : 0;
                b += Showcase.Near(png[x, y], ShowcaseScene.PatternB, 8) ? 1 : 0;
            }
        }

        int area = (right.R - right.L) * (right.B - right.T);
        // Each pattern colour has to fill between one and two thirds of the box, for example 3000
        // to 6000 of 9000 pixels. One flat colour, or a blend of the two, fails.
        Assert.InRange(a, area / 3, area * 2 / 3);
        Assert.InRange(b, area / 3, area * 2 / 3);
    }

    [WindowFact]
    public void AScreenCaptureComesOutUprightAtTheScreensSize()
    {
        var png = still.Value;
        var thumb = at.Box(ShowcaseScene.ThumbPos, ShowcaseScene.ThumbSize);
        int midX = (thumb.L + thumb.R) / 2;

        // The top bar is at the top of the screen and the bottom bar at its bottom: so in the capture.
        AssertColour(png, (midX, thumb.T + 2), ShowcaseScene.TopBarColor, "capture's top edge", 24);
        // Box's bottom is one past the last row, so B - 3 is the third row from the bottom, just
        // as T + 2 is the third from the top. An upside-down capture would swap the two bar
        // colours.
        AssertColour(png, (midX, thumb.B - 3), ShowcaseScene.BottomBarColor, "capture's bottom edge", 24);

        // The red image sits at the same place within the capture as on the screen.
        var red = at.Pixel(ShowcaseScene.RedPos);
        // The casts matter: the thumbnail is smaller than the window, so integer division would
        // give 0 and the point would land in the thumbnail's corner.
        float sx = (thumb.R - thumb.L) / (float)W, sy = (thumb.B - thumb.T) / (float)H;
        AssertColour(png, (thumb.L + (int)(red.X * sx), thumb.T + (int)(red.Y * sy)), ShowcaseScene.Red, "red in the capture", 40);
    }

    [WindowFact]
    public void TheWorldSpriteIsDrawnThroughTheMainCamera()
    {
        var png = still.Value;

        // An orthographic camera at the origin showing 10 units of height.
        float pixelsPerUnit = H / 10f;
        // World units do not use the canvas scale: at H = 720 one unit is 72 pixels, so world
        // point (1, 1) lands at (712, 288). Y is subtracted because picture rows count downwards.
        var p = ((int)((W / 2f) + (ShowcaseScene.SpriteWorldPos.x * pixelsPerUnit)), (int)((H / 2f) - (ShowcaseScene.SpriteWorldPos.y * pixelsPerUnit)));
        var got = png[p.Item1, p.Item2];

        // Passes when at least one channel is more than 20 away from the background.
        Assert.False(Showcase.Near(got, ShowcaseScene.Background, 20), "sprite centre shows the background " + Showcase.Describe(got));
    }

    [WindowFact]
    public void AScriptedPointerDragMovesTheDraggableImageToWhereThePointerWent()
    {
        var from = at.Pixel(ShowcaseScene.DragPos);
        var to = at.Pixel(new Vec2(250, -400)); // open space above the bottom bar
        // The script takes window pixels, hence the conversion of both points above.
        var png = Showcase.Shot(W, H, 30, $"@3 drag {from.X} {from.Y} {to.X} {to.Y} 12\n");

        AssertColour(png, to, ShowcaseScene.DragColor, "image where the pointer went");
        // Checking the starting point as well makes sure the image moved and was not merely drawn
        // a second time.
        AssertColour(png, from, ShowcaseScene.Background, "where the image was");
    }

    [WindowFact]
    public void ADebugGuiButtonClickedInTheWindowWorks()
    {
        // Button rows follow the label row in the panel's area.
        var area = ShowcaseScene.DebugArea;
        // Skips the label row and the gap, then goes half a button down, which is the middle of
        // the first button. The panel's area is already in window pixels, so nothing is scaled.
        int bx = (int)(area.x + 40), by = (int)(area.y + Engine.UI.DebugGui.LABEL_HEIGHT + Engine.UI.DebugGui.ROW_GAP + (Engine.UI.DebugGui.BUTTON_HEIGHT / 2));
        var png = Showcase.Shot(W, H, 12, $"@3 down {bx} {by}\n@4 up {bx} {by}\n");

        var box = at.Box(ShowcaseScene.TitlePos, ShowcaseScene.TitleSize);
        int alt = 0, white = 0;
        for (int y = box.T; y < box.B; y++)
        {
            for (int x = box.L; x < box.R; x++)
            {
                alt += Showcase.Near(png[x, y], ShowcaseScene.TitleAltColor, 10) ? 1 : 0;
                white += Showcase.Near(png[x, y], Rgba.White, 10) ? 1 : 0;
            }
        }

        // The click recolours the whole title: many pixels must have the new colour and none may
        // still be white.
        Assert.True(alt > 2000, "title pixels in the clicked colour: " + alt);
        Assert.True(white == 0, "title pixels still white: " + white);
    }

    [WindowFact]
    public void AResizedWindowUpdatesTheScreenSizeAndTheScaler()
    {
        var png = Showcase.Shot(W, H, 12, "@2 resize 960 540\n");
        // Expected positions come from the new size, so a scaler still using the old one would put
        // the image elsewhere.
        var small = new Showcase(960, 540);

        Assert.Equal((960, 540), (png.Width, png.Height));
        AssertColour(png, small.Pixel(ShowcaseScene.RedPos), ShowcaseScene.Red, "red image at the new scale");
        AssertColour(png, small.Pixel(ShowcaseScene.RedPos + new Vec2((ShowcaseScene.RedSize.x * 0.5f) + (ShowcaseScene.RED_OUTLINE * 0.5f), 0)), ShowcaseScene.RedOutline, "outline at the new scale");
    }
}

/// <summary>What a run of the executable reports and prints besides its picture.</summary>
public class HostRunTests
{
    /// <summary>
    /// Runs the showcase and reads its counters from the summary in standard output. A non-zero
    /// exit code or a missing summary fails the calling test, so the pattern has to follow the
    /// host's wording.
    /// </summary>
    private static (int Stepped, int Drawn, int Uploads, DesktopProcess.Result Run) Frames(int frames, params string[] extra)
    {
        var args = new List<string> { "--data-dir", DesktopProcess.TempDir(), "--scene", ShowcaseScene.NAME, "--window", "640x360", "--frames", frames.ToString(System.Globalization.CultureInfo.InvariantCulture) };
        args.AddRange(extra);
        var r = DesktopProcess.Run(args);
        Assert.True(r.ExitCode == 0, r.Stderr);
        var m = System.Text.RegularExpressions.Regex.Match(r.Stdout, @"步进 (\d+), 绘制 (\d+), 纹理上传 (\d+)");
        Assert.True(m.Success, r.Stdout);
        int N(int g) => int.Parse(m.Groups[g].Value, System.Globalization.CultureInfo.InvariantCulture);
        return (N(1), N(2), N(3), r);
    }

    [WindowFact]
    public void AnIdleSceneIsNotDrawnAgainEveryFrame()
    {
        var (stepped, drawn, _, _) = Frames(90);

        Assert.Equal(90, stepped);
        // The upper bound is what shows that unchanged frames are skipped: drawing each frame
        // would give about 90.
        Assert.InRange(drawn, 2, 20);
    }

    [WindowFact]
    public void TexturesAreUploadedOnceAndAgainOnlyWhenTheirPixelsChange()
    {
        // The capture thumbnail's texture is filled once, at the capture frame; nothing else changes.
        var early = Frames(ShowcaseScene.CAPTURE_FRAME + 4);
        var late = Frames(120);

        Assert.True(early.Uploads >= 3, "uploads: " + early.Uploads); // at least landscape, pattern, capture
        Assert.Equal(early.Uploads, late.Uploads);
    }

    [WindowFact]
    public void WithoutASoundDeviceTheGameRunsSilentlyAfterOneWarningLine()
    {
        var (_, _, _, run) = Frames(3);

        if (Directory.Exists("/dev/snd"))
        {
            Assert.DoesNotContain("声音", run.Stderr, StringComparison.Ordinal);
        }
        else
        {
            // The warning must be the only line in the error output, so any other message there
            // fails the test too.
            var line = Assert.Single(run.StderrLines);
            Assert.Contains("/dev/snd", line, StringComparison.Ordinal);
        }
    }

    [WindowFact]
    public void AnotherFontCanBeChosen()
    {
        // The copy has another name and folder than the bundled font, so the run depends on the
        // path it is given.
        string copy = Path.Combine(DesktopProcess.TempDir(), "other.otf");
        File.Copy(Path.Combine(AppContext.BaseDirectory, "Fonts", HostPaths.BUNDLED_FONT), copy);

        var (_, drawn, _, _) = Frames(3, "--font", copy);

        Assert.True(drawn >= 1);
    }

    [WindowFact]
    public void AnUnknownSceneIsRefusedWithTheNamesThatExist()
    {
        // Calls Run directly because Frames insists on exit code 0.
        var r = DesktopProcess.Run(["--data-dir", DesktopProcess.TempDir(), "--scene", "NoSuchScene", "--frames", "1"]);

        Assert.Equal(64, r.ExitCode);
        var line = Assert.Single(r.StderrLines, l => l.Contains("NoSuchScene", StringComparison.Ordinal));
        Assert.Contains(ShowcaseScene.NAME, line, StringComparison.Ordinal);
    }
}
