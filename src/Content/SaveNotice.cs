using Content.Scenes;
using Engine;
using Engine.UI;

namespace Content;

/// <summary>
/// One thin line along the top edge of the screen, over every scene and through every scene change, for a
/// problem the player must know about while playing on (progress that will not be saved). It takes
/// no pointer input, so play underneath goes on as before.
/// </summary>
public static class SaveNotice
{
    public const string NAME = "SaveNotice";

    private const int SORTING_ORDER = 30000;
    // Thin enough to stay clear of the level titles below it and the buttons at the bottom.
    private static readonly Vec2 size = new(1920f, 32f);

    public static TextLabel Show(World world, string line)
    {
        var canvas = UiBuild.OverlayCanvas(world, NAME, SORTING_ORDER);
        canvas.Object.KeepAcrossScenes();

        // Anchored to the top edge across the whole width, so it stays there at any window shape.
        var strip = UiBuild.Image(canvas.Object, "Strip", new Vec2(0f, -size.y * 0.5f), new Vec2(0f, size.y), new Rgba(0.12f, 0.05f, 0.02f, 0.85f));
        strip.Rect.anchorMin = new Vec2(0f, 1f);
        strip.Rect.anchorMax = new Vec2(1f, 1f);
        return UiBuild.Label(strip.Object, "Line", Vec2.Zero, size - new Vec2(24f, 0f), line, 20f, new Rgba(1f, 0.86f, 0.55f, 1f));
    }
}
