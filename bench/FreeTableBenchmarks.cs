using BenchmarkDotNet.Attributes;
using Content;
using Content.Pictures;
using Content.Table;
using Engine;
using SkiaSharp;

namespace Bench;

/// <summary>
/// A 1,000-piece board from a 4000 x 3000 JPEG, headless: the picture decoded to the grid's size,
/// the jigsaw cut, and the whole board made ready on the table (decode, cut, scene objects, the
/// first step that shuffles) and reopened from its record. The window's share (uploads, first
/// frame) is measured by the desktop host's table benchmark.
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

    [Benchmark]
    public int Cut() => FreeCut.Cut(decoded, grid, 7).Pieces.Count;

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
        return ok;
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
