using BenchmarkDotNet.Attributes;
using Content.Boards;
using Engine.Persistence;

namespace Bench;

/// <summary>
/// What a board in progress costs after every drop: its record's JSON alone (the baseline), the
/// same written to memory, and written to a folder the way the game does (temporary file synced to
/// disk, renamed, folder synced), for a level-sized board and for the largest free board.
/// </summary>
[MemoryDiagnoser]
public class BoardSaveBenchmarks
{
    [Params(100, 1_000)]
    public int Pieces { get; set; }

    private BoardSave save = null!;
    private string text = null!;
    private RecordFolder folder = null!;
    private MemoryRecordStore memory = null!;
    private string dir = null!;

    [GlobalSetup]
    public void Setup()
    {
        var random = new Random(5);
        save = new BoardSave { kind = BoardSave.FREE, title = "bench", picturePath = "/home/player/Pictures/photo.jpg", columns = 40, rows = Pieces / 40, seed = 9 };
        if (save.columns * save.rows != Pieces)
        {
            save.columns = 10;
            save.rows = Pieces / 10;
        }

        for (int i = 0; i < Pieces; i++)
        {
            save.positions.Add((random.NextSingle() * 8000f) - 4000f);
            save.positions.Add((random.NextSingle() * 6000f) - 3000f);
            if (i % 3 == 0)
            {
                save.home.Add(i);
            }
        }

        text = JsonRecords.ToJson(save);
        dir = Directory.CreateTempSubdirectory("board-save-bench-").FullName;
        folder = new RecordFolder(Path.Combine(dir, "boards"));
        memory = new MemoryRecordStore();
        folder.Write("read", text);
    }

    [GlobalCleanup]
    public void Cleanup() => Directory.Delete(dir, recursive: true);

    [Benchmark(Baseline = true)]
    public string RecordToJson() => JsonRecords.ToJson(save);

    [Benchmark]
    public void SaveToMemory() => memory.Write("board", JsonRecords.ToJson(save));

    [Benchmark]
    public void SaveToFolder() => folder.Write("board", JsonRecords.ToJson(save));

    [Benchmark]
    public BoardSave? ReadFromFolder() => JsonRecords.FromJson<BoardSave>(folder.Read("read")!);
}
