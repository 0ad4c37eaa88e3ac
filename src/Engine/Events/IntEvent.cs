namespace Engine.Events;

/// <summary>
/// A multicast event carrying one int. Code adds and removes listeners; a designer binds
/// listeners in the scene. Raising it calls every listener at once, in the order added
/// (designer-bound listeners first).
/// </summary>
public sealed class IntEvent : ITemplateCopy
{
    private readonly List<Action<int>> bound = new();
    private readonly List<Action<int>> listeners = new();
    private Action<int>[] snapshot = [];
    private bool dirty;

    public int ListenerCount => bound.Count + listeners.Count;

    public void AddListener(Action<int> listener)
    {
        listeners.Add(listener);
        dirty = true;
    }

    public void RemoveListener(Action<int> listener)
    {
        if (listeners.Remove(listener))
        {
            dirty = true;
        }
    }

    public void RemoveAllListeners()
    {
        listeners.Clear();
        dirty = true;
    }

    /// <summary>A listener set in the scene by a designer; code cannot remove it.</summary>
    public void Bind(Action<int> listener)
    {
        bound.Add(listener);
        dirty = true;
    }

    public void Invoke(int value)
    {
        if (dirty)
        {
            snapshot = [.. bound, .. listeners];
            dirty = false;
        }

        // A listener that adds or removes listeners does not disturb this raise.
        foreach (var l in snapshot)
        {
            l(value);
        }
    }

    public object CopyForTemplate(Func<object?, object?> remap)
    {
        // Designer-bound listeners follow the copy; listeners added by code stay with the original.
        var copy = new IntEvent();
        foreach (var l in bound)
        {
            copy.Bind((Action<int>)remap(l)!);
        }

        return copy;
    }
}
