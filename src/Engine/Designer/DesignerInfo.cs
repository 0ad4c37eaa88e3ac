using System.Collections.Concurrent;
using System.Reflection;

namespace Engine.Designer;

/// <summary>One designer-visible field: public, or private and marked authored.</summary>
public sealed record DesignerField(FieldInfo Field, string? Group, string? Hint, RangeAttribute? Range, bool TextArea)
{
    public string Name => Field.Name;
}

public sealed record DesignerCommand(string Label, MethodInfo Method);

/// <summary>Reads the designer attributes of a type, in declaration order.</summary>
public static class DesignerInfo
{
    private static readonly ConcurrentDictionary<Type, Type[]> required = new();

    public static IReadOnlyList<Type> RequiredCompanions(Type type) => required.GetOrAdd(type, static t =>
        t.GetCustomAttributes<RequiresComponentAttribute>(true).Select(a => a.Type).ToArray());

    /// <summary>Designer fields, base class fields first, each class's fields in declaration order.</summary>
    public static List<DesignerField> Fields(Type type)
    {
        var chain = new Stack<Type>();
        for (var t = type; t is not null && t != typeof(Component) && t != typeof(object); t = t.BaseType)
        {
            chain.Push(t);
        }

        var list = new List<DesignerField>();
        while (chain.Count > 0)
        {
            var t = chain.Pop();
            var fields = t.GetFields(BindingFlags.Instance | BindingFlags.Public | BindingFlags.NonPublic | BindingFlags.DeclaredOnly)
                .Where(f => (f.IsPublic || f.GetCustomAttribute<AuthoredAttribute>() is not null) && !f.Name.Contains('<'))
                .Select((f, i) => (Field: f, Order: MemberOrder.Of(f, i)))
                .OrderBy(p => p.Order)
                .Select(p => p.Field);
            foreach (var f in fields)
            {
                list.Add(new DesignerField(
                    f,
                    f.GetCustomAttribute<GroupAttribute>()?.Label,
                    f.GetCustomAttribute<HintAttribute>()?.Text,
                    f.GetCustomAttribute<RangeAttribute>(),
                    f.GetCustomAttribute<TextAreaAttribute>() is not null));
            }
        }

        return list;
    }

    public static List<DesignerCommand> Commands(Type type) =>
        type.GetMethods(BindingFlags.Instance | BindingFlags.Public | BindingFlags.NonPublic)
            .Select((m, i) => (Method: m, Attr: m.GetCustomAttribute<DesignerCommandAttribute>(), Order: MemberOrder.Of(m, i)))
            .Where(p => p.Attr is not null)
            .OrderBy(p => p.Order)
            .Select(p => new DesignerCommand(p.Attr!.Label, p.Method))
            .ToList();

    /// <summary>Runs a designer command by its label; false if the component has none of that label.</summary>
    public static bool Run(object target, string label)
    {
        var cmd = Commands(target.GetType()).FirstOrDefault(c => c.Label == label);
        if (cmd is null)
        {
            return false;
        }

        cmd.Method.Invoke(target, null);
        return true;
    }

    /// <summary>Sets a field as the designer would, then tells the component.</summary>
    public static void Edit(Component component, string fieldName, object? value)
    {
        Set(component, fieldName, value);
        component.OnDesignerEdit();
    }

    /// <summary>
    /// Sets a designer field as a scene is authored, before the component is created: the value
    /// is checked against the field's type and nothing is told (the designer-edit step is for
    /// changes a designer makes later). A misspelt name or a wrong type throws, so a scene that
    /// sets one fails to build.
    /// </summary>
    public static void SetAuthored(Component component, string fieldName, object? value) => Set(component, fieldName, value);

    private static void Set(Component component, string fieldName, object? value)
    {
        var type = component.GetType();
        var field = Fields(type).FirstOrDefault(f => f.Name == fieldName)
            ?? throw new ArgumentException(Text.Format("{0} has no designer field named {1}", type.Name, fieldName), nameof(fieldName));
        var fieldType = field.Field.FieldType;
        bool fits = value is null
            ? !fieldType.IsValueType || Nullable.GetUnderlyingType(fieldType) is not null
            : fieldType.IsInstanceOfType(value);
        if (!fits)
        {
            throw new ArgumentException(
                Text.Format("{0}.{1} is a {2}, not {3}", type.Name, fieldName, fieldType.Name, value?.GetType().Name ?? "null"),
                nameof(value));
        }

        field.Field.SetValue(component, value);
    }
}
