/*
 * Checks how pointer input finds its target and which press, release, drag and click events
 * follow. A typical test builds overlapping elements, attaches probes that write to one shared
 * journal, queues a gesture through UiFixture or world.Input, and compares the journal's exact
 * order. Hit tests on their own go straight to world.EventSystem.HitTest and need no step. The
 * canvases without a scaler map one unit to one pixel on the 800 x 600 screen, so a centred 100 x
 * 100 element covers x 350 to 450 and y 250 to 350.
 */
using Engine.Render;
using Engine.UI;

namespace Engine.Tests.UI;

public class UiEventSystemTests
{
    /// <summary>
    /// Tests pass the same journal to several probes, so one list shows both who received an event
    /// and in what order. Entries begin with the name of the probe's object.
    /// </summary>
    private static PointerProbe Probe(UiRect rect, List<string> journal) =>
        rect.Object.AddComponent<PointerProbe>(p => p.journal = journal);

    [Theory]
    [InlineData(540f, 960f, true)] // centre
    [InlineData(589f, 984f, true)] // just inside the corner (element is 100 x 50 pixels on screen)
    [InlineData(590f, 985f, true)] // on the corner
    [InlineData(591f, 960f, false)]
    [InlineData(540f, 986f, false)]
    [InlineData(489f, 935f, false)]
    public void ScaledCanvasHitsAndMissesByScreenPixels(float x, float y, bool hit)
    {
        // A 2160 x 3840 reference on a 1080 x 1920 screen: one canvas unit is half a pixel.
        using var world = UiFixture.World(1080, 1920);
        // Width and height both scale by 0.5 (1080 / 2160 and 1920 / 3840), so the match setting
        // makes no difference here.
        var canvas = UiFixture.Canvas(world, reference: new Vec2(2160, 3840));
        var e = UiFixture.Element(canvas.Object, "e", Vec2.Zero, new Vec2(200, 100));

        Assert.Equal(0.5f, canvas.ScaleFactor);
        // The element spans x 490 to 590 and y 935 to 985 with its edges included, so 590, 985
        // hits while 489 misses by one pixel.
        Assert.Equal(hit, RectMath.RectContainsScreenPoint(e, new Vec2(x, y)));
        // The event system must agree with the plain rectangle test, and it returns null for a
        // miss.
        Assert.Equal(hit ? e.Object : null, world.EventSystem.HitTest(new Vec2(x, y)));
    }

    [Theory]
    [InlineData(0, 5, "top")]
    [InlineData(5, 0, "bottom")]
    [InlineData(3, 3, "top")] // equal orders: the canvas later in the hierarchy draws on top
    public void HigherSortingOrderTakesThePressFirst(int bottomOrder, int topOrder, string expected)
    {
        using var world = UiFixture.World(800, 600);
        var journal = new List<string>();
        var bottom = UiFixture.Canvas(world, "bottomCanvas", bottomOrder);
        var top = UiFixture.Canvas(world, "topCanvas", topOrder);
        // Both elements cover the same square, so sorting order, or hierarchy order on a tie, is
        // all that decides.
        var a = UiFixture.Element(bottom.Object, "bottom", Vec2.Zero, new Vec2(100, 100));
        var b = UiFixture.Element(top.Object, "top", Vec2.Zero, new Vec2(100, 100));
        Probe(a, journal);
        Probe(b, journal);

        UiFixture.Click(world, new Vec2(400, 300));

        // An exact two-entry journal also proves that the losing element heard nothing.
        Assert.Equal(new[] { expected + " press", expected + " release" }, journal);
    }

    [Fact]
    public void CanvasWithoutHitTesterLetsThePressThrough()
    {
        using var world = UiFixture.World(800, 600);
        var journal = new List<string>();
        var bottom = UiFixture.Canvas(world, "bottomCanvas", 0);
        var top = UiFixture.Canvas(world, "topCanvas", 10);
        // With order 10 this canvas would win the press; disabling its hit tester takes its
        // elements out of the search.
        top.GetComponent<PointerHitTester>()!.Enabled = false;
        Probe(UiFixture.Element(bottom.Object, "bottom", Vec2.Zero, new Vec2(100, 100)), journal);
        Probe(UiFixture.Element(top.Object, "top", Vec2.Zero, new Vec2(100, 100)), journal);

        UiFixture.Click(world, new Vec2(400, 300));

        Assert.Equal(new[] { "bottom press", "bottom release" }, journal);
    }

    [Fact]
    public void LaterSiblingIsOnTopUntilTheOrderChanges()
    {
        using var world = UiFixture.World(800, 600);
        var journal = new List<string>();
        var canvas = UiFixture.Canvas(world);
        var first = UiFixture.Element(canvas.Object, "first", Vec2.Zero, new Vec2(100, 100));
        // Shifted by 20, so it covers x 370 to 470 and leaves x 350 to 370 to the first element
        // alone.
        var second = UiFixture.Element(canvas.Object, "second", new Vec2(20, 0), new Vec2(100, 100));
        Probe(first, journal);
        Probe(second, journal);

        UiFixture.Click(world, new Vec2(400, 300)); // both cover it
        UiFixture.Click(world, new Vec2(360, 300)); // only the first
        // Moves the first element above the second, which changes the winner at a point both of
        // them cover.
        first.Object.SetAsLastSibling();
        UiFixture.Click(world, new Vec2(400, 300));

        Assert.Equal(
            new[] { "second press", "second release", "first press", "first release", "first press", "first release" },
            journal);
    }

    [Fact]
    public void PressGoesToTheNearestHandlerUpTheParentChain()
    {
        using var world = UiFixture.World(800, 600);
        var journal = new List<string>();
        var canvas = UiFixture.Canvas(world);
        var parent = UiFixture.Element(canvas.Object, "parent", Vec2.Zero, new Vec2(300, 300));
        // Has a handler but no image, so it is never hit itself and can get a press just through
        // its child.
        var middle = UiFixture.Element(parent.Object, "middle", Vec2.Zero, new Vec2(200, 200), image: false);
        var leaf = UiFixture.Element(middle.Object, "leaf", Vec2.Zero, new Vec2(50, 50));
        parent.Object.AddComponent<PressProbe>(p => p.journal = journal);
        middle.Object.AddComponent<PressProbe>(p => p.journal = journal);

        UiFixture.Click(world, new Vec2(400, 300)); // on the leaf, which has no handler
        // 520 lies outside the middle element (x 300 to 500) but inside the parent (x 250 to 550).
        UiFixture.Click(world, new Vec2(520, 300)); // on the parent's image only

        // One entry per click: the search up the parents stops at the first handler, so the parent
        // does not hear of the leaf's press.
        Assert.Equal(new[] { "middle press", "parent press" }, journal);
        Assert.NotNull(leaf);
    }

    [Fact]
    public void ElementsThatAreNoHitTargetOrUnderANonBlockingGroupLetThePressThrough()
    {
        using var world = UiFixture.World(800, 600);
        var journal = new List<string>();
        var canvas = UiFixture.Canvas(world);
        // The lowest of four stacked squares of equal size. The press reaches it just when
        // everything above lets it through.
        var under = UiFixture.Element(canvas.Object, "under", Vec2.Zero, new Vec2(300, 300));
        var label = UiFixture.Element(canvas.Object, "label", Vec2.Zero, new Vec2(300, 300), image: false);
        label.Object.AddComponent<TextLabel>(t => t.text = "over");
        var glass = UiFixture.Element(canvas.Object, "glass", Vec2.Zero, new Vec2(300, 300));
        // Still has an image, but opts out of hit testing by its own flag.
        glass.GetComponent<UiImage>()!.hitTarget = false;
        var group = UiFixture.Element(canvas.Object, "group", Vec2.Zero, new Vec2(300, 300), image: false);
        // Here the group switches off blocking for its child, whose image would otherwise take the
        // press as the topmost element.
        group.Object.AddComponent<CanvasGroup>(g => g.blocksPointer = false);
        UiFixture.Element(group.Object, "inGroup", Vec2.Zero, new Vec2(300, 300));
        Probe(under, journal);

        UiFixture.Click(world, new Vec2(400, 300));

        Assert.Equal(new[] { "under press", "under release" }, journal);
    }

    [Fact]
    public void DragPastTheThresholdBeginsMovesAndEnds()
    {
        using var world = UiFixture.World(800, 600);
        var journal = new List<string>();
        var canvas = UiFixture.Canvas(world);
        var probe = Probe(UiFixture.Element(canvas.Object, "piece", Vec2.Zero, new Vec2(100, 100)), journal);

        // Distances from the press point are 5, 12 and about 31.6 pixels.
        UiFixture.Drag(world, new Vec2(400, 300), new Vec2(405, 300), new Vec2(412, 300), new Vec2(430, 310));

        // 5 px is short of the 10 px threshold; the move to 12 px begins the drag and is its first move.
        Assert.Equal(
            new[] { "piece press", "piece begin", "piece drag", "piece drag", "piece release", "piece end" },
            journal);
        // Entry 0 is the press and entry 1 the begin, which reports where the pointer is now and
        // not where it was pressed.
        Assert.Equal(new Vec2(412, 300), probe.positions[1]);
        Assert.Equal(new Vec2(430, 310), probe.positions[^1]);
        Assert.False(world.EventSystem.IsDragging);
    }

    [Fact]
    public void ShortMoveIsAClickNotADrag()
    {
        using var world = UiFixture.World(800, 600);
        var journal = new List<string>();
        var canvas = UiFixture.Canvas(world);
        var rect = UiFixture.Element(canvas.Object, "button", Vec2.Zero, new Vec2(100, 100));
        Probe(rect, journal);
        int clicks = 0;
        rect.Object.AddComponent<UiButton>().onClick.AddListener(() => clicks++);

        // The distance is the square root of 6 * 6 + 4 * 4. Below the threshold the press stays a
        // click, and the release point is still on the button.
        UiFixture.Drag(world, new Vec2(400, 300), new Vec2(406, 304)); // 7.2 px

        Assert.Equal(new[] { "button press", "button release" }, journal);
        Assert.Equal(1, clicks);
    }

    [Fact]
    public void DragReleasedOutsideTheElementStillEndsOnIt()
    {
        using var world = UiFixture.World(800, 600);
        var journal = new List<string>();
        var canvas = UiFixture.Canvas(world);
        var probe = Probe(UiFixture.Element(canvas.Object, "piece", Vec2.Zero, new Vec2(100, 100)), journal);
        // Centred at x 700, right where the pointer is released.
        var other = UiFixture.Element(canvas.Object, "other", new Vec2(300, 0), new Vec2(100, 100));
        Probe(other, journal);

        UiFixture.Drag(world, new Vec2(400, 300), new Vec2(500, 300), new Vec2(700, 300));

        // The release and the end go to the element that was pressed, and the one under the
        // pointer hears nothing.
        Assert.Equal(
            new[] { "piece press", "piece begin", "piece drag", "piece drag", "piece release", "piece end" },
            journal);
        Assert.Equal(new Vec2(700, 300), probe.positions[^1]);
    }

    [Fact]
    public void ManyMovesInOneFrameAreRoutedInOrder()
    {
        using var world = UiFixture.World(800, 600);
        var journal = new List<string>();
        var canvas = UiFixture.Canvas(world);
        var probe = Probe(UiFixture.Element(canvas.Object, "piece", Vec2.Zero, new Vec2(100, 100)), journal);

        // Everything up to the release is queued before the single step, so the moves must be
        // handled one by one and not merged into the last position. The first move, 20 pixels,
        // already begins the drag.
        world.Input.QueuePointerDown(new Vec2(400, 300));
        for (int i = 1; i <= 5; i++)
        {
            world.Input.QueuePointerMove(new Vec2(400 + (i * 20), 300));
        }

        world.Input.QueuePointerUp(new Vec2(500, 300));
        world.Step(1f / 60f);

        Assert.Equal(9, journal.Count); // press, begin, 5 drags, release, end
        Assert.Equal(new Vec2(500, 300), probe.positions[^1]);
    }

    [Theory]
    [InlineData(true, 400f, 300f, false, 1)] // press and release on the button
    [InlineData(true, 700f, 300f, false, 0)] // released elsewhere
    [InlineData(false, 400f, 300f, false, 0)] // not interactable
    [InlineData(true, 400f, 300f, true, 0)] // a canvas group forbids it
    public void ButtonClicksOnlyWhenPressAndReleaseLandOnItWhileInteractable(
        bool interactable, float releaseX, float releaseY, bool groupBlocks, int expectedClicks)
    {
        using var world = UiFixture.World(800, 600);
        var canvas = UiFixture.Canvas(world);
        var rect = UiFixture.Element(canvas.Object, "button", Vec2.Zero, new Vec2(100, 100));
        var button = rect.Object.AddComponent<UiButton>(b => b.interactable = interactable);
        if (groupBlocks)
        {
            // The group sits on the canvas object, so it reaches the button as a descendant,
            // although the button's own flag stays true.
            canvas.Object.AddComponent<CanvasGroup>(g => g.interactable = false);
        }

        int clicks = 0;
        button.onClick.AddListener(() => clicks++);

        // Press and release go in separate frames, so the button has to remember the press from
        // one frame to the next.
        world.Input.QueuePointerDown(new Vec2(400, 300));
        world.Step(1f / 60f);
        world.Input.QueuePointerUp(new Vec2(releaseX, releaseY));
        world.Step(1f / 60f);

        Assert.Equal(expectedClicks, clicks);
    }

    [Fact]
    public void ButtonTintsItsImageWhilePressedAndWhenDisabled()
    {
        using var world = UiFixture.World(800, 600);
        var canvas = UiFixture.Canvas(world);
        var rect = UiFixture.Element(canvas.Object, "button", Vec2.Zero, new Vec2(100, 100));
        var button = rect.Object.AddComponent<UiButton>();
        // A green of 0.5 shows that the tint multiplies the image's own colour: 0.5 * 0.78 = 0.39.
        rect.GetComponent<UiImage>()!.color = new Rgba(1, 0.5f, 1, 1);

        world.Input.QueuePointerDown(new Vec2(400, 300));
        world.Step(1f / 60f);
        // Taken before the next step draws the frame anew.
        var pressed = world.DrawList[0].Color;
        world.Input.QueuePointerUp(new Vec2(400, 300));
        // Set before the step that handles the release, so the quad drawn in that frame already
        // has the disabled tint, with alpha 0.5.
        button.interactable = false;
        world.Step(1f / 60f);
        var disabled = world.DrawList[0].Color;

        Assert.Equal(new Rgba(0.78f, 0.39f, 0.78f, 1f), pressed);
        Assert.Equal(new Rgba(0.78f, 0.39f, 0.78f, 0.5f), disabled);
    }

    [Fact]
    public void DragStartedOnAButtonInsideAScrollViewScrollsAndDoesNotClick()
    {
        using var world = UiFixture.World(800, 600);
        var canvas = UiFixture.Canvas(world);
        var view = UiFixture.Element(canvas.Object, "view", Vec2.Zero, new Vec2(200, 200));
        var content = UiFixture.Element(view.Object, "content", Vec2.Zero, new Vec2(200, 600), image: false);
        // Pivot and anchors at the top line the content's top edge up with the view's, which is
        // the scroll position 1 checked below. With 600 units of content in a view of 200, 400
        // stay hidden.
        content.pivot = new Vec2(0.5f, 1f);
        content.anchorMin = content.anchorMax = new Vec2(0.5f, 1f);
        var scroll = view.Object.AddComponent<ScrollView>(s => s.content = content);
        var item = UiFixture.Element(content.Object, "item", new Vec2(0, -100), new Vec2(200, 200));
        int clicks = 0;
        item.Object.AddComponent<UiButton>().onClick.AddListener(() => clicks++);
        world.Step(1f / 60f);
        Assert.Equal(1f, scroll.VerticalNormalizedPosition, 4);

        // Moves 200 pixels up in total. The whole way from the press point counts, including the
        // part that crossed the drag threshold, so the position falls by 200 / 400.
        UiFixture.Drag(world, new Vec2(400, 300), new Vec2(400, 320), new Vec2(400, 500));

        Assert.Equal(0, clicks);
        Assert.Equal(0.5f, scroll.VerticalNormalizedPosition, 4); // 200 of the 400 hidden units
    }

    [Fact]
    public void AlphaThresholdPicksAShapedPictureByItsShape()
    {
        using var world = UiFixture.World(800, 600);
        var canvas = UiFixture.Canvas(world);
        var rect = UiFixture.Element(canvas.Object, "piece", Vec2.Zero, new Vec2(100, 100));
        var image = rect.GetComponent<UiImage>()!;
        // The 20 pixel disc is stretched over 100 units, so one texel covers 5 x 5 screen pixels
        // and the corners are clear.
        image.picture = new Picture(UiFixture.Disc(20));
        var under = UiFixture.Element(canvas.Object, "under", Vec2.Zero, new Vec2(100, 100));
        // Puts the plain square beneath the disc, ready to be found wherever the disc lets the
        // pointer through.
        under.Object.SetAsFirstSibling();

        Assert.Equal(rect.Object, world.EventSystem.HitTest(new Vec2(352, 252))); // a corner, no threshold
        // From here on a texel's alpha decides the hit. Point 352, 252 falls on a corner texel
        // outside the circle, while 400, 345 is 45 pixels from the centre of a disc with radius
        // 50.
        image.alphaHitThreshold = 0.5f;
        Assert.Equal(under.Object, world.EventSystem.HitTest(new Vec2(352, 252))); // transparent corner
        Assert.Equal(rect.Object, world.EventSystem.HitTest(new Vec2(400, 300))); // opaque middle
        Assert.Equal(rect.Object, world.EventSystem.HitTest(new Vec2(400, 345))); // near the top, still inside the disc
    }

    [Fact]
    public void WorldObjectWithACollisionBoxGetsPressDragAndReleaseThroughTheMainCamera()
    {
        using var world = UiFixture.World(800, 600);
        var cam = new SceneObject(world, "camera");
        cam.Transform.localPosition = new Vec3(0, 0, -10);
        // The size is half the visible height: 600 pixels over 6 units. The box at x 2 therefore
        // appears at 400 + 200 = 600.
        cam.AddComponent<Camera>(c => c.orthographicSize = 3); // 100 px per unit on a 600 px screen
        var box = new SceneObject(world, "box");
        box.Transform.localPosition = new Vec3(2, 0, 0);
        box.AddComponent<CollisionBox>();
        var journal = new List<string>();
        box.AddComponent<PointerProbe>(p => p.journal = journal);

        UiFixture.Drag(world, new Vec2(600, 300), new Vec2(603, 300)); // 3 px: a world drag starts at once
        UiFixture.Click(world, new Vec2(660, 300)); // beyond the box's edge at 650

        // The second click adds no entry, because a miss in the world reaches no handler.
        Assert.Equal(new[] { "box press", "box begin", "box drag", "box release", "box end" }, journal);
    }

    [Fact]
    public void UiAboveAWorldObjectTakesThePress()
    {
        using var world = UiFixture.World(800, 600);
        var cam = new SceneObject(world, "camera");
        cam.Transform.localPosition = new Vec3(0, 0, -10);
        cam.AddComponent<Camera>();
        var box = new SceneObject(world, "box");
        // At the world origin, which the camera shows at the screen centre, directly behind the
        // panel added below.
        box.AddComponent<CollisionBox>();
        var journal = new List<string>();
        box.AddComponent<PressProbe>(p => p.journal = journal);
        var canvas = UiFixture.Canvas(world);
        UiFixture.Element(canvas.Object, "panel", Vec2.Zero, new Vec2(100, 100)).Object.AddComponent<PressProbe>(p => p.journal = journal);

        UiFixture.Click(world, new Vec2(400, 300));

        // The panel takes the press alone, and the event does not carry on to the box.
        Assert.Equal(new[] { "panel press" }, journal);
    }

    [Fact]
    public void HandlerDestroyedDuringADragGetsNoMoreEvents()
    {
        using var world = UiFixture.World(800, 600);
        var journal = new List<string>();
        var canvas = UiFixture.Canvas(world);
        var rect = UiFixture.Element(canvas.Object, "piece", Vec2.Zero, new Vec2(100, 100));
        Probe(rect, journal);

        world.Input.QueuePointerDown(new Vec2(400, 300));
        world.Input.QueuePointerMove(new Vec2(450, 300));
        world.Step(1f / 60f);
        // Destroyed while the pointer is still down and its drag is running. The journal belongs
        // to the test, so it can be read after the probe is gone.
        rect.Object.Destroy();
        world.Input.QueuePointerMove(new Vec2(480, 300));
        world.Input.QueuePointerUp(new Vec2(480, 300));
        world.Step(1f / 60f);

        // The later move and release must run without an error and add neither drag, release nor
        // end.
        Assert.Equal(new[] { "piece press", "piece begin", "piece drag" }, journal);
    }
}

/// <summary>
/// Checks how long the event system keeps references to the objects of a press: handlers must still
/// see them at release and drag end, and the pointer data must have let go of them afterwards. The
/// witness copies what it sees during the callbacks, since the data is already empty when the test
/// can look.
/// </summary>
public class PointerDataAfterThePressTests
{
    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void WhatAPressHitIsSeenByItsHandlersAndNotHeldOnceItEnds(bool drag)
    {
        using var world = UiFixture.World(800, 600);
        var canvas = UiFixture.Canvas(world);
        var e = UiFixture.Element(canvas.Object, "piece", Vec2.Zero, new Vec2(100, 100));
        var seen = e.Object.AddComponent<ReleaseWitness>();

        if (drag)
        {
            UiFixture.Drag(world, new Vec2(400, 300), new Vec2(430, 300), new Vec2(460, 320));
        }
        else
        {
            UiFixture.Click(world, new Vec2(400, 300));
        }

        // The witness has no press handler, yet it gets the release because the press hit its
        // object.
        Assert.Same(e.Object, seen.pressed);
        // A plain click raises no drag end, so dragged keeps its initial null.
        Assert.Same(drag ? e.Object : null, seen.dragged);
        var data = world.EventSystem.Pointer;
        // Anything left here would keep a scene object referenced after its gesture is over.
        Assert.Null(data.PressedObject);
        Assert.Null(data.PressHit);
        Assert.Null(data.DragObject);
    }

    /// <summary>
    /// Records the event data at the two moments when a gesture finishes. A field that stays null
    /// means that its callback did not run or found no object.
    /// </summary>
    private sealed class ReleaseWitness : Component, IPointerReleaseHandler, IDragBeginHandler, IDragEndHandler
    {
        public SceneObject? pressed;
        public SceneObject? dragged;

        public void OnPointerRelease(PointerEventData e) => pressed = e.PressHit;

        public void OnDragBegin(PointerEventData e)
        {
        }

        /// <summary>
        /// DragObject is still set while the end is being delivered, and is cleared after it.
        /// </summary>
        public void OnDragEnd(PointerEventData e) => dragged = e.DragObject;
    }
}
