using BenchmarkDotNet.Attributes;
using Content;
using Content.Pictures;
using Content.Scenes;
using Engine;

namespace Bench;

/// <summary>
/// What a tap on a free-play size or picture costs: painting the picture, cutting it into pieces,
/// and the whole rebuild of the board once the picture is painted (it is kept per size).
/// </summary>
[MemoryDiagnoser]
public class FreePlayBenchmarks
{
    private World world = null!;
    private FreePlay play = null!;
    private PixelImage picture = null!;

    [Params(3, 8)]
    public int Side { get; set; }

    private int Cell => PuzzleScene.CellSize(Side, Side);

    [GlobalSetup]
    public void Setup()
    {
        world = World.CreateHeadless();
        world.Screen.SetSize(1920, 1080);
        world.Log.RemoveSink(world.Memory!); // no log kept across thousands of rebuilds
        SceneTable.Register(world);
        world.Scenes.Load(FreePlayScene.NAME);
        world.Step(1f / 60f);
        play = world.Find<FreePlay>()!;
        play.SetSize(Side);
        world.Step(1f / 60f);
        picture = FreePlayPicture.Generated[0].Paint(Cell * Side, Cell * Side);
    }

    [GlobalCleanup]
    public void Cleanup() => world.Dispose();

    [Benchmark(Baseline = true)]
    public PixelImage Paint() => FreePlayPicture.Generated[0].Paint(Cell * Side, Cell * Side);

    [Benchmark]
    public int Cut() => JigsawCut.Cut(picture, Side, Side, 1).Count;

    /// <summary>The rebuild and the frame that starts the new board (collect, homes, neighbours, shuffle).</summary>
    [Benchmark]
    public int RebuildPainted()
    {
        play.Rebuild();
        world.Step(1f / 60f);
        return play.Board!.puzzlePieces.Count;
    }
}
