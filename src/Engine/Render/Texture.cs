namespace Engine.Render;

/// <summary>
/// A picture in memory: RGB or RGBA bytes, rows from the top, no mip chain. The host uploads it
/// to the graphics card again whenever <see cref="Version"/> has moved since its last upload.
/// </summary>
public sealed class Texture
{
    public Texture(int width, int height, TextureFormat format = TextureFormat.Rgba32, string name = "")
    {
        ArgumentOutOfRangeException.ThrowIfNegativeOrZero(width);
        ArgumentOutOfRangeException.ThrowIfNegativeOrZero(height);
        Width = width;
        Height = height;
        Format = format;
        Name = name;
        Pixels = new byte[width * height * BytesPerPixel];
        Version = 1;
    }

    /// <summary>Wraps existing RGBA bytes (rows from the top); the array is used, not copied.</summary>
    public static Texture FromRgba(int width, int height, byte[] rgba, string name = "")
    {
        ArgumentNullException.ThrowIfNull(rgba);
        if (rgba.Length != width * height * 4)
        {
            throw new ArgumentException("Expected " + (width * height * 4) + " bytes, got " + rgba.Length, nameof(rgba));
        }

        var t = new Texture(width, height, TextureFormat.Rgba32, name, rgba);
        return t;
    }

    private Texture(int width, int height, TextureFormat format, string name, byte[] pixels)
    {
        Width = width;
        Height = height;
        Format = format;
        Name = name;
        Pixels = pixels;
        Version = 1;
    }

    public string Name { get; set; }

    public int Width { get; }

    public int Height { get; }

    public Vec2 Size => new(Width, Height);

    public TextureFormat Format { get; }

    public int BytesPerPixel => Format == TextureFormat.Rgba32 ? 4 : 3;

    public bool HasAlpha => Format == TextureFormat.Rgba32;

    /// <summary>The pixel bytes, row by row from the top. Call <see cref="Apply"/> after writing them.</summary>
    public byte[] Pixels { get; }

    /// <summary>Moves on each <see cref="Apply"/>; the host re-uploads when it differs from what it holds.</summary>
    public int Version { get; private set; }

    /// <summary>Set when the texture is released; the host frees its copy.</summary>
    public bool IsDestroyed { get; private set; }

    /// <summary>Marks the pixels as changed, so the host uploads them again.</summary>
    public void Apply() => Version++;

    public void Destroy() => IsDestroyed = true;

    public void SetPixel(int x, int y, Rgba color)
    {
        int i = Index(x, y);
        Pixels[i] = ToByte(color.r);
        Pixels[i + 1] = ToByte(color.g);
        Pixels[i + 2] = ToByte(color.b);
        if (HasAlpha)
        {
            Pixels[i + 3] = ToByte(color.a);
        }
    }

    public Rgba GetPixel(int x, int y)
    {
        int i = Index(x, y);
        float a = HasAlpha ? Pixels[i + 3] / 255f : 1f;
        return new Rgba(Pixels[i] / 255f, Pixels[i + 1] / 255f, Pixels[i + 2] / 255f, a);
    }

    /// <summary>Alpha from 0 to 1 at a pixel (x from the left, y from the top); 1 for RGB textures.</summary>
    public float AlphaAt(int x, int y)
    {
        if (!HasAlpha)
        {
            return 1f;
        }

        x = Math.Clamp(x, 0, Width - 1);
        y = Math.Clamp(y, 0, Height - 1);
        return Pixels[(((y * Width) + x) * 4) + 3] / 255f;
    }

    /// <summary>Sets every pixel to one colour.</summary>
    public void Fill(Rgba color)
    {
        for (int y = 0; y < Height; y++)
        {
            for (int x = 0; x < Width; x++)
            {
                SetPixel(x, y, color);
            }
        }
    }

    public override string ToString() => Name.Length > 0 ? Name : "Texture " + Width + "x" + Height;

    private int Index(int x, int y)
    {
        if ((uint)x >= (uint)Width || (uint)y >= (uint)Height)
        {
            throw new ArgumentOutOfRangeException(nameof(x), "Pixel (" + x + ", " + y + ") lies outside " + Width + "x" + Height);
        }

        return ((y * Width) + x) * BytesPerPixel;
    }

    private static byte ToByte(float v) => (byte)Math.Clamp((int)((v * 255f) + 0.5f), 0, 255);
}
