namespace Engine.Animation;

/// <summary>
/// Bool parameters that drive authored animations. Content declares the parameters its animation
/// has (<see cref="AddParameter"/>), and may attach a reaction per parameter, called with the new
/// value whenever it changes. Only declared parameters exist: setting an undeclared one changes
/// nothing and reading it gives false, so a caller can ask <see cref="HasParameter"/> and get a
/// true answer. A template copy keeps the declared parameters, their values and their reactions.
/// </summary>
public sealed class Animator : Component
{
    private Dictionary<string, bool> bools = new(StringComparer.Ordinal);
    private Dictionary<string, Action<bool>> reactions = new(StringComparer.Ordinal);
    private List<string> parameters = new();

    /// <summary>The declared parameter names, in the order they were declared.</summary>
    public IReadOnlyList<string> Parameters => parameters;

    /// <summary>Declares a parameter (or sets the value of one already declared, without its reaction).</summary>
    public void AddParameter(string name, bool value = false)
    {
        ArgumentNullException.ThrowIfNull(name);
        if (!bools.ContainsKey(name))
        {
            parameters.Add(name);
        }

        bools[name] = value;
    }

    public bool HasParameter(string name) => bools.ContainsKey(name);

    /// <summary>Sets a declared parameter, running its reaction if the value changes; an undeclared name is ignored.</summary>
    public void SetBool(string name, bool value)
    {
        if (!bools.TryGetValue(name, out var old))
        {
            return;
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
