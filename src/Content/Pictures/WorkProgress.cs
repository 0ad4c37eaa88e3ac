namespace Content.Pictures;

/// <summary>How far a piece of work done on other threads has come: its stage and steps done of the total, read from any thread.</summary>
public sealed class WorkProgress(int total)
{
    private int done;
    private volatile string stage = string.Empty;

    public int Total { get; } = total;

    public int Done => Volatile.Read(ref done);

    public string Stage
    {
        get => stage;
        set => stage = value;
    }

    /// <summary>The share done, 0 to 1.</summary>
    public float Share => Total <= 0 ? 0f : Math.Clamp(Done / (float)Total, 0f, 1f);

    public void Step() => Interlocked.Increment(ref done);
}
