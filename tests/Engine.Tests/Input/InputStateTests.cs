/*
 * Checks how queued input becomes the state that a frame reads. Tests queue pointer and key
 * happenings, step the world, and then look at the state, since queuing alone changes nothing. The
 * "went down" and "went up" flags last for one frame, while held keys, the held pointer and its
 * position carry over. Happenings are applied in the order queued, except that a second press of
 * the same key waits for a later frame.
 */
using Engine.Input;

namespace Engine.Tests.Input;

public class InputStateTests
{
    [Fact]
    public void QueuedPointerAndKeyInputAppliesForTheNextFrameOnly()
    {
        using var world = World.CreateHeadless();
        var seen = new List<string>();
        // The state is read from inside a component's update, which shows that the queue is
        // applied before components run.
        new SceneObject(world, "reader").AddComponent<Hook>(h => h.onUpdate = () =>
        {
            var input = world.Input;
            seen.Add(Text.Format("{0} {1} {2} {3} {4}", input.PointerWentDown, input.PointerHeld, input.PointerPosition, input.KeyWentDown(Key.Space), input.KeyHeld(Key.Space)));
        });

        world.Input.QueuePointerDown(new Vec2(10, 20));
        world.Input.QueueKeyDown(Key.Space);
        Assert.False(world.Input.PointerWentDown); // nothing changes until the frame applies it
        world.Step(0.1f);
        // The second frame has no new press, so the "went down" flags fall back to False while
        // both holds stay True.
        world.Input.QueuePointerMove(new Vec2(30, 40));
        world.Step(0.1f);
        world.Input.QueuePointerUp(new Vec2(30, 40));
        world.Input.QueueKeyUp(Key.Space);
        world.Step(0.1f);

        Assert.Equal(
            ["True True (10.00, 20.00) True True", "False True (30.00, 40.00) False True", "False False (30.00, 40.00) False False"],
            seen);
    }

    [Fact]
    public void TheFramesPointerEventsKeepTheirOrder()
    {
        using var world = World.CreateHeadless();
        world.Input.QueuePointerDown(new Vec2(1, 1));
        world.Input.QueuePointerMove(new Vec2(2, 2));
        world.Input.QueuePointerUp(new Vec2(3, 3));
        world.Input.QueueScroll(new Vec2(3, 3), 2f);
        world.Step(0.1f);
        Assert.Equal(
            [PointerEventKind.Down, PointerEventKind.Move, PointerEventKind.Up, PointerEventKind.Scroll],
            world.Input.FrameEvents.Select(e => e.Kind));
        // Down and up in the same frame set both flags, so a quick click is not lost.
        Assert.True(world.Input.PointerWentDown);
        Assert.True(world.Input.PointerWentUp);
        Assert.Equal(2f, world.Input.ScrollDelta);
        // A frame with nothing queued has an empty event list.
        world.Step(0.1f);
        Assert.Empty(world.Input.FrameEvents);
    }

    /// <summary>
    /// Each frame string holds "went down" and "held". For "down up down", frame 1 takes the press
    /// and release, giving True False, and the second press waits for frame 2, giving True True.
    /// "up down" has a single press, so it fits in one frame.
    /// </summary>
    [Theory]
    [InlineData("down up", "True False", "False False")]
    [InlineData("down up down", "True False", "True True")]
    [InlineData("down up down up down up", "True False", "True False", "True False", "False False")]
    [InlineData("up down", "True True", "False True")]
    [InlineData("up", "False False")]
    public void KeyHappeningsOfOneFrameApplyInOrderAndASecondPressWaitsForTheNextFrame(string happenings, params string[] frames)
    {
        using var world = World.CreateHeadless();
        if (happenings.StartsWith("up", StringComparison.Ordinal))
        {
            // A release only means something for a key already held, so the press is made in a
            // frame of its own.
            world.Input.QueueKeyDown(Key.H); // held from an earlier frame
            world.Step(0.1f);
        }

        foreach (var h in happenings.Split(' '))
        {
            if (h == "down")
            {
                world.Input.QueueKeyDown(Key.H);
            }
            else
            {
                world.Input.QueueKeyUp(Key.H);
            }
        }

        world.Input.QueueKeyDown(Key.F1); // another key is not held back by the first
        var seen = new List<string>();
        bool f1 = false;
        // The number of expected strings sets how many frames are stepped.
        foreach (var _ in frames)
        {
            world.Step(0.1f);
            f1 |= world.Input.KeyWentDown(Key.F1);
            seen.Add(Text.Format("{0} {1}", world.Input.KeyWentDown(Key.H), world.Input.KeyHeld(Key.H)));
            // F1 was queued last, yet it must arrive in the first frame even while H still has
            // presses waiting.
            if (seen.Count == 1)
            {
                Assert.True(f1);
            }
        }

        Assert.Equal(frames, seen);
    }
}
