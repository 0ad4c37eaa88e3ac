using Engine.Render;

namespace Desktop.Rendering;

/// <summary>Serves the world's screen reads from what was drawn this frame.</summary>
internal static class Captures
{
    /// <summary>Fills every pending read's texture, upright, then tells the screen they are done.</summary>
    public static void Serve(ScreenInfo screen, int width, int height)
    {
        var pending = screen.PendingCaptures;
        if (pending.Count == 0)
        {
            return;
        }

        byte[] rgba = ScreenCapture.Read(width, height);
        foreach (var r in pending)
        {
            Copy(rgba, width, height, r);
            r.Target.Apply();
        }

        screen.CompleteCaptures();
    }

    /// <summary>
    /// Copies the request's source (screen pixels, y up) from rows-from-the-top pixels into its
    /// target at its destination (rows from the top), clipped to both.
    /// </summary>
    public static void Copy(byte[] rgba, int width, int height, CaptureRequest r)
    {
        var t = r.Target;
        int bpp = t.BytesPerPixel;
        int sx = (int)MathF.Floor(r.Source.x);
        int sw = (int)MathF.Round(r.Source.width);
        int sh = (int)MathF.Round(r.Source.height);

        // The source's top row, counted from the top of the screen.
        int top = height - ((int)MathF.Floor(r.Source.y) + sh);
        for (int row = 0; row < sh; row++)
        {
            int screenRow = top + row, destRow = r.DestY + row;
            if (screenRow < 0 || screenRow >= height || destRow < 0 || destRow >= t.Height)
            {
                continue;
            }

            for (int col = 0; col < sw; col++)
            {
                int screenCol = sx + col, destCol = r.DestX + col;
                if (screenCol < 0 || screenCol >= width || destCol < 0 || destCol >= t.Width)
                {
                    continue;
                }

                int s = ((screenRow * width) + screenCol) * 4;
                int d = ((destRow * t.Width) + destCol) * bpp;
                t.Pixels[d] = rgba[s];
                t.Pixels[d + 1] = rgba[s + 1];
                t.Pixels[d + 2] = rgba[s + 2];
                if (bpp == 4)
                {
                    t.Pixels[d + 3] = 255; // the screen is opaque
                }
            }
        }
    }
}
