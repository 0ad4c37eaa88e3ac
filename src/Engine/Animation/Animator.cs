namespace Engine.Animation;

/// <summary>
/// Bool parameters that drive authored animations. Content may attach a reaction per parameter,
/// called with the new value whenever it changes.
/// </summary>
public sealed class Animator : Component
{
    private readonly Dictionary<string, bool> bools = new(StringComparer.Ordinal);
    private readonly Dictionary<string, Action<bool>> reactions = new(StringComparer.Ordinal);

    public void SetBool(string name, bool value)
    {
        bool old = bools.TryGetValue(name, out var v) && v;
        bools[name] = value;
        if (old != value && reactions.TryGetValue(name, out var react))
        {
            react(value);
        }
    }

    public bool GetBool(string name) => bools.TryGetValue(name, out var v) && v;

    public void React(string name, Action<bool> reaction) => reactions[name] = reaction;
}
