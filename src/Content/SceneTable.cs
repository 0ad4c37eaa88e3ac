using Content.Scenes;
using Content.Showcase;
using Engine;

namespace Content;

/// <summary>One scene of the build: the name it is loaded by and the code that builds it.</summary>
public sealed record SceneEntry(string Name, Action<World> Build);

/// <summary>
/// Every scene of the game in build order. The game, the desktop host, the tests and the
/// benchmarks all register this one list, so a scene's build index is the same everywhere and a
/// scene added here is loaded and played by the every-scene test without further wiring.
/// </summary>
public static class SceneTable
{
    public static readonly IReadOnlyList<SceneEntry> Scenes =
    [
        new(MainMenuScene.NAME, MainMenuScene.Build),
        new(LevelSelectScene.NAME, LevelSelectScene.Build),
        .. PuzzleScene.Levels.Select(static layout => new SceneEntry(layout.SceneName, w => PuzzleScene.Build(w, layout))),
        new(FreePlayScene.NAME, FreePlayScene.Build),
        new(WidgetsDemoScene.NAME, WidgetsDemoScene.Build),
        new(TVDemoScene.NAME, TVDemoScene.Build),
        new(TVDemoScene.NEXT, TVDemoScene.BuildNext),
        new(Table.FreeTableScene.NAME, Table.FreeTableScene.Build),
        new(ShowcaseScene.NAME, ShowcaseScene.Build),
        new(TVEffectCheckScene.NAME, TVEffectCheckScene.Build),
        new(BLANK, static w => UiBuild.OverlayCanvas(w, "Canvas")),
        .. BenchScene.Sizes.Select(static s => new SceneEntry(BenchScene.Name(s.Pieces), w => BenchScene.Build(w, s.Columns, s.Rows))),
    ];

    /// <summary>An empty window: the floor that start-up figures are measured against.</summary>
    public const string BLANK = "Blank";

    public static IEnumerable<string> Names => Scenes.Select(static s => s.Name);

    /// <summary>Registers every scene of the table, in its order, with the world's scene manager.</summary>
    public static void Register(World world)
    {
        foreach (var scene in Scenes)
        {
            world.Scenes.Register(scene.Name, scene.Build);
        }
    }
}
