using System.Diagnostics;

namespace Desktop.Tests;

/// <summary>Runs the built desktop executable as a child process.</summary>
public static class DesktopProcess
{
    public sealed record Result(int ExitCode, string Stdout, string Stderr)
    {
        public string[] StderrLines => Stderr.Split('\n', StringSplitOptions.RemoveEmptyEntries);
    }

    /// <summary>
    /// Runs with the given arguments. <paramref name="env"/> entries with a null value are removed
    /// from the child's environment. Display tests pass the test display in DISPLAY.
    /// <paramref name="fileSizeLimitKb"/> starts it under that limit on the size of files it writes.
    /// </summary>
    public static Result Run(IEnumerable<string> args, IDictionary<string, string?>? env = null, bool withDisplay = true, int timeoutMs = 120_000, int? fileSizeLimitKb = null)
    {
        string dir = AppContext.BaseDirectory;
        string apphost = Path.Combine(dir, "Desktop");
        var psi = new ProcessStartInfo(fileSizeLimitKb is null ? File.Exists(apphost) ? apphost : "dotnet" : "bash");
        if (fileSizeLimitKb is int limit)
        {
            psi.ArgumentList.Add("-c");
            psi.ArgumentList.Add("ulimit -f " + limit.ToString(System.Globalization.CultureInfo.InvariantCulture) + " && exec \"$@\"");
            psi.ArgumentList.Add("bash");
            psi.ArgumentList.Add(File.Exists(apphost) ? apphost : "dotnet");

            // The runtime's own doubly mapped code memory is a file the limit would refuse.
            psi.Environment["DOTNET_EnableWriteXorExecute"] = "0";
        }

        if (!File.Exists(apphost))
        {
            psi.ArgumentList.Add(Path.Combine(dir, "Desktop.dll"));
        }

        foreach (var a in args)
        {
            psi.ArgumentList.Add(a);
        }

        psi.RedirectStandardOutput = true;
        psi.RedirectStandardError = true;
        psi.UseShellExecute = false;
        psi.WorkingDirectory = dir;
        if (withDisplay)
        {
            psi.Environment["DISPLAY"] = VirtualDisplay.Require();
        }

        if (env is not null)
        {
            foreach (var (k, v) in env)
            {
                if (v is null)
                {
                    psi.Environment.Remove(k);
                }
                else
                {
                    psi.Environment[k] = v;
                }
            }
        }

        using var p = Process.Start(psi)!;
        var stdout = p.StandardOutput.ReadToEndAsync();
        var stderr = p.StandardError.ReadToEndAsync();
        if (!p.WaitForExit(timeoutMs))
        {
            p.Kill(entireProcessTree: true);
            p.WaitForExit();
            throw new TimeoutException("Desktop did not exit: " + string.Join(' ', args) + "\n" + stderr.Result);
        }

        p.WaitForExit();
        return new Result(p.ExitCode, stdout.Result, stderr.Result);
    }

    /// <summary>A fresh temporary folder for one test's files.</summary>
    public static string TempDir()
    {
        string d = Path.Combine(Path.GetTempPath(), "desktop-tests", Guid.NewGuid().ToString("N"));
        Directory.CreateDirectory(d);
        return d;
    }
}
