using Content.Pictures;
using Content.Sounds;
using Engine;
using Engine.Audio;
using Engine.Input;
using Engine.Render;
using Engine.UI;

namespace Content.Scenes;

/// <summary>
/// Free play: a board of a chosen size cut from a chosen picture, rebuilt whenever either changes,
/// with the fixed-piece presets on buttons. The three choices are separate: <see cref="SetSize"/>,
/// <see cref="SetPicture"/> (over <see cref="pictures"/>) and <see cref="ApplyPreset"/>.
/// </summary>
public sealed class FreePlay : Component
{
    public const int MIN_SIZE = 3;
    public const int MAX_SIZE = 8;

    /// <summary>
    /// Fewest container units a cell is laid out at: past the board's neighbour range (250) over
    /// the square root of two, so diagonal pieces are never within it.
    /// </summary>
    public const float MIN_CELL_UNITS = 180f;

    public int columns = 4;
    public int rows = 4;

    /// <summary>The pictures to choose from; the board is cut from <see cref="pictureIndex"/>.</summary>
    public List<FreePlayPicture> pictures = new(FreePlayPicture.Generated);
    public int pictureIndex;
    public int seed = 1;

    /// <summary>The rectangle each board is built under (its children go with the next rebuild).</summary>
    public UiRect? boardSlot;
    public FixedPuzzleExample? presets;
    public List<MothDraggable> moths = new();

    /// <summary>Size buttons by side, MIN_SIZE first; the current one is lit.</summary>
    public List<UiButton> sizeButtons = new();
    public TextLabel? progressLabel;
    public TextLabel? messageLabel;
    public TextLabel? bannerLabel;
    public SceneObject? bannerPanel;

    private readonly Dictionary<(int Picture, int Width, int Height), PixelImage> painted = new();
    private PuzzleManager? board;
    private (int Home, int Total) shown = (-1, -1);
    private int heardCount = -1;
    private bool finished;

    public PuzzleManager? Board => board;

    public void SetSize(int side)
    {
        columns = rows = Math.Clamp(side, MIN_SIZE, MAX_SIZE);
        Rebuild();
    }

    public void SetPicture(int index)
    {
        if (index < 0 || index >= pictures.Count)
        {
            World.Log.Warning(Text.Format("自由拼图: 没有第 {0} 张图片", index));
            return;
        }

        pictureIndex = index;
        Rebuild();
    }

    /// <summary>Throws away the current board and cuts a new one from the chosen picture and size.</summary>
    public void Rebuild()
    {
        if (boardSlot is null)
        {
            World.Log.Error("自由拼图: 没有放拼图的位置 (boardSlot)");
            return;
        }

        // Hidden at once so the old and the new board never show together before the old one goes.
        foreach (var child in boardSlot.Object.Children.ToList())
        {
            child.SetActive(false);
            child.Destroy();
        }

        if (board.IsAlive())
        {
            board!.Object.SetActive(false);
            board.Object.Destroy();
        }

        int cell = PuzzleScene.CellSize(columns, rows);
        var picture = PaintPicture(cell * columns, cell * rows);
        var size = new Vec2(cell * columns, cell * rows);
        var slot = boardSlot.Object;
        UiBuild.Image(slot, "BoardFrame", Vec2.Zero, size + new Vec2(24f, 24f), new Rgba(0.09f, 0.07f, 0.06f, 0.85f));
        UiBuild.Image(slot, "Ghost", Vec2.Zero, size, new Rgba(1f, 1f, 1f, 0.16f), new Picture(UiBuild.ToTexture(picture, "FreePlayGhost"), "Ghost"));

        // Small cells are laid out larger in a shrunken container, so that the board's neighbour
        // search never takes a diagonal or a piece two cells off for a side neighbour.
        float units = MathF.Max(cell, MIN_CELL_UNITS);
        float scale = cell / units;
        var container = UiBuild.Rect(slot, "PuzzleContainer", Vec2.Zero, size / scale);
        container.localScale = new Vec3(scale, scale, 1f);
        var pieces = PuzzleScene.AddPieces(container, picture, columns, rows, seed, new HashSet<int>(), 1f / scale);

        // The board shrinks until every piece has a tray slot of its own between the bars.
        var pieceSize = new Vec2(pieces.Max(p => p.Picture.Width), pieces.Max(p => p.Picture.Height));
        var (fit, area, slots) = LevelScreen.Tray(TrayRoom, size, pieceSize, pieces.Count, JigsawCut.Margin(cell, cell));
        boardSlot.anchoredPosition = area.Center;
        boardSlot.localScale = new Vec3(fit, fit, 1f);
        var tray = LayTray(slots, area.Center, fit * scale, pieces.Count);

        KeepOnScreen(container, area.Center, fit * scale);
        var site = new SceneObject(World, "InitialSite", slot).AddComponent<InitialSite>(s => s.manualPositions = tray);
        board = new SceneObject(World, "PuzzleManager").AddComponent<PuzzleManager>(m =>
        {
            m.puzzleContainer = container;
            m.initialSite = site;
            m.snapDistance = PuzzleScene.SnapDistance((int)units);
            m.showDebugInfo = false;
        });

        if (presets is not null)
        {
            presets.puzzleManager = board;
        }

        foreach (var moth in moths)
        {
            moth.puzzleManager = board;
            if (moth.IsAttached())
            {
                moth.ReturnToOriginalPosition();
            }
        }

        finished = false;
        shown = (-1, -1);
        heardCount = -1;
        bannerPanel?.SetActive(false);
        Say(Text.Format("{0} · {1} × {2}", pictures[pictureIndex].Name, columns, rows));
        LightSizeButton();
    }

    public void ApplyPreset(FreePlayPreset preset)
    {
        if (presets is null || !board.IsAlive())
        {
            World.Log.Error("自由拼图: 没有可用的拼图板");
            return;
        }

        switch (preset)
        {
            case FreePlayPreset.Easy:
                presets.Example2_EasyMode();
                break;
            case FreePlayPreset.Normal:
                presets.Example3_NormalMode();
                break;
            case FreePlayPreset.Border:
                presets.Example5_FixBorder();
                break;
            case FreePlayPreset.Random:
                // A fresh quarter of the pieces, whatever was pinned before.
                board!.SetAllPiecesFixed(false);
                presets.fixedPieceIDs = RandomQuarter(board.puzzlePieces.Count);
                presets.Example1_FixSpecificPieces();
                break;
            case FreePlayPreset.Clear:
                presets.Example4_HardMode();
                break;
            case FreePlayPreset.Query:
                presets.Example6_QueryFixedInfo();
                break;
        }

        int n = board!.puzzlePieces.Count;
        int f = board.GetFixedPiecesCount();
        Say(Text.Format("固定 {0} / {1} 块（{2:F1}%），可移动 {3} 块", f, n, n == 0 ? 0f : f * 100f / n, n - f));
        if (preset != FreePlayPreset.Query)
        {
            finished = false;
            bannerPanel?.SetActive(false);
        }
    }

    /// <summary>Every piece to its home, as the board's own solution command does.</summary>
    public void Solve() => board?.ShowSolution();

    protected override void OnUpdate()
    {
        if (!board.IsAlive())
        {
            return;
        }

        // F1 shows the board's own overlay.
        if (World.Input.KeyWentDown(Key.F1))
        {
            board!.showDebugInfo = !board.showDebugInfo;
        }

        int count = board!.correctPiecesCount;
        if (heardCount >= 0 && count > heardCount && !board.isPuzzleCompleted)
        {
            GetComponent<AudioPlayer>()?.PlayOnce(SoundBank.Snap);
        }

        heardCount = count;
        // The total too: a new board collects its pieces only once it has started.
        var now = (count, board.puzzlePieces.Count);
        if (progressLabel is not null && now != shown)
        {
            shown = now;
            progressLabel.text = Text.Format("已归位 {0} / {1}", now.count, now.Count);
        }

        if (board.isPuzzleCompleted && !finished)
        {
            finished = true;
            GetComponent<AudioPlayer>()?.PlayOnce(SoundBank.Fanfare);
            if (bannerLabel is not null)
            {
                bannerLabel.text = Text.Format("拼图完成！  {0} 块", board.puzzlePieces.Count);
                (bannerPanel ?? bannerLabel.Object).SetActive(true);
            }
        }
    }

    /// <summary>Between the top row of buttons and the bottom bar, in reference units: the board and its tray share it.</summary>
    public static readonly Rect TrayRoom = Rect.FromMinMax(-936f, -430f, 936f, 365f);

    // One slot for each piece (in a seeded order), so whichever pieces a preset leaves loose lie apart.
    private Vec3[] LayTray(List<Vec2> slots, Vec2 centre, float scale, int count)
    {
        var rng = new Random(seed ^ 0x5EED);
        var order = slots.OrderBy(_ => rng.Next()).ToList();
        var positions = new Vec3[count];
        for (int i = 0; i < count && order.Count > 0; i++)
        {
            var p = (order[i % order.Count] - centre) / scale;
            positions[i] = new Vec3(p.x, p.y, 0f);
        }

        return positions;
    }

    // The canvas clamp measures from the container's centre in unscaled units; bounds in the
    // container's own units keep every piece wholly on the reference screen instead.
    private static void KeepOnScreen(UiRect container, Vec2 centre, float scale)
    {
        var half = UiBuild.Reference * 0.5f;
        foreach (var drag in container.Object.GetComponentsInChildren<DraggableUIObject>())
        {
            var s = ((UiRect)drag.Transform).sizeDelta * 0.5f;
            drag.constrainToCanvas = false;
            drag.SetBounds(
                new Vec2(((-half.x - centre.x) / scale) + s.x, ((-half.y - centre.y) / scale) + s.y),
                new Vec2(((half.x - centre.x) / scale) - s.x, ((half.y - centre.y) / scale) - s.y));
        }
    }

    private PixelImage PaintPicture(int width, int height)
    {
        var key = (pictureIndex, width, height);
        if (!painted.TryGetValue(key, out var image))
        {
            image = pictures[pictureIndex].Paint(width, height);
            painted[key] = image;
        }

        return image;
    }

    private int[] RandomQuarter(int n)
    {
        int take = n == 0 ? 0 : Math.Max(1, n / 4);
        var ids = Enumerable.Range(0, n).ToArray();
        for (int i = 0; i < take; i++)
        {
            int j = World.Random.Range(i, n);
            (ids[i], ids[j]) = (ids[j], ids[i]);
        }

        return ids.Take(take).Order().ToArray();
    }

    private void LightSizeButton()
    {
        for (int i = 0; i < sizeButtons.Count; i++)
        {
            if (sizeButtons[i].targetGraphic is { } g)
            {
                g.color = MIN_SIZE + i == columns ? new Rgba(0.85f, 0.55f, 0.15f, 1f) : new Rgba(0.3f, 0.27f, 0.24f, 1f);
            }
        }
    }

    private void Say(string text)
    {
        if (messageLabel is not null)
        {
            messageLabel.text = text;
        }
    }
}
