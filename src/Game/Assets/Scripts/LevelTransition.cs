/*
 * Runs scene changes and result panels as frame-by-frame tasks. A transition goes through fade-in,
 * timed loading screen, background load and fade-out in that order, with a flag that turns away
 * further requests until it ends. At start-up the component hides its cover and panels, then
 * subscribes to the level manager's results and the result buttons; on destruction it lets both
 * go. A reported result pops up its panel after a short delay, and the panel's buttons lead back
 * into the same transition path. Two tween routines, one for alpha and one for scale, do the
 * animation.
 */
using System;
using System.Collections;
using Engine;
using Engine.Designer;
using Engine.Events;
using Engine.Tasks;
using Engine.UI;
using PuzzleGame.LevelSystem;

namespace PuzzleGame.UI;

/// <summary>
/// Covers a change of scene: fades a full-screen cover in, runs a timed loading screen, loads the
/// target scene in the background and fades out. It also plays the level start card over a fresh
/// level, and pops up the level complete and level failed panels when the level manager reports
/// a result; their buttons start the next level, a retry or the way back to the menu.
/// </summary>
public class LevelTransition : Component
{
    private const string MENU_SCENE = "MainMenu";

    [Group("过渡UI")]
    [Authored]
    private CanvasGroup? fadeCanvas = null;
    [Authored]
    private UiImage? fadeImage = null;
    [Authored]
    private TextLabel? loadingText = null;
    [Authored]
    private Slider? loadingSlider = null;
    [Authored]
    private SceneObject? loadingSpinner = null;

    [Group("过渡设置")]
    [Authored]
    private float fadeInDuration = 0.5f;
    [Authored]
    private float fadeOutDuration = 0.5f;
    /// <summary>
    /// Length of the timed loading screen in seconds. The real load begins only after it, so this
    /// time is added to the load rather than overlapping it.
    /// </summary>
    [Authored]
    private float loadingDuration = 1f;
    [Authored]
    private Rgba fadeColor = new(0f, 0f, 0f, 1f);

    [Group("关卡完成效果")]
    [Authored]
    private SceneObject? levelCompletePanel = null;
    [Authored]
    private TextLabel? levelCompleteText = null;
    [Authored]
    private TextLabel? scoreText = null;
    [Authored]
    private TextLabel? timeText = null;
    [Authored]
    private TextLabel? starsText = null;
    [Authored]
    private Button? nextLevelButton = null;
    [Authored]
    private Button? retryButton = null;
    [Authored]
    private Button? menuButton = null;

    [Group("关卡失败效果")]
    [Authored]
    private SceneObject? levelFailedPanel = null;
    [Authored]
    private TextLabel? levelFailedText = null;
    [Authored]
    private Button? retryFailedButton = null;
    [Authored]
    private Button? menuFailedButton = null;

    private LevelManager? levelManager;
    /// <summary>
    /// Set while the sequence runs, or once the game's own cover has taken over the change.
    /// StartLevelTransition and OnNextLevelClicked both test it.
    /// </summary>
    private bool isTransitioning;

    // The result buttons as connected at start-up, so exactly these are let go again.
    private Button?[]? connected;

    /// <summary>True while a transition sequence runs.</summary>
    public bool IsTransitioning => isTransitioning;

    /// <summary>
    /// Entry point for scene changes; a request made during a running transition is dropped, not
    /// queued. A null or empty scene name skips the game's own cover and still plays the full
    /// sequence, only without a load.
    /// </summary>
    public void StartLevelTransition(int levelID, string? sceneName)
    {
        if (isTransitioning)
        {
            return;
        }

        // A game that covers its scene changes with a transition of its own plays that one instead.
        // It counts as this transition: the scene, and this component with it, goes when it ends,
        // and until then no second press may start another change or move the current level on.
        if (!string.IsNullOrEmpty(sceneName) && World.Scenes.TryCover(sceneName))
        {
            isTransitioning = true;
            return;
        }

        StartTask(TransitionSequence(levelID, sceneName));
    }

    /// <summary>
    /// Uses the same cover and text label as a transition but does not set the transition flag.
    /// </summary>
    public void PlayLevelStartAnimation() => StartTask(LevelStartCard());

    public void CloseLevelCompletePanel() => ClosePanel(levelCompletePanel);

    public void CloseLevelFailedPanel() => ClosePanel(levelFailedPanel);

    protected override void OnStart()
    {
        // Must come before SetupEventListeners, which subscribes to this manager. Without a
        // manager no results arrive, yet the buttons are still connected and the menu button still
        // works.
        levelManager = LevelManager.Instance;
        InitializeTransition();
        SetupEventListeners();
    }

    protected override void OnDestroyed()
    {
        if (levelManager is not null)
        {
            levelManager.OnLevelCompleted.RemoveListener(OnLevelCompleted);
            levelManager.OnLevelFailed.RemoveListener(OnLevelFailed);
        }

        // Null if OnStart has not run, in which case there is nothing to disconnect. The handlers
        // are matched by position, so these indexes must follow the order of the array built in
        // SetupEventListeners.
        if (connected is not null)
        {
            Disconnect(connected[0], OnNextLevelClicked);
            Disconnect(connected[1], OnRetryClicked);
            Disconnect(connected[2], OnMenuClicked);
            Disconnect(connected[3], OnRetryClicked);
            Disconnect(connected[4], OnMenuClicked);
            connected = null;
        }
    }

    private static void Disconnect(Button? button, Action handler)
    {
        if (button is not null)
        {
            button.Clicked -= handler;
        }
    }

    private static void Connect(Button? button, Action handler)
    {
        if (button is not null)
        {
            button.Clicked += handler;
        }
    }

    private static void SetText(TextLabel? label, string text)
    {
        if (label is not null)
        {
            label.text = text;
        }
    }

    /// <summary>
    /// Maps 0 to 0 and 1 to 1 with a gentle start and end: 0.25 gives 0.0625 * 2.5 = 0.15625, and
    /// 0.5 gives 0.5.
    /// </summary>
    private static float SmoothStep01(float t) => t * t * (3f - (2f * t));

    /// <summary>
    /// Runs from 0 to 1 but passes 1 on the way and settles back: at t = 0.5, u is -0.5 and the
    /// result is 1 - 0.338 + 0.425, about 1.088. A panel popping in therefore grows slightly too
    /// large before it rests.
    /// </summary>
    private static float EaseOutBack(float t)
    {
        const float c1 = 1.70158f;
        const float c3 = c1 + 1f;
        float u = t - 1f;
        return 1f + (c3 * MathF.Pow(u, 3f)) + (c1 * u * u);
    }

    /// <summary>
    /// Runs from 0 to 1 but dips below 0 first: t = 0.5 gives 0.338 - 0.425, about -0.088. A panel
    /// closing from full size therefore swells to about 1.088 before it shrinks.
    /// </summary>
    private static float EaseInBack(float t)
    {
        const float c1 = 1.70158f;
        const float c3 = c1 + 1f;
        return (c3 * t * t * t) - (c1 * t * t);
    }

    /// <summary>
    /// Puts the cover and both panels into their hidden state, whatever state the scene was
    /// authored in.
    /// </summary>
    private void InitializeTransition()
    {
        if (fadeCanvas is not null)
        {
            fadeCanvas.alpha = 0f;
            fadeCanvas.Object.SetActive(false);
        }

        if (fadeImage is not null)
        {
            fadeImage.color = fadeColor;
        }

        levelCompletePanel?.SetActive(false);
        levelFailedPanel?.SetActive(false);
    }

    private void SetupEventListeners()
    {
        if (levelManager is not null)
        {
            levelManager.OnLevelCompleted.AddListener(OnLevelCompleted);
            levelManager.OnLevelFailed.AddListener(OnLevelFailed);
        }

        // The result buttons poll the pointer themselves; their clicks come here.
        connected = [nextLevelButton, retryButton, menuButton, retryFailedButton, menuFailedButton];
        Connect(nextLevelButton, OnNextLevelClicked);
        Connect(retryButton, OnRetryClicked);
        Connect(menuButton, OnMenuClicked);
        Connect(retryFailedButton, OnRetryClicked);
        Connect(menuFailedButton, OnMenuClicked);
    }

    /// <summary>
    /// Each step finishes before the next begins, so the scene is loaded behind the full cover. The
    /// flag is cleared only after the fade-out, which keeps requests out until the cover is gone.
    /// </summary>
    private IEnumerator TransitionSequence(int levelID, string? sceneName)
    {
        isTransitioning = true;
        yield return FadeIn();
        yield return ShowLoadingScreen();
        yield return LoadSceneAsync(sceneName);
        yield return FadeOut();
        isTransitioning = false;
    }

    /// <summary>
    /// Without a cover this step ends at once and the rest of the sequence still runs.
    /// </summary>
    private IEnumerator FadeIn()
    {
        if (fadeCanvas is null)
        {
            yield break;
        }

        fadeCanvas.Object.SetActive(true);
        fadeCanvas.alpha = 0f;
        yield return TweenCanvasGroupAlpha(fadeCanvas, 0f, 1f, fadeInDuration);
    }

    /// <summary>
    /// Starts from full opacity whatever the current alpha is, so it expects the cover to be fully
    /// shown. The object is deactivated only after the tween has finished.
    /// </summary>
    private IEnumerator FadeOut()
    {
        if (fadeCanvas is null)
        {
            yield break;
        }

        yield return TweenCanvasGroupAlpha(fadeCanvas, 1f, 0f, fadeOutDuration);
        fadeCanvas.Object.SetActive(false);
    }

    private IEnumerator ShowLoadingScreen()
    {
        SetText(loadingText, "加载中...");
        if (loadingSlider is not null)
        {
            loadingSlider.Value = 0f;
        }

        loadingSpinner?.SetActive(true);
        float elapsed = 0f;
        // A duration of zero or less skips the loop, and with it the division by the duration; the
        // slider then goes straight to full. With a duration of 1 and frames of 0.4 s, p takes the
        // values 0.4, 0.8 and 1.2.
        while (elapsed < loadingDuration)
        {
            elapsed += World.Time.DeltaTime;
            float p = elapsed / loadingDuration;
            if (loadingSlider is not null)
            {
                loadingSlider.Value = p;
            }

            // The last step can overshoot the duration; the text stops at 100 %.
            SetText(loadingText, Text.Format("加载中... {0:F0}%", MathF.Min(p, 1f) * 100f));
            yield return null;
        }

        if (loadingSlider is not null)
        {
            loadingSlider.Value = 1f;
        }

        SetText(loadingText, "加载完成！");
    }

    private IEnumerator LoadSceneAsync(string? sceneName)
    {
        // Nothing to load: the spinner is stopped and the sequence goes on to its fade-out.
        if (string.IsNullOrEmpty(sceneName))
        {
            loadingSpinner?.SetActive(false);
            yield break;
        }

        var load = World.Scenes.LoadInBackground(sceneName);
        // Holds the loaded scene back until the code below allows it, so that the change does not
        // happen while the progress is still being shown.
        load.AllowActivation = false;

        // An unknown scene is logged by the scene manager and reported done at once: end the
        // loading here so the cover fades out and a later transition can run.
        if (!load.Failed)
        {
            // Progress of 0.9 counts as loaded here, because the remainder is waited for through
            // IsDone once activation is allowed.
            while (load.Progress < 0.9f)
            {
                if (loadingSlider is not null)
                {
                    loadingSlider.Value = load.Progress;
                }

                yield return null;
            }

            // Keeps the finished loading screen up for another half second before the scene may
            // take over.
            yield return new WaitSeconds(0.5f);
            load.AllowActivation = true;
            while (!load.IsDone)
            {
                yield return null;
            }
        }

        loadingSpinner?.SetActive(false);
    }

    /// <summary>
    /// Shows the cover at full opacity with the level number, holds it for two seconds and fades it
    /// out. Without a cover the text is still set and the wait still runs.
    /// </summary>
    private IEnumerator LevelStartCard()
    {
        if (fadeCanvas is not null)
        {
            fadeCanvas.Object.SetActive(true);
            fadeCanvas.alpha = 1f;
        }

        if (loadingText is not null)
        {
            // Without a level manager there is no level number to show.
            loadingText.text = levelManager is null ? "关卡开始！" : Text.Format("关卡 {0} 开始！", levelManager.CurrentLevelID);
        }

        yield return new WaitSeconds(2f);
        yield return FadeOut();
    }

    /// <summary>
    /// Changes alpha from one value to the other over the duration, one step per frame. The end
    /// value is set exactly on the pass after the time has run out.
    /// </summary>
    private IEnumerator TweenCanvasGroupAlpha(CanvasGroup canvasGroup, float from, float to, float duration)
    {
        float elapsed = 0f;
        canvasGroup.alpha = from;
        while (true)
        {
            // Testing this before the division means that a duration of zero jumps straight to the
            // end value instead of dividing by zero.
            if (elapsed >= duration)
            {
                canvasGroup.alpha = to;
                yield break;
            }

            elapsed += World.Time.DeltaTime;
            float t = Math.Clamp(elapsed / duration, 0f, 1f);
            float s = SmoothStep01(t);
            canvasGroup.alpha = from + (Math.Clamp(s, 0f, 1f) * (to - from));
            yield return null;
        }
    }

    private void OnLevelCompleted(int levelID) => StartTask(ShowLevelCompleteScreen(levelID));

    private void OnLevelFailed(int levelID) => StartTask(ShowLevelFailedScreen(levelID));

    /// <summary>
    /// Waits a second after the result before popping up the panel. The labels are filled in even
    /// when no panel is assigned.
    /// </summary>
    private IEnumerator ShowLevelCompleteScreen(int levelID)
    {
        yield return new WaitSeconds(1f);
        if (levelCompletePanel is not null)
        {
            yield return PopIn(levelCompletePanel);
        }

        UpdateLevelCompleteInfo(levelID);
    }

    private IEnumerator ShowLevelFailedScreen(int levelID)
    {
        yield return new WaitSeconds(1f);
        if (levelFailedPanel is not null)
        {
            yield return PopIn(levelFailedPanel);
        }

        SetText(levelFailedText, Text.Format("关卡 {0} 失败", levelID));
    }

    /// <summary>
    /// Not an iterator itself: the panel is activated and shrunk to nothing as soon as this is
    /// called, and only the returned scale tween runs over the following frames.
    /// </summary>
    private IEnumerator PopIn(SceneObject panel)
    {
        panel.SetActive(true);
        panel.Transform.localScale = Vec3.Zero;
        return TweenTransformScale(panel.Transform, Vec3.Zero, Vec3.One, 0.5f, true, null);
    }

    /// <summary>
    /// Fills the labels from the level's stored record. Without a manager, a catalogue or an entry
    /// for the level, the labels and the next button stay as they are.
    /// </summary>
    private void UpdateLevelCompleteInfo(int levelID)
    {
        var data = levelManager?.Config?.GetLevel(levelID);
        if (data is null)
        {
            return;
        }

        SetText(levelCompleteText, Text.Format("关卡 {0} 完成！", levelID));
        SetText(scoreText, Text.Format("分数: {0}", data.bestScore));
        SetText(timeText, Text.Format("时间: {0:F1}s", data.bestTime));
        SetText(starsText, Text.Format("星星: {0}/3", data.starsEarned));
        nextLevelButton?.Object.SetActive(HasNextLevel(levelID));
    }

    /// <summary>
    /// Level IDs are taken as consecutive, so the next level is the current ID plus one. No such
    /// entry, as after the last level, or a locked one gives false and hides the next button.
    /// </summary>
    private bool HasNextLevel(int currentLevelID)
    {
        var next = levelManager?.Config?.GetLevel(currentLevelID + 1);
        return next is not null && next.status != LevelStatus.Locked;
    }

    private void OnNextLevelClicked()
    {
        // The flag is tested here as well as in StartLevelTransition, because MakeLevelCurrent
        // runs first: a second press would otherwise move the current level on although its
        // transition is turned away.
        if (levelManager is null || isTransitioning)
        {
            return;
        }

        int id = levelManager.CurrentLevelID + 1;
        var data = levelManager.Config?.GetLevel(id);
        if (data is not null && data.status != LevelStatus.Locked)
        {
            // The next level becomes current first, so its result is recorded on it.
            levelManager.MakeLevelCurrent(id);
            StartLevelTransition(id, data.sceneName);
        }
    }

    /// <summary>
    /// Serves the retry buttons of both panels. The current level does not change, so the check in
    /// StartLevelTransition is enough to stop repeated presses.
    /// </summary>
    private void OnRetryClicked()
    {
        if (levelManager is null)
        {
            return;
        }

        int id = levelManager.CurrentLevelID;
        var data = levelManager.Config?.GetLevel(id);
        if (data is not null)
        {
            StartLevelTransition(id, data.sceneName);
        }
    }

    /// <summary>
    /// The menu belongs to no level, hence the ID of -1; the scene name decides where the
    /// transition goes.
    /// </summary>
    private void OnMenuClicked() => StartLevelTransition(-1, MENU_SCENE);

    private void ClosePanel(SceneObject? panel)
    {
        if (panel is null)
        {
            return;
        }

        // Starts from the panel's present scale so that it does not jump, and deactivates the
        // panel only once it has shrunk to zero.
        StartTask(TweenTransformScale(panel.Transform, panel.Transform.localScale, Vec3.Zero, 0.3f, false, () => panel.SetActive(false)));
    }

    /// <summary>
    /// Scale counterpart of the alpha tween, with the same end test ahead of the division. The flag
    /// picks the overshooting curve for opening or the one that dips first for closing.
    /// </summary>
    private IEnumerator TweenTransformScale(Transform target, Vec3 from, Vec3 to, float duration, bool useEaseOutBack, Action? onComplete)
    {
        var done = new CompletionAction(onComplete);
        float elapsed = 0f;
        target.localScale = from;
        while (true)
        {
            if (elapsed >= duration)
            {
                target.localScale = to;
                // Runs after the exact end scale is set, so the completion callback sees the
                // finished state.
                done.Complete();
                yield break;
            }

            elapsed += World.Time.DeltaTime;
            float t = Math.Clamp(elapsed / duration, 0f, 1f);
            float k = useEaseOutBack ? EaseOutBack(t) : EaseInBack(t);
            // The factor is deliberately left unclamped: values above 1 or below 0 are what
            // produce the overshoot of the two curves.
            target.localScale = from + ((to - from) * k);
            yield return null;
        }
    }
}
