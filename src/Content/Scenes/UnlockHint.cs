using Engine;
using Engine.UI;
using PuzzleGame.LevelSystem;

namespace Content.Scenes;

/// <summary>
/// A line at the foot of the level select saying what a locked level still needs, shown for a
/// few seconds after the level is chosen; a later choice replaces it and starts its time again.
/// </summary>
public sealed class UnlockHint : Component
{
    public const float SECONDS = 3f;

    public SceneObject? panel;
    public TextLabel? label;

    public static string Line(LevelData level, IReadOnlyList<string> requirements) =>
        requirements.Count == 0
            ? Text.Format("第 {0} 关未解锁", level.levelID)
            : Text.Format("第 {0} 关未解锁：{1}", level.levelID, string.Join("；", requirements));

    public void Show(LevelData level, IReadOnlyList<string> requirements)
    {
        if (panel is null || label is null)
        {
            return;
        }

        label.text = Line(level, requirements);
        panel.SetActive(true);
        CancelCalls();
        CallLater(() => panel.SetActive(false), SECONDS);
    }
}
