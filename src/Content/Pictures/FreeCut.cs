using Engine;

namespace Content.Pictures;

/// <summary>
/// How a free board cuts a picture: a grid of cells about <see cref="FreeCut.CELL"/> board units on
/// a side, matching the picture's aspect, and the part of the picture it uses (all of it unless the
/// picture is too long and thin for cells near square).
/// </summary>
public readonly record struct PieceGrid(int Columns, int Rows, float CellWidth, float CellHeight, PictureCrop Crop)
{
    public int Count => Columns * Rows;

    public Vec2 BoardSize => new(Columns * CellWidth, Rows * CellHeight);

    /// <summary>"30 x 20 = 600" as the player reads it before starting.</summary>
    public override string ToString() => Text.Format("{0} x {1} = {2}", Columns, Rows, Count);
}

/// <summary>A free board's cut: the pieces with their pictures in pixels, and the scale from pixels to board units.</summary>
public sealed class FreeBoardCut(PieceGrid grid, List<JigsawPiece> pieces, float unitsPerPixelX, float unitsPerPixelY)
{
    public PieceGrid Grid { get; } = grid;

    public List<JigsawPiece> Pieces { get; } = pieces;

    public float UnitsPerPixelX { get; } = unitsPerPixelX;

    public float UnitsPerPixelY { get; } = unitsPerPixelY;

    /// <summary>A piece's home in board units: origin at the board's centre, y up.</summary>
    public Vec2 Home(JigsawPiece piece) => new(piece.CenterX * UnitsPerPixelX, piece.CenterY * UnitsPerPixelY);

    /// <summary>A piece's picture size (cell plus tab margins) in board units.</summary>
    public Vec2 Size(JigsawPiece piece) => new(piece.Picture.Width * UnitsPerPixelX, piece.Picture.Height * UnitsPerPixelY);

    /// <summary>Whether a piece lies on the picture's border.</summary>
    public bool IsEdge(JigsawPiece piece) =>
        piece.Column == 0 || piece.Row == 0 || piece.Column == Grid.Columns - 1 || piece.Row == Grid.Rows - 1;
}

/// <summary>
/// Cuts a player's picture into 12 to 1,000 jigsaw pieces. Cells are about 200 board units, so
/// that with the board's fixed neighbour range of 250 only the four direct neighbours of a piece
/// count as its neighbours (a diagonal lies past 250, two steps away past 350).
/// </summary>
public static class FreeCut
{
    public const int MIN_PIECES = 12;
    public const int MAX_PIECES = 1000;

    /// <summary>Cell side in board units for a square cell; other cells keep this area.</summary>
    public const float CELL = 200f;

    /// <summary>
    /// Cell width over height stays within these, so both sides stay between 178 and 224 units:
    /// above the 177 where diagonals come within range and below the 250 of the range itself.
    /// </summary>
    public const float MIN_CELL_ASPECT = 0.8f;
    public const float MAX_CELL_ASPECT = 1.25f;

    /// <summary>The counts offered to the player.</summary>
    public static readonly int[] Counts = [12, 24, 48, 100, 150, 200, 300, 500, 750, 1000];

    /// <summary>Pixels of all the cells together: enough for a sharp board at the zooms a whole big board is seen at.</summary>
    public const int PIXEL_BUDGET = 3_000_000;

    /// <summary>Largest and smallest cell side in pixels.</summary>
    public const int MAX_CELL_PIXELS = 200;
    public const int MIN_CELL_PIXELS = 16;

    /// <summary>The grid nearest to <paramref name="pieces"/> pieces whose cells are nearest to square on this picture.</summary>
    public static PieceGrid Grid(int pictureWidth, int pictureHeight, int pieces)
    {
        ArgumentOutOfRangeException.ThrowIfNegativeOrZero(pictureWidth);
        ArgumentOutOfRangeException.ThrowIfNegativeOrZero(pictureHeight);
        pieces = Math.Clamp(pieces, MIN_PIECES, MAX_PIECES);
        double aspect = (double)pictureWidth / pictureHeight;
        (int c, int r) best = (0, 0);
        double bestScore = double.MaxValue;
        for (int rows = 1; rows <= MAX_PIECES; rows++)
        {
            int guess = (int)Math.Round((double)pieces / rows);
            for (int columns = Math.Max(1, guess - 1); columns <= guess + 1; columns++)
            {
                int count = columns * rows;
                if (count < MIN_PIECES || count > MAX_PIECES)
                {
                    continue;
                }

                // Cells far from square cost more than a count a little off the wish; cells out of
                // the band are brought into it by cropping, which costs the share of picture lost.
                double cellAspect = aspect * rows / columns;
                double inBand = Math.Clamp(cellAspect, MIN_CELL_ASPECT, MAX_CELL_ASPECT);
                double score = (Math.Abs(Math.Log(inBand)) * 4.0)
                    + (Math.Abs(Math.Log((double)count / pieces)) * 2.0)
                    + Math.Abs(Math.Log(cellAspect / inBand));

                if (score < bestScore)
                {
                    bestScore = score;
                    best = (columns, rows);
                }
            }
        }

        return GridOf(pictureWidth, pictureHeight, best.c, best.r);
    }

    /// <summary>The grid of <paramref name="columns"/> x <paramref name="rows"/> on this picture, as a saved board names it.</summary>
    public static PieceGrid GridOf(int pictureWidth, int pictureHeight, int columns, int rows)
    {
        // A picture too long and thin for any grid: use the middle part whose cells are in range.
        float q = (float)pictureWidth * rows / ((float)pictureHeight * columns);
        float kept = Math.Clamp(q, MIN_CELL_ASPECT, MAX_CELL_ASPECT);
        var crop = PictureCrop.Whole;
        if (kept != q)
        {
            crop = kept < q
                ? new PictureCrop((1f - (kept / q)) / 2f, 0f, kept / q, 1f)
                : new PictureCrop(0f, (1f - (q / kept)) / 2f, 1f, q / kept);
        }

        float s = MathF.Sqrt(kept);
        return new PieceGrid(columns, rows, CELL * s, CELL / s, crop);
    }

    /// <summary>The cell size in pixels the picture is decoded at: within the budget, and no finer than the picture itself.</summary>
    public static (int Width, int Height) CellPixels(PieceGrid grid, int pictureWidth, int pictureHeight)
    {
        float byBudget = MathF.Sqrt(PIXEL_BUDGET / (float)grid.Count);
        float bySource = pictureWidth * grid.Crop.Width / grid.Columns;
        float side = Math.Clamp(MathF.Min(byBudget, MathF.Min(bySource, MAX_CELL_PIXELS)), MIN_CELL_PIXELS, MAX_CELL_PIXELS);
        float s = MathF.Sqrt(grid.CellWidth / grid.CellHeight);
        return (Math.Max(MIN_CELL_PIXELS, (int)MathF.Round(side * s)), Math.Max(MIN_CELL_PIXELS, (int)MathF.Round(side / s)));
    }

    /// <summary>
    /// Cuts a picture already decoded to the grid's pixel size (<see cref="CellPixels"/> times the
    /// grid) into jigsaw-shaped pieces, the same shapes as the levels' pieces.
    /// </summary>
    public static FreeBoardCut Cut(PixelImage picture, PieceGrid grid, int seed, WorkProgress? progress = null)
    {
        int cw = picture.Width / grid.Columns;
        int ch = picture.Height / grid.Rows;
        var pieces = JigsawCut.Cut(picture, grid.Columns, grid.Rows, seed, progress);
        return new FreeBoardCut(grid, pieces, grid.CellWidth / cw, grid.CellHeight / ch);
    }

    /// <summary>Decodes a picture file for a grid and cuts it: one call from an opened file to the pieces.</summary>
    public static FreeBoardCut? Cut(PictureFile file, PieceGrid grid, int seed, out PictureFault fault, out string message)
    {
        var (cw, ch) = CellPixels(grid, file.Width, file.Height);
        var picture = file.Decode(cw * grid.Columns, ch * grid.Rows, grid.Crop, out fault, out message);
        return picture is null ? null : Cut(picture, grid, seed);
    }
}
