namespace Engine.Events;

/// <summary>
/// The listeners of one event: those a designer bound in the scene, then those code added, called
/// in that order. Code cannot remove a bound listener. Raising reads a snapshot, so a listener that
/// adds or removes listeners does not disturb the raise in progress. A template copy takes the
/// bound listeners, each retargeted to the copied component it was bound to; listeners added by
/// code stay with the original.
/// </summary>
public sealed class ListenerList<T>
    where T : Delegate
{
    private readonly List<T> bound = new();
    private readonly List<T> added = new();
    private T[] snapshot = [];
    private bool dirty;

    public int Count => bound.Count + added.Count;

    public void Add(T listener)
    {
        ArgumentNullException.ThrowIfNull(listener);
        added.Add(listener);
        dirty = true;
    }

    public void Remove(T listener) => dirty |= added.Remove(listener);

    /// <summary>Removes every listener added by code; bound ones stay.</summary>
    public void RemoveAll()
    {
        added.Clear();
        dirty = true;
    }

    public void Bind(T listener)
    {
        ArgumentNullException.ThrowIfNull(listener);
        bound.Add(listener);
        dirty = true;
    }

    /// <summary>The listeners to call now; the array is kept until the list changes.</summary>
    public T[] Snapshot()
    {
        if (dirty)
        {
            snapshot = [.. bound, .. added];
            dirty = false;
        }

        return snapshot;
    }

    /// <summary>The list a template copy gets: the bound listeners, remapped to the copy's objects.</summary>
    public ListenerList<T> CopyForTemplate(Func<object?, object?> remap)
    {
        var copy = new ListenerList<T>();
        foreach (var l in bound)
        {
            copy.Bind((T)remap(l)!);
        }

        return copy;
    }
}
