using Content.Pictures;
using Engine;
using Engine.Designer;
using Engine.UI;
using PuzzleGame.UI;

namespace Content.Scenes;

/// <summary>
/// The cover of a scene change, on a canvas above everything else: a full-screen tint that takes
/// every press while it shows, the loading text, and (shown only while loading) a progress bar
/// with a spinner. <see cref="Add"/> puts it and its <see cref="LevelTransition"/> into a scene.
/// </summary>
public static class TransitionUi
{
    public const int SORTING_ORDER = 100;

    private static readonly Rgba cover = new(0.05f, 0.04f, 0.06f, 1f);

    /// <summary>Adds the cover and the transition; <paramref name="configure"/> sets further designer fields (the panels).</summary>
    public static LevelTransition Add(World world, Action<LevelTransition>? configure = null)
    {
        var canvas = UiBuild.OverlayCanvas(world, "TransitionCanvas", SORTING_ORDER);
        var rect = UiBuild.Fill(canvas.Object, "Cover");
        var group = rect.Object.AddComponent<CanvasGroup>();
        var image = rect.Object.AddComponent<UiImage>(i => i.hitTarget = true);
        var text = UiBuild.Label(rect.Object, "LoadingText", new Vec2(0f, 40f), new Vec2(1400f, 100f), string.Empty, 64f, new Rgba(1f, 0.95f, 0.85f, 1f));

        // The bar and spinner show while loading only: the start card is text alone.
        var loading = new SceneObject(world, "Loading", rect.Object);
        loading.AddComponent<UiRect>().Stretch();
        var slider = Bar(loading, "LoadingBar", new Vec2(0f, -60f), new Vec2(640f, 16f), new Rgba(1f, 0.8f, 0.35f, 1f));
        var spinner = UiBuild.Rect(loading, "Spinner", new Vec2(0f, -150f), new Vec2(72f, 72f));
        spinner.Object.AddComponent<UiPicture>(p =>
        {
            p.texture = spinnerTexture.Value;
            p.color = new Rgba(1f, 0.85f, 0.5f, 1f);
            p.hitTarget = false;
        });
        spinner.Object.AddComponent<Spin>();
        loading.SetActive(false);

        return new SceneObject(world, "LevelTransition").AddComponent<LevelTransition>(t =>
        {
            DesignerInfo.SetAuthored(t, "fadeCanvas", group);
            DesignerInfo.SetAuthored(t, "fadeImage", image);
            DesignerInfo.SetAuthored(t, "loadingText", text);
            DesignerInfo.SetAuthored(t, "loadingSlider", slider);
            DesignerInfo.SetAuthored(t, "loadingSpinner", loading);
            DesignerInfo.SetAuthored(t, "fadeColor", cover);
            DesignerInfo.SetAuthored(t, "loadingDuration", 0.6f);
            DesignerInfo.SetAuthored(t, "fadeInDuration", 0.35f);
            DesignerInfo.SetAuthored(t, "fadeOutDuration", 0.45f);
            configure?.Invoke(t);
        });
    }

    /// <summary>A bar of a value 0..1 that the pointer does not move: a track and a fill, no handle.</summary>
    public static Slider Bar(SceneObject parent, string name, Vec2 position, Vec2 size, Rgba fillColor)
    {
        var bar = UiBuild.Slider(parent, name, position, size, 0f, new SliderLook(new Rgba(1f, 1f, 1f, 0.18f), fillColor, Rgba.Clear, Vec2.Zero));
        bar.interactable = false;
        bar.GetComponent<UiImage>()!.hitTarget = false;
        return bar;
    }

    private static readonly Lazy<Engine.Render.Texture> spinnerTexture = new(() => UiBuild.ToTexture(ScreenArt.Spinner(96), "Spinner"));
}
