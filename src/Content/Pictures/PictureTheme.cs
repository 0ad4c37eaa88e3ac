/*
 * Selects the painter in PictureGenerator.Generate, where Garden is the fallback arm.
 */
namespace Content.Pictures;

public enum PictureTheme
{
    Landscape,
    Mosaic,
    Garden,
}
