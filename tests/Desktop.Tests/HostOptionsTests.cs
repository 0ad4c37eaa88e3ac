/*
 * Checks how the command line becomes HostOptions. Parse returns the options with a null error, or
 * null with a one-line reason, and each test looks at both sides of that contract where it
 * matters. No window is opened and no file named in the arguments has to exist.
 */
namespace Desktop.Tests;

public class HostOptionsTests
{
    [Fact]
    public void DefaultsAreAWindowOf1280By720AndNoScreenshot()
    {
        var o = HostOptions.Parse([], out var error)!;

        Assert.Null(error);
        Assert.Equal((1280, 720), (o.WindowWidth, o.WindowHeight));
        Assert.Null(o.Screenshot);
        // Null means that no frame limit was given, which differs from a limit of zero.
        Assert.Null(o.Frames);
        Assert.False(o.Bench);
        Assert.False(o.Debug);
        Assert.False(o.Verbose);
    }

    [Fact]
    public void EveryOptionIsRead()
    {
        // The seed -7 shows that a leading minus does not turn a value into an option.
        var o = HostOptions.Parse(
            ["--scene", "MainMenu", "--data-dir", "/tmp/d", "--window", "800x600", "--seed", "-7", "--screenshot", "s.png",
             "--frames", "9", "--script", "p.txt", "--bench", "--font", "f.ttf", "--write-example-catalogue", "c.json",
             "--debug", "--verbose"],
            out var error)!;

        Assert.Null(error);
        Assert.Equal("MainMenu", o.Scene);
        Assert.Equal("/tmp/d", o.DataDir);
        Assert.Equal((800, 600), (o.WindowWidth, o.WindowHeight));
        Assert.Equal(-7, o.Seed);
        Assert.Equal("s.png", o.Screenshot);
        Assert.Equal(9, o.Frames);
        Assert.Equal("p.txt", o.Script);
        Assert.True(o.Bench);
        Assert.Equal("f.ttf", o.Font);
        Assert.Equal("c.json", o.ExampleCatalogue);
        Assert.True(o.Debug);
        Assert.True(o.Verbose);
    }

    [Fact]
    public void AutoplayGoesWithAWindowSizeADataFolderAndASeed()
    {
        var o = HostOptions.Parse(["--autoplay", "--window", "900x700", "--data-dir", "/tmp/d", "--seed", "3"], out var error)!;

        Assert.Null(error);
        Assert.True(o.Autoplay);
        Assert.Equal((900, 700), (o.WindowWidth, o.WindowHeight));
        Assert.False(HostOptions.Parse([], out _)!.Autoplay);
    }

    [Fact]
    public void AScreenshotWithoutAFrameCountStillDrawsAFewFrames()
    {
        var o = HostOptions.Parse(["--screenshot", "a.png"], out _)!;

        // Frames is null by default, so asking for a screenshot must itself set a limit.
        Assert.True(o.Frames >= 2);
    }

    /// <summary>
    /// The cases fall into groups: sizes that are zero, incomplete, not whole numbers or too large;
    /// a fractional seed and a negative frame count; a missing value, including one where another
    /// option follows; an unknown option; and autoplay joined with options it excludes, written in
    /// either order.
    /// </summary>
    [Theory]
    [InlineData("--window", "0x100")]
    [InlineData("--window", "100x")]
    [InlineData("--window", "1,5x100")]
    [InlineData("--window", "99999x100")]
    [InlineData("--seed", "1.5")]
    [InlineData("--frames", "-1")]
    [InlineData("--scene")]
    [InlineData("--scene", "--bench")]
    [InlineData("--what")]
    [InlineData("--autoplay", "--scene", "EasyLevel")]
    [InlineData("--autoplay", "--picture", "p.png")]
    [InlineData("--script", "p.txt", "--autoplay")]
    [InlineData("--autoplay", "--screenshot", "s.png")]
    [InlineData("--autoplay", "--frames", "10")]
    [InlineData("--bench", "--autoplay")]
    public void BadValuesAreRefusedWithAReason(params string[] args)
    {
        var o = HostOptions.Parse(args, out var error);

        Assert.Null(o);
        Assert.False(string.IsNullOrWhiteSpace(error));
        // The reason has to fit on a single line.
        Assert.DoesNotContain('\n', error!);
    }
}
