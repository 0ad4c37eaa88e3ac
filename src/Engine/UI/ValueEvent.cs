namespace Engine.UI;

/// <summary>A multicast event carrying a float, raised when a slider's value changes.</summary>
public sealed class ValueEvent : ITemplateCopy
{
    private readonly List<Action<float>> listeners = new();
    private Action<float>[] snapshot = [];
    private bool dirty;

    public int ListenerCount => listeners.Count;

    public void AddListener(Action<float> listener)
    {
        ArgumentNullException.ThrowIfNull(listener);
        listeners.Add(listener);
        dirty = true;
    }

    public void RemoveListener(Action<float> listener) => dirty |= listeners.Remove(listener);

    public void RemoveAllListeners()
    {
        listeners.Clear();
        dirty = true;
    }

    public void Invoke(float value)
    {
        if (dirty)
        {
            snapshot = [.. listeners];
            dirty = false;
        }

        foreach (var l in snapshot)
        {
            l(value);
        }
    }

    public object CopyForTemplate(Func<object?, object?> remap) => new ValueEvent();
}
