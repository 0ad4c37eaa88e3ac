using Engine;
using Engine.Designer;

/// <summary>
/// One group of puzzle content (a board, its frame, its moths) switched on and off as a whole,
/// by a designer tick box or by its commands.
/// </summary>
public class PuzzleManager_segment : Component
{
    [Group("拼图显示控制")]
    public SceneObject?[]? targetGameObjects;

    [Hint("勾选显示拼图，取消勾选隐藏拼图")]
    public bool showPuzzles = true;

    private bool lastShowPuzzlesState = true;

    [DesignerCommand("显示所有拼图")]
    public void ShowAllPuzzles()
    {
        if (!SwitchEach(static _ => true))
        {
            return;
        }

        World.Log.Info("显示所有拼图");
    }

    [DesignerCommand("隐藏所有拼图")]
    public void HideAllPuzzles()
    {
        if (!SwitchEach(static _ => false))
        {
            return;
        }

        World.Log.Info("隐藏所有拼图");
    }

    [DesignerCommand("切换拼图显示状态")]
    public void ToggleAllPuzzles()
    {
        // Each member flips its own flag, whatever a parent above it says.
        if (!SwitchEach(static o => !o.ActiveSelf))
        {
            return;
        }

        World.Log.Info("切换拼图显示状态");
    }

    protected override void OnDesignerEdit()
    {
        if (showPuzzles != lastShowPuzzlesState)
        {
            ApplyShowPuzzlesState();
            lastShowPuzzlesState = showPuzzles;
        }
    }

    private void ApplyShowPuzzlesState()
    {
        if (targetGameObjects is null)
        {
            return;
        }

        bool show = showPuzzles;
        foreach (var o in targetGameObjects)
        {
            if (o.IsAlive())
            {
                o!.SetActive(show);
            }
        }
    }

    // The three commands: each non-empty member set to what the rule says; false, with the
    // warning, when there is no list at all.
    private bool SwitchEach(System.Func<SceneObject, bool> state)
    {
        if (targetGameObjects is null)
        {
            World.Log.Warning("targetGameObjects 为空");
            return false;
        }

        foreach (var o in targetGameObjects)
        {
            if (o.IsAlive())
            {
                o!.SetActive(state(o));
            }
        }

        return true;
    }
}
