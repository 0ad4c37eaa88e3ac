using Content;
using Engine;

namespace Desktop.Tests;

public class SceneCatalogueTests
{
    /// <summary>A build index means the same scene in the executable as in the game and its tests.</summary>
    [Fact]
    public void The_host_registers_the_scene_table_in_its_order()
    {
        using var world = World.CreateHeadless();
        SceneCatalogue.RegisterAll(world);

        Assert.Equal(SceneTable.Names, world.Scenes.SceneNames);
    }
}
