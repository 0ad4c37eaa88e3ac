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
        var m = new Material(SHADER, "旧电视转场");
        m.SetFloat(OldTVTransitionController.ShaderProperties.Progress, 0f);
        OldTVEffectPreset.CreateClassicPreset().ApplyToMaterial(m);
        return m;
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
