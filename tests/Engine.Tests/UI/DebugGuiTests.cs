/*
 * Checks the immediate-mode debug interface, where a component describes its rows anew on each
 * pass and a button call returns true when its click is served. A small panel component counts its
 * passes and the clicks it receives. Tests step the world once so that the rows exist, then read
 * the recorded items or queue a click, and step again for the click to take effect. Item
 * rectangles are measured from the top of the screen, while draw commands are measured from the
 * bottom.
 */
using Engine.Render;
using Engine.UI;

namespace Engine.Tests.UI;

public class DebugGuiTests
{
    private sealed class Panel : Component
    {
        public int resets;
        /// <summary>
        /// Counts calls of OnDebugGui, not frames: a frame makes two, one for layout and one for
        /// drawing.
        /// </summary>
        public int passes;
        /// <summary>
        /// Adds a label above the buttons, which pushes them down by a label's height and the row
        /// gap between two frames.
        /// </summary>
        public bool showExtra;
        public float left = 10;

        protected internal override void OnDebugGui()
        {
            var gui = World.DebugGui;
            passes++;
            gui.BeginArea(new Rect(left, 10, 350, 300));
            gui.Label("管理器: Board");
            gui.Label("拼图进度: 3/9");
            if (showExtra)
            {
                gui.Label("目标场景: Next");
            }

            // True in just one pass for each click, which is why resets goes up by one although
            // the method runs twice a frame.
            if (gui.Button("重置拼图"))
            {
                resets++;
            }

            gui.Button("显示谜底");
            gui.EndArea();
        }
    }

    [Fact]
    public void RowsStackTopToBottomInsideTheArea()
    {
        using var world = UiFixture.World(800, 600);
        new SceneObject(world, "board").AddComponent<Panel>();

        world.Step(1f / 60f);

        var items = world.DebugGui.Items;
        Assert.Equal(
            new[] { DebugGuiItemKind.Area, DebugGuiItemKind.Label, DebugGuiItemKind.Label, DebugGuiItemKind.Button, DebugGuiItemKind.Button },
            items.Select(i => i.Kind));
        Assert.Equal(new Rect(10, 10, 350, 300), items[0].Rect);
        // Rows start right at the area's corner, without padding, and take its full width. Each
        // next row begins one row height and one gap lower.
        float y = 10;
        foreach (var item in items.Skip(1))
        {
            Assert.Equal(10f, item.Rect.x);
            Assert.Equal(350f, item.Rect.width);
            Assert.Equal(y, item.Rect.y);
            y += item.Rect.height + DebugGui.ROW_GAP;
        }

        Assert.Equal(new[] { "管理器: Board", "拼图进度: 3/9" }, world.DebugGui.Labels());
        Assert.Equal(new[] { "重置拼图", "显示谜底" }, world.DebugGui.Buttons());
    }

    [Fact]
    public void EachFrameRunsALayoutAndADrawPass()
    {
        using var world = UiFixture.World(800, 600);
        var panel = new SceneObject(world, "board").AddComponent<Panel>();

        world.RunFrames(3);

        Assert.Equal(6, panel.passes);
    }

    [Fact]
    public void ClickByLabelActsOnceInTheNextDrawPass()
    {
        using var world = UiFixture.World(800, 600);
        var panel = new SceneObject(world, "board").AddComponent<Panel>();
        world.Step(1f / 60f);

        // Click only records the request and says whether such a button exists. The count is still
        // 0 until the next frame, and the second frame shows that the click is not served again.
        Assert.True(world.DebugGui.Click("重置拼图"));
        Assert.False(world.DebugGui.Click("没有这个"));
        Assert.Equal(0, panel.resets);
        world.RunFrames(2);

        Assert.Equal(1, panel.resets);
    }

    [Fact]
    public void HostClickAtAPointLandsOnTheButtonThere()
    {
        using var world = UiFixture.World(800, 600);
        var panel = new SceneObject(world, "board").AddComponent<Panel>();
        world.Step(1f / 60f);
        // Items is filled by the step above; before it there would be no button to find.
        var button = world.DebugGui.Items.First(i => i.Text == "重置拼图").Rect;

        // The area begins at (10, 10), so (5, 5) meets no button and the click is refused.
        Assert.False(world.DebugGui.ClickAt(new Vec2(5, 5)));
        Assert.True(world.DebugGui.ClickAt(button.Center));
        world.Step(1f / 60f);

        Assert.Equal(1, panel.resets);
    }

    [Fact]
    public void ClickFindsItsButtonEvenWhenRowsAboveItAppeared()
    {
        using var world = UiFixture.World(800, 600);
        var panel = new SceneObject(world, "board").AddComponent<Panel>();
        world.Step(1f / 60f);
        world.DebugGui.Click("重置拼图");
        panel.showExtra = true; // the button moves down a row before the click is served

        world.Step(1f / 60f);

        Assert.Equal(1, panel.resets);
    }

    /// <summary>
    /// Both panels use the same button label, so neither the label nor the old point is enough to
    /// serve the click. It has to remember which owner's button was hit.
    /// </summary>
    [Fact]
    public void HostClickStaysOnItsButtonWhenRowsShiftAndPicksTheRightOwnerOfASharedLabel()
    {
        using var world = UiFixture.World(800, 600);
        var first = new SceneObject(world, "first").AddComponent<Panel>();
        // The first panel covers x 10 to 360 and the second 400 to 750, so a point in one is never
        // in the other.
        var second = new SceneObject(world, "second").AddComponent<Panel>(p => p.left = 400);
        world.Step(1f / 60f);
        var buttons = world.DebugGui.Items.Where(i => i.Text == "重置拼图").ToList();
        Assert.Equal(2, buttons.Count);
        Assert.Same(second, buttons[1].Owner);

        Assert.True(world.DebugGui.ClickAt(buttons[1].Rect.Center));
        first.showExtra = true;
        second.showExtra = true;
        world.Step(1f / 60f);

        Assert.Equal(0, first.resets);
        Assert.Equal(1, second.resets);
    }

    [Fact]
    public void InactiveAndDestroyedOwnersAreSkipped()
    {
        using var world = UiFixture.World(800, 600);
        var a = new SceneObject(world, "a").AddComponent<Panel>();
        var b = new SceneObject(world, "b").AddComponent<Panel>();
        a.Object.SetActive(false);
        world.Step(1f / 60f);
        b.Object.Destroy();
        world.Step(1f / 60f);

        Assert.Equal(0, a.passes);
        // Two passes from the single frame in which b was alive; the frame after its destruction
        // adds none.
        Assert.Equal(2, b.passes);
        Assert.Empty(world.DebugGui.Items);
        Assert.DoesNotContain(b, world.DebugGui.Owners);
    }

    [Fact]
    public void DrawPassPutsRowsOnTopWithYUp()
    {
        using var world = UiFixture.World(800, 600);
        new SceneObject(world, "board").AddComponent<Panel>();

        world.Step(1f / 60f);

        // The first command of this layer is the label's text, so the area puts none of its own
        // ahead of it.
        var first = world.DrawList.ToArray().First(c => c.Layer == DrawLayer.DebugGui);
        Assert.Equal(DrawKind.Text, first.Kind);
        Assert.Equal("管理器: Board", first.Text);
        // Flipped from top-down to bottom-up: the row's top is 10 below the screen's top at 600,
        // and a rectangle starts at its lower edge, so the label height is taken off as well.
        Assert.Equal(new Rect(10, 600 - 10 - DebugGui.LABEL_HEIGHT, 350, DebugGui.LABEL_HEIGHT), first.Rect);
    }
}
