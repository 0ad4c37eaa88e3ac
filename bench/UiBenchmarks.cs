using BenchmarkDotNet.Attributes;
using Engine;
using Engine.Render;
using Engine.UI;

namespace Bench;

/// <summary>
/// The UI's two hot paths: building the draw list of a board of 5,000 outlined pictures, and
/// routing 1,000 pointer moves of a drag through the event system. Each runs beside a baseline
/// from the same run (an empty draw list, a frame without pointer moves), so costs read as ratios.
/// </summary>
[MemoryDiagnoser]
public class UiBenchmarks
{
    public const int IMAGES = 5_000;
    public const int MOVES = 1_000;

    private World board = null!;
    private World empty = null!;
    private World dragging = null!;
    private World hovering = null!;
    private Vec2[] path = null!;

    [GlobalSetup]
    public void Setup()
    {
        board = Board(IMAGES);
        empty = Board(0);
        dragging = Board(1);
        hovering = Board(1);
        path = new Vec2[MOVES];
        for (int i = 0; i < MOVES; i++)
        {
            path[i] = new Vec2(540 + (i % 200), 960 + (i % 120));
        }

        // Press on the single piece and pull it past the threshold, so every later move is a drag move.
        dragging.Input.QueuePointerDown(new Vec2(540, 960));
        dragging.Input.QueuePointerMove(new Vec2(600, 960));
        dragging.Step(1f / 60f);
        Warm(dragging);
        Warm(hovering);
    }

    [GlobalCleanup]
    public void Cleanup()
    {
        board.Dispose();
        empty.Dispose();
        dragging.Dispose();
        hovering.Dispose();
    }

    [Benchmark(Baseline = true)]
    public int DrawListEmptyCanvas()
    {
        empty.BuildDrawList();
        return empty.DrawList.Count;
    }

    [Benchmark]
    public int DrawList5000OutlinedImages()
    {
        board.BuildDrawList();
        return board.DrawList.Count;
    }

    [Benchmark]
    public void Layout5000OutlinedImages() => board.UpdateLayout();

    [Benchmark]
    public void Frame5000OutlinedImages() => board.Step(1f / 60f);

    [Benchmark]
    public void FrameWithoutPointerMoves() => hovering.Step(1f / 60f);

    [Benchmark]
    public void Frame1000MovesWithoutPress()
    {
        foreach (var p in path)
        {
            hovering.Input.QueuePointerMove(p);
        }

        hovering.Step(1f / 60f);
    }

    [Benchmark]
    public void Frame1000DragMoves()
    {
        foreach (var p in path)
        {
            dragging.Input.QueuePointerMove(p);
        }

        dragging.Step(1f / 60f);
    }

    private static void Warm(World w)
    {
        foreach (var _ in Enumerable.Range(0, 3))
        {
            for (int i = 0; i < MOVES; i++)
            {
                w.Input.QueuePointerMove(new Vec2(600, 960));
            }

            w.Step(1f / 60f);
        }
    }

    /// <summary>A 1080 x 1920 overlay canvas with a board of shaped, outlined pieces that follow a drag.</summary>
    private static World Board(int pieces)
    {
        var world = World.CreateHeadless();
        world.Screen.SetSize(1080, 1920);
        var canvasObject = new SceneObject(world, "Canvas");
        canvasObject.AddComponent<UiRect>();
        canvasObject.AddComponent<Canvas>();
        canvasObject.AddComponent<CanvasScaler>(s =>
        {
            s.uiScaleMode = CanvasScaleMode.ScaleWithScreenSize;
            s.referenceResolution = new Vec2(1080, 1920);
        });
        canvasObject.AddComponent<PointerHitTester>();
        var boardObject = new SceneObject(world, "Board", canvasObject);
        boardObject.AddComponent<UiRect>(r => r.sizeDelta = new Vec2(1000, 1000));
        var texture = new Texture(64, 64);
        texture.Fill(Rgba.White);
        for (int i = 0; i < pieces; i++)
        {
            var piece = new SceneObject(world, "Piece", boardObject);
            piece.AddComponent<UiRect>(r =>
            {
                r.sizeDelta = new Vec2(40, 40);
                r.anchoredPosition = pieces == 1 ? Vec2.Zero : new Vec2(((i % 50) * 20) - 500, ((i / 50) * 20) - 1000);
            });
            piece.AddComponent<UiImage>(im =>
            {
                im.picture = new Picture(texture);
                im.alphaHitThreshold = 0.5f;
            });
            piece.AddComponent<OutlineEffect>(o =>
            {
                o.color = Rgba.White;
                o.distance = new Vec2(2, 2);
            });
            piece.AddComponent<Follower>();
        }

        world.RunFrames(3);
        return world;
    }

    /// <summary>Moves its element to the pointer, as the board's draggable does.</summary>
    private sealed class Follower : Component, IDragHandler
    {
        public void OnDrag(PointerEventData eventData)
        {
            var rect = (UiRect)Transform;
            var parent = rect.ParentRect!;
            RectMath.ScreenPointToLocalPoint(parent, eventData.Position, null, out var local);
            rect.anchoredPosition = local;
        }
    }
}
