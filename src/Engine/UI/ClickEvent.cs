namespace Engine.UI;

/// <summary>
/// A multicast event without arguments. Code adds and removes listeners; listeners bound in the
/// scene (<see cref="Bind"/>) stay when code removes all of its own, and are copied with templates.
/// </summary>
public sealed class ClickEvent : ITemplateCopy
{
    private readonly List<Action> bound = new();
    private readonly List<Action> listeners = new();
    private Action[] snapshot = [];
    private bool dirty;

    public int ListenerCount => bound.Count + listeners.Count;

    public void AddListener(Action listener)
    {
        ArgumentNullException.ThrowIfNull(listener);
        listeners.Add(listener);
        dirty = true;
    }

    public void RemoveListener(Action listener)
    {
        if (listeners.Remove(listener))
        {
            dirty = true;
        }
    }

    /// <summary>Removes every listener added by code; scene-bound ones stay.</summary>
    public void RemoveAllListeners()
    {
        listeners.Clear();
        dirty = true;
    }

    /// <summary>A listener set in the scene by a designer.</summary>
    public void Bind(Action listener)
    {
        ArgumentNullException.ThrowIfNull(listener);
        bound.Add(listener);
        dirty = true;
    }

    public void Invoke()
    {
        if (dirty)
        {
            snapshot = [.. bound, .. listeners];
            dirty = false;
        }

        // A listener that changes the listeners does not disturb this call.
        foreach (var l in snapshot)
        {
            l();
        }
    }

    public object CopyForTemplate(Func<object?, object?> remap)
    {
        var copy = new ClickEvent();
        copy.bound.AddRange(bound);
        copy.dirty = true;
        return copy;
    }
}
