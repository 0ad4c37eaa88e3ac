using Content.Showcase;
using Engine;

namespace Desktop.Tests;

/// <summary>Where the showcase's things land in a window of a given size, and colour checks.</summary>
public sealed class Showcase
{
    public Showcase(int width, int height)
    {
        Width = width;
        Height = height;

        // The scaler matches width and height half and half.
        Scale = MathF.Exp((MathF.Log(width / ShowcaseScene.Reference.x) + MathF.Log(height / ShowcaseScene.Reference.y)) * 0.5f);
    }

    public int Width { get; }

    public int Height { get; }

    public float Scale { get; }

    /// <summary>A canvas point (units from the centre, y up) in window pixels (from the top-left, y down).</summary>
    public (int X, int Y) Pixel(Vec2 canvas) =>
        ((int)MathF.Round((Width * 0.5f) + (canvas.x * Scale)), (int)MathF.Round((Height * 0.5f) - (canvas.y * Scale)));

    /// <summary>A canvas rectangle given by its centre and size, in window pixels: left, top, right, bottom.</summary>
    public (int L, int T, int R, int B) Box(Vec2 centre, Vec2 size)
    {
        var (x, y) = Pixel(centre);
        int hw = (int)MathF.Round(size.x * Scale * 0.5f), hh = (int)MathF.Round(size.y * Scale * 0.5f);
        return (x - hw, y - hh, x + hw, y + hh);
    }

    public static bool Near((byte R, byte G, byte B, byte A) p, Rgba c, int tolerance = 12) =>
        Math.Abs(p.R - (c.r * 255)) <= tolerance && Math.Abs(p.G - (c.g * 255)) <= tolerance && Math.Abs(p.B - (c.b * 255)) <= tolerance;

    public static string Describe((byte R, byte G, byte B, byte A) p) => $"({p.R}, {p.G}, {p.B})";

    /// <summary>Runs the showcase and returns its screenshot after the given number of frames.</summary>
    public static PngImage Shot(int width, int height, int frames, string? script = null, params string[] extra)
    {
        string dir = DesktopProcess.TempDir();
        string file = Path.Combine(dir, "shot.png");
        var args = new List<string> { "--data-dir", dir, "--scene", ShowcaseScene.NAME, "--window", width + "x" + height, "--frames", frames.ToString(System.Globalization.CultureInfo.InvariantCulture), "--screenshot", file };
        if (script is not null)
        {
            string path = Path.Combine(dir, "script.txt");
            File.WriteAllText(path, script);
            args.Add("--script");
            args.Add(path);
        }

        args.AddRange(extra);
        var r = DesktopProcess.Run(args);
        Assert.True(r.ExitCode == 0, "exit " + r.ExitCode + ": " + r.Stderr);
        return PngImage.Load(file);
    }
}
