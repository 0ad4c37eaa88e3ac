using Raylib_cs;

namespace Desktop.Rendering;

/// <summary>
/// Large RGBA textures that many small pictures share, so quads of different pictures still go
/// to the card in one draw call. Each picture sits in its own rectangle with a one-pixel border
/// copied from its edge, so smooth sampling never reads a neighbour. A page whose pictures have
/// all gone is freed.
/// </summary>
internal sealed unsafe class AtlasPages : IDisposable
{
    public const int PAGE_SIZE = 1024;

    /// <summary>Pictures larger than this on either side get a texture of their own.</summary>
    public const int MAX_SIDE = 512;

    private readonly List<Page?> pages = new();

    public int PageCount => pages.Count(p => p is not null);

    /// <summary>
    /// A white patch for plain-colour quads, on the page drawn from last when that is a page, so a
    /// coloured rectangle between two pictures does not break their batch.
    /// </summary>
    public (uint Id, Rectangle Source) White(uint lastTexture)
    {
        foreach (var p in pages)
        {
            if (p is not null && p.Id == lastTexture)
            {
                return (p.Id, whitePatch);
            }
        }

        foreach (var p in pages)
        {
            if (p is not null)
            {
                return (p.Id, whitePatch);
            }
        }

        var made = Page.Create();
        pages.Add(made);
        return (made.Id, whitePatch);
    }

    // The middle of the 4 x 4 white block every page starts with: no edge to blend with.
    private static readonly Rectangle whitePatch = new(1, 1, 2, 2);

    public static bool Fits(int w, int h) => w <= MAX_SIDE && h <= MAX_SIDE;

    /// <summary>Finds room for a w x h picture (its border included) and uploads it there.</summary>
    public Slot Place(ReadOnlySpan<byte> pixels, int w, int h, int bytesPerPixel) => PlacePadded(Pad(pixels, w, h, bytesPerPixel), w, h);

    /// <summary>Places a picture already given its border by <see cref="Pad"/> (which any thread may run).</summary>
    public Slot PlacePadded(byte[] padded, int w, int h)
    {
        int pw = w + 2, ph = h + 2;
        for (int i = pages.Count - 1; i >= 0 && i >= pages.Count - 3; i--)
        {
            if (pages[i] is Page p && p.TryAlloc(pw, ph, out int x, out int y))
            {
                var slot = new Slot(i, x, y, w, h);
                p.Live++;
                UploadPadded(slot, padded);
                return slot;
            }
        }

        var page = Page.Create();
        int index = pages.IndexOf(null);
        if (index < 0)
        {
            index = pages.Count;
            pages.Add(page);
        }
        else
        {
            pages[index] = page;
        }

        page.TryAlloc(pw, ph, out int px, out int py);
        page.Live++;
        var made = new Slot(index, px, py, w, h);
        UploadPadded(made, padded);
        return made;
    }

    public uint TextureOf(int page) => pages[page]!.Id;

    /// <summary>Writes new pixels of the same size into a picture's rectangle.</summary>
    public void Upload(Slot slot, ReadOnlySpan<byte> pixels, int bytesPerPixel) =>
        UploadPadded(slot, Pad(pixels, slot.W, slot.H, bytesPerPixel));

    /// <summary>RGBA pixels of a w x h picture with a one-pixel border copied from its edge.</summary>
    public static byte[] Pad(ReadOnlySpan<byte> pixels, int w, int h, int bytesPerPixel)
    {
        int pw = w + 2, ph = h + 2;
        var scratch = new byte[pw * ph * 4];
        for (int y = 0; y < ph; y++)
        {
            int sy = Math.Clamp(y - 1, 0, h - 1);
            for (int x = 0; x < pw; x++)
            {
                int sx = Math.Clamp(x - 1, 0, w - 1);
                int s = ((sy * w) + sx) * bytesPerPixel;
                int d = ((y * pw) + x) * 4;
                scratch[d] = pixels[s];
                scratch[d + 1] = pixels[s + 1];
                scratch[d + 2] = pixels[s + 2];
                scratch[d + 3] = bytesPerPixel == 4 ? pixels[s + 3] : (byte)255;
            }
        }

        return scratch;
    }

    /// <summary>Rewrites a picture's rectangle with new bordered pixels of the same size.</summary>
    public void UploadPadded(Slot slot, byte[] padded)
    {
        fixed (byte* p = padded)
        {
            Rlgl.UpdateTexture(pages[slot.Page]!.Id, slot.X, slot.Y, slot.W + 2, slot.H + 2, PixelFormat.UncompressedR8G8B8A8, p);
        }
    }

    public void Release(Slot slot)
    {
        var page = pages[slot.Page];
        if (page is null)
        {
            return;
        }

        if (--page.Live <= 0)
        {
            Rlgl.UnloadTexture(page.Id);
            pages[slot.Page] = null;
        }
    }

    public void Dispose()
    {
        foreach (var p in pages)
        {
            if (p is not null)
            {
                Rlgl.UnloadTexture(p.Id);
            }
        }

        pages.Clear();
    }

    /// <summary>A picture's place: its page and the corner of its bordered rectangle.</summary>
    public readonly record struct Slot(int Page, int X, int Y, int W, int H);

    private sealed class Page
    {
        private int shelfX;
        private int shelfY;
        private int shelfHeight;

        public uint Id { get; private init; }

        public int Live { get; set; }

        public static Page Create()
        {
            uint id = Rlgl.LoadTexture(null, PAGE_SIZE, PAGE_SIZE, PixelFormat.UncompressedR8G8B8A8, 1);
            var tex = new Texture2D { Id = id, Width = PAGE_SIZE, Height = PAGE_SIZE, Mipmaps = 1, Format = PixelFormat.UncompressedR8G8B8A8 };
            Raylib.SetTextureFilter(tex, TextureFilter.Bilinear);
            Raylib.SetTextureWrap(tex, TextureWrap.Clamp);
            var white = new byte[4 * 4 * 4];
            Array.Fill(white, (byte)255);
            fixed (byte* w = white)
            {
                Rlgl.UpdateTexture(id, 0, 0, 4, 4, PixelFormat.UncompressedR8G8B8A8, w);
            }

            var page = new Page { Id = id };
            page.TryAlloc(4, 4, out _, out _);
            return page;
        }

        public bool TryAlloc(int w, int h, out int x, out int y)
        {
            if (shelfX + w > PAGE_SIZE)
            {
                shelfY += shelfHeight;
                shelfX = 0;
                shelfHeight = 0;
            }

            if (shelfY + h > PAGE_SIZE || w > PAGE_SIZE)
            {
                x = y = 0;
                return false;
            }

            x = shelfX;
            y = shelfY;
            shelfX += w;
            shelfHeight = Math.Max(shelfHeight, h);
            return true;
        }
    }
}

/// <summary>
/// A picture as the card holds it: a texture (an atlas page or its own), where the picture's
/// pixel (0, 0) lies in it, and which of its tiles are worth drawing.
/// </summary>
internal readonly record struct GpuImage(uint Id, int TextureWidth, int TextureHeight, int X, int Y, int Width, int Height, TileMap? Tiles);
