using BenchmarkDotNet.Attributes;
using Content;
using Content.Scenes;
using Engine;
using PuzzleGame.LevelSystem;

namespace Bench;

/// <summary>
/// A frame of the built main menu and of the built level select (with some levels done), once
/// their opening has played out, beside a frame of an empty scene from the same run. A still
/// screen should allocate nothing per frame. Each benchmark has a world of its own, made for it
/// alone, so the level manager and the scene transition service (both one per game) belong to
/// the world measured. The manager's timed save, a save every 30 s whatever the screen, is off:
/// it is measured with the level benchmarks.
/// </summary>
[MemoryDiagnoser]
public class ScreenBenchmarks
{
    private World world = null!;

    [GlobalSetup(Target = nameof(FrameBlank))]
    public void SetupBlank() => world = Open(SceneTable.BLANK);

    [GlobalSetup(Target = nameof(FrameMainMenu))]
    public void SetupMenu() => world = Open(MainMenuScene.NAME);

    [GlobalSetup(Target = nameof(FrameLevelSelect))]
    public void SetupLevelSelect() => world = Open(LevelSelectScene.NAME);

    [GlobalCleanup]
    public void Cleanup() => world.Dispose();

    [Benchmark(Baseline = true)]
    public void FrameBlank() => world.Step(1f / 60f);

    [Benchmark]
    public void FrameMainMenu() => world.Step(1f / 60f);

    [Benchmark]
    public void FrameLevelSelect() => world.Step(1f / 60f);

    /// <summary>A world showing <paramref name="scene"/> with three levels done, after five seconds of frames.</summary>
    public static World Open(string scene)
    {
        var world = World.CreateHeadless();
        world.Screen.SetSize(1920, 1080);
        GameContent.Install(world);
        GameContent.Begin(world, scene);
        world.Step(1f / 60f);
        var manager = LevelManager.Instance!;
        Engine.Designer.DesignerInfo.SetAuthored(manager, "autoSave", false);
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
