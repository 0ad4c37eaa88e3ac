using Content.Pictures;

namespace Content.Scenes;

/// <summary>
/// A picture the free-play board can be cut from: the name on its button and a painter that
/// makes it at any size (width, height in pixels). The built-in ones are generated; other sources
/// only need a painter.
/// </summary>
public sealed record FreePlayPicture(string Name, Func<int, int, PixelImage> Paint)
{
    public static IReadOnlyList<FreePlayPicture> Generated { get; } =
    [
        new("山水", static (w, h) => PictureGenerator.Generate(PictureTheme.Landscape, w, h, 101)),
        new("马赛克", static (w, h) => PictureGenerator.Generate(PictureTheme.Mosaic, w, h, 202)),
        new("花园", static (w, h) => PictureGenerator.Generate(PictureTheme.Garden, w, h, 303)),
    ];
}
