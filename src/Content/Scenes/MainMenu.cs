using Engine;
using Engine.UI;
using PuzzleGame.LevelSystem;
using PuzzleGame.UI;

namespace Content.Scenes;

/// <summary>
/// The main menu's behaviour: it shows the player's totals once the saved progress is read, and
/// carries out the menu entries (continue, open a scene through the transition, quit).
/// </summary>
public sealed class MainMenu : Component
{
    public TextLabel? totalsLabel;

    /// <summary>The continue entry's caption: it names the level a press will open.</summary>
    public TextLabel? continueCaption;

    public LevelTransition? transition;

    /// <summary>The boards-in-progress entry's caption: it counts them.</summary>
    public TextLabel? boardsCaption;

    /// <summary>The list of boards in progress, and the menu it covers while it is open.</summary>
    public SceneObject? boardsPanel;
    public SceneObject? menuPanel;

    /// <summary>The level that continuing opens: the first playable level not yet completed; none when all are done.</summary>
    public static LevelData? NextToPlay(LevelManager? manager)
    {
        if (manager is null)
        {
            return null;
        }

        foreach (var level in manager.GetLevels())
        {
            if (level.IsUnlocked() && !level.IsCompleted())
            {
                return level;
            }
        }

        return null;
    }

    /// <summary>Starts the next level to play, or opens the level select when every level is done.</summary>
    public void Continue()
    {
        var manager = LevelManager.Instance;
        var next = NextToPlay(manager);
        if (Busy || manager is null)
        {
            return;
        }

        if (next is null)
        {
            Open(LevelSelectScene.NAME);
            return;
        }

        if (manager.MakeLevelCurrent(next.levelID))
        {
            Go(next.levelID, next.sceneName);
        }
    }

    /// <summary>Opens a scene behind the cover.</summary>
    public void Open(string scene)
    {
        if (!Busy)
        {
            Go(-1, scene);
        }
    }

    /// <summary>Lists the boards in progress, free ones and levels; a tap reopens one as it was left.</summary>
    public void OpenBoards()
    {
        if (Busy || boardsPanel is null)
        {
            return;
        }

        // The menu's buttons poll the pointer whatever covers them: out of the way while the list is up.
        menuPanel?.SetActive(false);
        Table.FreeTableScene.OpenResumeList(boardsPanel, World, ResumeBoard, () =>
        {
            // A board removed from the list changes the count on the menu's button.
            menuPanel?.SetActive(true);
            Refresh();
        });
    }

    /// <summary>Reopens a board in progress: a free board on the big table, a level in its scene, which puts it back.</summary>
    public void ResumeBoard(string recordName, Boards.BoardSave save)
    {
        menuPanel?.SetActive(true);
        if (Busy)
        {
            return;
        }

        if (save.kind == Boards.BoardSave.FREE)
        {
            Boards.BoardRequest.Leave(World, recordName);
            Go(-1, Table.FreeTableScene.NAME);
            return;
        }

        if (LevelManager.Instance is { } manager && manager.MakeLevelCurrent(save.levelID))
        {
            Go(save.levelID, save.sceneName);
        }
    }

    /// <summary>Saves the progress and asks the host to end the game.</summary>
    public void Quit()
    {
        LevelManager.Instance?.SaveProgress();
        World.Log.Info("退出游戏");
        World.RequestQuit();
    }

    private bool Busy => transition?.IsTransitioning ?? false;

    private void Go(int levelID, string scene)
    {
        if (levelID >= 0)
        {
            // The level's picture is painted on another thread while the screen switches off.
            PuzzleScene.Prefetch(scene, levelID);
        }

        if (transition is not null)
        {
            transition.StartLevelTransition(levelID, scene);
        }
        else
        {
            World.Scenes.Load(scene);
        }
    }

    protected override void OnStart()
    {
        var manager = LevelManager.Instance;
        manager?.EnsureProgressRead(); // the totals must be the saved ones from the first frame
        Refresh();
    }

    /// <summary>Shows the current totals and the continue target.</summary>
    public void Refresh()
    {
        var manager = LevelManager.Instance;
        if (manager is null)
        {
            return;
        }

        if (totalsLabel is not null)
        {
            var levels = manager.GetLevels();
            int done = levels.Count(static l => l.IsCompleted());
            totalsLabel.text = Text.Format("★ {0}      金币 {1}      已完成 {2} / {3}", manager.TotalStars, manager.TotalCoins, done, levels.Count);
        }

        if (boardsCaption is not null)
        {
            int boards = Boards.BoardSave.List(World.Records, World.Log).Count;
            boardsCaption.text = boards == 0 ? "继续拼图" : Text.Format("继续拼图 · {0} 个", boards);
        }

        if (continueCaption is not null)
        {
            var next = NextToPlay(manager);
            bool fresh = manager.GetLevels().All(static l => !l.IsCompleted());
            continueCaption.text = next is null ? "全部完成 · 选择关卡"
                : fresh ? "开始游戏"
                : Text.Format("继续 · 第 {0} 关", next.levelID);
        }
    }
}
