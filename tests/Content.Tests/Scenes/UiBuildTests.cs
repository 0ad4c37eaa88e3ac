/*
 * Builds buttons, covers, sliders and scroll grids through UiBuild on one canvas, then checks them
 * by their laid-out rectangles and by simulated taps and drags. The constructor sets the window
 * size before making the canvas, and xUnit gives every case its own world. Widgets are placed
 * relative to the canvas centre, so an offset of (0, 0) is the screen point (960, 540) with y
 * pointing up; the expected numbers follow from that.
 */
using Content.Scenes;
using Engine;
using Engine.Render;
using Engine.UI;
using TestSupport;

namespace Content.Tests.Scenes;

/// <summary>The shared screen builders, played through the real event system at 1920 x 1080.</summary>
public sealed class UiBuildTests : IDisposable
{
    private readonly World world = World.CreateHeadless();
    private readonly SceneObject root;

    public UiBuildTests()
    {
        world.Screen.SetSize(1920, 1080);
        root = UiBuild.OverlayCanvas(world, "Canvas").Object;
    }

    public void Dispose() => world.Dispose();

    [Theory]
    [InlineData("overlay", true)]
    [InlineData("panel", false)]
    public void A_press_goes_through_an_overlay_but_not_through_a_panel(string cover, bool reaches)
    {
        int clicks = 0;
        UiBuild.Button(root, "Play", new Vec2(0f, 0f), new Vec2(300f, 90f), "开始", Rgba.White, () => clicks++);
        // The cover gets a canvas of its own and lies over the button's centre, where the tap
        // lands, so only the kind of cover decides the result.
        var top = UiBuild.OverlayCanvas(world, "Cover Canvas", 100).Object;
        if (cover == "overlay")
        {
            UiBuild.Overlay(top, "Fade", new Rgba(0f, 0f, 0f, 0.5f));
        }
        else
        {
            UiBuild.Panel(top, "Dialog", Vec2.Zero, new Vec2(800f, 400f), Rgba.White);
        }

        Play.Tap(world, "Play");

        Assert.Equal(reaches ? 1 : 0, clicks);
    }

    [Fact]
    public void An_overlay_covers_the_whole_screen_at_any_window_shape()
    {
        var fade = UiBuild.Overlay(root, "Fade", Rgba.Black);
        foreach (var (w, h) in new[] { (1920, 1080), (800, 1200), (2560, 720) })
        {
            world.Screen.SetSize(w, h);
            world.UpdateLayout();
            Assert.Equal(new Rect(0f, 0f, w, h), fade.Rect.WorldRect);
        }
    }

    [Fact]
    public void A_slider_follows_a_drag_of_its_handle_and_a_tap_on_its_track()
    {
        var look = new SliderLook(Rgba.Black, Rgba.White, Rgba.White, new Vec2(30f, 50f));
        var slider = UiBuild.Slider(root, "Volume", new Vec2(0f, 0f), new Vec2(400f, 30f), 0.5f, look);
        var heard = new List<float>();
        slider.onValueChanged.AddListener(heard.Add);
        Assert.Empty(heard); // the built value is set quietly

        // The 400-wide track ends 200 to the right of its centre, so a drag to 300 overshoots and
        // the value must stop at 1.
        Play.Drag(world, "Handle", new Vec2(960f + 300f, 540f));
        Assert.Equal(1f, slider.Value);
        Assert.Equal(1f, slider.fillRect!.anchorMax.x);
        Assert.Equal(1f, slider.handleRect!.anchorMin.x);

        Play.Tap(world, new Vec2(960f - 100f, 540f)); // a quarter along the track
        Assert.Equal(0.25f, slider.Value, 3);
        Assert.Equal(0.25f, heard[^1], 3);
    }

    [Fact]
    public void A_scroll_grid_lays_out_its_cells_grows_with_them_and_scrolls_to_a_tapped_button()
    {
        var grid = new GridLook(new Vec2(200f, 100f), new Vec2(10f, 10f), 4, new Vec2(10f, 10f));
        var view = UiBuild.ScrollGrid(root, "Levels", new Vec2(0f, 0f), new Vec2(850f, 300f), Rgba.Black, grid);
        var picture = new Picture(new Texture(4, 4));
        var clicked = new List<int>();
        for (int i = 0; i < 14; i++)
        {
            // A new variable for each pass: a handler capturing i itself would report the loop's
            // final value whichever button was tapped.
            int level = i + 1;
            UiBuild.PictureButton(view.content!.Object, "Level " + level, Vec2.Zero, Vec2.Zero, picture, () => clicked.Add(level));
        }

        world.Step(Play.FRAME);
        Assert.Equal(10f + (4 * 100f) + (3 * 10f), view.content!.sizeDelta.y); // four rows and the top padding
        // The view's top left corner is (535, 690). Padding of 10 and half a 200 x 100 cell put
        // the first centre at (645, 630).
        Assert.Equal(new Vec2(960f - 425f + 10f + 100f, 540f + 150f - 10f - 50f), Play.ScreenPointOf(Play.Named(world, "Level 1")));
        // Index 13 in four columns is row 3, column 1, so it lies 3 x 110 lower and 210 further
        // right, at (855, 300). That is below the view's bottom edge at 390.
        Assert.Equal(new Vec2(960f - 425f + 10f + 210f + 100f, 540f + 150f - 10f - 330f - 50f), Play.ScreenPointOf(Play.Named(world, "Level 14")));

        // Drag the list up by its first button, then tap the last row, now in view.
        Play.Drag(world, "Level 1", Play.ScreenPointOf(Play.Named(world, "Level 1")) + new Vec2(0f, 200f));
        Assert.Equal(0f, view.VerticalNormalizedPosition, 3); // held at the bottom of the content
        Assert.Empty(clicked); // a drag is no click
        // The content is 440 high in a view of 300, so it scrolls by 140 at most, not the 200
        // dragged: the last row rises from 300 to 440.
        Assert.Equal(540f - 150f + 50f, Play.ScreenPointOf(Play.Named(world, "Level 14")).y, 3);
        Play.Tap(world, "Level 14");
        Assert.Equal([14], clicked);
    }
}
