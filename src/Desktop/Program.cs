/*
 * Turns the command line into one run of the program and its exit code. Control falls through a
 * chain of early returns: bad options, help, writing the example catalogue, checking option files,
 * then a bare window, a bench or the game itself. Steps that need no display come first, so they
 * work on a machine without one. Failures caught here become one line on standard error and a
 * non-zero code.
 */
using Desktop.Platform;
using Desktop.Text;

namespace Desktop;

public static class Program
{
    public const int EXIT_FAILURE = 1;
    public const int EXIT_NO_DISPLAY = 2;
    public const int EXIT_USAGE = 64;

    public static int Main(string[] args)
    {
        // Comes first because the threshold governs only blocks allocated after it is set; a false
        // result is ignored, as the program runs without it.
        NativeHeap.MapLargeBlocks();
        var options = HostOptions.Parse(args, out string? error);
        if (options is null)
        {
            Console.Error.WriteLine(error);
            return EXIT_USAGE;
        }

        if (options.Help)
        {
            Console.WriteLine(HostOptions.Usage);
            return 0;
        }

        if (options.ExampleCatalogue is not null)
        {
            try
            {
                Content.Levels.ExampleCatalogue.Write(options.ExampleCatalogue);
                Console.WriteLine("示例关卡目录已写入: " + Path.GetFullPath(options.ExampleCatalogue));
                return 0;
            }
            catch (Exception e) when (e is IOException or UnauthorizedAccessException or ArgumentException or NotSupportedException)
            {
                Console.Error.WriteLine("示例关卡目录无法写入 " + options.ExampleCatalogue + ": " + e.Message);
                return EXIT_FAILURE;
            }
        }

        // The check returns its exception instead of throwing it, since this lies outside the try
        // below.
        if (OptionFiles.Check(options) is HostStartException bad)
        {
            Console.Error.WriteLine(bad.Message);
            return bad.ExitCode;
        }

        // Branches off before the font lookup, so a missing font cannot stop it; hence its own
        // display probe.
        if (options.BareWindow)
        {
            string? none = DisplayProbe.Problem();
            if (none is not null)
            {
                Console.Error.WriteLine(none);
                return EXIT_NO_DISPLAY;
            }

            return BareWindow.Run(options);
        }

        string fontPath = options.Font ?? Path.Combine(AppContext.BaseDirectory, "Fonts", HostPaths.BUNDLED_FONT);
        if (!File.Exists(fontPath))
        {
            Console.Error.WriteLine("找不到字体文件: " + fontPath);
            return EXIT_FAILURE;
        }

        string? problem = DisplayProbe.Problem();
        if (problem is not null)
        {
            Console.Error.WriteLine(problem);
            return EXIT_NO_DISPLAY;
        }

        try
        {
            // A picture alone does not start a bench: without Bench it falls through to the game.
            if (options.Bench && options.Picture is not null)
            {
                return TableBench.Run(options, fontPath, options.Picture);
            }

            if (options.Bench)
            {
                return HostBench.Run(options, fontPath);
            }

            // Disposed before any catch below prints, even when Run throws.
            using var host = new GameHost(options, fontPath);
            return host.Run();
        }
        catch (FontLoadException e)
        {
            Console.Error.WriteLine(e.Message);
            return EXIT_FAILURE;
        }
        catch (HostStartException e)
        {
            Console.Error.WriteLine(e.Message);
            return e.ExitCode;
        }
        catch (IOException e)
        {
            // A file that went bad after the checks (a full disk under the screenshot): one line, not a trace.
            Console.Error.WriteLine(e.Message);
            return EXIT_FAILURE;
        }
    }
}
