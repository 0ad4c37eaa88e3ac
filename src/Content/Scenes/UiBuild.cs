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
}
