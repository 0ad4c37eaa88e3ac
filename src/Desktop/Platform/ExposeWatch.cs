using System.Runtime.InteropServices;

namespace Desktop.Platform;

/// <summary>
/// Tells when parts of the game's window were uncovered and lost what they showed. The window
/// library handles such events without telling us, and a frame shown only in part leaves the rest
/// of an uncovered window as the covering window left it; so a connection of our own to the
/// display asks for the window's exposure events too (the X server sends them to every client that
/// asks), and the host draws and shows the next frame whole.
/// </summary>
internal sealed unsafe partial class ExposeWatch : IDisposable
{
    private const long EXPOSURE_MASK = 1L << 15;
    private const int EXPOSE = 12;

    private nint display;

    private ExposeWatch(nint display) => this.display = display;

    /// <summary>Watches the X window; null when no connection of our own can be had.</summary>
    public static ExposeWatch? Open(nuint window)
    {
        if (window == 0)
        {
            return null;
        }

        try
        {
            nint display = XOpenDisplay(0);
            if (display == 0)
            {
                return null;
            }

            XSelectInput(display, window, (nint)EXPOSURE_MASK);
            XFlush(display);
            return new ExposeWatch(display);
        }
        catch (Exception e) when (e is DllNotFoundException or EntryPointNotFoundException)
        {
            return null;
        }
    }

    /// <summary>True when the window was uncovered since the last call; takes the events that came.</summary>
    public bool TakeExposed()
    {
        if (display == 0)
        {
            return false;
        }

        bool exposed = false;

        // Room for any event: the X library's event union is 24 longs.
        long* e = stackalloc long[24];
        while (XPending(display) > 0)
        {
            XNextEvent(display, e);
            exposed |= *(int*)e == EXPOSE;
        }

        return exposed;
    }

    public void Dispose()
    {
        if (display != 0)
        {
            XCloseDisplay(display);
            display = 0;
        }
    }

    [LibraryImport("libX11.so.6")]
    private static partial nint XOpenDisplay(nint name);

    [LibraryImport("libX11.so.6")]
    private static partial int XSelectInput(nint display, nuint window, nint mask);

    [LibraryImport("libX11.so.6")]
    private static partial int XFlush(nint display);

    [LibraryImport("libX11.so.6")]
    private static partial int XPending(nint display);

    [LibraryImport("libX11.so.6")]
    private static partial int XNextEvent(nint display, long* e);

    [LibraryImport("libX11.so.6")]
    private static partial int XCloseDisplay(nint display);
}
