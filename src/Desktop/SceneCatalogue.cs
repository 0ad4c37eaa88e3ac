using Content.Showcase;
using Engine;

namespace Desktop;

/// <summary>The scenes the executable can start: the game's, and the built-in showcase.</summary>
internal static class SceneCatalogue
{
    public static void RegisterAll(World world)
    {
        if (!world.Scenes.Contains(ShowcaseScene.NAME))
        {
            ShowcaseScene.Register(world);
        }
    }

    /// <summary>The first scene of the game's build order; the showcase until the game has scenes.</summary>
    public static string DefaultScene(World world)
    {
        foreach (var name in world.Scenes.SceneNames)
        {
            if (name != ShowcaseScene.NAME)
            {
                return name;
            }
        }

        return ShowcaseScene.NAME;
    }
}
