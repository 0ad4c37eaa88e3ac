using Engine;
using Engine.Designer;
using Engine.Render;
using PuzzleGame.Effects;

namespace Game.Tests.Effects;

/// <summary>Effect materials, controllers and services set up as a scene would, before creation.</summary>
internal static class EffectFixture
{
    /// <summary>A frame step that float sums keep exact.</summary>
    public const float DT = 0.125f;

    public static readonly int Progress = OldTVTransitionController.ShaderProperties.Progress;

    public static Material Material(float progress = 0f)
    {
        var m = new Material("OldTVEffect", "TV");
        m.SetFloat("_Progress", progress);
        return m;
    }

    /// <summary>A headless world that has stepped one frame of <see cref="DT"/>, so a starting call sees that step.</summary>
    public static World NewWorld()
    {
        var world = World.CreateHeadless();
        world.Step(DT);
        return world;
    }

    public static OldTVTransitionController Controller(World world, Material? material, float duration = 2f, Action<OldTVTransitionController>? configure = null)
    {
        return new SceneObject(world, "TV").AddComponent<OldTVTransitionController>(c =>
        {
            DesignerInfo.Edit(c, "transitionMaterial", material);
            DesignerInfo.Edit(c, "transitionDuration", duration);
            configure?.Invoke(c);
        });
    }

    public static void Set(Component c, string field, object? value) => DesignerInfo.Edit(c, field, value);

    /// <summary>Steps until the condition holds; the scaled seconds it took, or fails after <paramref name="limit"/> seconds.</summary>
    public static float RunUntil(World world, Func<bool> condition, float limit = 30f)
    {
        float waited = 0f;
        while (!condition())
        {
            Assert.True(waited < limit, "condition not met within " + limit + " s");
            world.Step(DT);
            waited += DT;
        }

        return waited;
    }
}
