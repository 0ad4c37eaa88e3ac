namespace Engine.Render;

/// <summary>
/// Where on screen a draw command can put pixels (screen pixels, y up), so that a host can redraw
/// only the part of a frame that changed.
/// </summary>
public static class DrawBounds
{
    /// <summary>Half the width a line is drawn with, in screen pixels.</summary>
    public const float LINE_HALF_WIDTH = 0.5f;

    /// <summary>
    /// Measures a text run, whose glyphs only the host lays out: the area its glyphs cover, or
    /// false when the host cannot tell (glyphs not made yet).
    /// </summary>
    public delegate bool TextMeasure(in DrawCommand text, out Rect area);

    /// <summary>
    /// The axis-aligned area <paramref name="c"/> draws into: its rectangle turned about its pivot,
    /// an outline grown by its distance, a line's ends, a text run as <paramref name="text"/>
    /// measures it; cut to its clip. False when the area is not known (text without a measure).
    /// </summary>
    public static bool TryGet(in DrawCommand c, TextMeasure? text, out Rect area)
    {
        switch (c.Kind)
        {
            case DrawKind.Quad:
                area = Turned(c.Rect, c.Pivot, c.Angle);
                break;
            case DrawKind.Outline:
                var d = c.OutlineDistance;
                var grown = new Rect(c.Rect.x - d.x, c.Rect.y - d.y, c.Rect.width + (2 * d.x), c.Rect.height + (2 * d.y));
                area = Turned(grown, c.Pivot, c.Angle);
                break;
            case DrawKind.Line:
                // A line is drawn a pixel wide: a level or upright one covers pixels too.
                float hw = LINE_HALF_WIDTH;
                area = Rect.FromMinMax(MathF.Min(c.From.x, c.To.x) - hw, MathF.Min(c.From.y, c.To.y) - hw, MathF.Max(c.From.x, c.To.x) + hw, MathF.Max(c.From.y, c.To.y) + hw);
                break;
            case DrawKind.Text when text is not null && text(c, out area):
                break;
            default:
                area = default;
                return false;
        }

        if (c.Clipped)
        {
            area = Rect.Intersect(area, c.Clip);
        }

        return true;
    }

    /// <summary>
    /// Where a shader quad can paint anything but black (<see cref="Material.LitArea"/>), in
    /// screen pixels, inside its rectangle and clip; empty when it paints only black. False when
    /// its material does not say, or the quad is turned, mirrored or shows a picture (its unit
    /// square is then not its shader's).
    /// </summary>
    public static bool TryLit(in DrawCommand c, out Rect lit)
    {
        lit = default;
        var q = c.Rect;
        if (c.Kind != DrawKind.Quad || c.Angle != 0f || c.Texture is not null || !(q.width > 0f && q.height > 0f)
            || c.Material is not { IsDestroyed: false, LitArea: { } area } m || area(m, q.Size) is not Rect u)
        {
            return false;
        }

        lit = IsEmpty(u)
            ? new Rect(q.x, q.y, 0, 0)
            : Rect.Intersect(Rect.FromMinMax(q.x + (u.XMin * q.width), q.y + (u.YMin * q.height), q.x + (u.XMax * q.width), q.y + (u.YMax * q.height)), q);
        if (c.Clipped)
        {
            lit = Rect.Intersect(lit, c.Clip);
        }

        return true;
    }

    /// <summary>The bounds of <paramref name="r"/> turned counter-clockwise by <paramref name="degrees"/> about <paramref name="pivot"/>.</summary>
    public static Rect Turned(Rect r, Vec2 pivot, float degrees)
    {
        if (degrees == 0f)
        {
            return Normalised(r);
        }

        float a = degrees * MathF.PI / 180f;
        float cos = MathF.Cos(a), sin = MathF.Sin(a);
        float x0 = float.PositiveInfinity, y0 = float.PositiveInfinity, x1 = float.NegativeInfinity, y1 = float.NegativeInfinity;
        Corner(r.XMin, r.YMin);
        Corner(r.XMax, r.YMin);
        Corner(r.XMax, r.YMax);
        Corner(r.XMin, r.YMax);
        void Corner(float px, float py)
        {
            float x = px - pivot.x, y = py - pivot.y;
            float tx = pivot.x + (x * cos) - (y * sin), ty = pivot.y + (x * sin) + (y * cos);
            x0 = MathF.Min(x0, tx);
            y0 = MathF.Min(y0, ty);
            x1 = MathF.Max(x1, tx);
            y1 = MathF.Max(y1, ty);
        }

        return Rect.FromMinMax(x0, y0, x1, y1);
    }

    /// <summary>The smallest rectangle holding both; an empty one (no area) adds nothing.</summary>
    public static Rect Union(Rect a, Rect b)
    {
        if (IsEmpty(a))
        {
            return b;
        }

        if (IsEmpty(b))
        {
            return a;
        }

        return Rect.FromMinMax(MathF.Min(a.XMin, b.XMin), MathF.Min(a.YMin, b.YMin), MathF.Max(a.XMax, b.XMax), MathF.Max(a.YMax, b.YMax));
    }

    public static bool IsEmpty(Rect r) => !(r.width > 0f && r.height > 0f);

    /// <summary>A rectangle given with a negative size (a mirrored picture) as the same area with a positive one.</summary>
    private static Rect Normalised(Rect r) =>
        Rect.FromMinMax(MathF.Min(r.XMin, r.XMax), MathF.Min(r.YMin, r.YMax), MathF.Max(r.XMin, r.XMax), MathF.Max(r.YMin, r.YMax));
}
