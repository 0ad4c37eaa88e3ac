using Engine;
using Engine.Logging;
using Engine.UI;
using TestSupport;

namespace Game.Tests.Board;

/// <summary>
/// A headless world with an overlay canvas (1920 x 1080, one canvas unit per pixel) holding a
/// board container centred on the screen, so a piece's screen point is the screen centre plus its
/// anchored position. Pieces are added as direct children of the container.
/// </summary>
public sealed class BoardFixture : IDisposable
{
    public const float FRAME = 1f / 60f;

    public BoardFixture(int screenWidth = 1920, int screenHeight = 1080, int seed = 1)
    {
        World = World.CreateHeadless(seed);
        World.Screen.SetSize(screenWidth, screenHeight);
        CanvasObject = new SceneObject(World, "Canvas");
        Canvas = CanvasObject.AddComponent<Canvas>();
        CanvasObject.AddComponent<PointerHitTester>();
        var containerObject = new SceneObject(World, "Container", CanvasObject);
        Container = containerObject.AddComponent<UiRect>();
        Container.sizeDelta = new Vec2(1200f, 900f);
    }

    public World World { get; }

    public SceneObject CanvasObject { get; }

    public Canvas Canvas { get; }

    public UiRect Container { get; }

    public MemoryLogSink Log => World.Memory!;

    public Vec2 ScreenCentre => new(World.Screen.Width / 2f, World.Screen.Height / 2f);

    /// <summary>A piece with an image (the hit target) under <paramref name="parent"/> (the container by default).</summary>
    public PuzzlePiece AddPiece(Vec2 position, int id = 0, SceneObject? parent = null, string? name = null, Action<PuzzlePiece>? configure = null)
    {
        var obj = new SceneObject(World, name ?? "Piece", parent ?? Container.Object);
        var rect = obj.AddComponent<UiRect>();
        rect.anchoredPosition = position;
        rect.sizeDelta = new Vec2(100f, 100f);
        obj.AddComponent<UiImage>();
        return obj.AddComponent<PuzzlePiece>(p =>
        {
            p.pieceID = id;
            configure?.Invoke(p);
        });
    }

    /// <summary>Pieces of <paramref name="size"/> units laid out edge to edge, numbered row by row from the top left.</summary>
    public List<PuzzlePiece> AddGrid(int columns, int rows, float size, Vec2 topLeft)
    {
        var list = new List<PuzzlePiece>();
        for (int r = 0; r < rows; r++)
        {
            for (int c = 0; c < columns; c++)
            {
                list.Add(AddPiece(new Vec2(topLeft.x + (c * size), topLeft.y - (r * size)), list.Count, name: "Piece" + list.Count));
            }
        }

        return list;
    }

    public PuzzleManager AddManager(string name = "Board", Action<PuzzleManager>? configure = null)
    {
        var obj = new SceneObject(World, name);
        return obj.AddComponent<PuzzleManager>(m =>
        {
            m.puzzleContainer = Container;
            configure?.Invoke(m);
        });
    }

    public PuzzleManager_copy AddCompactManager(string name = "CompactBoard", Action<PuzzleManager_copy>? configure = null)
    {
        var obj = new SceneObject(World, name);
        return obj.AddComponent<PuzzleManager_copy>(m =>
        {
            m.puzzleContainer = Container;
            configure?.Invoke(m);
        });
    }

    public MothDraggable AddMoth(Vec2 position, string name = "Moth", Action<MothDraggable>? configure = null, bool withImage = true)
    {
        var obj = new SceneObject(World, name, CanvasObject);
        var rect = obj.AddComponent<UiRect>();
        rect.anchoredPosition = position;
        rect.sizeDelta = new Vec2(40f, 40f);
        if (withImage)
        {
            obj.AddComponent<UiImage>();
        }

        return obj.AddComponent<MothDraggable>(m => configure?.Invoke(m));
    }

    /// <summary>The screen point over a spot of the container's space.</summary>
    public Vec2 ScreenOf(Vec2 containerPoint)
    {
        var origin = Container.Position;
        return new Vec2(origin.x + containerPoint.x, origin.y + containerPoint.y);
    }

    public void Step(int frames = 1) => World.RunFrames(frames, FRAME);

    public void Press(Vec2 screen)
    {
        World.Input.QueuePointerDown(screen);
        Step();
    }

    public void MoveTo(Vec2 screen)
    {
        World.Input.QueuePointerMove(screen);
        Step();
    }

    public void Release(Vec2 screen)
    {
        World.Input.QueuePointerUp(screen);
        Step();
    }

    /// <summary>Presses at a screen point, moves past the drag threshold, then on through each point, and releases at the last.</summary>
    public void Drag(Vec2 from, params Vec2[] path) => Play.DragAlong(World, from, path);

    /// <summary>Drags a piece by its pivot to a spot of the container's space.</summary>
    public void DragPiece(PuzzlePiece piece, Vec2 to) => Drag(ScreenOf(piece.GetPosition()), ScreenOf(to));

    public void Dispose() => World.Dispose();
}
