using Content.Levels;
using Content.Scenes;
using Engine;
using Content.Effects;
using PuzzleGame.Effects;
using PuzzleGame.LevelSystem;

namespace Content;

/// <summary>Puts the game's content into a world and starts play.</summary>
public static class GameContent
{
    /// <summary>Registers the built-in assets and every scene of <see cref="SceneTable"/> in build order.</summary>
    public static void Install(World world)
    {
        ExampleCatalogue.Register(world);
        SceneTable.Register(world);

        // Play starts at the menu: paint its picture while the catalogue is read. A level's picture
        // waits until the level is chosen: the menu does not show it, and which level comes next
        // depends on the saved progress.
        MainMenuScene.Prefetch();
    }

    /// <summary>
    /// Creates the lasting level manager and scene transition service, then opens
    /// <paramref name="scene"/> if given, else the main menu (which builds from the saved
    /// progress). Returns false when the scene is unknown (the error is logged).
    /// </summary>
    public static bool Begin(World world, string? scene = null)
    {
        if (LevelManager.Instance is null)
        {
            ExampleCatalogue.AddManager(new SceneObject(world, "LevelManager"));
        }

        // Scene changes play the old-television switch-off and switch-on; the game opens with a switch-on.
        if (OldTVSceneTransition.Instance is null)
        {
            TVEffect.AddService(world);
        }

        world.Scenes.Cover ??= new TVSceneCover();

        // The first scene opens under the switch-on at start, not behind a switch-off.
        return world.Scenes.LoadUncovered(string.IsNullOrEmpty(scene) ? MainMenuScene.NAME : scene);
    }

    /// <summary>The level after <paramref name="levelID"/> if it is unlocked; else none.</summary>
    public static LevelData? NextLevel(int levelID)
    {
        var levels = LevelManager.Instance?.GetLevels();
        return levels?.Where(l => l.levelID > levelID && l.status != LevelStatus.Locked).OrderBy(l => l.levelID).FirstOrDefault();
    }
}
