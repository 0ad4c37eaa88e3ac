namespace Engine;

/// <summary>When the world next needs a frame, so a host can sleep while nothing would change.</summary>
public sealed partial class World
{
    // Wake-up times asked for, in scaled seconds; kept until a frame reaches them.
    private readonly SortedSet<double> wakeTimes = new();
    private bool frameRequested;

    /// <summary>Asks for the next frame to be stepped even if nothing else is due (an animation in a step).</summary>
    public void RequestFrame() => frameRequested = true;

    /// <summary>
    /// Asks for a frame once the scaled clock reaches <paramref name="time"/>: for a change that a
    /// step makes at a known moment without anything else due (a clock label's next second, a
    /// timed save). A time already passed means the next frame.
    /// </summary>
    public void WakeAt(double time)
    {
        if (double.IsNaN(time) || time <= Time.PreciseTime)
        {
            frameRequested = true;
            return;
        }

        wakeTimes.Add(time);
    }

    /// <summary>
    /// Scaled seconds from now until the world next needs a frame when no input arrives: 0 when the
    /// next frame must run anyway (input queued, a start or a scene change pending, a frame task
    /// waiting for the next frame, the end of a frame or a condition, a frame asked for); otherwise
    /// the time to the earliest delayed call, timed wait or wake-up; infinity when nothing is due.
    /// A component that changes the picture in its step without asking keeps the host awake only
    /// through the change itself.
    /// </summary>
    public double SecondsUntilDue()
    {
        if (frameRequested || pendingStarts.Count > 0 || destroyObjects.Count > 0 || destroyComponents.Count > 0
            || Input.HasQueued || Scenes.HasPendingChange)
        {
            return 0;
        }

        double now = Time.PreciseTime;
        double due = Math.Min(Tasks.NextDue(now), Calls.NextDue());
        if (wakeTimes.Count > 0)
        {
            due = Math.Min(due, wakeTimes.Min);
        }

        return double.IsPositiveInfinity(due) ? due : Math.Max(0, due - now - FrameClock.DUE_TOLERANCE);
    }

    /// <summary>Forgets the wake-ups this frame reaches; run as a frame starts, so what its steps ask for stays.</summary>
    private void ExpireWakeUps()
    {
        frameRequested = false;
        double now = Time.PreciseTime + FrameClock.DUE_TOLERANCE;
        while (wakeTimes.Count > 0 && wakeTimes.Min <= now)
        {
            wakeTimes.Remove(wakeTimes.Min);
        }
    }
}
