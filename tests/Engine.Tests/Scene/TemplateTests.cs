/*
 * Checks what SceneObject.Instantiate does with a template: which references follow the copy, and
 * when create callbacks run. MakeTemplate wires two Piece components together through many shapes
 * of field, plus one reference to an object outside the template. The first test compares each
 * field of the copy with the template's, and the second counts OnCreate calls on the template, on
 * an active copy and on one under an inactive parent.
 */
using Engine.Events;

namespace Engine.Tests.Scene;

public class TemplateTests
{
    /// <summary>
    /// A struct holding a reference, so copying has to look inside value types: a plain copy of the
    /// value would leave piece pointing into the template.
    /// </summary>
    private struct Slot
    {
        public Piece? piece;
        public int index;
    }

    private sealed class Piece : Component
    {
        public int value;
        public Piece? neighbour;
        public SceneObject? outline;
        public SceneObject? outside;
        public List<Piece> group = new();
        public Piece[] row = [];
        public Slot slot;
        public IntEvent onPicked = new();
        public List<int> picked = new();
        /// <summary>
        /// Private, unlike the fields above, and reached through read-only properties, so the copy
        /// is checked on fields that are not public as well.
        /// </summary>
        private Dictionary<string, Piece> byName = new();
        private HashSet<Piece> seen = new();

        public Dictionary<string, Piece> ByName => byName;

        public HashSet<Piece> Seen => seen;
        public int createdCount;

        public void Picked(int v) => picked.Add(v);

        /// <summary>
        /// Counted, so that a create callback that is missed and one that runs twice both show up.
        /// </summary>
        protected internal override void OnCreate() => createdCount++;
    }

    /// <summary>
    /// Builds a root and a child that refer to each other, so copying has to cope with a cycle. The
    /// object named outside is made directly in the world, not under the template, and is the one
    /// reference that must stay shared.
    /// </summary>
    private static (SceneObject Template, Piece Root, Piece Child, SceneObject Outside) MakeTemplate(World world)
    {
        var outside = new SceneObject(world, "outside");
        var template = world.CreateTemplate("piece");
        var root = template.AddComponent<Piece>();
        var childObj = new SceneObject(world, "child", template);
        var child = childObj.AddComponent<Piece>();
        var outline = new SceneObject(world, "outline", template);
        outline.SetActive(false);
        root.value = 7;
        root.neighbour = child;
        root.outline = outline;
        root.outside = outside;
        root.group.AddRange([root, child]);
        // The opposite order to group, so a copy that filled either collection by hierarchy order
        // would be caught.
        root.row = [child, root];
        root.slot = new Slot { piece = child, index = 3 };
        // Bound to a method of the child component, so the listener's target is one more reference
        // into the template that has to be moved to the copy.
        root.onPicked.Bind(child.Picked);
        root.ByName["child"] = child;
        root.Seen.Add(root);
        child.neighbour = root;
        return (template, root, child, outside);
    }

    [Fact]
    public void ReferencesInsideTheCopyPointAtTheCopiesAndOthersStay()
    {
        using var world = World.CreateHeadless();
        var (template, root, child, outside) = MakeTemplate(world);

        var copy = SceneObject.Instantiate(template);
        var copyRoot = copy.GetComponent<Piece>()!;
        var copyChild = copy.Find("child")!.GetComponent<Piece>()!;

        Assert.NotSame(root, copyRoot);
        Assert.NotSame(child, copyChild);
        Assert.Equal(7, copyRoot.value);
        Assert.Same(copyChild, copyRoot.neighbour);
        Assert.Same(copyRoot, copyChild.neighbour);
        Assert.Same(copy.Find("outline"), copyRoot.outline);
        Assert.False(copyRoot.outline!.ActiveSelf);
        Assert.Same(outside, copyRoot.outside);
        Assert.NotSame(root.group, copyRoot.group);
        Assert.Equal([copyRoot, copyChild], copyRoot.group);
        Assert.Equal([copyChild, copyRoot], copyRoot.row);
        Assert.Same(copyChild, copyRoot.slot.piece);
        Assert.Equal(3, copyRoot.slot.index);
        Assert.NotSame(root.ByName, copyRoot.ByName);
        Assert.Same(copyChild, copyRoot.ByName["child"]);
        // The set has to find the new root as its member, not the template's.
        Assert.Equal([copyRoot], copyRoot.Seen);
        Assert.Same(child, root.slot.piece); // the template is untouched
        Assert.Same(child, root.ByName["child"]);
        Assert.Equal([root, child], root.group);

        copyRoot.onPicked.Invoke(5);
        Assert.Equal([5], copyChild.picked); // a designer-bound listener follows the copy
        Assert.Empty(child.picked);
    }

    [Fact]
    public void CopiesAreCreatedLikeAnyOtherComponentAndTheTemplateNeverIs()
    {
        using var world = World.CreateHeadless();
        var (template, root, _, _) = MakeTemplate(world);
        var parent = new SceneObject(world, "board");

        var copy = SceneObject.Instantiate(template, parent);

        Assert.Equal(0, root.createdCount);
        Assert.False(template.ActiveInHierarchy);
        Assert.Same(parent, copy.Parent);
        Assert.True(copy.ActiveInHierarchy);
        Assert.All(copy.GetComponentsInChildren<Piece>(), p => Assert.Equal(1, p.createdCount));
        // Only the two pieces of the copy are found; the template's own two stay out of searches.
        Assert.Equal(2, world.FindAll<Piece>().Count);

        var hiddenParent = new SceneObject(world, "hidden");
        hiddenParent.SetActive(false);
        var later = SceneObject.Instantiate(template, hiddenParent).GetComponent<Piece>()!;
        Assert.Equal(0, later.createdCount); // on an inactive object: created when first active
        hiddenParent.SetActive(true);
        Assert.Equal(1, later.createdCount);
    }
}
