using Engine;
using Engine.UI;

namespace Content.Scenes;

/// <summary>
/// Keeps a level screen fitted to the window: places the heads-up along the screen's edges and
/// the board between them (smaller where needed) whenever the canvas changes size, gives every
/// piece drag bounds in the board container's own space that match the visible screen, and brings
/// back into view any piece that has come to rest outside it. Lays the tray out for a shuffle.
/// </summary>
public sealed class LevelScreenLayout : Component
{
    public Canvas? canvas;
    public UiRect? container;
    public InitialSite? site;
    public UiRect? frame;
    public UiRect? ghost;
    public UiRect? title;
    public UiRect? menuButton;
    public UiRect? howTo;
    public UiRect? progress;
    public UiRect? timer;
    public UiRect? hintButton;
    public UiRect? replayButton;
    public UiRect? mothDock;

    /// <summary>Holders of the result panels (which pop in by their own scale), placed and scaled here.</summary>
    public UiRect? completeDock;
    public UiRect? failedDock;

    /// <summary>The board's size in its own units.</summary>
    public Vec2 boardSize;

    /// <summary>Largest piece picture, knobs included, in board units.</summary>
    public Vec2 pieceSize;

    /// <summary>How far the edge pieces' knobs reach out of the board, in board units.</summary>
    public float overhang;

    /// <summary>How wide the title's and the how-to line's texts are, in canvas units.</summary>
    public float titleNeed = LevelScreen.TITLE_WIDTH;
    public float howToNeed;

    private Vec2 laidOutFor = new(-1f, -1f);
    private List<DraggableUIObject>? draggables;
    private int traySeed = -1;

    /// <summary>The layout last applied.</summary>
    public LevelScreen? Current { get; private set; }

    /// <summary>Lays the screen out for the canvas's current size; returns the plan.</summary>
    public LevelScreen Apply()
    {
        var size = CanvasSize();
        int loose = LooseCount();
        var plan = LevelScreen.Plan(size, boardSize, pieceSize, loose, overhang, titleNeed, howTo is null ? 0f : howToNeed);
        Current = plan;
        laidOutFor = size;
        Place(container, plan.BoardCentre, null);
        if (container is not null)
        {
            container.localScale = new Vec3(plan.Scale, plan.Scale, 1f);
        }

        Place(frame, plan.BoardCentre, (boardSize + new Vec2(2f * LevelScreen.FRAME, 2f * LevelScreen.FRAME)) * plan.Scale);
        Place(ghost, plan.BoardCentre, boardSize * plan.Scale);
        Place(menuButton, plan.MenuButton, null);
        Place(title, plan.Title, new Vec2(plan.TitleWidth, LevelScreen.TITLE_HEIGHT));
        Place(progress, plan.Progress, null);
        Place(timer, plan.Timer, null);
        Place(hintButton, plan.HintButton, null);
        Place(replayButton, plan.ReplayButton, null);
        Place(mothDock, plan.Moths, null);
        Place(howTo, plan.HowTo.Center, plan.HowTo.Size);
        Place(completeDock, plan.CompleteAt, null, plan.CompleteScale);
        Place(failedDock, plan.FailedAt, null, plan.FailedScale);
        SetBounds(plan);
        return plan;
    }

    /// <summary>
    /// Start positions for a shuffle: a seeded choice of tray slots, one for each piece that is
    /// not fixed, in the container's space (fixed pieces' entries are not used).
    /// </summary>
    public void LayTray(int seed)
    {
        if (site is null)
        {
            return;
        }

        var plan = Current ?? Apply();
        var pieces = PieceIds();
        var rng = new Random(seed);
        var slots = plan.Slots.OrderBy(_ => rng.Next()).ToList();
        var positions = new Vec3[pieces.Count];
        int next = 0;
        for (int i = 0; i < pieces.Count; i++)
        {
            if (pieces[i].Fixed || slots.Count == 0)
            {
                continue;
            }

            // More loose pieces than slots happens only on a screen too small to hold them apart.
            var p = plan.ToBoard(slots[next++ % slots.Count]);
            positions[i] = new Vec3(p.x, p.y, 0f);
        }

        site.manualPositions = positions;
        traySeed = seed;
    }

    protected override void OnUpdate()
    {
        if (CanvasSize() != laidOutFor)
        {
            Apply();
            RelayTray();
        }

        if (Current is null)
        {
            return;
        }

        // A piece at rest outside the view (a snap beside a neighbour at the edge, a board restored
        // on a smaller window) comes back in.
        draggables ??= Pieces().Select(p => p.GetComponent<DraggableUIObject>()).OfType<DraggableUIObject>().ToList();
        foreach (var d in draggables)
        {
            // Home pieces lie on the board, which is always in view.
            if (d.IsDestroyed || d.IsDragging() || d.Transform is not UiRect r || d.GetComponent<PuzzlePiece>() is { isInCorrectPosition: true })
            {
                continue;
            }

            var p = r.anchoredPosition;
            var inside = new Vec2(Math.Clamp(p.x, d.minBounds.x, MathF.Max(d.minBounds.x, d.maxBounds.x)), Math.Clamp(p.y, d.minBounds.y, MathF.Max(d.minBounds.y, d.maxBounds.y)));
            if (inside != p)
            {
                r.anchoredPosition = inside;
            }
        }
    }

    /// <summary>
    /// After a resize: the pieces still lying where the tray put them go to the same slots of the
    /// new tray, so they stay apart and clear of the board; pieces the player has moved stay put.
    /// </summary>
    private void RelayTray()
    {
        if (site?.manualPositions is not { } before || traySeed < 0)
        {
            return;
        }

        LayTray(traySeed);
        var after = site.manualPositions!;
        var pieces = Pieces().OrderBy(p => p.pieceID).ToList();
        for (int i = 0; i < pieces.Count && i < before.Length && i < after.Length; i++)
        {
            var piece = pieces[i];
            if (piece.isFixed || piece.isInCorrectPosition || piece.Transform is not UiRect r
                || piece.GetComponent<DraggableUIObject>() is { } d && d.IsDragging()
                || Vec2.Distance(r.anchoredPosition, (Vec2)before[i]) > 0.5f)
            {
                continue;
            }

            r.anchoredPosition = (Vec2)after[i];
        }
    }

    private void SetBounds(LevelScreen plan)
    {
        // The visible screen in the container's space, less half a piece so a piece stays whole in view.
        var half = plan.Canvas * 0.5f;
        var min = plan.ToBoard(-half);
        var max = plan.ToBoard(half);
        foreach (var piece in Pieces())
        {
            var d = piece.GetComponent<DraggableUIObject>();
            if (d is null || piece.Transform is not UiRect r)
            {
                continue;
            }

            var h = r.sizeDelta * 0.5f;
            d.constrainToCanvas = false;
            d.SetBounds(min + h, max - h);
        }

        draggables = null;
    }

    /// <summary>The container's pieces (the board collects the same ones, in id order, when it starts).</summary>
    private IEnumerable<PuzzlePiece> Pieces() =>
        container is null ? [] : container.Object.Children.Select(c => c.GetComponent<PuzzlePiece>()).OfType<PuzzlePiece>();

    private List<(int Id, bool Fixed)> PieceIds() =>
        Pieces().OrderBy(p => p.pieceID).Select(p => (p.pieceID, p.isFixed)).ToList();

    private int LooseCount() => PieceIds().Count(p => !p.Fixed);

    /// <summary>The canvas in its own units, worked out from the screen: while the scene is built the canvas has not sized itself yet.</summary>
    private Vec2 CanvasSize()
    {
        if (canvas is null)
        {
            return UiBuild.Reference;
        }

        float s = canvas.ScaleFactor;
        return s > 0f ? new Vec2(World.Screen.Width / s, World.Screen.Height / s) : UiBuild.Reference;
    }

    private static void Place(UiRect? rect, Vec2 position, Vec2? size, float? scale = null)
    {
        if (rect is null)
        {
            return;
        }

        rect.anchoredPosition = position;
        if (size is Vec2 s)
        {
            rect.sizeDelta = s;
        }

        if (scale is float k)
        {
            rect.localScale = new Vec3(k, k, 1f);
        }
    }
}
