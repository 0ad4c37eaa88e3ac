using Desktop.Input;
using Engine;
using Engine.Input;

namespace Desktop.Tests;

public class InputScriptTests
{
    private const float SCREEN_HEIGHT = 720;

    [Fact]
    public void PointsAreTurnedFromWindowPixelsToScreenPixelsWithYUp()
    {
        var script = InputScript.Parse("@0 down 100 20\n@1 up 100 700");
        using var world = World.CreateHeadless();
        var input = world.Input;
        var router = new InputRouter(input);

        script.Feed(router, 0, 0, SCREEN_HEIGHT, pixelScale: 2f);
        world.Step(1f / 60f);

        Assert.True(input.PointerWentDown);
        // The point is scaled first and flipped after: window (100, 20) at scale 2 is (200, 40),
        // and 720 - 40 gives y 680.
        Assert.Equal(new Vec2(200, SCREEN_HEIGHT - 40), input.PointerPosition);
    }

    [Fact]
    public void StepsWaitForTheirFrameOrTime()
    {
        var script = InputScript.Parse("# a comment\n@3 down 1 1\n0.5 key Space\n");
        using var world = World.CreateHeadless();
        var input = world.Input;
        var router = new InputRouter(input);

        // Neither step is due at frame 2 and 0.4 s, and Feed reports that by returning false.
        Assert.False(script.Feed(router, 2, 0.4, SCREEN_HEIGHT));
        Assert.True(script.Feed(router, 3, 0.4, SCREEN_HEIGHT));
        Assert.False(script.Finished);
        // The key step goes by time alone: it was held back at 0.4 s and plays at 0.5 s.
        Assert.True(script.Feed(router, 4, 0.5, SCREEN_HEIGHT));
        world.Step(1f / 60f);

        Assert.True(input.KeyWentDown(Key.Space));
        Assert.True(script.Finished);
    }

    [Fact]
    public void AnEndStepEndsTheRunOnlyWhenItIsDue()
    {
        var script = InputScript.Parse("0.5 end\n");
        using var world = World.CreateHeadless();
        var router = new InputRouter(world.Input);

        // Forty frames have passed, but a step timed in seconds waits for 0.5 s whatever the frame
        // count.
        script.Feed(router, 40, 0.49, SCREEN_HEIGHT);
        Assert.False(script.Ended);
        script.Feed(router, 41, 0.5, SCREEN_HEIGHT);
        Assert.True(script.Ended);
    }

    [Fact]
    public void AFrameTimedDragMovesEveryFrameAndReleasesAtTheEnd()
    {
        // The last number is the length in frames: 100 px over 4 frames is 25 px a frame, after a
        // press at the start point.
        var script = InputScript.Parse("@1 drag 0 0 100 0 4");
        using var world = World.CreateHeadless();
        var input = world.Input;
        var router = new InputRouter(input);
        var seen = new List<(PointerEventKind Kind, float X)>();
        for (int frame = 0; frame <= 6; frame++)
        {
            script.Feed(router, frame, frame / 60.0, SCREEN_HEIGHT);
            world.Step(1f / 60f);
            // Gathered after each step, since FrameEvents holds the events of the current frame.
            seen.AddRange(input.FrameEvents.Select(e => (e.Kind, e.Position.x)));
        }

        Assert.Equal(
            [(PointerEventKind.Down, 0f), (PointerEventKind.Move, 25f), (PointerEventKind.Move, 50f), (PointerEventKind.Move, 75f),
             (PointerEventKind.Move, 100f), (PointerEventKind.Up, 100f)],
            seen);
        Assert.True(script.Finished);
    }

    [Fact]
    public void AResizeStepAsksForTheWindowSize()
    {
        var script = InputScript.Parse("@2 resize 800 450");
        using var world = World.CreateHeadless();
        var router = new InputRouter(world.Input);
        var asked = new List<(int, int)>();

        script.Feed(router, 1, 0, SCREEN_HEIGHT, 1f, (w, h) => asked.Add((w, h)));
        script.Feed(router, 2, 0, SCREEN_HEIGHT, 1f, (w, h) => asked.Add((w, h)));

        // The call at frame 1 asks for nothing, and the one at frame 2 asks once.
        Assert.Equal([(800, 450)], asked);
    }

    [Fact]
    public void ScrollTypeAndEditingKeysReachTheInputInOrder()
    {
        // All four steps fall due in one frame, so their order must survive a single Feed. The
        // typed text loses its outer spaces but keeps the one inside the path.
        var script = InputScript.Parse("@0 scroll 100 20 -2\n@0 type  ~/My Pictures/a.jpg \n@0 key Backspace\n@0 key E");
        using var world = World.CreateHeadless();
        var input = world.Input;

        script.Feed(new InputRouter(input), 0, 0, SCREEN_HEIGHT);
        world.Step(1f / 60f);

        Assert.Equal(-2f, input.ScrollDelta);
        Assert.Equal(new Vec2(100, SCREEN_HEIGHT - 20), input.PointerPosition);
        // Backspace is an editing key and joins the text entries in order, with no text; E is a
        // plain key press and adds none.
        Assert.Equal([new TextEntry("~/My Pictures/a.jpg", Key.None), new TextEntry(string.Empty, Key.Backspace)], input.TextEntries);
        Assert.True(input.KeyWentDown(Key.Backspace));
        Assert.True(input.KeyWentDown(Key.E));
    }

    /// <summary>
    /// Each line breaks one rule: a missing argument or start time, an unknown action or key, an
    /// unreadable frame number, a negative length, a coordinate that is not a number, or a word too
    /// many.
    /// </summary>
    [Theory]
    [InlineData("0.5 type")]
    [InlineData("0.5 scroll 1 2")]
    [InlineData("down 1 2")]
    [InlineData("0.5 fly 1 2")]
    [InlineData("0.5 down 1")]
    [InlineData("0.5 key Hyper")]
    [InlineData("@x down 1 2")]
    [InlineData("0.5 drag 0 0 1 1 -1")]
    [InlineData("0.5 down 1 NaN")]
    [InlineData("0.5 end now")]
    public void ABadLineIsRefusedWithItsLineNumber(string line)
    {
        // The valid first line puts the bad one second, so the message must carry a real line
        // count.
        var e = Assert.Throws<FormatException>(() => InputScript.Parse("@0 move 1 1\n" + line, "s.txt"));

        Assert.Contains("s.txt 第 2 行", e.Message, StringComparison.Ordinal);
    }
}
