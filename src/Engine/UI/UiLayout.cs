/*
 * Flattens the live object hierarchy into one node list per root canvas and turns each node's
 * local rectangle into a screen rectangle. Update drives a pass: Gather rebuilds the lists when
 * the world's hierarchy version has changed, Sort picks each tree's camera and the drawing order,
 * and Compute fills in the nodes. Visit adds a parent before its children, and Compute depends on
 * that order because it reads the parent's finished node. Trees are pooled and refilled, so a tree
 * or node index held across a Gather may come to stand for something else.
 */
using Engine.Render;

namespace Engine.UI;

/// <summary>
/// The world's view of its UI and world-space drawables: which canvases, sprites, collision boxes
/// and cameras are active (gathered again only when the hierarchy changes), and where every UI
/// element is on screen (computed whenever asked, in one pass from the canvas roots down).
/// </summary>
internal sealed class UiLayout
{
    private readonly World world;
    private readonly List<CanvasTree> pool = new();
    /// <summary>
    /// The world's HierarchyVersion as of the last gathering; -1 until there has been one.
    /// </summary>
    private int gatheredVersion = -1;

    public UiLayout(World world) => this.world = world;

    /// <summary>Root canvases in hierarchy order.</summary>
    public List<CanvasTree> Trees { get; } = new();

    /// <summary>Camera canvases then overlay canvases, each by ascending sorting order; ties keep hierarchy order.</summary>
    public List<CanvasTree> DrawOrder { get; } = new();

    /// <summary>
    /// Disabled components are gathered too, here and in the two lists below, so readers check
    /// Enabled themselves, as MainCamera does.
    /// </summary>
    public List<WorldSprite> Sprites { get; } = new();

    public List<CollisionBox> Boxes { get; } = new();

    public List<Camera> Cameras { get; } = new();

    /// <summary>
    /// The first enabled main camera in gathering order, so one in the active scene wins over one
    /// in the kept scene. It gathers first, so it needs no prior Update.
    /// </summary>
    public Camera? MainCamera
    {
        get
        {
            Gather();
            foreach (var c in Cameras)
            {
                if (c.isMain && c.Enabled && !c.IsDestroyed)
                {
                    return c;
                }
            }

            return null;
        }
    }

    /// <summary>Gathers again if the hierarchy changed, runs the layout components, then places every element.</summary>
    public void Update()
    {
        Gather();
        Sort();
        foreach (var tree in Trees)
        {
            // A skipped tree stays in DrawOrder with the node values of its last Compute, so
            // readers must check the canvas too, as UiEventSystem does.
            if (!Live(tree.Canvas))
            {
                continue;
            }

            // Compute reads the rectangles, so whatever the canvas, grids and sliders change in
            // them has to be done before it to count in this pass.
            tree.Canvas.ApplyScreen();
            tree.RefreshClipping();
            foreach (var grid in tree.Grids)
            {
                if (Live(grid))
                {
                    grid.LayoutNow();
                }
            }

            foreach (var slider in tree.Sliders)
            {
                if (Live(slider))
                {
                    slider.UpdateVisuals();
                }
            }

            Compute(tree);
            foreach (var button in tree.Buttons)
            {
                // Disabled buttons are not skipped: they are not interactable, so ApplyTint gives
                // them their disabled colour.
                if (!button.IsDestroyed)
                {
                    button.ApplyTint();
                }
            }
        }
    }

    public void Gather()
    {
        if (gatheredVersion == world.HierarchyVersion)
        {
            return;
        }

        // Old trees go back to the pool before the walk, so Take can hand them out again in this
        // same gathering.
        foreach (var t in Trees)
        {
            t.Reset(null!, 0);
            pool.Add(t);
        }

        Trees.Clear();
        Sprites.Clear();
        Boxes.Clear();
        Cameras.Clear();
        foreach (var root in world.ActiveScene.Roots)
        {
            Visit(root, null, -1);
        }

        foreach (var root in world.KeptScene.Roots)
        {
            Visit(root, null, -1);
        }

        foreach (var t in Trees)
        {
            t.MarkClipping();
        }

        gatheredVersion = world.HierarchyVersion;
    }

    private static bool Live(Component c) => c.Enabled && !c.IsDestroyed;

    /// <summary>
    /// Walks depth first; an inactive object ends the walk for its whole subtree. The parent
    /// argument is the index of the parent's node in the tree, or -1 without one.
    /// </summary>
    private void Visit(SceneObject obj, CanvasTree? tree, int parent)
    {
        if (!obj.ActiveInHierarchy || obj.IsDestroyed)
        {
            return;
        }

        Canvas? canvas = null;
        foreach (var c in obj.Components)
        {
            switch (c)
            {
                case Camera cam:
                    Cameras.Add(cam);
                    break;
                case WorldSprite sprite:
                    Sprites.Add(sprite);
                    break;
                case CollisionBox box:
                    Boxes.Add(box);
                    break;
                case Canvas cv when canvas is null && !cv.IsDestroyed:
                    canvas = cv;
                    break;
            }
        }

        // Only a canvas outside any tree starts one; a nested canvas becomes an ordinary node of
        // the tree above it. If the transform is no UiRect, the tree stays null and a canvas
        // further down can still become a root.
        if (tree is null && canvas is not null && obj.Transform is UiRect)
        {
            tree = Take();
            tree.Reset(canvas, Trees.Count);
            Trees.Add(tree);
            parent = -1;
        }

        int index = tree is null ? -1 : tree.Add(obj, parent);
        foreach (var child in obj.Children)
        {
            Visit(child, tree, index);
        }
    }

    private CanvasTree Take()
    {
        if (pool.Count == 0)
        {
            return new CanvasTree();
        }

        var t = pool[^1];
        pool.RemoveAt(pool.Count - 1);
        return t;
    }

    private void Sort()
    {
        DrawOrder.Clear();
        foreach (var t in Trees)
        {
            // A camera canvas with neither its own camera nor a main one gets null, and Compute
            // then takes its world coordinates as screen coordinates.
            t.Camera = t.Canvas.renderMode == CanvasRenderMode.ScreenCamera ? t.Canvas.worldCamera ?? MainCamera : null;
            DrawOrder.Add(t);
        }

        // Insertion sort: stable, allocation-free, and the list is short and nearly sorted.
        for (int i = 1; i < DrawOrder.Count; i++)
        {
            var t = DrawOrder[i];
            int j = i - 1;
            // Before is strict, so equals never pass each other: orders 0, 5, 5, 2 become 0, 2, 5,
            // 5 with the fives in their old order.
            while (j >= 0 && Before(t, DrawOrder[j]))
            {
                DrawOrder[j + 1] = DrawOrder[j];
                j--;
            }

            DrawOrder[j + 1] = t;
        }
    }

    private static bool Before(CanvasTree a, CanvasTree b)
    {
        // The kind outranks the number: an overlay at -10 still draws after a camera canvas at
        // 100.
        if (a.IsOverlay != b.IsOverlay)
        {
            return !a.IsOverlay;
        }

        return a.Canvas.sortingOrder < b.Canvas.sortingOrder;
    }

    private void Compute(CanvasTree tree)
    {
        var cam = tree.Camera;
        float camUpp = 1f;
        var nodes = tree.Nodes;
        for (int i = 0; i < tree.Count; i++)
        {
            ref var n = ref nodes[i];
            var tr = n.Transform;
            if (n.Parent < 0)
            {
                // Ancestors of the root have no node, so its position and scale come whole from
                // the transform, and canvas groups above it have no effect.
                n.Origin = tr.Position;
                n.Scale = tr.LossyScale;
                n.Local = n.Rect?.Rect ?? default;
                n.Angle = tr.localAngle;
                n.Alpha = 1f;
                n.Interactable = true;
                n.Blocks = true;
                n.Clipped = false;
                if (cam is not null)
                {
                    camUpp = cam.UnitsPerPixel(n.Origin.z - cam.Transform.Position.z);
                }
            }
            else
            {
                ref var p = ref nodes[n.Parent];
                Vec3 local;
                if (n.Rect is { } rect)
                {
                    var size = p.Rect is not null ? rect.SizeIn(p.Local.Size) : rect.sizeDelta;
                    var lp = rect.ResolveLocal(p.Local, p.Rect is not null);
                    local = new Vec3(lp.x, lp.y, tr.localPosition.z);
                    // Local is measured from the pivot: size 200 by 50 with pivot (0.5, 0) gives x
                    // -100, y 0.
                    n.Local = new Rect(-rect.pivot.x * size.x, -rect.pivot.y * size.y, size.x, size.y);
                }
                else
                {
                    local = tr.localPosition;
                    n.Local = default;
                }

                n.Origin = new Vec3(
                    p.Origin.x + (p.Scale.x * local.x),
                    p.Origin.y + (p.Scale.y * local.y),
                    p.Origin.z + (p.Scale.z * local.z));
                n.Scale = new Vec3(p.Scale.x * tr.localScale.x, p.Scale.y * tr.localScale.y, p.Scale.z * tr.localScale.z);
                // Angles add up down the tree, but Origin and Screen are not turned by them.
                n.Angle = p.Angle + tr.localAngle;
                n.Alpha = p.Alpha;
                n.Interactable = p.Interactable;
                n.Blocks = p.Blocks;
                if (p.ClipsChildren)
                {
                    n.Clipped = true;
                    // Nested clips narrow to their overlap: 0..100 within 50..150 leaves 50..100.
                    n.Clip = p.Clipped ? Rect.Intersect(p.Clip, p.Screen) : p.Screen;
                }
                else
                {
                    n.Clipped = p.Clipped;
                    n.Clip = p.Clip;
                }
            }

            var g = n.Group;
            if (g is not null && g.Enabled)
            {
                // A group that ignores its parents replaces the inherited values; otherwise alphas
                // multiply (0.5 under 0.5 gives 0.25) and one false flag holds for the nodes
                // below.
                if (g.ignoreParentGroups)
                {
                    n.Alpha = g.alpha;
                    n.Interactable = g.interactable;
                    n.Blocks = g.blocksPointer;
                }
                else
                {
                    n.Alpha *= g.alpha;
                    n.Interactable &= g.interactable;
                    n.Blocks &= g.blocksPointer;
                }
            }

            // With Origin.x 400, scale 2, Local.x -100 and width 200, x runs from 200 to 600. A
            // negative scale swaps the ends, hence Min and Max below.
            float x0 = n.Origin.x + (n.Scale.x * n.Local.x);
            float x1 = n.Origin.x + (n.Scale.x * n.Local.XMax);
            float y0 = n.Origin.y + (n.Scale.y * n.Local.y);
            float y1 = n.Origin.y + (n.Scale.y * n.Local.YMax);
            if (cam is null)
            {
                n.Screen = Rect.FromMinMax(MathF.Min(x0, x1), MathF.Min(y0, y1), MathF.Max(x0, x1), MathF.Max(y0, y1));
                n.PivotScreen = new Vec2(n.Origin.x, n.Origin.y);
                n.PixelScale = MathF.Abs(n.Scale.y);
            }
            else
            {
                var a = cam.WorldToScreen(new Vec3(x0, y0, n.Origin.z));
                var b = cam.WorldToScreen(new Vec3(x1, y1, n.Origin.z));
                n.Screen = Rect.FromMinMax(MathF.Min(a.x, b.x), MathF.Min(a.y, b.y), MathF.Max(a.x, b.x), MathF.Max(a.y, b.y));
                var pv = cam.WorldToScreen(n.Origin);
                n.PivotScreen = new Vec2(pv.x, pv.y);
                // Screen pixels per local unit: scale 0.02 at 0.01 units per pixel gives 2. The
                // units per pixel are those at the root's depth, for the whole tree.
                n.PixelScale = camUpp > 0f ? MathF.Abs(n.Scale.y) / camUpp : 0f;
            }
        }
    }
}
