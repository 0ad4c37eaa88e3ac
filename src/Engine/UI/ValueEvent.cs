using Engine.Events;

namespace Engine.UI;

/// <summary>
/// A multicast event carrying a float, raised when a slider's or scroll view's value changes.
/// Listeners follow the rules of <see cref="ListenerList{T}"/>: scene-bound ones first, and on a
/// template copy they are bound to the copy's own components.
/// </summary>
public sealed class ValueEvent : ITemplateCopy
{
    private ListenerList<Action<float>> listeners = new();

    public int ListenerCount => listeners.Count;

    public void AddListener(Action<float> listener) => listeners.Add(listener);

    public void RemoveListener(Action<float> listener) => listeners.Remove(listener);

    /// <summary>Removes every listener added by code; scene-bound ones stay.</summary>
    public void RemoveAllListeners() => listeners.RemoveAll();

    /// <summary>A listener set in the scene by a designer.</summary>
    public void Bind(Action<float> listener) => listeners.Bind(listener);

    public void Invoke(float value)
    {
        foreach (var l in listeners.Snapshot())
        {
            l(value);
        }
    }

    public object CopyForTemplate(Func<object?, object?> remap) => new ValueEvent { listeners = listeners.CopyForTemplate(remap) };
}
