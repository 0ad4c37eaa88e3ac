/*
 * Flattens one root canvas into a reusable array of nodes, so per-frame work can walk indices
 * instead of the scene hierarchy. Reset comes first, then Add for each object, parents before
 * children, with the index Add returned for the parent. MarkClipping needs the finished node list,
 * and RefreshClipping repeats it only when a scroll view's target has changed. HitTest reads the
 * Screen, Clip, Scale and Blocks values of the nodes, which Add does not work out, so they must be
 * up to date before it runs.
 */
using Engine.Render;

namespace Engine.UI;

/// <summary>A root canvas and its active objects in hierarchy order (parent before children).</summary>
internal sealed class CanvasTree
{
    public Canvas Canvas = null!;
    public UiNode[] Nodes = new UiNode[16];
    public int Count;
    public int HierarchyIndex;
    public readonly List<GridLayout> Grids = new();
    public readonly List<Slider> Sliders = new();
    public readonly List<ScrollView> ScrollViews = new();
    public readonly List<UiButton> Buttons = new();
    private readonly List<SceneObject> clipTargets = new();

    /// <summary>The camera of a camera canvas this frame; none for an overlay canvas.</summary>
    public Camera? Camera;

    public bool IsOverlay => Camera is null;

    public void Reset(Canvas canvas, int index)
    {
        // Must run before Count is zeroed: it drops the old nodes' object references while keeping
        // the grown array for reuse.
        Array.Clear(Nodes, 0, Count);
        Count = 0;
        Canvas = canvas;
        HierarchyIndex = index;
        Grids.Clear();
        Sliders.Clear();
        ScrollViews.Clear();
        Buttons.Clear();
        clipTargets.Clear();
        Camera = null;
    }

    public int Add(SceneObject obj, int parent)
    {
        if (Count == Nodes.Length)
        {
            Array.Resize(ref Nodes, Nodes.Length * 2);
        }

        // Taken only after any resize, because a reference obtained earlier would still point into
        // the old array.
        ref var n = ref Nodes[Count];
        n = default;
        n.Object = obj;
        n.Transform = obj.Transform;
        n.Rect = obj.Transform as UiRect;
        n.Parent = parent;
        foreach (var c in obj.Components)
        {
            if (c.IsDestroyed)
            {
                continue;
            }

            switch (c)
            {
                // The guard makes the first graphic in component order win; outlines and groups
                // follow the same rule, while the lists below take every match.
                case UiGraphic g when n.Graphic is null:
                    n.Graphic = g;
                    break;
                case OutlineEffect o when n.Outline is null:
                    n.Outline = o;
                    break;
                case CanvasGroup cg when n.Group is null:
                    n.Group = cg;
                    break;
                case GridLayout grid:
                    Grids.Add(grid);
                    break;
                case Slider slider:
                    Sliders.Add(slider);
                    break;
                case ScrollView scroll:
                    ScrollViews.Add(scroll);
                    break;
                case UiButton button:
                    Buttons.Add(button);
                    break;
            }
        }

        return Count++;
    }

    /// <summary>Marks the viewports of the scroll views again if one of them was swapped.</summary>
    public void RefreshClipping()
    {
        for (int i = 0; i < ScrollViews.Count; i++)
        {
            // The count differs until MarkClipping has run since Reset, so the first call marks
            // and never indexes past the recorded targets.
            if (clipTargets.Count != ScrollViews.Count || clipTargets[i] != Target(ScrollViews[i]))
            {
                MarkClipping();
                return;
            }
        }
    }

    /// <summary>Marks the viewports of the scroll views so that their descendants are clipped.</summary>
    public void MarkClipping()
    {
        for (int i = 0; i < Count; i++)
        {
            Nodes[i].ClipsChildren = false;
        }

        clipTargets.Clear();
        foreach (var sv in ScrollViews)
        {
            var target = Target(sv);
            // Recorded even when no node matches, so a target outside the tree does not force a
            // new marking on every refresh.
            clipTargets.Add(target);
            for (int i = 0; i < Count; i++)
            {
                if (Nodes[i].Object == target)
                {
                    Nodes[i].ClipsChildren = true;
                    break;
                }
            }
        }
    }

    /// <summary>
    /// Without a viewport the scroll view's own object does the clipping.
    /// </summary>
    private static SceneObject Target(ScrollView sv) => sv.viewport?.Object ?? sv.Object;

    /// <summary>The index of the topmost hit target under a screen point, or -1.</summary>
    public int HitTest(Vec2 p)
    {
        // Backwards through hierarchy order, so children and later siblings are tried before what
        // precedes them.
        for (int i = Count - 1; i >= 0; i--)
        {
            ref var n = ref Nodes[i];
            var g = n.Graphic;
            if (g is null || !g.hitTarget || !g.Enabled || g.IsDestroyed || !n.Blocks)
            {
                continue;
            }

            if ((n.Clipped && !n.Clip.Contains(p)) || !n.Screen.Contains(p))
            {
                continue;
            }

            // Fraction across the rectangle: x 150 in one starting at 100 and 200 wide gives 0.25,
            // which a negative x scale mirrors to 0.75.
            float u = n.Screen.width > 0 ? (p.x - n.Screen.x) / n.Screen.width : 0f;
            float v = n.Screen.height > 0 ? (p.y - n.Screen.y) / n.Screen.height : 0f;
            if (n.Scale.x < 0)
            {
                u = 1f - u;
            }

            if (n.Scale.y < 0)
            {
                v = 1f - v;
            }

            if (g.HitsAt(u, v))
            {
                return i;
            }
        }

        return -1;
    }
}
