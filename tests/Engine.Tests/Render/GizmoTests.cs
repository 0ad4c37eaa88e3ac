/*
 * Checks that the boxes a component adds in its selected-draw callback are recorded by the world
 * and turned into screen lines through the camera. The tests set the selected object, step one
 * frame, then read both the recorded boxes and the draw list. A counter in the component shows
 * whether the callback ran at all.
 */
using Engine.Render;
using Engine.Tests.UI;

namespace Engine.Tests.Render;

public class GizmoTests
{
    private sealed class Bounds : Component
    {
        public int calls;

        protected internal override void OnDrawSelected()
        {
            calls++;
            World.Gizmos.WireBox(new Vec3(1, 0, 0), new Vec3(2, 4, 0.1f), Rgba.Yellow);
        }
    }

    [Fact]
    public void OnlyTheSelectedObjectDrawsItsWireBoxes()
    {
        using var world = UiFixture.World(800, 600);
        var cam = new SceneObject(world, "camera");
        cam.Transform.localPosition = new Vec3(0, 0, -10);
        cam.AddComponent<Camera>(c => c.orthographicSize = 3); // 100 px per unit
        var a = new SceneObject(world, "a").AddComponent<Bounds>();
        var b = new SceneObject(world, "b").AddComponent<Bounds>();

        world.Step(1f / 60f);
        // With nothing selected, a full frame leaves the list of recorded boxes empty.
        Assert.Empty(world.Gizmos.Boxes);

        world.SelectedObject = b.Object;
        world.Step(1f / 60f);

        Assert.Equal(0, a.calls);
        Assert.Equal(1, b.calls);
        var box = Assert.Single(world.Gizmos.Boxes);
        Assert.Equal(Rgba.Yellow, box.Color);
        Assert.Same(b.Object, box.Object);
        var lines = world.DrawList.ToArray().Where(c => c.Kind == DrawKind.Line).ToList();
        // A box has 12 edges, and each becomes one line.
        Assert.Equal(12, lines.Count);
        Assert.All(lines, l => Assert.Equal(DrawLayer.Gizmo, l.Layer));

        // Seen from the front the box is the rectangle from (400, 100) to (600, 500).
        var xs = lines.SelectMany(l => new[] { l.From.x, l.To.x }).Distinct().OrderBy(v => v).ToArray();
        var ys = lines.SelectMany(l => new[] { l.From.y, l.To.y }).Distinct().OrderBy(v => v).ToArray();
        // The camera looks at the screen's centre (400, 300), so the box's x range 0 to 2 lands on
        // 400 to 600 and its y range -2 to 2 on 100 to 500.
        Assert.Equal(new[] { 400f, 600f }, xs);
        Assert.Equal(new[] { 100f, 500f }, ys);
    }

    [Fact]
    public void WithoutACameraBoxesAreRecordedButNotDrawn()
    {
        using var world = UiFixture.World(800, 600);
        var b = new SceneObject(world, "b").AddComponent<Bounds>();
        world.SelectedObject = b.Object;

        world.Step(1f / 60f);

        Assert.Single(world.Gizmos.Boxes);
        // Recording needs no camera, but projecting to the screen does.
        Assert.Equal(0, world.DrawList.Count);
    }
}
