using System.Diagnostics;
using System.Globalization;

namespace Desktop.Tests;

/// <summary>
/// The desktop game running in its own window under the test display, driven by real pointer and
/// key events from xdotool (through the X server's test extension, as a real device would send
/// them); its standard output is collected line by line.
/// </summary>
public sealed class RunningGame : IDisposable
{
    private readonly Process process;
    private readonly List<string> lines = new();
    private readonly System.Text.StringBuilder errors = new();
    private readonly string display;

    public RunningGame(params string[] args)
    {
        display = VirtualDisplay.Require();
        string dir = AppContext.BaseDirectory;
        var (program, programArgs) = DesktopProcess.Executable();
        var psi = new ProcessStartInfo(program) { UseShellExecute = false, RedirectStandardOutput = true, RedirectStandardError = true, WorkingDirectory = dir };
        foreach (var a in programArgs)
        {
            psi.ArgumentList.Add(a);
        }

        DataDir = DesktopProcess.TempDir();
        psi.ArgumentList.Add("--data-dir");
        psi.ArgumentList.Add(DataDir);
        foreach (var a in args)
        {
            psi.ArgumentList.Add(a);
        }

        psi.Environment["DISPLAY"] = display;
        psi.Environment["XDG_DATA_HOME"] = DesktopProcess.TempDir();
        process = Process.Start(psi)!;
        process.OutputDataReceived += (_, e) =>
        {
            if (e.Data is not null)
            {
                lock (lines)
                {
                    lines.Add(e.Data);
                }
            }
        };
        process.ErrorDataReceived += (_, e) =>
        {
            if (e.Data is not null)
            {
                lock (errors)
                {
                    errors.AppendLine(e.Data);
                }
            }
        };
        process.BeginOutputReadLine();
        process.BeginErrorReadLine();
        Window = XDo(30_000, "search", "--sync", "--onlyvisible", "--pid", process.Id.ToString(CultureInfo.InvariantCulture)).Split('\n')[0].Trim();

        // The window is shown first and centred on the screen after: wait until it stays put, or
        // pointer positions given relative to it land elsewhere.
        string last = string.Empty;
        var clock = Stopwatch.StartNew();
        while (clock.ElapsedMilliseconds < 10_000)
        {
            string now = XDo("getwindowgeometry", Window);
            if (now == last)
            {
                break;
            }

            last = now;
            Thread.Sleep(300);
        }
    }

    /// <summary>The game's data folder, fresh for this run.</summary>
    public string DataDir { get; }

    /// <summary>The game's X window id.</summary>
    public string Window { get; }

    /// <summary>True once the game's process has ended.</summary>
    public bool Exited => process.HasExited;

    public IReadOnlyList<string> Lines
    {
        get
        {
            lock (lines)
            {
                return lines.ToList();
            }
        }
    }

    /// <summary>Standard error so far.</summary>
    public string Errors
    {
        get
        {
            lock (errors)
            {
                return errors.ToString();
            }
        }
    }

    /// <summary>Runs xdotool with the given commands (chained in one run, so "sleep" between them is exact enough).</summary>
    public string XDo(int timeoutMs, params string[] args)
    {
        // A loaded virtual X server now and then refuses a connection; xdotool then did nothing, so it is run again.
        for (int attempt = 1; ; attempt++)
        {
            var psi = new ProcessStartInfo("xdotool") { UseShellExecute = false, RedirectStandardOutput = true, RedirectStandardError = true };
            foreach (var a in args)
            {
                psi.ArgumentList.Add(a);
            }

            psi.Environment["DISPLAY"] = display;
            using var p = Process.Start(psi)!;
            var output = p.StandardOutput.ReadToEndAsync();
            var error = p.StandardError.ReadToEndAsync();
            if (!p.WaitForExit(timeoutMs))
            {
                p.Kill();
                throw new TimeoutException("xdotool " + string.Join(' ', args));
            }

            p.WaitForExit();
            if (p.ExitCode != 0 && attempt < 3 && error.Result.Contains("Can't open display", StringComparison.Ordinal))
            {
                Thread.Sleep(100);
                continue;
            }

            Assert.True(p.ExitCode == 0, "xdotool " + string.Join(' ', args) + ": " + error.Result);
            return output.Result;
        }
    }

    public string XDo(params string[] args) => XDo(10_000, args);

    /// <summary>Puts the pointer at a window pixel (from the top-left).</summary>
    public void MoveTo(float x, float y) =>
        XDo("mousemove", "--window", Window, Px(x), Px(y));

    /// <summary>A press and a release of the left button <paramref name="ms"/> apart, without moving.</summary>
    public void Click(float x, float y, int ms) =>
        XDo("mousemove", "--window", Window, Px(x), Px(y), "mousedown", "1", "sleep", Seconds(ms), "mouseup", "1");

    /// <summary>A key held for <paramref name="ms"/>.</summary>
    public void Tap(string key, int ms) =>
        XDo("keydown", key, "sleep", Seconds(ms), "keyup", key);

    /// <summary>Types text as keystrokes of the keyboard layout, <paramref name="ms"/> apart.</summary>
    public void Type(string text, int ms = 15) =>
        XDo(30_000, "type", "--delay", ms.ToString(CultureInfo.InvariantCulture), text);

    /// <summary>Presses at one window pixel, moves to another in steps over about <paramref name="ms"/>, releases there (which may be outside the window).</summary>
    public void Drag(float x0, float y0, float x1, float y1, int ms = 300, int steps = 12)
    {
        // Screen positions, since a point left of or above the window has no window-relative form.
        var (left, top) = Origin();
        var args = new List<string> { "mousemove", Px(left + x0), Px(top + y0), "mousedown", "1" };
        for (int i = 1; i <= steps; i++)
        {
            float t = i / (float)steps;
            args.AddRange(["sleep", Seconds(ms / steps), "mousemove", Px(left + x0 + ((x1 - x0) * t)), Px(top + y0 + ((y1 - y0) * t))]);
        }

        args.AddRange(["sleep", Seconds(ms / steps), "mouseup", "1"]);
        XDo([.. args]);
    }

    /// <summary>The window's top-left corner on the screen.</summary>
    public (int X, int Y) Origin()
    {
        var values = XDo("getwindowgeometry", "--shell", Window).Split('\n', StringSplitOptions.RemoveEmptyEntries)
            .Select(l => l.Split('='))
            .Where(kv => kv.Length == 2)
            .ToDictionary(kv => kv[0].Trim(), kv => int.Parse(kv[1].Trim(), CultureInfo.InvariantCulture));
        return (values["X"], values["Y"]);
    }

    /// <summary>Waits until the output holds a line for which <paramref name="match"/> holds <paramref name="count"/> times; false on time-out.</summary>
    public bool WaitForLines(Func<string, bool> match, int count, int timeoutMs = 20_000)
    {
        var clock = Stopwatch.StartNew();
        while (clock.ElapsedMilliseconds < timeoutMs)
        {
            if (Lines.Count(match) >= count)
            {
                return true;
            }

            if (process.HasExited)
            {
                return false;
            }

            Thread.Sleep(50);
        }

        return false;
    }

    public void Dispose()
    {
        if (!process.HasExited)
        {
            process.Kill();
        }

        process.WaitForExit();
        process.Dispose();
    }

    private static string Px(float v) => ((int)MathF.Round(v)).ToString(CultureInfo.InvariantCulture);

    private static string Seconds(int ms) => (ms / 1000.0).ToString("0.###", CultureInfo.InvariantCulture);
}
