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
