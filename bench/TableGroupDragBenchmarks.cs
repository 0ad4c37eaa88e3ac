using BenchmarkDotNet.Attributes;
using Content;
using Content.Table;
using Engine;

namespace Bench;

/// <summary>
/// A 20-move drag on a 1,000-piece table board, headless, through the event system: of a lone
/// piece, and of a group of pieces snapped together (the first rows, lined up off their slots), so
/// the cost a group adds to a drag's begin, moves and drop shows side by side with a lone piece's.
/// </summary>
[MemoryDiagnoser]
public class TableGroupDragBenchmarks
{
    /// <summary>Pieces in the dragged group; more than the board has means all of them (the "1,000" cut is 36 x 27).</summary>
    [Params(1, 100, 1000)]
    public int Group { get; set; }

    private World world = null!;
    private PuzzleManager board = null!;
    private PuzzlePiece held = null!;
    private int drags;

    [GlobalSetup]
    public void Setup()
    {
        world = World.CreateHeadless(seed: 3);
        world.Screen.SetSize(1920, 1080);
        board = FreeTableBenchmarks.OpenBoard(world);
        var table = world.Find<FreeTable>()!;

        // Lined up a cell above their slots: over the board, clear of the loose pieces around it.
        var rows = board.puzzlePieces.OrderByDescending(p => p.correctPosition.y).ThenBy(p => p.correctPosition.x).ToList();
        int size = Math.Min(Group, rows.Count);
        foreach (var piece in rows.Take(size))
        {
            piece.MoveTo(piece.correctPosition + new Vec2(0f, table.Cut!.Grid.CellHeight), true);
        }

        held = rows[size / 2];
        world.Find<Engine.UI.TableCamera>()!.Fit();
        world.Step(1f / 60f);
        int found = table.Groups!.GroupOf(held).Count;
        if (found != size)
        {
            throw new InvalidOperationException(Text.Format("a group of {0} pieces, not {1}", found, size));
        }
    }

    [GlobalCleanup]
    public void Cleanup() => world.Dispose();

    private void Step(Action input)
    {
        input();
        world.Step(1f / 60f);
    }

    /// <summary>Drags the held piece (and its group) a short way and back on alternate calls, so the board stays as it was.</summary>
    [Benchmark]
    public Vec2 Drag()
    {
        var from = (Vec2)((Engine.UI.UiRect)held.Transform).Position;
        float way = drags++ % 2 == 0 ? 1f : -1f;
        Step(() => world.Input.QueuePointerDown(from));
        Step(() => world.Input.QueuePointerMove(from + new Vec2(15f * way, 0f)));
        for (int i = 1; i <= 20; i++)
        {
            var at = from + new Vec2(way * (15f + i), 0f);
            Step(() => world.Input.QueuePointerMove(at));
        }

        Step(() => world.Input.QueuePointerUp(from + new Vec2(way * 35f, 0f)));
        Step(() => { });
        return held.GetPosition();
    }
}
