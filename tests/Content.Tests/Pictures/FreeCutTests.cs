/*
 * Tests how FreeCut divides a picture into a grid of jigsaw pieces and cuts them with interlocking
 * edges. Grid picks columns, rows, cell size and crop for a wished piece count, and Cut then makes
 * the piece pictures from an image and that grid. The board treats pieces closer than 250 units as
 * neighbours, so cell sides must stay in a narrow band. Coverage is measured by sampling: AlphaAt
 * reads one piece's opacity at a board point, and the opacities of nearby pieces must add up to
 * about one.
 */
using Content.Pictures;

namespace Content.Tests.Pictures;

public sealed class FreeCutTests
{
    /// <summary>
    /// Four picture shapes times three wished counts give twelve cases.
    /// </summary>
    public static TheoryData<int, int, int> Boards()
    {
        var data = new TheoryData<int, int, int>();
        foreach (var (w, h) in new[] { (1000, 1000), (4000, 3000), (3000, 1000), (900, 1600) })
        {
            foreach (int n in new[] { 12, 100, 1000 })
            {
                data.Add(w, h, n);
            }
        }

        return data;
    }

    [Theory]
    [MemberData(nameof(Boards))]
    public void The_grid_keeps_the_pictures_shape_near_the_wished_count_with_cells_in_the_neighbour_band(int w, int h, int wish)
    {
        var grid = FreeCut.Grid(w, h, wish);

        Assert.InRange(grid.Count, FreeCut.MIN_PIECES, FreeCut.MAX_PIECES);
        // The wider of 15 percent and 4 pieces applies. A wish of 12 allows 8 to 16, since 15
        // percent would be under 2 pieces; a wish of 100 allows 85 to 115.
        Assert.InRange(grid.Count, Math.Min(wish * 0.85, wish - 4), Math.Max(wish * 1.15, wish + 4));
        Assert.Equal(PictureCrop.Whole, grid.Crop);
        Assert.Equal((double)w / h, grid.BoardSize.x / grid.BoardSize.y, 0.15);

        // Direct neighbours within the board's range of 250, diagonals and two steps away beyond it.
        foreach (float side in new[] { grid.CellWidth, grid.CellHeight })
        {
            // The lower bound is just above 250 / √2 ≈ 176.8, so the smallest square cell still
            // has a diagonal of about 251, out of range. The upper bound keeps direct neighbours
            // under 250.
            Assert.InRange(side, 177.5f, 249f);
            Assert.True(2 * side >= 250f);
        }

        Assert.True(MathF.Sqrt((grid.CellWidth * grid.CellWidth) + (grid.CellHeight * grid.CellHeight)) >= 250f);
    }

    [Theory]
    [InlineData(20000, 100, 12)]
    [InlineData(100, 20000, 12)]
    public void A_picture_too_thin_for_square_cells_is_cropped_to_its_middle(int w, int h, int wish)
    {
        var grid = FreeCut.Grid(w, h, wish);
        Assert.InRange(grid.CellWidth / grid.CellHeight, FreeCut.MIN_CELL_ASPECT - 0.001f, FreeCut.MAX_CELL_ASPECT + 0.001f);
        Assert.NotEqual(PictureCrop.Whole, grid.Crop);

        // What is kept has the board's shape and sits in the middle.
        float keptAspect = w * grid.Crop.Width / (h * grid.Crop.Height);
        // Crop holds fractions of the picture, so each is multiplied by the pixel size before the
        // shapes are compared.
        Assert.Equal(grid.BoardSize.x / grid.BoardSize.y, keptAspect, 0.02f);
        Assert.Equal(0.5f, grid.Crop.X + (grid.Crop.Width / 2f), 0.001f);
        Assert.Equal(0.5f, grid.Crop.Y + (grid.Crop.Height / 2f), 0.001f);
    }

    [Theory]
    [InlineData(1000, 1000, 12)]
    [InlineData(1000, 1000, 100)]
    [InlineData(1000, 1000, 1000)]
    [InlineData(4000, 2000, 12)]
    [InlineData(4000, 2000, 100)]
    [InlineData(4000, 2000, 1000)]
    [InlineData(1200, 2000, 12)]
    [InlineData(1200, 2000, 100)]
    [InlineData(1200, 2000, 1000)]
    public void The_pieces_cover_the_board_exactly_once_and_only_direct_neighbours_are_in_range(int w, int h, int wish)
    {
        var grid = FreeCut.Grid(w, h, wish);

        // Small cells keep the test quick; the shapes do not depend on the pixel size.
        int cw = 20 + (int)(grid.CellWidth / 20f);
        int ch = 20 + (int)(grid.CellHeight / 20f);
        // The image is a whole number of cells wide and high: a cell side of 200 units becomes 20
        // + 10 = 30 pixels. The fixed seeds here and below let a failing case be run again.
        var cut = FreeCut.Cut(new PixelImage(cw * grid.Columns, ch * grid.Rows), grid, seed: wish);
        Assert.Equal(grid.Count, cut.Pieces.Count);

        var board = grid.BoardSize;
        var rng = new Random(w + h + wish);
        for (int i = 0; i < 4000; i++)
        {
            // A board point in units, y up from the centre.
            float x = ((float)rng.NextDouble() - 0.5f) * board.x * 0.999f;
            // The factor 0.999 keeps points off the outer border, where the column or row computed
            // below could fall one past the last.
            float y = ((float)rng.NextDouble() - 0.5f) * board.y * 0.999f;
            int column = (int)((x + (board.x / 2f)) / grid.CellWidth);
            // Rows count down from the top while y grows upwards, so y is taken from the top edge:
            // y = board.y / 2 lies in row 0.
            int row = (int)(((board.y / 2f) - y) / grid.CellHeight);
            float coverage = 0f;
            // Tabs reach into neighbouring cells, so the point's own cell and the cells around it
            // are added up, clamped at the border. Pieces are stored row by row, hence r * Columns
            // + c.
            for (int r = Math.Max(0, row - 1); r <= Math.Min(grid.Rows - 1, row + 1); r++)
            {
                for (int c = Math.Max(0, column - 1); c <= Math.Min(grid.Columns - 1, column + 1); c++)
                {
                    coverage += AlphaAt(cut, cut.Pieces[(r * grid.Columns) + c], x, y);
                }
            }

            // A gap would give about 0 and an overlap about 2. The slack of 0.3 is for cut lines,
            // where partly transparent edge pixels of adjoining pieces need not sum to exactly 1.
            Assert.True(MathF.Abs(coverage - 1f) < 0.3f, $"point ({x:F1}, {y:F1}) in cell ({column}, {row}) is covered {coverage:F2} times");
        }

        // Pieces within the range of 250 are exactly the grid's direct neighbours.
        var homes = cut.Pieces.Select(cut.Home).ToArray();
        for (int a = 0; a < homes.Length; a++)
        {
            for (int b = 0; b < homes.Length; b++)
            {
                if (a == b)
                {
                    continue;
                }

                var pa = cut.Pieces[a];
                var pb = cut.Pieces[b];
                bool direct = Math.Abs(pa.Column - pb.Column) + Math.Abs(pa.Row - pb.Row) == 1;
                bool near = (homes[a] - homes[b]).Magnitude < 250f;
                // Equality tests both directions: a neighbour out of range fails, and so does a
                // diagonal or more distant piece within range.
                Assert.True(direct == near, $"pieces {a} and {b}: direct {direct}, within range {near}");
            }
        }
    }

    [Fact]
    public void Border_pieces_are_those_with_a_straight_edge()
    {
        var grid = FreeCut.Grid(1600, 1200, 48);
        var cut = FreeCut.Cut(new PixelImage(24 * grid.Columns, 24 * grid.Rows), grid, seed: 4);
        foreach (var p in cut.Pieces)
        {
            var e = p.Shape;
            bool straight = e.Top == 0 || e.Bottom == 0 || e.Left == 0 || e.Right == 0;
            Assert.Equal(straight, cut.IsEdge(p));
        }

        // The four corners lie on two sides and are counted twice, hence the minus 4: an 8 by 6
        // grid has 16 + 12 - 4 = 24 border pieces.
        Assert.Equal((2 * grid.Columns) + (2 * grid.Rows) - 4, cut.Pieces.Count(cut.IsEdge));
    }

    /// <summary>The piece picture's alpha at a board point, read through its home and size as a renderer would place it.</summary>
    private static float AlphaAt(FreeBoardCut cut, JigsawPiece piece, float x, float y)
    {
        // Home is the centre of the piece picture and size its extent in board units. With home.x
        // 100 and size.x 300, x = 175 gives u = (75 + 150) / 300 = 0.75.
        var home = cut.Home(piece);
        var size = cut.Size(piece);
        float u = (x - home.x + (size.x / 2f)) / size.x;
        float v = ((home.y + (size.y / 2f)) - y) / size.y;
        // Outside its picture a piece adds nothing. Refusing exactly 1 also keeps the pixel index
        // below the width and height.
        if (u < 0f || v < 0f || u >= 1f || v >= 1f)
        {
            return 0f;
        }

        var img = piece.Picture;
        return img.Get((int)(u * img.Width), (int)(v * img.Height)).A / 255f;
    }
}
