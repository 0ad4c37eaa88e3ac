/*
 * Copies an object tree in two passes. CopyTree first creates every object and component and
 * records each source with its copy in a map; CopyFields then fills in the fields, passing each
 * value through RemapValue, which swaps mapped references and copies containers. The second pass
 * must wait for the first, because a field may point to an object that comes later in the tree.
 * All of it runs between BeginBuild and EndBuild, so the copies are created only when complete.
 * The reflection results are cached per type in static dictionaries.
 */
using System.Collections;
using System.Collections.Concurrent;
using System.Reflection;

namespace Engine;

/// <summary>Implemented by field values that must be copied, not shared, when a template is copied.</summary>
public interface ITemplateCopy
{
    /// <summary>
    /// The result takes the place of the value in the copied component. Pass held references
    /// through remap, so that those into the copied subtree lead to the copies.
    /// </summary>
    object CopyForTemplate(Func<object?, object?> remap);
}

public sealed partial class World
{
    private static readonly ConcurrentDictionary<Type, FieldInfo[]> copyFields = new();

    /// <summary>
    /// Copies an object with its subtree. References that point inside the copied subtree point at the
    /// copies; all others stay. Lists, arrays, dictionaries, sets and structs are copied element by
    /// element; designer-bound listeners on a copied component follow the copy. The copies are
    /// created like any other component added at run time (once all of them exist).
    /// </summary>
    public SceneObject Instantiate(SceneObject original, SceneObject? parent = null)
    {
        ArgumentNullException.ThrowIfNull(original);
        // Compares by reference, so a type with its own Equals cannot make two different sources
        // share an entry.
        var map = new Dictionary<object, object>(ReferenceEqualityComparer.Instance);
        BeginBuild();
        SceneObject copy;
        try
        {
            copy = CopyTree(original, parent, map, parent is null ? SceneForNewObjects : null);
            object? Remap(object? value) => RemapValue(value, map);
            // Remapping only reads the map, so it is not changed while being enumerated.
            foreach (var pair in map)
            {
                if (pair.Key is Component from && pair.Value is Component to)
                {
                    CopyFields(from, to, Remap);
                }
            }
        }
        catch
        {
            // Undoes BeginBuild. Only the outermost build clears the waiting work, so that parts
            // of a failed copy are not created later; a nested one leaves the lists, which also
            // hold the outer build's entries.
            if (--buildDepth == 0)
            {
                deferredComponents.Clear();
                deferredActivations.Clear();
            }

            throw;
        }

        // Outside the try, so an exception from it does not reach the depth count in the catch
        // block.
        EndBuild(null, copy);
        return copy;
    }

    private SceneObject CopyTree(SceneObject source, SceneObject? parent, Dictionary<object, object> map, Scene? scene)
    {
        var copy = new SceneObject(this, source.Name, parent, scene, false);
        // The constructor starts an object as active, so an inactive source is matched here,
        // before its components and children are added.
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
            // The constructor has already made a plain Transform, so that one is used. A derived
            // transform is created like other components and takes the plain one's place.
            if (c is Transform && c.GetType() == typeof(Transform))
            {
                target = copy.Transform;
            }
            else
            {
                target = (Component)Activator.CreateInstance(c.GetType())!;
                copy.AddComponentForCopy(target);
            }

            // Set by hand because FieldsToCopy stops before the fields of Component.
            target.Enabled = c.Enabled;
            map[c] = target;
        }

        foreach (var child in source.Children)
        {
            CopyTree(child, copy, map, null);
        }

        // Runs after the recursion, so the components of children are announced before those of
        // their parent.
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

    /// <summary>
    /// The order of cases matters: a type implementing ITemplateCopy decides for itself even if it
    /// is also a collection. Copied containers are not recorded in the map, so two fields sharing
    /// one list end up with a list each.
    /// </summary>
    private static object? RemapValue(object? value, Dictionary<object, object> map)
    {
        switch (value)
        {
            case null:
                return null;
            case SceneObject or Component:
                // A reference out of the subtree is not in the map and is kept, so the copy shares
                // that object with the source.
                return map.TryGetValue(value, out var mapped) ? mapped : value;
            case string:
                return value;
            case Delegate d:
                return RemapDelegate(d, map);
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

            // Matches List itself and not classes derived from it; those reach the default case
            // and stay shared.
            case IList list when IsGeneric(value, typeof(List<>)):
            {
                var copy = (IList)Activator.CreateInstance(value.GetType(), list.Count)!;
                foreach (var item in list)
                {
                    copy.Add(RemapValue(item, map));
                }

                return copy;
            }

            case IDictionary dict when IsGeneric(value, typeof(Dictionary<,>)):
            {
                var type = value.GetType();
                // Keeps the comparer, so that lookups in the copy treat keys as the source does.
                // Keys are remapped as well as values.
                var copy = (IDictionary)Activator.CreateInstance(type, type.GetProperty("Comparer")!.GetValue(value))!;
                foreach (DictionaryEntry e in dict)
                {
                    copy.Add(RemapValue(e.Key, map)!, RemapValue(e.Value, map));
                }

                return copy;
            }

            case IEnumerable set when IsGeneric(value, typeof(HashSet<>)):
            {
                var type = value.GetType();
                var copy = Activator.CreateInstance(type, type.GetProperty("Comparer")!.GetValue(value))!;
                // HashSet has no non-generic Add, so it is called by reflection.
                var add = type.GetMethod("Add")!;
                foreach (var item in set)
                {
                    add.Invoke(copy, [RemapValue(item, map)]);
                }

                return copy;
            }

            case ValueType when NeedsRemap(value.GetType()):
            {
                // A struct holding references: copy it, remapping its fields.
                object copy = value; // already a boxed copy
                // SetValue writes into the box, so copy must stay typed as object; unboxing it
                // would lose the changes. Nested structs are handled by the recursion.
                foreach (var f in StructFields(value.GetType()))
                {
                    f.SetValue(copy, RemapValue(f.GetValue(copy), map));
                }

                return copy;
            }

            // Numbers, enums, structs without references and instances of other classes end here;
            // the class instances are shared with the source.
            default:
                return value;
        }
    }

    private static bool IsGeneric(object value, Type definition) =>
        value.GetType().IsGenericType && value.GetType().GetGenericTypeDefinition() == definition;

    /// <summary>A listener bound to a copied component is bound to its copy; closures stay as they are.</summary>
    private static Delegate RemapDelegate(Delegate d, Dictionary<object, object> map)
    {
        // Splits a combined delegate so each listener is judged alone, in order. With two
        // listeners, one on a copied component and one outside, only the first is bound anew.
        // Fields of a delegate type are left out by FieldsToCopy, so delegates arrive here from
        // inside other values.
        var parts = d.GetInvocationList();
        if (parts.Length > 1)
        {
            Delegate? combined = null;
            foreach (var part in parts)
            {
                combined = Delegate.Combine(combined, RemapDelegate(part, map));
            }

            return combined!;
        }

        if (d.Target is not null && map.TryGetValue(d.Target, out var target))
        {
            return Delegate.CreateDelegate(d.GetType(), target, d.Method);
        }

        return d;
    }

    private static readonly ConcurrentDictionary<Type, FieldInfo[]> structFields = new();

    private static FieldInfo[] StructFields(Type type) => structFields.GetOrAdd(type, static t =>
        t.GetFields(BindingFlags.Instance | BindingFlags.Public | BindingFlags.NonPublic));

    private static readonly ConcurrentDictionary<Type, bool> needsRemap = new();

    /// <summary>Whether a struct type has fields that may hold references to remap.</summary>
    private static bool NeedsRemap(Type type) => needsRemap.GetOrAdd(type, ComputeNeedsRemap);

    private static bool ComputeNeedsRemap(Type type)
    {
        if (type.IsPrimitive || type.IsEnum)
        {
            return false;
        }

        foreach (var f in StructFields(type))
        {
            var ft = f.FieldType;
            // Any field of a reference type counts, even a string; nested structs are searched in
            // turn. A struct of two ints gives false and is returned as it is, while one with an
            // int and a string gives true.
            if (!ft.IsValueType || (!ft.IsPrimitive && !ft.IsEnum && ft != type && NeedsRemap(ft)))
            {
                return true;
            }
        }

        return false;
    }

    /// <summary>Every instance field from the component's own type down to (not including) the base class.</summary>
    private static FieldInfo[] FieldsToCopy(Type type) => copyFields.GetOrAdd(type, static t =>
    {
        var fields = new List<FieldInfo>();
        // Goes up level by level with DeclaredOnly, because GetFields on a derived type does not
        // return the private fields of its base classes.
        for (var ty = t; ty is not null && ty != typeof(Component); ty = ty.BaseType)
        {
            foreach (var f in ty.GetFields(BindingFlags.Instance | BindingFlags.Public | BindingFlags.NonPublic | BindingFlags.DeclaredOnly))
            {
                // Skipped fields keep what the new component's constructor gave them: readonly
                // fields, those marked NotCopied and those of a delegate type, which includes the
                // backing fields of events.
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
