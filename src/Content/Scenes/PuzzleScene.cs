using System.Collections.Concurrent;
using Content.Boards;
using Content.Pictures;
using Engine;
using Engine.Render;
using Engine.UI;
using PuzzleGame.LevelSystem;

namespace Content.Scenes;

/// <summary>How one level scene cuts its picture.</summary>
public sealed record BoardLayout(string SceneName, int Columns, int Rows, int DefaultLevel);

/// <summary>
/// Builds a level scene: a picture cut into jigsaw pieces laid out as the finished picture in a
/// container (so the board records the homes), authored start positions in a tray beside the
/// board, a faint ghost of the picture, moth tokens, and the heads-up labels and buttons.
/// </summary>
public static class PuzzleScene
{
    public static readonly BoardLayout[] Levels =
    [
        new("EasyLevel", 3, 3, 1),
        new("NormalLevel", 4, 3, 6),
        new("HardLevel", 5, 4, 11),
        new("ExpertLevel", 6, 5, 16),
    ];

    /// <summary>Largest board area in canvas units; the tray takes the rest of the screen.</summary>
    public const float BOARD_WIDTH = 940f;
    public const float BOARD_HEIGHT = 760f;

    /// <summary>Board centre in canvas units from the screen centre.</summary>
    public static readonly Vec2 BoardCentre = new(-420f, -30f);

    private static readonly ConcurrentDictionary<(int Level, string Scene), Task<PixelImage>> prefetched = new();

    /// <summary>Starts painting a level's picture on another thread, for the scene build to pick up.</summary>
    public static void Prefetch(BoardLayout layout, int levelID) =>
        prefetched.GetOrAdd((levelID, layout.SceneName), _ => Task.Run(() => Paint(layout, levelID)));

    /// <summary>
    /// Starts painting the picture of <paramref name="levelID"/> when <paramref name="scene"/> is a
    /// level scene; false for any other scene.
    /// </summary>
    public static bool Prefetch(string scene, int levelID)
    {
        var layout = Levels.FirstOrDefault(l => l.SceneName == scene);
        if (layout is null)
        {
            return false;
        }

        Prefetch(layout, levelID);
        return true;
    }

    /// <summary>Whether a level's picture is painted, or being painted, ahead of its scene's build.</summary>
    public static bool IsPrefetched(string scene, int levelID) => prefetched.ContainsKey((levelID, scene));

    /// <summary>The picture of a level on a layout: a pure function of the two.</summary>
    public static PixelImage Paint(BoardLayout layout, int levelID)
    {
        int cell = CellSize(layout);
        return PictureGenerator.Generate(Theme(levelID), cell * layout.Columns, cell * layout.Rows, Seed(levelID));
    }

    /// <summary>
    /// A small painting of a level's picture, <paramref name="width"/> wide, cut to the middle
    /// <paramref name="height"/> rows when the picture is taller than that.
    /// </summary>
    public static PixelImage Thumbnail(BoardLayout layout, int levelID, int width, int height)
    {
        int full = Math.Max(height, width * layout.Rows / layout.Columns);
        var picture = PictureGenerator.Generate(Theme(levelID), width, full, Seed(levelID));
        if (full == height)
        {
            return picture;
        }

        var crop = new PixelImage(width, height);
        Array.Copy(picture.Pixels, (full - height) / 2 * width * 4, crop.Pixels, 0, crop.Pixels.Length);
        return crop;
    }

    public static int CellSize(BoardLayout layout) => CellSize(layout.Columns, layout.Rows);

    /// <summary>The side of one piece's cell for a board of that many columns and rows in the board area.</summary>
    public static int CellSize(int columns, int rows) =>
        (int)MathF.Min(240f, MathF.Min(BOARD_WIDTH / columns, BOARD_HEIGHT / rows));

    /// <summary>
    /// The board measures a drop from the neighbour it lines up with, which sits a cell away from
    /// the piece's slot: a cell and 40 % of a piece more means a piece snaps only when dropped near
    /// its slot, not from two cells off.
    /// </summary>
    public static float SnapDistance(int cell) => cell * 1.4f;

    /// <summary>The first level's line on how to play; the tray may lie beside the board or under it.</summary>
    private const string HOW_TO = "把旁边的拼图块拖到画面上，靠近相邻的块就会吸附归位";

    private static int Seed(int levelID) => (levelID * 7919) + 13;

    private static PictureTheme Theme(int levelID) => (PictureTheme)(((levelID * 2) + 1) % 3);

    public static void Build(World world, BoardLayout layout)
    {
        var manager = LevelManager.Instance;
        var level = manager?.CurrentLevel is { } current && current.sceneName == layout.SceneName
            ? current
            : manager?.Config?.GetLevel(layout.DefaultLevel);
        int levelID = level?.levelID ?? layout.DefaultLevel;
        Build(world, layout, levelID, level);
    }

    public static PuzzleManager Build(World world, BoardLayout layout, int levelID, LevelData? level)
    {
        int cell = CellSize(layout);
        int seed = Seed(levelID);
        var picture = prefetched.TryRemove((levelID, layout.SceneName), out var painting) ? painting.Result : Paint(layout, levelID);
        var pictureTexture = UiBuild.ToTexture(picture, "Picture" + levelID);

        var canvas = UiBuild.OverlayCanvas(world, "Canvas");
        var root = canvas.Object;
        var background = UiBuild.Image(root, "Background", Vec2.Zero, Vec2.Zero, Rgba.White, new Picture(Backdrop(), "Backdrop"));
        background.Rect.Stretch();

        // The board frame and the faint finished picture the player rebuilds over; the screen
        // layout sizes and places them, and everything else, for the window's shape.
        var boardSize = new Vec2(cell * layout.Columns, cell * layout.Rows);
        var frame = UiBuild.Image(root, "BoardFrame", BoardCentre, boardSize + new Vec2(24f, 24f), new Rgba(0.09f, 0.07f, 0.06f, 0.85f));
        var ghost = UiBuild.Image(root, "Ghost", BoardCentre, boardSize, new Rgba(1f, 1f, 1f, 0.16f), new Picture(pictureTexture, "Ghost"));

        var container = UiBuild.Rect(root, "PuzzleContainer", BoardCentre, boardSize);
        var pieces = AddPieces(container, picture, layout.Columns, layout.Rows, seed, AnchorPieces(layout.Columns, layout.Rows));

        var siteObject = new SceneObject(world, "InitialSite", root);
        var site = siteObject.AddComponent<InitialSite>();

        var boardObject = new SceneObject(world, "PuzzleManager");
        var board = boardObject.AddComponent<PuzzleManager>(m =>
        {
            m.puzzleContainer = container;
            m.initialSite = site;
            m.snapDistance = SnapDistance(cell);
            m.showDebugInfo = false;
        });

        // Heads-up: title, progress, timer, hint, replay and the way back to the menu.
        var hud = new Rgba(0.96f, 0.93f, 0.86f, 1f);
        string title = level is null ? layout.SceneName : Text.Format("第 {0} 关 · {1}", level.levelID, level.levelName);
        const float TITLE_FONT = 46f, HOW_TO_FONT = 30f;
        var titleLabel = UiBuild.Label(root, "Title", new Vec2(-420f, 490f), new Vec2(LevelScreen.TITLE_WIDTH, LevelScreen.TITLE_HEIGHT), title, TITLE_FONT, hud, TextAnchor.MiddleLeft);
        var progress = UiBuild.Label(root, "Progress", new Vec2(560f, 470f), new Vec2(LevelScreen.STATUS_WIDTH, LevelScreen.PROGRESS_HEIGHT), string.Empty, 34f, hud, TextAnchor.MiddleRight);
        var timer = UiBuild.Label(root, "Timer", new Vec2(560f, 420f), new Vec2(LevelScreen.STATUS_WIDTH, LevelScreen.TIMER_HEIGHT), string.Empty, 28f, new Rgba(0.85f, 0.82f, 0.75f, 1f), TextAnchor.MiddleRight);
        TextLabel? howTo = null;
        if (levelID == 1)
        {
            howTo = UiBuild.Label(root, "HowToPlay", new Vec2(BoardCentre.x, -445f), new Vec2(1000f, LevelScreen.HOW_TO_HEIGHT), HOW_TO, HOW_TO_FONT, hud);
        }

        var results = ResultPanels.Build(world, levelID);
        var transition = TransitionUi.Add(world, results.Wire);

        boardObject.AddComponent<Engine.Audio.AudioPlayer>();
        var play = boardObject.AddComponent<LevelPlay>(p =>
        {
            p.board = board;
            p.progressLabel = progress;
            p.timerLabel = timer;
            p.ghost = ghost;
            p.levelID = levelID;
            p.targetScore = level?.targetScore ?? 1000;
            p.timeLimit = level?.timeLimit ?? 0f;
            p.maxHints = level?.maxHints ?? 3;
            p.transition = transition;
            p.coinsLabel = results.Coins;
            p.endCard = results.EndCard;
            p.startDelay = 2.5f; // the start card's two seconds and its fade
            p.cardText = world.FindObject("LoadingText")?.GetComponent<TextLabel>();
        });
        var keeper = KeepInProgress(world, boardObject, board, play, layout, levelID, title);
        var hint = UiBuild.Button(root, "HintButton", new Vec2(430f, -480f), LevelScreen.ButtonSize, "提示", new Rgba(0.2f, 0.45f, 0.75f, 1f), play.UseHint);
        play.hintCaption = hint.Object.Find("Caption")!.GetComponent<TextLabel>();
        play.hintButton = hint;
        LevelScreenLayout? screen = null;
        void Replay()
        {
            // While a result panel is up, its retry is the way to play again.
            if (play.PanelShown)
            {
                return;
            }

            // A new tray each time, not the level's first one again.
            screen?.LayTray(world.Random.Range(0, int.MaxValue));
            play.Replay();
            keeper.Forget();
        }

        var replay = UiBuild.Button(root, "ReplayButton", new Vec2(700f, -480f), LevelScreen.ButtonSize, "重新打乱", new Rgba(0.7f, 0.35f, 0.2f, 1f), Replay);
        play.replayButton = replay;
        var menu = UiBuild.Button(root, "MenuButton", new Vec2(-860f, 490f), LevelScreen.MenuButtonSize, "菜单", new Rgba(0.25f, 0.32f, 0.5f, 1f), () => play.LeaveFor(MainMenuScene.NAME));
        play.pausePanel = ResultPanels.PausePanel(world, play, Replay);
        results.EndCardButton.Clicked += () => play.LeaveFor(LevelSelectScene.NAME);

        var dock = UiBuild.Rect(root, "MothDock", Vec2.Zero, Vec2.Zero);
        AddMoths(world, dock.Object, board, Vec2.Zero);

        screen = root.AddComponent<LevelScreenLayout>(l =>
        {
            l.canvas = canvas;
            l.container = container;
            l.site = site;
            l.frame = frame.Rect;
            l.ghost = ghost.Rect;
            l.menuButton = (UiRect)menu.Transform;
            l.title = titleLabel.Rect;
            l.progress = progress.Rect;
            l.timer = timer.Rect;
            l.hintButton = (UiRect)hint.Transform;
            l.replayButton = (UiRect)replay.Transform;
            l.mothDock = dock;
            l.howTo = howTo?.Rect;
            l.completeDock = results.CompleteDock;
            l.failedDock = results.FailedDock;
            l.boardSize = boardSize;
            l.pieceSize = new Vec2(pieces.Max(p => p.Picture.Width), pieces.Max(p => p.Picture.Height));
            l.overhang = JigsawCut.Margin(cell, cell);
            l.titleNeed = LevelScreen.TextWidth(title, TITLE_FONT);
            l.howToNeed = LevelScreen.TextWidth(HOW_TO, HOW_TO_FONT);
        });
        screen.Apply();
        screen.LayTray(seed);
        var resumed = keeper.restored;
        keeper.restored = s =>
        {
            screen.SettleRestored();
            resumed?.Invoke(s);
        };
        return board;
    }

    /// <summary>The record name of a level's board in progress.</summary>
    public static string RecordName(BoardLayout layout, int levelID) => Text.Format("level-{0}-{1}", layout.SceneName, levelID);

    /// <summary>Saves the board after every move; a board left unfinished reopens as it was, with its time and hints.</summary>
    private static BoardKeeper KeepInProgress(World world, SceneObject boardObject, PuzzleManager board, LevelPlay play, BoardLayout layout, int levelID, string title)
    {
        string name = RecordName(layout, levelID);
        return boardObject.AddComponent<BoardKeeper>(k =>
        {
            k.board = board;
            k.recordName = name;
            k.header = new BoardSave
            {
                kind = BoardSave.LEVEL,
                title = title,
                sceneName = layout.SceneName,
                levelID = levelID,
                columns = layout.Columns,
                rows = layout.Rows,
                seed = Seed(levelID),
            };
            k.resume = BoardSave.Read(world.Records, name, world.Log);
            k.runState = () => (play.Elapsed, play.HintsUsed);
            k.restored = s => play.Resume(s.elapsed, s.hintsUsed);
        });
    }

    /// <summary>
    /// Cuts a picture into jigsaw pieces laid out under <paramref name="container"/> as the finished
    /// picture (so the board records those spots as homes), each draggable within the canvas.
    /// <paramref name="unitsPerPixel"/> sizes and places them in a container scaled by its inverse.
    /// </summary>
    public static List<JigsawPiece> AddPieces(UiRect container, PixelImage picture, int columns, int rows, int seed, IReadOnlySet<int> pinned, float unitsPerPixel = 1f)
    {
        var world = container.World;
        var pieces = JigsawCut.Cut(picture, columns, rows, seed);
        foreach (var cut in pieces)
        {
            var obj = new SceneObject(world, "PuzzlePiece_" + cut.Index, container.Object);
            obj.AddComponent<UiRect>(r =>
            {
                r.anchoredPosition = new Vec2(cut.CenterX, cut.CenterY) * unitsPerPixel;
                r.sizeDelta = new Vec2(cut.Picture.Width, cut.Picture.Height) * unitsPerPixel;
            });
            obj.AddComponent<UiImage>(i =>
            {
                i.picture = new Picture(UiBuild.ToTexture(cut.Picture, obj.Name), obj.Name);
                i.alphaHitThreshold = 0.5f;
            });
            obj.AddComponent<PuzzlePiece>(p =>
            {
                p.pieceID = cut.Index;
                p.isFixed = pinned.Contains(cut.Index);
                p.correctPositionColor = new Rgba(0.55f, 1f, 0.6f, 0.45f); // soft seams on the finished picture
            });
            obj.GetComponent<DraggableUIObject>()!.constrainToCanvas = true;
        }

        return pieces;
    }

    /// <summary>
    /// The pinned pieces a picture is rebuilt outwards from: those nearest the middle, one more for
    /// every dozen pieces. A dropped piece only ever counts as home by lining up with a neighbour.
    /// </summary>
    public static HashSet<int> AnchorPieces(int columns, int rows)
    {
        int count = 1 + (columns * rows / 12);
        float cx = (columns - 1) / 2f;
        float cy = (rows - 1) / 2f;
        return Enumerable.Range(0, columns * rows)
            .OrderBy(i => MathF.Abs((i % columns) - cx) + MathF.Abs((i / columns) - cy))
            .ThenBy(i => i)
            .Take(count)
            .ToHashSet();
    }

    /// <summary>Two moth tokens at the bottom left of the screen, on <paramref name="board"/>.</summary>
    public static List<MothDraggable> AddMoths(World world, SceneObject root, PuzzleManager board) =>
        AddMoths(world, root, board, new Vec2(-880f, -480f));

    /// <summary>Two moth tokens in a row from <paramref name="first"/> in <paramref name="root"/>'s space.</summary>
    public static List<MothDraggable> AddMoths(World world, SceneObject root, PuzzleManager board, Vec2 first)
    {
        var picture = new Picture(UiBuild.ToTexture(MothPicture(), "Moth"), "Moth");
        var moths = new List<MothDraggable>();
        for (int i = 0; i < 2; i++)
        {
            var obj = new SceneObject(world, "Moth_" + i, root);
            obj.AddComponent<UiRect>(r =>
            {
                r.anchoredPosition = first + new Vec2(i * 80f, 0f);
                r.sizeDelta = new Vec2(64f, 48f);
            });
            obj.AddComponent<UiImage>(img =>
            {
                img.picture = picture;
                img.alphaHitThreshold = 0.3f;
            });
            moths.Add(obj.AddComponent<MothDraggable>(m => m.puzzleManager = board));
        }

        return moths;
    }

    /// <summary>A small moth: two pairs of wings around a body.</summary>
    public static PixelImage MothPicture()
    {
        var img = new PixelImage(64, 48);
        for (int y = 0; y < img.Height; y++)
        {
            for (int x = 0; x < img.Width; x++)
            {
                float u = (x - 31.5f) / 32f;
                float v = (y - 23.5f) / 24f;
                float au = MathF.Abs(u);
                bool body = au < 0.07f && MathF.Abs(v) < 0.75f;
                bool upper = (((au - 0.45f) * (au - 0.45f) / 0.2f) + ((v + 0.25f) * (v + 0.25f) / 0.3f)) < 1f;
                bool lower = (((au - 0.35f) * (au - 0.35f) / 0.09f) + ((v - 0.45f) * (v - 0.45f) / 0.12f)) < 1f;
                if (body)
                {
                    img.Set(x, y, 0.22f, 0.16f, 0.12f);
                }
                else if (upper || lower)
                {
                    float spot = (((au - 0.5f) * (au - 0.5f)) + ((v + 0.25f) * (v + 0.25f))) < 0.02f ? 0.45f : 1f;
                    img.Set(x, y, 0.86f * spot, 0.72f * spot, 0.48f * spot);
                }
            }
        }

        return img;
    }

    /// <summary>A dark wooden table top behind the board.</summary>
    public static Texture Backdrop()
    {
        var img = new PixelImage(480, 270);
        var noise = new Noise(99);
        Parallel.For(0, img.Height, y =>
        {
            for (int x = 0; x < img.Width; x++)
            {
                float grain = noise.Fractal(x / 90f, y / 6f, 4);
                float k = 0.55f + (0.45f * grain);
                img.Set(x, y, 0.32f * k, 0.2f * k, 0.12f * k);
            }
        });

        return UiBuild.ToTexture(img, "Backdrop");
    }
}
