using System.Text;
using Engine;
using Engine.Render;

namespace Content.Scenes;

/// <summary>
/// Where a level screen's parts go on a canvas of a given size (canvas units, origin at the
/// centre, y up): the heads-up along the screen's edges, the board as large as it can be up to its
/// own size, tray slots around it (one per loose piece, none covering another or the board), and
/// the result panels beside the board or over it, scaled down where the screen is small.
/// </summary>
public sealed class LevelScreen
{
    public const float MARGIN = 24f;
    public const float GAP = 20f;
    public const float TITLE_WIDTH = 900f;
    public const float STATUS_WIDTH = 560f;
    public const float TITLE_HEIGHT = 70f;
    public const float PROGRESS_HEIGHT = 50f;
    public const float TIMER_HEIGHT = 44f;
    public const float HOW_TO_HEIGHT = 44f;
    public static readonly Vec2 ButtonSize = new(240f, 76f);
    public static readonly Vec2 MenuButtonSize = new(150f, 64f);
    public const float BUTTON_GAP = 30f;

    /// <summary>The two moth tokens side by side, 80 apart.</summary>
    public static readonly Vec2 MothsSize = new(144f, 48f);

    public static readonly Vec2 CompleteSize = new(640f, 760f);
    public static readonly Vec2 FailedSize = new(720f, 440f);

    /// <summary>The frame's border around the board, in board units.</summary>
    public const float FRAME = 12f;

    /// <summary>Room between tray slots, as a share of a piece.</summary>
    private const float SLOT_GAP = 0.06f;

    /// <summary>Below this the complete panel would be too small to read beside the board, and goes over it.</summary>
    private const float SMALLEST_PANEL = 0.55f;

    private LevelScreen()
    {
    }

    public Vec2 Canvas { get; private init; }

    /// <summary>True when the title and the progress share the top row; false on narrow screens, where they are stacked.</summary>
    public bool Wide { get; private init; }

    /// <summary>True when the board sits above the tray rather than left of it.</summary>
    public bool Tall { get; private init; }

    public Vec2 MenuButton { get; private init; }

    public Vec2 Title { get; private init; }

    public float TitleWidth { get; private init; }

    public Vec2 Progress { get; private init; }

    public Vec2 Timer { get; private init; }

    public Vec2 HintButton { get; private init; }

    public Vec2 ReplayButton { get; private init; }

    /// <summary>Centre of the first moth token.</summary>
    public Vec2 Moths { get; private init; }

    /// <summary>The how-to-play line's rectangle (empty when the level has none).</summary>
    public Rect HowTo { get; private init; }

    /// <summary>Between the heads-up rows: what the board and the tray share.</summary>
    public Rect Play { get; private init; }

    public Vec2 BoardCentre { get; private init; }

    /// <summary>Canvas units per board unit.</summary>
    public float Scale { get; private init; }

    /// <summary>The board with its border, on the canvas: no tray slot overlaps it.</summary>
    public Rect BoardArea { get; private init; }

    /// <summary>Free tray slot centres in canvas units, as many as the loose pieces or more.</summary>
    public IReadOnlyList<Vec2> Slots { get; private init; } = [];

    public Vec2 CompleteAt { get; private init; }

    public float CompleteScale { get; private init; }

    public Vec2 FailedAt { get; private init; }

    public float FailedScale { get; private init; }

    /// <summary>The heads-up's rectangles on the canvas: the buttons, title, progress, clock, moth tokens and how-to line.</summary>
    public IEnumerable<Rect> HeadsUp()
    {
        static Rect Around(Vec2 centre, Vec2 size) => new(centre - (size * 0.5f), size);
        yield return Around(MenuButton, MenuButtonSize);
        yield return Around(Title, new Vec2(TitleWidth, TITLE_HEIGHT));
        yield return Around(Progress, new Vec2(STATUS_WIDTH, PROGRESS_HEIGHT));
        yield return Around(Timer, new Vec2(STATUS_WIDTH, TIMER_HEIGHT));
        yield return Around(HintButton, ButtonSize);
        yield return Around(ReplayButton, ButtonSize);
        yield return new Rect(new Vec2(Moths.x - 32f, Moths.y - (MothsSize.y / 2f)), MothsSize);
        if (HowTo.width > 0f)
        {
            yield return HowTo;
        }
    }

    /// <summary>A canvas point in the board container's space.</summary>
    public Vec2 ToBoard(Vec2 canvasPoint) => (canvasPoint - BoardCentre) / Scale;

    /// <summary>About how wide a line of text is: a CJK character takes a whole em, others a little over half.</summary>
    public static float TextWidth(string text, float fontSize)
    {
        float ems = 0f;
        foreach (var rune in text.EnumerateRunes())
        {
            ems += Rune.GetUnicodeCategory(rune) == System.Globalization.UnicodeCategory.OtherLetter || rune.Value >= 0xFF00 ? 1f : 0.55f;
        }

        return ems * fontSize;
    }

    /// <summary>
    /// Lays out a board of <paramref name="boardSize"/> board units whose pieces are at most
    /// <paramref name="pieceSize"/> across (knobs included), with <paramref name="loose"/> pieces for the tray.
    /// </summary>
    /// <param name="border">Room kept around the board, in board units: its frame, or how far the
    /// knobs of its edge pieces reach out, whichever is more.</param>
    /// <param name="titleNeed">How wide the title's text is.</param>
    /// <param name="howToNeed">How wide the how-to-play line is; 0 when there is none.</param>
    public static LevelScreen Plan(Vec2 canvas, Vec2 boardSize, Vec2 pieceSize, int loose, float border = FRAME, float titleNeed = TITLE_WIDTH, float howToNeed = 0f)
    {
        border = MathF.Max(border, FRAME);

        float left = -canvas.x / 2f, right = canvas.x / 2f, top = canvas.y / 2f, bottom = -canvas.y / 2f;

        // Top rows: the menu button and the title, then (beside them, or under them on a narrow
        // screen) progress over timer.
        float titleLeft = left + MARGIN + MenuButtonSize.x + GAP;
        float besideStatus = right - MARGIN - STATUS_WIDTH - GAP - titleLeft;
        bool wide = besideStatus >= MathF.Min(titleNeed, TITLE_WIDTH);
        float titleWidth = MathF.Max(1f, wide ? MathF.Min(TITLE_WIDTH, besideStatus) : right - MARGIN - titleLeft);
        float rowY = top - MARGIN - (TITLE_HEIGHT / 2f);
        var menu = new Vec2(left + MARGIN + (MenuButtonSize.x / 2f), rowY);
        var title = new Vec2(titleLeft + (titleWidth / 2f), rowY);
        float statusTop = wide ? top - MARGIN : top - MARGIN - TITLE_HEIGHT - 8f;
        float statusX = right - MARGIN - (STATUS_WIDTH / 2f);
        var progress = new Vec2(statusX, statusTop - (PROGRESS_HEIGHT / 2f));
        var timer = new Vec2(statusX, statusTop - PROGRESS_HEIGHT - (TIMER_HEIGHT / 2f));
        float topBand = (top - statusTop) + PROGRESS_HEIGHT + TIMER_HEIGHT + MARGIN;
        topBand = MathF.Max(topBand, TITLE_HEIGHT + (2f * MARGIN));

        // Bottom row: moths at the left, the two buttons at the right, the how-to line between
        // them when it fits there, else on a row of its own above.
        float buttonY = bottom + MARGIN + (ButtonSize.y / 2f);
        var replay = new Vec2(right - MARGIN - (ButtonSize.x / 2f), buttonY);
        var hint = replay - new Vec2(ButtonSize.x + BUTTON_GAP, 0f);
        var moths = new Vec2(left + MARGIN + 32f, buttonY);
        float bottomBand = ButtonSize.y + (2f * MARGIN);
        var howTo = default(Rect);
        if (howToNeed > 0f)
        {
            float from = left + MARGIN + MothsSize.x + GAP;
            float to = hint.x - (ButtonSize.x / 2f) - GAP;
            if (to - from >= howToNeed)
            {
                howTo = new Rect(from, buttonY - (HOW_TO_HEIGHT / 2f), to - from, HOW_TO_HEIGHT);
            }
            else
            {
                float width = canvas.x - (2f * MARGIN);
                float height = HOW_TO_HEIGHT * MathF.Ceiling(howToNeed / MathF.Max(1f, width));
                howTo = new Rect(left + MARGIN, bottom + bottomBand, width, height);
                bottomBand += height + (MARGIN / 2f);
            }
        }

        var play = Rect.FromMinMax(left + MARGIN, bottom + bottomBand, right - MARGIN, top - topBand);
        if (play.height < 1f)
        {
            play = Rect.FromMinMax(play.x, play.y, play.x + play.width, play.y + 1f);
        }

        var (best, area, slots) = Tray(play, boardSize, pieceSize, loose, border);
        bool tall = play.height > play.width;

        // The complete panel beside the finished picture, over the emptied tray; over the picture
        // only when the room beside it is too small to read the panel.
        var beside = tall
            ? Rect.FromMinMax(play.x, play.y, play.XMax, area.y - GAP)
            : Rect.FromMinMax(area.XMax + GAP, play.y, play.XMax, play.YMax);
        float completeScale = Fit(CompleteSize, beside);
        var completeAt = NextTo(area, beside, CompleteSize * completeScale, tall);
        if (completeScale < SMALLEST_PANEL)
        {
            completeScale = Fit(CompleteSize, play);
            completeAt = play.Center;
        }

        // The failed panel over the board, on the screen.
        var screen = Rect.FromMinMax(left + MARGIN, bottom + MARGIN, right - MARGIN, top - MARGIN);
        float failedScale = Fit(FailedSize, screen);
        var failedHalf = FailedSize * (failedScale / 2f);
        var failedAt = new Vec2(
            Math.Clamp(area.Center.x, screen.x + failedHalf.x, MathF.Max(screen.x + failedHalf.x, screen.XMax - failedHalf.x)),
            Math.Clamp(area.Center.y, screen.y + failedHalf.y, MathF.Max(screen.y + failedHalf.y, screen.YMax - failedHalf.y)));

        return new LevelScreen
        {
            Canvas = canvas,
            Wide = wide,
            Tall = tall,
            MenuButton = menu,
            Title = title,
            TitleWidth = titleWidth,
            Progress = progress,
            Timer = timer,
            HintButton = hint,
            ReplayButton = replay,
            Moths = moths,
            HowTo = howTo,
            Play = play,
            BoardCentre = area.Center,
            Scale = best,
            BoardArea = area,
            Slots = slots,
            CompleteAt = completeAt,
            CompleteScale = completeScale,
            FailedAt = failedAt,
            FailedScale = failedScale,
        };
    }

    /// <summary>
    /// The largest board scale (up to its own size) in <paramref name="play"/> that leaves a tray
    /// slot, in canvas units, for every one of <paramref name="loose"/> pieces; the board's area
    /// with its <paramref name="border"/> (board units) goes with it.
    /// </summary>
    public static (float Scale, Rect Area, List<Vec2> Slots) Tray(Rect play, Vec2 boardSize, Vec2 pieceSize, int loose, float border = FRAME)
    {
        border = MathF.Max(border, FRAME);
        bool tall = play.height > play.width;
        float most = MathF.Min(1f, MathF.Min(play.width / (boardSize.x + (2f * border)), play.height / (boardSize.y + (2f * border))));
        float best = most;
        var slots = Fit(play, boardSize, pieceSize, border, tall, best, out var area);
        if (slots.Count < loose)
        {
            float low = 0.02f, high = most;
            best = low;
            for (int i = 0; i < 24; i++)
            {
                float k = (low + high) / 2f;
                if (Fit(play, boardSize, pieceSize, border, tall, k, out _).Count >= loose)
                {
                    low = k;
                    best = k;
                }
                else
                {
                    high = k;
                }
            }

            slots = Fit(play, boardSize, pieceSize, border, tall, best, out area);
        }

        return (best, area, slots);
    }

    /// <summary>
    /// The centre of a panel of <paramref name="size"/> in <paramref name="room"/> beside the board's
    /// <paramref name="area"/>: close to the board (a little room between them, not all the spare
    /// room) and level with it, or under it on a tall screen.
    /// </summary>
    private static Vec2 NextTo(Rect area, Rect room, Vec2 size, bool tall)
    {
        const float MOST_ROOM = 4f * GAP;
        var half = size * 0.5f;
        if (tall)
        {
            float y = room.YMax - MathF.Min(MathF.Max(0f, room.height - size.y) / 2f, MOST_ROOM) - half.y;
            return new Vec2(Math.Clamp(area.Center.x, room.x + half.x, MathF.Max(room.x + half.x, room.XMax - half.x)), y);
        }

        float x = room.x + MathF.Min(MathF.Max(0f, room.width - size.x) / 2f, MOST_ROOM) + half.x;
        return new Vec2(x, Math.Clamp(area.Center.y, room.y + half.y, MathF.Max(room.y + half.y, room.YMax - half.y)));
    }

    /// <summary>The scale, at most 1, at which a panel of <paramref name="size"/> fits <paramref name="room"/>.</summary>
    private static float Fit(Vec2 size, Rect room) =>
        MathF.Max(0f, MathF.Min(1f, MathF.Min(room.width / size.x, room.height / size.y)));

    /// <summary>
    /// The board at scale <paramref name="k"/> against the play area's left edge (top edge on a
    /// tall area), and the slots of grids over the room left around it: the strips beside it and
    /// the rows above and below it. On a wide area the board sits at the top or halfway down,
    /// whichever leaves more slots (halfway when it is the same).
    /// </summary>
    private static List<Vec2> Fit(Rect play, Vec2 boardSize, Vec2 pieceSize, float border, bool tall, float k, out Rect area)
    {
        var board = (boardSize + new Vec2(2f * border, 2f * border)) * k;
        var slot = pieceSize * (k * (1f + SLOT_GAP));
        if (tall)
        {
            area = new Rect(new Vec2(play.Center.x - (board.x / 2f), play.YMax - board.y), board);
            return Grid(play, area, slot);
        }

        var centred = new Rect(new Vec2(play.x, play.Center.y - (board.y / 2f)), board);
        var atTop = new Rect(new Vec2(play.x, play.YMax - board.y), board);
        var a = Grid(play, centred, slot);
        var b = Grid(play, atTop, slot);
        area = b.Count > a.Count ? atTop : centred;
        return b.Count > a.Count ? b : a;
    }

    /// <summary>Slot centres in the four rectangles of <paramref name="play"/> around <paramref name="area"/>, each grid centred in its own.</summary>
    private static List<Vec2> Grid(Rect play, Rect area, Vec2 slot)
    {
        var slots = new List<Vec2>();
        var rooms = new[]
        {
            Rect.FromMinMax(play.x, area.YMax, play.XMax, play.YMax),
            Rect.FromMinMax(play.x, area.y, area.x, area.YMax),
            Rect.FromMinMax(area.XMax, area.y, play.XMax, area.YMax),
            Rect.FromMinMax(play.x, play.y, play.XMax, area.y),
        };
        foreach (var room in rooms)
        {
            int nx = Math.Max(0, (int)(room.width / slot.x));
            int ny = Math.Max(0, (int)(room.height / slot.y));
            float x0 = room.x + ((room.width - (nx * slot.x)) / 2f) + (slot.x / 2f);
            float y0 = room.YMax - ((room.height - (ny * slot.y)) / 2f) - (slot.y / 2f);
            for (int r = 0; r < ny; r++)
            {
                for (int c = 0; c < nx; c++)
                {
                    slots.Add(new Vec2(x0 + (c * slot.x), y0 - (r * slot.y)));
                }
            }
        }

        return slots;
    }
}
