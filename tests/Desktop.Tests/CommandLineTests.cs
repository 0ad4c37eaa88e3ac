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
        var r = DesktopProcess.Run(
            ["--data-dir", DesktopProcess.TempDir()],
            new Dictionary<string, string?> { ["DISPLAY"] = display, ["WAYLAND_DISPLAY"] = wayland },
            withDisplay: false);

        Assert.Equal(2, r.ExitCode);
        var line = Assert.Single(r.StderrLines);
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
    }

    [Theory]
    [InlineData("--no-such-option")]
    [InlineData("--window", "wide")]
    [InlineData("--seed")]
    [InlineData("--frames", "0")]
    public void ABadCommandLineExits64WithOneLine(params string[] args)
    {
        var r = DesktopProcess.Run(args, withDisplay: false);

        Assert.Equal(64, r.ExitCode);
        Assert.Contains(args[0], Assert.Single(r.StderrLines), StringComparison.Ordinal);
    }

    [Fact]
    public void AMissingFontFileIsNamed()
    {
        string missing = Path.Combine(DesktopProcess.TempDir(), "nope.ttf");

        var r = DesktopProcess.Run(["--font", missing], withDisplay: false);

        Assert.Equal(1, r.ExitCode);
        Assert.Contains(missing, Assert.Single(r.StderrLines), StringComparison.Ordinal);
    }
}
