/*
 * Turns key presses, designer commands and level results into calls on the assigned transition
 * controller, which owns the running animation. Whatever must follow a switch-off, a log line or a
 * scene change, is handed over as a completion action that the controller runs after the last
 * frame. The controller keeps one transition at a time, so a newer request stops the older one and
 * drops its action. Without a controller the play requests log an error and stop, while a reset
 * just returns.
 */
using System;
using System.Collections;
using Engine;
using Engine.Designer;
using Engine.Input;
using PuzzleGame.Effects;

namespace PuzzleGame.Examples;

/// <summary>
/// Shows the TV transition controller at work: keys play the switch-off and the switch-on and
/// change scene behind a switch-off; two entry points show how a level result would use it.
/// </summary>
public sealed class OldTVTransitionExample : Component
{
    private const string TAG = "[旧电视转场示例] ";

    [Group("组件引用")]
    [Authored]
    private OldTVTransitionController? tvTransition = null;

    [Group("场景切换设置")]
    [Authored]
    private string nextSceneName = "NextScene";
    [Authored]
    private bool loadSceneAsync = true;

    [Group("测试按钮")]
    [Authored]
    private Key playTransitionKey = Key.Space;
    [Authored]
    private Key reverseTransitionKey = Key.R;
    [Authored]
    private Key sceneTransitionKey = Key.T;

    /// <summary>
    /// The three tests are independent: if several keys go down in one frame, each request replaces
    /// the one before, so the scene change wins.
    /// </summary>
    protected override void OnUpdate()
    {
        var input = World.Input;
        if (input.KeyWentDown(playTransitionKey))
        {
            PlayTransition();
        }

        if (input.KeyWentDown(reverseTransitionKey))
        {
            PlayReverseTransition();
        }

        if (input.KeyWentDown(sceneTransitionKey))
        {
            TransitionToScene(nextSceneName);
        }
    }

    [DesignerCommand("播放转场")]
    public void PlayTransition()
    {
        if (!HasController())
        {
            return;
        }

        World.Log.Info(TAG + "播放转场效果");
        tvTransition!.PlayTransition(() => World.Log.Info(TAG + "转场完成！"));
    }

    [DesignerCommand("播放反向转场")]
    public void PlayReverseTransition()
    {
        if (!HasController())
        {
            return;
        }

        World.Log.Info(TAG + "播放反向转场效果");
        tvTransition!.PlayReverseTransition();
    }

    public void TransitionToScene(string sceneName)
    {
        if (!HasController())
        {
            return;
        }

        World.Log.Info(TAG + "切换到场景: " + sceneName);
        // The load waits for progress 1, so the old scene is already dark. Replacing this
        // transition before then cancels the scene change too. The loading mode is read at
        // completion, not at the request.
        tvTransition!.PlayTransition(() =>
        {
            if (loadSceneAsync)
            {
                // The task belongs to this component, so a later transition on the controller does
                // not stop the polling.
                StartTask(LoadInBackground(sceneName));
            }
            else
            {
                // The screen is already off: a scene change cover must not switch it off again.
                World.Scenes.LoadUncovered(sceneName);
            }
        });
    }

    public void OnLevelComplete()
    {
        World.Log.Info(TAG + "关卡完成！播放转场效果");
        if (!HasController())
        {
            return;
        }

        // Linear and half as long: about 1 second at the controller's default duration of 2.
        tvTransition!.QuickClose(() => World.Log.Info(TAG + "显示完成界面"));
    }

    public void OnLevelFailed()
    {
        World.Log.Info(TAG + "关卡失败！播放转场效果");
        if (!HasController())
        {
            return;
        }

        tvTransition!.PlayTransition(() => World.Log.Info(TAG + "显示失败界面"));
    }

    [DesignerCommand("重置转场")]
    public void ResetTransition()
    {
        if (tvTransition is null)
        {
            return;
        }

        tvTransition.ResetTransition();
        World.Log.Info(TAG + "转场已重置");
    }

    /// <summary>
    /// Callers rely on a true result before using tvTransition with the null-forgiving operator.
    /// </summary>
    private bool HasController()
    {
        if (tvTransition is null)
        {
            World.Log.Error(TAG + "未分配转场控制器！");
            return false;
        }

        return true;
    }

    private IEnumerator LoadInBackground(string sceneName)
    {
        var load = World.Scenes.LoadInBackground(sceneName);
        while (true)
        {
            if (load.IsDone)
            {
                World.Log.Info(TAG + "场景加载完成！");
                yield break;
            }

            // Rounded to three decimals, so a progress of 0.123456 is logged as 12.346.
            World.Log.Info(Text.Format(TAG + "场景加载进度: {0}%", MathF.Round(load.Progress * 100f, 3)));
            yield return null;
        }
    }
}
