/*
 * Checks SecondsUntilDue, which gives the time until a world needs its next frame: zero for the
 * very next frame, positive infinity when nothing is waiting. Each test starts from a world made
 * idle by Still, adds one reason to wake, such as a task, a delayed call, a wake-up, input or a
 * scene load, and reads the value. Stepping the world then has to use that reason up.
 */
using System.Collections;
using Engine.Tasks;

namespace Engine.Tests.Scene;

/// <summary>When a world says it next needs a frame, so a host may sleep in between.</summary>
public class WakeTests
{
    /// <summary>
    /// A new component's pending start itself asks for a frame, so one step is run to clear it and
    /// the tests begin with nothing due. The caller disposes the world.
    /// </summary>
    private static (World World, Hook Owner) Still()
    {
        var world = World.CreateHeadless();
        var owner = new SceneObject(world, "owner").AddComponent<Hook>();
        world.Step(0.016f); // past its start
        return (world, owner);
    }

    private static IEnumerator Wait(object wait)
    {
        yield return wait;
    }

    /// <summary>
    /// Yields a routine instead of a wait, so the due time has to be read from the innermost wait.
    /// </summary>
    private static IEnumerator Nested(float seconds)
    {
        yield return Wait(new WaitSeconds(seconds));
    }

    [Fact]
    public void AStillWorldNeedsNoFrameUntilSomethingHappens()
    {
        var (world, _) = Still();
        using var _w = world;

        Assert.Equal(double.PositiveInfinity, world.SecondsUntilDue());
    }

    /// <summary>
    /// Waits that must be looked at each frame give 0, as their end cannot be known ahead; timed
    /// ones give their full length.
    /// </summary>
    public static TheoryData<string, double> Waits => new()
    {
        { "next frame", 0 },
        { "end of frame", 0 },
        { "until", 0 },
        { "while", 0 },
        { "seconds", 1.5 },
        { "nested seconds", 2.5 },
        { "delayed call", 0.75 },
    };

    [Theory]
    [MemberData(nameof(Waits))]
    public void WhatAComponentWaitsForSetsTheNextDueTime(string what, double expected)
    {
        var (world, owner) = Still();
        using var _w = world;
        switch (what)
        {
            case "next frame": owner.StartTask(Wait(null!)); break;
            case "end of frame": owner.StartTask(Wait(WaitEndOfFrame.Instance)); break;
            // This condition and the next never let the task go on, so the wait is sure to be
            // still open when the due time is read.
            case "until": owner.StartTask(Wait(new WaitUntil(() => false))); break;
            case "while": owner.StartTask(Wait(new WaitWhile(() => true))); break;
            case "seconds": owner.StartTask(Wait(new WaitSeconds(1.5f))); break;
            case "nested seconds": owner.StartTask(Nested(2.5f)); break;
            case "delayed call": owner.CallLater(() => { }, 0.75f); break;
        }

        Assert.Equal(expected, world.SecondsUntilDue(), 3);
    }

    [Fact]
    public void ATimedWaitCountsDownAndIsGoneOnceItHasRun()
    {
        var (world, owner) = Still();
        using var _w = world;
        bool ran = false;
        owner.CallLater(() => ran = true, 1f);
        world.Step(0.4f);
        // 1 - 0.4 = 0.6 seconds remain, compared to three decimals because the steps are floats.
        Assert.Equal(0.6, world.SecondsUntilDue(), 3);

        // A host that slept the whole time steps once with the whole time.
        world.Step(0.6f);
        Assert.True(ran);
        Assert.Equal(double.PositiveInfinity, world.SecondsUntilDue());
    }

    [Fact]
    public void AWakeUpStaysUntilAFrameReachesIt()
    {
        var (world, owner) = Still();
        using var _w = world;
        // WakeAt takes a point in world time, not a delay, so the current time is added. After a
        // step of 0.5 the value is 2 - 0.5 = 1.5.
        world.WakeAt(world.Time.PreciseTime + 2);
        world.Step(0.5f);
        Assert.Equal(1.5, world.SecondsUntilDue(), 3);

        world.Step(1.5f);
        Assert.Equal(double.PositiveInfinity, world.SecondsUntilDue());

        // A time already passed, or a frame asked for in a step, means the next frame only.
        world.WakeAt(0);
        Assert.Equal(0, world.SecondsUntilDue());
        // The request is made during the step, so it must outlive that step and count for the one
        // after. With the callback gone, the next step uses it up.
        owner.onUpdate = world.RequestFrame;
        world.Step(0.016f);
        Assert.Equal(0, world.SecondsUntilDue());
        owner.onUpdate = null;
        world.Step(0.016f);
        Assert.Equal(double.PositiveInfinity, world.SecondsUntilDue());
    }

    [Fact]
    public void QueuedInputPendingStartsAndSceneLoadsNeedTheNextFrame()
    {
        var (world, owner) = Still();
        using var _w = world;
        world.Input.QueueKeyDown(Engine.Input.Key.Space);
        Assert.Equal(0, world.SecondsUntilDue());
        world.Step(0.016f);
        Assert.Equal(double.PositiveInfinity, world.SecondsUntilDue());

        // Nothing was stepped since the component was added, so its start is still pending.
        owner.Object.AddComponent<Hook>();
        Assert.Equal(0, world.SecondsUntilDue());
        world.Step(0.016f);

        world.Scenes.Register("Other", w => new SceneObject(w, "other"));
        var load = world.Scenes.LoadInBackground("Other");
        Assert.Equal(0, world.SecondsUntilDue());
        // Ends because a background load advances with each step and nothing holds its activation.
        while (!load.IsDone)
        {
            world.Step(0.016f);
        }

        // The new scene's components start in the frame after it arrives.
        Assert.Equal(0, world.SecondsUntilDue());
        world.Step(0.016f);
        Assert.Equal(double.PositiveInfinity, world.SecondsUntilDue());
    }
}
