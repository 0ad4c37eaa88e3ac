using Engine;
using PuzzleGame.LevelSystem;

namespace Content;

/// <summary>
/// Opens the first level not yet completed. It acts in its first frame step, after the level
/// manager's own start has read the saved progress, then removes itself.
/// </summary>
public sealed class GameStart : Component
{
    protected override void OnUpdate()
    {
        Object.Destroy();
        var manager = LevelManager.Instance;
        var levels = manager?.GetLevels() ?? new List<LevelData>();
        var next = levels.FirstOrDefault(l => l.status == LevelStatus.Unlocked) ?? levels.FirstOrDefault();
        if (manager is null || next is null || !manager.StartLevel(next.levelID))
        {
            World.Scenes.Load(Scenes.PuzzleScene.LEVELS[0].SceneName);
        }
    }
}
