using System;
using System.Collections;
using System.Collections.Generic;
using Engine;
using Engine.Audio;
using Engine.Designer;
using Engine.Render;
using Engine.Tasks;
using Engine.UI;

namespace PuzzleGame.Effects;

/// <summary>
/// Covers scene changes with the old-television effect for the whole run: a picture of the
/// screen, the switch-off with its sound, the load, a short pause, the switch-on with its sound.
/// The first service made becomes <see cref="Instance"/> and survives scene loads; a later one
/// removes its own scene object. By default it builds its own overlay on top of everything.
/// </summary>
public sealed class OldTVSceneTransition : Component
{
    public const string IMAGE_NAME = "TV_Transition";
    public const int SORTING_ORDER = 9999;

    private const string TAG = "[旧电视场景转场] ";
    private const float PAUSE_SECONDS = 0.2f;

    private static readonly int mainTex = Material.ParamId("_MainTex");

    [Group("自动设置")]
    [Authored]
    private bool autoSetup = true;
    [Authored]
    [Hint("自动创建转场UI")]
    private bool createUIOnAwake = true;

    [Group("转场设置")]
    [Authored]
    private Material? transitionMaterial;

    // Shown in the designer; the switch-off and switch-on take the controller's own duration.
    [Authored]
    private float transitionDuration = 2.0f;
    [Authored]
    private bool captureScreen = true;

    [Group("场景设置")]
    [Authored]
    private bool fadeInOnStart = true;
    [Authored]
    private List<string>? sceneNames = new();

    [Group("音效 (可选)")]
    [Authored]
    private AudioPlayer? audioSource;
    [Authored]
    private AudioClip? shutdownSound = null;
    [Authored]
    private AudioClip? turnOnSound = null;

    private OldTVTransitionController? controller;
    private Canvas? canvas;
    private UiImage? transitionImage;

    // Only the latest picture is kept; the one before is released when it is replaced.
    private Texture? capturedPicture;
    private FrameTask? sceneChange;
    private string? changingTo;
    private bool duplicate;

    public static OldTVSceneTransition? Instance { get; private set; }

    /// <summary>True from a scene change's start until its switch-on begins.</summary>
    public bool IsChangingScene => sceneChange is { IsDone: false };

    /// <summary>The scene the change under way goes to, while <see cref="IsChangingScene"/>; else null.</summary>
    public string? ChangingTo => IsChangingScene ? changingTo : null;

    /// <summary>The controller that plays the effect; none until the set-up has run.</summary>
    public OldTVTransitionController? Controller => controller;

    internal UiImage? TransitionImage => transitionImage;

    internal Texture? CapturedPicture => capturedPicture;

    internal float DesignerDuration => transitionDuration;

    protected override void OnCreate()
    {
        if (Instance is not null && Instance != this)
        {
            duplicate = true;
            Object.Destroy();
            return;
        }

        Instance = this;
        Object.KeepAcrossScenes();
        if (autoSetup && createUIOnAwake)
        {
            AutoSetup();
        }
    }

    protected override void OnStart()
    {
        if (!duplicate && fadeInOnStart)
        {
            FadeIn();
        }
    }

    protected override void OnDestroyed()
    {
        if (Instance == this)
        {
            Instance = null;
        }

        capturedPicture?.Destroy();
        capturedPicture = null;
    }

    [DesignerCommand("自动设置")]
    public void AutoSetup()
    {
        var log = World.Log;
        log.Info(TAG + "开始自动设置...");

        canvas = GetComponent<Canvas>();
        if (canvas is null)
        {
            canvas = Object.AddComponent<Canvas>(c =>
            {
                c.renderMode = CanvasRenderMode.ScreenOverlay;
                c.sortingOrder = SORTING_ORDER;
            });
            Object.AddComponent<CanvasScaler>(s =>
            {
                s.uiScaleMode = CanvasScaleMode.ScaleWithScreenSize;
                s.referenceResolution = new Vec2(1920f, 1080f);
            });
            Object.AddComponent<PointerHitTester>();
            log.Info(TAG + "Canvas已创建");
        }

        SceneObject? imageObject = null;
        foreach (var child in Object.Children)
        {
            if (child.Name == IMAGE_NAME && !child.IsDestroyed)
            {
                imageObject = child;
                break;
            }
        }

        if (imageObject is not null)
        {
            transitionImage = imageObject.GetComponent<UiImage>();
            log.Info(TAG + "使用现有转场Image");
        }
        else
        {
            imageObject = new SceneObject(World, IMAGE_NAME, Object);
            imageObject.AddComponent<UiRect>(r =>
            {
                r.anchorMin = new Vec2(0f, 0f);
                r.anchorMax = new Vec2(1f, 1f);
                r.OffsetMin = Vec2.Zero;
                r.OffsetMax = Vec2.Zero;
                r.localScale = new Vec3(1f, 1f, 1f);
            });
            transitionImage = imageObject.AddComponent<UiImage>(i => i.color = new Rgba(1f, 1f, 1f, 1f));
            log.Info(TAG + "转场Image已创建");
        }

        if (transitionMaterial is not null)
        {
            if (transitionImage is not null)
            {
                transitionImage.material = new Material(transitionMaterial);
            }

            log.Info(TAG + "材质已设置");
        }
        else
        {
            log.Warning(TAG + "未分配转场材质！");
        }

        controller = imageObject.GetComponent<OldTVTransitionController>();
        if (controller is null)
        {
            // The service's material goes to the controller it adds, so the effect it drives is the one shown.
            var source = transitionMaterial;
            controller = imageObject.AddComponent<OldTVTransitionController>(c => c.SetSourceMaterial(source));
            log.Info(TAG + "控制器已添加");
        }
        else if (transitionMaterial is not null)
        {
            controller.AdoptMaterial(transitionMaterial);
        }

        transitionImage ??= imageObject.GetComponent<UiImage>();
        if (transitionImage is not null)
        {
            // Play goes on beneath the overlay at all times.
            transitionImage.hitTarget = false;
        }

        if (audioSource is null)
        {
            audioSource = GetComponent<AudioPlayer>() ?? Object.AddComponent<AudioPlayer>();
        }

        log.Info(TAG + "自动设置完成！");
    }

    /// <summary>Switch-on with its sound, always from closed.</summary>
    public void FadeIn()
    {
        if (controller is null)
        {
            World.Log.Error(TAG + "控制器未初始化！");
            return;
        }

        World.Log.Info(TAG + "播放淡入效果");
        if (audioSource is not null && turnOnSound is not null)
        {
            audioSource.PlayOnce(turnOnSound);
        }

        controller.SetProgress(1f);
        controller.PlayReverseTransition();
    }

    /// <summary>Switch-off with its sound; without a controller the action runs at once.</summary>
    public void FadeOut(Action? onComplete)
    {
        if (controller is null)
        {
            World.Log.Error(TAG + "控制器未初始化！");
            onComplete?.Invoke();
            return;
        }

        World.Log.Info(TAG + "播放淡出效果");
        if (audioSource is not null && shutdownSound is not null)
        {
            audioSource.PlayOnce(shutdownSound);
        }

        controller.PlayTransition(onComplete);
    }

    public void LoadScene(string sceneName) => BeginSceneChange(sceneName, false);

    public void LoadSceneAsync(string sceneName) => BeginSceneChange(sceneName, true);

    public void LoadNextScene()
    {
        var scenes = World.Scenes;
        int n = scenes.SceneCount;
        if (n <= 0)
        {
            World.Log.Warning(TAG + "场景列表为空，无法加载下一个场景");
            return;
        }

        int i = scenes.ActiveSceneBuildIndex;
        BeginSceneChange(scenes.NameAt((i + 1) % n), false);
    }

    public void ReloadCurrentScene() => BeginSceneChange(World.Scenes.ActiveSceneName, false);

    public void LoadPresetScene(int index)
    {
        int count = sceneNames?.Count ?? 0;
        if (index < 0 || index >= count)
        {
            World.Log.Error(Text.Format(TAG + "场景索引 {0} 超出范围！", index));
            return;
        }

        BeginSceneChange(sceneNames![index], false);
    }

    /// <summary>A quick switch-off only; without a controller the action runs at once, so no waiter hangs.</summary>
    public void QuickTransition(Action? onComplete)
    {
        if (controller is null)
        {
            World.Log.Warning(TAG + "控制器未初始化！");
            onComplete?.Invoke();
            return;
        }

        controller.QuickClose(onComplete);
    }

    internal void SetSourceMaterial(Material? material) => transitionMaterial = material;

    private void BeginSceneChange(string sceneName, bool async)
    {
        if (IsChangingScene)
        {
            // A second change would replace the switch-off the first one waits for.
            World.Log.Warning(Text.Format(TAG + "场景切换进行中，忽略加载请求: {0}", sceneName));
            return;
        }

        changingTo = sceneName;
        var task = StartTask(SceneChange(sceneName, async));
        sceneChange = task.IsDone ? null : task;
    }

    private void CaptureCurrentScreen()
    {
        var screen = World.Screen;
        int w = screen.Width, h = screen.Height;
        var picture = new Texture(w, h, TextureFormat.Rgb24, "屏幕截图");
        screen.ReadPixels(picture, new Rect(0f, 0f, w, h), 0, 0);
        picture.Apply();

        var material = transitionImage?.material;
        if (material is null)
        {
            picture.Destroy(); // nothing shows it
            return;
        }

        material.SetTexture(mainTex, picture);
        capturedPicture?.Destroy();
        capturedPicture = picture;
    }

    /// <summary>
    /// The picture shows the old scene; once the new one is in, it goes, and the switch-on opens
    /// onto the live new scene.
    /// </summary>
    private void ReleaseCapture()
    {
        if (capturedPicture is null)
        {
            return;
        }

        var material = transitionImage?.material;
        if (material is not null && ReferenceEquals(material.GetTexture(mainTex), capturedPicture))
        {
            material.SetTexture(mainTex, null);
        }

        capturedPicture.Destroy();
        capturedPicture = null;
    }

    private IEnumerator SceneChange(string sceneName, bool async)
    {
        bool switchedOff = false;
        World.Log.Info(TAG + "开始加载场景: " + sceneName);
        if (captureScreen)
        {
            yield return WaitEndOfFrame.Instance;
            CaptureCurrentScreen();
        }

        switchedOff = false;
        FadeOut(() => switchedOff = true);

        // Should anything else replace the switch-off, its action never runs: let that one end,
        // switch off once more if it left the screen on (the scene must not change in view), and
        // load anyway, so the change never waits for good.
        var fade = controller?.CurrentTransition;
        if (!switchedOff && fade is not null)
        {
            yield return new WaitUntil(() => switchedOff || fade.IsDone);
            if (!switchedOff)
            {
                yield return new WaitUntil(() => !controller!.IsTransitioning);
                if (controller!.GetProgress() < 1f)
                {
                    FadeOut(() => switchedOff = true);
                    var again = controller.CurrentTransition;
                    if (!switchedOff && again is not null)
                    {
                        yield return new WaitUntil(() => switchedOff || again.IsDone);
                    }
                }
            }
        }

        if (async)
        {
            var load = World.Scenes.LoadInBackground(sceneName);
            while (!load.IsDone)
            {
                yield return null;
            }
        }
        else
        {
            // Not offered to a scene change cover: the service is the one that covers changes.
            World.Scenes.LoadUncovered(sceneName);
        }

        World.Log.Info(TAG + "场景加载完成: " + sceneName);
        yield return new WaitSeconds(PAUSE_SECONDS);
        ReleaseCapture();
        FadeIn();
    }
}
