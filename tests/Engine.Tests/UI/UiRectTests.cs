/*
 * Checks how a UiRect resolves anchors, pivot, anchored position and size delta into a rectangle,
 * and how writes to offsets, local position or world position are solved back into those fields.
 * The rect tests nest a child under a 400 x 200 parent or an overlay canvas and read the resolved
 * values. Positions are measured from the parent's pivot with y upwards, so the centred parent
 * spans (-200, -100) to (200, 100). The canvas tests add a scale between canvas units and screen
 * pixels, and the scaler test works out that scale without a world.
 */
using Engine.Render;
using Engine.UI;

namespace Engine.Tests.UI;

public class UiRectTests
{
    /// <summary>
    /// Size is the anchor span plus sizeDelta, and the pivot sits at anchoredPosition from the
    /// point that the pivot picks within the anchor span. Fifth row: size is (400 - 40, 200 - 60) =
    /// (360, 140), the pivot lands on (-10, -10), so the lower-left corner is (-10 - 180, -10 - 70)
    /// = (-190, -80).
    /// </summary>
    [Theory]
    // anchorMin, anchorMax, pivot, anchoredPosition, sizeDelta -> rect in a 400 x 200 parent centred on its pivot
    [InlineData(0.5f, 0.5f, 0.5f, 0.5f, 0.5f, 0.5f, 0f, 0f, 100f, 50f, -50f, -25f, 100f, 50f)]
    [InlineData(1f, 1f, 1f, 1f, 1f, 1f, -5f, -5f, 50f, 20f, 145f, 75f, 50f, 20f)]
    [InlineData(0f, 0f, 0f, 0f, 0f, 0f, 10f, 10f, 30f, 30f, -190f, -90f, 30f, 30f)]
    [InlineData(0f, 0f, 1f, 1f, 0.5f, 0.5f, 0f, 0f, 0f, 0f, -200f, -100f, 400f, 200f)]
    [InlineData(0f, 0f, 1f, 1f, 0.5f, 0.5f, -10f, -10f, -40f, -60f, -190f, -80f, 360f, 140f)]
    [InlineData(0f, 0.5f, 1f, 0.5f, 0f, 1f, 0f, 0f, -20f, 40f, -200f, -40f, 380f, 40f)]
    public void RectInParentFollowsAnchorsPivotAndSize(
        float aMinX, float aMinY, float aMaxX, float aMaxY, float px, float py, float x, float y, float w, float h,
        float ex, float ey, float ew, float eh)
    {
        using var world = UiFixture.World();
        var parent = new SceneObject(world, "parent").AddComponent<UiRect>(r => r.sizeDelta = new Vec2(400, 200));
        var child = new SceneObject(world, "child", parent.Object).AddComponent<UiRect>(r =>
        {
            r.anchorMin = new Vec2(aMinX, aMinY);
            r.anchorMax = new Vec2(aMaxX, aMaxY);
            r.pivot = new Vec2(px, py);
            r.anchoredPosition = new Vec2(x, y);
            r.sizeDelta = new Vec2(w, h);
        });

        Assert.Equal(new Rect(ex, ey, ew, eh), child.RectInParent);
        Assert.Equal(new Vec2(ew, eh), child.Size);
        // Rect is measured from the child's own pivot, so anchors and anchoredPosition affect only
        // its size. With pivot (1, 1) and size 50 x 20 it starts at (-50, -20).
        Assert.Equal(new Rect(-px * ew, -py * eh, ew, eh), child.Rect);
    }

    [Fact]
    public void OffsetsOfAStretchedRectMoveItsEdges()
    {
        using var world = UiFixture.World();
        var parent = new SceneObject(world, "parent").AddComponent<UiRect>(r => r.sizeDelta = new Vec2(400, 200));
        var child = new SceneObject(world, "child", parent.Object).AddComponent<UiRect>();
        // Stretching makes the child match its parent, so both offsets start from zero and the
        // later numbers are pure edge movements.
        child.Stretch();
        Assert.Equal(new Rect(-200, -100, 400, 200), child.RectInParent);

        // Each offset moves its own corner and must leave the other alone: the lower-left goes to
        // (-190, -80) and the upper-right to (170, 60), which gives the 360 x 140 size expected
        // below.
        child.OffsetMin = new Vec2(10, 20);
        child.OffsetMax = new Vec2(-30, -40);

        Assert.Equal(new Vec2(10, 20), child.OffsetMin);
        Assert.Equal(new Vec2(-30, -40), child.OffsetMax);
        Assert.Equal(new Rect(-190, -80, 360, 140), child.RectInParent);
    }

    [Fact]
    public void WritingLocalPositionMovesTheAnchoredPosition()
    {
        using var world = UiFixture.World();
        var parent = new SceneObject(world, "parent").AddComponent<UiRect>(r => r.sizeDelta = new Vec2(400, 200));
        var child = new SceneObject(world, "child", parent.Object).AddComponent<UiRect>(r =>
        {
            r.anchorMin = r.anchorMax = new Vec2(0, 0); // anchor reference at the parent's lower-left (-200, -100)
            r.anchoredPosition = new Vec2(50, 50);
        });
        Assert.Equal(new Vec3(-150, -50, 0), child.Position);

        child.localPosition = new Vec3(0, 0, 0);

        // The write is taken up when the rectangle next resolves its place.
        Assert.Equal(new Vec3(0, 0, 0), child.Position);
        // Solved as local position minus anchor reference: 0 - (-200) = 200 and 0 - (-100) = 100.
        // Position is read first because that read is what resolves the pending write.
        Assert.Equal(new Vec2(200, 100), child.anchoredPosition);
    }

    [Fact]
    public void SettingTheWorldPositionSolvesForTheAnchoredPosition()
    {
        using var world = UiFixture.World(1000, 1000);
        var canvas = UiFixture.Canvas(world);
        var a = UiFixture.Element(canvas.Object, "a", new Vec2(10, 10), new Vec2(50, 50));
        // The scale has to be in place before b is positioned, since the world offset is divided
        // by it when solving for b.
        a.localScale = new Vec3(2, 2, 1);
        var b = UiFixture.Element(a.Object, "b", Vec2.Zero, new Vec2(10, 10));

        b.Position = new Vec3(600, 400, 0);

        // a sits at (510, 510) and doubles its children: (600 - 510) / 2 = 45, (400 - 510) / 2 = -55.
        Assert.Equal(new Vec2(45, -55), b.anchoredPosition);
        // Reading back runs the sum forwards: 510 + 45 * 2 = 600 and 510 - 55 * 2 = 400.
        Assert.Equal(new Vec3(600, 400, 0), b.Position);
    }

    [Fact]
    public void ReplacingAPlainTransformKeepsItsPlacement()
    {
        using var world = UiFixture.World();
        var obj = new SceneObject(world, "o");
        obj.Transform.localPosition = new Vec3(3, 4, 5);
        obj.Transform.localScale = new Vec3(2, 2, 2);

        // Adding a UiRect replaces the object's transform instead of sitting beside it, so
        // placement and scale must be carried over. References to the old transform no longer
        // match obj.Transform.
        var rect = obj.AddComponent<UiRect>();

        Assert.Same(rect, obj.Transform);
        Assert.Equal(new Vec3(3, 4, 5), rect.Position);
        // With no parent the anchor reference is the origin, so the anchored position equals x and
        // y. The depth of 5 survives only in Position.
        Assert.Equal(new Vec2(3, 4), rect.anchoredPosition);
        Assert.Equal(new Vec3(2, 2, 2), rect.localScale);
    }

    [Theory]
    [InlineData(1080, 1920, 1f)]
    [InlineData(540, 960, 0.5f)]
    [InlineData(2160, 3840, 2f)]
    public void OverlayCanvasPutsElementsAtTheirScreenPositions(int w, int h, float scale)
    {
        using var world = UiFixture.World(w, h);
        var canvas = UiFixture.Canvas(world, reference: new Vec2(1080, 1920));
        var e = UiFixture.Element(canvas.Object, "e", new Vec2(100, 200), new Vec2(200, 100));

        Assert.Equal(scale, canvas.ScaleFactor);
        // The three screens share the reference's aspect ratio, so the canvas keeps its reference
        // size in its own units and only the scale changes.
        Assert.Equal(new Vec2(1080, 1920), canvas.Rect.sizeDelta);
        Assert.Equal(new Vec3(w / 2f, h / 2f, 0), canvas.Rect.Position);
        Assert.Equal(new Vec3((w / 2f) + (100 * scale), (h / 2f) + (200 * scale), 0), e.Position);
        // The element's lower-left corner is (100 - 100, 200 - 50) = (0, 150) canvas units from
        // the centre. On a 540 x 960 screen that becomes (270, 480 + 75) = (270, 555), with a size
        // of 100 x 50 pixels.
        Assert.Equal(new Rect((w / 2f) + (0 * scale), (h / 2f) + (150 * scale), 200 * scale, 100 * scale), e.WorldRect);
    }

    [Fact]
    public void CanvasFollowsTheScreenWhenItResizes()
    {
        using var world = UiFixture.World(800, 600);
        var canvas = UiFixture.Canvas(world);
        world.Screen.SetSize(1024, 768);
        // The new size is checked one frame after the resize, so the test makes no promise about
        // values read before a step.
        world.Step(1f / 60f);

        Assert.Equal(new Vec2(1024, 768), canvas.Rect.sizeDelta);
        Assert.Equal(new Vec3(512, 384, 0), canvas.Rect.Position);
    }

    [Theory]
    [InlineData(1080, 1920)]
    [InlineData(540, 960)]
    public void CanvasClampAreaOfA200By100ElementOnA1080By1920Canvas(int w, int h)
    {
        using var world = UiFixture.World(w, h);
        var canvas = UiFixture.Canvas(world, reference: new Vec2(1080, 1920));
        var e = UiFixture.Element(canvas.Object, "e", Vec2.Zero, new Vec2(200, 100));

        // The board keeps an element inside [S/2 - C/2, C/2 - S/2] on each axis, from the two size deltas.
        var c = canvas.Rect.sizeDelta;
        // Both size deltas are in canvas units, so the limits do not depend on the screen: 100 -
        // 540 = -440 and 50 - 960 = -910 at either resolution.
        var s = e.sizeDelta;
        Assert.Equal(new Vec2(-440, -910), new Vec2((s.x / 2) - (c.x / 2), (s.y / 2) - (c.y / 2)));
        Assert.Equal(new Vec2(440, 910), new Vec2((c.x / 2) - (s.x / 2), (c.y / 2) - (s.y / 2)));

        // And the screen's corners land on the canvas's corners in its local space.
        Assert.True(RectMath.ScreenPointToLocalPoint(canvas.Rect, new Vec2(0, 0), null, out var low));
        Assert.True(RectMath.ScreenPointToLocalPoint(canvas.Rect, new Vec2(w, h), null, out var high));
        // At 540 x 960 the corner lies (-270, -480) pixels from the centre, and dividing by the
        // scale of 0.5 gives (-540, -960).
        Assert.Equal(new Vec2(-540, -960), low);
        Assert.Equal(new Vec2(540, 960), high);
    }

    /// <summary>
    /// The blend is widthRatio^(1 - match) * heightRatio^match. For 1920 x 1080 at 0.5 that is
    /// sqrt(1 * 0.5625) = 0.75, where a plain average would give 0.78125.
    /// </summary>
    [Theory]
    [InlineData(0f, 1920, 1080, 1f)]
    [InlineData(1f, 1920, 1080, 0.5625f)]
    [InlineData(0.5f, 1920, 1080, 0.75f)]
    [InlineData(0f, 960, 540, 0.5f)]
    public void ScalerBlendsWidthAndHeightGeometrically(float match, int w, int h, float expected)
    {
        var scaler = new CanvasScaler
        {
            uiScaleMode = CanvasScaleMode.ScaleWithScreenSize,
            referenceResolution = new Vec2(1920, 1920),
            matchWidthOrHeight = match,
        };

        // Reference 1920 x 1920: the width ratio is w / 1920, the height ratio h / 1920.
        Assert.Equal(expected, scaler.ScaleFor(w, h), 3);
    }
}
