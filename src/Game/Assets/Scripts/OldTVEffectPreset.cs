/*
 * Copies effect settings between preset assets and a material's float parameters, and lets a
 * component choose among a list of presets. Every switch in the manager, whether by name, by
 * stepping or at start, ends in ApplyPreset(int), which checks the slot, writes to the targets
 * that are set and only then moves the current index. A preset keeps no link to a material:
 * changing its fields later has no effect until it is applied again.
 */
using System.Collections.Generic;
using Engine;
using Engine.Animation;
using Engine.Assets;
using Engine.Designer;
using Engine.Logging;
using Engine.Render;
using Engine.UI;

namespace PuzzleGame.Effects;

/// <summary>
/// A named look of the old-television effect: twelve parameter values for its material, with a
/// name, a description, a duration and a curve. Nothing is clamped: the ranges are the designer's.
/// <para>A preset is plain data and has no world of its own: its messages go to the log passed in
/// (a controller's own world when applied to one); without one they are not written.</para>
/// </summary>
[AssetMenu("Puzzle Game/Old TV Effect Preset", "NewTVEffectPreset", Order = 1)]
public sealed class OldTVEffectPreset : SettingsAsset
{
    private const string TAG = "[TV效果预设] ";

    [Group("预设信息")]
    public string presetName = "自定义预设";
    [TextArea(2, 4)]
    public string description = "效果描述";

    /// <summary>
    /// The duration and curve are only carried here: applying a preset writes the twelve shader
    /// parameters and leaves these two alone.
    /// </summary>
    [Group("转场设置")]
    [Range(0.5f, 5f)]
    public float transitionDuration = 2.0f;
    public EasingCurve transitionCurve = EasingCurve.EaseInOut(0f, 0f, 1f, 1f);

    [Group("CRT效果")]
    [Range(100f, 1000f)]
    public float scanlineCount = 500f;
    [Range(0f, 1f)]
    public float scanlineIntensity = 0.3f;
    [Range(0f, 1f)]
    public float vignetteIntensity = 0.5f;

    [Group("扭曲效果")]
    [Range(0f, 0.5f)]
    public float distortionAmount = 0.1f;
    [Range(0f, 0.1f)]
    public float chromaticAberration = 0.02f;
    [Range(0f, 0.2f)]
    public float waveAmount = 0.05f;
    [Range(0f, 10f)]
    public float waveSpeed = 2.0f;

    [Group("噪声效果")]
    [Range(0f, 1f)]
    public float noiseIntensity = 0.3f;
    [Range(0f, 1f)]
    public float staticIntensity = 0.5f;

    [Group("颜色调整")]
    [Range(0f, 2f)]
    public float brightness = 1.0f;
    [Range(0f, 2f)]
    public float contrast = 1.0f;
    [Range(0f, 2f)]
    public float saturation = 0.8f;

    /// <summary>The twelve parameters in the order they are written and read.</summary>
    public static readonly string[] Parameters =
    [
        "_ScanlineCount", "_ScanlineIntensity", "_VignetteIntensity", "_DistortionAmount", "_ChromaticAberration",
        "_WaveAmount", "_WaveSpeed", "_NoiseIntensity", "_StaticIntensity", "_Brightness", "_Contrast", "_Saturation",
    ];

    public OldTVEffectPreset() => name = "NewTVEffectPreset";

    /// <summary>
    /// Overwrites all twelve parameters, so nothing of a previously applied preset remains in them.
    /// A null material is reported, if a log is given, and nothing is written.
    /// </summary>
    public void ApplyToMaterial(Material? material, Log? log = null)
    {
        if (material is null)
        {
            log?.Error(TAG + "材质为空！");
            return;
        }

        // The names here must match those in LoadFromMaterial and Parameters; a new parameter
        // needs a field and an entry in all three places, or it is lost on a round trip.
        material.SetFloat("_ScanlineCount", scanlineCount);
        material.SetFloat("_ScanlineIntensity", scanlineIntensity);
        material.SetFloat("_VignetteIntensity", vignetteIntensity);
        material.SetFloat("_DistortionAmount", distortionAmount);
        material.SetFloat("_ChromaticAberration", chromaticAberration);
        material.SetFloat("_WaveAmount", waveAmount);
        material.SetFloat("_WaveSpeed", waveSpeed);
        material.SetFloat("_NoiseIntensity", noiseIntensity);
        material.SetFloat("_StaticIntensity", staticIntensity);
        material.SetFloat("_Brightness", brightness);
        material.SetFloat("_Contrast", contrast);
        material.SetFloat("_Saturation", saturation);
        log?.Info(TAG + "已应用预设: " + presetName);
    }

    /// <summary>Writes the preset into the material of the image on the controller's object (its material copy).</summary>
    public void ApplyToController(OldTVTransitionController? controller, Log? log = null)
    {
        if (controller is null)
        {
            log?.Error(TAG + "控制器为空！");
            return;
        }

        // Comes after the null check because the fallback log is reached through the controller.
        log ??= controller.World.Log;
        var material = controller.GetComponent<UiImage>()?.material;
        if (material is not null)
        {
            ApplyToMaterial(material, log);
        }

        log.Info(TAG + "已应用预设到控制器: " + presetName);
    }

    /// <summary>
    /// The reverse of ApplyToMaterial: replaces this preset's twelve values in place. Its name,
    /// description, duration and curve stay as they were.
    /// </summary>
    public void LoadFromMaterial(Material? material, Log? log = null)
    {
        if (material is null)
        {
            log?.Error(TAG + "材质为空！");
            return;
        }

        scanlineCount = material.GetFloat("_ScanlineCount");
        scanlineIntensity = material.GetFloat("_ScanlineIntensity");
        vignetteIntensity = material.GetFloat("_VignetteIntensity");
        distortionAmount = material.GetFloat("_DistortionAmount");
        chromaticAberration = material.GetFloat("_ChromaticAberration");
        waveAmount = material.GetFloat("_WaveAmount");
        waveSpeed = material.GetFloat("_WaveSpeed");
        noiseIntensity = material.GetFloat("_NoiseIntensity");
        staticIntensity = material.GetFloat("_StaticIntensity");
        brightness = material.GetFloat("_Brightness");
        contrast = material.GetFloat("_Contrast");
        saturation = material.GetFloat("_Saturation");
        log?.Info(TAG + "已从材质读取参数: " + presetName);
    }

    /// <summary>
    /// Each call builds a new preset. Values not listed keep their field initialisers, here
    /// vignette 0.5, wave speed 2, static 0.5, brightness 1 and contrast 1, so changing a field's
    /// default changes this preset too.
    /// </summary>
    public static OldTVEffectPreset CreateClassicPreset() => new()
    {
        presetName = "经典CRT",
        description = "标准的复古电视效果，适合大多数场景",
        transitionDuration = 2.0f,
        scanlineCount = 600f,
        scanlineIntensity = 0.4f,
        distortionAmount = 0.15f,
        chromaticAberration = 0.03f,
        waveAmount = 0.05f,
        noiseIntensity = 0.2f,
        saturation = 0.7f,
    };

    /// <summary>
    /// Sets static as well, to 0.8 against the default 0.5. Wave amount is three times its default
    /// (0.15 against 0.05) and noise twice (0.6 against 0.3).
    /// </summary>
    public static OldTVEffectPreset CreateIntensePreset() => new()
    {
        presetName = "强烈干扰",
        description = "强烈的干扰效果，适合戏剧性转场",
        transitionDuration = 1.5f,
        scanlineCount = 500f,
        scanlineIntensity = 0.6f,
        distortionAmount = 0.3f,
        chromaticAberration = 0.05f,
        waveAmount = 0.15f,
        noiseIntensity = 0.6f,
        staticIntensity = 0.8f,
        saturation = 0.8f,
    };

    /// <summary>
    /// Distortion and chromatic aberration are half their defaults, and the 1 second duration is
    /// the shortest of the four built-in presets. Static is not listed, so it stays at 0.5.
    /// </summary>
    public static OldTVEffectPreset CreateLightPreset() => new()
    {
        presetName = "轻度复古",
        description = "轻微的复古效果，快速转场",
        transitionDuration = 1.0f,
        scanlineCount = 500f,
        scanlineIntensity = 0.2f,
        distortionAmount = 0.05f,
        chromaticAberration = 0.01f,
        waveAmount = 0.05f,
        noiseIntensity = 0.1f,
        saturation = 0.9f,
    };

    /// <summary>
    /// Shares the light preset's scanline intensity, distortion, aberration and noise, but has the
    /// lowest scanline count (300) and wave amount (0.02) of the four.
    /// </summary>
    public static OldTVEffectPreset CreateMobilePreset() => new()
    {
        presetName = "移动端优化",
        description = "针对移动设备优化的效果",
        transitionDuration = 1.5f,
        scanlineCount = 300f,
        scanlineIntensity = 0.2f,
        distortionAmount = 0.05f,
        chromaticAberration = 0.01f,
        waveAmount = 0.02f,
        noiseIntensity = 0.1f,
        saturation = 0.8f,
    };
}

/// <summary>Holds a list of effect presets and applies one by index or name, stepping through the list with wrap-around.</summary>
public sealed class OldTVPresetManager : Component
{
    private const string TAG = "[预设管理器] ";

    /// <summary>
    /// Both the list and its slots can be null: PresetCount turns a null list into 0, and readers
    /// of a slot check it for null.
    /// </summary>
    [Group("预设列表")]
    [Authored]
    private List<OldTVEffectPreset>? presets = new();
    /// <summary>
    /// The authored value picks the preset applied at start. It is not validated on its own, so
    /// users of it check the range; afterwards it changes only when a preset has been applied.
    /// </summary>
    [Authored]
    private int currentPresetIndex;

    [Group("组件引用")]
    [Authored]
    private OldTVTransitionController? controller = null;
    [Authored]
    private Material? targetMaterial = null;

    public int CurrentPresetIndex => currentPresetIndex;

    public int PresetCount => presets?.Count ?? 0;

    protected override void OnStart()
    {
        if (PresetCount > 0)
        {
            ApplyPreset(currentPresetIndex);
        }
    }

    /// <summary>
    /// A bad index or an empty slot is logged and leaves both the targets and the current index
    /// untouched.
    /// </summary>
    public void ApplyPreset(int index)
    {
        if (index < 0 || index >= PresetCount)
        {
            World.Log.Error(Text.Format(TAG + "预设索引 {0} 超出范围！", index));
            return;
        }

        // The range check above also rules out a null list, since PresetCount would then be 0 and
        // every index refused.
        var preset = presets![index];
        if (preset is null)
        {
            // An empty slot in the designer's list: said, and the current preset stays.
            World.Log.Error(Text.Format(TAG + "预设 {0} 为空！", index));
            return;
        }

        // The two targets are independent: either, both or neither may be assigned, and the index
        // advances in each case.
        if (targetMaterial is not null)
        {
            preset.ApplyToMaterial(targetMaterial, World.Log);
        }

        if (controller is not null)
        {
            preset.ApplyToController(controller, World.Log);
        }

        currentPresetIndex = index;
        World.Log.Info(TAG + "已应用预设: " + preset.presetName);
    }

    /// <summary>
    /// Matching is exact and case-sensitive, empty slots are skipped, and the first of several
    /// presets with the same name wins. Without a match the current preset stays.
    /// </summary>
    public void ApplyPreset(string presetName)
    {
        for (int i = 0; i < PresetCount; i++)
        {
            if (presets![i] is { } preset && string.Equals(preset.presetName, presetName, System.StringComparison.Ordinal))
            {
                ApplyPreset(i);
                return;
            }
        }

        World.Log.Warning(TAG + "未找到预设: " + presetName);
    }

    [DesignerCommand("下一个预设")]
    public void NextPreset()
    {
        int n = PresetCount;
        // An empty list has to stop here, because the remainder by zero below would throw.
        if (n >= 1)
        {
            ApplyPreset(PastEmptySlots((currentPresetIndex + 1) % n, 1));
        }
    }

    [DesignerCommand("上一个预设")]
    public void PreviousPreset()
    {
        int n = PresetCount;
        if (n >= 1)
        {
            // Adding n first keeps the remainder from going negative at the start of the list:
            // with 3 presets and index 0, (3 + 0 - 1) % 3 gives 2, the last one.
            ApplyPreset(PastEmptySlots((n + currentPresetIndex - 1) % n, -1));
        }
    }

    /// <summary>
    /// The first slot from <paramref name="index"/> on, stepping by <paramref name="step"/> with
    /// wrap-around, that holds a preset; <paramref name="index"/> itself when it is out of range
    /// or every slot is empty, so that applying it reports why.
    /// </summary>
    private int PastEmptySlots(int index, int step)
    {
        int n = PresetCount;
        // Reached with a bad authored index: with 3 presets and a current index of -5, NextPreset
        // passes -4 % 3 = -1, which ApplyPreset then reports.
        if (index < 0 || index >= n)
        {
            return index;
        }

        for (int k = 0; k < n; k++)
        {
            // The remainder takes the sign of its left operand in C#, so n is added and the
            // remainder taken again. With n = 3, index 0, step -1 and k = 1, -1 % 3 is -1, and
            // adding 3 gives slot 2.
            int i = (((index + (k * step)) % n) + n) % n;
            if (presets![i] is not null)
            {
                return i;
            }
        }

        return index;
    }

    /// <summary>
    /// Null for a missing list, an index out of range or an empty slot, so callers must check the
    /// result.
    /// </summary>
    public OldTVEffectPreset? GetCurrentPreset() =>
        presets is not null && currentPresetIndex >= 0 && currentPresetIndex < presets.Count ? presets[currentPresetIndex] : null;
}
