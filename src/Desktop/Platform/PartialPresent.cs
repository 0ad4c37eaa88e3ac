using System.Runtime.InteropServices;

namespace Desktop.Platform;

/// <summary>
/// Shows part of the back buffer in the window without swapping (GLX_MESA_copy_sub_buffer, which
/// Mesa offers under Xlib). While frames are only ever shown this way, the back buffer keeps the
/// last frame whole, so the next one need only draw what changed. Without the extension (another
/// GL, another window system) <see cref="Available"/> is false and frames are swapped whole.
/// </summary>
internal static unsafe partial class PartialPresent
{
    private static delegate* unmanaged<nint, nint, int, int, int, int, void> copySubBuffer;
    private static nint display;
    private static nint drawable;

    public static bool Available => copySubBuffer != null;

    /// <summary>Looks for the extension on the current context's display; call with the window's context current.</summary>
    public static bool Init()
    {
        copySubBuffer = null;
        try
        {
            display = glXGetCurrentDisplay();
            drawable = glXGetCurrentDrawable();
            if (display == 0 || drawable == 0)
            {
                return false;
            }

            string? extensions = Marshal.PtrToStringAnsi(glXQueryExtensionsString(display, XDefaultScreen(display)));
            if (extensions is null || !extensions.Split(' ').Contains("GLX_MESA_copy_sub_buffer"))
            {
                return false;
            }

            copySubBuffer = (delegate* unmanaged<nint, nint, int, int, int, int, void>)glXGetProcAddressARB("glXCopySubBufferMESA");
        }
        catch (Exception e) when (e is DllNotFoundException or EntryPointNotFoundException)
        {
            copySubBuffer = null;
        }

        return copySubBuffer != null;
    }

    /// <summary>Copies the back buffer's rectangle (pixels from the bottom-left) into the window; it flushes drawing first.</summary>
    public static void Show(int x, int y, int width, int height)
    {
        if (width > 0 && height > 0)
        {
            copySubBuffer(display, drawable, x, y, width, height);
        }
    }

    [LibraryImport("libGL.so.1")]
    private static partial nint glXGetCurrentDisplay();

    [LibraryImport("libGL.so.1")]
    private static partial nint glXGetCurrentDrawable();

    [LibraryImport("libGL.so.1")]
    private static partial nint glXQueryExtensionsString(nint display, int screen);

    [LibraryImport("libGL.so.1", StringMarshalling = StringMarshalling.Utf8)]
    private static partial nint glXGetProcAddressARB(string name);

    [LibraryImport("libX11.so.6")]
    private static partial int XDefaultScreen(nint display);
}
