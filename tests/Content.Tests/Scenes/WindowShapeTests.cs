/*
 * Opens free play, the widgets demo and the two TV demo scenes at several window shapes, checking
 * that buttons can be reached, crates keep to their areas and the canvas scales to fit. Open gives
 * each case its own world, sized before the scene loads and laid out before any rectangle is read.
 * For objects drawn in the world, OnScreen turns a centre and size into a pixel rectangle, which
 * Inside can then compare with the window or with another rectangle.
 */
using Content.Scenes;
using Engine;
using Engine.Render;
using Engine.UI;
using TestSupport;

namespace Content.Tests.Scenes;

/// <summary>Free play and the widgets demo on windows of other shapes than the reference's.</summary>
public sealed class WindowShapeTests
{
    /// <summary>
    /// Pairs each of four scenes with each of five shapes, which makes twenty cases.
    /// </summary>
    public static TheoryData<string, int, int> ScenesAndShapes()
    {
        var data = new TheoryData<string, int, int>();
        foreach (var scene in new[] { FreePlayScene.NAME, WidgetsDemoScene.NAME, TVDemoScene.NAME, TVDemoScene.NEXT })
        {
            foreach (var (w, h) in new[] { (1920, 1080), (1280, 720), (1000, 1000), (1920, 700), (800, 1200) })
            {
                data.Add(scene, w, h);
            }
        }

        return data;
    }

    public static TheoryData<int, int> Shapes() => new() { { 1920, 1080 }, { 1000, 1000 }, { 1920, 700 }, { 800, 1200 } };

    /// <summary>
    /// The caller owns the returned world and must dispose it. The layout pass comes last so that
    /// rectangles read straight afterwards match the given window.
    /// </summary>
    private static World Open(string scene, int width, int height)
    {
        var world = World.CreateHeadless(seed: 3);
        world.Screen.SetSize(width, height);
        SceneTable.Register(world);
        Assert.True(world.Scenes.Load(scene));
        world.Step(Play.FRAME);
        world.UpdateLayout();
        return world;
    }

    /// <summary>
    /// Projects the lower left and upper right corners at the centre's depth. Two corners are
    /// enough only while the camera looks straight at the plane without rolling, so that the shape
    /// stays an upright rectangle on screen.
    /// </summary>
    private static Rect OnScreen(Camera camera, Vec3 centre, Vec2 size)
    {
        var a = camera.WorldToScreen(centre - new Vec3(size.x / 2f, size.y / 2f, 0f));
        var b = camera.WorldToScreen(centre + new Vec3(size.x / 2f, size.y / 2f, 0f));
        return new Rect(a.x, a.y, b.x - a.x, b.y - a.y);
    }

    private static void Inside(Rect outer, Rect inner, string what)
    {
        // Half a pixel is forgiven at each edge for rounding: with the outer edge at 0, an inner
        // edge at -0.4 passes and one at -0.6 fails.
        const float SLACK = 0.5f;
        Assert.True(
            inner.x >= outer.x - SLACK && inner.y >= outer.y - SLACK
            && inner.x + inner.width <= outer.x + outer.width + SLACK
            && inner.y + inner.height <= outer.y + outer.height + SLACK,
            $"{what}: {inner.x:F1},{inner.y:F1} {inner.width:F1}x{inner.height:F1} not inside {outer.x:F1},{outer.y:F1} {outer.width:F1}x{outer.height:F1}");
    }

    [Theory]
    [MemberData(nameof(ScenesAndShapes))]
    public void Every_button_is_wholly_on_screen_and_answers_a_tap(string scene, int width, int height)
    {
        using var world = Open(scene, width, height);
        var screen = new Rect(0f, 0f, width, height);
        var buttons = world.FindAll<UiButton>();
        Assert.NotEmpty(buttons);
        foreach (var button in buttons)
        {
            Inside(screen, ((UiRect)button.Transform).WorldRect, button.Name);
        }

        // The way back is among them, and a tap on it is taken (the TV demo's next scene leads back to the demo).
        string back = scene == TVDemoScene.NEXT ? TVDemoScene.NAME : MainMenuScene.NAME;
        Play.Tap(world, "BackButton");
        Play.Until(world, () => world.Scenes.ActiveSceneName == back, what: "the way back");
    }

    [Theory]
    [MemberData(nameof(Shapes))]
    public void A_crate_dragged_past_each_corner_stays_inside_its_drawn_area_and_on_screen(int width, int height)
    {
        using var world = Open(WidgetsDemoScene.NAME, width, height);
        var camera = world.MainCamera!;
        var screen = new Rect(0f, 0f, width, height);
        Vec2 Screen(Vec3 p)
        {
            var s = camera.WorldToScreen(p);
            return new Vec2(s.x, s.y);
        }

        var areas = new List<Rect>();
        foreach (var authored in WidgetsDemoScene.Crates)
        {
            var crate = world.FindObject(authored.Name)!;
            var sprite = crate.GetComponent<WorldSprite>()!;
            var bounds = world.FindObject(authored.Name + "Bounds")!;
            // The area is measured from the bounds sprite as it is drawn, not from the authored
            // limits, so the check covers what a player sees.
            var area = OnScreen(camera, bounds.Transform.Position, bounds.GetComponent<WorldSprite>()!.size);
            Inside(screen, area, authored.Name + " area");
            areas.Add(area);

            // The crate is not put back between corners: each drag starts where the last one left
            // it, so it also crosses from one limit to the next.
            foreach (var corner in new[] { new Vec3(-60f, -60f, 0f), new Vec3(60f, -60f, 0f), new Vec3(60f, 60f, 0f), new Vec3(-60f, 60f, 0f) })
            {
                var at = crate.Transform.Position;
                // The pointer goes 0.02 of the way first, 1.2 units on each axis, and then the
                // full 60, far beyond the area.
                Play.DragAlong(world, Screen(at), Screen(at + (corner * 0.02f)), Screen(at + corner));
                var shown = OnScreen(camera, crate.Transform.Position, sprite.size);
                Inside(area, shown, authored.Name);
                Assert.Equal(authored.Position.z, crate.Transform.Position.z);
            }
        }

        // The areas are apart, so a crate never seems to enter another's.
        for (int i = 0; i < areas.Count; i++)
        {
            // Starting at i + 1 compares each pair once and never an area with itself.
            for (int j = i + 1; j < areas.Count; j++)
            {
                Assert.False(areas[i].Overlaps(areas[j]), $"areas {i} and {j} overlap");
            }
        }
    }

    [Theory]
    [MemberData(nameof(Shapes))]
    public void A_crate_keeps_its_grab_point_under_the_pointer_on_any_shape(int width, int height)
    {
        using var world = Open(WidgetsDemoScene.NAME, width, height);
        var camera = world.MainCamera!;
        var crate = world.FindObject("CrateMiddle")!;
        var start = crate.Transform.Position;
        // The z of this result is the depth of the grabbed point. It is kept because ScreenToWorld
        // needs it to turn the pointer's last position back into a point on the crate's own plane.
        var grab = camera.WorldToScreen(start + new Vec3(0.4f, -0.3f, 0f));
        var to = new Vec2(grab.x + 40f, grab.y + 25f);
        Play.DragAlong(world, new Vec2(grab.x, grab.y), to);

        // The point grabbed is under the pointer's last position.
        var under = camera.ScreenToWorld(new Vec3(to.x, to.y, grab.z));
        // Taking off the grab offset leads from the point under the pointer back to the crate's
        // centre, which is what Position holds.
        var expected = under - new Vec3(0.4f, -0.3f, 0f);
        Assert.Equal(expected.x, crate.Transform.Position.x, 3);
        Assert.Equal(expected.y, crate.Transform.Position.y, 3);
    }

    [Theory]
    [InlineData(1920, 1080, 1f)]
    [InlineData(1000, 1000, 1000f / 1920f)]
    [InlineData(1920, 700, 700f / 1080f)]
    public void The_canvas_fits_the_whole_reference_and_follows_a_resize(int width, int height, float scale)
    {
        // Opened at the reference size in every case, so a correct scale afterwards shows that the
        // canvas reacted to the resize.
        using var world = Open(FreePlayScene.NAME, 1920, 1080);
        world.Screen.SetSize(width, height);
        world.Step(Play.FRAME);
        var canvas = world.FindObject("Canvas")!.GetComponent<Canvas>()!;
        // The expected factor is the smaller of width / 1920 and height / 1080. At 1000 x 1000
        // these are about 0.521 and 0.926, and the smaller one keeps the full reference width
        // visible.
        Assert.Equal(scale, canvas.ScaleFactor, 4);
    }

    [Fact]
    public void The_demo_tray_spreads_the_pieces_apart_and_out_of_the_pictures_order()
    {
        using var world = Open(WidgetsDemoScene.NAME, 1920, 1080);
        foreach (var name in new[] { "PuzzleA", "PuzzleB" })
        {
            var group = world.FindObject(name)!;
            // Inactive objects are included because PuzzleB is hidden until the swap button is
            // pressed.
            var tray = group.GetComponentInChildren<InitialSite>(includeInactive: true)!.manualPositions!;
            var pieces = group.GetComponentsInChildren<PuzzlePiece>(includeInactive: true);
            var size = ((UiRect)pieces[0].Transform).sizeDelta;

            // Whole piece images side by side never overlap, so no knob covers a neighbour.
            for (int i = 0; i < tray.Length; i++)
            {
                for (int j = i + 1; j < tray.Length; j++)
                {
                    var d = tray[i] - tray[j];
                    // A full piece size of distance on either axis is enough to keep two images
                    // apart.
                    Assert.True(MathF.Abs(d.x) >= size.x || MathF.Abs(d.y) >= size.y, $"{name}: tray {i} and {j} overlap");
                }
            }

            // Pieces side by side in the picture are mostly not side by side in the tray.
            int kept = 0;
            int pairs = 0;
            for (int i = 0; i < tray.Length; i++)
            {
                // The picture is three pieces wide, so the last column has no right-hand
                // neighbour: index 2 is not paired with 3. Nine pieces give six pairs.
                if (i % 3 < 2)
                {
                    pairs++;
                    var d = tray[i + 1] - tray[i];
                    // A pair counts as kept when the second piece lies in the same tray row, to
                    // the right, and less than one and a half piece widths away.
                    if (MathF.Abs(d.y) < 1f && d.x > 0f && d.x < size.x * 1.5f)
                    {
                        kept++;
                    }
                }
            }

            // Exactly half is already too many: of six pairs, two may stay together but three may
            // not.
            Assert.True(kept * 2 < pairs, $"{name}: {kept} of {pairs} neighbours still side by side");
        }
    }
}
