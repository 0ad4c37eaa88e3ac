/*
 * Checks how a grid places its children in cells and how many columns it chooses. Children are
 * laid out row by row from the upper left when the world steps, with positions measured from the
 * grid's upper left corner and y growing upwards. The column count and the preferred size can also
 * be asked for directly, with the number of children passed in.
 */
using Engine.UI;

namespace Engine.Tests.UI;

public class GridLayoutTests
{
    [Fact]
    public void TenCellsInRowsOfFourFillFromTheUpperLeft()
    {
        using var world = UiFixture.World(1000, 1000);
        var canvas = UiFixture.Canvas(world);
        var gridRect = UiFixture.Element(canvas.Object, "grid", Vec2.Zero, new Vec2(500, 400), image: false);
        var grid = gridRect.Object.AddComponent<GridLayout>(g =>
        {
            g.cellSize = new Vec2(100, 50);
            g.spacing = new Vec2(10, 20);
            g.constraint = GridConstraint.FixedColumnCount;
            g.constraintCount = 4;
        });
        // Made 1 by 1 at the origin, so the size and place checked below can only come from the
        // grid.
        var cells = Enumerable.Range(0, 10).Select(i => UiFixture.Element(gridRect.Object, "cell" + i, Vec2.Zero, new Vec2(1, 1))).ToList();

        world.Step(1f / 60f);

        // The grid's upper-left corner is at (250, 700) on screen.
        for (int i = 0; i < 10; i++)
        {
            int col = i % 4;
            int row = i / 4;
            Assert.Equal(new Vec2(100, 50), cells[i].Size);
            // Columns repeat every 100 + 10 = 110 and rows every 50 + 20 = 70, and half a cell is
            // added to reach the centre. Cell 5 is in column 1 of row 1, so it sits at (160, -95).
            Assert.Equal(new Vec2((col * 110) + 50, -((row * 70) + 25)), cells[i].anchoredPosition);
            Assert.Equal(new Vec3(250 + (col * 110) + 50, 700 - (row * 70) - 25, 0), cells[i].Position);
        }

        var rows = cells.GroupBy(c => c.Position.y).Select(g => g.Count()).ToArray();
        Assert.Equal(new[] { 4, 4, 2 }, rows);
        // Four cells and three gaps are 430 wide; three rows and two gaps are 190 high. The gaps
        // lie only between cells, not around them.
        Assert.Equal(new Vec2(430, 190), grid.PreferredSize(10));
    }

    [Fact]
    public void InactiveChildrenTakeNoCell()
    {
        using var world = UiFixture.World(1000, 1000);
        var canvas = UiFixture.Canvas(world);
        var gridRect = UiFixture.Element(canvas.Object, "grid", Vec2.Zero, new Vec2(500, 400), image: false);
        // Cell size and spacing are left at their defaults, which the positions below show to be
        // 100 by 100 without gaps.
        gridRect.Object.AddComponent<GridLayout>(g =>
        {
            g.constraint = GridConstraint.FixedColumnCount;
            g.constraintCount = 2;
        });
        var a = UiFixture.Element(gridRect.Object, "a", Vec2.Zero, Vec2.One);
        var hidden = UiFixture.Element(gridRect.Object, "hidden", Vec2.Zero, Vec2.One);
        var b = UiFixture.Element(gridRect.Object, "b", Vec2.Zero, Vec2.One);
        hidden.Object.SetActive(false);

        world.Step(1f / 60f);

        Assert.Equal(new Vec2(50, -50), a.anchoredPosition);
        // Second column of the first row. Had the hidden child kept its cell, b would have wrapped
        // to the second row, at (50, -150).
        Assert.Equal(new Vec2(150, -50), b.anchoredPosition);
    }

    /// <summary>
    /// A flexible grid adds one gap to the width before dividing by cell plus gap, since the last
    /// column needs no gap after it, and rounds down. At 430 that is 440 / 110 = 4, where 430 / 110
    /// would give only 3. Fixed rows round up instead, 10 / 3 to 4, and a fixed count of 0 is
    /// raised to 1.
    /// </summary>
    [Theory]
    [InlineData(GridConstraint.Flexible, 2, 500f, 10, 4)] // (500 + 10) / 110 = 4.6
    [InlineData(GridConstraint.Flexible, 2, 50f, 10, 1)] // never fewer than one
    [InlineData(GridConstraint.Flexible, 2, 430f, 10, 4)] // exactly four cells and three gaps
    [InlineData(GridConstraint.FixedColumnCount, 3, 50f, 10, 3)]
    [InlineData(GridConstraint.FixedRowCount, 3, 50f, 10, 4)] // 10 children over 3 rows
    [InlineData(GridConstraint.FixedColumnCount, 0, 50f, 10, 1)]
    public void ColumnCountFollowsTheConstraint(GridConstraint constraint, int count, float width, int children, int expected)
    {
        using var world = UiFixture.World(1000, 1000);
        var canvas = UiFixture.Canvas(world);
        var gridRect = UiFixture.Element(canvas.Object, "grid", Vec2.Zero, new Vec2(width, 100), image: false);
        var grid = gridRect.Object.AddComponent<GridLayout>(g =>
        {
            g.spacing = new Vec2(10, 10);
            g.constraint = constraint;
            g.constraintCount = count;
        });

        // Asked without a step, so the answer comes from the settings and the rectangle's width
        // rather than from a finished layout.
        Assert.Equal(expected, grid.ColumnCount(children));
    }
}
