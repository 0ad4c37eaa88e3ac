using System.Numerics;
using System.Text;
using Desktop.Rendering;
using Raylib_cs;

namespace Desktop.Text;

/// <summary>Lays text out inside a rectangle by its alignment and draws it from the glyph atlas.</summary>
internal sealed class TextRenderer
{
    private readonly GlyphAtlas atlas;
    private readonly List<TextLayout.Line> lines = new();
    private GlyphAtlas.SizeMetrics metrics;

    public TextRenderer(GlyphAtlas atlas) => this.atlas = atlas;

    public GlyphAtlas Atlas => atlas;

    /// <summary>
    /// Draws <paramref name="text"/> in <paramref name="box"/> (window pixels, y down), placed by
    /// <paramref name="alignment"/>: row * 3 + column, upper-left 0 to lower-right 8. Returns
    /// false, drawing nothing, while some of its glyphs are still being made.
    /// </summary>
    public bool Draw(string text, Rectangle box, float emPixels, int alignment, Color color, bool wrap = true)
    {
        if (string.IsNullOrEmpty(text) || emPixels <= 0.5f || color.A == 0)
        {
            return true;
        }

        metrics = atlas.Metrics(emPixels);
        if (!atlas.Ensure(text, metrics.Raster))
        {
            return false;
        }

        float top = Layout(text, box, alignment, wrap);
        float scale = metrics.DrawScale;
        foreach (var line in lines)
        {
            float left = Left(line, box, alignment);

            // Whole pixels keep glyphs drawn at their raster size sharp.
            var pen = new Vector2(MathF.Round(left), MathF.Round(top));
            int end = line.Start + line.Length;
            for (int i = line.Start; i < end;)
            {
                var rune = Rune.GetRuneAt(text, i);
                i += rune.Utf16SequenceLength;
                if (rune.Value < 0x20 || !atlas.TryGet(metrics.Raster, rune.Value, out var g))
                {
                    continue;
                }

                if (g.HasImage)
                {
                    var corner = GlyphAtlas.ImageCorner(g, pen, scale);
                    Quads.Draw(atlas.PageTexture(g.Page), AtlasPages.PAGE_SIZE, atlas.Pages.HeightOf(g.Page), g.Source,
                        new Rectangle(corner.X, corner.Y, g.Source.Width * scale, g.Source.Height * scale), color);
                }
                else if (g.Missing)
                {
                    DrawBox(pen, g.Advance * scale, color);
                }

                pen.X += g.Advance * scale;
            }

            top += metrics.LineHeight;
        }

        return true;
    }

    /// <summary>
    /// The area (window pixels, y down) the glyphs of <see cref="Draw"/> with the same arguments
    /// would cover, with room for ink past the advances; false while its glyphs are being made.
    /// </summary>
    public bool TryBounds(string? text, Rectangle box, float emPixels, int alignment, out Rectangle area, bool wrap = true)
    {
        area = default;
        if (string.IsNullOrEmpty(text) || emPixels <= 0.5f)
        {
            return true;
        }

        metrics = atlas.Metrics(emPixels);
        if (!atlas.Ensure(text, metrics.Raster))
        {
            return false;
        }

        float top = Layout(text, box, alignment, wrap);
        float x0 = float.PositiveInfinity, x1 = float.NegativeInfinity;
        foreach (var line in lines)
        {
            float left = Left(line, box, alignment);
            x0 = MathF.Min(x0, left);
            x1 = MathF.Max(x1, left + line.Width);
        }

        if (lines.Count == 0)
        {
            return true;
        }

        // Glyph images may reach past their advance and line (accents, descenders, italics).
        float pad = metrics.LineHeight;
        area = new Rectangle(x0 - pad, top - pad, x1 - x0 + (2 * pad), (lines.Count * metrics.LineHeight) + (2 * pad));
        return true;
    }

    /// <summary>Breaks the text into <see cref="lines"/> for the box; the first line's top.</summary>
    private float Layout(string text, Rectangle box, int alignment, bool wrap)
    {
        TextLayout.Break(text, wrap ? box.Width : 0, Advance, lines);
        float total = lines.Count * metrics.LineHeight;
        return (alignment / 3) switch
        {
            0 => box.Y,
            1 => box.Y + ((box.Height - total) * 0.5f),
            _ => box.Y + box.Height - total,
        };
    }

    private static float Left(TextLayout.Line line, Rectangle box, int alignment) => (alignment % 3) switch
    {
        0 => box.X,
        1 => box.X + ((box.Width - line.Width) * 0.5f),
        _ => box.X + box.Width - line.Width,
    };

    private float Advance(int cp) => atlas.TryGet(metrics.Raster, cp, out var g) ? g.Advance * metrics.DrawScale : 0f;

    /// <summary>The box that stands in for a character the font lacks: visible, never a quiet "?".</summary>
    private void DrawBox(Vector2 pen, float advance, Color color)
    {
        float w = MathF.Max(2f, advance - 2f);
        float h = metrics.Ascent * 0.8f;
        float x = pen.X + 1f, y = pen.Y + (metrics.Ascent - h);
        float t = MathF.Max(1f, MathF.Round(h / 12f));
        var (white, th, src) = atlas.Pages.White(Quads.LastTexture);
        const float S = AtlasPages.PAGE_SIZE;
        Quads.Draw(white, S, th, src, new Rectangle(x, y, w, t), color);
        Quads.Draw(white, S, th, src, new Rectangle(x, y + h - t, w, t), color);
        Quads.Draw(white, S, th, src, new Rectangle(x, y, t, h), color);
        Quads.Draw(white, S, th, src, new Rectangle(x + w - t, y, t, h), color);
    }
}
