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
    /// Runs with the given arguments, with XDG_DATA_HOME set to a fresh folder unless <paramref name="env"/>
    /// gives it. <paramref name="env"/> entries with a null value are removed from the child's environment. Display tests pass the test display in DISPLAY.
    /// <paramref name="fileSizeLimitKb"/> starts it under that limit on the size of files it writes.
    /// </summary>
    public static Result Run(IEnumerable<string> args, IDictionary<string, string?>? env = null, bool withDisplay = true, int timeoutMs = 120_000, int? fileSizeLimitKb = null)
    {
        string dir = AppContext.BaseDirectory;
        var (program, programArgs) = Executable();
        var psi = new ProcessStartInfo(fileSizeLimitKb is null ? program : "bash");
        if (fileSizeLimitKb is int limit)
        {
            psi.ArgumentList.Add("-c");
            psi.ArgumentList.Add("ulimit -f " + limit.ToString(System.Globalization.CultureInfo.InvariantCulture) + " && exec \"$@\"");
            psi.ArgumentList.Add("bash");
            psi.ArgumentList.Add(program);

            // The runtime's own doubly mapped code memory is a file the limit would refuse.
            psi.Environment["DOTNET_EnableWriteXorExecute"] = "0";
        }

        foreach (var a in programArgs)
        {
            psi.ArgumentList.Add(a);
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

        // A run without --data-dir saves under a data home of its own, never in the player's.
        psi.Environment["XDG_DATA_HOME"] = TempDir();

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

    /// <summary>
    /// The executable under test and the arguments that come before the game's own: the shipped
    /// (published) build named by DESKTOP_EXE, as CI runs it; else the build beside the tests.
    /// </summary>
    public static (string Program, string[] Args) Executable()
    {
        string? shipped = Environment.GetEnvironmentVariable("DESKTOP_EXE");
        if (!string.IsNullOrEmpty(shipped))
        {
            return File.Exists(shipped) ? (shipped, []) : throw new FileNotFoundException("DESKTOP_EXE names no file", shipped);
        }

        string apphost = Path.Combine(AppContext.BaseDirectory, "Desktop");
        return File.Exists(apphost) ? (apphost, []) : ("dotnet", [Path.Combine(AppContext.BaseDirectory, "Desktop.dll")]);
    }

    /// <summary>A fresh temporary folder for one test's files.</summary>
    public static string TempDir()
    {
        string d = Path.Combine(Path.GetTempPath(), "desktop-tests", Guid.NewGuid().ToString("N"));
        Directory.CreateDirectory(d);
        return d;
    }
}
