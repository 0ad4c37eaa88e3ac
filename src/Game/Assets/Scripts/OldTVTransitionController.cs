using System;
using System.Collections;
using Engine;
using Engine.Animation;
using Engine.Designer;
using Engine.Render;
using Engine.Tasks;
using Engine.UI;

namespace PuzzleGame.Effects;

/// <summary>
/// Drives the old-television switch-off (progress towards 1) and switch-on (towards 0) on a
/// full-screen image. It works on its own copy of the effect material, so the source material
/// and other users of it are never touched.
/// </summary>
[RequiresComponent(typeof(UiImage))]
public sealed class OldTVTransitionController : Component
{
    private const string TAG = "[旧电视转场] ";

    [Group("组件引用")]
    [Authored]
    private Material? transitionMaterial;
    [Authored]
    private UiImage? transitionImage;

    [Group("转场设置")]
    [Authored]
    private float transitionDuration = 2.0f;
    [Authored]
    private EasingCurve transitionCurve = EasingCurve.EaseInOut(0f, 0f, 1f, 1f);
    [Authored]
    private bool playOnStart = false;

    [Group("效果强度")]
    [Authored]
    [Range(0f, 1f)]
    private float scanlineIntensity = 0.3f;
    [Authored]
    [Range(0f, 1f)]
    private float distortionAmount = 0.1f;
    [Authored]
    [Range(0f, 1f)]
    private float noiseIntensity = 0.3f;
    [Authored]
    [Range(0f, 1f)]
    private float chromaticAberration = 0.02f;

    [Group("调试")]
    [Authored]
    private bool showDebugSlider = true;
    [Authored]
    [Range(0f, 1f)]
    private float debugProgress = 0f;

    private Material? materialInstance;
    private FrameTask? currentTransition;
    private bool isTransitioning;

    public bool IsTransitioning => isTransitioning;

    /// <summary>The frame task started last (it may have ended); lets a waiter tell a replaced transition from a running one.</summary>
    internal FrameTask? CurrentTransition => currentTransition;

    /// <summary>The material copy the controller writes to; none without a source material.</summary>
    internal Material? MaterialInstance => materialInstance;

    internal float TransitionDuration => transitionDuration;

    protected override void OnCreate()
    {
        if (transitionImage is null)
        {
            transitionImage = GetComponent<UiImage>();
        }

        if (transitionMaterial is not null)
        {
            materialInstance = new Material(transitionMaterial);
            if (transitionImage is not null)
            {
                transitionImage.material = materialInstance;
            }
        }
        else
        {
            World.Log.Error(TAG + "未分配转场材质！");
        }

        UpdateShaderParameters();
    }

    protected override void OnStart()
    {
        if (playOnStart)
        {
            PlayTransition();
        }
    }

    protected override void OnDesignerEdit()
    {
        if (materialInstance is null)
        {
            return;
        }

        UpdateShaderParameters();

        // Edits only reach a live component here: the game is running.
        if (showDebugSlider)
        {
            SetProgress(debugProgress);
        }
    }

    protected override void OnDestroyed()
    {
        materialInstance?.Destroy();
        materialInstance = null;
    }

    /// <summary>The source material, set before creation by code that adds the controller.</summary>
    internal void SetSourceMaterial(Material? source) => transitionMaterial = source;

    /// <summary>
    /// Makes a fresh copy of <paramref name="source"/> the material this controller writes and
    /// shows, replacing (and releasing) the copy it had. Used when a material is handed over after
    /// creation, so the picture on the image and the parameters written always agree.
    /// </summary>
    internal void AdoptMaterial(Material source)
    {
        ArgumentNullException.ThrowIfNull(source);
        transitionMaterial = source;
        materialInstance?.Destroy();
        materialInstance = new Material(source);
        if (transitionImage is not null)
        {
            transitionImage.material = materialInstance;
        }

        UpdateShaderParameters();
    }

    public void PlayTransition() => PlayTransition(null);

    public void PlayTransition(Action? onComplete) => Begin(Transition(onComplete, reverse: false));

    public void PlayReverseTransition() => Begin(Transition(null, reverse: true));

    /// <summary>A linear switch-off in half the duration.</summary>
    public void QuickClose(Action? onComplete) => Begin(QuickCloseRoutine(onComplete));

    public void StopTransition()
    {
        if (currentTransition is not null)
        {
            currentTransition.Stop();
            currentTransition = null;
        }

        isTransitioning = false;
    }

    public void SetProgress(float progress)
    {
        if (materialInstance is null)
        {
            return;
        }

        // Not a number (a duration of NaN, say) counts as open, never as a value the shader cannot use.
        materialInstance.SetFloat(ShaderProperties.Progress, float.IsNaN(progress) || progress < 0f ? 0f : progress > 1f ? 1f : progress);
    }

    public float GetProgress() => materialInstance?.GetFloat(ShaderProperties.Progress) ?? 0f;

    /// <summary>Open at once; a running task is not stopped and goes on writing.</summary>
    public void ResetTransition()
    {
        SetProgress(0f);
        isTransitioning = false;
    }

    public void SetScanlineIntensity(float intensity)
    {
        scanlineIntensity = Math.Clamp(intensity, 0f, 1f);
        materialInstance?.SetFloat(ShaderProperties.ScanlineIntensity, scanlineIntensity);
    }

    public void SetDistortionAmount(float amount)
    {
        distortionAmount = Math.Clamp(amount, 0f, 1f);
        materialInstance?.SetFloat(ShaderProperties.DistortionAmount, distortionAmount);
    }

    public void SetNoiseIntensity(float intensity)
    {
        noiseIntensity = Math.Clamp(intensity, 0f, 1f);
        materialInstance?.SetFloat(ShaderProperties.NoiseIntensity, noiseIntensity);
    }

    private void UpdateShaderParameters()
    {
        if (materialInstance is null)
        {
            return;
        }

        materialInstance.SetFloat(ShaderProperties.ScanlineIntensity, scanlineIntensity);
        materialInstance.SetFloat(ShaderProperties.DistortionAmount, distortionAmount);
        materialInstance.SetFloat(ShaderProperties.NoiseIntensity, noiseIntensity);
        materialInstance.SetFloat(ShaderProperties.ChromaticAberration, chromaticAberration);
    }

    private void Begin(IEnumerator routine)
    {
        // The replaced task's completion action is dropped with it.
        currentTransition?.Stop();
        currentTransition = null;
        var task = StartTask(routine);

        // A completion action run inside the first step may already have started the next one.
        currentTransition ??= task;
    }

    private IEnumerator Transition(Action? onComplete, bool reverse)
    {
        isTransitioning = true;
        float elapsed = 0f;

        // The duration is read on every pass, so an edit takes effect on the next frame.
        while (elapsed < transitionDuration)
        {
            elapsed += World.Time.DeltaTime;
            float c = transitionCurve.Evaluate(elapsed / transitionDuration);
            SetProgress(reverse ? 1f - c : c);
            yield return null;
        }

        SetProgress(reverse ? 0f : 1f);
        isTransitioning = false;
        onComplete?.Invoke();
    }

    private IEnumerator QuickCloseRoutine(Action? onComplete)
    {
        float quick = transitionDuration * 0.5f;
        isTransitioning = true;
        float elapsed = 0f;
        while (elapsed < quick)
        {
            elapsed += World.Time.DeltaTime;
            SetProgress(elapsed / quick);
            yield return null;
        }

        SetProgress(1f);
        isTransitioning = false;
        onComplete?.Invoke();
    }

    /// <summary>The effect's per-frame parameters, resolved from their names once.</summary>
    public static class ShaderProperties
    {
        public static readonly int Progress = Material.ParamId("_Progress");
        public static readonly int ScanlineIntensity = Material.ParamId("_ScanlineIntensity");
        public static readonly int DistortionAmount = Material.ParamId("_DistortionAmount");
        public static readonly int NoiseIntensity = Material.ParamId("_NoiseIntensity");
        public static readonly int ChromaticAberration = Material.ParamId("_ChromaticAberration");
    }
}
