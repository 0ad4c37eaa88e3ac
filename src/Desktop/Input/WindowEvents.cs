using System.Runtime.CompilerServices;
using System.Runtime.InteropServices;
using Engine;
using Engine.Input;
using Raylib_cs;

namespace Desktop.Input;

/// <summary>
/// Every pointer and key happening of the window, in the order the window layer reports it, even
/// several between two frames. Polling "went down this frame" loses a press and release that both
/// fall between two frames (a quick click, a key tap, a touchpad tap); so this listens to the window
/// layer's own callbacks, each chained to the drawing library's, which keeps its own state as well.
/// The window layer is linked inside the drawing library without exports; its functions are found
/// through the library's symbol table and checked against an exported function first.
/// </summary>
internal static unsafe partial class WindowEvents
{
    private const int PRESS = 1;
    private const int RELEASE = 0;
    private const int REPEAT = 2;
    private const int LEFT_BUTTON = 0;

    /// <summary>A window nobody drains (the benchmark's) keeps no more than this.</summary>
    private const int MAX_PENDING = 4096;

    private static readonly string[] functions =
    [
        "InitWindow", "glfwSetMouseButtonCallback", "glfwSetCursorPosCallback", "glfwSetKeyCallback", "glfwSetScrollCallback", "glfwGetCursorPos",
        "glfwSetCharCallback",
    ];

    private const string X11_WINDOW = "glfwGetX11Window";

    private static readonly List<Happening> pending = new();
    private static readonly Dictionary<int, Key> keys = Keys.Map.ToDictionary(k => (int)k.Native, k => k.Key);
    private static delegate* unmanaged[Cdecl]<nint, int, int, int, void> nextButton;
    private static delegate* unmanaged[Cdecl]<nint, double, double, void> nextCursor;
    private static delegate* unmanaged[Cdecl]<nint, int, int, int, int, void> nextKey;
    private static delegate* unmanaged[Cdecl]<nint, double, double, void> nextScroll;
    private static delegate* unmanaged[Cdecl]<nint, uint, void> nextChar;
    private static delegate* unmanaged[Cdecl]<nint, double*, double*, void> getCursor;
    private static double cursorX, cursorY;

    // No move reported yet: a window that opened (and was placed) under a still pointer.
    private static bool cursorMoved;


    private enum Kind
    {
        Move,
        Down,
        Up,
        Scroll,
        KeyDown,
        KeyUp,
        Text,
        TextKey,
    }

    /// <summary>True once the callbacks are in place; false means the host polls instead.</summary>
    public static bool Installed { get; private set; }

    /// <summary>The open window's X window id, when the window library is on X and tells it; else 0.</summary>
    public static nuint X11Window { get; private set; }

    /// <summary>Why the callbacks could not be installed, for one warning line; null when they were.</summary>
    public static string? Problem { get; private set; }

    /// <summary>Installs the callbacks on the open window; call before its first event poll.</summary>
    public static bool Install()
    {
        if (Installed)
        {
            return true;
        }

        pending.Clear();

        try
        {
            Problem = TryInstall();
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or DllNotFoundException or EntryPointNotFoundException)
        {
            Problem = e.Message;
        }

        Installed = Problem is null;
        return Installed;
    }

    /// <summary>Forgets the closed window's callbacks, so a window opened later in the process gets its own.</summary>
    public static void WindowClosed()
    {
        Installed = false;
        X11Window = 0;
        pending.Clear();
    }

    /// <summary>Sends what happened since the last call to <paramref name="input"/>, in order;
    /// without <paramref name="pointer"/> only the keys (an input script drives the pointer).</summary>
    public static bool Feed(InputRouter input, int screenHeight, float pixelScale, bool pointer = true)
    {
        if (pending.Count == 0)
        {
            return false;
        }

        foreach (var h in pending)
        {
            if (!pointer && h.Kind is not (Kind.KeyDown or Kind.KeyUp or Kind.Text or Kind.TextKey))
            {
                continue;
            }

            var p = new Vec2((float)h.X * pixelScale, screenHeight - ((float)h.Y * pixelScale));
            switch (h.Kind)
            {
                case Kind.Move:
                    input.Move(p);
                    break;
                case Kind.Down:
                    input.Down(p);
                    break;
                case Kind.Up:
                    input.Up(p);
                    break;
                case Kind.Scroll:
                    input.Scroll(p, h.Amount);
                    break;
                case Kind.KeyDown:
                    input.KeyDown(h.Key);
                    break;
                case Kind.KeyUp:
                    input.KeyUp(h.Key);
                    break;
                case Kind.Text:
                    input.Text(char.ConvertFromUtf32((int)h.Amount));
                    break;
                case Kind.TextKey:
                    input.TextKey(h.Key);
                    break;
            }
        }

        pending.Clear();
        return true;
    }

    private static string? TryInstall()
    {
        nint library = NativeLibrary.Load("raylib", typeof(Raylib).Assembly, null);
        nint exported = NativeLibrary.GetExport(library, "InitWindow");
        if (dladdr(exported, out var info) == 0 || info.fname == 0)
        {
            return "无法定位图形库文件";
        }

        string? path = Marshal.PtrToStringUTF8(info.fname);
        if (path is null || !File.Exists(path))
        {
            return "无法定位图形库文件";
        }

        var offsets = Platform.ElfSymbols.Find(path, [.. functions, X11_WINDOW]);
        var missing = functions.Where(f => !offsets.ContainsKey(f)).ToList();
        if (missing.Count > 0)
        {
            return "图形库中找不到 " + string.Join(", ", missing);
        }

        // The symbol table must describe the library that is loaded.
        if (info.fbase + (nint)offsets["InitWindow"] != exported)
        {
            return "图形库的符号表与加载的库不符";
        }

        nint F(string name) => info.fbase + (nint)offsets[name];
        nint window = (nint)Raylib.GetWindowHandle();
        if (window == 0)
        {
            return "窗口尚未打开";
        }

        getCursor = (delegate* unmanaged[Cdecl]<nint, double*, double*, void>)F("glfwGetCursorPos");
        cursorMoved = false;
        nextButton = (delegate* unmanaged[Cdecl]<nint, int, int, int, void>)((delegate* unmanaged[Cdecl]<nint, nint, nint>)F("glfwSetMouseButtonCallback"))(window, (nint)(delegate* unmanaged[Cdecl]<nint, int, int, int, void>)&OnButton);
        nextCursor = (delegate* unmanaged[Cdecl]<nint, double, double, void>)((delegate* unmanaged[Cdecl]<nint, nint, nint>)F("glfwSetCursorPosCallback"))(window, (nint)(delegate* unmanaged[Cdecl]<nint, double, double, void>)&OnCursor);
        nextKey = (delegate* unmanaged[Cdecl]<nint, int, int, int, int, void>)((delegate* unmanaged[Cdecl]<nint, nint, nint>)F("glfwSetKeyCallback"))(window, (nint)(delegate* unmanaged[Cdecl]<nint, int, int, int, int, void>)&OnKey);
        nextScroll = (delegate* unmanaged[Cdecl]<nint, double, double, void>)((delegate* unmanaged[Cdecl]<nint, nint, nint>)F("glfwSetScrollCallback"))(window, (nint)(delegate* unmanaged[Cdecl]<nint, double, double, void>)&OnScroll);
        nextChar = (delegate* unmanaged[Cdecl]<nint, uint, void>)((delegate* unmanaged[Cdecl]<nint, nint, nint>)F("glfwSetCharCallback"))(window, (nint)(delegate* unmanaged[Cdecl]<nint, uint, void>)&OnChar);

        // Not needed for input: a library without it only loses the watch on uncovered windows.
        X11Window = offsets.ContainsKey(X11_WINDOW) ? ((delegate* unmanaged[Cdecl]<nint, nuint>)F(X11_WINDOW))(window) : 0;
        return null;
    }

    [UnmanagedCallersOnly(CallConvs = [typeof(CallConvCdecl)])]
    private static void OnButton(nint window, int button, int action, int mods)
    {
        if (nextButton != null)
        {
            nextButton(window, button, action, mods);
        }

        if (button == LEFT_BUTTON && action is PRESS or RELEASE && pending.Count < MAX_PENDING)
        {
            AskCursor(window);
            pending.Add(new Happening(action == PRESS ? Kind.Down : Kind.Up, cursorX, cursorY));
        }
    }

    [UnmanagedCallersOnly(CallConvs = [typeof(CallConvCdecl)])]
    private static void OnCursor(nint window, double x, double y)
    {
        if (nextCursor != null)
        {
            nextCursor(window, x, y);
        }

        cursorX = x;
        cursorY = y;
        cursorMoved = true;

        // Only the latest of a run of moves matters between two presses.
        if (pending.Count > 0 && pending[^1].Kind == Kind.Move)
        {
            pending[^1] = new Happening(Kind.Move, x, y);
        }
        else if (pending.Count < MAX_PENDING)
        {
            pending.Add(new Happening(Kind.Move, x, y));
        }
    }

    [UnmanagedCallersOnly(CallConvs = [typeof(CallConvCdecl)])]
    private static void OnKey(nint window, int key, int scancode, int action, int mods)
    {
        if (nextKey != null)
        {
            nextKey(window, key, scancode, action, mods);
        }

        if (pending.Count >= MAX_PENDING || !keys.TryGetValue(key, out var k))
        {
            return;
        }

        // Repeats of a held key are not new presses, but they do edit text.
        if (action is PRESS or RELEASE)
        {
            pending.Add(new Happening(action == PRESS ? Kind.KeyDown : Kind.KeyUp, cursorX, cursorY, Key: k));
        }

        if (action is PRESS or REPEAT && Keys.Edits(k) && pending.Count < MAX_PENDING)
        {
            pending.Add(new Happening(Kind.TextKey, cursorX, cursorY, Key: k));
        }
    }

    [UnmanagedCallersOnly(CallConvs = [typeof(CallConvCdecl)])]
    private static void OnChar(nint window, uint codepoint)
    {
        if (nextChar != null)
        {
            nextChar(window, codepoint);
        }

        if (Keys.Typable(codepoint) && pending.Count < MAX_PENDING)
        {
            pending.Add(new Happening(Kind.Text, cursorX, cursorY, codepoint));
        }
    }

    [UnmanagedCallersOnly(CallConvs = [typeof(CallConvCdecl)])]
    private static void OnScroll(nint window, double dx, double dy)
    {
        if (nextScroll != null)
        {
            nextScroll(window, dx, dy);
        }

        if (dy != 0 && pending.Count < MAX_PENDING)
        {
            AskCursor(window);
            pending.Add(new Happening(Kind.Scroll, cursorX, cursorY, (float)dy));
        }
    }

    /// <summary>Until the pointer has moved over the window, asks where it is (the window may have been placed under it).</summary>
    private static void AskCursor(nint window)
    {
        if (cursorMoved || getCursor == null)
        {
            return;
        }

        double x, y;
        getCursor(window, &x, &y);
        cursorX = x;
        cursorY = y;
    }

    [LibraryImport("libc", EntryPoint = "dladdr")]
    private static partial int dladdr(nint address, out DlInfo info);

    [StructLayout(LayoutKind.Sequential)]
    private struct DlInfo
    {
        public nint fname;
        public nint fbase;
        public nint sname;
        public nint saddr;
    }

    private readonly record struct Happening(Kind Kind, double X, double Y, float Amount = 0f, Key Key = Key.None);
}
