using Content.Boards;
using Content.Pictures;
using Content.Scenes;
using Content.Sounds;
using Engine;
using Engine.Audio;
using Engine.Input;
using Engine.Render;
using Engine.UI;

namespace Content.Table;

/// <summary>
/// Free play on a big table: a picture of the player's (or a generated one) cut into 12 to 1,000
/// pieces spread around the board, with the table view, a spread command, an edge-pieces view, a
/// box-top preview and the ghost. The board is kept in progress after every move and can be
/// resumed. A picture that cannot be used leaves everything as it was and says why.
/// </summary>
public sealed class FreeTable : Component
{
    public const string GENERATED = "generated:";

    public TableCamera? camera;

    /// <summary>Where the board goes: the camera's table; rebuilt boards replace their predecessor here.</summary>
    public UiRect? table;
    public UiImage? boxTop;
    public TextLabel? gridLabel;
    public TextLabel? progressLabel;
    public TextLabel? messageLabel;
    public TextLabel? bannerLabel;

    /// <summary>The switches of the bar, lit while on (by tap or by key alike), and the face they have while off.</summary>
    public UiButton? edgeButton;
    public UiButton? boxTopButton;
    public UiButton? ghostButton;
    public Rgba switchFace = Rgba.White;

    /// <summary>Panels over the table (the picker, the boards in progress, the pause): Esc closes an open one.</summary>
    public readonly List<SceneObject> panels = new();

    /// <summary>What Esc opens when no panel is open: back to the table or to the menu. Without one Esc leaves at once.</summary>
    public SceneObject? pausePanel;

    /// <summary>The piece count the player asked for; the grid makes it fit the picture.</summary>
    public int wish = 100;
    public int seed = 1;
    public float ghostAlpha = 0.18f;

    /// <summary>The home folder the picker looks in (its pictures folder and itself); the player's when empty.</summary>
    public string? pictureHome;

    /// <summary>Boards of this many pieces or more are cut on other threads while the table shows the progress.</summary>
    public const int BACKGROUND_PIECES = 200;

    /// <summary>How near its home, as a share of a cell, a dropped piece is laid in it.</summary>
    public const float HOME_REACH = 0.2f;

    /// <summary>Progress display of a board being made: its panel, line and bar (stretched by the share done).</summary>
    public SceneObject? progressPanel;
    public TextLabel? preparingLabel;
    public UiRect? progressFill;

    /// <summary>Big boards are made on other threads; off, every board is made within the call.</summary>
    public bool backgroundWork = true;

    /// <summary>The longer side, in pixels, of the picture the ghost and the box top show.</summary>
    public const int GHOST_SIDE = 1024;

    /// <summary>Boards reopen from the cache of their decoded picture kept beside their record, and keep one; off, neither.</summary>
    public bool pictureCache = true;

    private Task<Made>? pending;
    private Func<Made, bool>? finish;
    private WorkProgress? work;
    private PictureFile? file;

    /// <summary>The picture file's length and time of last change when it was read: what a cache of its picture names.</summary>
    private (long Bytes, long Ticks)? fileStamp;
    private string picturePath = GENERATED + "0";
    private (int Width, int Height) pictureSize = (1600, 1200);
    private FreeBoardCut? cut;
    private SceneObject? boardRoot;
    private UiImage? ghost;
    private PuzzleManager? board;
    private TableGroups? groups;
    private BoardKeeper? keeper;
    private bool edgesOnly;

    // The edge view left pieces in hand shown: it is applied again once they are dropped.
    private bool edgeViewDue;
    private bool ghostShown = true;
    private int shownCount = -1;
    private int shownTotal = -1;
    private int heardCount = -1;
    private bool finished;
    private int contentMoves;

    /// <summary>A board's decoded picture to keep beside its record once the record exists, and the write under way.</summary>
    private (string Record, PixelImage Picture, BoardPictureCache.Header About)? cacheDue;
    private Task<(bool Written, string Line)>? cacheWriting;

    public PuzzleManager? Board => board;

    /// <summary>The board's groups of pieces snapped together, which drag as one.</summary>
    public TableGroups? Groups => groups;

    /// <summary>Whether the board in play was made from its cached picture rather than from the picture file.</summary>
    public bool FromCache { get; private set; }

    /// <summary>A picture cache is being written on another thread.</summary>
    public bool CacheWriting => cacheWriting is not null || cacheDue is not null;

    /// <summary>A board is being made on other threads; the one in play stays until it is ready.</summary>
    public bool Preparing => pending is not null;

    public FreeBoardCut? Cut => cut;

    public BoardKeeper? Keeper => keeper;

    public bool EdgesOnly => edgesOnly;

    public string PicturePath => picturePath;

    /// <summary>The picture as the player knows it: its file name, or that it is one of ours.</summary>
    public string PictureName => picturePath.StartsWith(GENERATED, StringComparison.Ordinal) ? "生成的图片" : Path.GetFileName(picturePath);

    /// <summary>The last message for the player (a picture that could not be used, a board opened).</summary>
    public string Message { get; private set; } = string.Empty;

    /// <summary>The grid the next cut will use, as the player sees it before starting.</summary>
    public PieceGrid Grid => FreeCut.Grid(pictureSize.Width, pictureSize.Height, wish);

    /// <summary>
    /// The table's first board: the picture or the board in progress asked for, else a generated
    /// one. Only one board is cut; when the asked picture will not do, its message stays on screen
    /// over the generated board's.
    /// </summary>
    public void Begin(BoardRequest? asked)
    {
        if (asked?.picturePath is { } path)
        {
            if (!OpenPicture(path))
            {
                var why = Message;
                NewBoard();
                Say(why);
            }

            return;
        }

        if (asked is null || !Resume(asked.recordName))
        {
            NewBoard();
        }
    }

    /// <summary>
    /// Takes a picture file for the next boards and cuts one. A file that cannot be used gives one
    /// message on screen and in the log, and the board in play stays as it is.
    /// </summary>
    public bool OpenPicture(string path)
    {
        if (pending is not null)
        {
            Say("正在准备上一个拼图, 请稍候");
            return false;
        }

        var stamp = BoardPictureCache.Stamp(path);
        var opened = OpenChecked(path);
        if (opened is null)
        {
            return false;
        }

        file?.Dispose();
        file = opened;
        fileStamp = stamp;
        picturePath = Path.GetFullPath(path);
        pictureSize = (opened.Width, opened.Height);
        World.Log.Info(Text.Format("[自由拼图] 图片 {0} ({1} x {2}, {3})", picturePath, opened.Width, opened.Height, opened.Format));
        return NewBoard();
    }

    /// <summary>Opens a picture file and decodes a small copy, which finds a truncated or broken file before anything changes; null (said and logged) when it will not do.</summary>
    private PictureFile? OpenChecked(string path)
    {
        var opened = PictureFile.Open(path, out _, out var message);
        if (opened is not null && opened.DecodeToFit(64, 64, out _, out message) is null)
        {
            opened.Dispose();
            opened = null;
        }

        if (opened is null)
        {
            Say(message);
            World.Log.Warning("[自由拼图] " + message);
        }

        return opened;
    }

    /// <summary>Changes the wished count by steps through the offered counts and shows the grid; the board is cut on <see cref="NewBoard"/>.</summary>
    public void StepCount(int steps)
    {
        var counts = FreeCut.Counts;
        int i = Array.FindIndex(counts, c => c >= wish);
        i = Math.Clamp((i < 0 ? counts.Length - 1 : i) + steps, 0, counts.Length - 1);
        wish = counts[i];
        ShowGrid();
    }

    /// <summary>Cuts a new board of the wished count from the current picture, spread around the board.</summary>
    public bool NewBoard()
    {
        seed = (int)(World.Clock.Now.Ticks % 1_000_000) + 1;
        var grid = Grid;
        return Build(grid, seed, null, Text.Format("free-{0}-{1}", World.Clock.Now.ToString("yyyyMMdd-HHmmss", System.Globalization.CultureInfo.InvariantCulture), seed));
    }

    /// <summary>Reopens a board in progress by its record name; false (with a message) when it cannot be.</summary>
    public bool Resume(string recordName)
    {
        if (pending is not null)
        {
            Say("正在准备上一个拼图, 请稍候");
            return false;
        }

        var save = BoardSave.Read(World.Records, recordName, World.Log);
        if (save is null || save.kind != BoardSave.FREE)
        {
            Say(Text.Format("无法继续拼图 {0}", recordName));
            return false;
        }

        Cached? cached = null;
        if (!save.picturePath.StartsWith(GENERATED, StringComparison.Ordinal))
        {
            // The picture as the board was cut from it, if the file is still the one it was made from.
            var stamp = BoardPictureCache.Stamp(save.picturePath);
            var data = stamp is null || !pictureCache ? null : World.Records.ReadAttachment(recordName, BoardPictureCache.KIND);
            var header = BoardPictureCache.ReadHeader(data, out int body, out string why);
            if (header is not null && !BoardPictureCache.Matches(header, save.picturePath, stamp!.Value, save.columns, save.rows))
            {
                header = null;
                why = "图片文件或网格已改变";
            }

            if (header is not null)
            {
                file?.Dispose();
                file = null;
                fileStamp = stamp;
                pictureSize = (header.sourceWidth, header.sourceHeight);
                cached = new Cached(data!, header, body);
            }
            else
            {
                if (data is not null)
                {
                    World.Log.Info(Text.Format("[自由拼图] 不用 {0} 的图片缓存 ({1}), 从原图重新解码", recordName, why));
                }

                var opened = OpenChecked(save.picturePath);
                if (opened is null)
                {
                    return false;
                }

                file?.Dispose();
                file = opened;
                fileStamp = stamp;
                pictureSize = (opened.Width, opened.Height);
            }
        }
        else
        {
            file?.Dispose();
            file = null;
        }

        picturePath = save.picturePath;
        var grid = FreeCut.GridOf(pictureSize.Width, pictureSize.Height, save.columns, save.rows);
        wish = grid.Count;
        return Build(grid, save.seed, save, recordName, cached);
    }

    /// <summary>A board's cached picture: its bytes, their header, and where the strips begin.</summary>
    private sealed record Cached(byte[] Data, BoardPictureCache.Header Header, int Body);

    /// <summary>Lays every loose piece out again around the board, none covering another.</summary>
    public void Spread()
    {
        if (board is null || cut is null)
        {
            return;
        }

        var loose = board.puzzlePieces.Where(p => !p.isInCorrectPosition).ToList();
        var places = TableLayout.Spread(loose.Count, cut.Grid.BoardSize, PieceSize(), World.Random.Range(0, int.MaxValue - 1));
        for (int i = 0; i < loose.Count; i++)
        {
            loose[i].MoveTo(places[i], true);
        }

        FitContent();
        keeper?.Save();
        Say(Text.Format("已散开 {0} 块", loose.Count));
    }

    /// <summary>Shows only the border pieces, or all again.</summary>
    public void ToggleEdges()
    {
        edgesOnly = !edgesOnly;
        ApplyEdgeView();
        FitContent();
        ShowSwitches();
        Say(edgesOnly ? "只显示边缘拼图块" : "显示全部拼图块");
    }

    public bool GhostShown => ghostShown;

    public bool BoxTopShown => boxTop is not null && boxTop.Object.ActiveSelf;

    /// <summary>Lights the bar's switches that are on.</summary>
    public void ShowSwitches()
    {
        foreach (var (button, on) in new[] { (edgeButton, edgesOnly), (boxTopButton, BoxTopShown), (ghostButton, ghostShown) })
        {
            if (button is not null)
            {
                UiBuild.ShowSwitch(button, on, switchFace);
            }
        }
    }

    public void ToggleBoxTop()
    {
        if (boxTop is not null)
        {
            boxTop.Object.SetActive(!boxTop.Object.ActiveSelf);
        }

        ShowSwitches();
    }

    public void ToggleGhost()
    {
        ghostShown = !ghostShown;
        if (ghost is not null)
        {
            ghost.color = ghost.color.WithAlpha(ghostShown ? ghostAlpha : 0f);
        }

        ShowSwitches();
    }

    public void Fit() => camera?.Fit();

    /// <summary>Back to the main menu; the board was kept after its last move.</summary>
    public void Leave() => World.Scenes.Load(MainMenuScene.NAME);

    protected override void OnUpdate()
    {
        if (pending is not null)
        {
            TakePending();
        }

        KeepCache();

        var dropped = World.Input.DroppedFiles;
        if (dropped.Count > 0)
        {
            OpenPicture(dropped[0]);
        }

        var input = World.Input;
        if (!PanelOpen)
        {
            Shortcuts(input);
        }

        // While the path box has the keyboard, Esc is its own (it leaves the box) and reads as not pressed here.
        if (input.KeyWentDown(Key.Escape))
        {
            var open = panels.FirstOrDefault(p => p.ActiveSelf);
            if (open is not null)
            {
                open.SetActive(false);
            }
            else if (pausePanel is not null)
            {
                pausePanel.SetActive(true);
            }
            else
            {
                Leave();
            }
        }

        if (board is null || board.IsDestroyed)
        {
            return;
        }

        int count = board.correctPiecesCount;
        if (heardCount >= 0 && count > heardCount && !board.isPuzzleCompleted)
        {
            GetComponent<AudioPlayer>()?.PlayOnce(SoundBank.Snap);
        }

        heardCount = count;

        // A drop may have taken a piece past what the view fits (each drop is a move kept).
        if (keeper is not null && keeper.Moves != contentMoves)
        {
            FitContent();
        }

        // A board placed this frame has its pieces counted once it starts.
        if (progressLabel is not null && (count != shownCount || board.puzzlePieces.Count != shownTotal))
        {
            shownCount = count;
            shownTotal = board.puzzlePieces.Count;
            progressLabel.text = Text.Format("已归位 {0} / {1}", count, board.puzzlePieces.Count);
        }

        if (board.isPuzzleCompleted && !finished)
        {
            finished = true;
            GetComponent<AudioPlayer>()?.PlayOnce(SoundBank.Fanfare);
            if (bannerLabel is not null)
            {
                bannerLabel.text = Text.Format("拼图完成！  {0} 块", board.puzzlePieces.Count);
                bannerLabel.Object.SetActive(true);
            }

            Say(Text.Format("拼图已完成: {0}", PictureName));
        }
    }

    /// <summary>A panel is open over the table: the keys are its own (Esc closes it).</summary>
    public bool PanelOpen => panels.Any(p => p.ActiveSelf);

    protected override void OnStart()
    {
        if (camera is not null)
        {
            camera.keysElsewhere = () => PanelOpen;
        }
    }

    private void Shortcuts(Engine.Input.InputState input)
    {
        if (input.KeyWentDown(Key.E))
        {
            ToggleEdges();
        }

        if (input.KeyWentDown(Key.B))
        {
            ToggleBoxTop();
        }

        if (input.KeyWentDown(Key.G))
        {
            ToggleGhost();
        }

        if (input.KeyWentDown(Key.S))
        {
            Spread();
        }
    }

    protected override void OnDestroyed()
    {
        // The picture may still be decoding on another thread: it is let go once that is done.
        try
        {
            pending?.Wait();
        }
        catch (AggregateException)
        {
            // Nothing is placed any more; what went wrong does not matter now.
        }

        pending = null;
        file?.Dispose();
        try
        {
            // A cache half written is never seen (it is replaced whole), but one finished is worth keeping.
            cacheWriting?.Wait();
        }
        catch (AggregateException)
        {
        }
    }

    /// <summary>
    /// Writes the board's decoded picture beside its record on another thread, once the record exists
    /// (a board nobody moved yet is not in the list); logs how it went.
    /// </summary>
    private void KeepCache()
    {
        if (cacheWriting is { IsCompleted: true } done)
        {
            cacheWriting = null;
            var (written, line) = done.IsFaulted ? (false, "[自由拼图] 无法写图片缓存: " + done.Exception?.InnerException?.Message) : done.Result;
            if (written)
            {
                World.Log.Info(line);
            }
            else
            {
                World.Log.Warning(line);
            }
        }

        if (cacheDue is not { } due || cacheWriting is not null || keeper is null || keeper.recordName != due.Record
            || (keeper.resume is null && keeper.Saves == 0))
        {
            return;
        }

        cacheDue = null;
        var store = World.Records;
        cacheWriting = Task.Run(() =>
        {
            var clock = System.Diagnostics.Stopwatch.StartNew();
            try
            {
                var bytes = BoardPictureCache.Encode(due.Picture, due.About);
                store.WriteAttachment(due.Record, BoardPictureCache.KIND, bytes);

                // A board finished while the cache was written has left the list: its cache goes too.
                if (store.Read(due.Record) is null)
                {
                    store.DeleteAttachment(due.Record, BoardPictureCache.KIND);
                }

                return (true, Text.Format("[自由拼图] 已缓存 {0} 的图片 ({1} x {2}, {3} KB, {4:F0} ms)", due.Record, due.Picture.Width, due.Picture.Height, bytes.Length / 1024, clock.Elapsed.TotalMilliseconds));
            }
            catch (Exception e) when (e is IOException or UnauthorizedAccessException or ArgumentException)
            {
                return (false, Text.Format("[自由拼图] 无法写 {0} 的图片缓存: {1}", due.Record, e.Message));
            }
        });
    }

    /// <summary>Shows how far the board being made has come; places it once it is ready.</summary>
    private void TakePending()
    {
        if (!pending!.IsCompleted)
        {
            ShowProgress();
            World.RequestFrame();
            return;
        }

        Made made;
        try
        {
            made = pending.Result;
        }
        catch (AggregateException e)
        {
            World.Log.Error("[自由拼图] 切块出错: " + e.InnerException);
            made = new Made(null, null, "无法切好这个拼图", 0, 0);
        }

        var place = finish!;
        pending = null;
        finish = null;
        work = null;
        progressPanel?.SetActive(false);
        place(made);
    }

    private void ShowProgress()
    {
        if (work is null)
        {
            return;
        }

        progressPanel?.SetActive(true);
        float share = work.Stage == "切块" ? 0.25f + (0.75f * work.Share) : 0.1f;
        if (preparingLabel is not null)
        {
            preparingLabel.text = work.Stage == "切块"
                ? Text.Format("正在准备 {0} 块拼图: 切块 {1} / {0}", work.Total, work.Done)
                : Text.Format("正在准备 {0} 块拼图: {1}", work.Total, work.Stage);
        }

        if (progressFill?.ParentRect is { } track)
        {
            float full = track.sizeDelta.x;
            progressFill.sizeDelta = new Vec2(full * share, progressFill.sizeDelta.y);
            progressFill.anchoredPosition = new Vec2((full * (share - 1f)) / 2f, progressFill.anchoredPosition.y);
        }
    }

    private bool Build(PieceGrid grid, int cutSeed, BoardSave? resume, string recordName, Cached? cached = null)
    {
        if (table is null)
        {
            World.Log.Error("[自由拼图] 没有桌面 (table)");
            return false;
        }

        if (pending is not null)
        {
            Say("正在准备上一个拼图, 请稍候");
            return false;
        }

        // Decode and cut first: a picture that fails here leaves the board in play alone.
        var timer = System.Diagnostics.Stopwatch.StartNew();
        var source = file;
        string path = picturePath;
        var size = pictureSize;
        if (!backgroundWork || grid.Count < BACKGROUND_PIECES)
        {
            return Finish(Make(source, cached, path, size, grid, cutSeed, null), grid, cutSeed, resume, recordName, timer);
        }

        // A big board is cut on other threads; the table stays live and shows how far it has come.
        var progress = new WorkProgress(grid.Count);
        work = progress;
        pending = Task.Run(() => Make(source, cached, path, size, grid, cutSeed, progress));
        finish = made => Finish(made, grid, cutSeed, resume, recordName, timer);
        ShowProgress();
        return true;
    }

    /// <summary>The processor's share of a board, safe on any thread: the picture decoded (or painted) for the grid and cut.</summary>
    private static Made Make(PictureFile? source, Cached? cached, string path, (int Width, int Height) size, PieceGrid grid, int cutSeed, WorkProgress? progress)
    {
        var timer = System.Diagnostics.Stopwatch.StartNew();
        var (cw, ch) = FreeCut.CellPixels(grid, size.Width, size.Height);
        PixelImage? picture = null;
        PictureFile? opened = null;
        string fallback = string.Empty;
        if (cached is not null)
        {
            if (progress is not null)
            {
                progress.Stage = "读取缓存";
            }

            picture = BoardPictureCache.Decode(cached.Data, cached.Header, cached.Body, out fallback);
        }

        if (progress is not null && picture is null)
        {
            progress.Stage = "解码图片";
        }

        if (picture is null && source is null && !path.StartsWith(GENERATED, StringComparison.Ordinal))
        {
            // Not opened yet (the board came from its cache) or the cache would not do: the file itself.
            source = opened = PictureFile.Open(path, out _, out var why);
            if (source is null)
            {
                return new Made(null, null, why, 0, 0);
            }
        }

        if (picture is not null)
        {
            // Cut from the cache as it was cut from the file.
        }
        else if (source is not null)
        {
            // A few per cent fewer pixels a cell when that lets the codec decode at its own smaller size.
            float shrink = source.NativeShrink(cw * grid.Columns, ch * grid.Rows, grid.Crop);
            if (shrink < 1f)
            {
                cw = Math.Max(FreeCut.MIN_CELL_PIXELS, (int)MathF.Floor(cw * shrink));
                ch = Math.Max(FreeCut.MIN_CELL_PIXELS, (int)MathF.Floor(ch * shrink));
            }

            picture = source.Decode(cw * grid.Columns, ch * grid.Rows, grid.Crop, out _, out var message);
            if (picture is null)
            {
                opened?.Dispose();
                return new Made(null, null, message, 0, 0);
            }
        }
        else
        {
            // Widened first: the smallest int has no positive counterpart, and Math.Abs would throw on it.
            int theme = int.TryParse(path.AsSpan(GENERATED.Length), out int t) ? (int)(Math.Abs((long)t) % 3) : 0;
            picture = PictureGenerator.Generate((PictureTheme)theme, cw * grid.Columns, ch * grid.Rows, 101 + theme);
        }

        double decoded = timer.Elapsed.TotalMilliseconds;
        if (progress is not null)
        {
            progress.Stage = "切块";
        }

        var cutDone = FreeCut.Cut(picture, grid, cutSeed, progress);
        return new Made(picture, cutDone, string.Empty, decoded, timer.Elapsed.TotalMilliseconds - decoded)
        {
            Opened = opened,
            FromCache = cached is not null && fallback.Length == 0,
            CacheFault = fallback,
        };
    }

    /// <summary>
    /// A board made off the frame: its picture and pieces, or why it could not be, and how long each
    /// part took; the picture file if it was opened there, and whether the cache gave the picture.
    /// </summary>
    private sealed record Made(PixelImage? Picture, FreeBoardCut? Cut, string Message, double DecodeMs, double CutMs)
    {
        public PictureFile? Opened { get; init; }

        public bool FromCache { get; init; }

        /// <summary>Why the cache could not be used, when there was one.</summary>
        public string CacheFault { get; init; } = string.Empty;
    }

    private bool Finish(Made made, PieceGrid grid, int cutSeed, BoardSave? resume, string recordName, System.Diagnostics.Stopwatch timer)
    {
        if (made.Picture is null || made.Cut is null || table is null)
        {
            Say(made.Message);
            World.Log.Warning("[自由拼图] " + made.Message);
            return false;
        }

        var picture = made.Picture;
        var newCut = made.Cut;
        double cutDone = timer.Elapsed.TotalMilliseconds;
        Clear();
        cut = newCut;
        if (made.Opened is not null)
        {
            file?.Dispose();
            file = made.Opened;
        }

        if (made.CacheFault.Length > 0)
        {
            World.Log.Warning(Text.Format("[自由拼图] {0} 的图片缓存无法使用 ({1}), 已从原图重新解码", recordName, made.CacheFault));
        }

        FromCache = made.FromCache;
        if (pictureCache && !made.FromCache && fileStamp is { } stamp && !picturePath.StartsWith(GENERATED, StringComparison.Ordinal))
        {
            cacheDue = (recordName, picture, new BoardPictureCache.Header
            {
                source = picturePath,
                sourceBytes = stamp.Bytes,
                sourceTicks = stamp.Ticks,
                sourceWidth = pictureSize.Width,
                sourceHeight = pictureSize.Height,
                columns = grid.Columns,
                rows = grid.Rows,
            });
        }
        var boardSize = grid.BoardSize;
        boardRoot = new SceneObject(World, "Board", table.Object);
        boardRoot.AddComponent<UiRect>(r => r.sizeDelta = boardSize);
        // The ghost and the box top are faint or small: a copy of at most GHOST_SIDE pixels does,
        // and the picture at full size goes once its cache is written.
        var pictureTexture = UiBuild.ToTexture(PictureFile.ScaledToFit(picture, GHOST_SIDE), "FreeTablePicture");
        UiBuild.Image(boardRoot, "BoardFrame", Vec2.Zero, boardSize + new Vec2(40f, 40f), new Rgba(0.09f, 0.07f, 0.06f, 0.85f));
        ghost = UiBuild.Image(boardRoot, "Ghost", Vec2.Zero, boardSize, new Rgba(1f, 1f, 1f, ghostShown ? ghostAlpha : 0f), new Picture(pictureTexture, "Ghost"));
        if (boxTop is not null)
        {
            boxTop.picture = new Picture(pictureTexture, "BoxTop");
            var frame = boxTop.Rect.sizeDelta;
            float k = MathF.Min(frame.x / boardSize.x, frame.y / boardSize.y);
            boxTop.Rect.sizeDelta = new Vec2(boardSize.x * k, boardSize.y * k);
        }

        // Ahead of the pieces among the board's children: each piece looks its manager up through the
        // scene, and finds it here before walking a thousand pieces.
        var managerObject = new SceneObject(World, "PuzzleManager", boardRoot);
        var container = UiBuild.Rect(boardRoot, "PuzzleContainer", Vec2.Zero, boardSize);
        foreach (var piece in newCut.Pieces)
        {
            var obj = new SceneObject(World, "PuzzlePiece_" + piece.Index, container.Object);
            obj.AddComponent<UiRect>(r =>
            {
                r.anchoredPosition = newCut.Home(piece);
                r.sizeDelta = newCut.Size(piece);
            });
            obj.AddComponent<UiImage>(i =>
            {
                i.picture = new Picture(UiBuild.ToTexture(piece.Picture, obj.Name), obj.Name);
                i.alphaHitThreshold = 0.5f;
            });
            obj.AddComponent<PuzzlePiece>(p =>
            {
                p.pieceID = piece.Index;
                p.correctPositionColor = new Rgba(0.55f, 1f, 0.6f, 0.45f);
            });
        }

        var places = TableLayout.Spread(newCut.Pieces.Count, boardSize, PieceSize(), cutSeed);
        var site = new SceneObject(World, "InitialSite", boardRoot).AddComponent<InitialSite>(s =>
            s.manualPositions = places.Select(p => (Vec3)p).ToArray());
        board = managerObject.AddComponent<PuzzleManager>(m =>
        {
            m.puzzleContainer = container;
            m.initialSite = site;
            m.snapDistance = PuzzleScene.SnapDistance((int)FreeCut.CELL);
            m.showDebugInfo = false;
            m.DropHandled = Dropped;
        });
        groups = new TableGroups(board);
        board.PieceDrag = groups;
        keeper = board.Object.AddComponent<BoardKeeper>(k =>
        {
            k.board = board;
            k.recordName = recordName;
            k.header = new BoardSave
            {
                kind = BoardSave.FREE,
                title = Text.Format("{0} · {1} 块", PictureName, grid.Count),
                picturePath = picturePath,
                columns = grid.Columns,
                rows = grid.Rows,
                seed = cutSeed,
            };
            k.resume = resume;
            // A method, not a lambda: a lambda here would share this method's captured locals
            // (the cut and its thousand pictures) and keep them for as long as the keeper lives.
            k.restored = Restored;
        });

        if (camera is not null)
        {
            // The pieces are scattered to these places on the board's first step; a resumed board's are put back after.
            var shown = places.Where((_, i) => !edgesOnly || newCut.IsEdge(newCut.Pieces[i]));
            camera.content = TableLayout.Bounds(boardSize, shown, PieceSize());
            camera.Fit();
        }

        // Started at once, so the frame that shows the board shows its pieces spread (or put back), never lying at home.
        World.StartNow(boardRoot);
        keeper.Begin();

        World.Log.Info(Text.Format("[自由拼图] {0} 块: {1} {2:F0} ms, 切块 {3:F0} ms, 摆上桌面 {4:F0} ms", grid.Count, made.FromCache ? "读取缓存" : "解码", made.DecodeMs, made.CutMs, timer.Elapsed.TotalMilliseconds - cutDone));
        finished = false;
        contentMoves = 0;
        shownCount = shownTotal = heardCount = -1;
        bannerLabel?.Object.SetActive(false);
        ApplyEdgeView();
        ShowGrid();
        Say(Text.Format("{0}: {1}", resume is null ? "新拼图" : "继续拼图", PictureName));
        return true;
    }

    private void Clear()
    {
        if (boardRoot is not null)
        {
            // The pictures go with the board: the host frees their copies at once, not when they go stale.
            foreach (var image in boardRoot.GetComponentsInChildren<UiImage>(true))
            {
                image.picture?.Texture.Destroy();
            }

            boardRoot.SetActive(false);
            boardRoot.Destroy();
        }

        boardRoot = null;
        board = null;
        groups = null;
        keeper = null;
        cacheDue = null;
    }

    /// <summary>
    /// A table board has no fixed piece to build out from, so a piece dropped near its home is laid
    /// in it, and the pieces snapped together with it come along: a group put together a few units
    /// off its slot is in place. Once a piece is home, its neighbours come home by the board's snap.
    /// </summary>
    private void ComeHome(PuzzlePiece dropped)
    {
        if (board is null || cut is null || dropped.isInCorrectPosition || !dropped.Object.ActiveInHierarchy)
        {
            return;
        }

        float reach = HOME_REACH * MathF.Min(cut.Grid.CellWidth, cut.Grid.CellHeight);
        if (!(Vec2.Distance(dropped.GetPosition(), dropped.correctPosition) < reach))
        {
            return;
        }

        var group = groups!.GroupOf(dropped);
        foreach (var piece in group)
        {
            piece.MoveTo(piece.correctPosition, true);
            piece.SetCorrectPosition(true);
        }

        board.correctPiecesCount = board.puzzlePieces.Count(p => !p.IsDestroyed && p.isInCorrectPosition);
    }

    /// <summary>The largest piece picture, the room one place needs.</summary>
    private Vec2 PieceSize()
    {
        if (cut is null || cut.Pieces.Count == 0)
        {
            return new Vec2(FreeCut.CELL, FreeCut.CELL);
        }

        return cut.Size(cut.Pieces[0]);
    }

    private void Restored(BoardSave save) => FitContent();

    /// <summary>Sets what the view fits and how far edge scrolling goes: the board and the pieces shown where they lie now.</summary>
    private void FitContent()
    {
        if (camera is null || board is null || cut is null)
        {
            return;
        }

        camera.content = TableLayout.Bounds(cut.Grid.BoardSize, board.puzzlePieces.Where(p => p.Object.ActiveSelf).Select(p => p.GetPosition()), PieceSize());
        contentMoves = keeper?.Moves ?? 0;
    }

    private void ApplyEdgeView()
    {
        if (board is null || cut is null)
        {
            return;
        }

        // Pieces in hand stay until they are let go: hidden, they would hear of no drop (and the
        // board's keeper would wait for it for good). The view is applied again at the drop.
        var inHand = groups?.Held.ToHashSet() ?? [];
        edgeViewDue = false;
        foreach (var piece in board.puzzlePieces)
        {
            var c = cut.Pieces[piece.pieceID];
            bool shown = !edgesOnly || cut.IsEdge(c);
            if (!shown && (inHand.Contains(piece) || piece.GetComponent<DraggableUIObject>()?.IsDragging() == true))
            {
                edgeViewDue = true;
                continue;
            }

            piece.Object.SetActive(shown);
        }
    }

    /// <summary>A drop on the board: home if near it, and the edge view applied to what was in hand.</summary>
    private void Dropped(PuzzlePiece dropped)
    {
        ComeHome(dropped);
        if (edgeViewDue)
        {
            ApplyEdgeView();
        }
    }

    private void ShowGrid()
    {
        if (gridLabel is not null)
        {
            var g = Grid;
            gridLabel.text = Text.Format("{0} 块 · {1} x {2}", g.Count, g.Columns, g.Rows);
        }
    }

    private void Say(string text)
    {
        Message = text;
        if (messageLabel is not null)
        {
            messageLabel.text = text;
        }
    }
}
