using Content.Effects;
using Content.Scenes;
using Desktop.Input;
using Engine;
using Engine.Persistence;
using Engine.UI;
using PuzzleGame.Effects;
using PuzzleGame.LevelSystem;
using PuzzleGame.UI;

namespace Desktop;

/// <summary>
/// The built-in player of <c>--autoplay</c>: from the main menu through the level select into
/// level 1, which it solves piece by piece with mouse-like drags, past the complete panel into
/// level 2 and back to the menu, asking for a screenshot at each step (one of them half-way
/// through a switch-off). It sends pointer events into the host's input router, as the mouse
/// does, and reads the scene only to see where to point and when the screen is ready.
/// </summary>
internal sealed class AutoPlayer
{
    /// <summary>Game seconds a step may wait for the screen it expects before the run fails.</summary>
    public const float STEP_LIMIT = 30f;

    /// <summary>Frames a drag takes from press to release, like an unhurried hand.</summary>
    public const int DRAG_FRAMES = 18;

    private readonly World world;
    private readonly InputRouter input;
    private readonly string shotFolder;
    private readonly IEnumerator<int> steps;
    private readonly List<string> shots = new();
    private string? shotDue;
    private int shotNumber;

    public AutoPlayer(World world, InputRouter input, string shotFolder)
    {
        this.world = world;
        this.input = input;
        this.shotFolder = shotFolder;
        steps = Play().GetEnumerator();
    }

    /// <summary>True once the play-through ended, done or failed.</summary>
    public bool Finished { get; private set; }

    /// <summary>Why the play-through stopped short; null while it runs and when it went through.</summary>
    public string? Failure { get; private set; }

    /// <summary>The screenshot files asked for so far, in order.</summary>
    public IReadOnlyList<string> Shots => shots;

    /// <summary>Pieces of level 1 dragged, misses included.</summary>
    public int Drags { get; private set; }

    /// <summary>Feeds this frame's pointer input; the host calls it once before each step.</summary>
    public void Feed()
    {
        if (Finished)
        {
            return;
        }

        try
        {
            Finished = !steps.MoveNext();
        }
        catch (AutoPlayException e)
        {
            Failure = e.Message;
            Finished = true;
            Shot("failed"); // what the player was looking at
        }
    }

    /// <summary>The file the frame drawn next must be saved to, once; null when none is due.</summary>
    public string? TakeShot()
    {
        string? s = shotDue;
        shotDue = null;
        return s;
    }

    /// <summary>
    /// Whether the save at <paramref name="preferencesPath"/>, read afresh from the file, records
    /// the level as completed; otherwise false with what it holds instead.
    /// </summary>
    public static bool LevelCompletedInSave(string preferencesPath, int levelID, out string? why)
    {
        why = null;
        if (!File.Exists(preferencesPath))
        {
            why = "没有存档文件 " + preferencesPath;
            return false;
        }

        var store = new FilePreferencesStore(preferencesPath);
        if (!store.HasKey(LevelManager.SAVE_KEY_PROGRESS))
        {
            why = "存档里没有关卡进度";
            return false;
        }

        LevelProgressData? progress;
        try
        {
            progress = JsonRecords.FromJson<LevelProgressData?>(store.GetString(LevelManager.SAVE_KEY_PROGRESS));
        }
        catch (System.Text.Json.JsonException e)
        {
            why = "关卡进度无法读取: " + e.Message;
            return false;
        }

        var level = progress?.levels?.Find(l => l.levelID == levelID);
        if (level is null)
        {
            why = Engine.Text.Format("关卡进度里没有第 {0} 关", levelID);
            return false;
        }

        if (level.status is not (LevelStatus.Completed or LevelStatus.Perfect))
        {
            why = Engine.Text.Format("第 {0} 关的状态是 {1}", levelID, level.status);
            return false;
        }

        return true;
    }

    private IEnumerable<int> Play()
    {
        foreach (int f in Until(() => Scene(MainMenuScene.NAME), "主菜单"))
        {
            yield return f;
        }

        Shot("menu");
        foreach (int f in Tap("LevelSelectButton"))
        {
            yield return f;
        }

        // Half-way through the switch-off: the picture pressed towards its bright line.
        var service = OldTVSceneTransition.Instance ?? throw new AutoPlayException("没有场景转场服务");
        foreach (int f in Until(() => service.IsChangingScene && service.Controller?.GetProgress() >= 0.3f, "电视关闭到一半", settle: false))
        {
            yield return f;
        }

        Shot("switch-off");
        foreach (int f in Until(() => Scene(LevelSelectScene.NAME), "关卡选择"))
        {
            yield return f;
        }

        Shot("level-select");
        var cards = world.FindObject("Content")?.Children ?? throw new AutoPlayException("关卡选择里没有关卡卡片");
        foreach (int f in TapAt(VisiblePoint(cards[0], watcher: true) ?? throw new AutoPlayException("第 1 关的卡片在窗口里点不到")))
        {
            yield return f;
        }

        foreach (int f in Until(() => Level(1), "第 1 关"))
        {
            yield return f;
        }

        Shot("level-1");
        foreach (int f in Solve())
        {
            yield return f;
        }

        foreach (int f in Until(() => Still("LevelCompletePanel") && TextOf("CompleteTitle") == "关卡 1 完成！", "第 1 关的完成面板"))
        {
            yield return f;
        }

        Shot("complete");
        foreach (int f in Tap("NextLevelButton"))
        {
            yield return f;
        }

        foreach (int f in Until(() => Level(2), "第 2 关"))
        {
            yield return f;
        }

        Shot("level-2");
        foreach (int f in Tap("MenuButton"))
        {
            yield return f;
        }

        foreach (int f in Until(() => Scene(MainMenuScene.NAME), "回到主菜单"))
        {
            yield return f;
        }

        Shot("menu-again");
    }

    /// <summary>Drags level 1's pieces home one at a time; a screenshot when half of them are in.</summary>
    private IEnumerable<int> Solve()
    {
        var board = world.Find<PuzzleManager>() ?? throw new AutoPlayException("第 1 关没有拼图板");
        int pieces = board.puzzlePieces.Count;
        bool halfShot = false;
        while (!board.isPuzzleCompleted)
        {
            if (Drags > pieces * 4)
            {
                throw new AutoPlayException(Engine.Text.Format("拖了 {0} 次仍未拼完 ({1} 块中 {2} 块归位)", Drags, pieces, board.correctPiecesCount));
            }

            var (piece, grab) = NextPiece(board) ?? throw new AutoPlayException("找不到能拿起的拼图块");
            Drags++;
            foreach (int f in Drag(grab, grab + ScreenOffset(piece, piece.correctPosition - piece.GetPosition())))
            {
                yield return f;
            }

            // The drop is handled at once; the count follows in the next frame.
            yield return 0;
            if (!halfShot && board.correctPiecesCount * 2 >= pieces)
            {
                halfShot = true;
                Shot("level-1-half");
            }
        }
    }

    /// <summary>
    /// The piece to drag next and where to take hold of it: a loose piece that, dropped at its
    /// home, meets a neighbour already in place (so it snaps home), and that shows a point not
    /// covered by another piece. Without one, the topmost loose piece goes to its home spot to
    /// wait there for its neighbours.
    /// </summary>
    private (PuzzlePiece Piece, Vec2 Grab)? NextPiece(PuzzleManager board)
    {
        (PuzzlePiece, Vec2)? fallback = null;
        for (int i = board.puzzlePieces.Count - 1; i >= 0; i--)
        {
            var piece = board.puzzlePieces[i];
            if (piece.IsDestroyed || piece.isInCorrectPosition || !piece.Object.ActiveInHierarchy || VisiblePoint(piece.Object) is not Vec2 grab)
            {
                continue;
            }

            if (SnapsHome(board, piece))
            {
                return (piece, grab);
            }

            fallback ??= (piece, grab);
        }

        return fallback;
    }

    /// <summary>Whether the first neighbour within snapping range of the piece's home lies at its own home.</summary>
    private static bool SnapsHome(PuzzleManager board, PuzzlePiece piece)
    {
        foreach (int id in piece.GetAllNeighborIDs())
        {
            var n = board.puzzlePieces.Find(p => p.pieceID == id);
            if (n is null || n.IsDestroyed)
            {
                continue;
            }

            if (Vec2.Distance(piece.correctPosition, n.GetPosition()) < board.snapDistance)
            {
                return n.isInCorrectPosition || Vec2.Distance(n.GetPosition(), n.correctPosition) < 1f;
            }
        }

        return false;
    }

    /// <summary>A move in the piece's parent space as it shows on screen.</summary>
    private static Vec2 ScreenOffset(PuzzlePiece piece, Vec2 local)
    {
        var t = piece.Transform;
        var scale = t.Parent?.LossyScale ?? Vec3.One;
        var camera = piece.Object.GetComponentInParent<Canvas>()?.EventCamera;
        var from = t.Position;
        var to = from + new Vec3(local.x * scale.x, local.y * scale.y, 0f);
        return RectMath.WorldToScreenPoint(camera, to) - RectMath.WorldToScreenPoint(camera, from);
    }

    /// <summary>
    /// A screen point where a press reaches <paramref name="target"/>: the middle if it shows,
    /// else the first of a grid over its body. A point shows it when the topmost hit there is the
    /// target or one of its children; for a control that watches the pointer itself
    /// (<paramref name="watcher"/>), also when nothing is hit or what is hit holds the control.
    /// </summary>
    private Vec2? VisiblePoint(SceneObject target, bool watcher = false)
    {
        world.UpdateLayout();
        if (target.Transform is not UiRect rect)
        {
            return null;
        }

        var r = rect.WorldRect;
        var camera = target.GetComponentInParent<Canvas>()?.EventCamera;
        var a = RectMath.WorldToScreenPoint(camera, new Vec3(r.x, r.y, rect.Position.z));
        var b = RectMath.WorldToScreenPoint(camera, new Vec3(r.x + r.width, r.y + r.height, rect.Position.z));

        // Only the part inside the window can be pointed at.
        float x0 = MathF.Max(MathF.Min(a.x, b.x), 1f), x1 = MathF.Min(MathF.Max(a.x, b.x), world.Screen.Width - 2f);
        float y0 = MathF.Max(MathF.Min(a.y, b.y), 1f), y1 = MathF.Min(MathF.Max(a.y, b.y), world.Screen.Height - 2f);
        if (x0 > x1 || y0 > y1)
        {
            return null;
        }

        const int GRID = 7;
        for (int k = -1; k < GRID * GRID; k++)
        {
            // The middle first, then a grid over the shown part.
            float u = k < 0 ? 0.5f : (0.5f + (k % GRID)) / GRID;
            float v = k < 0 ? 0.5f : (0.5f + (k / GRID)) / GRID;
            var p = new Vec2(x0 + ((x1 - x0) * u), y0 + ((y1 - y0) * v));

            var hit = world.EventSystem.HitTest(p);
            if (watcher && (hit is null || Holds(hit, target)))
            {
                return p;
            }

            if (hit is not null && Holds(target, hit))
            {
                return p;
            }
        }

        return null;
    }

    /// <summary>Whether <paramref name="inner"/> is <paramref name="outer"/> or lies inside it.</summary>
    private static bool Holds(SceneObject outer, SceneObject inner)
    {
        for (var o = inner; o is not null; o = o.Parent)
        {
            if (o == outer)
            {
                return true;
            }
        }

        return false;
    }

    /// <summary>The active object of a name, or none.</summary>
    private SceneObject? Visible(string name)
    {
        foreach (var t in world.FindAll<Transform>())
        {
            if (t.Object.Name == name && t.Object.ActiveInHierarchy)
            {
                return t.Object;
            }
        }

        return null;
    }

    /// <summary>True when the named object shows at full size, its opening tween done.</summary>
    private bool Still(string name) => Visible(name) is { } o && MathF.Abs(o.Transform.localScale.x - 1f) < 0.001f && MathF.Abs(o.Transform.localScale.y - 1f) < 0.001f;

    /// <summary>No scene change, fade or switch-off under way: what shows is what a player can use.</summary>
    private bool Settled()
    {
        if (!TVEffect.Settled() || world.Scenes.PendingSceneName is not null)
        {
            return false;
        }

        foreach (var t in world.FindAll<LevelTransition>())
        {
            if (t.IsTransitioning)
            {
                return false;
            }
        }

        return Visible("Cover") is null;
    }

    private string TextOf(string name) => Visible(name)?.GetComponent<TextLabel>()?.text ?? string.Empty;

    private bool Scene(string name) => world.Scenes.ActiveSceneName == name;

    private bool Level(int id) => world.Find<LevelPlay>() is { } p && p.levelID == id && p.board is { } b && b.puzzlePieces.Count > 0;

    private IEnumerable<int> Until(Func<bool> condition, string what, bool settle = true)
    {
        double end = world.Time.PreciseTime + STEP_LIMIT;
        while (!(condition() && (!settle || Settled())))
        {
            if (world.Time.PreciseTime > end)
            {
                throw new AutoPlayException(Engine.Text.Format("等了 {0} 秒仍未见到{1} (当前场景 {2})", STEP_LIMIT, what, world.Scenes.ActiveSceneName));
            }

            yield return 0;
        }
    }

    private IEnumerable<int> Tap(string name)
    {
        var target = Visible(name) ?? throw new AutoPlayException("找不到按钮 " + name);
        return TapAt(VisiblePoint(target, watcher: true) ?? throw new AutoPlayException("按钮 " + name + " 在窗口里点不到"));
    }

    /// <summary>The mouse comes to the point, presses and lets go, a frame each.</summary>
    private IEnumerable<int> TapAt(Vec2 p)
    {
        input.Move(p);
        yield return 0;
        input.Down(p);
        yield return 0;
        input.Up(p);
        yield return 0;
    }

    /// <summary>
    /// Press, a move a frame along an eased path, release where it ends. A drop where the piece
    /// already lies goes out and back, so that it is still a drag and not a tap.
    /// </summary>
    private IEnumerable<int> Drag(Vec2 from, Vec2 to)
    {
        input.Move(from);
        yield return 0;
        input.Down(from);
        yield return 0;
        var via = Vec2.Distance(from, to) < 3f * world.EventSystem.DragThreshold
            ? from + new Vec2(0f, 4f * world.EventSystem.DragThreshold)
            : (from + to) * 0.5f;
        for (int i = 1; i <= DRAG_FRAMES; i++)
        {
            float t = i / (float)DRAG_FRAMES;
            float eased = t * t * (3f - (2f * t));
            input.Move(eased < 0.5f ? from + ((via - from) * (eased * 2f)) : via + ((to - via) * ((eased * 2f) - 1f)));
            yield return 0;
        }

        input.Up(to);
        yield return 0;
    }

    private void Shot(string name)
    {
        // One picture a frame: a shot not drawn yet gives way to the later one (a step that fails at once shows the failure).
        if (shotDue is not null)
        {
            shots.Remove(shotDue);
        }

        string file = Path.Combine(shotFolder, Engine.Text.Format("{0:D2}-{1}.png", ++shotNumber, name));
        shots.Add(file);
        shotDue = file;
    }
}

/// <summary>A step of the built-in player could not be carried out.</summary>
internal sealed class AutoPlayException(string message) : Exception(message);
