using Engine;
using Engine.Render;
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

    /// <summary>
    /// After a saved board is put back: its positions are in the board's space, which the tray sits
    /// in differently at another window shape. A loose piece not wholly on the screen, or over the
    /// heads-up, goes to a tray slot no other piece covers, in the level's own tray order; the others,
    /// and pieces home or fixed, stay exactly where they were (the board's space only scales, so
    /// pieces apart when saved are still apart).
    /// </summary>
    public void SettleRestored()
    {
        var plan = Current ?? Apply();
        var screen = new Rect(-plan.Canvas * 0.5f, plan.Canvas);
        var headsUp = plan.HeadsUp().ToList();
        var still = new List<Rect>();
        var kept = new List<Rect>();
        var moving = new List<UiRect>();
        var loose = new List<UiRect>();
        foreach (var piece in Pieces().OrderBy(p => p.pieceID))
        {
            if (piece.Transform is not UiRect r)
            {
                continue;
            }

            var area = OnCanvas(plan, r.anchoredPosition, r.sizeDelta);
            if (piece.isFixed || piece.isInCorrectPosition)
            {
                still.Add(area);
                continue;
            }

            loose.Add(r);
            if (Inside(screen, area) && !headsUp.Any(h => Overlap(h, area)))
            {
                kept.Add(area);
            }
            else
            {
                moving.Add(r);
            }
        }

        if (moving.Count == 0 || plan.Slots.Count == 0)
        {
            return;
        }

        var rng = new Random(traySeed < 0 ? 0 : traySeed);
        var order = plan.Slots.OrderBy(_ => rng.Next()).ToList();
        var taken = still.Concat(kept).ToList();
        var slots = new List<Vec2>(order);
        var placed = new List<(UiRect Piece, Vec2 At)>();
        foreach (var r in moving)
        {
            bool Free(Vec2 canvasPoint)
            {
                var area = OnCanvas(plan, plan.ToBoard(canvasPoint), r.sizeDelta);
                return Inside(screen, area) && !taken.Any(k => Overlap(k, area)) && !headsUp.Any(h => Overlap(h, area));
            }

            int at = slots.FindIndex(Free);
            Vec2 spot;
            if (at >= 0)
            {
                spot = slots[at];
                slots.RemoveAt(at);
            }
            else
            {
                // The slots are covered by pieces kept where they lay: any clear spot on the screen.
                spot = OpenSpots(plan, r.sizeDelta).FirstOrDefault(Free, new Vec2(float.NaN, float.NaN));
                if (float.IsNaN(spot.x))
                {
                    // No room left between them: the whole tray afresh, so none covers another
                    // (more pieces than slots happens only on a screen too small to hold them apart).
                    int i = 0;
                    foreach (var l in loose)
                    {
                        l.anchoredPosition = plan.ToBoard(order[i++ % order.Count]);
                    }

                    return;
                }
            }

            placed.Add((r, plan.ToBoard(spot)));
            taken.Add(OnCanvas(plan, plan.ToBoard(spot), r.sizeDelta));
        }

        foreach (var (r, to) in placed)
        {
            r.anchoredPosition = to;
        }
    }

    /// <summary>Canvas points a piece of <paramref name="boardSize"/> could be centred on, a quarter of it apart, row by row from the top.</summary>
    private static IEnumerable<Vec2> OpenSpots(LevelScreen plan, Vec2 boardSize)
    {
        var size = boardSize * plan.Scale;
        var step = new Vec2(MathF.Max(size.x * 0.25f, 4f), MathF.Max(size.y * 0.25f, 4f));
        var half = plan.Canvas * 0.5f;
        for (float y = half.y - (size.y / 2f); y >= -half.y + (size.y / 2f); y -= step.y)
        {
            for (float x = -half.x + (size.x / 2f); x <= half.x - (size.x / 2f); x += step.x)
            {
                yield return new Vec2(x, y);
            }
        }
    }

    /// <summary>A piece's rectangle on the canvas from its place and size in the board's space.</summary>
    private static Rect OnCanvas(LevelScreen plan, Vec2 boardPoint, Vec2 boardSize)
    {
        var size = boardSize * plan.Scale;
        return new Rect((boardPoint * plan.Scale) + plan.BoardCentre - (size * 0.5f), size);
    }

    private static bool Inside(Rect outer, Rect inner) =>
        inner.x >= outer.x - 0.5f && inner.y >= outer.y - 0.5f && inner.XMax <= outer.XMax + 0.5f && inner.YMax <= outer.YMax + 0.5f;

    // Touching edges (tray neighbours) is not covering.
    private static bool Overlap(Rect a, Rect b) =>
        MathF.Min(a.XMax, b.XMax) - MathF.Max(a.x, b.x) > 0.5f && MathF.Min(a.YMax, b.YMax) - MathF.Max(a.y, b.y) > 0.5f;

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
