using Content.Sounds;
using Engine;
using Engine.Designer;
using Engine.Render;
using PuzzleGame.Effects;

namespace Content.Effects;

/// <summary>The old-television effect as the game authors it: its material, and the lasting scene transition service.</summary>
public static class TVEffect
{
    /// <summary>The host loads this shader from <c>Shaders/OldTVEffect.fs</c>.</summary>
    public const string SHADER = "OldTVEffect";

    public const string SERVICE_NAME = "OldTVSceneTransition";

    /// <summary>True when no scene change is under way and the screen is not switching off or on.</summary>
    public static bool Settled()
    {
        var tv = OldTVSceneTransition.Instance;
        return tv is null || tv.IsDestroyed || (!tv.IsChangingScene && tv.Controller?.IsTransitioning != true);
    }

    /// <summary>A fresh effect material: open (progress 0), with the classic look.</summary>
    public static Material NewMaterial()
    {
        var m = new Material(SHADER, "旧电视转场") { LitArea = LitArea };
        m.SetFloat(OldTVTransitionController.ShaderProperties.Progress, 0f);
        OldTVEffectPreset.CreateClassicPreset().ApplyToMaterial(m);
        return m;
    }

    private static readonly int mainTex = Material.ParamId("_MainTex");
    private static readonly int distortion = Material.ParamId("_DistortionAmount");
    private static readonly int wave = Material.ParamId("_WaveAmount");

    /// <summary>Past this distance (in quad units, across) from the opening the shader's glow is under its cut-off of 0.001.</summary>
    private const float GLOW_REACH = 0.0322f;

    /// <summary>Pixels added around the opening for the card's float rounding.</summary>
    private const float SLACK_PIXELS = 2f;

    /// <summary>
    /// Where the effect's shader paints anything but black on a quad of <paramref name="size"/>
    /// pixels: the opening (full height, a line, a dot) with its glow, widened by what the tube's
    /// curve and wobble can move it. The shader's own geometry, bounded from outside: a pixel
    /// outside is neither inside the opening nor in reach of the glow. Null when fully open
    /// (nothing painted), when the curve bends inwards, and in the first frames of a captured
    /// picture, whose dark part is translucent.
    /// </summary>
    public static Rect? LitArea(Material m, Vec2 size)
    {
        float p = Math.Clamp(m.GetFloat(OldTVTransitionController.ShaderProperties.Progress), 0f, 1f);
        if (float.IsNaN(p) || p <= 0f || !(size.x >= 1f && size.y >= 1f))
        {
            return null;
        }

        if (p >= 1f)
        {
            return new Rect(0.5f, 0.5f, 0f, 0f);
        }

        bool captured = m.GetTexture(mainTex) is { IsDestroyed: false, Width: > 1 };
        float d = m.GetFloat(distortion);
        if ((captured && p < 0.05f) || !(d >= 0f))
        {
            return null;
        }

        float pxX = 1f / size.x, pxY = 1f / size.y;
        float halfH = MathF.Max(0.5f * (1f - SmoothStep(0f, 0.5f, p)), 2.5f * pxY);
        float halfW = MathF.Max(0.5f * (1f - SmoothStep(0.5f, 0.8f, p)), 2.5f * pxX);
        bool glows = SmoothStep(0.25f, 0.5f, p) * (1f - SmoothStep(0.8f, 0.97f, p)) > 0f;

        // The glow is measured with y counted twice; the curve only pushes pixels outwards; the
        // wobble shifts them sideways by up to its amount.
        float reachX = MathF.Max(pxX, glows ? GLOW_REACH : 0f) + (MathF.Abs(m.GetFloat(wave)) * 0.08f * SmoothStep(0f, 0.5f, p));
        float reachY = MathF.Max(pxY, glows ? GLOW_REACH * 0.5f : 0f);
        float bx = halfW + reachX + (SLACK_PIXELS * pxX), by = halfH + reachY + (SLACK_PIXELS * pxY);
        if (!float.IsFinite(bx) || !float.IsFinite(by))
        {
            return null;
        }

        return Rect.FromMinMax(MathF.Max(0f, 0.5f - bx), MathF.Max(0f, 0.5f - by), MathF.Min(1f, 0.5f + bx), MathF.Min(1f, 0.5f + by));
    }

    private static float SmoothStep(float edge0, float edge1, float x)
    {
        float t = Math.Clamp((x - edge0) / (edge1 - edge0), 0f, 1f);
        return t * t * (3f - (2f * t));
    }

    /// <summary>
    /// The scene transition service with the effect material and its two sounds, as a scene
    /// carries it. A second one made while the first lives removes itself at once.
    /// </summary>
    public static OldTVSceneTransition AddService(World world)
    {
        var material = NewMaterial();
        return new SceneObject(world, SERVICE_NAME).AddComponent<OldTVSceneTransition>(s =>
        {
            DesignerInfo.SetAuthored(s, "transitionMaterial", material);
            DesignerInfo.SetAuthored(s, "shutdownSound", SoundBank.TVSwitchOff);
            DesignerInfo.SetAuthored(s, "turnOnSound", SoundBank.TVSwitchOn);
        });
    }
}
