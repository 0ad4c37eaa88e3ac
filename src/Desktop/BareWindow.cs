using Raylib_cs;

namespace Desktop;

/// <summary>
/// A window that only clears itself, opened the way the game opens its own: what start-up, memory
/// and idle figures cost before the game adds anything. It draws again only on window events.
/// </summary>
internal static class BareWindow
{
    public static int Run(HostOptions options)
    {
        Platform.NativeLog.Install();
        Raylib.SetConfigFlags(ConfigFlags.VSyncHint | ConfigFlags.ResizableWindow);
        GameHost.InitWindow(options.WindowWidth, options.WindowHeight);
        if (!Raylib.IsWindowReady())
        {
            Console.Error.WriteLine("无法创建窗口");
            return Program.EXIT_NO_DISPLAY;
        }

        long shown = DateTimeOffset.UtcNow.ToUnixTimeMilliseconds();
        long first = 0;
        int frames = 0;
        while (!Raylib.WindowShouldClose())
        {
            Raylib.BeginDrawing();
            Raylib.ClearBackground(new Color(20, 16, 14, 255));
            Raylib.EndDrawing();
            if (frames++ == 0)
            {
                first = DateTimeOffset.UtcNow.ToUnixTimeMilliseconds();
                if (options.Frames is null)
                {
                    // From now on a frame waits for the next window event.
                    Raylib.EnableEventWaiting();
                }
            }

            if (options.Frames is int n && frames >= n)
            {
                break;
            }
        }

        if (options.Frames is not null)
        {
            Console.WriteLine(Engine.Text.Format("窗口时刻: {0} (Unix 毫秒)", shown));
            Console.WriteLine(Engine.Text.Format("首帧时刻: {0} (Unix 毫秒)", first));
        }

        Raylib.CloseWindow();
        return 0;
    }
}
