using Raylib_cs;

namespace Desktop.Rendering;

/// <summary>
/// Large RGBA textures that many small pictures share, so quads of different pictures still go
/// to the card in one draw call. Each picture sits in its own rectangle with a one-pixel border
/// copied from its edge, so smooth sampling never reads a neighbour. A page whose pictures have
/// all gone is freed.
/// <para>A page is always <see cref="PAGE_SIZE"/> wide but opens <see cref="FIRST_HEIGHT"/> tall
/// and doubles its height when its shelves need more, up to <see cref="PAGE_SIZE"/>: a screen
/// of a few pictures or glyphs does not hold a whole page of memory. Growing keeps every picture
/// where it was; only the page's height, and so its texture coordinates, change
/// (<see cref="HeightOf"/>). Where the card cannot copy a texture into another, pages open at
/// full height.</para>
/// </summary>
internal sealed class AtlasPages : IDisposable
{
    public const int PAGE_SIZE = 1024;

    /// <summary>The height a page opens at when it can grow.</summary>
    public const int FIRST_HEIGHT = 256;

    /// <summary>Pictures larger than this on either side get a texture of their own.</summary>
    public const int MAX_SIDE = 512;

    /// <summary>How many recently opened pages a new picture may go on before another is opened.</summary>
    public const int OPEN_PAGES = 3;

    private readonly List<Page?> pages = new();

    // The pages new pictures go on, newest last: by index, since a new page may take the place of
    // a freed one anywhere in the list.
    private readonly List<int> open = new();

    // Pages of pictures that are never released (glyphs), apart from the rest.
    private readonly List<int> kept = new();
    private readonly IPageTextures store;

    public AtlasPages()
        : this(new CardPageTextures())
    {
    }

    internal AtlasPages(IPageTextures store) => this.store = store;

    public int PageCount => pages.Count(p => p is not null);

    /// <summary>Texels the pages hold on the card, for the memory figures.</summary>
    public long Texels => pages.Sum(p => p is null ? 0L : (long)PAGE_SIZE * p.Height);

    /// <summary>The height of a page now; texture coordinates on it are over this height.</summary>
    public int HeightOf(int page) => pages[page]!.Height;

    /// <summary>The height of the page whose texture this is; <see cref="PAGE_SIZE"/> for none.</summary>
    public int HeightOfTexture(uint id)
    {
        foreach (var p in pages)
        {
            if (p is not null && p.Id == id)
            {
                return p.Height;
            }
        }

        return PAGE_SIZE;
    }

    /// <summary>
    /// A white patch for plain-colour quads, on the page drawn from last when that is a page, so a
    /// coloured rectangle between two pictures does not break their batch.
    /// </summary>
    public (uint Id, int Height, Rectangle Source) White(uint lastTexture)
    {
        foreach (var p in pages)
        {
            if (p is not null && p.Id == lastTexture)
            {
                return (p.Id, p.Height, whitePatch);
            }
        }

        foreach (var p in pages)
        {
            if (p is not null)
            {
                return (p.Id, p.Height, whitePatch);
            }
        }

        var made = Page.Create(store, FirstHeight);
        pages.Add(made);
        Opened(pages.Count - 1);
        return (made.Id, made.Height, whitePatch);
    }

    // Pages open small only where the card can copy one into a taller one.
    private int FirstHeight => store.CanGrow ? FIRST_HEIGHT : PAGE_SIZE;

    // The middle of the 4 x 4 white block every page starts with: no edge to blend with.
    private static readonly Rectangle whitePatch = new(1, 1, 2, 2);

    public static bool Fits(int w, int h) => w <= MAX_SIDE && h <= MAX_SIDE;

    /// <summary>Finds room for a w x h picture (its border included) and uploads it there.</summary>
    public Slot Place(ReadOnlySpan<byte> pixels, int w, int h, int bytesPerPixel) => PlacePadded(Pad(pixels, w, h, bytesPerPixel), w, h);

    /// <summary>Places a picture already given its border by <see cref="Pad"/> (which any thread may run).</summary>
    public Slot PlacePadded(byte[] padded, int w, int h) => PlaceOn(open, padded, w, h, keeps: false);

    /// <summary>
    /// Places a picture that stays for good (a glyph) on a page of such pictures only: a glyph on
    /// a page of pictures that come and go would keep that page for good, and pictures on a glyph
    /// page would take the room the next glyphs need.
    /// </summary>
    public Slot PlaceKept(byte[] padded, int w, int h) => PlaceOn(kept, padded, w, h, keeps: true);

    // Tries the given pages, newest first, then opens another of the same kind.
    private Slot PlaceOn(List<int> candidates, byte[] padded, int w, int h, bool keeps)
    {
        int pw = w + 2, ph = h + 2;
        for (int k = candidates.Count - 1; k >= 0; k--)
        {
            int i = candidates[k];
            if (pages[i] is Page p && p.TryAlloc(pw, ph, store, out int x, out int y))
            {
                var slot = new Slot(i, x, y, w, h);
                p.Live++;
                UploadPadded(slot, padded);
                return slot;
            }
        }

        return NewPage(pw, ph, w, h, padded, keeps);
    }

    private Slot NewPage(int pw, int ph, int w, int h, byte[] padded, bool keeps)
    {
        var page = Page.Create(store, FirstHeight);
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

        if (keeps)
        {
            kept.Add(index);
        }
        else
        {
            Opened(index);
        }

        page.TryAlloc(pw, ph, store, out int px, out int py);
        page.Live++;
        var made = new Slot(index, px, py, w, h);
        UploadPadded(made, padded);
        return made;
    }

    public uint TextureOf(int page) => pages[page]!.Id;

    private void Opened(int index)
    {
        open.Add(index);
        if (open.Count > OPEN_PAGES)
        {
            open.RemoveAt(0);
        }
    }

    /// <summary>Writes new pixels of the same size into a picture's rectangle.</summary>
    public void Upload(Slot slot, ReadOnlySpan<byte> pixels, int bytesPerPixel) =>
        UploadPadded(slot, Pad(pixels, slot.W, slot.H, bytesPerPixel));

    /// <summary>RGBA pixels of a w x h picture with a one-pixel border copied from its edge.</summary>
    public static byte[] Pad(ReadOnlySpan<byte> pixels, int w, int h, int bytesPerPixel)
    {
        int pw = w + 2, ph = h + 2;
        var scratch = new byte[pw * ph * 4];
        if (bytesPerPixel == 4)
        {
            // Rows copied whole, the border pixel either side after.
            for (int y = 0; y < ph; y++)
            {
                int sy = Math.Clamp(y - 1, 0, h - 1);
                var row = scratch.AsSpan(y * pw * 4, pw * 4);
                pixels.Slice(sy * w * 4, w * 4).CopyTo(row[4..]);
                row.Slice(4, 4).CopyTo(row);
                row.Slice(w * 4, 4).CopyTo(row[((w + 1) * 4)..]);
            }

            return scratch;
        }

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
    public void UploadPadded(Slot slot, byte[] padded) =>
        store.Write(pages[slot.Page]!.Id, slot.X, slot.Y, slot.W + 2, slot.H + 2, padded);

    public void Release(Slot slot)
    {
        var page = pages[slot.Page];
        if (page is null)
        {
            return;
        }

        if (--page.Live <= 0)
        {
            store.Free(page.Id);
            pages[slot.Page] = null;
            open.Remove(slot.Page);
            kept.Remove(slot.Page);
        }
    }

    public void Dispose()
    {
        foreach (var p in pages)
        {
            if (p is not null)
            {
                store.Free(p.Id);
            }
        }

        pages.Clear();
        open.Clear();
        kept.Clear();
    }

    /// <summary>A picture's place: its page and the corner of its bordered rectangle.</summary>
    public readonly record struct Slot(int Page, int X, int Y, int W, int H);

    private sealed class Page
    {
        private int shelfX;
        private int shelfY;
        private int shelfHeight;

        public uint Id { get; private set; }

        public int Height { get; private set; }

        public int Live { get; set; }

        public static Page Create(IPageTextures store, int height)
        {
            uint id = store.Create(PAGE_SIZE, height);
            var white = new byte[4 * 4 * 4];
            Array.Fill(white, (byte)255);
            store.Write(id, 0, 0, 4, 4, white);

            var page = new Page { Id = id, Height = height };
            page.TryAlloc(4, 4, store, out _, out _);
            return page;
        }

        /// <summary>Room for w x h on the shelves, the page grown taller when the next shelf needs it.</summary>
        public bool TryAlloc(int w, int h, IPageTextures store, out int x, out int y)
        {
            int sx = shelfX, sy = shelfY, sh = shelfHeight;
            if (sx + w > PAGE_SIZE)
            {
                sy += sh;
                sx = 0;
                sh = 0;
            }

            if (sy + h > PAGE_SIZE || w > PAGE_SIZE)
            {
                x = y = 0;
                return false;
            }

            int needed = Height;
            while (needed < sy + h)
            {
                needed *= 2;
            }

            if (needed > Height)
            {
                Id = store.Grow(Id, PAGE_SIZE, Height, Math.Min(needed, PAGE_SIZE));
                Height = Math.Min(needed, PAGE_SIZE);
            }

            (shelfX, shelfY, shelfHeight) = (sx + w, sy, Math.Max(sh, h));
            x = sx;
            y = sy;
            return true;
        }
    }
}

/// <summary>The textures atlas pages are kept in: on the card, or in whatever a test puts in their place.</summary>
internal interface IPageTextures
{
    /// <summary>True when <see cref="Grow"/> works, so pages may open small.</summary>
    bool CanGrow { get; }

    /// <summary>A new empty RGBA page of width x height; its id.</summary>
    uint Create(int width, int height);

    void Write(uint id, int x, int y, int w, int h, byte[] rgba);

    /// <summary>A taller page holding the old one's pixels at the same places; the old one is freed. Its id.</summary>
    uint Grow(uint id, int width, int oldHeight, int newHeight);

    void Free(uint id);
}

/// <summary>Atlas pages as OpenGL textures, sampled smoothly with clamped edges.</summary>
internal sealed unsafe class CardPageTextures : IPageTextures
{
    private const uint GL_TEXTURE_2D = 0x0DE1;
    private const uint GL_VERSION = 0x1F02;
    private bool? canGrow;

    /// <summary>Texture-to-texture copies came with OpenGL 4.3; below that pages open at full height.</summary>
    public bool CanGrow => canGrow ??= VersionAtLeast(4, 3);

    public uint Create(int width, int height)
    {
        uint id = Rlgl.LoadTexture(null, width, height, PixelFormat.UncompressedR8G8B8A8, 1);
        var tex = new Texture2D { Id = id, Width = width, Height = height, Mipmaps = 1, Format = PixelFormat.UncompressedR8G8B8A8 };
        Raylib.SetTextureFilter(tex, TextureFilter.Bilinear);
        Raylib.SetTextureWrap(tex, TextureWrap.Clamp);
        return id;
    }

    public void Write(uint id, int x, int y, int w, int h, byte[] rgba)
    {
        fixed (byte* p = rgba)
        {
            Rlgl.UpdateTexture(id, x, y, w, h, PixelFormat.UncompressedR8G8B8A8, p);
        }
    }

    public uint Grow(uint id, int width, int oldHeight, int newHeight)
    {
        // Quads already batched sample the old texture: they go out before it does.
        Rlgl.DrawRenderBatchActive();
        uint made = Create(width, newHeight);
        glCopyImageSubData(id, GL_TEXTURE_2D, 0, 0, 0, 0, made, GL_TEXTURE_2D, 0, 0, 0, 0, width, oldHeight, 1);
        Free(id);
        return made;
    }

    public void Free(uint id) => Rlgl.UnloadTexture(id);

    private static bool VersionAtLeast(int major, int minor)
    {
        try
        {
            var text = System.Runtime.InteropServices.Marshal.PtrToStringUTF8((nint)glGetString(GL_VERSION));
            return ParseVersion(text) is (int ma, int mi) && (ma > major || (ma == major && mi >= minor));
        }
        catch (Exception e) when (e is EntryPointNotFoundException or DllNotFoundException)
        {
            return false;
        }
    }

    /// <summary>Major and minor of a GL version string ("4.5 (Core Profile) Mesa 22.3.6"); null when it has none.</summary>
    public static (int Major, int Minor)? ParseVersion(string? text)
    {
        var m = text is null ? null : System.Text.RegularExpressions.Regex.Match(text, @"^\s*(\d+)\.(\d+)");
        return m is { Success: true }
            ? (int.Parse(m.Groups[1].Value, System.Globalization.CultureInfo.InvariantCulture), int.Parse(m.Groups[2].Value, System.Globalization.CultureInfo.InvariantCulture))
            : null;
    }

    [System.Runtime.InteropServices.DllImport("libGL.so.1")]
    private static extern byte* glGetString(uint name);

    [System.Runtime.InteropServices.DllImport("libGL.so.1")]
    private static extern void glCopyImageSubData(uint srcName, uint srcTarget, int srcLevel, int srcX, int srcY, int srcZ,
        uint dstName, uint dstTarget, int dstLevel, int dstX, int dstY, int dstZ, int width, int height, int depth);
}

/// <summary>
/// A picture as the card holds it: a texture (an atlas page or its own), where the picture's
/// pixel (0, 0) lies in it, and which of its tiles are worth drawing.
/// </summary>
internal readonly record struct GpuImage(uint Id, int TextureWidth, int TextureHeight, int X, int Y, int Width, int Height, TileMap? Tiles);
