using Engine.Input;

namespace Engine.UI;

/// <summary>
/// A view onto a table larger than the screen. Sits on the viewport rectangle (which should be a
/// hit target, so a press on the empty table reaches it) and moves and scales its
/// <see cref="table"/> child: the wheel and the zoom keys zoom about the pointer, a drag on the
/// empty table or the arrow keys pan, the fit key shows <see cref="content"/> whole. Elements on
/// the table that take drags themselves keep them; while one is dragged near the view's edge the
/// view scrolls and the dragged element is moved again, so it stays under the pointer, and so it
/// is when the keys pan, zoom or fit the view under it.
/// </summary>
public sealed class TableCamera : Component, IScrollHandler, IDragBeginHandler, IDragHandler, IDragEndHandler, IPointerPressHandler
{
    /// <summary>The moved and scaled rectangle: a child of this one, pivot and anchors at the centre.</summary>
    public UiRect? table;

    /// <summary>What "fit" shows, in the table's own space.</summary>
    public Render.Rect content = new(-500f, -500f, 1000f, 1000f);

    public float minZoom = 0.05f;
    public float maxZoom = 4f;

    /// <summary>Zoom factor per wheel step and per key press.</summary>
    public float wheelStep = 1.15f;

    /// <summary>Pan speed of a held key and of edge scrolling, in viewport units a second.</summary>
    public float panSpeed = 1200f;

    /// <summary>Share of the view's width (or height) one tap of an arrow key pans.</summary>
    public float keyPanShare = 0.125f;

    /// <summary>Seconds an arrow key is held, after its tap's step, before the view glides on at <see cref="panSpeed"/>.</summary>
    public float keyHoldDelay = 0.3f;

    /// <summary>The longest frame a held key or edge scrolling pans for: the frame after a rest reports the whole rest.</summary>
    public const float MAX_PAN_STEP_SECONDS = 1f / 20f;

    /// <summary>Width of the band along the view's edges where a drag scrolls, in viewport units.</summary>
    public float edgeBand = 60f;

    /// <summary>How much of <see cref="content"/>, in viewport units, panning always leaves in the view on each axis.</summary>
    public float keepInView = 160f;

    /// <summary>How far, in viewport units, edge scrolling may bring <see cref="content"/>'s edge inside the view; past that it stops.</summary>
    public float scrollMargin = 200f;

    /// <summary>Share of the view "fit" fills.</summary>
    public float fitMargin = 0.94f;

    /// <summary>View units along the top and the bottom that bars cover: fitting fills the band between them.</summary>
    public float fitInsetTop;
    public float fitInsetBottom;

    public Key zoomInKey = Key.Equals;
    public Key zoomOutKey = Key.Minus;
    public Key fitKey = Key.F;

    /// <summary>While this answers true the keys belong to something over the table (a panel), not to the view.</summary>
    public Func<bool>? keysElsewhere;

    private UiRect? view;
    private Vec2 lastDrag;
    private bool panning;

    // Real seconds the arrow keys have been held without a break.
    private float keysHeldFor;

    // Fitted and not moved since: the view stays fitted when its size changes (a resized window).
    private bool keepFitted;
    private Vec2 fittedScreen;
    private Vec2 fittedSize;

    public float Zoom => table?.localScale.x ?? 1f;

    /// <summary>Fitted and neither zoomed nor panned since.</summary>
    public bool Fitted => keepFitted;

    /// <summary>Scales the table by <paramref name="factor"/> keeping the table point under <paramref name="screenPoint"/> where it is.</summary>
    public void ZoomAbout(Vec2 screenPoint, float factor)
    {
        if (table is null || view is null)
        {
            return;
        }

        keepFitted = false;
        var v = ViewPoint(screenPoint);
        float k = table.localScale.x;
        float next = Math.Clamp(k * factor, minZoom, maxZoom);
        var onTable = (v - table.anchoredPosition) / k;
        table.localScale = new Vec3(next, next, 1f);
        table.anchoredPosition = v - (onTable * next);
    }

    /// <summary>
    /// Moves the table by a distance in viewport units, never so far that less than
    /// <see cref="keepInView"/> of <see cref="content"/> is left in the view on either axis.
    /// </summary>
    public void Pan(Vec2 delta)
    {
        if (table is null)
        {
            return;
        }

        keepFitted = false;
        view ??= GetComponent<UiRect>();
        if (view is not null && content.width > 0f && content.height > 0f)
        {
            float k = table.localScale.x;
            var r = view.Rect;
            var low = table.anchoredPosition + (content.Min * k);
            var high = table.anchoredPosition + (content.Max * k);
            var keep = new Vec2(MathF.Min(keepInView, content.width * k), MathF.Min(keepInView, content.height * k));
            delta = new Vec2(
                Toward(delta.x, r.XMax - keep.x - low.x, r.XMin + keep.x - high.x),
                Toward(delta.y, r.YMax - keep.y - low.y, r.YMin + keep.y - high.y));
        }

        table.anchoredPosition += delta;
    }

    /// <summary>Scales and centres the table so that <see cref="content"/> fills the view.</summary>
    public void Fit()
    {
        // A camera made with its scene is not created yet; the view is its own rectangle all the same.
        view ??= GetComponent<UiRect>();
        if (table is null || view is null || content.width <= 0f || content.height <= 0f)
        {
            return;
        }

        // The view's size is the layout's: a view not laid out yet (a board built with its scene) is laid out first.
        World.UpdateLayout();
        var size = view.Size;
        float band = MathF.Max(1f, size.y - fitInsetTop - fitInsetBottom);
        float k = Math.Clamp(MathF.Min(size.x / content.width, band / content.height) * fitMargin, minZoom, maxZoom);
        table.localScale = new Vec3(k, k, 1f);
        table.anchoredPosition = (-new Vec2(content.x + (content.width / 2f), content.y + (content.height / 2f)) * k)
            + new Vec2(0f, (fitInsetBottom - fitInsetTop) / 2f);
        keepFitted = true;
        fittedScreen = World.Screen.Size;
        fittedSize = size;
    }

    /// <summary>The table point under a screen point.</summary>
    public Vec2 TablePoint(Vec2 screenPoint)
    {
        if (table is null)
        {
            return screenPoint;
        }

        RectMath.ScreenPointToLocalPoint(table, screenPoint, GetComponentInParent<Canvas>()?.EventCamera, out var local);
        return local;
    }

    public void OnScroll(PointerEventData eventData) => ZoomAbout(eventData.Position, MathF.Pow(wheelStep, eventData.ScrollDelta));

    public void OnPointerPress(PointerEventData eventData)
    {
        // Nothing: taking the press lets a pan start on the empty table.
    }

    public void OnDragBegin(PointerEventData eventData)
    {
        // From the press: the pointer travelled the drag threshold before the drag began.
        panning = true;
        lastDrag = ViewPoint(eventData.PressPosition);
    }

    public void OnDrag(PointerEventData eventData)
    {
        if (!panning)
        {
            return;
        }

        var v = ViewPoint(eventData.Position);
        Pan(v - lastDrag);
        lastDrag = v;
    }

    public void OnDragEnd(PointerEventData eventData) => panning = false;

    protected internal override void OnCreate() => view = GetComponent<UiRect>();

    protected internal override void OnUpdate()
    {
        if (table is null || view is null)
        {
            return;
        }

        // The screen's size is known at once; the view's (its canvas scaled another way) after the next layout.
        if (keepFitted && (World.Screen.Size != fittedScreen || view.Size != fittedSize))
        {
            Fit();
        }

        float step = panSpeed * MathF.Min(World.Time.DeltaTime, MAX_PAN_STEP_SECONDS);
        if (keysElsewhere?.Invoke() != true)
        {
            var (at, k) = (table.anchoredPosition, table.localScale.x);
            Keys(step);

            // The view moved under a still pointer: what is held goes with the pointer, not the table.
            if (at != table.anchoredPosition || k != table.localScale.x)
            {
                FollowDrag();
            }
        }
        else
        {
            keysHeldFor = 0f;
        }

        EdgeScroll(step);
    }

    private void Keys(float step)
    {
        var input = World.Input;
        var pointer = input.PointerPosition;
        if (input.KeyWentDown(zoomInKey))
        {
            ZoomAbout(pointer, wheelStep);
        }

        if (input.KeyWentDown(zoomOutKey))
        {
            ZoomAbout(pointer, 1f / wheelStep);
        }

        if (input.KeyWentDown(fitKey))
        {
            Fit();
        }

        // A tap pans a step of the view; a key held on glides, a frame's time at a time.
        var size = view!.Size;
        var tap = new Vec2(
            (input.KeyWentDown(Key.Left) ? 1f : 0f) - (input.KeyWentDown(Key.Right) ? 1f : 0f),
            (input.KeyWentDown(Key.Down) ? 1f : 0f) - (input.KeyWentDown(Key.Up) ? 1f : 0f));
        if (tap.x != 0f || tap.y != 0f)
        {
            Pan(new Vec2(tap.x * size.x, tap.y * size.y) * keyPanShare);
        }

        var keys = new Vec2(
            (input.KeyHeld(Key.Left) ? 1f : 0f) - (input.KeyHeld(Key.Right) ? 1f : 0f),
            (input.KeyHeld(Key.Down) ? 1f : 0f) - (input.KeyHeld(Key.Up) ? 1f : 0f));
        if (keys.x == 0f && keys.y == 0f)
        {
            keysHeldFor = 0f;
            return;
        }

        // The frame a key goes down is its tap's; the glide counts from the next.
        bool gliding = keysHeldFor >= keyHoldDelay;
        if (tap.x == 0f && tap.y == 0f)
        {
            keysHeldFor += MathF.Min(World.Time.RealDeltaTime, MAX_PAN_STEP_SECONDS);
        }

        if (gliding)
        {
            Pan(keys * step);
        }

        // Held keys send nothing more: the frames to glide by are asked for.
        World.RequestFrame();
    }

    /// <summary>While something on the table is dragged near the view's edge, bring more table into view.</summary>
    private void EdgeScroll(float step)
    {
        if (!DraggingOnTable())
        {
            return;
        }

        var v = ViewPoint(World.Input.PointerPosition);
        var r = view!.Rect;
        var push = new Vec2(
            v.x < r.XMin + edgeBand ? 1f : v.x > r.XMax - edgeBand ? -1f : 0f,
            v.y < r.YMin + edgeBand ? 1f : v.y > r.YMax - edgeBand ? -1f : 0f);
        // Never past the content: its edge on the side being brought in stops a margin inside the view.
        float k = table!.localScale.x;
        var low = table.anchoredPosition + (content.Min * k);
        var high = table.anchoredPosition + (content.Max * k);
        var move = new Vec2(
            Toward(push.x * step, r.XMin + scrollMargin - low.x, r.XMax - scrollMargin - high.x),
            Toward(push.y * step, r.YMin + scrollMargin - low.y, r.YMax - scrollMargin - high.y));
        if (move.x == 0f && move.y == 0f)
        {
            return;
        }

        Pan(move);
        World.EventSystem.RepeatDrag();
    }

    /// <summary>True while an element on the table (not the table itself) is being dragged.</summary>
    private bool DraggingOnTable()
    {
        var events = World.EventSystem;
        return events.IsDragging && !panning && events.Pointer.DragObject is { } dragged && IsOnTable(dragged);
    }

    private void FollowDrag()
    {
        if (DraggingOnTable())
        {
            World.EventSystem.RepeatDrag();
        }
    }

    // A step limited to what is left before the limit: up to <paramref name="up"/> when positive, down to <paramref name="down"/> when negative.
    private static float Toward(float delta, float up, float down) =>
        delta > 0f ? MathF.Min(delta, MathF.Max(0f, up)) : delta < 0f ? MathF.Max(delta, MathF.Min(0f, down)) : 0f;

        private bool IsOnTable(SceneObject obj)
    {
        for (var o = obj.Parent; o is not null; o = o.Parent)
        {
            if (o == table!.Object)
            {
                return true;
            }
        }

        return false;
    }

    private Vec2 ViewPoint(Vec2 screenPoint)
    {
        RectMath.ScreenPointToLocalPoint(view!, screenPoint, GetComponentInParent<Canvas>()?.EventCamera, out var local);
        return local;
    }
}
