namespace Engine.Tasks;

/// <summary>A component's own operations called after some seconds of scaled time.</summary>
public sealed class DelayedCalls
{
    private readonly World world;
    private readonly List<Entry> entries = new();

    internal DelayedCalls(World world) => this.world = world;

    public int Count => entries.Count;

    internal void Add(Component owner, Action action, float seconds) =>
        entries.Add(new Entry(owner, action, world.Time.Time + Math.Max(0f, seconds)));

    public bool IsPending(Component owner) => entries.Exists(e => e.Owner == owner);

    internal void Cancel(Component owner) => entries.RemoveAll(e => e.Owner == owner);

    internal void RunDue()
    {
        if (entries.Count == 0)
        {
            return;
        }

        float now = world.Time.Time;
        int count = entries.Count;
        List<Entry>? due = null;
        for (int i = 0; i < count; i++)
        {
            if (entries[i].DueAt <= now)
            {
                (due ??= new()).Add(entries[i]);
            }
        }

        if (due is null)
        {
            return;
        }

        foreach (var e in due)
        {
            entries.Remove(e);
        }

        foreach (var e in due)
        {
            if (!e.Owner.IsDestroyed && !e.Owner.destroyQueued)
            {
                e.Action();
            }
        }
    }

    internal void Clear() => entries.Clear();

    private sealed record Entry(Component Owner, Action Action, float DueAt);
}
