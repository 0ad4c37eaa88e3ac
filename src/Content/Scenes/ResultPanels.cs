using Engine;
using Engine.Designer;
using Engine.UI;
using PuzzleGame.UI;

namespace Content.Scenes;

/// <summary>
/// The result panels of a level scene, on a canvas above the board: the complete panel beside
/// the finished picture (texts, coins, next level, retry, menu, and the end card after the last
/// level) and the failed panel over the board; and the pause panel.
/// </summary>
public sealed class ResultPanels
{
    public const int SORTING_ORDER = 10;
    public const int PAUSE_ORDER = 20;

    /// <summary>The complete panel's place: right of the board, over the emptied tray.</summary>
    public static readonly Vec2 CompleteAt = new(600f, -30f);
    public static readonly Vec2 CompleteSize = LevelScreen.CompleteSize;

    private static readonly Rgba panelColor = new(0.1f, 0.08f, 0.11f, 0.94f);
    private static readonly Rgba ink = new(1f, 0.95f, 0.85f, 1f);
    private static readonly Rgba gold = new(1f, 0.8f, 0.3f, 1f);
    private static readonly Rgba green = new(0.2f, 0.6f, 0.3f, 1f);
    private static readonly Rgba blue = new(0.25f, 0.32f, 0.5f, 1f);
    private static readonly Rgba orange = new(0.8f, 0.45f, 0.15f, 1f);

    private ResultPanels()
    {
    }

    public SceneObject Complete { get; private init; } = null!;

    public SceneObject Failed { get; private init; } = null!;

    /// <summary>Holders of the two panels, which a screen layout may move and scale (the panels pop in by their own scale).</summary>
    public UiRect CompleteDock { get; private init; } = null!;

    public UiRect FailedDock { get; private init; } = null!;

    public TextLabel Coins { get; private init; } = null!;

    public SceneObject EndCard { get; private init; } = null!;

    public global::Button EndCardButton { get; private init; } = null!;

    private Action<LevelTransition> wire = null!;

    /// <summary>Sets the transition's panel fields to these panels.</summary>
    public void Wire(LevelTransition transition) => wire(transition);

    public static ResultPanels Build(World world, int levelID)
    {
        var canvas = UiBuild.OverlayCanvas(world, "ResultCanvas", SORTING_ORDER).Object;

        var completeDock = UiBuild.Rect(canvas, "CompleteDock", CompleteAt, Vec2.Zero);
        var complete = Panel(completeDock.Object, "LevelCompletePanel", Vec2.Zero, CompleteSize);
        var title = UiBuild.Label(complete, "CompleteTitle", new Vec2(0f, 290f), new Vec2(600f, 80f), string.Empty, 58f, gold);
        var stars = UiBuild.Label(complete, "StarsText", new Vec2(0f, 200f), new Vec2(600f, 56f), string.Empty, 40f, gold);
        var score = UiBuild.Label(complete, "ScoreText", new Vec2(0f, 130f), new Vec2(600f, 50f), string.Empty, 36f, ink);
        var time = UiBuild.Label(complete, "TimeText", new Vec2(0f, 70f), new Vec2(600f, 50f), string.Empty, 36f, ink);
        var coins = UiBuild.Label(complete, "CoinsText", new Vec2(0f, 10f), new Vec2(600f, 50f), string.Empty, 34f, new Rgba(1f, 0.85f, 0.45f, 1f));
        var next = UiBuild.AnimatedButton(complete, "NextLevelButton", new Vec2(0f, -170f), new Vec2(520f, 88f), "下一关 ›", green, fontSize: 40f);
        var retry = UiBuild.AnimatedButton(complete, "RetryButton", new Vec2(-135f, -280f), new Vec2(250f, 80f), "再玩一次", orange, fontSize: 34f);
        var menu = UiBuild.AnimatedButton(complete, "MenuButton", new Vec2(135f, -280f), new Vec2(250f, 80f), "主菜单", blue, fontSize: 34f);

        // After the catalogue's last level: the game is done, and the level select is offered.
        var end = UiBuild.Rect(complete, "EndCard", Vec2.Zero, CompleteSize).Object;
        UiBuild.Label(end, "EndText", new Vec2(0f, -75f), new Vec2(600f, 50f), "全部关卡都已完成，恭喜！", 36f, gold);
        var endButton = UiBuild.AnimatedButton(end, "EndLevelSelectButton", new Vec2(0f, -170f), new Vec2(520f, 88f), "选择关卡", green, fontSize: 40f);
        end.SetActive(false);

        var failedDock = UiBuild.Rect(canvas, "FailedDock", PuzzleScene.BoardCentre, Vec2.Zero);
        var failed = Panel(failedDock.Object, "LevelFailedPanel", Vec2.Zero, LevelScreen.FailedSize);
        var failedTitle = UiBuild.Label(failed, "FailedTitle", new Vec2(0f, 130f), new Vec2(680f, 80f), string.Empty, 58f, new Rgba(1f, 0.55f, 0.45f, 1f));
        UiBuild.Label(failed, "FailedHint", new Vec2(0f, 50f), new Vec2(680f, 50f), "时间到了，再试一次吧", 34f, ink);
        var retryFailed = UiBuild.AnimatedButton(failed, "RetryFailedButton", new Vec2(-160f, -100f), new Vec2(280f, 84f), "再试一次", orange, fontSize: 36f);
        var menuFailed = UiBuild.AnimatedButton(failed, "MenuFailedButton", new Vec2(160f, -100f), new Vec2(280f, 84f), "主菜单", blue, fontSize: 36f);

        return new ResultPanels
        {
            Complete = complete,
            Failed = failed,
            CompleteDock = completeDock,
            FailedDock = failedDock,
            Coins = coins,
            EndCard = end,
            EndCardButton = endButton,
            wire = t =>
            {
                DesignerInfo.SetAuthored(t, "levelCompletePanel", complete);
                DesignerInfo.SetAuthored(t, "levelCompleteText", title);
                DesignerInfo.SetAuthored(t, "scoreText", score);
                DesignerInfo.SetAuthored(t, "timeText", time);
                DesignerInfo.SetAuthored(t, "starsText", stars);
                DesignerInfo.SetAuthored(t, "nextLevelButton", next);
                DesignerInfo.SetAuthored(t, "retryButton", retry);
                DesignerInfo.SetAuthored(t, "menuButton", menu);
                DesignerInfo.SetAuthored(t, "levelFailedPanel", failed);
                DesignerInfo.SetAuthored(t, "levelFailedText", failedTitle);
                DesignerInfo.SetAuthored(t, "retryFailedButton", retryFailed);
                DesignerInfo.SetAuthored(t, "menuFailedButton", menuFailed);
            },
        };
    }

    /// <summary>The pause panel: a dimmed screen that keeps the board from the pointer, and four ways on.</summary>
    public static SceneObject PausePanel(World world, LevelPlay play, Action restart) =>
        PauseDialog(world, "PauseCanvas", "PausePanel",
        [
            ("ResumeButton", "继续", green, () => play.SetPaused(false)),
            ("RestartButton", "重新开始", orange, restart),
            ("PauseLevelSelectButton", "选择关卡", blue, () => play.LeaveFor(LevelSelectScene.NAME)),
            ("PauseMenuButton", "主菜单", blue, () => play.LeaveFor(MainMenuScene.NAME)),
        ]);

    /// <summary>
    /// A hidden pause panel on a canvas of its own over everything: the screen dimmed, "暂停" and a
    /// column of buttons (the first is the way back, green in the level's). Returned is what to show.
    /// </summary>
    public static SceneObject PauseDialog(World world, string canvasName, string name, (string Name, string Caption, Rgba Color, Action Run)[] entries)
    {
        var canvas = UiBuild.OverlayCanvas(world, canvasName, PAUSE_ORDER).Object;
        var dim = UiBuild.Panel(canvas, name, Vec2.Zero, Vec2.Zero, new Rgba(0f, 0f, 0f, 0.55f));
        dim.Rect.Stretch();
        var box = Panel(dim.Object, name + "Box", Vec2.Zero, new Vec2(600f, 200f + (entries.Length * 100f)));
        float top = 50f * entries.Length;
        UiBuild.Label(box, name + "Title", new Vec2(0f, top + 20f), new Vec2(560f, 80f), "暂停", 60f, gold);
        for (int i = 0; i < entries.Length; i++)
        {
            var e = entries[i];
            UiBuild.Button(box, e.Name, new Vec2(0f, top - 100f - (i * 100f)), new Vec2(420f, 80f), e.Caption, e.Color, e.Run);
        }

        dim.Object.SetActive(false);
        return dim.Object;
    }

    /// <summary>The table's pause: back to the table, or to the main menu.</summary>
    public static SceneObject TablePause(World world, Action resume, Action menu) =>
        PauseDialog(world, "TablePauseCanvas", "TablePause",
        [
            ("TableResumeButton", "继续", green, resume),
            ("TablePauseMenuButton", "主菜单", blue, menu),
        ]);

    private static SceneObject Panel(SceneObject parent, string name, Vec2 at, Vec2 size) =>
        UiBuild.Panelled(UiBuild.Panel(parent, name, at, size, panelColor, new Engine.Render.Picture(UiBuild.PanelTexture((int)size.x, (int)size.y, 32f), "Panel")), (int)size.x, 32f).Object;
}
