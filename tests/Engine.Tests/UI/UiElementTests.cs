/*
 * Checks what UI elements put into the draw list, how click events treat their listeners, what
 * template copies carry over and how an element finds its canvas. Drawing tests build a scene,
 * step one frame and read the first quad of world.DrawList. The listener tests use a bare
 * ClickEvent and need no world.
 */
using Engine.Render;
using Engine.UI;

namespace Engine.Tests.UI;

public class UiElementTests
{
    [Fact]
    public void PictureShowsTheTexturePartItsUvRectSelects()
    {
        using var world = UiFixture.World(800, 600);
        var canvas = UiFixture.Canvas(world);
        // Built without the default image, so the picture's quad is the first in the draw list.
        var rect = UiFixture.Element(canvas.Object, "raw", Vec2.Zero, new Vec2(100, 100), image: false);
        var texture = new Texture(200, 100);
        rect.Object.AddComponent<UiPicture>(p =>
        {
            p.texture = texture;
            p.uvRect = new Rect(0.5f, 0f, 0.5f, 1f);
        });

        world.Step(1f / 60f);

        var quad = world.DrawList[0];
        Assert.Same(texture, quad.Texture);
        // The uvRect is in fractions of the 200 x 100 texture: x 0.5 * 200 = 100 and width 0.5 *
        // 200 = 100, the right half in pixels.
        Assert.Equal(new Rect(100, 0, 100, 100), quad.Source);
    }

    [Fact]
    public void MaterialOfAnImageTravelsWithItsQuad()
    {
        using var world = UiFixture.World(800, 600);
        var canvas = UiFixture.Canvas(world);
        var rect = UiFixture.Element(canvas.Object, "tv", Vec2.Zero, Vec2.Zero);
        rect.Stretch();
        var material = new Material("OldTV");
        rect.GetComponent<UiImage>()!.material = material;

        world.Step(1f / 60f);

        Assert.Same(material, world.DrawList[0].Material);
        Assert.Equal(new Rect(0, 0, 800, 600), world.DrawList[0].Rect); // fills the screen
    }

    [Fact]
    public void CodeListenersGoButSceneBoundOnesStay()
    {
        var e = new ClickEvent();
        var calls = new List<string>();
        e.Bind(() => calls.Add("bound"));
        e.AddListener(() => calls.Add("code"));
        e.Invoke();
        // Drops the AddListener callback and leaves the one added with Bind, so the second Invoke
        // adds just "bound".
        e.RemoveAllListeners();
        e.Invoke();

        Assert.Equal(new[] { "bound", "code", "bound" }, calls);
    }

    [Fact]
    public void ListenerAddedDuringAClickWaitsForTheNextOne()
    {
        var e = new ClickEvent();
        int later = 0;
        // Adds a listener while Invoke is running, which must neither disturb that call nor join
        // it.
        e.AddListener(() => e.AddListener(() => later++));
        e.Invoke();
        Assert.Equal(0, later);

        // Runs the listener added by the first Invoke and adds another that waits in turn, so
        // later is 1 and not 2.
        e.Invoke();
        Assert.Equal(1, later);
    }

    [Fact]
    public void TemplateCopiesKeepPlacementAndGetTheirOwnClickEvent()
    {
        using var world = UiFixture.World(800, 600);
        var canvas = UiFixture.Canvas(world);
        var template = world.CreateTemplate("button");
        template.AddComponent<UiRect>(r =>
        {
            r.anchoredPosition = new Vec2(5, 6);
            r.sizeDelta = new Vec2(70, 30);
        });
        template.AddComponent<UiImage>(i => i.color = Rgba.Red);
        int bound = 0;
        // Bound on the template, so both copies must run it.
        template.AddComponent<UiButton>().onClick.Bind(() => bound++);

        var a = SceneObject.Instantiate(template, canvas.Object);
        var b = SceneObject.Instantiate(template, canvas.Object);
        // Would show up as 11 in bound if the copies shared one event.
        a.GetComponent<UiButton>()!.onClick.AddListener(() => bound += 10);
        b.GetComponent<UiButton>()!.Click();

        // The copy's UiRect is also its Transform, as it was on the template.
        var rect = Assert.IsType<UiRect>(b.Transform);
        Assert.Equal(new Vec2(5, 6), rect.anchoredPosition);
        Assert.Equal(new Vec2(70, 30), rect.sizeDelta);
        Assert.Equal(Rgba.Red, b.GetComponent<UiImage>()!.color);
        Assert.Equal(1, bound); // b's click ran the bound listener only
        Assert.NotSame(a.GetComponent<UiButton>()!.onClick, b.GetComponent<UiButton>()!.onClick);
    }

    [Fact]
    public void NearestCanvasIsFoundFromAnyElement()
    {
        using var world = UiFixture.World(800, 600);
        var outer = UiFixture.Canvas(world, "outer");
        var panel = UiFixture.Element(outer.Object, "panel", Vec2.Zero, new Vec2(10, 10));
        // A second canvas nested below the panel: the leaf must find this nearer one, while
        // RootCanvas climbs past it to the outer canvas.
        var innerObj = new SceneObject(world, "inner", panel.Object);
        innerObj.AddComponent<UiRect>();
        var inner = innerObj.AddComponent<Canvas>();
        var leaf = UiFixture.Element(innerObj, "leaf", Vec2.Zero, new Vec2(10, 10));

        Assert.Same(outer, panel.GetComponent<UiImage>()!.Canvas);
        Assert.Same(inner, leaf.GetComponent<UiImage>()!.Canvas);
        Assert.Same(outer, inner.RootCanvas);
        Assert.False(inner.IsRootCanvas);
    }
}
