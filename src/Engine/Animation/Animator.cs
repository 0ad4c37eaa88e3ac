namespace Engine.Animation;

/// <summary>
/// Bool parameters that drive authored animations. Content declares the parameters its animation
/// uses (<see cref="AddParameter"/>) and may attach a reaction per parameter, called with the new
/// value whenever it changes. Setting an undeclared parameter declares it.
/// </summary>
public sealed class Animator : Component
{
    private readonly Dictionary<string, bool> bools = new(StringComparer.Ordinal);
    private readonly Dictionary<string, Action<bool>> reactions = new(StringComparer.Ordinal);
    private readonly List<string> parameters = new();

    /// <summary>The declared parameter names, in the order they were declared.</summary>
    public IReadOnlyList<string> Parameters => parameters;

    public void AddParameter(string name, bool value = false)
    {
        if (!bools.ContainsKey(name))
        {
            parameters.Add(name);
        }

        bools[name] = value;
    }

    public void SetBool(string name, bool value)
    {
        if (!bools.TryGetValue(name, out var old))
        {
            parameters.Add(name);
        }

        bools[name] = value;
        if (old != value && reactions.TryGetValue(name, out var react))
        {
            react(value);
        }
    }

    public bool GetBool(string name) => bools.TryGetValue(name, out var v) && v;

    public void React(string name, Action<bool> reaction) => reactions[name] = reaction;
}
