namespace Engine.Events;

/// <summary>
/// A multicast event carrying one int. Listeners follow the rules of <see cref="ListenerList{T}"/>:
/// designer-bound ones first, and on a template copy they are bound to the copy's own components.
/// </summary>
public sealed class IntEvent : ITemplateCopy
{
    private ListenerList<Action<int>> listeners = new();

    public int ListenerCount => listeners.Count;

    public void AddListener(Action<int> listener) => listeners.Add(listener);

    public void RemoveListener(Action<int> listener) => listeners.Remove(listener);

    /// <summary>Removes every listener added by code; designer-bound ones stay.</summary>
    public void RemoveAllListeners() => listeners.RemoveAll();

    /// <summary>A listener set in the scene by a designer; code cannot remove it.</summary>
    public void Bind(Action<int> listener) => listeners.Bind(listener);

    public void Invoke(int value)
    {
        foreach (var l in listeners.Snapshot())
        {
            l(value);
        }
    }

    public object CopyForTemplate(Func<object?, object?> remap) => new IntEvent { listeners = listeners.CopyForTemplate(remap) };
}
