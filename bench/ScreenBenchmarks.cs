using BenchmarkDotNet.Attributes;
using Content;
using Content.Scenes;
using Engine;
using PuzzleGame.LevelSystem;

namespace Bench;

/// <summary>
/// A frame of the built main menu and of the built level select (with some levels done), once
/// their opening has played out, beside a frame of an empty scene from the same run. A still
/// screen should allocate nothing per frame.
/// </summary>
[MemoryDiagnoser]
public class ScreenBenchmarks
{
    private World blank = null!;
    private World menu = null!;
    private World select = null!;

    [GlobalSetup]
    public void Setup()
    {
        blank = Open(SceneTable.BLANK);
        menu = Open(MainMenuScene.NAME);
        select = Open(LevelSelectScene.NAME);
    }

    [GlobalCleanup]
    public void Cleanup()
    {
        blank.Dispose();
        menu.Dispose();
        select.Dispose();
    }

    [Benchmark(Baseline = true)]
    public void FrameBlank() => blank.Step(1f / 60f);

    [Benchmark]
    public void FrameMainMenu() => menu.Step(1f / 60f);

    [Benchmark]
    public void FrameLevelSelect() => select.Step(1f / 60f);

    /// <summary>A world showing <paramref name="scene"/> with three levels done, after five seconds of frames.</summary>
    public static World Open(string scene)
    {
        LevelManager.Instance?.Object.Destroy();
        var world = World.CreateHeadless();
        world.Screen.SetSize(1920, 1080);
        GameContent.Install(world);
        GameContent.Begin(world, scene);
        world.Step(1f / 60f);
        var manager = LevelManager.Instance!;
        for (int id = 1; id <= 3; id++)
        {
            manager.MakeLevelCurrent(id);
            manager.CompleteLevel(1500, 30f, 0);
        }

        world.Scenes.Load(scene); // built again from the new progress
        for (int i = 0; i < 300; i++)
        {
            world.Step(1f / 60f);
        }

        world.Memory?.Clear();
        return world;
    }
}
