namespace Content.Pictures;

/// <summary>
/// The small drawn pictures of the game's screens: rounded panels, stars, a padlock, a spinner
/// ring. Each is a pure function of its arguments, drawn with soft one-pixel edges.
/// </summary>
public static class ScreenArt
{
    /// <summary>A rounded rectangle, white at the top shading to <paramref name="bottomShade"/> at the bottom, with a faint light rim.</summary>
    public static PixelImage RoundedPanel(int width, int height, float radius, float bottomShade = 0.82f)
    {
        var img = new PixelImage(width, height);
        for (int y = 0; y < height; y++)
        {
            float shade = 1f + ((bottomShade - 1f) * y / MathF.Max(1f, height - 1));
            for (int x = 0; x < width; x++)
            {
                float d = RoundedDistance(x + 0.5f, y + 0.5f, width, height, radius);
                float a = Math.Clamp(0.5f - d, 0f, 1f);
                if (a <= 0f)
                {
                    continue;
                }

                // A lighter rim two pixels wide along the edge.
                float rim = d > -3f ? 1.12f : 1f;
                float v = MathF.Min(1f, shade * rim);
                img.Set(x, y, v, v, v, a);
            }
        }

        return img;
    }

    /// <summary>A five-pointed star filling a square of <paramref name="size"/>.</summary>
    public static PixelImage Star(int size)
    {
        var img = new PixelImage(size, size);
        var points = new (float X, float Y)[10];
        float c = size / 2f;
        for (int i = 0; i < 10; i++)
        {
            float r = (i % 2 == 0 ? 0.48f : 0.2f) * size;
            float angle = (MathF.PI / 2f) + (i * MathF.PI / 5f);
            points[i] = (c + (r * MathF.Cos(angle)), c - (r * MathF.Sin(angle)));
        }

        for (int y = 0; y < size; y++)
        {
            for (int x = 0; x < size; x++)
            {
                // Four samples a pixel for a smooth edge.
                int inside = 0;
                for (int s = 0; s < 4; s++)
                {
                    if (Inside(points, x + 0.25f + (0.5f * (s % 2)), y + 0.25f + (0.5f * (s / 2))))
                    {
                        inside++;
                    }
                }

                if (inside > 0)
                {
                    float glow = 1f - (0.25f * (y / (float)size));
                    img.Set(x, y, glow, glow, glow, inside / 4f);
                }
            }
        }

        return img;
    }

    /// <summary>A padlock: a shackle over a body with a keyhole.</summary>
    public static PixelImage Padlock(int size)
    {
        var img = new PixelImage(size, size);
        float s = size;
        for (int y = 0; y < size; y++)
        {
            for (int x = 0; x < size; x++)
            {
                float px = x + 0.5f;
                float py = y + 0.5f;
                float body = RoundedDistance(px - (0.18f * s), py - (0.45f * s), 0.64f * s, 0.48f * s, 0.08f * s);
                float ring = MathF.Abs(MathF.Sqrt(((px - (0.5f * s)) * (px - (0.5f * s))) + ((py - (0.42f * s)) * (py - (0.42f * s)))) - (0.2f * s)) - (0.055f * s);
                if (py > 0.46f * s)
                {
                    ring = 1f; // the shackle's lower half is inside the body
                }

                float keyhole = MathF.Sqrt(((px - (0.5f * s)) * (px - (0.5f * s))) + ((py - (0.64f * s)) * (py - (0.64f * s)))) - (0.06f * s);
                float a = MathF.Max(Math.Clamp(0.5f - body, 0f, 1f), Math.Clamp(0.5f - ring, 0f, 1f));
                if (a <= 0f)
                {
                    continue;
                }

                float v = keyhole < 0f && body < 0f ? 0.25f : 0.95f;
                img.Set(x, y, v, v, v, a);
            }
        }

        return img;
    }

    /// <summary>Three quarters of a ring, brightening along its length: turned, it reads as a spinner.</summary>
    public static PixelImage Spinner(int size)
    {
        var img = new PixelImage(size, size);
        float c = size / 2f;
        for (int y = 0; y < size; y++)
        {
            for (int x = 0; x < size; x++)
            {
                float dx = x + 0.5f - c;
                float dy = y + 0.5f - c;
                float d = MathF.Abs(MathF.Sqrt((dx * dx) + (dy * dy)) - (size * 0.38f)) - (size * 0.07f);
                float turn = (MathF.Atan2(dy, dx) + MathF.PI) / (2f * MathF.PI);
                float a = Math.Clamp(0.5f - d, 0f, 1f) * (turn < 0.25f ? 0f : turn);
                if (a > 0f)
                {
                    img.Set(x, y, 1f, 1f, 1f, a);
                }
            }
        }

        return img;
    }

    /// <summary>Signed distance from a point to a rounded rectangle at the origin (negative inside).</summary>
    private static float RoundedDistance(float x, float y, float width, float height, float radius)
    {
        float qx = MathF.Abs(x - (width / 2f)) - ((width / 2f) - radius);
        float qy = MathF.Abs(y - (height / 2f)) - ((height / 2f) - radius);
        float outside = MathF.Sqrt((MathF.Max(qx, 0f) * MathF.Max(qx, 0f)) + (MathF.Max(qy, 0f) * MathF.Max(qy, 0f)));
        return outside + MathF.Min(MathF.Max(qx, qy), 0f) - radius;
    }

    private static bool Inside((float X, float Y)[] polygon, float x, float y)
    {
        bool inside = false;
        for (int i = 0, j = polygon.Length - 1; i < polygon.Length; j = i++)
        {
            var a = polygon[i];
            var b = polygon[j];
            if ((a.Y > y) != (b.Y > y) && x < ((b.X - a.X) * (y - a.Y) / (b.Y - a.Y)) + a.X)
            {
                inside = !inside;
            }
        }

        return inside;
    }
}
