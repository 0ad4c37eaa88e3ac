using System.Text;
using System.Text.Encodings.Web;
using System.Text.Json;
using Engine;
using Engine.Designer;
using Engine.Persistence;
using PuzzleGame.Examples;
using PuzzleGame.LevelSystem;

namespace Content.Levels;

/// <summary>
/// The stored example level catalogue: the generator's default output, kept as an embedded JSON
/// file and offered as the built-in asset "ExampleLevelConfig". Regenerate the file with
/// <see cref="Write"/> (the desktop host's --write-example-catalogue FILE) when the generator changes.
/// </summary>
public static class ExampleCatalogue
{
    public const string ASSET_NAME = "ExampleLevelConfig";

    private const string RESOURCE = "Content.Levels.ExampleLevelConfig.json";

    /// <summary>Offers the stored catalogue under <see cref="ASSET_NAME"/>; each world reads its own copy on first load.</summary>
    public static void Register(World world)
    {
        // Reading the stored text is the slowest step of starting the game: begin at once, on
        // another thread, and wait for it only when the catalogue is first asked for.
        var reading = Task.Run(() =>
        {
            try
            {
                return (Config: Load(), Error: (string?)null);
            }
            catch (Exception e) when (e is JsonException or InvalidOperationException or IOException)
            {
                return (Config: (LevelConfig?)null, Error: (string?)e.Message);
            }
        });
        world.Assets.Register(ASSET_NAME, (Func<object>)(() =>
        {
            var (config, error) = reading.Result;
            if (error is not null)
            {
                world.Log.Error(Text.Format("示例关卡配置无法读取: {0}", error));
            }

            return config!;
        }));
    }

    /// <summary>Adds a level manager given the world's stored catalogue (registered here if it is not yet).</summary>
    public static LevelManager AddManager(SceneObject host)
    {
        var world = host.World;
        if (!world.Assets.Contains(ASSET_NAME))
        {
            Register(world);
        }

        var config = world.Assets.Load<LevelConfig>(ASSET_NAME);
        return host.AddComponent<LevelManager>(m => DesignerInfo.SetAuthored(m, "levelConfig", config));
    }

    /// <summary>A fresh copy of the stored catalogue. Throws if the embedded file does not read.</summary>
    public static LevelConfig Load() => FromText(StoredText());

    /// <summary>The embedded file's text.</summary>
    public static string StoredText()
    {
        using var stream = typeof(ExampleCatalogue).Assembly.GetManifestResourceStream(RESOURCE)
            ?? throw new InvalidOperationException("missing embedded resource " + RESOURCE);
        using var reader = new StreamReader(stream, Encoding.UTF8);
        return reader.ReadToEnd();
    }

    /// <summary>The generator's catalogue with its default settings, as the stored file's text.</summary>
    public static string GenerateText()
    {
        using var world = new World();
        var generator = new SceneObject(world, "ExampleLevelConfigGenerator").AddComponent<ExampleLevelConfigGenerator>();
        var config = generator.BuildExampleConfig()
            ?? throw new InvalidOperationException("the example generator built nothing");
        return ToText(config);
    }

    /// <summary>Writes the generated catalogue to <paramref name="path"/> through a temporary file, so a failed write leaves the old file.</summary>
    public static void Write(string path)
    {
        var full = Path.GetFullPath(path);
        var dir = Path.GetDirectoryName(full);
        if (!string.IsNullOrEmpty(dir))
        {
            Directory.CreateDirectory(dir);
        }

        var temp = full + ".tmp";
        File.WriteAllText(temp, GenerateText(), new UTF8Encoding(false));
        File.Move(temp, full, overwrite: true);
    }

    /// <summary>A catalogue as indented JSON with readable Chinese, one field per line.</summary>
    public static string ToText(LevelConfig config)
    {
        using var doc = JsonDocument.Parse(JsonRecords.ToJson(config));
        var buffer = new MemoryStream();
        using (var writer = new Utf8JsonWriter(buffer, new JsonWriterOptions { Indented = true, Encoder = JavaScriptEncoder.UnsafeRelaxedJsonEscaping }))
        {
            doc.WriteTo(writer);
        }

        return Encoding.UTF8.GetString(buffer.ToArray()).Replace("\r\n", "\n", StringComparison.Ordinal) + "\n";
    }

    /// <summary>Reads a catalogue; a missing list reads as empty and empty entries are dropped.</summary>
    public static LevelConfig FromText(string text)
    {
        var config = JsonRecords.FromJson<LevelConfig?>(text) ?? throw new JsonException("the catalogue text is null");
        config.levels ??= new();
        config.levels.RemoveAll(static l => l is null);
        return config;
    }
}
