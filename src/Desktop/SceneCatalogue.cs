using Content;
using Content.Showcase;
using Engine;

namespace Desktop;

/// <summary>The scenes the executable can start: every scene of the game's scene table.</summary>
internal static class SceneCatalogue
{
    public static void RegisterAll(World world) => GameContent.Install(world);

    /// <summary>
    /// Opens <paramref name="scene"/>, or the game's own first scene when none is given. False, with
    /// a one-line reason, for a name that is not registered.
    /// </summary>
    public static bool Start(World world, string? scene, out string? error)
    {
        error = null;
        if (scene is not null && !world.Scenes.Contains(scene))
        {
            error = "没有这个场景: " + scene + " (可用: " + string.Join(", ", world.Scenes.SceneNames) + ")";
            return false;
        }

        // Renderer check scenes open bare: no game around them.
        if (scene is ShowcaseScene.NAME or TVEffectCheckScene.NAME)
        {
            return world.Scenes.Load(scene);
        }

        if (!GameContent.Begin(world, scene))
        {
            error = "场景无法打开: " + (scene ?? "(默认)");
            return false;
        }

        return true;
    }
}
