namespace Engine;

/// <summary>A loaded scene: its name, its place in the build list and its root objects in order.</summary>
public sealed class Scene
{
    internal Scene(string name, int buildIndex)
    {
        Name = name;
        BuildIndex = buildIndex;
    }

    public string Name { get; }

    /// <summary>Index in the build list; -1 for the empty start scene and the kept scene.</summary>
    public int BuildIndex { get; }

    public List<SceneObject> Roots { get; } = new();

    internal void AddRoot(SceneObject obj) => Roots.Add(obj);

    public override string ToString() => Name;
}
