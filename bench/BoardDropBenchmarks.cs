using BenchmarkDotNet.Attributes;
using Content;
using Content.Table;
using Engine;
using Engine.Persistence;

namespace Bench;

/// <summary>
/// The frames of one drop on a 1,000-piece free board (press, two moves, release and the frame
/// after, where the board is kept), with its record kept in memory (the frames alone), written to a
/// folder durably on the frame thread, or handed to the background writer over the same folder.
/// </summary>
[MemoryDiagnoser]
public class BoardDropBenchmarks
{
    public enum Keeping
    {
        Memory,
        FolderOnFrame,
        FolderInBackground,
    }

    [Params(Keeping.Memory, Keeping.FolderOnFrame, Keeping.FolderInBackground)]
    public Keeping Store { get; set; }

    private string dir = null!;
    private World world = null!;
    private BackgroundRecords? background;
    private PuzzleManager board = null!;
    private int drops;

    [GlobalSetup]
    public void Setup()
    {
        dir = Directory.CreateTempSubdirectory("board-drop-bench-").FullName;
        var folder = new RecordFolder(Path.Combine(dir, "boards"));
        world = World.CreateHeadless(seed: 3);
        world.Screen.SetSize(1920, 1080);
        world.Records = Store switch
        {
            Keeping.Memory => new MemoryRecordStore(),
            Keeping.FolderOnFrame => folder,
            _ => background = new BackgroundRecords(folder),
        };
        board = FreeTableBenchmarks.OpenBoard(world);
        if (board.puzzlePieces.Count < 900 || Drop() != 1)
        {
            throw new InvalidOperationException("a drop on the board of " + board.puzzlePieces.Count + " pieces was not kept");
        }
    }

    [GlobalCleanup]
    public void Cleanup()
    {
        world.Dispose();
        background?.Dispose();
        Directory.Delete(dir, recursive: true);
    }

    private void Step(Action input)
    {
        input();
        world.Step(1f / 60f);
    }

    /// <summary>Drags one loose piece a short way and back on alternate calls, so the board stays as it was.</summary>
    [Benchmark]
    public int Drop()
    {
        var piece = board.puzzlePieces[500];
        var from = (Vec2)((Engine.UI.UiRect)piece.Transform).Position;
        var to = from + new Vec2(drops++ % 2 == 0 ? 6f : -6f, 0f);
        Step(() => world.Input.QueuePointerDown(from));
        Step(() => world.Input.QueuePointerMove(from + new Vec2(15f, 0f)));
        Step(() => world.Input.QueuePointerMove(to));
        Step(() => world.Input.QueuePointerUp(to));
        Step(() => { });
        return world.Find<FreeTable>()!.Keeper!.Saves;
    }
}
