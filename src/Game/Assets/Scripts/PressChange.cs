/*
 * Subscribes to a button at start and, on a click, deactivates the objects of one puzzle manager
 * and activates those of another. A click first passes a one-shot guard, then the swap writes each
 * manager's flag and switches its target objects. The two halves are independent: a missing
 * manager logs an error and the other is still handled. The subscription is undone when the
 * component is destroyed.
 */
using System;
using Engine;
using Engine.Designer;
using Engine.UI;

/// <summary>
/// On a button's click, hides one puzzle group and shows another; by default only the first
/// click acts, so a board cannot be swapped back by a second tap.
/// </summary>
public class PressChange : Component
{
    [Group("PuzzleManager 引用")]
    public PuzzleManager_segment? puzzleManagerInitial;

    public PuzzleManager_segment? puzzleManager2;

    [Group("按钮设置")]
    public UiButton? targetButton;

    [Hint("点击后是否禁用（防止重复触发）")]
    public bool disableAfterClick = true;

    [Hint("显示调试信息")]
    public bool showDebugInfo = true;

    /// <summary>
    /// Set after each handled click even while disableAfterClick is off, so turning that on later
    /// blocks the very next click.
    /// </summary>
    private bool hasBeenClicked;
    /// <summary>
    /// Kept so that removal passes the same delegate that was added; null means nothing was
    /// subscribed.
    /// </summary>
    private Action? clickListener;

    protected override void OnStart()
    {
        // An assigned button wins; the one on this object is only a fallback.
        if (!targetButton.IsAlive())
        {
            targetButton = GetComponent<UiButton>();
            if (targetButton is null)
            {
                World.Log.Error("[Button] 当前 GameObject " + Name + " 没有 Button 组件！");
            }
            else
            {
                Info("[Button] 找到按钮: " + targetButton.Name);
            }
        }

        if (targetButton is null)
        {
            return;
        }

        clickListener = OnButtonClicked;
        targetButton.onClick.AddListener(clickListener);
        Info("[Button] 按钮点击事件已绑定");
    }

    protected override void OnDestroyed()
    {
        if (targetButton is not null && clickListener is not null)
        {
            targetButton.onClick.RemoveListener(clickListener);
        }
    }

    /// <summary>
    /// Bypasses the click guard and leaves it unset, so a first real click still acts afterwards.
    /// </summary>
    [DesignerCommand("测试执行操作")]
    private void TestExecuteActions()
    {
        World.Log.Info("[Button] 手动测试触发");
        HandlePuzzleManagerActions();
    }

    /// <summary>
    /// Only reopens the guard; the groups stay as they are, and the next click repeats the swap in
    /// the same direction.
    /// </summary>
    [DesignerCommand("重置点击状态")]
    private void ResetClickState()
    {
        hasBeenClicked = false;
        World.Log.Info("[Button] 已重置点击状态");
    }

    private void OnButtonClicked()
    {
        // By default click one swaps and click two stops here. With disableAfterClick off, each
        // click runs the same swap again; it does not toggle back.
        if (hasBeenClicked && disableAfterClick)
        {
            Info("[Button] 按钮已点击过，忽略此次点击");
            return;
        }

        Info("[Button] ✅ 按钮被点击");
        HandlePuzzleManagerActions();
        hasBeenClicked = true;
        Info(Text.Format("[Button] 操作已执行，hasBeenClicked = {0}", hasBeenClicked));
    }

    // Its lines are written whatever showDebugInfo says: a swap is worth knowing about.
    private void HandlePuzzleManagerActions()
    {
        World.Log.Info("[Button] === 开始执行拼图显示切换操作 ===");

        // Hiding first, so an object in both groups ends up shown.
        if (puzzleManagerInitial.IsAlive())
        {
            SetShowPuzzlesState(puzzleManagerInitial, false);
            World.Log.Info("[Button] ✅ " + puzzleManagerInitial!.Name + " - showPuzzles 已设置为 false");
        }
        else
        {
            World.Log.Error("[Button] ❌ puzzleManagerInitial 未设置！请在 Inspector 中拖入对象");
        }

        if (puzzleManager2.IsAlive())
        {
            SetShowPuzzlesState(puzzleManager2, true);
            World.Log.Info("[Button] ✅ " + puzzleManager2!.Name + " - showPuzzles 已设置为 true");
        }
        else
        {
            World.Log.Error("[Button] ❌ puzzleManager2 未设置！请在 Inspector 中拖入对象");
        }

        World.Log.Info("[Button] === 操作完成 ===");
    }

    private static void SetShowPuzzlesState(PuzzleManager_segment? manager, bool show)
    {
        if (!manager.IsAlive())
        {
            return;
        }

        manager!.showPuzzles = show; // its last designer state stays behind on purpose
        // The flag is already written here, so a manager without a target list still changes
        // state.
        if (manager.targetGameObjects is null)
        {
            return;
        }

        foreach (var o in manager.targetGameObjects)
        {
            // Dead or empty entries are skipped so the rest of the list is still switched.
            if (o.IsAlive())
            {
                o!.SetActive(show);
            }
        }
    }

    private void Info(string message)
    {
        if (showDebugInfo)
        {
            World.Log.Info(message);
        }
    }
}
