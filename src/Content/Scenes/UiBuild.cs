using Engine;
using Engine.Render;
using Engine.UI;

namespace Content.Scenes;

/// <summary>Short hands for building UI trees in scene code.</summary>
public static class UiBuild
{
    public static readonly Vec2 Reference = new(1920f, 1080f);

    /// <summary>An overlay canvas that scales with the screen against 1920 x 1080, with a hit tester.</summary>
    public static Canvas OverlayCanvas(World world, string name, int sortingOrder = 0)
    {
        var obj = new SceneObject(world, name);
        var canvas = obj.AddComponent<Canvas>(c => c.sortingOrder = sortingOrder);
        obj.AddComponent<CanvasScaler>(s =>
        {
            s.uiScaleMode = CanvasScaleMode.ScaleWithScreenSize;
            s.referenceResolution = Reference;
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

    /// <summary>The lit look of a switch that is on: a warm face with dark ink.</summary>
    public static readonly Rgba LitFace = new(0.93f, 0.72f, 0.3f, 1f);

    public static readonly Rgba LitInk = new(0.16f, 0.1f, 0.05f, 1f);

    /// <summary>Shows a <see cref="Button"/> as a switch: lit while <paramref name="on"/>, else its own <paramref name="face"/> and white ink.</summary>
    public static void ShowSwitch(UiButton button, bool on, Rgba face)
    {
        if (button.targetGraphic is { } graphic)
        {
            graphic.color = on ? LitFace : face;
        }

        if (button.Object.Find("Caption")?.GetComponent<TextLabel>() is { } caption)
        {
            caption.color = on ? LitInk : Rgba.White;
        }
    }

    /// <summary>
    /// A panel: a tinted image that takes pointer presses, so nothing under it can be pressed
    /// through it (a result dialog over the board, say).
    /// </summary>
    /// <summary>A one-line text field: a box that takes presses, its text inset from the left; Enter hands the text to <paramref name="submit"/>.</summary>
    public static TextField TextField(SceneObject parent, string name, Vec2 position, Vec2 size, string placeholder, float fontSize, Rgba box, Rgba ink, Action<string> submit)
    {
        var back = Image(parent, name, position, size, box, hitTarget: true);
        var label = Label(back.Object, name + "Text", Vec2.Zero, size - new Vec2(fontSize, 0f), placeholder, fontSize, ink, TextAnchor.MiddleLeft);
        return back.Object.AddComponent<TextField>(f =>
        {
            f.label = label;
            f.placeholder = placeholder;
            f.textColor = ink;
            f.placeholderColor = ink.WithAlpha(ink.a * 0.5f);

            // About half a glyph's height per character of a path, which is mostly Latin.
            f.visibleChars = Math.Max(8, (int)((size.x - fontSize) / (fontSize * 0.56f)));
            f.onSubmit = submit;
        });
    }

    public static UiImage Panel(SceneObject parent, string name, Vec2 position, Vec2 size, Rgba color, Picture? picture = null) =>
        Image(parent, name, position, size, color, picture, hitTarget: true);

    /// <summary>
    /// A full-screen overlay: stretched over its parent and drawn over what lies under it, with
    /// hit testing off, so presses go through it to the screen below (a fade cover, an effect image).
    /// </summary>
    public static UiImage Overlay(SceneObject parent, string name, Rgba color, Material? material = null)
    {
        var image = Image(parent, name, Vec2.Zero, Vec2.Zero, color);
        image.Rect.Stretch();
        image.material = material;
        return image;
    }

    /// <summary>A button that shows a picture, tinted by its state; no caption.</summary>
    public static UiButton PictureButton(SceneObject parent, string name, Vec2 position, Vec2 size, Picture? picture, Action? onClick = null)
    {
        var image = Image(parent, name, position, size, Rgba.White, picture, hitTarget: true);
        var button = image.Object.AddComponent<UiButton>(b => b.targetGraphic = image);
        if (onClick is not null)
        {
            button.onClick.AddListener(onClick);
        }

        return button;
    }

    /// <summary>
    /// A horizontal slider: a track that takes presses and drags, a fill from its left edge to the
    /// value and a handle at the value. The value is set without notifying.
    /// </summary>
    public static Slider Slider(SceneObject parent, string name, Vec2 position, Vec2 size, float value, SliderLook look)
    {
        var track = Image(parent, name, position, size, look.Track, hitTarget: true);
        var fill = Image(track.Object, "Fill", Vec2.Zero, Vec2.Zero, look.Fill).Rect;
        fill.anchorMin = new Vec2(0f, 0f);
        fill.anchorMax = new Vec2(0f, 1f);
        fill.pivot = new Vec2(0f, 0.5f);
        var handle = Image(track.Object, "Handle", Vec2.Zero, look.HandleSize, look.Handle).Rect;
        handle.anchorMin = new Vec2(0f, 0.5f);
        handle.anchorMax = new Vec2(0f, 0.5f);
        return track.Object.AddComponent<Slider>(s =>
        {
            s.fillRect = fill;
            s.handleRect = handle;
            s.SetValueWithoutNotify(value);
        });
    }

    /// <summary>
    /// A vertical scroll view whose content is a grid: the content hangs from the view's top edge,
    /// spans its width and grows with its cells, and the view clips it. Add the cells as children
    /// of the returned view's <see cref="ScrollView.content"/>; the grid lays them out.
    /// </summary>
    public static ScrollView ScrollGrid(SceneObject parent, string name, Vec2 position, Vec2 size, Rgba color, GridLook grid)
    {
        var view = Image(parent, name, position, size, color, hitTarget: true);
        var content = Rect(view.Object, "Content", Vec2.Zero, Vec2.Zero);
        content.anchorMin = new Vec2(0f, 1f);
        content.anchorMax = new Vec2(1f, 1f);
        content.pivot = new Vec2(0.5f, 1f);
        content.Object.AddComponent<GridLayout>(g =>
        {
            g.cellSize = grid.CellSize;
            g.spacing = grid.Spacing;
            g.padding = grid.Padding;
            g.constraint = GridConstraint.FixedColumnCount;
            g.constraintCount = grid.Columns;
            g.fitHeight = true;
        });
        return view.Object.AddComponent<ScrollView>(s =>
        {
            s.content = content;
            s.vertical = true;
            s.horizontal = false;
            s.scrollSensitivity = grid.ScrollStep;
        });
    }

    public static Texture ToTexture(Pictures.PixelImage image, string name) =>
        Texture.FromRgba(image.Width, image.Height, image.Pixels, name);

    /// <summary>
    /// The game's own picture button (it polls the pointer, whatever lies above it): a rounded
    /// panel in <paramref name="color"/> with a centred caption, that dips when pressed.
    /// </summary>
    public static global::Button AnimatedButton(SceneObject parent, string name, Vec2 position, Vec2 size, string caption, Rgba color, Action? onClick = null, float fontSize = 0f)
    {
        var rect = Rect(parent, name, position, size);
        rect.Object.AddComponent<UiPicture>(p =>
        {
            float radius = MathF.Min(size.y * 0.3f, 28f);
            p.texture = PanelTexture((int)size.x, (int)size.y, radius);
            Panelled(p, (int)size.x, radius);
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

    /// <summary>
    /// A white rounded panel to be shown <paramref name="width"/> wide, drawn once per size and
    /// shared: no wider than its two rounded sides and one column between them, which a graphic set
    /// up by <see cref="Panelled"/> stretches to the width (the panel's shade runs top to bottom, so
    /// every column between the sides is alike). A panel narrower than that is painted whole.
    /// </summary>
    public static Texture PanelTexture(int width, int height, float radius)
    {
        int w = Math.Min(width, PanelColumns(radius));
        return panels.GetOrAdd((w, height, (int)radius), k => Texture.Painted(k.Item1, k.Item2, () => Pictures.ScreenArt.RoundedPanel(k.Item1, k.Item2, k.Item3).Pixels, "Panel"));
    }

    /// <summary>Sets <paramref name="graphic"/> to show a <see cref="PanelTexture"/> of the same width and radius at that width.</summary>
    public static T Panelled<T>(T graphic, int width, float radius)
        where T : UiGraphic
    {
        graphic.sliceX = width > PanelColumns(radius) ? PanelSide(radius) : 0f;
        return graphic;
    }

    // A rounded side: the corner's radius and the lighter rim along the edge, in texels.
    private static int PanelSide(float radius) => (int)radius + 3;

    private static int PanelColumns(float radius) => (2 * PanelSide(radius)) + 1;
}

/// <summary>How a slider built by <see cref="UiBuild.Slider"/> looks.</summary>
public sealed record SliderLook(Rgba Track, Rgba Fill, Rgba Handle, Vec2 HandleSize);

/// <summary>The cells of a scroll grid built by <see cref="UiBuild.ScrollGrid"/>; <c>ScrollStep</c> is canvas units per wheel step.</summary>
public sealed record GridLook(Vec2 CellSize, Vec2 Spacing, int Columns, Vec2 Padding = default, float ScrollStep = 40f);
