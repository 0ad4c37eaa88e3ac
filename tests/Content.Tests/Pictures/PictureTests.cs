/*
 * Checks the picture generator and the jigsaw cutter against each other, pixel by pixel. The first
 * test uses the generator alone; the others generate a picture, cut it into a grid and compare the
 * pieces with their source. A piece's picture is its cell plus a margin on each side, so piece and
 * picture coordinates differ by the cell's corner and that margin.
 */
using Content.Pictures;

namespace Content.Tests.Pictures;

public sealed class PictureTests
{
    [Theory]
    [InlineData(PictureTheme.Landscape)]
    [InlineData(PictureTheme.Mosaic)]
    [InlineData(PictureTheme.Garden)]
    public void A_picture_is_the_same_for_the_same_seed_and_busy_everywhere(PictureTheme theme)
    {
        var a = PictureGenerator.Generate(theme, 240, 180, 7);
        var b = PictureGenerator.Generate(theme, 240, 180, 7);
        var other = PictureGenerator.Generate(theme, 240, 180, 8);

        Assert.Equal(a.Pixels, b.Pixels);
        Assert.NotEqual(a.Pixels, other.Pixels);

        // Every 60 x 60 block shows more than a handful of colours, so pieces can be told apart.
        for (int by = 0; by < 180; by += 60)
        {
            for (int bx = 0; bx < 240; bx += 60)
            {
                var colours = new HashSet<int>();
                for (int y = by; y < by + 60; y++)
                {
                    for (int x = bx; x < bx + 60; x++)
                    {
                        var (r, g, bl, _) = a.Get(x, y);
                        // Packs the three channels into one int so the set counts distinct
                        // colours; alpha is left out.
                        colours.Add((r << 16) | (g << 8) | bl);
                    }
                }

                Assert.True(colours.Count > 20, $"{theme} block ({bx}, {by}) has {colours.Count} colours");
            }
        }
    }

    [Theory]
    [InlineData(3, 3, 1)]
    [InlineData(5, 4, 2)]
    [InlineData(1, 1, 3)]
    public void The_pieces_cover_the_picture_once_tabs_filling_blanks(int columns, int rows, int seed)
    {
        // The size is an exact multiple of the grid, so the cells are 60 x 50 with nothing left
        // over.
        var picture = PictureGenerator.Generate(PictureTheme.Mosaic, 60 * columns, 50 * rows, seed);
        var pieces = JigsawCut.Cut(picture, columns, rows, seed);
        Assert.Equal(columns * rows, pieces.Count);
        int margin = JigsawCut.Margin(60, 50);

        for (int y = 0; y < picture.Height; y++)
        {
            for (int x = 0; x < picture.Width; x++)
            {
                float coverage = 0f;
                foreach (var p in pieces)
                {
                    // For the piece in column 1, picture x 60 lands on the margin itself and x 59
                    // one pixel before it, inside the strip where a tab can reach.
                    int px = x - (p.Column * 60) + margin;
                    int py = y - (p.Row * 50) + margin;
                    if (px >= 0 && py >= 0 && px < p.Picture.Width && py < p.Picture.Height)
                    {
                        var (r, g, b, alpha) = p.Picture.Get(px, py);
                        coverage += alpha / 255f;
                        // Colour is compared only at full alpha; seam pixels are checked by their
                        // summed coverage.
                        if (alpha == 255)
                        {
                            Assert.Equal(picture.Get(x, y), (r, g, b, (byte)255));
                        }
                    }
                }

                // An alpha cut down to a whole byte loses less than 1/255, so even four pieces
                // sharing a pixel stay within 0.02 of full cover.
                Assert.InRange(coverage, 0.98f, 1.02f);
            }
        }
    }

    [Theory]
    [InlineData(4, 3, 5, 61, 47)]
    [InlineData(7, 2, 9, 35, 40)]
    [InlineData(1, 5, 2, 50, 52)]
    public void Every_piece_pixel_is_the_picture_under_it_with_its_own_shapes_alpha_and_clear_outside(int columns, int rows, int seed, int cw, int ch)
    {
        // Up to a cell's worth of pixels more than the grid needs: the cut uses whole cells only.
        var picture = PictureGenerator.Generate(PictureTheme.Garden, (cw * columns) + columns - 1, (ch * rows) + rows - 1, seed);
        // Four columns of 61 get a width of 247, and 247 / 4 still rounds down to 61; one more
        // pixel would make the cells 62 wide.
        var pieces = JigsawCut.Cut(picture, columns, rows, seed);
        var shapes = JigsawCut.Shapes(columns, rows, seed);
        int m = JigsawCut.Margin(cw, ch);
        foreach (var p in pieces)
        {
            Assert.Equal(shapes[p.Index], p.Shape);
            Assert.Equal((cw + (2 * m), ch + (2 * m)), (p.Picture.Width, p.Picture.Height));
            for (int y = 0; y < p.Picture.Height; y++)
            {
                for (int x = 0; x < p.Picture.Width; x++)
                {
                    // Adding 0.5 samples the middle of the pixel; taking off the margin puts zero
                    // at the cell's corner.
                    float a = JigsawCut.ShapeAlpha(x - m + 0.5f, y - m + 0.5f, cw, ch, p.Shape);
                    // Margin pixels beyond the picture's edge are expected to repeat the nearest
                    // edge pixel.
                    var (r, g, b, _) = picture.Get(Math.Clamp((p.Column * cw) + x - m, 0, picture.Width - 1), Math.Clamp((p.Row * ch) + y - m, 0, picture.Height - 1));
                    // The cast truncates: 0.5 gives 127, and 0.003 gives alpha 0 but keeps its
                    // colour.
                    var expected = a > 0f ? (r, g, b, (byte)(a * 255f)) : ((byte)0, (byte)0, (byte)0, (byte)0);
                    Assert.Equal(expected, p.Picture.Get(x, y));
                }
            }
        }
    }

    [Fact]
    public void Centres_are_in_board_space_with_y_up_and_pieces_numbered_row_by_row()
    {
        var picture = PictureGenerator.Generate(PictureTheme.Garden, 300, 200, 4);
        var pieces = JigsawCut.Cut(picture, 3, 2, 4);

        Assert.Equal(Enumerable.Range(0, 6), pieces.Select(p => p.Index));
        // Cells are 100 x 100 and the board's middle is the origin, so the first centre is 50 -
        // 150 = -100 across and 100 - 50 = 50 up.
        Assert.Equal((-100f, 50f), (pieces[0].CenterX, pieces[0].CenterY));
        Assert.Equal((100f, -50f), (pieces[5].CenterX, pieces[5].CenterY));
    }
}
