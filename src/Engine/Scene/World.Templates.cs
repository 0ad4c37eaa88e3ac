using System.Collections;
using System.Collections.Concurrent;
using System.Reflection;

namespace Engine;

/// <summary>Implemented by field values that must be copied, not shared, when a template is copied.</summary>
public interface ITemplateCopy
{
    object CopyForTemplate(Func<object?, object?> remap);
}

public sealed partial class World
{
    private static readonly ConcurrentDictionary<Type, FieldInfo[]> copyFields = new();

    /// <summary>
    /// Copies an object with its subtree. References that point inside the copied subtree point at the
    /// copies; all others stay. Lists and arrays are copied element by element. The copies are
    /// created like any other component added at run time (once all of them exist).
    /// </summary>
    public SceneObject Instantiate(SceneObject original, SceneObject? parent = null)
    {
        ArgumentNullException.ThrowIfNull(original);
        var map = new Dictionary<object, object>(ReferenceEqualityComparer.Instance);
        BeginBuild();
        SceneObject copy;
        try
        {
            copy = CopyTree(original, parent, map, parent is null ? SceneForNewObjects : null);
            object? Remap(object? value) => RemapValue(value, map);
            foreach (var pair in map)
            {
                if (pair.Key is Component from && pair.Value is Component to)
                {
                    CopyFields(from, to, Remap);
                }
            }
        }
        finally
        {
            buildDepth--;
        }

        if (buildDepth == 0 && copy.ActiveInHierarchy)
        {
            ObjectActivated(copy);
        }

        return copy;
    }

    private SceneObject CopyTree(SceneObject source, SceneObject? parent, Dictionary<object, object> map, Scene? scene)
    {
        var copy = new SceneObject(this, source.Name, parent, scene, false);
        if (!source.ActiveSelf)
        {
            copy.SetActive(false);
        }

        map[source] = copy;
        foreach (var c in source.Components)
        {
            if (c.destroyed)
            {
                continue;
            }

            Component target;
            if (c is Transform && c.GetType() == typeof(Transform))
            {
                target = copy.Transform;
            }
            else
            {
                target = (Component)Activator.CreateInstance(c.GetType())!;
                copy.AddComponentForCopy(target);
            }

            target.Enabled = c.Enabled;
            map[c] = target;
        }

        foreach (var child in source.Children)
        {
            CopyTree(child, copy, map, null);
        }

        foreach (var c in copy.Components)
        {
            ComponentAdded(c);
        }

        return copy;
    }

    private static void CopyFields(Component from, Component to, Func<object?, object?> remap)
    {
        foreach (var f in FieldsToCopy(from.GetType()))
        {
            f.SetValue(to, remap(f.GetValue(from)));
        }
    }

    private static object? RemapValue(object? value, Dictionary<object, object> map)
    {
        switch (value)
        {
            case null:
                return null;
            case SceneObject or Component:
                return map.TryGetValue(value, out var mapped) ? mapped : value;
            case string:
                return value;
            case ITemplateCopy copyable:
                return copyable.CopyForTemplate(v => RemapValue(v, map));
            case Array array:
            {
                var copy = Array.CreateInstance(array.GetType().GetElementType()!, array.Length);
                for (int i = 0; i < array.Length; i++)
                {
                    copy.SetValue(RemapValue(array.GetValue(i), map), i);
                }

                return copy;
            }

            case IList list when value.GetType().IsGenericType && value.GetType().GetGenericTypeDefinition() == typeof(List<>):
            {
                var copy = (IList)Activator.CreateInstance(value.GetType(), list.Count)!;
                foreach (var item in list)
                {
                    copy.Add(RemapValue(item, map));
                }

                return copy;
            }

            default:
                return value;
        }
    }

    /// <summary>Every instance field from the component's own type down to (not including) the base class.</summary>
    private static FieldInfo[] FieldsToCopy(Type type) => copyFields.GetOrAdd(type, static t =>
    {
        var fields = new List<FieldInfo>();
        for (var ty = t; ty is not null && ty != typeof(Component); ty = ty.BaseType)
        {
            foreach (var f in ty.GetFields(BindingFlags.Instance | BindingFlags.Public | BindingFlags.NonPublic | BindingFlags.DeclaredOnly))
            {
                if (!f.IsInitOnly && f.GetCustomAttribute<NotCopiedAttribute>() is null
                    && !typeof(Delegate).IsAssignableFrom(f.FieldType))
                {
                    fields.Add(f);
                }
            }
        }

        return fields.ToArray();
    });
}

/// <summary>Marks a run-time field that a template copy leaves at its initial value.</summary>
[AttributeUsage(AttributeTargets.Field)]
public sealed class NotCopiedAttribute : Attribute
{
}
