using System.Reflection;
using System.Text.Json;
using System.Text.Json.Serialization;
using System.Text.Json.Serialization.Metadata;

namespace Engine.Persistence;

/// <summary>
/// JSON for plain records: public instance fields only (not those marked <see cref="NonSerializedAttribute"/>),
/// in declaration order with a base class's fields first, compact; enums as numbers, lists as arrays,
/// date-times in ISO 8601 that read back to the same value and kind. Reading matches members by name,
/// leaves missing ones at their defaults and ignores unknown ones. Malformed text, text of another
/// shape (an array for a record, a string for a number) or a member given twice throws a
/// <see cref="JsonException"/>; the text "null" reads as no record (null).
/// </summary>
public static class JsonRecords
{
    private static readonly List<IJsonTypeInfoResolver> generated = new();
    private static readonly Lock gate = new();
    private static JsonSerializerOptions? current;

    private static JsonSerializerOptions options
    {
        get
        {
            lock (gate)
            {
                return current ??= CreateOptions();
            }
        }
    }

    /// <summary>
    /// Adds record descriptions made at build time (a generated serializer context), used before
    /// reflection: a build compiled ahead of time cannot make code for reflected generic members.
    /// Records written either way read the same.
    /// </summary>
    public static void Include(IJsonTypeInfoResolver resolver)
    {
        lock (gate)
        {
            generated.Add(resolver);
            current = null;
        }
    }

    public static string ToJson(object? record) => JsonSerializer.Serialize(record, record?.GetType() ?? typeof(object), options);

    public static T FromJson<T>(string json) => JsonSerializer.Deserialize<T>(json, options)!;

    public static object? FromJson(string json, Type type) => JsonSerializer.Deserialize(json, type, options);

    private static JsonSerializerOptions CreateOptions()
    {
        var resolver = JsonTypeInfoResolver.Combine([.. generated, new DefaultJsonTypeInfoResolver()]).WithAddedModifier(static info =>
        {
            if (info.Kind != JsonTypeInfoKind.Object)
            {
                return;
            }

            var fields = new List<(int Depth, int Token, JsonPropertyInfo Property)>();
            foreach (var p in info.Properties)
            {
                if (p.AttributeProvider is FieldInfo f && !f.IsDefined(typeof(NonSerializedAttribute)))
                {
                    fields.Add((Depth(f.DeclaringType!), MemberOrder.Of(f, fields.Count), p));
                }
            }

            // The reflection order puts a derived class's fields first; records read base first.
            fields.Sort(static (a, b) => a.Depth != b.Depth ? a.Depth.CompareTo(b.Depth) : a.Token.CompareTo(b.Token));
            info.Properties.Clear();
            foreach (var f in fields)
            {
                info.Properties.Add(f.Property);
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

            // Which of two values was meant cannot be known; taking the last would hide the damage.
            AllowDuplicateProperties = false,
        };
        o.MakeReadOnly(populateMissingResolver: false);
        return o;
    }

    private static int Depth(Type type)
    {
        int depth = 0;
        for (var t = type.BaseType; t is not null; t = t.BaseType)
        {
            depth++;
        }

        return depth;
    }
}
