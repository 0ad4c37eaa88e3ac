namespace Engine.Render;

/// <summary>
/// A picture in memory: RGB or RGBA bytes, rows from the top, no mip chain. The host uploads it
/// to the graphics card again whenever <see cref="Version"/> has moved since its last upload; the
/// pixel setters move it, and so does <see cref="Apply"/> after writing <see cref="Pixels"/> directly.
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
        pixels = new byte[width * height * BytesPerPixel];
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
        this.pixels = pixels;
        Version = 1;
    }

    /// <summary>
    /// RGBA pixels (rows from the top) that <paramref name="paint"/> makes now and can make again
    /// alike: the host may let them go once the graphics card holds its copy, and the next read of
    /// <see cref="Pixels"/> paints them anew (on whichever thread reads). Writing to the pixels
    /// makes them the only copy: they are kept from then on.
    /// </summary>
    public static Texture Painted(int width, int height, Func<byte[]> paint, string name = "")
    {
        ArgumentNullException.ThrowIfNull(paint);
        var t = FromRgba(width, height, paint(), name);
        t.repaint = paint;
        return t;
    }

    public string Name { get; set; }

    public int Width { get; }

    public int Height { get; }

    public Vec2 Size => new(Width, Height);

    public TextureFormat Format { get; }

    public int BytesPerPixel => Format == TextureFormat.Rgba32 ? 4 : 3;

    public bool HasAlpha => Format == TextureFormat.Rgba32;

    private readonly object gate = new();
    private byte[]? pixels;
    private Func<byte[]>? repaint;

    /// <summary>The pixel bytes, row by row from the top. Call <see cref="Apply"/> after writing them directly.</summary>
    public byte[] Pixels => Volatile.Read(ref pixels) ?? Repainted();

    /// <summary>True while the pixels are let go (<see cref="ReleasePixels"/>) and not yet painted again.</summary>
    public bool PixelsReleased => Volatile.Read(ref pixels) is null;

    /// <summary>
    /// Lets the pixels go when they can be painted again (a <see cref="Painted"/> texture never
    /// written to); false, keeping them, when they cannot.
    /// </summary>
    public bool ReleasePixels()
    {
        lock (gate)
        {
            if (repaint is null)
            {
                return false;
            }

            pixels = null;
            return true;
        }
    }

    private byte[] Repainted()
    {
        lock (gate)
        {
            if (pixels is null)
            {
                var made = repaint!();
                if (made.Length != Width * Height * BytesPerPixel)
                {
                    throw new InvalidOperationException("Painted again as " + made.Length + " bytes, not " + (Width * Height * BytesPerPixel));
                }

                pixels = made;
            }

            return pixels;
        }
    }

    // The pixels are about to differ from what the painter makes: they are the only copy now.
    private byte[] Writable()
    {
        var p = Pixels;
        if (repaint is not null)
        {
            lock (gate)
            {
                repaint = null;
            }
        }

        return p;
    }

    /// <summary>Moves whenever the pixels change; the host re-uploads when it differs from what it holds.</summary>
    public int Version { get; private set; }

    /// <summary>Set when the texture is released; the host frees its copy.</summary>
    public bool IsDestroyed { get; private set; }

    /// <summary>Textures destroyed so far, in every world: a host's caches look for theirs only when it moves.</summary>
    public static int Destructions => destructions;

    private static int destructions;

    /// <summary>Marks the pixels as changed, so the host uploads them again (and keeps them from now on).</summary>
    public void Apply()
    {
        _ = Writable();
        Version++;
    }

    /// <summary>
    /// Releases the texture: the host frees its copy, and the pixels go at once, whoever still
    /// holds the texture (a replaced board's thousand pictures must not wait for the last reference
    /// to a piece). A read after that gives a transparent (black, for RGB) picture of the same size.
    /// </summary>
    public void Destroy()
    {
        lock (gate)
        {
            if (IsDestroyed)
            {
                return;
            }

            IsDestroyed = true;
            pixels = null;
            repaint = Blank;
        }

        Interlocked.Increment(ref destructions);
    }

    private byte[] Blank() => new byte[Width * Height * BytesPerPixel];

    public void SetPixel(int x, int y, Rgba color)
    {
        int i = Index(x, y);
        var px = Writable();
        px[i] = ToByte(color.r);
        px[i + 1] = ToByte(color.g);
        px[i + 2] = ToByte(color.b);
        if (HasAlpha)
        {
            px[i + 3] = ToByte(color.a);
        }

        Version++;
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
        byte r = ToByte(color.r);
        byte g = ToByte(color.g);
        byte b = ToByte(color.b);
        byte a = ToByte(color.a);
        int step = BytesPerPixel;
        var px = Writable();
        for (int i = 0; i < px.Length; i += step)
        {
            px[i] = r;
            px[i + 1] = g;
            px[i + 2] = b;
            if (step == 4)
            {
                px[i + 3] = a;
            }
        }

        Version++;
    }

    /// <summary>Sets a block of pixels (x from the left, y from the top) to one colour; the part outside is skipped.</summary>
    public void FillRect(int x, int y, int width, int height, Rgba color)
    {
        int x0 = Math.Max(0, x);
        int y0 = Math.Max(0, y);
        int x1 = Math.Min(Width, x + width);
        int y1 = Math.Min(Height, y + height);
        if (x1 <= x0 || y1 <= y0)
        {
            return;
        }

        byte r = ToByte(color.r);
        byte g = ToByte(color.g);
        byte b = ToByte(color.b);
        byte a = ToByte(color.a);
        int step = BytesPerPixel;
        var px = Writable();
        for (int row = y0; row < y1; row++)
        {
            int i = ((row * Width) + x0) * step;
            for (int col = x0; col < x1; col++, i += step)
            {
                px[i] = r;
                px[i + 1] = g;
                px[i + 2] = b;
                if (step == 4)
                {
                    px[i + 3] = a;
                }
            }
        }

        Version++;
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
