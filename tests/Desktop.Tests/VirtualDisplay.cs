using System.Diagnostics;
using System.Runtime.InteropServices;

namespace Desktop.Tests;

/// <summary>
/// The X display the window tests draw on: the one in DISPLAY, or a virtual X server started for
/// the test run when DISPLAY is unset and Xvfb is installed.
/// </summary>
public static partial class VirtualDisplay
{
    private const int SIGTERM = 15;

    private static readonly Lazy<string?> display = new(Start);
    private static Process? server;

    /// <summary>The display name, or null when none can be had.</summary>
    public static string? Name => display.Value;

    /// <summary>Why window tests cannot run here; null when they can (or must: CI is set).</summary>
    public static string? SkipReason
    {
        get
        {
            if (!string.IsNullOrEmpty(Environment.GetEnvironmentVariable("CI")))
            {
                return null; // in CI a missing display is a failure, not a skip
            }

            if (!string.IsNullOrEmpty(Environment.GetEnvironmentVariable("DISPLAY")) || FindXvfb() is not null)
            {
                return null;
            }

            return "没有显示: DISPLAY 未设置, 也没有 Xvfb";
        }
    }

    public static string Require() =>
        Name ?? throw new InvalidOperationException("没有可用的 X 显示: DISPLAY 未设置, Xvfb 也无法启动 (CI 中窗口测试必须运行)");

    private static string? FindXvfb()
    {
        foreach (var dir in (Environment.GetEnvironmentVariable("PATH") ?? string.Empty).Split(':'))
        {
            if (dir.Length > 0 && File.Exists(Path.Combine(dir, "Xvfb")))
            {
                return Path.Combine(dir, "Xvfb");
            }
        }

        return null;
    }

    private static string? Start()
    {
        string? existing = Environment.GetEnvironmentVariable("DISPLAY");
        if (!string.IsNullOrEmpty(existing))
        {
            return existing;
        }

        string? xvfb = FindXvfb();
        if (xvfb is null)
        {
            return null;
        }

        // The server picks a free display number and writes it to the descriptor given.
        var psi = new ProcessStartInfo(xvfb)
        {
            RedirectStandardError = true,
            RedirectStandardOutput = true,
            UseShellExecute = false,
        };
        foreach (var a in new[] { "-displayfd", "1", "-screen", "0", "1920x1080x24", "-nolisten", "tcp" })
        {
            psi.ArgumentList.Add(a);
        }

        var p = Process.Start(psi)!;
        p.BeginErrorReadLine();
        var line = p.StandardOutput.ReadLineAsync();
        if (!line.Wait(TimeSpan.FromSeconds(10)) || string.IsNullOrWhiteSpace(line.Result))
        {
            if (!p.HasExited)
            {
                p.Kill();
            }

            p.Dispose();
            return null;
        }

        server = p;
        AppDomain.CurrentDomain.ProcessExit += (_, _) => Stop();
        return ":" + line.Result.Trim();
    }

    private static void Stop()
    {
        try
        {
            if (server is { HasExited: false })
            {
                // A terminated server removes its socket and lock file; a killed one leaves them.
                _ = kill(server.Id, SIGTERM);
                if (!server.WaitForExit(2000))
                {
                    server.Kill();
                }
            }
        }
        catch (InvalidOperationException)
        {
            // Already gone.
        }
    }

    [LibraryImport("libc", EntryPoint = "kill")]
    private static partial int kill(int pid, int signal);
}
