/*
 * Drives a TableCamera in a headless world by queuing pointer, wheel, key and resize input,
 * stepping frames, and reading back zoom, table position and screen rectangles. The constructor
 * builds the scene and steps once, so layout exists before anything is measured. Queued input acts
 * in the next Step, so tests queue, step and then assert. Pointer positions and PieceOnScreen are
 * window pixels, while anchoredPosition, content and view sizes are canvas units, 1.5 to a pixel
 * at 1280 x 720.
 */
using Engine;
using Engine.Input;
using Engine.Render;
using Engine.UI;

namespace Game.Tests.Table;

/// <summary>The table view: zoom about the pointer, panning, fitting, and drags that land under the pointer at any zoom.</summary>
public sealed class TableCameraTests : IDisposable
{
    private const float FRAME = 1f / 60f;
    private readonly World world = World.CreateHeadless();
    private readonly TableCamera camera;
    private readonly UiRect table;
    private readonly DraggableUIObject piece;

    public TableCameraTests()
    {
        (camera, table, piece) = Build(world);
        world.Step(FRAME);
    }

    /// <summary>A window smaller than the reference, so canvas units and pixels differ, with a big table in a view and a piece on it.</summary>
    private static (TableCamera Camera, UiRect Table, DraggableUIObject Piece) Build(World world)
    {
        // Both axes shrink by the same factor, 1280 / 1920 = 720 / 1080 = 2/3, so the scale is the
        // same whichever axis the scaler follows. The pixel sums in the tests rest on that factor.
        world.Screen.SetSize(1280, 720);
        var canvasObject = new SceneObject(world, "Canvas");
        canvasObject.AddComponent<Canvas>();
        canvasObject.AddComponent<CanvasScaler>(s =>
        {
            s.uiScaleMode = CanvasScaleMode.ScaleWithScreenSize;
            s.referenceResolution = new Vec2(1920f, 1080f);
        });
        canvasObject.AddComponent<PointerHitTester>();

        var viewObject = new SceneObject(world, "View", canvasObject);
        viewObject.AddComponent<UiRect>(r => r.Stretch());
        viewObject.AddComponent<UiImage>(i => i.color = new Rgba(0.2f, 0.15f, 0.1f, 1f));
        var tableObject = new SceneObject(world, "Table", viewObject);
        var table = tableObject.AddComponent<UiRect>(r => r.sizeDelta = new Vec2(8000f, 6000f));
        var camera = viewObject.AddComponent<TableCamera>(c =>
        {
            c.table = table;
            // In table units about the table's centre: x from -4000 to 4000, y from -3000 to 3000,
            // the same area as the sizeDelta above. Change the two together.
            c.content = new Rect(-4000f, -3000f, 8000f, 6000f);
        });

        var pieceObject = new SceneObject(world, "Piece", tableObject);
        pieceObject.AddComponent<UiRect>(r =>
        {
            r.anchoredPosition = new Vec2(300f, -200f);
            r.sizeDelta = new Vec2(200f, 200f);
        });
        pieceObject.AddComponent<UiImage>();
        return (camera, table, pieceObject.AddComponent<DraggableUIObject>());
    }

    public void Dispose() => world.Dispose();

    private Vec2 PieceOnScreen => (Vec2)piece.Transform.Position;

    /// <summary>
    /// The first row is the window's centre, where a zoom about the middle of the view would pass
    /// too; the other rows lie off centre and tell the two apart. Large step counts must still end
    /// between minZoom and maxZoom.
    /// </summary>
    [Theory]
    [InlineData(640f, 360f, 3f)]
    [InlineData(100f, 650f, -4f)]
    [InlineData(1200f, 40f, 10f)]
    [InlineData(900f, 500f, -25f)]
    public void The_wheel_zooms_about_the_pointer_keeping_the_table_point_under_it(float x, float y, float steps)
    {
        var at = new Vec2(x, y);
        var before = camera.TablePoint(at);
        float zoom = camera.Zoom;
        world.Input.QueueScroll(at, steps);
        world.Step(FRAME);

        Assert.NotEqual(zoom, camera.Zoom);
        Assert.InRange(camera.Zoom, camera.minZoom, camera.maxZoom);
        var after = camera.TablePoint(at);
        // The allowed drift is one percent of the point's distance from the table's origin, with a
        // floor of 0.01 units. With a centred table at zoom 1, pixel (100, 650) is (-540, 290)
        // from the middle, or (-810, 435) in units, so about 9.2 units are allowed.
        Assert.True((after - before).Magnitude < 0.01f * MathF.Max(1f, before.Magnitude), $"{before} moved to {after}");
    }

    [Fact]
    public void The_zoom_keys_zoom_about_the_pointer_and_the_fit_key_shows_the_whole_table()
    {
        var at = new Vec2(200f, 500f);
        world.Input.QueuePointerMove(at);
        world.Step(FRAME);
        var before = camera.TablePoint(at);
        world.Input.QueueKeyDown(Key.Equals);
        world.Step(FRAME);
        Assert.Equal(camera.wheelStep, camera.Zoom, 0.001f);
        Assert.True((camera.TablePoint(at) - before).Magnitude < 0.01f);
        // A queued key-down counts as a new press even with no key-up between. The zoom goes from
        // wheelStep to 1 and then to 1 / wheelStep.
        for (int i = 0; i < 2; i++)
        {
            world.Input.QueueKeyDown(Key.Minus);
            world.Step(FRAME);
        }

        Assert.Equal(1f / camera.wheelStep, camera.Zoom, 0.001f);

        world.Input.QueueKeyDown(Key.F);
        world.Step(FRAME);

        // The table's corners on screen: inside the window, and filling it on one axis.
        var worldRect = table.WorldRect;
        // Half a pixel of slack covers rounding. A 4:3 table in a 16:9 window is bound by height:
        // 720 pixels of height take 960 of width. The 90 percent below leaves room for a margin.
        Assert.True(worldRect.XMin >= -0.5f && worldRect.XMax <= 1280.5f && worldRect.YMin >= -0.5f && worldRect.YMax <= 720.5f, worldRect.ToString());
        Assert.True(worldRect.width >= 1280f * 0.9f || worldRect.height >= 720f * 0.9f, worldRect.ToString());
        Assert.Equal(640f, worldRect.XMin + (worldRect.width / 2f), 0.5f);
    }

    /// <summary>
    /// Fit runs once before the fresh world has stepped and again after a step; equal zooms show
    /// that it does not depend on a frame having laid the view out. The shared camera, laid out but
    /// still at zoom 1, must then reach the same zoom and table position.
    /// </summary>
    [Fact]
    public void Fitting_a_view_built_this_moment_fits_it_as_it_will_be_laid_out()
    {
        using var fresh = World.CreateHeadless();
        var (early, earlyTable, _) = Build(fresh);

        early.Fit();
        float before = early.Zoom;
        fresh.Step(FRAME);
        early.Fit();

        Assert.Equal(before, early.Zoom, 0.0001f);
        Assert.Equal(1f, camera.Zoom, 0.0001f);
        camera.Fit();
        Assert.Equal(before, camera.Zoom, 0.0001f);
        Assert.Equal(table.anchoredPosition, earlyTable.anchoredPosition);
    }

    /// <summary>
    /// After Fit the camera refits on a resize, until a wheel step ends that. At 700 x 1000 the
    /// width is the tight axis, 8000 x 6000 units coming to about 700 x 525 pixels, so width is
    /// what gets checked.
    /// </summary>
    [Fact]
    public void A_fitted_view_stays_fitted_when_the_window_changes_shape_until_the_player_moves_it()
    {
        camera.Fit();
        world.Screen.SetSize(700, 1000);
        world.Step(FRAME);
        var shown = table.WorldRect;
        Assert.True(shown.XMin >= -0.5f && shown.XMax <= 700.5f && shown.width >= 700f * 0.9f, shown.ToString());

        world.Input.QueueScroll(new Vec2(300f, 500f), 2f);
        world.Step(FRAME);
        float zoom = camera.Zoom;
        world.Screen.SetSize(1280, 720);
        world.Step(FRAME);
        Assert.Equal(zoom, camera.Zoom);
    }

    [Theory]
    [InlineData(0f, 0f)]
    [InlineData(80f, 60f)]
    [InlineData(300f, 0f)]
    [InlineData(0f, 240f)]
    public void Fitting_fills_the_band_between_the_bars(float top, float bottom)
    {
        camera.fitInsetTop = top;
        camera.fitInsetBottom = bottom;
        // Only the lower half of the table, y from -3000 to 0, counts as content, so fitting the
        // table's own rect would miss the band. This is why contentTop is taken halfway up the
        // table's screen rect.
        camera.content = new Rect(-4000f, -3000f, 8000f, 3000f);

        camera.Fit();
        world.UpdateLayout();

        // Canvas units are 1.5 reference units to a pixel here (1920 x 1080 shown in 1280 x 720).
        float px = 720f / 1080f;
        var shown = table.WorldRect;
        float contentTop = shown.YMin + (shown.height * 0.5f), contentBottom = shown.YMin;
        Assert.True(contentTop <= 720f - (top * px) + 0.5f && contentBottom >= (bottom * px) - 0.5f, $"{contentBottom}..{contentTop} between {bottom * px} and {720f - (top * px)}");
        // The insets are canvas units, hence px. Insets of 80 and 60 leave a band from 40 to 666.7
        // pixels, whose middle is (720 - 53.3 + 40) / 2 = 353.3.
        Assert.Equal((720f - (top * px) + (bottom * px)) / 2f, (contentTop + contentBottom) / 2f, 0.5f);
        Assert.True(shown.width >= 1280f * 0.9f || (contentTop - contentBottom) >= (720f - ((top + bottom) * px)) * 0.9f, shown.ToString());
    }

    [Theory]
    [InlineData(Key.Equals)]
    [InlineData(Key.Minus)]
    [InlineData(Key.F)]
    [InlineData(Key.Left)]
    [InlineData(Key.Down)]
    public void Keys_that_belong_elsewhere_leave_the_view_alone_until_they_are_its_own_again(Key key)
    {
        bool elsewhere = true;
        camera.keysElsewhere = () => elsewhere;
        // At zoom 0.5 all five keys have something to change: plus and minus have room both ways,
        // and F finds a view that is not fitted, since 6000 units fit 1080 only at 0.18 or less.
        camera.ZoomAbout(new Vec2(640f, 360f), 0.5f);
        world.Step(FRAME);
        var (zoom, at) = (camera.Zoom, table.anchoredPosition);
        void Press()
        {
            world.Input.QueueKeyDown(key);
            world.RunFrames(10, FRAME);
            world.Input.QueueKeyUp(key);
            world.Step(FRAME);
        }

        Press();
        Assert.Equal((zoom, at), (camera.Zoom, table.anchoredPosition));

        elsewhere = false;
        Press();
        Assert.NotEqual((zoom, at), (camera.Zoom, table.anchoredPosition));
    }

    /// <summary>
    /// The signs give the table's movement, opposite to the way the view looks: Left moves the
    /// table right. In a view of 1920 x 1080 units an eighth is 240 sideways or 135 up and down.
    /// </summary>
    [Theory]
    [InlineData(Key.Left, 1f, 0f)]
    [InlineData(Key.Right, -1f, 0f)]
    [InlineData(Key.Up, 0f, -1f)]
    [InlineData(Key.Down, 0f, 1f)]
    public void A_tap_of_an_arrow_key_pans_an_eighth_of_the_view_even_after_a_long_rest(Key key, float x, float y)
    {
        var view = camera.GetComponent<UiRect>()!.Size;
        var at = table.anchoredPosition;

        // The frame after a rest reports the whole rest: that is no reason to pan further.
        world.Input.QueueKeyDown(key);
        world.Step(2.5f);
        world.Input.QueueKeyUp(key);
        world.Step(FRAME);
        var moved = table.anchoredPosition - at;
        Assert.True(Vec2.Distance(moved, new Vec2(x * view.x, y * view.y) / 8f) < 0.01f, $"{moved} for a view of {view}");
    }

    [Fact]
    public void A_held_arrow_key_pans_on_smoothly_with_the_frame_time_and_asks_for_the_frames()
    {
        var at = table.anchoredPosition.x;
        float tap = camera.GetComponent<UiRect>()!.Size.x * camera.keyPanShare;
        world.Input.QueueKeyDown(Key.Right);
        world.Step(FRAME);
        Assert.Equal(at - tap, table.anchoredPosition.x, 0.01f);

        // Held: still the tap's step until the hold counts, then on at the pan speed, frame by frame.
        var steps = new List<float>();
        for (float held = 0f; held < camera.keyHoldDelay + 0.5f; held += FRAME)
        {
            // Zero means a frame is due at once. A held key queues no further input here, so a
            // loop that waits for the next due time would otherwise stall the glide.
            Assert.Equal(0, world.SecondsUntilDue());
            float before = table.anchoredPosition.x;
            world.Step(FRAME);
            steps.Add(before - table.anchoredPosition.x);
        }

        // The two frames around the end of the delay go unchecked, as summed frame times may cross
        // it a frame early or late. A delay of 0.3 seconds would give 18: the first 17 steps must
        // be zero, and from the twentieth on each must be panSpeed / 60.
        int still = (int)MathF.Round(camera.keyHoldDelay / FRAME);
        Assert.All(steps.Take(still - 1), d => Assert.Equal(0f, d));
        Assert.All(steps.Skip(still + 1), d => Assert.Equal(camera.panSpeed * FRAME, d, 0.01f));

        // A frame twice as long glides twice as far; a long stall no further than the longest step.
        float x = table.anchoredPosition.x;
        world.Step(2 * FRAME);
        Assert.Equal(camera.panSpeed * 2 * FRAME, x - table.anchoredPosition.x, 0.01f);
        x = table.anchoredPosition.x;
        world.Step(1f);
        Assert.Equal(camera.panSpeed * TableCamera.MAX_PAN_STEP_SECONDS, x - table.anchoredPosition.x, 0.01f);

        world.Input.QueueKeyUp(Key.Right);
        world.Step(FRAME);
        x = table.anchoredPosition.x;
        world.Step(FRAME);
        Assert.Equal(x, table.anchoredPosition.x);
        Assert.True(world.SecondsUntilDue() > 0);
    }

    /// <summary>
    /// The press has to miss the piece, or the piece would move instead of the table. The piece's
    /// centre is near (840, 227) in pixels and it is 133 across, so its lower edge is near y = 160,
    /// above the press at y = 100.
    /// </summary>
    [Fact]
    public void Dragging_the_empty_table_pans_it_with_the_pointer_and_so_do_the_keys()
    {
        var start = PieceOnScreen;
        Drag(new Vec2(900f, 100f), new Vec2(950f, 130f), new Vec2(1000f, 160f));
        Assert.True((PieceOnScreen - (start + new Vec2(100f, 60f))).Magnitude < 0.5f, PieceOnScreen.ToString());

        var before = PieceOnScreen;
        world.Input.QueueKeyDown(Key.Left);
        world.RunFrames(30, FRAME);
        world.Input.QueueKeyUp(Key.Left);
        world.Step(FRAME);
        Assert.True(PieceOnScreen.x > before.x + 100f);
        Assert.Equal(before.y, PieceOnScreen.y, 0.01f);
    }

    /// <summary>
    /// Pointer movement must be divided by the canvas scale and by the zoom to become table
    /// movement. At zoom 0.5 one pixel is 1.5 / 0.5 = 3 table units, so a drag that ignored the
    /// zoom would fall short of the pointer.
    /// </summary>
    [Theory]
    [InlineData(0.1f)]
    [InlineData(0.5f)]
    [InlineData(1f)]
    [InlineData(3f)]
    public void A_dragged_piece_lands_under_the_pointer_at_every_zoom(float zoom)
    {
        camera.ZoomAbout(new Vec2(640f, 360f), zoom);
        world.Step(FRAME);
        var from = PieceOnScreen;
        var to = new Vec2(700f, 420f);
        Drag(from, from + new Vec2(30f, 0f), to);

        Assert.True((PieceOnScreen - to).Magnitude < 0.5f, $"zoom {zoom}: piece at {PieceOnScreen}, pointer at {to}");
    }

    /// <summary>
    /// The pointer rests 10 pixels from the right edge and sends nothing more for 30 frames, so the
    /// scrolling comes from time alone. The table slides left while the piece's own table position
    /// grows to match, which keeps it at the pointer.
    /// </summary>
    [Fact]
    public void A_drag_held_near_the_edge_scrolls_the_view_and_the_piece_stays_under_the_pointer()
    {
        var edge = new Vec2(1270f, 360f);
        HoldAt(PieceOnScreen, edge);
        var tableBefore = table.anchoredPosition;
        var pieceBefore = piece.GetComponent<UiRect>()!.anchoredPosition;
        world.RunFrames(30, FRAME);

        Assert.True(table.anchoredPosition.x < tableBefore.x - 100f, "the view scrolled right");
        Assert.True(piece.GetComponent<UiRect>()!.anchoredPosition.x > pieceBefore.x + 100f, "the piece moved on across the table");
        Assert.True((PieceOnScreen - edge).Magnitude < 0.5f, PieceOnScreen.ToString());
        world.Input.QueuePointerUp(edge);
        world.Step(FRAME);
        var settled = table.anchoredPosition;
        world.RunFrames(5, FRAME);
        Assert.Equal(settled, table.anchoredPosition);
    }

    /// <summary>
    /// Rows with false get a one-frame tap; Right is held for 40 frames, two thirds of a second, to
    /// bring in the glide. F changes the zoom too, hence the pair compared below.
    /// </summary>
    [Theory]
    [InlineData(Key.Left, false)]
    [InlineData(Key.Down, false)]
    [InlineData(Key.Right, true)]
    [InlineData(Key.F, false)]
    public void A_piece_held_while_the_keys_move_the_view_stays_under_the_pointer(Key key, bool held)
    {
        // The view moves under a still pointer: the piece in hand must go with the pointer, not the table.
        var at = new Vec2(520f, 300f);
        Hold(PieceOnScreen, PieceOnScreen + new Vec2(30f, 0f), at);
        var tableBefore = (table.anchoredPosition, camera.Zoom);
        world.Input.QueueKeyDown(key);
        world.RunFrames(held ? 40 : 1, FRAME);
        world.Input.QueueKeyUp(key);
        world.Step(FRAME);

        Assert.NotEqual(tableBefore, (table.anchoredPosition, camera.Zoom));
        Assert.True((PieceOnScreen - at).Magnitude < 0.5f, $"{key}: piece at {PieceOnScreen}, pointer at {at}");
        world.Input.QueuePointerUp(at);
        world.Step(FRAME);
        Assert.True((PieceOnScreen - at).Magnitude < 0.5f, $"{key}: dropped at {PieceOnScreen}, pointer at {at}");
    }

    [Theory]
    [InlineData(1270f, 360f)]
    [InlineData(10f, 360f)]
    [InlineData(640f, 5f)]
    [InlineData(640f, 715f)]
    public void A_drag_held_at_the_edge_stops_scrolling_once_the_content_lies_a_margin_inside_the_view(float x, float y)
    {
        var edge = new Vec2(x, y);
        HoldAt(PieceOnScreen, edge);

        // Far longer than the table takes to cross the view.
        world.RunFrames(400, FRAME);
        var held = table.anchoredPosition;
        world.RunFrames(20, FRAME);

        Assert.Equal(held, table.anchoredPosition);
        var view = camera.GetComponent<UiRect>()!.Rect;
        float k = camera.Zoom;
        var min = table.anchoredPosition + (camera.content.Min * k);
        var max = table.anchoredPosition + (camera.content.Max * k);
        // Left, right, bottom and top gaps in canvas units, positive where the content's edge lies
        // inside the view. The side scrolled to has the largest, which must equal scrollMargin.
        // Held at the right edge at zoom 1, the right gap is the margin and the left one is 1920 -
        // 8000 minus the margin.
        float[] gaps = [min.x - view.XMin, view.XMax - max.x, min.y - view.YMin, view.YMax - max.y];
        Assert.True(MathF.Abs(gaps.Max() - camera.scrollMargin) < 1f, string.Join(", ", gaps));
        Assert.True((PieceOnScreen - edge).Magnitude < 0.5f, PieceOnScreen.ToString());
        world.Input.QueuePointerUp(edge);
        world.Step(FRAME);
    }

    /// <summary>
    /// Needs at least one point in the path: the release happens at the last, and path[^1] throws
    /// on an empty array.
    /// </summary>
    private void Drag(Vec2 from, params Vec2[] path)
    {
        Hold(from, path);
        world.Input.QueuePointerUp(path[^1]);
        world.Step(FRAME);
    }

    /// <summary>Presses on <paramref name="from"/> and moves along the path a frame a step, still held.</summary>
    private void Hold(Vec2 from, params Vec2[] path)
    {
        world.Input.QueuePointerDown(from);
        world.Step(FRAME);
        foreach (var p in path)
        {
            world.Input.QueuePointerMove(p);
            world.Step(FRAME);
        }
    }

    /// <summary>Picks the piece up with a nudge past the drag threshold, then holds it at <paramref name="edge"/>.</summary>
    private void HoldAt(Vec2 from, Vec2 edge) => Hold(from, from + new Vec2(30f, 0f), edge);
}
