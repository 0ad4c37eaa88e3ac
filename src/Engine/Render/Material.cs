using System.Collections.Concurrent;

namespace Engine.Render;

/// <summary>
/// A shader by name with named float and texture parameters. Parameters are keyed by identifiers
/// that <see cref="ParamId"/> resolves once from their names, so per-frame writes skip the string
/// lookup. The host draws with the shader of <see cref="Shader"/> and passes every parameter set.
/// </summary>
public sealed class Material
{
    private static readonly ConcurrentDictionary<string, int> ids = new(StringComparer.Ordinal);
    private static readonly ConcurrentDictionary<int, string> names = new();
    private static int nextId;

    private readonly Dictionary<int, float> floats = new();
    private readonly Dictionary<int, Texture?> textures = new();

    public Material(string shader, string name = "")
    {
        ArgumentNullException.ThrowIfNull(shader);
        Shader = shader;
        Name = name.Length > 0 ? name : shader;
    }

    /// <summary>A copy with every parameter value of <paramref name="source"/>.</summary>
    public Material(Material source)
    {
        ArgumentNullException.ThrowIfNull(source);
        Shader = source.Shader;
        Name = source.Name;
        foreach (var p in source.floats)
        {
            floats[p.Key] = p.Value;
        }

        foreach (var p in source.textures)
        {
            textures[p.Key] = p.Value;
        }

        LitArea = source.LitArea;
    }

    /// <summary>The shader's name; the host maps it to the program it loaded.</summary>
    public string Shader { get; }

    public string Name { get; set; }

    /// <summary>
    /// Where on a quad without a picture the shader can paint anything but plain black, for the
    /// material's values: given the quad's size in screen pixels, the part of the quad's unit
    /// square (x right, y up) outside which the shader paints black at the tint's alpha; an empty
    /// one when it paints only that black. Null (or no function) when it may paint anything
    /// anywhere, or nothing at all. A host can then draw the black as plain quads, run the shader
    /// over the lit part alone, and redraw only what the lit part changed.
    /// </summary>
    public Func<Material, Vec2, Rect?>? LitArea { get; set; }

    /// <summary>Moves whenever a parameter is written, so the host can skip unchanged uniforms.</summary>
    public int Version { get; private set; }

    public bool IsDestroyed { get; private set; }

    /// <summary>Float parameters set so far, by identifier.</summary>
    public IReadOnlyDictionary<int, float> Floats => floats;

    /// <summary>Texture parameters set so far, by identifier.</summary>
    public IReadOnlyDictionary<int, Texture?> Textures => textures;

    /// <summary>The identifier of a parameter name; the same name always gives the same identifier.</summary>
    public static int ParamId(string name)
    {
        ArgumentNullException.ThrowIfNull(name);
        return ids.GetOrAdd(name, static n =>
        {
            int id = Interlocked.Increment(ref nextId);
            names[id] = n;
            return id;
        });
    }

    /// <summary>The name behind an identifier from <see cref="ParamId"/>.</summary>
    public static string ParamName(int id) => names.TryGetValue(id, out var n) ? n : string.Empty;

    public Material Copy() => new(this);

    /// <summary>Releases the material; the host drops what it holds for it. Writes still work.</summary>
    public void Destroy() => IsDestroyed = true;

    public bool HasFloat(int id) => floats.ContainsKey(id);

    public bool HasFloat(string name) => floats.ContainsKey(ParamId(name));

    public bool HasTexture(int id) => textures.ContainsKey(id);

    public bool HasTexture(string name) => textures.ContainsKey(ParamId(name));

    public void SetFloat(int id, float value)
    {
        floats[id] = value;
        Version++;
    }

    public void SetFloat(string name, float value) => SetFloat(ParamId(name), value);

    /// <summary>The value, or 0 for a parameter never set.</summary>
    public float GetFloat(int id) => floats.TryGetValue(id, out float v) ? v : 0f;

    public float GetFloat(string name) => GetFloat(ParamId(name));

    public void SetTexture(int id, Texture? texture)
    {
        textures[id] = texture;
        Version++;
    }

    public void SetTexture(string name, Texture? texture) => SetTexture(ParamId(name), texture);

    public Texture? GetTexture(int id) => textures.TryGetValue(id, out var t) ? t : null;

    public Texture? GetTexture(string name) => GetTexture(ParamId(name));

    public override string ToString() => Name;
}
