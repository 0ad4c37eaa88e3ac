using System.Runtime.InteropServices;

namespace Desktop.Platform;

/// <summary>
/// Checks that a window can be opened before the window library tries: it aborts the whole
/// process when no X display answers.
/// </summary>
internal static partial class DisplayProbe
{
    /// <summary>Null when an X display opens; otherwise one line naming the problem.</summary>
    public static string? Problem()
    {
        if (!OperatingSystem.IsLinux() && !OperatingSystem.IsFreeBSD())
        {
            return null;
        }

        string? display = Environment.GetEnvironmentVariable("DISPLAY");
        string? wayland = Environment.GetEnvironmentVariable("WAYLAND_DISPLAY");
        if (string.IsNullOrEmpty(display))
        {
            return string.IsNullOrEmpty(wayland)
                ? "没有显示: 环境变量 DISPLAY 未设置, 无法打开窗口"
                : "没有 X 显示: 只设置了 WAYLAND_DISPLAY, 窗口需要 X11 (XWayland) 与 DISPLAY";
        }

        try
        {
            nint handle = XOpenDisplay(0);
            if (handle == 0)
            {
                return "无法打开 X 显示 \"" + display + "\": 显示服务器没有响应或拒绝连接";
            }

            // Held open until the window is: the window library's own connection made right after
            // this one was closed was now and then refused.
            held = handle;
            return null;
        }
        catch (DllNotFoundException)
        {
            return "无法打开显示: 找不到 libX11.so.6 (X11 客户端库)";
        }
        catch (EntryPointNotFoundException)
        {
            return "无法打开显示: libX11.so.6 中没有 XOpenDisplay";
        }
    }

    private static nint held;

    /// <summary>Closes the probe's connection; once the window is open.</summary>
    public static void Release()
    {
        if (held != 0)
        {
            _ = XCloseDisplay(held);
            held = 0;
        }
    }

    [LibraryImport("libX11.so.6")]
    private static partial nint XOpenDisplay(nint name);

    [LibraryImport("libX11.so.6")]
    private static partial int XCloseDisplay(nint display);
}
