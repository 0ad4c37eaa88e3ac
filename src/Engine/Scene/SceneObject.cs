/*
 * Keeps one node of the scene tree: its links to parent, children and scene, its component list
 * and its cached active state. A change of active flag or parent ends in RefreshActive, which
 * recomputes the whole subtree and then tells the World if this object's state changed.
 * AddComponent announces a new component to the World at once, while AddComponentForCopy leaves
 * that to the code copying the tree. A link is stored on both sides (the child list or scene
 * roots, and the Parent and Scene properties), so Detach, the add to the new list and SetScene
 * must be used together.
 */
using Engine.Designer;

namespace Engine;

/// <summary>
/// An entity of the scene graph: a name, an active flag, a parent, ordered children and components.
/// Create one with <c>new SceneObject(world, name, parent)</c>; it joins the scene being built or the
/// active scene. A template (<see cref="World.CreateTemplate"/>) is never active and is only copied.
/// </summary>
public sealed class SceneObject
{
    private readonly List<SceneObject> children = new();
    /// <summary>
    /// A destroyed component can still be in this list until RemoveComponentNow takes it out, which
    /// is why the lookups test its destroyed flag.
    /// </summary>
    private readonly List<Component> components = new(4);
    private bool activeSelf = true;
    /// <summary>
    /// Cached result of the whole ancestor chain, so that reading it needs no walk upwards. It is
    /// only right after UpdateActiveFlags has run for every change to the flag, the parent or the
    /// scene.
    /// </summary>
    private bool activeInHierarchy;
    internal bool destroyQueued;
    /// <summary>
    /// Stays true once the object has been active in the hierarchy, even after it is switched off
    /// again.
    /// </summary>
    internal bool everActive;

    public SceneObject(World world, string name, SceneObject? parent = null)
        : this(world, name, parent, parent is null ? world.SceneForNewObjects : null, false)
    {
    }

    internal SceneObject(World world, string name, SceneObject? parent, Scene? scene, bool template)
    {
        World = world;
        Name = name;
        // A child of a template is a template too. The value is fixed here, so a later SetParent
        // does not change it.
        IsTemplate = template || (parent?.IsTemplate ?? false);
        // The transform goes straight into the list, before any other component, so it takes index
        // 0 and the object has one from the start.
        var transform = new Transform { Object = this };
        Transform = transform;
        components.Add(transform);
        if (parent is not null)
        {
            parent.children.Add(this);
            Parent = parent;
            Scene = parent.Scene;
        }
        else
        {
            Scene = IsTemplate ? null : scene;
            Scene?.AddRoot(this);
        }

        // Reads Parent and Scene, so it must follow the linking above. It passes false because
        // ObjectCreated reports the new object on the next line.
        RefreshActive(false);
        world.ObjectCreated(this);
    }

    public World World { get; }

    public string Name { get; set; }

    public SceneObject? Parent { get; private set; }

    public IReadOnlyList<SceneObject> Children => children;

    public IReadOnlyList<Component> Components => components;

    public Transform Transform { get; private set; }

    public Scene? Scene { get; private set; }

    public bool IsTemplate { get; }

    /// <summary>True once its destruction has taken effect; it then reads as gone.</summary>
    public bool IsDestroyed { get; private set; }

    public bool ActiveSelf => activeSelf;

    public bool ActiveInHierarchy => activeInHierarchy;

    /// <summary>
    /// Gives -1 for a root object that belongs to no scene, such as a template.
    /// </summary>
    public int SiblingIndex => Parent is null ? Scene?.Roots.IndexOf(this) ?? -1 : Parent.children.IndexOf(this);

    /// <summary>
    /// Under an inactive parent this changes only the object's own flag: ActiveInHierarchy stays
    /// false and the World hears nothing until the parent becomes active.
    /// </summary>
    public void SetActive(bool value)
    {
        if (activeSelf == value || IsDestroyed)
        {
            return;
        }

        activeSelf = value;
        RefreshActive(true);
    }

    /// <summary>Moves this object under a new parent (or to the root of its scene), last among its siblings.</summary>
    public void SetParent(SceneObject? parent)
    {
        if (parent == Parent || IsDestroyed)
        {
            return;
        }

        // Walks from the new parent to its root. Meeting this object on the way would mean a
        // cycle, which would make the recursive walks over children endless. The check runs before
        // Detach, so a refused move leaves the tree as it was.
        for (var p = parent; p is not null; p = p.Parent)
        {
            if (p == this)
            {
                throw new InvalidOperationException("An object cannot become its own descendant.");
            }
        }

        // Clears Parent but keeps Scene, which the branch for a null parent reads below. The local
        // placement is not touched either, so the object is now placed relative to its new parent.
        Detach();
        if (parent is not null)
        {
            parent.children.Add(this);
            Parent = parent;
            SetScene(parent.Scene);
        }
        else
        {
            // An object without a scene joins the one that new objects would join.
            var scene = Scene ?? World.SceneForNewObjects;
            SetScene(scene);
            scene.AddRoot(this);
        }

        // The new parent may be inactive, or active where the old one was not, so the flags are
        // worked out again once all links are in place.
        RefreshActive(true);
    }

    public void SetAsLastSibling()
    {
        // Roots are ordered in their scene's list and other objects in their parent's. Being last
        // already returns early, which avoids a needless HierarchyChanged.
        var list = Parent is null ? Scene?.Roots : Parent.children;
        if (list is null || list.Count == 0 || list[^1] == this)
        {
            return;
        }

        list.Remove(this);
        list.Add(this);
        World.HierarchyChanged();
    }

    public void SetAsFirstSibling()
    {
        var list = Parent is null ? Scene?.Roots : Parent.children;
        if (list is null || list.Count == 0 || list[0] == this)
        {
            return;
        }

        list.Remove(this);
        list.Insert(0, this);
        World.HierarchyChanged();
    }

    /// <summary>Moves this root object into the scene that survives scene loads.</summary>
    public void KeepAcrossScenes()
    {
        if (IsTemplate || IsDestroyed)
        {
            return;
        }

        if (Parent is not null)
        {
            // Only whole trees survive: keep the root.
            SetParent(null);
        }

        if (Scene == World.KeptScene)
        {
            return;
        }

        // SetParent may just have put the object among its scene's roots, so it is taken out of
        // that list before it joins the kept one. Otherwise it would be a root of two scenes.
        Scene?.Roots.Remove(this);
        SetScene(World.KeptScene);
        World.KeptScene.AddRoot(this);
    }

    public T AddComponent<T>()
        where T : Component, new() => (T)AddComponent(typeof(T), null);

    /// <summary>Adds a component, sets it up with <paramref name="configure"/>, then creates it.</summary>
    public T AddComponent<T>(Action<T> configure)
        where T : Component, new() => (T)AddComponent(typeof(T), c => configure((T)c));

    /// <summary>
    /// Order matters: companions first, then the new component is linked, configured and at last
    /// announced, so configure can already use Object and the companions, and the World sees the
    /// component with its settings made.
    /// </summary>
    public Component AddComponent(Type type, Action<Component>? configure = null)
    {
        if (IsDestroyed)
        {
            throw new InvalidOperationException("Cannot add a component to a destroyed object: " + Name);
        }

        foreach (var required in DesignerInfo.RequiredCompanions(type))
        {
            // A component of a derived type counts as the required one, because GetComponent tests
            // with IsInstanceOfType.
            if (GetComponent(required) is null)
            {
                AddComponent(required);
            }
        }

        var component = (Component)Activator.CreateInstance(type)!;
        component.Object = this;
        // An object has one transform, so a new one replaces the old in the same list position.
        // TakeOver runs first, while the old transform is still at hand to copy the placement
        // from.
        if (component is Transform transform)
        {
            transform.TakeOver(Transform);
            int index = components.IndexOf(Transform);
            components[index] = transform;
            Transform = transform;
        }
        else
        {
            components.Add(component);
        }

        configure?.Invoke(component);
        World.ComponentAdded(component);
        return component;
    }

    /// <summary>
    /// Returns the first match in list order; T may be a base class or an interface. Neither the
    /// component's Enabled flag nor the object's active state is looked at.
    /// </summary>
    public T? GetComponent<T>()
        where T : class
    {
        foreach (var c in components)
        {
            if (c is T t && !c.destroyed)
            {
                return t;
            }
        }

        return null;
    }

    public Component? GetComponent(Type type)
    {
        foreach (var c in components)
        {
            if (type.IsInstanceOfType(c) && !c.destroyed)
            {
                return c;
            }
        }

        return null;
    }

    public bool TryGetComponent<T>(out T component)
        where T : class
    {
        component = GetComponent<T>()!;
        return component is not null;
    }

    public List<T> GetComponents<T>()
        where T : class
    {
        var list = new List<T>();
        foreach (var c in components)
        {
            if (c is T t && !c.destroyed)
            {
                list.Add(t);
            }
        }

        return list;
    }

    /// <summary>This object's component, else the nearest ancestor's.</summary>
    public T? GetComponentInParent<T>()
        where T : class
    {
        // Starts at this object and ignores active state all the way up.
        for (var o = this; o is not null; o = o.Parent)
        {
            var c = o.GetComponent<T>();
            if (c is not null)
            {
                return c;
            }
        }

        return null;
    }

    /// <summary>Components in this subtree, depth first, parent before children, siblings in order.</summary>
    public List<T> GetComponentsInChildren<T>(bool includeInactive = false)
        where T : class
    {
        var list = new List<T>();
        CollectInChildren(list, includeInactive);
        return list;
    }

    /// <summary>
    /// Appends to the list without clearing it, so a caller can reuse one list or gather several
    /// subtrees.
    /// </summary>
    public void CollectInChildren<T>(List<T> into, bool includeInactive = false)
        where T : class
    {
        // Stopping here skips the whole subtree, which loses nothing: below an inactive object no
        // child is active in the hierarchy.
        if (IsDestroyed || (!includeInactive && !activeInHierarchy))
        {
            return;
        }

        foreach (var c in components)
        {
            if (c is T t && !c.destroyed)
            {
                into.Add(t);
            }
        }

        foreach (var child in children)
        {
            child.CollectInChildren(into, includeInactive);
        }
    }

    /// <summary>
    /// Same order and filter as CollectInChildren, but it stops at the first match and builds no
    /// list.
    /// </summary>
    public T? GetComponentInChildren<T>(bool includeInactive = false)
        where T : class
    {
        if (IsDestroyed || (!includeInactive && !activeInHierarchy))
        {
            return null;
        }

        var own = GetComponent<T>();
        if (own is not null)
        {
            return own;
        }

        foreach (var child in children)
        {
            var found = child.GetComponentInChildren<T>(includeInactive);
            if (found is not null)
            {
                return found;
            }
        }

        return null;
    }

    /// <summary>The first child with this name, or null.</summary>
    public SceneObject? Find(string name)
    {
        foreach (var child in children)
        {
            if (child.Name == name)
            {
                return child;
            }
        }

        return null;
    }

    /// <summary>Queues this object and its subtree for destruction at the frame boundary.</summary>
    public void Destroy() => World.DestroyObject(this);

    /// <summary>Copies a template (or any object) with its subtree; see <see cref="World.Instantiate"/>.</summary>
    public static SceneObject Instantiate(SceneObject original, SceneObject? parent = null) =>
        original.World.Instantiate(original, parent);

    /// <summary>
    /// Starts at the parent, so an object is not its own descendant.
    /// </summary>
    public bool IsDescendantOf(SceneObject other)
    {
        for (var p = Parent; p is not null; p = p.Parent)
        {
            if (p == other)
            {
                return true;
            }
        }

        return false;
    }

    public override string ToString() => Name;

    /// <summary>
    /// Links a component without adding companions, taking over placement or telling the World.
    /// CopyTree brings every live component of the source itself, field values follow in
    /// CopyFields, and ComponentAdded is called once the children are copied.
    /// </summary>
    internal void AddComponentForCopy(Component component)
    {
        component.Object = this;
        if (component is Transform transform)
        {
            int index = components.IndexOf(Transform);
            components[index] = transform;
            Transform = transform;
        }
        else
        {
            components.Add(component);
        }
    }

    internal void RemoveComponentNow(Component component) => components.Remove(component);

    /// <summary>
    /// Marks this object alone; its children and its place in the tree are left to the caller.
    /// </summary>
    internal void MarkDestroyed()
    {
        IsDestroyed = true;
        activeInHierarchy = false;
    }

    /// <summary>
    /// Leaves the object in no list, with Scene and the active flags still at their old values; the
    /// caller must link it again or retire it.
    /// </summary>
    internal void Detach()
    {
        if (Parent is not null)
        {
            Parent.children.Remove(this);
            Parent = null;
        }
        else
        {
            Scene?.Roots.Remove(this);
        }

        World.HierarchyChanged();
    }

    /// <summary>
    /// Sets only the property through the subtree. Adding to or removing from the scene's root list
    /// is the caller's part.
    /// </summary>
    internal void SetScene(Scene? scene)
    {
        Scene = scene;
        foreach (var child in children)
        {
            child.SetScene(scene);
        }
    }

    /// <summary>Recomputes the cached active flags of this subtree; creates what just became active.</summary>
    internal void RefreshActive(bool notify)
    {
        // Read before the update, since the update overwrites it. The whole subtree has its new
        // flags before the World is called, so code run by ObjectActivated sees a consistent tree.
        // The call is made once, for the top object, and not for each child.
        bool wasActive = activeInHierarchy;
        UpdateActiveFlags();
        if (notify && activeInHierarchy && !wasActive)
        {
            World.ObjectActivated(this);
        }

        if (notify && wasActive != activeInHierarchy)
        {
            World.HierarchyChanged();
        }
    }

    private void UpdateActiveFlags()
    {
        // Uses the parent's cached flag, so parents must be updated before children, as the
        // recursion below does. Example: with an inactive parent, a child whose own flag is true
        // still gets false here, and so do its children.
        activeInHierarchy = activeSelf && !IsTemplate && !IsDestroyed && Scene is not null
            && (Parent is null || Parent.activeInHierarchy);
        everActive |= activeInHierarchy;
        foreach (var child in children)
        {
            child.UpdateActiveFlags();
        }
    }
}
