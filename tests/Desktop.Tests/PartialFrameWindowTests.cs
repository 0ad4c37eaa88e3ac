using System.Diagnostics;
using System.Globalization;
using System.Text.RegularExpressions;
using Content.Showcase;
using Engine;

namespace Desktop.Tests;

/// <summary>
/// Frames that draw and show only the part of the screen that changed, read back from the screen:
/// what they leave must be what a frame drawn whole shows, after a drag, a label change, a resize
/// and an uncovered window.
/// </summary>
public partial class PartialFrameWindowTests
{
    private const int W = 1280;
    private const int H = 720;

    [GeneratedRegex(@"局部重画 (\d+)")]
    private static partial Regex PartialCount();

    /// <summary>Pixels whose colour differs by more than rounding, outside <paramref name="skip"/>; a few of them named.</summary>
    private static (int Count, string Where) Differences(PngImage a, PngImage b, (int L, int T, int R, int B)? skip = null)
    {
        Assert.Equal((a.Width, a.Height), (b.Width, b.Height));
        int count = 0;
        var where = new List<string>();
        for (int y = 0; y < a.Height; y++)
        {
            for (int x = 0; x < a.Width; x++)
            {
                if (skip is var (l, t, r, bottom) && x >= l && x <= r && y >= t && y <= bottom)
                {
                    continue;
                }

                var (p, q) = (a[x, y], b[x, y]);
                if (Math.Abs(p.R - q.R) > 2 || Math.Abs(p.G - q.G) > 2 || Math.Abs(p.B - q.B) > 2)
                {
                    if (count++ < 5)
                    {
                        where.Add($"({x}, {y}) {Showcase.Describe(p)} against {Showcase.Describe(q)}");
                    }
                }
            }
        }

        return (count, string.Join("; ", where));
    }

    private static string Drag(Showcase at, Vec2 from, Vec2 to, int start)
    {
        var (a, b) = (at.Pixel(from), at.Pixel(to));
        return $"@{start} drag {a.X} {a.Y} {b.X} {b.Y} 12\n";
    }

    public static TheoryData<string> Changes => new() { "drag", "drag and back", "label", "resize" };

    [WindowTheory]
    [MemberData(nameof(Changes))]
    public void WhatThePartialFramesLeaveIsWhatAWholeFrameDraws(string change)
    {
        var big = new Showcase(W, H);
        var small = new Showcase(960, 540);
        var handle = ShowcaseScene.SliderPos + new Vec2((-0.5f + 0.35f) * ShowcaseScene.SliderSize.x, 0);
        var away = new Vec2(250, -400);
        string script = change switch
        {
            "drag" => Drag(big, ShowcaseScene.DragPos, away, 3),
            "drag and back" => Drag(big, ShowcaseScene.DragPos, away, 3) + Drag(big, away, ShowcaseScene.DragPos + new Vec2(40, 0), 20),
            "label" => Drag(big, handle, handle + new Vec2(150, 0), 3),
            _ => "@2 resize 960 540\n" + Drag(small, ShowcaseScene.DragPos, away, 6) + Drag(small, handle, handle + new Vec2(150, 0), 22),
        };

        string dir = DesktopProcess.TempDir();
        string shot = Path.Combine(dir, "shot.png"), path = Path.Combine(dir, "script.txt");
        File.WriteAllText(path, script);
        var r = DesktopProcess.Run(["--data-dir", dir, "--scene", ShowcaseScene.NAME, "--window", W + "x" + H, "--frames", "45", "--screenshot", shot, "--script", path, "--check-whole"]);
        Assert.True(r.ExitCode == 0, "exit " + r.ExitCode + ": " + r.Stderr);

        // The changes were drawn as parts: one a frame while the pointer moved at least.
        var m = PartialCount().Match(r.Stdout);
        Assert.True(m.Success, r.Stdout);
        Assert.True(int.Parse(m.Groups[1].Value, CultureInfo.InvariantCulture) >= 12, r.Stdout);

        var partial = PngImage.Load(shot);
        var whole = PngImage.Load(Path.Combine(dir, "shot-whole.png"));
        var (count, where) = Differences(partial, whole);
        Assert.True(count == 0, $"{count} pixels differ: {where}");

        // And the change is on the screen.
        var at = change == "resize" ? small : big;
        if (change != "label")
        {
            var p = at.Pixel(change == "drag and back" ? ShowcaseScene.DragPos + new Vec2(40, 0) : away);
            Assert.True(Showcase.Near(partial[p.X, p.Y], ShowcaseScene.DragColor), "dragged image at " + p + ": " + Showcase.Describe(partial[p.X, p.Y]));
        }
    }

    /// <summary>Moments of the old-TV effect: the start screen switching on, and a scene change switching off and on over a captured picture.</summary>
    public static TheoryData<string, string> EffectMoments => new()
    {
        { "switch-on, the line", "1.0 end\n" },
        { "switch-on, the opening", "1.3 end\n" },
        { "switch-on, nearly open", "1.7 end\n" },
        { "switch-off over the menu", "2.5 down 932 230\n2.55 up 932 230\n3.2 end\n" },
        { "switch-on over the next screen", "2.5 down 932 230\n2.55 up 932 230\n5.4 end\n" },
    };

    [WindowTheory]
    [MemberData(nameof(EffectMoments))]
    public void TheOldTVEffectDrawnInPartsShowsWhatItsShaderDrawsOverTheWholeScreen(string moment, string script)
    {
        // The shader runs only over the lit part of the screen and the black around it is plain:
        // the check redraws the frame whole with the shader over every pixel.
        string dir = DesktopProcess.TempDir();
        string shot = Path.Combine(dir, "shot.png"), path = Path.Combine(dir, "script.txt");
        File.WriteAllText(path, script);
        var r = DesktopProcess.Run(["--data-dir", dir, "--window", W + "x" + H, "--frames", "1000000", "--screenshot", shot, "--script", path, "--check-whole"]);
        Assert.True(r.ExitCode == 0, moment + ": exit " + r.ExitCode + ": " + r.Stderr);

        // Unpaced, the effect's frames are many; drawn whole (as they once were) there would be next to no parts.
        var m = PartialCount().Match(r.Stdout);
        Assert.True(m.Success && int.Parse(m.Groups[1].Value, CultureInfo.InvariantCulture) >= 50, moment + ": " + r.Stdout);
        var partial = PngImage.Load(shot);
        var (count, where) = Differences(partial, PngImage.Load(Path.Combine(dir, "shot-whole.png")));
        Assert.True(count == 0, $"{moment}: {count} pixels differ: {where}");
        Assert.True(Enumerable.Range(0, H).Any(y => partial[W / 2, y] is var p && Math.Max(p.R, Math.Max(p.G, p.B)) > 60), moment + ": nothing lit down the middle");
    }

    [WindowFact]
    public void InALevelUnderTheWaitingOldTVImageADragIsDrawnInParts()
    {
        // The effect's image stays over every scene, open (progress 0): it must not make every frame whole.
        string dir = DesktopProcess.TempDir();
        string shot = Path.Combine(dir, "shot.png"), path = Path.Combine(dir, "script.txt");
        // Timed in seconds, not frames: the switch-on the level opens with runs on the clock, and on a
        // quick machine a frame-timed drag fell inside it, where every frame is whole.
        File.WriteAllText(path, "3.5 drag 900 300 500 400 2\n6 end\n");
        var r = DesktopProcess.Run(["--data-dir", dir, "--scene", "EasyLevel", "--window", W + "x" + H, "--frames", "1000000", "--screenshot", shot, "--script", path, "--check-whole"]);
        Assert.True(r.ExitCode == 0, "exit " + r.ExitCode + ": " + r.Stderr);

        var m = PartialCount().Match(r.Stdout);
        Assert.True(m.Success && int.Parse(m.Groups[1].Value, CultureInfo.InvariantCulture) >= 15, r.Stdout);
        var (count, where) = Differences(PngImage.Load(shot), PngImage.Load(Path.Combine(dir, "shot-whole.png")));
        Assert.True(count == 0, $"{count} pixels differ: {where}");
    }

    [WindowFact]
    public void AnUncoveredWindowShowsTheFrameAgainWhole()
    {
        using var game = new RunningGame("--scene", ShowcaseScene.NAME, "--window", W + "x" + H);
        var at = new Showcase(W, H);
        var (from, to) = (at.Pixel(ShowcaseScene.DragPos), at.Pixel(new Vec2(250, -400)));
        Thread.Sleep(1500);
        game.Drag(from.X, from.Y, to.X, to.Y, 400, 16);
        Thread.Sleep(1000);
        var shown = Grab(game);

        // Another window over the whole screen and gone again: the game's window must be drawn anew.
        Run("xrefresh", "-display", VirtualDisplay.Require(), "-solid", COVER);
        Thread.Sleep(1000);
        var again = Grab(game);

        Assert.True(Showcase.Near(shown[to.X, to.Y], ShowcaseScene.DragColor), "dragged image: " + Showcase.Describe(shown[to.X, to.Y]));
        Assert.True(Showcase.Near(shown[from.X, from.Y], ShowcaseScene.Background), "where it was: " + Showcase.Describe(shown[from.X, from.Y]));
        var (count, where) = Differences(shown, again);
        Assert.True(count == 0, $"{count} pixels differ after the window was uncovered: {where}");
    }

    [WindowFact]
    public void AWindowUncoveredWhileAnImageIsDraggedIsDrawnAgainWhole()
    {
        using var game = new RunningGame("--scene", ShowcaseScene.NAME, "--window", W + "x" + H);
        var at = new Showcase(W, H);
        var (from, to) = (at.Pixel(ShowcaseScene.DragPos), at.Pixel(new Vec2(250, -400)));
        Thread.Sleep(1500);

        // The pointer moves every few milliseconds, so every frame has input and draws only the
        // dragged image; meanwhile a window covers the whole screen and goes.
        var drag = Task.Run(() => game.Drag(from.X, from.Y, to.X, to.Y, 1500, 300));
        Thread.Sleep(700);
        Run("xrefresh", "-display", VirtualDisplay.Require(), "-solid", COVER);
        drag.Wait();
        Thread.Sleep(1000);
        var shown = Grab(game);

        // Uncovered at rest, which is told apart already: the frame drawn whole again.
        Run("xrefresh", "-display", VirtualDisplay.Require(), "-solid", COVER);
        Thread.Sleep(1000);
        var whole = Grab(game);

        Assert.True(Showcase.Near(whole[from.X, from.Y], ShowcaseScene.Background), "where the image was: " + Showcase.Describe(whole[from.X, from.Y]));
        var (count, where) = Differences(shown, whole);
        Assert.True(count == 0, $"{count} pixels still show the window that covered the game: {where}");
    }

    /// <summary>The covering window's colour: one the showcase's background is not.</summary>
    private const string COVER = "magenta";

    [WindowTheory]
    [InlineData(960, 540, 1280, 720)]
    [InlineData(1280, 720, 960, 540)]
    [InlineData(1280, 720, 1000, 800)]
    public void AWindowResizedFromOutsideShowsTheSameAsOneOpenedAtItsNewSize(int w0, int h0, int w1, int h1)
    {
        // Resized by another client, as a window manager does: a window that grew once made the game
        // show its old, smaller buffer out of bounds (a fatal X error); one that shrank was drawn shifted.
        using var game = new RunningGame("--scene", ShowcaseScene.NAME, "--window", w0 + "x" + h0);
        Thread.Sleep(1500);
        game.XDo("windowsize", game.Window, w1.ToString(CultureInfo.InvariantCulture), h1.ToString(CultureInfo.InvariantCulture));
        Thread.Sleep(1500);
        Assert.False(game.Exited, "the game ended: " + game.Errors);

        var shown = Grab(game);
        Assert.Equal((w1, h1), (shown.Width, shown.Height));
        // The screen-capture thumbnail shows the screen as it was when taken, before the resize.
        var thumb = new Showcase(w1, h1).Box(ShowcaseScene.ThumbPos, ShowcaseScene.ThumbSize + new Vec2(40, 40));
        var (count, where) = Differences(shown, Showcase.Shot(w1, h1, 30), thumb);
        Assert.True(count == 0, $"{count} pixels differ from a window opened at {w1}x{h1}: {where}");
    }

    /// <summary>The game's window as the X server holds it: what the player sees.</summary>
    private static PngImage Grab(RunningGame game)
    {
        string file = Path.Combine(DesktopProcess.TempDir(), "window.png");
        Run("import", "-display", VirtualDisplay.Require(), "-window", game.Window, file);
        return PngImage.Load(file);
    }

    private static void Run(string program, params string[] args)
    {
        var psi = new ProcessStartInfo(program) { UseShellExecute = false, RedirectStandardOutput = true, RedirectStandardError = true };
        foreach (var a in args)
        {
            psi.ArgumentList.Add(a);
        }

        using var p = Process.Start(psi)!;
        string error = p.StandardError.ReadToEnd();
        Assert.True(p.WaitForExit(30_000), program + " did not finish");
        Assert.True(p.ExitCode == 0, program + ": " + error);
    }
}
