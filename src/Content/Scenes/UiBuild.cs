using Engine;
using Engine.Render;
using Engine.UI;

namespace Content.Scenes;

/// <summary>Short hands for building UI trees in scene code.</summary>
public static class UiBuild
{
    public static readonly Vec2 REFERENCE = new(1920f, 1080f);

    /// <summary>An overlay canvas that scales with the screen against 1920 x 1080, with a hit tester.</summary>
    public static Canvas OverlayCanvas(World world, string name, int sortingOrder = 0)
    {
        var obj = new SceneObject(world, name);
        var canvas = obj.AddComponent<Canvas>(c => c.sortingOrder = sortingOrder);
        obj.AddComponent<CanvasScaler>(s =>
        {
            s.uiScaleMode = CanvasScaleMode.ScaleWithScreenSize;
            s.referenceResolution = REFERENCE;
            s.matchWidthOrHeight = 0.5f;
        });
        obj.AddComponent<PointerHitTester>();
        return canvas;
    }

    public static UiRect Rect(SceneObject parent, string name, Vec2 position, Vec2 size)
    {
        var obj = new SceneObject(parent.World, name, parent);
        return obj.AddComponent<UiRect>(r =>
        {
            r.anchoredPosition = position;
            r.sizeDelta = size;
        });
    }

    /// <summary>A rectangle filling its parent.</summary>
    public static UiRect Fill(SceneObject parent, string name)
    {
        var rect = Rect(parent, name, Vec2.Zero, Vec2.Zero);
        rect.Stretch();
        return rect;
    }

    public static UiImage Image(SceneObject parent, string name, Vec2 position, Vec2 size, Rgba color, Picture? picture = null, bool hitTarget = false)
    {
        var rect = Rect(parent, name, position, size);
        return rect.Object.AddComponent<UiImage>(i =>
        {
            i.color = color;
            i.picture = picture;
            i.hitTarget = hitTarget;
        });
    }

    public static TextLabel Label(SceneObject parent, string name, Vec2 position, Vec2 size, string text, float fontSize, Rgba color, TextAnchor alignment = TextAnchor.MiddleCenter)
    {
        var rect = Rect(parent, name, position, size);
        return rect.Object.AddComponent<TextLabel>(t =>
        {
            t.text = text;
            t.fontSize = fontSize;
            t.color = color;
            t.alignment = alignment;
            t.hitTarget = false;
        });
    }

    /// <summary>A tinted button with a centred caption.</summary>
    public static UiButton Button(SceneObject parent, string name, Vec2 position, Vec2 size, string caption, Rgba color, Action onClick)
    {
        var image = Image(parent, name, position, size, color, hitTarget: true);
        var button = image.Object.AddComponent<UiButton>(b =>
        {
            b.targetGraphic = image;
            b.normalColor = Rgba.White;
        });
        button.onClick.AddListener(onClick);
        Label(image.Object, "Caption", Vec2.Zero, size, caption, size.y * 0.42f, Rgba.White);
        return button;
    }

    public static Texture ToTexture(Pictures.PixelImage image, string name) =>
        Texture.FromRgba(image.Width, image.Height, image.Pixels, name);

    /// <summary>
    /// The game's own picture button (it polls the pointer, whatever lies above it): a rounded
    /// panel in <paramref name="color"/> with a centred caption, that dips when pressed.
    /// </summary>
    public static global::Button PictureButton(SceneObject parent, string name, Vec2 position, Vec2 size, string caption, Rgba color, Action? onClick = null, float fontSize = 0f)
    {
        var rect = Rect(parent, name, position, size);
        rect.Object.AddComponent<UiPicture>(p =>
        {
            p.texture = Panel((int)size.x, (int)size.y, MathF.Min(size.y * 0.3f, 28f));
            p.color = color;
            p.hitTarget = false; // it takes presses by polling; the list behind it keeps the wheel
        });
        var animator = rect.Object.AddComponent<Engine.Animation.Animator>();
        rect.Object.AddComponent<PressPulse>();
        var button = rect.Object.AddComponent<global::Button>(b => b.targetAnimator = animator);
        if (onClick is not null)
        {
            button.Clicked += onClick;
        }

        var label = Label(rect.Object, "Caption", Vec2.Zero, size, caption, fontSize > 0f ? fontSize : size.y * 0.4f, Rgba.White);
        label.Object.AddComponent<OutlineEffect>(o =>
        {
            o.color = new Rgba(0f, 0f, 0f, 0.35f);
            o.distance = new Vec2(2f, 2f);
        });
        return button;
    }

    private static readonly System.Collections.Concurrent.ConcurrentDictionary<(int, int, int), Texture> panels = new();

    /// <summary>A white rounded panel of a size, drawn once per size and shared.</summary>
    public static Texture Panel(int width, int height, float radius) =>
        panels.GetOrAdd((width, height, (int)radius), k => ToTexture(Pictures.ScreenArt.RoundedPanel(k.Item1, k.Item2, k.Item3), "Panel"));
}
