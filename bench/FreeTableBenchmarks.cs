using BenchmarkDotNet.Attributes;
using Content;
using Content.Pictures;
using Content.Table;
using Engine;
using SkiaSharp;

namespace Bench;

/// <summary>
/// A 1,000-piece board from a 4000 x 3000 JPEG, headless: the picture decoded to the grid's size
/// (as the table does it, and as one decode scaled in one go), the jigsaw cut, the outlines of the
/// first frame worked out, the picture's cache written and read, and the whole board made ready on
/// the table (decode, cut, scene objects, the first step that shuffles) and reopened from its
/// record with and without the cache. The window's share (uploads, first frame) is measured by the
/// desktop host's table benchmark.
/// </summary>
[MemoryDiagnoser]
public class FreeTableBenchmarks
{
    public const int PIECES = 1000;

    private string dir = null!;
    private string photo = null!;
    private byte[] bytes = null!;
    private PieceGrid grid;
    private PixelImage decoded = null!;
    private World world = null!;
    private FreeTable table = null!;
    private string record = null!;
    private byte[] cache = null!;
    private List<Desktop.Rendering.OutlineCache.Job> outlineJobs = null!;

    [GlobalSetup]
    public void Setup()
    {
        dir = Directory.CreateTempSubdirectory("free-table-bench-").FullName;
        photo = Path.Combine(dir, "photo.jpg");
        bytes = Photo(4000, 3000);
        File.WriteAllBytes(photo, bytes);
        grid = FreeCut.Grid(4000, 3000, PIECES);
        decoded = DecodeForGrid();

        world = World.CreateHeadless(seed: 3);
        world.Screen.SetSize(1920, 1080);
        SceneTable.Register(world);
        world.Scenes.Load(FreeTableScene.NAME);
        world.Step(1f / 60f);
        table = world.Find<FreeTable>()!;
        table.wish = PIECES;
        table.OpenPicture(photo);
        Ready();
        table.Keeper!.Save();
        record = table.Keeper.recordName;
        for (int i = 0; i < 3000 && table.CacheWriting; i++)
        {
            world.Step(1f / 60f);
            Thread.Sleep(2);
        }

        cache = world.Records.ReadAttachment(record, BoardPictureCache.KIND) ?? throw new InvalidOperationException("no picture cache");

        // The outlines a fitted 1,000-piece board draws: one texel out, picture over outline.
        var cut = FreeCut.Cut(decoded, grid, 7);
        outlineJobs = cut.Pieces.Select(p =>
        {
            var t = new Engine.Render.Texture(p.Picture.Width, p.Picture.Height);
            p.Picture.Pixels.CopyTo(t.Pixels, 0);
            return new Desktop.Rendering.OutlineCache.Job(t, 0, 0, t.Width, t.Height, 1, 1, true, 0xFFFFFF80);
        }).ToList();
    }

    [GlobalCleanup]
    public void Cleanup()
    {
        world.Dispose();
        Directory.Delete(dir, recursive: true);
    }

    [Benchmark(Baseline = true)]
    public PixelImage Decode() => DecodeForGrid();

    /// <summary>The same decode with the cells a few per cent smaller, so the codec decodes at its own half size (as the table does).</summary>
    [Benchmark]
    public PixelImage DecodeAtCodecSize() => DecodeForGrid(shrink: true);

    /// <summary>One decode at the codec's half size, scaled to the grid in one go: the table's decode before bands.</summary>
    [Benchmark]
    public PixelImage DecodeWhole()
    {
        using var codec = SKCodec.Create(new SKMemoryStream(SKData.CreateCopy(bytes)));
        var size = codec.GetScaledDimensions(0.5f);
        var info = new SKImageInfo(size.Width, size.Height, SKColorType.Rgba8888, SKAlphaType.Premul);
        using var whole = new SKBitmap(info);
        codec.GetPixels(info, whole.GetPixels());
        var image = new PixelImage(decoded.Width, decoded.Height);
        var handle = System.Runtime.InteropServices.GCHandle.Alloc(image.Pixels, System.Runtime.InteropServices.GCHandleType.Pinned);
        try
        {
            using var target = new SKPixmap(new SKImageInfo(image.Width, image.Height, SKColorType.Rgba8888, SKAlphaType.Unpremul), handle.AddrOfPinnedObject(), image.Width * 4);
            whole.PeekPixels().ScalePixels(target, new SKSamplingOptions(SKFilterMode.Linear, SKMipmapMode.None));
        }
        finally
        {
            handle.Free();
        }

        return image;
    }

    [Benchmark]
    public int Cut() => FreeCut.Cut(decoded, grid, 7).Pieces.Count;

    /// <summary>The processor's share of the board's first frame: every piece's outline composite.</summary>
    [Benchmark]
    public int Outlines()
    {
        var outlines = new Desktop.Rendering.OutlineCache(new Desktop.Rendering.AtlasPages(new NoPages()));
        outlines.PrepareAll(outlineJobs);
        return outlines.Count;
    }

    [Benchmark]
    public int CacheWrite() => BoardPictureCache.Encode(decoded, new BoardPictureCache.Header()).Length;

    [Benchmark]
    public PixelImage CacheRead()
    {
        var header = BoardPictureCache.ReadHeader(cache, out int body, out _)!;
        return BoardPictureCache.Decode(cache, header, body, out _)!;
    }

    [Benchmark]
    public bool NewBoard()
    {
        bool ok = table.OpenPicture(photo);
        Ready();
        return ok;
    }

    [Benchmark]
    public bool Reopen()
    {
        bool ok = table.Resume(record);
        Ready();
        return ok && table.FromCache;
    }

    /// <summary>Reopening as before the cache: the photo decoded again.</summary>
    [Benchmark]
    public bool ReopenWithoutCache()
    {
        table.pictureCache = false;
        bool ok = table.Resume(record);
        Ready();
        table.pictureCache = true;
        return ok;
    }

    /// <summary>Atlas pages nowhere: preparing outlines sends nothing to a card.</summary>
    private sealed class NoPages : Desktop.Rendering.IPageTextures
    {
        public bool CanGrow => true;

        public uint Create(int width, int height) => 1;

        public uint Grow(uint id, int width, int oldHeight, int newHeight) => id;

        public void Write(uint id, int x, int y, int w, int h, byte[] rgba)
        {
        }

        public void Free(uint id)
        {
        }
    }

    /// <summary>Opens the table scene in <paramref name="world"/> and cuts a board of <see cref="PIECES"/> there, started and ready to play.</summary>
    internal static PuzzleManager OpenBoard(World world)
    {
        SceneTable.Register(world);
        world.Scenes.Load(FreeTableScene.NAME);
        world.Step(1f / 60f);
        var table = world.Find<FreeTable>()!;
        table.wish = PIECES;
        table.NewBoard();
        do
        {
            world.Step(1f / 60f);
        }
        while (table.Preparing);

        world.Step(1f / 60f);
        return table.Board!;
    }

    /// <summary>Steps until the board cut on other threads is on the table, and once more.</summary>
    private void Ready()
    {
        do
        {
            world.Step(1f / 60f);
        }
        while (table.Preparing);

        // The placed board starts: its pieces are collected and scattered.
        world.Step(1f / 60f);
    }

    private PixelImage DecodeForGrid(bool shrink = false)
    {
        using var file = PictureFile.FromBytes(bytes, photo, out _, out _)!;
        var (cw, ch) = FreeCut.CellPixels(grid, file.Width, file.Height);
        float k = shrink ? file.NativeShrink(cw * grid.Columns, ch * grid.Rows, grid.Crop) : 1f;
        (cw, ch) = ((int)MathF.Floor(cw * k), (int)MathF.Floor(ch * k));
        return file.Decode(cw * grid.Columns, ch * grid.Rows, grid.Crop, out _, out _)!;
    }

    /// <summary>A photo-like JPEG of our own: a generated landscape with fine noise, as a camera's would have.</summary>
    internal static byte[] Photo(int width, int height, PictureTheme theme = PictureTheme.Landscape, int seed = 11)
    {
        var picture = PictureGenerator.Generate(theme, width, height, seed);
        var rng = new Random(5);
        for (int i = 0; i < picture.Pixels.Length; i++)
        {
            if ((i & 3) != 3)
            {
                picture.Pixels[i] = (byte)Math.Clamp(picture.Pixels[i] + rng.Next(-6, 7), 0, 255);
            }
        }

        var info = new SKImageInfo(width, height, SKColorType.Rgba8888, SKAlphaType.Unpremul);
        using var image = SKImage.FromPixelCopy(info, picture.Pixels);
        using var data = image.Encode(SKEncodedImageFormat.Jpeg, 90);
        return data.ToArray();
    }
}
