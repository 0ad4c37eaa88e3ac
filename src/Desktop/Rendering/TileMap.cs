namespace Desktop.Rendering;

/// <summary>
/// Which square tiles of a picture hold any visible pixel, and which are wholly opaque. Software
/// rasterisers pay for every covered pixel, transparent or not, so a shaped picture (a jigsaw
/// piece is mostly corners and margins) is drawn as quads over its non-empty tiles only.
/// </summary>
internal sealed class TileMap
{
    public const byte EMPTY = 0;
    public const byte PARTIAL = 1;
    public const byte FULL = 2;

    private readonly byte[] flags;

    private TileMap(int width, int height, int size, byte[] flags)
    {
        Width = width;
        Height = height;
        Size = size;
        Columns = (width + size - 1) / size;
        Rows = (height + size - 1) / size;
        this.flags = flags;
    }

    public int Width { get; }

    public int Height { get; }

    /// <summary>Tile side in pixels.</summary>
    public int Size { get; }

    public int Columns { get; }

    public int Rows { get; }

    /// <summary>True when no tile is empty: one quad is as good as tiles.</summary>
    public bool Solid { get; private set; }

    public byte this[int column, int row] => flags[(row * Columns) + column];

    /// <summary>
    /// The tile side for a picture. A quad costs about as much to send as a few hundred pixels cost
    /// to fill, so tiles are never smaller than 16 pixels, and a picture under three tiles across
    /// is one tile (one quad).
    /// </summary>
    public static int SizeFor(int width, int height)
    {
        int small = Math.Min(width, height);
        return small < 48 ? Math.Max(width, height) : Math.Clamp(small / 8, 16, 64);
    }

    /// <summary>Classifies the tiles of an alpha plane (one byte a pixel, rows from the top).</summary>
    public static TileMap FromAlpha(ReadOnlySpan<byte> alpha, int width, int height, int stride, int offset, int step)
    {
        int size = SizeFor(width, height);
        int cols = (width + size - 1) / size, rows = (height + size - 1) / size;
        var flags = new byte[cols * rows];
        bool solid = true;
        for (int ty = 0; ty < rows; ty++)
        {
            for (int tx = 0; tx < cols; tx++)
            {
                int max = 0, min = 255;
                int y1 = Math.Min(height, (ty + 1) * size), x1 = Math.Min(width, (tx + 1) * size);
                for (int y = ty * size; y < y1; y++)
                {
                    int row = offset + (y * stride);
                    for (int x = tx * size; x < x1; x++)
                    {
                        int a = alpha[row + (x * step)];
                        max = Math.Max(max, a);
                        min = Math.Min(min, a);
                    }
                }

                byte f = max == 0 ? EMPTY : min == 255 ? FULL : PARTIAL;
                flags[(ty * cols) + tx] = f;
                solid &= f != EMPTY;
            }
        }

        return new TileMap(width, height, size, flags) { Solid = solid };
    }

    /// <summary>A map of the tiles of <paramref name="map"/> that <paramref name="keep"/> accepts.</summary>
    public TileMap Where(Func<int, int, bool> keep)
    {
        var f = new byte[flags.Length];
        bool solid = true;
        for (int ty = 0; ty < Rows; ty++)
        {
            for (int tx = 0; tx < Columns; tx++)
            {
                int i = (ty * Columns) + tx;
                f[i] = flags[i] != EMPTY && keep(tx, ty) ? flags[i] : EMPTY;
                solid &= f[i] != EMPTY;
            }
        }

        return new TileMap(Width, Height, Size, f) { Solid = solid };
    }

    /// <summary>Tiles with any visible pixel.</summary>
    public int CountVisible() => flags.Count(f => f != EMPTY);
}
