/*
 * Checks how the router shares pointer presses between the debug GUI and the scene. A small panel
 * with one button is laid out by a first step, then a press is sent on or off that button and the
 * next step shows who received it. The order matters: before that first step there is no button
 * rectangle to hit.
 */
using Desktop.Input;
using Engine;
using Engine.UI;

namespace Desktop.Tests;

public class InputRouterTests
{
    private sealed class Panel : Component
    {
        public int clicks;

        protected override void OnDebugGui()
        {
            World.DebugGui.BeginArea(new Engine.Render.Rect(10, 10, 200, 60));
            if (World.DebugGui.Button("按钮"))
            {
                clicks++;
            }

            World.DebugGui.EndArea();
        }
    }

    [Fact]
    public void APressOnADebugButtonClicksItAndTheSceneDoesNotSeeThePress()
    {
        using var world = World.CreateHeadless();
        world.Screen.SetSize(400, 300);
        var panel = new SceneObject(world, "panel").AddComponent<Panel>();
        world.Step(1f / 60f); // lays the button out
        // The height is passed as a function, so it can be read at the time of each flip.
        var router = new InputRouter(world.Input, world.DebugGui, () => world.Screen.Height);
        var button = world.DebugGui.Items.Single(i => i.Kind == DebugGuiItemKind.Button).Rect;

        // The router takes y-up screen points; the debug GUI counts from the top.
        var at = new Vec2(button.Center.x, world.Screen.Height - button.Center.y);
        router.Down(at);
        world.Step(1f / 60f);
        Assert.False(world.Input.PointerWentDown);
        // The click counts on the press, before any release.
        Assert.Equal(1, panel.clicks);

        router.Up(at);
        world.Step(1f / 60f);
        // The release belongs to the press that the GUI took, so it is hidden from the scene too.
        Assert.False(world.Input.PointerWentUp);
        Assert.Equal(1, panel.clicks);
    }

    [Fact]
    public void APressElsewhereGoesToTheScene()
    {
        using var world = World.CreateHeadless();
        world.Screen.SetSize(400, 300);
        new SceneObject(world, "panel").AddComponent<Panel>();
        world.Step(1f / 60f);
        var router = new InputRouter(world.Input, world.DebugGui, () => world.Screen.Height);

        // Counted from the top this is (300, 280), outside the panel's area, which ends at x 210
        // and y 70.
        router.Down(new Vec2(300, 20));
        world.Step(1f / 60f);

        Assert.True(world.Input.PointerWentDown);
        Assert.True(router.TakeActivity());
        // Taking the activity also clears it, so a second call finds none.
        Assert.False(router.TakeActivity());
    }
}
