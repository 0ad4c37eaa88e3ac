/*
 * Checks canvases that are drawn through a camera: where their plane lies, how points convert
 * between screen and element, and how they rank against overlay canvases. A shared helper builds a
 * world of 800 by 600 with one camera and one such canvas, laid out once. Elements added
 * afterwards need another layout or step before their positions are read. Each test takes
 * ownership of the world it gets back and disposes it.
 */
using Engine.Render;
using Engine.UI;

namespace Engine.Tests.UI;

public class CameraCanvasTests
{
    /// <summary>
    /// The camera stands at z = -10 and the plane lies 20 in front of it, so the canvas ends up at
    /// z = 10. The caller must dispose the returned world.
    /// </summary>
    private static (World World, Canvas Canvas, Camera Camera) Make(bool ortho)
    {
        var world = UiFixture.World(800, 600);
        var camObj = new SceneObject(world, "camera");
        camObj.Transform.localPosition = new Vec3(0, 0, -10);
        var camera = camObj.AddComponent<Camera>(c =>
        {
            c.orthographic = ortho;
            c.fieldOfView = 90f;
        });
        var canvas = UiFixture.Canvas(world, "worldCanvas", sortingOrder: 50);
        canvas.renderMode = CanvasRenderMode.ScreenCamera;
        canvas.worldCamera = camera;
        canvas.planeDistance = 20f;
        // The canvas takes its size and place from the camera during layout, so this must come
        // after the mode, camera and distance are set.
        world.UpdateLayout();
        return (world, canvas, camera);
    }

    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void CameraCanvasFillsTheViewAtItsPlaneAndConvertsThroughTheCamera(bool ortho)
    {
        var (world, canvas, camera) = Make(ortho);
        using var _ = world;
        var e = UiFixture.Element(canvas.Object, "e", new Vec2(60, 0), new Vec2(60, 60));
        world.UpdateLayout();

        Assert.Equal(new Vec2(800, 600), canvas.Rect.sizeDelta);
        Assert.Equal(10f, canvas.Rect.Position.z, 4);
        Assert.Same(camera, canvas.EventCamera);

        // Its pivot shows 60 pixels right of the centre, however the camera projects.
        var pivot = camera.WorldToScreen(e.Position);
        Assert.Equal(460f, pivot.x, 2);
        Assert.Equal(300f, pivot.y, 2);
        // The element is 60 square with its pivot at (460, 300), so it covers x 430 to 490 and y
        // 270 to 330. The point (470, 320) is therefore (10, 20) from the pivot, (489, 329) is
        // just inside and (491, 300) just outside.
        Assert.True(RectMath.ScreenPointToLocalPoint(e, new Vec2(470, 320), camera, out var local));
        Assert.Equal(10f, local.x, 2);
        Assert.Equal(20f, local.y, 2);
        Assert.True(RectMath.RectContainsScreenPoint(e, new Vec2(489, 329), camera));
        Assert.False(RectMath.RectContainsScreenPoint(e, new Vec2(491, 300), camera));
        Assert.Equal(e.Object, world.EventSystem.HitTest(new Vec2(470, 320)));
    }

    /// <summary>
    /// The sorting orders are 50 for the camera canvas and -5 for the overlay, so sorting by order
    /// alone would put the overlay beneath. The layer decides first, for drawing and for hits
    /// alike.
    /// </summary>
    [Fact]
    public void CameraCanvasesDrawBeneathOverlaysWhateverTheirOrder()
    {
        var (world, canvas, _) = Make(ortho: true);
        using var _w = world;
        UiFixture.Element(canvas.Object, "inWorld", Vec2.Zero, new Vec2(60, 60));
        var overlay = UiFixture.Canvas(world, "overlay", sortingOrder: -5);
        UiFixture.Element(overlay.Object, "onTop", Vec2.Zero, new Vec2(60, 60));

        world.Step(1f / 60f);

        Assert.Equal(new[] { "inWorld", "onTop" }, world.DrawList.ToArray().Select(c => c.Object!.Name));
        Assert.Equal(DrawLayer.CameraCanvas, world.DrawList[0].Layer);
        Assert.Equal(new Rect(370, 270, 60, 60), world.DrawList[0].Rect);
        Assert.Equal("onTop", world.EventSystem.HitTest(new Vec2(400, 300))!.Name);
    }

    [Fact]
    public void ConversionFailsWhenThePlaneLiesBehindThePerspectiveCameraOrTheScaleIsZero()
    {
        var (world, canvas, camera) = Make(ortho: false);
        // Given a real name because a local called _ would capture the discards below: out _ would
        // then refer to that variable and fail to compile.
        using var owned = world;
        var e = UiFixture.Element(canvas.Object, "e", Vec2.Zero, new Vec2(60, 60));
        world.UpdateLayout();
        e.localPosition = new Vec3(e.localPosition.x, e.localPosition.y, -10000f); // far behind the camera

        Assert.False(RectMath.ScreenPointToLocalPoint(e, new Vec2(400, 300), camera, out _));

        // Back on the canvas plane, so that only the zero scale can make the next conversions
        // fail. With x scaled to nothing, no local x can be worked out from a screen point.
        e.localPosition = new Vec3(e.localPosition.x, e.localPosition.y, 0f);
        e.localScale = new Vec3(0, 1, 1);
        Assert.False(RectMath.ScreenPointToLocalPoint(e, new Vec2(400, 300), camera, out _));
        Assert.False(RectMath.RectContainsScreenPoint(e, new Vec2(400, 300), camera));
    }

    /// <summary>
    /// The overlay mode wins over an assigned camera, but the assignment itself is kept, so
    /// switching the mode does not lose it.
    /// </summary>
    [Fact]
    public void OverlayCanvasHasNoEventCameraEvenWithOneSet()
    {
        var (world, canvas, camera) = Make(ortho: true);
        using var _ = world;
        canvas.renderMode = CanvasRenderMode.ScreenOverlay;

        Assert.Null(canvas.EventCamera);
        Assert.Same(camera, canvas.worldCamera);
    }
}
