using Engine.Render;

namespace Desktop.Rendering;

/// <summary>A rectangle of whole screen pixels counted from the bottom-left, as GL's scissor and blits take it.</summary>
internal readonly record struct PixelArea(int X, int Y, int Width, int Height)
{
    public bool IsEmpty => Width <= 0 || Height <= 0;

    public long Pixels => IsEmpty ? 0 : (long)Width * Height;

    /// <summary>The whole pixels <paramref name="r"/> touches, grown by <paramref name="margin"/>, inside a screen of the given size.</summary>
    public static PixelArea Around(Rect r, int margin, int screenWidth, int screenHeight)
    {
        if (!float.IsFinite(r.x) || !float.IsFinite(r.y) || !float.IsFinite(r.width) || !float.IsFinite(r.height))
        {
            return new PixelArea(0, 0, screenWidth, screenHeight);
        }

        if (!(r.width > 0f && r.height > 0f))
        {
            return default;
        }

        int x0 = Math.Max(0, (int)MathF.Floor(r.XMin) - margin), y0 = Math.Max(0, (int)MathF.Floor(r.YMin) - margin);
        int x1 = Math.Min(screenWidth, (int)MathF.Ceiling(r.XMax) + margin), y1 = Math.Min(screenHeight, (int)MathF.Ceiling(r.YMax) + margin);
        return x1 <= x0 || y1 <= y0 ? default : new PixelArea(x0, y0, x1 - x0, y1 - y0);
    }
}
