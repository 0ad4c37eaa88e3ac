/*
 * Checks the arithmetic and bookkeeping behind the renderer: outline masks, screen captures, quad
 * corners, tile maps, shader directives, screen covers, atlas pages with their caches, and the
 * rasteriser's thread count. No window is opened; the atlas tests mostly hand AtlasPages a store
 * that keeps page pixels in memory and asserts on misuse such as writing to a freed page. The
 * caches place pictures on those pages, so page counts, card ids and pixels can be read back from
 * both sides. Cache tests advance time with BeginFrame, and what a frame number means for dropping
 * copies depends on that order of calls.
 */
using System.Numerics;
using Desktop.Rendering;
using Engine;
using Engine.Logging;
using Engine.Render;
using Raylib_cs;

namespace Desktop.Tests;

/// <summary>The renderer's parts that are plain arithmetic, checked without a window.</summary>
public class RenderingPartsTests
{
    /// <summary>
    /// Only alpha is filled: about three pixels in four are clear and the others get a random
    /// value, so a grown mask has both gaps and competing maxima. The seed makes a failing case
    /// repeatable.
    /// </summary>
    private static byte[] RandomShape(int w, int h, int seed)
    {
        var rng = new Random(seed);
        var rgba = new byte[w * h * 4];
        for (int i = 0; i < w * h; i++)
        {
            rgba[(i * 4) + 3] = rng.Next(4) == 0 ? (byte)rng.Next(256) : (byte)0;
        }

        return rgba;
    }

    [Theory]
    [InlineData(17, 11, 0, 0, 17, 11, 1, 1)]
    [InlineData(17, 11, 0, 0, 17, 11, 3, 0)]
    [InlineData(17, 11, 2, 3, 9, 5, 2, 4)]
    [InlineData(40, 30, 5, 5, 30, 20, 7, 7)]
    public void AGrownSilhouetteIsTheLargestAlphaWithinTheDistance(int w, int h, int sx, int sy, int sw, int sh, int rx, int ry)
    {
        // The seed comes from the case's own numbers, so the two cases of 17 x 11 with different
        // rx get different shapes.
        var rgba = RandomShape(w, h, w * 31 + rx);

        var mask = OutlineMask.Grow(rgba, w, sx, sy, sw, sh, rx, ry);

        int mw = sw + (2 * rx), mh = sh + (2 * ry);
        Assert.Equal(mw * mh, mask.Length);
        for (int y = 0; y < mh; y++)
        {
            for (int x = 0; x < mw; x++)
            {
                // A slow search that defines the right answer: the largest alpha in a box of 2rx +
                // 1 by 2ry + 1 pixels. Pixels outside the source rectangle are left out even where
                // the picture has some, which matters in the cases whose rectangle starts at (2,
                // 3) or (5, 5).
                int best = 0;
                for (int dy = -ry; dy <= ry; dy++)
                {
                    for (int dx = -rx; dx <= rx; dx++)
                    {
                        // The mask starts rx pixels left of the rectangle. With rx = 2, mask
                        // column 0 looks at source columns -4 to 0, so only the last of them can
                        // contribute.
                        int px = x - rx + dx, py = y - ry + dy; // in source-rectangle pixels
                        if (px >= 0 && px < sw && py >= 0 && py < sh)
                        {
                            best = Math.Max(best, rgba[((((sy + py) * w) + sx + px) * 4) + 3]);
                        }
                    }
                }

                Assert.Equal(best, mask[(y * mw) + x]);
            }
        }
    }

    [Fact]
    public void ACaptureCopiesScreenRowsUprightIntoItsTarget()
    {
        // A 4 x 3 screen, rows from the top: the pixel value is 10 * row + column.
        int w = 4, h = 3;
        var screen = new byte[w * h * 4];
        for (int y = 0; y < h; y++)
        {
            for (int x = 0; x < w; x++)
            {
                // Only red is set, which is enough to tell where a copied pixel came from.
                screen[((y * w) + x) * 4] = (byte)((10 * y) + x);
            }
        }

        var target = new Engine.Render.Texture(3, 2, TextureFormat.Rgb24);

        // The bottom two rows (y up from 0) and columns 1 to 3.
        Captures.Copy(screen, w, h, new CaptureRequest(target, new Rect(1, 0, 3, 2), 0, 0));

        // The capture rectangle counts y upwards, so its two rows are screen rows 1 and 2 from the
        // top. They must arrive in that order, row 1 first; a flipped copy would begin with 21.
        // The step of 3 reads the red of each RGB pixel.
        Assert.Equal([11, 12, 13, 21, 22, 23], Enumerable.Range(0, 6).Select(i => (int)target.Pixels[i * 3]));
    }

    [Fact]
    public void ACaptureOutsideTheScreenOrTargetIsClippedNotThrown()
    {
        var screen = new byte[2 * 2 * 4];
        Array.Fill(screen, (byte)200);
        var target = new Engine.Render.Texture(2, 2, TextureFormat.Rgba32);

        // Target (x, y) takes screen (x - 1, y - 1): only (1, 1) has a screen pixel behind it.
        Captures.Copy(screen, 2, 2, new CaptureRequest(target, new Rect(-1, -1, 4, 4), 0, 0));

        // Index 12 is the red byte of target pixel (1, 1), which takes screen pixel (0, 0).
        Assert.Equal(200, target.Pixels[((1 * 2) + 1) * 4]);
        // The screen's alpha byte is 200 here, yet the target gets 255: a capture is stored opaque
        // whatever alpha the screen held.
        Assert.Equal(255, target.Pixels[(((1 * 2) + 1) * 4) + 3]);
        // Target pixel (0, 0) would come from screen (-1, -1), so it keeps the zero it was created
        // with.
        Assert.Equal(0, target.Pixels[0]);
    }

    [Theory]
    [InlineData(0f, 10f, 0f)]
    [InlineData(90f, 0f, -10f)]
    [InlineData(180f, -10f, 0f)]
    public void AnAngleTurnsCornersCounterClockwiseAsSeenOnScreen(float angle, float expectX, float expectY)
    {
        // A 20 x 0 bar centred on the pivot; its right end at (10, 0) from the pivot.
        var pivot = new Vector2(100, 100);

        // With no height the top and bottom corners of an end coincide, so the top right corner
        // alone tells where the right end went.
        Quads.Corners(new Rectangle(90, 100, 20, 0), pivot, angle, out _, out var tr, out _, out _);

        // Window y grows downwards: counter-clockwise on screen takes the right end up (negative y).
        Assert.Equal(expectX, tr.X - pivot.X, 3);
        // Compared to three decimals, since the sine and cosine of a right angle are not exact in
        // floating point.
        Assert.Equal(expectY, tr.Y - pivot.Y, 3);
    }

    [Fact]
    public void AMissingShaderFileIsNamedOnceInTheLog()
    {
        // The directory exists but is empty, so the lookup fails on the file itself and the
        // message must hold the full path that was tried.
        string dir = DesktopProcess.TempDir();
        var log = new Log();
        var memory = new MemoryLogSink();
        log.AddSink(memory);
        using var shaders = new ShaderLibrary([dir], log);

        Assert.Null(shaders.Get("NoSuchEffect"));
        // The second request must give null again without another entry; the Single below fails on
        // two. A draw loop asks again and again, and would otherwise flood the log.
        Assert.Null(shaders.Get("NoSuchEffect"));
        log.Flush();

        var entry = Assert.Single(memory.Entries);
        Assert.Equal(LogLevel.Error, entry.Level);
        Assert.Contains(Path.Combine(dir, "NoSuchEffect.fs"), entry.Message, StringComparison.Ordinal);
    }

    [Fact]
    public void ColoursRoundToTheNearestByte()
    {
        // Half of 255 is 127.5 and gives 128, a quarter is 63.75 and gives 64, and the negative
        // green is held at 0 instead of wrapping round.
        Assert.Equal(new Color(255, 128, 0, 64), DrawListRenderer.ToColor(new Rgba(1f, 0.5f, -0.2f, 0.25f)));
    }

    [Theory]
    [InlineData(10.2f, 20.7f, 30f, 5.1f, 2, 8, 18, 35, 10)] // whole pixels touched, grown by the margin
    [InlineData(-5f, -5f, 20f, 20f, 2, 0, 0, 17, 17)] // cut at the screen's corner
    [InlineData(790f, 590f, 50f, 50f, 0, 790, 590, 10, 10)] // cut at the far corner (an 800 x 600 screen)
    [InlineData(900f, 10f, 5f, 5f, 2, 0, 0, 0, 0)] // off the screen: nothing
    [InlineData(10f, 10f, 0f, 5f, 2, 0, 0, 0, 0)] // no area: nothing
    [InlineData(float.NaN, 10f, 5f, 5f, 2, 0, 0, 800, 600)] // not a number: the whole screen, to be safe
    public void AChangedAreaBecomesTheWholePixelsItTouchesOnTheScreen(float x, float y, float w, float h, int margin, int px, int py, int pw, int ph)
    {
        // In the first case x runs from 10.2 to 40.2, which touches pixels 10 to 40; two more on
        // either side make it start at 8 and span 35. The margin is added before the cut at the
        // screen's edge: -5 to 15 becomes -7 to 17, and what is left is 0 to 17.
        Assert.Equal(new PixelArea(px, py, pw, ph), PixelArea.Around(new Rect(x, y, w, h), margin, 800, 600));
    }
}

/// <summary>
/// Tile maps sort squares of a picture into empty, partial and full by their alpha, and can be
/// filtered afterwards.
/// </summary>
public class TileMapTests
{
    /// <summary>A square alpha plane, opaque inside a disc at the centre.</summary>
    private static byte[] Disc(int size, float radius)
    {
        var a = new byte[size * size];
        for (int y = 0; y < size; y++)
        {
            for (int x = 0; x < size; x++)
            {
                // Measured from pixel centres, so the disc is symmetric about the middle of an
                // even-sized plane.
                float dx = x + 0.5f - (size / 2f), dy = y + 0.5f - (size / 2f);
                a[(y * size) + x] = (dx * dx) + (dy * dy) <= radius * radius ? (byte)255 : (byte)0;
            }
        }

        return a;
    }

    [Fact]
    public void TilesAreEmptyPartialOrFullByTheirPixels()
    {
        var alpha = Disc(96, 36);

        var map = TileMap.FromAlpha(alpha, 96, 96, 96, 0, 1);

        Assert.Equal(16, map.Size);
        Assert.Equal((6, 6), (map.Columns, map.Rows));
        // The disc's centre is (48, 48) and its radius 36. Tile (0, 0) ends at (16, 16), about 45
        // away, so it is empty. Tile (2, 2) spans 32 to 48 both ways, at most about 23 away, so it
        // is full. Tile (2, 0) reaches down to y = 16, 32 from the centre, but starts at the top
        // edge well outside the disc, so it is partial.
        Assert.Equal(TileMap.EMPTY, map[0, 0]);
        Assert.Equal(TileMap.FULL, map[2, 2]);
        Assert.Equal(TileMap.PARTIAL, map[2, 0]);
        Assert.False(map.Solid);
    }

    [Theory]
    [InlineData(30, 36, 36)]
    [InlineData(47, 400, 400)]
    [InlineData(64, 64, 16)]
    [InlineData(200, 160, 20)]
    [InlineData(1000, 900, 64)]
    public void SmallPicturesAreOneTileAndLargeOnesGetTilesOfAtLeastSixteenPixels(int w, int h, int expected)
    {
        // The first two cases have a short side of 30 and 47 and come out as one tile as long as
        // the longer side. From 64 x 64 on the picture is divided, and the tile grows with it: 16,
        // then 20, then 64.
        Assert.Equal(expected, TileMap.SizeFor(w, h));
    }

    [Fact]
    public void AFilterDropsTilesButKeepsEmptyOnesEmpty()
    {
        var map = TileMap.FromAlpha(Disc(96, 36), 96, 96, 96, 0, 1);

        // The predicate says which tiles to keep; here column 1 goes.
        var kept = map.Where((tx, ty) => tx != 1);

        // Tile (1, 2) is full in the unfiltered map, so it is empty here only because of the
        // filter. Tile (0, 0) passes the predicate, yet it must stay empty: a filter can take
        // tiles away but not make them visible.
        Assert.Equal(TileMap.EMPTY, kept[1, 2]);
        Assert.Equal(map[2, 2], kept[2, 2]);
        Assert.Equal(TileMap.EMPTY, kept[0, 0]);
        Assert.True(kept.CountVisible() < map.CountVisible());
    }
}

/// <summary>
/// Shader files carry directives in comments that start with //!, which GLSL ignores and
/// ShaderLibrary reads. They tell when a material shows nothing or plain black, and which variant
/// to build.
/// </summary>
public class ShaderDirectiveTests
{
    [Fact]
    public void AShaderDeclaresWhenItShowsNothing()
    {
        // Two lines count: one in the usual spacing, and one indented with no spaces round its
        // marker or operator. The third lacks the exclamation mark, so it is an ordinary comment
        // and _Other must not appear.
        const string FRAGMENT = "#version 330\n//! invisible-when _Progress <= 0\n  //!invisible-when _Fade>=0.5\n// invisible-when _Other <= 0\nvoid main() {}\n";

        var conditions = ShaderLibrary.InvisibleConditions(FRAGMENT);

        Assert.Equal([("_Progress", "<=", 0f), ("_Fade", ">=", 0.5f)], conditions);
    }

    [Theory]
    [InlineData(0f, 1f, true)]
    [InlineData(0.01f, 1f, false)]
    [InlineData(-1f, 0.2f, false)]
    public void AMaterialIsSkippedOnlyWhileEveryConditionHolds(float progress, float fade, bool invisible)
    {
        // The conditions are joined by "and": with progress -1 and fade 0.2 the first holds but
        // the second does not, so the material is still drawn.
        var program = new ShaderLibrary.Program("effect", default, [("_Progress", "<=", 0f), ("_Fade", ">=", 0.5f)]);
        var m = new Engine.Render.Material("effect");
        m.SetFloat("_Progress", progress);
        m.SetFloat("_Fade", fade);

        Assert.Equal(invisible, program.InvisibleFor(m));
    }

    [Theory]
    [InlineData("#version 330\n//! variant CAPTURED with _MainTex\nvoid main() {}\n", "CAPTURED", "_MainTex")]
    [InlineData("#version 330\n  //!variant LIT   with _Pic  \n", "LIT", "_Pic")]
    [InlineData("#version 330\n// variant CAPTURED with _MainTex\n", null, null)] // a plain comment
    [InlineData("#version 330\n//! variant CAPTURED _MainTex\n", null, null)]
    public void AVariantLineNamesItsDefineAndTheTextureThatPicksIt(string fragment, string? define, string? texture)
    {
        var variant = ShaderLibrary.VariantOf(fragment);

        // Both parts are null together in the cases that declare no variant, and then the whole
        // result must be null rather than a pair of nulls. Extra spaces between the words are
        // allowed, but a line without "with" is not a variant.
        Assert.Equal(define is null ? null : (define, texture!), variant);
    }

    [Theory]
    [InlineData("#version 330\nvoid main() {}\n", "#version 330\n#define CAPTURED\nvoid main() {}\n")]
    [InlineData("#version 330", "#version 330\n#define CAPTURED\n")]
    public void TheVariantIsDefinedRightAfterTheVersionLine(string fragment, string expected)
    {
        // GLSL wants #version before any other directive, so the define cannot go at the very top.
        // When the version line has no line end, as in the second case, one has to be added or the
        // define would run into it.
        Assert.Equal(expected, ShaderLibrary.WithDefine(fragment, "CAPTURED"));
    }

    [Fact]
    public void BlackWhenLinesAreReadApartFromInvisibleWhenLines()
    {
        const string FRAGMENT = "#version 330\n//! invisible-when _Progress <= 0\n//! black-when _Progress >= 1\nvoid main() {}\n";

        // Both directives use the same condition syntax and differ by their keyword, so a reader
        // that ignored the keyword would return two conditions from either call.
        Assert.Equal([("_Progress", ">=", 1f)], ShaderLibrary.Conditions(FRAGMENT, "black-when"));
        Assert.Equal([("_Progress", "<=", 0f)], ShaderLibrary.InvisibleConditions(FRAGMENT));
    }

    [Theory]
    [InlineData(1f, true)]
    [InlineData(1.5f, true)]
    [InlineData(0.999f, false)]
    [InlineData(0f, false)]
    public void AMaterialIsBlackOnlyWhileTheBlackConditionHolds(float progress, bool black)
    {
        // The third argument holds the invisible conditions and the fourth the black ones. They
        // meet opposite ends of _Progress, so the last assertion checks that no case is both; at 0
        // the material is invisible and not black.
        var program = new ShaderLibrary.Program("effect", default, [("_Progress", "<=", 0f)], [("_Progress", ">=", 1f)]);
        var m = new Engine.Render.Material("effect");
        m.SetFloat("_Progress", progress);

        Assert.Equal(black, program.BlackFor(m));
        Assert.False(program.InvisibleFor(m) && black);
    }

    [Fact]
    public void AShadersDeclarationsAreReadFromItsFileWithoutCompilingIt()
    {
        // A directory of its own for the run, so no other test's fx.fs can be found, removed again
        // even when an assertion fails.
        string dir = Path.Combine(Path.GetTempPath(), "shaders-" + Guid.NewGuid().ToString("N"));
        Directory.CreateDirectory(dir);
        try
        {
            File.WriteAllText(Path.Combine(dir, "fx.fs"), "#version 330\n//! invisible-when _Progress <= 0\n//! black-when _Progress >= 1\nvoid main() {}\n");
            var library = new ShaderLibrary([dir], new Log());
            var m = new Engine.Render.Material("fx");
            m.SetFloat("_Progress", 1f);

            var fx = library.Declared("fx");
            Assert.NotNull(fx);
            Assert.True(fx.BlackFor(m));
            // Id 0 means that no shader was loaded on the card: the declarations came from the
            // text alone, which is why this works without a window.
            Assert.Equal(0u, fx.Shader.Id);
            // The same object comes back, so asking for the declarations again does not build them
            // anew.
            Assert.Same(fx, library.Declared("fx"));

            // A missing file declares nothing and reports nothing until the shader is loaded to draw.
            Assert.Null(library.Declared("gone"));
            // Kept apart from Get, which logs a missing file as an error: merely asking what a
            // shader declares must not mark it as failed.
            Assert.Empty(library.Failed);
        }
        finally
        {
            Directory.Delete(dir, recursive: true);
        }
    }

    /// <summary>
    /// "Every condition holds" is true of an empty list, so a program with no black conditions
    /// needs its own answer; without it, plain materials would pass for black covers and hide what
    /// lies beneath.
    /// </summary>
    [Fact]
    public void AProgramWithoutBlackLinesIsNeverBlack() =>
        Assert.False(new ShaderLibrary.Program("effect", default, [("_Progress", "<=", 0f)]).BlackFor(new Engine.Render.Material("effect")));

    /// <summary>
    /// The defaults describe a valid cover, so a case spoils one property at a time. The clip
    /// rectangle is set to a small 10 x 10 even when clipped is false, which shows that it counts
    /// only together with the flag.
    /// </summary>
    private static DrawCommand Cover(Rect rect, float alpha = 1f, float angle = 0f, bool clipped = false, bool black = true) => new()
    {
        Kind = DrawKind.Quad,
        Rect = rect,
        Angle = angle,
        Color = new Rgba(1f, 1f, 1f, 1f),
        Alpha = alpha,
        Material = new Engine.Render.Material(black ? "black" : "other"),
        Clipped = clipped,
        Clip = new Rect(0f, 0f, 10f, 10f),
    };

    /// <summary>
    /// Has no material and stands for ordinary content below or above the cover.
    /// </summary>
    private static DrawCommand Picture(Rect rect) => new() { Kind = DrawKind.Quad, Rect = rect, Color = Rgba.White, Alpha = 1f };

    // A 320 x 200 screen: a picture, then the command tried as a cover, then a picture over it.
    [Theory]
    [InlineData(0f, 0f, 320f, 200f, 1f, 0f, false, true, 1)]
    [InlineData(-10f, -10f, 400f, 300f, 1f, 0f, false, true, 1)]
    [InlineData(0.4f, 0.3f, 319.7f, 199.8f, 1f, 0f, false, true, 1)]
    [InlineData(1f, 0f, 319f, 200f, 1f, 0f, false, true, -1)]
    [InlineData(0f, 0f, 320f, 199f, 1f, 0f, false, true, -1)]
    [InlineData(0f, 0f, 320f, 200f, 0.99f, 0f, false, true, -1)]
    [InlineData(0f, 0f, 320f, 200f, 1f, 5f, false, true, -1)]
    [InlineData(0f, 0f, 320f, 200f, 1f, 0f, true, true, -1)]
    [InlineData(0f, 0f, 320f, 200f, 1f, 0f, false, false, -1)]
    public void OnlyAnOpaqueUnturnedUnclippedBlackQuadOverEveryPixelCoversTheScreen(
        float x, float y, float w, float h, float alpha, float angle, bool clipped, bool black, int expected)
    {
        DrawCommand[] commands = [Picture(new Rect(0f, 0f, 320f, 200f)), Cover(new Rect(x, y, w, h), alpha, angle, clipped, black), Picture(new Rect(10f, 10f, 50f, 50f))];

        // The answer is the index of the cover, here 1, or -1 for none. The case starting at (0.4,
        // 0.3) still counts: its edges lie before the first pixel centres at 0.5 and it ends past
        // 320 and 200. Starting at x = 1 leaves column 0 open, and an alpha of 0.99 lets the
        // picture below show through, so neither may count.
        Assert.Equal(expected, DrawListRenderer.CoverIndex(commands, 320, 200, m => m.Shader == "black"));
    }

    [Fact]
    public void TheLastOfTwoCoversIsTheOneDrawnFrom()
    {
        var full = new Rect(0f, 0f, 320f, 200f);
        DrawCommand[] commands = [Cover(full), Picture(full), Cover(full), Picture(full)];

        // Whatever lies under the later cover is hidden, including the earlier cover, so the later
        // index is the useful one.
        Assert.Equal(2, DrawListRenderer.CoverIndex(commands, 320, 200, m => m.Shader == "black"));
        // The quads fill the screen, but the predicate calls no material black, so size alone does
        // not make a cover.
        Assert.Equal(-1, DrawListRenderer.CoverIndex(commands.AsSpan(0, 2), 320, 200, _ => false));
    }

    [Fact]
    public void AParameterNeverSetCountsAsZeroLikeItsUniform()
    {
        // A uniform that was never set is 0 in the shader, so the decision made on the processor
        // must use 0 too. Here 0 <= 0 holds and the material is invisible.
        var program = new ShaderLibrary.Program("effect", default, [("_Progress", "<=", 0f)]);

        Assert.True(program.InvisibleFor(new Engine.Render.Material("effect")));
    }

}

/// <summary>Atlas pages and the copies on them, with the pages kept in memory.</summary>
public class AtlasPagesTests
{
    /// <summary>Pages kept in memory instead of on the card: which exist, their pixels, and what was written to a freed one.</summary>
    private sealed class PagesInMemory : IPageTextures
    {
        /// <summary>
        /// Pixels by page id. An entry goes when its page is freed, so a later read of that id
        /// throws instead of returning stale pixels.
        /// </summary>
        private readonly Dictionary<uint, (int W, int H, byte[] Rgba)> pixels = new();
        /// <summary>
        /// Ids only go up and are not given out twice, so an id held after its page was freed
        /// cannot match a newer page by chance.
        /// </summary>
        private uint next = 1;

        /// <summary>
        /// The pages created and not yet freed. Tests compare its count with PageCount to find
        /// pages that were dropped without being freed.
        /// </summary>
        public HashSet<uint> Live { get; } = new();

        /// <summary>
        /// False stands for a card that cannot copy one texture into another; Grow then fails the
        /// test if it is called at all.
        /// </summary>
        public bool CanGrow { get; init; } = true;

        public int Grown { get; private set; }

        public uint Create(int width, int height)
        {
            Live.Add(next);
            pixels[next] = (width, height, new byte[width * height * 4]);
            return next++;
        }

        public void Write(uint id, int x, int y, int w, int h, byte[] rgba)
        {
            // Besides a freed page, a buffer of the wrong size and a rectangle past the right or
            // bottom edge fail here, at the write, instead of showing up later as wrong pixels.
            Assert.Contains(id, Live);
            Assert.Equal(w * h * 4, rgba.Length);
            var page = pixels[id];
            Assert.InRange(x + w, 1, page.W);
            Assert.InRange(y + h, 1, page.H);
            for (int row = 0; row < h; row++)
            {
                Array.Copy(rgba, row * w * 4, page.Rgba, (((y + row) * page.W) + x) * 4, w * 4);
            }
        }

        public uint Grow(uint id, int width, int oldHeight, int newHeight)
        {
            Assert.True(CanGrow, "a page grew where the card cannot copy one");
            var old = pixels[id];
            Assert.Equal((width, oldHeight), (old.W, old.H));
            Assert.True(newHeight > oldHeight);
            uint made = Create(width, newHeight);
            // The width stays the same, so row offsets do too, and the old bytes can be copied in
            // one piece to the start of the taller page. The added rows stay zero.
            Array.Copy(old.Rgba, pixels[made].Rgba, old.Rgba.Length);
            // The new page has a new id and the old one is freed here, so the caller must take the
            // returned id and not free the old one itself.
            Free(id);
            Grown++;
            return made;
        }

        public void Free(uint id)
        {
            Assert.True(Live.Remove(id), "page " + id + " freed twice");
            pixels.Remove(id);
        }

        public int HeightOf(uint id) => pixels[id].H;

        /// <summary>The RGBA bytes of a rectangle of a page, row after row.</summary>
        public byte[] Region(uint id, int x, int y, int w, int h)
        {
            var page = pixels[id];
            var rgba = new byte[w * h * 4];
            for (int row = 0; row < h; row++)
            {
                Array.Copy(page.Rgba, (((y + row) * page.W) + x) * 4, rgba, row * w * 4, w * 4);
            }

            return rgba;
        }

        /// <summary>The first byte of every pixel of a picture's rectangle on its page, border left out.</summary>
        public IEnumerable<byte> Reds(uint id, AtlasPages.Slot slot)
        {
            var page = pixels[id];
            for (int y = 0; y < slot.H; y++)
            {
                for (int x = 0; x < slot.W; x++)
                {
                    // A slot's X and Y are the corner of its border, so the picture itself starts
                    // one pixel further in both ways.
                    yield return page.Rgba[(((slot.Y + 1 + y) * page.W) + slot.X + 1 + x) * 4];
                }
            }
        }
    }

    /// <summary>A w x h picture whose every pixel's red is <paramref name="red"/>, with its border.</summary>
    private static byte[] Filled(int w, int h, byte red)
    {
        // The border is one pixel on each side, so 100 x 50 needs 102 x 52 pixels. It gets the
        // same colour as the picture.
        var padded = new byte[(w + 2) * (h + 2) * 4];
        for (int i = 0; i < padded.Length; i += 4)
        {
            padded[i] = red;
            padded[i + 3] = 255;
        }

        return padded;
    }

    // 100 x 50 pictures, 102 x 52 with the border: ten a shelf beside the white patch.
    [Theory]
    [InlineData(1, 1, 256)]
    [InlineData(40, 1, 256)]
    [InlineData(41, 1, 512)]
    [InlineData(90, 1, 512)]
    [InlineData(91, 1, 1024)]
    [InlineData(190, 1, 1024)]
    [InlineData(191, 2, 256)]
    public void APageOpensShortAndGrowsTallerOnlyAsItsShelvesNeedKeepingEveryPictureWhereItWas(int count, int pageCount, int lastHeight)
    {
        // Shelves are 52 rows high, so a height of 256 holds 4 of them, 512 holds 9 and 1024 holds
        // 19. At ten pictures a shelf the page must grow at the 41st and 91st picture, and the
        // 191st opens a second page, which starts short again at 256.
        var store = new PagesInMemory();
        using var pages = new AtlasPages(store);
        var slots = new List<AtlasPages.Slot>();
        for (int i = 0; i < count; i++)
        {
            // The red runs from 1 to 250 and is not 0, so a pixel lost in growing, which would
            // read 0, cannot pass for the right one.
            slots.Add(pages.PlacePadded(Filled(100, 50, (byte)(1 + (i % 250))), 100, 50));
        }

        Assert.Equal(pageCount, pages.PageCount);
        Assert.Equal(lastHeight, pages.HeightOf(slots[^1].Page));
        Assert.Equal(lastHeight, store.HeightOf(pages.TextureOf(slots[^1].Page)));
        // Pages before the last have reached full height, 1024 x 1024; only the last one's height
        // varies.
        Assert.Equal(((pageCount - 1) * 1024L * 1024) + (1024L * lastHeight), pages.Texels);

        // Growing copied what was there: every picture still reads its own pixels.
        for (int i = 0; i < count; i++)
        {
            Assert.All(store.Reds(pages.TextureOf(slots[i].Page), slots[i]), r => Assert.Equal((byte)(1 + (i % 250)), r));
        }
    }

    [Fact]
    public void APaintedPictureLetsItsPixelsGoOnceOnTheCardAndIsPaintedAgainToGoBackOnIt()
    {
        using var pages = new AtlasPages(new PagesInMemory());
        var cache = new TextureCache(pages);
        int paints = 0;
        // The function can make the pixels again at any time, and the counter shows how often it
        // was asked to.
        var painted = Texture.Painted(100, 50, () =>
        {
            paints++;
            return new byte[100 * 50 * 4];
        });
        // An ordinary texture has no way to make its pixels again, so the cache must leave them in
        // memory.
        var kept = new Texture(100, 50);
        cache.BeginFrame();
        cache.Get(painted);
        cache.Get(kept);

        Assert.True(painted.PixelsReleased);
        Assert.False(kept.PixelsReleased);
        Assert.Equal(1, paints);

        // A scene away and back: the copy was freed, so the picture is painted again for its upload.
        cache.BeginFrame();
        // Nothing was used as late as the frame after this one, so this drops the copies of both
        // pictures.
        cache.DropUnusedSince(cache.Frame + 1);
        Assert.Equal(0, cache.Count);
        int uploads = cache.Uploads;
        cache.Get(painted);

        Assert.Equal(2, paints);
        Assert.Equal(uploads + 1, cache.Uploads);
        Assert.True(painted.PixelsReleased);
    }

    [Fact]
    public void WhereTheCardCannotCopyPagesOpenAtFullHeightAndNeverGrow()
    {
        var store = new PagesInMemory { CanGrow = false };
        using var pages = new AtlasPages(store);
        // At ten a shelf, 150 pictures fill 15 shelves or 780 rows: well past the heights at which
        // a growing page would have grown, yet still within one page.
        var slots = Enumerable.Range(0, 150).Select(_ => pages.PlacePadded(Filled(100, 50, 7), 100, 50)).ToList();

        Assert.All(slots, s => Assert.Equal(0, s.Page));
        Assert.Equal(1, pages.PageCount);
        Assert.Equal(AtlasPages.PAGE_SIZE, pages.HeightOf(0));
        Assert.Equal(AtlasPages.PAGE_SIZE, pages.White(0).Height);
        Assert.Equal(0, store.Grown);
    }

    [Fact]
    public void APicturesCardImageFollowsItsPageAsThePageGrows()
    {
        var store = new PagesInMemory();
        using var pages = new AtlasPages(store);
        var cache = new TextureCache(pages);
        var first = new Texture(100, 50);
        cache.BeginFrame();
        var before = cache.Get(first);
        Assert.Equal(256, before.TextureHeight);

        // With the first picture these make 61, more than the 40 that fit in 256 rows and fewer
        // than the 90 that fit in 512, so the page grows once.
        foreach (var t in Enumerable.Range(0, 60).Select(_ => new Texture(100, 50)))
        {
            cache.Get(t);
        }

        var after = cache.Get(first);
        Assert.Equal(512, after.TextureHeight);
        Assert.Equal(AtlasPages.PAGE_SIZE, after.TextureWidth);
        Assert.Equal((before.X, before.Y), (after.X, after.Y));
        // Growing replaced the card's texture, so the image fetched earlier names a freed one.
        // Images must be fetched again for a draw rather than kept; only the position on the page
        // stays valid.
        Assert.NotEqual(before.Id, after.Id);
        Assert.Equal(pages.White(after.Id), (after.Id, 512, pages.White(after.Id).Source));
    }

    /// <summary>
    /// Leading spaces are skipped and the first two numbers taken; a third number, the profile and
    /// the driver's own version are ignored.
    /// </summary>
    [Theory]
    [InlineData("4.5 (Core Profile) Mesa 22.3.6", 4, 5)]
    [InlineData("3.3.0 NVIDIA 535.54", 3, 3)]
    [InlineData("  4.6.0 Compatibility", 4, 6)]
    public void TheCardsVersionIsReadFromTheStartOfItsVersionText(string text, int major, int minor) =>
        Assert.Equal((major, minor), CardPageTextures.ParseVersion(text));

    /// <summary>
    /// The first case does contain 3.2, but behind a name. A search for the first number anywhere
    /// would take it for a desktop version.
    /// </summary>
    [Theory]
    [InlineData("OpenGL ES 3.2 Mesa")]
    [InlineData("")]
    [InlineData(null)]
    public void AVersionTextWithoutALeadingNumberGivesNoVersion(string? text) =>
        Assert.Null(CardPageTextures.ParseVersion(text));

    // 500 x 500 with the border is 502 square: two a shelf beside the white patch, two shelves a page.
    private static AtlasPages.Slot Big(AtlasPages pages) => pages.PlacePadded(new byte[502 * 502 * 4], 500, 500);

    [Fact]
    public void APageOpenedWhereAFreedOneWasTakesTheNextPicturesBeforeAnotherIsOpened()
    {
        var store = new PagesInMemory();
        using var pages = new AtlasPages(store);
        // Four pictures fill a page, so 16 fill four pages exactly and leave no room for another.
        var placed = Enumerable.Range(0, 16).Select(_ => Big(pages)).ToList();
        Assert.Equal(4, pages.PageCount);
        Assert.Equal(4, placed.Count(s => s.Page == 0));

        foreach (var s in placed.Where(s => s.Page == 0))
        {
            // The page is given back with its last picture. The others keep their numbers, since
            // slots already handed out refer to them, and number 0 becomes free for reuse.
            pages.Release(s);
        }

        Assert.Equal(3, pages.PageCount);

        // Pages 1 to 3 are full: the next four share the one page opened in the freed page's place.
        var next = Enumerable.Range(0, 4).Select(_ => Big(pages)).ToList();
        Assert.Equal(4, pages.PageCount);
        // If the search looked only at the pages from before, or only at the newest number, these
        // four would be spread over several new pages.
        Assert.All(next, s => Assert.Equal(0, s.Page));
        Assert.Equal(4, store.Live.Count);
    }

    [Fact]
    public void ScenesOfPicturesComingAndGoingAroundOneThatStaysKeepTheSamePagesAndDisposeFreesThem()
    {
        var store = new PagesInMemory();
        // Not in a using, because the call to Dispose is itself under test below.
        var pages = new AtlasPages(store);
        var stays = Big(pages);
        int most = 0;
        for (int scene = 0; scene < 50; scene++)
        {
            var slots = Enumerable.Range(0, 9).Select(_ => Big(pages)).ToList();
            most = Math.Max(most, pages.PageCount);
            slots.ForEach(pages.Release);
        }

        // The staying picture and nine more need ten places at four a page, so three pages at
        // least. One more is allowed for; a leak would add pages over the 50 scenes.
        Assert.InRange(most, 3, 4);
        Assert.Equal(0, stays.Page);
        pages.Dispose();
        // Also covers the page that still holds the staying picture: disposing does not wait for
        // slots to be released.
        Assert.Empty(store.Live);
    }

    [Fact]
    public void CopiesMadeAheadForPicturesDestroyedUndrawnAreLetGoAtTheNextFrame()
    {
        using var pages = new AtlasPages();
        var cache = new TextureCache(pages);
        var kept = new Texture(8, 8);
        var gone = new Texture(8, 8);
        // Makes the copies before any draw asks for them; until a Get they count as prepared.
        cache.PrepareAll([kept, gone]);
        Assert.Equal(2, cache.PreparedCount);

        // Gone at the next frame, not at the next idle sweep.
        cache.BeginFrame();
        // Being undrawn for a frame is no reason to drop a copy while its texture is alive; only
        // the destroyed one goes at the following BeginFrame.
        Assert.Equal(2, cache.PreparedCount);
        gone.Destroy();
        cache.BeginFrame();

        Assert.Equal(1, cache.PreparedCount);
    }

    [Theory]
    [InlineData(208, 168, 109)]
    [InlineData(90, 60, 400)]
    [InlineData(500, 500, 7)]
    public void ScenesReplacedOneAfterAnotherWithNewGlyphsBetweenLeaveNoPagesBehind(int w, int h, int perScene)
    {
        var store = new PagesInMemory();
        using var pages = new AtlasPages(store);
        var padded = new byte[(w + 2) * (h + 2) * 4];
        // A 10 x 14 glyph with its border of one pixel on each side.
        var glyph = new byte[12 * 16 * 4];
        var previous = new List<AtlasPages.Slot>();
        int perPage = (AtlasPages.PAGE_SIZE / (w + 2)) * (AtlasPages.PAGE_SIZE / (h + 2));
        // Rounds up. For 208 x 168 a page holds 4 x 6 = 24 pictures, so 109 need 5 pages and the
        // limit below is 12. The other two cases need 3 and 2 pages, with limits of 8 and 6.
        int sceneWorth = (perScene + perPage - 1) / perPage;
        for (int scene = 0; scene < 60; scene++)
        {
            var current = new List<AtlasPages.Slot>();
            for (int i = 0; i < perScene; i++)
            {
                current.Add(pages.PlacePadded(padded, w, h));
                if (i % 50 == 0)
                {
                    // A glyph not drawn before: it stays for good.
                    pages.PlaceKept(glyph, 10, 14);
                }
            }

            // Released only after the new scene is placed, so two scenes are on the pages at once,
            // the worst moment for their number.
            previous.ForEach(pages.Release);
            previous = current;

            // Two scenes' worth while both are alive, a page they share, and the page the glyphs keep.
            Assert.InRange(pages.PageCount, 1, (2 * sceneWorth) + 2);
            Assert.Equal(pages.PageCount, store.Live.Count);
        }
    }

    [Theory]
    [InlineData(true, 1, 1)]
    [InlineData(true, 3, 2)]
    [InlineData(false, 2, 2)]
    public void AnOutlineOnItsPageIsThePictureOverItsGrownSilhouetteWithABorderFromItsEdge(bool composite, int rx, int ry)
    {
        var store = new PagesInMemory();
        using var pages = new AtlasPages(store);
        var outlines = new OutlineCache(pages);
        const int sw = 9, sh = 7;
        var t = new Texture(sw, sh);
        for (int i = 0; i < sw * sh; i++)
        {
            // Opaque, half and clear pixels, and colours that differ from pixel to pixel.
            int x = i % sw, y = i / sw;
            bool inside = x >= 2 && x < 7 && y >= 1 && y < 6;
            t.Pixels[4 * i] = (byte)(x * 25);
            t.Pixels[(4 * i) + 1] = (byte)(y * 30);
            t.Pixels[(4 * i) + 2] = (byte)(i * 3);
            // The opaque part is 5 x 5 pixels; around it a diagonal pattern of half-clear pixels
            // makes the blend differ from both a plain copy and a plain outline.
            t.Pixels[(4 * i) + 3] = inside ? (byte)255 : (x + y) % 3 == 0 ? (byte)128 : (byte)0;
        }

        // Packed with red in the highest byte and alpha in the lowest, as the four fractions below
        // take it apart.
        uint color = 0x20C040B0;
        var image = composite ? outlines.GetComposite(t, 0, 0, sw, sh, rx, ry, color) : outlines.Get(t, 0, 0, sw, sh, rx, ry).Mask;
        int w = sw + (2 * rx), h = sh + (2 * ry);
        Assert.Equal((w, h), (image.Width, image.Height));

        var mask = OutlineMask.Grow(t.Pixels, sw, 0, 0, sw, sh, rx, ry);
        float or = 0x20 / 255f, og = 0xC0 / 255f, ob = 0x40 / 255f, oa = 0xB0 / 255f;
        // Rounds to the nearest byte as the code under test must, since the arrays are compared
        // exactly.
        byte B(float v) => (byte)Math.Clamp((int)((v * 255f) + 0.5f), 0, 255);
        var expected = new byte[(w + 2) * (h + 2) * 4];
        for (int y = -1; y <= h; y++)
        {
            for (int x = -1; x <= w; x++)
            {
                // The loops run one pixel past the image on each side, and clamping repeats the
                // nearest edge pixel there. That is the border expected on the page.
                int cx = Math.Clamp(x, 0, w - 1), cy = Math.Clamp(y, 0, h - 1);
                int px = cx - rx, py = cy - ry;
                bool on = px >= 0 && px < sw && py >= 0 && py < sh;
                int s = on ? 4 * ((py * sw) + px) : 0;
                float pa = on ? t.Pixels[s + 3] / 255f : 0f;
                float ma = mask[(cy * w) + cx] / 255f;
                int d = 4 * (((y + 1) * (w + 2)) + x + 1);
                if (!composite)
                {
                    (expected[d], expected[d + 1], expected[d + 2], expected[d + 3]) = ((byte)255, (byte)255, (byte)255, mask[(cy * w) + cx]);
                    continue;
                }

                // The outline shows only through what the picture leaves uncovered. For a
                // half-clear pixel of alpha 128 under a full mask, k is 0.690 x 0.498 = 0.344 and
                // a is 0.846, stored as 216.
                float k = oa * ma * (1f - pa), a = pa + k;
                // Nothing covers this pixel: it stays zero in all four bytes, and the division by
                // a below is avoided.
                if (a <= 0f)
                {
                    continue;
                }

                float pr = on ? t.Pixels[s] / 255f : 0f, pg = on ? t.Pixels[s + 1] / 255f : 0f, pb = on ? t.Pixels[s + 2] / 255f : 0f;
                (expected[d], expected[d + 1], expected[d + 2], expected[d + 3]) = (B(((pr * pa) + (or * k)) / a), B(((pg * pa) + (og * k)) / a), B(((pb * pa) + (ob * k)) / a), B(a));
            }
        }

        // Unlike a slot, the image's X and Y leave the border out, so the region starts one pixel
        // before them.
        Assert.Equal(expected, store.Region(image.Id, image.X - 1, image.Y - 1, w + 2, h + 2));
    }

    [Theory]
    [InlineData(5)]
    [InlineData(TextureCache.IDLE_FRAMES + 100)]
    public void OutlinesMadeAheadSurviveTheSweepThatAReplacedBoardsPicturesBring(int framesBefore)
    {
        using var pages = new AtlasPages(new PagesInMemory());
        var outlines = new OutlineCache(pages);
        for (int i = 0; i < framesBefore; i++)
        {
            // In the second case the frame count is past IDLE_FRAMES before anything is made. An
            // outline stamped with frame 0, instead of the current one, would look idle and be
            // swept at once.
            outlines.BeginFrame();
        }

        var old = new Texture(40, 30);
        var fresh = Enumerable.Range(0, 6).Select(_ => new Texture(40, 30)).ToList();
        outlines.PrepareAll(fresh.Select(t => new OutlineCache.Job(t, 0, 0, 40, 30, 2, 2, false, 0)).ToList());
        // A destroyed texture is what brings on the sweep at the next BeginFrame; the six prepared
        // outlines have not been drawn yet and must come through it.
        old.Destroy();
        outlines.BeginFrame();

        Assert.Equal(6, outlines.Count);
        Assert.Equal(0, outlines.TakeFreed());
    }

    [Fact]
    public void WhatTheSceneBeforeDrewIsFreedAndTheNewScenesPicturesStay()
    {
        var store = new PagesInMemory();
        using var pages = new AtlasPages(store);
        var textures = new TextureCache(pages);
        var outlines = new OutlineCache(pages);
        var before = Enumerable.Range(0, 30).Select(_ => new Texture(200, 150)).ToList();
        var after = Enumerable.Range(0, 30).Select(_ => new Texture(200, 150)).ToList();
        // Plays one frame: BeginFrame on both caches first, so the copies fetched after it are
        // marked as used in this frame.
        void Draw(List<Texture> scene)
        {
            textures.BeginFrame();
            outlines.BeginFrame();
            foreach (var t in scene)
            {
                textures.Get(t);
                outlines.Get(t, 0, 0, 200, 150, 4, 4);
            }
        }

        Draw(before);
        int pagesOfOne = pages.PageCount;
        // The frame numbers under which the new scene is first drawn, taken before it is. The two
        // caches count frames separately, so each needs its own.
        var newScene = (Textures: textures.Frame + 1, Outlines: outlines.Frame + 1);
        Draw(after);
        Draw(after);
        // Both scenes are still there: two frames without use do not drop a copy, and the old
        // textures were not destroyed, so nothing else would free them yet.
        Assert.Equal(60, textures.Count);

        // The scene before went without destroying its textures.
        textures.DropUnusedSince(newScene.Textures);
        outlines.DropUnusedSince(newScene.Outlines);

        Assert.Equal(30, textures.Count);
        Assert.Equal(30, outlines.Count);
        // Taken when one scene alone was on the pages: the room of the dropped scene has to come
        // back as whole freed pages.
        Assert.Equal(pagesOfOne, pages.PageCount);
        Assert.Equal(pages.PageCount, store.Live.Count);

        // The pictures still shown are still on the card: drawing them uploads nothing new.
        int uploads = textures.Uploads;
        Draw(after);
        Assert.Equal(uploads, textures.Uploads);
    }
}

public class RasteriserThreadsTests
{
    /// <summary>
    /// The result is the text of a setting, or null to leave the setting alone. A player's "2"
    /// therefore gives null although 2 is also what would be chosen, and "0" is respected as well.
    /// </summary>
    [Theory]
    [InlineData(null, 15, "2")] // more cores than pay: the most that do
    [InlineData("", 4, "2")] // empty counts as unset
    [InlineData(null, 1, "1")]
    [InlineData("2", 15, null)] // the player's own count stays
    [InlineData("0", 15, null)]
    public void TheCountIsOneACoreUpToTheMostThatPayUnlessThePlayerSetOne(string? players, int cores, string? expected)
    {
        Assert.Equal(expected, Desktop.Platform.RasteriserThreads.Choose(players, cores));
    }
}
