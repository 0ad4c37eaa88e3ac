/*
 * Measures drawing speed on the local OpenGL driver and prints a report to the console. Run opens
 * one host window, times each board size with the prefix cache on and then off, and then passes
 * the same host and world to GlyphFigures and TransitionFigures. Those sections load their own
 * scene but inherit the renderer switches, so Run puts the switches back first. Measure collects
 * frame times, and Percentile reduces them to the printed medians and p95 values.
 */
using System.Diagnostics;
using System.Runtime.InteropServices;
using System.Text;
using Content.Showcase;
using Engine;
using Engine.UI;

namespace Desktop;

/// <summary>
/// Frame-time figures on this machine's OpenGL at 1920 x 1080: the median of 300 drawn frames for
/// boards of 100, 1,000 and 5,000 outlined pieces under text and the effect image at progress 0,
/// and the cost of characters that appear for the first time.
/// </summary>
internal static partial class HostBench
{
    public const int WIDTH = 1920;
    public const int HEIGHT = 1080;
    /// <summary>
    /// Frames run but not recorded before a measurement, so that one-off work after a scene load
    /// stays out of the median.
    /// </summary>
    public const int WARM_UP = 30;
    public const int FRAMES = 300;

    /// <summary>
    /// Board sizes with the lowest median frame rate that counts as reached; a median of 8 ms gives
    /// 1000 / 8 = 125 fps, which meets the 120 set for 100 pieces.
    /// </summary>
    private static readonly (int Pieces, double GoalFps)[] goals = [(100, 120), (1000, 45), (5000, 25)];

    /// <summary>
    /// Returns 0 even when a goal is missed, since misses only show in the printed rows.
    /// </summary>
    public static int Run(HostOptions options, string fontPath)
    {
        using var host = new GameHost(options, fontPath);
        // The window must be open before GlString is called below, because glGetString needs a
        // current OpenGL context. A fixed size keeps the pixel count equal for all boards.
        host.Open(WIDTH, HEIGHT, resizable: false);
        var world = host.World;

        var report = new StringBuilder();
        report.AppendLine(Engine.Text.Format("桌面基准: {0}x{1}, OpenGL {2} ({3}), 每项 {4} 帧取中位数 (先预热 {5} 帧)",
            world.Screen.Width, world.Screen.Height, GlString(GL_RENDERER), GlString(GL_VERSION), FRAMES, WARM_UP));
        report.AppendLine("效果着色器: " + Content.Effects.TVEffect.SHADER);
        report.AppendLine("静止的拼图板: 不变的绘制命令前缀留在离屏缓存里, 每帧只复制缓存并画其后的命令 (文字每帧都变)");
        report.AppendLine("全部重画: 每帧从头执行全部绘制命令 (拖动中的拼图块挡在最前时的最坏情况)");
        report.AppendLine("拼图块  方式      中位帧时间  帧率     目标     p95 帧时间");
        Console.Write(report.ToString());
        report.Clear();
        foreach (var (pieces, goal) in goals)
        {
            // Times only the Load call; both rows of this board print the same build time.
            var build = Stopwatch.StartNew();
            world.Scenes.Load(BenchScene.Name(pieces));
            double buildMs = build.Elapsed.TotalMilliseconds;
            // Frames drawn whole: what a board costs when it has to be drawn (a window uncovered, a scroll).
            host.WholeFrames = true;
            // Both passes draw the same loaded scene, so the two rows differ only in the cache
            // setting.
            foreach (bool cache in new[] { true, false })
            {
                host.Renderer.PrefixCacheEnabled = cache;
                var times = Measure(host, world, WARM_UP, FRAMES);
                double median = Percentile(times, 0.5), p95 = Percentile(times, 0.95);
                double fps = 1000.0 / median;
                string line = Engine.Text.Format("{0,6}  {1}  {2,8:F2} ms  {3,7:F1}  ≥{4,-6}  {5,8:F2} ms  {6}  (场景构建 {7:F0} ms, 绘制命令 {8})",
                    pieces, cache ? "静止板  " : "全部重画", median, fps, goal, p95, fps >= goal ? "达标" : "未达标", buildMs, world.DrawList.Count);
                Console.WriteLine(line);
            }

            // Back to cached, partial drawing, so that the next board's load and the glyph and
            // transition sections don't run under the settings of the last pass.
            host.Renderer.PrefixCacheEnabled = true;
            host.WholeFrames = false;
        }

        GlyphFigures(host, world);
        TransitionFigures(host, world);
        Console.WriteLine(Engine.Text.Format("常驻内存 (基准结束时): {0:F0} MB", ResidentMegabytes()));
        return 0;
    }

    /// <summary>Milliseconds per frame, stepping and drawing every frame (no idle skipping).</summary>
    private static List<double> Measure(GameHost host, World world, int warmUp, int frames)
    {
        var times = new List<double>(frames);
        var clock = Stopwatch.StartNew();
        // Each sample runs from the end of one frame to the end of the next. With no warm-up, the
        // first sample counts from this reading.
        double last = clock.Elapsed.TotalMilliseconds;
        for (int i = 0; i < warmUp + frames; i++)
        {
            world.Step(1f / 60f);
            host.DrawFrame();
            double now = clock.Elapsed.TotalMilliseconds;
            if (i >= warmUp)
            {
                times.Add(now - last);
            }

            last = now;
        }

        return times;
    }

    /// <summary>
    /// Frames that each show 200 characters never drawn before, against frames that show the same
    /// text again: the atlas grows without a frame that stands out.
    /// </summary>
    private static void GlyphFigures(GameHost host, World world)
    {
        world.Scenes.Load(BenchScene.Name(100));
        // The scene must contain an object named Title with a TextLabel; the null-forgiving
        // operators do not check for it.
        var label = world.FindObject("Title")!.GetComponent<TextLabel>()!;
        label.fontSize = 48;
        Measure(host, world, WARM_UP, 1); // the scene's own first frames
        // .NET does not offer gb2312 until the code pages provider is registered, so GetEncoding
        // would throw without this line.
        Encoding.RegisterProvider(CodePagesEncodingProvider.Instance);
        // Exception fallbacks make an unassigned cell throw instead of decoding to a replacement
        // character.
        var gb = Encoding.GetEncoding("gb2312", EncoderFallback.ExceptionFallback, DecoderFallback.ExceptionFallback);
        var hanzi = new List<char>();
        // GB2312 rows 16 to 87 hold the Chinese characters, 94 cells to a row. Adding 0xA0 to row
        // and cell gives the two bytes, so row 16, cell 1 is B0 A1.
        for (int row = 16; row <= 87; row++)
        {
            for (int cell = 1; cell <= 94; cell++)
            {
                try
                {
                    char c = gb.GetString([(byte)(0xA0 + row), (byte)(0xA0 + cell)])[0];
                    if (c >= 0x4E00 && c <= 0x9FFF)
                    {
                        hanzi.Add(c);
                    }
                }
                catch (DecoderFallbackException)
                {
                    // An empty cell.
                }
            }
        }

        var fresh = new List<double>();
        var clock = new Stopwatch();
        // Fixes the texts once, so that both passes show the same strings in the same order. The
        // last chunk holds whatever is left over and may be shorter than 200.
        var chunks = hanzi.Chunk(200).Select(c => new string(c)).ToList();
        foreach (var text in chunks)
        {
            label.text = text;
            // Restarted after the text is assigned, so the figure covers the step and the draw but
            // not the assignment.
            clock.Restart();
            world.Step(1f / 60f);
            host.DrawFrame();
            fresh.Add(clock.Elapsed.TotalMilliseconds);
        }

        var again = new List<double>();
        foreach (var text in chunks)
        {
            label.text = text;
            clock.Restart();
            world.Step(1f / 60f);
            host.DrawFrame();
            again.Add(clock.Elapsed.TotalMilliseconds);
        }

        Console.WriteLine(Engine.Text.Format(
            "新字符: 全部 {0} 个 GB2312 汉字 48 px, 每帧 200 个新字: 中位 {1:F2} ms, 最长 {2:F2} ms; 同样的字再画: 中位 {3:F2} ms, 最长 {4:F2} ms; 比值 (中位) {5:F2}; 字形页 {6} 张 1024x1024",
            hanzi.Count, Percentile(fresh, 0.5), fresh.Max(), Percentile(again, 0.5), again.Max(), Percentile(fresh, 0.5) / Percentile(again, 0.5), host.GlyphPages));
    }

    /// <summary>
    /// Sorts a copy and picks the nearest rank without interpolating, so the caller's list keeps
    /// its frame order. The list must not be empty: Math.Clamp throws when its upper bound is -1.
    /// </summary>
    private static double Percentile(List<double> values, double p)
    {
        var sorted = values.OrderBy(v => v).ToList();
        // For 300 values, p 0.5 gives 149.5, which Math.Round takes to the even 150, and p 0.95
        // gives 284.05, so index 284.
        return sorted[Math.Clamp((int)Math.Round(p * (sorted.Count - 1)), 0, sorted.Count - 1)];
    }

    /// <summary>
    /// Physical memory held by this process, read from the Linux status file, or NaN where that
    /// file or its VmRSS line is absent.
    /// </summary>
    public static double ResidentMegabytes()
    {
        try
        {
            foreach (var line in File.ReadLines("/proc/self/status"))
            {
                if (line.StartsWith("VmRSS:", StringComparison.Ordinal))
                {
                    // The line gives kilobytes with a unit behind them: "VmRSS:  204800 kB" yields
                    // 204800, then 200 MB.
                    var kb = line["VmRSS:".Length..].Trim().Split(' ')[0];
                    return double.Parse(kb, System.Globalization.CultureInfo.InvariantCulture) / 1024.0;
                }
            }
        }
        catch (IOException)
        {
            // Not on this platform.
        }

        return double.NaN;
    }

    private const uint GL_VERSION = 0x1F02;
    private const uint GL_RENDERER = 0x1F01;

    private static unsafe string GlString(uint name)
    {
        try
        {
            byte* s = glGetString(name);
            // OpenGL owns the returned string, so it is copied and not freed. A null pointer, as
            // without a current context, becomes "?".
            return s == null ? "?" : Marshal.PtrToStringUTF8((nint)s) ?? "?";
        }
        catch (DllNotFoundException)
        {
            return "?";
        }
    }

    [LibraryImport("libGL.so.1")]
    private static unsafe partial byte* glGetString(uint name);
}
