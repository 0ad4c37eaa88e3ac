using Engine.Input;
using Engine.Render;

namespace Engine.UI;

/// <summary>
/// Routes the frame's pointer happenings to handlers, at the dispatch step of each frame.
/// <list type="bullet">
/// <item>Press: the topmost hit target under the pointer (canvases by sorting order, the higher
/// first, then elements in reverse drawing order) or, when no UI element is hit, the nearest world
/// object with a <see cref="CollisionBox"/> through the main camera. The press goes to the nearest
/// <see cref="IPointerPressHandler"/> up the parent chain of what was hit.</item>
/// <item>Drag: the nearest object with a drag handler up the chain from the press. The drag
/// begins once the pointer is <see cref="DragThreshold"/> pixels from the press (on a world object,
/// at the first move); that move is also its first drag move.</item>
/// <item>Release: to the nearest <see cref="IPointerReleaseHandler"/> of the press, then the drag
/// ends, wherever the pointer is.</item>
/// <item>Click: a <see cref="UiButton"/> is clicked when press and release both land on it, it is
/// interactable, and no drag began in between.</item>
/// </list>
/// An object's handlers are all its enabled components that implement the interface.
/// </summary>
public sealed class UiEventSystem
{
    private readonly UiLayout layout;
    private readonly PointerEventData data = new();
    private SceneObject? releaseTarget;
    private SceneObject? dragTarget;
    private UiButton? clickCandidate;
    private bool pressed;
    private bool dragging;
    private bool worldPress;
    private Vec2 last;

    internal UiEventSystem(UiLayout layout)
    {
        this.layout = layout;
    }

    /// <summary>Pixels the pointer must travel from its press before a drag begins.</summary>
    public float DragThreshold { get; set; } = 10f;

    /// <summary>When false, pointer happenings reach no handler.</summary>
    public bool Enabled { get; set; } = true;

    /// <summary>The pointer as last routed.</summary>
    public PointerEventData Pointer => data;

    public bool IsDragging => dragging;

    /// <summary>
    /// Sends the dragged element another drag step at the pointer's present position: what lies
    /// under a still pointer has moved (the view scrolled), and the element must follow it.
    /// </summary>
    public void RepeatDrag()
    {
        if (dragging && dragTarget is not null && !dragTarget.IsDestroyed)
        {
            Send<IDragHandler>(dragTarget, static (h, d) => h.OnDrag(d));
        }
    }

    /// <summary>The topmost hit target under a screen point (UI first, then world collision boxes), or none.</summary>
    public SceneObject? HitTest(Vec2 screenPoint)
    {
        layout.Update();
        return Hit(screenPoint, out _, out _);
    }

    /// <summary>The topmost hit target of one canvas under a screen point, or none.</summary>
    public SceneObject? HitTestCanvas(Canvas canvas, Vec2 screenPoint)
    {
        layout.Update();
        var root = canvas.RootCanvas;
        foreach (var tree in layout.Trees)
        {
            if (tree.Canvas == root)
            {
                int i = tree.HitTest(screenPoint);
                return i < 0 ? null : tree.Nodes[i].Object;
            }
        }

        return null;
    }

    internal void Dispatch(IReadOnlyList<PointerEvent> events)
    {
        if (!Enabled)
        {
            return;
        }

        for (int i = 0; i < events.Count; i++)
        {
            var e = events[i];
            data.Delta = e.Position - last;
            data.Position = e.Position;
            switch (e.Kind)
            {
                case PointerEventKind.Down:
                    if (pressed)
                    {
                        Release(); // a lost release: finish the old press first
                    }

                    Press(e.Position);
                    break;
                case PointerEventKind.Move:
                    if (pressed)
                    {
                        Move(e.Position);
                    }

                    break;
                case PointerEventKind.Up:
                    if (pressed)
                    {
                        Release();
                    }

                    break;
                case PointerEventKind.Scroll:
                    Scroll(e.Position, e.ScrollDelta);
                    break;
            }

            last = e.Position;
        }
    }

    private void Press(Vec2 p)
    {
        layout.Update();
        var hit = Hit(p, out var camera, out worldPress);
        pressed = true;
        dragging = false;
        data.IsPressed = true;
        data.IsDragging = false;
        data.PressPosition = p;
        data.PressHit = hit;
        data.PressCamera = camera;
        data.DragObject = null;
        data.ScrollDelta = 0f;
        var pressTarget = FindUp<IPointerPressHandler>(hit);
        releaseTarget = FindUp<IPointerReleaseHandler>(hit);
        dragTarget = FindDragTarget(hit);
        clickCandidate = FindButton(hit);
        data.PressedObject = pressTarget ?? clickCandidate?.Object;
        if (clickCandidate is not null && clickCandidate.IsInteractable)
        {
            clickCandidate.pressed = true;
        }

        if (pressTarget is not null)
        {
            Send<IPointerPressHandler>(pressTarget, static (h, d) => h.OnPointerPress(d));
        }
    }

    private void Move(Vec2 p)
    {
        if (!dragging && dragTarget is not null && (worldPress || Vec2.Distance(p, data.PressPosition) >= DragThreshold))
        {
            dragging = true;
            data.IsDragging = true;
            data.DragObject = dragTarget;
            if (clickCandidate is not null)
            {
                clickCandidate.pressed = false;
                clickCandidate = null; // a drag is no click
            }

            Send<IDragBeginHandler>(dragTarget, static (h, d) => h.OnDragBegin(d));
        }

        if (dragging && dragTarget is not null)
        {
            Send<IDragHandler>(dragTarget, static (h, d) => h.OnDrag(d));
        }
    }

    private void Release()
    {
        var p = data.Position;
        pressed = false;
        data.IsPressed = false;
        if (releaseTarget is not null)
        {
            Send<IPointerReleaseHandler>(releaseTarget, static (h, d) => h.OnPointerRelease(d));
        }

        if (dragging && dragTarget is not null)
        {
            Send<IDragEndHandler>(dragTarget, static (h, d) => h.OnDragEnd(d));
        }

        var button = clickCandidate;
        if (button is not null)
        {
            button.pressed = false;
            layout.Update();
            if (!button.IsDestroyed && FindButton(Hit(p, out _, out _)) == button && button.IsInteractable)
            {
                button.Click();
            }
        }

        dragging = false;
        data.IsDragging = false;
        releaseTarget = null;
        dragTarget = null;
        clickCandidate = null;

        // The press is over: what it hit is not held on to (a board replaced since would stay whole).
        data.PressedObject = null;
        data.PressHit = null;
        data.DragObject = null;
        data.PressCamera = null;
    }

    private void Scroll(Vec2 p, float delta)
    {
        layout.Update();
        var target = FindUp<IScrollHandler>(Hit(p, out _, out _));
        if (target is null)
        {
            return;
        }

        data.ScrollDelta = delta;
        Send<IScrollHandler>(target, static (h, d) => h.OnScroll(d));
        data.ScrollDelta = 0f;
    }

    private SceneObject? Hit(Vec2 p, out Camera? camera, out bool isWorld)
    {
        var order = layout.DrawOrder;
        for (int i = order.Count - 1; i >= 0; i--)
        {
            var tree = order[i];
            var canvas = tree.Canvas;
            if (!canvas.Enabled || canvas.IsDestroyed)
            {
                continue;
            }

            var tester = canvas.GetComponent<PointerHitTester>();
            if (tester is null || !tester.Enabled)
            {
                continue;
            }

            int index = tree.HitTest(p);
            if (index >= 0)
            {
                camera = tree.Camera;
                isWorld = false;
                return tree.Nodes[index].Object;
            }
        }

        camera = layout.MainCamera;
        isWorld = true;
        return camera is null ? null : HitWorld(camera, p);
    }

    private SceneObject? HitWorld(Camera camera, Vec2 p)
    {
        var (origin, direction) = camera.ScreenPointToRay(p);
        SceneObject? best = null;
        float bestDistance = float.PositiveInfinity;
        foreach (var box in layout.Boxes)
        {
            if (!box.Enabled || box.IsDestroyed)
            {
                continue;
            }

            if (box.Raycast(origin, direction, out float d) && d < bestDistance)
            {
                best = box.Object;
                bestDistance = d;
            }
        }

        return best;
    }

    private static SceneObject? FindUp<T>(SceneObject? from)
        where T : class
    {
        for (var o = from; o is not null; o = o.Parent)
        {
            if (HasHandler<T>(o))
            {
                return o;
            }
        }

        return null;
    }

    private static SceneObject? FindDragTarget(SceneObject? from)
    {
        for (var o = from; o is not null; o = o.Parent)
        {
            if (HasHandler<IDragBeginHandler>(o) || HasHandler<IDragHandler>(o) || HasHandler<IDragEndHandler>(o))
            {
                return o;
            }
        }

        return null;
    }

    private static UiButton? FindButton(SceneObject? from)
    {
        for (var o = from; o is not null; o = o.Parent)
        {
            var b = o.GetComponent<UiButton>();
            if (b is not null && b.Enabled)
            {
                return b;
            }
        }

        return null;
    }

    private static bool HasHandler<T>(SceneObject o)
        where T : class
    {
        var list = o.Components;
        for (int i = 0; i < list.Count; i++)
        {
            if (list[i] is T && list[i].Enabled && !list[i].IsDestroyed)
            {
                return true;
            }
        }

        return false;
    }

    private void Send<T>(SceneObject target, Action<T, PointerEventData> call)
        where T : class
    {
        if (target.IsDestroyed)
        {
            return;
        }

        var list = target.Components;

        // Index loop over a list that a handler may grow: handlers added now wait for the next event.
        int count = list.Count;
        for (int i = 0; i < count && i < list.Count; i++)
        {
            var c = list[i];
            if (c is T handler && c.Enabled && !c.IsDestroyed && target.ActiveInHierarchy)
            {
                call(handler, data);
            }
        }
    }
}
