using System.Diagnostics;
using System.Numerics;
using Desktop.Platform;
using Desktop.Rendering;
using Raylib_cs;

namespace Desktop.Text;

/// <summary>
/// Glyphs rasterised on first use, per pixel size, packed into the atlas pages that pictures use
/// (so text and pictures batch together and the card sees one texture format). A new glyph is
/// uploaded into its own small rectangle, and a full page simply starts another, so nothing
/// already uploaded is ever rebuilt: adding characters costs their rasterising (microseconds
/// each) and a sub-image upload, not a giant atlas upload.
/// <para>Rasterising has a time budget per frame; a text run whose glyphs are not all ready is
/// held back for the frame or two it takes rather than drawn with holes.</para>
/// </summary>
internal sealed unsafe class GlyphAtlas : IDisposable
{
    /// <summary>Sizes above this are drawn scaled up from it: huge glyphs would fill pages fast.</summary>
    public const int MAX_RASTER_EM = 160;

    private const int BATCH = 64;

    private readonly Func<FontFile> openFont;
    private readonly AtlasPages pages;
    private readonly Dictionary<long, Glyph> glyphs = new();
    private readonly HashSet<int> reportedMissing = new();
    private readonly List<int> wanted = new();
    private readonly HashSet<int> wantedSet = new();
    private readonly Dictionary<long, (byte[] Coverage, int W, int H)> unplaced = new();
    private bool preparing;
    private readonly HashSet<int> pagesUsed = new();
    private FontFile? font;

    public GlyphAtlas(Func<FontFile> openFont, AtlasPages pages)
    {
        this.openFont = openFont;
        this.pages = pages;
    }

    public AtlasPages Pages => pages;

    /// <summary>Milliseconds of rasterising allowed per frame before runs are deferred.</summary>
    public double BudgetMs { get; set; } = 6.0;

    /// <summary>When set, every glyph asked for is made at once (screenshots, tests).</summary>
    public bool Unlimited { get; set; }

    /// <summary>Atlas pages that hold glyphs.</summary>
    public int PageCount => pagesUsed.Count;

    public FontFile Font => font ??= openFont();

    /// <summary>Reads the font file now (off the drawing thread at start-up) instead of at the first text.</summary>
    public void Preload() => _ = Font;

    /// <summary>Time spent rasterising in the current frame.</summary>
    public double FrameSpentMs { get; private set; }

    public uint PageTexture(int page) => pages.TextureOf(page);

    public void BeginFrame()
    {
        FrameSpentMs = 0;
    }

    /// <summary>Pixel metrics of an em size: the size the rasteriser is asked for and line spacing.</summary>
    public SizeMetrics Metrics(float emPixels)
    {
        var f = Font;
        int em = Math.Clamp((int)MathF.Round(emPixels), 1, MAX_RASTER_EM);

        // The rasteriser's "pixel height" spans ascent to descent; scale it so the em is em pixels.
        int raster = Math.Max(1, (int)MathF.Round(em * (f.Ascent - f.Descent) / (float)f.UnitsPerEm));
        float scale = raster / (float)(f.Ascent - f.Descent);
        float draw = emPixels / em;
        return new SizeMetrics(
            raster,
            draw,
            f.Ascent * scale * draw,
            (f.Ascent - f.Descent + f.LineGap) * scale * draw);
    }

    /// <summary>
    /// Makes sure every glyph of <paramref name="text"/> exists at a raster size. False when some
    /// are still waiting for the next frame's budget.
    /// </summary>
    public bool Ensure(string text, int raster)
    {
        wanted.Clear();
        wantedSet.Clear();
        foreach (var rune in text.EnumerateRunes())
        {
            int cp = rune.Value;
            if (cp < 0x20)
            {
                continue;
            }

            long key = Key(raster, cp);
            if (glyphs.ContainsKey(key))
            {
                if (!preparing && unplaced.Count > 0 && unplaced.Remove(key, out var image))
                {
                    PlaceMade(key, image);
                }

                continue;
            }

            if (wantedSet.Add(cp))
            {
                wanted.Add(cp);
            }
        }

        if (wanted.Count == 0)
        {
            return true;
        }

        var clock = Stopwatch.StartNew();
        for (int i = 0; i < wanted.Count; i += BATCH)
        {
            if (!Unlimited && FrameSpentMs + clock.Elapsed.TotalMilliseconds > BudgetMs)
            {
                FrameSpentMs += clock.Elapsed.TotalMilliseconds;
                return false;
            }

            Rasterise(raster, i, Math.Min(BATCH, wanted.Count - i));
        }

        FrameSpentMs += clock.Elapsed.TotalMilliseconds;
        return true;
    }

    /// <summary>
    /// Rasterises the glyphs of a text ahead of time (any thread, while the atlas is not otherwise
    /// in use), keeping their images until <see cref="Ensure"/> uploads them: the processor's part
    /// of a first frame done while the window is still opening.
    /// </summary>
    public void Prepare(string text, int raster)
    {
        preparing = true;
        bool was = Unlimited;
        Unlimited = true;
        try
        {
            Ensure(text, raster);
        }
        finally
        {
            Unlimited = was;
            preparing = false;
        }
    }

    private void PlaceMade(long key, (byte[] Coverage, int W, int H) image)
    {
        var g = glyphs[key];
        fixed (byte* c = image.Coverage)
        {
            Place(ref g, image.W, image.H, c);
        }

        glyphs[key] = g;
    }

    /// <summary>A glyph made earlier by <see cref="Ensure"/>.</summary>
    public bool TryGet(int raster, int codepoint, out Glyph glyph) => glyphs.TryGetValue(Key(raster, codepoint), out glyph);

    private static long Key(int raster, int cp) => ((long)raster << 32) | (uint)cp;

    private void Rasterise(int raster, int from, int count)
    {
        var f = Font;
        int* cps = stackalloc int[count];
        for (int i = 0; i < count; i++)
        {
            cps[i] = wanted[from + i];
        }

        // Oversized glyphs make the rasteriser warn per character; the layout copes with them.
        NativeLog.Muted = true;
        GlyphInfo* infos = Raylib.LoadFontData(f.Data, f.Length, raster, cps, count, FontType.Default);
        NativeLog.Muted = false;
        if (infos == null)
        {
            throw new FontLoadException("字体文件无法光栅化: " + f.Path);
        }

        try
        {
            for (int i = 0; i < count; i++)
            {
                int cp = cps[i];
                ref GlyphInfo info = ref infos[i];
                bool has = f.Has(cp);
                if (!has && reportedMissing.Add(cp))
                {
                    Console.Error.WriteLine(Engine.Text.Format("[警告] 字体 {0} 没有字符 U+{1:X4}, 以方框代替", Path.GetFileName(f.Path), cp));
                }

                var g = new Glyph { Missing = !has, Advance = info.AdvanceX, OffsetX = info.OffsetX, OffsetY = info.OffsetY };
                if (!has)
                {
                    g.Advance = raster / 2;
                }

                var img = info.Image;
                if (has && img.Width > 0 && img.Height > 0 && img.Data != null && cp != ' ')
                {
                    if (preparing)
                    {
                        unplaced[Key(raster, cp)] = (new Span<byte>(img.Data, img.Width * img.Height).ToArray(), img.Width, img.Height);
                    }
                    else
                    {
                        Place(ref g, img.Width, img.Height, (byte*)img.Data);
                    }
                }

                glyphs[Key(raster, cp)] = g;
            }
        }
        finally
        {
            Raylib.UnloadFontData(infos, count);
        }
    }

    private void Place(ref Glyph g, int w, int h, byte* coverage)
    {
        if (w + 2 > AtlasPages.PAGE_SIZE || h + 2 > AtlasPages.PAGE_SIZE)
        {
            return; // cannot happen below the raster cap; drawn as blank rather than crash
        }

        // White with the coverage as alpha, so a tint gives the text colour; the border goes up as
        // clear pixels, so smooth sampling at the glyph's edge never reads a neighbour.
        int pw = w + 2, ph = h + 2;
        var padded = new byte[pw * ph * 4];
        for (int yy = 0; yy < h; yy++)
        {
            int row = ((yy + 1) * pw) + 1;
            for (int xx = 0; xx < w; xx++)
            {
                int d = (row + xx) * 4;
                padded[d] = 255;
                padded[d + 1] = 255;
                padded[d + 2] = 255;
                padded[d + 3] = coverage[(yy * w) + xx];
            }
        }

        var slot = pages.PlaceKept(padded, w, h);
        pagesUsed.Add(slot.Page);
        g.Page = slot.Page;
        g.Source = new Rectangle(slot.X + 1, slot.Y + 1, w, h);
        g.HasImage = true;
    }

    public void Dispose()
    {
        glyphs.Clear();
        font?.Dispose();
        font = null;
    }

    public struct Glyph
    {
        public int Page;
        public Rectangle Source;
        public bool HasImage;
        public bool Missing;
        public int OffsetX;

        /// <summary>From the top of the line (the ascent line) to the top of the image.</summary>
        public int OffsetY;
        public int Advance;
    }

    /// <summary>Raster size, the scale from it to the drawn size, and pixel metrics at the drawn size.</summary>
    public readonly record struct SizeMetrics(int Raster, float DrawScale, float Ascent, float LineHeight);

    /// <summary>Where a glyph's image lands for a pen position on the line's top edge (y down).</summary>
    public static Vector2 ImageCorner(in Glyph g, Vector2 pen, float scale) =>
        new(pen.X + (g.OffsetX * scale), pen.Y + (g.OffsetY * scale));
}
