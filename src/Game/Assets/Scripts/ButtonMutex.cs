using System.Linq;
using Engine;
using Engine.Designer;
using Engine.UI;

/// <summary>
/// Makes a set of buttons mutually exclusive: the first one clicked is the choice, and every other
/// button of the group stops reacting until the group is freed again.
/// </summary>
public class ButtonMutex : Component
{
    [Group("按钮组设置")]
    [Hint("所有需要互斥的按钮列表")]
    public UiButton?[]? buttonGroup;

    // Read by nothing yet: the other buttons stay disabled until the group is freed either way.
    [Hint("点击后是否永久禁用其他按钮（true=永久禁用，false=可恢复）")]
    public bool permanentLock = true;

    [Hint("显示调试信息")]
    public bool showDebugInfo = true;

    private UiButton? selectedButton;

    public void EnableAllButtons()
    {
        if (buttonGroup is not null)
        {
            foreach (var button in buttonGroup)
            {
                if (button.IsAlive())
                {
                    button!.interactable = true;
                }
            }
        }

        selectedButton = null;
        Info("[ButtonMutex] 所有按钮已启用");
    }

    [DesignerCommand("重置所有按钮")]
    public void ResetAllButtons() => EnableAllButtons();

    public UiButton? GetSelectedButton() => selectedButton;

    protected override void OnStart()
    {
        if (buttonGroup is null || buttonGroup.Length == 0)
        {
            buttonGroup = GetComponentsInChildren<UiButton>().ToArray();
            Info(Text.Format("[ButtonMutex] 自动收集到 {0} 个按钮", buttonGroup.Length));
        }

        for (int i = 0; i < buttonGroup.Length; i++)
        {
            var button = buttonGroup[i];
            if (!button.IsAlive())
            {
                continue;
            }

            int index = i;
            button!.onClick.AddListener(() => OnButtonClick(button, index));
            Info("[ButtonMutex] 已为按钮 " + button.Name + " 绑定点击事件");
        }
    }

    protected override void OnDestroyed()
    {
        if (buttonGroup is null)
        {
            return;
        }

        // Every run-time listener goes, other components' included; those stored with the scene stay.
        foreach (var button in buttonGroup)
        {
            button?.onClick.RemoveAllListeners();
        }
    }

    private void OnButtonClick(UiButton clickedButton, int buttonIndex)
    {
        _ = buttonIndex; // passed by the listener, not needed
        if (selectedButton is not null && selectedButton == clickedButton)
        {
            Info("[ButtonMutex] 按钮 " + clickedButton.Name + " 已被选中，忽略重复点击");
            return;
        }

        selectedButton = clickedButton;
        Info("[ButtonMutex] ✅ 按钮 " + clickedButton.Name + " 被选中");
        DisableOtherButtons(clickedButton);
        Info("[ButtonMutex] 其他按钮已禁用");
    }

    private void DisableOtherButtons(UiButton activeButton)
    {
        if (buttonGroup is null)
        {
            return;
        }

        foreach (var button in buttonGroup)
        {
            if (!button.IsAlive() || button == activeButton)
            {
                continue;
            }

            button!.interactable = false;
            Info("[ButtonMutex] 禁用按钮: " + button.Name);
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
