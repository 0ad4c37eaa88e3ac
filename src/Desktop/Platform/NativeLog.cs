using System.Runtime.CompilerServices;
using System.Runtime.InteropServices;
using Raylib_cs;

namespace Desktop.Platform;

/// <summary>
/// Routes the window library's own messages: information is dropped, each distinct warning or
/// error becomes one line on standard error, and a repeat of the same line is not printed again.
/// </summary>
internal static unsafe class NativeLog
{
    private static readonly HashSet<string> seen = new(StringComparer.Ordinal);
    private static readonly object gate = new();

    /// <summary>While set, warnings of the setting thread are kept back (a probe that is expected to fail, say).</summary>
    public static bool Muted
    {
        get => muted;
        set => muted = value;
    }

    [ThreadStatic]
    private static bool muted;

    public static void Install()
    {
        Raylib.SetTraceLogLevel(TraceLogLevel.Warning);
        Raylib.SetTraceLogCallback(&OnMessage);
    }

    [UnmanagedCallersOnly(CallConvs = [typeof(CallConvCdecl)])]
    private static void OnMessage(int level, sbyte* text, sbyte* args)
    {
        if (level < (int)TraceLogLevel.Warning || Muted)
        {
            return;
        }

        string message;
        try
        {
            message = Logging.GetLogMessage((nint)text, (nint)args).Trim();
        }
        catch (Exception)
        {
            message = new string(text).Trim();
        }

        Write(level >= (int)TraceLogLevel.Error ? "错误" : "警告", message);
    }

    /// <summary>One line on standard error, unless the same line was printed before.</summary>
    public static void Write(string kind, string message)
    {
        string line = "[" + kind + "] 图形库: " + message.Replace('\n', ' ');
        lock (gate)
        {
            if (!seen.Add(line))
            {
                return;
            }
        }

        Console.Error.WriteLine(line);
    }
}
