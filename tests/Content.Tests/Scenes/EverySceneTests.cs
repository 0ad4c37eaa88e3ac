using Engine;
using Engine.Logging;

namespace Content.Tests.Scenes;

public sealed class EverySceneTests
{
    /// <summary>Every scene the game registers, so a scene added to the table is played here too.</summary>
    public static TheoryData<string> SceneNames()
    {
        using var world = World.CreateHeadless();
        GameContent.Install(world);
        return new TheoryData<string>(world.Scenes.SceneNames);
    }

    /// <summary>So a scene added to the table alone becomes a row below, at its place in the build order.</summary>
    [Fact]
    public void The_scenes_played_are_the_tables_in_build_order()
    {
        var played = ((IEnumerable<object[]>)SceneNames()).Select(static row => (string)row[0]).ToArray();
        Assert.Equal(SceneTable.Names, played);

        using var world = World.CreateHeadless();
        GameContent.Install(world);
        Assert.All(played, (name, i) => Assert.Equal(i, world.Scenes.IndexOf(name)));
    }

    [Theory]
    [MemberData(nameof(SceneNames))]
    public void Every_scene_loads_and_plays_a_second_with_input_without_an_error(string scene)
    {
        using var world = World.CreateHeadless(seed: 5);
        GameContent.Install(world);
        GameContent.Begin(world, scene);
        Assert.Equal(scene, world.Scenes.ActiveSceneName);

        // Presses and drags across the screen, as a restless player would.
        for (int i = 0; i < 60; i++)
        {
            var p = new Vec2(100f + (i * 29f % 1700f), 100f + (i * 53f % 880f));
            if (i % 6 == 0)
            {
                world.Input.QueuePointerDown(p);
            }
            else if (i % 6 == 5)
            {
                world.Input.QueuePointerUp(p);
            }
            else
            {
                world.Input.QueuePointerMove(p);
            }

            world.Step(1f / 60f);
        }

        Assert.DoesNotContain(world.Memory!.Entries, e => e.Level == LogLevel.Error);
        Assert.NotEmpty(world.DrawList.Commands.ToArray());
    }
}
