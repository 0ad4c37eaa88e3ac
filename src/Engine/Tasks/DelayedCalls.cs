namespace Engine.Tasks;

/// <summary>A component's own operations called after some seconds of scaled time.</summary>
public sealed class DelayedCalls
{
    private readonly World world;
    private readonly List<Entry> entries = new();
    private readonly List<Entry> due = new();

    internal DelayedCalls(World world) => this.world = world;

    public int Count => entries.Count;

    internal void Add(Component owner, Action action, float seconds)
    {
        ArgumentNullException.ThrowIfNull(action);
        if (owner.IsDestroyed)
        {
            return; // it would be dropped anyway
        }

        entries.Add(new Entry(owner, action, world.Time.PreciseTime + (seconds > 0f ? seconds : 0f)));
    }

    public bool IsPending(Component owner)
    {
        foreach (var e in entries)
        {
            if (e.Owner == owner)
            {
                return true;
            }
        }

        return false;
    }

    /// <summary>The scaled time of the earliest call, or infinity.</summary>
    internal double NextDue()
    {
        double due = double.PositiveInfinity;
        foreach (var e in entries)
        {
            due = Math.Min(due, e.DueAt);
        }

        return due;
    }

    internal void Cancel(Component owner)
    {
        foreach (var e in due)
        {
            if (e.Owner == owner)
            {
                e.Cancelled = true; // due this frame but not run yet
            }
        }

        entries.RemoveAll(e => e.Owner == owner);
    }

    /// <summary>Runs the calls that are due, in the order they were made. Calls made now wait for a later frame.</summary>
    internal void RunDue()
    {
        if (entries.Count == 0)
        {
            return;
        }

        double now = world.Time.PreciseTime + FrameClock.DUE_TOLERANCE;
        int kept = 0;
        for (int i = 0; i < entries.Count; i++)
        {
            var e = entries[i];
            if (e.DueAt <= now)
            {
                due.Add(e);
            }
            else
            {
                entries[kept++] = e;
            }
        }

        if (due.Count == 0)
        {
            return;
        }

        entries.RemoveRange(kept, entries.Count - kept);
        try
        {
            for (int i = 0; i < due.Count; i++)
            {
                var e = due[i];

                // Dropped when the component is destroyed, or on its way out, first.
                if (!e.Cancelled && !e.Owner.IsDestroyed && !e.Owner.destroyQueued)
                {
                    try
                    {
                        e.Action();
                    }
                    catch (Exception ex) when (world.Contain(ex, e.Owner))
                    {
                    }
                }
            }
        }
        finally
        {
            due.Clear();
        }
    }

    internal void Clear() => entries.Clear();

    private sealed class Entry(Component owner, Action action, double dueAt)
    {
        public Component Owner { get; } = owner;

        public Action Action { get; } = action;

        public double DueAt { get; } = dueAt;

        public bool Cancelled { get; set; }
    }
}
