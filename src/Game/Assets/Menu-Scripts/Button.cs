/*
 * Polls the pointer every frame and turns a press over the picture on its own object into a click.
 * OnStart caches that picture; without it no press can hit. OnUpdate passes a press to CheckClick,
 * which asks IsPointInImage and, on a hit, calls OnButtonClick to record the click, set the
 * animator flag, schedule LoadTargetScene and raise Clicked. isClicked and clickTime keep the
 * latest click for callers that poll instead of subscribing. JumpToScene and the two parameter
 * methods are called from outside and bypass the click path.
 */
using System;
using Engine;
using Engine.Animation;
using Engine.Designer;
using Engine.UI;

/// <summary>
/// A picture that acts as a button of its own: every frame it tests a fresh press of the pointer,
/// anywhere on screen, against its picture's rectangle, without the UI's event routing. A hit plays
/// the animation behind "move1" and, if a scene is named, loads it after a delay.
/// </summary>
public class Button : Component
{
    private const string MOVE_PARAMETER = "move1";
    /// <summary>
    /// How long isClicked stays true, on the World.Time.Time clock: after a click at 2.00 an update
    /// at 2.05 keeps it and one at 2.12 clears it.
    /// </summary>
    private const float CLICK_WINDOW = 0.1f;

    [Group("目标动画器")]
    public Animator? targetAnimator;

    // Shown to the designer only: a click always sets "move1".
    [Group("动画参数")]
    public string clickParameter = "move1";

    [Group("按钮状态")]
    public bool isClicked;

    /// <summary>
    /// Survives the reset of isClicked; 0 until the first click unless set elsewhere.
    /// </summary>
    public float clickTime;

    [Group("场景跳转")]
    [Hint("点击后跳转的目标场景名称（留空则不跳转）")]
    public string targetSceneName = string.Empty;

    [Hint("场景跳转延迟时间（秒）")]
    public float sceneTransitionDelay = 0.5f;

    private UiPicture? rawImage;

    /// <summary>Raised once for every click, after the click's own steps. Listeners add up.</summary>
    public event Action? Clicked;

    /// <summary>
    /// Loads at once, skipping the delay, the animation and Clicked; a null or empty name only logs
    /// a warning.
    /// </summary>
    public void JumpToScene(string? sceneName)
    {
        if (string.IsNullOrEmpty(sceneName))
        {
            World.Log.Warning("[按钮] 场景名称为空，无法跳转");
            return;
        }

        World.Log.Info("[按钮] 手动跳转到场景: " + sceneName);
        World.Scenes.Load(sceneName);
    }

    public bool GetButtonClicked() => isClicked;

    public float GetClickTime() => clickTime;

    public void SetAnimationParameter(string parameterName, bool value)
    {
        if (targetAnimator is null)
        {
            return;
        }

        targetAnimator.SetBool(parameterName, value);
        World.Log.Info(Text.Format("[按钮] 设置动画参数 {0} = {1}", parameterName, value));
    }

    /// <summary>
    /// A click only raises "move1", and the expiry of isClicked leaves it raised; passing "move1"
    /// here lowers it.
    /// </summary>
    public void ResetAnimationParameter(string parameterName)
    {
        if (targetAnimator is null)
        {
            return;
        }

        targetAnimator.SetBool(parameterName, false);
        World.Log.Info("[按钮] 重置动画参数 " + parameterName);
    }

    protected override void OnStart()
    {
        if (targetAnimator is null)
        {
            World.Log.Warning("[按钮] 未找到Animator组件！");
        }
        else
        {
            World.Log.Info("[按钮] Animator组件找到");
            if (HasParameter(MOVE_PARAMETER))
            {
                World.Log.Info("[按钮] move1参数存在");
            }
            else
            {
                World.Log.Warning("[按钮] move1参数不存在！");
            }
        }

        rawImage = GetComponent<UiPicture>();
        if (rawImage is null)
        {
            World.Log.Warning("[按钮] 未找到RawImage组件！");
            return;
        }

        World.Log.Info(Text.Format("[按钮] RawImage组件找到，位置: {0}", rawImage.Rect.Position));
    }

    protected override void OnUpdate()
    {
        if (World.Input.PointerWentDown)
        {
            CheckClick();
        }

        // Runs after the press check, so a click made in this frame has an age of 0 and keeps its
        // flag.
        if (isClicked && World.Time.Time - clickTime > CLICK_WINDOW)
        {
            isClicked = false;
        }
    }

    private void CheckClick()
    {
        var p = World.Input.PointerPosition;
        World.Log.Info(Text.Format("[按钮] 鼠标点击位置: {0}", p));
        if (!IsPointInImage(p))
        {
            World.Log.Info("[按钮] 点击不在RawImage范围内");
            return;
        }

        World.Log.Info("[按钮] 点击在RawImage范围内！");
        OnButtonClick();
    }

    private bool IsPointInImage(Vec2 screenPoint)
    {
        if (rawImage is null || rawImage.IsDestroyed)
        {
            return false;
        }

        if (!RectMath.RectContainsScreenPoint(rawImage.Rect, screenPoint))
        {
            return false;
        }

        // The part of the picture that an enclosing scroll view clips away is not on screen.
        for (var o = Object.Parent; o is not null; o = o.Parent)
        {
            var scroll = o.GetComponent<ScrollView>();
            // A scroll view without a viewport clips to its own rectangle. The walk goes up to the
            // root, so with nested scroll views the point must lie inside each one.
            if (scroll is not null && !RectMath.RectContainsScreenPoint(scroll.viewport ?? (UiRect)scroll.Transform, screenPoint))
            {
                return false;
            }
        }

        return true;
    }

    private void OnButtonClick()
    {
        isClicked = true;
        clickTime = World.Time.Time;
        World.Log.Info(Text.Format("[按钮] 被点击 - 时间: {0}", clickTime));
        if (targetAnimator is not null)
        {
            World.Log.Info("[按钮] Animator组件存在，正在设置move1参数...");
            targetAnimator.SetBool(MOVE_PARAMETER, true);
            World.Log.Info(Text.Format("[按钮] move1参数设置结果: {0}", targetAnimator.GetBool(MOVE_PARAMETER)));
        }
        else
        {
            World.Log.Warning("[按钮] Animator组件未找到！");
        }

        if (!string.IsNullOrEmpty(targetSceneName))
        {
            World.Log.Info(Text.Format("[按钮] 将在 {0} 秒后跳转到场景: {1}", sceneTransitionDelay, targetSceneName));
            // The name is read when the delayed call runs, so a change made during the wait
            // decides which scene loads.
            CallLater(LoadTargetScene, sceneTransitionDelay);
        }

        // Raised even without an animator or scene name; listeners already see the new isClicked
        // and clickTime.
        Clicked?.Invoke();
    }

    private void LoadTargetScene()
    {
        // Checked again because the public name may have been emptied during the delay.
        if (string.IsNullOrEmpty(targetSceneName))
        {
            World.Log.Warning("[按钮] 目标场景名称为空，无法跳转");
            return;
        }

        World.Log.Info("[按钮] 跳转到场景: " + targetSceneName);
        World.Scenes.Load(targetSceneName);
    }

    /// <summary>
    /// Exact, case-sensitive match, so "Move1" does not count. The result only chooses the start-up
    /// log message; a click sets the parameter regardless.
    /// </summary>
    private bool HasParameter(string parameterName)
    {
        if (targetAnimator is null || targetAnimator.Parameters.Count == 0)
        {
            return false;
        }

        foreach (var name in targetAnimator.Parameters)
        {
            if (name == parameterName)
            {
                return true;
            }
        }

        return false;
    }
}
