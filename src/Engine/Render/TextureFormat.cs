namespace Engine.Render;

public enum TextureFormat
{
    /// <summary>8 bits per channel, no alpha.</summary>
    Rgb24,

    /// <summary>8 bits per channel with straight (not premultiplied) alpha.</summary>
    Rgba32,
}
