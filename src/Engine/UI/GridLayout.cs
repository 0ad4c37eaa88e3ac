using Engine.Designer;

namespace Engine.UI;

/// <summary>
/// Lays its active children out in cells from the upper left, row by row. Each child gets
/// anchors at the grid's upper-left corner, the cell size, and the anchored position of its cell.
/// Runs every frame before pointer dispatch and drawing; <see cref="LayoutNow"/> runs it at once.
/// </summary>
[RequiresComponent(typeof(UiRect))]
public sealed class GridLayout : Component
{
    public Vec2 cellSize = new(100f, 100f);

    /// <summary>Gap between cells, across (x) and down (y).</summary>
    public Vec2 spacing;

    public GridConstraint constraint = GridConstraint.Flexible;

    public int constraintCount = 2;

    /// <summary>Space kept free inside the grid's left and top edges.</summary>
    public Vec2 padding;

    /// <summary>
    /// When set, the grid's own height follows its cells (padding included), so a scroll view's
    /// content grows with what is put in it. Meant for a grid whose vertical anchors meet.
    /// </summary>
    public bool fitHeight;

    /// <summary>Columns for a number of children.</summary>
    public int ColumnCount(int childCount)
    {
        switch (constraint)
        {
            case GridConstraint.FixedColumnCount:
                return Math.Max(1, constraintCount);
            case GridConstraint.FixedRowCount:
                int rows = Math.Max(1, constraintCount);
                return Math.Max(1, (childCount + rows - 1) / rows);
            default:
                float width = ((UiRect)Transform).Size.x - padding.x;
                float step = cellSize.x + spacing.x;
                return step <= 0f ? 1 : Math.Max(1, (int)MathF.Floor((width + spacing.x + 0.001f) / step));
        }
    }

    /// <summary>The upper-left corner of cell <paramref name="index"/>, from the grid's upper-left corner (y down is negative).</summary>
    public Vec2 CellCorner(int index, int columns)
    {
        int col = index % columns;
        int row = index / columns;
        return new Vec2(padding.x + (col * (cellSize.x + spacing.x)), -(padding.y + (row * (cellSize.y + spacing.y))));
    }

    /// <summary>The size the cells of <paramref name="childCount"/> children take, padding included.</summary>
    public Vec2 PreferredSize(int childCount)
    {
        int cols = ColumnCount(childCount);
        int rows = childCount == 0 ? 0 : (childCount + cols - 1) / cols;
        int usedCols = Math.Min(cols, childCount);
        return new Vec2(
            padding.x + (usedCols * cellSize.x) + (Math.Max(0, usedCols - 1) * spacing.x),
            padding.y + (rows * cellSize.y) + (Math.Max(0, rows - 1) * spacing.y));
    }

    public void LayoutNow()
    {
        // Indexed loops: this runs every frame, and an enumerator over the read-only list would allocate.
        var children = Object.Children;
        int count = 0;
        for (int c = 0; c < children.Count; c++)
        {
            var child = children[c];
            if (child.ActiveSelf && child.Transform is UiRect)
            {
                count++;
            }
        }

        int cols = ColumnCount(count);
        if (fitHeight)
        {
            var own = (UiRect)Transform;
            own.sizeDelta = new Vec2(own.sizeDelta.x, PreferredSize(count).y);
        }

        int i = 0;
        for (int c = 0; c < children.Count; c++)
        {
            var child = children[c];
            if (!child.ActiveSelf || child.Transform is not UiRect rect)
            {
                continue;
            }

            var corner = CellCorner(i++, cols);
            rect.anchorMin = new Vec2(0f, 1f);
            rect.anchorMax = new Vec2(0f, 1f);
            rect.sizeDelta = cellSize;
            rect.anchoredPosition = new Vec2(corner.x + (cellSize.x * rect.pivot.x), corner.y - (cellSize.y * (1f - rect.pivot.y)));
        }
    }
}
