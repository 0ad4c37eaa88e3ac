/*
 * Checks when frame tasks and delayed calls run, counted in frames of a headless world. A task is
 * an iterator started through a component: it runs to its first yield inside StartTask, and what
 * it yields decides the frame it resumes in. The tests write frame numbers or step counts to a
 * local list, run a fixed number of frames and compare. They also cover time scale, nesting,
 * stopping, and what happens to tasks and calls when their component is destroyed.
 */
using System.Collections;
using Engine.Tasks;

namespace Engine.Tests.Tasks;

public class FrameTaskTests
{
    /// <summary>
    /// No frame is run here, so the frame count is still 0 and the numbers in the tests count from
    /// the first step. The caller disposes the world.
    /// </summary>
    private static (World World, Component Owner) Setup()
    {
        var world = World.CreateHeadless();
        return (world, new SceneObject(world, "owner").AddComponent<Hook>());
    }

    /// <summary>
    /// Adds one number each time it runs, so the list length tells how often it was resumed. With
    /// forever false it records 0 and 1 and ends on the resume after that.
    /// </summary>
    private static IEnumerator Counting(List<int> steps, bool forever = true)
    {
        for (int i = 0; forever || i < 2; i++)
        {
            steps.Add(i);
            yield return null;
        }
    }

    [Fact]
    public void TheFirstStepRunsInsideTheCallThatStartsIt()
    {
        var (world, owner) = Setup();
        using var _ = world;
        var steps = new List<int>();
        var task = owner.StartTask(Counting(steps));
        Assert.Equal([0], steps);
        Assert.False(task.IsDone);
    }

    [Fact]
    public void ATaskResumesOncePerFrame()
    {
        var (world, owner) = Setup();
        using var _ = world;
        var steps = new List<int>();
        var started = new List<int>();
        owner.StartTask(Counting(steps));
        owner.Object.AddComponent<Hook>(h => h.onUpdate = () =>
        {
            // The update runs every frame, and a non-empty list keeps it from starting a second
            // task.
            if (started.Count == 0)
            {
                // Started in an update: its next step waits for the next frame's task phase.
                owner.StartTask(Counting(started));
            }
        });

        world.RunFrames(4);

        // One entry from the starting call and four from the frames. The other task starts in the
        // update of frame 1, so it has its first entry then and three more from frames 2 to 4.
        Assert.Equal([0, 1, 2, 3, 4], steps);
        Assert.Equal([0, 1, 2, 3], started);
    }

    public static TheoryData<string> TimedWaits => new() { "seconds", "delayed call" };

    [Theory]
    [MemberData(nameof(TimedWaits))]
    public void TimedWaitsAndDelayedCallsWaitWhileTimeStandsStill(string kind)
    {
        var (world, owner) = Setup();
        using var _ = world;
        bool fired = false;
        int nextFrames = 0;
        IEnumerator Timed()
        {
            yield return new WaitSeconds(0.5f);
            fired = true;
        }

        IEnumerator EveryFrame()
        {
            while (true)
            {
                yield return null;
                nextFrames++;
            }
        }

        // Set before the wait begins, so no scaled time passes during the 120 frames while real
        // time reaches 120 x 0.1 = 12 seconds.
        world.Time.TimeScale = 0f;
        if (kind == "seconds")
        {
            owner.StartTask(Timed());
        }
        else
        {
            owner.CallLater(() => fired = true, 0.5f);
        }

        owner.StartTask(EveryFrame());
        world.RunFrames(120, 0.1f);
        Assert.False(fired);
        Assert.Equal(120, nextFrames); // waiting for the next frame does not depend on the time scale
        Assert.Equal(0f, world.Time.Time);
        Assert.Equal(12f, world.Time.RealTime, 3);

        world.Time.TimeScale = 1f;
        // Four steps bring scaled time to 0.4, still short of 0.5; the fifth reaches it. The long
        // stop before must not have counted towards the wait.
        world.RunFrames(4, 0.1f);
        Assert.False(fired);
        world.Step(0.1f);
        Assert.True(fired);
    }

    /// <summary>
    /// The frame count is the wait divided by the step, such as 0.5 / 0.1 = 5. Lengths and steps
    /// like 0.3 and 0.1 are not exact as floats, and the small error must not cost an extra frame.
    /// </summary>
    [Theory]
    [InlineData(1f, 60, 1f / 60f)]
    [InlineData(0.5f, 5, 0.1f)]
    [InlineData(0.3f, 3, 0.1f)]
    [InlineData(2f, 4, 0.5f)]
    public void WaitSecondsResumesOnTheFrameItsScaledTimeIsReached(float seconds, int frames, float step)
    {
        var (world, owner) = Setup();
        using var _ = world;
        int resumedAt = -1;
        IEnumerator Wait()
        {
            yield return new WaitSeconds(seconds);
            resumedAt = world.Time.FrameCount;
        }

        owner.StartTask(Wait());
        // Two spare frames let a late resume show its real frame number instead of leaving -1.
        world.RunFrames(frames + 2, step);
        Assert.Equal(frames, resumedAt);
    }

    [Fact]
    public void WaitSecondsFollowsTheTimeScale()
    {
        var (world, owner) = Setup();
        using var _ = world;
        int resumedAt = -1;
        IEnumerator Wait()
        {
            yield return new WaitSeconds(1f);
            resumedAt = world.Time.FrameCount;
        }

        world.Time.TimeScale = 0.5f;
        owner.StartTask(Wait());
        world.RunFrames(30, 0.1f);
        // At half speed each step of 0.1 adds 0.05 scaled seconds, so one second takes 1 / 0.05 =
        // 20 frames.
        Assert.Equal(20, resumedAt);
    }

    [Fact]
    public void WaitUntilAndWhileResumeOnTheFrameTheConditionTurns()
    {
        var (world, owner) = Setup();
        using var _ = world;
        bool open = false;
        var log = new List<string>();
        IEnumerator Until()
        {
            yield return new WaitUntil(() => open);
            log.Add("until " + world.Time.FrameCount);
        }

        IEnumerator While()
        {
            yield return new WaitWhile(() => !open);
            log.Add("while " + world.Time.FrameCount);
        }

        owner.StartTask(Until());
        owner.StartTask(While());
        world.RunFrames(3);
        Assert.Empty(log);
        // Turned between frames 3 and 4, so frame 4 is the first whose check can see it. The two
        // conditions are opposites, as WaitUntil ends on true and WaitWhile on false.
        open = true;
        world.RunFrames(2);
        Assert.Equal(["until 4", "while 4"], log);
    }

    [Fact]
    public void ATaskCanWaitForAnotherTaskOrANestedRoutine()
    {
        var (world, owner) = Setup();
        using var _ = world;
        var log = new List<string>();
        IEnumerator Child(string name, int frames)
        {
            for (int i = 0; i < frames; i++)
            {
                yield return null;
            }

            log.Add(name + " done " + world.Time.FrameCount);
        }

        IEnumerator Parent()
        {
            var child = owner.StartTask(Child("handle", 2));
            yield return child;
            log.Add("after handle " + world.Time.FrameCount);
            yield return Child("nested", 1);
            log.Add("after nested " + world.Time.FrameCount);
        }

        var parent = owner.StartTask(Parent());
        world.RunFrames(8);
        // The child yields twice from frame 0 and ends in frame 2, where the parent resumes at
        // once. The nested routine also begins in frame 2, so its single yield ends in frame 3.
        Assert.Equal(["handle done 2", "after handle 2", "nested done 3", "after nested 3"], log); // no frame lost
        Assert.True(parent.IsDone);
        Assert.False(parent.WasStopped);
    }

    [Fact]
    public void ATaskEndsWithItsComponent()
    {
        var (world, owner) = Setup();
        using var _ = world;
        var steps = new List<int>();
        bool cleanedUp = false;
        // The finally block shows whether the iterator is disposed when its component goes: the
        // loop has no end of its own, so nothing else would reach it.
        IEnumerator Guarded()
        {
            try
            {
                while (true)
                {
                    steps.Add(world.Time.FrameCount);
                    yield return null;
                }
            }
            finally
            {
                cleanedUp = true;
            }
        }

        var task = owner.StartTask(Guarded());
        world.RunFrames(2);
        owner.Object.Destroy();
        world.RunFrames(3);

        // Entry 0 comes from the starting call, 1 and 2 from the frames before the destroy; the
        // three frames after it add nothing.
        Assert.Equal([0, 1, 2], steps);
        Assert.True(task.IsDone);
        Assert.True(cleanedUp);
        Assert.Equal(0, world.Tasks.Count);
    }

    [Fact]
    public void AHandleStopsATaskAndStoppingAnEndedOneDoesNothing()
    {
        var (world, owner) = Setup();
        using var _ = world;
        var steps = new List<int>();
        var running = owner.StartTask(Counting(steps));
        var finished = owner.StartTask(Counting(new List<int>(), forever: false));
        world.RunFrames(3);
        Assert.True(finished.IsDone);

        // Stops a running task, an ended one and null, then the first task again through its
        // handle. Only the first call has an effect, so WasStopped stays false for the task that
        // ended by itself.
        owner.StopTask(running);
        owner.StopTask(finished);
        owner.StopTask(null);
        running.Stop();
        world.RunFrames(3);

        Assert.Equal([0, 1, 2, 3], steps);
        Assert.True(running.WasStopped);
        Assert.False(finished.WasStopped);
    }

    [Fact]
    public void AnEndOfFrameWaitResumesInTheFrameItWasEntered()
    {
        var (world, owner) = Setup();
        using var _ = world;
        var log = new List<int>();
        IEnumerator EveryEnd()
        {
            while (true)
            {
                yield return WaitEndOfFrame.Instance;
                log.Add(world.Time.FrameCount);
            }
        }

        owner.StartTask(EveryEnd());
        world.RunFrames(3);
        // A wait entered before the first frame ends with frame 1. The next one is entered at that
        // frame's end and must last until the end of frame 2, or the loop would never leave the
        // frame.
        Assert.Equal([1, 2, 3], log);
    }

    [Fact]
    public void ADelayedCallRunsOnceAfterItsSecondsAndIsLostIfTheComponentGoesFirst()
    {
        var (world, owner) = Setup();
        using var _ = world;
        var other = new SceneObject(world, "other").AddComponent<Hook>();
        var calls = new List<string>();
        owner.CallLater(() => calls.Add("owner " + world.Time.FrameCount), 0.3f);
        other.CallLater(() => calls.Add("other"), 0.3f);
        // Two frames give 0.2 seconds, so neither call is due when the other object is destroyed.
        // The owner's call then comes in frame 3, at 0.3 seconds, and does not repeat in the four
        // frames after it.
        world.RunFrames(2, 0.1f);
        other.Object.Destroy();
        world.RunFrames(5, 0.1f);

        Assert.Equal(["owner 3"], calls);
        Assert.False(world.Calls.IsPending(owner));
    }

    [Fact]
    public void CancellingDropsACallThatIsDueInTheSameFrame()
    {
        var (world, owner) = Setup();
        using var _ = world;
        var other = new SceneObject(world, "other").AddComponent<Hook>();
        var calls = new List<string>();
        // Both calls fall due in frame 1 and this one was added first. Its cancel must still reach
        // the second, so a due call has to be checked again just before it runs.
        owner.CallLater(() => { calls.Add("first"); other.CancelCalls(); }, 0.1f);
        other.CallLater(() => calls.Add("second"), 0.1f);
        world.RunFrames(3, 0.1f);
        Assert.Equal(["first"], calls);
    }

    /// <summary>
    /// NaN needs its own case because every ordered comparison with it is false, so a plain test
    /// for whether the time has been reached would never pass and the wait would never end.
    /// </summary>
    [Theory]
    [InlineData(float.NaN)]
    [InlineData(-1f)]
    [InlineData(0f)]
    public void AWaitOrCallOfNoSensibleLengthComesOnTheNextFrame(float seconds)
    {
        var (world, owner) = Setup();
        using var _ = world;
        var log = new List<string>();
        IEnumerator Wait()
        {
            yield return new WaitSeconds(seconds);
            log.Add("task " + world.Time.FrameCount);
        }

        owner.StartTask(Wait());
        owner.CallLater(() => log.Add("call " + world.Time.FrameCount), seconds);
        world.RunFrames(3);
        // Both come in frame 1, with the delayed call ahead of the task although the task was
        // started first.
        Assert.Equal(["call 1", "task 1"], log);
    }
}
