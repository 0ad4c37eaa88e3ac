using Content.Boards;
using Content.Scenes;
using Engine;
using Engine.Audio;
using Engine.Render;
using Engine.UI;
using PuzzleGame.LevelSystem;

namespace Content.Table;

/// <summary>
/// Builds the big-table free-play scene: the table under a movable view, a bar of commands along
/// the top, the box-top preview, and panels for choosing a picture and for resuming a board.
/// </summary>
public static class FreeTableScene
{
    public const string NAME = "FreeTable";

    private static readonly Rgba hudColor = new(0.96f, 0.93f, 0.86f, 1f);
    private static readonly Rgba buttonColor = new(0.3f, 0.27f, 0.24f, 1f);
    private static readonly Rgba removeColor = new(0.5f, 0.2f, 0.17f, 1f);

    /// <summary>The picker's spacing of thumbnails, across and down.</summary>
    public static readonly Vec2 PICK_STEP = new(280f, 210f);

    public static void Build(World world)
    {
        var canvas = UiBuild.OverlayCanvas(world, "Canvas");
        Fitted(canvas.Object);
        var view = UiBuild.Image(canvas.Object, "Table", Vec2.Zero, Vec2.Zero, Rgba.White, new Picture(PuzzleScene.Backdrop(), "Backdrop"), hitTarget: true);
        view.Rect.Stretch();
        var top = UiBuild.Rect(view.Object, "TableTop", Vec2.Zero, new Vec2(100f, 100f));
        var camera = view.Object.AddComponent<TableCamera>(c =>
        {
            c.table = top;

            // The bars along the top and the bottom.
            c.fitInsetTop = 80f;
            c.fitInsetBottom = 60f;
        });

        // The table's canvas shows the whole reference on any window shape; the bars' is held large enough to read.
        var hud = UiBuild.OverlayCanvas(world, "Hud", 1).Object;
        Fitted(hud, TableHud.MIN_SCALE);
        var topStrip = Strip(hud, "TopStrip", 1f, 80f);
        var bottomStrip = Strip(hud, "BottomStrip", 0f, 60f);
        UiBuild.Image(topStrip, "TopBar", Vec2.Zero, Vec2.Zero, new Rgba(0.06f, 0.04f, 0.03f, 0.78f)).Rect.Stretch();
        UiBuild.Image(bottomStrip, "BottomBar", Vec2.Zero, Vec2.Zero, new Rgba(0.06f, 0.04f, 0.03f, 0.6f)).Rect.Stretch();
        var playObject = new SceneObject(world, "FreeTable");
        playObject.AddComponent<AudioPlayer>();
        var table = playObject.AddComponent<FreeTable>(t =>
        {
            t.camera = camera;
            t.table = top;
            t.wish = 48;
        });

        // The player drags it off the pieces it covers; it stays where it is put.
        var boxTop = UiBuild.Image(hud, "BoxTop", new Vec2(700f, 250f), new Vec2(440f, 330f), Rgba.White, hitTarget: true);
        boxTop.Object.AddComponent<DragAside>();
        boxTop.Object.SetActive(false);
        table.boxTop = boxTop;
        table.gridLabel = UiBuild.Label(topStrip, "Grid", new Vec2(-420f, 0f), new Vec2(260f, 60f), string.Empty, 28f, hudColor);
        table.progressLabel = UiBuild.Label(bottomStrip, "Progress", new Vec2(-600f, 0f), new Vec2(600f, 50f), string.Empty, 28f, hudColor);
        table.messageLabel = UiBuild.Label(bottomStrip, "Message", new Vec2(300f, 0f), new Vec2(1200f, 50f), string.Empty, 24f, new Rgba(0.95f, 0.85f, 0.6f, 1f));
        table.bannerLabel = UiBuild.Label(hud, "Banner", new Vec2(0f, 0f), new Vec2(1200f, 140f), string.Empty, 64f, new Rgba(1f, 0.9f, 0.35f, 1f));
        table.bannerLabel.Object.SetActive(false);

        // Shown while a big board is cut on other threads.
        var preparing = UiBuild.Image(hud, "Preparing", Vec2.Zero, new Vec2(900f, 160f), new Rgba(0.06f, 0.04f, 0.03f, 0.92f), hitTarget: true).Object;
        table.preparingLabel = UiBuild.Label(preparing, "PreparingText", new Vec2(0f, 30f), new Vec2(860f, 50f), string.Empty, 30f, hudColor);
        var track = UiBuild.Image(preparing, "ProgressTrack", new Vec2(0f, -35f), new Vec2(800f, 24f), new Rgba(0.25f, 0.22f, 0.2f, 1f));
        table.progressFill = UiBuild.Image(track.Object, "ProgressFill", new Vec2(-400f, 0f), new Vec2(0f, 24f), new Rgba(0.95f, 0.8f, 0.4f, 1f)).Rect;
        table.progressPanel = preparing;
        preparing.SetActive(false);

        var picker = BuildPanel(hud, "Picker");
        var resume = BuildPanel(hud, "ResumeList");
        table.panels.Add(picker);
        table.panels.Add(resume);
        table.pausePanel = ResultPanels.TablePause(world, () => table.pausePanel!.SetActive(false), table.Leave);
        table.panels.Add(table.pausePanel);
        var layout = hud.AddComponent<TableHud>(h =>
        {
            h.camera = camera;
            h.topStrip = topStrip.GetComponent<UiRect>();
            h.bottomStrip = bottomStrip.GetComponent<UiRect>();
            h.progressLabel = table.progressLabel;
            h.messageLabel = table.messageLabel;
            h.boxTop = boxTop.Rect;
        });

        // Placed by the layout: one row, or on a narrow window the view's commands in a second.
        UiButton Add(string name, string caption, float width, Action click, bool second = false)
        {
            var button = UiBuild.Button(topStrip, name, Vec2.Zero, new Vec2(width, 60f), caption, buttonColor, click);
            layout.commands.Add(((UiRect)button.Transform, width, second));
            return button;
        }

        Add("PickButton", "选图", 110f, () => OpenPicker(picker, table));
        Add("Fewer", "-", 60f, () => table.StepCount(-1));
        layout.commands.Add((table.gridLabel.Rect, 260f, false));
        Add("More", "+", 60f, () => table.StepCount(1));
        Add("CutButton", "重新切", 130f, () => table.NewBoard());
        Add("SpreadButton", "散开", 110f, table.Spread, second: true);
        table.edgeButton = Add("EdgeButton", "只看边", 130f, table.ToggleEdges, second: true);
        table.boxTopButton = Add("BoxTopButton", "盒盖", 110f, table.ToggleBoxTop, second: true);
        table.ghostButton = Add("GhostButton", "虚影", 110f, table.ToggleGhost, second: true);
        table.switchFace = buttonColor;
        table.ShowSwitches();
        Add("FitButton", "适应", 110f, table.Fit, second: true);
        Add("ResumeButton", "继续", 110f, () => OpenResumeList(resume, world, (name, save) => ResumeBoard(world, table, name, save), inPlay: table.Keeper?.recordName));
        Add("TableMenuButton", "‹ 菜单", 130f, table.Leave);
        layout.Apply();

        // Reached from the menu's list of boards in progress or with a picture file: that board, else a new one.
        table.Begin(BoardRequest.Take(world));
    }

    private static void Fitted(SceneObject canvas, float minScale = 0f) =>
        canvas.AddComponent<ReferenceFit>(f =>
        {
            f.scaler = canvas.GetComponent<CanvasScaler>();
            f.minScale = minScale;
        });

    /// <summary>A band across the whole width held to the top (<paramref name="edge"/> 1) or the bottom (0) of the screen.</summary>
    private static SceneObject Strip(SceneObject hud, string name, float edge, float height)
    {
        var strip = UiBuild.Rect(hud, name, new Vec2(0f, (0.5f - edge) * height), new Vec2(0f, height));
        strip.anchorMin = new Vec2(0f, edge);
        strip.anchorMax = new Vec2(1f, edge);
        return strip.Object;
    }

    /// <summary>A hidden panel for a list, over everything else on its canvas.</summary>
    public static SceneObject BuildPanel(SceneObject hud, string name)
    {
        var panel = UiBuild.Image(hud, name, Vec2.Zero, new Vec2(1500f, 840f), new Rgba(0.08f, 0.06f, 0.05f, 0.95f), hitTarget: true).Object;
        panel.SetActive(false);
        return panel;
    }

    /// <summary>Lists the player's pictures with thumbnails; a tap opens one.</summary>
    public static void OpenPicker(SceneObject panel, FreeTable table)
    {
        ClearPanel(panel);
        var units = TableHud.UnitsFor(table.World.Screen.Size);
        float width = MathF.Min(1500f, units.x - 40f);
        int columns = Math.Clamp((int)((width - 60f) / PICK_STEP.x), 2, 5);
        int rows = (PicturePicker.PER_PAGE + columns - 1) / columns;

        // Heading, path box and message line above the rows of thumbnails and names, the page line below.
        float height = MathF.Min(units.y - 40f, 270f + ((rows - 1) * PICK_STEP.y) + 195f);
        panel.GetComponent<UiRect>()!.sizeDelta = new Vec2(width, height);
        float top = height / 2f;
        var home = table.pictureHome ?? Environment.GetFolderPath(Environment.SpecialFolder.UserProfile);
        var folders = PicturePicker.Folders(home, table.pictureHome is null ? Environment.GetEnvironmentVariable("XDG_CONFIG_HOME") : null);
        UiBuild.Label(panel, "Heading", new Vec2(0f, top - 40f), new Vec2(width - 60f, 60f), Text.Format("选一张图片（{0}）", string.Join("、", folders)), 28f, hudColor);
        var said = UiBuild.Label(panel, "PickerMessage", new Vec2(0f, top - 172f), new Vec2(width - 60f, 36f), string.Empty, 24f, new Rgba(0.95f, 0.75f, 0.5f, 1f));
        void OpenTyped(string typed)
        {
            if (string.IsNullOrWhiteSpace(typed))
            {
                return;
            }

            var path = PicturePicker.Expand(typed.Trim(), home);
            table.World.Log.Info("[选图] 输入的路径 " + path);
            if (table.OpenPicture(path))
            {
                panel.SetActive(false);
            }
            else
            {
                said.text = table.Message;
            }
        }

        // The path box takes the row but for 打开 and 关闭 at its right.
        float closeX = (width / 2f) - 30f - 80f;
        float openX = closeX - 170f;
        float boxLeft = (-width / 2f) + 30f;
        float boxRight = openX - 90f;
        var box = UiBuild.TextField(panel, "PathBox", new Vec2((boxLeft + boxRight) / 2f, top - 115f), new Vec2(boxRight - boxLeft, 56f), "输入图片路径, 按回车打开", 24f, new Rgba(0.96f, 0.93f, 0.86f, 1f), new Rgba(0.12f, 0.1f, 0.08f, 1f), OpenTyped);
        UiBuild.Button(panel, "OpenPath", new Vec2(openX, top - 115f), new Vec2(160f, 56f), "打开", buttonColor, () => OpenTyped(box.Text));
        // Page controls under the last row; the pages list the folders and make thumbnails off the frame.
        float pageY = -top + 45f;
        var pageLine = UiBuild.Label(panel, "PickerPage", new Vec2(0f, pageY), new Vec2(420f, 40f), string.Empty, 24f, hudColor);
        var pages = new SceneObject(table.World, "PickerPages", panel).AddComponent<PickerPages>(p =>
        {
            p.panel = panel;
            p.pageLabel = pageLine;
            p.folders = folders;
            p.columns = columns;
            p.firstRow = top - 270f;
            p.picked = path =>
            {
                panel.SetActive(false);
                table.OpenPicture(path);
            };
        });
        UiBuild.Button(panel, "PreviousPage", new Vec2(-320f, pageY), new Vec2(180f, 56f), "‹ 上一页", buttonColor, pages.Previous);
        UiBuild.Button(panel, "NextPage", new Vec2(320f, pageY), new Vec2(180f, 56f), "下一页 ›", buttonColor, pages.Next);
        UiBuild.Button(panel, "ClosePicker", new Vec2(closeX, top - 115f), new Vec2(160f, 56f), "关闭", buttonColor, () => panel.SetActive(false));
        panel.SetActive(true);
    }

    /// <summary>
    /// Lists the boards in progress, free ones and levels; a tap hands one to <paramref name="open"/>.
    /// Each row but the board in play (<paramref name="inPlay"/>) has a control that removes it, once
    /// the player confirms: its record and what is kept beside it go; the level progress stays.
    /// </summary>
    public static void OpenResumeList(SceneObject panel, World world, Action<string, BoardSave> open, Action? closed = null, string? inPlay = null)
    {
        ClearPanel(panel);
        float width = MathF.Min(1500f, TableHud.UnitsFor(world.Screen.Size).x - 40f);
        panel.GetComponent<UiRect>()!.sizeDelta = new Vec2(width, 840f);
        float removeWidth = 130f;
        float rowWidth = width - 80f - removeWidth - 10f;
        float rowX = (-width / 2f) + 40f + (rowWidth / 2f);
        float removeX = (width / 2f) - 40f - (removeWidth / 2f);
        var boards = BoardSave.List(world.Records, world.Log);
        UiBuild.Label(panel, "Heading", new Vec2(0f, 380f), new Vec2(width - 60f, 60f), Text.Format("进行中的拼图（{0}）", boards.Count), 32f, hudColor);
        for (int i = 0; i < Math.Min(boards.Count, 10); i++)
        {
            var (name, save) = boards[i];
            float y = 290f - (i * 66f);
            string caption = Text.Format("{0}  ·  已归位 {1} / {2}  ·  {3}", save.title, save.home.Count, save.PieceCount, save.savedAt.ToString("yyyy-MM-dd HH:mm", System.Globalization.CultureInfo.InvariantCulture));
            UiBuild.Button(panel, "Resume_" + i, new Vec2(rowX, y), new Vec2(rowWidth, 58f), caption, buttonColor, () =>
            {
                panel.SetActive(false);
                open(name, save);
            });
            if (name != inPlay)
            {
                UiBuild.Button(panel, "Remove_" + i, new Vec2(removeX, y), new Vec2(removeWidth, 58f), "删除", removeColor, () =>
                    ConfirmRemove(panel, world, name, save, () => OpenResumeList(panel, world, open, closed, inPlay)));
            }
        }

        if (boards.Count == 0)
        {
            UiBuild.Label(panel, "Empty", Vec2.Zero, new Vec2(width - 60f, 60f), "没有进行中的拼图", 30f, hudColor);
        }

        UiBuild.Button(panel, "CloseResume", new Vec2(0f, -370f), new Vec2(200f, 64f), "关闭", buttonColor, () =>
        {
            panel.SetActive(false);
            closed?.Invoke();
        });
        panel.SetActive(true);
    }

    /// <summary>Asks over the whole list whether to remove a board in progress; either answer lists the boards again.</summary>
    private static void ConfirmRemove(SceneObject panel, World world, string name, BoardSave save, Action relist)
    {
        var size = panel.GetComponent<UiRect>()!.sizeDelta;
        var cover = UiBuild.Image(panel, "ConfirmRemove", Vec2.Zero, size, new Rgba(0.02f, 0.015f, 0.01f, 0.85f), hitTarget: true).Object;
        UiBuild.Image(cover, "ConfirmBox", Vec2.Zero, new Vec2(1000f, 300f), new Rgba(0.14f, 0.11f, 0.09f, 1f));
        UiBuild.Label(cover, "ConfirmText", new Vec2(0f, 70f), new Vec2(940f, 50f), "删除这个进行中的拼图？", 30f, hudColor);
        UiBuild.Label(cover, "ConfirmTitle", new Vec2(0f, 15f), new Vec2(940f, 40f), save.title, 24f, new Rgba(0.95f, 0.85f, 0.6f, 1f));
        UiBuild.Button(cover, "ConfirmRemoveButton", new Vec2(-130f, -80f), new Vec2(200f, 64f), "删除", removeColor, () =>
        {
            world.Records.Delete(name);
            world.Log.Info(Text.Format("[进行中的拼图] 已删除 {0} ({1})", name, save.title));
            relist();
        });
        UiBuild.Button(cover, "CancelRemove", new Vec2(130f, -80f), new Vec2(200f, 64f), "取消", buttonColor, relist);
    }

    /// <summary>A free board reopens here; a level through the level manager, whose scene puts it back as it was.</summary>
    public static void ResumeBoard(World world, FreeTable? table, string name, BoardSave save)
    {
        if (save.kind == BoardSave.FREE)
        {
            if (table is not null)
            {
                table.Resume(name);
            }
            else
            {
                BoardRequest.Leave(world, name);
                world.Scenes.Load(NAME);
            }

            return;
        }

        if (LevelManager.Instance is not { } manager || !manager.StartLevel(save.levelID))
        {
            world.Scenes.Load(save.sceneName);
        }
    }

    private static void ClearPanel(SceneObject panel)
    {
        foreach (var child in panel.Children.ToList())
        {
            child.SetActive(false);
            child.Destroy();
        }
    }
}
