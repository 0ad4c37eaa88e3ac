using System.Diagnostics;
using Content.Table;
using Engine;
using Engine.UI;

namespace Desktop;

/// <summary>
/// Big-table figures in a real window: a 1,000-piece board cut from the given picture until its
/// first frame is shown, the same board reopened from its record, a 200-step drag of one piece
/// (process CPU seconds and frames a second, frames drawn as fast as they go; beside it the same
/// with every frame drawn and shown whole; and the same drag by the X server's pointer through
/// the window's own loop, as a player's drag is), and the resident
/// memory with the board open. Boards are kept in a folder of its own, removed afterwards.
/// </summary>
internal static class TableBench
{
    public const int WIDTH = 1920;
    public const int HEIGHT = 1080;
    public const int PIECES = 1000;
    public const int DRAG_STEPS = 200;
    public const int ROUNDS = 3;

    public static int Run(HostOptions options, string fontPath, string picture)
    {
        var dir = Directory.CreateTempSubdirectory("table-bench-").FullName;
        try
        {
            var own = HostOptions.Parse(options.Verbose ? ["--data-dir", dir, "--verbose"] : ["--data-dir", dir], out _)!;
            using var host = new GameHost(own, fontPath);
            int width = options.WindowSizeGiven ? options.WindowWidth : WIDTH, height = options.WindowSizeGiven ? options.WindowHeight : HEIGHT;
            host.Open(width, height, resizable: false);
            var world = host.World;
            world.Scenes.Load(FreeTableScene.NAME);
            Frames(host, world, 5);
            var table = world.Find<FreeTable>() ?? throw new InvalidOperationException("no table");
            Console.WriteLine(Engine.Text.Format("大拼图基准: {0}x{1}, 图片 {2}, {3} 块, 每项 {4} 轮", width, height, Path.GetFileName(picture), PIECES, ROUNDS));
            Console.WriteLine(Engine.Text.Format("启动后常驻内存: {0:F0} MB", HostBench.ResidentMegabytes()));

            var cut = new List<double>();
            var reopen = new List<double>();
            var cpu = new List<double>();
            var fps = new List<double>();
            var still = new List<double>();
            var wholeCpu = new List<double>();
            var wholeFps = new List<double>();
            var wholeStill = new List<double>();
            var realCpu = new List<double>();
            double oneBoard = 0;
            for (int round = 0; round < ROUNDS; round++)
            {
                // The rest a player's window takes after a board is replaced hands the old one's memory back.
                table.wish = PIECES;
                Frames(host, world, 2);
                host.HandBack();
                var clock = Stopwatch.StartNew();
                if (!table.OpenPicture(picture))
                {
                    Console.Error.WriteLine("图片无法使用: " + picture);
                    return Program.EXIT_FAILURE;
                }

                double opened = clock.Elapsed.TotalSeconds;
                int waited = Ready(host, world, table);
                double stepped = clock.Elapsed.TotalSeconds;
                host.DrawFrame();
                cut.Add(clock.Elapsed.TotalSeconds);
                Console.WriteLine(Engine.Text.Format("  打开 {0:F3} s, 切块并摆上桌面 {1:F3} s (其间 {2} 帧显示进度), 首帧绘制 {3:F3} s", opened, stepped - opened, waited, cut[^1] - stepped));
                Console.WriteLine(Engine.Text.Format("  切好后常驻内存: {0:F0} MB, 托管堆 {1:F0} MB", HostBench.ResidentMegabytes(), GC.GetTotalMemory(false) / 1048576.0));
                var record = table.Keeper!.recordName;
                Frames(host, world, 10);

                // The drop saves the board, which is then reopened from its record.
                var (seconds, rate) = Drag(host, world, table);
                cpu.Add(seconds);
                fps.Add(rate);
                still.Add(StillFrames(host, world));

                // The same drag by the X server's pointer, through the window's own paced loop.
                if (RealDrag(host, world, table) is var (realSeconds, realFrames, realPartial))
                {
                    realCpu.Add(realSeconds);
                    Console.WriteLine(Engine.Text.Format("  真实指针拖动 {0} 步: 进程 CPU {1:F3} s, 绘制 {2} 帧 (局部 {3})", DRAG_STEPS, realSeconds, realFrames, realPartial));
                }

                // The same beside it with every frame drawn and shown whole.
                host.WholeFrames = true;
                (seconds, rate) = Drag(host, world, table);
                wholeCpu.Add(seconds);
                wholeFps.Add(rate);
                wholeStill.Add(StillFrames(host, world));
                host.WholeFrames = false;
                if (round == 0)
                {
                    host.HandBack();
                    oneBoard = HostBench.ResidentMegabytes();
                }

                Frames(host, world, 10);

                clock.Restart();
                if (!table.Resume(record))
                {
                    Console.Error.WriteLine("无法重新打开: " + record);
                    return Program.EXIT_FAILURE;
                }

                Ready(host, world, table);
                host.DrawFrame();
                reopen.Add(clock.Elapsed.TotalSeconds);
                Frames(host, world, 10);
            }

            Frames(host, world, 2);
            host.HandBack();
            Console.WriteLine(Engine.Text.Format("{0} 轮 (每轮一个新拼图和一次重开) 之后, 交还内存后常驻内存: {1:F0} MB, 托管堆 {2:F0} MB", ROUNDS, HostBench.ResidentMegabytes(), GC.GetTotalMemory(false) / 1048576.0));
            Console.WriteLine(Engine.Text.Format("切好到首帧 (解码, 切块, 形状, 纹理, 首帧): 中位 {0:F3} s, 最短 {1:F3} s  目标 ≤ 0.5 s  {2}", Median(cut), cut.Min(), Median(cut) <= 0.5 ? "达标" : "未达标"));
            Console.WriteLine(Engine.Text.Format("重新打开到首帧: 中位 {0:F3} s, 最短 {1:F3} s  目标 ≤ 0.3 s  {2}", Median(reopen), reopen.Min(), Median(reopen) <= 0.3 ? "达标" : "未达标"));
            Console.WriteLine(Engine.Text.Format("拖动一块 {0} 步 (每步一帧, 不等垂直同步): 进程 CPU 中位 {1:F3} s  目标 ≤ 0.35 s  {2}; 帧率 中位 {3:F0}  目标 ≥ 60  {4}",
                DRAG_STEPS, Median(cpu), Median(cpu) <= 0.35 ? "达标" : "未达标", Median(fps), Median(fps) >= 60 ? "达标" : "未达标"));
            Console.WriteLine(Engine.Text.Format("  对照: 每帧整屏重画并整屏显示时拖动: 进程 CPU 中位 {0:F3} s, 帧率 中位 {1:F0} (局部 / 整屏 CPU = {2:F2})", Median(wholeCpu), Median(wholeFps), Median(cpu) / Median(wholeCpu)));
            Console.WriteLine(Engine.Text.Format("  对照: 同一桌面不动 {0} 帧: 进程 CPU 中位 {1:F3} s (只画变化的部分, 即什么也不画), 整屏重画 {2:F3} s", DRAG_STEPS, Median(still), Median(wholeStill)));
            if (realCpu.Count > 0)
            {
                Console.WriteLine(Engine.Text.Format("真实指针拖动一块 {0} 步 (xdotool, 每 {1} ms 一步, 窗口自己的循环): 进程 CPU 中位 {2:F3} s  目标 ≤ 0.35 s  {3}",
                    DRAG_STEPS, REAL_STEP_MS, Median(realCpu), Median(realCpu) <= 0.35 ? "达标" : "未达标"));
            }
            else
            {
                Console.WriteLine("真实指针拖动: 未测 (没有 xdotool 或窗口)");
            }

            Console.WriteLine(Engine.Text.Format("打开一个 {0} 块拼图时常驻内存 (第一轮拖动后): {1:F0} MB  目标 ≤ 250 MB  {2}", PIECES, oneBoard, oneBoard <= 250 ? "达标" : "未达标"));
            return 0;
        }
        finally
        {
            Directory.Delete(dir, recursive: true);
        }
    }

    /// <summary>Presses on a loose piece in view, moves it a step a frame, and lets go; the process's CPU seconds and the frame rate.</summary>
    private static (double Cpu, double Fps) Drag(GameHost host, World world, FreeTable table)
    {
        var piece = NearestLoose(world, table);
        var from = ScreenOf(piece);
        var to = from + new Vec2(300f, -200f);
        var process = Process.GetCurrentProcess();
        process.Refresh();
        var cpu0 = process.TotalProcessorTime;
        var clock = Stopwatch.StartNew();
        world.Input.QueuePointerDown(from);
        double step = 0, draw = 0;
        var part = new Stopwatch();
        for (int i = 1; i <= DRAG_STEPS; i++)
        {
            world.Input.QueuePointerMove(from + ((to - from) * (i / (float)DRAG_STEPS)));
            part.Restart();
            world.Step(1f / 60f);
            step += part.Elapsed.TotalMilliseconds;
            part.Restart();
            host.DrawFrame();
            draw += part.Elapsed.TotalMilliseconds;
        }

        Console.WriteLine(Engine.Text.Format("  拖动中每帧: 步进 {0:F2} ms, 绘制 {1:F2} ms, 绘制命令 {2}, 缓存的前缀 {3}, 拖动的块移动了 {4}", step / DRAG_STEPS, draw / DRAG_STEPS, world.DrawList.Count, host.Renderer.CachedCommands, (ScreenOf(piece) - from).Magnitude));

        world.Input.QueuePointerUp(to);
        Frames(host, world, 1);
        double wall = clock.Elapsed.TotalSeconds;
        process.Refresh();
        return ((process.TotalProcessorTime - cpu0).TotalSeconds, (DRAG_STEPS + 1) / wall);
    }

    /// <summary>Milliseconds between the real pointer's steps: about one a displayed frame.</summary>
    public const int REAL_STEP_MS = 16;

    /// <summary>
    /// The drag of <see cref="Drag"/> made by the X server's pointer (one xdotool run that presses,
    /// moves and lets go), while the window's own loop runs as in play: it sleeps between events
    /// and draws when they come. The process's CPU seconds over the drag, the frames drawn and how
    /// many of them in part; null without xdotool or an X window.
    /// </summary>
    private static (double Cpu, int Frames, int Partial)? RealDrag(GameHost host, World world, FreeTable table)
    {
        if (Desktop.Input.WindowEvents.X11Window == 0)
        {
            return null;
        }

        var piece = NearestLoose(world, table);
        var from = ScreenOf(piece);
        var to = from + new Vec2(300f, -200f);
        // One xdotool run, its commands chained, so the steps keep their pace.
        string window = Desktop.Input.WindowEvents.X11Window.ToString(System.Globalization.CultureInfo.InvariantCulture);
        string pause = (REAL_STEP_MS / 1000.0).ToString("0.000", System.Globalization.CultureInfo.InvariantCulture);
        var psi = new ProcessStartInfo("xdotool") { UseShellExecute = false, RedirectStandardError = true };
        void Add(params string[] words)
        {
            foreach (var w in words)
            {
                psi.ArgumentList.Add(w);
            }
        }

        // Window pixels count from the top.
        void MoveTo(Vec2 p, bool sync = false)
        {
            Add("mousemove");
            if (sync)
            {
                Add("--sync");
            }

            Add("--window", window, Engine.Text.Format("{0}", (int)MathF.Round(p.x)), Engine.Text.Format("{0}", (int)MathF.Round(world.Screen.Height - p.y)));
        }

        MoveTo(from, sync: true);
        Add("sleep", "0.3", "mousedown", "1");
        for (int i = 1; i <= DRAG_STEPS; i++)
        {
            Add("sleep", pause);
            MoveTo(from + ((to - from) * (i / (float)DRAG_STEPS)));
        }

        Add("sleep", "0.1", "mouseup", "1", "sleep", "0.3");
        Process? driver;
        try
        {
            driver = Process.Start(psi);
        }
        catch (System.ComponentModel.Win32Exception)
        {
            return null;
        }

        if (driver is null)
        {
            return null;
        }

        using (driver)
        {
            var process = Process.GetCurrentProcess();
            process.Refresh();
            var cpu0 = process.TotalProcessorTime;
            int drawn = host.FramesDrawn, partial = host.FramesPartial;
            while (!driver.HasExited)
            {
                host.LoopFor(0.05);
            }

            process.Refresh();
            double seconds = (process.TotalProcessorTime - cpu0).TotalSeconds;
            if (driver.ExitCode != 0 || (ScreenOf(piece) - from).Magnitude < 100f)
            {
                Console.Error.WriteLine("真实指针拖动没有移动拼图块: " + driver.StandardError.ReadToEnd());
                return null;
            }

            return (seconds, host.FramesDrawn - drawn, host.FramesPartial - partial);
        }
    }

    private static PuzzlePiece NearestLoose(World world, FreeTable table)
    {
        var screen = new Vec2(world.Screen.Width, world.Screen.Height);
        return table.Board!.puzzlePieces
            .Where(p => !p.isInCorrectPosition && p.Object.ActiveInHierarchy)
            .OrderBy(p => (ScreenOf(p) - (screen / 2f)).Magnitude)
            .First();
    }

    /// <summary>The floor under the drag: the same frames with nothing moving (nothing to draw again, or, drawn whole, the cached board copied and the bars drawn over it).</summary>
    private static double StillFrames(GameHost host, World world)
    {
        var process = Process.GetCurrentProcess();
        process.Refresh();
        var cpu0 = process.TotalProcessorTime;
        Frames(host, world, DRAG_STEPS);
        process.Refresh();
        return (process.TotalProcessorTime - cpu0).TotalSeconds;
    }

    /// <summary>
    /// Frames (the progress shown) until the board cut on other threads is placed; the last is
    /// stepped, not yet drawn. The progress frames are paced as the game's window paces them, at
    /// most one a sixtieth of a second, so they take the cores the work needs no more than in play.
    /// The frames drawn meanwhile.
    /// </summary>
    private static int Ready(GameHost host, World world, FreeTable table)
    {
        int drawn = 0;
        var clock = Stopwatch.StartNew();
        world.Step(1f / 60f);
        while (table.Preparing)
        {
            double start = clock.Elapsed.TotalSeconds;
            host.DrawFrame();
            drawn++;
            double spare = (1.0 / 60) - (clock.Elapsed.TotalSeconds - start);
            if (spare > 0.0005)
            {
                Thread.Sleep(TimeSpan.FromSeconds(spare));
            }

            world.Step(1f / 60f);
        }

        return drawn;
    }

    private static Vec2 ScreenOf(PuzzlePiece piece)
    {
        var p = piece.Transform.Position;
        return new Vec2(p.x, p.y);
    }

    private static void Frames(GameHost host, World world, int count)
    {
        for (int i = 0; i < count; i++)
        {
            world.Step(1f / 60f);
            host.DrawFrame();
        }
    }

    private static double Median(List<double> values) => values.OrderBy(v => v).ElementAt(values.Count / 2);
}
