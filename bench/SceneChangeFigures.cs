using Content.Effects;
using Engine;
using Engine.Designer;
using PuzzleGame.Effects;

namespace Bench;

/// <summary>
/// Retained memory over 100 scene changes through the scene transition service, each with a
/// full-screen capture at 1920 x 1080: the managed heap after a full collection, every 20 changes.
/// Beside it, the same run holding on to every picture, as a service that never let one go would.
/// </summary>
public static class SceneChangeFigures
{
    public const int CHANGES = 100;

    public static void Run()
    {
        Console.WriteLine("场景切换 100 次 (每次截屏 1920x1080 RGB), 完全回收后的托管堆 (MB):");
        Console.WriteLine("切换次数   释放旧截图   保留全部截图");
        var released = Measure(keepPictures: false);
        var kept = Measure(keepPictures: true);
        for (int i = 0; i < released.Count; i++)
        {
            Console.WriteLine(Text.Format("{0,6}   {1,10:F1}   {2,12:F1}", i * 20, released[i], kept[i]));
        }

        Console.WriteLine(Text.Format("增长 (第 100 次 / 第 0 次): 释放旧截图 {0:F2}, 保留全部截图 {1:F2}", released[^1] / released[0], kept[^1] / kept[0]));
    }

    private static List<double> Measure(bool keepPictures)
    {
        using var world = World.CreateHeadless();
        world.Scenes.Register("A", static _ => { });
        world.Scenes.Register("B", static _ => { });
        world.Scenes.Load("A");
        var service = TVEffect.AddService(world);
        DesignerInfo.Edit(service.Controller!, "transitionDuration", 0.1f);
        world.RunFor(1f);
        var held = new List<Engine.Render.Texture>();
        var figures = new List<double> { Heap() };
        for (int i = 1; i <= CHANGES; i++)
        {
            service.LoadScene(i % 2 == 0 ? "A" : "B");
            world.Step(1f / 60f);
            if (keepPictures && service.CapturedPicture is { } p)
            {
                held.Add(p);
            }

            while (service.IsChangingScene || service.Controller!.IsTransitioning)
            {
                world.Step(1f / 60f);
            }

            if (i % 20 == 0)
            {
                figures.Add(Heap());
            }
        }

        GC.KeepAlive(held);
        return figures;
    }

    private static double Heap()
    {
        GC.Collect();
        GC.WaitForPendingFinalizers();
        GC.Collect();
        return GC.GetTotalMemory(forceFullCollection: true) / (1024.0 * 1024.0);
    }
}
