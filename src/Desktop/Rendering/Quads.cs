using System.Numerics;
using Raylib_cs;

namespace Desktop.Rendering;

/// <summary>
/// Textured quads into the graphics library's vertex batch. Quads that share a texture go into
/// one draw call; the batch is flushed only when the texture, shader or scissor changes or it is full.
/// Coordinates are window pixels, y down.
/// </summary>
internal static class Quads
{
    /// <summary>
    /// One quad: corners tl, tr, br, bl on screen and the texture's source rectangle (pixels,
    /// y down) of a texture of size texW x texH.
    /// </summary>
    /// <summary>The texture of the last quad, so plain quads can stay in its batch.</summary>
    public static uint LastTexture { get; private set; }

    public static void Draw(uint texture, float texW, float texH, Rectangle src, Vector2 tl, Vector2 tr, Vector2 br, Vector2 bl, Color c)
    {
        LastTexture = texture;
        Rlgl.CheckRenderBatchLimit(4);
        Rlgl.SetTexture(texture);
        Rlgl.Begin(DrawMode.Quads);
        Rlgl.Color4ub(c.R, c.G, c.B, c.A);
        float u0 = src.X / texW, v0 = src.Y / texH;
        float u1 = (src.X + src.Width) / texW, v1 = (src.Y + src.Height) / texH;

        // Counter-clockwise as the default culling expects.
        Rlgl.TexCoord2f(u0, v0);
        Rlgl.Vertex2f(tl.X, tl.Y);
        Rlgl.TexCoord2f(u0, v1);
        Rlgl.Vertex2f(bl.X, bl.Y);
        Rlgl.TexCoord2f(u1, v1);
        Rlgl.Vertex2f(br.X, br.Y);
        Rlgl.TexCoord2f(u1, v0);
        Rlgl.Vertex2f(tr.X, tr.Y);
        Rlgl.End();
        Rlgl.SetTexture(0);
    }

    /// <summary>
    /// The part <paramref name="src"/> (picture pixels) of a card image on the parallelogram tl, tr,
    /// bl; with a tile map, only runs of the tiles it keeps are drawn.
    /// </summary>
    public static void DrawImage(in GpuImage img, Rectangle src, Vector2 tl, Vector2 tr, Vector2 bl, Color c, TileMap? tiles)
    {
        var ax = tr - tl;
        var ay = bl - tl;
        float tw = img.TextureWidth, th = img.TextureHeight;
        if (tiles is null || tiles.Solid || src.Width <= 0 || src.Height <= 0)
        {
            Draw(img.Id, tw, th, new Rectangle(img.X + src.X, img.Y + src.Y, src.Width, src.Height), tl, tr, tl + ax + ay, bl, c);
            return;
        }

        int size = tiles.Size;
        float sx0 = src.X, sy0 = src.Y, sx1 = src.X + src.Width, sy1 = src.Y + src.Height;
        int c0 = Math.Max(0, (int)(sx0 / size)), c1 = Math.Min(tiles.Columns - 1, (int)((sx1 - 0.001f) / size));
        int r0 = Math.Max(0, (int)(sy0 / size)), r1 = Math.Min(tiles.Rows - 1, (int)((sy1 - 0.001f) / size));
        float inW = 1f / src.Width, inH = 1f / src.Height;
        for (int row = r0; row <= r1; row++)
        {
            float y0 = MathF.Max(sy0, row * size), y1 = MathF.Min(sy1, (row + 1) * size);
            int col = c0;
            while (col <= c1)
            {
                if (tiles[col, row] == TileMap.EMPTY)
                {
                    col++;
                    continue;
                }

                int start = col;
                while (col <= c1 && tiles[col, row] != TileMap.EMPTY)
                {
                    col++;
                }

                float x0 = MathF.Max(sx0, start * size), x1 = MathF.Min(sx1, col * size);
                float u0 = (x0 - sx0) * inW, u1 = (x1 - sx0) * inW, v0 = (y0 - sy0) * inH, v1 = (y1 - sy0) * inH;
                Draw(img.Id, tw, th, new Rectangle(img.X + x0, img.Y + y0, x1 - x0, y1 - y0),
                    tl + (ax * u0) + (ay * v0), tl + (ax * u1) + (ay * v0), tl + (ax * u1) + (ay * v1), tl + (ax * u0) + (ay * v1), c);
            }
        }
    }

    /// <summary>An axis-aligned quad.</summary>
    public static void Draw(uint texture, float texW, float texH, Rectangle src, Rectangle dst, Color c) =>
        Draw(texture, texW, texH, src,
            new Vector2(dst.X, dst.Y),
            new Vector2(dst.X + dst.Width, dst.Y),
            new Vector2(dst.X + dst.Width, dst.Y + dst.Height),
            new Vector2(dst.X, dst.Y + dst.Height),
            c);

    /// <summary>
    /// The corners of a rectangle (window pixels, y down) turned by <paramref name="angleDeg"/>
    /// counter-clockwise as seen on screen about <paramref name="pivot"/>.
    /// </summary>
    public static void Corners(Rectangle r, Vector2 pivot, float angleDeg, out Vector2 tl, out Vector2 tr, out Vector2 br, out Vector2 bl)
    {
        tl = new Vector2(r.X, r.Y);
        tr = new Vector2(r.X + r.Width, r.Y);
        br = new Vector2(r.X + r.Width, r.Y + r.Height);
        bl = new Vector2(r.X, r.Y + r.Height);
        if (angleDeg == 0f)
        {
            return;
        }

        // Counter-clockwise on screen is clockwise in y-down coordinates.
        float a = -angleDeg * MathF.PI / 180f;
        float cos = MathF.Cos(a), sin = MathF.Sin(a);
        tl = Turn(tl, pivot, cos, sin);
        tr = Turn(tr, pivot, cos, sin);
        br = Turn(br, pivot, cos, sin);
        bl = Turn(bl, pivot, cos, sin);
    }

    private static Vector2 Turn(Vector2 p, Vector2 o, float cos, float sin)
    {
        float x = p.X - o.X, y = p.Y - o.Y;
        return new Vector2(o.X + (x * cos) - (y * sin), o.Y + (x * sin) + (y * cos));
    }
}
