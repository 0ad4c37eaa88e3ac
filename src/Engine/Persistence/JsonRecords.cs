using System.Reflection;
using System.Text.Json;
using System.Text.Json.Serialization;
using System.Text.Json.Serialization.Metadata;

namespace Engine.Persistence;

/// <summary>
/// JSON for plain records: public fields only, in declaration order, compact; enums as numbers,
/// lists as arrays, date-times in ISO 8601. Reading matches members by name, leaves missing ones at
/// their defaults and ignores unknown ones. Malformed text throws a <see cref="JsonException"/>.
/// </summary>
public static class JsonRecords
{
    private static readonly JsonSerializerOptions options = CreateOptions();

    public static string ToJson(object? record) => JsonSerializer.Serialize(record, record?.GetType() ?? typeof(object), options);

    public static T FromJson<T>(string json) => JsonSerializer.Deserialize<T>(json, options)!;

    public static object? FromJson(string json, Type type) => JsonSerializer.Deserialize(json, type, options);

    private static JsonSerializerOptions CreateOptions()
    {
        var resolver = new DefaultJsonTypeInfoResolver();
        resolver.Modifiers.Add(static info =>
        {
            if (info.Kind != JsonTypeInfoKind.Object)
            {
                return;
            }

            for (int i = info.Properties.Count - 1; i >= 0; i--)
            {
                if (info.Properties[i].AttributeProvider is not FieldInfo)
                {
                    info.Properties.RemoveAt(i);
                }
            }
        });

        var o = new JsonSerializerOptions
        {
            IncludeFields = true,
            WriteIndented = false,
            TypeInfoResolver = resolver,
            NumberHandling = JsonNumberHandling.AllowNamedFloatingPointLiterals,
            UnmappedMemberHandling = JsonUnmappedMemberHandling.Skip,
            Encoder = System.Text.Encodings.Web.JavaScriptEncoder.UnsafeRelaxedJsonEscaping,
            MaxDepth = 64,
        };
        o.MakeReadOnly(populateMissingResolver: false);
        return o;
    }
}
