using System.Numerics;
using Engine;
using Raylib_cs;

namespace Desktop.Input;

/// <summary>
/// The mouse as the primary pointer, in screen pixels with y up, scaled from window points to
/// drawn pixels where the two differ (high-DPI screens). The window library reports a touch as
/// the same primary pointer on desktop platforms, so touches arrive here too.
/// </summary>
internal sealed class PointerFeed
{
    private Vector2 lastPosition = new(float.NaN, float.NaN);

    public void Feed(InputRouter input, int screenHeight, float pixelScale)
    {
        var m = Raylib.GetMousePosition();
        var p = new Vec2(m.X * pixelScale, screenHeight - (m.Y * pixelScale));
        if (m != lastPosition)
        {
            lastPosition = m;
            input.Move(p);
        }

        if (Raylib.IsMouseButtonPressed(MouseButton.Left))
        {
            input.Down(p);
        }

        if (Raylib.IsMouseButtonReleased(MouseButton.Left))
        {
            input.Up(p);
        }

        float wheel = Raylib.GetMouseWheelMove();
        if (wheel != 0)
        {
            input.Scroll(p, wheel);
        }

    }

    /// <summary>Files dropped onto the window since the last call; the drawing library keeps them whichever way the pointer is read.</summary>
    public static void Drops(InputRouter input)
    {
        if (Raylib.IsFileDropped())
        {
            foreach (var path in Raylib.GetDroppedFiles())
            {
                input.FileDropped(path);
            }
        }
    }
}
