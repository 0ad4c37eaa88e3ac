using Engine.Events;

namespace Engine.UI;

/// <summary>
/// A multicast event without arguments, raised by a button click. Listeners follow the rules of
/// <see cref="ListenerList{T}"/>: scene-bound ones first, and on a template copy they are bound
/// to the copy's own components.
/// </summary>
public sealed class ClickEvent : ITemplateCopy
{
    private ListenerList<Action> listeners = new();

    public int ListenerCount => listeners.Count;

    public void AddListener(Action listener) => listeners.Add(listener);

    public void RemoveListener(Action listener) => listeners.Remove(listener);

    /// <summary>Removes every listener added by code; scene-bound ones stay.</summary>
    public void RemoveAllListeners() => listeners.RemoveAll();

    /// <summary>A listener set in the scene by a designer.</summary>
    public void Bind(Action listener) => listeners.Bind(listener);

    public void Invoke()
    {
        foreach (var l in listeners.Snapshot())
        {
            l();
        }
    }

    public object CopyForTemplate(Func<object?, object?> remap) => new ClickEvent { listeners = listeners.CopyForTemplate(remap) };
}
