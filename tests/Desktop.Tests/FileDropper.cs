using System.Diagnostics;
using System.Runtime.InteropServices;
using System.Text;

namespace Desktop.Tests;

/// <summary>
/// Drops files onto a window the way a file manager does under X: our own small drag source
/// speaking the X drag-and-drop protocol (version 5) through the X library. It enters the target
/// window, offers a URI list at a point, drops, hands the list over when the target asks for the
/// selection, and waits for the target to say it is finished.
/// </summary>
public sealed class FileDropper : IDisposable
{
    private const int VERSION = 5;
    private const int CLIENT_MESSAGE = 33;
    private const int SELECTION_REQUEST = 30;
    private const int SELECTION_NOTIFY = 31;

    private readonly IntPtr display;
    private readonly ulong source;
    private readonly ulong root;

    public FileDropper(string displayName)
    {
        display = X.XOpenDisplay(displayName);
        if (display == IntPtr.Zero)
        {
            throw new InvalidOperationException("cannot open display " + displayName);
        }

        root = X.XDefaultRootWindow(display);
        source = X.XCreateSimpleWindow(display, root, 0, 0, 1, 1, 0, 0, 0);
    }

    /// <summary>What the target answered: whether it accepted the offer at the point, whether it finished and took the drop, and the list handed over.</summary>
    public sealed record Outcome(bool Accepted, bool Finished, bool DropTaken, string Handed);

    /// <summary>Drags <paramref name="paths"/> onto <paramref name="target"/> at a point on the screen and drops them there.</summary>
    public Outcome Drop(ulong target, int screenX, int screenY, IReadOnlyList<string> paths, int timeoutMs = 10_000)
    {
        ulong uriList = Atom("text/uri-list");
        ulong selection = Atom("XdndSelection");
        X.XSetSelectionOwner(display, selection, source, 0);
        Send(target, "XdndEnter", (long)source, VERSION << 24, (long)uriList, 0, 0);
        Send(target, "XdndPosition", (long)source, 0, ((long)screenX << 16) | (long)(screenY & 0xffff), 0, (long)Atom("XdndActionCopy"));
        var status = Wait(timeoutMs, "XdndStatus", null);
        bool accepted = status is not null && (status[1] & 1) == 1;
        Send(target, "XdndDrop", (long)source, 0, 0, 0, 0);

        string list = string.Concat(paths.Select(p => new Uri(p).AbsoluteUri + "\r\n"));
        bool handed = false;
        var finished = Wait(timeoutMs, "XdndFinished", request =>
        {
            // The target asks for the list: it is written onto the property it names, and it is told.
            ulong requestor = (ulong)request[5];
            ulong property = (ulong)request[8];
            var bytes = Encoding.UTF8.GetBytes(list);
            X.XChangeProperty(display, requestor, property, (ulong)request[7], 8, 0, bytes, bytes.Length);
            var notify = new long[24];
            notify[0] = SELECTION_NOTIFY;
            notify[4] = (long)requestor;
            notify[5] = request[6];
            notify[6] = request[7];
            notify[7] = (long)property;
            notify[8] = request[9];
            X.XSendEvent(display, requestor, 0, 0, notify);
            X.XFlush(display);
            handed = true;
        });
        return new Outcome(accepted, finished is not null, finished is not null && finished[1] != 0, handed ? list : string.Empty);
    }

    public void Dispose()
    {
        X.XDestroyWindow(display, source);
        X.XCloseDisplay(display);
    }

    private ulong Atom(string name) => X.XInternAtom(display, name, 0);

    /// <summary>A client message of the protocol to the target: five 32-bit values as longs.</summary>
    private void Send(ulong target, string type, long l0, long l1, long l2, long l3, long l4)
    {
        var e = new long[24];
        e[0] = CLIENT_MESSAGE;
        e[4] = (long)target;
        e[5] = (long)Atom(type);
        e[6] = 32;
        e[7] = l0;
        e[8] = l1;
        e[9] = l2;
        e[10] = l3;
        e[11] = l4;
        X.XSendEvent(display, target, 0, 0, e);
        X.XFlush(display);
    }

    /// <summary>
    /// Reads events until a client message of <paramref name="type"/> comes (its five values
    /// returned), answering selection requests on the way; null on time-out.
    /// </summary>
    private long[]? Wait(int timeoutMs, string type, Action<long[]>? onRequest)
    {
        ulong wanted = Atom(type);
        var clock = Stopwatch.StartNew();
        var e = new long[24];
        while (clock.ElapsedMilliseconds < timeoutMs)
        {
            if (X.XPending(display) == 0)
            {
                Thread.Sleep(5);
                continue;
            }

            X.XNextEvent(display, e);
            int kind = (int)(e[0] & 0xffffffff);
            if (kind == SELECTION_REQUEST)
            {
                onRequest?.Invoke(e);
            }
            else if (kind == CLIENT_MESSAGE && (ulong)e[5] == wanted)
            {
                return e[7..12];
            }
        }

        return null;
    }

    private static class X
    {
        private const string LIB = "libX11.so.6";

        [DllImport(LIB)]
        public static extern IntPtr XOpenDisplay(string name);

        [DllImport(LIB)]
        public static extern int XCloseDisplay(IntPtr display);

        [DllImport(LIB)]
        public static extern ulong XDefaultRootWindow(IntPtr display);

        [DllImport(LIB)]
        public static extern ulong XCreateSimpleWindow(IntPtr display, ulong parent, int x, int y, uint width, uint height, uint border, ulong borderColour, ulong background);

        [DllImport(LIB)]
        public static extern int XDestroyWindow(IntPtr display, ulong window);

        [DllImport(LIB)]
        public static extern ulong XInternAtom(IntPtr display, string name, int onlyIfExists);

        [DllImport(LIB)]
        public static extern int XSetSelectionOwner(IntPtr display, ulong selection, ulong owner, ulong time);

        [DllImport(LIB)]
        public static extern int XSendEvent(IntPtr display, ulong window, int propagate, long mask, long[] e);

        [DllImport(LIB)]
        public static extern int XFlush(IntPtr display);

        [DllImport(LIB)]
        public static extern int XPending(IntPtr display);

        [DllImport(LIB)]
        public static extern int XNextEvent(IntPtr display, [Out] long[] e);

        [DllImport(LIB)]
        public static extern int XChangeProperty(IntPtr display, ulong window, ulong property, ulong type, int format, int mode, byte[] data, int elements);
    }
}
