/*
 * Checks the draw list that a world step produces: the order of its commands, their screen
 * rectangles and sources, their alpha, and the clear colour. The tests build a small scene, call
 * Step, and then read world.DrawList; a later change to the scene shows up only after another
 * Step. Canvas tests at 540 x 960 with a 1080 x 1920 reference run at half a pixel per unit, so
 * expected sizes are half the given ones. Overlay and Boxed supply the debug GUI and gizmo
 * commands for the ordering test.
 */
using Engine.Render;
using Engine.Tests.UI;
using Engine.UI;

namespace Engine.Tests.Render;

public class DrawListTests
{
    /// <summary>
    /// Yields three commands: a text for the label, then a quad and a text for the button. The area
    /// itself adds none, as the expected list in the ordering test shows.
    /// </summary>
    private sealed class Overlay : Component
    {
        protected internal override void OnDebugGui()
        {
            World.DebugGui.BeginArea(10, 10, 200, 100);
            World.DebugGui.Label("info");
            World.DebugGui.Button("go");
            World.DebugGui.EndArea();
        }
    }

    /// <summary>
    /// Draws only while its object is the world's selected one, which is why the ordering test sets
    /// SelectedObject before stepping.
    /// </summary>
    private sealed class Boxed : Component
    {
        protected internal override void OnDrawSelected() => World.Gizmos.WireBox(Vec3.Zero, new Vec3(2, 2, 0.1f), Rgba.Yellow);
    }

    /// <summary>
    /// Falls back to the text when a command has no object, as with the debug GUI. A button's
    /// background has neither, so its description ends in a bare colon.
    /// </summary>
    private static string Describe(in DrawCommand c) => c.Layer + ":" + c.Kind + ":" + (c.Object?.Name ?? c.Text);

    [Fact]
    public void SmallSceneDrawsWorldThenCanvasesBySortingOrderThenDebugGuiThenGizmos()
    {
        using var world = UiFixture.World(800, 600);
        var cam = new SceneObject(world, "camera");
        cam.Transform.localPosition = new Vec3(0, 0, -10);
        cam.AddComponent<Camera>();
        var sprite = new SceneObject(world, "sprite");
        sprite.AddComponent<WorldSprite>();
        sprite.AddComponent<Boxed>();
        world.SelectedObject = sprite;

        // The canvas with the higher sorting order is made first, so creation order alone would
        // give the wrong result.
        var high = UiFixture.Canvas(world, "high", sortingOrder: 2);
        UiFixture.Element(high.Object, "popup", Vec2.Zero, new Vec2(50, 50));
        var low = UiFixture.Canvas(world, "low", sortingOrder: 1);
        var panel = UiFixture.Element(low.Object, "panel", Vec2.Zero, new Vec2(300, 300));
        var piece = UiFixture.Element(panel.Object, "piece", Vec2.Zero, new Vec2(100, 100));
        piece.Object.AddComponent<OutlineEffect>();
        var caption = UiFixture.Element(panel.Object, "caption", Vec2.Zero, new Vec2(100, 20), image: false);
        caption.Object.AddComponent<TextLabel>(t => t.text = "hello");
        // A sibling of the panel made after the panel's children: it must come after all of them,
        // which shows that the tree is walked depth first.
        UiFixture.Element(low.Object, "after", new Vec2(200, 0), new Vec2(50, 50));
        new SceneObject(world, "debug").AddComponent<Overlay>();

        world.Step(1f / 60f);

        var seen = new List<string>();
        foreach (ref readonly var c in world.DrawList.Commands)
        {
            seen.Add(Describe(c));
        }

        var expected = new List<string>
        {
            "World:Quad:sprite",
            "OverlayCanvas:Quad:panel",
            "OverlayCanvas:Outline:piece",
            "OverlayCanvas:Quad:piece",
            "OverlayCanvas:Text:caption",
            "OverlayCanvas:Quad:after",
            "OverlayCanvas:Quad:popup",
            "DebugGui:Text:info",
            "DebugGui:Quad:",
            "DebugGui:Text:go",
        };
        // A wire box has 12 edges, and each is a line command that carries the selected object.
        expected.AddRange(Enumerable.Repeat("Gizmo:Line:sprite", 12));
        Assert.Equal(expected, seen);
    }

    /// <summary>
    /// The 4 pixel sides cover 4 canvas units, or 2 screen pixels, which leaves 50 - 4 = 46 for the
    /// middle. Source x runs 8, 12, 24 with widths 4, 12, 4. With sliceY = 2 the rows go from the
    /// top down: screen y grows upward while source y grows downward, so the row at y 489 takes
    /// source y 0. At width 6 the two sides need 8 units, so each gets 3, which is 1.5 pixels.
    /// </summary>
    [Theory]
    // A 20 x 12 picture shown 100 x 40 canvas units at half a pixel a unit (50 x 20 pixels, lower left at 245, 470).
    [InlineData(4f, 0f, 100f, "245,470,2,20 8,0,4,12|247,470,46,20 12,0,12,12|293,470,2,20 24,0,4,12")]
    [InlineData(4f, 2f, 100f, "245,489,2,1 8,0,4,2|247,489,46,1 12,0,12,2|293,489,2,1 24,0,4,2|"
        + "245,471,2,18 8,2,4,8|247,471,46,18 12,2,12,8|293,471,2,18 24,2,4,8|"
        + "245,470,2,1 8,10,4,2|247,470,46,1 12,10,12,2|293,470,2,1 24,10,4,2")]
    // Narrower than its two sides: they share the width, nothing is drawn between them.
    [InlineData(4f, 0f, 6f, "245,470,1.5,20 8,0,4,12|246.5,470,1.5,20 24,0,4,12")]
    public void ASlicedPictureKeepsItsEdgesAtTheirOwnSizeAndStretchesWhatLiesBetween(float sliceX, float sliceY, float width, string expected)
    {
        using var world = UiFixture.World(540, 960);
        var canvas = UiFixture.Canvas(world, reference: new Vec2(1080, 1920));
        // The x offset holds the left edge 50 units left of centre whatever the width: 270 - 25 =
        // 245 pixels.
        var rect = UiFixture.Element(canvas.Object, "panel", new Vec2(width / 2f - 50f, 0f), new Vec2(width, 40));
        var image = rect.GetComponent<UiImage>()!;
        image.picture = new Picture(new Texture(64, 32), new Rect(8, 0, 20, 12));
        image.sliceX = sliceX;
        image.sliceY = sliceY;

        world.Step(1f / 60f);

        // Select is lazy, so the assertions inside it run only when string.Join below reads the
        // parts. Invariant formatting keeps 1.5 from being written with a comma under another
        // culture.
        var parts = world.DrawList.ToArray().Select(c =>
        {
            Assert.Equal(DrawKind.Quad, c.Kind);
            Assert.Same(image.picture.Texture, c.Texture);
            return FormattableString.Invariant($"{c.Rect.x},{c.Rect.y},{c.Rect.width},{c.Rect.height} {c.Source.x},{c.Source.y},{c.Source.width},{c.Source.height}");
        });
        Assert.Equal(expected, string.Join("|", parts));
    }

    [Fact]
    public void CommandsCarryScreenRectanglesSourcesAndPixelSizes()
    {
        using var world = UiFixture.World(540, 960);
        var canvas = UiFixture.Canvas(world, reference: new Vec2(1080, 1920)); // half a pixel per unit
        // The centre lies at (270 + 100 / 2, 480) = (320, 480), and the size of 100 x 50 pixels
        // puts the lower left corner at (270, 455).
        var rect = UiFixture.Element(canvas.Object, "piece", new Vec2(100, 0), new Vec2(200, 100));
        rect.localAngle = 30f;
        var texture = new Texture(64, 32);
        rect.GetComponent<UiImage>()!.picture = new Picture(texture, new Rect(8, 4, 16, 8));
        rect.Object.AddComponent<OutlineEffect>(o =>
        {
            o.color = Rgba.Green;
            o.distance = new Vec2(3, 3);
        });
        var label = UiFixture.Element(canvas.Object, "label", Vec2.Zero, new Vec2(100, 40), image: false);
        label.Object.AddComponent<TextLabel>(t =>
        {
            t.text = "进度: 25.0%";
            t.fontSize = 30;
            t.alignment = TextAnchor.MiddleCenter;
        });

        world.Step(1f / 60f);
        var list = world.DrawList;

        // The outline comes before the quad it surrounds, so the picture is painted over it; the
        // label, made last, follows.
        Assert.Equal(3, list.Count);
        ref readonly var outline = ref list[0];
        ref readonly var quad = ref list[1];
        ref readonly var text = ref list[2];
        Assert.Equal(DrawKind.Outline, outline.Kind);
        Assert.Equal(new Vec2(1.5f, 1.5f), outline.OutlineDistance);
        Assert.Equal(Rgba.Green, outline.Color);
        Assert.Same(texture, outline.Texture);
        // The rectangle is the unturned one. The 30 degree turn travels separately as the angle
        // and the pivot, so code that needs the covered area must combine all three.
        Assert.Equal(new Rect(270, 455, 100, 50), quad.Rect);
        Assert.Equal(new Vec2(320, 480), quad.Pivot);
        Assert.Equal(30f, quad.Angle);
        Assert.Same(texture, quad.Texture);
        Assert.Equal(new Rect(8, 4, 16, 8), quad.Source);
        // Font size is scaled like lengths: 30 units * 0.5 = 15 pixels.
        Assert.Equal(15f, text.FontSize);
        Assert.Equal("进度: 25.0%", text.Text);
        Assert.Equal(TextAnchor.MiddleCenter, text.Alignment);
        Assert.Equal(540, list.ScreenWidth);
        Assert.Equal(960, list.ScreenHeight);
    }

    [Fact]
    public void CanvasGroupAlphasMultiplyDownTheTree()
    {
        using var world = UiFixture.World(800, 600);
        var canvas = UiFixture.Canvas(world);
        var outer = UiFixture.Element(canvas.Object, "outer", Vec2.Zero, new Vec2(300, 300));
        outer.Object.AddComponent<CanvasGroup>(g => g.alpha = 0.5f);
        var inner = UiFixture.Element(outer.Object, "inner", Vec2.Zero, new Vec2(200, 200));
        inner.Object.AddComponent<CanvasGroup>(g => g.alpha = 0.4f);
        var leaf = UiFixture.Element(inner.Object, "leaf", Vec2.Zero, new Vec2(100, 100));
        leaf.GetComponent<UiImage>()!.color = new Rgba(1, 1, 1, 0.5f);
        var reset = UiFixture.Element(inner.Object, "reset", Vec2.Zero, new Vec2(100, 100));
        // Ignoring parent groups restarts the product here, so the result is 0.9 and not 0.9 * 0.2
        // = 0.18.
        reset.Object.AddComponent<CanvasGroup>(g =>
        {
            g.alpha = 0.9f;
            g.ignoreParentGroups = true;
        });
        var hidden = UiFixture.Element(outer.Object, "hidden", Vec2.Zero, new Vec2(10, 10));
        hidden.Object.AddComponent<CanvasGroup>(g => g.alpha = 0f);

        world.Step(1f / 60f);
        // ToDictionary throws on a repeated key, so this also requires a single command per object
        // name and an object on each command.
        var alphas = world.DrawList.ToArray().ToDictionary(c => c.Object!.Name, c => c.Alpha);

        Assert.Equal(0.5f, alphas["outer"], 5);
        Assert.Equal(0.2f, alphas["inner"], 5);
        Assert.Equal(0.2f, alphas["leaf"], 5);
        // A command's Alpha holds only the group product, 0.5 * 0.4 = 0.2. The image's own colour
        // alpha of 0.5 enters in FinalColor, giving 0.1.
        Assert.Equal(0.1f, world.DrawList.ToArray().Single(c => c.Object!.Name == "leaf").FinalColor.a, 5);
        Assert.Equal(0.9f, alphas["reset"], 5);
        Assert.False(alphas.ContainsKey("hidden")); // nothing to see
        // AlphaOf must give the same product from the object tree as the draw list recorded.
        Assert.Equal(0.2f, CanvasGroup.AlphaOf(leaf.Object), 5);
    }

    [Fact]
    public void InactiveObjectsAndDisabledGraphicsAreNotDrawn()
    {
        using var world = UiFixture.World(800, 600);
        var canvas = UiFixture.Canvas(world);
        var a = UiFixture.Element(canvas.Object, "a", Vec2.Zero, new Vec2(10, 10));
        var b = UiFixture.Element(canvas.Object, "b", Vec2.Zero, new Vec2(10, 10));
        var c = UiFixture.Element(canvas.Object, "c", Vec2.Zero, new Vec2(10, 10));
        world.Step(1f / 60f);
        Assert.Equal(3, world.DrawList.Count);

        // Two separate ways to hide an image are used together: an inactive object and a disabled
        // component on an active object. Both must drop out, leaving only "c".
        a.Object.SetActive(false);
        b.GetComponent<UiImage>()!.Enabled = false;
        world.Step(1f / 60f);

        Assert.Equal(1, world.DrawList.Count);
        Assert.Equal(c.Object, world.DrawList[0].Object);
    }

    [Fact]
    public void WorldSpritesFollowTheCameraAndTheirSortingOrder()
    {
        using var world = UiFixture.World(800, 600);
        var cam = new SceneObject(world, "camera");
        cam.Transform.localPosition = new Vec3(1, 0, -10);
        // The size is half the view height, so 600 pixels cover 6 units.
        cam.AddComponent<Camera>(c => c.orthographicSize = 3); // 100 px per unit
        var back = new SceneObject(world, "back");
        back.AddComponent<WorldSprite>(s => s.sortingOrder = 5);
        var front = new SceneObject(world, "front");
        front.Transform.localPosition = new Vec3(2, 1, 0);
        front.Transform.localScale = new Vec3(2, 1, 1);
        front.AddComponent<WorldSprite>(s => s.sortingOrder = -1);

        world.Step(1f / 60f);

        // "front" was made later but has the lower sorting order, so it comes first in the list
        // and is painted beneath.
        Assert.Equal(new[] { "front", "back" }, world.DrawList.ToArray().Select(c => c.Object!.Name));
        // The centre is (400 + (2 - 1) * 100, 300 + 100) = (500, 400) and the x scale of 2 makes
        // it 200 pixels wide. "back" sits one unit left of the camera, so its centre is (300,
        // 300).
        Assert.Equal(new Rect(400, 350, 200, 100), world.DrawList[0].Rect);
        Assert.Equal(new Rect(250, 250, 100, 100), world.DrawList[1].Rect);
    }

    [Fact]
    public void ClearColorComesFromTheMainCamera()
    {
        using var world = UiFixture.World(800, 600);
        world.Step(1f / 60f);
        // With no camera in the world the clear colour is black.
        Assert.Equal(Rgba.Black, world.DrawList.ClearColor);

        new SceneObject(world, "camera").AddComponent<Camera>(c => c.backgroundColor = Rgba.Blue);
        world.Step(1f / 60f);

        Assert.Equal(Rgba.Blue, world.DrawList.ClearColor);
    }
}
