using Engine;

namespace Content.Scenes;

/// <summary>The game's scenes, registered by name in build order.</summary>
public static class GameScenes
{
    public static void Register(World world)
    {
        foreach (var layout in PuzzleScene.LEVELS)
        {
            world.Scenes.Register(layout.SceneName, w => PuzzleScene.Build(w, layout));
        }
    }
}
