/*
 * Starts the executable as a child process through DesktopProcess.Run and checks its exit code and
 * the line it leaves on stderr. The codes expected are 0 for help, 2 without a usable display, 64
 * for a malformed option, value or script, and 1 for a file that cannot be used. BadFileOptions
 * feeds two tests, one with no display and one with the test display, so both must give the same
 * code and name the same culprit.
 */
namespace Desktop.Tests;

/// <summary>What the executable says and returns before it opens a window.</summary>
public class CommandLineTests
{
    [Theory]
    [InlineData(null, null)]
    [InlineData("", null)]
    [InlineData(null, "wayland-0")]
    [InlineData(":1999", null)]
    public void WithoutAnXDisplayItExitsTwoWithOneLine(string? display, string? wayland)
    {
        // Run removes variables whose value is null, so the child cannot inherit a display from
        // the machine running the tests. An empty DISPLAY is passed on as a case of its own.
        var r = DesktopProcess.Run(
            ["--data-dir", DesktopProcess.TempDir()],
            new Dictionary<string, string?> { ["DISPLAY"] = display, ["WAYLAND_DISPLAY"] = wayland },
            withDisplay: false);

        Assert.Equal(2, r.ExitCode);
        var line = Assert.Single(r.StderrLines);
        // The line must name what was tried: a non-empty DISPLAY by its value, such as :1999; with
        // only Wayland set, WAYLAND_DISPLAY; with neither, DISPLAY.
        Assert.Contains(display is { Length: > 0 } ? display : wayland is null ? "DISPLAY" : "WAYLAND_DISPLAY", line, StringComparison.Ordinal);
        Assert.Equal(string.Empty, r.Stdout);
    }

    [Fact]
    public void HelpListsEveryOption()
    {
        var r = DesktopProcess.Run(["--help"], withDisplay: false);

        Assert.Equal(0, r.ExitCode);
        foreach (var option in new[] { "--scene", "--data-dir", "--window", "--seed", "--screenshot", "--frames", "--script", "--bench", "--font", "--write-example-catalogue", "--debug", "--verbose", "--help" })
        {
            Assert.Contains(option, r.Stdout, StringComparison.Ordinal);
        }

        // The game starts at the menu unless told otherwise.
        Assert.Contains("启动场景 (默认: MainMenu 主菜单", r.Stdout, StringComparison.Ordinal);
    }

    /// <summary>
    /// The rows cover an unknown option, a value of the wrong form, a missing value and a number
    /// out of range.
    /// </summary>
    [Theory]
    [InlineData("--no-such-option")]
    [InlineData("--window", "wide")]
    [InlineData("--seed")]
    [InlineData("--frames", "0")]
    public void ABadCommandLineExits64WithOneLine(params string[] args)
    {
        var r = DesktopProcess.Run(args, withDisplay: false);

        Assert.Equal(64, r.ExitCode);
        // The first argument is the option itself, so the message has to name --window and not
        // just its value, wide.
        Assert.Contains(args[0], Assert.Single(r.StderrLines), StringComparison.Ordinal);
    }

    /// <summary>Option values naming files that will not do: (case, arguments with {dir} for a fresh folder, exit code, what the line names).</summary>
    public static TheoryData<string, string[], int, string> BadFileOptions => new()
    {
        { "empty data folder", ["--data-dir", ""], 64, "--data-dir" },
        { "empty screenshot", ["--screenshot", ""], 64, "--screenshot" },
        { "empty script", ["--script", ""], 64, "--script" },
        { "empty font", ["--font", ""], 64, "--font" },
        { "empty catalogue", ["--write-example-catalogue", ""], 64, "--write-example-catalogue" },
        { "empty picture", ["--picture", ""], 64, "--picture" },
        { "screenshot without .png", ["--screenshot", "{dir}/shot"], 64, "{dir}/shot" },
        { "screenshot on a folder", ["--screenshot", "{dir}"], 1, "{dir}" },
        { "screenshot below a file", ["--screenshot", "{dir}/file.txt/shot.png"], 1, "{dir}/file.txt/shot.png" },
        { "screenshot where nothing can be made", ["--screenshot", "/proc/1/shot.png"], 1, "/proc/1/shot.png" },
        { "missing script", ["--script", "{dir}/none.txt"], 1, "{dir}/none.txt" },
        { "script that is a folder", ["--script", "{dir}"], 1, "{dir}" },
        { "script with a bad line", ["--script", "{dir}/file.txt"], 64, "{dir}/file.txt" },
        { "font that is a device", ["--font", "/dev/zero"], 1, "/dev/zero" },
        { "script that is a device", ["--script", "/dev/zero"], 1, "/dev/zero" },
    };

    [Theory]
    [MemberData(nameof(BadFileOptions))]
    public void ABadFileOptionEndsWithOneLineAndItsCodeBeforeAnyWindow(string kind, string[] args, int code, string named)
    {
        string dir = DesktopProcess.TempDir();
        // This one file serves two rows: as a script whose line is refused, and as a plain file
        // standing where the screenshot path needs a folder.
        File.WriteAllText(Path.Combine(dir, "file.txt"), "0.5 jump 1 2\n");
        // The valid --data-dir is appended after these arguments, so in the empty data folder row
        // the option comes twice, and the empty value must be refused although a good one follows.
        string[] filled = args.Select(a => a.Replace("{dir}", dir, StringComparison.Ordinal)).ToArray();

        // No display: every one of these must be caught before a window is asked for.
        var r = DesktopProcess.Run([.. filled, "--data-dir", dir], new Dictionary<string, string?> { ["DISPLAY"] = null, ["WAYLAND_DISPLAY"] = null }, withDisplay: false);

        Assert.True(code == r.ExitCode, kind + ": exit " + r.ExitCode + "\n" + r.Stderr);
        // The message must hold the real path, so the placeholder is filled in here just as in the
        // arguments. Rows that expect an option name have no placeholder and stay as they are.
        Assert.Contains(named.Replace("{dir}", dir, StringComparison.Ordinal), Assert.Single(r.StderrLines), StringComparison.Ordinal);
        // Matters for the row without .png, whose path is this very file.
        Assert.False(File.Exists(Path.Combine(dir, "shot")), kind + ": the check leaves no file behind");
    }

    /// <summary>
    /// The same values with a display at hand, where a screenshot used to fail only after all its
    /// frames: still one line and the code, no picture, no trace, no window left open.
    /// </summary>
    [WindowTheory]
    [MemberData(nameof(BadFileOptions))]
    public void ABadFileOptionEndsWithOneLineAndItsCodeWithADisplayToo(string kind, string[] args, int code, string named)
    {
        string dir = DesktopProcess.TempDir();
        File.WriteAllText(Path.Combine(dir, "file.txt"), "0.5 jump 1 2\n");
        string[] filled = args.Select(a => a.Replace("{dir}", dir, StringComparison.Ordinal)).ToArray();

        // The arguments describe a short run that would end by itself after 30 frames, so an
        // option wrongly accepted shows up as a wrong exit code and not as a hang. The data folder
        // lies inside the test's folder, so the search for pictures below covers it too.
        var r = DesktopProcess.Run([.. filled, "--data-dir", Path.Combine(dir, "data"), "--scene", "EasyLevel", "--window", "640x360", "--frames", "30"]);

        Assert.True(code == r.ExitCode, kind + ": exit " + r.ExitCode + "\n" + r.Stderr);
        // With a display, warnings may also appear on stderr; they are left out of the count, and
        // exactly one other line must remain.
        string line = Assert.Single(r.StderrLines, l => !l.StartsWith("[警告]", StringComparison.Ordinal));
        Assert.Contains(named.Replace("{dir}", dir, StringComparison.Ordinal), line, StringComparison.Ordinal);
        // A .NET stack trace starts its frames with this text, so finding it would mean an
        // exception had escaped.
        Assert.DoesNotContain("   at ", r.Stderr + r.Stdout, StringComparison.Ordinal);
        Assert.DoesNotContain("帧: 步进", r.Stdout, StringComparison.Ordinal); // refused before the first frame
        Assert.Empty(Directory.GetFiles(dir, "*.png", SearchOption.AllDirectories));
    }

    [Fact]
    public void AMissingFontFileIsNamed()
    {
        // The folder is freshly made and empty, so the font cannot exist. The option is well
        // formed, which is why the code is 1 and not 64.
        string missing = Path.Combine(DesktopProcess.TempDir(), "nope.ttf");

        var r = DesktopProcess.Run(["--font", missing], withDisplay: false);

        Assert.Equal(1, r.ExitCode);
        Assert.Contains(missing, Assert.Single(r.StderrLines), StringComparison.Ordinal);
    }
}
