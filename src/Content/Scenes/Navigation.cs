using Engine;
using PuzzleGame.Effects;

namespace Content.Scenes;

/// <summary>The game's own scene changes: through the old-TV scene transition service when it lives, directly otherwise.</summary>
public static class Navigation
{
    public static void Go(World world, string scene)
    {
        var service = OldTVSceneTransition.Instance;
        if (service is not null && !service.IsDestroyed)
        {
            service.LoadScene(scene);
        }
        else
        {
            world.Scenes.Load(scene);
        }
    }
}
