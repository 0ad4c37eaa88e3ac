using System.Globalization;
using System.Runtime.InteropServices;
using System.Text.RegularExpressions;
using Engine.Logging;
using Raylib_cs;

namespace Desktop.Rendering;

/// <summary>
/// GLSL programs for materials, loaded on first use from <c>Shaders/NAME.fs</c> (and
/// <c>Shaders/NAME.vs</c> when present, otherwise the standard vertex stage) beside the executable.
/// <para>A fragment stage is GLSL 330 and receives <c>in vec2 fragTexCoord</c> (the quad's source
/// rectangle in its texture's own 0..1 coordinates, v down; 0..1 across a quad without a texture),
/// <c>in vec4 fragColor</c> (tint with the canvas-group opacity),
/// <c>uniform sampler2D texture0</c> (the quad's texture, white without one), and one uniform per
/// material parameter of the same name: a float parameter to a <c>float</c> uniform, a texture
/// parameter to a <c>sampler2D</c>. It writes <c>out vec4 finalColor</c>.</para>
/// <para>A line <c>//! invisible-when NAME OP VALUE</c> (OP one of &lt;= &gt;= &lt; &gt; ==) in the
/// fragment stage declares when the shader shows nothing at all: while every such condition holds
/// for a material's float parameter (0 when unset, as the uniform would be), its quads are not
/// drawn, which saves a full-screen pass for an effect image that is fully open. A line
/// <c>//! black-when NAME OP VALUE</c> declares likewise when it paints its quad plain black (with
/// the tint's alpha): its quads are then drawn as plain black quads, and one that covers the whole
/// screen opaque hides, and so spares drawing, everything before it. A line
/// <c>//! variant NAME with PARAM</c> has the stage compiled a second time with <c>#define NAME</c>
/// after its first line, and that program draw the materials whose texture parameter PARAM is a
/// picture (more than one pixel wide): the software rasteriser runs both sides of a branch, even
/// one every pixel takes alike, so a shader with two ways of drawing pays for both otherwise.</para>
/// <para>A missing or broken file is reported once, naming it, and quads of that material are
/// then drawn without a shader.</para>
/// </summary>
internal sealed class ShaderLibrary : IDisposable
{
    private readonly Dictionary<string, Program?> programs = new(StringComparer.Ordinal);
    private readonly IReadOnlyList<string> folders;
    private readonly Func<Log> log;

    public ShaderLibrary(IReadOnlyList<string> folders, Log log)
        : this(folders, () => log)
    {
    }

    /// <summary>A library whose log is looked up when a failure is reported (the world may come later).</summary>
    public ShaderLibrary(IReadOnlyList<string> folders, Func<Log> log)
    {
        this.folders = folders;
        this.log = log;
    }

    private readonly Dictionary<string, Program?> declared = new(StringComparer.Ordinal);

    /// <summary>
    /// A shader's declarations (its <c>//!</c> lines) read from its file without compiling it, or
    /// the loaded program's when it is loaded; null when the file cannot be read. The program
    /// returned has no shader of its own until <see cref="Get"/> loads it.
    /// </summary>
    public Program? Declared(string name)
    {
        if (programs.TryGetValue(name, out var loaded))
        {
            return loaded;
        }

        if (!declared.TryGetValue(name, out var p))
        {
            string? fs = Find(name + ".fs");
            string? code = null;
            try
            {
                code = fs is null ? null : File.ReadAllText(fs);
            }
            catch (Exception e) when (e is IOException or UnauthorizedAccessException)
            {
                // Reported once when the shader is loaded to draw.
            }

            p = code is null ? null : new Program(name, default, InvisibleConditions(code), Conditions(code, "black-when"));
            declared[name] = p;
        }

        return p;
    }

    /// <summary>Shader names that could not be loaded, for tests and reports.</summary>
    public List<string> Failed { get; } = new();

    public Program? Get(string name)
    {
        if (programs.TryGetValue(name, out var p))
        {
            return p;
        }

        p = Load(name, null);
        programs[name] = p;
        return p;
    }

    private readonly Dictionary<string, Program?> variants = new(StringComparer.Ordinal);

    /// <summary>The program that draws <paramref name="m"/>: the shader's variant where its picture parameter holds a picture, else the shader itself.</summary>
    public Program? Get(string name, Engine.Render.Material m)
    {
        var p = Get(name);
        if (p?.Variant is not var (define, texture) || m.GetTexture(texture) is not { IsDestroyed: false, Width: > 1 })
        {
            return p;
        }

        if (!variants.TryGetValue(name, out var v))
        {
            v = Load(name, define) ?? p;
            variants[name] = v;
        }

        return v;
    }

    /// <summary>The <c>//! variant NAME with PARAM</c> line of a fragment stage, or none.</summary>
    public static (string Define, string Texture)? VariantOf(string fragment)
    {
        foreach (var line in fragment.Split('\n'))
        {
            var m = Regex.Match(line, @"^\s*//!\s*variant\s+(\w+)\s+with\s+(\w+)\s*$");
            if (m.Success)
            {
                return (m.Groups[1].Value, m.Groups[2].Value);
            }
        }

        return null;
    }

    /// <summary>The fragment stage with <c>#define <paramref name="define"/></c> after its first line (the version line must stay first).</summary>
    public static string WithDefine(string fragment, string define)
    {
        int end = fragment.IndexOf('\n', StringComparison.Ordinal);
        return end < 0 ? fragment + "\n#define " + define + "\n" : fragment[..(end + 1)] + "#define " + define + "\n" + fragment[(end + 1)..];
    }

    private Program? Load(string name, string? define)
    {
        string? fs = Find(name + ".fs");
        if (fs is null)
        {
            Fail(name, Engine.Text.Format("找不到着色器文件: {0}", Path.Combine(folders.Count > 0 ? folders[0] : ".", name + ".fs")));
            return null;
        }

        string? vs = Find(name + ".vs");
        string fsCode, vsCode;
        try
        {
            fsCode = File.ReadAllText(fs);
            vsCode = vs is null ? string.Empty : File.ReadAllText(vs);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            Fail(name, Engine.Text.Format("无法读取着色器文件 {0}: {1}", fs, e.Message));
            return null;
        }

        // A program that fails to compile comes back as the default one; tell them apart by id.
        var shader = Compile(vs is null ? null : vsCode, define is null ? fsCode : WithDefine(fsCode, define));
        if (shader.Id == 0 || shader.Id == Rlgl.GetShaderIdDefault())
        {
            Fail(name, Engine.Text.Format("着色器无法编译: {0}", fs));
            return null;
        }

        return new Program(name, shader, InvisibleConditions(fsCode), Conditions(fsCode, "black-when")) 
        {
            Variant = VariantOf(fsCode) is var (d, t) ? (d, Engine.Render.Material.ParamId(t)) : null,
        };
    }

    /// <summary>The <c>//! invisible-when</c> conditions of a fragment stage.</summary>
    public static List<(string Param, string Op, float Value)> InvisibleConditions(string fragment) => Conditions(fragment, "invisible-when");

    /// <summary>The conditions of a fragment stage's <c>//! KEYWORD NAME OP VALUE</c> lines.</summary>
    public static List<(string Param, string Op, float Value)> Conditions(string fragment, string keyword)
    {
        var list = new List<(string, string, float)>();
        foreach (var line in fragment.Split('\n'))
        {
            var m = Regex.Match(line, @"^\s*//!\s*" + Regex.Escape(keyword) + @"\s+(\w+)\s*(<=|>=|==|<|>)\s*(-?[0-9]*\.?[0-9]+)\s*$");
            if (m.Success)
            {
                list.Add((m.Groups[1].Value, m.Groups[2].Value, float.Parse(m.Groups[3].Value, CultureInfo.InvariantCulture)));
            }
        }

        return list;
    }

    private static unsafe Shader Compile(string? vsCode, string fsCode)
    {
        nint vs = vsCode is null ? 0 : Marshal.StringToCoTaskMemUTF8(vsCode);
        nint fs = Marshal.StringToCoTaskMemUTF8(fsCode);
        try
        {
            return Raylib.LoadShaderFromMemory((sbyte*)vs, (sbyte*)fs);
        }
        finally
        {
            Marshal.FreeCoTaskMem(vs);
            Marshal.FreeCoTaskMem(fs);
        }
    }

    private string? Find(string file)
    {
        foreach (var dir in folders)
        {
            string path = Path.Combine(dir, file);
            if (File.Exists(path))
            {
                return path;
            }
        }

        return null;
    }

    private void Fail(string name, string message)
    {
        Failed.Add(name);
        log().Error(message);
    }

    public void Dispose()
    {
        foreach (var p in programs.Values)
        {
            if (p is not null)
            {
                Raylib.UnloadShader(p.Shader);
            }
        }

        foreach (var v in variants.Values)
        {
            // A variant that failed to compile stands for its shader, which is unloaded above.
            if (v is not null && !programs.ContainsValue(v))
            {
                Raylib.UnloadShader(v.Shader);
            }
        }

        programs.Clear();
        variants.Clear();
    }

    /// <summary>A loaded program and its uniform locations by parameter identifier.</summary>
    public sealed class Program(string name, Shader shader, List<(string Param, string Op, float Value)>? invisibleWhen = null,
        List<(string Param, string Op, float Value)>? blackWhen = null)
    {
        private readonly Dictionary<int, int> locations = new();
        private readonly (int Id, string Op, float Value)[] invisible = Ids(invisibleWhen);
        private readonly (int Id, string Op, float Value)[] black = Ids(blackWhen);

        public string Name { get; } = name;

        public Shader Shader { get; } = shader;

        /// <summary>The name defined for the variant, and the texture parameter that picks it; none without one.</summary>
        public (string Define, int Texture)? Variant { get; init; }

        /// <summary>True when the shader declares that it shows nothing for these parameter values.</summary>
        public bool InvisibleFor(Engine.Render.Material m) => AllHold(invisible, m);

        /// <summary>True when the shader declares that it paints plain black (with the tint's alpha) for these parameter values.</summary>
        public bool BlackFor(Engine.Render.Material m) => AllHold(black, m);

        private static (int Id, string Op, float Value)[] Ids(List<(string Param, string Op, float Value)>? conditions) =>
            (conditions ?? []).Select(c => (Engine.Render.Material.ParamId(c.Param), c.Op, c.Value)).ToArray();

        private static bool AllHold((int Id, string Op, float Value)[] conditions, Engine.Render.Material m)
        {
            if (conditions.Length == 0)
            {
                return false;
            }

            foreach (var (id, op, value) in conditions)
            {
                float v = m.GetFloat(id);
                bool holds = op switch
                {
                    "<=" => v <= value,
                    ">=" => v >= value,
                    "<" => v < value,
                    ">" => v > value,
                    _ => v == value,
                };
                if (!holds)
                {
                    return false;
                }
            }

            return true;
        }

        /// <summary>The uniform of a material parameter, or -1 when the program has none of that name.</summary>
        public int Location(int paramId)
        {
            if (!locations.TryGetValue(paramId, out int loc))
            {
                loc = Raylib.GetShaderLocation(Shader, Engine.Render.Material.ParamName(paramId));
                locations[paramId] = loc;
            }

            return loc;
        }
    }
}
