namespace Engine.Assets;

/// <summary>Built-in resources loaded by name. Content registers them; each load gets the stored object.</summary>
public sealed class BuiltInAssets
{
    private readonly Dictionary<string, Func<object>> factories = new(StringComparer.Ordinal);
    private readonly Dictionary<string, object> loaded = new(StringComparer.Ordinal);

    public void Register(string name, object asset)
    {
        loaded[name] = asset;
        factories[name] = () => asset;
    }

    /// <summary>Registers an asset made on first load.</summary>
    public void Register(string name, Func<object> factory)
    {
        loaded.Remove(name);
        factories[name] = factory;
    }

    public bool Contains(string name) => factories.ContainsKey(name);

    /// <summary>The asset of this name and type, or null if there is none.</summary>
    public T? Load<T>(string name)
        where T : class
    {
        if (!loaded.TryGetValue(name, out var asset))
        {
            if (!factories.TryGetValue(name, out var make))
            {
                return null;
            }

            asset = make();
            loaded[name] = asset;
        }

        return asset as T;
    }
}
