using Content.Scenes;
using Engine;
using Engine.Render;
using Engine.UI;

namespace Content.Table;

/// <summary>
/// Lays the table's bars out for the window: the bars' canvas never shrinks below
/// <see cref="MIN_SCALE"/> pixels a unit, so on a narrow window the commands take two rows and the
/// bottom line two lines, and the view's fit leaves the bars' real height free.
/// </summary>
public sealed class TableHud : Component
{
    /// <summary>Pixels a unit the bars, picker and lists keep: their smallest text (about 24 units) stays about 14 pixels.</summary>
    public const float MIN_SCALE = 0.6f;

    public const float ROW_HEIGHT = 80f;
    public const float BOTTOM_HEIGHT = 60f;
    private const float GAP = 10f;
    private const float MARGIN = 20f;

    public TableCamera? camera;
    public UiRect? topStrip;
    public UiRect? bottomStrip;
    public TextLabel? progressLabel;
    public TextLabel? messageLabel;
    public UiRect? boxTop;

    /// <summary>The commands along the top in their order; those marked second go to the second row when one row will not do.</summary>
    public readonly List<(UiRect Rect, float Width, bool Second)> commands = new();

    private int laidOutVersion = -1;

    /// <summary>The bars' canvas size in its units for the screen as it is.</summary>
    public Vec2 Units => UnitsFor(World.Screen.Size);

    /// <summary>The size, in its units, of a canvas held to <see cref="MIN_SCALE"/> on a screen of <paramref name="screen"/> pixels.</summary>
    public static Vec2 UnitsFor(Vec2 screen) => screen / ReferenceFit.ScaleFor(screen, UiBuild.Reference, MIN_SCALE);

    public bool TwoRows { get; private set; }

    public float TopHeight => TwoRows ? 2f * ROW_HEIGHT : ROW_HEIGHT;

    public float BottomHeight { get; private set; } = BOTTOM_HEIGHT;

    /// <summary>Width of the commands in one row, their gaps included.</summary>
    private float RowWidth(Func<bool, bool> inRow) =>
        commands.Where(c => inRow(c.Second)).Sum(c => c.Width + GAP) - GAP;

    public void Apply()
    {
        var screen = World.Screen.Size;
        if (screen.x <= 0f || screen.y <= 0f)
        {
            return;
        }

        var units = Units;
        TwoRows = RowWidth(_ => true) + (2f * MARGIN) > units.x;
        if (TwoRows)
        {
            Row(second => !second, ROW_HEIGHT / 2f);
            Row(second => second, -ROW_HEIGHT / 2f);
        }
        else
        {
            Row(_ => true, 0f);
        }

        Strip(topStrip, 1f, TopHeight);

        // The count on the left and the message on the right, or one above the other when the line is short.
        bool stacked = units.x < 1840f;
        BottomHeight = stacked ? 2f * BOTTOM_HEIGHT - 10f : BOTTOM_HEIGHT;
        Strip(bottomStrip, 0f, BottomHeight);
        float line = units.x - (2f * MARGIN);
        Place(progressLabel, stacked ? new Vec2(0f, 25f) : new Vec2(-600f, 0f), new Vec2(stacked ? line : 600f, 50f));
        Place(messageLabel, stacked ? new Vec2(0f, -25f) : new Vec2(300f, 0f), new Vec2(stacked ? line : 1200f, 50f));

        // The box top keeps to the top right corner under the bars until the player drags it elsewhere; then it stays on screen.
        if (boxTop is not null)
        {
            var size = new Vec2(MathF.Min(440f, units.x * 0.45f), MathF.Min(330f, units.x * 0.34f));
            boxTop.sizeDelta = size;
            var aside = boxTop.GetComponent<DragAside>();
            if (aside is not null)
            {
                aside.area = new Rect(-units.x / 2f, (-units.y / 2f) + BottomHeight, units.x, units.y - BottomHeight - TopHeight);
            }

            if (aside is { Moved: true })
            {
                aside.KeepInside();
            }
            else
            {
                boxTop.anchoredPosition = new Vec2((units.x / 2f) - MARGIN - (size.x / 2f), (units.y / 2f) - TopHeight - MARGIN - (size.y / 2f));
            }
        }

        if (camera is not null)
        {
            // The view's canvas shows the whole reference: the bars' height in its units.
            float ratio = ReferenceFit.ScaleFor(screen, UiBuild.Reference, MIN_SCALE) / ReferenceFit.ScaleFor(screen, UiBuild.Reference);
            float top = TopHeight * ratio;
            float bottom = BottomHeight * ratio;
            bool changed = MathF.Abs(camera.fitInsetTop - top) > 0.01f || MathF.Abs(camera.fitInsetBottom - bottom) > 0.01f;
            camera.fitInsetTop = top;
            camera.fitInsetBottom = bottom;
            if (changed && camera.Fitted)
            {
                camera.Fit();
            }
        }

        laidOutVersion = World.Screen.Version;
    }

    private void Row(Func<bool, bool> inRow, float y)
    {
        float x = -RowWidth(inRow) / 2f;
        foreach (var (rect, width, second) in commands)
        {
            if (!inRow(second))
            {
                continue;
            }

            rect.anchoredPosition = new Vec2(x + (width / 2f), y);
            x += width + GAP;
        }
    }

    private static void Strip(UiRect? strip, float edge, float height)
    {
        if (strip is null)
        {
            return;
        }

        strip.sizeDelta = new Vec2(strip.sizeDelta.x, height);
        strip.anchoredPosition = new Vec2(strip.anchoredPosition.x, (0.5f - edge) * height);
    }

    private static void Place(TextLabel? label, Vec2 at, Vec2 size)
    {
        if (label is null)
        {
            return;
        }

        label.Rect.anchoredPosition = at;
        label.Rect.sizeDelta = size;
    }

    protected override void OnUpdate()
    {
        if (World.Screen.Version != laidOutVersion)
        {
            Apply();
        }
    }
}
