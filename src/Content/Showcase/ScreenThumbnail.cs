using Engine;
using Engine.Render;
using Engine.Tasks;
using Engine.UI;

namespace Content.Showcase;

/// <summary>
/// Reads the whole screen into a texture at the end of one frame and shows it in its picture,
/// so a window test can tell that captures come out upright and at the screen's size.
/// </summary>
public sealed class ScreenThumbnail : Component
{
    public int captureFrame = ShowcaseScene.CAPTURE_FRAME;

    public Texture? Captured { get; private set; }

    protected override void OnStart() => StartTask(Capture());

    private System.Collections.IEnumerator Capture()
    {
        for (int i = 1; i < captureFrame; i++)
        {
            yield return null;
        }

        yield return WaitEndOfFrame.Instance;
        var screen = World.Screen;
        Captured = new Texture(screen.Width, screen.Height, TextureFormat.Rgb24, "屏幕截取");
        screen.ReadPixels(Captured, new Rect(0, 0, screen.Width, screen.Height));
        var picture = GetComponent<UiPicture>()!;
        picture.texture = Captured;
        picture.color = Rgba.White;
    }
}
