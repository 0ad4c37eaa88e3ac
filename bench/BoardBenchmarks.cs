using System.Reflection;
using BenchmarkDotNet.Attributes;
using Engine;
using Engine.UI;

namespace Bench;

/// <summary>
/// Board set-up (collect, record homes, detect neighbours, shuffle) on square grids of 100-unit
/// pieces, with the board's own neighbour search beside the plain pairwise pass over every ordered
/// pair; and one steady frame of a 1,000-piece board with and without its overlay.
/// </summary>
[MemoryDiagnoser]
public class BoardBenchmarks
{
    private const float SIDE = 100f;

    private World world = null!;
    private PuzzleManager manager = null!;
    private List<UiRect> rects = null!;
    private Vec2[] layout = null!;
    private Action initialize = null!;
    private Action collect = null!;

    [Params(100, 1_000, 10_000)]
    public int Pieces { get; set; }

    [GlobalSetup]
    public void Setup()
    {
        (world, manager, rects, layout) = BuildBoard(Pieces);
        initialize = PrivateAction(manager, "InitializePuzzle");
        collect = PrivateAction(manager, "CollectPuzzlePieces");
    }

    [GlobalCleanup]
    public void Cleanup() => world.Dispose();

    [Benchmark(Baseline = true)]
    public void SetUp()
    {
        RestoreLayout();
        initialize();
    }

    [Benchmark]
    public void SetUpPairwise()
    {
        RestoreLayout();
        collect();
        var pieces = manager.puzzlePieces;
        foreach (var p in pieces)
        {
            p.correctPosition = p.GetPosition();
        }

        PairwiseDetect(pieces);
        manager.ShufflePuzzle();
    }

    /// <summary>A canvas with a container and a grid of pieces laid out as the finished picture; nothing started yet.</summary>
    internal static (World World, PuzzleManager Manager, List<UiRect> Rects, Vec2[] Layout) BuildBoard(int count, bool overlay = false)
    {
        var world = new World(seed: 1); // no log sinks: the figures are the board's own cost
        var canvas = new SceneObject(world, "Canvas");
        canvas.AddComponent<Canvas>();
        canvas.AddComponent<PointerHitTester>();
        var container = new SceneObject(world, "Container", canvas).AddComponent<UiRect>();
        int columns = (int)MathF.Ceiling(MathF.Sqrt(count));
        var rects = new List<UiRect>(count);
        var layout = new Vec2[count];
        for (int i = 0; i < count; i++)
        {
            var obj = new SceneObject(world, "Piece", container.Object);
            var rect = obj.AddComponent<UiRect>();
            layout[i] = new Vec2((i % columns) * SIDE, -(i / columns) * SIDE);
            rect.anchoredPosition = layout[i];
            rect.sizeDelta = new Vec2(SIDE, SIDE);
            obj.AddComponent<UiImage>();
            obj.AddComponent<PuzzlePiece>();
            rects.Add(rect);
        }

        var manager = new SceneObject(world, "Board").AddComponent<PuzzleManager>(m =>
        {
            m.puzzleContainer = container;
            m.showDebugInfo = overlay;
        });
        return (world, manager, rects, layout);
    }

    internal static Action PrivateAction(object target, string name) =>
        target.GetType().GetMethod(name, BindingFlags.Instance | BindingFlags.NonPublic)!.CreateDelegate<Action>(target);

    // The definition as written: every ordered pair in list order, each hit overwriting its slot.
    private static void PairwiseDetect(List<PuzzlePiece> pieces)
    {
        foreach (var a in pieces)
        {
            foreach (var b in pieces)
            {
                if (b.pieceID == a.pieceID)
                {
                    continue;
                }

                Vec2 d = b.correctPosition - a.correctPosition;
                if (!(d.Magnitude < 250f))
                {
                    continue;
                }

                float angle = MathF.Atan2(d.y, d.x) * 57.29578f;
                if (angle >= 45f && angle < 135f)
                {
                    a.SetNeighbor(b.pieceID, new Vec2(0f, 1f));
                }
                else if (angle >= -135f && angle < -45f)
                {
                    a.SetNeighbor(b.pieceID, new Vec2(0f, -1f));
                }
                else if (angle >= -45f && angle < 45f)
                {
                    a.SetNeighbor(b.pieceID, new Vec2(1f, 0f));
                }
                else
                {
                    a.SetNeighbor(b.pieceID, new Vec2(-1f, 0f));
                }
            }
        }
    }

    private void RestoreLayout()
    {
        for (int i = 0; i < rects.Count; i++)
        {
            rects[i].anchoredPosition = layout[i];
        }
    }
}
