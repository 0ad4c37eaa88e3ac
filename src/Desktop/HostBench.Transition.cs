using Content.Effects;
using Content.Showcase;
using Engine;
using Engine.Designer;
using PuzzleGame.Effects;

namespace Desktop;

/// <summary>The switch-off on this machine's OpenGL: frame times beside idle frames, and memory over 100 scene changes.</summary>
internal static partial class HostBench
{
    private const double TV_GOAL_FPS = 60;
    private const int SCENE_CHANGES = 100;

    private static void TransitionFigures(GameHost host, World world)
    {
        world.Scenes.Load(BenchScene.Name(100));
        var service = OldTVSceneTransition.Instance ?? TVEffect.AddService(world);
        var controller = service.Controller!;
        Measure(host, world, 0, 200); // the switch-on at start, and the board's first frames

        var idle = Measure(host, world, WARM_UP, FRAMES);

        var (off, on, _) = SceneChange(host, world, service);
        double idleMedian = Percentile(idle, 0.5);
        Console.WriteLine(Engine.Text.Format("旧电视转场 ({0}x{1}, 100 块拼图的板上):", world.Screen.Width, world.Screen.Height));
        foreach (var (name, times) in new[] { ("空闲 (进度 0)", idle), ("关闭 (含截屏帧)", off), ("打开", on) })
        {
            double median = Percentile(times, 0.5);
            Console.WriteLine(Engine.Text.Format("  {0,-12} 帧 {1,4}  中位 {2,6:F2} ms ({3,6:F1} fps, 目标 ≥{4})  p95 {5,6:F2} ms  最长 {6,6:F2} ms  与空闲之比 {7:F2}  {8}",
                name, times.Count, median, 1000.0 / median, TV_GOAL_FPS, Percentile(times, 0.95), times.Max(), median / idleMedian, 1000.0 / median >= TV_GOAL_FPS ? "达标" : "未达标"));
        }

        // The shader over the lit part only, beside the shader over every pixel, taking turns.
        var cpu = new Dictionary<bool, List<double>> { [true] = [], [false] = [] };
        var frame = new Dictionary<bool, List<double>> { [true] = [], [false] = [] };
        for (int round = 0; round < 3; round++)
        {
            foreach (bool lit in new[] { true, false })
            {
                host.Renderer.LitAreasEnabled = lit;
                var (a, b, seconds) = SceneChange(host, world, service);
                cpu[lit].Add(seconds);
                frame[lit].Add(Percentile([.. a, .. b], 0.5));
            }
        }

        host.Renderer.LitAreasEnabled = true;
        Console.WriteLine(Engine.Text.Format("  一次场景切换 (关闭与打开), 着色器只在亮处 / 在整个画面: 进程 CPU 中位 {0:F2} / {1:F2} s (之比 {2:F2}), 帧中位 {3:F2} / {4:F2} ms",
            Percentile(cpu[true], 0.5), Percentile(cpu[false], 0.5), Percentile(cpu[true], 0.5) / Percentile(cpu[false], 0.5),
            Percentile(frame[true], 0.5), Percentile(frame[false], 0.5)));

        // Memory: short transitions, so that 100 changes take seconds, not minutes.
        DesignerInfo.Edit(controller, "transitionDuration", 0.1f);
        var rss = new List<double> { ResidentMegabytes() };
        var pages = new List<int> { host.AtlasPages };
        for (int i = 1; i <= SCENE_CHANGES; i++)
        {
            service.LoadScene(BenchScene.Name(100));
            do
            {
                world.Step(1f / 60f);
                host.DrawFrame();
            }
            while (service.IsChangingScene || controller.IsTransitioning);

            if (i % 20 == 0)
            {
                // What the host frees and hands back at its first rest after a scene, so that the figure is what stays held.
                host.Renderer.DropBeforeSceneStart();
                host.HandBack();
                rss.Add(ResidentMegabytes());
                pages.Add(host.AtlasPages);
            }
        }

        Console.WriteLine(Engine.Text.Format("  常驻内存, 每 20 次场景切换 (MB): {0}; 第 100 次 / 第 0 次 = {1:F2}, 第 100 次 / 第 20 次 = {2:F2}; 图集页 {3}; 纹理缓存 {4} 张",
            string.Join(" → ", rss.Select(r => Engine.Text.Format("{0:F0}", r))), rss[^1] / rss[0], rss[^1] / rss[1],
            string.Join(" → ", pages), host.Renderer.Textures.Count));
    }

    /// <summary>One whole scene change: the capture frame, the switch-off, the pause, the switch-on; frame times of each half and the process's CPU seconds.</summary>
    private static (List<double> Off, List<double> On, double Cpu) SceneChange(GameHost host, World world, OldTVSceneTransition service)
    {
        var controller = service.Controller!;
        var process = System.Diagnostics.Process.GetCurrentProcess();
        var cpu0 = process.TotalProcessorTime;
        service.LoadScene(BenchScene.Name(100));
        var off = new List<double>();
        var on = new List<double>();
        var clock = System.Diagnostics.Stopwatch.StartNew();
        bool switchingOn = false;
        while (service.IsChangingScene || controller.IsTransitioning)
        {
            double start = clock.Elapsed.TotalMilliseconds;
            world.Step(1f / 60f);
            host.DrawFrame();
            double ms = clock.Elapsed.TotalMilliseconds - start;
            switchingOn |= !service.IsChangingScene;
            (switchingOn ? on : off).Add(ms);
        }

        process.Refresh();
        return (off, on, (process.TotalProcessorTime - cpu0).TotalSeconds);
    }
}
