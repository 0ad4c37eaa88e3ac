using System.Runtime.InteropServices;

namespace Content.Pictures;

/// <summary>One cut piece: its cell, its picture (cell plus a tab margin on every side) and its home offset.</summary>
public sealed record JigsawPiece(int Column, int Row, PixelImage Picture, float CenterX, float CenterY)
{
    /// <summary>Row-major index from the top-left, the order a designer lays pieces out in.</summary>
    public int Index { get; init; }

    /// <summary>The piece's edge kinds, as its picture's alpha shows them.</summary>
    public JigsawCut.Edges Shape { get; init; }
}

/// <summary>
/// Cuts a picture into a grid of jigsaw-shaped pieces. Each inner edge gets a round tab on one side
/// and the matching blank on the other, chosen by the seed. The piece pictures carry the shape in
/// their alpha channel with a soft one-pixel edge, so hit tests and outlines follow the shape.
/// </summary>
public static class JigsawCut
{
    /// <summary>Tab radius as a share of the smaller cell side.</summary>
    public const float TAB = 0.17f;

    /// <summary>How far past the edge a tab's centre sits, as a share of its radius.</summary>
    public const float REACH = 0.75f;

    public static int Margin(int cellWidth, int cellHeight) =>
        (int)MathF.Ceiling(MathF.Min(cellWidth, cellHeight) * TAB * (1f + REACH)) + 2;

    /// <summary>
    /// Cuts <paramref name="picture"/> into <paramref name="columns"/> x <paramref name="rows"/> pieces.
    /// Centres are in board space: origin at the picture's centre, y up.
    /// </summary>
    public static List<JigsawPiece> Cut(PixelImage picture, int columns, int rows, int seed, WorkProgress? progress = null)
    {
        ArgumentOutOfRangeException.ThrowIfNegativeOrZero(columns);
        ArgumentOutOfRangeException.ThrowIfNegativeOrZero(rows);
        int cw = picture.Width / columns;
        int ch = picture.Height / rows;
        var shapes = Shapes(columns, rows, seed);

        // A grid has few distinct shapes (at most 81): each one's alpha is worked out once.
        var distinct = shapes.Distinct().ToArray();
        var masks = new Mask[distinct.Length];
        Parallel.For(0, distinct.Length, i => masks[i] = Mask.Of(cw, ch, distinct[i]));
        var maskOf = new Dictionary<Edges, Mask>(distinct.Length);
        for (int i = 0; i < distinct.Length; i++)
        {
            maskOf[distinct[i]] = masks[i];
        }

        // Pieces are independent: cut them side by side.
        var pieces = new JigsawPiece[columns * rows];
        Parallel.For(0, columns * rows, i =>
        {
            int c = i % columns;
            int r = i / columns;
            var image = CutOne(picture, c * cw, r * ch, maskOf[shapes[i]]);
            float cx = ((c + 0.5f) * cw) - (columns * cw / 2f);
            float cy = (rows * ch / 2f) - ((r + 0.5f) * ch);
            pieces[i] = new JigsawPiece(c, r, image, cx, cy) { Index = i, Shape = shapes[i] };
            progress?.Step();
        });

        return pieces.ToList();
    }

    /// <summary>The edge kinds of every piece of a grid, row-major from the top-left: a pure function of the seed.</summary>
    public static Edges[] Shapes(int columns, int rows, int seed)
    {
        var rng = new Random(seed);

        // +1: the piece on the left/top of the edge has the tab; -1: it has the blank.
        var vertical = new int[columns + 1, rows];
        var horizontal = new int[columns, rows + 1];
        for (int r = 0; r < rows; r++)
        {
            for (int c = 1; c < columns; c++)
            {
                vertical[c, r] = rng.Next(2) == 0 ? 1 : -1;
            }
        }

        for (int r = 1; r < rows; r++)
        {
            for (int c = 0; c < columns; c++)
            {
                horizontal[c, r] = rng.Next(2) == 0 ? 1 : -1;
            }
        }

        // Edge signs from each piece's point of view: +1 tab out, -1 blank in, 0 straight.
        var shapes = new Edges[columns * rows];
        for (int i = 0; i < shapes.Length; i++)
        {
            int c = i % columns;
            int r = i / columns;
            shapes[i] = new Edges(
                Top: -horizontal[c, r],
                Bottom: horizontal[c, r + 1],
                Left: -vertical[c, r],
                Right: vertical[c + 1, r]);
        }

        return shapes;
    }

    /// <summary>The alpha (0 to 1) of a piece shape at a point in cell space (origin top-left, y down).</summary>
    public static float ShapeAlpha(float x, float y, int cw, int ch, Edges e)
    {
        float rad = MathF.Min(cw, ch) * TAB;
        float reach = rad * REACH;

        // Signed distance: negative inside the cell rectangle.
        float dx = MathF.Max(-x, x - cw);
        float dy = MathF.Max(-y, y - ch);
        float sd = MathF.Max(dx, dy);

        Knob(ref sd, x, y, cw / 2f, -e.Top * reach, e.Top, rad);
        Knob(ref sd, x, y, cw / 2f, ch + (e.Bottom * reach), e.Bottom, rad);
        Knob(ref sd, x, y, -e.Left * reach, ch / 2f, e.Left, rad);
        Knob(ref sd, x, y, cw + (e.Right * reach), ch / 2f, e.Right, rad);
        return Math.Clamp(0.5f - sd, 0f, 1f);
    }

    /// <summary>Adds a tab (sign +1) or cuts a blank (sign -1): a circle centred at (cx, cy).</summary>
    private static void Knob(ref float sd, float x, float y, float cx, float cy, int sign, float rad)
    {
        if (sign == 0)
        {
            return;
        }

        float d = MathF.Sqrt(((x - cx) * (x - cx)) + ((y - cy) * (y - cy))) - rad;
        sd = sign > 0 ? MathF.Min(sd, d) : MathF.Max(sd, -d);
    }

    private static PixelImage CutOne(PixelImage src, int x0, int y0, Mask mask)
    {
        int m = mask.Margin;
        int w = mask.Width;
        var img = new PixelImage(w, mask.Height);
        var to = MemoryMarshal.Cast<byte, uint>(img.Pixels.AsSpan());
        var from = MemoryMarshal.Cast<byte, uint>(src.Pixels.AsSpan());
        foreach (var run in mask.Runs)
        {
            int sy = Math.Clamp(y0 + run.Y - m, 0, src.Height - 1);
            int row = sy * src.Width;
            int k = (run.Y * w) + run.X0;
            int sx0 = x0 + run.X0 - m, sx1 = x0 + run.X1 - 1 - m;
            if (sx0 >= 0 && sx1 < src.Width)
            {
                // Inside the picture: the pixel's colour with the shape's alpha, a word at a time.
                var line = from.Slice(row + sx0, run.X1 - run.X0);
                for (int i = 0; i < line.Length; i++)
                {
                    to[k + i] = ColourWith(line[i], mask.Alpha[k + i]);
                }

                continue;
            }

            for (int x = run.X0; x < run.X1; x++, k++)
            {
                to[k] = ColourWith(from[row + Math.Clamp(x0 + x - m, 0, src.Width - 1)], mask.Alpha[k]);
            }
        }

        return img;
    }

    /// <summary>A pixel's red, green and blue with another alpha, as its four bytes lie in memory.</summary>
    private static uint ColourWith(uint rgba, byte alpha) =>
        BitConverter.IsLittleEndian ? (rgba & 0x00FFFFFFu) | ((uint)alpha << 24) : (rgba & 0xFFFFFF00u) | alpha;

    /// <summary>One shape's alpha over a piece picture, and the runs of pixels it covers at all (some faintly enough to round to 0).</summary>
    private sealed class Mask
    {
        public int Margin, Width, Height;
        public byte[] Alpha = [];
        public List<(int Y, int X0, int X1)> Runs = new();

        public static Mask Of(int cw, int ch, Edges shape)
        {
            int m = JigsawCut.Margin(cw, ch);
            var mask = new Mask { Margin = m, Width = cw + (2 * m), Height = ch + (2 * m) };
            mask.Alpha = new byte[mask.Width * mask.Height];
            for (int y = 0; y < mask.Height; y++)
            {
                int open = -1;
                for (int x = 0; x <= mask.Width; x++)
                {
                    float a = x < mask.Width ? ShapeAlpha(x - m + 0.5f, y - m + 0.5f, cw, ch, shape) : 0f;
                    if (a > 0f)
                    {
                        mask.Alpha[(y * mask.Width) + x] = (byte)(a * 255f);
                        open = open < 0 ? x : open;
                    }
                    else if (open >= 0)
                    {
                        mask.Runs.Add((y, open, x));
                        open = -1;
                    }
                }
            }

            return mask;
        }
    }

    /// <summary>Edge kinds of one piece: +1 a tab out, -1 a blank in, 0 a straight border.</summary>
    public readonly record struct Edges(int Top, int Bottom, int Left, int Right);
}
